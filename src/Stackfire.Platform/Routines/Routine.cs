/*
 * Holds the state of one iterator: RoutineRunner stores here what the body last yielded and reads
 * it back to decide when to resume.
 */
using System.Collections;
using Stackfire.Platform.Scenes;

namespace Stackfire.Platform.Routines;

/// <summary>A running timed routine (an iterator resumed by the frame loop).</summary>
public sealed class Routine
{
    internal enum Wait { Frame, Seconds, Until, EndOfFrame, FixedStep, Other }

    internal readonly Behaviour owner;
    internal readonly IEnumerator body;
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
}
