/*
 * Guards the dependence of the physics layer on private parts of Jitter2 and on its sub-step rule.
 * SimulationCapacity finds private fields by name and type. The tests check that its table of them
 * is complete, that sizing a live world really enlarges the pools, and that a missing member is
 * named and logged. Pool sizes are read back by reflection through Field, so those checks break as
 * well if a field is renamed. The last test runs a scene through PhysicsFixture, at step lengths
 * on both sides of a sixtieth of a second.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Stackfire.Platform.Physics;
using Stackfire.Platform.Services;
using static Stackfire.Platform.Tests.Physics.PhysicsFixture;

namespace Stackfire.Platform.Tests.Physics;

/// <summary>What the physics layer takes from Jitter2 beyond its public surface, and how it steps it.</summary>
public sealed class JitterBoundaryTests
{
    // A package upgrade that renames, retypes or drops one of these fails here, by name, instead of
    // quietly switching the sizing off and bringing back garbage in piles.
    [Fact]
    public void Every_private_member_the_sizing_reaches_exists_with_its_type()
    {
        Assert.True(SimulationCapacity.Missing.Count == 0,
            "Jitter2 moved members the physics layer sizes up front: " + string.Join(", ", SimulationCapacity.Missing)
            + ". Find their new names and update SimulationCapacity.Fields and its accessors.");
        Assert.True(SimulationCapacity.IsOn);
    }

    /// <summary>
    /// Calls Prepare as bodies are added to a bare Jitter2 world, with no engine around it. The log
    /// has to stay empty, because a failing accessor would show up there.
    /// </summary>
    [Fact]
    public void Sizing_a_real_world_reaches_every_accessor_and_leaves_room_for_every_body()
    {
        var world = new World();
        // Prepare keeps its current capacity in this variable through ref, so the same one must be
        // handed to each call for this world.
        int sized = 0;
        var bodies = new List<Jitter2.Dynamics.RigidBody>();
        using (var log = DevLog.Capture())
        {
            for (int i = 0; i < 40; i++)
            {
                var body = world.CreateRigidBody();
                body.AddShape(new BoxShape(1f));
                bodies.Add(body);
                SimulationCapacity.Prepare(world, body, i + 1, ref sized);
            }
            Assert.Empty(log.Lines);
        }
        Assert.Equal(64, sized);   // switched off would be −1
        // Islands in use have left the pool, so spare and active ones are added together before
        // comparing with the 40 bodies plus a margin of 4.
        var pool = (ICollection)Field(world, "islandPool");
        Assert.True(pool.Count + world.Islands.Count >= 44, $"{pool.Count} spare islands");
        // EnsureCapacity(0) asks for no growth and returns the present capacity, which makes it a
        // harmless way to read the room in a HashSet.
        var contacts = (HashSet<Jitter2.Dynamics.Arbiter>)Field(bodies[0], "InternalContacts");
        Assert.True(contacts.EnsureCapacity(0) >= 16);
        // The floor is 8 records for each of the 64 bodies sized for, 512 in all, not for the 40
        // that exist.
        var arbiters = (ICollection)Field(world, "arbiterPool");
        Assert.True(arbiters.Count >= 8 * 64, $"{arbiters.Count} spare contact records");
        world.Dispose();
    }

    [Fact]
    public void A_member_that_moved_is_named_and_the_switch_off_is_logged()
    {
        // The first entry is right and must not be reported. The others fail on name, on field
        // type and on declaring type. The retyped one is reported under its unchanged name, and
        // the result keeps the order of the input.
        var missing = SimulationCapacity.MissingOf(
        [
            new("Jitter2.World", "islandPool", typeof(Stack<Island>)),
            new("Jitter2.World", "islandPoolRenamed", typeof(Stack<Island>)),
            new("Jitter2.World", "islandPool", typeof(List<Island>)),
            new("Jitter2.NoSuchType", "x", typeof(int), IsStatic: true),
        ]);
        Assert.Equal(["Jitter2.World.islandPoolRenamed", "Jitter2.World.islandPool", "Jitter2.NoSuchType.x"], missing);

        using var log = DevLog.Capture();
        SimulationCapacity.ReportIfOff([]);
        Assert.Empty(log.Lines);
        SimulationCapacity.ReportIfOff(missing);
        var line = Assert.Single(log.Lines);
        Assert.Contains("Jitter2.World.islandPoolRenamed", line);
        Assert.Contains("may allocate", line);
    }

    /// <summary>
    /// The count is the step times 60, rounded up: 0.02 s gives 1.2 and so 2, while 0.0075 s gives
    /// 0.45 and so 1. Exact multiples such as 0.05 s must stay at 3 although their float value lies
    /// slightly above.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 1)]
    [InlineData(0.0075f, 1)]
    [InlineData(0.02f, 2)]
    [InlineData(0.025f, 2)]
    [InlineData(1f / 30f, 2)]
    [InlineData(0.05f, 3)]
    [InlineData(0.1f, 6)]
    public void Each_internal_step_is_at_most_a_sixtieth_of_a_second(float step, int substeps)
    {
        Assert.Equal(substeps, PhysicsWorld.SubstepsFor(step));
        using var f = new PhysicsFixture(step);
        Rigidbody rb = null!;
        f.Build(() => rb = Body(Box("cube", new Vector3(0, 10, 0), Vector3.One)));
        f.Step();
        Assert.Equal(substeps, f.World.SubstepCount);
        // Gravity is split over the sub-steps, so one step still gives the whole velocity change.
        Assert.Equal(-9.81f * step, rb.Velocity.Y, 3);
    }

    /// <summary>
    /// Looks only at the runtime type of the owner for a non-public instance field. A wrong name
    /// gives a null reference failure here, not a readable assertion.
    /// </summary>
    private static object Field(object owner, string name) =>
        owner.GetType().GetField(name, BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(owner)!;
}
