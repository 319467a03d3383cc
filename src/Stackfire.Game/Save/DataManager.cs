using System.Numerics;
using Stackfire.Game.Flow;
using Stackfire.Game.UI;
using Stackfire.Platform.Scenes;
using Stackfire.Platform.Storage;

namespace Stackfire.Game.Save;

/// <summary>Owns the player's stored progress: reads every key at creation, writes them back on Save.</summary>
public sealed class DataManager : Behaviour
{
    public static DataManager? Instance { get; private set; }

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

    /// <summary>Reads every key of the progress table, in table order.</summary>
    public void Load()
    {
        var s = Store;
        addHumanIndex = s.GetInt("addHumanIndex", 1);
        mergeHumanIndex = s.GetInt("mergeHumanIndex", 1);
        income = s.GetFloat("income", 1f);
        incomeIndex = s.GetInt("incomeIndex", 1);
        cubeStackedLevelOrderArray = ArrayPrefs.GetIntArray(s, "cubeStackedLevelOrderArray", 1, 5);
        cubeInMergeFieldLevelOrderArray = ArrayPrefs.GetIntArray(s, "cubeInMergeFieldLevelOrderArray");
        cubeInMergeFieldPositionArray = ArrayPrefs.GetVector3Array(s, "cubeInMergeFieldPositionArray");
        cubeInMergeFieldRotationArray = ArrayPrefs.GetVector3Array(s, "cubeInMergeFieldRotationArray");
        rainbowCubeCount = s.GetInt("rainbowCubeCount", 0);
        bombCubeCount = s.GetInt("bombCubeCount", 0);
        highestOpenedCubeLevel = s.GetInt("highestOpenedCubeLevel", 4);
        canOpenDoubleGunSideButton = ArrayPrefs.GetBool(s, "canOpenDoubleGunSideButton");
        canOpenCapacitySideButton = ArrayPrefs.GetBool(s, "canOpenCapacitySideButton");
        canOpenInfiniteCubeSideButton = ArrayPrefs.GetBool(s, "canOpenInfiniteCubeSideButton");
        starCapacityCount = s.GetInt("starCapacityCount", 3);
        openedChestCount = s.GetInt("openedChestCount", 0);
        minCanOpenCubeLevel2 = s.GetFloat("minCanOpenCubeLevel2", 1f);
        highestOpenedGunLevel = s.GetInt("highestOpenedGunLevel", 1);
        finalBestRewardReceivedCount = s.GetInt("finalBestRewardReceivedCount", 0);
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

    /// <summary>Gathers the live values and writes every key. Keys whose owner is not in the scene keep their stored values.</summary>
    public void Save()
    {
        var s = Store;
        s.SetInt("addHumanIndex", addHumanIndex);
        s.SetInt("mergeHumanIndex", mergeHumanIndex);
        s.SetFloat("income", income);
        s.SetInt("incomeIndex", incomeIndex);
        SaveStackedCube();

        var control = GeneralControl.Instance;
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
            ArrayPrefs.SetBool(s, "canOpenDoubleGunSideButton", canOpenDoubleGunSideButton);
            ArrayPrefs.SetBool(s, "canOpenCapacitySideButton", canOpenCapacitySideButton);
            ArrayPrefs.SetBool(s, "canOpenInfiniteCubeSideButton", canOpenInfiniteCubeSideButton);
        }

        s.SetInt("starCapacityCount", starCapacityCount);
        // The final section and the gun manager arrive with the track; until then their keys keep their values.

        if (control is not null)
        {
            minCanOpenCubeLevel2 = control.minCanOpenCubeLevel2;
            s.SetFloat("minCanOpenCubeLevel2", minCanOpenCubeLevel2);
        }

        ArrayPrefs.SetBool(s, "hasThrownCube", hasThrownCube);
    }

    /// <summary>Writes the stacked cubes' levels and the special cube counts.</summary>
    public void SaveStackedCube()
    {
        var control = GeneralControl.Instance;
        if (control is null) return;
        var levels = new int[control.cubeListStacked.Count];
        for (int i = 0; i < levels.Length; i++) levels[i] = control.cubeListStacked[i].level;
        cubeStackedLevelOrderArray = levels;
        ArrayPrefs.SetIntArray(Store, "cubeStackedLevelOrderArray", levels);
        rainbowCubeCount = control.cubeListRainbow.Count;
        bombCubeCount = control.cubeListBomb.Count;
        Store.SetInt("rainbowCubeCount", rainbowCubeCount);
        Store.SetInt("bombCubeCount", bombCubeCount);
    }

    /// <summary>Writes the merge field: levels, world positions and local Euler angles, in list order.</summary>
    public void SaveCubeDataInMergeField()
    {
        var control = GeneralControl.Instance;
        if (control is null) return;
        var cubes = control.cubeListInMergeField;
        var levels = new int[cubes.Count];
        var positions = new Vector3[cubes.Count];
        var rotations = new Vector3[cubes.Count];
        for (int i = 0; i < cubes.Count; i++)
        {
            levels[i] = cubes[i].level;
            positions[i] = cubes[i].Transform.Position;
            rotations[i] = cubes[i].Transform.LocalEulerAngles;
        }
        cubeInMergeFieldLevelOrderArray = levels;
        cubeInMergeFieldPositionArray = positions;
        cubeInMergeFieldRotationArray = rotations;
        ArrayPrefs.SetIntArray(Store, "cubeInMergeFieldLevelOrderArray", levels);
        ArrayPrefs.SetVector3Array(Store, "cubeInMergeFieldPositionArray", positions);
        ArrayPrefs.SetVector3Array(Store, "cubeInMergeFieldRotationArray", rotations);
    }

    protected override void OnApplicationQuit()
    {
        // Cubes gathered in an unfinished run are not kept.
        var control = GeneralControl.Instance;
        var game = GameManager.Instance;
        if (control is not null && game is not null && !game.levelSuccess && control.sectionType == SectionType.RunSection)
            control.cubeListStacked.Clear();
        Save();
    }
}
