using System.Numerics;
using Stackfire.Game.Content;
using Stackfire.Platform.Rendering;
using Stackfire.Platform.Scenes;

namespace Stackfire.Game.Tests.Content;

/// <summary>Where the board lands on a 540 × 960 screen from each camera place (pixels from the top).</summary>
public sealed class CameraPlacesTests : IDisposable
{
    private const float HudBottom = 88f;   // the counters' pills end here at 540 wide

    private readonly Engine engine = new();
    private readonly MergeFieldData board = new();

    public void Dispose() => engine.Dispose();

    private Camera At(CameraPlace place)
    {
        engine.Host.ScreenWidth = 540;
        engine.Host.ScreenHeight = 960;
        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        cam.FieldOfView = CameraPlaces.FieldOfView;
        cam.Transform.Position = place.Position;
        cam.Transform.EulerAngles = place.EulerAngles;
        return cam;
    }

    private static Vector2 Pixel(Camera cam, Vector3 world)
    {
        var s = cam.WorldToScreenPoint(world);
        return new Vector2(s.X, 960f - s.Y);
    }

    // The top of the far rim where it meets the board, and the near edge of the board, in the middle.
    private Vector3 FarRim => new(0f, MergeSideBuilder.BoardTop + 1.2f, board.Length);
    private Vector3 NearEdge => new(0f, MergeSideBuilder.BoardTop, 0f);

    [Fact]
    public void In_the_merge_section_the_board_runs_from_just_under_the_hud_to_the_bottom_part_with_the_spawn_limits_in_view()
    {
        var cam = At(CameraPlaces.Merge);
        var far = Pixel(cam, FarRim).Y;
        Assert.InRange(far, HudBottom, HudBottom + 30f);
        Assert.True(Pixel(cam, NearEdge).Y > 960f * 0.82f);

        // The waiting cube sits in the lower quarter, and reaches both limits without leaving the screen.
        var spawnY = MergeSideBuilder.BoardTop + 0.5f;
        Assert.True(Pixel(cam, new Vector3(0f, spawnY, MergeSideBuilder.SpawnZ)).Y > 960f * 0.72f);
        foreach (var x in new[] { -board.SpawnLimit - 0.5f, board.SpawnLimit + 0.5f })
            Assert.InRange(Pixel(cam, new Vector3(x, spawnY + 0.5f, MergeSideBuilder.SpawnZ)).X, 0f, 540f);
    }

    [Fact]
    public void In_the_upgrade_section_the_whole_board_sits_in_the_upper_half_leaving_the_lower_half_free()
    {
        var cam = At(CameraPlaces.Upgrade);
        Assert.InRange(Pixel(cam, FarRim).Y, HudBottom, HudBottom + 30f);
        var near = Pixel(cam, NearEdge).Y;
        Assert.InRange(near, 960f * 0.42f, 960f * 0.5f);
        foreach (var x in new[] { -board.Width / 2f - 0.5f, board.Width / 2f + 0.5f })
            Assert.InRange(Pixel(cam, new Vector3(x, MergeSideBuilder.BoardTop, 0f)).X, 0f, 540f);
    }
}
