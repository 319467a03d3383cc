using System.Diagnostics;
using Stackfire.Game.Boot;
using Stackfire.Game.Flow;
using Stackfire.Game.Save;
using Stackfire.Platform.Scenes;
using Stackfire.Platform.Services;
using Stackfire.Platform.Storage;
using Stackfire.Game.Core;

namespace Stackfire.Bench;

/// <summary>The real game, headless, played by the built-in player from a seeded start with a full stack, so
/// cubes are thrown and merged for half the minute, then dragged onto the fields, and the gun runs and fires. Counts the bytes
/// each frame allocates once the level has loaded. The same run is played once before, so what the runtime
/// makes when code runs for the first time (about 50 kB at the first merge) is not counted as the game's.</summary>
internal static class GameBench
{
    private const int Seed = 1;
    private const float Seconds = 60f;
    private const int StackedCubes = 24;
    // The frames right after the level scene opens build its first cubes and panels: not steady yet.
    private const int SettleFrames = 30;

    public static int Run(string[] args)
    {
        bool list = args.Contains("--list");
        if (Play(false) is null || Play(list) is not { } r)
        {
            Console.Error.WriteLine("game bench: the level never loaded");
            return 1;
        }
        int steady = r.MergeFrames + r.UpgradeFrames + r.RunFrames;
        BenchReport.Print("game_alloc_bytes_per_frame", (double)(r.MergeBytes + r.UpgradeBytes + r.RunBytes) / steady, "B");
        BenchReport.Print("game_merge_alloc_bytes_per_frame", (double)r.MergeBytes / r.MergeFrames, "B");
        BenchReport.Print("game_upgrade_alloc_bytes_per_frame", r.UpgradeFrames == 0 ? 0 : (double)r.UpgradeBytes / r.UpgradeFrames, "B");
        BenchReport.Print("game_run_alloc_bytes_per_frame", r.RunFrames == 0 ? 0 : (double)r.RunBytes / r.RunFrames, "B");
        BenchReport.Print("game_run_shots", r.Shots, "shots");
        BenchReport.Print("game_steady_frames", steady, "frames");
        BenchReport.Print("game_allocating_frames", r.AllocatingFrames, "frames");
        BenchReport.Print("game_worst_frame_alloc_bytes", r.WorstBytes, "B");
        BenchReport.Print("game_frame_ms_mean", r.FrameMs, "ms");
        Console.Error.WriteLine($"game bench: {r.MergeFrames} merge-section frames, {r.UpgradeFrames} upgrade, {r.RunFrames} run; worst frame {r.WorstFrame}");
        return 0;
    }

    private sealed record Result(long MergeBytes, int MergeFrames, long UpgradeBytes, int UpgradeFrames, long RunBytes, int RunFrames,
        int Shots, int AllocatingFrames, long WorstBytes, int WorstFrame, double FrameMs);

    /// <param name="list">print each steady frame that allocates (frame number, bytes, section) to stderr</param>
    private static Result? Play(bool list)
    {
        var store = new MemoryPreferenceStore();
        var stack = new int[StackedCubes];
        for (int i = 0; i < stack.Length; i++) stack[i] = 1 + i % 3 / 2;
        ArrayPrefs.SetIntArray(store, "cubeStackedLevelOrderArray", stack);

        using var engine = new Engine();
        bool levelLoaded = false;
        engine.Scenes.SceneLoaded += s => levelLoaded |= s.BuildIndex > 0;
        var options = new LaunchOptions { Autoplay = true, BuiltInPlayer = Stackfire.Autoplay.BuiltInPlayer.Create, Headless = true, Seed = Seed };
        GameBootstrap.Install(engine, options, store,
            new AppServices(GameIdentity.ApplicationIdentifier,
                reachability: new FixedReachability(NetworkReachability.ReachableViaLocalAreaNetwork),
                addressOpener: new RecordingAddressOpener()));
        try
        {
            var clock = new FixedFrameClock();
            int total = (int)(Seconds * 60f), settle = 0;
            long merge = 0, upgrade = 0, run = 0, worst = 0;
            int mergeFrames = 0, upgradeFrames = 0, runFrames = 0, allocating = 0, worstFrame = 0;
            var timer = Stopwatch.StartNew();
            for (int f = 0; f < total; f++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                engine.Frame(clock.NextDelta());
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                if (!levelLoaded || ++settle <= SettleFrames) continue;
                if (bytes > 0) allocating++;
                if (bytes > 0 && list) Console.Error.WriteLine($"frame {f}: {bytes} B ({GeneralControl.Instance?.sectionType})");
                if (bytes > worst) (worst, worstFrame) = (bytes, f);
                switch (GeneralControl.Instance?.sectionType)
                {
                    case SectionType.MergeSection: merge += bytes; mergeFrames++; break;
                    case SectionType.RunSection: run += bytes; runFrames++; break;
                    default: upgrade += bytes; upgradeFrames++; break;
                }
            }
            timer.Stop();
            int shots = 0;
            if (Stackfire.Game.Track.RunObject.Instance is { } runner) foreach (var g in runner.guns) shots += g.ShotCount;
            return mergeFrames == 0 ? null
                : new Result(merge, mergeFrames, upgrade, upgradeFrames, run, runFrames, shots, allocating, worst, worstFrame, timer.Elapsed.TotalMilliseconds / total);
        }
        finally
        {
            GameBootstrap.Shutdown(engine);
        }
    }
}
