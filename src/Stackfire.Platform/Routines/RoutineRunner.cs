/*
 * Drives iterator bodies from the frame loop: a started routine runs at once to its first yield,
 * then waits until the resume call that matches its kind of wait. Advance does the stepping and
 * files each routine by what it yielded; ResumeFrame polls frame, time, condition and awaited
 * waits, while Drain serves the end-of-frame and fixed-step queues. Ending a routine only marks
 * it, so lists can be walked while callbacks start and stop routines. Compact removes the marked
 * ones after a walk and returns detached ones to the spare stack.
 */
using System.Collections;
using Stackfire.Platform.Scenes;

namespace Stackfire.Platform.Routines;

/// <summary>Resumes routines at their points of the frame.</summary>
public sealed class RoutineRunner
{
    /// <summary>
    /// Holds routines in start order, including those also queued below and finished ones not yet
    /// compacted.
    /// </summary>
    private readonly List<Routine> active = new();
    private readonly List<Routine> endOfFrame = new();
    private readonly List<Routine> afterFixed = new();
    /// <summary>
    /// Unfinished routines per owner; the key goes when the count reaches zero, so StopAll can skip
    /// scanning for an owner without any.
    /// </summary>
    private readonly Dictionary<Behaviour, int> perOwner = new(ReferenceEqualityComparer.Instance);
    // Routines started without a handle, done and out of every list: ready for the next such start.
    private readonly Stack<Routine> spare = new(Ready * 2);
    /// <summary>
    /// Finished routines still in the active list.
    /// </summary>
    private int finished;
    private const int Ready = 32;

    public RoutineRunner()
    {
        for (var i = 0; i < Ready; i++) spare.Push(new Routine(null!, null!));
    }

    public int Count => active.Count - finished;

    internal Routine Start(Behaviour owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        Begin(r);
        return r;
    }

    /// <summary>Starts a routine nobody holds: no one can stop it or wait on it by handle, so its bookkeeping is
    /// used again once it ends (a gun's firing loop, restarted after every halt, makes nothing).</summary>
    internal void StartDetached(Behaviour owner, IEnumerator body)
    {
        Routine r;
        if (spare.TryPop(out var kept))
        {
            r = kept;
            r.Reuse(owner, body);
        }
        else r = new Routine(owner, body);
        r.detached = true;
        Begin(r);
    }

    /// <summary>
    /// Listing and counting come before Advance, because the body may end, or stop its owner's
    /// routines, before its first yield.
    /// </summary>
    private void Begin(Routine r)
    {
        var owner = r.owner;
        active.Add(r);
        perOwner[owner] = perOwner.GetValueOrDefault(owner) + 1;
        Advance(r);
    }

    internal void Stop(Routine r) => Finish(r);

    internal void StopAll(Behaviour owner)
    {
        if (!perOwner.ContainsKey(owner)) return;
        // Finish leaves the list itself untouched, so this enumeration stays valid.
        foreach (var r in active)
            if (r.owner == owner && !r.IsDone) Finish(r);
    }

    private void Finish(Routine r)
    {
        if (r.IsDone) return;
        r.IsDone = true;
        finished++;
        if (perOwner.TryGetValue(r.owner, out var n))
        {
            if (n <= 1) perOwner.Remove(r.owner);
            else perOwner[r.owner] = n - 1;
        }
    }

    /// <summary>Runs the routine to its next yield and files it under what it waits for.</summary>
    private void Advance(Routine r)
    {
        var time = Engine.Current.Time;
        while (true)
        {
            if (r.IsDone) return;
            bool more;
            try { more = r.body.MoveNext(); }
            catch (Exception e)
            {
                Engine.ReportException(r.owner, e);
                more = false;
            }
            // IsDone can be set here although more is true, when the body stopped itself while
            // running; what it yielded is then ignored.
            if (!more || r.IsDone)
            {
                Finish(r);
                // A routine waiting on this one goes on at once, not a frame later.
                if (!more && r.waiter is { IsDone: false, wait: Routine.Wait.Other } w && w.awaited == r) Advance(w);
                return;
            }

            // Keeps a routine that yields during Update from being resumed by ResumeFrame in the
            // same frame.
            r.minFrame = time.FrameCount + 1;
            switch (r.body.Current)
            {
                case WaitForSeconds w:
                    r.wait = Routine.Wait.Seconds;
                    r.seconds = w.Seconds;
                    // The deadline is set by the first ResumeFrame that reaches it, in a later
                    // frame: a 0.5 s wait yielded in frame 10 and armed in frame 11 at time 2.0
                    // ends at 2.5.
                    r.armed = false;
                    return;
                case WaitUntil u:
                    bool ok;
                    try { ok = u.Condition(); }
                    catch (Exception e) { Engine.ReportException(r.owner, e); Finish(r); return; }
                    // A condition that already holds costs no frame; the loop steps the body
                    // again.
                    if (ok) continue;
                    r.wait = Routine.Wait.Until;
                    r.until = u.Condition;
                    return;
                case WaitForEndOfFrame:
                    r.wait = Routine.Wait.EndOfFrame;
                    // While this flag is set, Compact keeps even a stopped routine, so it is not
                    // reused while the queue still refers to it.
                    r.queuedEndOfFrame = true;
                    endOfFrame.Add(r);
                    return;
                case WaitForFixedUpdate:
                    r.wait = Routine.Wait.FixedStep;
                    r.queuedFixed = true;
                    afterFixed.Add(r);
                    return;
                case Routine other:
                    if (other.IsDone) continue;
                    r.wait = Routine.Wait.Other;
                    r.awaited = other;
                    other.waiter = r;
                    return;
                case IEnumerator nested:
                    // The nested body becomes a routine of the same owner and has already run to
                    // its first yield, or its end, when Start returns.
                    var child = Start(r.owner, nested);
                    if (child.IsDone) continue;
                    r.wait = Routine.Wait.Other;
                    r.awaited = child;
                    child.waiter = r;
                    return;
                default:
                    r.wait = Routine.Wait.Frame;
                    return;
            }
        }
    }

    /// <summary>After Update: one-frame waits, timed waits, conditions and awaited routines.</summary>
    internal void ResumeFrame(TimeState time)
    {
        // Routines started during the loop land past n and have already had their first run.
        int n = active.Count;
        int frame = time.FrameCount;
        double now = time.TimeD;
        for (int i = 0; i < n; i++)
        {
            var r = active[i];
            if (r.IsDone || r.minFrame > frame) continue;
            switch (r.wait)
            {
                case Routine.Wait.Frame:
                    Advance(r);
                    break;
                case Routine.Wait.Seconds:
                    if (!r.armed) { r.armed = true; r.deadline = now + r.seconds; }
                    if (now >= r.deadline - 1e-6) Advance(r);
                    break;
                case Routine.Wait.Until:
                    bool ok;
                    try { ok = r.until!(); }
                    catch (Exception e) { Engine.ReportException(r.owner, e); Finish(r); break; }
                    if (ok) Advance(r);
                    break;
                case Routine.Wait.Other:
                    // Catches awaited routines that were stopped, or whose single waiter field was
                    // taken by another routine; a normal end resumes the waiter directly from
                    // Advance.
                    if (r.awaited!.IsDone) Advance(r);
                    break;
            }
        }
        Compact();
    }

    internal void ResumeEndOfFrame() => Drain(endOfFrame, eof: true);

    internal void ResumeAfterFixedStep() => Drain(afterFixed, eof: false);

    private void Drain(List<Routine> queue, bool eof)
    {
        // A body that yields the same wait again is appended past n and stays for the next drain:
        // with n at 3 it sits at index 3, then moves to 0.
        int n = queue.Count;
        if (n == 0) return;
        for (int i = 0; i < n; i++)
        {
            var r = queue[i];
            // Cleared before Advance, which sets it again if the routine requeues.
            if (eof) r.queuedEndOfFrame = false; else r.queuedFixed = false;
            if (!r.IsDone) Advance(r);
        }
        queue.RemoveRange(0, n);
        Compact();
    }

    private void Compact()
    {
        if (finished == 0) return;
        int w = 0;
        for (int i = 0; i < active.Count; i++)
        {
            var r = active[i];
            if (r.IsDone && !r.queuedEndOfFrame && !r.queuedFixed)
            {
                // Others may still be held by a caller, whose handle must go on reporting IsDone.
                if (r.detached) Recycle(r);
                continue;
            }
            active[w++] = r;
        }
        // Only removed entries are subtracted: with 5 listed, 2 finished and one of those still
        // queued, 4 stay and finished becomes 1, so Count remains 3.
        finished -= active.Count - w;
        active.RemoveRange(w, active.Count - w);
    }

    private void Recycle(Routine r)
    {
        // A nested routine still pointing at this one as its waiter must not find it again.
        if (r.awaited is { } a && a.waiter == r) a.waiter = null;
        r.until = null;
        r.awaited = r.waiter = null;
        // Nor does it keep its last owner or body alive while it waits.
        r.owner = null!;
        r.body = null!;
        spare.Push(r);
    }
}
