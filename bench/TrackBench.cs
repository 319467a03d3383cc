using System.Diagnostics;
using System.Numerics;
using Stackfire.Game.Content;
using Stackfire.Game.Flow;
using Stackfire.Game.Guns;
using Stackfire.Game.Save;
using Stackfire.Game.Track;
using Stackfire.Platform.Input;
using Stackfire.Platform.Scenes;
using Stackfire.Platform.Services;
using Stackfire.Platform.Storage;

namespace Stackfire.Bench;

/// <summary>The heaviest moment of a run: eight guns with the penta shot at fire rate 50 running through a dense
/// stretch of gate pairs, spawners, obstacles and figures, all being shot. Times each frame and counts the bytes it
/// allocates once the run is under way; the same run is played once before, so first-run costs of the runtime are
/// not counted.</summary>
internal static class TrackBench
{
    private const int Seed = 1;
    private const float RunSeconds = 20f, WarmSeconds = 2f;

    public static int Run(string[] args)
    {
        bool list = args.Contains("--list");
        if (Play(false, false) is null || Play(list, !args.Contains("--no-events")) is not { } r)
        {
            Console.Error.WriteLine("track bench: the run never started");
            return 1;
        }
        BenchReport.Print("track_frame_ms_median", BenchReport.Quantile(r.FrameMs, 0.5), "ms");
        BenchReport.Print("track_frame_ms_p99", BenchReport.Quantile(r.FrameMs, 0.99), "ms");
        BenchReport.Print("track_alloc_bytes_per_frame", (double)r.Bytes / r.FrameMs.Length, "B");
        BenchReport.Print("track_allocating_frames", r.AllocatingFrames, "frames");
        BenchReport.Print("track_bullets_live_max", r.MaxBullets, "bullets");
        BenchReport.Print("track_bullet_pool", r.PoolSize, "bullets");
        BenchReport.Print("track_shadows_max", r.MaxShadows, "shadows");
        BenchReport.Print("track_colliders_max", r.MaxColliders, "colliders");
        Console.Error.WriteLine($"track bench: {r.FrameMs.Length} frames, {r.Shots} shots, {r.Gates} gates passed");
        return 0;
    }

    private sealed record Result(double[] FrameMs, long Bytes, int AllocatingFrames, int MaxBullets, int Shots, int Gates, int MaxShadows, int MaxColliders, int PoolSize);

    /// <summary>Every 8 units from z 12: a pair of value gates, then a spawner, an obstacle holding one, a figure.</summary>
    public static List<TrackObjectData> DenseTrack()
    {
        var t = new List<TrackObjectData>();
        var types = new[] { GateType.FireRate, GateType.Damage, GateType.FireRange };
        for (int i = 0; i < 24; i++)
        {
            float z = 12f + i * 10f;
            t.Add(new() { Kind = TrackKind.Gate, Z = z, X = -1.6f, GateType = types[i % 3], StartValueRatio = -0.5f, HasWall = i % 4 == 0, WallStartRatio = 2f });
            t.Add(new() { Kind = TrackKind.Gate, Z = z, X = 1.6f, GateType = types[(i + 1) % 3], StartValueRatio = -0.5f });
            t.Add(new() { Kind = TrackKind.CubeSpawner, Z = z + 3f, X = (i % 3 - 1) * 2.5f, IsClosedCube = i % 2 == 0, ClosingStartRatio = 3f });
            t.Add(new() { Kind = TrackKind.Obstacle, Z = z + 6f, X = i % 2 == 0 ? -2.4f : 2.4f, StartRatio = 6f, HasCube = true });
            t.Add(new() { Kind = TrackKind.Man, Z = z + 8f, X = i % 2 == 0 ? 2.4f : -2.4f, StartRatio = 6f, HasCube = i % 3 == 0 });
        }
        t.Add(new() { Kind = TrackKind.FinishLine, Z = 255f });
        return t;
    }

    /// <param name="list">print each measured frame that allocates (frame number, bytes) to stderr</param>
    /// <param name="events">with <paramref name="list"/>, the frame's game events too (their text is counted)</param>
    private static Result? Play(bool list, bool events)
    {
        var store = new MemoryPreferenceStore();
        // Nothing stacked: the level opens in the upgrade section, ready to run.
        ArrayPrefs.SetIntArray(store, "cubeStackedLevelOrderArray", []);
        var finger = new SyntheticInput();
        using var engine = new Engine { InputDriver = finger, App = AppServices.ForTests() };
        GamePrefs.Store = store;
        engine.SeedRandom(Seed);
        var track = DenseTrack();
        engine.Scenes.Register(1, "Level01", scene => LevelScene.Build(scene, new LevelData
        {
            BuildIndex = 1,
            Track = track,
            // The run's offer popups would stand over the track and take the first touch.
            IsOpenDoubleGunOffer = false,
            IsOpenCapacityOffer = false,
            IsOpenInfiniteCubeOffer = false,
        }));
        engine.Scenes.LoadSceneNow(1);
        var clock = new FixedFrameClock();
        void Frames(float seconds)
        {
            for (int i = 0; i < (int)(seconds * 60f); i++) engine.Frame(clock.NextDelta());
        }
        Frames(1.5f);
        var control = GeneralControl.Instance;
        if (control is null || control.sectionType != SectionType.UpgradeSection)
        {
            Console.Error.WriteLine($"track bench: the level is in {control?.sectionType}");
            return null;
        }
        control.RunnerSection();
        Frames(0.6f);
        var run = control.runObject;
        if (run is null || run.guns.Count == 0)
        {
            Console.Error.WriteLine($"track bench: section {control.sectionType}, {run?.guns.Count} guns");
            return null;
        }
        foreach (var g in run.guns)
        {
            g.SetGunProperty(50f, 50f, 60f);
            g.SetShootType(ShootType.pentaShoot);
        }
        run.SetGunCount(8, true);
        Frames(0.1f);
        finger.Press(new Vector2(270f, 300f));
        engine.Frame(clock.NextDelta());
        if (!control.startRun)
        {
            Console.Error.WriteLine("track bench: the first touch did not start the run");
            return null;
        }
        Frames(WarmSeconds);
        int n = (int)(RunSeconds * 60f);
        var ms = new double[n];
        long bytes = 0;
        int allocating = 0, maxBullets = 0, maxShadows = 0, maxColliders = 0;
        var pool = control.objectPooler;
        // With --list, the frame's game events are shown beside its bytes (their text is counted too).
        var seen = new List<string>();
        if (list && events) Stackfire.Game.Core.GameEvents.Sink = seen.Add;
        for (int f = 0; f < n; f++)
        {
            // The finger swerves gently, so the row sweeps across the track.
            finger.MoveTo(new Vector2(270f + 120f * MathF.Sin(f * 0.02f), 300f));
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            engine.Frame(clock.NextDelta());
            ms[f] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            long b = GC.GetAllocatedBytesForCurrentThread() - before;
            bytes += b;
            if (b > 0) allocating++;
            if (b > 0 && list) Console.Error.WriteLine($"frame {f}: {b} B {string.Join(" | ", seen)}");
            seen.Clear();
            maxShadows = Math.Max(maxShadows, engine.Render.Shadows.Count);
            maxColliders = Math.Max(maxColliders, engine.Physics.ColliderCount);
            if (pool is not null) maxBullets = Math.Max(maxBullets, pool.Objects.Count - pool.WaitingCount);
        }
        int shots = run.guns.Sum(g => g.ShotCount);
        int gates = track.Count(o => o.Kind == TrackKind.Gate) - (control.runnerParentObj?.GetComponentsInChildren<Gate>().Count ?? 0);
        return new Result(ms, bytes, allocating, maxBullets, shots, gates, maxShadows, maxColliders, pool?.Objects.Count ?? 0);
    }
}
