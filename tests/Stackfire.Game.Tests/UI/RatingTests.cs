using Stackfire.Game.Flow;
using Stackfire.Game.UI;
using Stackfire.Platform.Services;
using Stackfire.Platform.UI;
using static Stackfire.Game.Tests.UI.OfferHarness;

namespace Stackfire.Game.Tests.UI;

public sealed class RatingTests
{
    private static Button ChildButton(Stackfire.Platform.Scenes.GameObject part, string name) =>
        part.Transform.Find(name)!.GameObject.GetComponent<Button>()!;

    [Theory]
    [InlineData(1, false)]
    [InlineData(3, false)]   // three stars are thanked, never sent to the store
    [InlineData(4, true)]
    [InlineData(5, true)]
    public void Rating_thanks_up_to_three_stars_and_opens_the_store_page_from_four(int stars, bool store)
    {
        using var h = new OfferHarness(3);   // level 3 has the prompt
        var cm = h.Canvas;
        GameManager.Instance!.GameEnd(true);
        h.Game.Seconds(0.8f);
        Assert.True(Shown(cm.rateUsPanelObj));
        var part = cm.rateUsPanelRatePanelObj!;
        var rate = ChildButton(part, "RateButton");
        Assert.False(rate.Interactable);   // nothing to send before a star is pressed

        h.Game.Tap(cm.rateUsPanelStarsObj!.Transform.GetChild(stars - 1).GameObject);
        Assert.True(rate.Interactable);
        var row = cm.rateUsPanelStarsObj.Transform;
        Assert.Equal(Enumerable.Range(0, 5).Select(i => i < stars), Enumerable.Range(0, 5).Select(i => row.GetChild(i).GetChild(0).GameObject.ActiveSelf));
        h.Game.Tap(rate.GameObject);

        var opened = ((RecordingAddressOpener)h.Game.Services.AddressOpener).Opened;
        Assert.Contains(h.Game.Events, e => e.EndsWith($"rate stars={stars} store={store}", StringComparison.Ordinal));
        if (store)
        {
            Assert.Equal(["market://details?id=" + h.Game.Services.ApplicationIdentifier], opened);
            Assert.False(Shown(cm.rateusPanelThanksPanelObj));
        }
        else
        {
            Assert.True(Shown(cm.rateusPanelThanksPanelObj));
            Assert.False(part.ActiveSelf);
            h.Game.Seconds(1.2f);
            Assert.True(Shown(cm.rateUsPanelObj));            // thanked for 1.25 s
            h.Game.Seconds(1f);
            Assert.False(Shown(cm.rateUsPanelObj));
            Assert.True(part.ActiveSelf);                      // ready for a later prompt
            Assert.False(cm.rateusPanelThanksPanelObj!.ActiveSelf);
            Assert.Empty(opened);
        }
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
        Stackfire.Game.Boot.GameContext.Current.StorePage = page;
        var cm = h.Canvas;
        GameManager.Instance!.GameEnd(true);
        h.Game.Seconds(0.8f);
        h.Game.Tap(cm.rateUsPanelStarsObj!.Transform.GetChild(4).GameObject);
        h.Game.Tap(ChildButton(cm.rateUsPanelRatePanelObj!, "RateButton").GameObject);

        var opened = ((RecordingAddressOpener)h.Game.Services.AddressOpener).Opened;
        Assert.Equal([page is null ? opens + h.Game.Services.ApplicationIdentifier : opens], opened);
    }

    [Fact]
    public void Later_closes_the_prompt_without_the_store_and_a_level_without_the_switch_never_prompts()
    {
        using (var h = new OfferHarness(3))
        {
            GameManager.Instance!.GameEnd(true);
            h.Game.Seconds(0.8f);
            h.Game.Tap(h.Canvas.rateUsPanelRatePanelObj!.Transform.Find("LaterButton")!.GameObject);
            h.Game.Seconds(0.5f);
            Assert.False(Shown(h.Canvas.rateUsPanelObj));
            Assert.Empty(((RecordingAddressOpener)h.Game.Services.AddressOpener).Opened);
        }
        using var four = new OfferHarness(4);
        GameManager.Instance!.GameEnd(true);
        four.Game.Seconds(1.5f);
        Assert.False(Shown(four.Canvas.rateUsPanelObj));
        Assert.True(GameManager.Instance!.successPanel!.ActiveSelf);
    }
}
