using Korvane;

// The facade is static: tests that register modules must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Stackfire.Publisher.Tests;

/// <summary>Fresh registry, queue and log for every test.</summary>
public abstract class FacadeFixture : IDisposable
{
    protected readonly List<string> Log = [];
    private readonly Action<string> previousSink;

    protected FacadeFixture()
    {
        KVModules.Clear();
        KVDispatcher.Clear();
        previousSink = KVLog.Sink;
        KVLog.Sink = line => { lock (Log) Log.Add(line); };
    }

    public void Dispose()
    {
        KVModules.Clear();
        KVDispatcher.Clear();
        KVLog.Sink = previousSink;
    }

    protected sealed class RecordingAnalytics(List<string> calls, string name) : IProgressionModule
    {
        public void NewProgressionEvent(LevelStatus status, string prog01, int score) =>
            calls.Add(name + ":" + status + "/" + prog01 + "/" + score);
    }

    protected sealed class ThrowingAnalytics : IProgressionModule
    {
        public void NewProgressionEvent(LevelStatus status, string prog01, int score) =>
            throw new InvalidOperationException("offline");
    }

    /// <summary>Answers every request at once with a fixed result, on the calling thread.</summary>
    protected sealed class ImmediateAds(bool result, List<string>? placements = null) : IRewardedModule
    {
        public void ShowRewarded(Action<bool> rewardedCallback, string placementName)
        {
            placements?.Add(placementName);
            rewardedCallback(result);
        }
    }

    /// <summary>Keeps the callback so the test decides when and where it is called.</summary>
    protected sealed class HeldAds : IRewardedModule
    {
        public Action<bool>? Callback;
        public void ShowRewarded(Action<bool> rewardedCallback, string placementName) => Callback = rewardedCallback;
    }

    protected sealed class ThrowingAds : IRewardedModule
    {
        public void ShowRewarded(Action<bool> rewardedCallback, string placementName) =>
            throw new InvalidOperationException("no fill");
    }
}
