/*
 * Plays the flow between levels on the real game through GameHarness: boot, next level, restart,
 * money and the win. A test prepares a MemoryPreferenceStore where it needs an earlier save,
 * starts the harness on a level, runs frames, and then compares the active scene, the stored keys
 * and the labels. Scene changes are followed by two frames before the new scene is examined. Waits
 * are checked from both sides, once just before the moment and once just after it. The candidate
 * list of the endless order is also tested directly, without a game.
 */
using Stackfire.Game.Flow;
using Stackfire.Game.Save;
using Stackfire.Platform.Services;
using Stackfire.Platform.Storage;
using Stackfire.Platform.UI;

namespace Stackfire.Game.Tests.Flow;

public sealed class LevelFlowTests
{
    /// <summary>
    /// With no level given, the game starts in scene 0. At 7.4 s (444 frames) it must still be
    /// there, and RunUntil allows up to one more second, so level 1 has to open between 7.4 and 8.4
    /// s.
    /// </summary>
    [Fact]
    public void Fresh_boot_opens_level_one_after_the_waits_and_reports_its_start()
    {
        using var game = new GameHarness();
        Assert.Equal(0, game.ActiveBuildIndex);
        game.Seconds(7.4f);
        Assert.Equal(0, game.ActiveBuildIndex);
        Assert.True(game.RunUntil(() => game.ActiveBuildIndex == 1, 1f));
        game.Frames(2);
        Assert.Contains(game.Events, e => e.EndsWith(" level-start level=1 scene=1", StringComparison.Ordinal));
        Assert.Equal(1, game.Store.GetInt("LEVELID"));
        Assert.Equal("LEVEL 1", LevelManager.Instance!.currentText!.Text);
    }

    [Fact]
    public void Boot_without_internet_waits_on_the_panel_until_retry_finds_a_connection()
    {
        using var game = new GameHarness(reachability: NetworkReachability.NotReachable);
        // The same reachability object the game asks is kept here, so the connection can be
        // changed while the game runs.
        var probe = (FixedReachability)game.Services.Reachability;
        game.Seconds(20f);
        Assert.Equal(0, game.ActiveBuildIndex);
        var panel = Stackfire.Platform.Scenes.GameObject.Find("NoInternetConnectionPanel");
        Assert.NotNull(panel);
        var retry = panel!.GetComponentInChildren<Button>()!;

        retry.Click();                       // still offline: nothing moves on
        // Eight seconds is longer than the 5.9 to 6.9 s a successful retry takes below, so a retry
        // that wrongly went through would show up here.
        game.Seconds(8f);
        Assert.Equal(0, game.ActiveBuildIndex);

        probe.Value = NetworkReachability.ReachableViaLocalAreaNetwork;
        retry.Click();
        // The wait counts from the successful retry, not from boot: the 28 s already spent offline
        // do not shorten it.
        game.Seconds(5.9f);
        Assert.Equal(0, game.ActiveBuildIndex);
        Assert.True(game.RunUntil(() => game.ActiveBuildIndex == 1, 1f));
    }

    /// <summary>
    /// Level 55 sets isLastLevel, and from then on the level number is 55 plus extraLevelCount, so
    /// the first extra level is 56 whatever scene is drawn for it.
    /// </summary>
    [Fact]
    public void Designed_order_runs_into_the_endless_order_after_level_55()
    {
        var store = new MemoryPreferenceStore();
        using var game = new GameHarness(level: 54, store: store);
        game.Frames(2);
        Assert.Equal(54, LevelManager.Instance!.levelNumber);

        LevelManager.Instance.NextLevel();
        game.Frames(2);
        Assert.Equal(55, game.ActiveBuildIndex);
        Assert.Equal(1, store.GetInt("isLastLevel"));
        Assert.Equal(55, LevelManager.Instance!.levelNumber);

        LevelManager.Instance.NextLevel();
        game.Frames(2);
        Assert.Equal(1, store.GetInt("extraLevelCount"));
        Assert.InRange(game.ActiveBuildIndex, 5, 50);
        Assert.Equal(56, LevelManager.Instance!.levelNumber);
        Assert.Equal(game.ActiveBuildIndex, store.GetInt("LEVELID"));
        // The newest scene comes first, and places not yet used hold 0.
        Assert.Equal(new[] { 55, 54, 0, 0 }, ArrayPrefs.GetIntArray(store, "levelIndexLast4", 0, 4));
    }

    [Fact]
    public void Random_choice_skips_the_last_four_and_the_list_ends()
    {
        var list = new List<int>();
        // The candidates start as 0 to 52, so of these four only 52 is there to be removed, which
        // leaves the 52 numbers 0 to 51.
        LevelManager.BuildCandidates(list, [55, 54, 53, 52]);
        Assert.Equal(Enumerable.Range(0, 52), list);

        // From the 53 candidates two are removed, giving 51. A value that is missing, or already
        // taken out, is passed over without an error.
        LevelManager.BuildCandidates(list, [7, 3, 7, 60]);
        Assert.Equal(51, list.Count);               // one 7 and the 3 go; the second 7 and 60 are not there
        Assert.DoesNotContain(3, list);
        Assert.DoesNotContain(7, list);

        using var engine = new Stackfire.Platform.Scenes.Engine();
        engine.SeedRandom(3);
        var seen = new HashSet<int>();
        // For a list of 52 the draw leaves out the first five positions and the last one, 51. With
        // 46 positions possible, 3000 draws are ample to meet them all, and the fixed seed keeps
        // the result repeatable.
        for (int i = 0; i < 3000; i++) seen.Add(LevelManager.DrawPosition(52));
        Assert.Equal(Enumerable.Range(5, 46), seen.OrderBy(x => x));   // positions 5 .. 50
    }

    // A hand-edited save may hold more than four; only the first four are excluded, the rest stay candidates.
    [Theory]
    [InlineData(new[] { 10, 11, 12, 13, 14 }, new[] { 10, 11, 12, 13 })]
    [InlineData(new[] { 20, 21, 22, 23, 24, 25, 26, 27 }, new[] { 20, 21, 22, 23 })]
    [InlineData(new[] { 30, 30, 31, 32, 30 }, new[] { 30, 30, 31, 32 })]   // the fifth 30 is not a third removal
    [InlineData(new[] { 40, 41 }, new[] { 40, 41 })]
    public void Endless_order_excludes_only_the_first_four_of_the_last_four_list(int[] last4, int[] excluded)
    {
        var list = new List<int>();
        LevelManager.BuildCandidates(list, last4);
        var expected = Enumerable.Range(0, LevelManager.RandomCandidateCount).ToList();
        // List.Remove takes out the first match and ignores a missing value, so the doubled 30 in
        // the third case removes one entry, as BuildCandidates is expected to do.
        foreach (var v in excluded) expected.Remove(v);
        Assert.Equal(expected, list);
    }

    /// <summary>
    /// As a float, 2147483647 becomes 2147483648, already one above int.MaxValue, so even the first
    /// case is out of int range. Billions keep one decimal and have no larger unit above them,
    /// hence 1000.0B; 999.9 is cut down, not rounded up to 1000.
    /// </summary>
    [Theory]
    [InlineData(2147483647f, "2.1B")]
    [InlineData(2147483904f, "2.1B")]        // the next float above int.MaxValue
    [InlineData(3e9f, "3.0B")]
    [InlineData(2.5e10f, "25.0B")]
    [InlineData(1e12f, "1000.0B")]
    [InlineData(999.9f, "999")]              // shown as a whole amount
    public void The_money_label_shows_large_amounts_as_they_are(float money, string label)
    {
        var store = new MemoryPreferenceStore();
        store.SetFloat("allMoney", money);
        using var game = new GameHarness(level: 3, store: store);
        game.Frames(2);
        Assert.Equal(label, GameManager.Instance!.allMoneyText!.Text);
    }

    /// <summary>
    /// The number is 55 + 4 = 59 although scene 12 is being played. Restart must reload that scene
    /// without counting a further level or pushing 12 into the list.
    /// </summary>
    [Fact]
    public void Restart_keeps_the_level_number_and_the_last_four()
    {
        var store = new MemoryPreferenceStore();
        store.SetInt("isLastLevel", 1);
        store.SetInt("extraLevelCount", 4);
        ArrayPrefs.SetIntArray(store, "levelIndexLast4", [9, 8, 7, 6]);
        using var game = new GameHarness(level: 12, store: store);
        game.Frames(2);
        Assert.Equal(59, LevelManager.Instance!.levelNumber);
        LevelManager.Instance.Restart();
        game.Frames(2);
        Assert.Equal(12, game.ActiveBuildIndex);
        Assert.Equal(59, LevelManager.Instance!.levelNumber);
        Assert.Equal(new[] { 9, 8, 7, 6 }, ArrayPrefs.GetIntArray(store, "levelIndexLast4", 0, 4));
    }

    [Fact]
    public void Money_gains_raise_the_scores_spending_does_not_and_nothing_moves_after_the_end()
    {
        var store = new MemoryPreferenceStore();
        store.SetFloat("allMoney", 100f);
        store.SetFloat("allScore", 500f);
        using var game = new GameHarness(level: 3, store: store);
        game.Frames(2);
        var gm = GameManager.Instance!;
        int raised = 0;
        GameManager.onUpdateMoney += () => raised++;

        // 100 + 12.9 = 112.9, which the label cuts to 112. The same gain goes onto allScore (500
        // to 512.9) and onto levelScore, which starts from 0.
        gm.UpdateMoney(12.9f);
        Assert.Equal("112", gm.allMoneyText!.Text);
        Assert.Equal(512.9f, store.GetFloat("allScore"), 3);
        Assert.Equal(12.9f, store.GetFloat("levelScore"), 3);

        // Only the balance falls, 112.9 - 50 = 62.9; the event is raised for spending too, so the
        // count reaches 2.
        gm.UpdateMoney(-50f);
        Assert.Equal(62.9f, store.GetFloat("allMoney"), 3);
        Assert.Equal(512.9f, store.GetFloat("allScore"), 3);
        Assert.Equal(12.9f, store.GetFloat("levelScore"), 3);
        Assert.Equal(2, raised);

        // After GameEnd a change of money is dropped whole: no balance, no score and no event.
        gm.GameEnd();
        gm.UpdateMoney(1000f);
        Assert.Equal(62.9f, store.GetFloat("allMoney"), 3);
        Assert.Equal(512.9f, store.GetFloat("allScore"), 3);
        Assert.Equal(2, raised);
    }

    [Fact]
    public void Won_level_shows_the_success_panel_a_second_later_and_its_button_leads_on()
    {
        using var game = new GameHarness(level: 2);
        game.Frames(2);
        GameManager.Instance!.GameEnd();
        var panel = GameManager.Instance.successPanel!;
        // 0.95 s is 57 frames and the next 0.1 s adds 6, so the panel must appear between frames
        // 57 and 63, around the 60 frames of one second.
        game.Seconds(0.95f);
        Assert.False(panel.ActiveSelf);
        game.Seconds(0.1f);
        Assert.True(panel.ActiveSelf);
        Assert.Contains(game.Events, e => e.Contains(" level-won level=2", StringComparison.Ordinal));

        var cm = Stackfire.Game.UI.CanvasManager.Instance!;
        // The button comes later than its panel, so it is clicked only after a further 2.3 s, once
        // it is active.
        game.Seconds(2.3f);
        Assert.True(cm.successPanelNoThanksButton!.GameObject.ActiveInHierarchy);
        cm.successPanelNoThanksButton.Click();
        game.Frames(2);
        Assert.Equal(3, game.ActiveBuildIndex);
    }
}
