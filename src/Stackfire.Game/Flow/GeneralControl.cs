using System.Collections;
using System.Numerics;
using Stackfire.Game.Boot;
using Stackfire.Game.Guns;
using Stackfire.Game.Save;
using Stackfire.Game.Track;
using Stackfire.Game.UI;
using Stackfire.Platform.Input;
using Stackfire.Platform.Physics;
using Stackfire.Platform.Pooling;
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
    public GunManager? gunManager;
    public RunObject? runObject;
    /// <summary>The board block of the merge field (where stored cubes are put back down).</summary>
    public GameObject? mergeFieldObj;
    /// <summary>Set once the upgrade section has stored the field; until then every save stores it.</summary>
    public bool isMergeFieldStoredForUpgrade;
    public Transform? cameraPoint2, cameraPoint3, cameraPoint4;
    public ObjectPool? objectPooler;
    public Camera? mainCamera;
    /// <summary>The run's gun, copied from the upgrade gun; the run row replaces it by copies, so its fire rate and
    /// damage at the run start are kept in <see cref="runGunFireRate"/> and <see cref="runGunDamage"/>.</summary>
    [NonSerializedState] public Gun? runGun;
    [NonSerializedState] public float runGunFireRate, runGunDamage;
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
        gunManager?.GameObject.SetActive(true);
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
    public void RunnerSection()
    {
        // One run per level: a second press in the moment before the section changes starts nothing.
        if (runSectionStarting || sectionType == SectionType.RunSection) return;
        runSectionStarting = true;
        StartCoroutine(IERunSection());
    }

    private bool runSectionStarting;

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
        FollowRun();
        BuildRunGun();
        runObject?.SetGunCount(2, true);
    }

    // The camera settles on its run place over 0.1 s and rides with it from then on.
    private void FollowRun()
    {
        if (mainCamera is null || cameraPoint3 is null) return;
        if (MainCamera.Instance is { } follower)
        {
            follower.SetFollowObject(cameraPoint3, 0.1f);
            return;
        }
        var cam = mainCamera.Transform;
        cam.DOKill();
        cam.SetParent(cameraPoint3, true);
        cam.DOLocalMove(Vector3.Zero, 0.1f);
        cam.DOLocalRotate(Vector3.Zero, 0.1f);
    }

    private void BuildRunGun()
    {
        var source = gunManager?.GetCurrentGun();
        if (source is null || runObject is null) return;
        var gun = Instantiate(source, runObject.Transform);
        gun.Transform.LocalPosition = Vector3.Zero;
        gun.Transform.LocalRotation = Quaternion.Identity;
        gun.Transform.LocalScale = Vector3.One;
        runObject.guns.Add(gun);
        runGun = gun;
        runGunFireRate = gun.fireRate;
        runGunDamage = gun.damage;
        damagePerSecond = runGunFireRate * runGunDamage;
        GameEvents.Emit(GameEventNames.RunStart, ("gun", gun.level), ("dps", damagePerSecond));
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
            if (GameInput.GetKeyDown(Key.R)) RunnerSection();
            if (GameInput.GetKeyDown(Key.I)) SetActiveInfiniteCubeBoost(true);
        }
    }

    private void UpdateUpgradeSection()
    {
        UpdateUpgradeDrag();
        UIManager.Instance?.SetActiveStartRunButton(!runSectionStarting && AnyUpgradeFieldHoldsCube());
    }

    private void UpdateRunSection()
    {
        if (!startRun)
        {
            bool touched = GameInput.PointerBegan && !GameInput.IsPointerOverUI();
            if (!touched && !StartKeyPressed()) return;
            GameContext.Current.StartRun?.Invoke();
            startRun = true;
            runObject?.GunsFireEnabled(true);
            // The touch that starts the run is the swerve's first touch too: taken as its start point below, so
            // the next frame does not read the whole way from the screen's edge as a swerve.
        }
        if (GameInput.PointerBegan) lastTouchPointX = GameInput.PointerViewport.X;
        else if (GameInput.PointerHeld)
        {
            moveFactorX = GameInput.PointerViewport.X - lastTouchPointX;
            lastTouchPointX = GameInput.PointerViewport.X;
        }
        else if (GameInput.PointerEnded) moveFactorX = 0f;
        float dt = GameTime.DeltaTime;
        swerveAmount = Math.Clamp(SwerveFor(moveFactorX, dt, swerveSpeed) + KeySwerve() * KeySwerveSpeed * dt, -1f, 1f);
        swervedDistance += MathF.Abs(swerveAmount);
        runObject?.Move(new Vector3(swerveAmount, 0f, dt * 8.75f));
        GameTime.FixedDeltaTime = PhysicsStepFor(runGunFireRate);
    }

    // Players at a desk start the run with a key as others do with a touch: the steering keys, and the keys one
    // presses to go. Not under a popup: its dimming layer would have caught the touch.
    private static readonly Key[] startKeys = [Key.Left, Key.Right, Key.A, Key.D, Key.Up, Key.W, Key.Space, Key.Enter];

    private static bool StartKeyPressed()
    {
        bool pressed = false;
        foreach (var k in startKeys) pressed |= GameInput.GetKeyDown(k);
        return pressed && CanvasManager.Instance?.fadePanel is not { ActiveInHierarchy: true };
    }

    /// <summary>Sideways speed of the keyboard's steering, units a second (about the finger's at a brisk slide).</summary>
    public const float KeySwerveSpeed = 7f;

    /// <summary>How far the run has been steered sideways in all, for the steering hint.</summary>
    [NonSerializedState] public float swervedDistance;

    /// <summary>−1, 0 or +1 from the arrow keys and A / D, for players at a desk.</summary>
    public static float KeySwerve()
    {
        float k = 0f;
        if (GameInput.GetKey(Key.Left) || GameInput.GetKey(Key.A)) k -= 1f;
        if (GameInput.GetKey(Key.Right) || GameInput.GetKey(Key.D)) k += 1f;
        return k;
    }

    /// <summary>The steering of one frame: the finger's viewport motion scaled by the frame time and gain, within ±1.</summary>
    public static float SwerveFor(float moveFactorX, float frameTime, float swerveSpeed) =>
        Math.Clamp(moveFactorX * frameTime * swerveSpeed * 540f, -1f, 1f);

    /// <summary>The physics step for a run gun's fire rate: 1 / rate, clamped to [0.0075, 0.025] s.</summary>
    public static float PhysicsStepFor(float fireRate) => Math.Clamp(1f / fireRate, 0.0075f, 0.025f);

    /// <summary>The start-run button shows while any upgrade field holds a cube.</summary>
    public bool AnyUpgradeFieldHoldsCube()
    {
        var gm = gunManager;
        if (gm is null) return false;
        return Holds(gm.damageUpgradeField) || Holds(gm.fireRateUpgradeField) || Holds(gm.fireRangeUpgradeField);

        static bool Holds(UpgradeField? field) => field is not null && field.currentCube is not null;
    }

    internal int CubeLayerMask => cubeLayer;
    internal int GroundLayerMask => groundLayer;
    internal int DropPlaceLayerMask => dropPlaceLayer;
}
