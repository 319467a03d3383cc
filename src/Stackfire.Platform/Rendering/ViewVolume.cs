using System.Numerics;

namespace Stackfire.Platform.Rendering;

/// <summary>A camera's view frustum as it stands this frame, for leaving out what is not in view: a bounding
/// sphere is seen when it reaches inside all six planes (the far one at the camera's far clip distance).</summary>
public readonly struct ViewVolume
{
    private readonly Vector3 position, right, up, forward;
    private readonly float tanX, tanY, secX, secY, near, far;

    /// <summary>Pixels across per world unit at depth 1, for a shape's size on screen.</summary>
    public float PixelsPerUnit { get; }

    /// <param name="aspect">width over height of the picture drawn</param>
    /// <param name="heightPixels">its height in pixels</param>
    public ViewVolume(Camera camera, float aspect, float heightPixels)
    {
        var t = camera.Transform;
        position = t.Position;
        right = t.Right;
        up = t.Up;
        forward = t.Forward;
        tanY = MathF.Tan(camera.FieldOfView * (MathF.PI / 360f));
        tanX = tanY * aspect;
        secX = MathF.Sqrt(1f + tanX * tanX);
        secY = MathF.Sqrt(1f + tanY * tanY);
        near = camera.NearClipPlane;
        far = camera.FarClipPlane;
        PixelsPerUnit = heightPixels / (2f * tanY);
    }

    /// <summary>True when any part of the sphere may be in view; <paramref name="depth"/> is its centre's distance along the view.</summary>
    public bool Sees(Vector3 center, float radius, out float depth)
    {
        var d = center - position;
        depth = Vector3.Dot(d, forward);
        if (depth < near - radius || depth > far + radius) return false;
        // Distance outside a side plane: (|x| − z·tan) / sec.
        var x = MathF.Abs(Vector3.Dot(d, right));
        if (x - depth * tanX > radius * secX) return false;
        var y = MathF.Abs(Vector3.Dot(d, up));
        return y - depth * tanY <= radius * secY;
    }

    /// <summary>How many pixels across a sphere of <paramref name="radius"/> at <paramref name="depth"/> shows (large when at the camera).</summary>
    public float PixelsAcross(float radius, float depth) => 2f * radius * PixelsPerUnit / MathF.Max(depth, 0.01f);
}
