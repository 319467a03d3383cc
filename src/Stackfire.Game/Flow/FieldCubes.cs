using System.Numerics;
using Stackfire.Game.Core;
using Stackfire.Game.Content;
using Stackfire.Game.Merge;
using Stackfire.Game.Save;
using Stackfire.Game.UI;
using Stackfire.Platform.Physics;
using Stackfire.Platform.Pooling;
using Stackfire.Platform.Scenes;
using Stackfire.Platform.Services;

namespace Stackfire.Game.Flow;

/// <summary>The cubes on the merge field and in the stocks: rebuilt from the save, merged two into one, raised to
/// the smallest level worth keeping, with the records a merge sets and the bursts it plays.</summary>
internal sealed class FieldCubes(GeneralControl control)
{
    // Cubes that merged away, waiting to come back as new ones: a merge makes nothing.
    private const int MaxSpareCubes = 64;
    // Bodies reserved while the level loads: the scene's own few, and the cubes up to a field's worth.
    private const int ReservedBodiesForScene = 16, MaxReservedBodies = 96;
    // Every merge plays the same two bursts: they come from pools instead of being made and thrown away.
    // A burst lasts under a second; a chain of merges may have a few going at once.
    private const int MergeEffectsAtOnce = 4;

    private readonly Queue<Cube> spareCubes = new(MaxSpareCubes);
    // A copy's name, made once per template rather than at every merge.
    private readonly Dictionary<Cube, string> copyNames = new();
    private ObjectPool? mergeEffect1Pool, mergeEffect2Pool, stackEffectPool;

    // ---- rebuilding from the save ----

    public void FirstSpawnCubes()
    {
        var data = DataManager.Instance;
        var spawn = control.cubeSpawnPoint?.Position ?? Vector3.Zero;
        var parent = control.mergeUpgradeParentObj?.Transform;

        control.cubeListStacked = new List<Cube>();
        if (data is not null)
        {
            foreach (int stored in data.cubeStackedLevelOrderArray)
            {
                var template = control.CubeTemplate(stored);
                if (template is null) { DevLog.Log("Skipped a stacked cube of level " + stored); continue; }
                var cube = EngineObject.Instantiate(template, spawn, Quaternion.Identity, parent);
                cube.GameObject.SetActive(false);
                control.cubeListStacked.Add(cube);
            }
        }

        control.cubeListInMergeField = new List<Cube>();
        if (data is not null) RestoreField(data, spawn, parent);

        UIManager.Instance?.UpdateCubeCountUI(control.cubeListStacked.Count, true);

        control.cubeListRainbow = new List<Cube>();
        for (int i = 0; i < (data?.rainbowCubeCount ?? 0) && control.rainbowCubePrefab is not null; i++)
            control.cubeListRainbow.Add(HiddenStockCube(control.rainbowCubePrefab, spawn, parent));
        UIManager.Instance?.UpdateRainbowCountUI(control.cubeListRainbow.Count);

        control.cubeListBomb = new List<Cube>();
        for (int i = 0; i < (data?.bombCubeCount ?? 0) && control.bombCubePrefab is not null; i++)
            control.cubeListBomb.Add(HiddenStockCube(control.bombCubePrefab, spawn, parent));
        UIManager.Instance?.UpdateBombCountUI(control.cubeListBomb.Count);

        // Every cube the field can hold at once gets its body now, not when it is first thrown, and the
        // merge bursts are made now, not at the first merge.
        int cubes = control.cubeListInMergeField.Count + control.cubeListStacked.Count + control.cubeListRainbow.Count + control.cubeListBomb.Count;
        Physics.ReserveBodies(Math.Min(cubes, MaxReservedBodies) + ReservedBodiesForScene);
        control.cubeListInMergeField.Capacity = Math.Max(control.cubeListInMergeField.Capacity, cubes + 4);
        copyNames.EnsureCapacity(control.cubePrefabList.Count);
        foreach (var template in control.cubePrefabList) CopyName(template);
        var gm = GameManager.Instance;
        EffectPool(ref mergeEffect1Pool, gm?.mergeCubeEffect1Prefab)?.Fill();
        EffectPool(ref mergeEffect2Pool, gm?.mergeCubeEffect2Prefab)?.Fill();
        EffectPool(ref stackEffectPool, gm?.stackEffect)?.Fill();
    }

    private void RestoreField(DataManager data, Vector3 spawn, Transform? parent)
    {
        var levels = data.cubeInMergeFieldLevelOrderArray;
        var positions = data.cubeInMergeFieldPositionArray;
        var rotations = data.cubeInMergeFieldRotationArray;
        var board = control.MergeBoard();
        // Cubes whose stored place is unusable go down last, on free spots between the others.
        var displaced = new List<int>();
        for (int i = 0; i < levels.Length; i++)
        {
            if (levels[i] < 1) continue;
            var template = control.CubeTemplate(levels[i]);
            if (template is null) { DevLog.Log("Skipped a field cube of level " + levels[i]); continue; }
            if (i >= positions.Length || !StoredValues.IsPlaceable(positions[i]))
            {
                displaced.Add(i);
                continue;
            }
            var cube = RestoreFieldCube(template, positions[i], i < rotations.Length ? rotations[i] : Vector3.Zero, parent);
            board?.Take(positions[i], CubeTemplates.SizeOf(cube));
        }
        foreach (int i in displaced)
        {
            var template = control.CubeTemplate(levels[i])!;
            float size = CubeTemplates.SizeOf(template);
            var wanted = i < positions.Length ? positions[i] : Vector3.Zero;
            var place = board?.PutDown(wanted, size) ?? spawn;
            DevLog.Log("Stored place of field cube " + i + " is unusable; put down at " + place);
            RestoreFieldCube(template, place, Vector3.Zero, parent);
        }
    }

    private Cube RestoreFieldCube(Cube template, Vector3 position, Vector3 euler, Transform? parent)
    {
        var cube = EngineObject.Instantiate(template, position, Quaternion.Identity);
        if (!StoredValues.IsPlaceable(euler))
        {
            DevLog.Log("Stored turn of a field cube is unusable; set upright");
            euler = Vector3.Zero;
        }
        cube.Transform.LocalEulerAngles = euler;
        control.cubeListInMergeField.Add(cube);
        if (parent is not null) cube.Transform.SetParent(parent, true);
        if (cube.Body is { } body) body.Constraints = RigidbodyConstraints.None;
        return cube;
    }

    private static Cube HiddenStockCube(Cube template, Vector3 spawn, Transform? parent)
    {
        var cube = EngineObject.Instantiate(template, spawn, Quaternion.Identity, parent);
        cube.GameObject.SetActive(false);
        return cube;
    }

    // ---- merging and records ----

    public void Merge(Cube cube1, Cube cube2, int level)
    {
        if (level >= control.cubePrefabList.Count || level < 0) return;
        cube1.isMergeable = false;
        cube2.isMergeable = false;
        control.cubeListInMergeField.Remove(cube1);
        control.cubeListInMergeField.Remove(cube2);
        int combo1 = cube1.mergeComboIndex, combo2 = cube2.mergeComboIndex;
        var mid = (cube1.Transform.Position + cube2.Transform.Position) * 0.5f;
        Vanish(cube1);
        Vanish(cube2);

        var cube = NewFieldCube(control.cubePrefabList[level], mid, Quaternion.Identity, control.mergeUpgradeParentObj?.Transform);
        cube.OnNewMerged();
        control.cubeListInMergeField.Add(cube);

        var gm = GameManager.Instance;
        PlayEffect(ref mergeEffect1Pool, gm?.mergeCubeEffect1Prefab, mid, null);
        PlayEffect(ref mergeEffect2Pool, gm?.mergeCubeEffect2Prefab, mid, cube.Transform);
        gm?.lensDistortionMMEffect?.PlayFeedbacks();
        FieldEffects.Instance?.ShowMergeNumber(mid + Vector3.UnitY * (cube.Transform.LossyScale.Y * 0.5f + 0.3f), level + 1);

        cube.mergeComboIndex = Math.Max(combo1, combo2) + 1;
        GameEvents.Emit(GameEventNames.Merge, ("to", cube.level), ("combo", cube.mergeComboIndex));

        if (cube.level > control.highestOpenedCubeLevel) NewRecord(cube.level);
    }

    private void NewRecord(int newLevel)
    {
        control.highestOpenedCubeLevel = newLevel;
        control.canOpenNewCubePanel = true;
        control.newCubePanelOpeningTimer = control.startNewCubePanelOpeningTimer;
        control.lastMinCanOpenCubeLevel = control.minCanOpenCubeLevel2;
        GetMinCanOpenCubeLevel();
        control.canOpenMinCanOpenedCubeLevelPanel = CubeLevelRules.SmallestLevelPanelAllowed(control.lastMinCanOpenCubeLevel, control.minCanOpenCubeLevel2);
        if (DevLog.IsOn)
        {
            DevLog.Log("lastMinCanOpenCubeLevel " + control.lastMinCanOpenCubeLevel.ToString(System.Globalization.CultureInfo.InvariantCulture));
            DevLog.Log("MinCanOpenCubeLevel " + control.minCanOpenCubeLevel2.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        GameEvents.Emit(GameEventNames.Record, ("level", newLevel));
    }

    private float GetMinCanOpenCubeLevel()
    {
        control.minCanOpenCubeLevel2 = CubeLevelRules.MinCanOpenCubeLevelFor(control.HighestFieldLevel());
        return control.minCanOpenCubeLevel2;
    }

    public void SetSmallestCube()
    {
        float m = control.minCanOpenCubeLevel2;
        var template = control.CubeTemplate((int)m);
        if (template is null) return;
        var parent = control.mergeUpgradeParentObj?.Transform;
        var replaced = new List<Cube>();
        var made = new List<Cube>();
        foreach (var c in control.cubeListInMergeField)
        {
            if (!EngineObject.Exists(c) || c.level <= 0 || c.level >= m) continue;
            made.Add(NewFieldCube(template, c.Transform.Position, c.Transform.Rotation, parent));
            replaced.Add(c);
        }
        foreach (var c in replaced)
        {
            control.cubeListInMergeField.Remove(c);
            Vanish(c);
        }
        control.cubeListInMergeField.AddRange(made);
    }

    // ---- cubes made and unmade ----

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
        else EngineObject.Destroy(cube.GameObject);
    }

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
        var cube = EngineObject.Instantiate(template, position, rotation);
        if (parent is not null) cube.Transform.SetParent(parent, true);
        return cube;
    }

    // ---- bursts ----

    public GameObject? TakeStackEffect() => EffectPool(ref stackEffectPool, GameManager.Instance?.stackEffect)?.GetPooledObject();

    private ObjectPool? EffectPool(ref ObjectPool? pool, GameObject? template)
    {
        if (template is null) return null;
        if (pool is null || pool.Template != template)
        {
            pool = control.GameObject.AddComponent<ObjectPool>();
            pool.Template = template;
            pool.Size = MergeEffectsAtOnce;
        }
        return pool;
    }

    private void PlayEffect(ref ObjectPool? pool, GameObject? template, Vector3 at, Transform? rideOn)
    {
        if (EffectPool(ref pool, template)?.GetPooledObject() is not { } fx) return;
        fx.Transform.SetParent(rideOn, true);
        fx.Transform.SetPositionAndRotation(at, Quaternion.Identity);
        fx.SetActive(true);
    }
}
