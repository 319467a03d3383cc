using System.Numerics;
using Stackfire.Game.Content;

namespace Stackfire.Game.Tests.Merge;

/// <summary>The strip where the next cube waits is kept clear: the waiting cube has no collider, so a cube
/// left lying there would be inside it, and the next throw would start inside that cube.</summary>
public class ThrowLaneTests
{
    [Theory]
    [InlineData(2, 0f, 0f)]       // right where the waiting cube stands, as a hop straight up leaves it
    [InlineData(2, -4.4f, 0.6f)]  // at the side, just in front of it
    [InlineData(50, 3.9f, -0.3f)] // the largest cube, behind the spawn point
    public void A_cube_left_in_the_throw_lane_slides_out_onto_the_field_and_rests_clear_of_the_waiting_cube(int level, float x, float dz)
    {
        using var h = new MergeHarness(SavedProgress.Field([1, 1]));
        h.Frames(2);
        var c = h.Control;
        var waiting = c.CurrentCube!;
        var lying = h.PlaceOnField(level, new Vector3(x, MergeHarness.RestY(level), MergeSideBuilder.SpawnZ + dz));
        // The waiting cube follows the finger along the lane: it is in the lying cube's way wherever it is.
        var spawn = c.cubeSpawnPoint!;
        spawn.Position = new Vector3(Math.Clamp(x, -4f, 4f), spawn.Position.Y, spawn.Position.Z);
        waiting.Transform.Position = new Vector3(spawn.Position.X, waiting.Transform.Position.Y, spawn.Position.Z);

        h.Seconds(2f);
        var p = lying.Transform.Position;
        Assert.True(FieldWatch.Gap(lying, waiting) > 0f, $"still {-FieldWatch.Gap(lying, waiting):0.000} inside the waiting cube at {p}");
        Assert.True(lying.Body!.Velocity.Length() < FieldWatch.StillSpeed, $"still moving at {lying.Body.Velocity}");
        Assert.Equal(MergeHarness.RestY(level), p.Y, 0.03f);
        Assert.InRange(p.Z, MergeSideBuilder.SpawnZ, 6f);
        Assert.Empty(h.Errors);
    }
}
