/*
 * Measures the physics part of a frame apart from the whole frame, on a scene that must keep
 * moving by itself. Run seeds the random numbers, loads the scene that BenchScene builds, and puts
 * two timer marks around the fixed-step systems. Each frame then goes through Frame, which starts
 * and returns jumping cubes by frame number before the engine advances. Bullets and cubes report
 * their contacts back to the shared BenchScene, and Run prints figures only if those counters show
 * that bullets hit, cubes collided and islands fell asleep.
 */
using System.Diagnostics;
using System.Numerics;
using Stackfire.Platform.Mathematics;
using Stackfire.Platform.Physics;
using Stackfire.Platform.Scenes;

namespace Stackfire.Bench;

/// <summary>Physics cost per frame on a run-section load: 4,000 trigger bullets moved by code against
/// 300 static track triggers, plus 150 dynamic cubes resting on a field. Every quarter second one cube makes the
/// merge jump onto its neighbour and lands on it; a second and a half later code puts it back in its place, so
/// the field keeps waking, colliding and falling asleep. 0.0075 s step, 60 frames per second.</summary>
internal static class PhysicsBench
{
    /// <summary>
    /// A 1/60 s frame holds about 2.2 of these steps, so the number of steps varies from frame to
    /// frame.
    /// </summary>
    private const float FixedStep = 0.0075f;
    private const float FrameTime = 1f / 60f;
    private const int BulletCount = 4_000;
    private const int TrackTriggers = 300;
    private const int Cubes = 150;
    private const float BulletSpeed = 43f, BulletRange = 20f, RunSpeed = 8f;
    private const int WarmupFrames = 900;
    private const int MeasuredFrames = 3_600;
    /// <summary>
    /// In frames: a jump turn comes every 15 (0.25 s).
    /// </summary>
    private const int JumpEvery = 15;
    /// <summary>
    /// 90 frames are 1.5 s, longer than the 1.3 s flight in Jump, so a cube has about 12 frames to
    /// land and collide before it is taken home.
    /// </summary>
    private const int ReturnAfter = 90;

    public static int Run(string[] args)
    {
        using var engine = new Engine();
        // Must come before the scene loads, since Build draws trigger positions and sizes and the
        // bullets' first flights from the random numbers; the fixed seed makes the layout repeat.
        engine.SeedRandom(12345);
        engine.Time.FixedDeltaTime = FixedStep;
        var scene = new BenchScene();
        engine.Scenes.Register(1, "physics bench", _ => scene.Build());
        engine.Scenes.LoadSceneNow(1);

        var world = engine.Physics;
        var timer = new StepTimer();
        // Start goes to the front of the list and Stop to the end, so everything registered
        // between them is timed. A system added after Stop would be left out.
        engine.FixedStepSystems.Insert(0, timer.Start);
        engine.FixedStepSystems.Add(timer.Stop);

        int minAwake = int.MaxValue, maxAwake = 0;
        for (int i = 0; i < WarmupFrames; i++) Frame(engine, scene, i);

        var physics = new double[MeasuredFrames];
        var whole = new double[MeasuredFrames];
        // The counters have been running since the scene loaded, so the values at the end of the
        // warm-up are kept and only the differences are reported.
        long hitsBefore = scene.Hits;
        long sleptBefore = world.IslandsFallenAsleep;
        long touchesBefore = scene.CubeTouches;
        long allocatedBefore = GC.GetTotalAllocatedBytes(true);
        int gcBefore = GC.CollectionCount(0);
        for (int i = 0; i < MeasuredFrames; i++)
        {
            // The marks add up over all fixed steps of a frame, so the sum is cleared before each
            // one; this also drops what the warm-up left.
            timer.Ticks = 0;
            long start = Stopwatch.GetTimestamp();
            // Frame numbers continue from the warm-up because queued returns hold absolute frame
            // numbers; starting again at 0 would leave those cubes waiting far too long.
            Frame(engine, scene, WarmupFrames + i);
            whole[i] = BenchReport.Microseconds(Stopwatch.GetTimestamp() - start) / 1000.0;
            physics[i] = BenchReport.Microseconds(timer.Ticks) / 1000.0;
            // Sampled every tenth frame, so the printed minimum and maximum can miss a peak
            // between two samples.
            if (i % 10 == 0)
            {
                int awake = world.AwakeBodyCount;
                minAwake = Math.Min(minAwake, awake);
                maxAwake = Math.Max(maxAwake, awake);
            }
        }
        long allocated = GC.GetTotalAllocatedBytes(true) - allocatedBefore;
        int collections = GC.CollectionCount(0) - gcBefore;

        long slept = world.IslandsFallenAsleep - sleptBefore;
        long touches = scene.CubeTouches - touchesBefore;
        // The floor and the field add two colliders to the sum, hence a lower bound and not an
        // equality. The other three tests catch a scene that still has its objects but in which
        // nothing happens.
        if (world.ColliderCount < BulletCount + TrackTriggers + Cubes || scene.Hits == hitsBefore || slept == 0 || touches == 0)
        {
            Console.Error.WriteLine($"bench scene fell apart: {world.ColliderCount} colliders, {scene.Hits - hitsBefore} bullet hits, " +
                                    $"{touches} cube collisions, {slept} islands asleep");
            return 1;
        }
        BenchReport.Print("physics_frame_ms_median", BenchReport.Quantile(physics, 0.5), "ms");
        BenchReport.Print("physics_frame_ms_p99", BenchReport.Quantile(physics, 0.99), "ms");
        BenchReport.Print("physics_alloc_bytes_per_frame", (double)allocated / MeasuredFrames, "B");
        BenchReport.Print("physics_whole_frame_ms_median", BenchReport.Quantile(whole, 0.5), "ms");
        BenchReport.Print("physics_bullet_hits_per_frame", (double)(scene.Hits - hitsBefore) / MeasuredFrames, "hits");
        BenchReport.Print("physics_awake_cubes_min", minAwake, "bodies");
        BenchReport.Print("physics_awake_cubes_max", maxAwake, "bodies");
        BenchReport.Print("physics_cube_collisions", touches, "collisions");
        BenchReport.Print("physics_islands_fallen_asleep", slept, "islands");
        BenchReport.Print("physics_gen0_collections", collections, "collections");
        return 0;
    }

    private static void Frame(Engine engine, BenchScene scene, int frame)
    {
        // Both calls come before the engine's frame, so a new impulse or a reset position takes
        // part in that same frame.
        if (frame % JumpEvery == 0) scene.Jump(frame);
        scene.ReturnJumpers(frame);
        engine.Frame(FrameTime);
    }

    /// <summary>Times the physics world: one system runs right before it, one right after.</summary>
    private sealed class StepTimer
    {
        public long Ticks;
        private long started;
        public readonly IFixedStepSystem Start, Stop;

        public StepTimer()
        {
            Start = new Mark(this, true);
            Stop = new Mark(this, false);
        }

        private sealed class Mark(StepTimer timer, bool start) : IFixedStepSystem
        {
            public void Step(float fixedDeltaTime)
            {
                long now = Stopwatch.GetTimestamp();
                // The first mark only notes the time; the second adds the span to Ticks, so
                // several steps in one frame sum up. The pair must run in turn, as started holds a
                // single time.
                if (start) timer.started = now;
                else timer.Ticks += now - timer.started;
            }
        }
    }

    private sealed class BenchScene
    {
        private readonly List<Rigidbody> cubes = new();
        /// <summary>
        /// Runs parallel to cubes: the same index gives a cube's body and its resting place, so
        /// both lists must be filled together.
        /// </summary>
        private readonly List<Vector3> homes = new();
        private readonly Queue<(int frame, int cube)> jumpers = new();
        private int nextJumper;
        public long Hits, CubeTouches;
        public Transform Gun = null!;

        public void Build()
        {
            var layers = Engine.Current.Layers;
            layers.SetName(8, "Bullet");
            layers.SetName(9, "Track");
            layers.SetName(10, "Cube");
            layers.SetName(11, "Ground");
            int bulletLayer = 8, trackLayer = 9, cubeLayer = 10, groundLayer = 11;
            // Bullets never meet each other (their own layer is switched off against itself).
            Stackfire.Platform.Physics.Physics.IgnoreLayerCollision(bulletLayer, bulletLayer);

            var floor = Box("track floor", new Vector3(0, -0.5f, 160), new Vector3(12, 1, 340), false, groundLayer);
            floor.GameObject.Tag = "ground";
            for (int i = 0; i < TrackTriggers; i++)
            {
                // One trigger per unit of z, from 10 to 309, with the three kinds taking turns,
                // 100 of each.
                var pos = new Vector3(GameRandom.Range(-4f, 4f), 1f, 10f + i);
                var size = new Vector3(GameRandom.Range(1f, 2.5f), 2f, GameRandom.Range(0.5f, 1f));
                string kind = i % 3 == 0 ? "gate" : i % 3 == 1 ? "obstacle" : "cubeSpawner";
                Box(kind, pos, size, true, trackLayer).GameObject.Tag = kind;
            }

            // The merge field, away from the track.
            Box("field", new Vector3(70, -0.5f, -15), new Vector3(30, 1, 24), false, groundLayer);
            for (int i = 0; i < Cubes; i++)
            {
                // Ten rows of 15. Cube 16 is column 1 of row 1, at x 60.5 and z -20.5. A spacing
                // of 1.5 leaves half a unit between unit cubes, and y 0.5 sets them exactly on the
                // field's top at 0.
                var pos = new Vector3(59f + (i % 15) * 1.5f, 0.5f, -22f + (i / 15) * 1.5f);
                homes.Add(pos);
                var cube = Box("cube", pos, Vector3.One, false, cubeLayer);
                cube.GameObject.Tag = "cube";
                var rb = cube.GameObject.AddComponent<Rigidbody>();
                // Only turning about Y stays free, which keeps cubes upright and matches the spin
                // given in Jump.
                rb.Constraints = RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;
                cube.GameObject.AddComponent<CubeContacts>().Scene = this;
                cubes.Add(rb);
            }

            // The gun must exist before the bullets, because Launch reads its position; for the
            // same reason each bullet gets its Scene before it is launched.
            Gun = new GameObject("gun").Transform;
            Gun.Position = new Vector3(0, 1, 0);
            Gun.GameObject.AddComponent<GunMover>();
            for (int i = 0; i < BulletCount; i++)
            {
                var bullet = Box("bullet", new Vector3(0, 1, 0), new Vector3(0.2f, 0.2f, 0.4f), true, bulletLayer);
                var b = bullet.GameObject.AddComponent<BenchBullet>();
                b.Scene = this;
                // Spread the first flight over the range so about as many bullets fly at any time.
                b.Launch(GameRandom.Range(0f, BulletRange));
            }
        }

        private static BoxCollider Box(string name, Vector3 position, Vector3 size, bool trigger, int layer)
        {
            var go = new GameObject(name) { Layer = layer };
            go.Transform.Position = position;
            var box = go.AddComponent<BoxCollider>();
            box.Size = size;
            box.IsTrigger = trigger;
            return box;
        }

        /// <summary>The merge jump: a ballistic impulse onto the next cube of the row and a small random spin.</summary>
        public void Jump(int frame)
        {
            int index = nextJumper;
            // 7 shares no factor with 150, so every cube gets its turn before any repeats, 2,250
            // frames later. The step comes before the early return below; otherwise the turn would
            // stick at a row's last cube.
            nextJumper = (nextJumper + 7) % cubes.Count;
            if (index % 15 == 14) return;   // the row's last cube has no neighbour
            var rb = cubes[index];
            var partner = cubes[index + 1];
            jumpers.Enqueue((frame + ReturnAfter, index));
            const float jumpTime = 1.3f;
            var from = rb.Transform.Position;
            // Aims at where the neighbour is now, not at its home, since an earlier landing may
            // have shifted it. 1.05 above its centre is one cube height plus a small gap.
            var to = partner.Transform.Position + new Vector3(0, 1.05f, 0);
            float g = Engine.Current.Physics.Gravity.Y;
            // Solves d = v·t + ½·g·t² for v; only Y has gravity. With a gravity of -9.81, a rise
            // of 1.05 in 1.3 s needs (1.05 + 8.29) / 1.3, about 7.2 upward, and 1.5 sideways needs
            // about 1.15.
            var v = new Vector3((to.X - from.X) / jumpTime, (to.Y - from.Y - 0.5f * g * jumpTime * jumpTime) / jumpTime,
                (to.Z - from.Z) / jumpTime);
            // An impulse changes velocity by its size over the mass, so for a mass of 1 this
            // difference replaces the present velocity with v, whatever the cube was doing.
            rb.AddForce(v - rb.Velocity, ForceMode.Impulse);
            rb.AddTorque(new Vector3(0, GameRandom.Range(-1f, 1f), 0), ForceMode.Impulse);
        }

        public void ReturnJumpers(int frame)
        {
            // Every entry waits the same 90 frames, so the queue is already in due order and
            // looking at its head is enough.
            while (jumpers.Count > 0 && jumpers.Peek().frame <= frame)
            {
                int index = jumpers.Dequeue().cube;
                var rb = cubes[index];
                // Position alone would not do: without clearing both velocities the cube would
                // leave its place again with the speed it had.
                rb.Transform.SetPositionAndRotation(homes[index], Quaternion.Identity);
                rb.Velocity = Vector3.Zero;
                rb.AngularVelocity = Vector3.Zero;
            }
        }
    }

    private sealed class GunMover : Behaviour
    {
        protected override void Update()
        {
            var p = Transform.Position;
            p.Z += RunSpeed * GameTime.DeltaTime;
            // Back to the start before the row of triggers ends at z 309, so bullets always have
            // targets ahead. At speed 8 a lap takes 37.5 s.
            if (p.Z > 300f) p.Z = 0f;
            Transform.Position = p;
        }
    }

    private sealed class BenchBullet : Behaviour
    {
        public BenchScene Scene = null!;
        private Vector3 velocity;
        private float flown;

        public void Launch(float alreadyFlown)
        {
            // A penta shot's spread: five directions within 12° of straight ahead.
            float angle = (GameRandom.Range(0, 5) - 2) * 6f * MathF.PI / 180f;
            // Angle 0 points along +Z, and sine and cosine give a unit direction, so the speed is
            // the same for all five angles.
            velocity = new Vector3(MathF.Sin(angle), 0, MathF.Cos(angle)) * BulletSpeed;
            flown = alreadyFlown;
            var gun = Scene.Gun.Position;
            // Dividing by BulletSpeed gives back the unit direction. A bullet said to have flown 5
            // at angle 0 starts 5 ahead of the gun and has 15 left.
            Transform.Position = gun + velocity / BulletSpeed * alreadyFlown;
            Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle);
        }

        protected override void Update()
        {
            float step = BulletSpeed * GameTime.DeltaTime;
            flown += step;
            // A bullet covers about 0.72 a frame, so it restarts after some 28 frames. That keeps
            // all 4,000 in the air, with roughly 140 switched off and on each frame.
            if (flown >= BulletRange)
            {
                // Back to the pool and out again from the gun, as a gun firing without pause does.
                GameObject.SetActive(false);
                GameObject.SetActive(true);
                Launch(0f);
                return;
            }
            Transform.Position += velocity * GameTime.DeltaTime;
        }

        protected override void OnTriggerEnter(Collider other)
        {
            // Counts only the three track kinds, so touching the floor or a cube adds nothing.
            if (other.CompareTag("gate") || other.CompareTag("obstacle") || other.CompareTag("cubeSpawner")) Scene.Hits++;
        }
    }

    private sealed class CubeContacts : Behaviour
    {
        public BenchScene Scene = null!;

        protected override void OnCollisionEnter(Collision collision)
        {
            // Landing on the field does not count; only cube against cube shows that the jumps
            // reach their neighbours.
            if (collision.GameObject.CompareTag("cube")) Scene.CubeTouches++;
        }
    }
}
