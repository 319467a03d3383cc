using Stackfire.Tests;
using System.Numerics;
using Stackfire.Game.Flow;
using Stackfire.Game.Save;
using Stackfire.Platform.Storage;
using Stackfire.Game.Tests.Merge;

namespace Stackfire.Game.Tests.Flow;

/// <summary>Frames where nothing is made or destroyed allocate nothing, in real play.</summary>
public class SteadyFrameTests
{
    [Fact]
    public void Aiming_a_cube_allocates_nothing()
    {
        using var h = new MergeHarness();
        h.Seconds(1f);
        var start = new Vector2(h.Engine.Input.ScreenWidth * 0.5f, h.Engine.Input.ScreenHeight * 0.25f);
        h.Finger.Press(start);
        void Slide(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                h.Finger.MoveTo(start + new Vector2(MathF.Sin(i * 0.2f) * 120f, 0f));
                h.Frame();
            }
        }
        Slide(60);   // the aiming line and lane come up; their lists grow once
        Assert.Equal(0, ThreadAllocation.Of(() => Slide(90)));
        Assert.Empty(h.Errors);
    }

    [Fact]
    public void Throwing_and_merging_allocate_nothing_once_the_first_throws_are_done()
    {
        var store = new MemoryPreferenceStore();
        // Ones and twos worth 14 together: they merge up to level 4 at most, so no record panel opens on the way.
        ArrayPrefs.SetIntArray(store, "cubeStackedLevelOrderArray", [1, 1, 2, 1, 1, 2, 1, 1, 2, 1, 1]);
        using var game = new GameHarness(store: store, autoplay: true, seed: 1, events: false);
        var control = () => GeneralControl.Instance!;
        Assert.True(game.RunUntil(() => GeneralControl.Instance is { sectionType: SectionType.MergeSection } c && c.cubeListStacked.Count <= 7, 30f));

        int merges = 0, frames = 0;
        var allocating = new List<long>(8);
        while (control().cubeListStacked.Count > 0 && frames < 60 * 30)
        {
            int field = control().cubeListInMergeField.Count;
            long bytes = ThreadAllocation.Once(() => game.Frames(1));
            if (bytes != 0 && allocating.Count < allocating.Capacity) allocating.Add(bytes);
            frames++;
            if (control().cubeListInMergeField.Count < field) merges++;
        }
        Assert.Empty(control().cubeListStacked);
        Assert.True(merges >= 2, $"only {merges} merges in {frames} frames");
        // Garbage made per throw or per merge shows on several frames; one lone frame is the runtime's (see ThreadAllocation).
        // Allowed two: on a busy machine the runtime now and then allocates on a second frame (seen once in a full run).
        Assert.True(allocating.Count <= 2, $"frames that allocated: {string.Join(", ", allocating)} B");
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void The_built_in_player_waiting_in_the_upgrade_section_allocates_nothing()
    {
        using var game = new GameHarness(autoplay: true, seed: 3);
        Assert.True(game.RunUntil(() => GeneralControl.Instance?.sectionType == SectionType.UpgradeSection, 60f));
        game.Seconds(0.8f);   // the section's own start (stored field, camera move) is over
        Assert.Equal(0, ThreadAllocation.Of(() => game.Frames(30)));
    }
}
