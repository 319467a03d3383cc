namespace Korvane.Modules;

/// <summary>The calls of the AppLovin MAX mediation SDK that the MAX module makes, and the rewarded events it
/// answers with (raised on the main thread).</summary>
public interface IMaxSdk
{
    /// <summary>Starts the SDK; <paramref name="onInitialized"/> is told later whether it started.</summary>
    void Initialize(Action<bool> onInitialized);

    void LoadBanner(string adUnitId);
    void LoadInterstitial(string adUnitId);
    void LoadRewarded(string adUnitId);
    void LoadMrec(string adUnitId);

    bool IsRewardedReady(string adUnitId);
    void ShowRewarded(string adUnitId, string placement);

    // Local extra parameters are objects handed to MAX's adapters in the process, by ad unit id.
    void SetBannerLocalExtraParameter(string adUnitId, string key, object? value);
    void SetInterstitialLocalExtraParameter(string adUnitId, string key, object? value);
    void SetRewardedAdLocalExtraParameter(string adUnitId, string key, object? value);

    /// <summary>Raised for the rewarded ad unit: displayed, reward received, hidden (in that order), or display failed;
    /// and the impression (revenue paid) of each ad shown.</summary>
    event Action<string>? RewardedDisplayed;
    event Action<string>? RewardedReceivedReward;
    event Action<string>? RewardedHidden;
    event Action<string>? RewardedDisplayFailed;
    event Action<string, KVAdInfo>? RewardedRevenuePaid;
}
