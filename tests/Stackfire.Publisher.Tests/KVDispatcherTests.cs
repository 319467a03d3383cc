using Korvane;

namespace Stackfire.Publisher.Tests;

public sealed class KVDispatcherTests : FacadeFixture
{
    [Fact]
    public void Callbacks_run_in_posting_order_and_those_posted_while_draining_wait_a_frame()
    {
        var order = new List<string>();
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
        Assert.False(KVDispatcher.HasPending);
    }

    [Fact]
    public void Posts_from_many_threads_all_arrive()
    {
        int count = 0;
        Parallel.For(0, 1000, _ => KVDispatcher.Post(() => count++));

        KVDispatcher.Drain();

        Assert.Equal(1000, count);
    }
}
