/*
 * Checks how KVAmazonWithMax puts Amazon bids in front of the ad loading of KVMax. AmazonFixture
 * adds both components and gives them one DesktopMaxSdk, whose Calls list shows the order of
 * parameters and loads. MAX starts first, then Amazon; the bids go out, and each answer is set on
 * its MAX unit before that unit loads. StartBoth runs the frames this takes, so settings and SDK
 * switches must be changed before it. The start-up watch is timed in engines of its own, and the
 * last class repeats the start in the editor.
 */
using Korvane;
using Korvane.Modules;
using Stackfire.Platform.Scenes;

namespace Stackfire.Publisher.Tests;

/// <summary>MAX and Amazon with their desktop stand-ins, all slots set.</summary>
public abstract class AmazonFixture : ModuleFixture
{
    protected readonly DesktopMaxSdk MaxSdk;
    protected readonly DesktopAmazonAdsSdk AmazonSdk;
    protected readonly KVMax Max;
    protected readonly KVAmazonWithMax Amazon;

    /// <summary>
    /// No frame runs in here, so a test can still replace the settings or an SDK before anything
    /// starts.
    /// </summary>
    protected AmazonFixture(bool editor) : base(editor)
    {
        MaxSdk = new DesktopMaxSdk(Hub.Dispatcher);
        AmazonSdk = new DesktopAmazonAdsSdk(Hub.Dispatcher);
        Max = Root.AddComponent<KVMax>();
        Max.sdk = MaxSdk;
        Amazon = Root.AddComponent<KVAmazonWithMax>();
        Amazon.sdk = AmazonSdk;
        Amazon.maxSdk = MaxSdk;
        Amazon.settings = Settings();
    }

    /// <summary>
    /// The default app id has blanks around it to show that it is trimmed. The Fire OS id differs
    /// from it, so picking the wrong platform's id would show in AppIdGiven.
    /// </summary>
    protected static KVAmazonSettings Settings(string app = " app-1 ", string banner = "slot-banner", string inter = "slot-inter",
        string interVideo = "slot-inter-video", string rewarded = "slot-rewarded", string mrec = "slot-mrec") => new()
    {
        androidAppID = app, androidBannerSlotId = banner, androidInterSlotId = inter, androidInterVideoSlotId = interVideo,
        androidRewardedVideoSlotId = rewarded, androidMrecSlotId = mrec,
        fireOSAppID = "fire-app", useGeoLocation = true, enableTesting = true,
    };

    /// <summary>
    /// The query runs afresh each time it is read, so requests made later are included.
    /// </summary>
    protected IEnumerable<string> RequestTexts => AmazonSdk.Requests.Select(r => $"{r.Kind} {r.Width}x{r.Height} {r.SlotId}");

    /// <summary>MAX starts on the frame after it is asked; the bids are answered on the frame after they were made.</summary>
    protected void StartBoth() => Frames(4);
}

public sealed class KVAmazonWithMaxTests() : AmazonFixture(editor: false)
{
    [Fact]
    public void Bids_go_out_in_order_with_their_sizes_and_each_answer_is_set_on_its_MAX_unit_before_MAX_loads()
    {
        StartBoth();
        Assert.Equal("app-1", AmazonSdk.AppIdGiven);
        Assert.True(Amazon.IsInitialized);
        Assert.Equal(AmazonAdNetwork.Max, AmazonSdk.Network);
        // Location and testing follow the settings, while logging stays off although testing is
        // on.
        Assert.True(AmazonSdk is { GeoLocation: true, Testing: true, Logging: false });
        Assert.Equal(
        [
            "banner 320x50 slot-banner",
            "video 320x480 slot-inter-video",    // the interstitial video takes precedence over the plain interstitial
            "video 320x480 slot-rewarded",
            "banner 300x250 slot-mrec",
        ], RequestTexts);
        Assert.Equal(
        [
            "Initialize",
            "SetBannerLocalExtraParameter desktop-banner amazon_ad_response", "LoadBanner desktop-banner",
            "SetInterstitialLocalExtraParameter desktop-interstitial amazon_ad_response", "LoadInterstitial desktop-interstitial",
            "SetRewardedAdLocalExtraParameter desktop-rewarded amazon_ad_response", "LoadRewarded desktop-rewarded",
            "SetBannerLocalExtraParameter desktop-mrec amazon_ad_response", "LoadMrec desktop-mrec",   // through the banner call
        ], MaxSdk.Calls);
        // The answer holds the slot id, which proves that the MREC unit got its own bid and not
        // the banner's, although both go through the banner call.
        Assert.Equal("desktop-stand-in-bid:slot-mrec", MaxSdk.LocalExtraParameters("desktop-mrec")["amazon_ad_response"]);
        // The interstitial video bid writes no line.
        Assert.Equal(["Initialized", "Initialize Ads", "Ad Banner Request - succeeded", "Ad Rewarded Request - succeded", "Ad MREC Request - succeeded"],
            Texts("Amazon"));
    }

    [Fact]
    public void Without_an_interstitial_video_slot_the_plain_interstitial_bid_has_no_size_and_errors_still_let_MAX_load()
    {
        // A slot id of blanks counts as missing, so the choice falls back to the plain
        // interstitial.
        Amazon.settings = Settings(interVideo: "  ");
        AmazonSdk.AnswerWithError = true;
        StartBoth();
        Assert.Contains("interstitial 0x0 slot-inter", RequestTexts);
        Assert.Equal("desktop-stand-in-error:slot-inter", MaxSdk.LocalExtraParameters("desktop-interstitial")["amazon_ad_error"]);
        // An answer is stored under one key only: a failed bid sets amazon_ad_error and leaves
        // amazon_ad_response out.
        Assert.False(MaxSdk.LocalExtraParameters("desktop-interstitial").ContainsKey("amazon_ad_response"));
        // The blank after the name keeps a prefix from matching a longer call name.
        foreach (var load in new[] { "LoadBanner", "LoadInterstitial", "LoadRewarded", "LoadMrec" })
            Assert.Contains(MaxSdk.Calls, c => c.StartsWith(load + " ", StringComparison.Ordinal));
        // Unlike the interstitial video bid, the plain interstitial bid does write a line.
        Assert.Equal(["Ad Banner Request - error", "Ad Interstitial Request - error", "Ad Rewarded Request - error", "Ad MREC Request - error"],
            Texts("Amazon").Where(t => t.StartsWith("Ad ", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_second_initialize_ads_bids_again_for_banner_and_MREC_only_releasing_the_previous_requests()
    {
        StartBoth();
        // The array is a copy, because the second round adds to the same list. Its order is
        // banner, interstitial video, rewarded, MREC.
        var first = AmazonSdk.Requests.ToArray();
        int callsBefore = MaxSdk.Calls.Count;
        // This repeats the ad requests without a new start, so no second "Initialize" appears
        // among the later calls.
        Max.RequestAds();
        Frames(2);
        Assert.Equal(["banner 320x50 slot-banner", "banner 300x250 slot-mrec"], RequestTexts.Skip(first.Length));
        Assert.True(first[0].FetchManagerReleased);
        Assert.True(first[3].FetchManagerReleased);
        // The interstitial video gets no new bid in the second round, so its old request is not
        // released.
        Assert.False(first[1].FetchManagerReleased);
        var later = MaxSdk.Calls.Skip(callsBefore).ToArray();
        // Interstitial and rewarded are loaded at once, without a bid; banner and MREC once their new bids are in.
        Assert.Equal(["LoadInterstitial desktop-interstitial", "LoadRewarded desktop-rewarded",
            "SetBannerLocalExtraParameter desktop-banner amazon_ad_response", "LoadBanner desktop-banner",
            "SetBannerLocalExtraParameter desktop-mrec amazon_ad_response", "LoadMrec desktop-mrec"], later);
        // Both flags are down after the first round, which matches the direct loads seen above.
        Assert.False(Amazon.isFirstInterVideoRequest || Amazon.isFirstRewardedVideoRequest);
    }

    [Fact]
    public void An_empty_app_id_starts_no_Amazon_SDK_and_MAX_loads_every_format_without_bids()
    {
        // The id is empty once trimmed. Amazon is then skipped, but MAX must still load its ads.
        Amazon.settings = Settings(app: " \t ");
        StartBoth();
        Assert.Null(AmazonSdk.AppIdGiven);
        Assert.False(Amazon.IsInitialized);
        // Nothing was started, so no result of a start is reported either.
        Assert.False(Amazon.IsInitializationReported);
        Assert.Empty(AmazonSdk.Requests);
        Assert.Equal(["Initialize", "LoadBanner desktop-banner", "LoadInterstitial desktop-interstitial", "LoadRewarded desktop-rewarded", "LoadMrec desktop-mrec"], MaxSdk.Calls);
    }

    [Fact]
    public void A_format_without_a_slot_is_loaded_directly()
    {
        // Each format is decided on its own: three load at once, and only the MREC waits for its
        // bid, which puts it last in the calls.
        Amazon.settings = Settings(banner: "", inter: "", interVideo: "", rewarded: "", mrec: "slot-mrec");
        StartBoth();
        Assert.Equal(["banner 300x250 slot-mrec"], RequestTexts);
        Assert.Equal(["Initialize", "LoadBanner desktop-banner", "LoadInterstitial desktop-interstitial", "LoadRewarded desktop-rewarded",
            "SetBannerLocalExtraParameter desktop-mrec amazon_ad_response", "LoadMrec desktop-mrec"], MaxSdk.Calls);
    }

    [Fact]
    public void A_failed_MAX_start_leaves_Amazon_unstarted()
    {
        // Amazon is started only after MAX reports success, so a failed MAX start means no app id
        // is handed over and no bid is made.
        MaxSdk.InitializeSucceeds = false;
        StartBoth();
        Assert.Null(AmazonSdk.AppIdGiven);
        Assert.Empty(AmazonSdk.Requests);
        Assert.False(Max.IsInitialized);
    }

    [Fact]
    public void The_start_up_watch_succeeds_at_the_first_poll()
    {
        // Null means that no result has come, and Assert.True fails on null as well as on false.
        // The handler is added before the frames run so that it cannot miss the event.
        bool? reported = null;
        Amazon.InitializationEnded += ok => reported = ok;
        StartBoth();
        Assert.True(reported);
    }

    /// <summary>The watch counts 0.2 for each wait, not the clock: 51 polls, the last at a count of 10.0.</summary>
    [Theory]
    [InlineData(2, true)]
    [InlineData(48, true)]
    [InlineData(51, true)]
    [InlineData(52, false)]
    [InlineData(int.MaxValue, false)]
    public void The_start_up_watch_polls_51_times_and_an_SDK_ready_at_the_last_poll_has_started(int readyAtPoll, bool started)
    {
        using var other = new StartupWatch();
        // The inner SDK does not start by itself here; the watch gets its answers from
        // PolledAmazonSdk alone.
        other.Sdk.StartsWhenAsked = false;
        var polled = new PolledAmazonSdk(other.Sdk, readyAtPoll);
        // The SDK must be swapped before the first frame, or the watch would poll the one set by
        // the constructor.
        other.Amazon.sdk = polled;
        other.Frames(3);                      // MAX started, Amazon asked to start: the watch polls from now
        // The first poll comes before any wait, so fifty waits of 0.2 bring polls 2 to 51.
        Assert.Equal(1, polled.Polls);
        // Each wait ends on a frame, so the fifty waits last longer than 10 s of clock.
        other.Seconds(12f);
        Assert.Equal(started, other.Reported);
        // Polling stops at the first yes or at the limit: ready at 48 gives 48 polls, while 52 and
        // int.MaxValue give 51 and a reported failure.
        Assert.Equal(Math.Min(readyAtPoll, KVAmazonWithMax.StartupPolls), polled.Polls);
        other.Seconds(1f);
        Assert.Equal(Math.Min(readyAtPoll, KVAmazonWithMax.StartupPolls), polled.Polls);   // and then no more
    }

    /// <summary>An Amazon SDK that says it started from the given poll on, counting the polls.</summary>
    private sealed class PolledAmazonSdk(DesktopAmazonAdsSdk inner, int readyAtPoll) : IAmazonAdsSdk
    {
        public int Polls { get; private set; }

        /// <summary>
        /// Asking is what counts, so a call from anywhere adds to the total. With readyAtPoll 2 the
        /// first call answers false and the second true.
        /// </summary>
        public bool IsInitialized() => ++Polls >= readyAtPoll;
        public void Initialize(string appId) => inner.Initialize(appId);
        public void SetAdNetworkInfo(AmazonAdNetwork network) => inner.SetAdNetworkInfo(network);
        public void UseGeoLocation(bool on) => inner.UseGeoLocation(on);
        public void EnableTesting(bool on) => inner.EnableTesting(on);
        public void EnableLogging(bool on) => inner.EnableLogging(on);
        public IAmazonBannerRequest CreateBannerRequest(int width, int height, string slotId) => inner.CreateBannerRequest(width, height, slotId);
        public IAmazonAdRequest CreateInterstitialRequest(string slotId) => inner.CreateInterstitialRequest(slotId);
        public IAmazonAdRequest CreateVideoRequest(int width, int height, string slotId) => inner.CreateVideoRequest(width, height, slotId);
    }

    [Fact]
    public void An_Amazon_SDK_that_starts_within_the_ten_seconds_is_a_successful_start()
    {
        using var other = new StartupWatch();
        other.Sdk.StartsWhenAsked = false;
        other.Frames(3);
        // Five seconds is about half of the watch's count, so it is still polling when the SDK
        // becomes ready.
        other.Seconds(5f);
        other.Sdk.MarkInitialized();
        // This is longer than one wait of 0.2, so at least one more poll falls within it.
        other.Seconds(0.3f);
        Assert.True(other.Reported);
    }

    [Fact]
    public void Taking_Amazon_down_gives_MAX_its_own_ad_loading_back()
    {
        StartBoth();
        Assert.NotNull(Max.InitializeAds);
        EngineObject.Destroy(Amazon);
        // The destroyed component is given a frame to go before the hook is checked.
        Frames(1);
        Assert.Null(Max.InitializeAds);
        int requests = AmazonSdk.Requests.Count;
        Max.RequestAds();
        Frames(2);
        // MAX was asked for ads again, yet the number of bids stays the same, so the removed
        // component no longer takes part.
        Assert.Equal(requests, AmazonSdk.Requests.Count);
    }

    /// <summary>Modules in an engine of their own, for the start-up watch's timing.</summary>
    private sealed class StartupWatch : ModuleFixture
    {
        public readonly DesktopAmazonAdsSdk Sdk;
        public readonly KVAmazonWithMax Amazon;
        public bool? Reported;

        public StartupWatch()
        {
            var maxSdk = new DesktopMaxSdk(Hub.Dispatcher);
            Sdk = new DesktopAmazonAdsSdk(Hub.Dispatcher);
            Root.AddComponent<KVMax>().sdk = maxSdk;
            var amazon = Amazon = Root.AddComponent<KVAmazonWithMax>();
            amazon.sdk = Sdk;
            amazon.maxSdk = maxSdk;
            amazon.settings = Settings();
            // Subscribing in the constructor, before a frame can run, means that Reported stays
            // null only while no result has come.
            amazon.InitializationEnded += ok => Reported = ok;
        }

        /// <summary>
        /// These two are made public so that the enclosing tests can move this engine on separately
        /// from their own.
        /// </summary>
        public new void Frames(int n) => base.Frames(n);
        public new void Seconds(float s) => base.Seconds(s);
    }
}

/// <summary>In the development editor no bid is made at all.</summary>
public sealed class KVAmazonWithMaxEditorTests() : AmazonFixture(editor: true)
{
    /// <summary>
    /// The app id and all slots are set just as in the other class, so the missing bids come from
    /// the editor flag alone. The loads follow "Initialize" directly, with no extra parameter
    /// between them.
    /// </summary>
    [Fact]
    public void In_the_editor_every_format_is_loaded_directly_without_a_bid()
    {
        StartBoth();
        Assert.Empty(AmazonSdk.Requests);
        Assert.Equal(["Initialize", "LoadBanner desktop-banner", "LoadInterstitial desktop-interstitial", "LoadRewarded desktop-rewarded", "LoadMrec desktop-mrec"], MaxSdk.Calls);
    }
}
