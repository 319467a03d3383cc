using System.Numerics;
using Stackfire.Game.Core;
using Stackfire.Game.Flow;
using Stackfire.Game.Merge;
using Stackfire.Game.Remote;
using Stackfire.Game.Save;
using Stackfire.Game.Track;
using Stackfire.Platform.Mathematics;
using Stackfire.Platform.Physics;
using Stackfire.Platform.Rendering;
using Stackfire.Platform.Scenes;
using Stackfire.Platform.Services;
using Stackfire.Platform.Tweens;
using Stackfire.Platform.UI;

namespace Stackfire.Game.Final;

/// <summary>
/// The end of the track: a row of multiplier objects with reward cubes of rising level, chests between some of
/// them and a best-reward platform after the last. Built once when the run section shows it; its values are set
/// when the run crosses the finish line; it hands over the reward the run got to.
/// </summary>
public sealed class FinalSection : Behaviour
{
    public static FinalSection? Instance { get => GameContext.Find<FinalSection>(); private set => GameContext.Set(value); }

    // Scene-configured.
    public Transform? finalObtaclesParent;
    public FinalMultipleObject? finalMultipleObstaclePrefab;
    public GameObject? finalBestRewardObject;
    public Cube? finalBestRewardCube;
    public GameObject? finalBestRewardCubeObj;
    public GameObject? finalBestRewardParticleObj;
    public List<Chest> chestsPrefabList = new();
    public List<Chest> chestPrefabForPlatforms = new();

    [NonSerializedState] public int lastBrokenIndex;
    [NonSerializedState] public int openedChestCount;
    [NonSerializedState] public int finalBestRewardReceivedCount;
    [NonSerializedState] public bool hasReceivedPlatformChest;
    [NonSerializedState] public int finalMultipleObstacleCount;
    [NonSerializedState] public Obstacle[] finalObtacles = [];
    [NonSerializedState] public FinalMultipleObject[] finalMultipleObjects = [];
    [NonSerializedState] public bool hasSpawnedFinalObtacles;
    [NonSerializedState] public int boxFinalVersionWillSpawnCubeCount, boxFinalVersionWillSpawnBoxCount;
    public float intervalBtwFinalMultipleObs = FinalValues.Interval;
    public float intervalDistanceChest = FinalValues.ChestInterval;
    [NonSerializedState] public Chest? currentPlatformChestPrefab;
    [NonSerializedState] public List<Chest> spawnedChestlist = new();
    public List<float> distancePointWithRunobject = new() { 100f, 60f, 45f, 25f, 10f };
    [NonSerializedState] public int distanceCheckingIndex;
    [NonSerializedState] public RunObject? runObject;
    [NonSerializedState] public Camera? mainCamera;
    /// <summary>The platform variant's tiers are played (the remote flag, read when the row is built).</summary>
    [NonSerializedState] public bool isPlatformVersion;
    /// <summary>The level of the cube handed over at the end, 0 until then (the level-won line reports it).</summary>
    [NonSerializedState] public int rewardLevel;

    protected override void Awake()
    {
        Instance = this;
        spawnedChestlist = new List<Chest>();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    // The runner parent is switched on at the run section: the row is built then, before its obstacles start.
    protected override void OnEnable() => BuildRow();

    protected override void Start() => runObject = RunObject.Instance;

    private int Tier => Math.Clamp(finalBestRewardReceivedCount, 0, 2);

    /// <summary>Builds the row once: the layout of the variant, the obstacles' base values, the cube filling.</summary>
    public void BuildRow()
    {
        if (hasSpawnedFinalObtacles || finalObtaclesParent is null || finalMultipleObstaclePrefab is null) return;
        var data = DataManager.Instance;
        // Loaded in both layouts: the default one never changes the tier, and saving it back must not wipe it.
        finalBestRewardReceivedCount = Math.Clamp(data?.finalBestRewardReceivedCount ?? 0, 0, 2);
        hasReceivedPlatformChest = data?.hasReceivedPlatformChest ?? false;
        openedChestCount = data?.openedChestCount ?? 0;
        isPlatformVersion = FirebaseRemoteConfig.Instance?.isMoreFinalPlatformVersion ?? false;
        var control = GeneralControl.Instance;
        float a = FinalValues.RowStart - intervalBtwFinalMultipleObs;
        var objects = new List<FinalMultipleObject>();
        int tier = isPlatformVersion ? Tier : 0;
        if (isPlatformVersion)
        {
            DevLog.Log("hasReceivedChest " + hasReceivedPlatformChest);
            finalMultipleObstacleCount = FinalValues.TierCount(tier);
            currentPlatformChestPrefab = tier < chestPrefabForPlatforms.Count ? chestPrefabForPlatforms[tier] : null;
            for (int k = 1; k <= finalMultipleObstacleCount; k++)
            {
                if (currentPlatformChestPrefab is { } chest && chest.openLevel == k && !hasReceivedPlatformChest) PlaceChest(chest, ref a);
                a += intervalBtwFinalMultipleObs;
                objects.Add(PlaceObject(FinalValues.TierLevel(tier, k), a));
            }
            PlaceBestReward(a, 0.75f);
            if (control?.CubeTemplate(FinalValues.BestRewardLevel(tier)) is { } best) finalBestRewardCube = best;
            if (finalBestRewardCubeObj is not null)
                foreach (var label in finalBestRewardCubeObj.GetComponentsInChildren<TextLabel>(includeInactive: true))
                    label.Text = FinalValues.BestRewardLabel(tier);
        }
        else
        {
            // Chests opened in earlier levels are not placed again.
            var chests = new List<Chest>(chestsPrefabList);
            chests.RemoveRange(0, Math.Min(openedChestCount, chests.Count));
            finalMultipleObstacleCount = FinalValues.DefaultCount;
            for (int k = 1; k <= finalMultipleObstacleCount; k++)
            {
                foreach (var chest in chests)
                    if (chest.openLevel == k) PlaceChest(chest, ref a);
                a += intervalBtwFinalMultipleObs;
                objects.Add(PlaceObject(k, a));
            }
            PlaceBestReward(a, 1f);
        }
        finalMultipleObjects = objects.ToArray();
        var obstacles = new List<Obstacle>();
        foreach (var o in finalMultipleObjects) obstacles.AddRange(o.obstacleList);
        finalObtacles = obstacles.ToArray();
        for (int i = 0; i < finalObtacles.Length; i++)
        {
            var obs = finalObtacles[i];
            obs.finalSection = this;
            obs.finalIndex = i;
            obs.isFinalObs = true;
            if (obs.GetComponent<BoxCollider>() is { } box) box.Size = box.Size with { X = 4.25f };
            obs.finalValue = FinalValues.BaseValue(tier, i);
        }
        finalBestRewardParticleObj?.SetActive(false);
        mainCamera = Camera.Main;
        hasSpawnedFinalObtacles = true;
        SpawnCubesInBoxes(tier);
    }

    private FinalMultipleObject PlaceObject(int rewardLevel1, float z)
    {
        var o = Instantiate(finalMultipleObstaclePrefab!, finalObtaclesParent!);
        o.rewardCubeLevel = rewardLevel1;
        o.Transform.LocalPosition = new Vector3(0f, 0f, z);
        DevLog.Log("SpawnMultipleObstacle");
        return o;
    }

    // The chest stands 25 after the object before it, the next object 25 after the chest.
    private void PlaceChest(Chest template, ref float a)
    {
        var chest = Instantiate(template, Transform.Position, Quaternion.Identity, finalObtaclesParent);
        chest.finalSection = this;
        chest.Transform.LocalPosition = new Vector3(0f, 0f, a + intervalDistanceChest);
        spawnedChestlist.Add(chest);
        a += intervalDistanceChest + (intervalDistanceChest - intervalBtwFinalMultipleObs);
    }

    private void PlaceBestReward(float a, float scale)
    {
        if (finalBestRewardObject is null) return;
        var t = finalBestRewardObject.Transform;
        t.LocalPosition = new Vector3(0f, 0f, a + FinalValues.BestRewardGap);
        t.LocalScale *= scale;
    }

    /// <summary>Puts cubes into some of the first boxes: at least C of them, C drawn from m … m + 3.</summary>
    private void SpawnCubesInBoxes(int tier)
    {
        int highest = GeneralControl.Instance?.highestOpenedCubeLevel ?? 1;
        DevLog.Log("HighestCubeLEvel " + highest);
        int m = FinalValues.FillBase(tier, highest);
        boxFinalVersionWillSpawnBoxCount = 3 * m + 3;
        boxFinalVersionWillSpawnCubeCount = Math.Clamp(GameRandom.Range(m, m + 4), 3, 7);
        DevLog.Log("FinalCubeCount " + boxFinalVersionWillSpawnCubeCount);
        DevLog.Log("FinalBoxCount " + boxFinalVersionWillSpawnBoxCount);
        // A short row ends the filling at its last obstacle.
        int boxes = Math.Min(boxFinalVersionWillSpawnBoxCount, finalObtacles.Length);
        for (int i = 0; i < boxes; i++)
        {
            float u = GameRandom.Value;
            if (FinalValues.TakesCube(u, boxFinalVersionWillSpawnCubeCount, boxFinalVersionWillSpawnBoxCount))
            {
                var obs = finalObtacles[i];
                obs.hasCube = true;
                if (GameRandom.Value > 0.5f)
                {
                    obs.isCertainLevel = true;
                    obs.certainLevelRatio = FinalValues.CertainLevelRatio(i, m);
                }
                if (boxFinalVersionWillSpawnCubeCount > 0) boxFinalVersionWillSpawnCubeCount--;
                DevLog.Log("SpawnCubeInBox");
            }
            boxFinalVersionWillSpawnBoxCount--;
        }
    }

    /// <summary>The run crossed the finish line: the row's strength follows the run's guns.</summary>
    public void SetFinalObtaclesValues()
    {
        var run = runObject ?? RunObject.Instance;
        if (run is null || run.guns.Count == 0 || finalMultipleObjects.Length == 0) return;
        var first = run.guns[0];
        float v = FinalValues.LimitValue(first.fireRate, first.damage, run.guns.Count);
        DevLog.Log("Limitlevelvalue " + v);
        int tier = isPlatformVersion ? Tier : 0;
        int l = FinalValues.LimitLevel(tier, GeneralControl.Instance?.highestOpenedCubeLevel ?? 1);
        DevLog.Log("LimitLevelFinal " + l);
        var values = ObjectValues();
        if (FinalValues.SetRowValues(values, v, l, always: tier != 0))
        {
            for (int j = 0; j < finalMultipleObjects.Length; j++)
            {
                if (j <= 3 && j < l) continue;
                foreach (var obs in finalMultipleObjects[j].obstacleList)
                    if (!obs.IsDestroyed) obs.SetValue(values[j]);
            }
        }
        foreach (var chest in spawnedChestlist)
            if (!chest.IsDestroyed) chest.SetValue(FinalValues.ChestValue(values, chest.openLevel));
        finalBestRewardParticleObj?.SetActive(true);
    }

    /// <summary>The value of each object's first obstacle (its base value while it stands).</summary>
    public float[] ObjectValues()
    {
        var values = new float[finalMultipleObjects.Length];
        for (int j = 0; j < values.Length; j++)
        {
            var list = finalMultipleObjects[j].obstacleList;
            values[j] = list.Count > 0 ? list[0].finalValue : 0f;
        }
        return values;
    }

    protected override void Update()
    {
        var run = runObject;
        if (run is null || mainCamera is null) return;
        float sectionZ = Transform.Position.Z, runZ = run.Transform.Position.Z;
        // Every distance passed counts, even several in one frame.
        while (sectionZ > runZ && distanceCheckingIndex < distancePointWithRunobject.Count
               && distancePointWithRunobject[distanceCheckingIndex] >= sectionZ - runZ)
        {
            float d = distancePointWithRunobject[distanceCheckingIndex];
            if (d == 45f) mainCamera.FarClipPlane = 250f;
            else if (d == 25f) mainCamera.FarClipPlane = 420f;
            distanceCheckingIndex++;
        }
    }

    public GameObject? GetLastBrokenFinalMultipleObstacle()
    {
        int j = lastBrokenIndex / 3;
        return j >= 0 && j < finalMultipleObjects.Length ? finalMultipleObjects[j].GameObject : null;
    }

    /// <summary>The reward cube of the multiplier object whose obstacle broke last goes to the stack.</summary>
    public void GetFinalReward()
    {
        DevLog.Log("GetFinalReward");
        int j = lastBrokenIndex / 3;
        if (j < 0 || j >= finalMultipleObjects.Length) return;
        var cube = finalMultipleObjects[j].cubeIns;
        if (cube is null || cube.IsDestroyed) return;
        rewardLevel = cube.level;
        GeneralControl.Instance?.StackCube(CubeType.NormalCube, cube);
        cube.DestroyMe();
    }

    /// <summary>The whole row was got through: the best cube, and the next tier.</summary>
    public void GetFinalBestReward()
    {
        if (finalBestRewardCube is not null)
        {
            // A hidden copy goes to the stack: the template itself stays a template.
            var cube = Instantiate(finalBestRewardCube, Transform);
            cube.isRunCube = true;
            cube.GameObject.SetActive(false);
            rewardLevel = cube.level;
            GeneralControl.Instance?.StackCube(CubeType.NormalCube, cube);
        }
        finalBestRewardCubeObj?.Transform.DOScale(Vector3.Zero, 0.75f).SetEase(Ease.InBack);
        if (finalBestRewardReceivedCount is 0 or 1) finalBestRewardReceivedCount++;
        hasReceivedPlatformChest = false;
        HighScoreSign.Instance?.ResetHighScore();
    }
}
