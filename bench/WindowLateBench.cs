using System.Diagnostics;
using Stackfire.Desktop.Hosting;
using Stackfire.Game.Content;
using Stackfire.Platform.Rendering;

namespace Stackfire.Bench;

/// <summary>The late game in the real window: level 34's run with eight guns on the penta shot, played headless to
/// its final row of multiplier obstacles and chests, then drawn frame by frame at 540 × 960 while the row is shot at
/// (about 700 bullets in flight, 500 colliders). Needs a display; without one it starts itself again under xvfb-run.</summary>
internal static class WindowLateBench
{
    private const int Level = 34;
    private const int WarmupFrames = 60;
    private const float FireRate = 11f;
    /// <summary>The screenshot's frame: while the row is still standing and the guns fire their hardest.</summary>
    private const int ShotFrame = 20;
    private static readonly int MeasuredFrames = Environment.GetEnvironmentVariable("STACKFIRE_ALLOC_TYPES") == "1" ? 3000 : 600;

    public static int Run(string[] args)
    {
        if (DisplayCheck.Problem() is not null) return Xvfb.Rerun("window-late", args);
        string? shot = args.SkipWhile(a => a != "--screenshot").Skip(1).FirstOrDefault();

        var data = LevelFile.Load(LevelFile.DefaultDirectory, Level);
        var finish = data.Track.Last(o => o.Kind == TrackKind.FinishLine).Z;
        using var run = Reach(data.Track, finish);
        if (run is null) return 1;
        var engine = run.Engine;
        engine.Time.VSyncCount = 0;
        var settings = WindowSettings.Load(null, _ => { });
        var window = new GameWindow(engine, new WindowConfig { Uncapped = true, OpenAudio = false }, settings,
            m => Console.Error.WriteLine("window-late bench: " + m));
        window.WarmLabels(WindowHost.CubeLabels());
        window.WarmAllLabels();

        var clock = new Stackfire.Platform.Scenes.FixedFrameClock();
        for (var i = 0; i < WarmupFrames; i++) window.Frame(clock.NextDelta());

        var sampler = AllocationSampler.StartIfAsked();
        var samples = new double[MeasuredFrames];
        int maxBullets = 0, maxColliders = 0, maxRenderers = 0, maxShadows = 0;
        var rebuildsBefore = engine.Physics.QueryIndexRebuilds;
        var frameBytes = new long[MeasuredFrames];
        Func<bool> isLast = static () => true;   // made here: a lambda's delegate is made at its first use
        var total = Stopwatch.StartNew();
        for (var i = 0; i < MeasuredFrames; i++)
        {
            var start = Stopwatch.GetTimestamp();
            var bytesBefore = GC.GetAllocatedBytesForCurrentThread();
            window.Frame(clock.NextDelta(), finalScreenshot: i == ShotFrame ? shot : null, isLast: isLast);
            frameBytes[i] = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
            samples[i] = BenchReport.Microseconds(Stopwatch.GetTimestamp() - start) / 1000.0;
            maxBullets = Math.Max(maxBullets, run.BulletsLive);
            maxColliders = Math.Max(maxColliders, engine.Physics.ColliderCount);
            maxRenderers = Math.Max(maxRenderers, engine.Render.Renderers.Count);
            maxShadows = Math.Max(maxShadows, engine.Render.Shadows.Count);
        }
        total.Stop();
        // The window's frames only, not the bench's own counting between them.
        var allocated = frameBytes.Sum();
        // Only the window's frames: the headless replay below builds the level again.
        sampler?.Report();
        sampler?.Dispose();
        var drawCalls = window.Scene.DrawCalls;
        var rebuilds = engine.Physics.QueryIndexRebuilds - rebuildsBefore;
        var renderer = window.Renderer;
        window.Dispose();
        // The game's own share of those frames: the same run played again headless to the same moment (the seed
        // repeats it), then the same frames without a window.
        if (Reach(data.Track, finish) is not { } again) return 1;
        using var _ = again;
        for (var i = 0; i < WarmupFrames; i++) again.Frame();
        var logic = new double[MeasuredFrames];
        var gameBytesBefore = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < logic.Length; i++)
        {
            var start = Stopwatch.GetTimestamp();
            again.Frame();
            logic[i] = BenchReport.Microseconds(Stopwatch.GetTimestamp() - start) / 1000.0;
        }
        var gameBytes = GC.GetAllocatedBytesForCurrentThread() - gameBytesBefore;

        BenchReport.Print("window_late_fps", MeasuredFrames / total.Elapsed.TotalSeconds, "fps");
        BenchReport.Print("window_late_frame_ms_median", BenchReport.Quantile(samples, 0.5), "ms");
        BenchReport.Print("window_late_frame_ms_p99", BenchReport.Quantile(samples, 0.99), "ms");
        BenchReport.Print("window_late_alloc_bytes_per_frame", (double)allocated / MeasuredFrames, "B");
        // Frames that allocate at all, and the bytes of the last half (past the row's first peak).
        BenchReport.Print("window_late_allocating_frames", frameBytes.Count(b => b > 0), "frames");
        BenchReport.Print("window_late_alloc_bytes_per_frame_second_half", frameBytes.Skip(MeasuredFrames / 2).Sum() / (double)(MeasuredFrames - MeasuredFrames / 2), "B");
        if (args.Contains("--list"))
            for (var i = 0; i < MeasuredFrames; i++)
                if (frameBytes[i] > 0) Console.Error.WriteLine($"window-late bench: frame {i} allocated {frameBytes[i]} B");
        BenchReport.Print("window_late_game_ms_median", BenchReport.Quantile(logic, 0.5), "ms");
        BenchReport.Print("window_late_game_alloc_bytes_per_frame", (double)gameBytes / logic.Length, "B");
        BenchReport.Print("window_late_draw_calls", drawCalls, "calls");
        BenchReport.Print("window_late_bullets_max", maxBullets, "bullets");
        BenchReport.Print("window_late_colliders_max", maxColliders, "colliders");
        BenchReport.Print("window_late_renderers_max", maxRenderers, "renderers");
        BenchReport.Print("window_late_shadows_max", maxShadows, "shadows");
        BenchReport.Print("window_late_ray_index_rebuilds_per_frame", (double)rebuilds / MeasuredFrames, "rebuilds");
        Console.Error.WriteLine($"window-late bench: section {run.Control.sectionType}, run ended {run.Control.runObject?.isRunEnded}, OpenGL renderer {renderer}");
        return 0;
    }

    /// <summary>The run played headless to its final row, shot at as hard as in a late level: about 700 bullets in flight.</summary>
    private static LateRun? Reach(IReadOnlyList<TrackObjectData> track, float finish)
    {
        var run = LateRun.Start(Level, track, fireRate: FireRate, damage: 3f);
        if (run is null) return null;
        if (!run.PlayUntilZ(finish + 8f, 120f))
        {
            Console.Error.WriteLine("window-late bench: the run never reached the final row");
            run.Dispose();
            return null;
        }
        run.Arm(FireRate, 3f);
        run.Frames(2f);
        return run;
    }
}
