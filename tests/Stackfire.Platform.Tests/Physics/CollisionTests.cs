/*
 * Checks which box pairs report a collision, where bodies come to rest, and how ignored, disabled,
 * deactivated and copied bodies behave. Each test creates its starting objects inside
 * PhysicsFixture.Build and keeps them in outer variables, which hold null until that callback has
 * run. It then advances the world by a number of steps and reads positions, velocities or log
 * counts. Resting heights follow from Ground, whose top is at y = 0, so a unit cube settles with
 * its centre near 0.5.
 */
using System.Numerics;
using Stackfire.Platform.Physics;
using Stackfire.Platform.Scenes;
using static Stackfire.Platform.Tests.Physics.PhysicsFixture;

namespace Stackfire.Platform.Tests.Physics;

public sealed class CollisionTests
{
    /// <summary>
    /// Has no Rigidbody, so it is static. It reaches from -50 to 50 in x and z; anything beyond
    /// that needs its own floor.
    /// </summary>
    private static BoxCollider Ground() => Box("ground", new Vector3(0, -0.5f, 0), new Vector3(100, 1, 100), tag: "ground");

    [Fact]
    public void Two_equal_cubes_that_meet_both_hear_one_collision_enter_naming_the_other()
    {
        using var f = new PhysicsFixture();
        ContactLog a = null!, b = null!;
        Rigidbody thrown = null!;
        var seen = new List<(string self, string other, string tag, bool hasBody)>();
        f.Build(() =>
        {
            Ground();
            var boxA = Box("A", new Vector3(0, 0.5f, -4), Vector3.One, tag: "cube");
            thrown = Body(boxA);
            var boxB = Box("B", new Vector3(0, 0.5f, 0), Vector3.One, tag: "cube");
            Body(boxB);
            a = Log(boxA);
            b = Log(boxB);
            boxA.GameObject.AddComponent<CollisionProbe>().Seen = seen;
            boxB.GameObject.AddComponent<CollisionProbe>().Seen = seen;
        });
        f.Step(5);
        // Stops the cube from tipping forward or sideways, so it slides flat across the gap of 3
        // units between the two faces.
        thrown.Constraints = RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;
        thrown.Velocity = new Vector3(0, 0, 12);
        f.Step(150);

        // Exactly one over all 150 steps: a contact that lasts must not be reported again.
        Assert.Equal(1, a.Count("collision B"));
        Assert.Equal(1, b.Count("collision A"));
        // The last three values describe the other cube: its name, its tag and whether it has a
        // Rigidbody.
        Assert.Contains(("A", "B", "cube", true), seen);
        Assert.Contains(("B", "A", "cube", true), seen);
        Assert.True(b.GetComponent<Rigidbody>()!.Transform.Position.Z > 0.5f, "the struck cube did not move");
    }

    [Fact]
    public void Bodies_rest_on_a_surface_and_collide_when_they_come_within_the_contact_offset()
    {
        using var f = new PhysicsFixture();
        ContactLog a = null!, b = null!;
        Rigidbody left = null!;
        f.Build(() =>
        {
            Ground();
            // 0.015 apart: not touching, but closer than the two contact offsets together.
            var boxA = Box("A", new Vector3(-0.5075f, 0.5f, 0), Vector3.One, tag: "cube");
            left = Body(boxA);
            var boxB = Box("B", new Vector3(0.5075f, 0.5f, 0), Vector3.One, tag: "cube");
            Body(boxB);
            a = Log(boxA);
            b = Log(boxB);
        });
        f.Step(60);
        // A contact offset must not show up as height: the centre stays within 0.003 of half the
        // cube's size.
        Assert.Equal(0.5f, left.Transform.Position.Y, 0.003f);   // on the ground's surface, not sunk into it
        Assert.Equal(1, a.Count("collision B"));
        Assert.Equal(1, b.Count("collision A"));
    }

    /// <summary>
    /// Seen has to be set before the first contact. Both cubes share one list, so it collects both
    /// sides of the same collision.
    /// </summary>
    private sealed class CollisionProbe : Behaviour
    {
        public List<(string, string, string, bool)> Seen = null!;
        protected internal override void OnCollisionEnter(Collision collision) =>
            Seen.Add((Name, collision.GameObject.Name, collision.Collider.Tag, collision.Rigidbody is not null));
    }

    [Fact]
    public void Kinematic_and_static_colliders_make_no_collision_messages()
    {
        using var f = new PhysicsFixture();
        ContactLog log = null!;
        f.Build(() =>
        {
            Ground();
            var k = Box("kinematic", new Vector3(0, 0.5f, 0), Vector3.One);
            Body(k, kinematic: true);
            log = Log(k);
            // Spans x from 0.4 to 1.4 and so overlaps the kinematic box by 0.1. That box also
            // touches the ground, yet neither pair may produce a message.
            Box("wall", new Vector3(0.9f, 0.5f, 0), Vector3.One);
        });
        f.Step(20);
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void An_ignored_pair_does_not_collide_and_a_disabled_collider_is_fallen_through()
    {
        using var f = new PhysicsFixture();
        BoxCollider ground = null!, floor = null!, cube = null!, other = null!;
        f.Build(() =>
        {
            ground = Ground();
            // Spans x from 78 to 82, past the end of the ground at 50, so the other cube has
            // nothing else beneath it once this is disabled.
            floor = Box("floor", new Vector3(80, -0.5f, 0), new Vector3(4, 1, 4));
            cube = Box("cube", new Vector3(0, 2, 0), Vector3.One);
            Body(cube);
            other = Box("other", new Vector3(80, 2, 0), Vector3.One);
            Body(other);
        });
        // The full name is needed because plain Physics means a namespace here.
        Stackfire.Platform.Physics.Physics.IgnoreCollision(cube, ground);
        floor.Enabled = false;
        f.Step(60);
        Assert.True(cube.Transform.Position.Y < -2f, $"cube held at {cube.Transform.Position}");
        Assert.True(other.Transform.Position.Y < -2f, $"other held at {other.Transform.Position}");
        // Asks with the two colliders swapped, so the ignore must hold in either order.
        Assert.True(Stackfire.Platform.Physics.Physics.GetIgnoreCollision(ground, cube));
    }

    [Fact]
    public void A_resting_cube_whose_ground_is_ignored_later_falls_through_it()
    {
        using var f = new PhysicsFixture();
        BoxCollider ground = null!, cube = null!;
        f.Build(() =>
        {
            ground = Ground();
            cube = Box("cube", new Vector3(0, 0.5f, 0), Vector3.One);
            Body(cube);
        });
        f.Step(80);   // asleep on the ground by now
        Assert.InRange(cube.Transform.Position.Y, 0.47f, 0.53f);
        // The pair is already in contact and the cube asleep, so the change must also undo the
        // existing support and set the cube moving.
        Stackfire.Platform.Physics.Physics.IgnoreCollision(cube, ground);
        f.Step(40);
        Assert.True(cube.Transform.Position.Y < -1f, $"cube held at {cube.Transform.Position}");
    }

    [Fact]
    public void A_deactivated_body_leaves_the_world_and_comes_back_at_rest()
    {
        using var f = new PhysicsFixture();
        Rigidbody rb = null!;
        f.Build(() =>
        {
            Ground();
            rb = Body(Box("cube", new Vector3(0, 5, 0), Vector3.One));
        });
        f.Step(20);
        // Makes sure the cube has speed to lose, otherwise the later check for zero velocity would
        // prove nothing.
        Assert.True(rb.Velocity.Y < -1f);
        rb.GameObject.SetActive(false);
        f.Step(20);
        Assert.Equal(1, f.World.SimulatedBodyCount);   // the ground
        // Moved while out of the world; the cube must return at this new place, already at resting
        // height, and not where it was falling.
        rb.Transform.Position = new Vector3(2, 0.5f, 0);
        rb.GameObject.SetActive(true);
        // Read before any step, so the speed must be gone on activation itself.
        Assert.Equal(Vector3.Zero, rb.Velocity);
        f.Step(20);
        Assert.InRange(rb.Transform.Position.Y, 0.47f, 0.53f);
        Assert.InRange(rb.Transform.Position.X, 1.99f, 2.01f);
    }

    [Fact]
    public void Copies_of_a_body_template_simulate_with_the_template_settings()
    {
        using var f = new PhysicsFixture();
        GameObject template = null!;
        f.Build(() =>
        {
            Ground();
            template = GameObject.CreateTemplate("cube");
            var box = template.AddComponent<BoxCollider>();
            box.Size = new Vector3(1, 1, 1);
            var rb = template.AddComponent<Rigidbody>();
            rb.Mass = 2f;
            rb.Constraints = RigidbodyConstraints.FreezePositionX;
        });
        f.Step();
        // Only the ground counts: a template's collider does not enter the world.
        Assert.Equal(1, f.World.ColliderCount);

        var copy = EngineObject.Instantiate(template, new Vector3(0, 3, 0), Quaternion.Identity);
        var body = copy.GetComponent<Rigidbody>()!;
        Assert.Equal(2f, body.Mass);
        // An impulse of 4 on mass 2 gives a speed of 2 along z. The equal push along x must give
        // 0, which shows that the copy took over the frozen axis.
        body.AddForce(new Vector3(4, 0, 4), ForceMode.Impulse);
        f.Step();
        Assert.Equal(0f, body.Velocity.X);
        Assert.InRange(body.Velocity.Z, 1.99f, 2.01f);
        f.Step(100);
        Assert.InRange(copy.Transform.Position.Y, 0.47f, 0.53f);
        // The ground and the copy; the template still stays out.
        Assert.Equal(2, f.World.ColliderCount);
    }
}
