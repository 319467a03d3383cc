using System.Numerics;
using Stackfire.Game.Core;
using Stackfire.Game.Guns;
using Stackfire.Game.Merge;
using Stackfire.Game.Track;
using Stackfire.Platform.Input;
using Stackfire.Platform.Mathematics;
using Stackfire.Platform.Physics;
using Stackfire.Platform.Pooling;
using Stackfire.Platform.Rendering;
using Stackfire.Platform.Scenes;
using Stackfire.Platform.Services;

namespace Stackfire.Game.Flow;

/// <summary>The level's one controller, as the other components see it: the current section, the cube lists, the
/// run gun and the calls they make. The work of each section lives in a type of its own: the moves between sections
/// in <see cref="SectionFlow"/>, the merge field in <see cref="MergeSection"/> and <see cref="FieldCubes"/>, the drag
/// onto the gun in <see cref="UpgradeSection"/>, the run's steering in <see cref="RunSection"/>.</summary>
public sealed class GeneralControl : Behaviour
{
    public static GeneralControl? Instance { get => GameContext.Find<GeneralControl>(); private set => GameContext.Set(value); }

    public static event Action? onMergeSection { add => GameContext.Current.MergeSection += value; remove => GameContext.Current.MergeSection -= value; }
    public static event Action? onRunSection { add => GameContext.Current.RunSection += value; remove => GameContext.Current.RunSection -= value; }
    public static event Action? onStartRun { add => GameContext.Current.StartRun += value; remove => GameContext.Current.StartRun -= value; }

    /// <summary>Viewport-to-world gain of the aiming slide: a full screen width moves the spawn point 21.6 units.</summary>
    public const float AimGain = 0.04f * 540f;
    public const float ThrowSpeed = 45f;

    // ---- the sections ----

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

    // ---- the run ----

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
    /// <summary>How far the run has been steered sideways in all, for the steering hint.</summary>
    [NonSerializedState] public float swervedDistance;

    // ---- the merge field ----

    public List<Cube> cubePrefabList = new();
    public Cube? rainbowCubePrefab, bombCubePrefab;
    public Transform? cubeSpawnPoint, cubeLimitPoint1, cubeLimitPoint2;
    public GameObject? goLine;
    public List<Cube> cubeListInMergeField = new();
    public List<Cube> cubeListStacked = new();
    public List<Cube> cubeListRainbow = new();
    public List<Cube> cubeListBomb = new();
    public GameObject? currentCubeObj;
    public int highestOpenedCubeLevel = 4;
    public float minCanOpenCubeLevel2 = 1f;
    public float lastMinCanOpenCubeLevel;
    public bool canOpenMinCanOpenedCubeLevelPanel;
    public bool canOpenNewCubePanel;
    public float newCubePanelOpeningTimer = 2.25f;
    public float startNewCubePanelOpeningTimer;
    public bool isActiveInfiniteCubeBoost;
    public float infiniteCubeBoostTimer = 15f;
    public float startInfiniteCubeBoostTimer;
    public int stackedRainbowCubeCount, stackedBombCubeCount;
    public Vector2 firstTouchPoint, lastTouchPoint;
    public bool isClickStartOverUI;
    public Cube? keepedCube;

    private int cubeLayer, groundLayer, dropPlaceLayer;
    private readonly SectionFlow flow;
    private readonly FieldCubes field;
    private readonly MergeSection merge;
    private readonly UpgradeSection upgrade;
    private readonly RunSection run;

    public GeneralControl()
    {
        flow = new SectionFlow(this);
        field = new FieldCubes(this);
        merge = new MergeSection(this, flow);
        upgrade = new UpgradeSection(this);
        run = new RunSection(this);
    }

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
        var data = Save.DataManager.Instance;
        if (data is not null)
        {
            highestOpenedCubeLevel = data.highestOpenedCubeLevel;
            minCanOpenCubeLevel2 = data.minCanOpenCubeLevel2;
        }
        startNewCubePanelOpeningTimer = newCubePanelOpeningTimer;
        field.FirstSpawnCubes();
        if (cubeListStacked.Count == 0) flow.OpenUpgradeSection();
        else flow.OpenMergeSection();
        startInfiniteCubeBoostTimer = infiniteCubeBoostTimer;
    }

    protected override void Update()
    {
        merge.UpdateAfterThrows();
        switch (sectionType)
        {
            case SectionType.MergeSection: merge.Update(); break;
            case SectionType.UpgradeSection: upgrade.Update(flow.RunSectionStarting); break;
            case SectionType.RunSection: run.Update(); break;
        }
        merge.UpdateNewCubePanelTimer();
        if (App.Services.IsDevelopmentMode)
        {
            if (GameInput.GetKeyDown(Key.U)) flow.OpenUpgradeSection();
            if (GameInput.GetKeyDown(Key.R)) RunnerSection();
            if (GameInput.GetKeyDown(Key.I)) SetActiveInfiniteCubeBoost(true);
        }
    }

    // ---- what the other components call ----

    /// <summary>The start-run button's listener.</summary>
    public void RunnerSection() => flow.StartRunSection();

    /// <summary>The cube waiting at the spawn point, if any.</summary>
    public Cube? CurrentCube => currentCubeObj is { IsDestroyed: false } go ? go.GetComponent<Cube>() : null;

    /// <summary>The cube template of a level (the last one past the list's end); below 1, none.</summary>
    public Cube? CubeTemplate(int level)
    {
        if (level < 1 || cubePrefabList.Count == 0) return null;
        return cubePrefabList[Math.Min(level, cubePrefabList.Count) - 1];
    }

    /// <summary>The colour of a level: its template's material colour.</summary>
    public Color LevelColor(int level) =>
        CubeTemplate(Math.Max(1, level))?.GetComponent<MeshRenderer>()?.SharedMaterial?.Color ?? Color.White;

    /// <summary>The merge board as places to put cubes down; null when the scene has none.</summary>
    public BoardPlaces? MergeBoard()
    {
        if (mergeFieldObj is null) return null;
        var t = mergeFieldObj.Transform;
        return BoardPlaces.FromBlock(t.Position, t.LossyScale);
    }

    /// <summary>The highest level among the field's cubes, 0 for an empty field.</summary>
    public int HighestFieldLevel()
    {
        int h = 0;
        foreach (var c in cubeListInMergeField)
            if (EngineObject.Exists(c) && c.level > h) h = c.level;
        return h;
    }

    /// <summary>The level of a new cube the track offers: a certain share of the range, or a random one.</summary>
    public int GetRandomCubeLevel(bool isCertainValue, float ratio)
    {
        int h = HighestFieldLevel();
        var (low, high) = CubeLevelRules.TrackCubeRange(h);
        float pick = isCertainValue ? low + (high - low) * ratio : GameRandom.Range(low, high);
        return CubeLevelRules.CubeLevelFor(h, pick);
    }

    /// <summary>Merges two touching cubes into one of <paramref name="level"/> + 1 at their midpoint.</summary>
    public void Merge(Cube cube1, Cube cube2, int level) => field.Merge(cube1, cube2, level);

    /// <summary>Raises every field cube below the smallest level worth keeping to that level.</summary>
    public void SetSmallestCube() => field.SetSmallestCube();

    /// <summary>The burst of a cube taken into the stack (or upgraded on the track), from a pool: the run makes
    /// several a second.</summary>
    public GameObject? TakeStackEffect() => field.TakeStackEffect();

    /// <summary>Takes a cube into the stack of its kind.</summary>
    public void StackCube(CubeType cubeType, Cube cube) => merge.StackCube(cubeType, cube);

    public void GetRainbowCube() => merge.GetSpecialCube(cubeListRainbow, rainbowCubePrefab);

    public void GetBombCube() => merge.GetSpecialCube(cubeListBomb, bombCubePrefab);

    /// <summary>Clears the spawn point before the boost's count-down.</summary>
    public void OnInfinitieCubeBoostReadySection()
    {
        currentCubeObj?.SetActive(false);
        currentCubeObj = null;
        goLine?.SetActive(false);
    }

    public void SetActiveInfiniteCubeBoost(bool active) => merge.SetActiveInfiniteCubeBoost(active);

    internal void GetNewCube() => merge.GetNewCube();

    /// <summary>The start-run button shows while any upgrade field holds a cube.</summary>
    public bool AnyUpgradeFieldHoldsCube() => UpgradeSection.AnyFieldHoldsCube(gunManager);

    internal int CubeLayerMask => cubeLayer;
    internal int GroundLayerMask => groundLayer;
    internal int DropPlaceLayerMask => dropPlaceLayer;
}
