/*
 * Runs the same script of 60 frames on two threads, each with an engine set up from its number n,
 * then compares what each thread read back. Run configures, steps and reads its engine on its own
 * thread and returns the results as a Seen record; the test thread only starts, joins and asserts.
 * The barrier keeps the two loops in step, so that state leaking from one engine to the other has
 * a chance to show.
 */
using System.Numerics;
using Stackfire.Platform.Mathematics;
using Stackfire.Platform.Physics;
using Stackfire.Platform.Scenes;

namespace Stackfire.Platform.Tests.Core;

/// <summary>Each engine owns its services: two engines running at once on two threads never see each other's.</summary>
public sealed class EngineServicesTests
{
    private sealed record Seen(string Layer, int LineWidth, List<string> Shots, float Fallen, float Draw, bool Sound);

    /// <summary>
    /// Both threads must signal equally often, once before the loop and once per frame, or one of
    /// them waits forever.
    /// </summary>
    private static Seen Run(int n, Barrier together)
    {
        using var engine = new Engine(new HostSettings { SoundOn = n == 1, ScreenWidth = 100 * n });
        engine.Layers.SetName(9, "lane" + n);
        engine.Text.Measure = (text, size, _) => text.Length * size * n;
        engine.Capture.Enabled = true;
        engine.Physics.Gravity = new Vector3(0, -10f * n, 0);
        engine.SeedRandom(42);
        var body = new GameObject("Box").AddComponent<Rigidbody>();
        body.GameObject.AddComponent<BoxCollider>();
        together.SignalAndWait();
        float draw = 0f;
        for (int i = 0; i < 60; i++)
        {
            engine.Capture.RequestInFolder("ignored");   // no folder: nothing queued
            if (i % 20 == 0) engine.Capture.Request($"shot{n}-{i}.png");
            // This static call, like LayerToName below, names no engine, so it must find the one
            // that belongs to the calling thread.
            draw += GameRandom.Value;
            engine.Frame(1f / 60f);
            together.SignalAndWait();   // the two frames interleave step by step
        }
        var shots = new List<string>();
        while (engine.Capture.TryTake(out var p)) shots.Add(p);
        return new Seen(LayerMask.LayerToName(9), (int)engine.Text.Measure("ab", 10, false), shots,
            body.Transform.Position.Y, draw, engine.Host.SoundOn);
    }

    [Fact]
    public void Two_engines_on_two_threads_keep_their_layers_text_capture_physics_random_and_host()
    {
        // Indexed by n, so slot 0 stays empty; each thread writes its own slot, and both are
        // joined before any read.
        var seen = new Seen[3];
        using var together = new Barrier(2);
        var threads = new[] { new Thread(() => seen[1] = Run(1, together)), new Thread(() => seen[2] = Run(2, together)) };
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();

        Assert.Equal("lane1", seen[1].Layer);
        Assert.Equal("lane2", seen[2].Layer);
        Assert.Equal(20, seen[1].LineWidth);
        Assert.Equal(40, seen[2].LineWidth);
        Assert.Equal(["shot1-0.png", "shot1-20.png", "shot1-40.png"], seen[1].Shots);
        Assert.Equal(["shot2-0.png", "shot2-20.png", "shot2-40.png"], seen[2].Shots);
        // Gravity is -10 times n, so the second box falls further in the same time and ends lower.
        Assert.True(seen[2].Fallen < seen[1].Fallen, $"{seen[1].Fallen} vs {seen[2].Fallen}");
        Assert.Equal(seen[1].Draw, seen[2].Draw);   // one seed, one sequence, whatever the other thread draws
        Assert.True(seen[1].Sound);
        Assert.False(seen[2].Sound);
    }
}
