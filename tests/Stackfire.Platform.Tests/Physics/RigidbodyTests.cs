/*
 * Checks how bodies respond to impulses, torques, explosions, constraints and kinematic switching,
 * against values worked out from simple mechanics. Each test builds its scene, changes the body
 * from outside, and then steps. Forces are collected and take effect in the next step, whereas a
 * velocity written directly can be read back at once. Many expected numbers rest on a default mass
 * of 1, which does not depend on the collider's size. Near compares vectors by distance, with a
 * tolerance for the error of stepping.
 */
using System.Numerics;
using Stackfire.Platform.Physics;
using static Stackfire.Platform.Tests.Physics.PhysicsFixture;

namespace Stackfire.Platform.Tests.Physics;

public sealed class RigidbodyTests
{
    /// <summary>
    /// The slab is 1 thick and centred at -0.5, so its top is y = 0 and a resting unit cube has its
    /// centre at 0.5.
    /// </summary>
    private static BoxCollider Ground() => Box("ground", new Vector3(0, -0.5f, 0), new Vector3(400, 1, 400));

    private static void Near(Vector3 expected, Vector3 actual, float tolerance)
    {
        var gap = Vector3.Distance(expected, actual);
        Assert.True(gap <= tolerance, $"expected {expected}, got {actual} ({gap} apart, tolerance {tolerance})");
    }

    [Fact]
    public void A_thrown_cube_with_frozen_x_and_z_rotation_slides_to_a_stop_and_stays_upright()
    {
        using var f = new PhysicsFixture();
        Rigidbody rb = null!;
        f.Build(() =>
        {
            Ground();
            rb = Body(Box("cube", new Vector3(0, 0.5f, 0), Vector3.One));
        });
        // Lets the cube settle for 0.4 s first, so that the slide starts from a resting contact.
        f.Step(20);
        rb.Constraints = RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;
        rb.Velocity = new Vector3(0, 0, 10);
        rb.AddTorque(new Vector3(3, 1, -3), ForceMode.Impulse);   // would tip it over without the freeze
        // At a deceleration of 0.6 × 9.81 the slide lasts about 1.7 s. These 250 steps are 5 s,
        // long enough for the cube to come to rest.
        f.Step(250);

        var t = rb.Transform;
        Assert.True(Vector3.Dot(t.Up, Vector3.UnitY) > 0.999f, $"tipped: up = {t.Up}");
        Assert.InRange(t.Position.Y, 0.47f, 0.53f);
        // Friction 0.6 stops it after v² / (2 μ g) = 8.5 units (Jitter's own default, 0.2, would give 25).
        Assert.InRange(t.Position.Z, 7f, 10f);
        Assert.True(rb.Velocity.Length() < 0.05f, $"still moving at {rb.Velocity}");
    }

    [Theory]
    [InlineData(0.02f)]
    [InlineData(0.01f)]
    [InlineData(0.025f)]
    public void A_ballistic_jump_impulse_lands_on_its_target(float step)
    {
        using var f = new PhysicsFixture(step);
        Rigidbody rb = null!;
        f.Build(() => rb = Body(Box("cube", new Vector3(1, 2, -1), Vector3.One)));
        var target = new Vector3(4, 3.5f, 3);
        const float jumpTime = 1.3f;
        var g = f.World.Gravity;
        var from = rb.Transform.Position;
        // Solves target = from + v t + ½ g t² for v. The rise of 1.5 plus 8.29 lost to gravity,
        // over 1.3 s, gives 7.53 upwards, and x and z give 2.31 and 3.08. At mass 1 this velocity
        // is also the impulse.
        var v = new Vector3((target.X - from.X) / jumpTime, (target.Y - from.Y - 0.5f * g.Y * jumpTime * jumpTime) / jumpTime,
            (target.Z - from.Z) / jumpTime);
        rb.AddForce(v, ForceMode.Impulse);
        Assert.Equal(Vector3.Zero, rb.Velocity);   // collected, not applied yet

        // The flight is 65, 130 or 52 whole steps for the three step lengths. The tolerance of 0.2
        // absorbs the gap between stepped and continuous motion.
        f.Step((int)MathF.Round(jumpTime / step));
        Near(target, rb.Transform.Position, 0.2f);
    }

    [Theory]
    [InlineData(2f)]
    [InlineData(4f)]
    public void Explosion_impulses_follow_the_falloff_formula(float distance)
    {
        using var f = new PhysicsFixture();
        Rigidbody rb = null!;
        f.Build(() =>
        {
            rb = Body(Box("brick", new Vector3(distance, 0, 0), Vector3.One));
            rb.UseGravity = false;
        });
        var center = Vector3.Zero;
        const float force = 15f, radius = 5f, up = 1f;
        rb.AddExplosionForce(force, center, radius, up, ForceMode.Impulse);
        f.Step();

        // Distance is measured to the nearest point of the box, its near face, not to its centre.
        var closest = new Vector3(distance - 0.5f, 0, 0);
        float d = closest.Length();
        // The direction starts from a centre lowered by the upward modifier, but the falloff uses
        // the real one. At distance 2 the face is 1.5 away, which leaves 70 % of 15, or 10.5.
        // Along (1.5, 1, 0) that is about (8.74, 5.82, 0).
        var push = Vector3.Normalize(closest - (center - new Vector3(0, up, 0))) * force * (1 - d / radius);
        Near(push, rb.Velocity, 1e-3f);
        // The push acts at the near face, off the centre: a unit cube of mass 1 spins by 6 × torque.
        var spin = 6f * Vector3.Cross(closest - new Vector3(distance, 0, 0), push);
        Near(spin, rb.AngularVelocity, 0.02f);
    }

    [Fact]
    public void An_explosion_beyond_its_radius_or_on_a_kinematic_body_does_nothing()
    {
        using var f = new PhysicsFixture();
        Rigidbody far = null!, kinematic = null!;
        f.Build(() =>
        {
            far = Body(Box("far", new Vector3(6, 0, 0), Vector3.One));
            kinematic = Body(Box("kinematic", new Vector3(0, 0, 2), Vector3.One), kinematic: true);
            far.UseGravity = false;
        });
        // Its near face is 5.5 from the centre, just outside the radius of 5. The kinematic box's
        // face is only 1.5 away, so nothing but its being kinematic protects it.
        far.AddExplosionForce(15, Vector3.Zero, 5, 1, ForceMode.Impulse);
        kinematic.AddExplosionForce(15, Vector3.Zero, 5, 1, ForceMode.Impulse);
        f.Step();
        Assert.Equal(Vector3.Zero, far.Velocity);
        Assert.Equal(new Vector3(0, 0, 2), kinematic.Transform.Position);
    }

    [Fact]
    public void Impulses_wait_for_the_step_so_a_velocity_written_after_them_keeps_them()
    {
        using var f = new PhysicsFixture();
        Rigidbody rb = null!;
        f.Build(() =>
        {
            rb = Body(Box("cube", Vector3.Zero, new Vector3(2, 2, 2)));
            rb.UseGravity = false;
        });
        rb.AddForce(new Vector3(0, 8, 0), ForceMode.Impulse);
        // Writing the velocity must neither discard the waiting impulse nor show it early.
        rb.Velocity = new Vector3(1, 0, 0);
        Assert.Equal(new Vector3(1, 0, 0), rb.Velocity);
        f.Step();
        // Mass 1 whatever the size: the impulse is the velocity change.
        Near(new Vector3(1, 8, 0), rb.Velocity, 1e-4f);

        // An impulse is divided by mass and a velocity change is not, so z gains 8 / 4 + 1 = 3.
        // The earlier x and y velocities stay as they were.
        rb.Mass = 4f;
        rb.AddForce(new Vector3(0, 0, 8), ForceMode.Impulse);
        rb.AddForce(new Vector3(0, 0, 1), ForceMode.VelocityChange);
        f.Step();
        Near(new Vector3(1, 8, 3), rb.Velocity, 1e-4f);
    }

    [Fact]
    public void A_torque_impulse_on_a_unit_cube_spins_it_by_six_times_the_torque()
    {
        using var f = new PhysicsFixture();
        Rigidbody rb = null!;
        f.Build(() =>
        {
            rb = Body(Box("cube", Vector3.Zero, Vector3.One));
            rb.UseGravity = false;
        });
        rb.AddTorque(new Vector3(1, 0, 0), ForceMode.Impulse);
        f.Step();
        // A solid unit cube of mass 1 has a moment of inertia of 1/6 about its centre, so an
        // angular impulse of 1 gives 6 radians per second.
        Near(new Vector3(6, 0, 0), rb.AngularVelocity, 0.01f);
    }

    /// <summary>
    /// The vector holds flags, not distances: a 1 marks an axis that must move and a 0 one that
    /// must stay.
    /// </summary>
    public static TheoryData<RigidbodyConstraints, Vector3> Freezes => new()
    {
        { RigidbodyConstraints.None, new Vector3(1, 1, 1) },
        { RigidbodyConstraints.FreezePositionY, new Vector3(1, 0, 1) },
        { RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionZ, new Vector3(0, 1, 0) },
        { RigidbodyConstraints.FreezePosition, Vector3.Zero },
        { RigidbodyConstraints.FreezeAll, Vector3.Zero },
    };

    [Theory]
    [MemberData(nameof(Freezes))]
    public void Frozen_position_axes_neither_fall_nor_take_impulses(RigidbodyConstraints constraints, Vector3 moves)
    {
        using var f = new PhysicsFixture();
        Rigidbody rb = null!;
        f.Build(() =>
        {
            rb = Body(Box("cube", new Vector3(0, 10, 0), Vector3.One));
            rb.Constraints = constraints;
        });
        // The upward push must not be cancelled by the fall. After 0.2 s it gives about 0.6 up
        // against 0.2 down, well clear of the threshold of 0.001.
        rb.AddForce(new Vector3(3, 3, 3), ForceMode.Impulse);
        f.Step(10);
        var moved = rb.Transform.Position - new Vector3(0, 10, 0);
        Assert.Equal(moves.X != 0, MathF.Abs(moved.X) > 1e-3f);
        Assert.Equal(moves.Y != 0, MathF.Abs(moved.Y) > 1e-3f);
        Assert.Equal(moves.Z != 0, MathF.Abs(moved.Z) > 1e-3f);
    }

    [Fact]
    public void A_kinematic_body_follows_its_transform_and_pushes_a_dynamic_one()
    {
        using var f = new PhysicsFixture();
        Rigidbody pusher = null!, cube = null!;
        f.Build(() =>
        {
            Ground();
            pusher = Body(Box("pusher", new Vector3(-2, 0.5f, 0), new Vector3(1, 1, 3)), kinematic: true);
            cube = Body(Box("cube", new Vector3(0, 0.5f, 0), Vector3.One));
        });
        f.Step(10);
        for (int i = 0; i < 60; i++)
        {
            // Sixty moves of 0.05 take the pusher from -2 to 1. It starts with a gap of 1 to the
            // cube, so contact comes after about 20 steps and the remaining motion pushes.
            pusher.Transform.Position += new Vector3(0.05f, 0, 0);
            f.Step();
        }
        Near(new Vector3(1, 0.5f, 0), pusher.Transform.Position, 1e-4f);   // gravity and contacts leave it alone
        Assert.True(cube.Transform.Position.X > 1.3f, $"not pushed: {cube.Transform.Position}");
    }

    [Fact]
    public void A_picked_cube_made_trigger_and_kinematic_stays_where_code_puts_it_then_falls_when_dropped()
    {
        using var f = new PhysicsFixture();
        BoxCollider box = null!;
        Rigidbody rb = null!;
        ContactLog log = null!;
        f.Build(() =>
        {
            Ground();
            box = Box("cube", new Vector3(0, 0.5f, 0), Vector3.One);
            rb = Body(box);
            log = Log(box);
        });
        f.Step(10);
        // The pair of flags imitates carrying: a trigger makes no solid contact, and a kinematic
        // body does not fall. Both are set before the move, so the cube is never a solid, falling
        // body in mid-air.
        box.IsTrigger = true;
        rb.IsKinematic = true;
        rb.Transform.Position = new Vector3(3, 2.5f, 1);
        f.Step(20);
        Near(new Vector3(3, 2.5f, 1), rb.Transform.Position, 1e-4f);
        Assert.Equal(Vector3.Zero, rb.Velocity);

        box.IsTrigger = false;
        rb.IsKinematic = false;
        // The fall of 2 units takes about 0.64 s, or 32 steps, and the rest of the 80 let the cube
        // settle.
        f.Step(80);
        Near(new Vector3(3, 0.5f, 1), rb.Transform.Position, 0.03f);
        // One entry comes from the first rest and one from the drop. Time spent as a trigger must
        // end the old contact so that landing reports a new one, and settling must not add more.
        Assert.Equal(2, log.Count("collision ground"));
    }

    [Fact]
    public void Switching_a_moving_body_to_kinematic_stops_it()
    {
        using var f = new PhysicsFixture();
        Rigidbody rb = null!;
        f.Build(() => rb = Body(Box("cube", new Vector3(0, 5, 0), Vector3.One)));
        rb.Velocity = new Vector3(4, 0, 0);
        f.Step(5);
        rb.IsKinematic = true;
        // Read after the switch, so any later drift would come from velocity left over from the
        // five moving steps.
        var at = rb.Transform.Position;
        f.Step(10);
        Assert.Equal(at, rb.Transform.Position);
        rb.IsKinematic = false;
        f.Step();
        // Once released, the body starts from rest: gravity pulls it down, but the old sideways
        // speed of 4 must not return.
        Assert.True(rb.Velocity.Y < 0 && MathF.Abs(rb.Velocity.X) < 1e-4f, $"velocity {rb.Velocity}");
    }
}
