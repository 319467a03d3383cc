using System.Collections;
using Stackfire.Platform.Mathematics;
using Stackfire.Platform.Routines;
using Stackfire.Platform.Scenes;
using Stackfire.Platform.Services;

namespace Korvane.Modules;

/// <summary>
/// Amazon ad bids in front of MAX: a child module of the mediation, started once MAX has started. Before MAX loads an
/// ad of a format it asks Amazon for a bid and hands the bid (or the error) to the MAX ad unit as a local extra
/// parameter, then lets MAX load. Banner and MREC bid on every "initialize ads"; interstitial and rewarded only on the
/// first of the run.
/// </summary>
public sealed class KVAmazonWithMax : KVModule
{
    public const string ResponseParameter = "amazon_ad_response", ErrorParameter = "amazon_ad_error";
    public const int BannerWidth = 320, BannerHeight = 50, VideoWidth = 320, VideoHeight = 480;
    // The MREC is the IAB's 300 x 250; a 320 x 250 request matches no MREC slot.
    public const int MrecWidth = 300, MrecHeight = 250;
    public const float StartupPollSeconds = 0.2f, StartupLongestWait = 10f;

    public static KVAmazonWithMax? Instance => KVHub.Current.Find<KVAmazonWithMax>();

    public KVAmazonSettings settings = new();
    /// <summary>The SDK under the module (the desktop stand-in in the game).</summary>
    public IAmazonAdsSdk? sdk;
    /// <summary>The MAX SDK whose ad units receive the bids.</summary>
    public IMaxSdk? maxSdk;

    // The Amazon bid for that format has not been requested yet this run.
    public bool isFirstInterRequest = true, isFirstInterVideoRequest = true, isFirstRewardedVideoRequest = true;

    private IAmazonBannerRequest? bannerAdRequest, mrecAdRequest;
    private IAmazonAdRequest? interstitialAdRequest, interstitialVideoAdRequest, rewardedVideoAdRequest;
    private string appId = "", bannerSlotId = "", interstitialSlotId = "", interstitialVideoSlotId = "", rewardedVideoSlotId = "", mrecSlotId = "";

    private Routine? waitForMax;
    private KVMax? max;
    private bool amazonStarted;

    public override string ModuleName => "Amazon";
    public override string RemoteConfigKey => "KVAmazonWithMax";
    public override Color LogColor => KVDebugSettings.AmazonColor;
    public override object? ModuleSettings => settings;

    /// <summary>Started by MAX's start, not on its own.</summary>
    protected override bool StartsOnItsOwn => false;

    private static bool InEditor => App.Services.IsDevelopmentMode;

    protected override void InitializeCallbacks() => waitForMax = StartCoroutine(IEWaitForMax());

    private IEnumerator IEWaitForMax()
    {
        yield return new WaitUntil(() => KVMax.Instance is { CallbacksReady: true });
        waitForMax = null;
        max = KVMax.Instance!;
        max.OnInitialized += InitializeAfterMax;
        max.InitializeAds = InitializeAds;
        // MAX may have started before this module was ready for it.
        if (max.IsInitialized) InitializeAfterMax(true);
    }

    private void InitializeAfterMax(bool maxInitSucceeded)
    {
        if (maxInitSucceeded) Initialize();
    }

    protected override void InitializeModule()
    {
        appId = (settings.AppID ?? "").Trim();
        bannerSlotId = (settings.BannerSlotId ?? "").Trim();
        interstitialSlotId = (settings.InterSlotId ?? "").Trim();
        interstitialVideoSlotId = (settings.InterVideoSlotId ?? "").Trim();
        rewardedVideoSlotId = (settings.RewardedVideoSlotId ?? "").Trim();
        mrecSlotId = (settings.MrecSlotId ?? "").Trim();
        if (appId.Length == 0 || sdk is null) return;

        sdk.Initialize(appId);
        amazonStarted = true;
        StartCoroutine(IEWaitForAmazon());
        sdk.SetAdNetworkInfo(AmazonAdNetwork.Max);
        sdk.UseGeoLocation(settings.useGeoLocation);
        sdk.EnableTesting(settings.enableTesting);
        sdk.EnableLogging(settings.enableLogging);
    }

    /// <summary>The polls of the start-up watch: the first at once, then one after each 0.2 s wait while the waits
    /// add up to no more than 10 s (51 polls, the last at a count of 10.0).</summary>
    public static readonly int StartupPolls = (int)MathF.Round(StartupLongestWait / StartupPollSeconds) + 1;

    /// <summary>Polls the SDK about every 0.2 s; not started after 10 s of waits is a failed start.</summary>
    private IEnumerator IEWaitForAmazon()
    {
        // The waits are counted, not the clock: each ends on a frame, so fifty of them last longer than 10 s, and an
        // SDK ready at the last polls still counts as started. Whole waits, so no float sum lands a hair above 10.
        int waits = 0;
        while (true)
        {
            if (sdk!.IsInitialized())
            {
                InitializationComplete(true);
                yield break;
            }
            yield return waitPoll;
            if (++waits >= StartupPolls)
            {
                InitializationComplete(false);
                yield break;
            }
        }
    }

    private static readonly WaitForSeconds waitPoll = new(StartupPollSeconds);

    protected override void OnInitializationComplete(bool success)
    {
        if (!success) amazonStarted = false;
    }

    /// <summary>Called by MAX when it is ready to load ads: a bid first for each format that has a slot, then MAX loads.
    /// Without a started Amazon SDK (no app id, or a failed start) MAX loads everything directly.</summary>
    public void InitializeAds()
    {
        Log("Initialize Ads");
        if (max is null) return;
        bool bid = amazonStarted && !InEditor && sdk is not null;

        if (!bid || bannerSlotId.Length == 0) max.LoadBanners();
        else RequestBanner();

        if (bid && interstitialVideoSlotId.Length > 0) RequestInterstitialVideo();
        else if (!bid || interstitialSlotId.Length == 0) max.LoadInterstitials();
        else RequestInterstitial();

        if (!bid || rewardedVideoSlotId.Length == 0) max.LoadRewarded();
        else RequestRewardedVideo();

        if (!bid || mrecSlotId.Length == 0) max.LoadMrecs();
        else RequestMrec();
    }

    private void RequestBanner()
    {
        var unit = max!.DefaultBanner.adId;
        bannerAdRequest?.DestroyFetchManager();
        var request = bannerAdRequest = sdk!.CreateBannerRequest(BannerWidth, BannerHeight, bannerSlotId);
        Bid(request, AdUnitKind.Banner, unit, () => max?.LoadBanners(), "Ad Banner Request - succeeded", "Ad Banner Request - error");
    }

    private void RequestMrec()
    {
        var unit = max!.DefaultMrec.adId;
        mrecAdRequest?.DestroyFetchManager();
        var request = mrecAdRequest = sdk!.CreateBannerRequest(MrecWidth, MrecHeight, mrecSlotId);
        // The MREC result goes through the banner parameter call.
        Bid(request, AdUnitKind.Banner, unit, () => max?.LoadMrecs(), "Ad MREC Request - succeeded", "Ad MREC Request - error");
    }

    private void RequestInterstitialVideo()
    {
        if (!isFirstInterVideoRequest)
        {
            max!.LoadInterstitials();
            return;
        }
        isFirstInterVideoRequest = false;
        var unit = max!.DefaultInterstitial.adId;
        var request = interstitialVideoAdRequest = sdk!.CreateVideoRequest(VideoWidth, VideoHeight, interstitialVideoSlotId);
        // The interstitial video bid writes no log line.
        Bid(request, AdUnitKind.Interstitial, unit, () => max?.LoadInterstitials(), null, null);
    }

    private void RequestInterstitial()
    {
        if (!isFirstInterRequest)
        {
            max!.LoadInterstitials();
            return;
        }
        isFirstInterRequest = false;
        var unit = max!.DefaultInterstitial.adId;
        var request = interstitialAdRequest = sdk!.CreateInterstitialRequest(interstitialSlotId);
        Bid(request, AdUnitKind.Interstitial, unit, () => max?.LoadInterstitials(), "Ad Interstitial Request - succeeded", "Ad Interstitial Request - error");
    }

    private void RequestRewardedVideo()
    {
        if (!isFirstRewardedVideoRequest)
        {
            max!.LoadRewarded();
            return;
        }
        isFirstRewardedVideoRequest = false;
        var unit = max!.DefaultRewarded.adId;
        var request = rewardedVideoAdRequest = sdk!.CreateVideoRequest(VideoWidth, VideoHeight, rewardedVideoSlotId);
        Bid(request, AdUnitKind.Rewarded, unit, () => max?.LoadRewarded(), "Ad Rewarded Request - succeded", "Ad Rewarded Request - error");
    }

    private enum AdUnitKind { Banner, Interstitial, Rewarded }

    // Every bid ends the same way: the answer (or the error) goes onto the MAX ad unit as a local extra parameter,
    // then MAX loads the format, then the log line.
    private void Bid(IAmazonAdRequest request, AdUnitKind kind, string unit, Action load, string? succeeded, string? failed)
    {
        request.OnSuccess += r => Answer(kind, unit, ResponseParameter, r.GetResponse(), load, succeeded);
        request.OnFailedWithError += e => Answer(kind, unit, ErrorParameter, e.GetAdError(), load, failed);
        request.LoadAd();
    }

    private void Answer(AdUnitKind kind, string unit, string key, object value, Action load, string? line)
    {
        switch (kind)
        {
            case AdUnitKind.Banner: maxSdk?.SetBannerLocalExtraParameter(unit, key, value); break;
            case AdUnitKind.Interstitial: maxSdk?.SetInterstitialLocalExtraParameter(unit, key, value); break;
            default: maxSdk?.SetRewardedAdLocalExtraParameter(unit, key, value); break;
        }
        load();
        if (line is not null) Log(line);
    }

    protected override void ClearInitialization()
    {
        StopCoroutine(waitForMax);
        waitForMax = null;
        if (max is not null)
        {
            max.OnInitialized -= InitializeAfterMax;
            if (max.InitializeAds == InitializeAds) max.InitializeAds = null;
        }
        max = null;
    }
}
