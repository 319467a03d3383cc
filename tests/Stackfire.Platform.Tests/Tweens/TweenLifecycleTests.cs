/*
 * Checks the life of a tween from creation to removal: delay, capture of the start value,
 * completion callback, killing, destroyed targets and reused handles. The tests share one harness
 * and one transform, set up anew for each test, and advance time only by stepping frames of 1/60
 * s, so durations translate into frame counts. State is read from the target, the tween handle,
 * the engine's tween count and the harness log.
 */
using System.Numerics;
using Stackfire.Platform.Mathematics;
using Stackfire.Platform.Scenes;
using Stackfire.Platform.Tests.Core;
using Stackfire.Platform.Tweens;

namespace Stackfire.Platform.Tests.Tweens;

/// <summary>A coloured component, as an image or a text label is.</summary>
public sealed class Swatch : Component, IHasColor
{
    public Color Color { get; set; } = Color.White;
}

public sealed class TweenLifecycleTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private readonly EngineHarness h = new();
    private readonly Transform t = new GameObject("Mover").Transform;

    public TweenLifecycleTests() => h.Engine.Time.FixedDeltaTime = 1f;

    public void Dispose() => h.Dispose();

    [Fact]
    public void The_start_value_is_taken_at_the_first_update_after_the_delay_not_at_the_call()
    {
        t.DOMove(new Vector3(10, 0, 0), 1f).SetDelay(0.5f).SetEase(Ease.Linear);
        h.Frames(10);
        Assert.Equal(Vector3.Zero, t.Position);         // still waiting
        t.Position = new Vector3(4, 0, 0);               // moved by someone else during the delay
        h.Frames(20);                                    // the delay ends in the 30th frame
        h.Frames(30);
        // Start 4 and target 10 give 7 half way; a start value taken at the call would give 5.
        Assert.Equal(4f + 6f * 0.5f, t.Position.X, 3);
        h.Frames(30);
        Assert.Equal(new Vector3(10, 0, 0), t.Position);
    }

    [Fact]
    public void Time_left_over_after_the_delay_counts_in_the_same_update()
    {
        t.DOMove(new Vector3(60, 0, 0), 1f).SetDelay(0.01f).SetEase(Ease.Linear);
        h.Frame();
        // The first frame lasts 0.01667 s and the delay uses 0.01 of it, so 0.00667 s of movement
        // remains: 0.4 units. Dropping the remainder would leave x at 0.
        Assert.Equal(60f * (Dt - 0.01f), t.Position.X, 3);
    }

    [Fact]
    public void A_tween_made_in_update_moves_in_that_frame_and_one_made_by_a_completion_waits_a_frame()
    {
        var p = t.GameObject.AddComponent<Probe>();
        var seen = new List<float>();
        p.onUpdate = _ =>
        {
            // Cleared first, so that later frames do not start another tween.
            p.onUpdate = null;
            t.DOMove(new Vector3(1, 0, 0), 2 * Dt).SetEase(Ease.Linear).OnComplete(() =>
                t.DOMove(new Vector3(1, 3, 0), 3 * Dt).SetEase(Ease.Linear));
        };
        // Packs both axes into one number: y = 2 with x = 1 reads as 21. Sampling in late update
        // sees what the tweens did in the same frame.
        p.onLateUpdate = _ => seen.Add(t.Position.Y * 10f + t.Position.X);
        h.Frames(5);
        // x half way, then there while the chained tween is made; y untouched in that frame, then 1 a frame.
        Assert.Equal([0.5f, 1f, 11f, 21f, 31f], seen.Select(v => MathF.Round(v, 3)));
    }

    [Fact]
    public void Completion_runs_once_after_the_end_value_is_set_exactly()
    {
        var end = new Vector3(1.1f, -2.3f, 0.7f);
        var calls = new List<Vector3>();
        // The callback records the position at the moment it runs, so a callback that came before
        // the end value was set would record another vector.
        var tween = t.DOLocalMove(end, 0.5f).SetEase(Ease.OutBack).OnComplete(() => calls.Add(t.LocalPosition));
        // 0.5 s is 30 frames, so this stops one frame short of the end.
        h.Frames(29);
        Assert.Empty(calls);
        Assert.True(tween.IsActive);
        h.Frame();
        Assert.Equal([end], calls);
        Assert.False(tween.IsActive);
        h.Frames(5);
        Assert.Single(calls);
        Assert.Equal(0, h.Engine.Tweens.Count);
    }

    [Fact]
    public void A_zero_duration_tween_ends_in_its_first_update()
    {
        bool done = false;
        t.DOScale(3f, 0f).OnComplete(() => done = true);
        // One frame has to be enough. Elapsed time over a duration of zero is no usable progress,
        // so the end value must be reached without that division.
        h.Frame();
        Assert.True(done);
        Assert.Equal(new Vector3(3), t.LocalScale);
    }

    [Fact]
    public void Killed_tweens_never_complete_unless_asked_and_kill_counts_what_it_ended()
    {
        int completions = 0;
        t.DOMove(new Vector3(5, 0, 0), 1f).OnComplete(() => completions++);
        t.DOScale(2f, 1f).OnComplete(() => completions++);
        var other = new GameObject("Other").Transform;
        other.DOMove(Vector3.One, 1f);
        h.Frames(10);
        var at = t.Position;

        // The move and the scale of t; the tween on the other transform is not counted.
        Assert.Equal(2, t.DOKill());
        h.Frames(60);
        Assert.Equal(0, completions);
        Assert.Equal(at, t.Position);                    // left where it was
        Assert.Equal(Vector3.One, other.Position);       // other targets untouched

        t.DOMove(new Vector3(5, 0, 0), 1f).OnComplete(() => completions++);
        h.Frame();
        // With complete set, the kill puts the target at its end value and runs the callback once.
        // The tween is then gone, so the next kill counts 0.
        Assert.Equal(1, t.DOKill(complete: true));
        Assert.Equal(1, completions);
        Assert.Equal(new Vector3(5, 0, 0), t.Position);
        Assert.Equal(0, t.DOKill());
    }

    [Fact]
    public void Killing_a_transform_does_not_stop_a_fade_of_its_component()
    {
        var swatch = t.GameObject.AddComponent<Swatch>();
        swatch.DOFade(0f, 1f);
        t.DOMove(Vector3.One, 1f);
        // The fade belongs to the swatch component and not to the transform, although both sit on
        // one GameObject, so only the move is counted.
        Assert.Equal(1, t.DOKill());
        Assert.True(h.Engine.Tweens.IsTweening(swatch));
        Assert.Equal(1, swatch.DOKill());
        Assert.False(h.Engine.Tweens.IsTweening(swatch));
    }

    [Fact]
    public void Tweens_of_destroyed_targets_die_silently()
    {
        bool completed = false;
        t.DOMove(new Vector3(5, 0, 0), 0.1f).OnComplete(() => completed = true);
        var swatch = new GameObject("S").AddComponent<Swatch>();
        swatch.DOFade(0f, 0.1f).OnComplete(() => completed = true);
        h.Frame();
        EngineObject.Destroy(t.GameObject);
        EngineObject.Destroy(swatch.GameObject);
        // The tweens last 6 frames, so 10 frames go past the time at which both would have
        // completed.
        h.Frames(10);
        Assert.False(completed);
        Assert.Equal(0, h.Engine.Tweens.Count);
        Assert.Equal(0, t.DOKill(complete: true));
    }

    [Fact]
    public void The_ease_may_change_while_running_but_the_delay_is_fixed_once_it_ran()
    {
        var tween = t.DOMove(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear);
        h.Frames(30);
        tween.SetEase(Ease.InQuad).SetDelay(5f);
        h.Frame();
        // The new ease is applied to the time already elapsed: frame 31 under InQuad gives about
        // 2.67, although the linear ease had reached 5 one frame before.
        Assert.Equal(10f * (31f / 60f) * (31f / 60f), t.Position.X, 3);
        // 30 + 1 + 29 frames make up the full second, so the late five-second delay has added
        // nothing.
        h.Frames(29);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void A_stale_handle_cannot_touch_the_pooled_tween_that_reuses_its_slot()
    {
        var first = t.DOMove(Vector3.One, 0f);
        h.Frame();
        Assert.False(first.IsActive);

        bool completed = false;
        var second = t.DOMove(new Vector3(2, 0, 0), 0.1f).OnComplete(() => completed = true);
        // These calls go through the handle of a finished tween and must have no effect on the
        // second one, which still has to complete after its 6 frames.
        first.Kill();
        first.OnComplete(() => throw new InvalidOperationException("stale handle reached a live tween"));
        first.SetEase(Ease.InBack);
        h.Frames(6);
        Assert.True(completed);
        Assert.False(second.IsActive);
        // An exception in a completion is logged rather than thrown out of the frame, so the log
        // must be searched to notice one.
        Assert.DoesNotContain(h.Log, l => l.StartsWith("error"));
    }

    [Fact]
    public void A_failing_completion_is_reported_and_the_frame_goes_on()
    {
        t.DOMove(Vector3.One, 0f).OnComplete(() => throw new InvalidOperationException("boom"));
        var other = new GameObject("O").Transform;
        // Made after the failing tween and due in the same frame, so it shows that one exception
        // does not stop the others.
        other.DOMove(Vector3.One, 0f);
        h.Frame();
        Assert.Contains(h.Log, l => l.StartsWith("error") && l.Contains("boom"));
        Assert.Equal(Vector3.One, other.Position);
    }
}
