using System.Collections;
using System.Numerics;
using Stackfire.Game.Boot;
using Stackfire.Game.Guns;
using Stackfire.Game.Content;
using Stackfire.Game.Merge;
using Stackfire.Game.Save;
using Stackfire.Game.UI;
using Stackfire.Platform.Input;
using Stackfire.Platform.Mathematics;
using Stackfire.Platform.Physics;
using Stackfire.Platform.Pooling;
using Stackfire.Platform.Routines;
using Stackfire.Platform.Scenes;
using Stackfire.Platform.Services;

namespace Stackfire.Game.Flow;

// The merge-field side of the level controller: cube supply, throwing, merging, records.
public sealed partial class GeneralControl
{
    /// <summary>Viewport-to-world gain of the aiming slide: a full screen width moves the spawn point 21.6 units.</summary>
    public const float AimGain = 0.04f * 540f;
    public const float ThrowSpeed = 45f;
    /// <summary>Below this highest field level the early-game formulas apply.</summary>
    public const int EarlyGameLevel = 12;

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

    private ObjectPool? mergeEffect1Pool, mergeEffect2Pool, stackEffectPool;

    private static readonly WaitForSeconds wait08 = new(0.8f);
    // Cubes that merged away, waiting to come back as new ones: a merge makes nothing.
    private const int MaxSpareCubes = 64;
    // Bodies reserved while the level loads: the scene's own few, and the cubes up to a field's worth.
    private const int ReservedBodiesForScene = 16, MaxReservedBodies = 96;
    private readonly Queue<Cube> spareCubes = new(MaxSpareCubes);

    /// <summary>The cube waiting at the spawn point, if any.</summary>
    public Cube? CurrentCube => currentCubeObj is { IsDestroyed: false } go ? go.GetComponent<Cube>() : null;

    // ---- rebuilding from the save ----

    private void FirstSpawnCubes()
    {
        var data = DataManager.Instance;
        var spawn = cubeSpawnPoint?.Position ?? Vector3.Zero;
        var parent = mergeUpgradeParentObj?.Transform;

        cubeListStacked = new List<Cube>();
        if (data is not null)
        {
            foreach (int stored in data.cubeStackedLevelOrderArray)
            {
                var template = TemplateFor(stored);
                if (template is null) { DevLog.Log("Skipped a stacked cube of level " + stored); continue; }
                var cube = Instantiate(template, spawn, Quaternion.Identity, parent);
                cube.GameObject.SetActive(false);
                cubeListStacked.Add(cube);
            }
        }

        cubeListInMergeField = new List<Cube>();
        if (data is not null)
        {
            var levels = data.cubeInMergeFieldLevelOrderArray;
            var positions = data.cubeInMergeFieldPositionArray;
            var rotations = data.cubeInMergeFieldRotationArray;
            var board = MergeBoard();
            // Cubes whose stored place is unusable go down last, on free spots between the others.
            var displaced = new List<int>();
            for (int i = 0; i < levels.Length; i++)
            {
                if (levels[i] < 1) continue;
                var template = TemplateFor(levels[i]);
                if (template is null) { DevLog.Log("Skipped a field cube of level " + levels[i]); continue; }
                if (i >= positions.Length || !StoredValues.IsPlaceable(positions[i]))
                {
                    displaced.Add(i);
                    continue;
                }
                var cube = RestoreFieldCube(template, positions[i], i < rotations.Length ? rotations[i] : Vector3.Zero, parent);
                board?.Take(positions[i], Content.CubeTemplates.SizeOf(cube));
            }
            foreach (int i in displaced)
            {
                var template = TemplateFor(levels[i])!;
                float size = Content.CubeTemplates.SizeOf(template);
                var wanted = i < positions.Length ? positions[i] : Vector3.Zero;
                var place = board?.PutDown(wanted, size) ?? spawn;
                DevLog.Log("Stored place of field cube " + i + " is unusable; put down at " + place);
                RestoreFieldCube(template, place, Vector3.Zero, parent);
            }
        }

        UIManager.Instance?.UpdateCubeCountUI(cubeListStacked.Count, true);

        cubeListRainbow = new List<Cube>();
        for (int i = 0; i < (data?.rainbowCubeCount ?? 0) && rainbowCubePrefab is not null; i++) cubeListRainbow.Add(HiddenStockCube(rainbowCubePrefab, spawn, parent));
        UIManager.Instance?.UpdateRainbowCountUI(cubeListRainbow.Count);

        cubeListBomb = new List<Cube>();
        for (int i = 0; i < (data?.bombCubeCount ?? 0) && bombCubePrefab is not null; i++) cubeListBomb.Add(HiddenStockCube(bombCubePrefab, spawn, parent));
        UIManager.Instance?.UpdateBombCountUI(cubeListBomb.Count);

        // Every cube the field can hold at once gets its body now, not when it is first thrown, and the
        // merge bursts are made now, not at the first merge.
        int cubes = cubeListInMergeField.Count + cubeListStacked.Count + cubeListRainbow.Count + cubeListBomb.Count;
        Physics.ReserveBodies(Math.Min(cubes, MaxReservedBodies) + ReservedBodiesForScene);
        cubeListInMergeField.Capacity = Math.Max(cubeListInMergeField.Capacity, cubes + 4);
        copyNames.EnsureCapacity(cubePrefabList.Count);
        foreach (var template in cubePrefabList) CopyName(template);
        var gm = GameManager.Instance;
        EffectPool(ref mergeEffect1Pool, gm?.mergeCubeEffect1Prefab)?.Fill();
        EffectPool(ref mergeEffect2Pool, gm?.mergeCubeEffect2Prefab)?.Fill();
        EffectPool(ref stackEffectPool, gm?.stackEffect)?.Fill();
    }

    private Cube RestoreFieldCube(Cube template, Vector3 position, Vector3 euler, Transform? parent)
    {
        var cube = Instantiate(template, position, Quaternion.Identity);
        if (!StoredValues.IsPlaceable(euler))
        {
            DevLog.Log("Stored turn of a field cube is unusable; set upright");
            euler = Vector3.Zero;
        }
        cube.Transform.LocalEulerAngles = euler;
        cubeListInMergeField.Add(cube);
        if (parent is not null) cube.Transform.SetParent(parent, true);
        if (cube.Body is { } body) body.Constraints = RigidbodyConstraints.None;
        return cube;
    }

    /// <summary>The merge board as places to put cubes down; null when the scene has none.</summary>
    public BoardPlaces? MergeBoard()
    {
        if (mergeFieldObj is null) return null;
        var t = mergeFieldObj.Transform;
        return BoardPlaces.FromBlock(t.Position, t.LossyScale);
    }

    private static Cube HiddenStockCube(Cube template, Vector3 spawn, Transform? parent)
    {
        var cube = Instantiate(template, spawn, Quaternion.Identity, parent);
        cube.GameObject.SetActive(false);
        return cube;
    }

    /// <summary>The template of a level; levels above the highest template use the highest; below 1, none.</summary>
    /// <summary>The cube template of a level (the last one past the list's end).</summary>
    public Cube? CubeTemplate(int level) => TemplateFor(level);

    private Cube? TemplateFor(int level)
    {
        if (level < 1 || cubePrefabList.Count == 0) return null;
        return cubePrefabList[Math.Min(level, cubePrefabList.Count) - 1];
    }

    // ---- the waiting cube ----

    private void GetNewCube()
    {
        Cube? cube;
        if (isActiveInfiniteCubeBoost)
        {
            var template = TemplateFor(GetRandomCubeLevelForInfiniteBoost());
            if (template is null) return;
            cube = Instantiate(template, cubeSpawnPoint?.Position ?? Vector3.Zero, Quaternion.Identity);
        }
        else
        {
            if (cubeListStacked.Count == 0) return;
            cube = cubeListStacked[0];
        }
        PutAtSpawnPoint(cube);
    }

    private void PutAtSpawnPoint(Cube cube)
    {
        currentCubeObj = cube.GameObject;
        cube.GameObject.SetActive(true);
        cube.Transform.Position = cubeSpawnPoint?.Position ?? Vector3.Zero;
        if (mergeUpgradeParentObj is not null) cube.Transform.SetParent(mergeUpgradeParentObj.Transform, true);
        if (cube.BoxCollider is { } col) col.Enabled = false;
        if (cube.Body is { } body) body.Constraints = RigidbodyConstraints.FreezeAll;
    }

    public void GetRainbowCube() => GetSpecialCube(cubeListRainbow, rainbowCubePrefab);

    public void GetBombCube() => GetSpecialCube(cubeListBomb, bombCubePrefab);

    private void GetSpecialCube(List<Cube> stock, Cube? template)
    {
        if (stock.Count == 0 || currentCubeObj is null) return;
        currentCubeObj.SetActive(false);
        if (!EngineObject.Exists(stock[0]))
        {
            if (template is null) return;
            stock[0] = Instantiate(template, cubeSpawnPoint?.Position ?? Vector3.Zero, Quaternion.Identity);
        }
        PutAtSpawnPoint(stock[0]);
    }

    // ---- aiming and throwing ----

    private void UpdateMergeSection()
    {
        if (GameInput.PointerBegan)
        {
            isClickStartOverUI = GameInput.IsPointerOverUI();
            if (!isClickStartOverUI)
            {
                firstTouchPoint = GameInput.PointerViewport;
                if (currentCubeObj is not null) goLine?.SetActive(true);
            }
        }
        if (GameInput.PointerHeld && !isClickStartOverUI) Aim(GameInput.PointerViewport);
        if (GameInput.PointerEnded && !isClickStartOverUI && currentCubeObj is not null) ShootCube();

        if (App.Services.IsDevelopmentMode && GameInput.GetKeyDown(Key.X))
        {
            StackNewSpecialCube(bombCubePrefab, CubeType.BombCube);
            StackNewSpecialCube(rainbowCubePrefab, CubeType.RainbowCube);
        }

        if (isActiveInfiniteCubeBoost)
        {
            infiniteCubeBoostTimer -= GameTime.DeltaTime;
            UpdateBoostTimerUI(false);
            if (infiniteCubeBoostTimer <= 0f)
            {
                isActiveInfiniteCubeBoost = false;
                UpdateBoostTimerUI(true);
            }
        }
    }

    private void Aim(Vector2 viewport)
    {
        lastTouchPoint = viewport;
        if (cubeSpawnPoint is not null)
        {
            var p = cubeSpawnPoint.Position;
            p.X += (lastTouchPoint.X - firstTouchPoint.X) * AimGain;
            float min = cubeLimitPoint2?.Position.X ?? float.NegativeInfinity;
            float max = cubeLimitPoint1?.Position.X ?? float.PositiveInfinity;
            p.X = Math.Clamp(p.X, min, max);
            cubeSpawnPoint.Position = p;
        }
        firstTouchPoint = viewport;
        if (currentCubeObj is not null)
        {
            goLine?.SetActive(true);
            var sp = cubeSpawnPoint?.Position ?? Vector3.Zero;
            var t = currentCubeObj.Transform;
            t.Position = new Vector3(sp.X, t.LossyScale.X * 0.5f + MergeSideBuilder.BoardTop, sp.Z);
        }
        else goLine?.SetActive(false);
    }

    private void StackNewSpecialCube(Cube? template, CubeType type)
    {
        if (template is null) return;
        var cube = Instantiate(template, cubeSpawnPoint?.Position ?? Vector3.Zero, Quaternion.Identity, mergeUpgradeParentObj?.Transform);
        cube.GameObject.SetActive(false);
        StackCube(type, cube);
    }

    private void ShootCube()
    {
        var cube = CurrentCube;
        if (cube is null) return;
        goLine?.SetActive(false);
        if (cube.BoxCollider is { } col) col.Enabled = true;
        if (cube.Body is { } body)
        {
            body.Constraints = RigidbodyConstraints.None;
            body.Constraints = RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;
        }
        cube.Go();
        DataManager.Instance?.MarkCubeThrown();

        // A thrown cube always leaves the list that holds it; boost cubes belong to none.
        var ui = UIManager.Instance;
        if (cubeListRainbow.Remove(cube)) ui?.UpdateRainbowCountUI(cubeListRainbow.Count);
        else if (cubeListBomb.Remove(cube)) ui?.UpdateBombCountUI(cubeListBomb.Count);
        else cubeListStacked.Remove(cube);

        cubeListInMergeField.Add(cube);
        currentCubeObj = null;
        SoundManager.Instance?.cubeThrowAudio?.Play();
        ui?.UpdateCubeCountUI(cubeListStacked.Count, false);
        GameEvents.Emit(GameEventNames.Throw, ("level", cube.level), ("kind", KindOf(cube)));

        float wait = isActiveInfiniteCubeBoost ? 0.45f : 0.3f;
        for (int i = 0; i < afterThrow.Length; i++)
        {
            if (afterThrow[i].IsRunning) continue;
            afterThrow[i].Start(wait);
            return;
        }
        StartCoroutine(IEAfterThrow(wait));   // more throws in the air than waits kept: rare
    }

    // The waits between a throw and the next cube; a throw during the boost may come before the last one's ended.
    private readonly Countdown[] afterThrow = new Countdown[4];

    private void UpdateAfterThrows()
    {
        for (int i = 0; i < afterThrow.Length; i++)
            if (afterThrow[i].Done()) AfterThrow();
    }

    private IEnumerator IEAfterThrow(float wait)
    {
        yield return new WaitForSeconds(wait);
        AfterThrow();
    }

    private void AfterThrow()
    {
        if (cubeListStacked.Count > 0) GetNewCube();
        else StartCoroutine(IEStackEmpty());
    }

    private IEnumerator IEStackEmpty()
    {
        var ui = UIManager.Instance;
        var cm = CanvasManager.Instance;
        CloseSideButton(cm?.rainbowCubeButton?.GameObject, ui);
        CloseSideButton(cm?.bombCubeButton?.GameObject, ui);
        CloseSideButton(cm?.infiniteCubeBoostSideButton?.GameObject, ui);
        yield return wait08;
        StartCoroutine(IEUpgradeSection());
    }

    private static CubeType KindOf(Cube cube) =>
        cube.isRainbowCube ? CubeType.RainbowCube : cube.isBombCube ? CubeType.BombCube : CubeType.NormalCube;

    // ---- merging and records ----

    /// <summary>Merges two touching cubes into one of <paramref name="level"/> + 1 at their midpoint.</summary>
    public void Merge(Cube cube1, Cube cube2, int level)
    {
        if (level >= cubePrefabList.Count || level < 0) return;
        cube1.isMergeable = false;
        cube2.isMergeable = false;
        cubeListInMergeField.Remove(cube1);
        cubeListInMergeField.Remove(cube2);
        int combo1 = cube1.mergeComboIndex, combo2 = cube2.mergeComboIndex;
        var mid = (cube1.Transform.Position + cube2.Transform.Position) * 0.5f;
        Vanish(cube1);
        Vanish(cube2);

        var cube = NewFieldCube(cubePrefabList[level], mid, Quaternion.Identity, mergeUpgradeParentObj?.Transform);
        cube.OnNewMerged();
        cubeListInMergeField.Add(cube);

        var gm = GameManager.Instance;
        PlayEffect(ref mergeEffect1Pool, gm?.mergeCubeEffect1Prefab, mid, null);
        PlayEffect(ref mergeEffect2Pool, gm?.mergeCubeEffect2Prefab, mid, cube.Transform);
        gm?.lensDistortionMMEffect?.PlayFeedbacks();
        FieldEffects.Instance?.ShowMergeNumber(mid + Vector3.UnitY * (cube.Transform.LossyScale.Y * 0.5f + 0.3f), level + 1);

        cube.mergeComboIndex = Math.Max(combo1, combo2) + 1;
        GameEvents.Emit(GameEventNames.Merge, ("to", cube.level), ("combo", cube.mergeComboIndex));

        if (cube.level > highestOpenedCubeLevel) NewRecord(cube.level);
    }

    // Every merge plays the same two bursts: they come from pools instead of being made and thrown away.
    // A burst lasts under a second; a chain of merges may have a few going at once.
    private const int MergeEffectsAtOnce = 4;

    private ObjectPool? EffectPool(ref ObjectPool? pool, GameObject? template)
    {
        if (template is null) return null;
        if (pool is null || pool.Template != template)
        {
            pool = GameObject.AddComponent<ObjectPool>();
            pool.Template = template;
            pool.Size = MergeEffectsAtOnce;
        }
        return pool;
    }

    /// <summary>The burst of a cube taken into the stack (or upgraded on the track), from a pool: the run makes
    /// several a second.</summary>
    public GameObject? TakeStackEffect() => EffectPool(ref stackEffectPool, GameManager.Instance?.stackEffect)?.GetPooledObject();

    private void PlayEffect(ref ObjectPool? pool, GameObject? template, Vector3 at, Transform? rideOn)
    {
        if (EffectPool(ref pool, template)?.GetPooledObject() is not { } fx) return;
        fx.Transform.SetParent(rideOn, true);
        fx.Transform.SetPositionAndRotation(at, Quaternion.Identity);
        fx.SetActive(true);
    }

    // Gone at once, not at the end of the frame: its replacement stands in the same place, and a physics
    // step before the end of the frame would let the two push (or merge with) each other.
    private void Vanish(Cube cube)
    {
        cube.GameObject.SetActive(false);
        if (cube.IsReusable && spareCubes.Count < MaxSpareCubes)
        {
            cube.Retire();
            spareCubes.Enqueue(cube);
        }
        else Destroy(cube.GameObject);
    }

    // A copy's name, made once per template rather than at every merge.
    private readonly Dictionary<Cube, string> copyNames = new();

    private string CopyName(Cube template)
    {
        if (!copyNames.TryGetValue(template, out var name))
            copyNames[template] = name = template.GameObject.Name + "(Clone)";
        return name;
    }

    /// <summary>A cube of <paramref name="template"/>'s level on the field: one that merged away earlier,
    /// made new again, or a fresh copy.</summary>
    private Cube NewFieldCube(Cube template, Vector3 position, Quaternion rotation, Transform? parent)
    {
        if (template.IsReusable)
        {
            while (spareCubes.Count > 0)
            {
                var spare = spareCubes.Dequeue();
                if (!EngineObject.Exists(spare)) continue;
                spare.Revive(template, CopyName(template), position, rotation, parent);
                spare.GameObject.SetActive(true);
                return spare;
            }
        }
        var cube = Instantiate(template, position, rotation);
        if (parent is not null) cube.Transform.SetParent(parent, true);
        return cube;
    }

    private void NewRecord(int newLevel)
    {
        highestOpenedCubeLevel = newLevel;
        canOpenNewCubePanel = true;
        newCubePanelOpeningTimer = startNewCubePanelOpeningTimer;
        lastMinCanOpenCubeLevel = minCanOpenCubeLevel2;
        GetMinCanOpenCubeLevel();
        canOpenMinCanOpenedCubeLevelPanel = SmallestLevelPanelAllowed(lastMinCanOpenCubeLevel, minCanOpenCubeLevel2);
        if (DevLog.IsOn)
        {
            DevLog.Log("lastMinCanOpenCubeLevel " + lastMinCanOpenCubeLevel.ToString(System.Globalization.CultureInfo.InvariantCulture));
            DevLog.Log("MinCanOpenCubeLevel " + minCanOpenCubeLevel2.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        GameEvents.Emit(GameEventNames.Record, ("level", newLevel));
    }

    /// <summary>The smallest-level panel is worth showing when the whole part of the smallest level rose above 1.</summary>
    public static bool SmallestLevelPanelAllowed(float previous, float current) =>
        (int)current > 1 && (int)previous < (int)current;

    private void UpdateNewCubePanelTimer()
    {
        if (isActiveInfiniteCubeBoost || !canOpenNewCubePanel) return;
        if (newCubePanelOpeningTimer > 0f) newCubePanelOpeningTimer -= GameTime.DeltaTime;
        if (newCubePanelOpeningTimer <= 0f)
        {
            OpenNewCubePanel();
            canOpenNewCubePanel = false;
        }
    }

    private void OpenNewCubePanel()
    {
        int h = highestOpenedCubeLevel;
        UIManager.Instance?.OpenNewCubeUIObj(CubeTexts.Text(h), LevelColor(h), h);
    }

    /// <summary>The colour of a level: its template's material colour.</summary>
    public Color LevelColor(int level)
    {
        var template = TemplateFor(Math.Max(1, level));
        return template?.GetComponent<Platform.Rendering.MeshRenderer>()?.SharedMaterial?.Color ?? Color.White;
    }

    // ---- levels derived from the field ----

    /// <summary>The highest level among the field's cubes, 0 for an empty field.</summary>
    public int HighestFieldLevel()
    {
        int h = 0;
        foreach (var c in cubeListInMergeField)
            if (EngineObject.Exists(c) && c.level > h) h = c.level;
        return h;
    }

    /// <summary>The smallest level still worth keeping, for a highest field level <paramref name="h"/>.</summary>
    public static float MinCanOpenCubeLevelFor(int h) =>
        h < EarlyGameLevel ? h * 0.25f : LateGameBase(h) + 3.5f;

    /// <summary>Where the late-game level ranges start: 10.5 levels higher for every 13 levels the field's
    /// highest cube is past the early game.</summary>
    private static float LateGameBase(int h) => (h - EarlyGameLevel) / 13f * 10.5f;

    private float GetMinCanOpenCubeLevel()
    {
        minCanOpenCubeLevel2 = MinCanOpenCubeLevelFor(HighestFieldLevel());
        return minCanOpenCubeLevel2;
    }

    /// <summary>The level of a new cube the track offers: a certain share of the range, or a random one.</summary>
    public int GetRandomCubeLevel(bool isCertainValue, float ratio)
    {
        int h = HighestFieldLevel();
        float value;
        if (h < EarlyGameLevel)
        {
            float p = isCertainValue ? 25f + 35f * ratio : GameRandom.Range(25f, 60f);
            value = h * p / 100f;
        }
        else
        {
            float b = LateGameBase(h);
            float low = b + 3.5f, high = b + 8f;
            value = isCertainValue ? low + (high - low) * ratio : GameRandom.Range(low, high);
        }
        return Math.Max(1, (int)value);
    }

    private int GetRandomCubeLevelForInfiniteBoost()
    {
        int h = HighestFieldLevel();
        float value;
        if (h < EarlyGameLevel) value = h * GameRandom.Range(30f, 53f) / 100f;
        else
        {
            float b = LateGameBase(h);
            value = GameRandom.Range(b + 3.5f, b + 8f - 1.5f);
        }
        return Math.Max(1, (int)value);
    }

    /// <summary>Raises every field cube below the smallest level worth keeping to that level.</summary>
    public void SetSmallestCube()
    {
        float m = minCanOpenCubeLevel2;
        var template = TemplateFor((int)m);
        if (template is null) return;
        var parent = mergeUpgradeParentObj?.Transform;
        var replaced = new List<Cube>();
        var made = new List<Cube>();
        foreach (var c in cubeListInMergeField)
        {
            if (!EngineObject.Exists(c) || c.level <= 0 || c.level >= m) continue;
            made.Add(NewFieldCube(template, c.Transform.Position, c.Transform.Rotation, parent));
            replaced.Add(c);
        }
        foreach (var c in replaced)
        {
            cubeListInMergeField.Remove(c);
            Vanish(c);
        }
        cubeListInMergeField.AddRange(made);
    }

    // ---- infinite cube boost ----

    /// <summary>Clears the spawn point before the boost's count-down.</summary>
    public void OnInfinitieCubeBoostReadySection()
    {
        currentCubeObj?.SetActive(false);
        currentCubeObj = null;
        goLine?.SetActive(false);
    }

    public void SetActiveInfiniteCubeBoost(bool active)
    {
        isActiveInfiniteCubeBoost = active;
        if (!active) return;
        currentCubeObj?.SetActive(false);
        currentCubeObj = null;
        if (cubeSpawnPoint is not null)
        {
            var p = cubeSpawnPoint.Position;
            cubeSpawnPoint.Position = new Vector3(0f, p.Y, p.Z);
        }
        GetNewCube();
    }

    // The boost's timer display belongs to the reward offers; until they are in the scene it has nothing to show.
    private void UpdateBoostTimerUI(bool isTimeOver) =>
        UIManager.Instance?.UpdateInfinitiCubeBoostTimerUI(MathF.Max(0f, infiniteCubeBoostTimer), isTimeOver);

    // ---- stacks ----

    /// <summary>Takes a cube into the stack of its kind.</summary>
    public void StackCube(CubeType cubeType, Cube cube)
    {
        var ui = UIManager.Instance;
        bool inStartedRun = sectionType == SectionType.RunSection && startRun;
        switch (cubeType)
        {
            case CubeType.BombCube:
                cubeListBomb.Add(cube);
                ui?.UpdateBombCountUI(cubeListBomb.Count);
                if (inStartedRun) stackedBombCubeCount++;
                break;
            case CubeType.RainbowCube:
                cubeListRainbow.Add(cube);
                ui?.UpdateRainbowCountUI(cubeListRainbow.Count);
                if (inStartedRun) stackedRainbowCubeCount++;
                break;
            default:
                cubeListStacked.Add(cube);
                ui?.UpdateCubeCountUI(cubeListStacked.Count, true);
                break;
        }
        GameEvents.Emit(GameEventNames.Stack, ("kind", cubeType), ("level", cube.level));
    }

    // ---- upgrade section: dragging ----

    private void UpdateUpgradeDrag()
    {
        if (mainCamera is null) return;
        var ray = mainCamera.ScreenPointToRay(GameInput.PointerPosition);
        // A press on the start-run button is not a pick as well.
        if (GameInput.PointerBegan && !GameInput.IsPointerOverUI() && Physics.Raycast(ray.Origin, ray.Direction, out var cubeHit, 100f, cubeLayer))
        {
            var cube = cubeHit.Collider.GetComponent<Cube>();
            if (cube is not null)
            {
                keepedCube = cube;
                cube.KeepForUpgrade();
            }
        }
        if (keepedCube is null) return;
        if (!EngineObject.Exists(keepedCube)) { keepedCube = null; return; }
        // A popup that opens under a held cube (the record panel, the new-gun panel) takes the finger: the cube goes
        // back where it was picked rather than follow the finger under the popup and land wherever it lets go.
        if (CanvasManager.Instance?.fadePanel is { ActiveSelf: true })
        {
            keepedCube.DropCube(DropPlaceType.Ground, null, keepedCube.Transform.Position);
            keepedCube = null;
            return;
        }
        bool overGround = Physics.Raycast(ray.Origin, ray.Direction, out var groundHit, 100f, groundLayer);
        if (GameInput.PointerHeld)
        {
            if (overGround) keepedCube.MoveForUpgrade(groundHit.Point);
        }
        else if (GameInput.PointerEnded)
        {
            // A cube let go where no drop place is goes back where it was picked, rather than hang in the air.
            if (overGround && Physics.Raycast(ray.Origin, ray.Direction, out var drop, 100f, dropPlaceLayer))
            {
                if (drop.Collider.CompareTag(GameTags.MergeField)) keepedCube.DropCube(DropPlaceType.MergeField, null, drop.Point);
                else if (drop.Collider.CompareTag(GameTags.UpgradeField))
                    keepedCube.DropCube(DropPlaceType.UpgradeField, drop.Collider.GetComponent<UpgradeField>(), drop.Point);
                else keepedCube.DropCube(DropPlaceType.Ground, null, drop.Point);
            }
            else keepedCube.DropCube(DropPlaceType.Ground, null, groundHit.Point);
            keepedCube = null;
        }
    }
}
