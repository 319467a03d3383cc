using System.Numerics;
using Stackfire.Game.Merge;
using Stackfire.Game.Save;
using Stackfire.Platform.Scenes;

namespace Stackfire.Game.Flow;

/// <summary>The rewards the panels pay out and what follows them: the cubes stacked, the save, the next level.
/// The interface only says which button was pressed (or which video finished).</summary>
public sealed class LevelRewards
{
    // The doubled winnings are paid once, whatever answers arrive.
    private bool isLevelSuccessRewardPaid;

    /// <summary>The new-cube panel's video reward: rainbow and bomb cubes into their stocks.</summary>
    public static void PayNewCubeReward(int rainbows, int bombs)
    {
        var gc = GeneralControl.Instance;
        if (gc is null) return;
        for (int i = 0; i < rainbows; i++) StackNew(gc.rainbowCubePrefab, CubeType.RainbowCube);
        for (int i = 0; i < bombs; i++) StackNew(gc.bombCubePrefab, CubeType.BombCube);
        // Paid for with a video: kept now, not at the level's end (a run's gathered cubes are the one thing a
        // save must not keep before the level is won, so not in the run).
        if (gc.sectionType != SectionType.RunSection) DataManager.Instance?.Save();
    }

    /// <summary>The capacity offer's video reward: a cube spawner holds <paramref name="full"/> stars from now on.</summary>
    public static void PayCapacityReward(int full)
    {
        if (DataManager.Instance is not { } data) return;
        data.starCapacityCount = full;
        // Paid for with a video: kept at once, so a crash in the run does not take it back.
        data.SaveStarCapacity();
    }

    /// <summary>The success panel's video reward: the run's winnings once more, then the next level.</summary>
    public void PayDoubledWinnings()
    {
        if (isLevelSuccessRewardPaid) return;
        isLevelSuccessRewardPaid = true;
        var gc = GeneralControl.Instance;
        if (gc is not null)
        {
            int n = gc.cubeListStacked.Count;
            for (int i = 0; i < n; i++)
            {
                int level = gc.cubeListStacked[i].level;
                if (level >= 1 && level <= gc.cubePrefabList.Count) StackNew(gc.cubePrefabList[level - 1], CubeType.NormalCube);
            }
            // Counted first: stacking in a started run raises these counts again.
            int rainbows = gc.stackedRainbowCubeCount, bombs = gc.stackedBombCubeCount;
            for (int i = 0; i < rainbows; i++) StackNew(gc.rainbowCubePrefab, CubeType.RainbowCube);
            for (int i = 0; i < bombs; i++) StackNew(gc.bombCubePrefab, CubeType.BombCube);
        }
        // One unit: the win already stored the next level, so a kill finds the doubled stack there or the plain one.
        DataManager.Instance?.Save();
        LevelManager.Instance?.NextLevel();
    }

    /// <summary>The success panel's no-thanks: the plain winnings (stored with the win), and the next level.</summary>
    public static void TakePlainWinnings() => LevelManager.Instance?.NextLevel();

    private static void StackNew(Cube? template, CubeType type)
    {
        var gc = GeneralControl.Instance;
        if (template is null || gc is null) return;
        var cube = EngineObject.Instantiate(template, gc.cubeSpawnPoint?.Position ?? Vector3.Zero, Quaternion.Identity, gc.mergeUpgradeParentObj?.Transform);
        cube.GameObject.SetActive(false);
        gc.StackCube(type, cube);
    }
}
