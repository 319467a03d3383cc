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
        addHumanIndex = Clamped(s, SaveKeys.AddHumanIndex, 1, StoredValues.MaxUpgradeIndex);
        mergeHumanIndex = Clamped(s, SaveKeys.MergeHumanIndex, 1, StoredValues.MaxUpgradeIndex);
        income = StoredValues.Clamp(SaveKeys.Income.Name, SaveKeys.Income.ReadFloat(s), 1f, 1f, 1f + 0.1f * StoredValues.MaxUpgradeIndex);
        incomeIndex = Clamped(s, SaveKeys.IncomeIndex, 1, StoredValues.MaxUpgradeIndex);
        cubeStackedLevelOrderArray = Levels(s, SaveKeys.CubeStackedLevelOrderArray, StoredValues.MaxStackedCubes);
        cubeInMergeFieldLevelOrderArray = Levels(s, SaveKeys.CubeInMergeFieldLevelOrderArray, StoredValues.MaxFieldCubes);
        cubeInMergeFieldPositionArray = Places(s, SaveKeys.CubeInMergeFieldPositionArray);
        cubeInMergeFieldRotationArray = Places(s, SaveKeys.CubeInMergeFieldRotationArray);
        rainbowCubeCount = Clamped(s, SaveKeys.RainbowCubeCount, 0, StoredValues.MaxSpecialCubes);
        bombCubeCount = Clamped(s, SaveKeys.BombCubeCount, 0, StoredValues.MaxSpecialCubes);
        highestOpenedCubeLevel = Clamped(s, SaveKeys.HighestOpenedCubeLevel, 4, StoredValues.MaxCubeLevel);
        canOpenDoubleGunSideButton = SaveKeys.CanOpenDoubleGunSideButton.ReadBool(s);
        canOpenCapacitySideButton = SaveKeys.CanOpenCapacitySideButton.ReadBool(s);
        canOpenInfiniteCubeSideButton = SaveKeys.CanOpenInfiniteCubeSideButton.ReadBool(s);
        starCapacityCount = Clamped(s, SaveKeys.StarCapacityCount, 3, StoredValues.MaxStarCapacity);
        openedChestCount = Clamped(s, SaveKeys.OpenedChestCount, 0, StoredValues.MaxCounter);
        minCanOpenCubeLevel2 = StoredValues.Clamp(SaveKeys.MinCanOpenCubeLevel2.Name, SaveKeys.MinCanOpenCubeLevel2.ReadFloat(s), 1f,
            0f, CubeLevelRules.MinCanOpenCubeLevelFor(StoredValues.MaxCubeLevel));
        highestOpenedGunLevel = Clamped(s, SaveKeys.HighestOpenedGunLevel, 1, StoredValues.MaxGunLevel);
        finalBestRewardReceivedCount = Clamped(s, SaveKeys.FinalBestRewardReceivedCount, 0, StoredValues.MaxCounter);
        hasReceivedPlatformChest = SaveKeys.HasReceivedPlatformChest.ReadBool(s);
        hasThrownCube = SaveKeys.HasThrownCube.ReadBool(s);
    }

    private static int Clamped(IPreferenceStore s, SaveKey key, int min, int max) => StoredValues.Clamp(key.Name, key.ReadInt(s), min, max);

    private static Vector3[] Places(IPreferenceStore s, SaveKey key) => StoredValues.Cut(key.Name, key.ReadVector3Array(s), StoredValues.MaxFieldCubes);

    /// <summary>Records the first throw at once, so the hint stays away even if the game is killed next.</summary>
    public void MarkCubeThrown()
    {
        if (hasThrownCube) return;
        hasThrownCube = true;
        SaveKeys.HasThrownCube.TryWrite(Store, true);
    }

    // Levels above the highest cube become the highest; levels below 1 stay, as they are skipped where used.
    private static int[] Levels(IPreferenceStore s, SaveKey key, int max)
    {
        var levels = StoredValues.Cut(key.Name, key.ReadIntArray(s), max);
        for (int i = 0; i < levels.Length; i++)
            if (levels[i] > StoredValues.MaxCubeLevel) levels[i] = StoredValues.Clamp(key.Name, levels[i], int.MinValue, StoredValues.MaxCubeLevel);
        return levels;
    }

    /// <summary>Gathers the live values and writes every key, as one unit: after a failure or a crash the store holds
    /// this save whole or the one before. Keys whose owner is not in the scene keep their stored values.</summary>
    public void Save() => Store.RunInTransaction(() =>
    {
        var s = Store;
        var owners = GatherFromOwners();
        SaveKeys.AddHumanIndex.Write(s, addHumanIndex);
        SaveKeys.MergeHumanIndex.Write(s, mergeHumanIndex);
        SaveKeys.Income.Write(s, income);
        SaveKeys.IncomeIndex.Write(s, incomeIndex);

        // Until the upgrade section has stored the field, a cube thrown since would be lost with the stack alone.
        if (owners.HasControl && owners.FieldUnstored) SaveCubeDataInMergeField();
        SaveStackedCube();

        if (owners.HasControl) SaveKeys.HighestOpenedCubeLevel.Write(s, highestOpenedCubeLevel);
        if (owners.HasInterface)
        {
            SaveKeys.CanOpenDoubleGunSideButton.Write(s, canOpenDoubleGunSideButton);
            SaveKeys.CanOpenCapacitySideButton.Write(s, canOpenCapacitySideButton);
            SaveKeys.CanOpenInfiniteCubeSideButton.Write(s, canOpenInfiniteCubeSideButton);
        }
        SaveKeys.StarCapacityCount.Write(s, starCapacityCount);
        if (owners.HasFinal)
        {
            SaveKeys.OpenedChestCount.Write(s, openedChestCount);
            SaveKeys.FinalBestRewardReceivedCount.Write(s, finalBestRewardReceivedCount);
            SaveKeys.HasReceivedPlatformChest.Write(s, hasReceivedPlatformChest);
        }
        if (owners.HasControl) SaveKeys.MinCanOpenCubeLevel2.Write(s, minCanOpenCubeLevel2);
        if (owners.HasGuns) SaveKeys.HighestOpenedGunLevel.Write(s, highestOpenedGunLevel);
        SaveKeys.HasThrownCube.Write(s, hasThrownCube);
    });

    /// <summary>Which owners of saved values are in the scene (the others' keys keep their stored values).</summary>
    private readonly record struct SavedOwners(bool HasControl, bool FieldUnstored, bool HasInterface, bool HasFinal, bool HasGuns);

    /// <summary>The one place a save reads other components: copies the values they own into this one's fields.
    /// The stack and the field are read where they are written (<see cref="SaveStackedCube"/>,
    /// <see cref="SaveCubeDataInMergeField"/>), as the upgrade section stores them alone.</summary>
    private SavedOwners GatherFromOwners()
    {
        var control = GeneralControl.Instance;
        if (control is not null)
        {
            highestOpenedCubeLevel = control.highestOpenedCubeLevel;
            minCanOpenCubeLevel2 = control.minCanOpenCubeLevel2;
        }
        var ui = UIManager.Instance;
        if (ui is not null)
        {
            canOpenDoubleGunSideButton = ui.canOpenDoubleGunSideButton;
            canOpenCapacitySideButton = ui.canOpenCapacitySideButton;
            canOpenInfiniteCubeSideButton = ui.canOpenInfiniteCubeSideButton;
        }
        // Without a final section in the scene its keys keep their stored values.
        var final = Final.FinalSection.Instance is { hasSpawnedFinalObtacles: true } f ? f : null;
        if (final is not null)
        {
            openedChestCount = final.openedChestCount;
            finalBestRewardReceivedCount = final.finalBestRewardReceivedCount;
            hasReceivedPlatformChest = final.hasReceivedPlatformChest;
        }
        var guns = Guns.GunManager.Instance;
        if (guns is not null) highestOpenedGunLevel = guns.highestOpenedGunLevel;
        bool fieldUnstored = control is not null && control.sectionType != SectionType.RunSection && !control.isMergeFieldStoredForUpgrade;
        return new SavedOwners(control is not null, fieldUnstored, ui is not null, final is not null, guns is not null);
    }

    /// <summary>The upgrade section's store of the field and the stack, as one unit.</summary>
    /// <summary>Writes the star capacity alone (a mid-run save of everything would keep the run's gathered cubes).</summary>
    public void SaveStarCapacity() => SaveKeys.StarCapacityCount.Write(Store, starCapacityCount);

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
            SaveKeys.CubeStackedLevelOrderArray.Write(Store, levels);
            SaveKeys.RainbowCubeCount.Write(Store, rainbowCubeCount);
            SaveKeys.BombCubeCount.Write(Store, bombCubeCount);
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
            SaveKeys.CubeInMergeFieldLevelOrderArray.Write(Store, levels);
            SaveKeys.CubeInMergeFieldPositionArray.Write(Store, positions);
            SaveKeys.CubeInMergeFieldRotationArray.Write(Store, rotations);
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
