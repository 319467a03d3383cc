/*
 * Checks what a player can see of a bullet shooter: its flash on a catch, its ports and label, and
 * its drop out of the guns' way. The first two tests call Built, which makes a single shooter
 * through TrackBuilder inside an upgrade level, and then read its renderers, bursts and labels.
 * The last test needs a moving gun row, so it runs a whole track in a TrackHarness instead.
 * Flashes are short-lived, so the tests poll frame by frame and do not look once at a fixed time.
 */
using System.Numerics;
using Stackfire.Game.Content;
using Stackfire.Game.Guns;
using Stackfire.Platform.Rendering;
using Stackfire.Platform.Scenes;
using Stackfire.Platform.UI;

namespace Stackfire.Game.Tests.Guns;

/// <summary>The track's bullet shooter as built for a level: what a player sees of a catch.</summary>
public sealed class BulletShooterLookTests
{
    /// <summary>
    /// Hangs the shooter on a fresh root at Z 12, tied to the level's run object, and runs one
    /// frame before the lookup so that the tests get a shooter the scene has already stepped.
    /// </summary>
    private static BulletShooter Built(UpgradeHarness h, params float[] ports)
    {
        var root = new GameObject("TestTrack");
        TrackBuilder.Build(root.Transform, [new TrackObjectData { Kind = TrackKind.BulletShooter, X = 0f, Z = 12f, Ports = ports }], h.Level.Control.runObject!);
        h.Level.Frame();
        return root.GetComponentInChildren<BulletShooter>()!;
    }

    [Fact]
    public void A_caught_bullet_lights_the_shooter_up_and_leaves_every_port_with_a_muzzle_flash()
    {
        using var h = new UpgradeHarness(1);
        var shooter = Built(h, -8f, 0f, 8f);
        // The material is held by reference and its colour is read out now, so later reads of
        // body.Color show the flash against this resting value.
        var body = shooter.bodyRenderer!.SharedMaterial!;
        var rest = body.Color;
        Assert.Equal(3, shooter.tipRenderers.Count);
        var tipRest = shooter.tipRenderers.Select(r => r.SharedMaterial!.Color).ToArray();
        Assert.Equal(3, shooter.portBursts.Count);
        Assert.All(shooter.portBursts, b => Assert.NotNull(b));
        var plays = shooter.portBursts.Select(b => b!.PlayCount).ToArray();

        var pool = h.Level.Control.objectPooler!;
        var go = pool.GetPooledObject()!;
        go.SetActive(true);
        // Five units in front of the shooter and flying along +Z, the bullet needs a little over a
        // tenth of a second to arrive, well inside the half second allowed below.
        go.Transform.Position = shooter.Transform.Position - new Vector3(0f, 0f, 5f);
        go.GetComponent<Bullet>()!.Go(new Vector3(0f, 0f, Gun.Speed), 1f, 40f, null);
        Assert.True(RunUntil(h, () => shooter.flash > 0f, 0.5f), "the shooter never caught the bullet");

        Assert.NotEqual(rest, body.Color);   // lit up by the catch
        Assert.True(Brightness(body.Color) > Brightness(rest) + 0.3f);
        Assert.All(shooter.tipRenderers.Select((r, i) => (r, i)), p => Assert.True(Brightness(p.r.SharedMaterial!.Color) > Brightness(tipRest[p.i]) + 0.2f));
        // Compared port by port: a burst that played twice, or a port left out, breaks the
        // sequence.
        Assert.Equal(plays.Select(p => p + 1), shooter.portBursts.Select(b => b!.PlayCount));
        h.Level.Seconds(0.4f);
        Assert.Equal(rest, body.Color);      // and back
        Assert.Equal(tipRest, shooter.tipRenderers.Select(r => r.SharedMaterial!.Color).ToArray());
    }

    [Fact]
    public void The_ports_show_from_behind_and_the_shooter_says_how_many_bullets_leave_it()
    {
        using var h = new UpgradeHarness(1);
        var shooter = Built(h, -8f, 0f, 8f);
        var body = shooter.bodyRenderer!.GameObject.Transform;
        // Half the world-space height above the centre gives the top face; the front face is found
        // the same way along Z further down.
        float bodyTop = body.Position.Y + body.LossyScale.Y / 2f;
        foreach (var port in shooter.shootPorts)
        {
            var barrel = port.Find("Barrel")!;
            Assert.NotNull(barrel.GameObject.GetComponent<MeshRenderer>());
            // Lying on the body, not inside it or hidden in front of it.
            Assert.True(barrel.Position.Y >= bodyTop, $"a barrel at {barrel.Position.Y} is under the body's top {bodyTop}");
            Assert.True(port.Position.Z > body.Position.Z + body.LossyScale.Z / 2f, "a port does not stand out in front of the body");
        }
        var labels = shooter.GameObject.GetComponentsInChildren<TextLabel>(includeInactive: true);
        Assert.Contains(labels, l => l.Text == "x3");
    }

    /// <summary>
    /// Tests the condition before each frame and once more after the last one, so 0.5 s means up to
    /// 30 frames and a condition met on the final frame still counts.
    /// </summary>
    private static bool RunUntil(UpgradeHarness h, Func<bool> condition, float seconds)
    {
        for (int i = 0; i < seconds * 60f; i++)
        {
            if (condition()) return true;
            h.Level.Frame();
        }
        return condition();
    }

    private static float Brightness(Stackfire.Platform.Mathematics.Color c) => c.R + c.G + c.B;

    [Fact]
    public void The_shooter_in_the_gun_row_s_way_catches_bullets_then_goes_down_under_the_guns_and_one_beside_the_row_stays()
    {
        // Two shooters at the same Z, one on the row's line and one 4 units to the side, so the
        // sideways offset decides which of them has to duck.
        using var h = new Track.TrackHarness(
            new TrackObjectData { Kind = TrackKind.BulletShooter, X = 0f, Z = 14f, Ports = [0f, 10f] },
            new TrackObjectData { Kind = TrackKind.BulletShooter, X = 4f, Z = 14f, Ports = [0f] },
            new TrackObjectData { Kind = TrackKind.FinishLine, Z = 200f });
        // Sorted by X, because the indexes below rely on the shooter at 0 coming before the one at
        // 4.
        var shooters = h.All<BulletShooter>().OrderBy(s => s.Transform.Position.X).ToArray();
        BulletShooter inWay = shooters[0], beside = shooters[1];
        float groundY = inWay.Transform.Position.Y;
        h.Go();
        bool caught = false;
        // Stops at the duck, so the run's position can be read at that moment; the 600 frames only
        // bound a run that never gets there. The catch is gathered along the way, since the flash
        // may be over by then.
        for (int i = 0; i < 600 && !inWay.hasDucked; i++)
        {
            h.Level.Frame();
            caught |= inWay.flash > 0f;
        }
        Assert.True(caught, "the shooter in the guns' way never caught a bullet");
        Assert.True(inWay.hasDucked, "the guns drove through the shooter");
        // The lower bound works out at 12.1, so the row must still be short of the shooter's
        // centre at 14 when it ducks.
        Assert.InRange(h.Run.Transform.Position.Z, 14f - 0.4f - 1.5f, 14f);   // when the row's front met its back
        h.Level.Seconds(BulletShooter.DuckTime + 0.05f);
        Assert.True(inWay.Transform.Position.Y < groundY - 1.2f, "it is still in the way");
        Assert.False(inWay.GameObject.ActiveSelf);   // gone, its label with it
        Assert.False(beside.hasDucked);
        Assert.Equal(groundY, beside.Transform.Position.Y, 3);
    }
}
