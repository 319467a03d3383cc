/*
 * Assembles a level's whole screen interface in one pass and hands it back as a Hud. Build makes
 * the canvas, puts a CanvasManager on the given managers object, and fills that manager's fields
 * with the buttons, labels and popups as it creates them; the helpers below it each return one
 * finished piece. Creation order is layering: later children of the root lie over earlier ones, so
 * counters come first, then the hint, the dimming layer, the popups and the black transition
 * layer. Pieces that appear only on occasion are switched off once built, and other code switches
 * them on.
 */
using System.Numerics;
using Stackfire.Game.UI;
using Stackfire.Platform.Mathematics;
using Stackfire.Platform.Scenes;
using Stackfire.Platform.UI;

namespace Stackfire.Game.Content;

/// <summary>Builds a level's screen interface: counters, side buttons, the start-run button and the popups.</summary>
public static class HudBuilder
{
    /// <summary>
    /// As an anchor, this makes a position count from the middle of the parent, with positive y
    /// upwards.
    /// </summary>
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Color Grey = UiFactory.Grey;
    // Dark and nearly opaque, so the white counters read over the sky, the board and the brightest cube.
    private static readonly Color PillColor = new(0.09f, 0.11f, 0.2f, 0.72f);

    /// <summary>Where the top bar's pills end, canvas units down from the top edge.</summary>
    public const float TopBarBottom = 88f;
    /// <summary>The start button's centre above the bottom edge: low, under the fields' value plates.</summary>
    public const float StartButtonY = 76f;

    /// <summary>
    /// What a level scene needs besides the manager's own fields. The required members make the
    /// compiler reject an initializer that leaves one out. The three reward icons and the combo
    /// text are templates outside the canvas, meant to be copied rather than shown themselves.
    /// </summary>
    public sealed class Hud
    {
        public required Canvas Canvas { get; init; }
        public required CanvasManager Manager { get; init; }
        public required GameObject SuccessPanel { get; init; }
        public required TextLabel LevelText { get; init; }
        public required GameObject CubeRewardIcon { get; init; }
        public required GameObject RainbowRewardIcon { get; init; }
        public required GameObject BombRewardIcon { get; init; }
        public required GameObject ComboText { get; init; }
    }

    /// <summary>
    /// Expects a managers object that outlives the popups, because CanvasManager and HowToPlay are
    /// added to it and not to the canvas. It neither looks for nor clears an earlier interface, so
    /// call it once per scene.
    /// </summary>
    public static Hud Build(GameObject managers)
    {
        var canvas = UiFactory.ScreenCanvas("Canvas", 0);
        var root = canvas.Transform;
        var cm = managers.AddComponent<CanvasManager>();

        // Top bar: stacked cubes on the left, level in the middle, money on the right.
        var cubeCounter = UiFactory.Panel(root, "CubeCountUI", new Vector2(0f, 1f), new Vector2(92, -58), new Vector2(150, 60), PillColor, Sprite.Rounded(30f), shadow: false);
        // The icon takes the left of the pill, 10 to 54 units from its edge; the count label is
        // shifted 22 to the right of the middle to make room for it.
        UiFactory.Image(UiFactory.Element(cubeCounter.Transform, "Icon", new Vector2(0f, 0.5f), new Vector2(32, 0), new Vector2(44, 44)), new Color(1f, 0.62f, 0.2f), Sprite.Icon("cube"), raycast: false);
        cm.cubeCountText = UiFactory.Label(cubeCounter.Transform, "CubeCountText", "0", Centre, new Vector2(22, 0), new Vector2(90, 50), 36f, Color.White, outline: 2f);

        // The text is only a starting value. This label is not stored on the manager, so
        // Hud.LevelText is how the caller reaches it to write the real level.
        var levelText = UiFactory.Label(root, "LevelText", "LEVEL 1", new Vector2(0.5f, 1f), new Vector2(0, -58), new Vector2(220, 56), 40f, Color.White, outline: 3f);

        // Mirrors the cube counter on the right edge, hence the negative x. The centre lies 58
        // down and half the height is 30, so the pill ends at 88, the value of TopBarBottom;
        // change position, height and constant together.
        var money = UiFactory.Panel(root, "AllMoneyUI", new Vector2(1f, 1f), new Vector2(-92, -58), new Vector2(150, 60), PillColor, Sprite.Rounded(30f), shadow: false);
        var coinIcon = UiFactory.Image(UiFactory.Element(money.Transform, "Icon", new Vector2(0f, 0.5f), new Vector2(32, 0), new Vector2(44, 44)), new Color(1f, 0.82f, 0.2f), Sprite.Icon("coin"), raycast: false);
        var moneyText = UiFactory.Label(money.Transform, "AllMoneyText", "0", Centre, new Vector2(22, 0), new Vector2(90, 50), 34f, Color.White, outline: 2f);
        // The counter component sits on the pill itself and needs both references: the label
        // holding the amount and the rectangle of the coin icon.
        var coins = money.GameObject.AddComponent<CoinCounter>();
        coins.moneyText = moneyText;
        coins.icon = RectTransform.Of(coinIcon.GameObject);

        // Side buttons, anchored to the safe area so they follow any screen shape. The merge section's stand in the
        // bottom corners, on the ground under the board's near edge, where no cube can lie behind them; the run's
        // at the edges of the track's view.
        var safe = UiFactory.Stretched(root, "SafeArea").Transform;
        // The side buttons are children of this element, so their anchors refer to the safe area
        // and not to the full canvas.
        safe.GameObject.AddComponent<SafeArea>();
        // The icon and count label go straight into the manager through out arguments. C# accepts
        // only fields or variables there, so turning those members into properties would stop this
        // from compiling.
        cm.rainbowCubeButton = SideButton(safe, "RainbowCubeButton", Vector2.Zero, new Vector2(SideInset, BottomInset), "rainbow", out cm.rainbowButtonCubeIcon, out cm.rainbowCountText);
        // Anchored to the lower right corner, so the inset is negated to move the button inwards.
        cm.bombCubeButton = SideButton(safe, "BombCubeButton", new Vector2(1f, 0f), new Vector2(-SideInset, BottomInset), "bomb", out cm.bombButtonCubeIcon, out cm.bombCubeCountText);
        // Stands to the right of the rainbow button, at x = 64 + 84 + 22 = 170. That button's
        // badge sticks out 12 units into the 22-unit gap, which leaves 10 free between badge and
        // neighbour.
        cm.infiniteCubeBoostSideButton = SideButton(safe, "InfiniteCubeBoostSideButton", Vector2.Zero, new Vector2(SideInset + SideButtonSize + RowGap, BottomInset), "infinite", out var infIcon, out _, video: true);
        infIcon.Color = new Color(0.55f, 0.3f, 0.9f);
        cm.infiniteCubeBoostSideButton.GameObject.SetActive(false);
        // The anchor lies 40 percent up the left edge of the safe area, so the height of this
        // button follows the screen shape while its inset stays fixed.
        cm.doubleGunSideButton = SideButton(safe, "DoubleGunSideButton", new Vector2(0f, 0.4f), new Vector2(SideInset, 0), "gun", out var gunIcon, out _, video: true);
        gunIcon.Color = new Color(0.32f, 0.36f, 0.46f);
        cm.capacitySideButton = SideButton(safe, "CapacitySideButton", new Vector2(1f, 0.4f), new Vector2(-SideInset, 0), "star", out var starIcon, out _, video: true);
        starIcon.Color = new Color(1f, 0.78f, 0.15f);
        // The offers' side buttons show only when their offer has been made.
        cm.doubleGunSideButton.GameObject.SetActive(false);
        cm.capacitySideButton.GameObject.SetActive(false);

        // Centred 130 down with a height of 56, the pill spans 102 to 158 and so starts 14 units
        // below the top bar.
        var boost = UiFactory.Panel(root, "InfiniteCubeBoostActivePanel", new Vector2(0.5f, 1f), new Vector2(0, -130), new Vector2(250, 56), new Color(0.55f, 0.3f, 0.9f, 0.9f), Sprite.Rounded(28f), shadow: false);
        // Takes no pointer hits, so the pill does not block touches meant for what lies beneath
        // it.
        boost.RaycastTarget = false;
        cm.infiniteCubeBoostActivePanelObj = boost.GameObject;
        // Shifted left to share the pill with the timer: the title's box ends 39 right of the
        // middle, where the timer's box, centred at 78, begins.
        UiFactory.Label(boost.Transform, "Title", "FREE CUBES", Centre, new Vector2(-36, 0), new Vector2(150, 44), 26f, Color.White);
        // The count-down (3, 2, 1, GO!) stands big in the middle of the screen, under the pill.
        cm.infiniteCubeBoostActivePanelReadyText = UiFactory.Label(boost.Transform, "ReadyText", "3", Centre, new Vector2(0, -330), new Vector2(360, 220), 170f, new Color(1f, 0.85f, 0.2f), outline: 6f);
        cm.infiniteCubeBoostActivePanelTimerText = UiFactory.Label(boost.Transform, "TimerText", "15.0", Centre, new Vector2(78, 0), new Vector2(80, 44), 30f, Color.White, outline: 2f);
        // The same object as the timer label's, kept separately so that the timer can be switched
        // without touching the title or the pill.
        cm.infiniteCubeBoostActivePanelTimerObj = cm.infiniteCubeBoostActivePanelTimerText.GameObject;
        cm.infiniteCubeBoostActivePanelTimerObj.SetActive(false);   // shown once the count-down is over
        // Hides the title, count-down and timer along with the pill, as they are its children. The
        // timer's own inactive state remains, so showing the pill does not yet show the timer.
        boost.GameObject.SetActive(false);

        // The component lives on managers and not on the hint, so it stays active while the hint
        // object is switched off.
        managers.AddComponent<HowToPlay>().hint = BuildGestureHint(root);

        cm.startRunButton = UiFactory.Button(root, "StartRunButton", "START", new Vector2(0.5f, 0f), new Vector2(0, StartButtonY), new Vector2(280, 96), UiFactory.GetGreen, 46f);
        cm.startRunButton.GameObject.SetActive(false);

        // The dimming layer sits under every popup.
        cm.fadePanel = UiFactory.Stretched(root, "FadePanel");
        UiFactory.Image(cm.fadePanel, UiFactory.Dim, Sprite.Rectangle, raycast: true);
        cm.fadePanel.SetActive(false);

        // From here on the popups are built, after the fade panel so that they lie over it. A
        // popup created earlier would be dimmed along with the rest of the screen.
        cm.newCubePanel = NewCubePanel(root);
        cm.minCanOpenCubePanel = MinCubePanel(root);
        cm.newGunPanel = NewGunPanel(root);
        OfferPanelsBuilder.BuildOffers(root, cm);
        // Fills the manager's content and button fields itself; the panel object it returns is
        // passed on through the Hud.
        var success = SuccessPanel(root, cm);
        OfferPanelsBuilder.BuildRating(root, cm);
        cm.noInternetConnectionPanelObj = NoInternetPanel(root);

        // Created last in the root, so it covers the popups too. It starts both inactive and fully
        // transparent: a transition has to activate the object and raise the alpha before anything
        // is seen. With raycast off it does not stop touches by itself.
        var black = UiFactory.Stretched(root, "TransitionBlackPanel");
        cm.transitionBlackPanel = UiFactory.Image(black, new Color(0f, 0f, 0f, 0f), Sprite.Rectangle, raycast: false);
        black.SetActive(false);

        return new Hud
        {
            Canvas = canvas,
            Manager = cm,
            SuccessPanel = success,
            LevelText = levelText,
            CubeRewardIcon = RewardIcon("CubeRewardIcon", new Color(1f, 0.62f, 0.2f), "cube"),
            RainbowRewardIcon = RewardIcon("RainbowRewardIcon", Color.White, "rainbow"),
            BombRewardIcon = RewardIcon("BombRewardIcon", Color.White, "bomb"),
            ComboText = ComboText(),
        };
    }

    // The count badge hangs over the button's lower right corner (BadgeOverhang past its edge), so a column's
    // centre stands far enough in for button and badge to keep EdgeMargin from the safe area's edge.
    private const float SideButtonSize = 84f, EdgeMargin = 10f;
    /// <summary>
    /// The offset runs from the button's lower right corner to the badge's centre. With half sizes
    /// of 22 and 17, the badge reaches 12 past the right edge (-10 + 22) and 5 below the lower one
    /// (12 - 17).
    /// </summary>
    private static readonly Vector2 BadgeSize = new(44, 34), BadgeOffset = new(-10, 12);
    /// <summary>
    /// Static fields are initialised in the order they are written, so the badge size and offset
    /// must stay above the values derived from them. Moved below, they would still be zero here and
    /// the insets would come out wrong without any error.
    /// </summary>
    private static readonly float BadgeOverhang = BadgeOffset.X + BadgeSize.X / 2f;
    /// <summary>
    /// 10 + 12 + 42 = 64. The left column uses the same inset although its badges hang inwards,
    /// which keeps both sides symmetrical.
    /// </summary>
    private static readonly float SideInset = EdgeMargin + BadgeOverhang + SideButtonSize / 2f;
    // The badge hangs below the button's lower edge by this much.
    private static readonly float BadgeDrop = BadgeSize.Y / 2f - BadgeOffset.Y;
    /// <summary>
    /// 10 + 5 + 42 = 57 units from the bottom of the safe area to the button's centre.
    /// </summary>
    private static readonly float BottomInset = EdgeMargin + BadgeDrop + SideButtonSize / 2f;
    private const float RowGap = 22f;

    /// <param name="video">An offer's button: its badge shows the video it costs instead of a count.</param>
    private static Button SideButton(Transform parent, string name, Vector2 anchor, Vector2 pos, string icon, out Image iconImage, out TextLabel countText,
        bool video = false)
    {
        // The button's own caption stays empty because the icon takes its place.
        var button = UiFactory.Button(parent, name, "", anchor, pos, new Vector2(SideButtonSize, SideButtonSize), Color.White);
        var go = button.GameObject;
        iconImage = UiFactory.Image(UiFactory.Element(go.Transform, "CubeIcon", Centre, new Vector2(0, 4), new Vector2(56, 56)), Color.White, Sprite.Icon(icon), raycast: false);
        var badge = UiFactory.Panel(go.Transform, "Badge", new Vector2(1f, 0f), BadgeOffset, BadgeSize, new Color(0.92f, 0.26f, 0.3f), Sprite.Rounded(17f), shadow: false);
        badge.RaycastTarget = false;
        // Created for offer buttons as well, since the out parameter must be assigned and callers
        // may then rely on a label being there. For those it is just hidden below, and the video
        // icon takes its place.
        countText = UiFactory.Label(badge.Transform, "CountText", "0", Centre, Vector2.Zero, new Vector2(40, 30), 24f, Color.White);
        if (video)
        {
            badge.Color = UiFactory.GetGreen;
            countText.GameObject.SetActive(false);
            UiFactory.Image(UiFactory.Element(badge.Transform, "Video", Centre, Vector2.Zero, new Vector2(30, 30)), Color.White, Sprite.Icon("video"), raycast: false);
        }
        return button;
    }

    /// <summary>The how-to-play hand with its text, hidden until a hint is due; under every popup.</summary>
    private static GestureHint BuildGestureHint(Transform root)
    {
        // A small holder at the screen's middle. The text box and hand are its children, so they
        // can be placed separately yet shown and hidden together.
        var go = UiFactory.Element(root, "GestureHint", Centre, Vector2.Zero, new Vector2(10, 10));
        var hint = go.AddComponent<GestureHint>();
        var box = UiFactory.Panel(go.Transform, "TextBox", Centre, Vector2.Zero, new Vector2(470, 60), new Color(0.1f, 0.12f, 0.2f, 0.72f), Sprite.Rounded(30f), shadow: false);
        box.RaycastTarget = false;
        hint.textBox = box.GameObject;
        hint.text = UiFactory.Label(box.Transform, "Text", HowToPlay.ThrowText, Centre, Vector2.Zero, new Vector2(450, 50), 28f, Color.White, outline: 2f);
        // Created after the text box, so the hand passes over the text where the two meet.
        hint.hand = UiFactory.Element(go.Transform, "Hand", Centre, Vector2.Zero, new Vector2(96, 96));
        UiFactory.Image(hint.hand, Color.White, Sprite.Icon("finger"), raycast: false);
        go.SetActive(false);
        return hint;
    }

    /// <summary>
    /// The cube's value and the rewards are left blank here and must be filled in before the panel
    /// is shown.
    /// </summary>
    private static Panel NewCubePanel(Transform root)
    {
        var go = UiFactory.Dialog(root, "NewCubePanel", new Vector2(0, 20), new Vector2(460, 560), "NEW CUBE!", -54f, new Vector2(400, 64), 50f);
        var panel = go.AddComponent<Panel>();
        panel.cubeObj1 = CubePicture(go.Transform, "CubeObj1", new Vector2(0, 90));
        panel.greetingText = UiFactory.Label(go.Transform, "GreetingText", "NICE!", Centre, new Vector2(0, -22), new Vector2(420, 50), 34f, new Color(0.95f, 0.55f, 0.1f));
        var content = UiFactory.Element(go.Transform, "RewardContent", Centre, new Vector2(0, -76), new Vector2(300, 72));
        // The layout places the children side by side. Three icons of the 72-unit size made by
        // RewardIcon, with two gaps of 28, take 272 of the 300 units available.
        content.AddComponent<HorizontalLayout>().Spacing = 28f;
        panel.rewardContent = content;
        panel.getRewardButton = UiFactory.Button(go.Transform, "GetRewardButton", "GET", new Vector2(0.5f, 0f), new Vector2(0, 100), new Vector2(250, 80), UiFactory.GetGreen, 40f, icon: "video");
        panel.noThanksbutton = UiFactory.NoThanksButton(go.Transform, 28f);
        go.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Uses only part of Panel: two cube pictures, the info text and one button. The noThanksbutton
    /// field is not assigned here, so code shared between popups must not count on it.
    /// </summary>
    private static Panel MinCubePanel(Transform root)
    {
        var go = UiFactory.Dialog(root, "MinCanOpenCubePanel", new Vector2(0, 20), new Vector2(460, 500), "CUBES UPGRADED", -54f, new Vector2(420, 60), 42f);
        var panel = go.AddComponent<Panel>();
        // At 110 to either side and 150 wide, the pictures leave 70 units between them, enough for
        // the 60-unit arrow box.
        panel.cubeObj1 = CubePicture(go.Transform, "CubeObj1", new Vector2(-110, 60));
        panel.cubeObj2 = CubePicture(go.Transform, "CubeObj2", new Vector2(110, 60));
        UiFactory.Label(go.Transform, "Arrow", ">", Centre, new Vector2(0, 60), new Vector2(60, 60), 54f, UiFactory.Ink);
        panel.infoText = UiFactory.Label(go.Transform, "InfoText", "", Centre, new Vector2(0, -70), new Vector2(400, 80), 28f, UiFactory.Ink);
        panel.getRewardButton = UiFactory.Button(go.Transform, "GetRewardButton", "OK", new Vector2(0.5f, 0f), new Vector2(0, 80), new Vector2(220, 80), UiFactory.GetGreen, 40f);
        go.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Compares two guns in three rows of old and new bonus values. The icon, level and numbers set
    /// here are starting values, to be overwritten before showing.
    /// </summary>
    private static Panel NewGunPanel(Transform root)
    {
        var go = UiFactory.Dialog(root, "NewGunPanel", new Vector2(0, 20), new Vector2(470, 600), "NEW GUN!", -54f, new Vector2(400, 64), 50f);
        var panel = go.AddComponent<Panel>();
        var iconBack = UiFactory.Panel(go.Transform, "IconBack", Centre, new Vector2(0, 130), new Vector2(230, 150), new Color(0.93f, 0.95f, 0.99f), Sprite.Rounded(26f), shadow: false);
        iconBack.RaycastTarget = false;
        panel.newGunIcon = UiFactory.Image(UiFactory.Element(iconBack.Transform, "NewGunIcon", Centre, Vector2.Zero, new Vector2(150, 150)), Color.White, Sprite.Icon("gun"), raycast: false);
        panel.infoText = UiFactory.Label(go.Transform, "InfoText", "LEVEL 2 GUN", Centre, new Vector2(0, 28), new Vector2(400, 50), 36f, new Color(0.95f, 0.55f, 0.1f));
        var green = new Color(0.12f, 0.6f, 0.25f);
        // The order is tied to the switch below, which assigns the labels by index. Reordering the
        // names alone would put the values beside the wrong captions. The names also become part
        // of the object names.
        string[] names = ["FIRE RATE", "DAMAGE", "RANGE"];
        for (int i = 0; i < 3; i++)
        {
            // Rows step down by 46 from the middle of the dialog: -34, -80 and -126.
            float y = -34 - i * 46;
            UiFactory.Label(go.Transform, names[i] + "Name", names[i], Centre, new Vector2(-110, y), new Vector2(180, 40), 26f, UiFactory.Ink);
            var old = UiFactory.Label(go.Transform, names[i] + "Old", "+0", Centre, new Vector2(40, y), new Vector2(90, 40), 26f, Grey);
            UiFactory.Label(go.Transform, names[i] + "Arrow", ">", Centre, new Vector2(100, y), new Vector2(30, 40), 26f, Grey);
            var now = UiFactory.Label(go.Transform, names[i] + "New", "+0", Centre, new Vector2(160, y), new Vector2(90, 40), 28f, green);
            // Stores each row's pair in its own fields, 1 for the old value and 2 for the new; the
            // default case is the third row, range.
            switch (i)
            {
                case 0: panel.newGunPanelFireRateText1 = old; panel.newGunPanelFireRateText2 = now; break;
                case 1: panel.newGunPanelDamageText1 = old; panel.newGunPanelDamageText2 = now; break;
                default: panel.newGunPanelFireRangeText1 = old; panel.newGunPanelFireRangeText2 = now; break;
            }
        }
        panel.getRewardButton = UiFactory.Button(go.Transform, "GetRewardButton", "GREAT!", new Vector2(0.5f, 0f), new Vector2(0, 70), new Vector2(240, 80), UiFactory.GetGreen, 40f);
        go.SetActive(false);
        return panel;
    }

    private static GameObject SuccessPanel(Transform root, CanvasManager cm)
    {
        var go = UiFactory.Dialog(root, "SuccessPanel", new Vector2(0, 20), new Vector2(470, 560), "LEVEL COMPLETE!", -56f, new Vector2(430, 64), 44f);
        UiFactory.Label(go.Transform, "Gathered", "CUBES GATHERED", Centre, new Vector2(0, 110), new Vector2(400, 44), 28f, Grey);
        // Starts empty; the gathered reward icons belong in this row, which spaces them by its
        // layout. Its 420 units hold four 72-unit icons with their gaps (372).
        cm.successPanelContent = UiFactory.Element(go.Transform, "SuccessPanelContent", Centre, new Vector2(0, 30), new Vector2(420, 100));
        cm.successPanelContent.AddComponent<HorizontalLayout>().Spacing = 28f;
        cm.successPanelGetRewardButton = UiFactory.Button(go.Transform, "GetRewardButton", "x2 GET", new Vector2(0.5f, 0f), new Vector2(0, 110), new Vector2(260, 88), UiFactory.GetGreen, 42f, icon: "video");
        cm.successPanelNoThanksButton = UiFactory.NoThanksButton(go.Transform, 34f);
        go.SetActive(false);
        return go;
    }

    /// <summary>The no-internet panel with its retry button (boot and level scenes).</summary>
    public static GameObject NoInternetPanel(Transform root)
    {
        // Nothing is stored on a manager and no action is attached, which lets scenes without a
        // CanvasManager use the panel too. The caller has to reach the retry button through the
        // returned object.
        var go = UiFactory.Dialog(root, "NoInternetConnectionPanel", Vector2.Zero, new Vector2(440, 340), "NO INTERNET", -56f, new Vector2(400, 60), 44f);
        UiFactory.Label(go.Transform, "Info", "Please check your connection and try again.", Centre, new Vector2(0, 10), new Vector2(380, 80), 26f, Grey);
        UiFactory.Button(go.Transform, "RetryButton", "RETRY", new Vector2(0.5f, 0f), new Vector2(0, 70), new Vector2(220, 80), UiFactory.GetGreen, 38f);
        go.SetActive(false);
        return go;
    }

    /// <summary>
    /// The returned image is the cube's face, white so that it can be recoloured. The number is not
    /// part of it: it is held by two child labels, and both need the same text or the shadow will
    /// show a different value.
    /// </summary>
    private static Image CubePicture(Transform parent, string name, Vector2 pos)
    {
        var img = UiFactory.Panel(parent, name, Centre, pos, new Vector2(150, 150), Color.White, Sprite.Rounded(26f));
        img.RaycastTarget = false;
        // Two labels: the value, and a faint copy as its shadow.
        UiFactory.Label(img.Transform, "ValueShadow", "", Centre, new Vector2(3, -3), new Vector2(140, 100), 56f, new Color(0f, 0f, 0f, 0.3f));
        // Created after the shadow so that it lies on top; the shadow peeks out 3 units to the
        // right and 3 down.
        UiFactory.Label(img.Transform, "Value", "", Centre, Vector2.Zero, new Vector2(140, 100), 56f, Color.White, outline: 3f);
        return img;
    }

    /// <summary>
    /// Makes a template with no parent, so a copy must be placed under a layout or canvas element
    /// to appear. The number goes into the label on the child named Count, which gets no text here.
    /// </summary>
    private static GameObject RewardIcon(string name, Color color, string icon)
    {
        var t = GameObject.CreateTemplate(name);
        var rt = RectTransform.Of(t);
        rt.SizeDelta = new Vector2(72, 72);
        UiFactory.Image(t, color, Sprite.Icon(icon), raycast: false);
        var badge = new GameObject("Count", t.Transform);
        var brt = RectTransform.Of(badge);
        // Equal minimum and maximum anchors pin the badge to the icon's lower right corner, so
        // SizeDelta is its actual size and does not stretch with the icon.
        brt.AnchorMin = brt.AnchorMax = new Vector2(1f, 0f);
        brt.SizeDelta = new Vector2(56, 36);
        brt.AnchoredPosition = new Vector2(-6, 14);
        var label = badge.AddComponent<TextLabel>();
        label.FontSize = 30f;
        label.Color = Color.White;
        label.OutlineWidth = 2f;
        label.RaycastTarget = false;
        return t;
    }

    /// <summary>
    /// Template for the praise and count lines shown over the play area. Both labels are left
    /// without text, so each copy must be given its own.
    /// </summary>
    private static GameObject ComboText()
    {
        var t = GameObject.CreateTemplate("ComboText");
        RectTransform.Of(t).SizeDelta = new Vector2(320, 120);
        Text(t, "Praise", new Vector2(0, 22), 52f, new Color(1f, 0.85f, 0.2f));
        Text(t, "Count", new Vector2(0, -28), 32f, Color.White);
        return t;

        // Being static, the local function cannot capture variables of the method, so the template
        // is passed in as the parent. Raycasts are off so that the passing text does not catch
        // touches.
        static void Text(GameObject parent, string name, Vector2 pos, float size, Color color)
        {
            var go = new GameObject(name, parent.Transform);
            var rt = RectTransform.Of(go);
            rt.SizeDelta = new Vector2(320, 60);
            rt.AnchoredPosition = pos;
            var l = go.AddComponent<TextLabel>();
            l.FontSize = size;
            l.Color = color;
            l.OutlineWidth = 3f;
            l.RaycastTarget = false;
        }
    }
}
