/*
 * Checks the rewarded video's countdown, progress ring and close control, and when the module
 * behind it pays. The overlay's arithmetic is tested through static methods, while the close
 * control is fed presses and releases in sequence. DesktopRewardedModule is driven by hand with
 * Advance, and reports each video's result once to the callback given to ShowRewarded.
 */
using System.Numerics;
using Korvane.Modules;
using Stackfire.Desktop.Hosting;

namespace Stackfire.Desktop.Tests;

public sealed class RewardedOverlayTests
{
    /// <summary>
    /// Seconds are rounded up and held at zero: 14.2 shows 15, exactly 14 shows 14, and -0.3 shows
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(15f, 15)]
    [InlineData(14.2f, 15)]
    [InlineData(14f, 14)]
    [InlineData(0.2f, 1)]     // the last second still shows 1
    [InlineData(0f, 0)]
    [InlineData(-0.3f, 0)]
    public void The_countdown_shows_the_whole_seconds_left(float remaining, int shown) =>
        Assert.Equal(shown, RewardedOverlay.SecondsShown(remaining));

    /// <summary>
    /// The share played is one minus remaining over length, so 7.5 of 15 gives 0.5. A length of
    /// zero counts as finished and gives 1.
    /// </summary>
    [Theory]
    [InlineData(15f, 15f, 0f)]
    [InlineData(7.5f, 15f, 0.5f)]
    [InlineData(0f, 15f, 1f)]
    [InlineData(0f, 0f, 1f)]
    public void The_ring_fills_as_the_video_plays(float remaining, float length, float progress) =>
        Assert.Equal(progress, RewardedOverlay.Progress(remaining, length), 4);

    [Fact]
    public void Only_a_press_and_a_release_on_the_close_control_close_the_video()
    {
        var overlay = new RewardedOverlay(null!);
        var close = RewardedOverlay.CloseButton(540, 960);
        var on = new Vector2(close.X + close.Width / 2, close.Y + close.Height / 2);
        var off = new Vector2(270, 300);
        Assert.InRange(close.Y, 700, 960 - close.Height);   // low on the screen, inside it

        // The overlay remembers between calls where the press began, so the order of these calls
        // matters: each release is judged by the press before it.
        Assert.False(overlay.ClickedClose(close, on, pressedNow: true, releasedNow: false));
        Assert.True(overlay.ClickedClose(close, on, pressedNow: false, releasedNow: true));
        // Pressed elsewhere and slid onto it; pressed on it and slid away: no close.
        Assert.False(overlay.ClickedClose(close, off, pressedNow: true, releasedNow: false));
        Assert.False(overlay.ClickedClose(close, on, pressedNow: false, releasedNow: true));
        Assert.False(overlay.ClickedClose(close, on, pressedNow: true, releasedNow: false));
        Assert.False(overlay.ClickedClose(close, off, pressedNow: false, releasedNow: true));
    }

    [Fact]
    public void The_window_video_pays_only_when_it_has_run_its_fifteen_seconds()
    {
        var results = new List<bool>();
        var ads = new DesktopRewardedModule(RewardedStandInMode.Manual, DesktopRewardedModule.WindowVideoSeconds);
        ads.ShowRewarded(results.Add, "DoubleGunReward");
        // 840 steps of 1/60 s use up 14 of the 15 seconds. The 61 steps further down are one more
        // than the last second needs, which leaves room for rounding in the float sums.
        for (int i = 0; i < 14 * 60; i++) ads.Advance(1f / 60f);
        Assert.Empty(results);
        Assert.Equal(1, RewardedOverlay.SecondsShown(ads.Remaining));
        for (int i = 0; i < 61; i++) ads.Advance(1f / 60f);
        Assert.Equal([true], results);
        Assert.False(ads.IsShowing);

        ads.ShowRewarded(results.Add, "CapacityReward");
        ads.Advance(10f);
        // Closed after 10 of 15 seconds, the second video reports false, and the first result
        // stays as it was.
        ads.Close();
        Assert.Equal([true, false], results);
    }
}
