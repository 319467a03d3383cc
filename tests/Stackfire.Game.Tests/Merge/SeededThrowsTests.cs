using Stackfire.Game.Boot;
using Stackfire.Game.Flow;
using Stackfire.Game.Merge;

namespace Stackfire.Game.Tests.Merge;

/// <summary>Many seeded throws by the built-in player, with a rainbow or bomb cube now and then, watched frame by
/// frame: no cube may come to rest inside another (or inside the cube waiting to be thrown), and no two cubes
/// that may merge may lie against each other unmerged.</summary>
public class SeededThrowsTests
{
    private const int ThrowsPerSeed = 30;
    // The run leaves its physics step in force into the next level: the field must hold up at each.
    private static readonly float[] Steps = [0.02f, 0.0075f, 0.025f];

    [Fact]
    public void Two_hundred_and_forty_throws_leave_no_cube_inside_another_and_no_mergeable_pair_touching()
    {
        int throws = 0, merges = 0;
        var problems = new List<string>();
        for (int seed = 1; seed <= 8; seed++)
        {
            var (t, m, p) = Play(seed, Steps[seed % Steps.Length]);
            throws += t;
            merges += m;
            problems.AddRange(p.Select(line => $"seed {seed}: {line}"));
        }
        Assert.True(throws >= 200, $"only {throws} throws");
        Assert.True(merges >= throws / 2, $"only {merges} merges in {throws} throws");
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    private static (int throws, int merges, List<string> problems) Play(int seed, float step)
    {
        var rng = new Random(seed);
        int[] stacked = Enumerable.Range(0, ThrowsPerSeed).Select(_ => rng.Next(1, 6)).ToArray();
        using var h = new MergeHarness(store =>
        {
            SavedProgress.Field(stacked)(store);
            store.SetInt("rainbowCubeCount", 3);
            store.SetInt("bombCubeCount", 3);
        }, seed: seed);
        h.Engine.Time.FixedDeltaTime = step;
        _ = new Stackfire.Autoplay.Autoplayer(h.Engine) { QuitAtLevelEnd = false };
        var watch = new FieldWatch();
        Cube? seen = null;
        float time = 0f;
        while (time < 2f || h.Control.sectionType == SectionType.MergeSection && time < 120f)
        {
            // Now and then a special cube takes the waiting cube's place, as its side button does.
            if (h.Control.CurrentCube is { } waiting && waiting != seen)
            {
                int roll = rng.Next(12);
                if (roll == 0) h.Control.GetBombCube();
                else if (roll == 1) h.Control.GetRainbowCube();
                seen = h.Control.CurrentCube;
            }
            int before = h.EventsNamed("merge").Count;
            h.Frame();
            time += 1f / 60f;
            watch.Look(h.Control, time, h.EventsNamed("merge").Count - before);
        }
        Assert.Empty(h.Errors);
        Assert.NotEqual(SectionType.MergeSection, h.Control.sectionType);
        return (h.EventsNamed("throw").Count, h.EventsNamed("merge").Count, watch.Problems);
    }
}
