using Korvane;
using Stackfire.Platform.Scenes;

namespace Stackfire.Publisher.Tests;

/// <summary>An engine of its own for every test, so its publisher hub (registry, queue, log) is fresh.</summary>
public abstract class FacadeFixture : IDisposable
{
    protected readonly List<string> Log = [];
    protected readonly Engine Engine = new();

    protected FacadeFixture()
    {
        KVLog.Sink = line => { lock (Log) Log.Add(line); };
    }

    public void Dispose() => Engine.Dispose();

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
