using System.Collections;
using System.Globalization;
using Korvane;
using Stackfire.Game.Core;
using Stackfire.Game.Flow;
using Stackfire.Game.Merge;
using Stackfire.Game.Remote;
using Stackfire.Game.Save;
using Stackfire.Game.Track;
using Stackfire.Platform.Mathematics;
using Stackfire.Platform.Routines;
using Stackfire.Platform.Scenes;
using Stackfire.Platform.Tweens;
using Stackfire.Platform.UI;

namespace Stackfire.Game.UI;

// The rewarded offers: double gun and capacity at the run's start, the infinite-cube boost at the merge
// section's start, the record panel's special cubes. Every reward comes through a rewarded video.
public sealed partial class UIManager
{
    /// <summary>The star capacity the capacity reward gives.</summary>
    public const int FullStarCapacity = 4;

    private static readonly string[] countdownTexts = ["3", "2", "1", "GO!"];
    // When each text of the count-down gives way, in seconds from the reward: measured from one start, so the
    // frames each wait runs over do not add up across the four.
    private static readonly float[] countdownEnds = [1f, 2f, 3f, BoostCountdownSeconds];
    private double countdownStart;
    private float countdownEnd;
    private WaitUntil? countdownWait;
    private static readonly Func<float> drawReward = () => GameRandom.Value;

    private void SubscribeOffers()
    {
        GeneralControl.onRunSection += OpenDoubleGunUI;
        GeneralControl.onRunSection += OpenCapacityUI;
        GeneralControl.onStartRun += CloseSideButtons;
        GeneralControl.onMergeSection += OpenInfiniteCubeBoostUI;
        GameManager.onLevelFinished += OpenRateUsPanel;
    }

    /// <summary>Asks for a rewarded video; <paramref name="reward"/> runs only when it was earned and this level is still on.</summary>
    private void RequestVideo(string placement, Action reward)
    {
        GameEvents.Emit(GameEventNames.Video, ("placement", placement));
        KVMediation.ShowRewarded(ok =>
        {
            GameEvents.Emit(GameEventNames.VideoResult, ("placement", placement), ("earned", ok));
            // A video that pays out after its level was left pays nothing: the next level is not this one's.
            if (ok && !IsDestroyed) reward();
        }, placement);
    }

    // An offer's panel pops up with its no-thanks button 2.25 s later; its get button asks for the video.
    private void OpenOfferPanel(Panel panel, string name, string placement, Action reward)
    {
        OpenUIObj(panel.GameObject, true, panel.noThanksbutton?.GameObject);
        GameEvents.Emit(GameEventNames.Offer, ("name", name));
        if (panel.getRewardButton is { } get)
        {
            get.OnClick.RemoveAllListeners();
            get.OnClick.AddListener(() => RequestVideo(placement, reward));
        }
        if (panel.noThanksbutton is { } no)
        {
            no.OnClick.RemoveAllListeners();
            no.OnClick.AddListener(() =>
            {
                CloseUIObj(panel.GameObject, true);
                no.GameObject.SetActive(false);
            });
        }
    }

    private void ShowSideButton(Button side, string placement, Action reward)
    {
        side.OnClick.RemoveAllListeners();
        side.OnClick.AddListener(() => RequestVideo(placement, reward));
        side.Interactable = true;
        side.GameObject.SetActive(true);
    }

    // After a reward: the panel (if it is up) goes with the fade panel, its no-thanks button and the side button hide.
    private void CloseOffer(Panel? panel, Button? side)
    {
        if (panel is not null)
        {
            if (panel.GameObject.ActiveSelf) CloseUIObj(panel.GameObject, true);
            panel.noThanksbutton?.GameObject.SetActive(false);
        }
        side?.GameObject.SetActive(false);
    }

    // ---- double gun ----

    public void OpenDoubleGunUI()
    {
        var panel = cm?.doubleGunOfferPanel;
        if (isOpenDoubleGunOffer && panel is not null)
        {
            OpenOfferPanel(panel, "DoubleGun", "DoubleGunReward", GetDoubleGunReward);
            canOpenDoubleGunSideButton = true;
        }
        var run = GeneralControl.Instance?.runObject;
        if (canOpenDoubleGunSideButton && run is { hasDoubleGun: false } && cm?.doubleGunSideButton is { } side)
            ShowSideButton(side, "DoubleGunReward", GetDoubleGunReward);
    }

    private void GetDoubleGunReward()
    {
        var run = GeneralControl.Instance?.runObject;
        if (run is null || run.hasDoubleGun) return;
        // The new row fires as the old one did: silent before the first touch (and while a chest opens or after
        // the end), firing in a started run. A row rebuilt silent mid-run would never fire again.
        bool firing = run.guns.Count > 0 && run.guns[0].canFire;
        run.SetGunCount(run.guns.Count + 1, inStart: !firing);
        CloseOffer(cm?.doubleGunOfferPanel, cm?.doubleGunSideButton);
    }

    // ---- capacity ----

    private static bool CapacityIsFull => DataManager.Instance is { starCapacityCount: FullStarCapacity };

    public void OpenCapacityUI()
    {
        if (CapacityIsFull) return;
        var panel = cm?.capacityOfferPanel;
        if (isOpenCapacityOffer && panel is not null)
        {
            OpenOfferPanel(panel, "Capacity", "CapacityReward", GetCapacityReward);
            canOpenCapacitySideButton = true;
        }
        if (canOpenCapacitySideButton && cm?.capacitySideButton is { } side)
            ShowSideButton(side, "CapacityReward", GetCapacityReward);
    }

    private readonly List<CubeSpawner> spawners = new();

    private void GetCapacityReward()
    {
        LevelRewards.PayCapacityReward(FullStarCapacity);
        if (GeneralControl.Instance?.runnerParentObj is { } track)
        {
            track.GetComponentsInChildren(spawners);
            foreach (var spawner in spawners) spawner.UpdateCubeUpObj(true);
            spawners.Clear();
        }
        CloseOffer(cm?.capacityOfferPanel, cm?.capacitySideButton);
    }

    /// <summary>The run's first touch: the double-gun and capacity side buttons go.</summary>
    public void CloseSideButtons()
    {
        if (cm?.capacitySideButton is { } cap && cap.GameObject.ActiveSelf) CloseUIObj(cap.GameObject, false);
        if (cm?.doubleGunSideButton is { } dg && dg.GameObject.ActiveSelf) CloseUIObj(dg.GameObject, false);
    }

    // ---- infinite cube boost ----

    public void OpenInfiniteCubeBoostUI()
    {
        var panel = cm?.infiniteCubeBoostPanel;
        if (isOpenInfiniteCubeOffer && panel is not null)
        {
            OpenOfferPanel(panel, "InfiniteCube", "LimitlessCubeReward", GetInfiniteCubeReward);
            canOpenInfiniteCubeSideButton = true;
        }
        if (cm?.infiniteCubeBoostSideButton is not { } side) return;
        if (canOpenInfiniteCubeSideButton) ShowSideButton(side, "LimitlessCubeReward", GetInfiniteCubeReward);
        else side.GameObject.SetActive(false);
    }

    private bool isBoostCountingDown;

    private void GetInfiniteCubeReward()
    {
        // Paid after the merge section ended (the last cube was thrown meanwhile): no field to pour cubes on.
        var gc = GeneralControl.Instance;
        if (gc is null || gc.sectionType != SectionType.MergeSection || gc.isActiveInfiniteCubeBoost || isBoostCountingDown) return;
        isBoostCountingDown = true;
        // The timer's texts are made now, with the reward, rather than one a tenth of a second while it runs.
        for (int t = BoostTimerTenths(gc.infiniteCubeBoostTimer); t >= 0; t--) CachedBoostTimerText(t / 10f);
        StartCoroutine(IEInfiniteCubeCountdown(gc));
        CloseOffer(cm?.infiniteCubeBoostPanel, cm?.infiniteCubeBoostSideButton);
    }

    /// <summary>Seconds from the reward to the boost: 3, 2, 1 for a second each, then GO! for 0.75 s.</summary>
    public const float BoostCountdownSeconds = 3.75f;

    private IEnumerator IEInfiniteCubeCountdown(GeneralControl gc)
    {
        gc.OnInfinitieCubeBoostReadySection();
        var panel = cm?.infiniteCubeBoostActivePanelObj;
        var ready = cm?.infiniteCubeBoostActivePanelReadyText;
        cm?.infiniteCubeBoostActivePanelTimerObj?.SetActive(false);
        panel?.SetActive(true);
        ready?.GameObject.SetActive(true);
        var s = ready?.Transform.LocalScale ?? System.Numerics.Vector3.One;
        countdownStart = GameTime.TimeAsDouble;
        countdownWait ??= new WaitUntil(() => GameTime.TimeAsDouble - countdownStart >= countdownEnd - 1e-4);
        for (int i = 0; i < countdownTexts.Length; i++)
        {
            if (ready is not null)
            {
                ready.Transform.DOKill();
                ready.Transform.LocalScale = s;
                ready.Text = countdownTexts[i];
                ready.Transform.DOScale(s * 0.4f, 1f);
            }
            countdownEnd = countdownEnds[i];
            yield return countdownWait;
        }
        if (ready is not null)
        {
            ready.Transform.DOKill();
            ready.Transform.LocalScale = s;
            ready.GameObject.SetActive(false);
        }
        cm?.infiniteCubeBoostActivePanelTimerObj?.SetActive(true);
        isBoostCountingDown = false;
        // The section may have ended under the count-down (a cube thrown just before the reward was the last).
        if (gc.sectionType != SectionType.MergeSection)
        {
            panel?.SetActive(false);
            yield break;
        }
        gc.SetActiveInfiniteCubeBoost(true);
        GameEvents.Emit(GameEventNames.Boost, ("seconds", gc.infiniteCubeBoostTimer));
    }

    // ---- new-cube panel rewards ----

    /// <summary>Draws the record panel's special cubes and shows them in its reward row.</summary>
    public void SetNewCubePanelRewards()
    {
        var panel = cm?.newCubePanel;
        newCubePanelRainbowCubeRewardCount = 0;
        newCubePanelBombCubeRewardCount = 0;
        if (panel?.rewardContent is { } content) ClearChildren(content);
        bool moreBombs = FirebaseRemoteConfig.Instance?.isMoreBombRewardVersion ?? false;
        (newCubePanelRainbowCubeRewardCount, newCubePanelBombCubeRewardCount) = DrawNewCubeRewards(moreBombs, drawReward);
        if (panel?.rewardContent is not { } row) return;
        if (newCubePanelRainbowCubeRewardCount >= 1) AddRewardIcon(rainbowRewardIconPrefab, row, newCubePanelRainbowCubeRewardCount);
        if (newCubePanelBombCubeRewardCount >= 1) AddRewardIcon(bombRewardIconPrefab, row, newCubePanelBombCubeRewardCount);
    }

    /// <summary>The rainbow and bomb cubes of a record panel from uniform draws in [0, 1]: two always, a third and a
    /// fourth only on the bomb-rich table's last rows.</summary>
    public static (int Rainbow, int Bomb) DrawNewCubeRewards(bool moreBombs, Func<float> draw)
    {
        float r1 = draw(), r2 = draw();
        if (!moreBombs)
        {
            if (r1 <= 0.5f) return r2 <= 0.5f ? (1, 0) : (0, 1);
            return r2 <= 0.65f ? (1, 1) : (0, 2);
        }
        if (r1 <= 0.35f) return r2 <= 0.5f ? (1, 0) : (0, 1);
        if (r2 <= 0.5f) return (1, 1);
        if (draw() <= 0.75f) return (1, 2);
        return draw() <= 0.5f ? (0, 2) : (0, 3);
    }

    // ---- boost timer ----

    private readonly Dictionary<int, string> boostTimerTexts = new();

    /// <summary>The boost's time left in tenths of a second, rounded to the nearest tenth (15.0 at the start);
    /// a remainder below zero (the last frame overshoots) shows as 0.0, never as -0.0.</summary>
    public static int BoostTimerTenths(float time) =>
        float.IsNaN(time) || time <= 0f ? 0 : (int)MathF.Round(time * 10f, MidpointRounding.AwayFromZero);

    /// <summary>The text of <see cref="BoostTimerTenths"/>, with one decimal ("7.5").</summary>
    public static string BoostTimerText(float time) => TenthsText(BoostTimerTenths(time));

    private static string TenthsText(int tenths) => (tenths / 10.0).ToString("0.0", CultureInfo.InvariantCulture);

    // Each tenth's text is made once, so a running timer makes nothing per frame.
    private string CachedBoostTimerText(float time)
    {
        int tenths = BoostTimerTenths(time);
        if (!boostTimerTexts.TryGetValue(tenths, out var text))
            boostTimerTexts[tenths] = text = TenthsText(tenths);
        return text;
    }
}
