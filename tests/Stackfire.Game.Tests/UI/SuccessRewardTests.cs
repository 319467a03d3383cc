/*
 * Checks the success panel's reward, which doubles the cubes won, and what happens when it is paid
 * too late. Both tests fill a preference store before the game is built on it, win level 2 with
 * one extra rainbow cube stacked, then click the panel's buttons. They read the outcome back from
 * that same store and from the active scene index.
 */
using Stackfire.Game.Flow;
using Stackfire.Game.Merge;
using Stackfire.Game.Save;
using Stackfire.Game.UI;
using Stackfire.Platform.Scenes;
using Stackfire.Platform.Storage;

namespace Stackfire.Game.Tests.UI;

public sealed class SuccessRewardTests
{
    /// <summary>
    /// The saved stack holds 1, 2 and 3 twice over, so a wrong order shows up as well as a wrong
    /// count.
    /// </summary>
    private static MemoryPreferenceStore MixedStack()
    {
        var store = new MemoryPreferenceStore();
        ArrayPrefs.SetIntArray(store, "cubeStackedLevelOrderArray", [1, 2, 3, 1, 2, 3]);
        return store;
    }

    // A won run: the section stays the run section and the run has started.
    private static void WinAfterStackingOneRainbow(GameHarness game)
    {
        var gc = GeneralControl.Instance!;
        gc.sectionType = SectionType.RunSection;
        gc.startRun = true;
        var rainbow = EngineObject.Instantiate(gc.rainbowCubePrefab!);
        rainbow.GameObject.SetActive(false);
        // The single special cube of the run: it makes the rainbow count 1 before any doubling.
        gc.StackCube(CubeType.RainbowCube, rainbow);
        GameManager.Instance!.GameEnd();
        game.Seconds(2.3f);
    }

    [Fact]
    public void Doubling_the_won_cubes_stacks_each_once_more_saves_and_leads_on()
    {
        var store = MixedStack();
        using var game = new GameHarness(level: 2, store: store);
        game.Frames(2);
        WinAfterStackingOneRainbow(game);

        CanvasManager.Instance!.successPanelGetRewardButton!.Click();
        Assert.True(game.RunUntil(() => game.ActiveBuildIndex == 3, 3f));

        // Doubling appends the stack to itself, 6 entries becoming 12 in the same order. The one
        // rainbow becomes 2, and zero bombs stay zero.
        Assert.Equal(new[] { 1, 2, 3, 1, 2, 3, 1, 2, 3, 1, 2, 3 }, ArrayPrefs.GetIntArray(store, "cubeStackedLevelOrderArray"));
        Assert.Equal(2, store.GetInt("rainbowCubeCount"));
        Assert.Equal(0, store.GetInt("bombCubeCount"));
    }

    [Fact]
    public void A_reward_that_arrives_after_the_level_was_left_changes_nothing()
    {
        var store = MixedStack();
        using var game = new GameHarness(level: 2, store: store, videoSeconds: 1.5f);
        game.Frames(2);
        WinAfterStackingOneRainbow(game);

        var cm = CanvasManager.Instance!;
        cm.successPanelGetRewardButton!.Click();      // the video starts...
        cm.successPanelNoThanksButton!.Click();       // ...and the player goes on without it
        // Two frames are far less than the 1.5 s video, so level 3 is reached while the reward is
        // still pending.
        game.Frames(2);
        Assert.Equal(3, game.ActiveBuildIndex);
        // Instance is read anew here, after the scene change, so the count belongs to level 3 and
        // not to the level just left.
        var stackedInLevel3 = GeneralControl.Instance!.cubeListStacked.Count;

        game.Seconds(2f);                             // the video pays out now
        Assert.Equal(3, game.ActiveBuildIndex);
        Assert.Equal(stackedInLevel3, GeneralControl.Instance!.cubeListStacked.Count);
        // The save must be untouched too, not only the live stack: still 6 entries, not 12.
        Assert.Equal(new[] { 1, 2, 3, 1, 2, 3 }, ArrayPrefs.GetIntArray(store, "cubeStackedLevelOrderArray"));
    }
}
