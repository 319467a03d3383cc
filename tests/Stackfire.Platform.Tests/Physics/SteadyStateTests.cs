/*
 * Proves that a busy but steady scene makes no managed allocations once warmed up. Shuttles carry
 * triggers through gates while cubes hop onto each other, are put back and fall asleep, and every
 * frame also runs the queries. The same Frame function runs 900 times to let tables grow and 900
 * times under measurement. The final checks on hits and sleeping islands make sure the zero was
 * not earned by an idle scene.
 */
using Stackfire.Tests;
using System.Numerics;
using Stackfire.Platform.Physics;
using Stackfire.Platform.Scenes;
using static Stackfire.Platform.Tests.Physics.PhysicsFixture;
using P = Stackfire.Platform.Physics.Physics;

namespace Stackfire.Platform.Tests.Physics;

public sealed class SteadyStateTests
{
    private sealed class Shuttle : Behaviour
    {
        public float Speed = 43f;
        public int Hits;
        protected internal override void Update()
        {
            var p = Transform.Position;
            p.Z += Speed * GameTime.DeltaTime;
            // Jumping back to the start keeps each bullet passing the gates for the whole run. At
            // 43 units per second a frame moves it about 0.72, so a lap takes some 20 frames.
            if (p.Z > 12f) p.Z = -2f;
            Transform.Position = p;
        }
        protected internal override void OnTriggerEnter(Collider other) => Hits++;
    }

    [Fact]
    public void Steps_with_moving_triggers_hopping_bodies_and_queries_allocate_nothing()
    {
        // A frame of 1/60 s holds about 2.2 of these steps, so frames alternate between two and
        // three of them.
        using var f = new PhysicsFixture(0.0075f);
        var shuttles = new List<Shuttle>();
        var cubes = new List<Rigidbody>();
        int frame = 0;
        f.Build(() =>
        {
            Box("ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
            for (int i = 0; i < 6; i++) Box("gate" + i, new Vector3(i - 3, 1, 2 + i), new Vector3(1, 2, 0.5f), trigger: true);
            for (int i = 0; i < 20; i++)
            {
                var bullet = Box("bullet" + i, new Vector3(i * 0.3f - 3, 1, -2 + i * 0.7f), new Vector3(0.2f, 0.2f, 0.2f), trigger: true);
                shuttles.Add(bullet.GameObject.AddComponent<Shuttle>());
            }
            for (int i = 0; i < 6; i++) cubes.Add(Body(Box("cube" + i, new Vector3(10 + i * 1.5f, 0.5f, 10), Vector3.One)));
        });
        // Both buffers are reused by every query. A new list or array per frame would itself count
        // as allocation.
        var found = new List<Collider>();
        var array = new Collider[8];
        void Frame()
        {
            // Every so often a cube hops onto its neighbour and is put back later: piles form, split and sleep.
            int hop = frame++ % 90;
            // The counter has already advanced here, yet frames 0 and 80 of a cycle still choose
            // the same cube. The index stays below 5, so the sixth cube never hops and is only
            // landed on.
            var jumper = cubes[frame / 90 % 5];
            // The ballistic formula for a flight of 1.3 s: 1.5 sideways, the spacing of the cubes,
            // and 1.05 up, just above the neighbour's top. That gives about 1.15 and 7.18 units
            // per second.
            if (hop == 0) jumper.AddForce(new Vector3(1.5f / 1.3f, (1.05f + 0.5f * 9.81f * 1.3f * 1.3f) / 1.3f, 0), ForceMode.Impulse);
            if (hop == 80)
            {
                // By now 80 frames, or 1.33 s, have passed and the hop is over. The position
                // repeats the formula used in the build, so each cube returns to its own place.
                jumper.Transform.SetPositionAndRotation(new Vector3(10 + frame / 90 % 5 * 1.5f, 0.5f, 10), Quaternion.Identity);
                jumper.Velocity = Vector3.Zero;
            }
            f.Engine.Frame(1f / 60f);
            P.OverlapSphere(new Vector3(0, 1, 5), 4f, found);
            // This runs inside the measured part, so an interpolated message here would allocate
            // on each call and fail the test.
            Assert.True(found.Count > 2);
            P.OverlapCapsule(new Vector3(0, 2, 0), new Vector3(0, 0.5f, 0), 1f, found);
            P.OverlapSphereNonAlloc(new Vector3(12, 0.5f, 10), 3f, array);
            P.Raycast(new Vector3(12, 5, 10), -Vector3.UnitY, out _, 10f);
        }

        for (int i = 0; i < 900; i++) Frame();   // every cube has hopped, tables reach their size
        // The warm-up was ten whole cycles of 90 frames, so measurement starts at the same point
        // of the hop cycle, and each of the five jumpers again hops twice.
        long allocated = ThreadAllocation.Of(() => { for (int i = 0; i < 900; i++) Frame(); });

        Assert.True(shuttles.Sum(s => s.Hits) > 100, "the bullets hit too little to mean anything");
        Assert.True(f.World.IslandsFallenAsleep > 10, "the cubes never fell asleep");
        Assert.Equal(0, allocated);
    }
}
