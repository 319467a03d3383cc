using Stackfire.Game.Core;
using System.Numerics;
using Stackfire.Game.Content;
using Stackfire.Game.Flow;
using Stackfire.Game.Merge;
using Stackfire.Game.UI;
using Stackfire.Platform.Scenes;
using Stackfire.Platform.Storage;

namespace Stackfire.Game.Save;

/// <summary>Owns the player's stored progress: reads every key at creation, writes them back on Save.</summary>
public sealed class DataManager : Behaviour
{
    public static DataManager? Instance { get => GameContext.Find<DataManager>(); private set => GameContext.Set(value); }

    public int addHumanIndex;
    public int mergeHumanIndex;
    public float income;
    public int incomeIndex;
    public int[] cubeStackedLevelOrderArray = [];
    public int[] cubeInMergeFieldLevelOrderArray = [];
    public Vector3[] cubeInMergeFieldPositionArray = [];
    public Vector3[] cubeInMergeFieldRotationArray = [];
    public int rainbowCubeCount;
    public int bombCubeCount;
    public int highestOpenedCubeLevel;
    public bool canOpenDoubleGunSideButton;
    public bool canOpenCapacitySideButton;
    public bool canOpenInfiniteCubeSideButton;
    public int starCapacityCount;
    public int openedChestCount;
    public float minCanOpenCubeLevel2;
    public int highestOpenedGunLevel;
    public int finalBestRewardReceivedCount;
    public bool hasReceivedPlatformChest;
    /// <summary>A cube has been thrown at least once: the how-to-play hint is not shown again.</summary>
    public bool hasThrownCube;

    private static IPreferenceStore Store => GamePrefs.Store;

    protected override void Awake()
    {
        Instance = this;
        Load();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>The price of the next level of a paid upgrade.</summary>
    public int GetCost(UpgradeType upgradeType) => UpgradeRules.GetCost(upgradeType, LevelOf(upgradeType));

    private int LevelOf(UpgradeType type) => type switch
    {
        UpgradeType.addMan => addHumanIndex,
        UpgradeType.mergeMan => mergeHumanIndex,
        UpgradeType.income => incomeIndex,
        _ => 1,
    };

    public void AddLevel(UpgradeType upgradeType) => Apply(UpgradeRules.Bought(upgradeType));

    public void AddRewardedLevel(UpgradeType upgradeType) => Apply(UpgradeRules.Rewarded(upgradeType));

    private void Apply(UpgradeStep step)
    {
        addHumanIndex += step.AddHumanIndex;
        mergeHumanIndex += step.MergeHumanIndex;
        income += step.Income;
        incomeIndex += step.IncomeIndex;
    }

    /// <summary>Reads every key of the progress table, in table order. Values the game cannot make are brought back
    /// into range (see <see cref="StoredValues"/>), so a damaged store still starts.</summary>
    public void Load()
    {
        var s = Store;
        addHumanIndex = StoredValues.Clamp("addHumanIndex", s.GetInt("addHumanIndex", 1), 1, StoredValues.MaxUpgradeIndex);
        mergeHumanIndex = StoredValues.Clamp("mergeHumanIndex", s.GetInt("mergeHumanIndex", 1), 1, StoredValues.MaxUpgradeIndex);
        income = StoredValues.Clamp("income", s.GetFloat("income", 1f), 1f, 1f, 1f + 0.1f * StoredValues.MaxUpgradeIndex);
        incomeIndex = StoredValues.Clamp("incomeIndex", s.GetInt("incomeIndex", 1), 1, StoredValues.MaxUpgradeIndex);
        cubeStackedLevelOrderArray = Levels("cubeStackedLevelOrderArray",
            StoredValues.Cut("cubeStackedLevelOrderArray", ArrayPrefs.GetIntArray(s, "cubeStackedLevelOrderArray", 1, 5), StoredValues.MaxStackedCubes));
        cubeInMergeFieldLevelOrderArray = Levels("cubeInMergeFieldLevelOrderArray",
            StoredValues.Cut("cubeInMergeFieldLevelOrderArray", ArrayPrefs.GetIntArray(s, "cubeInMergeFieldLevelOrderArray"), StoredValues.MaxFieldCubes));
        cubeInMergeFieldPositionArray = StoredValues.Cut("cubeInMergeFieldPositionArray", ArrayPrefs.GetVector3Array(s, "cubeInMergeFieldPositionArray"), StoredValues.MaxFieldCubes);
        cubeInMergeFieldRotationArray = StoredValues.Cut("cubeInMergeFieldRotationArray", ArrayPrefs.GetVector3Array(s, "cubeInMergeFieldRotationArray"), StoredValues.MaxFieldCubes);
        rainbowCubeCount = StoredValues.Clamp("rainbowCubeCount", s.GetInt("rainbowCubeCount", 0), 0, StoredValues.MaxSpecialCubes);
        bombCubeCount = StoredValues.Clamp("bombCubeCount", s.GetInt("bombCubeCount", 0), 0, StoredValues.MaxSpecialCubes);
        highestOpenedCubeLevel = StoredValues.Clamp("highestOpenedCubeLevel", s.GetInt("highestOpenedCubeLevel", 4), 4, StoredValues.MaxCubeLevel);
        canOpenDoubleGunSideButton = ArrayPrefs.GetBool(s, "canOpenDoubleGunSideButton");
        canOpenCapacitySideButton = ArrayPrefs.GetBool(s, "canOpenCapacitySideButton");
        canOpenInfiniteCubeSideButton = ArrayPrefs.GetBool(s, "canOpenInfiniteCubeSideButton");
        starCapacityCount = StoredValues.Clamp("starCapacityCount", s.GetInt("starCapacityCount", 3), 3, StoredValues.MaxStarCapacity);
        openedChestCount = StoredValues.Clamp("openedChestCount", s.GetInt("openedChestCount", 0), 0, StoredValues.MaxCounter);
        minCanOpenCubeLevel2 = StoredValues.Clamp("minCanOpenCubeLevel2", s.GetFloat("minCanOpenCubeLevel2", 1f), 1f,
            0f, CubeLevelRules.MinCanOpenCubeLevelFor(StoredValues.MaxCubeLevel));
        highestOpenedGunLevel = StoredValues.Clamp("highestOpenedGunLevel", s.GetInt("highestOpenedGunLevel", 1), 1, StoredValues.MaxGunLevel);
        finalBestRewardReceivedCount = StoredValues.Clamp("finalBestRewardReceivedCount", s.GetInt("finalBestRewardReceivedCount", 0), 0, StoredValues.MaxCounter);
        hasReceivedPlatformChest = ArrayPrefs.GetBool(s, "hasReceivedPlatformChest");
        hasThrownCube = ArrayPrefs.GetBool(s, "hasThrownCube");
    }

    /// <summary>Records the first throw at once, so the hint stays away even if the game is killed next.</summary>
    public void MarkCubeThrown()
    {
        if (hasThrownCube) return;
        hasThrownCube = true;
        ArrayPrefs.SetBool(Store, "hasThrownCube", true);
    }

    // Levels above the highest cube become the highest; levels below 1 stay, as they are skipped where used.
    private static int[] Levels(string key, int[] levels)
    {
        for (int i = 0; i < levels.Length; i++)
            if (levels[i] > StoredValues.MaxCubeLevel) levels[i] = StoredValues.Clamp(key, levels[i], int.MinValue, StoredValues.MaxCubeLevel);
        return levels;
    }

    /// <summary>Gathers the live values and writes every key, as one unit: after a failure or a crash the store holds
    /// this save whole or the one before. Keys whose owner is not in the scene keep their stored values.</summary>
    public void Save() => Store.RunInTransaction(() =>
    {
        var s = Store;
        s.SetInt("addHumanIndex", addHumanIndex);
        s.SetInt("mergeHumanIndex", mergeHumanIndex);
        s.SetFloat("income", income);
        s.SetInt("incomeIndex", incomeIndex);

        var control = GeneralControl.Instance;
        // Until the upgrade section has stored the field, a cube thrown since would be lost with the stack alone.
        if (control is not null && control.sectionType != SectionType.RunSection && !control.isMergeFieldStoredForUpgrade)
            SaveCubeDataInMergeField();
        SaveStackedCube();

        if (control is not null)
        {
            highestOpenedCubeLevel = control.highestOpenedCubeLevel;
            s.SetInt("highestOpenedCubeLevel", highestOpenedCubeLevel);
        }

        var ui = UIManager.Instance;
        if (ui is not null)
        {
            canOpenDoubleGunSideButton = ui.canOpenDoubleGunSideButton;
            canOpenCapacitySideButton = ui.canOpenCapacitySideButton;
            canOpenInfiniteCubeSideButton = ui.canOpenInfiniteCubeSideButton;
            s.SetInt("canOpenDoubleGunSideButton", canOpenDoubleGunSideButton ? 1 : 0);
            s.SetInt("canOpenCapacitySideButton", canOpenCapacitySideButton ? 1 : 0);
            s.SetInt("canOpenInfiniteCubeSideButton", canOpenInfiniteCubeSideButton ? 1 : 0);
        }

        s.SetInt("starCapacityCount", starCapacityCount);
        // Without a final section in the scene its keys keep their stored values.
        if (Final.FinalSection.Instance is { hasSpawnedFinalObtacles: true } final)
        {
            openedChestCount = final.openedChestCount;
            finalBestRewardReceivedCount = final.finalBestRewardReceivedCount;
            hasReceivedPlatformChest = final.hasReceivedPlatformChest;
            s.SetInt("openedChestCount", openedChestCount);
            s.SetInt("finalBestRewardReceivedCount", finalBestRewardReceivedCount);
            s.SetInt("hasReceivedPlatformChest", hasReceivedPlatformChest ? 1 : 0);
        }

        if (control is not null)
        {
            minCanOpenCubeLevel2 = control.minCanOpenCubeLevel2;
            s.SetFloat("minCanOpenCubeLevel2", minCanOpenCubeLevel2);
        }

        if (Guns.GunManager.Instance is { } guns)
        {
            highestOpenedGunLevel = guns.highestOpenedGunLevel;
            s.SetInt("highestOpenedGunLevel", highestOpenedGunLevel);
        }

        s.SetInt("hasThrownCube", hasThrownCube ? 1 : 0);
    });

    /// <summary>The upgrade section's store of the field and the stack, as one unit.</summary>
    /// <summary>Writes the star capacity alone (a mid-run save of everything would keep the run's gathered cubes).</summary>
    public void SaveStarCapacity() => Store.SetInt("starCapacityCount", starCapacityCount);

    public void SaveFieldAndStack() => Store.RunInTransaction(() =>
    {
        SaveCubeDataInMergeField();
        SaveStackedCube();
    });

    // Inside a unit the writes go straight to the store, whose failure must reach the unit (the array helpers
    // would swallow it and let the rest of the unit be kept).

    /// <summary>Writes the stacked cubes' levels and the special cube counts.</summary>
    public void SaveStackedCube()
    {
        var control = GeneralControl.Instance;
        if (control is null) return;
        var levels = new int[control.cubeListStacked.Count];
        for (int i = 0; i < levels.Length; i++) levels[i] = control.cubeListStacked[i].level;
        cubeStackedLevelOrderArray = levels;
        rainbowCubeCount = control.cubeListRainbow.Count;
        bombCubeCount = control.cubeListBomb.Count;
        Store.RunInTransaction(() =>
        {
            Store.SetString("cubeStackedLevelOrderArray", ArrayPrefs.EncodeIntArray(levels));
            Store.SetInt("rainbowCubeCount", rainbowCubeCount);
            Store.SetInt("bombCubeCount", bombCubeCount);
        });
    }

    /// <summary>Writes the merge field: levels, places and local Euler angles, in list order. A cube still moving
    /// (thrown, hopping, falling) is stored at the free place where it would come to rest on the board, upright with
    /// its turn about the vertical kept, so that it neither floats nor lands on another cube when put back.</summary>
    public void SaveCubeDataInMergeField()
    {
        var control = GeneralControl.Instance;
        if (control is null) return;
        var cubes = control.cubeListInMergeField;
        var levels = new int[cubes.Count];
        var positions = new Vector3[cubes.Count];
        var rotations = new Vector3[cubes.Count];
        var board = control.MergeBoard();
        var moving = new List<int>();
        for (int i = 0; i < cubes.Count; i++)
        {
            var t = cubes[i].Transform;
            levels[i] = cubes[i].level;
            positions[i] = t.Position;
            rotations[i] = t.LocalEulerAngles;
            if (board is null) continue;
            float size = CubeTemplates.SizeOf(cubes[i]);
            if (IsAtRest(cubes[i]) && board.IsOnBoard(t.Position, size, t.Up, t.Right, t.Forward)) board.Take(t.Position, size);
            else moving.Add(i);
        }
        foreach (int i in moving)
        {
            var t = cubes[i].Transform;
            positions[i] = board!.PutDown(t.Position, CubeTemplates.SizeOf(cubes[i]));
            rotations[i] = new Vector3(0f, rotations[i].Y, 0f);
        }
        cubeInMergeFieldLevelOrderArray = levels;
        cubeInMergeFieldPositionArray = positions;
        cubeInMergeFieldRotationArray = rotations;
        Store.RunInTransaction(() =>
        {
            Store.SetString("cubeInMergeFieldLevelOrderArray", ArrayPrefs.EncodeIntArray(levels));
            Store.SetString("cubeInMergeFieldPositionArray", ArrayPrefs.EncodeVector3Array(positions));
            Store.SetString("cubeInMergeFieldRotationArray", ArrayPrefs.EncodeVector3Array(rotations));
        });
    }

    private static bool IsAtRest(Cube cube)
    {
        var body = cube.Body;
        if (body is null) return true;
        if (body.IsKinematic || !cube.GameObject.ActiveInHierarchy) return false;
        return body.Velocity.LengthSquared() < 0.05f * 0.05f && body.AngularVelocity.LengthSquared() < 0.1f * 0.1f;
    }

    protected override void OnApplicationQuit() => SaveOnQuit();

    /// <summary>What a quit stores. Cubes gathered in an unfinished run are not kept.</summary>
    internal void SaveOnQuit()
    {
        var control = GeneralControl.Instance;
        var game = GameManager.Instance;
        if (control is not null && game is not null && !game.levelSuccess && control.sectionType == SectionType.RunSection)
            control.cubeListStacked.Clear();
        Save();
    }
}
