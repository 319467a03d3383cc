using System.Collections;
using Stackfire.Platform.Scenes;

namespace Stackfire.Platform.Routines;

/// <summary>A running timed routine (an iterator resumed by the frame loop).</summary>
public sealed class Routine
{
    internal enum Wait { Frame, Seconds, Until, EndOfFrame, FixedStep, Other }

    internal Behaviour owner;
    internal IEnumerator body;
    /// <summary>Started without a handle: once it has left the runner's lists, it is used again for another.</summary>
    internal bool detached;
    internal Wait wait;
    internal int minFrame;
    internal float seconds;
    internal bool armed;
    internal double deadline;
    internal Func<bool>? until;
    /// <summary>
    /// waiter holds one routine, the latest to wait on this one; an earlier one still has awaited
    /// to poll.
    /// </summary>
    internal Routine? awaited, waiter;
    internal bool queuedEndOfFrame, queuedFixed;

    public bool IsDone { get; internal set; }

    internal Routine(Behaviour owner, IEnumerator body)
    {
        this.owner = owner;
        this.body = body;
    }

    internal void Reuse(Behaviour owner, IEnumerator body)
    {
        this.owner = owner;
        this.body = body;
        wait = Wait.Frame;
        minFrame = 0;
        seconds = 0f;
        armed = false;
        deadline = 0;
        until = null;
        awaited = waiter = null;
        queuedEndOfFrame = queuedFixed = false;
        IsDone = false;
    }
}
