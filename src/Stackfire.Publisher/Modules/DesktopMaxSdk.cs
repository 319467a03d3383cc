namespace Korvane.Modules;

/// <summary>
/// Desktop stand-in for the MAX SDK (MAX has no desktop SDK): it starts on the next frame, counts every load as filled,
/// records each call and the local extra parameters per ad unit (for tests and the developer log), and plays its
/// rewarded ad unit with the desktop rewarded-video stand-in it is given. Each rewarded show is one impression with
/// network "DesktopStandIn", revenue 0 and format "REWARDED", so the analytics impression path runs as on a phone.
/// </summary>
public sealed class DesktopMaxSdk(KVQueue mainThread, IRewardedModule? rewardedPlayer = null) : IMaxSdk
{
    public const string NetworkName = "DesktopStandIn";

    private readonly HashSet<string> loaded = [];
    private readonly List<string> calls = [];
    private readonly Dictionary<string, Dictionary<string, object?>> extras = new();

    /// <summary>Whether the start succeeds (tests of a failed start set false).</summary>
    public bool InitializeSucceeds { get; set; } = true;

    /// <summary>Every call, in order: "LoadBanner desktop-banner", "SetBannerLocalExtraParameter desktop-banner amazon_ad_response".</summary>
    public IReadOnlyList<string> Calls => calls;

    /// <summary>The local extra parameters set on an ad unit (key to value), empty when none.</summary>
    public IReadOnlyDictionary<string, object?> LocalExtraParameters(string adUnitId) =>
        extras.TryGetValue(adUnitId, out var d) ? d : new Dictionary<string, object?>();

    public event Action<string>? RewardedDisplayed;
    public event Action<string>? RewardedReceivedReward;
    public event Action<string>? RewardedHidden;
    public event Action<string>? RewardedDisplayFailed;
    public event Action<string, KVAdInfo>? RewardedRevenuePaid;

    public void Initialize(Action<bool> onInitialized)
    {
        calls.Add("Initialize");
        bool result = InitializeSucceeds;
        mainThread.Post(() => onInitialized(result));
    }

    public void LoadBanner(string adUnitId) => Load("LoadBanner", adUnitId);
    public void LoadInterstitial(string adUnitId) => Load("LoadInterstitial", adUnitId);
    public void LoadRewarded(string adUnitId) => Load("LoadRewarded", adUnitId);
    public void LoadMrec(string adUnitId) => Load("LoadMrec", adUnitId);

    private void Load(string call, string adUnitId)
    {
        calls.Add(call + " " + adUnitId);
        loaded.Add(adUnitId);
    }

    public bool IsRewardedReady(string adUnitId) => loaded.Contains(adUnitId);

    public void ShowRewarded(string adUnitId, string placement)
    {
        calls.Add("ShowRewarded " + adUnitId + " " + placement);
        if (rewardedPlayer is null || !loaded.Remove(adUnitId))
        {
            RewardedDisplayFailed?.Invoke(adUnitId);
            return;
        }
        // The stand-in answers false at once when it has no video to give (busy, or set never to pay): then nothing was
        // displayed. An answer at once of true is a video watched in no time (set always to pay).
        bool returned = false;
        bool? atOnce = null;
        rewardedPlayer.ShowRewarded(earned =>
        {
            if (!returned)
            {
                atOnce = earned;
                return;
            }
            Ended(adUnitId, earned);
        }, placement);
        returned = true;
        if (atOnce == false)
        {
            RewardedDisplayFailed?.Invoke(adUnitId);
            return;
        }
        RewardedDisplayed?.Invoke(adUnitId);
        RewardedRevenuePaid?.Invoke(adUnitId, new KVAdInfo
        {
            AdUnitIdentifier = adUnitId,
            AdFormat = "REWARDED",
            NetworkName = NetworkName,
            NetworkPlacement = "",
            CreativeIdentifier = "",
            Revenue = 0,
            RevenuePrecision = "",   // test mode: no valid revenue
        });
        if (atOnce == true) Ended(adUnitId, true);
    }

    // Displayed, then the reward (when earned), then hidden: MAX's order.
    private void Ended(string adUnitId, bool earned)
    {
        if (earned) RewardedReceivedReward?.Invoke(adUnitId);
        RewardedHidden?.Invoke(adUnitId);
    }

    public void SetBannerLocalExtraParameter(string adUnitId, string key, object? value) => SetExtra("SetBannerLocalExtraParameter", adUnitId, key, value);
    public void SetInterstitialLocalExtraParameter(string adUnitId, string key, object? value) => SetExtra("SetInterstitialLocalExtraParameter", adUnitId, key, value);
    public void SetRewardedAdLocalExtraParameter(string adUnitId, string key, object? value) => SetExtra("SetRewardedAdLocalExtraParameter", adUnitId, key, value);

    private void SetExtra(string call, string adUnitId, string key, object? value)
    {
        calls.Add(call + " " + adUnitId + " " + key);
        if (!extras.TryGetValue(adUnitId, out var d)) extras[adUnitId] = d = new Dictionary<string, object?>();
        d[key] = value;
    }
}
