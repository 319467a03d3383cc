using System.Collections.Concurrent;

namespace Stackfire.Platform.Scenes;

/// <summary>
/// Work handed back to the engine's main thread: any thread posts, the frame loop runs the queue once a frame
/// (right after <see cref="Engine.FrameBegun"/>). Outside services finish on pool threads; game code must not.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> pending = new();

    public bool HasPending => !pending.IsEmpty;

    public void Post(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        pending.Enqueue(callback);
    }

    /// <summary>Runs what was waiting when the drain began; what those callbacks post waits for the next frame,
    /// so a chain of steps never stalls one frame. A callback that throws is handed to <paramref name="failed"/>.</summary>
    public void Drain(Action<Exception> failed)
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
                failed(e);
            }
        }
    }

    /// <summary>Drops every waiting callback.</summary>
    public void Clear() => pending.Clear();
}

/// <summary>Continuations of asynchronous calls, run on the main thread.</summary>
public static class MainThreadTasks
{
    /// <summary>When <paramref name="task"/> ends (however it ends), posts <paramref name="continuation"/> to the queue.
    /// A task that has already ended posts at once, so the step runs at the very next drain.</summary>
    public static void ContinueWithOnMainThread(this Task task, MainThreadQueue queue, Action<Task> continuation)
    {
        ArgumentNullException.ThrowIfNull(continuation);
        task.ContinueWith(t => queue.Post(() => continuation(t)), CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    public static void ContinueWithOnMainThread<T>(this Task<T> task, MainThreadQueue queue, Action<Task<T>> continuation)
    {
        ArgumentNullException.ThrowIfNull(continuation);
        task.ContinueWith(t => queue.Post(() => continuation(t)), CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }
}
