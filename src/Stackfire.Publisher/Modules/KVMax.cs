using Stackfire.Platform.Mathematics;

namespace Korvane.Modules;

/// <summary>
/// The MAX mediation module: starts the MAX SDK, then asks for ads through its "initialize ads" callback (which a bidding
/// module may take over, see <see cref="KVAmazonWithMax"/>; left alone it loads every format at once), and shows rewarded
/// videos for the facade (<see cref="KVMediation.ShowRewarded"/>). Each ad shown is reported through the mediation's
/// impression callbacks.
/// </summary>
public sealed class KVMax : KVModule, IRewardedModule
{
    public static KVMax? Instance => KVHub.Current.Find<KVMax>();

    /// <summary>The SDK under the module (the desktop stand-in in the game).</summary>
    public IMaxSdk? sdk;

    public KVMaxAdUnit DefaultBanner { get; } = new("desktop-banner");
    public KVMaxAdUnit DefaultInterstitial { get; } = new("desktop-interstitial");
    public KVMaxAdUnit DefaultRewarded { get; } = new("desktop-rewarded");
    public KVMaxAdUnit DefaultMrec { get; } = new("desktop-mrec");

    /// <summary>The mediation callbacks this module raises (the impressions of the ads it shows).</summary>
    public KVMediationCallbacks Callbacks => Hub.MediationCallbacks;

    /// <summary>Told once the SDK's start has ended, with its success.</summary>
    public event Action<bool>? OnInitialized;

    /// <summary>What the module calls when it is ready to load ads; null loads every format directly.</summary>
    public Action? InitializeAds;

    private readonly Dictionary<string, Action<bool>> showing = new();
    private readonly HashSet<string> rewardEarned = new();
    private bool sdkEventsHooked;

    public override string ModuleName => "MAX";
    public override string RemoteConfigKey => "KVMax";
    public override Color LogColor => KVDebugSettings.MaxColor;

    protected override void InitializeCallbacks()
    {
        Hub.Register(this);
        if (sdk is null || sdkEventsHooked) return;
        sdk.RewardedDisplayed += OnRewardedDisplayed;
        sdk.RewardedReceivedReward += OnRewardedReceivedReward;
        sdk.RewardedHidden += OnRewardedHidden;
        sdk.RewardedDisplayFailed += OnRewardedDisplayFailed;
        sdk.RewardedRevenuePaid += OnRewardedRevenuePaid;
        sdkEventsHooked = true;
    }

    protected override void ClearInitialization()
    {
        Hub.Unregister(this);
        if (sdk is not null && sdkEventsHooked)
        {
            sdk.RewardedDisplayed -= OnRewardedDisplayed;
            sdk.RewardedReceivedReward -= OnRewardedReceivedReward;
            sdk.RewardedHidden -= OnRewardedHidden;
            sdk.RewardedDisplayFailed -= OnRewardedDisplayFailed;
            sdk.RewardedRevenuePaid -= OnRewardedRevenuePaid;
        }
        sdkEventsHooked = false;
        foreach (var callback in showing.Values) callback(false);
        showing.Clear();
        rewardEarned.Clear();
    }

    protected override void Init()
    {
        if (sdk is null)
        {
            LogError("no MAX SDK to start");
            InitializationComplete(false);
            OnInitialized?.Invoke(false);
            return;
        }
        sdk.Initialize(OnSdkInitialized);
    }

    private void OnSdkInitialized(bool success)
    {
        InitializationComplete(success);
        OnInitialized?.Invoke(success);
        if (success) RequestAds();
    }

    /// <summary>Asks for ads: through the "initialize ads" callback when one is set, else every format directly.</summary>
    public void RequestAds()
    {
        if (InitializeAds is { } hook)
        {
            hook();
            return;
        }
        LoadBanners();
        LoadInterstitials();
        LoadRewarded();
        LoadMrecs();
    }

    public void LoadBanners() => sdk?.LoadBanner(DefaultBanner.adId);
    public void LoadInterstitials() => sdk?.LoadInterstitial(DefaultInterstitial.adId);
    public void LoadRewarded() => sdk?.LoadRewarded(DefaultRewarded.adId);
    public void LoadMrecs() => sdk?.LoadMrec(DefaultMrec.adId);

    /// <summary>Shows the default rewarded ad unit; the callback gets true only when the reward was earned, false when
    /// the ad could not be shown or was closed early.</summary>
    public void ShowRewarded(Action<bool> rewardedCallback, string placementName)
    {
        var unit = DefaultRewarded.adId;
        if (sdk is null || !IsInitialized || showing.ContainsKey(unit) || !sdk.IsRewardedReady(unit))
        {
            rewardedCallback(false);
            if (sdk is not null && IsInitialized && !showing.ContainsKey(unit)) LoadRewarded();
            return;
        }
        showing[unit] = rewardedCallback;
        rewardEarned.Remove(unit);
        sdk.ShowRewarded(unit, placementName);
    }

    private void OnRewardedDisplayed(string adUnitId) => Log("Rewarded displayed");

    private void OnRewardedReceivedReward(string adUnitId) => rewardEarned.Add(adUnitId);

    private void OnRewardedHidden(string adUnitId)
    {
        bool earned = rewardEarned.Remove(adUnitId);
        if (showing.Remove(adUnitId, out var callback)) callback(earned);
        // The next ad is loaded once this one is gone.
        if (adUnitId == DefaultRewarded.adId) LoadRewarded();
    }

    private void OnRewardedDisplayFailed(string adUnitId)
    {
        rewardEarned.Remove(adUnitId);
        if (showing.Remove(adUnitId, out var callback)) callback(false);
        if (adUnitId == DefaultRewarded.adId) LoadRewarded();
    }

    private void OnRewardedRevenuePaid(string adUnitId, KVAdInfo adInfo) => Hub.MediationCallbacks.RaiseRewardedAdImpression(adUnitId, adInfo);
}
