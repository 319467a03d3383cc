/*
 * Checks that the collision exemption between a shooter and the bullets it sends on ends when
 * those bullets return to the pool. The test fires a real gun row at a shooter, collects active
 * bullets that the physics ignores against its collider, returns them and asks again.
 */
using Stackfire.Game.Content;
using Stackfire.Game.Guns;
using Stackfire.Game.Tests.Track;
using Stackfire.Platform.Physics;

namespace Stackfire.Game.Tests.Guns;

public sealed class BulletShooterPassTests
{
    private static readonly TrackObjectData Finish = new() { Kind = TrackKind.FinishLine, Z = 40f };

    [Fact]
    public void Bullets_sent_on_pass_their_shooter_only_until_they_are_back_in_the_pool()
    {
        using var h = new TrackHarness(new TrackObjectData { Kind = TrackKind.BulletShooter, Z = 14f, Ports = [-10f, 0f, 10f] }, Finish);
        var shooter = h.Only<BulletShooter>();
        var shooterCollider = shooter.GetComponent<BoxCollider>()!;
        // The row is held still, so the shooter stays ahead of the guns while they fire at it.
        h.Run.canMove = false;
        h.Go();
        h.Silence();
        var pool = h.Control.objectPooler!;
        bool Passes(Bullet b) => Physics.GetIgnoreCollision(b.GetComponent<Collider>()!, shooterCollider);
        // Waits up to 120 frames for a first exempt bullet, as the guns' bullets must reach the
        // shooter before any is sent on.
        for (int i = 0; i < 120 && !pool.Objects.Any(o => o.ActiveSelf && Passes(o.GetComponent<Bullet>()!)); i++) h.Level.Frame();
        var sentOn = pool.Objects.Where(o => o.ActiveSelf).Select(o => o.GetComponent<Bullet>()!).Where(Passes).ToList();
        Assert.NotEmpty(sentOn);

        // A bullet back in the pool is a new one: fired again, the shooter catches it.
        foreach (var b in sentOn) b.ReturnToPool();
        Assert.All(sentOn, b => Assert.False(Passes(b)));
    }
}
