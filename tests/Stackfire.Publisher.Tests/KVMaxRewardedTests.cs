/*
 * Runs the rewarded path end to end on one hub. KVMediation asks KVMax, whose DesktopMaxSdk hands
 * the show to a rewarded player; the outcome returns as a bool, and each video shown also raises
 * an impression, which KVFlurryManager turns into an ad_impression event. Frames drive everything:
 * each one advances the one-second player, so tests run frames before they compare results,
 * impressions and events.
 */
using Korvane;
using Korvane.Modules;
using Stackfire.Platform.Storage;

namespace Stackfire.Publisher.Tests;

/// <summary>The facade asks MAX; MAX plays the desktop rewarded stand-in; each show is one impression for analytics.</summary>
public sealed class KVMaxRewardedTests : ModuleFixture
{
    private readonly DesktopRewardedModule player = new(videoSeconds: 1f);
    private readonly DesktopFlurrySdk flurrySdk = new(new AnalyticsLogFile(null, _ => { }), _ => { });
    private readonly List<KVAdInfo> impressions = [];
    private readonly List<bool> results = [];

    public KVMaxRewardedTests()
    {
        Hub.Consent.Attach(new MemoryPreferenceStore());
        // Consent comes before the modules, so the three frames at the end are enough to start
        // them.
        Hub.Consent.SetAnalytics(true);
        Root.AddComponent<KVFlurryManager>().sdk = flurrySdk;
        Root.AddComponent<KVMax>().sdk = new DesktopMaxSdk(Hub.Dispatcher, player);
        Hub.MediationCallbacks.OnRewardedAdImpression += (_, info) => impressions.Add(info);
        // Without this hook the player's clock would stand still and no video would ever end.
        Engine.FrameBegun += () => player.Advance(Frame);
        Frames(3);
    }

    [Fact]
    public void A_watched_video_pays_once_and_is_one_rewarded_impression_of_the_stand_in()
    {
        KVMediation.ShowRewarded(results.Add, "X2CubeReward");
        Assert.True(player.IsShowing);
        Assert.Equal("X2CubeReward", player.ShowingPlacement);
        Seconds(1.2f);
        Assert.Equal([true], results);
        var info = Assert.Single(impressions);
        Assert.Equal(("DesktopStandIn", 0.0, "REWARDED", "desktop-rewarded"), (info.NetworkName, info.Revenue, info.AdFormat, info.AdUnitIdentifier));
        var e = Assert.Single(flurrySdk.Events);
        Assert.Equal("ad_impression", e.Name);
        Assert.Equal(("DesktopStandIn", "REWARDED", "0", "AppLovin"), (e["ad_source"], e["ad_format"], e["value"], e["ad_platform"]));
    }

    [Fact]
    public void A_video_closed_early_pays_nothing_and_the_next_one_can_be_shown()
    {
        KVMediation.ShowRewarded(results.Add, "DoubleGunReward");
        Frames(10);
        player.Close();
        Frames(2);
        KVMediation.ShowRewarded(results.Add, "CapacityReward");
        Seconds(1.2f);
        Assert.Equal([false, true], results);
        // A video closed early still counts as shown: two shows give two impressions, although
        // only the second paid.
        Assert.Equal(2, impressions.Count);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void A_stand_in_that_answers_at_once_is_a_video_watched_in_no_time_or_no_fill(bool answer, int shown)
    {
        var hub = Hub;
        // The module from the constructor has to be gone before the new one is added, or the
        // request could reach the old player as well.
        Stackfire.Platform.Scenes.EngineObject.DestroyImmediate(Root.GetComponent<KVMax>());
        var max = Root.AddComponent<KVMax>();
        max.sdk = new DesktopMaxSdk(hub.Dispatcher, new AtOnce(answer));
        Frames(3);
        KVMediation.ShowRewarded(results.Add, "X2CubeReward");
        Frames(1);
        Assert.Equal([answer], results);
        Assert.Equal(shown, impressions.Count);
        Assert.Equal(shown, flurrySdk.Events.Count);
    }

    private sealed class AtOnce(bool answer) : IRewardedModule
    {
        public void ShowRewarded(Action<bool> rewardedCallback, string placementName) => rewardedCallback(answer);
    }

    [Fact]
    public void Asking_while_a_video_plays_is_unavailable_without_stopping_the_one_playing()
    {
        KVMediation.ShowRewarded(results.Add, "NewCubePanelReward");
        KVMediation.ShowRewarded(results.Add, "LimitlessCubeReward");
        Seconds(1.2f);
        // The false comes first because the second request is turned down while the first video
        // plays; the true follows when that video ends. A request turned down makes no impression.
        Assert.Equal([false, true], results);
        Assert.Single(impressions);
    }
}
