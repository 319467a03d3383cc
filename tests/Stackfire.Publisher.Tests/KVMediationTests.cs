/*
 * Covers the rewarded-video facade. KVMediation.ShowRewarded asks the registered modules, and
 * their answer goes through the dispatcher, so the caller's callback runs inside
 * KVDispatcher.Drain and not before. A test therefore registers a module, asks for a video,
 * drains, and then compares the results. The later tests use DesktopRewardedModule, whose video is
 * moved along by hand with Advance or cut short with Close.
 */
using Korvane;
using Korvane.Modules;

namespace Stackfire.Publisher.Tests;

public sealed class KVMediationTests : FacadeFixture
{
    /// <summary>
    /// Holds the answers in the order they arrive. xUnit builds a new instance for each test, so
    /// the list starts empty every time.
    /// </summary>
    private readonly List<bool> results = [];

    [Fact]
    public void With_no_module_nothing_happens_and_the_callback_never_comes()
    {
        KVMediation.ShowRewarded(results.Add, "DoubleGunReward");
        KVDispatcher.Drain();

        // No module means no answer at all, not a false, so a caller cannot count on being called
        // back.
        Assert.Empty(results);
        Assert.False(KVDispatcher.HasPending);
    }

    [Fact]
    public void The_result_waits_for_the_main_thread_drain_even_when_the_module_answers_at_once()
    {
        var placements = new List<string>();
        KVModules.Register(new ImmediateAds(true, placements));

        KVMediation.ShowRewarded(results.Add, "CapacityReward");
        Assert.Empty(results);

        KVDispatcher.Drain();
        Assert.Equal([true], results);
        Assert.Equal(["CapacityReward"], placements);
    }

    [Fact]
    public void A_result_from_another_thread_runs_on_the_thread_that_drains()
    {
        var ads = new HeldAds();
        KVModules.Register(ads);
        int drainingThread = Environment.CurrentManagedThreadId;
        int callbackThread = -1;

        KVMediation.ShowRewarded(ok => callbackThread = Environment.CurrentManagedThreadId, "X2CubeReward");
        var worker = new Thread(() => ads.Callback!(true));
        worker.Start();
        // Join guarantees that the worker has given its answer, so the -1 below means posted but
        // not yet run, not still unanswered.
        worker.Join();
        Assert.Equal(-1, callbackThread);

        KVDispatcher.Drain();
        Assert.Equal(drainingThread, callbackThread);
    }

    [Fact]
    public void A_failed_video_reports_false()
    {
        KVModules.Register(new ImmediateAds(false));

        KVMediation.ShowRewarded(results.Add, "NewCubePanelReward");
        KVDispatcher.Drain();

        Assert.Equal([false], results);
    }

    [Fact]
    public void Two_modules_that_both_pay_out_grant_the_reward_once()
    {
        var placements = new List<string>();
        KVModules.Register(new ImmediateAds(true, placements));
        KVModules.Register(new ImmediateAds(true, placements));

        KVMediation.ShowRewarded(results.Add, "LimitlessCubeReward");
        KVDispatcher.Drain();

        Assert.Equal(["LimitlessCubeReward", "LimitlessCubeReward"], placements);
        // Both modules were asked and both answered true, but only one answer gets through; a
        // second would grant the reward twice.
        Assert.Equal([true], results);
    }

    [Fact]
    public void A_module_that_throws_is_logged_and_the_next_one_still_shows_the_video()
    {
        // An exception is not an answer: no false reaches the caller, which leaves the single
        // result to the module registered next.
        KVModules.Register(new ThrowingAds());
        KVModules.Register(new ImmediateAds(true));

        KVMediation.ShowRewarded(results.Add, "DoubleGunReward");
        KVDispatcher.Drain();

        Assert.Equal([true], results);
        var line = Assert.Single(Log);
        Assert.Contains("DoubleGunReward", line);
        Assert.Contains("no fill", line);
    }

    [Fact]
    public void Desktop_stand_in_pays_out_after_its_video_has_played()
    {
        var ads = new DesktopRewardedModule(RewardedStandInMode.Manual, videoSeconds: 1f);
        KVModules.Register(ads);

        KVMediation.ShowRewarded(results.Add, "DoubleGunReward");
        KVMediation.ShowRewarded(results.Add, "CapacityReward"); // one video at a time
        // After 0.6 of 1 second only the second request has its answer, a false for asking while a
        // video plays. The further 0.4 seconds bring the total to 1.0 and complete the first.
        ads.Advance(0.6f);
        KVDispatcher.Drain();
        Assert.Equal([false], results);
        Assert.True(ads.IsShowing);

        ads.Advance(0.4f);
        KVDispatcher.Drain();
        Assert.Equal([false, true], results);
        Assert.False(ads.IsShowing);
    }

    [Fact]
    public void Desktop_stand_in_closed_early_pays_nothing()
    {
        var ads = new DesktopRewardedModule(RewardedStandInMode.Manual, videoSeconds: 15f);
        KVModules.Register(ads);

        KVMediation.ShowRewarded(results.Add, "X2CubeReward");
        // 14.9 of 15 seconds earns nothing. Close settles the request as false, and the 10 seconds
        // after it find no video to complete, so no late true follows.
        ads.Advance(14.9f);
        ads.Close();
        ads.Advance(10f);
        KVDispatcher.Drain();

        Assert.Equal([false], results);
    }

    [Theory]
    [InlineData(RewardedStandInMode.Always, true)]
    [InlineData(RewardedStandInMode.Never, false)]
    public void Desktop_stand_in_always_or_never_answers_at_once_without_a_video(RewardedStandInMode mode, bool earned)
    {
        // The length of 15 seconds plays no part in these modes: the answer comes without a single
        // Advance.
        var ads = new DesktopRewardedModule(mode, videoSeconds: 15f);
        KVModules.Register(ads);

        KVMediation.ShowRewarded(results.Add, "CapacityReward");
        Assert.False(ads.IsShowing);
        KVDispatcher.Drain();
        Assert.Equal([earned], results);
    }

    [Fact]
    public void Desktop_stand_in_video_of_no_length_completes_at_the_first_advance()
    {
        var ads = new DesktopRewardedModule();
        KVModules.Register(ads);

        KVMediation.ShowRewarded(results.Add, "LimitlessCubeReward");
        Assert.True(ads.IsShowing);
        KVDispatcher.Drain();
        // Even a video of zero length stays pending until the module is advanced; draining the
        // dispatcher alone does not complete it.
        Assert.Empty(results);
        ads.Advance(0f);
        ads.Close();                        // too late: already paid
        KVDispatcher.Drain();
        Assert.Equal([true], results);
    }
}
