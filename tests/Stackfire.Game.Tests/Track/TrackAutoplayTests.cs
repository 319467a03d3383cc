namespace Stackfire.Game.Tests.Track;

/// <summary>Level 1 from a fresh save, played by the built-in player through the real input path.</summary>
public class TrackAutoplayTests
{
    [Fact]
    public void The_built_in_player_passes_gates_collects_cubes_and_reaches_the_finish_line()
    {
        using var game = new GameHarness(level: 1, autoplay: true, seed: 3);
        Assert.True(game.RunUntil(() => game.HasEvent("finish"), 150f), string.Join("\n", game.Events.TakeLast(20)));
        // Past the finish the run shoots its way into the final row before the level is won.
        Assert.True(game.RunUntil(() => game.HasEvent("level-won"), 60f));
        var names = game.Events.Select(e => e.Split(' ')[1]).ToList();
        Assert.True(names.Count(n => n == "gate") >= 3, string.Join("\n", game.Events.Where(e => !e.Contains(" shot "))));
        int run = game.Events.FindIndex(e => e.EndsWith("section name=RunSection", StringComparison.Ordinal));
        Assert.True(names.Skip(run).Count(n => n == "stack") >= 2);
        Assert.True(names.IndexOf("gate") > run && names.IndexOf("finish") > names.IndexOf("gate"));
        Assert.Empty(game.Errors);
    }
}
