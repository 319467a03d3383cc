/*
 * Checks how KVFlurryManager turns calls on the KVAnalytics facade and ad impression callbacks
 * into SDK events, and when it starts, fails, restarts and stops. Most tests go through Start,
 * which sets consent, adds the module, hands it an SDK and settings and steps two frames. Results
 * are read from standIn.Events where the event content matters, or from FakeFlurrySdk.Calls where
 * call order or the moment of the fetch answer matters. Consent and the impression callbacks are
 * reached through Hub, so a test changes the module's state from outside and then steps frames to
 * let it react.
 */
using System.Globalization;
using Korvane;
using Korvane.Modules;
using Stackfire.Platform.Storage;

namespace Stackfire.Publisher.Tests;

public sealed class KVFlurryManagerTests : ModuleFixture
{
    /// <summary>
    /// Holds the stored consent in memory; one test reads it back to see what a refusal leaves
    /// behind.
    /// </summary>
    private readonly MemoryPreferenceStore store = new();
    private readonly DesktopFlurrySdk standIn;
    /// <summary>
    /// Null until Start has run; kept so a test can swap the SDK or settings and restart the same
    /// module.
    /// </summary>
    private KVFlurryManager? flurry;

    public KVFlurryManagerTests()
    {
        // The store is attached before any consent is set, so that the player's choice is written
        // to it.
        Hub.Consent.Attach(store);
        // The log file gets no path and both message sinks drop their text, so the tests look at
        // the events held in memory.
        standIn = new DesktopFlurrySdk(new AnalyticsLogFile(null, _ => { }), _ => { });
    }

    /// <summary>
    /// Passing null for consent leaves the question unanswered, which differs from false, a
    /// refusal. The SDK and settings are assigned after the component is added but before the first
    /// frame, so the module must not need them earlier than that.
    /// </summary>
    private KVFlurryManager Start(IFlurrySdk? sdk = null, bool? consent = true, string key = "")
    {
        if (consent is { } c) Hub.Consent.SetAnalytics(c);
        flurry = Root.AddComponent<KVFlurryManager>();
        flurry.sdk = sdk ?? standIn;
        flurry.settings = new KVFlurrySettings { androidApiKey = key };
        Frames(2);
        return flurry;
    }

    /// <summary>
    /// Pairs are joined in the order the event holds them, so a comparison also checks parameter
    /// order. A null value prints as "(absent)" to tell it apart from an empty text.
    /// </summary>
    private static string Params(RecordedAnalyticsEvent e) =>
        string.Join(" ", e.Parameters.Select(p => p.Key + "=" + (p.Value ?? "(absent)")));

    /// <summary>
    /// A score of -1 stands for no score and leaves fl.score out, while 0 is a real score: form 1
    /// with 0 gives "fl.level.name=7 fl.score=0".
    /// </summary>
    public static TheoryData<int, int, string, string> ProgressionCases => new()
    {
        // form (prog texts given), score, event, parameters on the wire
        { 1, -1, "Flurry.LevelStarted", "fl.level.name=7" },
        { 1, 0, "Flurry.LevelStarted", "fl.level.name=7 fl.score=0" },
        { 2, -1, "Flurry.LevelStarted", "fl.level.name=7 PROG_02=w2" },
        { 2, 0, "Flurry.LevelStarted", "fl.level.name=7 PROG_02=w2 fl.score=0" },
        { 3, -1, "Flurry.LevelStarted", "fl.level.name=7 PROG_02=w2 PROG_03=s3" },
        { 3, 12, "Flurry.LevelStarted", "fl.level.name=7 PROG_02=w2 PROG_03=s3 fl.score=12" },
    };

    [Theory]
    [MemberData(nameof(ProgressionCases))]
    public void Progression_events_carry_the_level_name_the_prog_texts_and_a_score_only_when_there_is_one(int form, int score, string name, string wire)
    {
        Start();
        // The form number picks the overload by how many texts it takes, so each overload is run
        // both with and without a score.
        switch (form)
        {
            case 1: KVAnalytics.NewProgressionEvent(LevelStatus.Start, "7", score); break;
            case 2: KVAnalytics.NewProgressionEvent(LevelStatus.Start, "7", "w2", score); break;
            default: KVAnalytics.NewProgressionEvent(LevelStatus.Start, "7", "w2", "s3", score); break;
        }
        var e = Assert.Single(standIn.Events);
        Assert.Equal(name, e.Name);
        Assert.Equal(wire, Params(e));
    }

    [Fact]
    public void Each_status_picks_its_standard_event_and_an_unknown_status_sends_nothing()
    {
        Start();
        KVAnalytics.NewProgressionEvent(LevelStatus.Start, "1", -1);
        KVAnalytics.NewProgressionEvent(LevelStatus.Complete, "1", -1);
        KVAnalytics.NewProgressionEvent(LevelStatus.Fail, "1", 3);
        // A cast value in place of a named status; this fourth call must add nothing, which is why
        // three names are expected below.
        KVAnalytics.NewProgressionEvent((LevelStatus)0, "1", -1);
        Assert.Equal(["Flurry.LevelStarted", "Flurry.LevelCompleted", "Flurry.LevelFailed"], standIn.Events.Select(e => e.Name));
        // The recorded time is replaced by a fixed one so the whole line can be compared. The
        // level name "1" stays a quoted text while the score 3 is written as a number.
        Assert.Equal("""{"time":"2026-12-24T03:04:05.678Z","event":"Flurry.LevelFailed","params":{"fl.level.name":"1","fl.score":3}}""",
            DesktopFlurrySdk.ToJson(standIn.Events[2] with { Time = new DateTimeOffset(2026, 12, 24, 3, 4, 5, 678, TimeSpan.Zero) }));
    }

    [Fact]
    public void Design_events_send_the_event_id_then_each_field_as_invariant_text_and_an_absent_value_as_absent()
    {
        Start();
        var before = CultureInfo.CurrentCulture;
        // A comma-decimal culture (the build runs without culture data, so one is made).
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        comma.NumberFormat.NumberDecimalSeparator = ",";
        comma.NumberFormat.NumberGroupSeparator = ".";
        // Under this culture plain formatting would turn 0.5 into "0,5", so the expected
        // "half=0.5" shows that the current culture is not used.
        CultureInfo.CurrentCulture = comma;
        try
        {
            // The number passed here does not reach the event: the expected parameters are just
            // EVENT_ID=tap.
            KVAnalytics.DesignEventSimple("tap", 3.5f);
            KVAnalytics.DesignEventDictio("none", null);
            KVAnalytics.DesignEventDictio("empty", new Dictionary<string, object?>());
            // The EVENT_ID field clashes with the key that carries the event id. The id "fields"
            // wins, "spoof" is dropped, and a warning naming the key is logged.
            KVAnalytics.DesignEventDictio("fields", new Dictionary<string, object?>
            {
                ["absent"] = null, ["on"] = true, ["off"] = false, ["tiny"] = 1e-7, ["half"] = 0.5f, ["count"] = 2, ["EVENT_ID"] = "spoof",
            });
        }
        finally
        {
            // The culture belongs to the running thread, so it is put back even when a call
            // throws, or later tests on that thread would inherit it.
            CultureInfo.CurrentCulture = before;
        }
        Assert.All(standIn.Events, e => Assert.Equal("DESIGN_EVENT", e.Name));
        Assert.Equal(["EVENT_ID=tap", "EVENT_ID=none", "EVENT_ID=empty", "EVENT_ID=fields absent=(absent) on=true off=false tiny=0.0000001 half=0.5 count=2"],
            standIn.Events.Select(Params));
        // The key must be present with a null value, which the text form alone could not prove; in
        // JSON it becomes null instead of being left out.
        Assert.True(standIn.Events[3].Has("absent"));
        Assert.Contains("\"absent\":null", DesktopFlurrySdk.ToJson(standIn.Events[3]));
        Assert.Contains(Lines, l => l.Level == KVLogLevel.Warning && l.Text.Contains("EVENT_ID", StringComparison.Ordinal));
    }

    [Fact]
    public void An_ad_event_sends_its_four_texts_under_their_keys()
    {
        Start();
        KVAnalytics.AdEvent(AdAction.RewardReceived, AdType.RewardedVideo, "MAX", "X2CubeReward");
        var e = Assert.Single(standIn.Events);
        Assert.Equal("AD_EVENT", e.Name);
        Assert.Equal("AD_ACTION=RewardReceived AD_TYPE=RewardedVideo AD_SDK_NAME=MAX AD_PLACEMENT=X2CubeReward", Params(e));
    }

    [Fact]
    public void Impressions_send_the_fixed_platform_and_currency_with_the_network_unit_format_and_revenue_as_decimal_text()
    {
        Start();
        var callbacks = Hub.MediationCallbacks;
        // AdFormat is filled with a text that must not show up: the format sent depends on which
        // callback was raised, so the interstitial one gives INTER. The unit name likewise comes
        // from AdUnitIdentifier and not from the callback's first argument, such as "u1".
        KVAdInfo Info(string unit, double revenue) => new() { AdUnitIdentifier = unit, NetworkName = "UnityAds", Revenue = revenue, AdFormat = "ignored" };
        // A double of 1e-7 prints as "1E-07" by default, so this revenue checks that the value is
        // spelled out as 0.0000001.
        callbacks.RaiseInterstitialAdImpression("u1", Info("inter-unit", 1e-7));
        callbacks.RaiseBannerAdImpression("u2", Info("banner-unit", 0));
        callbacks.RaiseRewardedAdImpression("u3", Info("rewarded-unit", 0.0123));
        callbacks.RaiseCrosspromoAdImpression("u4", Info("xpromo-unit", 12.5));
        callbacks.RaiseMrecAdImpression("u5", Info("mrec-unit", 2.5e-12));
        Assert.All(standIn.Events, e => Assert.Equal("ad_impression", e.Name));
        Assert.Equal(
        [
            "ad_platform=AppLovin ad_source=UnityAds ad_unit_name=inter-unit ad_format=INTER currency=USD value=0.0000001",
            "ad_platform=AppLovin ad_source=UnityAds ad_unit_name=banner-unit ad_format=BANNER currency=USD value=0",
            "ad_platform=AppLovin ad_source=UnityAds ad_unit_name=rewarded-unit ad_format=REWARDED currency=USD value=0.0123",
            "ad_platform=AppLovin ad_source=UnityAds ad_unit_name=xpromo-unit ad_format=XPROMO currency=USD value=12.5",
            "ad_platform=AppLovin ad_source=UnityAds ad_unit_name=mrec-unit ad_format=MREC currency=USD value=0.0000000000025",
        ], standIn.Events.Select(Params));
    }

    /// <summary>
    /// Walks through three states. Before consent is given, both kinds of call are dropped; while
    /// the start is under way, impressions are dropped but progression events are held; once
    /// started, held events go out and impressions are sent directly.
    /// </summary>
    [Fact]
    public void Impressions_and_events_before_the_start_has_succeeded_send_nothing()
    {
        var fake = new FakeFlurrySdk();   // its fetch never answers: the start stays under way
        var module = Start(fake, consent: null);
        var impression = new KVAdInfo { NetworkName = "n", AdUnitIdentifier = "u" };

        Hub.MediationCallbacks.RaiseRewardedAdImpression("u", impression);   // not even asked yet
        KVAnalytics.NewProgressionEvent(LevelStatus.Start, "1", -1);
        Assert.Empty(fake.Calls);

        Hub.Consent.SetAnalytics(true);
        Frames(2);
        Assert.True(module.IsInitializing);
        Hub.MediationCallbacks.RaiseRewardedAdImpression("u", impression);   // starting
        KVAnalytics.NewProgressionEvent(LevelStatus.Complete, "1", -1);       // waits for the start
        Assert.DoesNotContain(fake.Calls, c => c.StartsWith("LogEvent", StringComparison.Ordinal));

        // Answering the fetch by hand ends the start; the frame after it lets the module act on
        // the answer.
        fake.Listeners[0].OnFetchNoChange();
        Frames(1);
        Assert.True(module.IsInitialized);
        Hub.MediationCallbacks.RaiseRewardedAdImpression("u", impression);
        // The waiting event first, then the impression; the start event from before consent never.
        Assert.Equal(["LogEvent Flurry.LevelCompleted", "LogEvent ad_impression"], fake.Calls.Where(c => c.StartsWith("LogEvent", StringComparison.Ordinal)));
    }

    [Fact]
    public void Without_consent_the_start_fails_at_once_with_the_warning_and_no_SDK_call_ever()
    {
        // This SDK would answer its fetch at once, so a failed start here can come from the
        // refusal alone.
        var fake = new FakeFlurrySdk { OnFetch = l => l.OnFetchNoChange() };
        var module = Start(fake, consent: false);
        // Reported but not initialized means the start has ended in failure, as opposed to still
        // being under way.
        Assert.True(module.IsInitializationReported);
        Assert.False(module.IsInitialized);
        Assert.Contains(new KVLogLine("Flurry", KVDebugSettings.FlurryColor, KVLogLevel.Warning, "User didn't allow Analytics. Module will not initialize."), Lines);

        KVAnalytics.NewProgressionEvent(LevelStatus.Start, "1", -1);
        KVAnalytics.DesignEventSimple("e", 1f);
        Hub.MediationCallbacks.RaiseBannerAdImpression("u", new KVAdInfo());
        Frames(5);
        Assert.Empty(fake.Calls);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Allowing_later_restarts_the_module_and_refusing_again_stops_the_events()
    {
        var module = Start(consent: false);
        // Consent given after a failed start is enough to start the module again, with no call to
        // Restart.
        Hub.Consent.SetAnalytics(true);
        Frames(2);
        Assert.True(module.IsInitialized);
        KVAnalytics.NewProgressionEvent(LevelStatus.Start, "4", -1);
        Hub.Consent.SetAnalytics(false);
        Frames(2);
        KVAnalytics.NewProgressionEvent(LevelStatus.Complete, "4", -1);
        Hub.MediationCallbacks.RaiseRewardedAdImpression("u", new KVAdInfo());
        Assert.Equal(["Flurry.LevelStarted"], standIn.Events.Select(e => e.Name));
        // The fallback of 5 differs from both answers, so reading 0 proves that the refusal was
        // stored and not that the key is missing.
        Assert.Equal(0, store.GetInt(KVConsent.StoreKey, 5));
    }

    /// <summary>
    /// NoChange counts as success because the fetch did complete. FailRetrying already settles the
    /// start as failed, even though its line speaks of a retry.
    /// </summary>
    public static TheoryData<DesktopConfigFetch, bool, string> FetchCases => new()
    {
        { DesktopConfigFetch.NoChange, true, "Config Fetch Completed with state: No Change" },
        { DesktopConfigFetch.Success, true, "Config Fetch Completed with state: Activate Completed - New" },
        { DesktopConfigFetch.FailRetrying, false, "Config Fetch Completed with state: Fail - Retrying" },
        { DesktopConfigFetch.FailEnd, false, "Config Fetch Completed with state: Fail - End" },
    };

    [Theory]
    [MemberData(nameof(FetchCases))]
    public void The_first_fetch_settles_the_start_once(DesktopConfigFetch outcome, bool success, string line)
    {
        standIn.FetchOutcome = outcome;
        int reports = 0;
        // The module is set up by hand instead of through Start because the InitializationEnded
        // handler must be in place before the first frame, or the report would be missed.
        var module = Root.AddComponent<KVFlurryManager>();
        module.sdk = standIn;
        module.InitializationEnded += _ => reports++;
        Hub.Consent.SetAnalytics(true);
        Frames(2);
        Assert.Equal(success, module.IsInitialized);
        Assert.True(module.IsInitializationReported);
        Assert.Contains(line, Texts("Flurry"));
        Assert.Equal(success ? KVLogLevel.Info : KVLogLevel.Error, Lines.First(l => l.Text == line).Level);
        // Fetching again makes the SDK answer a second time; the count of 1 below shows that the
        // end of the start is reported once.
        standIn.FetchConfig();   // a later answer changes nothing
        Frames(2);
        Assert.Equal(1, reports);
        Assert.True(standIn.Builder is { LogEnabled: true, CrashReporting: true, LogLevel: FlurryLogLevel.Verbose, Messaging: true });
    }

    [Fact]
    public void The_completion_watch_waits_for_the_fetch_however_long_it_takes()
    {
        var fake = new FakeFlurrySdk();
        var module = Start(fake);
        // No answer has been given, and half a minute must pass without the module giving up by
        // itself.
        Seconds(30f);
        Assert.False(module.IsInitializationReported);
        fake.Listeners[0].OnFetchError(false);
        Frames(1);
        Assert.True(module.IsInitializationReported);
        Assert.False(module.IsInitialized);
        // The exact order matters: the listener is registered before the fetch, since an SDK that
        // answers inside FetchConfig would otherwise find nobody listening.
        Assert.Equal(["Build", "RegisterConfigListener", "FetchConfig"], fake.Calls);
    }

    [Fact]
    public void An_empty_key_is_an_error_line_and_the_SDK_is_built_anyway_a_set_key_is_trimmed_and_never_logged()
    {
        var fake = new FakeFlurrySdk { OnFetch = l => l.OnFetchNoChange() };
        // A key of blanks is trimmed to an empty text and so takes the same error path as a
        // missing one, yet Build is still called.
        Start(fake, key: "   ");
        Assert.Equal("", fake.ApiKey);
        Assert.Contains(new KVLogLine("Flurry", KVDebugSettings.FlurryColor, KVLogLevel.Error, "API Key is empty, plz set a valid key in KV Flurry Settings for Android"), Lines);

        Lines.Clear();
        var fake2 = new FakeFlurrySdk { OnFetch = l => l.OnFetchNoChange() };
        // The new SDK and settings are put on the existing module and take effect through Restart,
        // which builds the second SDK with the trimmed key.
        flurry!.sdk = fake2;
        flurry.settings = new KVFlurrySettings { androidApiKey = "  SECRETKEY123 \n" };
        flurry.Restart();
        Frames(2);
        Assert.Equal("SECRETKEY123", fake2.ApiKey);
        Assert.DoesNotContain(Lines, l => l.Text.Contains("SECRETKEY123", StringComparison.Ordinal));
        // The settings' own text form must withhold the key too, so that printing the object
        // cannot leak it.
        Assert.DoesNotContain("SECRETKEY123", flurry.settings.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void Taking_the_module_down_unregisters_the_listener_the_impression_handlers_and_the_facade()
    {
        var fake = new FakeFlurrySdk { OnFetch = l => l.OnFetchNoChange() };
        var module = Start(fake);
        Assert.True(module.IsInitialized);
        Stackfire.Platform.Scenes.EngineObject.Destroy(module);
        Frames(1);
        KVAnalytics.NewProgressionEvent(LevelStatus.Start, "1", -1);
        Hub.MediationCallbacks.RaiseMrecAdImpression("u", new KVAdInfo());
        // Being the last recorded call, this also proves that the progression event and the
        // impression raised after the teardown did not reach the SDK.
        Assert.Equal("UnregisterConfigListener", fake.Calls[^1]);
        Assert.Empty(fake.Listeners);
        Assert.Null(KVFlurryManager.Instance);
    }
}
