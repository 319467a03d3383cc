/*
 * Plays real level scenes and checks which offer panels and side buttons appear, what declining or
 * accepting them changes, and what reaches the preference store. Most tests seed a store with
 * UpgradeStart, boot an OfferHarness on a level whose switches suit the case, enter the run with
 * StartRunSection, then tap, wait in game time and read the scene's singletons. FirstTouch starts
 * the run, so anything that must happen before it has to be done earlier. The timer text and the
 * reward table are tested directly on UIManager's static methods, without a scene.
 */
using Korvane.Modules;
using Stackfire.Game.Flow;
using Stackfire.Game.Save;
using Stackfire.Game.Track;
using Stackfire.Game.UI;
using Stackfire.Platform.Mathematics;
using Stackfire.Platform.Storage;
using static Stackfire.Game.Tests.UI.OfferHarness;

namespace Stackfire.Game.Tests.UI;

// Level files used: 1 has every switch off; 2 the double-gun and infinite-cube offers; 3 every offer and the rating
// prompt; 4 every offer without the prompt.
public sealed class OfferTests
{
    [Fact]
    public void The_first_level_with_every_switch_off_plays_through_without_an_offer_or_a_prompt()
    {
        using var game = new GameHarness(level: 1, autoplay: true);
        bool anyShown = false;
        Assert.True(game.RunUntil(() =>
        {
            // The check sits inside the wait condition so that a panel open for only a few frames
            // is still noticed. The canvas can be missing on some frames, and those are skipped.
            var cm = CanvasManager.Instance;
            if (cm is not null && !anyShown)
                anyShown |= Shown(cm.doubleGunOfferPanel) || Shown(cm.capacityOfferPanel) || Shown(cm.infiniteCubeBoostPanel)
                    || Shown(cm.doubleGunSideButton) || Shown(cm.capacitySideButton) || Shown(cm.infiniteCubeBoostSideButton)
                    || Shown(cm.rateUsPanelObj);
            return GameManager.Instance is { levelEnd: true };
        }, 120f), "level 1 was not won");
        // anyShown covers the frames up to the level's end; the event list below also covers these
        // two seconds.
        game.Seconds(2f);
        Assert.False(anyShown);
        Assert.DoesNotContain(game.Events, e => e.Contains(" offer ", StringComparison.Ordinal));
        Assert.Equal(0, game.Store.GetInt("canOpenDoubleGunSideButton") + game.Store.GetInt("canOpenCapacitySideButton") + game.Store.GetInt("canOpenInfiniteCubeSideButton"));

        // The prompt stayed away, but its stars answer all the same.
        var cm = CanvasManager.Instance!;
        var stars = cm.rateUsPanelStarsObj!.Transform;
        Assert.Equal(5, stars.ChildCount);
        // Exactly one listener per star: none would leave it dead, and two would answer a single
        // tap twice.
        Assert.All(Enumerable.Range(0, 5), i => Assert.Equal(1, stars.GetChild(i).GameObject.GetComponent<Stackfire.Platform.UI.Button>()!.OnClick.ListenerCount));
        cm.rateUsPanelObj!.SetActive(true);
        Assert.True(stars.GetChild(2).GameObject.GetComponent<Stackfire.Platform.UI.Button>()!.Click());
        // Child 0 of each star is its filled image. Clicking index 2 fills stars 0 to 2 and leaves
        // 3 and 4 empty, and the remembered index is zero-based as well.
        Assert.Equal([true, true, true, false, false], Enumerable.Range(0, 5).Select(i => stars.GetChild(i).GetChild(0).GameObject.ActiveSelf));
        Assert.Equal(2, UIManager.Instance!.lastPressedRateStarIndex);
    }

    [Theory]
    [InlineData(3, false, true)]    // room for a fourth star: panel, side button, flag set
    [InlineData(4, false, false)]   // already four: nothing, and no flag
    [InlineData(4, true, false)]    // already four with the flag of an earlier level: still no side button
    public void The_capacity_offer_needs_a_capacity_below_four(int capacity, bool flagBefore, bool offered)
    {
        // Both values are put in the store before the harness boots, so the level starts with them
        // as saved progress.
        var store = UpgradeStart(s =>
        {
            s.SetInt("starCapacityCount", capacity);
            s.SetInt("canOpenCapacitySideButton", flagBefore ? 1 : 0);
        });
        using var h = new OfferHarness(4, store);
        h.StartRunSection();
        Assert.Equal(offered, Shown(h.Canvas.capacityOfferPanel));
        Assert.Equal(offered, Shown(h.Canvas.capacitySideButton));
        Assert.True(Shown(h.Canvas.doubleGunOfferPanel));   // the other offer of the run comes regardless

        GameManager.Instance!.GameEnd();
        // The conditional applies to the whole "or": the three rows expect 1, 0 and 1. In the last
        // row the old flag survives the level although no button was shown for it.
        Assert.Equal(offered || flagBefore ? 1 : 0, store.GetInt("canOpenCapacitySideButton"));
    }

    [Fact]
    public void Declining_the_double_gun_keeps_its_side_button_until_the_first_touch_and_later_levels_offer_it_without_the_switch()
    {
        var store = UpgradeStart();
        // The block closes the first game before the second one starts on the same store, as a
        // relaunch would.
        using (var h = new OfferHarness(2, store))
        {
            h.StartRunSection();
            Assert.True(Shown(h.Canvas.doubleGunOfferPanel));
            h.Decline(h.Canvas.doubleGunOfferPanel!);
            Assert.True(Shown(h.Canvas.doubleGunSideButton));
            // A further second shows that the button stays by itself and does not merely outlast
            // the panel's closing.
            h.Game.Seconds(1f);
            Assert.True(Shown(h.Canvas.doubleGunSideButton));

            h.FirstTouch();
            h.Game.Seconds(0.5f);
            Assert.False(Shown(h.Canvas.doubleGunSideButton));
            // Two guns is the row without the reward, so declining added none.
            Assert.Equal(2, h.Control.runObject!.guns.Count);
            GameManager.Instance!.GameEnd();
        }
        Assert.Equal(1, store.GetInt("canOpenDoubleGunSideButton"));

        // Level 1 has the switch off: no panel, but the side button of the earlier offer.
        using var next = new OfferHarness(1, store);
        next.StartRunSection();
        Assert.False(Shown(next.Canvas.doubleGunOfferPanel));
        Assert.True(Shown(next.Canvas.doubleGunSideButton));
    }

    [Fact]
    public void Two_offers_opened_together_keep_the_screen_dimmed_until_both_are_answered()
    {
        using var h = new OfferHarness(4, UpgradeStart());
        h.StartRunSection();
        // Both panels must be up at once here, otherwise the dimming check below would prove
        // nothing.
        Assert.True(Shown(h.Canvas.doubleGunOfferPanel) && Shown(h.Canvas.capacityOfferPanel));

        h.Decline(h.Canvas.capacityOfferPanel!);
        Assert.True(Shown(h.Canvas.doubleGunOfferPanel));
        Assert.True(Shown(h.Canvas.fadePanel), "the double-gun panel was left undimmed");
        // A tap beside the panel that is still up lands on the dimming layer, not on the track.
        h.Game.Finger.Press(new System.Numerics.Vector2(270f, 900f));
        h.Game.Frames(1);
        h.Game.Finger.Release();
        h.Game.Frames(2);
        // Had the touch passed through to the track, it would have started the run.
        Assert.False(h.Control.startRun);

        h.Decline(h.Canvas.doubleGunOfferPanel!);
        Assert.False(Shown(h.Canvas.fadePanel));
        // FirstTouch asserts that the run starts, which shows that touches reach the track again
        // once both panels are answered.
        h.FirstTouch();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_double_gun_reward_fires_as_the_row_does_even_when_it_arrives_after_the_first_touch(bool touchBeforeReward)
    {
        // The video lasts 1.5 s, which leaves room for a touch of two frames before it pays, and
        // the 2 s wait below goes past its end.
        using var h = new OfferHarness(2, UpgradeStart(), videoSeconds: 1.5f);
        h.StartRunSection();
        // Declining closes the panel but leaves the side button, the route to the video that this
        // test uses.
        h.Decline(h.Canvas.doubleGunOfferPanel!);
        h.Game.Tap(h.Canvas.doubleGunSideButton!.GameObject);   // the video starts
        if (touchBeforeReward) h.FirstTouch();
        h.Game.Seconds(2f);                                     // ...and pays out

        var guns = h.Control.runObject!.guns;
        Assert.Equal(3, guns.Count);
        // The new gun must match the other two: all three fire if the run had already started, and
        // none does if it had not.
        Assert.All(guns, g => Assert.Equal(touchBeforeReward, g.canFire));
        Assert.False(Shown(h.Canvas.doubleGunSideButton));
        if (!touchBeforeReward)
        {
            h.FirstTouch();
            Assert.All(guns, g => Assert.True(g.canFire));
        }
    }

    [Fact]
    public void The_capacity_reward_gives_every_spawner_a_fourth_star_it_can_reach()
    {
        var store = UpgradeStart();
        using var h = new OfferHarness(4, store);
        h.StartRunSection();
        h.Game.Tap(h.Canvas.capacityOfferPanel!.getRewardButton!.GameObject);
        h.Game.Seconds(0.5f);

        Assert.Equal(4, DataManager.Instance!.starCapacityCount);
        Assert.Equal(4, store.GetInt("starCapacityCount"));   // kept at once: a crash in the run keeps it
        Assert.False(Shown(h.Canvas.capacityOfferPanel));
        Assert.False(Shown(h.Canvas.capacitySideButton));
        // Final cube spawners are left out of the check. The NotEmpty below matters because
        // Assert.All passes on an empty list.
        var spawners = h.Control.runnerParentObj!.GetComponentsInChildren<CubeSpawner>().Where(s => !s.isFinalCubeSpawner).ToList();
        Assert.NotEmpty(spawners);
        Assert.All(spawners, s =>
        {
            // The count, the list of cubes to spawn and the star images are separate, and each
            // must grow to four or the fourth star could not be filled or spawned.
            Assert.Equal(4, s.upgradeCapacityCount);
            Assert.Equal(4, s.willSpawnUpgradedCubes.Count);
            Assert.Equal(4, s.cubeUpPanelObj!.GetComponent<CubeUpPanel>()!.starFillImageList.Count);
        });
        GameManager.Instance!.GameEnd();
        // The level's end must not put an older count back over the one stored at the reward.
        Assert.Equal(4, store.GetInt("starCapacityCount"));
    }

    [Fact]
    public void The_infinite_cube_countdown_shows_3_2_1_GO_and_starts_the_boost_375_s_after_the_reward()
    {
        using var h = new OfferHarness(2);
        var cm = h.Canvas;
        h.Game.Seconds(0.6f);
        Assert.True(Shown(cm.infiniteCubeBoostPanel));
        Assert.True(Shown(cm.infiniteCubeBoostSideButton));
        h.Game.Tap(cm.infiniteCubeBoostPanel!.getRewardButton!.GameObject);
        // A video of no length completes in the next frame.
        Assert.True(h.Game.RunUntil(() => h.Game.Events.Exists(e => e.EndsWith("video-result placement=LimitlessCubeReward earned=True", StringComparison.Ordinal)), 0.1f));
        // The clock is read on the frame where the paid result is first seen, and the countdown's
        // length is measured from here.
        float rewardAt = h.Game.Engine.Time.Time;
        // No cube waits to be thrown while the countdown runs; one is back once the boost starts.
        Assert.Null(h.Control.CurrentCube);

        var ready = cm.infiniteCubeBoostActivePanelReadyText!;
        var full = ready.Transform.LocalScale.X;
        var texts = new List<string>();
        float smallest = full;
        Assert.True(h.Game.RunUntil(() =>
        {
            if (ready.GameObject.ActiveInHierarchy)
            {
                // A text is added only when it differs from the last one, so the list holds the
                // sequence of changes. A number that came back or was skipped would show up in the
                // comparison.
                if (texts.Count == 0 || texts[^1] != ready.Text) texts.Add(ready.Text);
                smallest = MathF.Min(smallest, ready.Transform.LocalScale.X);
                // The countdown and the running timer must not be on screen together.
                Assert.False(Shown(cm.infiniteCubeBoostActivePanelTimerObj));
            }
            return h.Control.isActiveInfiniteCubeBoost;
        }, 5f));
        float boostAt = h.Game.Engine.Time.Time;

        Assert.Equal(["3", "2", "1", "GO!"], texts);
        // The start is only seen at the end of a frame, so it may come up to 1/60 s after 3.75 s;
        // 0.001 allows for float rounding.
        Assert.InRange(boostAt - rewardAt, 3.75f - 0.001f, 3.75f + 1 / 60f + 0.001f);
        // The scale is sampled once a frame and may miss the exact low point, hence a range above
        // 0.4.
        Assert.InRange(smallest, 0.4f * full, 0.5f * full);   // each text shrinks toward 0.4 of its size
        Assert.False(ready.GameObject.ActiveSelf);
        Assert.True(Shown(cm.infiniteCubeBoostActivePanelTimerObj));
        Assert.False(Shown(cm.infiniteCubeBoostSideButton));
        Assert.NotNull(h.Control.CurrentCube);                  // the first boost cube waits
        h.Game.Seconds(0.5f);
        // The boost lasts 15 s, so 14.5 is left after half a second; the 60 frames below take one
        // more second, down to 13.5.
        Assert.Equal("14.5", cm.infiniteCubeBoostActivePanelTimerText!.Text);
        // The running timer makes nothing per frame (no cube is thrown meanwhile).
        long bytes = Stackfire.Tests.ThreadAllocation.Of(() =>
        {
            for (int i = 0; i < 60; i++)
            {
                h.Game.Frames(1);
                _ = cm.infiniteCubeBoostActivePanelTimerText.DisplayText;   // as drawing reads it
            }
        });
        Assert.Equal(0, bytes);
        Assert.Equal("13.5", cm.infiniteCubeBoostActivePanelTimerText.Text);
    }

    /// <summary>
    /// Rounding is to the nearest tenth, so 0.04 already reads "0.0" while a little time is left.
    /// Negative and NaN times must still give a plain zero.
    /// </summary>
    [Theory]
    [InlineData(15f, "15.0")]
    [InlineData(14.99f, "15.0")]    // rounded, so the full time shows at the start
    [InlineData(7.5f, "7.5")]
    [InlineData(7.46f, "7.5")]
    [InlineData(7.44f, "7.4")]
    [InlineData(0.04f, "0.0")]
    [InlineData(-0.016f, "0.0")]    // the last frame overshoots: never "-0.0"
    [InlineData(float.NaN, "0.0")]
    public void The_boost_timer_shows_the_time_left_rounded_to_one_decimal(float time, string text)
    {
        Assert.Equal(text, UIManager.BoostTimerText(time));
    }

    /// <summary>
    /// The rows sit on both sides of each limit. In the standard table a first draw of 0.5 gives
    /// one cube and 0.51 gives two; with two, a second draw of 0.65 gives one of each kind and 0.66
    /// two bombs. In the bomb-rich table the first limit lies between 0.35 and 0.36.
    /// </summary>
    [Theory]
    // standard table: r1, r2
    [InlineData(false, new[] { 0.5f, 0.5f }, 1, 0)]
    [InlineData(false, new[] { 0.2f, 0.51f }, 0, 1)]
    [InlineData(false, new[] { 0.51f, 0.65f }, 1, 1)]
    [InlineData(false, new[] { 0.9f, 0.66f }, 0, 2)]
    // bomb-rich table: a third and a fourth draw only on its last rows
    [InlineData(true, new[] { 0.35f, 0.5f }, 1, 0)]
    [InlineData(true, new[] { 0.1f, 0.9f }, 0, 1)]
    [InlineData(true, new[] { 0.36f, 0.5f }, 1, 1)]
    [InlineData(true, new[] { 0.9f, 0.9f, 0.75f }, 1, 2)]
    [InlineData(true, new[] { 0.9f, 0.9f, 0.8f, 0.5f }, 0, 2)]
    [InlineData(true, new[] { 0.9f, 0.9f, 0.8f, 0.51f }, 0, 3)]
    public void The_record_panel_rewards_follow_their_table(bool moreBombs, float[] draws, int rainbow, int bomb)
    {
        // Counts the draws taken. One too many would index past the array and throw, and one too
        // few fails the last assertion, so the number of draws is fixed along with the result.
        int used = 0;
        var result = UIManager.DrawNewCubeRewards(moreBombs, () => draws[used++]);
        Assert.Equal((rainbow, bomb), result);
        Assert.Equal(draws.Length, used);
    }

    [Fact]
    public void The_record_panel_shows_the_drawn_cubes_and_its_reward_stacks_them_without_the_smallest_cube_panel()
    {
        using var h = new OfferHarness(1);
        // The panel is opened directly, and its rewards are drawn at random, so the counts are
        // read back and everything below is compared with them.
        h.Ui.OpenNewCubeUIObj("32", Color.White, 5);
        int rainbow = h.Ui.newCubePanelRainbowCubeRewardCount, bomb = h.Ui.newCubePanelBombCubeRewardCount;
        Assert.InRange(rainbow + bomb, 1, 2);
        var row = h.Canvas.newCubePanel!.rewardContent!.Transform;
        // There is one icon per kind, not per cube: two bombs show one icon, a rainbow and a bomb
        // show two.
        int icons = Enumerable.Range(0, row.ChildCount).Count(i => row.GetChild(i).GameObject.ActiveSelf);
        Assert.Equal((rainbow > 0 ? 1 : 0) + (bomb > 0 ? 1 : 0), icons);

        // With this flag set the smallest-cube panel is allowed to open, so its absence at the end
        // is down to the reward and not to the flag.
        h.Control.canOpenMinCanOpenedCubeLevelPanel = true;
        h.Game.Seconds(0.6f);
        h.Game.Tap(h.Canvas.newCubePanel.getRewardButton!.GameObject);
        h.Game.Seconds(1.5f);
        Assert.Equal(rainbow, h.Control.cubeListRainbow.Count);
        Assert.Equal(bomb, h.Control.cubeListBomb.Count);
        // Kept at once, before any quit or level end.
        Assert.Equal(rainbow, h.Store.GetInt("rainbowCubeCount"));
        Assert.Equal(bomb, h.Store.GetInt("bombCubeCount"));
        Assert.False(Shown(h.Canvas.newCubePanel));
        Assert.False(Shown(h.Canvas.minCanOpenCubePanel));
    }

    /// <summary>
    /// The cases of TakeOffer; Success is the one handled by its default branch.
    /// </summary>
    public enum Offer { NewCube, DoubleGun, Capacity, InfiniteCube, Success }

    [Theory]
    [InlineData(Offer.NewCube)]
    [InlineData(Offer.DoubleGun)]
    [InlineData(Offer.Capacity)]
    [InlineData(Offer.InfiniteCube)]
    [InlineData(Offer.Success)]
    public void A_video_that_paid_nothing_changes_nothing_and_one_that_paid_gives_the_reward(Offer offer)
    {
        // The two outcomes check each other: if the tap missed its button, the unpaid run would
        // still pass, but the paid one would fail.
        foreach (var earned in new[] { false, true })
        {
            var (changed, stillOpen) = TakeOffer(offer, earned ? RewardedStandInMode.Always : RewardedStandInMode.Never);
            Assert.True(changed == earned, $"{offer}, earned={earned}: changed={changed}");
            Assert.True(stillOpen == !earned, $"{offer}, earned={earned}: panel still open={stillOpen}");
        }
    }

    /// <summary>
    /// Plays one offer in a fresh game with the given video outcome. It returns whether the
    /// reward's effect can be seen and whether the panel is still up, both read before the harness
    /// is disposed.
    /// </summary>
    private static (bool Changed, bool StillOpen) TakeOffer(Offer offer, RewardedStandInMode ads)
    {
        switch (offer)
        {
            case Offer.NewCube:
            {
                using var h = new OfferHarness(1, ads: ads);
                h.Ui.OpenNewCubeUIObj("32", Color.White, 5);
                h.Game.Seconds(0.6f);
                h.Game.Tap(h.Canvas.newCubePanel!.getRewardButton!.GameObject);
                h.Game.Seconds(1f);
                // A new store has no special cubes stacked, so any rainbow or bomb cube must come
                // from the reward.
                return (h.Control.cubeListRainbow.Count + h.Control.cubeListBomb.Count > 0, Shown(h.Canvas.newCubePanel));
            }
            case Offer.DoubleGun:
            {
                using var h = new OfferHarness(2, UpgradeStart(), ads);
                h.StartRunSection();
                h.Game.Tap(h.Canvas.doubleGunOfferPanel!.getRewardButton!.GameObject);
                h.Game.Seconds(1f);
                // The row starts with two guns, so any other count means the reward was given.
                return (h.Control.runObject!.guns.Count != 2, Shown(h.Canvas.doubleGunOfferPanel));
            }
            case Offer.Capacity:
            {
                using var h = new OfferHarness(4, UpgradeStart(), ads);
                h.StartRunSection();
                h.Game.Tap(h.Canvas.capacityOfferPanel!.getRewardButton!.GameObject);
                h.Game.Seconds(1f);
                // UpgradeStart sets no capacity, so the level runs with the default of three
                // stars.
                return (DataManager.Instance!.starCapacityCount != 3, Shown(h.Canvas.capacityOfferPanel));
            }
            case Offer.InfiniteCube:
            {
                using var h = new OfferHarness(2, ads: ads);
                h.Game.Seconds(0.6f);
                h.Game.Tap(h.Canvas.infiniteCubeBoostPanel!.getRewardButton!.GameObject);
                // Four seconds outlast the 3.75 s countdown, so a paid boost is running by the
                // time it is checked.
                h.Game.Seconds(4f);
                // Either the boost itself or its countdown panel counts as a change, so an unpaid
                // video must start neither.
                return (h.Control.isActiveInfiniteCubeBoost || Shown(h.Canvas.infiniteCubeBoostActivePanelObj), Shown(h.Canvas.infiniteCubeBoostPanel));
            }
            default:
            {
                var store = new MemoryPreferenceStore();
                // Three stacked cubes give the reward something to change; the check below
                // compares the array's length with 3.
                ArrayPrefs.SetIntArray(store, "cubeStackedLevelOrderArray", [1, 2, 3]);
                using var h = new OfferHarness(2, store, ads);
                // The level is ended directly, without playing it, to bring up the success panel.
                GameManager.Instance!.GameEnd();
                h.Game.Seconds(1.2f);
                h.Game.Tap(h.Canvas.successPanelGetRewardButton!.GameObject);
                h.Game.Seconds(0.5f);
                // Either leaving level 2 or a different number of stacked cubes counts as the
                // reward taking effect.
                bool changed = h.Game.ActiveBuildIndex != 2 || ArrayPrefs.GetIntArray(store, "cubeStackedLevelOrderArray").Length != 3;
                // The pattern is false for a missing manager as well as for an inactive panel, so
                // a scene change after a paid video reads as closed.
                return (changed, GameManager.Instance is { successPanel.ActiveInHierarchy: true });
            }
        }
    }
}
