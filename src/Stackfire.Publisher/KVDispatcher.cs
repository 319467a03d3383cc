using System.Collections.Concurrent;

namespace Korvane;

/// <summary>
/// Hands module results back to the game's main thread. Modules (or the facade for them) post from any
/// thread; the game's frame loop calls <see cref="Drain"/> once a frame.
/// </summary>
public static class KVDispatcher
{
    private static readonly ConcurrentQueue<Action> Pending = new();

    /// <summary>True while at least one callback waits for the next drain.</summary>
    public static bool HasPending => !Pending.IsEmpty;

    public static void Post(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Pending.Enqueue(callback);
    }

    /// <summary>
    /// Runs the callbacks that were waiting when the drain began, in the order they were posted. Callbacks
    /// posted while draining wait for the next frame, so a callback that posts again cannot stall the frame.
    /// </summary>
    public static void Drain()
    {
        if (Pending.IsEmpty) return;
        for (int n = Pending.Count; n > 0 && Pending.TryDequeue(out var callback); n--)
        {
            try
            {
                callback();
            }
            catch (Exception e)
            {
                // One faulty callback must not drop the ones queued behind it.
                KVLog.Write("KVDispatcher: callback failed: " + e.Message);
            }
        }
    }

    /// <summary>Drops every waiting callback (tests).</summary>
    public static void Clear() => Pending.Clear();
}
