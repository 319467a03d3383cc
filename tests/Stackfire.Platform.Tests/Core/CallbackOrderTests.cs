/*
 * Pins down the order in which the engine calls behaviours while loading, running frames, changing
 * activity and quitting. Probe components write lines such as "A.Update" to a log, and During
 * returns the lines written while an action runs, so the tests compare whole sequences. Probes
 * also carry hooks that change the scene in the middle of a frame. The harness is created per test
 * and disposed after it.
 */
using Stackfire.Platform.Scenes;

namespace Stackfire.Platform.Tests.Core;

public sealed class CallbackOrderTests : IDisposable
{
    private readonly EngineHarness h = new();

    public void Dispose() => h.Dispose();

    /// <summary>
    /// The parent goes to the constructor because AddComponent can wake the probe at once, so the
    /// hierarchy must already be in place.
    /// </summary>
    private static Probe Make(string name, Transform? parent = null) =>
        (parent is null ? new GameObject(name) : new GameObject(name, parent)).AddComponent<Probe>();

    [Fact]
    public void A_scene_wakes_pairwise_then_a_frame_runs_start_fixed_steps_update_late_update_render()
    {
        // Half a frame's length, so each 1/60 s frame holds two fixed steps.
        h.Engine.Time.FixedDeltaTime = 1f / 120f;
        h.Engine.Scenes.Register(0, "order", _ => { Make("A"); Make("B"); });
        h.LogRendering();

        var load = h.During(() => h.Engine.Scenes.LoadSceneNow(0));
        // A is enabled before B wakes; waking is not split into one pass of Awake and another of
        // OnEnable.
        Assert.Equal(["A.Awake", "A.OnEnable", "B.Awake", "B.OnEnable"], load);

        Assert.Equal(
            ["A.Start", "B.Start",
             "A.FixedUpdate", "B.FixedUpdate", "A.FixedUpdate", "B.FixedUpdate",
             "A.Update", "B.Update", "A.LateUpdate", "B.LateUpdate", "render"],
            h.During(h.Frame));
        // The second frame is the same without the Start calls, which happen once.
        Assert.Equal(
            ["A.FixedUpdate", "B.FixedUpdate", "A.FixedUpdate", "B.FixedUpdate",
             "A.Update", "B.Update", "A.LateUpdate", "B.LateUpdate", "render"],
            h.During(h.Frame));
    }

    /// <summary>
    /// Unused time carries over. With a 0.025 s step, frames of about 0.0167 s add up to 0.0167 (no
    /// step), 0.0333 (one step, 0.0083 left), 0.025 (one step, nothing left) and 0.0167 (no step).
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, new[] { 1, 1, 1, 1 })]
    [InlineData(1f / 120f, new[] { 2, 2, 2, 2 })]
    [InlineData(0.025f, new[] { 0, 1, 1, 0 })]
    [InlineData(0.05f, new[] { 0, 0, 1, 0 })]
    public void The_fixed_step_loop_runs_zero_one_or_several_steps_per_frame(float step, int[] expected)
    {
        h.Engine.Time.FixedDeltaTime = step;
        var p = Make("A");
        float seenDelta = 0;
        p.onFixedUpdate = _ => seenDelta = GameTime.DeltaTime;
        var counts = new int[expected.Length];
        for (int i = 0; i < counts.Length; i++)
            counts[i] = h.During(h.Frame).Count(l => l == "A.FixedUpdate");
        Assert.Equal(expected, counts);
        Assert.Equal(step, seenDelta);              // inside a step, the frame time is the step
        Assert.Equal(1f / 60f, GameTime.DeltaTime);
    }

    [Fact]
    public void A_fixed_step_changed_inside_a_step_applies_from_the_next_step()
    {
        h.Engine.Time.FixedDeltaTime = 1f / 60f;
        var p = Make("A");
        p.onFixedUpdate = _ => h.Engine.Time.FixedDeltaTime = 1f / 120f;
        // The first frame's time is already used up by the 1/60 s step, so halving the step inside
        // it adds no second one. The next frame fits two.
        Assert.Single(h.During(h.Frame), l => l == "A.FixedUpdate");
        Assert.Equal(2, h.During(h.Frame).Count(l => l == "A.FixedUpdate"));
    }

    [Fact]
    public void An_object_made_during_update_wakes_inside_instantiate_and_starts_before_its_first_update_callback()
    {
        // A step of 1 s is far longer than the few frames run here, which keeps FixedUpdate lines
        // out of the expected logs.
        h.Engine.Time.FixedDeltaTime = 1f;
        var template = GameObject.CreateTemplate("C");
        template.AddComponent<Probe>();
        var a = Make("A");
        Make("B");
        // Uses up the Start calls of A and B, so that only the clone's Start appears below.
        h.Frame();

        GameObject? clone = null;
        a.onUpdate = _ =>
        {
            // The hook runs again in the second frame, and without this guard it would make
            // another clone.
            if (clone is not null) return;
            var log = h.During(() => clone = EngineObject.Instantiate(template));
            Assert.Equal(["C(Clone).Awake", "C(Clone).OnEnable"], log);   // no Start inside Instantiate
        };
        // The clone misses the Update pass it was born in, but starts after that pass and joins
        // the same frame's LateUpdate. Its first Update comes in the next frame.
        Assert.Equal(
            ["A.Update", "C(Clone).Awake", "C(Clone).OnEnable", "B.Update",
             "C(Clone).Start", "A.LateUpdate", "B.LateUpdate", "C(Clone).LateUpdate"],
            h.During(h.Frame));
        Assert.Equal(
            ["A.Update", "B.Update", "C(Clone).Update", "A.LateUpdate", "B.LateUpdate", "C(Clone).LateUpdate"],
            h.During(h.Frame));
    }

    [Fact]
    public void Deactivating_mid_frame_stops_callbacks_at_once_and_reactivating_does_not_wake_again()
    {
        h.Engine.Time.FixedDeltaTime = 1f;
        var a = Make("A");
        var b = Make("B");
        h.Frame();

        // A runs before B, so B is switched off before its own turn in the same Update pass and
        // must be skipped.
        a.onUpdate = _ => b.GameObject.SetActive(false);
        a.onLateUpdate = _ => b.GameObject.SetActive(true);
        var frame = h.During(h.Frame);
        // Only the first four entries are compared, so whether B still gets LateUpdate in the
        // frame that reactivates it is left open.
        Assert.Equal(["A.Update", "B.OnDisable", "A.LateUpdate", "B.OnEnable"], frame.Take(4));
        Assert.DoesNotContain("B.Update", frame);

        a.onUpdate = a.onLateUpdate = null;
        Assert.Equal(["A.Update", "B.Update", "A.LateUpdate", "B.LateUpdate"], h.During(h.Frame));
    }

    [Fact]
    public void An_inactive_child_first_activated_mid_frame_wakes_inside_set_active_and_starts_before_late_update()
    {
        h.Engine.Time.FixedDeltaTime = 1f;
        var a = Make("A");
        h.Frame();
        var parent = new GameObject("P");
        parent.SetActive(false);
        Assert.Empty(h.During(() => Make("Child", parent.Transform)));   // nothing wakes under an inactive parent

        // Activating the parent wakes the child inside the call. The child then starts after the
        // Update pass, without an Update of its own in that frame.
        a.onUpdate = _ => parent.SetActive(true);
        Assert.Equal(
            ["A.Update", "Child.Awake", "Child.OnEnable", "Child.Start", "A.LateUpdate", "Child.LateUpdate"],
            h.During(h.Frame));
    }

    [Fact]
    public void A_component_disabled_before_waking_gets_awake_only_and_starts_once_enabled()
    {
        h.Engine.Time.FixedDeltaTime = 1f;
        var go = new GameObject("D");
        go.SetActive(false);
        var p = go.AddComponent<Probe>();
        p.Enabled = false;

        // Awake depends on the object being active, not on the component being enabled; OnEnable
        // and Start wait for Enabled.
        Assert.Equal(["D.Awake"], h.During(() => go.SetActive(true)));
        Assert.Empty(h.During(h.Frame));
        Assert.Equal(["D.OnEnable"], h.During(() => p.Enabled = true));
        // Start is held until the next frame, where it comes just before the first Update.
        Assert.Equal(["D.Start", "D.Update", "D.LateUpdate"], h.During(h.Frame));
        Assert.Equal(["D.OnDisable"], h.During(() => p.Enabled = false));
        Assert.Empty(h.During(h.Frame));
    }

    [Fact]
    public void Adding_a_component_to_a_live_object_wakes_it_inside_the_call()
    {
        var go = new GameObject("E");
        // The object is active from construction, so both calls happen before AddComponent
        // returns, ahead of any setup the caller does on the result.
        Assert.Equal(["E.Awake", "E.OnEnable"], h.During(() => go.AddComponent<Probe>()));
    }

    [Fact]
    public void Quitting_calls_application_quit_on_every_active_behaviour_then_disables_and_destroys()
    {
        Make("A");
        Make("B");
        h.Frame();
        var log = h.During(h.Engine.Quit);
        // Both probes hear of the quit before either is torn down. Teardown then goes object by
        // object, with OnDisable before OnDestroy.
        Assert.Equal(
            ["A.OnApplicationQuit", "B.OnApplicationQuit", "A.OnDisable", "A.OnDestroy", "B.OnDisable", "B.OnDestroy"],
            log);
    }

    [Fact]
    public void Components_without_frame_callbacks_are_not_walked_each_frame()
    {
        for (int i = 0; i < 50; i++) new GameObject("H" + i).AddComponent<Host>();
        Make("A");
        h.Frame();
        // Of the 51 components made here, only the probe may be in the per-frame lists.
        Assert.Equal(1, h.Engine.Behaviours.Updates.Count);
        Assert.Equal(1, h.Engine.Behaviours.LateUpdates.Count);
        Assert.Equal(1, h.Engine.Behaviours.FixedUpdates.Count);
    }
}
