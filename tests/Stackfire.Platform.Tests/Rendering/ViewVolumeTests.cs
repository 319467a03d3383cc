using System.Numerics;
using Stackfire.Platform.Rendering;
using Stackfire.Platform.Scenes;
using Stackfire.Platform.Tests.Core;

namespace Stackfire.Platform.Tests.Rendering;

public sealed class ViewVolumeTests : IDisposable
{
    private readonly EngineHarness h = new();

    public void Dispose() => h.Dispose();

    // The run's camera: up and behind the gun, looking down the track (or level along it), far clip at 400.
    private static Camera RunCamera(float pitch = 35f)
    {
        var cam = new GameObject("Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0f, 12f, -14f);
        cam.Transform.EulerAngles = new Vector3(pitch, 0f, 0f);
        cam.FarClipPlane = 400f;
        return cam;
    }

    public static TheoryData<float, Vector3, float, bool> Spheres => new()
    {
        { 35f, new Vector3(0f, 0f, 10f), 0.5f, true },      // on the track ahead
        { 35f, new Vector3(0f, 0f, 60f), 0.5f, true },
        { 35f, new Vector3(0f, 0f, 200f), 0.5f, false },    // above the top of a view that looks down
        { 0f, new Vector3(0f, 12f, 380f), 0.5f, true },     // looking level: inside the far plane
        { 0f, new Vector3(0f, 12f, 500f), 0.5f, false },    // past it
        { 0f, new Vector3(0f, 12f, 400f), 30f, true },      // its centre past it, but big enough to reach in
        { 35f, new Vector3(0f, 12f, -30f), 1f, false },     // behind the camera
        { 35f, new Vector3(60f, 0f, 20f), 1f, false },      // far off to the side
        { 35f, new Vector3(-60f, 0f, 20f), 1f, false },
        { 35f, new Vector3(11.5f, 0f, 20f), 1f, true },     // at the side edge, half in
        { 35f, new Vector3(0f, 60f, 5f), 1f, false },       // high above the view
    };

    [Theory]
    [MemberData(nameof(Spheres))]
    public void A_sphere_is_seen_when_it_reaches_into_the_cameras_frustum(float pitch, Vector3 center, float radius, bool seen)
    {
        var cam = RunCamera(pitch);
        var view = new ViewVolume(cam, 540f / 960f, 960f);
        Assert.Equal(seen, view.Sees(center, radius, out _));
        // Whatever is seen projects inside the picture, give or take its own size.
        if (!seen || center.Z > 400f) return;
        var v = cam.WorldToViewportPoint(center);
        Assert.InRange(v.X, -0.5f, 1.5f);
        Assert.InRange(v.Y, -0.5f, 1.5f);
    }

    [Fact]
    public void A_spheres_size_on_screen_matches_the_cameras_projection()
    {
        h.Engine.Host.ScreenWidth = 540;
        h.Engine.Host.ScreenHeight = 960;
        var cam = RunCamera();
        var view = new ViewVolume(cam, 540f / 960f, 960f);
        var at = new Vector3(0f, 0f, 20f);
        Assert.True(view.Sees(at, 0.5f, out var depth));
        var top = cam.WorldToScreenPoint(at + cam.Transform.Up * 0.5f);
        var bottom = cam.WorldToScreenPoint(at - cam.Transform.Up * 0.5f);
        Assert.Equal(top.Y - bottom.Y, view.PixelsAcross(0.5f, depth), 0);
    }
}
