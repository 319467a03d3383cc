using System.Numerics;
using Jitter2.LinearMath;

namespace Stackfire.Platform.Physics;

/// <summary>Where a collider's box sits in the rigid-body simulation.</summary>
internal static class ShapeGeometry
{
    private const float MinShapeSize = 1e-4f;   // the library refuses empty boxes

    /// <summary>How far a moving body's box reaches past its collider in the simulation. The library makes a
    /// contact only once two boxes overlap, and a slow slide stops a hair short; the engine reports a collision
    /// as soon as two colliders come within their contact offsets (0.01 each). The skin also cancels the
    /// library's resting depth (0.01), so a body rests on its surface instead of sinking into it.</summary>
    public const float ContactSkin = 0.01f;

    /// <summary>A collider's box relative to the body it belongs to (the body sits at its object's origin).</summary>
    public static void OnBody(Collider c, Rigidbody rb, out JVector size, out JVector translation, out Quaternion rotation)
    {
        var ct = c.Transform;
        var bt = rb.Transform;
        var inverse = Quaternion.Inverse(bt.Rotation);
        size = Size(c) + new JVector(2f * ContactSkin);
        translation = Vector3.Transform(ct.TransformPoint(c.BoxCenter) - bt.Position, inverse);
        rotation = Quaternion.Normalize(inverse * ct.Rotation);
    }

    /// <summary>A collider's own static body: placed at the box's centre.</summary>
    public static void Static(Collider c, out JVector size, out JVector position, out Quaternion rotation)
    {
        var t = c.Transform;
        size = Size(c);
        position = t.TransformPoint(c.BoxCenter);
        rotation = t.Rotation;
    }

    private static JVector Size(Collider c)
    {
        var s = Vector3.Abs(c.BoxSize * c.Transform.LossyScale);
        return Vector3.Max(s, new Vector3(MinShapeSize));
    }

    public static bool Close(JVector a, JVector b) => ((Vector3)a - (Vector3)b).LengthSquared() < 1e-10f;

    public static bool Close(JQuaternion a, JQuaternion b) => MathF.Abs(Quaternion.Dot(a, b)) > 1f - 1e-7f;

    public static bool Close(in JMatrix a, in JMatrix b) =>
        MathF.Abs(a.M11 - b.M11) + MathF.Abs(a.M12 - b.M12) + MathF.Abs(a.M13 - b.M13) +
        MathF.Abs(a.M21 - b.M21) + MathF.Abs(a.M22 - b.M22) + MathF.Abs(a.M23 - b.M23) +
        MathF.Abs(a.M31 - b.M31) + MathF.Abs(a.M32 - b.M32) + MathF.Abs(a.M33 - b.M33) < 1e-5f;
}
