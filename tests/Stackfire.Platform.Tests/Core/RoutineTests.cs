/*
 * Pins down when routines resume within a frame and what ends them. The constructor makes one
 * engine with a single Probe, runs a frame and clears the log, so each test begins with a started
 * behaviour and an empty record. Routine bodies either count ticks or write to a log; the engine's
 * callbacks go to the harness log, so comparing that log shows the order inside one frame. A
 * started routine runs at once up to its first yield, which is why tick counts begin at 1 before a
 * frame has passed.
 */
using System.Collections;
using Stackfire.Platform.Routines;
using Stackfire.Platform.Scenes;

namespace Stackfire.Platform.Tests.Core;

public sealed class RoutineTests : IDisposable
{
    private readonly EngineHarness h = new();
    private readonly Probe probe;

    public RoutineTests()
    {
        // With 1/60 s frames a step of 1 s falls due about once in 60 frames, which keeps
        // P.FixedUpdate out of the short logs compared below.
        h.Engine.Time.FixedDeltaTime = 1f;
        probe = new GameObject("P").AddComponent<Probe>();
        // Gets the probe's Awake, OnEnable and Start over with; the clear then drops their lines,
        // so later logs hold only what a test causes.
        h.Frame();
        h.Log.Clear();
    }

    public void Dispose() => h.Dispose();

    private int Frame => h.Engine.Time.FrameCount;

    /// <summary>Starts <paramref name="body"/> from inside the next Update, the usual place.</summary>
    private void StartDuringNextUpdate(Func<IEnumerator> body)
    {
        // The hook removes itself after one use, otherwise each Update would start another
        // routine. The body is created inside Update too, so a frame number read there is that of
        // the start.
        probe.onUpdate = p =>
        {
            p.StartCoroutine(body());
            p.onUpdate = null;
        };
    }

    // A wait of t resumes at the first frame whose time is at least the next frame's time + t:
    // with 1/60 s frames, yielding in frame k resumes in frame k + 1 + ceil(60 t).
    [Theory]
    [InlineData(1f, 61)]
    [InlineData(0.5f, 31)]
    [InlineData(0.1f, 7)]
    [InlineData(1f / 60f, 2)]
    [InlineData(0f, 1)]
    [InlineData(-1f, 1)]
    public void A_timed_wait_resumes_on_the_first_frame_past_its_time_after_the_next_frame(float seconds, int framesLater)
    {
        // Worked from the rule above: 0.1 s gives 1 + 6 = 7 frames, 1/60 s gives 1 + 1 = 2. Zero
        // and negative waits both come to 1, like a null yield.
        int yieldedAt = 0, resumedAt = 0;
        float timeAfterYield = 0, resumedTime = 0;
        IEnumerator Body()
        {
            yieldedAt = Frame;
            yield return new WaitForSeconds(seconds);
            resumedAt = Frame;
            resumedTime = GameTime.Time;
            Probe.Sink!.Add("resumed");
        }
        StartDuringNextUpdate(Body);
        h.Frame();
        var log = new List<string>();
        // 100 frames cover the longest case, 61, and end the loop if the routine fails to resume.
        // The log is replaced on each pass, so it ends up holding just the frame of the resume.
        for (int i = 0; i < 100 && resumedAt == 0; i++)
        {
            log = h.During(h.Frame);
            // The wait counts from the time of the frame after the yield, so that time is the base
            // for the check below.
            if (i == 0) timeAfterYield = GameTime.Time;
        }

        Assert.Equal(framesLater, resumedAt - yieldedAt);
        if (seconds > 0) Assert.True(resumedTime - timeAfterYield >= seconds - 1e-6f);
        Assert.Equal(["P.Update", "resumed", "P.LateUpdate"], log);   // phase 6: after Update, before LateUpdate
    }

    [Fact]
    public void A_routine_runs_to_its_first_yield_inside_the_call_and_a_null_yield_resumes_next_frame()
    {
        var log = new List<string>();
        IEnumerator Body()
        {
            log.Add($"run {Frame}");
            yield return null;
            log.Add($"run {Frame}");
            yield return null;
            log.Add($"run {Frame}");
        }
        StartDuringNextUpdate(Body);
        h.Frame();
        Assert.Equal([$"run {Frame}"], log);   // started in Update, did not resume in the same frame
        h.Frames(3);
        // Started in frame s, the body runs in s, s + 1 and s + 2. Three frames later Frame is s +
        // 3, hence the offsets 3, 2 and 1; the last frame finds the routine ended.
        Assert.Equal([$"run {Frame - 3}", $"run {Frame - 2}", $"run {Frame - 1}"], log);
    }

    [Fact]
    public void End_of_frame_waits_resume_after_rendering_in_the_same_frame()
    {
        h.LogRendering();
        IEnumerator Body()
        {
            // The second yield happens during the end of the first frame and must wait for the end
            // of the next one, not pass at once. The third frame shows that nothing is left to
            // resume.
            for (int i = 0; i < 2; i++)
            {
                yield return WaitForEndOfFrame.Instance;
                Probe.Sink!.Add("end of frame");
            }
        }
        StartDuringNextUpdate(Body);
        Assert.Equal(["P.Update", "P.LateUpdate", "render", "end of frame"], h.During(h.Frame));
        Assert.Equal(["P.Update", "P.LateUpdate", "render", "end of frame"], h.During(h.Frame));
        Assert.Equal(["P.Update", "P.LateUpdate", "render"], h.During(h.Frame));
    }

    [Fact]
    public void Wait_until_checks_at_the_yield_then_once_a_frame_after_update()
    {
        bool flag = true;
        var log = new List<string>();
        IEnumerator Body()
        {
            // The condition already holds, so the body runs straight on to the second wait within
            // the same call.
            yield return new WaitUntil(() => flag);
            log.Add($"passed true at {Frame}");
            flag = false;
            yield return new WaitUntil(() => flag);
            Probe.Sink!.Add("passed");
        }
        int started = 0;
        StartDuringNextUpdate(() => { started = Frame; return Body(); });
        h.Frame();
        Assert.Equal([$"passed true at {started}"], log);   // already true: no frame lost

        h.Frames(3);
        Assert.DoesNotContain("passed", h.Log);
        // The flag turns true inside Update and the check comes after Update, so the routine
        // passes in this very frame.
        probe.onUpdate = _ => flag = true;
        Assert.Equal(["P.Update", "passed", "P.LateUpdate"], h.During(h.Frame));
    }

    [Fact]
    public void Wait_for_fixed_update_resumes_after_the_next_physics_step()
    {
        // One step per frame, in place of the constructor's long one. The routine starts in
        // Update, when that frame's step is already over, so it resumes after the step of the
        // following frame.
        h.Engine.Time.FixedDeltaTime = 1f / 60f;
        IEnumerator Body()
        {
            yield return WaitForFixedUpdate.Instance;
            Probe.Sink!.Add("after step");
        }
        StartDuringNextUpdate(Body);
        h.Frame();
        Assert.Equal(["P.FixedUpdate", "after step", "P.Update", "P.LateUpdate"], h.During(h.Frame));
    }

    [Fact]
    public void Deactivation_stops_routines_for_good_but_disabling_the_component_does_not()
    {
        int ticks = 0;
        IEnumerator Count()
        {
            while (true) { ticks++; yield return null; }
        }
        var routine = probe.StartCoroutine(Count());
        h.Frames(2);
        // One tick inside the StartCoroutine call and one for each of the two frames.
        Assert.Equal(3, ticks);

        probe.Enabled = false;
        h.Frames(2);
        Assert.Equal(5, ticks);                        // a disabled component's routines run on
        Assert.False(routine!.IsDone);

        // No frame runs between off and on, so it is the deactivation itself that ends the
        // routine, not a frame spent inactive.
        probe.GameObject.SetActive(false);
        probe.GameObject.SetActive(true);
        probe.Enabled = true;
        h.Frames(2);
        Assert.Equal(5, ticks);                        // deactivation ended it; reactivation does not restart it
        Assert.True(routine.IsDone);
    }

    [Fact]
    public void Deactivating_an_ancestor_stops_the_routines_below_it()
    {
        var parent = new GameObject("Parent");
        var child = new GameObject("Child", parent.Transform).AddComponent<Host>();
        int ticks = 0;
        IEnumerator Count()
        {
            while (true) { ticks++; yield return null; }
        }
        child.StartCoroutine(Count());
        h.Frame();
        parent.SetActive(false);
        parent.SetActive(true);
        h.Frames(2);
        // One tick at the start and one in the single frame before the parent was switched off;
        // the two frames after it add none.
        Assert.Equal(2, ticks);
    }

    [Fact]
    public void Destroying_the_owner_stops_its_routines()
    {
        int ticks = 0;
        IEnumerator Count()
        {
            while (true) { ticks++; yield return null; }
        }
        // A component of its own, so that destroying it leaves the probe and the GameObject in
        // place.
        var host = probe.GameObject.AddComponent<Host>();
        host.StartCoroutine(Count());
        EngineObject.Destroy(host);
        h.Frames(3);
        Assert.Equal(2, ticks);   // resumed in the frame of the Destroy call, never after
    }

    [Fact]
    public void Starting_on_an_inactive_object_does_nothing()
    {
        bool ran = false;
        IEnumerator Body()
        {
            ran = true;
            yield break;
        }
        probe.GameObject.SetActive(false);
        // Null is the sign that nothing was started. Even the part before the first yield must not
        // run, which the flag shows.
        Assert.Null(probe.StartCoroutine(Body()));
        h.Frame();
        Assert.False(ran);
    }

    [Fact]
    public void Yielding_a_routine_waits_for_it_and_a_stopped_routine_never_resumes()
    {
        var log = new List<string>();
        IEnumerator Inner()
        {
            yield return null;
            yield return null;
            log.Add($"inner done {Frame}");
        }
        IEnumerator Outer()
        {
            // Inner starts within Outer's own start, so its two null yields are over in frame
            // start + 2. Outer resumes in that same frame, without losing one.
            yield return probe.StartCoroutine(Inner());
            log.Add($"outer resumed {Frame}");
        }
        IEnumerator Forever()
        {
            while (true) { log.Add("tick"); yield return null; }
        }
        int start = Frame;
        probe.StartCoroutine(Outer());
        var forever = probe.StartCoroutine(Forever());
        // Stopped before a frame ran, so its only tick is the one from its start. That tick comes
        // first in the log because Inner writes nothing until it is done.
        probe.StopCoroutine(forever);
        h.Frames(4);
        Assert.Equal(["tick", $"inner done {start + 2}", $"outer resumed {start + 2}"], log);
    }

    [Fact]
    public void Stop_all_ends_every_routine_of_that_component_only()
    {
        var other = probe.GameObject.AddComponent<Host>();
        int mine = 0, theirs = 0;
        IEnumerator Count(Action tick)
        {
            while (true) { tick(); yield return null; }
        }
        probe.StartCoroutine(Count(() => mine++));
        probe.StartCoroutine(Count(() => mine++));
        other.StartCoroutine(Count(() => theirs++));
        probe.StopAllCoroutines();
        h.Frames(2);
        // The probe's two routines ticked once each at their start, 2 in all; the other
        // component's ticked at its start and in both frames, 3.
        Assert.Equal((2, 3), (mine, theirs));
    }

    // A hand-made loop that can run again, as a gun's firing loop is: it counts, and ends when told.
    private sealed class Loop : IEnumerator
    {
        public int Ticks;
        public bool Stop;
        /// <summary>
        /// Null makes each pass wait for the next frame, as a null yield does.
        /// </summary>
        public object? Current => null;
        public bool MoveNext() { if (Stop) return false; Ticks++; return true; }
        /// <summary>
        /// Clears both fields so that the same object can be started again, which lets the
        /// allocation check below reuse one loop.
        /// </summary>
        public void Reset() { Stop = false; Ticks = 0; }
    }

    [Fact]
    public void A_routine_started_without_a_handle_runs_and_stops_like_any_other_and_its_bookkeeping_is_used_again()
    {
        var loop = new Loop();
        Assert.True(probe.StartCoroutineDetached(loop));
        Assert.Equal(1, loop.Ticks);                   // up to its first yield inside the call
        h.Frames(2);
        Assert.Equal(3, loop.Ticks);
        loop.Stop = true;
        h.Frames(2);
        Assert.Equal(0, h.Engine.Routines.Count);

        // Started again and again once ended: nothing new is made for it.
        long made = 0;
        for (int i = 0; i < 40; i++)
        {
            // Reset and the frames stay outside the measured span: only the start call itself must
            // allocate nothing. The run above has already ended once, so there is bookkeeping to
            // take again.
            loop.Reset();
            long before = GC.GetAllocatedBytesForCurrentThread();
            probe.StartCoroutineDetached(loop);
            made += GC.GetAllocatedBytesForCurrentThread() - before;
            h.Frame();
            // Each round has to end its routine before the next begins; otherwise one loop object
            // would be driven by several routines at once.
            loop.Stop = true;
            h.Frame();
        }
        Assert.Equal(0, made);

        // Deactivation stops it for good, as it stops any routine; an inactive object starts nothing.
        loop.Reset();
        probe.StartCoroutineDetached(loop);
        probe.GameObject.SetActive(false);
        Assert.False(probe.StartCoroutineDetached(new Loop()));
        probe.GameObject.SetActive(true);
        h.Frames(2);
        // The count since the last Reset: one tick from the start call and none from the two
        // frames after reactivation.
        Assert.Equal(1, loop.Ticks);
        Assert.Equal(0, h.Engine.Routines.Count);
    }
}
