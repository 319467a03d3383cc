/*
 * Loads the stored money and score in Awake, announces the level start and shows the balance in
 * Start, then takes money changes through UpdateMoney until GameEnd settles the level. The
 * levelEnd flag joins the two: once GameEnd sets it, UpdateMoney and further GameEnd calls return
 * at once. Subscribers to the static events are held in the current GameContext, and Awake empties
 * both lists. GameEnd reports the win, notifies its subscribers and only then stores the result,
 * while a coroutine brings up the success panel.
 */
using System.Collections;
using Korvane;
using Stackfire.Game.Core;
using Stackfire.Game.Save;
using Stackfire.Game.UI;
using Stackfire.Platform.Input;
using Stackfire.Platform.Routines;
using Stackfire.Platform.Scenes;
using Stackfire.Platform.Services;
using Stackfire.Platform.UI;

namespace Stackfire.Game.Flow;

/// <summary>Runs the level: its start, the money and score, and the won outcome.</summary>
public sealed class GameManager : Behaviour
{
    public static GameManager? Instance { get => GameContext.Find<GameManager>(); private set => GameContext.Set(value); }

    /// <summary>
    /// Both events only forward to delegates in the current GameContext, so a handler is added to
    /// and removed from whichever context is current at that moment.
    /// </summary>
    public static event Action? onUpdateMoney { add => GameContext.Current.UpdateMoney += value; remove => GameContext.Current.UpdateMoney -= value; }
    public static event Action? onLevelFinished { add => GameContext.Current.LevelFinished += value; remove => GameContext.Current.LevelFinished -= value; }

    // Scene-configured.
    public GameObject? canvas;
    public GameObject? canvasWorld;
    public GameObject? successPanel;
    public GameObject? cubeUp3StarObjPrefab, cubeUp4StarObjPrefab, closedBoxBarPrefab, wallBarObjPrefab;
    public GameObject? mergeCubeEffect1Prefab, mergeCubeEffect2Prefab;
    public GameObject? stackEffect;
    public GameObject? hitObstaclePunishmentTextObjPrefab;
    public ScreenPulse? lensDistortionMMEffect;

    public bool levelEnd;
    public bool levelSuccess;
    public float allMoney;
    public float allScore;
    public float levelScore;
    public TextLabel? allMoneyText;

    private static readonly WaitForSeconds successDelay = new(1f);

    protected override void Awake()
    {
        Instance = this;
        // Drops handlers left from before; anything subscribed before this Awake runs is lost too
        // and has to subscribe again.
        GameContext.Current.UpdateMoney = GameContext.Current.LevelFinished = null;
        allMoney = StoredValues.Finite(SaveKeys.AllMoney.Name, SaveKeys.AllMoney.ReadFloat(GamePrefs.Store), 0f);
        allScore = StoredValues.Clamp(SaveKeys.AllScore.Name, SaveKeys.AllScore.ReadFloat(GamePrefs.Store), 0f, 0f, float.MaxValue);
        // A missing canvas or child leaves the label null; UpdateMoney then skips the text but
        // still counts and stores the money.
        allMoneyText = canvas?.Transform.Find("AllMoneyUI")?.Find("AllMoneyText")?.GameObject.GetComponent<TextLabel>();
        if (!App.Services.IsDevelopmentMode) Engine.Current.Host.DevLog = false;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Start()
    {
        GameStart();
        // Adding zero changes no total, but it puts the loaded balance on the label and raises the
        // money event for the first time.
        UpdateMoney(0);
        GameTime.VSyncCount = 0;
    }

    private void GameStart()
    {
        CheckInternetConnection();
        int level = LevelManager.Instance?.levelNumber ?? SceneManager.Current.ActiveScene.BuildIndex;
        GameEvents.Emit(GameEventNames.LevelStart, ("level", level), ("scene", SceneManager.Current.ActiveScene.BuildIndex));
        KVAnalytics.NewProgressionEvent(LevelStatus.Start, level.ToString(System.Globalization.CultureInfo.InvariantCulture), -1);
    }

    public void CheckInternetConnection()
    {
        var canvasManager = CanvasManager.Instance;
        var panel = canvasManager?.noInternetConnectionPanelObj;
        if (App.Services.InternetReachability != NetworkReachability.NotReachable)
        {
            DevLog.Log("Has Internet");
            if (panel is null) return;
            // A visible panel is closed through UIManager; one that is already hidden is just kept
            // inactive.
            if (panel.ActiveInHierarchy) UIManager.Instance?.CloseUIObj(panel, true);
            else panel.SetActive(false);
        }
        else
        {
            DevLog.Log("No Internet");
            if (panel is null) return;
            panel.SetActive(true);
            canvasManager!.fadePanel?.SetActive(true);
            var button = panel.GetComponentInChildren<Button>(includeInactive: true);
            if (button is not null)
            {
                // The button runs this same check again, and each failed check comes back here, so
                // clearing first keeps one click to one check.
                button.OnClick.RemoveAllListeners();
                button.OnClick.AddListener(CheckInternetConnection);
            }
        }
    }

    /// <summary>Adds a signed amount to the money; ignored once the level has ended.</summary>
    public void UpdateMoney(float moneyAmount)
    {
        if (levelEnd) return;
        allMoney += moneyAmount;
        if (allMoneyText is not null) allMoneyText.Text = AbbrevationUtility.AbbreviateNumber(MathF.Truncate(allMoney)); // a 32-bit int would stop at 2.1B
        SaveKeys.AllMoney.Write(GamePrefs.Store, allMoney);
        // Spending lowers only the balance: with 200 money, -50 leaves 150 and both scores as they
        // were, while +50 raises all three.
        if (moneyAmount >= 0)
        {
            levelScore += moneyAmount;
            allScore += moneyAmount;
            SaveKeys.AllScore.Write(GamePrefs.Store, allScore);
            SaveKeys.LevelScore.Write(GamePrefs.Store, levelScore);
        }
        GameContext.Current.UpdateMoney?.Invoke();
    }

    /// <summary>Settles the level as won: every finished run is a won level.</summary>
    public void GameEnd()
    {
        // Settled once per level, whatever reaches the end twice.
        if (levelEnd) return;
        // Set before the event below is raised, so a handler that calls GameEnd again returns at
        // once, and money a handler tries to add is ignored.
        levelEnd = true;
        levelSuccess = true;
        StartCoroutine(IESuccess());
        int level = LevelManager.Instance?.levelNumber ?? SceneManager.Current.ActiveScene.BuildIndex;
        // The reward level is set when FinalSection hands over its cube, so that must happen
        // before GameEnd; otherwise 0 is reported.
        GameEvents.Emit(GameEventNames.LevelWon, ("level", level), ("reward", Final.FinalSection.Instance?.rewardLevel ?? 0));
        KVAnalytics.NewProgressionEvent(LevelStatus.Complete, level.ToString(System.Globalization.CultureInfo.InvariantCulture), -1);
        GameContext.Current.LevelFinished?.Invoke();
        // The win, its cubes and the next level are one stored step: a quit or a kill from here on finds the player
        // past the level (the next launch opens the next one, the cubes kept once), never on it with its reward.
        GamePrefs.Store.RunInTransaction(() =>
        {
            // LevelFinished handlers have already been called here, so state they change directly
            // is in place before the save.
            DataManager.Instance?.Save();
            LevelManager.Instance?.SettleNextLevel();
        });
    }

    private IEnumerator IESuccess()
    {
        UIManager.Instance?.OnOpenSuccessPanel();
        SoundManager.Instance?.successAudio?.Play();
        // The UI call and the sound come first; the success panel follows one second later.
        yield return successDelay;
        successPanel?.SetActive(true);
    }

    protected override void Update()
    {
        // The restart and next-level keys work only in development mode.
        if (!App.Services.IsDevelopmentMode) return;
        if (GameInput.GetKeyDown(Key.R)) LevelManager.Instance?.Restart();
        if (GameInput.GetKeyDown(Key.N)) LevelManager.Instance?.NextLevel();
    }
}
