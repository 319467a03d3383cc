using System.Collections;
using Stackfire.Game.Boot;
using Stackfire.Game.Save;
using Stackfire.Game.UI;
using Stackfire.Platform.Input;
using Stackfire.Platform.Physics;
using Stackfire.Platform.Rendering;
using Stackfire.Platform.Routines;
using Stackfire.Platform.Scenes;
using Stackfire.Platform.Services;
using Stackfire.Platform.Tweens;

namespace Stackfire.Game.Flow;

/// <summary>The level's one controller: the current section and the moves between sections.
/// The merge-field side lives in GeneralControl.Merge.cs.</summary>
public sealed partial class GeneralControl : Behaviour
{
    public static GeneralControl? Instance { get => GameContext.Find<GeneralControl>(); private set => GameContext.Set(value); }

    public static event Action? onMergeSection { add => GameContext.Current.MergeSection += value; remove => GameContext.Current.MergeSection -= value; }
    public static event Action? onRunSection { add => GameContext.Current.RunSection += value; remove => GameContext.Current.RunSection -= value; }
    public static event Action? onStartRun { add => GameContext.Current.StartRun += value; remove => GameContext.Current.StartRun -= value; }

    public SectionType sectionType = SectionType.MergeSection;
    public GameObject? mergeUpgradeParentObj;
    public GameObject? runnerParentObj;
    /// <summary>The board block of the merge field (where stored cubes are put back down).</summary>
    public GameObject? mergeFieldObj;
    /// <summary>Set once the upgrade section has stored the field; until then every save stores it.</summary>
    public bool isMergeFieldStoredForUpgrade;
    public Transform? cameraPoint2, cameraPoint3, cameraPoint4;
    public Camera? mainCamera;
    public float damagePerSecond;
    public bool startRun;
    public float lastTouchPointX;
    public float moveFactorX;
    public float swerveAmount;
    public float swerveSpeed = 1.9f;

    private int cubeLayer, groundLayer, dropPlaceLayer;

    private static readonly WaitForSeconds wait035 = new(0.35f), wait02 = new(0.2f), wait025 = new(0.25f);

    protected override void Awake()
    {
        Instance = this;
        var context = GameContext.Current;
        context.MergeSection = context.RunSection = context.StartRun = null;
        mergeUpgradeParentObj?.SetActive(true);
        runnerParentObj?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Start()
    {
        mainCamera = Camera.Main;
        cubeLayer = LayerMask.GetMask("Cube");
        groundLayer = LayerMask.GetMask("Ground");
        dropPlaceLayer = LayerMask.GetMask("MergeField", "UpgradeField", "Ground");
        var data = DataManager.Instance;
        if (data is not null)
        {
            highestOpenedCubeLevel = data.highestOpenedCubeLevel;
            minCanOpenCubeLevel2 = data.minCanOpenCubeLevel2;
        }
        startNewCubePanelOpeningTimer = newCubePanelOpeningTimer;
        FirstSpawnCubes();
        if (cubeListStacked.Count == 0) StartCoroutine(IEUpgradeSection());
        else StartCoroutine(IEMergeSection());
        startInfiniteCubeBoostTimer = infiniteCubeBoostTimer;
    }

    private IEnumerator IEMergeSection()
    {
        yield return WaitForEndOfFrame.Instance;
        sectionType = SectionType.MergeSection;
        EnterSection(SectionType.MergeSection);
        GetNewCube();
        GameContext.Current.MergeSection?.Invoke();
    }

    private IEnumerator IEUpgradeSection()
    {
        sectionType = SectionType.UpgradeSection;
        EnterSection(SectionType.UpgradeSection);
        var cm = CanvasManager.Instance;
        var ui = UIManager.Instance;
        CloseSideButton(cm?.rainbowCubeButton?.GameObject, ui);
        CloseSideButton(cm?.bombCubeButton?.GameObject, ui);
        CloseSideButton(cm?.infiniteCubeBoostSideButton?.GameObject, ui);
        if (mainCamera is not null && cameraPoint2 is not null)
        {
            var cam = mainCamera.Transform;
            cam.SetParent(cameraPoint2, true);
            cam.DOLocalMove(System.Numerics.Vector3.Zero, 1f);
            cam.DOLocalRotate(System.Numerics.Vector3.Zero, 1f);
        }
        yield return wait035;
        ui?.SetActiveGunManagerUIObjects(true);
        ui?.AddListenerStartRunButton(RunnerSection);
        yield return wait02;
        DataManager.Instance?.SaveFieldAndStack();
        isMergeFieldStoredForUpgrade = true;
        foreach (var c in cubeListInMergeField) c.isMergeable = false;
    }

    private void EnterSection(SectionType section)
    {
        GameEvents.Emit(GameEventNames.Section, ("name", section));
        StartCoroutine(IESectionShot(section));
    }

    // Automated runs keep a picture of every section once it has settled.
    private static IEnumerator IESectionShot(SectionType section)
    {
        yield return shotDelay;
        int scene = SceneManager.Current.ActiveScene.BuildIndex;
        Engine.Current.Capture.RequestInFolder($"level{scene:00}-{(int)section + 1}-{section}.png");
    }

    private static readonly WaitForSeconds shotDelay = new(1.3f);

    private static void CloseSideButton(GameObject? button, UIManager? ui)
    {
        if (button is null) return;
        var b = button.GetComponent<Platform.UI.Button>();
        if (b is not null) b.Interactable = false;
        if (button.ActiveInHierarchy) ui?.CloseUIObj(button, false);
    }

    /// <summary>The start-run button's listener.</summary>
    public void RunnerSection() => StartCoroutine(IERunSection());

    private IEnumerator IERunSection()
    {
        var ui = UIManager.Instance;
        ui?.SetActiveGunManagerUIObjects(false);
        ui?.SetActiveStartRunButton(false);
        ui?.MakeTransitionEffect();
        yield return wait025;
        GameContext.Current.RunSection?.Invoke();
        sectionType = SectionType.RunSection;
        EnterSection(SectionType.RunSection);
        ui?.SetActiveStartRunButton(false);
        runnerParentObj?.SetActive(true);
        mergeUpgradeParentObj?.SetActive(false);
    }

    protected override void Update()
    {
        UpdateAfterThrows();
        switch (sectionType)
        {
            case SectionType.MergeSection: UpdateMergeSection(); break;
            case SectionType.UpgradeSection: UpdateUpgradeSection(); break;
            case SectionType.RunSection: UpdateRunSection(); break;
        }
        UpdateNewCubePanelTimer();
        if (App.Services.IsDevelopmentMode)
        {
            if (GameInput.GetKeyDown(Key.U)) StartCoroutine(IEUpgradeSection());
            if (GameInput.GetKeyDown(Key.R) && sectionType != SectionType.MergeSection) StartCoroutine(IERunSection());
            if (GameInput.GetKeyDown(Key.I)) SetActiveInfiniteCubeBoost(true);
        }
    }

    private void UpdateUpgradeSection()
    {
        UpdateUpgradeDrag();
        // No upgrade fields in the scene yet: the start-run button stays hidden.
        UIManager.Instance?.SetActiveStartRunButton(AnyUpgradeFieldHoldsCube());
    }

    private void UpdateRunSection()
    {
        if (!startRun)
        {
            if (GameInput.PointerBegan && !GameInput.IsPointerOverUI())
            {
                GameContext.Current.StartRun?.Invoke();
                startRun = true;
            }
            return;
        }
        if (GameInput.PointerBegan) lastTouchPointX = GameInput.PointerViewport.X;
        else if (GameInput.PointerHeld)
        {
            moveFactorX = GameInput.PointerViewport.X - lastTouchPointX;
            lastTouchPointX = GameInput.PointerViewport.X;
        }
        else if (GameInput.PointerEnded) moveFactorX = 0f;
        swerveAmount = Math.Clamp(moveFactorX * GameTime.DeltaTime * swerveSpeed * 540f, -1f, 1f);
    }

    /// <summary>The physics step for a run gun's fire rate: 1 / rate, clamped to [0.0075, 0.025] s.</summary>
    public static float PhysicsStepFor(float fireRate) => Math.Clamp(1f / fireRate, 0.0075f, 0.025f);

    private bool AnyUpgradeFieldHoldsCube() => false;

    internal int CubeLayerMask => cubeLayer;
    internal int GroundLayerMask => groundLayer;
    internal int DropPlaceLayerMask => dropPlaceLayer;
}
