/*
 * Runs one start of the Flurry SDK at a time and passes game events on to it. Init checks consent
 * and the SDK, starts a waiting coroutine, builds the agent and asks for the remote configuration.
 * The nested listener writes the answer into two shared flags, and the coroutine polling them
 * hands the result to InitializationComplete. The event methods turn their arguments into
 * parameters or a string map and send nothing when sdk is null. ClearInitialization removes the
 * coroutine, the listener and the mediation delegates, so anything a start adds has to be undone
 * there.
 */
using System.Collections;
using Stackfire.Platform.Mathematics;
using Stackfire.Platform.Routines;

namespace Korvane.Modules;

/// <summary>
/// The Flurry analytics module: starts the Flurry SDK once the player allows analytics, and turns the facade's
/// progression, design and ad events and the mediation's ad impressions into Flurry events with fixed names and
/// parameters. Counted as started once the first configuration fetch has ended; a fetch error is a failed start.
/// </summary>
public sealed class KVFlurryManager : KVAnalyticsAbstract
{
    public const string DesignEventName = "DESIGN_EVENT", AdEventName = "AD_EVENT", ImpressionEventName = "ad_impression";

    public static KVFlurryManager? Instance => KVHub.Current.Find<KVFlurryManager>();

    public KVFlurrySettings settings = new();
    /// <summary>The SDK under the module (the desktop stand-in in the game).</summary>
    public IFlurrySdk? sdk;

    /// <summary>The start-up has ended, successfully or not.</summary>
    public bool initializationCompleted;
    /// <summary>The start-up has ended successfully.</summary>
    public bool initializationSucceeded;

    /// <summary>
    /// Kept so that ClearInitialization can unregister the same object that Init registered.
    /// </summary>
    private ConfigListener? configListener;
    /// <summary>
    /// Held in fields because -= only removes a delegate equal to the one added; the same lambda
    /// written out again would not match.
    /// </summary>
    private Action<string, KVAdInfo>? interImpressionCallback, bannerImpressionCallback, rewardedImpressionCallback,
        crosspromoImpressionCallback, mrecImpressionCallback;
    private Routine? completionWatch;

    public override string ModuleName => "Flurry";
    public override string RemoteConfigKey => "KVFlurry";
    public override Color LogColor => KVDebugSettings.FlurryColor;
    public override object? ModuleSettings => settings;

    /// <summary>
    /// The format label comes from which event fired, and the event's first argument is dropped: a
    /// banner impression reaches Impression as ("BANNER", info).
    /// </summary>
    protected override void InitializeCallbacks()
    {
        base.InitializeCallbacks();
        interImpressionCallback = (_, info) => Impression("INTER", info);
        bannerImpressionCallback = (_, info) => Impression("BANNER", info);
        rewardedImpressionCallback = (_, info) => Impression("REWARDED", info);
        crosspromoImpressionCallback = (_, info) => Impression("XPROMO", info);
        mrecImpressionCallback = (_, info) => Impression("MREC", info);
        var callbacks = Hub.MediationCallbacks;
        callbacks.OnInterstitialAdImpression += interImpressionCallback;
        callbacks.OnBannerAdImpression += bannerImpressionCallback;
        callbacks.OnRewardedAdImpression += rewardedImpressionCallback;
        callbacks.OnCrosspromoAdImpression += crosspromoImpressionCallback;
        callbacks.OnMrecAdImpression += mrecImpressionCallback;
    }

    protected override void Init()
    {
        // Both early exits report failure at once through InitializationComplete, with no
        // coroutine started and the two flags left as they were.
        if (!Consent.AnalyticsAccepted)
        {
            LogWarning("User didn't allow Analytics. Module will not initialize.");
            InitializationComplete(false);
            return;
        }
        if (sdk is null)
        {
            LogError("no Flurry SDK to start");
            InitializationComplete(false);
            return;
        }
        var builder = new FlurryAgentBuilder()
            .WithLogEnabled(true)
            .WithCrashReporting(true)
            .WithLogLevel(FlurryLogLevel.Verbose)
            .WithMessaging(true);
        // Cleared before the coroutine starts; flags left true by an earlier start would end the
        // new wait before this fetch has answered.
        initializationCompleted = false;
        initializationSucceeded = false;
        completionWatch = StartCoroutine(IEWaitForCompletion());

        var apiKey = (settings.androidApiKey ?? "").Trim();
        // An empty or blank key is only logged; the start goes on and Build gets the trimmed text.
        if (apiKey.Length == 0) LogError("API Key is empty, plz set a valid key in KV Flurry Settings for " + "Android");
        sdk.Build(builder, apiKey);

        // Registered before FetchConfig, so that no answer can arrive without a listener to take
        // it.
        configListener = new ConfigListener(this);
        sdk.RegisterConfigListener(configListener);
        sdk.FetchConfig();
    }

    /// <summary>
    /// Polls the flag, so that InitializationComplete runs from the coroutine and not inside an SDK
    /// callback. The handle is cleared first because the coroutine is about to end and needs no
    /// stopping.
    /// </summary>
    private IEnumerator IEWaitForCompletion()
    {
        yield return new WaitUntil(() => initializationCompleted);
        completionWatch = null;
        InitializationComplete(initializationSucceeded);
    }

    protected override void ClearInitialization()
    {
        base.ClearInitialization();
        StopCoroutine(completionWatch);
        completionWatch = null;
        if (configListener is not null) sdk?.UnregisterConfigListener(configListener);
        configListener = null;
        var callbacks = Hub.MediationCallbacks;
        callbacks.OnInterstitialAdImpression -= interImpressionCallback;
        callbacks.OnBannerAdImpression -= bannerImpressionCallback;
        callbacks.OnRewardedAdImpression -= rewardedImpressionCallback;
        callbacks.OnCrosspromoAdImpression -= crosspromoImpressionCallback;
        callbacks.OnMrecAdImpression -= mrecImpressionCallback;
        interImpressionCallback = bannerImpressionCallback = rewardedImpressionCallback = crosspromoImpressionCallback = mrecImpressionCallback = null;
    }

    /// <summary>
    /// The nulls mark levels this overload does not have, and their parameters are left out. The
    /// longer overloads turn a null argument into "", so their parameters are still sent.
    /// </summary>
    public override void ProgressionEvent(LevelStatus levelStatus, string prog01, int score) =>
        SendProgression(levelStatus, prog01, null, null, score);

    public override void ProgressionEvent(LevelStatus levelStatus, string prog01, string prog02, int score) =>
        SendProgression(levelStatus, prog01, prog02 ?? "", null, score);

    public override void ProgressionEvent(LevelStatus levelStatus, string prog01, string prog02, string prog03, int score) =>
        SendProgression(levelStatus, prog01, prog02 ?? "", prog03 ?? "", score);

    /// <summary>
    /// A call with (Start, "World1", null, -1) through the two-level overload sends LevelStarted
    /// with the level name World1 and an empty PROG_02, but no PROG_03 and no score.
    /// </summary>
    private void SendProgression(LevelStatus status, string prog01, string? prog02, string? prog03, int score)
    {
        var parameters = new FlurryParameters().Put(FlurryParam.LevelName, prog01 ?? "");
        if (prog02 is not null) parameters.Put("PROG_02", prog02);
        if (prog03 is not null) parameters.Put("PROG_03", prog03);
        // A score of -1 stands for no score; 0 and other negative numbers are sent.
        if (score != -1) parameters.Put(FlurryParam.Score, score);
        // Statuses other than these three give null, and then nothing is logged.
        FlurryEvent? standard = status switch
        {
            LevelStatus.Start => FlurryEvent.LevelStarted,
            LevelStatus.Complete => FlurryEvent.LevelCompleted,
            LevelStatus.Fail => FlurryEvent.LevelFailed,
            _ => null,
        };
        if (standard is { } e) sdk?.LogEvent(e, parameters);
    }

    /// <summary>Sent with no custom fields: the value is not sent.</summary>
    public override void DesignEventSimple(string eventId, float eventValue) => DesignEventDictio(eventId, null);

    public override void DesignEventDictio(string eventId, IReadOnlyDictionary<string, object?>? customFields)
    {
        // The id goes in first so that TryAdd refuses a second one: event "shop" with fields
        // EVENT_ID and coins keeps EVENT_ID = shop, adds coins and logs one warning.
        var map = new Dictionary<string, string?> { ["EVENT_ID"] = eventId };
        if (customFields is not null)
        {
            foreach (var (key, value) in customFields)
            {
                // A field may not replace the event's id (the map holds one value per key).
                if (!map.TryAdd(key, KVText.Of(value))) LogWarning("design event " + eventId + ": field " + key + " left out, its key is taken");
            }
        }
        sdk?.LogEvent(DesignEventName, map);
    }

    public override void AdEvent(AdAction adAction, AdType adType, string adSdkName, string adPlacement)
    {
        // The action and type are sent as enum member names, so renaming a member changes the
        // values that reports receive.
        var map = new Dictionary<string, string?>
        {
            ["AD_ACTION"] = adAction.ToString(),
            [FlurryParam.AdType.Name] = adType.ToString(),
            ["AD_SDK_NAME"] = adSdkName,
            ["AD_PLACEMENT"] = adPlacement,
        };
        sdk?.LogEvent(AdEventName, map);
    }

    private void Impression(string format, KVAdInfo adInfo)
    {
        // The mediation delegates are attached apart from the SDK start, so an impression can
        // arrive while the module is not initialized; it is dropped then.
        if (!IsInitialized || adInfo is null) return;
        var map = new Dictionary<string, string?>
        {
            ["ad_platform"] = "AppLovin",
            ["ad_source"] = adInfo.NetworkName,
            ["ad_unit_name"] = adInfo.AdUnitIdentifier,
            ["ad_format"] = format,
            ["currency"] = "USD",
            ["value"] = KVText.Decimal(adInfo.Revenue),
        };
        sdk?.LogEvent(ImpressionEventName, map);
    }

    /// <summary>Receives the results of the configuration fetch; the first ending one settles the start.</summary>
    private sealed class ConfigListener(KVFlurryManager module) : IFlurryConfigListener
    {
        /// <summary>
        /// Leaves the flags alone: the fetched configuration still has to be activated, and
        /// OnActivateComplete settles the start.
        /// </summary>
        public void OnFetchSuccess()
        {
            module.Log("Config Fetch Completed with state: Success");
            module.sdk?.ActivateConfig();
        }

        public void OnFetchNoChange()
        {
            module.Log("Config Fetch Completed with state: No Change");
            module.initializationCompleted = true;
            module.initializationSucceeded = true;
        }

        /// <summary>
        /// Ends the start as failed whether or not the SDK retries; isRetrying only changes the log
        /// text.
        /// </summary>
        public void OnFetchError(bool isRetrying)
        {
            module.LogError("Config Fetch Completed with state: Fail - " + (isRetrying ? "Retrying" : "End"));
            module.initializationCompleted = true;
            module.initializationSucceeded = false;
        }

        public void OnActivateComplete(bool isCache)
        {
            module.Log("Config Fetch Completed with state: Activate Completed - " + (isCache ? "Cached" : "New"));
            module.initializationCompleted = true;
            module.initializationSucceeded = true;
        }
    }
}
