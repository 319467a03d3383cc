using System.Collections;
using System.Diagnostics;
using System.Numerics;
using Stackfire.Platform.Routines;
using Stackfire.Platform.Scenes;
using Stackfire.Platform.Tweens;

namespace Stackfire.Bench;

/// <summary>Frame cost of the engine layer alone: many every-frame components, routines and tweens,
/// headless with fixed 1/60 s frames.</summary>
internal static class CoreBench
{
    private const int Updaters = 10_000;
    private const int Routines = 2_000;
    private const int Tweens = 2_000;
    private const int WarmupFrames = 300;
    private const int MeasuredFrames = 600;

    public static int Run(string[] args)
    {
        using var engine = new Engine();
        var clock = new FixedFrameClock();
        Build();

        for (int i = 0; i < WarmupFrames; i++) engine.Frame(clock.NextDelta());

        var samples = new double[MeasuredFrames];
        long allocatedBefore = GC.GetTotalAllocatedBytes(true);
        for (int i = 0; i < MeasuredFrames; i++)
        {
            long start = Stopwatch.GetTimestamp();
            engine.Frame(clock.NextDelta());
            samples[i] = BenchReport.Microseconds(Stopwatch.GetTimestamp() - start) / 1000.0;
        }
        long allocated = GC.GetTotalAllocatedBytes(true) - allocatedBefore;

        if (engine.Tweens.Count != Tweens || engine.Routines.Count != Routines)
        {
            Console.Error.WriteLine($"bench scene fell apart: {engine.Tweens.Count} tweens, {engine.Routines.Count} routines");
            return 1;
        }
        BenchReport.Print("core_frame_ms_median", BenchReport.Quantile(samples, 0.5), "ms");
        BenchReport.Print("core_frame_ms_p99", BenchReport.Quantile(samples, 0.99), "ms");
        BenchReport.Print("core_alloc_bytes_per_frame", (double)allocated / MeasuredFrames, "B");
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
            for (int k = 0; k < 10; k++) host.StartCoroutine(k % 2 == 0 ? host.EveryFrame() : host.EveryTenth());
        }

        // Tweens: half long moves, half short scale pulses that restart themselves on completion.
        for (int i = 0; i < Tweens / 2; i++)
        {
            var mover = new GameObject("Mover" + i).Transform;
            mover.DOLocalMove(new Vector3(i, 10, 0), 10_000f).SetEase(Ease.Linear);
            new GameObject("Pulser" + i).AddComponent<Pulser>().Pulse();
        }
    }

    private sealed class Spinner : Behaviour
    {
        private float angle;

        protected override void Update() => angle += 90f * GameTime.DeltaTime;
    }

    private sealed class RoutineHost : Behaviour
    {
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
            pulse ??= Pulse;
            up = !up;
            Transform.DOScale(up ? 1.25f : 1f, 0.25f).SetEase(Ease.OutBack).OnComplete(pulse);
        }
    }
}
