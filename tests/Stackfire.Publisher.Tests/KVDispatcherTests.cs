/*
 * Pins the queue that carries callbacks to the thread that drains it, and the rule that each
 * Engine has its own queue, modules and results. The dispatcher tests post callbacks and call
 * Drain by hand, one call standing for one frame. The hub test builds two engines and relies on
 * the static facades acting on whichever engine is current.
 */
using Korvane;
using Stackfire.Platform.Scenes;

namespace Stackfire.Publisher.Tests;

public sealed class KVDispatcherTests : FacadeFixture
{
    [Fact]
    public void Callbacks_run_in_posting_order_and_those_posted_while_draining_wait_a_frame()
    {
        var order = new List<string>();
        // "c" is posted while "a" runs, so it must miss the drain in progress; otherwise a
        // callback that posts itself again could keep one drain from ever ending.
        KVDispatcher.Post(() => { order.Add("a"); KVDispatcher.Post(() => order.Add("c")); });
        KVDispatcher.Post(() => order.Add("b"));

        KVDispatcher.Drain();
        Assert.Equal(["a", "b"], order);

        KVDispatcher.Drain();
        Assert.Equal(["a", "b", "c"], order);
    }

    [Fact]
    public void A_callback_that_throws_does_not_drop_the_ones_behind_it()
    {
        var ran = new List<string>();
        KVDispatcher.Post(() => throw new InvalidOperationException("boom"));
        KVDispatcher.Post(() => ran.Add("next"));

        KVDispatcher.Drain();

        Assert.Equal(["next"], ran);
        Assert.Contains("boom", Assert.Single(Log));
        // The failed callback has to leave the queue as well, or it would throw again at the next
        // drain.
        Assert.False(KVDispatcher.HasPending);
    }

    [Fact]
    public void Posts_from_many_threads_all_arrive()
    {
        int count = 0;
        // Other threads run no engine: they post to the queue they were handed.
        var queue = KVHub.Current.Dispatcher;
        // Only the posting is concurrent. The plain count++ needs no lock because the callbacks
        // run one after another inside Drain.
        Parallel.For(0, 1000, _ => queue.Post(() => count++));

        KVDispatcher.Drain();

        Assert.Equal(1000, count);
    }
}

public sealed class KVHubTests
{
    [Fact]
    public void Two_engines_keep_their_own_modules_and_results()
    {
        var calls = new List<string>();
        bool? firstResult = null;
        using var first = new Engine();
        KVModules.Register(new FacadeProbe(calls, "first"));
        KVMediation.ShowRewarded(ok => firstResult = ok, "A");
        using var second = new Engine();   // now current
        KVMediation.ShowRewarded(_ => calls.Add("second's callback"), "B");
        KVDispatcher.Drain();

        // There is no entry for "B": the probe belongs to the first engine, so the second has no
        // module to ask.
        Assert.Equal(["first:A"], calls);
        // The probe answered at once, but its answer sits in the first engine's queue, which the
        // drain above did not touch.
        Assert.Null(firstResult);
        first.MakeCurrent();
        KVDispatcher.Drain();
        Assert.True(firstResult);
    }

    private sealed class FacadeProbe(List<string> calls, string name) : IRewardedModule
    {
        public void ShowRewarded(Action<bool> rewardedCallback, string placementName)
        {
            calls.Add(name + ":" + placementName);
            rewardedCallback(true);
        }
    }
}
