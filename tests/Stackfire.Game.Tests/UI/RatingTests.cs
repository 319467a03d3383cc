/*
 * Checks the star rating prompt that follows the end of level 3, and how panels stacked on each
 * other share one dimming layer. The tests build an OfferHarness, end the level through the static
 * GameManager.Instance or start the run section, let game seconds pass and tap canvas objects.
 * Outcomes are read from panel visibility, sibling order, the recorded address opener and the
 * harness's event list. Game time has to pass between a trigger and its check, because the thanks
 * and the no-thanks buttons run on timers.
 */
using Stackfire.Game.Flow;
using Stackfire.Game.UI;
using Stackfire.Platform.Services;
using Stackfire.Platform.UI;
using static Stackfire.Game.Tests.UI.OfferHarness;

namespace Stackfire.Game.Tests.UI;

public sealed class RatingTests
{
    /// <summary>
    /// Both lookups are null-forgiving, so a renamed child or a missing Button ends the test with a
    /// null reference instead of a readable assertion.
    /// </summary>
    private static Button ChildButton(Stackfire.Platform.Scenes.GameObject part, string name) =>
        part.Transform.Find(name)!.GameObject.GetComponent<Button>()!;

    /// <summary>
    /// 3 and 4 stand on the two sides of the threshold, 1 and 5 at the ends of the star row.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(3, false)]   // three stars are thanked, never sent to the store
    [InlineData(4, true)]
    [InlineData(5, true)]
    public void Rating_thanks_up_to_three_stars_and_opens_the_store_page_from_four(int stars, bool store)
    {
        using var h = new OfferHarness(3);   // level 3 has the prompt
        var cm = h.Canvas;
        GameManager.Instance!.GameEnd();
        h.Game.Seconds(0.8f);
        Assert.True(Shown(cm.rateUsPanelObj));
        var part = cm.rateUsPanelRatePanelObj!;
        var rate = ChildButton(part, "RateButton");
        Assert.False(rate.Interactable);   // nothing to send before a star is pressed

        // Stars are children of the row in order and count from zero, so a rating of 4 taps child
        // 3.
        h.Game.Tap(cm.rateUsPanelStarsObj!.Transform.GetChild(stars - 1).GameObject);
        Assert.True(rate.Interactable);
        var row = cm.rateUsPanelStarsObj.Transform;
        // Child 0 of a star is its lit picture. With stars = 3 the row must read true, true, true,
        // false, false: the pressed star lights those before it too.
        Assert.Equal(Enumerable.Range(0, 5).Select(i => i < stars), Enumerable.Range(0, 5).Select(i => row.GetChild(i).GetChild(0).GameObject.ActiveSelf));
        h.Game.Tap(rate.GameObject);

        var opened = ((RecordingAddressOpener)h.Game.Services.AddressOpener).Opened;
        // A bool is written as "True" or "False" here, so the event has to end with, for example,
        // "rate stars=3 store=False", capital included.
        Assert.Contains(h.Game.Events, e => e.EndsWith($"rate stars={stars} store={store}", StringComparison.Ordinal));
        if (store)
        {
            // Comparing the whole list also proves that the page was opened once only.
            Assert.Equal(["market://details?id=" + h.Game.Services.ApplicationIdentifier], opened);
            Assert.False(Shown(cm.rateusPanelThanksPanelObj));
        }
        else
        {
            Assert.True(Shown(cm.rateusPanelThanksPanelObj));
            Assert.False(part.ActiveSelf);
            // The two waits lie on both sides of the thanks' end: at 1.2 s the prompt must still
            // be up, at 2.2 s it must be gone.
            h.Game.Seconds(1.2f);
            Assert.True(Shown(cm.rateUsPanelObj));            // thanked for 1.25 s
            h.Game.Seconds(1f);
            Assert.False(Shown(cm.rateUsPanelObj));
            Assert.True(part.ActiveSelf);                      // ready for a later prompt
            Assert.False(cm.rateusPanelThanksPanelObj!.ActiveSelf);
            Assert.Empty(opened);
        }
        // Both branches meet here. The store branch has not waited yet, so this half second is
        // what its prompt gets to close in.
        h.Game.Seconds(0.5f);
        Assert.False(Shown(cm.rateUsPanelObj));
        Assert.Equal(0, h.Ui.lastPressedRateStarIndex);
    }

    [Theory]
    [InlineData(null, "market://details?id=")]
    [InlineData("https://stackfire.game/rate", "https://stackfire.game/rate")]
    public void Five_stars_open_the_store_page_the_settings_name(string? page, string opens)
    {
        using var h = new OfferHarness(3);
        Stackfire.Game.Core.GameContext.Current.StorePage = page;
        var cm = h.Canvas;
        GameManager.Instance!.GameEnd();
        h.Game.Seconds(0.8f);
        h.Game.Tap(cm.rateUsPanelStarsObj!.Transform.GetChild(4).GameObject);
        h.Game.Tap(ChildButton(cm.rateUsPanelRatePanelObj!, "RateButton").GameObject);

        var opened = ((RecordingAddressOpener)h.Game.Services.AddressOpener).Opened;
        // With no page set, the expected address is the market prefix plus the application
        // identifier; a page that is set must be opened unchanged, with nothing appended.
        Assert.Equal([page is null ? opens + h.Game.Services.ApplicationIdentifier : opens], opened);
    }

    [Fact]
    public void Later_closes_the_prompt_without_the_store_and_a_level_without_the_switch_never_prompts()
    {
        // The block disposes the first harness before the second is built. GameManager.Instance is
        // static, so with both alive the later GameEnd could reach the wrong game.
        using (var h = new OfferHarness(3))
        {
            GameManager.Instance!.GameEnd();
            h.Game.Seconds(0.8f);
            h.Game.Tap(h.Canvas.rateUsPanelRatePanelObj!.Transform.Find("LaterButton")!.GameObject);
            h.Game.Seconds(0.5f);
            Assert.False(Shown(h.Canvas.rateUsPanelObj));
            Assert.Empty(((RecordingAddressOpener)h.Game.Services.AddressOpener).Opened);
        }
        using var four = new OfferHarness(4);
        GameManager.Instance!.GameEnd();
        // 1.5 s is well past the 0.8 s after which level 3 shows its prompt, and the success panel
        // being active proves that the level end was handled. Without these two the missing prompt
        // would prove little.
        four.Game.Seconds(1.5f);
        Assert.False(Shown(four.Canvas.rateUsPanelObj));
        Assert.True(GameManager.Instance!.successPanel!.ActiveSelf);
    }
}

public sealed class RatingOverSuccessTests
{
    /// <summary>
    /// Counts all loads logged so far, the harness's own included, so callers compare against an
    /// earlier count instead of a fixed number.
    /// </summary>
    private static int SceneLoads(OfferHarness h) => h.Game.Events.Count(e => e.Contains(" scene-load ", StringComparison.Ordinal));

    [Fact]
    public void The_success_panel_waits_dimmed_under_the_rating_prompt_and_takes_no_tap_until_the_prompt_closes()
    {
        using var h = new OfferHarness(3);   // level 3 has the prompt
        var cm = h.Canvas;
        var success = GameManager.Instance!.successPanel!;
        var noThanks = cm.successPanelNoThanksButton!;
        if (Shown(cm.infiniteCubeBoostPanel)) h.Decline(cm.infiniteCubeBoostPanel!);   // the merge section's offer
        int loads = SceneLoads(h);
        GameManager.Instance.GameEnd();
        h.Game.Seconds(3.5f);   // the success panel is up, and its no-thanks delay is over
        Assert.True(Shown(cm.rateUsPanelObj));
        Assert.True(Shown(success));

        // The dimming lies between the two: over the success panel, under the prompt.
        var fade = cm.fadePanel!;
        Assert.True(fade.ActiveInHierarchy);
        // Sibling order decides what covers what: a higher index lies on top. The indices compare
        // sensibly only while the panels share one parent.
        Assert.True(success.Transform.SiblingIndex < fade.Transform.SiblingIndex);
        Assert.True(fade.Transform.SiblingIndex < cm.rateUsPanelObj!.Transform.SiblingIndex);
        // Its "no thanks" waits rather than showing beside "later", and a tap there does nothing.
        Assert.False(Shown(noThanks));
        // Neither the hidden no-thanks button nor the reward button, which lies under the dimming,
        // may react. An unchanged load count shows that the level was not left.
        h.Game.Tap(noThanks.GameObject);
        h.Game.Tap(cm.successPanelGetRewardButton!.GameObject);
        h.Game.Seconds(0.5f);
        Assert.Equal(loads, SceneLoads(h));
        Assert.True(Shown(success));

        h.Game.Tap(cm.rateUsPanelRatePanelObj!.Transform.Find("LaterButton")!.GameObject);
        h.Game.Seconds(0.5f);
        Assert.False(Shown(cm.rateUsPanelObj));
        Assert.False(fade.ActiveInHierarchy);   // the success panel is the one left, not dimmed
        Assert.True(Shown(noThanks));
        h.Game.Tap(noThanks.GameObject);
        h.Game.Seconds(0.5f);
        // Exactly one more load: the taps made under the prompt were dropped, not kept and
        // replayed once it closed.
        Assert.Equal(loads + 1, SceneLoads(h));
    }

    [Fact]
    public void Of_two_offers_opened_together_the_one_below_is_dimmed_and_shows_its_no_thanks_only_once_it_is_on_top()
    {
        using var h = new OfferHarness(3, OfferHarness.UpgradeStart());   // level 3 opens both at the run's start
        h.StartRunSection();
        var cm = h.Canvas;
        Panel under = cm.doubleGunOfferPanel!, over = cm.capacityOfferPanel!;
        Assert.True(Shown(under) && Shown(over));
        var fade = cm.fadePanel!.Transform;
        Assert.True(under.Transform.SiblingIndex < fade.SiblingIndex && fade.SiblingIndex < over.Transform.SiblingIndex);
        // Long enough for the upper offer's no-thanks button to appear, so the lower one is hidden
        // because it is covered, not because its delay still runs.
        h.Game.Seconds(2.5f);
        Assert.True(Shown(over.noThanksbutton));
        Assert.False(Shown(under.noThanksbutton));
        h.Decline(over);
        // Closing the upper offer must move the shared dimming below the one that remains; closing
        // that one as well must switch the dimming off.
        Assert.True(under.Transform.SiblingIndex > fade.SiblingIndex, "the offer left is still dimmed");
        h.Decline(under);
        Assert.False(cm.fadePanel.ActiveInHierarchy);
    }
}
