using Stackfire.Platform.Scenes;

namespace Korvane;

/// <summary>
/// Hands module results back to the game's main thread. Modules post from any thread; the game's frame loop
/// calls <see cref="Drain"/> once a frame.
/// </summary>
public sealed class KVQueue
{
    private readonly MainThreadQueue pending = new();
    private readonly Action<Exception> failed;

    internal KVQueue(KVHub hub) => failed = e => hub.Log("KVDispatcher: callback failed: " + e.Message);

    /// <summary>True while at least one callback waits for the next drain.</summary>
    public bool HasPending => pending.HasPending;

    public void Post(Action callback) => pending.Post(callback);

    /// <summary>
    /// Runs the callbacks that were waiting when the drain began, in the order they were posted. Callbacks
    /// posted while draining wait for the next frame, so a callback that posts again cannot stall the frame;
    /// one faulty callback does not drop the ones queued behind it.
    /// </summary>
    public void Drain() => pending.Drain(failed);

    /// <summary>Drops every waiting callback.</summary>
    public void Clear() => pending.Clear();
}
