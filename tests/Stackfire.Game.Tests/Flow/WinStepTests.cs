using Stackfire.Game.Flow;
using Stackfire.Game.Merge;
using Stackfire.Game.Save;
using Stackfire.Game.UI;
using Stackfire.Platform.Scenes;
using Stackfire.Platform.Storage;

namespace Stackfire.Game.Tests.Flow;

/// <summary>The win, its cubes and the next level are one stored step: an interruption after it finds the player
/// past the level with the cubes kept once.</summary>
public sealed class WinStepTests
{
    private static MemoryPreferenceStore StackOf(params int[] levels)
    {
        var store = new MemoryPreferenceStore();
        ArrayPrefs.SetIntArray(store, "cubeStackedLevelOrderArray", levels);
        return store;
    }

    // The run has ended with one more cube of level 3 taken into the stack, as the final row hands it over.
    private static void WinWithOneMoreCube(GameHarness game)
    {
        var gc = GeneralControl.Instance!;
        gc.sectionType = SectionType.RunSection;
        gc.startRun = true;
        var cube = EngineObject.Instantiate(gc.cubePrefabList[2]);
        cube.GameObject.SetActive(false);
        gc.StackCube(CubeType.NormalCube, cube);
        GameManager.Instance!.GameEnd();
    }

    [Fact]
    public void A_quit_on_the_success_panel_leaves_the_player_on_the_next_level_with_the_cubes_once()
    {
        var store = StackOf(1, 2);
        using (var game = new GameHarness(level: 2, store: store))
        {
            game.Frames(2);
            WinWithOneMoreCube(game);
            game.Seconds(2f);   // the success panel is up
            Assert.True(GameManager.Instance!.successPanel!.ActiveInHierarchy);
        }   // the window closes: the quit save runs

        Assert.Equal(3, store.GetInt("LEVELID"));
        Assert.Equal(new[] { 2, 0, 0, 0 }, ArrayPrefs.GetIntArray(store, "levelIndexLast4", 0, 4));
        Assert.Equal(new[] { 1, 2, 3 }, ArrayPrefs.GetIntArray(store, "cubeStackedLevelOrderArray"));

        using var next = new GameHarness(store: store);
        Assert.True(next.RunUntil(() => GeneralControl.Instance is not null, 10f));
        next.Frames(2);
        Assert.Equal(3, next.ActiveBuildIndex);
        Assert.Equal(3, LevelManager.Instance!.levelNumber);
        Assert.Equal(3, GeneralControl.Instance!.cubeListStacked.Count);
    }

    [Fact]
    public void The_doubled_winnings_are_stored_with_the_next_level_in_the_same_step()
    {
        var store = StackOf(1, 2);
        using var game = new GameHarness(level: 2, store: store);
        game.Frames(2);
        WinWithOneMoreCube(game);
        game.Seconds(2.3f);

        CanvasManager.Instance!.successPanelGetRewardButton!.Click();
        // Frame by frame: at no moment is the doubled stack stored beside the won level.
        for (int i = 0; i < 30 && game.ActiveBuildIndex == 2; i++)
        {
            game.Frames(1);
            if (ArrayPrefs.GetIntArray(store, "cubeStackedLevelOrderArray").Length > 3)
                Assert.Equal(3, store.GetInt("LEVELID"));
        }
        Assert.Equal(3, game.ActiveBuildIndex);
        Assert.Equal(new[] { 1, 2, 3, 1, 2, 3 }, ArrayPrefs.GetIntArray(store, "cubeStackedLevelOrderArray"));
        Assert.Equal(new[] { 2, 0, 0, 0 }, ArrayPrefs.GetIntArray(store, "levelIndexLast4", 0, 4));
    }

    [Fact]
    public void In_the_endless_order_the_scene_drawn_at_the_win_is_the_one_stored_and_the_one_loaded()
    {
        // Scene 31 has no rating prompt to cover the success panel.
        var store = StackOf(1);
        store.SetInt("isLastLevel", 1);
        store.SetInt("extraLevelCount", 4);
        using var game = new GameHarness(level: 31, store: store, seed: 5);
        game.Frames(2);
        Assert.Equal(59, LevelManager.Instance!.levelNumber);
        WinWithOneMoreCube(game);

        int stored = store.GetInt("LEVELID");
        Assert.InRange(stored, 5, 50);
        Assert.NotEqual(31, stored);
        Assert.Equal(5, store.GetInt("extraLevelCount"));
        Assert.Equal(new[] { 31, 0, 0, 0 }, ArrayPrefs.GetIntArray(store, "levelIndexLast4", 0, 4));

        game.Seconds(2.3f);
        var noThanks = CanvasManager.Instance!.successPanelNoThanksButton!;
        Assert.True(game.RunUntil(() => noThanks.GameObject.ActiveInHierarchy, 3f));
        noThanks.Click();
        game.Frames(2);
        Assert.Equal(stored, game.ActiveBuildIndex);
        Assert.Equal(60, LevelManager.Instance!.levelNumber);
        Assert.Equal(5, store.GetInt("extraLevelCount"));
        Assert.Equal(new[] { 31, 0, 0, 0 }, ArrayPrefs.GetIntArray(store, "levelIndexLast4", 0, 4));
    }
}
