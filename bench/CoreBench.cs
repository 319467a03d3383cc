/*
 * Times whole engine frames over a scene built in code, then times a lone pool take on a second,
 * larger pool. Run builds the scene, lets the warm-up frames pass, measures, and checks that the
 * scene still carries its load before printing, so a run that lost tweens or routines, or found
 * the gun's pool empty, ends with exit code 1 and no figures. The behaviours at the bottom are
 * that load: once started they keep themselves going, and Run only advances frames.
 */
using System.Collections;
using System.Diagnostics;
using System.Numerics;
using Stackfire.Platform.Pooling;
using Stackfire.Platform.Routines;
using Stackfire.Platform.Scenes;
using Stackfire.Platform.Tweens;

namespace Stackfire.Bench;

/// <summary>Frame cost of the engine layer alone: many every-frame components, routines and tweens, and a gun
/// taking bullets from a pool, headless with fixed 1/60 s frames.</summary>
internal static class CoreBench
{
    private const int Updaters = 10_000;
    private const int Routines = 2_000;
    private const int Tweens = 2_000;
    // A gun's worth of bullets: 240 taken a frame (14,400 a second), each back in the pool 15 frames later.
    private const int PoolSize = 4_096;
    /// <summary>
    /// At most 240 × 15 = 3,600 bullets are out at once. Keep that product within PoolSize, or the
    /// gun misses and the run fails.
    /// </summary>
    private const int ShotsPerFrame = 240;
    private const int FlightFrames = 15;
    /// <summary>
    /// 300 frames are 5 s of game time: the gun's 15-frame cycle is full and each 0.25 s pulse has
    /// restarted many times before measuring begins.
    /// </summary>
    private const int WarmupFrames = 300;
    private const int MeasuredFrames = 600;

    public static int Run(string[] args)
    {
        using var engine = new Engine();
        var clock = new FixedFrameClock();
        Build();
        var gun = BuildGun();

        for (int i = 0; i < WarmupFrames; i++) engine.Frame(clock.NextDelta());

        // Created before the first allocation reading, so the array itself is not charged to the
        // frames.
        var samples = new double[MeasuredFrames];
        long allocatedBefore = GC.GetTotalAllocatedBytes(true);
        for (int i = 0; i < MeasuredFrames; i++)
        {
            long start = Stopwatch.GetTimestamp();
            engine.Frame(clock.NextDelta());
            samples[i] = BenchReport.Microseconds(Stopwatch.GetTimestamp() - start) / 1000.0;
        }
        long allocated = GC.GetTotalAllocatedBytes(true) - allocatedBefore;

        // Nothing in the scene is meant to end, so both counts must still equal the constants; any
        // other count means the frames carried a different load than the figures claim.
        if (engine.Tweens.Count != Tweens || engine.Routines.Count != Routines)
        {
            Console.Error.WriteLine($"bench scene fell apart: {engine.Tweens.Count} tweens, {engine.Routines.Count} routines");
            return 1;
        }
        if (gun.Misses > 0)
        {
            Console.Error.WriteLine($"bench gun found its pool empty {gun.Misses} times");
            return 1;
        }
        // Runs after the allocation count is closed, because building 8,192 more objects would
        // otherwise be charged to the frames.
        double takeNs = PoolTakeNanoseconds();
        BenchReport.Print("core_frame_ms_median", BenchReport.Quantile(samples, 0.5), "ms");
        BenchReport.Print("core_frame_ms_p99", BenchReport.Quantile(samples, 0.99), "ms");
        BenchReport.Print("core_alloc_bytes_per_frame", (double)allocated / MeasuredFrames, "B");
        BenchReport.Print("core_pool_take_ns", takeNs, "ns");
        return 0;
    }

    private static void Build()
    {
        // Every-frame components, ten to an object.
        for (int i = 0; i < Updaters / 10; i++)
        {
            var go = new GameObject("Updater" + i);
            for (int k = 0; k < 10; k++) go.AddComponent<Spinner>();
        }

        // Routines: half wait a frame at a time, half wait a cached timed wait; ten to a host.
        for (int i = 0; i < Routines / 10; i++)
        {
            var host = new GameObject("RoutineHost" + i).AddComponent<RoutineHost>();
            // Even k waits a frame and odd k waits the timed wait, five of each per host, which
            // makes 1,000 of each kind.
            for (int k = 0; k < 10; k++) host.StartCoroutine(k % 2 == 0 ? host.EveryFrame() : host.EveryTenth());
        }

        // Tweens: half long moves, half short scale pulses that restart themselves on completion.
        for (int i = 0; i < Tweens / 2; i++)
        {
            var mover = new GameObject("Mover" + i).Transform;
            // 10,000 s far outlasts the 900 frames (15 s) of the run, so these tweens stay live
            // and the count checked in Run holds.
            mover.DOLocalMove(new Vector3(i, 10, 0), 10_000f).SetEase(Ease.Linear);
            new GameObject("Pulser" + i).AddComponent<Pulser>().Pulse();
        }
    }

    private static Gun BuildGun()
    {
        var bullet = GameObject.CreateTemplate("Bullet");
        var holder = new GameObject("BulletPool");
        // The holder is off while the pool gets its template and size, so the pool first becomes
        // active with its settings complete.
        holder.SetActive(false);
        var pool = holder.AddComponent<ObjectPool>();
        pool.Template = bullet;
        pool.Size = PoolSize;
        pool.CanGrow = false;
        holder.SetActive(true);
        var gun = new GameObject("Gun").AddComponent<Gun>();
        gun.Pool = pool;
        return gun;
    }

    /// <summary>One take, switch-on and return from a pool of 8,192 copies with all but one out, in nanoseconds.</summary>
    private static double PoolTakeNanoseconds()
    {
        const int size = 8_192, takes = 200_000;
        var holder = new GameObject("BigPool");
        holder.SetActive(false);
        var pool = holder.AddComponent<ObjectPool>();
        pool.Template = GameObject.CreateTemplate("Bullet");
        pool.Size = size;
        pool.CanGrow = false;
        holder.SetActive(true);
        // Leaves one of the 8,192 copies free. Each timed pass takes a copy and returns it, so
        // every pass starts from the same nearly empty pool.
        for (int i = 0; i < size - 1; i++) pool.GetPooledObject()!.SetActive(true);
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < takes; i++)
        {
            var o = pool.GetPooledObject()!;
            o.SetActive(true);
            ObjectPool.Return(o);
        }
        // Microseconds × 1,000 are nanoseconds; dividing by the passes gives the cost of one take,
        // switch-on and return together.
        return BenchReport.Microseconds(Stopwatch.GetTimestamp() - start) * 1000.0 / takes;
    }

    private sealed class Gun : Behaviour
    {
        public ObjectPool? Pool;
        public int Misses;
        /// <summary>
        /// A ring with one slot per shot in flight. next comes back to a slot after 3,600 shots,
        /// exactly 15 frames later, so no bullet needs a timer of its own.
        /// </summary>
        private readonly GameObject?[] flying = new GameObject?[ShotsPerFrame * FlightFrames];
        private int next;

        protected override void Update()
        {
            for (int i = 0; i < ShotsPerFrame; i++)
            {
                // The bullet shot 15 frames ago has flown its range.
                if (flying[next] is { } old) ObjectPool.Return(old);
                var b = Pool!.GetPooledObject();
                if (b is null) Misses++;
                else b.SetActive(true);
                // A miss stores null, so the slot does not keep a bullet that has already been
                // returned, and the next visit skips it.
                flying[next] = b;
                next = (next + 1) % flying.Length;
            }
        }
    }

    private sealed class Spinner : Behaviour
    {
        private float angle;

        protected override void Update() => angle += 90f * GameTime.DeltaTime;
    }

    private sealed class RoutineHost : Behaviour
    {
        /// <summary>
        /// One shared instance for all hosts, so yielding it allocates nothing per wait.
        /// </summary>
        private static readonly WaitForSeconds tenth = new(0.1f);
        private int ticks;

        public IEnumerator EveryFrame()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }

        public IEnumerator EveryTenth()
        {
            while (true)
            {
                ticks++;
                yield return tenth;
            }
        }
    }

    private sealed class Pulser : Behaviour
    {
        private Action? pulse;
        private bool up;

        public void Pulse()
        {
            // The delegate is made once and kept; passing the method itself to OnComplete would
            // create a new delegate at each restart and show up in the allocation figure.
            pulse ??= Pulse;
            // Flips the target each time: the first pulse grows to 1.25, the next shrinks to 1,
            // and so on, so each tween has a real change to animate.
            up = !up;
            Transform.DOScale(up ? 1.25f : 1f, 0.25f).SetEase(Ease.OutBack).OnComplete(pulse);
        }
    }
}
