/*
 * Lets the autoplayer play a level for a given time and judges it by the event lines the harness
 * collected. Play builds a new level on each call and returns the throw, merge and section lines
 * in order, so two runs can be compared directly.
 */
using Stackfire.Game.Boot;

namespace Stackfire.Game.Tests.Merge;

/// <summary>The built-in player's merge half, through the real input path.</summary>
public class AutoplayerMergeTests
{
    private static List<string> Play(int seed, float seconds)
    {
        using var h = new MergeHarness(seed: seed);
        // The instance needs no variable: it is handed the engine, and h.Seconds then drives it.
        _ = new Stackfire.Autoplay.Autoplayer(h.Engine) { QuitAtLevelEnd = false };
        h.Seconds(seconds);
        Assert.Empty(h.Errors);
        return h.Events.Where(e => e.Contains(" throw ", StringComparison.Ordinal) || e.Contains(" merge ", StringComparison.Ordinal)
            || e.Contains(" section ", StringComparison.Ordinal)).ToList();
    }

    [Fact]
    public void From_a_fresh_save_it_throws_every_cube_merges_and_reaches_the_upgrade_section()
    {
        var lines = Play(7, 20f);
        int firstMerge = lines.FindIndex(l => l.Contains(" merge ", StringComparison.Ordinal));
        int upgrade = lines.FindIndex(l => l.EndsWith("section name=UpgradeSection", StringComparison.Ordinal));
        Assert.True(firstMerge >= 0, string.Join("\n", lines));
        // FindIndex gives -1 when the section is never reached, so this fails in that case as
        // well.
        Assert.True(upgrade > firstMerge, string.Join("\n", lines));
        Assert.Equal(5, lines.Count(l => l.Contains(" throw level=1 kind=NormalCube", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_same_seed_plays_the_same_throws_and_merges()
    {
        var a = Play(7, 12f);
        var b = Play(7, 12f);
        Assert.Equal(a, b);
        Assert.NotEqual(a, Play(8, 12f));
    }
}
