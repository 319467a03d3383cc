using System.Numerics;
using Stackfire.Game.Content;
using Stackfire.Game.Merge;

namespace Stackfire.Game.Tests.Merge;

/// <summary>How cubes come to rest on the field: flat, where they stopped, and merged when they stopped
/// touching a cube of their level.</summary>
public class CubeRestTests
{
    private static float RestY(int level) => MergeSideBuilder.BoardTop + CubeTemplates.LevelSize(level) / 2f;

    private static float TiltDegrees(Cube c) => CubeSettling.TurnToFlat(c.Transform.Rotation).Length() * 180f / MathF.PI;

    [Theory]
    [InlineData(45f)]   // balanced: nothing tips it, so it fell asleep on its edge
    [InlineData(43f)]   // tips so slowly that it fell asleep before it got far
    public void A_cube_resting_on_its_edge_lies_flat_within_a_second_and_stays_put(float degrees)
    {
        using var h = new MergeHarness();
        h.Frames(2);
        float half = CubeTemplates.LevelSize(4) / 2f, r = degrees * MathF.PI / 180f;
        var cube = h.PlaceOnField(4, new Vector3(0f, MergeSideBuilder.BoardTop + half * (MathF.Cos(r) + MathF.Sin(r)) + 0.005f, 7f));
        cube.Transform.EulerAngles = new Vector3(0f, 0f, degrees);

        h.Seconds(1.2f);
        Assert.True(TiltDegrees(cube) < 1f, $"still tilted {TiltDegrees(cube):0.0} degrees");
        Assert.Equal(RestY(4), cube.Transform.Position.Y, 0.03f);
        var rested = cube.Transform.Position;
        h.Seconds(3f);
        Assert.True(Vector3.Distance(rested, cube.Transform.Position) < 0.01f, $"moved from {rested} to {cube.Transform.Position}");
        Assert.True(TiltDegrees(cube) < 1f);
        Assert.Empty(h.Errors);
    }

    [Fact]
    public void Two_equal_cubes_sliding_slowly_into_each_other_merge()
    {
        float half = CubeTemplates.LevelSize(3) / 2f;
        using var h = new MergeHarness();
        h.Frames(2);
        // 0.02 apart, closing at 0.3 units/s each: friction stops them a hair from each other.
        var a = h.PlaceOnField(3, new Vector3(-half - 0.01f, RestY(3), 7f));
        var b = h.PlaceOnField(3, new Vector3(half + 0.01f, RestY(3), 7f));
        h.Frame();
        a.Body!.Velocity = new Vector3(0.3f, 0f, 0f);
        b.Body!.Velocity = new Vector3(-0.3f, 0f, 0f);
        h.Seconds(1f);
        Assert.Equal(["merge to=4 combo=1"], h.EventsNamed("merge"));
        Assert.True(h.MergedAway(a, 4) && h.MergedAway(b, 4));
    }

    [Fact]
    public void An_equal_cube_landing_tilted_on_the_edge_of_another_merges()
    {
        using var h = new MergeHarness();
        h.Frames(2);
        var below = h.PlaceOnField(3, new Vector3(0f, RestY(3), 7f));
        h.Seconds(1f);
        // Dropped leaning 40 degrees, its lowest corner comes down just beside the other's top edge.
        var falling = h.PlaceOnField(3, new Vector3(1.25f, RestY(3) + 0.9f, 7f));
        falling.Transform.EulerAngles = new Vector3(0f, 0f, 40f);
        h.Seconds(3f);
        Assert.Equal(["merge to=4 combo=1"], h.EventsNamed("merge"));
        Assert.True(h.MergedAway(below, 4) && h.MergedAway(falling, 4));
    }
}
