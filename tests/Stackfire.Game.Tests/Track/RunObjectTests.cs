/*
 * Drives the run object along short tracks built for each test and checks guns, trigger width,
 * position and logged events. GateAt and Finish describe the track, TrackHarness brings the level
 * to its run section, and Go starts the movement with a touch. RunTo then steps frames until the
 * run is past the object in question. Tests that compare gun values or count events mostly call
 * Silence first, so that bullets do not change the gates or walls on the way.
 */
using Stackfire.Game.Content;
using Stackfire.Game.Guns;
using Stackfire.Game.Track;

namespace Stackfire.Game.Tests.Track;

/// <summary>The run object on a real track: gates applied to every gun, push-backs, the gun row.</summary>
public class RunObjectTests
{
    private static TrackObjectData GateAt(float z, GateType type, float x = 0f, float ratio = 0f, bool wall = false, float wallRatio = 1f) =>
        new() { Kind = TrackKind.Gate, Z = z, X = x, GateType = type, StartValueRatio = ratio, HasWall = wall, WallStartRatio = wallRatio };

    private static TrackObjectData Finish(float z = 200f) => new() { Kind = TrackKind.FinishLine, Z = z };

    /// <summary>
    /// Any stops at the first frame that reaches z, so the run is left just past it. After 600
    /// frames, ten seconds at 60 a second, it gives up and returns false.
    /// </summary>
    private static bool RunTo(TrackHarness h, float z) =>
        Enumerable.Range(0, 600).Any(_ => { h.Level.Frame(); return h.Run.Transform.LocalPosition.Z >= z; });

    [Fact]
    public void A_GunPlus_gate_with_three_guns_makes_four_in_a_row_075_apart_firing_at_once_and_a_trigger_9_wide()
    {
        using var h = new TrackHarness(GateAt(12f, GateType.GunPlus), Finish());
        h.Run.SetGunCount(3, true);
        h.Level.Frame();
        h.Go();
        Assert.True(RunTo(h, 13f));
        h.Level.Frame();
        var run = h.Run;
        Assert.Equal(4, run.guns.Count);
        float x = run.Transform.Position.X;
        // The row is centred on the run: four guns 0.75 apart span 2.25, so they start at -1.125
        // and end at +1.125.
        Assert.Equal([x - 1.125f, x - 0.375f, x + 0.375f, x + 1.125f], run.guns.Select(g => g.Transform.Position.X).ToArray(), (a, b) => MathF.Abs(a - b) < 1e-3f);
        Assert.All(run.guns, g => Assert.True(g.canFire));
        // The trigger grows with the guns, 2.25 for each: 4 × 2.25 = 9.
        Assert.Equal(9f, run.boxCollider!.Size.X, 4);
        Assert.Contains("gate type=GunPlus value=0 shown=GUN", h.Level.EventsNamed("gate"));
        Assert.Empty(h.All<Gate>());
    }

    [Fact]
    public void From_the_run_start_the_trigger_is_two_guns_wide_and_takes_a_gate_of_a_wide_pair_running_straight_between_them()
    {
        // Inner edges 1.2 from the middle: within the 4.5 of two guns, out of reach of one gun's 2.25.
        using var h = new TrackHarness(GateAt(12f, GateType.FireRate, x: -2.6f, ratio: 0.2f), GateAt(12f, GateType.Damage, x: 2.6f, ratio: 0.2f), Finish());
        Assert.Equal(2, h.Run.guns.Count);
        // The trigger reaches half its width to each side: 2.25 for two guns, past the gates'
        // inner edges at 1.2, where a single gun's 1.125 would fall short.
        Assert.Equal(2 * RunObject.WidthPerGun, h.Run.boxCollider!.Size.X, 4);
        h.Go();
        h.Silence();
        // The run has not swerved, so it is the width alone that brings a gate into reach.
        Assert.Equal(0f, h.Run.Transform.Position.X);
        Assert.True(RunTo(h, 14f));
        var gates = h.Level.EventsNamed("gate");
        Assert.Single(gates);
        Assert.DoesNotContain(h.All<Gate>(), g => g.GetComponent<Platform.Physics.BoxCollider>()!.Enabled);   // the other one closed
    }

    /// <summary>
    /// Rows one and three meet a gate weaker than the guns' pattern, which stays. Row two goes up
    /// one step, and row four goes from double straight to penta.
    /// </summary>
    [Theory]
    [InlineData(GateType.DoubleShoot, ShootType.tripleShoot, ShootType.tripleShoot)]
    [InlineData(GateType.DoubleShoot, ShootType.singleShoot, ShootType.doubleShoot)]
    [InlineData(GateType.TripleShoot, ShootType.pentaShoot, ShootType.pentaShoot)]
    [InlineData(GateType.PentaShoot, ShootType.doubleShoot, ShootType.pentaShoot)]
    public void Shot_gates_raise_every_gun_and_never_lower_a_pattern(GateType gate, ShootType before, ShootType after)
    {
        using var h = new TrackHarness(GateAt(12f, gate), Finish());
        foreach (var g in h.Run.guns) g.shootType = before;
        h.Go();
        Assert.True(RunTo(h, 13f));
        Assert.All(h.Run.guns, g => Assert.Equal(after, g.shootType));
    }

    [Fact]
    public void A_value_gate_multiplies_every_gun_clamped_ratio_05_takes_40_to_50()
    {
        using var h = new TrackHarness(GateAt(12f, GateType.FireRate, ratio: 0.5f), Finish());
        // Sets a known start value, since the harness has already put cubes on the upgrade fields
        // and the rate would otherwise depend on them.
        foreach (var g in h.Run.guns) g.fireRate = 40f;
        h.Go();
        h.Silence();
        Assert.True(RunTo(h, 13f));
        Assert.All(h.Run.guns, g => Assert.Equal(50f, g.fireRate));
    }

    [Fact]
    public void A_walled_gate_pushes_back_once_is_not_applied_and_stays()
    {
        using var h = new TrackHarness(GateAt(12f, GateType.Damage, ratio: 0.5f, wall: true), Finish());
        h.Go();
        h.Silence();
        float damage = h.Run.guns[0].damage;
        Assert.True(RunTo(h, 9f));
        // backTo is followed only once the run has been past 10, so the approach from 9 does not
        // count as a push back. With a furthest point of 11, the run must come back below 6.
        float furthest = 0f, backTo = float.MaxValue;
        for (int i = 0; i < 150; i++)   // back, and on through the wall again
        {
            h.Level.Frame();
            float z = h.Run.Transform.LocalPosition.Z;
            furthest = MathF.Max(furthest, z);
            if (furthest > 10f) backTo = MathF.Min(backTo, z);
        }
        Assert.True(backTo < furthest - 5f, $"pushed back from {furthest} only to {backTo}");
        // The gate stands at 12, so being past 14 means the run met the wall a second time and
        // went through; the single push-back event shows it was not thrown back again.
        Assert.True(h.Run.Transform.LocalPosition.Z > 14f);
        Assert.Single(h.Level.EventsNamed("push-back"));
        Assert.Empty(h.Level.EventsNamed("gate"));
        Assert.Equal(damage, h.Run.guns[0].damage);
        Assert.Single(h.All<Gate>());
    }

    [Fact]
    public void Two_overlapping_push_backs_each_take_a_tenth_and_the_first_to_end_clears_the_flag()
    {
        using var h = new TrackHarness(Finish());
        h.Go();
        h.Silence();
        foreach (var g in h.Run.guns) g.fireRate = 10f;
        var a = new Platform.Scenes.GameObject("A");
        var b = new Platform.Scenes.GameObject("B");
        // Bare objects are enough, because the call is made directly and what matters is whether
        // the same object comes twice.
        h.Run.OnHitObstacle(a);
        h.Level.Seconds(0.2f);
        h.Run.OnHitObstacle(b);
        h.Run.OnHitObstacle(a);   // already pushed back: nothing
        // Two hits take a tenth each: 10 × 0.9 = 9, then 9 × 0.9 = 8.1. Had the repeated hit by A
        // counted, the rate would be 7.29.
        Assert.All(h.Run.guns, g => Assert.Equal(8.1f, g.fireRate, 4));
        Assert.Equal(2, PunishmentTexts(h));
        // It is now 0.45 s after the first hit and only 0.25 s after the second, yet the flag is
        // already down.
        h.Level.Seconds(0.25f);   // the first ends at 0.4 s
        Assert.False(h.Run.isMovingBack);
        h.Level.Seconds(0.6f);
        Assert.Equal(0, PunishmentTexts(h));   // risen and gone
    }

    /// <summary>
    /// Counts only labels active in the hierarchy, so a text that has been switched off no longer
    /// counts.
    /// </summary>
    private static int PunishmentTexts(TrackHarness h) =>
        Game.Flow.GameManager.Instance!.canvas!.GetComponentsInChildren<Platform.UI.TextLabel>().Count(l => l.Text == "-10% FIRE RATE" && l.GameObject.ActiveInHierarchy);

    [Fact]
    public void A_push_back_takes_a_fire_rate_of_075_to_the_clamp_07()
    {
        using var h = new TrackHarness(Finish());
        foreach (var g in h.Run.guns) g.fireRate = 0.75f;
        h.Run.OnHitObstacle(new Platform.Scenes.GameObject("X"));
        // A tenth off 0.75 would leave 0.675, which lies below the lower limit, so 0.7 remains.
        Assert.All(h.Run.guns, g => Assert.Equal(0.7f, g.fireRate));
    }

    [Fact]
    public void A_swerve_past_a_limit_leaves_the_run_exactly_at_it()
    {
        using var h = new TrackHarness(Finish());
        h.Go();
        var finger = h.Level.Finger;
        finger.Press(new System.Numerics.Vector2(100f, 500f));
        h.Level.Frame();
        for (int i = 1; i <= 12; i++)
        {
            finger.MoveTo(new System.Numerics.Vector2(100f + 35f * i, 500f));   // a swerve of 1 (clamped) a frame
            h.Level.Frame();
        }
        // Compared without a tolerance: the run has to be set to the limit's own x, not merely
        // stop near it.
        Assert.Equal(h.Run.limitPoint1!.Position.X, h.Run.Transform.Position.X);
    }

    [Fact]
    public void Passing_a_value_gate_closes_its_neighbour_a_fixed_gate_does_not()
    {
        using var h = new TrackHarness(GateAt(12f, GateType.FireRate, x: -1.6f, ratio: 0.2f), GateAt(12f, GateType.Damage, x: 1.6f, ratio: 0.2f),
            GateAt(30f, GateType.DoubleShoot, x: -1.6f), GateAt(30f, GateType.FireRange, x: 1.6f), Finish());
        h.Go();
        h.Silence();
        Assert.True(RunTo(h, 32f));
        var gates = h.Level.EventsNamed("gate");
        // The run (4.5 wide) covers both gates of each pair: of the first pair it takes one, of the second both.
        Assert.Equal(3, gates.Count);
        // Only the second pair is checked by name, because either gate of the first pair may be
        // the one taken.
        Assert.Contains(gates, e => e.StartsWith("gate type=DoubleShoot", StringComparison.Ordinal));
        Assert.Contains(gates, e => e.StartsWith("gate type=FireRange", StringComparison.Ordinal));
    }

    [Fact]
    public void Leaving_one_of_two_overlapping_speed_rays_keeps_the_run_in_the_other()
    {
        // The first ray covers 6 to 16 and the second 12 to 22, so at 17 the run has left one
        // while still in the other, and at 24 it has left both.
        using var h = new TrackHarness(new TrackObjectData { Kind = TrackKind.SpeedRay, Z = 6f, Length = 10f, IsGreen = true },
            new TrackObjectData { Kind = TrackKind.SpeedRay, Z = 12f, Length = 10f, IsGreen = true }, Finish());
        h.Go();
        Assert.True(RunTo(h, 17f));   // past the end of the first, inside the second
        Assert.True(h.Run.inSpeedRay);
        Assert.Equal(RunObject.GreenRaySpeed, h.Run.speedFactor);
        Assert.True(RunTo(h, 24f));
        // One more frame lets the exit from the second ray take effect before the flag and the
        // factor are read.
        h.Level.Frame();
        Assert.False(h.Run.inSpeedRay);
        Assert.Equal(1f, h.Run.speedFactor);
    }
}
