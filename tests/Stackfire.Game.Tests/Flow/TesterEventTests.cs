/*
 * Sets up small scenes on the merge, upgrade and track harnesses and compares the event lines they
 * print, field by field. The track tests build their objects, start the run with Go, step frames
 * and then read the lines. EventsNamed returns the lines of one event without their time; Timed
 * keeps the time beside the text for tests that depend on when something was printed. The wording
 * and field order of these lines are therefore fixed by the expected strings, and changing a line
 * means changing its test.
 */
using System.Numerics;
using Stackfire.Game.Content;
using Stackfire.Game.Guns;
using Stackfire.Game.Merge;
using Stackfire.Game.Tests.Guns;
using Stackfire.Game.Tests.Merge;
using Stackfire.Game.Tests.Track;
using Stackfire.Game.Track;

namespace Stackfire.Game.Tests.Flow;

/// <summary>The --events lines a tester follows a level by: drops on the upgrade fields, bombs, speed rays,
/// bullet shooters, what a passed gate read, and which gun of the row fired.</summary>
public class TesterEventTests
{
    /// <summary>
    /// At 200 the finish lies far beyond the 45 that the longest run here covers, so no test
    /// reaches it.
    /// </summary>
    private static TrackObjectData Finish => new() { Kind = TrackKind.FinishLine, Z = 200f };

    private static TrackObjectData Ray(float z, float length, bool green) =>
        new() { Kind = TrackKind.SpeedRay, Z = z, Length = length, IsGreen = green };

    /// <summary>
    /// Steps frames inside Any, which stops at the first true, so no frame runs after the target is
    /// reached. The result is false if 900 frames were not enough, and callers assert it so that a
    /// stuck run does not pass unnoticed.
    /// </summary>
    private static bool RunTo(TrackHarness h, float z) =>
        Enumerable.Range(0, 900).Any(_ => { h.Level.Frame(); return h.Run.Transform.LocalPosition.Z >= z; });

    // (time, rest of the line) of every line of one name.
    private static List<(float Time, string Line)> Timed(MergeHarness h, string name) => h.Events
        .Select(e => (Time: float.Parse(e[..e.IndexOf(' ')], System.Globalization.CultureInfo.InvariantCulture), Line: e[(e.IndexOf(' ') + 1)..]))
        .Where(e => e.Line.StartsWith(name + " ", StringComparison.Ordinal))
        .ToList();

    [Fact]
    public void A_cube_dropped_on_an_upgrade_field_names_the_field_its_level_and_the_value_the_gun_gets()
    {
        // The two fields start from different bases, 0.85 for fire rate and 1 for damage, and the
        // line rounds to two decimals.
        using var h = new UpgradeHarness(6, 5);
        h.Put(h.CubeOf(6), h.Guns.fireRateUpgradeField!);
        h.Put(h.CubeOf(5), h.Guns.damageUpgradeField!);
        // 6² · 30 / 676 + 0.85 = 2.4476; 5² · 30 / 676 + 1 = 2.1095
        Assert.Equal(["upgrade-drop field=FireRate level=6 value=2.45", "upgrade-drop field=Damage level=5 value=2.11"],
            h.Level.EventsNamed("upgrade-drop"));
    }

    [Fact]
    public void A_bomb_going_off_prints_how_many_cubes_it_threw()
    {
        using var h = new MergeHarness();
        h.Frames(2);
        // The height puts the centre of a level 1 cube half its size above the board; the bomb and
        // both cubes are placed at it, 1.1 to the side of the bomb and 1.2 ahead of it.
        float y = MergeSideBuilder.BoardTop + CubeTemplates.LevelSize(1) / 2f;
        var bomb = h.PlaceOnField(h.Control.bombCubePrefab!, new Vector3(-2f, y, 7f));
        h.PlaceOnField(7, new Vector3(-0.9f, y, 7f));
        h.PlaceOnField(3, new Vector3(-2f, y, 8.2f));
        // Twenty frames next to the cubes must not set the bomb off. No frame runs between Explode
        // and the last check, so the line has to be written within the call; it counts the two
        // cubes and not the bomb.
        h.Frames(20);
        Assert.Empty(h.EventsNamed("bomb"));
        bomb.Explode();
        Assert.Equal(["bomb cubes=2"], h.EventsNamed("bomb"));
    }

    [Fact]
    public void Entering_and_leaving_speed_rays_print_their_colour_speed_and_the_rays_still_under_the_run()
    {
        // The green rays start 6 apart and are 10 long, so they overlap. Entering the second keeps
        // the speed at 1.8 instead of multiplying it, and leaving the first reports inside=1
        // because the second is still under the run. The red ray lies clear of both.
        using var h = new TrackHarness(Ray(6f, 10f, true), Ray(12f, 10f, true), Ray(30f, 5f, false), Finish);
        h.Go();
        h.Silence();
        Assert.True(RunTo(h, 45f));
        Assert.Equal(["ray-enter color=green speed=1.8", "ray-enter color=green speed=1.8", "ray-enter color=red speed=0.6"],
            h.Level.EventsNamed("ray-enter"));
        Assert.Equal(["ray-leave color=green inside=1", "ray-leave color=green inside=0", "ray-leave color=red inside=0"],
            h.Level.EventsNamed("ray-leave"));
    }

    [Fact]
    public void A_bullet_shooter_sending_bullets_on_prints_its_bullets_and_count_at_most_once_a_second()
    {
        using var h = new TrackHarness(new TrackObjectData { Kind = TrackKind.BulletShooter, Z = 14f, Ports = [-10f, 0f, 10f] }, Finish);
        var shooter = h.Only<BulletShooter>();
        // Held in front of the shooter: the row's first shot is caught and sent on.
        h.Run.canMove = false;
        h.Go();
        h.Silence();
        // Stops on the frame of the first send, with 60 frames as the limit. Three ports turn that
        // one caught bullet into bullets=3.
        for (int i = 0; i < 60 && h.Level.EventsNamed("shooter-send").Count == 0; i++) h.Level.Frame();
        Assert.Equal(["shooter-send bullets=3 sends=1"], h.Level.EventsNamed("shooter-send"));

        // Then a stream, one bullet each 0.1 s for 1.5 s: every one sent on, a line only each second.
        var pool = h.Control.objectPooler!;
        for (int i = 0; i < 15; i++)
        {
            // The bullet is taken from the game's pool, activated and set moving before it is
            // handed straight to Shoot, so the test decides when each one arrives.
            var go = pool.GetPooledObject()!;
            go.SetActive(true);
            var bullet = go.GetComponent<Bullet>()!;
            bullet.Go(new Vector3(0f, 0f, Gun.Speed), 1f, 20f, null);
            shooter.Shoot(bullet);
            h.Level.Seconds(0.1f);
        }
        var lines = Timed(h.Level, "shooter-send");
        // One line per bullet would give 16 (the first and then 15), while the stream of 1.5 s
        // leaves time for a second line one second after the first.
        Assert.InRange(lines.Count, 2, 3);
        // Pairs each line with the next one. With fewer than two lines there would be no pairs and
        // nothing checked, so the count has to be asserted first. The 0.99 leaves room for
        // rounding.
        Assert.All(lines.Zip(lines.Skip(1)), p => Assert.True(p.Second.Time - p.First.Time >= 0.99f, $"{p.First} then {p.Second}"));
        // Each line counts the send-ons so far, those between lines too (the first line's one, then ten 0.1 s apart).
        int sends = int.Parse(lines[1].Line.Split("sends=")[1], System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(sends, 10, 12);
    }

    [Theory]
    [InlineData(0.5f, "+")]
    [InlineData(-0.3f, "-")]
    public void A_passed_gate_prints_the_number_it_showed(float ratio, string sign)
    {
        using var h = new TrackHarness(new TrackObjectData { Kind = TrackKind.Gate, Z = 12f, GateType = GateType.FireRate, StartValueRatio = ratio }, Finish);
        var gate = h.Only<Gate>();
        // Held until the first shot's bullets are gone, so the number stays what it read.
        h.Run.canMove = false;
        h.Go();
        h.Silence();
        h.Level.Seconds(1f);
        h.Run.canMove = true;
        // Read after the wait and before the gate is crossed, since the line must repeat the label
        // as the player last saw it.
        string shown = gate.valueText!.Text;
        Assert.StartsWith(sign, shown, StringComparison.Ordinal);
        Assert.True(RunTo(h, 13f));
        var line = Assert.Single(h.Level.EventsNamed("gate"));
        Assert.StartsWith("gate type=FireRate value=", line, StringComparison.Ordinal);
        // The shown text must close the line exactly. The value field is only checked for being
        // there, as its number is not worked out here.
        Assert.EndsWith(" shown=" + shown, line, StringComparison.Ordinal);
    }

    [Fact]
    public void Shots_of_three_guns_in_one_frame_carry_their_places_in_the_row()
    {
        using var h = new TrackHarness(Finish);
        h.Run.SetGunCount(3, true);
        h.Level.Frame();
        h.Go();
        h.Level.Seconds(0.5f);
        // Groups keep the order in which their times first appear, so the first group is the
        // earliest volley; lines with an equal time count as one frame.
        var first = Timed(h.Level, "shot").GroupBy(e => e.Time).First().Select(e => e.Line).ToList();
        Assert.Equal(3, first.Count);
        // The places are sorted before comparing, so the guns may print in any order within the
        // frame, but a repeated or missing place fails.
        Assert.Equal(["place=1", "place=2", "place=3"], first.Select(l => l.Split(' ')[^1]).Order(StringComparer.Ordinal));
    }
}
