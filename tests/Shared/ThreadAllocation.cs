namespace Stackfire.Tests;

/// <summary>
/// Bytes allocated on the calling thread by a piece of work, measured so that the runtime's own doings do
/// not count: a collection started by another test's thread, or the runtime stopping every thread to swap
/// in recompiled code, retires this thread's allocation buffer, and the count then jumps by the buffer's
/// unused rest (about 8 kB) though nothing was allocated. Such a jump is a one-off; real garbage comes
/// back every time the work runs.
/// </summary>
public static class ThreadAllocation
{
    /// <summary>The least that <paramref name="work"/> allocated over up to five tries (stopping at the first
    /// that allocated nothing). The work must be repeatable.</summary>
    public static long Of(Action work)
    {
        long least = long.MaxValue;
        for (int attempt = 0; attempt < 5 && least > 0; attempt++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            work();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }

    /// <summary>What one run of <paramref name="work"/> allocated.</summary>
    public static long Once(Action work)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        work();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
