using System.Numerics;
using Stackfire.Platform.Mathematics;
using Stackfire.Platform.Scenes;

namespace Stackfire.Platform.Rendering;

/// <summary>A perspective camera looking along its transform's forward (+z), +x right, +y up.
/// Screen points are pixels from the bottom-left corner of the screen (the input's convention);
/// viewport points run from (0, 0) bottom-left to (1, 1) top-right; a z coordinate is the distance
/// along the view direction.</summary>
public sealed class Camera : Behaviour
{
    /// <summary>Vertical field of view in degrees.</summary>
    [field: Serialized] public float FieldOfView { get; set; } = 60f;
    [field: Serialized] public float NearClipPlane { get; set; } = 0.3f;
    [field: Serialized] public float FarClipPlane { get; set; } = 1000f;
    [field: Serialized] public Color BackgroundColor { get; set; } = new(0.55f, 0.75f, 0.95f);

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera.</summary>
    public static Camera? Main => Engine.HasCurrent ? Engine.Current.Render.MainCamera : null;

    public static int ScreenWidth => Math.Max(1, Engine.Current.Host.ScreenWidth);
    public static int ScreenHeight => Math.Max(1, Engine.Current.Host.ScreenHeight);

    /// <summary>Screen width over height.</summary>
    public float Aspect => (float)ScreenWidth / ScreenHeight;

    private float TanHalfFov => MathF.Tan(FieldOfView * (MathF.PI / 360f));

    public Vector3 ScreenToViewportPoint(Vector3 screen) => new(screen.X / ScreenWidth, screen.Y / ScreenHeight, screen.Z);
    public Vector3 ScreenToViewportPoint(Vector2 screen) => ScreenToViewportPoint(new Vector3(screen, 0f));
    public Vector3 ViewportToScreenPoint(Vector3 viewport) => new(viewport.X * ScreenWidth, viewport.Y * ScreenHeight, viewport.Z);

    /// <summary>Viewport point of a world point; z = depth in front of the camera (negative behind it).</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var c = Transform.InverseTransformDirection(world - Transform.Position);
        float t = TanHalfFov;
        if (MathF.Abs(c.Z) < 1e-6f) c.Z = c.Z < 0 ? -1e-6f : 1e-6f;
        return new Vector3(0.5f + 0.5f * c.X / (c.Z * t * Aspect), 0.5f + 0.5f * c.Y / (c.Z * t), c.Z);
    }

    /// <summary>Screen pixel of a world point; z = depth in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    /// <summary>The world point at viewport (x, y) and depth z.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var d = ViewDirection(viewport.X, viewport.Y);
        return Transform.Position + Transform.TransformDirection(d * viewport.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    /// <summary>The ray through a viewport point, starting on the near plane.</summary>
    public Ray ViewportPointToRay(Vector2 viewport)
    {
        var d = ViewDirection(viewport.X, viewport.Y);
        var origin = Transform.Position + Transform.TransformDirection(d * NearClipPlane);
        return new Ray(origin, Transform.TransformDirection(d));
    }

    /// <summary>The ray through a screen pixel, starting on the near plane.</summary>
    public Ray ScreenPointToRay(Vector2 screen) => ViewportPointToRay(new Vector2(screen.X / ScreenWidth, screen.Y / ScreenHeight));
    public Ray ScreenPointToRay(Vector3 screen) => ScreenPointToRay(new Vector2(screen.X, screen.Y));

    // Camera-space direction with z = 1 through a viewport point.
    private Vector3 ViewDirection(float vx, float vy)
    {
        float t = TanHalfFov;
        return new Vector3((2f * vx - 1f) * t * Aspect, (2f * vy - 1f) * t, 1f);
    }

    internal override void OnActivatedInternal() => Engine.Current.Render.Cameras.Add(this);
    internal override void OnDeactivatedInternal() => Engine.Current.Render.Cameras.Remove(this);
}
