/*
 * Holds the table of stored keys that SaveDump walks to label and decode a store. Each key is a
 * static field, and All lists those fields in a fixed order, which is also the order of the dump's
 * lines. A new key needs both a field and a place in All, or Find misses it and SaveDump reports
 * it as unknown. DataManager spells out the same names and defaults itself, so a change to one of
 * its keys must be made in both places. Static fields are initialised from top to bottom, so every
 * key must be declared above All; one declared below would enter the list as null.
 */
namespace Stackfire.Game.Save;

/// <summary>Every key the game stores, with its kind and default. Key names equal the fields they hold.</summary>
public static class SaveKeys
{
    // DataManager's progress.
    public static readonly SaveKey AddHumanIndex = SaveKey.Int("addHumanIndex", 1);
    public static readonly SaveKey MergeHumanIndex = SaveKey.Int("mergeHumanIndex", 1);
    public static readonly SaveKey Income = SaveKey.Float("income", 1f);
    public static readonly SaveKey IncomeIndex = SaveKey.Int("incomeIndex", 1);
    /// <summary>
    /// A missing key reads as five cubes of level 1: [1, 1, 1, 1, 1].
    /// </summary>
    public static readonly SaveKey CubeStackedLevelOrderArray = SaveKey.IntArray("cubeStackedLevelOrderArray", 1, 5);
    /// <summary>
    /// This array and the next two run in parallel: index i in each describes the same cube.
    /// DataManager writes the three in one transaction to keep them in step. Missing keys read as
    /// empty arrays, an empty field.
    /// </summary>
    public static readonly SaveKey CubeInMergeFieldLevelOrderArray = SaveKey.IntArray("cubeInMergeFieldLevelOrderArray");
    public static readonly SaveKey CubeInMergeFieldPositionArray = SaveKey.Vector3Array("cubeInMergeFieldPositionArray");
    public static readonly SaveKey CubeInMergeFieldRotationArray = SaveKey.Vector3Array("cubeInMergeFieldRotationArray");
    public static readonly SaveKey RainbowCubeCount = SaveKey.Int("rainbowCubeCount", 0);
    public static readonly SaveKey BombCubeCount = SaveKey.Int("bombCubeCount", 0);
    /// <summary>
    /// The default 4 is also the lower bound DataManager passes when it loads the value.
    /// </summary>
    public static readonly SaveKey HighestOpenedCubeLevel = SaveKey.Int("highestOpenedCubeLevel", 4);
    public static readonly SaveKey CanOpenDoubleGunSideButton = SaveKey.Bool("canOpenDoubleGunSideButton");
    public static readonly SaveKey CanOpenCapacitySideButton = SaveKey.Bool("canOpenCapacitySideButton");
    public static readonly SaveKey CanOpenInfiniteCubeSideButton = SaveKey.Bool("canOpenInfiniteCubeSideButton");
    public static readonly SaveKey StarCapacityCount = SaveKey.Int("starCapacityCount", 3);
    public static readonly SaveKey OpenedChestCount = SaveKey.Int("openedChestCount", 0);
    public static readonly SaveKey FinalBestRewardReceivedCount = SaveKey.Int("finalBestRewardReceivedCount", 0);
    public static readonly SaveKey HasReceivedPlatformChest = SaveKey.Bool("hasReceivedPlatformChest");
    public static readonly SaveKey MinCanOpenCubeLevel2 = SaveKey.Float("minCanOpenCubeLevel2", 1f);
    public static readonly SaveKey HighestOpenedGunLevel = SaveKey.Int("highestOpenedGunLevel", 1);

    // Money (GameManager).
    public static readonly SaveKey AllMoney = SaveKey.Float("allMoney", 0f);
    public static readonly SaveKey AllScore = SaveKey.Float("allScore", 0f);
    /// <summary>
    /// Built with the constructor because none of the SaveKey factory methods sets IsWrittenOnly.
    /// </summary>
    public static readonly SaveKey LevelScore = new("levelScore", SaveKind.Float, IsWrittenOnly: true);

    // Level order (LevelManager). LEVELID 0 is taken as level scene 1.
    public static readonly SaveKey LevelId = SaveKey.Int("LEVELID", 0);
    /// <summary>
    /// Kept as an Int, not a Bool, so a stored 1 is dumped as "1" and not as "true".
    /// </summary>
    public static readonly SaveKey IsLastLevel = SaveKey.Int("isLastLevel", 0);
    public static readonly SaveKey ExtraLevelCount = SaveKey.Int("extraLevelCount", 0);
    /// <summary>
    /// A missing key reads as four zeros.
    /// </summary>
    public static readonly SaveKey LevelIndexLast4 = SaveKey.IntArray("levelIndexLast4", 0, 4);

    // Best distance (HighScoreSign).
    public static readonly SaveKey HighScore = SaveKey.Float("highScore", 0f);

    // Added later, so after every older key: a cube has been thrown (the how-to-play hint stays away).
    public static readonly SaveKey HasThrownCube = SaveKey.Bool("hasThrownCube");

    /// <summary>All keys, DataManager's first in the order it loads them; keys added later at the end.</summary>
    public static readonly IReadOnlyList<SaveKey> All =
    [
        AddHumanIndex, MergeHumanIndex, Income, IncomeIndex,
        CubeStackedLevelOrderArray, CubeInMergeFieldLevelOrderArray, CubeInMergeFieldPositionArray, CubeInMergeFieldRotationArray,
        RainbowCubeCount, BombCubeCount, HighestOpenedCubeLevel,
        CanOpenDoubleGunSideButton, CanOpenCapacitySideButton, CanOpenInfiniteCubeSideButton,
        StarCapacityCount, OpenedChestCount, MinCanOpenCubeLevel2, HighestOpenedGunLevel,
        FinalBestRewardReceivedCount, HasReceivedPlatformChest,
        AllMoney, AllScore, LevelScore,
        LevelId, IsLastLevel, ExtraLevelCount, LevelIndexLast4,
        HighScore,
        HasThrownCube,
    ];

    /// <summary>
    /// Searches All from the start with an exact, case-sensitive match, and returns null for a name
    /// that is not listed.
    /// </summary>
    public static SaveKey? Find(string name)
    {
        foreach (var key in All)
            if (key.Name == name) return key;
        return null;
    }
}
