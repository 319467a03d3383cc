/*
 * Captures the developer log while track objects are brought to the moments that write to it. One
 * test plays past a pair of gates, then hits a figure and a cube spawner directly; before the
 * figure's hit and at half the spawner's threshold it also checks that their lines are still
 * missing. The other sets remote flags and creates a spawner afterwards, so its start sees them.
 */
using System.Numerics;
using Stackfire.Game.Content;
using Stackfire.Game.Remote;
using Stackfire.Game.Track;
using Stackfire.Platform.Scenes;
using Stackfire.Platform.Services;

namespace Stackfire.Game.Tests.Track;

/// <summary>The developer log lines of the track's objects, in the moments they stand for.</summary>
public class TrackDevLogTests
{
    private static TrackObjectData GateAt(float x, GateType type) =>
        new() { Kind = TrackKind.Gate, Z = 12f, X = x, GateType = type, StartValueRatio = 0.2f };

    [Fact]
    public void Closing_a_gate_beside_the_one_taken_killing_a_figure_and_upgrading_a_cube_each_log_their_line()
    {
        // Opened before the harness, so lines written while the track is being built are caught
        // too.
        using var log = DevLog.Capture();
        using var h = new TrackHarness(GateAt(-1.6f, GateType.FireRate), GateAt(1.6f, GateType.Damage),
            new TrackObjectData { Kind = TrackKind.Man, Z = 60f, StartRatio = 0.25f },
            new TrackObjectData { Kind = TrackKind.CubeSpawner, Z = 80f },
            new TrackObjectData { Kind = TrackKind.FinishLine, Z = 200f });
        // Flags off: the spawner keeps the normal thresholds and says nothing of them.
        Assert.DoesNotContain(log.Lines, l => l.EndsWith("UpgradeCube", StringComparison.Ordinal));
        h.Go();
        h.Silence();
        // Stops once the run is past the gates at 12, or after 120 frames if it gets stuck.
        for (int i = 0; i < 120 && h.Run.Transform.Position.Z < 14f; i++) h.Level.Frame();
        Assert.Single(h.Level.EventsNamed("gate"));
        Assert.Contains("GateMakeDeactived", log.Lines);

        Assert.DoesNotContain("OnKillMan", log.Lines);
        var man = h.Only<Man>();
        man.OnHitObstacle(man.value);
        Assert.Single(log.Lines, "OnKillMan");

        var spawner = h.Only<CubeSpawner>();
        // Half the first threshold must not upgrade; the full hit that follows brings the total to
        // one and a half times the threshold and logs a single line.
        spawner.OnHitByBullet(spawner.upgradeTargetValues[0] * 0.5f);
        Assert.DoesNotContain("upgradeCube", log.Lines);
        spawner.OnHitByBullet(spawner.upgradeTargetValues[0]);
        Assert.Single(log.Lines, "upgradeCube");
    }

    [Theory]
    [InlineData(true, false, new[] { "EasyUpgradeCube" })]
    [InlineData(false, true, new[] { "HardUpgradeCube" })]
    [InlineData(true, true, new[] { "EasyUpgradeCube", "HardUpgradeCube" })]
    public void A_spawner_that_starts_under_an_upgrade_variant_flag_says_which_list_replaced_the_normal_one(bool easy, bool hard, string[] lines)
    {
        using var h = new TrackHarness(new TrackObjectData { Kind = TrackKind.FinishLine, Z = 200f });
        var flags = new GameObject("RemoteConfig").AddComponent<FirebaseRemoteConfig>();
        flags.isEasyUpgradeCubeVersion = easy;
        flags.isHardUpgradeCubeVersion = hard;
        using var log = DevLog.Capture();
        // Created only after both flags are set and the log is open, on a track that has no
        // spawner of its own.
        EngineObject.Instantiate(TrackBuilder.SpawnerTemplate(), new Vector3(0f, 0f, 80f), Quaternion.Identity, h.Control.runnerParentObj!.Transform);
        h.Level.Frame();
        // The order counts: with both flags on, the easy line comes before the hard one.
        Assert.Equal(lines, log.Lines.Where(l => l.EndsWith("UpgradeCube", StringComparison.Ordinal)));
    }
}
