/*
 * Builds the rewarded-offer popups and the rating prompt entirely in code and hands them to the
 * CanvasManager through its public fields. BuildOffers makes three popups through OfferPanel,
 * which lays out the shared frame and calls back into a small delegate for the picture that
 * differs. BuildRating lays out two parts on one panel, the rating part and the thanks part, with
 * Star making each pressable star. Both leave their popups switched off, so a popup shows only
 * once other code activates it.
 */
using System.Numerics;
using Stackfire.Game.UI;
using Stackfire.Platform.Mathematics;
using Stackfire.Platform.Scenes;
using Stackfire.Platform.UI;

namespace Stackfire.Game.Content;

/// <summary>The rewarded offers' popups and the rating prompt, in the look of the other popups.</summary>
public static class OfferPanelsBuilder
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Color Grey = UiFactory.Grey;
    private static readonly Color Orange = new(0.95f, 0.55f, 0.1f);
    private static readonly Color IconBack = new(0.93f, 0.95f, 0.99f);
    private static readonly Color StarGold = new(1f, 0.78f, 0.15f);
    private static readonly Color StarEmpty = new(0.8f, 0.82f, 0.87f);

    /// <summary>The three offer popups; they sit over the fade panel like the record popups.</summary>
    public static void BuildOffers(Transform root, CanvasManager cm)
    {
        cm.doubleGunOfferPanel = OfferPanel(root, "DoubleGunOfferPanel", "DOUBLE GUN", "One more gun for this run", back =>
        {
            // The tint wins over the white passed before it, so both guns are drawn dark grey.
            // They sit at mirrored offsets, (-46, 10) and (46, -10), and overlap because each is
            // 110 wide but the centres are only 92 apart across.
            Icon(back, "Gun1", "gun", new Vector2(-46, 10), 110f, Color.White, new Color(0.32f, 0.36f, 0.46f));
            Icon(back, "Gun2", "gun", new Vector2(46, -10), 110f, Color.White, new Color(0.32f, 0.36f, 0.46f));
            UiFactory.Label(back, "Plus", "+1", new Vector2(1f, 1f), new Vector2(-34, -28), new Vector2(70, 48), 40f, new Color(0.12f, 0.6f, 0.25f));
        });
        cm.capacityOfferPanel = OfferPanel(root, "CapacityOfferPanel", "MORE STARS", "Track cubes upgrade 4 times instead of 3", back =>
        {
            // Four stars 54 apart, centred on the plate: x is -81, -27, 27 and 81. With a width of
            // 50 the outer edges reach 106, inside the plate's half width of 130. The first three
            // are gold like the usual ones, and the fourth is green to mark the one gained.
            for (int i = 0; i < 4; i++)
                Icon(back, "Star" + (i + 1), "star", new Vector2(-81 + i * 54, 0), 50f, i < 3 ? StarGold : new Color(0.3f, 0.8f, 0.4f), null);
            UiFactory.Label(back, "Plus", "+1", new Vector2(1f, 1f), new Vector2(-34, -28), new Vector2(70, 48), 40f, new Color(0.12f, 0.6f, 0.25f));
        });
        cm.infiniteCubeBoostPanel = OfferPanel(root, "InfiniteCubeBoostPanel", "FREE CUBES", "Free cubes for 15 seconds", back =>
        {
            Icon(back, "Cube", "cube", new Vector2(-40, 0), 96f, new Color(1f, 0.62f, 0.2f), null);
            Icon(back, "Infinite", "infinite", new Vector2(52, 0), 86f, new Color(0.55f, 0.3f, 0.9f), null);
        });
    }

    /// <summary>
    /// Makes the dialog, adds the Panel component and fills in its text and two buttons, which is
    /// all that the code driving the popup gets to hold. The picture delegate runs at once, during
    /// the build, and receives the plate's transform, so its offsets are measured on the 260 by 170
    /// plate and not on the dialog.
    /// </summary>
    private static Panel OfferPanel(Transform root, string name, string title, string info, Action<Transform> picture)
    {
        var go = UiFactory.Dialog(root, name, new Vector2(0, 20), new Vector2(460, 540), title, -54f, new Vector2(400, 64), 50f);
        var panel = go.AddComponent<Panel>();
        var back = UiFactory.Panel(go.Transform, "IconBack", Centre, new Vector2(0, 80), new Vector2(260, 170), IconBack, Sprite.Rounded(26f), shadow: false);
        back.RaycastTarget = false;
        picture(back.Transform);
        panel.infoText = UiFactory.Label(go.Transform, "InfoText", info, Centre, new Vector2(0, -50), new Vector2(400, 70), 30f, Orange);
        panel.getRewardButton = UiFactory.Button(go.Transform, "GetRewardButton", "GET", new Vector2(0.5f, 0f), new Vector2(0, 100), new Vector2(250, 80), UiFactory.GetGreen, 40f, icon: "video");
        panel.noThanksbutton = UiFactory.NoThanksButton(go.Transform, 28f);
        // Switched off last, once the Panel has its text and buttons.
        go.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Draws a square icon that takes no pointer hits. A null tint falls back to color; a given
    /// tint replaces it and is not mixed with it.
    /// </summary>
    private static void Icon(Transform parent, string name, string icon, Vector2 pos, float size, Color color, Color? tint)
    {
        var img = UiFactory.Image(UiFactory.Element(parent, name, Centre, pos, new Vector2(size, size)), tint ?? color, Sprite.Icon(icon), raycast: false);
        _ = img;
    }

    /// <summary>The rating prompt: five stars (each with its filled picture as first child), "RateButton" and
    /// "LaterButton" in the rate part, and the thanks part that replaces it. Drawn over the success panel, a little
    /// lower: the success panel's title shows (dimmed) above it and its buttons are hidden under it.</summary>
    public static void BuildRating(Transform root, CanvasManager cm)
    {
        var bg = UiFactory.Panel(root, "RateUsPanel", Centre, new Vector2(0, -70), new Vector2(460, 470), UiFactory.PanelWhite);
        var go = bg.GameObject;
        // The manager gets the whole panel, and below also the rate part, the star row and the
        // thanks part, so it can swap the two parts without searching by name.
        cm.rateUsPanelObj = go;

        var rate = UiFactory.Stretched(go.Transform, "RatePanel");
        cm.rateUsPanelRatePanelObj = rate;
        UiFactory.Label(rate.Transform, "Title", "ENJOYING THE GAME?", new Vector2(0.5f, 1f), new Vector2(0, -56), new Vector2(420, 60), 40f, UiFactory.Ink);
        UiFactory.Label(rate.Transform, "Info", "Tap a star to rate us", Centre, new Vector2(0, 88), new Vector2(400, 44), 28f, Grey);
        // Five stars of 76 with four gaps of 6 take 404, which fits the row's 420. A larger star
        // or gap needs a wider row.
        var row = UiFactory.Element(rate.Transform, "Stars", Centre, new Vector2(0, 10), new Vector2(420, 80));
        row.AddComponent<HorizontalLayout>().Spacing = 6f;
        cm.rateUsPanelStarsObj = row;
        for (int i = 0; i < 5; i++) Star(row.Transform, i);
        var rateButton = UiFactory.Button(rate.Transform, "RateButton", "RATE", new Vector2(0.5f, 0f), new Vector2(0, 104), new Vector2(240, 80), UiFactory.GetGreen, 40f);
        rateButton.Interactable = false;   // until a star is pressed
        // The button's background has zero alpha, so only its grey word is seen.
        UiFactory.Button(rate.Transform, "LaterButton", "later", new Vector2(0.5f, 0f), new Vector2(0, 32), new Vector2(200, 44), new Color(1f, 1f, 1f, 0f), 26f, Grey);

        var thanks = UiFactory.Stretched(go.Transform, "ThanksPanel");
        cm.rateusPanelThanksPanelObj = thanks;
        UiFactory.Image(UiFactory.Element(thanks.Transform, "Heart", Centre, new Vector2(0, 60), new Vector2(130, 130)), StarGold, Sprite.Icon("star"), raycast: false);
        UiFactory.Label(thanks.Transform, "Title", "THANK YOU!", Centre, new Vector2(0, -60), new Vector2(400, 64), 50f, UiFactory.Ink);
        UiFactory.Label(thanks.Transform, "Info", "We are glad you play with us", Centre, new Vector2(0, -116), new Vector2(400, 44), 28f, Grey);
        // Only the thanks part is off within the panel; the rate part stays on, so activating the
        // panel opens it at the question.
        thanks.SetActive(false);
        go.SetActive(false);
    }

    /// <summary>
    /// Makes one star of the row; index counts from 0 and the name from 1, so index 0 becomes
    /// "Star1". The layout on the row spaces the stars, which is why each is given a zero offset.
    /// </summary>
    private static void Star(Transform row, int index)
    {
        var go = UiFactory.Element(row, "Star" + (index + 1), Centre, Vector2.Zero, new Vector2(76, 76));
        // The empty star is the one that takes the press. The filled one laid over it ignores
        // pointer hits, so a star stays pressable after it has been filled.
        var empty = UiFactory.Image(go, StarEmpty, Sprite.Icon("star"), raycast: true);
        var button = go.AddComponent<Button>();
        button.TargetGraphic = empty;
        // The filled picture is the first child: the prompt shows it for the stars up to the one pressed.
        var fill = UiFactory.Element(go.Transform, "Filled", Centre, Vector2.Zero, new Vector2(76, 76));
        UiFactory.Image(fill, StarGold, Sprite.Icon("star"), raycast: false);
        fill.SetActive(false);
    }
}
