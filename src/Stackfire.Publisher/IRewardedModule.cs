namespace Korvane;

/// <summary>An ad module that can show rewarded videos.</summary>
public interface IRewardedModule
{
    /// <summary>
    /// Shows a rewarded video for the placement. The module calls <paramref name="rewardedCallback"/> when the
    /// video ends, from any thread; the facade hands the result to the game on the main thread.
    /// </summary>
    void ShowRewarded(Action<bool> rewardedCallback, string placementName);
}
