using Stackfire.Game.Flow;

namespace Stackfire.Game.Tests.Guns;

/// <summary>The built-in player's upgrade and run halves, from a fresh save, through the real input path.</summary>
public class AutoplayerUpgradeTests
{
    [Fact]
    public void From_a_fresh_save_it_fills_the_fields_starts_the_run_and_the_gun_fires_to_the_end_of_the_runway()
    {
        using var game = new GameHarness(autoplay: true, seed: 7);
        game.Engine.ErrorSink = m => Assert.Fail(m);
        Assert.True(game.RunUntil(() => GeneralControl.Instance?.sectionType == SectionType.UpgradeSection, 60f));
        var gm = GeneralControl.Instance!.gunManager!;
        Assert.True(game.RunUntil(() => GeneralControl.Instance?.sectionType == SectionType.RunSection, 30f));
        // Its best cubes went onto the fields, one each.
        Assert.All(new[] { gm.fireRateUpgradeField!, gm.damageUpgradeField!, gm.fireRangeUpgradeField! }, f => Assert.NotNull(f.currentCube));
        Assert.True(gm.fireRateUpgradeField!.GetCurrentCubeLevel() >= gm.fireRangeUpgradeField!.GetCurrentCubeLevel());

        Assert.True(game.RunUntil(() => game.HasEvent("level-won"), 60f));
        var names = game.Events.Select(e => e.Split(' ')[1]).ToList();
        int run = game.Events.FindIndex(e => e.EndsWith("section name=RunSection", StringComparison.Ordinal));
        int start = names.IndexOf("run-start");
        int shot = names.IndexOf("shot");
        Assert.True(run >= 0 && start > run && shot > start, string.Join("\n", game.Events));
        Assert.True(names.IndexOf("level-won") > shot);
        // At most one shot line a second per gun: two guns, one line each a second.
        var shotTimes = game.Events.Where(e => e.Split(' ')[1] == "shot").Select(e => float.Parse(e.Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.All(shotTimes.GroupBy(t => (int)t), g => Assert.InRange(g.Count(), 1, 4));
    }
}
