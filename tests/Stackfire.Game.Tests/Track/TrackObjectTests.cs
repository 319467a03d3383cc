/*
 * Tests the things standing on the track one at a time, with exact amounts of damage. The run is
 * never started here, since no test calls Go, so the only hits are those a test makes by calling
 * UpdateValue, OnHitByBullet or OnHitObstacle itself. Most amounts derive from the harness's
 * damage per second or from the object's own targets, which keeps the tests independent of the
 * balance numbers. Where an effect takes time, the test lets the level run for a moment before it
 * looks.
 */
using Stackfire.Game.Content;
using Stackfire.Game.Merge;
using Stackfire.Game.Save;
using Stackfire.Game.Track;
using Stackfire.Platform.Physics;

namespace Stackfire.Game.Tests.Track;

/// <summary>Gates, spawners, obstacles, figures and the best-distance marker on a real track, hit by hand.</summary>
public class TrackObjectTests
{
    /// <summary>
    /// Far behind the tested objects, and built anew on each use, so no two tracks share an
    /// instance.
    /// </summary>
    private static TrackObjectData Finish => new() { Kind = TrackKind.FinishLine, Z = 200f };

    [Fact]
    public void A_walled_gate_drops_brick_i_at_i_plus_1_over_n_keeps_its_value_and_the_last_brick_falls_with_the_wall()
    {
        using var h = new TrackHarness(new TrackObjectData { Kind = TrackKind.Gate, Z = 40f, GateType = GateType.Damage, StartValueRatio = 0.1f, HasWall = true, WallStartRatio = 0.5f }, Finish);
        var gate = h.Only<Gate>();
        float wall = gate.wallValue, value = gate.value;
        // A full wall is worth 8 seconds of damage, and the start ratio of 0.5 halves that.
        Assert.Equal(h.Dps * 8f * 0.5f, wall, 3);
        int n = gate.fallBricks.Count;
        // A brick is held in place by a kinematic body and counts as fallen once physics moves it.
        bool Fallen(int i) => gate.fallBricks[i].GetComponent<Rigidbody>()!.IsKinematic == false;
        // Brick 0 falls when the damage reaches 1/n of the wall. With a wall of 100 and 5 bricks
        // the hits are 19.8 and 0.4: the first stays under 20, and together they make 20.2, far
        // from the 40 that brick 1 needs.
        gate.UpdateValue(wall * (1f / n) * 0.99f);
        Assert.False(Fallen(0));
        gate.UpdateValue(wall * (1f / n) * 0.02f);
        Assert.True(Fallen(0));
        Assert.False(Fallen(1));
        Assert.Equal(value, gate.value);
        Assert.Equal(TrackNumbers.GateValue(value), gate.valueText!.Text);
        Assert.True(gate.wallBarObj!.ActiveSelf);
        gate.UpdateValue(wall);   // the rest: the wall falls, that hit is not added to the value
        Assert.False(gate.hasWall);
        Assert.True(Enumerable.Range(0, n).All(Fallen));
        Assert.Equal(value, gate.value);
        Assert.Null(gate.wallBarObj);   // the bar goes with the wall and is not shown again
        // With the wall gone, a hit goes into the gate's value in full.
        gate.UpdateValue(3f);
        Assert.Equal(value + 3f, gate.value, 3);
    }

    [Fact]
    public void A_gate_whose_wall_ratio_is_0_loses_its_wall_at_start()
    {
        using var h = new TrackHarness(new TrackObjectData { Kind = TrackKind.Gate, Z = 40f, GateType = GateType.GunPlus, HasWall = true, WallStartRatio = 0f }, Finish);
        Assert.False(h.Only<Gate>().hasWall);
    }

    /// <summary>
    /// The yield is the start ratio plus the added damage as a share of the limit: 0.9 + 0.5 = 1.4
    /// is cut to 1, while -0.3 passes unchanged.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0f, 0.2f)]
    [InlineData(-0.3f, 0f, -0.3f)]     // not shot: a negative ratio, no lower bound
    [InlineData(0.9f, 0.5f, 1f)]       // at or above the limit: exactly 1
    public void A_value_gate_yields_its_share_of_the_limit_at_most_1(float startRatio, float addedRatio, float expected)
    {
        using var h = new TrackHarness(new TrackObjectData { Kind = TrackKind.Gate, Z = 40f, GateType = GateType.FireRate, StartValueRatio = startRatio }, Finish);
        var gate = h.Only<Gate>();
        gate.UpdateValue(gate.gateLimitValue * addedRatio);
        Assert.Equal(expected, gate.GetGateValue(), 4);
        // The positive look belongs to a total of 0 or more, so 0 itself already counts as
        // positive.
        Assert.Equal(startRatio + addedRatio >= 0f, gate.gateObjPositive!.ActiveSelf);
    }

    /// <summary>
    /// Each star has its own target, and reaching it raises the cube by one level and starts the
    /// next star from 0.
    /// </summary>
    [Fact]
    public void A_spawner_upgrades_once_per_star_discards_excess_damage_and_stops_at_its_capacity()
    {
        using var h = new TrackHarness(new TrackObjectData { Kind = TrackKind.CubeSpawner, Z = 60f }, Finish);
        var s = h.Only<CubeSpawner>();
        Assert.Equal(3, s.upgradeCapacityCount);
        int level = s.currentCube!.level;
        s.OnHitByBullet(s.upgradeTargetValues[0] * 1.5f);   // half a step too much: thrown away
        Assert.Equal(level + 1, s.currentCube!.level);
        Assert.Equal(0f, s.currentTargetValue);
        s.OnHitByBullet(s.upgradeTargetValues[1] * 0.9f);
        Assert.Equal(level + 1, s.currentCube!.level);
        Assert.Equal(1f, s.cubeUpPanel!.starFillImageList[0].FillAmount);
        Assert.Equal(0.9f, s.cubeUpPanel.starFillImageList[1].FillAmount, 3);
        // The missing tenth completes the second star; the extra 0.01 makes sure that float
        // rounding cannot leave it just short.
        s.OnHitByBullet(s.upgradeTargetValues[1] * 0.1f + 0.01f);
        s.OnHitByBullet(s.upgradeTargetValues[2] + 0.01f);
        // A fourth target exists in the list, but the capacity of 3 is used up, so even ten times
        // that damage changes nothing.
        s.OnHitByBullet(s.upgradeTargetValues[3] * 10f);    // no fourth star
        Assert.Equal(level + 3, s.currentCube!.level);
        Assert.Equal(3, s.upgradeValueIndex);
        Assert.Equal(3, h.Level.EventsNamed("cube up").Count);
    }

    /// <summary>
    /// A closed spawner first takes damage on its box, and the cube inside can be upgraded only
    /// after the box is gone.
    /// </summary>
    [Fact]
    public void A_closed_box_ignores_hits_once_breaking_and_its_cube_comes_back_after_01_s_at_step_0()
    {
        using var h = new TrackHarness(new TrackObjectData { Kind = TrackKind.CubeSpawner, Z = 60f, IsClosedCube = true, ClosingStartRatio = 0.5f }, Finish);
        var s = h.Only<CubeSpawner>();
        Assert.False(s.currentCube!.GameObject.ActiveSelf);
        // Follows the same rule as a gate's wall: 8 seconds of damage times the ratio 0.5 makes 4.
        Assert.Equal(h.Dps * 4f, s.closedValue, 3);
        s.OnHitByBullet(s.closedValue);
        Assert.Single(h.Level.EventsNamed("spawner broken"));
        s.OnHitByBullet(1000f);   // breaking: ignored
        // The flag stays up during the short breaking delay. The 1000 damage in that time must not
        // carry over into the cube's first star.
        Assert.True(s.isClosedCube);
        Assert.Equal(0f, s.currentTargetValue);
        h.Level.Seconds(0.12f);
        Assert.False(s.isClosedCube);
        Assert.True(s.currentCube!.GameObject.ActiveSelf);
        Assert.Equal(0, s.upgradeValueIndex);
    }

    /// <summary>
    /// The obstacle holds its spawner back until it breaks, so the cube behind it cannot be taken
    /// early.
    /// </summary>
    [Fact]
    public void An_obstacle_shows_8_dps_r_truncated_breaks_below_1_not_at_0_and_drops_its_spawner_to_be_collected()
    {
        using var h = new TrackHarness(new TrackObjectData { Kind = TrackKind.Obstacle, Z = 60f, StartRatio = 0.5f, HasCube = true }, Finish);
        var o = h.Only<Obstacle>();
        var s = h.Only<CubeSpawner>();
        float start = h.Dps * 8f * 0.5f;
        // The label drops the fraction instead of rounding, so 7.9 would read 7.
        Assert.Equal(((long)start).ToString(System.Globalization.CultureInfo.InvariantCulture), o.valueText!.Text);
        Assert.False(s.canStack);
        Assert.False(s.boxCollider!.Enabled);   // held: bullets and the run cannot touch it
        // Collecting a held cube must do nothing, which shows in the spawner still being active.
        s.StackCube();
        Assert.True(s.GameObject.ActiveSelf);
        o.OnHitObstacle(start - 1f);            // exactly 1 left: still standing
        h.Level.Frame();
        Assert.False(o.IsDestroyed);
        // Leaves 0.99, the first amount below 1. The wait that follows covers the removal of the
        // obstacle and the release of the spawner.
        o.OnHitObstacle(0.01f);
        h.Level.Seconds(0.6f);
        Assert.True(o.IsDestroyed);
        Assert.True(s.canStack);
        Assert.True(s.boxCollider.Enabled);
        Assert.Single(h.Level.EventsNamed("obstacle broken"));
    }

    [Fact]
    public void A_figure_with_its_number_hidden_never_shows_it_but_dies_by_it()
    {
        using var h = new TrackHarness(new TrackObjectData { Kind = TrackKind.Man, Z = 60f, StartRatio = 0.25f, IsTextClosed = true }, Finish);
        var man = h.Only<Man>();
        Assert.False(man.valueText!.GameObject.ActiveSelf);
        // A hit of exactly the remaining value is enough to kill.
        man.OnHitObstacle(man.value);
        Assert.True(man.isDead);
        Assert.True(man.animator!.GetBool("Die"));
        Assert.Single(h.Level.EventsNamed("figure down"));
        // The figure is dead at once but stays on the track for a while before it is removed, so
        // both states are checked.
        h.Level.Seconds(2.6f);
        Assert.True(man.IsDestroyed);
    }

    /// <summary>
    /// Only a longer distance replaces the stored best. After a reset the old best no longer
    /// counts, so 3 is stored although 12 had been reached before.
    /// </summary>
    [Fact]
    public void The_best_distance_marker_follows_the_high_score_rules()
    {
        using var h = new TrackHarness(Finish);
        var sign = h.Only<HighScoreSign>();
        var store = GamePrefs.Store;
        Assert.False(sign.Transform.GetChild(0).GameObject.ActiveSelf);   // nothing stored: hidden at 0
        sign.SetHighScore(12f);
        // Gives the marker time to appear and arrive at its new place.
        h.Level.Seconds(0.6f);
        Assert.True(sign.Transform.GetChild(0).GameObject.ActiveSelf);
        Assert.Equal(12f, sign.Transform.LocalPosition.Z, 3);
        sign.SetHighScore(5f);                                             // shorter: stays at the best
        Assert.Equal(12f, sign.Transform.LocalPosition.Z, 3);
        Assert.Equal(12f, store.GetFloat(HighScoreSign.Key));
        sign.ResetHighScore();                                             // the best reward: the next end stores its own
        sign.SetHighScore(3f);
        Assert.Equal(3f, store.GetFloat(HighScoreSign.Key));
    }
}
