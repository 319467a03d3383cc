using System.Diagnostics;
using Stackfire.Desktop.Hosting;
using Stackfire.Game.Content;
using Stackfire.Game.Track;

namespace Stackfire.Bench;

/// <summary>How the window's frame grows with the track's length: the same run start drawn on tracks of 120, 480
/// and 960 objects at the same spacing, so the view holds the same things and only the rest of the track grows.
/// Needs a display; without one it starts itself again under xvfb-run.</summary>
internal static class TrackScaleBench
{
    private static readonly int[] Sizes = [120, 480, 960];
    private const int WarmupFrames = 60;
    private const int MeasuredFrames = 300;

    public static int Run(string[] args)
    {
        if (DisplayCheck.Problem() is not null) return Xvfb.Rerun("track-scale", args);
        var medians = new double[Sizes.Length];
        for (int s = 0; s < Sizes.Length; s++)
        {
            if (Measure(Sizes[s]) is not { } ms) return 1;
            medians[s] = ms;
            BenchReport.Print($"track_scale_frame_ms_{Sizes[s]}", ms, "ms");
        }
        BenchReport.Print("track_scale_ratio_960_120", medians[^1] / medians[0], "x");
        return 0;
    }

    /// <summary>Gates, spawners, obstacles and figures in turn, one every 2.5 units from z 12, then the finish line.</summary>
    public static List<TrackObjectData> Track(int count)
    {
        var t = new List<TrackObjectData>();
        var types = new[] { GateType.FireRate, GateType.Damage, GateType.FireRange };
        for (int i = 0; i < count; i++)
        {
            float z = 12f + i * 2.5f;
            t.Add((i % 4) switch
            {
                0 => new() { Kind = TrackKind.Gate, Z = z, X = i % 8 == 0 ? -1.6f : 1.6f, GateType = types[i / 4 % 3], StartValueRatio = 0.5f },
                1 => new() { Kind = TrackKind.CubeSpawner, Z = z, X = (i % 3 - 1) * 2.5f, IsClosedCube = i % 2 == 0, ClosingStartRatio = 3f },
                2 => new() { Kind = TrackKind.Obstacle, Z = z, X = i % 8 < 4 ? -2.4f : 2.4f, StartRatio = 6f, HasCube = true },
                _ => new() { Kind = TrackKind.Man, Z = z, X = i % 8 < 4 ? 2.4f : -2.4f, StartRatio = 6f, HasCube = i % 3 == 0 },
            });
        }
        t.Add(new() { Kind = TrackKind.FinishLine, Z = 12f + count * 2.5f + 10f });
        return t;
    }

    private static double? Measure(int count)
    {
        using var run = LateRun.Start(1, Track(count), fireRate: 10f, damage: 3f);
        if (run is null) return null;
        run.Frames(1f);
        run.Engine.Time.VSyncCount = 0;
        using var window = new GameWindow(run.Engine, new WindowConfig { Uncapped = true, OpenAudio = false },
            WindowSettings.Load(null, _ => { }), m => Console.Error.WriteLine("track-scale bench: " + m));
        window.WarmLabels(WindowHost.CubeLabels());
        window.WarmAllLabels();
        var clock = new Stackfire.Platform.Scenes.FixedFrameClock();
        for (var i = 0; i < WarmupFrames; i++) window.Frame(clock.NextDelta());
        var samples = new double[MeasuredFrames];
        for (var i = 0; i < MeasuredFrames; i++)
        {
            var start = Stopwatch.GetTimestamp();
            window.Frame(clock.NextDelta());
            samples[i] = BenchReport.Microseconds(Stopwatch.GetTimestamp() - start) / 1000.0;
        }
        Console.Error.WriteLine($"track-scale bench: {count} objects, {run.Engine.Physics.ColliderCount} colliders, {run.Engine.Render.Renderers.Count} renderers, {run.BulletsLive} bullets, run ended {run.Control.runObject?.isRunEnded}");
        return BenchReport.Quantile(samples, 0.5);
    }
}
