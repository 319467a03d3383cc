using System.Numerics;

namespace Stackfire.Platform.Physics;

/// <summary>An oriented box in world space: centre, three unit axes and the half size along each.</summary>
internal struct Obb
{
    public Vector3 Center;
    public Vector3 AxisX, AxisY, AxisZ;
    public Vector3 Half;

    /// <summary>The box of local centre and size under a local-to-world matrix (scale and rotation, no shear).</summary>
    public static Obb FromMatrix(in Matrix4x4 m, Vector3 center, Vector3 size)
    {
        var rx = new Vector3(m.M11, m.M12, m.M13);
        var ry = new Vector3(m.M21, m.M22, m.M23);
        var rz = new Vector3(m.M31, m.M32, m.M33);
        float sx = rx.Length(), sy = ry.Length(), sz = rz.Length();
        Obb box;
        box.Center = Vector3.Transform(center, m);
        box.AxisX = sx > 1e-12f ? rx / sx : Vector3.UnitX;
        box.AxisY = sy > 1e-12f ? ry / sy : Vector3.UnitY;
        box.AxisZ = sz > 1e-12f ? rz / sz : Vector3.UnitZ;
        box.Half = Vector3.Abs(size) * new Vector3(sx, sy, sz) * 0.5f;
        return box;
    }

    /// <summary>Half size of the axis-aligned box around this one.</summary>
    public readonly Vector3 AabbExtent =>
        Vector3.Abs(AxisX) * Half.X + Vector3.Abs(AxisY) * Half.Y + Vector3.Abs(AxisZ) * Half.Z;

    public readonly Vector3 ToLocal(Vector3 world)
    {
        var d = world - Center;
        return new Vector3(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));
    }

    public readonly Vector3 ToWorld(Vector3 local) => Center + AxisX * local.X + AxisY * local.Y + AxisZ * local.Z;

    /// <summary>The point of the box nearest to <paramref name="p"/>; <paramref name="inside"/> when p is in it.</summary>
    public readonly Vector3 ClosestPoint(Vector3 p, out bool inside)
    {
        var l = ToLocal(p);
        var c = Vector3.Clamp(l, -Half, Half);
        inside = c == l;
        return ToWorld(c);
    }

    public readonly bool OverlapsSphere(Vector3 center, float radius)
    {
        var l = ToLocal(center);
        var d = l - Vector3.Clamp(l, -Half, Half);
        return d.LengthSquared() <= radius * radius;
    }

    /// <summary>Whether the segment p0–p1 comes within <paramref name="radius"/> of the box (a capsule test).</summary>
    public readonly bool OverlapsCapsule(Vector3 p0, Vector3 p1, float radius) =>
        SegmentDistanceSquared(ToLocal(p0), ToLocal(p1), Half) <= radius * radius;

    /// <summary>Entry distance of a ray (unit direction) from outside the box; false when it misses
    /// or starts inside.</summary>
    public readonly bool RayEntry(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        var o = ToLocal(origin);
        var d = new Vector3(Vector3.Dot(direction, AxisX), Vector3.Dot(direction, AxisY), Vector3.Dot(direction, AxisZ));
        float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
        int axis = -1;
        float sign = 0f;
        for (int i = 0; i < 3; i++)
        {
            float oi = o[i], di = d[i], hi = Half[i];
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -hi || oi > hi) { distance = 0; normal = default; return false; }
                continue;
            }
            float t1 = (-hi - oi) / di, t2 = (hi - oi) / di;
            float s = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
            if (t1 > tMin) { tMin = t1; axis = i; sign = s; }
            if (t2 < tMax) tMax = t2;
            if (tMin > tMax) { distance = 0; normal = default; return false; }
        }
        // Starting inside (or on the surface) is no hit, as the engine reports.
        if (axis < 0 || tMin <= 0f || tMin > maxDistance) { distance = 0; normal = default; return false; }
        distance = tMin;
        var n = axis == 0 ? AxisX : axis == 1 ? AxisY : AxisZ;
        normal = n * sign;
        return true;
    }

    /// <summary>Separating-axis test of box <paramref name="a"/>, swept by <paramref name="sweep"/> so that it
    /// ends where it is now, against box <paramref name="b"/>. Touching counts as overlapping.</summary>
    public static bool SweptOverlap(in Obb a, Vector3 sweep, in Obb b)
    {
        var ca = a.Center - sweep * 0.5f;
        var t = b.Center - ca;
        bool swept = sweep.LengthSquared() > 1e-12f;

        if (Separated(a, b, sweep, t, a.AxisX) || Separated(a, b, sweep, t, a.AxisY) || Separated(a, b, sweep, t, a.AxisZ)) return false;
        if (Separated(a, b, sweep, t, b.AxisX) || Separated(a, b, sweep, t, b.AxisY) || Separated(a, b, sweep, t, b.AxisZ)) return false;
        for (int i = 0; i < 3; i++)
        {
            var ai = i == 0 ? a.AxisX : i == 1 ? a.AxisY : a.AxisZ;
            if (SeparatedCross(a, b, sweep, t, ai, b.AxisX) || SeparatedCross(a, b, sweep, t, ai, b.AxisY) ||
                SeparatedCross(a, b, sweep, t, ai, b.AxisZ)) return false;
        }
        if (swept)
        {
            // The swept box has the faces spanned by the motion and each of its edges, and the motion as an edge.
            if (SeparatedCross(a, b, sweep, t, sweep, a.AxisX) || SeparatedCross(a, b, sweep, t, sweep, a.AxisY) ||
                SeparatedCross(a, b, sweep, t, sweep, a.AxisZ)) return false;
            if (SeparatedCross(a, b, sweep, t, sweep, b.AxisX) || SeparatedCross(a, b, sweep, t, sweep, b.AxisY) ||
                SeparatedCross(a, b, sweep, t, sweep, b.AxisZ)) return false;
        }
        return true;
    }

    private static bool SeparatedCross(in Obb a, in Obb b, Vector3 sweep, Vector3 t, Vector3 u, Vector3 v)
    {
        var axis = Vector3.Cross(u, v);
        // Parallel edges give no new axis; the face axes already cover that case.
        if (axis.LengthSquared() <= 1e-10f * u.LengthSquared() * v.LengthSquared()) return false;
        return Separated(a, b, sweep, t, axis);
    }

    private static bool Separated(in Obb a, in Obb b, Vector3 sweep, Vector3 t, Vector3 axis)
    {
        float ra = a.Half.X * MathF.Abs(Vector3.Dot(a.AxisX, axis)) + a.Half.Y * MathF.Abs(Vector3.Dot(a.AxisY, axis)) +
                   a.Half.Z * MathF.Abs(Vector3.Dot(a.AxisZ, axis)) + 0.5f * MathF.Abs(Vector3.Dot(sweep, axis));
        float rb = b.Half.X * MathF.Abs(Vector3.Dot(b.AxisX, axis)) + b.Half.Y * MathF.Abs(Vector3.Dot(b.AxisY, axis)) +
                   b.Half.Z * MathF.Abs(Vector3.Dot(b.AxisZ, axis));
        float margin = 1e-5f * axis.Length();
        return MathF.Abs(Vector3.Dot(t, axis)) > ra + rb + margin;
    }

    /// <summary>Squared distance between the segment q0–q1 and the origin-centred box of half size h.
    /// The distance is a convex, piecewise quadratic function of the segment parameter: minimise each piece.</summary>
    internal static float SegmentDistanceSquared(Vector3 q0, Vector3 q1, Vector3 h)
    {
        var u = q1 - q0;
        Span<float> cuts = stackalloc float[8];
        int n = 0;
        cuts[n++] = 0f;
        for (int i = 0; i < 3; i++)
        {
            if (MathF.Abs(u[i]) < 1e-12f) continue;
            float t1 = (-h[i] - q0[i]) / u[i], t2 = (h[i] - q0[i]) / u[i];
            if (t1 > 0f && t1 < 1f) cuts[n++] = t1;
            if (t2 > 0f && t2 < 1f) cuts[n++] = t2;
        }
        cuts[n++] = 1f;
        for (int i = 1; i < n; i++)
        {
            float v = cuts[i];
            int j = i - 1;
            while (j >= 0 && cuts[j] > v) { cuts[j + 1] = cuts[j]; j--; }
            cuts[j + 1] = v;
        }

        float best = float.PositiveInfinity;
        for (int k = 0; k + 1 < n; k++)
        {
            float lo = cuts[k], hi = cuts[k + 1];
            var mid = q0 + u * (0.5f * (lo + hi));
            // On this piece each axis is inside the slab or outside on a fixed side.
            float num = 0f, den = 0f;
            for (int i = 0; i < 3; i++)
            {
                float s = mid[i] > h[i] ? 1f : mid[i] < -h[i] ? -1f : 0f;
                if (s == 0f) continue;
                num += (q0[i] - s * h[i]) * u[i];
                den += u[i] * u[i];
            }
            float t = den > 0f ? Math.Clamp(-num / den, lo, hi) : lo;
            best = MathF.Min(best, PointDistanceSquared(q0 + u * t, h));
            if (hi > lo) best = MathF.Min(best, MathF.Min(PointDistanceSquared(q0 + u * lo, h), PointDistanceSquared(q0 + u * hi, h)));
        }
        return best;
    }

    private static float PointDistanceSquared(Vector3 p, Vector3 h) => (p - Vector3.Clamp(p, -h, h)).LengthSquared();
}
