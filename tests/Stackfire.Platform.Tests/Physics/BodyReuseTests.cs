/*
 * Checks the reuse of simulated bodies in three respects: how a reused one behaves, that reuse
 * allocates nothing, and that a parked one does not keep a destroyed object alive. The tests build
 * small scenes through PhysicsFixture, step the world and watch SpareBodyCount, which rises as
 * bodies are parked or reserved and falls as one is taken. Steps must run after a body leaves
 * before its simulated counterpart can be taken again.
 */
using Stackfire.Tests;
using System.Numerics;
using Stackfire.Platform.Physics;
using Stackfire.Platform.Scenes;
using static Stackfire.Platform.Tests.Physics.PhysicsFixture;

namespace Stackfire.Platform.Tests.Physics;

/// <summary>Bodies that arrive after others left (or after room was reserved) take the parked simulated
/// bodies and boxes, and behave as new ones.</summary>
public sealed class BodyReuseTests
{
    [Theory]
    [InlineData("reserved")]
    [InlineData("switched off and on")]
    [InlineData("destroyed, then a new one")]
    public void A_body_on_a_parked_simulated_body_falls_lands_and_collides_like_a_new_one(string how)
    {
        using var f = new PhysicsFixture();
        BoxCollider? first = null;
        f.Build(() =>
        {
            Box("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
            if (how != "reserved")
            {
                // Placed at x = 5, out of the way of the drop at x = 0. In the reserved case there
                // is no such box and the variable stays null.
                first = Box("first", new Vector3(5, 0.5f, 0), Vector3.One);
                Body(first);
            }
        });
        f.Step(5);
        if (how == "reserved") f.World.ReserveBodies(8);
        else if (how == "switched off and on") first!.GameObject.SetActive(false);
        else EngineObject.Destroy(first!.GameObject);
        f.Step(3);   // a parked body waits a couple of steps, until the library has put it to sleep
        Assert.True(f.World.SpareBodyCount > 0);

        BoxCollider box;
        if (how == "switched off and on")
        {
            box = first!;
            // Moved while inactive to the point where the other cases create their box, so one set
            // of checks fits all three.
            box.Transform.SetPositionAndRotation(new Vector3(0, 3, 0), Quaternion.Identity);
            box.GameObject.SetActive(true);
        }
        else
        {
            box = Box("faller", new Vector3(0, 3, 0), new Vector3(1, 1, 1));
            Body(box);
        }
        var log = Log(box);
        int spares = f.World.SpareBodyCount;
        f.Step();
        // One spare fewer proves that the box took a parked body; a newly made one would leave the
        // count as it was.
        Assert.Equal(spares - 1, f.World.SpareBodyCount);
        f.Step(80);
        Assert.True(log.Count("collision ground") == 1, $"{string.Join(",", log.Entries)} at {box.Transform.Position}");
        // The ground's top is at -0.5 + 0.5 = 0, so a box of height 1 rests with its centre at
        // 0.5; the range leaves room for small contact errors.
        Assert.InRange(box.Transform.Position.Y, 0.47f, 0.52f);
        Assert.True(Quaternion.Dot(Quaternion.Identity, box.Transform.Rotation) > 0.9999f, $"turned to {box.Transform.EulerAngles}");
    }

    [Fact]
    public void Bodies_coming_and_going_from_reserved_room_allocate_nothing()
    {
        using var f = new PhysicsFixture();
        var cubes = new List<BoxCollider>();
        f.Build(() =>
        {
            Box("ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
            for (int i = 0; i < 6; i++)
            {
                // Centres at -5, -3, -1, 1, 3 and 5: cubes of size 1 with a gap of 1, so
                // neighbours do not touch.
                var c = Box("cube" + i, new Vector3(i * 2f - 5f, 2f, 0), Vector3.One);
                Body(c);
                c.GameObject.SetActive(false);
                cubes.Add(c);
            }
        });
        f.World.ReserveBodies(16);
        void Cycle(int round)
        {
            var c = cubes[round % cubes.Count];
            c.Transform.SetPositionAndRotation(new Vector3(round % cubes.Count * 2f - 5f, 2f, 0), Quaternion.Identity);
            c.GameObject.SetActive(true);
            f.Step(30);
            // Switches off the cube three places ahead, which is the one switched on three rounds
            // ago. Cube 0 goes on in round 0 and off at the end of round 3, so bodies come and go
            // while others remain.
            cubes[(round + 3) % cubes.Count].GameObject.SetActive(false);
        }
        // Two full passes over the six cubes first, so that what is allocated on first use stays
        // out of the measurement.
        for (int r = 0; r < 12; r++) Cycle(r);
        int round = 12;
        // The counter lives outside the lambda, so the measured rounds carry on from 12 and the on
        // and off pattern is not broken.
        Assert.Equal(0, ThreadAllocation.Of(() => { for (int end = round + 12; round < end; round++) Cycle(round); }));
    }

    // Made in a method of its own, so no local of the test keeps the object.
    private static WeakReference MakeAndDestroy(PhysicsFixture f)
    {
        BoxCollider? made = null;
        f.Build(() =>
        {
            Body(Box("falling", new Vector3(0, 3f, 0), Vector3.One));
            made = Box("below", new Vector3(0, 1.5f, 0), Vector3.One);
            Body(made);
        });
        f.Step(5);
        var go = made!.GameObject;
        // The lambda captured this variable, so clearing it here clears the closure's reference as
        // well.
        made = null;   // the build's closure lets go too
        EngineObject.DestroyImmediate(go);
        return new WeakReference(go);
    }

    [Fact]
    public void A_destroyed_bodys_object_is_let_go_while_its_simulated_body_and_boxes_wait_for_the_next()
    {
        using var f = new PhysicsFixture();
        f.Build(() => Box("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20)));
        var gone = MakeAndDestroy(f);
        f.Step(5);
        // Makes sure a body really is parked; without one the check at the end would not test what
        // a spare holds on to.
        Assert.True(f.World.SpareBodyCount > 0);
        // The second collection picks up what objects with finalizers had kept alive through the
        // first.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        // The spare boxes held their last collider, and through it the object and everything it hung from.
        Assert.False(gone.IsAlive);
    }
}
