/*
 * Exercises guns, pooled bullets and bullet shooters inside an upgrade level, from single property
 * writes up to timed firing. Bullets come from the level's object pooler, so the tests count shots
 * by its waiting and active objects. A bullet taken by hand must be made active before Go sets its
 * velocity, damage and range. Tests that call Fire or Shoot directly see the result in the same
 * frame, while those about range, rate or collisions let the level run for a stated time.
 */
using System.Numerics;
using Stackfire.Game.Content;
using Stackfire.Game.Guns;
using Stackfire.Platform.Physics;
using Stackfire.Platform.Pooling;
using Stackfire.Platform.Scenes;

namespace Stackfire.Game.Tests.Guns;

/// <summary>Shots, bullets and bullet shooters in a real level scene.</summary>
public class GunFiringTests
{
    /// <summary>
    /// The expected pattern is the larger of the two: a double asked for a triple becomes a triple,
    /// while a triple asked for a double stays as it is.
    /// </summary>
    [Theory]
    [InlineData(ShootType.singleShoot, ShootType.doubleShoot, ShootType.doubleShoot)]
    [InlineData(ShootType.singleShoot, ShootType.pentaShoot, ShootType.pentaShoot)]
    [InlineData(ShootType.doubleShoot, ShootType.singleShoot, ShootType.doubleShoot)]
    [InlineData(ShootType.doubleShoot, ShootType.tripleShoot, ShootType.tripleShoot)]
    [InlineData(ShootType.tripleShoot, ShootType.doubleShoot, ShootType.tripleShoot)]
    [InlineData(ShootType.tripleShoot, ShootType.pentaShoot, ShootType.pentaShoot)]
    [InlineData(ShootType.pentaShoot, ShootType.singleShoot, ShootType.pentaShoot)]
    [InlineData(ShootType.pentaShoot, ShootType.tripleShoot, ShootType.pentaShoot)]
    public void A_shot_pattern_never_goes_down(ShootType from, ShootType asked, ShootType expected)
    {
        using var h = new UpgradeHarness(1);
        var gun = h.Guns.currentGun!;
        // Written straight to the field, so the starting pattern does not itself depend on
        // SetShootType.
        gun.shootType = from;
        gun.SetShootType(asked);
        Assert.Equal(expected, gun.shootType);
    }

    /// <summary>
    /// Each property is pushed past both ends of its range: fire rate stays within 0.7 to 50,
    /// damage within 1 to 50 and range within 15 to 85.
    /// </summary>
    [Theory]
    [InlineData(PropertyType.fireRate, 0.1f, 0.7f)]
    [InlineData(PropertyType.fireRate, 200f, 50f)]
    [InlineData(PropertyType.damage, -3f, 1f)]
    [InlineData(PropertyType.damage, 80f, 50f)]
    [InlineData(PropertyType.fireRange, 5f, 15f)]
    [InlineData(PropertyType.fireRange, 100f, 85f)]
    public void Every_property_write_clamps(PropertyType type, float value, float expected)
    {
        using var h = new UpgradeHarness(1);
        var gun = h.Guns.currentGun!;
        gun.SetGunPropertySeperatly(type, value);
        float actual = type switch { PropertyType.fireRate => gun.fireRate, PropertyType.damage => gun.damage, _ => gun.fireRange };
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void A_penta_shot_takes_five_bullets_in_one_frame_turned_by_its_angles()
    {
        using var h = new UpgradeHarness(1);
        var gun = h.Guns.currentGun!;
        var pool = h.Level.Control.objectPooler!;
        gun.shootType = ShootType.pentaShoot;
        int waiting = pool.WaitingCount;
        // No frame runs between the two pool counts, so the five bullets must leave within this
        // one call.
        gun.Fire();
        Assert.Equal(waiting - 5, pool.WaitingCount);
        var flying = pool.Objects.Where(o => o.ActiveSelf).Select(o => o.GetComponent<Bullet>()!).ToList();
        Assert.Equal(5, flying.Count);
        var forward = gun.Transform.Forward;
        // Degrees about the vertical axis. With the gun facing +Z, 12 turns a bullet toward +X and
        // -12 mirrors it; the 0 in the middle flies straight ahead.
        float[] angles = [12f, 7f, 0f, -7f, -12f];
        var expected = angles.Select(a => Vector3.Normalize(Vector3.Transform(forward, Quaternion.CreateFromAxisAngle(Vector3.UnitY, a * MathF.PI / 180f))) * Gun.Speed).ToList();
        // Matched by velocity and not by position in the list, because the pool's order says
        // nothing about which angle a bullet was given.
        foreach (var e in expected)
            Assert.Contains(flying, b => Vector3.Distance(b.speedVector, e) < 1e-3f);
        Assert.All(flying, b => Assert.Equal(gun.firePoint!.Position, b.Transform.Position));
        Assert.All(flying, b => Assert.Same(gun.bulletMat, b.meshRenderer!.SharedMaterial));
    }

    [Fact]
    public void A_bullet_flies_its_range_then_goes_back_and_a_reused_one_keeps_its_new_range()
    {
        using var h = new UpgradeHarness(1);
        var pool = h.Level.Control.objectPooler!;
        var go = pool.GetPooledObject()!;
        go.SetActive(true);
        var bullet = go.GetComponent<Bullet>()!;
        bullet.Go(new Vector3(0f, 0f, Gun.Speed), 1f, 20f, null);   // 20 / 43 ≈ 0.465 s
        // The two waits straddle the end of the flight: still out at 0.4 s, back by 0.5 s.
        h.Level.Seconds(0.4f);
        Assert.True(go.ActiveSelf);
        h.Level.Seconds(0.1f);
        Assert.False(go.ActiveSelf);

        go.SetActive(true);
        bullet.Go(new Vector3(0f, 0f, Gun.Speed), 1f, 20f, null);
        // The second Go comes 0.2 s into the first flight, whose end would then fall about 0.27 s
        // later. The checks after it stand at 0.5 s, 0.85 s and 1.0 s of the new flight, so the
        // first two fail if the old wait still counts and the last one fails if the bullet
        // outlives its 0.93 s.
        h.Level.Seconds(0.2f);
        bullet.Go(new Vector3(0f, 0f, Gun.Speed), 1f, 40f, null);   // a new flight, 0.93 s
        h.Level.Seconds(0.5f);
        Assert.True(go.ActiveSelf);   // the first flight's wait is over but not its business any more
        h.Level.Seconds(0.35f);
        Assert.True(go.ActiveSelf);
        h.Level.Seconds(0.15f);
        Assert.False(go.ActiveSelf);
    }

    /// <summary>
    /// Builds a bare shooter by hand, without TrackBuilder, with a trigger box and a kinematic body
    /// for bullets to run into. Ports stand one unit apart and fan out by 20 degrees: four of them
    /// sit at X -1.5 to 1.5 and face -30, -10, 10 and 30. porstTr is set after the component is
    /// added, and callers run a frame before they use the shooter.
    /// </summary>
    private static BulletShooter Shooter(Vector3 at, int ports)
    {
        var go = new GameObject("BulletShooter") { Tag = GameTags.BulletShooter };
        go.Transform.Position = at;
        go.AddComponent<BoxCollider>().IsTrigger = true;
        go.AddComponent<Rigidbody>().IsKinematic = true;
        var portsGo = new GameObject("Ports", go.Transform);
        for (int i = 0; i < ports; i++)
        {
            var p = new GameObject("Port" + i, portsGo.Transform);
            p.Transform.LocalPosition = new Vector3(-1.5f + i, 0f, 1f);
            p.Transform.LocalEulerAngles = new Vector3(0f, -30f + 20f * i, 0f);
        }
        var shooter = go.AddComponent<BulletShooter>();
        shooter.porstTr = portsGo.Transform;
        return shooter;
    }

    [Fact]
    public void A_bullet_shooter_turns_one_bullet_into_one_per_port_and_lets_the_next_through_for_0_025_s()
    {
        using var h = new UpgradeHarness(1);
        var pool = h.Level.Control.objectPooler!;
        var shooter = Shooter(new Vector3(0f, 1f, 30f), 4);
        h.Level.Frame();

        // Launches a pooled bullet with damage 3, a value the bullets leaving the ports must carry
        // on.
        Bullet Flying(float range)
        {
            var go = pool.GetPooledObject()!;
            go.SetActive(true);
            var b = go.GetComponent<Bullet>()!;
            b.Go(new Vector3(0f, 0f, Gun.Speed), 3f, range, null);
            return b;
        }

        var first = Flying(25f);
        // Read after the first bullet was taken, so the difference below counts just the extra
        // ones the shooter draws.
        int waiting = pool.WaitingCount;
        shooter.Shoot(first);
        Assert.Equal(waiting - 3, pool.WaitingCount);   // one reused, three new
        var out4 = pool.Objects.Where(o => o.ActiveSelf).Select(o => o.GetComponent<Bullet>()!).ToList();
        Assert.Equal(4, out4.Count);
        Assert.All(out4, b => Assert.Equal(3f, b.damageBullet));
        Assert.All(out4, b => Assert.Equal(25f, b.fireRangeBullet));
        // The caught bullet itself leaves by the first port, moved there and turned to face the
        // port's way.
        Assert.Equal(shooter.shootPorts[0].Position, first.Transform.Position);
        Assert.True(Vector3.Distance(shooter.shootPorts[0].Forward * Gun.Speed, first.speedVector) < 1e-3f);
        Assert.False(shooter.canShoot);

        var second = Flying(25f);
        // Counted again with the second bullet already out, so its return shows as exactly one
        // more waiting.
        waiting = pool.WaitingCount;
        shooter.Shoot(second);   // within 0.025 s: back to the pool, not multiplied
        Assert.False(second.GameObject.ActiveSelf);
        Assert.Equal(waiting + 1, pool.WaitingCount);
        h.Level.Seconds(0.05f);
        Assert.True(shooter.canShoot);
    }

    [Fact]
    public void A_bullet_flying_into_a_shooter_is_caught_by_it()
    {
        using var h = new UpgradeHarness(1);
        var pool = h.Level.Control.objectPooler!;
        var shooter = Shooter(new Vector3(0f, 1f, 6f), 3);
        h.Level.Frame();
        var go = pool.GetPooledObject()!;
        go.SetActive(true);
        go.Transform.Position = new Vector3(0f, 1f, 0f);
        go.GetComponent<Bullet>()!.Go(new Vector3(0f, 0f, Gun.Speed), 1f, 40f, null);
        h.Level.Seconds(0.3f);
        // The bullet covers the 6 units in about 0.14 s and the range of 40 keeps its successors
        // in the air at 0.3 s. A miss would leave one active bullet here, not three.
        Assert.Equal(3, pool.Objects.Count(o => o.ActiveSelf));
        Assert.Empty(h.Level.Errors);
    }

    [Fact]
    public void A_gun_fires_at_its_rate_and_stops_when_told()
    {
        using var h = new UpgradeHarness(1);
        var gun = h.Guns.currentGun!;
        gun.SetGunProperty(10f, 1f, 20f);
        int before = gun.ShotCount;
        gun.FireEnabled(true);
        Assert.Equal(before + 1, gun.ShotCount);   // the first shot at once
        h.Level.Seconds(1f);
        // Ten shots a second give about ten in this second; one either way allows for where the
        // frames fall.
        Assert.InRange(gun.ShotCount - before, 9, 11);
        gun.FireEnabled(false);
        int stopped = gun.ShotCount;
        h.Level.Seconds(0.5f);
        Assert.Equal(stopped, gun.ShotCount);

        // Halted and fired again (as at every chest): the same first shot at once, and the restart makes nothing
        // (with no event lines written, which are text).
        Stackfire.Game.Core.GameEvents.Sink = null;
        long made = 0;
        for (int i = 0; i < 3; i++)
        {
            int shots = gun.ShotCount;
            long start = GC.GetAllocatedBytesForCurrentThread();
            gun.FireEnabled(true);
            // Measures just the restart call with its immediate first shot, and only on the third
            // round; the frames in between are not counted.
            made += i == 2 ? GC.GetAllocatedBytesForCurrentThread() - start : 0;   // once its loops are warm
            Assert.Equal(shots + 1, gun.ShotCount);
            h.Level.Seconds(0.35f);
            gun.FireEnabled(false);
            h.Level.Seconds(1f);   // the loop has seen the halt and ended, the bullets are back in their pool
        }
        Assert.Equal(0, made);
    }

    [Fact]
    public void The_cannon_fires_slower_bullets()
    {
        using var h = new UpgradeHarness(1);
        var go = new GameObject("Cannon");
        var cannon = go.AddComponent<Cannon>();
        h.Level.Frame();
        cannon.Fire();
        // Single also demands that the cannon put exactly one bullet in the air.
        var b = h.Level.Control.objectPooler!.Objects.Single(o => o.ActiveSelf).GetComponent<Bullet>()!;
        Assert.Equal(Cannon.Speed, b.speedVector.Length(), 3);
        Assert.Equal(GunTemplates.Count, h.Guns.gunPrefabs.Count);
    }
}
