using Stackfire.Game.Merge;
using Stackfire.Game.Tests.Merge;

namespace Stackfire.Game.Tests.Guns;

/// <summary>Merging is over once the upgrade section has begun: a cube dragged onto an equal one stays itself and
/// comes to rest on it, or slides off beside it, never inside it.</summary>
public class DropOntoCubeTests
{
    [Theory]
    [InlineData(4, 4)]
    [InlineData(3, 50)]   // dragged low over a tall cube: let go partly inside it
    [InlineData(50, 50)]
    public void A_cube_dropped_onto_another_rests_on_it_unmerged(int dragged, int below)
    {
        using var u = new UpgradeHarness(below, dragged);
        var h = u.Level;
        var bottom = u.Board[0];
        var top = u.Board[1];
        Assert.All(u.Board, c => Assert.False(c.isMergeable));
        var start = top.Transform.Position;
        u.Drag(UpgradeHarness.TopOf(top), UpgradeHarness.TopOf(bottom));
        h.Seconds(3f);
        Assert.Empty(h.EventsNamed("merge"));
        Assert.Equal(2, u.Board.Count);
        Assert.True(System.Numerics.Vector3.Distance(top.Transform.Position, start) > 1f, $"not moved from {start}");
        float gap = FieldWatch.Gap(top, bottom);
        Assert.True(gap > -FieldWatch.OverlapTolerance, $"{-gap:0.000} inside: {top.Transform.Position} and {bottom.Transform.Position}");
        Assert.Empty(h.Errors);
    }
}
