/*
 * Checks where a ContactShadow puts its blob, how it sizes and fades it, and when it shows a
 * landing mark instead. A test builds boxes with Box and shadowed unit cubes with Caster, runs
 * frames on the harness, then reads the shadow's public state. Positions are picked so that
 * surface heights come out by hand: a box's top is its centre plus half its height. The harness
 * comes first, as the scene objects are made without being handed an engine.
 */
using System.Numerics;
using Stackfire.Platform.Physics;
using Stackfire.Platform.Rendering;
using Stackfire.Platform.Scenes;
using Stackfire.Platform.Tests.Core;

namespace Stackfire.Platform.Tests.Rendering;

public sealed class ContactShadowTests : IDisposable
{
    private readonly EngineHarness h = new();

    public void Dispose() => h.Dispose();

    /// <summary>
    /// The scale gives the box its size, so a centre of 0.25 with a height of 0.5 has its top at
    /// 0.5.
    /// </summary>
    private static void Box(string name, Vector3 position, Vector3 size, bool trigger = false)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.Transform.LocalScale = size;
        go.AddComponent<BoxCollider>().IsTrigger = trigger;
    }

    /// <summary>
    /// The scale stays at one, so the underside is half a unit below the given position. Height is
    /// measured from there, not from the centre.
    /// </summary>
    private static ContactShadow Caster(Vector3 position)
    {
        var go = new GameObject("Cube");
        go.Transform.Position = position;
        go.AddComponent<BoxCollider>();
        return go.AddComponent<ContactShadow>();
    }

    [Fact]
    public void The_shadow_lies_on_the_surface_below_and_grows_and_fades_as_its_object_rises_but_never_vanishes()
    {
        Box("Board", new Vector3(0f, 0.25f, 0f), new Vector3(10f, 0.5f, 10f));
        var shadow = Caster(new Vector3(1f, 1f, 2f));
        h.Frame();
        Assert.True(shadow.HasSurface);
        Assert.Equal(0.5f + ContactShadow.Lift, shadow.Point.Y, 3);
        Assert.Equal(1f, shadow.Point.X, 3);
        // The cube's centre is at 1, so its underside at 0.5 touches the board's top and the gap
        // is zero.
        Assert.Equal(0f, shadow.Height, 3);
        Assert.Equal(shadow.Opacity, shadow.Alpha, 3);
        var resting = shadow.Diameter;

        float lastAlpha = shadow.Alpha, lastDiameter = resting;
        foreach (var y in new[] { 2f, 5f, 12f, 40f })
        {
            shadow.Transform.Position = new Vector3(1f, y, 2f);
            h.Frame();
            // Once the fade has reached its floor two heights may give the same alpha, so equality
            // is allowed there and nowhere else.
            Assert.True(shadow.Alpha < lastAlpha || shadow.Alpha == shadow.MinOpacity);
            Assert.True(shadow.Diameter > lastDiameter);
            Assert.True(shadow.Alpha >= shadow.MinOpacity);
            (lastAlpha, lastDiameter) = (shadow.Alpha, shadow.Diameter);
        }
        // Even 39 units up the blob stays under twice its resting size, so growth has a bound.
        Assert.True(lastDiameter < resting * 2f);
    }

    [Fact]
    public void Kept_surfaces_are_looked_for_again_in_time_and_a_moving_shadow_still_follows_its_object()
    {
        Box("Board", new Vector3(0f, 0.25f, 0f), new Vector3(10f, 0.5f, 10f));
        var still = Caster(new Vector3(-3f, 3f, 0f));
        var flier = Caster(new Vector3(2f, 3f, -4f));
        flier.SurfaceFrames = 8;
        h.Frame();
        Assert.Equal(0.5f + ContactShadow.Lift, still.Point.Y, 3);

        // A step put under the still object is found within StillFrames frames.
        Box("Step", new Vector3(-3f, 1f, 0f), new Vector3(2f, 1f, 2f));
        Box("Ledge", new Vector3(2f, 1f, 3f), new Vector3(2f, 1f, 6f));   // z 0 to 6
        // Both casters keep still here, so the new step may be noticed as late as the last of
        // these frames.
        for (int i = 0; i < ContactShadow.StillFrames; i++) h.Frame();
        Assert.Equal(1.5f + ContactShadow.Lift, still.Point.Y, 3);

        // The flier moves every frame: its blob keeps under it, and is on the ledge within 8 frames of reaching it.
        int framesOnLedge = 0;
        // Forty steps of 0.25 carry the flier from z -4 to z 6. It passes z 0 on step 17, which
        // leaves 24 frames over the ledge.
        for (int i = 0; i < 40; i++)
        {
            var p = flier.Transform.Position + new Vector3(0f, 0f, 0.25f);
            flier.Transform.Position = p;
            h.Frame();
            Assert.True(flier.HasSurface);
            Assert.Equal(p.X, flier.Point.X, 3);
            Assert.Equal(p.Z, flier.Point.Z, 3);
            if (p.Z > 0f) framesOnLedge++;
            // The height may lag while a kept surface is in use, so it is checked from the eighth
            // ledge frame on, at z 2. X and Z may not lag at all.
            if (framesOnLedge >= flier.SurfaceFrames) Assert.Equal(1.5f + ContactShadow.Lift, flier.Point.Y, 3);
        }
        Assert.True(framesOnLedge > flier.SurfaceFrames);
    }

    [Fact]
    public void Triggers_are_looked_through_and_nothing_below_means_no_shadow()
    {
        Box("Board", new Vector3(0f, -0.5f, 0f), new Vector3(10f, 1f, 10f));
        Box("Zone", new Vector3(0f, 2f, 0f), new Vector3(4f, 1f, 4f), trigger: true);
        var over = Caster(new Vector3(0f, 4f, 0f));
        var beside = Caster(new Vector3(30f, 4f, 0f));
        h.Frame();
        Assert.True(over.HasSurface);
        Assert.Equal(ContactShadow.Lift, over.Point.Y, 3);
        // The underside is at 3.5 and the board's top at 0. Had the trigger counted, the gap to
        // its top at 2.5 would be 1.
        Assert.Equal(3.5f, over.Height, 2);
        Assert.False(beside.HasSurface);
        Assert.Equal(0f, beside.Alpha);
    }

    [Fact]
    public void A_body_risen_above_the_view_shows_where_its_flight_comes_down()
    {
        h.Engine.Host.ScreenWidth = 540;
        h.Engine.Host.ScreenHeight = 960;
        var cam = new GameObject("Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0f, 17f, 0f);
        cam.Transform.EulerAngles = new Vector3(70f, 0f, 0f);
        Box("Board", new Vector3(0f, -0.5f, 7f), new Vector3(20f, 1f, 20f));
        var shadow = Caster(new Vector3(0f, 0.5f, 7f));
        var body = shadow.GameObject.AddComponent<Rigidbody>();
        h.Frame();
        Assert.False(shadow.ShowsLanding);

        // Up and moving sideways: the mark leads the shadow by the flight still to come.
        body.IsKinematic = true;
        // This is higher than the camera at y 17, so the cube itself is out of view. A kinematic
        // body has no flight to follow and its mark stays straight below.
        shadow.Transform.Position = new Vector3(0f, 20.5f, 7f);
        h.Frame();
        Assert.True(shadow.ShowsLanding);
        Assert.Equal(0f, shadow.LandingPoint.X, 3);

        body.IsKinematic = false;
        body.UseGravity = false;
        body.Velocity = new Vector3(1f, 0f, 0f);
        // Project is called directly because a frame would let physics move the body before the
        // comparison.
        shadow.Project(cam);
        // From an underside at 20 down to 0 the fall takes about 2.02 s, so at 1 unit per second
        // the mark leads by about 2.02. Gravity of 9.81 counts here even though UseGravity is off.
        var fall = MathF.Sqrt(2f * 20f / 9.81f);
        Assert.True(shadow.ShowsLanding);
        Assert.Equal(shadow.Transform.Position.X + fall, shadow.LandingPoint.X, 1);
        Assert.Equal(7f, shadow.LandingPoint.Z, 1);
    }
}
