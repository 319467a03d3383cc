using Stackfire.Game.Flow;

namespace Stackfire.Game.Tests.Merge;

/// <summary>A long trial, off unless STACKFIRE_LONG_FIELD_WATCH names how many seeds to play: the built-in player
/// plays ten game minutes per seed, level after level (fields kept from one level to the next, the run's physics
/// step left in force), while every merge field is watched as in the seeded throws.</summary>
public class FieldWatchLongTrial
{
    [Fact]
    public void Ten_minutes_of_autoplay_per_seed_leave_no_cube_inside_another_and_no_mergeable_pair_touching()
    {
        if (!int.TryParse(Environment.GetEnvironmentVariable("STACKFIRE_LONG_FIELD_WATCH"), out int seeds)) return;
        var problems = new List<string>();
        for (int seed = 1; seed <= seeds; seed++)
        {
            using var g = new GameHarness(autoplay: true, seed: seed, playOn: true);
            var watch = new FieldWatch();
            GeneralControl? level = null;
            int merges = 0;
            for (int frame = 1; frame <= 60 * 600; frame++)
            {
                int lines = g.Events.Count;
                g.Frames(1);
                int made = 0;
                for (int i = lines; i < g.Events.Count; i++)
                    if (g.Events[i].Contains(" merge ", StringComparison.Ordinal)) made++;
                merges += made;
                if (GeneralControl.Instance is not { } control) continue;
                if (control != level) (level, watch) = (control, new FieldWatch());
                watch.Look(control, frame / 60f, made);
                problems.AddRange(watch.Problems.Select(p => $"seed {seed}: {p}"));
                watch.Problems.Clear();
            }
            Assert.True(merges > 0, $"seed {seed} made no merge");
            Assert.Empty(g.Errors);
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
