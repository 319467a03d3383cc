namespace Korvane;

/// <summary>The game's one way to ask for a rewarded video.</summary>
public static class KVMediation
{
    /// <summary>
    /// Asks every registered ad module to show a rewarded video for the placement and returns at once.
    /// <paramref name="rewardedCallback"/> runs later on the main thread (at a <see cref="KVDispatcher.Drain"/>),
    /// with true only when the player earned the reward. With no module registered nothing happens.
    /// </summary>
    public static void ShowRewarded(Action<bool> rewardedCallback, string placementName)
    {
        var hub = KVHub.Current;
        var modules = hub.Rewarded;
        if (modules.Length == 0 || rewardedCallback is null) return;

        var request = new RewardedRequest(rewardedCallback, hub.Dispatcher);
        foreach (var module in modules)
        {
            try
            {
                module.ShowRewarded(request.Complete, placementName);
            }
            catch (Exception e)
            {
                hub.Log("KVMediation: " + module.GetType().Name + " failed to show rewarded \"" + placementName + "\": " + e.Message);
            }
        }
    }

    /// <summary>One request's callback, as the modules see it. It keeps the queue of the engine that asked, so a
    /// module answering from another thread still reaches the right game.</summary>
    private sealed class RewardedRequest(Action<bool> gameCallback, KVQueue dispatcher)
    {
        private int rewarded;

        // A request earns one reward: a second success (another module, or a module reporting twice)
        // would pay the offer out again, so only the first true reaches the game.
        public void Complete(bool isSuccess)
        {
            if (isSuccess && Interlocked.Exchange(ref rewarded, 1) == 1) return;
            dispatcher.Post(isSuccess ? DeliverSuccess : DeliverFailure);
        }

        private void DeliverSuccess() => gameCallback(true);
        private void DeliverFailure() => gameCallback(false);
    }
}
