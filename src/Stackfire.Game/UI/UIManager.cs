using Stackfire.Game.Core;
using System.Collections;
using System.Globalization;
using System.Numerics;
using Stackfire.Game.Flow;
using Stackfire.Game.Guns;
using Stackfire.Game.Merge;
using Stackfire.Game.Save;
using Stackfire.Platform.Mathematics;
using Stackfire.Platform.Rendering;
using Stackfire.Platform.Routines;
using Stackfire.Platform.Scenes;
using Stackfire.Platform.Tweens;
using Stackfire.Platform.UI;

namespace Stackfire.Game.UI;

/// <summary>The behaviour of the level's interface: popups, counters, transitions and combo texts.</summary>
public sealed partial class UIManager : Behaviour
{
    public static UIManager? Instance { get => GameContext.Find<UIManager>(); private set => GameContext.Set(value); }

    // Scene-configured switches (from the level file).
    public bool isOpenDoubleGunOffer, isOpenCapacityOffer, isOpenInfiniteCubeOffer, isOpenRateUsPanel;

    // Scene-configured templates.
    public GameObject? cubeRewardIconPrefab, rainbowRewardIconPrefab, bombRewardIconPrefab, comboTextPrefab;
    public GameObject? canvas;

    public bool canMakeHitEffect = true;
    public int newCubePanelRainbowCubeRewardCount, newCubePanelBombCubeRewardCount;
    public bool canOpenDoubleGunSideButton, canOpenCapacitySideButton, canOpenInfiniteCubeSideButton;
    public int lastPressedRateStarIndex;

    public readonly List<string> comboTextList = ["GOOD!", "NICE!", "WOW!", "AMAZING!", "AWESOME!", "INCREDIBLE!", "FANTASTIC!", "WONDERFUL!"];
    public readonly List<string> greetingTextList =
    [
        "NICE!", "GOOD JOB!", "GREAT!", "PERFECT!", "WONDERFUL!", "AMAZING!", "WHAT A PERFORMANCE!", "WAOW!",
        "INCREDIBLE!", "AWESOME!", "FANTASTIC!", "UNBELIEVABLE!", "YOU CAN'T REACH NEXT CUBE!", "ARE YOU CHEATING?",
        "YOU ARE NOT HUMAN!", "GOD LEVEL!",
    ];

    private static readonly WaitForSeconds wait225 = new(2.25f), wait025 = new(0.25f), wait04 = new(0.4f), wait07 = new(0.7f);

    private CanvasManager? cm;
    private CanvasWorldManager? cwm;
    private readonly Dictionary<GameObject, Vector3> fullScales = new();

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Start()
    {
        // Made while the level loads, not at the first combo.
        for (int i = 0; i < ComboTextsUpFront && comboTextPrefab is not null && canvas is not null; i++) MakeComboText(comboTextPrefab);
        cm = CanvasManager.Instance;
        cwm = CanvasWorldManager.Instance;
        // The record panel's icons, made now rather than at the first record.
        if (cm?.newCubePanel?.rewardContent is { } rewards)
        {
            AddRewardIcon(rainbowRewardIconPrefab, rewards, 1);
            AddRewardIcon(bombRewardIconPrefab, rewards, 1);
            ClearChildren(rewards);
        }
        SetActiveStartRunButton(false);
        cm?.doubleGunSideButton?.GameObject.SetActive(false);
        cm?.capacitySideButton?.GameObject.SetActive(false);
        if (cm?.rainbowCubeButton is { } rb)
        {
            rb.OnClick.RemoveAllListeners();
            rb.OnClick.AddListener(() => GeneralControl.Instance?.GetRainbowCube());
        }
        if (cm?.bombCubeButton is { } bb)
        {
            bb.OnClick.RemoveAllListeners();
            bb.OnClick.AddListener(() => GeneralControl.Instance?.GetBombCube());
        }
        var data = DataManager.Instance;
        if (data is not null)
        {
            canOpenDoubleGunSideButton = data.canOpenDoubleGunSideButton;
            canOpenCapacitySideButton = data.canOpenCapacitySideButton;
            canOpenInfiniteCubeSideButton = data.canOpenInfiniteCubeSideButton;
        }
        SubscribeOffers();
    }

    // ---- popups ----

    /// <summary>Pops a panel open from 0.2 of its size; a no-thanks button shows 2.25 s later.</summary>
    public void OpenUIObj(GameObject uiObject, bool withFadePanel, GameObject? noThanksButton = null)
    {
        var s = FullScaleOf(uiObject);
        if (withFadePanel)
        {
            CanvasManager.Instance?.fadePanel?.SetActive(true);
            if (!dimmedPanels.Contains(uiObject)) dimmedPanels.Add(uiObject);
        }
        uiObject.SetActive(true);
        if (withFadePanel) BringOverTheOthers(uiObject);
        uiObject.Transform.DOKill();
        uiObject.Transform.LocalScale = s * 0.2f;
        uiObject.Transform.DOScale(s, 0.5f).SetEase(Ease.OutBack);
        if (noThanksButton is not null) StartCoroutine(IEShowLater(noThanksButton));
    }

    private IEnumerator IEShowLater(GameObject button)
    {
        yield return wait225;
        // A button under another popup waits for it: two rows of buttons must not show at once.
        while (UnderAnotherPopup(button)) yield return null;
        button.SetActive(true);
    }

    /// <summary>Shrinks a panel (or any object) away, then restores its size for the next opening.</summary>
    public void CloseUIObj(GameObject uiObject, bool withFadePanel)
    {
        var s = FullScaleOf(uiObject);
        uiObject.Transform.DOKill();
        uiObject.Transform.DOScale(0.1f, 0.35f).SetEase(Ease.InBack).OnComplete(() =>
        {
            dimmedPanels.Remove(uiObject);
            uiObject.SetActive(false);
            uiObject.Transform.LocalScale = s;
            if (!withFadePanel) return;
            // The dimming goes, or moves down under the popup that is left on top.
            if (TopDimmedPanel() is { } top) DimUnder(top);
            else CanvasManager.Instance?.fadePanel?.SetActive(false);
        });
    }

    // Popups can stand over the dimming layer together (the run's double-gun and capacity offers, the rating prompt
    // over the success panel): closing one must leave the layer up while another is still shown, or a tap beside
    // the one left would start the run under it.
    private readonly List<GameObject> dimmedPanels = new();

    // One popup reads at a time: the newest lies over the others, with the dimming layer between it and them (and
    // whatever else stands on the screen, the success panel too), so what lies under it is dimmed and takes no tap.
    private void BringOverTheOthers(GameObject popup)
    {
        var t = popup.Transform;
        foreach (var other in dimmedPanels)
        {
            if (other == popup || other.IsDestroyed || !other.ActiveInHierarchy || other.Transform.Parent != t.Parent) continue;
            int at = other.Transform.SiblingIndex;
            if (at > t.SiblingIndex) t.SetSiblingIndex(at);
        }
        DimUnder(popup);
    }

    private static void DimUnder(GameObject popup)
    {
        var fade = CanvasManager.Instance?.fadePanel;
        if (fade is null || fade.IsDestroyed || fade.Transform.Parent != popup.Transform.Parent) return;
        int at = popup.Transform.SiblingIndex;
        fade.Transform.SetSiblingIndex(fade.Transform.SiblingIndex < at ? at - 1 : at);
    }

    // The shown dimmed popup that lies over the others.
    private GameObject? TopDimmedPanel()
    {
        GameObject? top = null;
        for (int i = dimmedPanels.Count - 1; i >= 0; i--)
        {
            var p = dimmedPanels[i];
            if (p.IsDestroyed || !p.ActiveInHierarchy) { dimmedPanels.RemoveAt(i); continue; }
            if (top is null || p.Transform.SiblingIndex > top.Transform.SiblingIndex) top = p;
        }
        return top;
    }

    /// <summary>Whether the dimming layer lies over the popup that holds <paramref name="element"/>.</summary>
    private bool UnderAnotherPopup(GameObject element)
    {
        var fade = cm?.fadePanel;
        if (fade is null || fade.IsDestroyed || !fade.ActiveInHierarchy) return false;
        var t = element.Transform;
        while (t.Parent is not null && t.Parent != fade.Transform.Parent) t = t.Parent;
        return t.Parent is not null && t != fade.Transform && t.SiblingIndex < fade.Transform.SiblingIndex;
    }

    // An object's size is taken the first time it opens or closes, while it still stands at its scene size:
    // an opening or closing cut short leaves the scale in between, which must never become the size.
    private Vector3 FullScaleOf(GameObject uiObject)
    {
        if (!fullScales.TryGetValue(uiObject, out var s))
        {
            s = uiObject.Transform.LocalScale;
            fullScales[uiObject] = s;
        }
        return s;
    }

    // ---- section helpers ----

    public void SetActiveStartRunButton(bool active) => cm?.startRunButton?.GameObject.SetActive(active);

    public void AddListenerStartRunButton(Action action)
    {
        if (cm?.startRunButton is not { } b) return;
        b.OnClick.RemoveAllListeners();
        b.OnClick.AddListener(action);
    }

    public void SetActiveGunManagerUIObjects(bool active) => cwm?.gunManagerUIObjects?.SetActive(active);

    public void UpdateGunLevelUI(int gunLevel, float gunLevelProgress)
    {
        if (cwm?.gunLevelText is { } t) t.Text = "LEVEL " + gunLevel.ToString(CultureInfo.InvariantCulture) + "  GUN";
        if (cwm?.gunLevelSlider is { } s) s.Value = gunLevelProgress;
    }

    public void MakeTransitionEffect()
    {
        if (cm?.transitionBlackPanel is { } img) StartCoroutine(IETransition(img));
    }

    private static IEnumerator IETransition(Image img)
    {
        img.GameObject.SetActive(true);
        img.DOFade(1f, 0.25f);
        yield return wait025;
        img.DOFade(0f, 0.25f);
        yield return wait025;
        img.GameObject.SetActive(false);
    }

    // ---- counters ----

    public void UpdateCubeCountUI(int cubeCount, bool isIncreasing)
    {
        if (cm?.cubeCountText is not { } text) return;
        // Set as a number: the count changes with every cube stacked, and its text is made only when drawn.
        text.SetNumber(cubeCount);
        if (isIncreasing && canMakeHitEffect) CounterHit(text.Transform);
    }

    // The counter's pulse comes with every cube stacked: its second halves are made once and its cooldown is
    // a wait polled in Update, so a pulse makes nothing.
    private Transform? counterHitTarget;
    private Vector3 counterHitScale;
    private Action? counterShrinkX, counterShrinkY, counterShrinkZ;
    private Countdown counterHitWait;

    private void CounterHit(Transform t)
    {
        counterHitTarget = t;
        var s = counterHitScale = t.LocalScale;
        counterShrinkX ??= () => counterHitTarget!.DOScaleX(counterHitScale.X, 0.2f);
        counterShrinkY ??= () => counterHitTarget!.DOScaleY(counterHitScale.Y, 0.2f);
        counterShrinkZ ??= () => counterHitTarget!.DOScaleZ(counterHitScale.Z, 0.2f);
        t.DOScaleX(s.X + 0.25f, 0.2f).OnComplete(counterShrinkX);
        t.DOScaleY(s.Y + 0.25f, 0.2f).OnComplete(counterShrinkY);
        t.DOScaleZ(s.Z + 0.25f, 0.2f).OnComplete(counterShrinkZ);
        canMakeHitEffect = false;
        counterHitWait.Start(0.4f);
    }

    protected override void Update()
    {
        if (counterHitWait.Done()) canMakeHitEffect = true;
    }

    // A routine stops when its object is switched off; so does the wait that stood for one.
    protected override void OnDisable() => counterHitWait.Stop();

    public void UpdateRainbowCountUI(int count) => UpdateSpecialCount(cm?.rainbowCubeButton, cm?.rainbowCountText, cm?.rainbowButtonCubeIcon, count);

    public void UpdateBombCountUI(int count) => UpdateSpecialCount(cm?.bombCubeButton, cm?.bombCubeCountText, cm?.bombButtonCubeIcon, count);

    private static void UpdateSpecialCount(Button? button, TextLabel? text, Image? icon, int count)
    {
        if (text is not null) text.Text = count.ToString(CultureInfo.InvariantCulture);
        bool any = count > 0;
        if (button is not null) button.Interactable = any;
        icon?.DOFade(any ? 1f : 0.75f, 0.1f);
    }

    /// <summary>Shows the boost's remaining seconds with one decimal; closes the boost panel when the time is over.</summary>
    public void UpdateInfinitiCubeBoostTimerUI(float time, bool isTimeOver)
    {
        var panel = cm?.infiniteCubeBoostActivePanelObj;
        if (panel is null) return;
        if (cm!.infiniteCubeBoostActivePanelTimerText is { } t) t.Text = CachedBoostTimerText(time);
        if (isTimeOver)
        {
            if (panel.ActiveSelf) CloseUIObj(panel, false);
            return;
        }
        if (!panel.ActiveSelf) panel.SetActive(true);
    }

    // ---- record panels ----

    public void OpenNewCubeUIObj(string cubeLevelString, Color color, int highestOpenedCubeLevel)
    {
        var panel = cm?.newCubePanel;
        if (panel is null) return;
        OpenUIObj(panel.GameObject, true, panel.noThanksbutton?.GameObject);
        SetNewCubePanelRewards();
        SetCubePicture(panel.cubeObj1, color, cubeLevelString);
        if (panel.cubeObj1 is { } tile) BounceIn(tile.Transform);
        if (panel.greetingText is not null)
            panel.greetingText.Text = Pick(greetingTextList, highestOpenedCubeLevel - 5);
        if (panel.getRewardButton is { } get)
        {
            get.OnClick.RemoveAllListeners();
            get.OnClick.AddListener(() => RequestVideo("NewCubePanelReward", GetNewCubePanelReward));
        }
        if (panel.noThanksbutton is { } no)
        {
            no.OnClick.RemoveAllListeners();
            no.OnClick.AddListener(() =>
            {
                CloseUIObj(panel.GameObject, true);
                no.GameObject.SetActive(false);
                OpenMinOpenedCubeLevelPanel();
            });
        }
    }

    private void GetNewCubePanelReward()
    {
        LevelRewards.PayNewCubeReward(newCubePanelRainbowCubeRewardCount, newCubePanelBombCubeRewardCount);
        newCubePanelRainbowCubeRewardCount = 0;
        newCubePanelBombCubeRewardCount = 0;
        if (cm?.newCubePanel is { } panel)
        {
            CloseUIObj(panel.GameObject, true);
            panel.noThanksbutton?.GameObject.SetActive(false);
        }
    }

    public void OpenMinOpenedCubeLevelPanel()
    {
        var gc = GeneralControl.Instance;
        if (gc is null || !gc.canOpenMinCanOpenedCubeLevelPanel) return;
        StartCoroutine(IEOpenMinLevelPanel(gc));
    }

    private IEnumerator IEOpenMinLevelPanel(GeneralControl gc)
    {
        yield return wait07;
        var panel = cm?.minCanOpenCubePanel;
        if (panel is null) yield break;
        OpenUIObj(panel.GameObject, true);
        int oldLevel = Math.Max(1, (int)gc.lastMinCanOpenCubeLevel);
        int newLevel = Math.Max(1, (int)gc.minCanOpenCubeLevel2);
        SetCubePicture(panel.cubeObj1, gc.LevelColor(oldLevel), CubeTexts.Text(oldLevel));
        SetCubePicture(panel.cubeObj2, gc.LevelColor(newLevel), CubeTexts.Text(newLevel));
        if (panel.infoText is not null) panel.infoText.Text = "The smallest cube in the game is now " + CubeTexts.Text(newLevel);
        if (panel.getRewardButton is { } get)
        {
            get.OnClick.RemoveAllListeners();
            get.OnClick.AddListener(() =>
            {
                gc.SetSmallestCube();
                CloseUIObj(panel.GameObject, true);
            });
        }
    }

    /// <summary>Announces a newly reached gun: its icon, and the boosts of the gun below it beside its own.</summary>
    public void OpenNewGunPanel(Gun oldHighestOpenedGun, Gun newHighestOpenedGun)
    {
        var panel = cm?.newGunPanel;
        if (panel is null) return;
        OpenUIObj(panel.GameObject, true);
        if (panel.newGunIcon is { } icon)
        {
            if (newHighestOpenedGun.gunIcon is { } sprite) icon.Sprite = sprite;
            icon.Color = newHighestOpenedGun.gunIconColor;
        }
        SetBoost(panel.newGunPanelFireRateText1, oldHighestOpenedGun.fireRateBoostValue);
        SetBoost(panel.newGunPanelDamageText1, oldHighestOpenedGun.damageBoostValue);
        SetBoost(panel.newGunPanelFireRangeText1, oldHighestOpenedGun.fireRangeBoostValue);
        SetBoost(panel.newGunPanelFireRateText2, newHighestOpenedGun.fireRateBoostValue);
        SetBoost(panel.newGunPanelDamageText2, newHighestOpenedGun.damageBoostValue);
        SetBoost(panel.newGunPanelFireRangeText2, newHighestOpenedGun.fireRangeBoostValue);
        if (panel.infoText is not null) panel.infoText.Text = "LEVEL " + newHighestOpenedGun.level.ToString(CultureInfo.InvariantCulture) + " GUN";
        if (panel.getRewardButton is { } get)
        {
            get.OnClick.RemoveAllListeners();
            get.OnClick.AddListener(() => CloseUIObj(panel.GameObject, true));
        }
    }

    private static void SetBoost(TextLabel? label, float value)
    {
        if (label is not null) label.Text = "+" + value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Seconds the new cube's tile waits for its panel, and its bounce.</summary>
    public const float TileDelay = 0.25f, TileBounce = 0.55f;
    private Vector3? tileScale;

    // The new cube's tile grows in once the panel has opened, past its size and back.
    private void BounceIn(Transform tile)
    {
        var rest = tileScale ??= tile.LocalScale;
        tile.DOKill();
        tile.LocalScale = Vector3.Zero;
        tile.DOScale(rest, TileBounce).SetDelay(TileDelay).SetEase(Ease.OutBack);
    }

    private static void SetCubePicture(Image? picture, Color color, string text)
    {
        if (picture is null) return;
        picture.Color = color;
        int n = 0;
        foreach (var label in picture.GetComponentsInChildren<TextLabel>(includeInactive: true))
        {
            if (label.GameObject == picture.GameObject) continue;
            label.Text = text;
            // The value itself (not its faint shadow) takes the ink that stands out from this colour.
            if (label.GameObject.Name == "Value")
            {
                label.Color = Content.CubeLabelStyle.TextColor(color);
                label.OutlineColor = Content.CubeLabelStyle.OutlineColor(color);
            }
            if (++n == 2) break;
        }
    }

    // ---- combo texts ----

    public void CreateComboTextObj(Vector3 cubePos, int mergecComboIndex)
    {
        if (comboTextPrefab is null || canvas is null) return;
        var item = TakeComboText(comboTextPrefab);
        var obj = item.Obj;
        for (int i = 0; i < item.Labels.Count; i++) item.Labels[i].Color = item.Colors[i];
        obj.SetActive(true);
        // Screen-canvas elements live in pixel coordinates, so the cube's screen point is the world spot.
        if (Camera.Main is { } cam)
        {
            var sp = cam.WorldToScreenPoint(cubePos);
            obj.Transform.Position = new Vector3(sp.X, sp.Y, 0f);
        }
        var p = obj.Transform.Position;
        obj.Transform.DOMove(new Vector3(p.X, p.Y + 120f, p.Z), 1.35f).SetEase(Ease.OutQuad).OnComplete(item.Hide);
        var labels = item.Labels;
        foreach (var l in labels) l.DOFade(0.25f, 0.5f).SetDelay(0.7f);
        if (labels.Count > 0) labels[0].Text = Pick(comboTextList, mergecComboIndex - 3);
        if (labels.Count > 1) labels[1].Text = ComboCountText(mergecComboIndex);
    }

    // Combo texts come and go with merges: each is kept, hidden, for the next one.
    private sealed class ComboText
    {
        public required GameObject Obj { get; init; }
        public required List<TextLabel> Labels { get; init; }
        public required Color[] Colors { get; init; }
        public required Action Hide { get; init; }
    }

    private readonly List<ComboText> comboTexts = new();
    private const int ComboTextsUpFront = 2;
    private readonly Dictionary<int, string> comboCountTexts = new();

    private ComboText TakeComboText(GameObject template)
    {
        foreach (var c in comboTexts)
            if (!c.Obj.IsDestroyed && !c.Obj.ActiveSelf) return c;
        return MakeComboText(template);
    }

    private ComboText MakeComboText(GameObject template)
    {
        var obj = Instantiate(template, canvas!.Transform);
        obj.SetActive(false);
        var labels = obj.GetComponentsInChildren<TextLabel>(includeInactive: true);
        var item = new ComboText
        {
            Obj = obj,
            Labels = labels,
            Colors = [.. labels.Select(l => l.Color)],
            Hide = () =>
            {
                foreach (var l in labels) l.DOKill();
                obj.SetActive(false);
            },
        };
        comboTexts.Add(item);
        return item;
    }

    private string ComboCountText(int combo)
    {
        if (!comboCountTexts.TryGetValue(combo, out var text))
            comboCountTexts[combo] = text = combo.ToString(CultureInfo.InvariantCulture) + "X COMBO";
        return text;
    }

    /// <summary>The text at <paramref name="index"/>, held to the list's own ends.</summary>
    private static string Pick(List<string> texts, int index) => texts[Math.Clamp(index, 0, texts.Count - 1)];

    // ---- success panel ----

    public void OnOpenSuccessPanel()
    {
        if (cm is null) return;
        if (cm.successPanelGetRewardButton is { } get)
        {
            get.OnClick.RemoveAllListeners();
            get.OnClick.AddListener(() => RequestVideo("X2CubeReward", levelRewards.PayDoubledWinnings));
        }
        if (cm.successPanelNoThanksButton is { } no)
        {
            no.OnClick.RemoveAllListeners();
            no.OnClick.AddListener(LevelRewards.TakePlainWinnings);
        }
        if (cm.successPanelContent is { } content)
        {
            ClearChildren(content);
            var gc = GeneralControl.Instance;
            if (gc is not null)
            {
                if (gc.cubeListStacked.Count > 0) AddRewardIcon(cubeRewardIconPrefab, content, gc.cubeListStacked.Count);
                if (gc.stackedRainbowCubeCount > 0) AddRewardIcon(rainbowRewardIconPrefab, content, gc.stackedRainbowCubeCount);
                if (gc.stackedBombCubeCount > 0) AddRewardIcon(bombRewardIconPrefab, content, gc.stackedBombCubeCount);
            }
        }
        if (cm.successPanelNoThanksButton is { } n) StartCoroutine(IEShowLater(n.GameObject));
    }

    private readonly LevelRewards levelRewards = new();

    // A panel's reward icons stay in their row, hidden, and are shown again at the next opening: a panel
    // opens at every record.
    private readonly Dictionary<GameObject, GameObject> rewardIconTemplates = new();

    internal static void ClearChildren(GameObject content)
    {
        for (int i = content.Transform.ChildCount - 1; i >= 0; i--) content.Transform.GetChild(i).GameObject.SetActive(false);
    }

    internal void AddRewardIcon(GameObject? template, GameObject content, int count)
    {
        if (template is null) return;
        GameObject? icon = null;
        var row = content.Transform;
        for (int i = 0; i < row.ChildCount && icon is null; i++)
        {
            var child = row.GetChild(i).GameObject;
            if (!child.ActiveSelf && !child.IsDestroyed && rewardIconTemplates.TryGetValue(child, out var t) && t == template) icon = child;
        }
        if (icon is null)
        {
            icon = Instantiate(template, row);
            rewardIconTemplates[icon] = template;
        }
        else
        {
            // To the end of the row, where a new one would go.
            icon.Transform.SetParent(null, false);
            icon.Transform.SetParent(row, false);
            icon.SetActive(true);
        }
        var label = icon.GetComponentInChildren<TextLabel>(includeInactive: true);
        if (label is not null) label.Text = count.ToString(CultureInfo.InvariantCulture);
    }
}
