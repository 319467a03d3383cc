using Stackfire.Platform.Scenes;

namespace Stackfire.Platform.Tests.Core;

/// <summary>A behaviour made anywhere in a frame starts at the next start point of the frame, before its first
/// callback of any kind, and outside a fixed step unless it was made inside one.</summary>
public sealed class StartPointTests : IDisposable
{
    private readonly EngineHarness h = new();

    public void Dispose() => h.Dispose();

    [Fact]
    public void One_made_while_the_last_frame_was_drawn_starts_before_the_fixed_steps_with_the_frame_time()
    {
        h.Engine.Time.FixedDeltaTime = 1f / 120f;
        new GameObject("A").AddComponent<Probe>();
        h.Frame();
        Probe? made = null;
        float startDelta = 0f;
        h.Engine.Rendering += () =>
        {
            if (made is not null) return;
            made = new GameObject("N").AddComponent<Probe>();
            made.onStart = _ => startDelta = GameTime.DeltaTime;
        };
        h.Frame();   // drawn: N is made

        Assert.Equal(
            ["N.Start", "A.FixedUpdate", "N.FixedUpdate", "A.FixedUpdate", "N.FixedUpdate", "A.Update", "N.Update", "A.LateUpdate", "N.LateUpdate"],
            h.During(h.Frame));
        Assert.Equal(1f / 60f, startDelta);   // not the step's time: its start is not part of a step
    }

    [Fact]
    public void One_made_in_a_fixed_step_starts_before_the_next_step_and_one_made_in_the_last_step_before_update()
    {
        h.Engine.Time.FixedDeltaTime = 1f / 120f;
        var a = new GameObject("A").AddComponent<Probe>();
        h.Frame();
        int steps = 0;
        a.onFixedUpdate = _ =>
        {
            steps++;
            new GameObject(steps == 1 ? "First" : "Last").AddComponent<Probe>();
        };

        var frame = h.During(h.Frame);
        a.onFixedUpdate = null;
        Assert.Equal(
            ["A.FixedUpdate", "First.Start", "A.FixedUpdate", "First.FixedUpdate", "Last.Start",
             "A.Update", "First.Update", "Last.Update", "A.LateUpdate", "First.LateUpdate", "Last.LateUpdate"],
            frame.Where(l => !l.EndsWith(".Awake", StringComparison.Ordinal) && !l.EndsWith(".OnEnable", StringComparison.Ordinal)));
    }
}
