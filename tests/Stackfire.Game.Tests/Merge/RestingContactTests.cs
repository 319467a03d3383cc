using System.Numerics;
using Stackfire.Game.Content;

namespace Stackfire.Game.Tests.Merge;

/// <summary>Equal cubes that came to rest side by side, a hair apart, merge as touching cubes do.</summary>
public class RestingContactTests
{
    [Theory]
    [InlineData(3, 3, 0.03f, true)]   // a gap no player can see
    [InlineData(3, 3, 0.08f, true)]
    [InlineData(3, 3, 0.4f, false)]   // apart: they stay
    [InlineData(3, 4, 0.03f, false)]  // not equal: they stay
    public void Equal_cubes_resting_face_to_face_merge_and_others_stay(int left, int right, float gap, bool merges)
    {
        using var h = new MergeHarness(SavedProgress.Field([1, 1]));
        h.Frames(2);
        float x = (CubeTemplates.LevelSize(left) + CubeTemplates.LevelSize(right)) / 4f + gap / 2f;
        var a = h.PlaceOnField(left, new Vector3(-x, MergeHarness.RestY(left), 8f));
        var b = h.PlaceOnField(right, new Vector3(x, MergeHarness.RestY(right), 8f));
        h.Seconds(0.5f);
        Assert.Equal(merges ? [$"merge to={left + 1} combo=1"] : [], h.EventsNamed("merge"));
        Assert.Equal(merges, h.MergedAway(a, left + 1) && h.MergedAway(b, left + 1));
        Assert.Empty(h.Errors);
    }
}
