/*
 * Queues one continuation from a pool task and two from finished tasks, then steps the engine by
 * hand to see in which frame and on which thread each one runs.
 */
using Stackfire.Platform.Scenes;

namespace Stackfire.Platform.Tests.Core;

/// <summary>Continuations of work that ends on a pool thread run on the engine's thread, inside a frame.</summary>
public class MainThreadQueueTests
{
    [Fact]
    public void A_continuation_runs_in_the_next_frame_on_the_frame_loops_thread_and_a_fault_does_not_drop_the_rest()
    {
        using var engine = new Engine();
        var errors = new List<string>();
        engine.ErrorSink = errors.Add;
        int mainThread = Environment.CurrentManagedThreadId;
        var ran = new List<(string What, int Thread)>();

        // Holds the pool task open until its continuation is attached, so that it really ends
        // later and on another thread.
        var gate = new ManualResetEventSlim();
        var pool = Task.Run(() =>
        {
            gate.Wait();
            return Environment.CurrentManagedThreadId;
        });
        pool.ContinueWithOnMainThread(engine.MainThread, t => ran.Add(("pool " + (t.Result != mainThread), Environment.CurrentManagedThreadId)));
        Task.CompletedTask.ContinueWithOnMainThread(engine.MainThread, _ => throw new InvalidOperationException("boom"));
        Task.CompletedTask.ContinueWithOnMainThread(engine.MainThread, _ =>
        {
            ran.Add(("done", Environment.CurrentManagedThreadId));
            // Posted while draining: waits for the next frame.
            engine.MainThread.Post(() => ran.Add(("later", Environment.CurrentManagedThreadId)));
        });
        gate.Set();
        SpinWait.SpinUntil(() => pool.IsCompleted, 5000);
        // The task can count as completed before its continuation has been queued, so this gives
        // the pool thread time to do so.
        Thread.Sleep(20);
        Assert.Empty(ran);   // nothing runs outside a frame

        engine.Frame(1f / 60f);
        // Sorted, so the test does not depend on which was queued first; "done" is registered
        // after the throwing one and still runs.
        Assert.Equal(["done", "pool True"], ran.Select(r => r.What).Order());
        Assert.Contains(errors, e => e.Contains("boom", StringComparison.Ordinal));
        engine.Frame(1f / 60f);
        Assert.Equal("later", ran[^1].What);
        Assert.All(ran, r => Assert.Equal(mainThread, r.Thread));
    }
}
