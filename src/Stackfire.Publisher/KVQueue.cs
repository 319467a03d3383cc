using System.Collections.Concurrent;

namespace Korvane;

/// <summary>
/// Hands module results back to the game's main thread. Modules post from any thread; the game's frame loop
/// calls <see cref="Drain"/> once a frame.
/// </summary>
public sealed class KVQueue
{
    private readonly ConcurrentQueue<Action> pending = new();
    private readonly KVHub hub;

    internal KVQueue(KVHub hub) => this.hub = hub;

    /// <summary>True while at least one callback waits for the next drain.</summary>
    public bool HasPending => !pending.IsEmpty;

    public void Post(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        pending.Enqueue(callback);
    }

    /// <summary>
    /// Runs the callbacks that were waiting when the drain began, in the order they were posted. Callbacks
    /// posted while draining wait for the next frame, so a callback that posts again cannot stall the frame.
    /// </summary>
    public void Drain()
    {
        if (pending.IsEmpty) return;
        for (int n = pending.Count; n > 0 && pending.TryDequeue(out var callback); n--)
        {
            try
            {
                callback();
            }
            catch (Exception e)
            {
                // One faulty callback must not drop the ones queued behind it.
                hub.Log("KVDispatcher: callback failed: " + e.Message);
            }
        }
    }

    /// <summary>Drops every waiting callback.</summary>
    public void Clear() => pending.Clear();
}
