/*
 * Checks how Camera converts between world, screen and viewport coordinates, and which camera
 * Camera.Main picks. The EngineHarness field is created before each test and disposed after it, so
 * cameras from Make exist in an engine of their own. The expected numbers rest on the harness's
 * screen of 540 by 960 pixels and the camera's default vertical view of 60 degrees.
 */
using System.Numerics;
using Stackfire.Platform.Mathematics;
using Stackfire.Platform.Rendering;
using Stackfire.Platform.Scenes;
using Stackfire.Platform.Tests.Core;

namespace Stackfire.Platform.Tests.Rendering;

public sealed class CameraTests : IDisposable
{
    private readonly EngineHarness h = new();

    public void Dispose() => h.Dispose();

    private static Camera Make(Vector3 position, Vector3 euler, string tag = "MainCamera")
    {
        var cam = new GameObject("Camera") { Tag = tag }.AddComponent<Camera>();
        cam.Transform.Position = position;
        cam.Transform.EulerAngles = euler;
        return cam;
    }

    [Theory]
    [InlineData(0f, 0f, -10f, 0f, 0f, 0f, 1f, 2f, 5f)]
    [InlineData(0f, 12f, -14f, 35f, 0f, 0f, -3f, 0.5f, 20f)]      // the track camera: up and behind, looking down
    [InlineData(4f, 8f, 3f, 60f, 200f, 0f, 2f, 0f, -4f)]
    [InlineData(0f, 5f, 0f, 10f, -30f, 15f, -6f, 4f, 30f)]
    public void A_world_point_seen_on_the_screen_lies_on_the_ray_through_that_pixel(
        float px, float py, float pz, float rx, float ry, float rz, float wx, float wy, float wz)
    {
        var cam = Make(new Vector3(px, py, pz), new Vector3(rx, ry, rz));
        var world = new Vector3(wx, wy, wz);
        var screen = cam.WorldToScreenPoint(world);
        // A point behind the camera would have no meaningful pixel, so the rows must keep it in
        // front.
        Assert.True(screen.Z > 0f);

        var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        // Projects the point onto the ray. If the pixel is right, the place on the ray at that
        // distance is the point itself.
        var along = Vector3.Dot(world - ray.Origin, ray.Direction);
        Assert.True(Vector3.Distance(ray.GetPoint(along), world) < 1e-3f);
        // The ray starts on the near plane and screen z is the depth along the view direction.
        Assert.Equal(cam.NearClipPlane, Vector3.Dot(ray.Origin - cam.Transform.Position, cam.Transform.Forward), 3);
        Assert.Equal(Vector3.Dot(world - cam.Transform.Position, cam.Transform.Forward), screen.Z, 3);
        Assert.True(Vector3.Distance(cam.ScreenToWorldPoint(screen), world) < 1e-3f);
    }

    [Fact]
    public void Screen_pixels_start_bottom_left_and_plus_x_is_right_plus_y_up()
    {
        var cam = Make(Vector3.Zero, Vector3.Zero);
        var centre = cam.WorldToScreenPoint(new Vector3(0, 0, 10));
        Assert.Equal(270f, centre.X, 3);
        Assert.Equal(480f, centre.Y, 3);
        Assert.Equal(10f, centre.Z, 3);
        var rightUp = cam.WorldToScreenPoint(new Vector3(1, 1, 10));
        Assert.True(rightUp.X > 270f && rightUp.Y > 480f);

        // The vertical field of view spans the screen height.
        float top = 10f * MathF.Tan(30f * MathF.PI / 180f);
        // At depth 10 half the view height is 10 × tan 30°, about 5.77, so a point that high lands
        // on the top edge at 960.
        Assert.Equal(960f, cam.WorldToScreenPoint(new Vector3(0, top, 10)).Y, 2);

        // 270 / 540 is 0.5 and 240 / 960 is 0.25; z passes through unchanged.
        Assert.Equal(new Vector3(0.5f, 0.25f, 3f), cam.ScreenToViewportPoint(new Vector3(270, 240, 3)));
        Assert.Equal(new Vector3(540f, 960f, 0f), cam.ViewportToScreenPoint(new Vector3(1, 1, 0)));
    }

    /// <summary>
    /// The tagged camera is created second, so picking it shows that the tag outranks age. It is
    /// then disabled, deactivated and destroyed in turn, and revived in between, so each fallback
    /// to the other camera has a single cause.
    /// </summary>
    [Fact]
    public void The_main_camera_is_the_first_live_one_tagged_main_else_the_first_live_one()
    {
        Assert.Null(Camera.Main);
        var other = Make(Vector3.Zero, Vector3.Zero, tag: "Untagged");
        Assert.Same(other, Camera.Main);
        var main = Make(Vector3.Zero, Vector3.Zero);
        Assert.Same(main, Camera.Main);
        main.Enabled = false;
        Assert.Same(other, Camera.Main);
        main.Enabled = true;
        main.GameObject.SetActive(false);
        Assert.Same(other, Camera.Main);
        main.GameObject.SetActive(true);
        EngineObject.DestroyImmediate(main.GameObject);
        Assert.Same(other, Camera.Main);
    }
}
