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

    /// <summary>The box of local centre and size under a position, unit rotation and scale.</summary>
    public static Obb FromPlacement(Vector3 position, Quaternion q, Vector3 scale, Vector3 center, Vector3 size)
    {
        float xx = q.X * q.X, yy = q.Y * q.Y, zz = q.Z * q.Z;
        float xy = q.X * q.Y, xz = q.X * q.Z, yz = q.Y * q.Z;
        float wx = q.W * q.X, wy = q.W * q.Y, wz = q.W * q.Z;
        var ax = new Vector3(1f - 2f * (yy + zz), 2f * (xy + wz), 2f * (xz - wy));
        var ay = new Vector3(2f * (xy - wz), 1f - 2f * (xx + zz), 2f * (yz + wx));
        var az = new Vector3(2f * (xz + wy), 2f * (yz - wx), 1f - 2f * (xx + yy));
        var c = center * scale;
        Obb box;
        box.Center = position + ax * c.X + ay * c.Y + az * c.Z;
        // A negative scale mirrors an axis; the box itself stays the same.
        box.AxisX = ax;
        box.AxisY = ay;
        box.AxisZ = az;
        box.Half = Vector3.Abs(size * scale) * 0.5f;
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

    public readonly bool Contains(Vector3 p)
    {
        var d = p - Center;
        return MathF.Abs(Vector3.Dot(d, AxisX)) <= Half.X && MathF.Abs(Vector3.Dot(d, AxisY)) <= Half.Y &&
               MathF.Abs(Vector3.Dot(d, AxisZ)) <= Half.Z;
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
    /// ends where it is now, against box <paramref name="b"/>. Touching counts as overlapping. The fifteen axes
    /// of two boxes are tested in a's frame (the projection of the sweep widens a); a moving box adds the six
    /// axes across its motion.</summary>
    public static bool SweptOverlap(in Obb a, Vector3 sweep, in Obb b)
    {
        // Most touching pairs are a small box inside a larger one: a centre inside settles it cheaply.
        if (b.Contains(a.Center) || a.Contains(b.Center)) return true;
        const float Eps = 1e-5f;
        var t = b.Center - (a.Center - sweep * 0.5f);
        float r00 = Vector3.Dot(a.AxisX, b.AxisX), r01 = Vector3.Dot(a.AxisX, b.AxisY), r02 = Vector3.Dot(a.AxisX, b.AxisZ);
        float r10 = Vector3.Dot(a.AxisY, b.AxisX), r11 = Vector3.Dot(a.AxisY, b.AxisY), r12 = Vector3.Dot(a.AxisY, b.AxisZ);
        float r20 = Vector3.Dot(a.AxisZ, b.AxisX), r21 = Vector3.Dot(a.AxisZ, b.AxisY), r22 = Vector3.Dot(a.AxisZ, b.AxisZ);
        // Parallel edges make cross axes near zero; the small term keeps them from deciding anything.
        float q00 = MathF.Abs(r00) + Eps, q01 = MathF.Abs(r01) + Eps, q02 = MathF.Abs(r02) + Eps;
        float q10 = MathF.Abs(r10) + Eps, q11 = MathF.Abs(r11) + Eps, q12 = MathF.Abs(r12) + Eps;
        float q20 = MathF.Abs(r20) + Eps, q21 = MathF.Abs(r21) + Eps, q22 = MathF.Abs(r22) + Eps;
        float t0 = Vector3.Dot(t, a.AxisX), t1 = Vector3.Dot(t, a.AxisY), t2 = Vector3.Dot(t, a.AxisZ);
        float s0 = 0.5f * Vector3.Dot(sweep, a.AxisX), s1 = 0.5f * Vector3.Dot(sweep, a.AxisY), s2 = 0.5f * Vector3.Dot(sweep, a.AxisZ);
        float a0 = a.Half.X, a1 = a.Half.Y, a2 = a.Half.Z;
        float b0 = b.Half.X, b1 = b.Half.Y, b2 = b.Half.Z;

        // a's faces
        if (MathF.Abs(t0) > a0 + MathF.Abs(s0) + b0 * q00 + b1 * q01 + b2 * q02) return false;
        if (MathF.Abs(t1) > a1 + MathF.Abs(s1) + b0 * q10 + b1 * q11 + b2 * q12) return false;
        if (MathF.Abs(t2) > a2 + MathF.Abs(s2) + b0 * q20 + b1 * q21 + b2 * q22) return false;
        // b's faces
        if (MathF.Abs(t0 * r00 + t1 * r10 + t2 * r20) > a0 * q00 + a1 * q10 + a2 * q20 + MathF.Abs(s0 * r00 + s1 * r10 + s2 * r20) + b0) return false;
        if (MathF.Abs(t0 * r01 + t1 * r11 + t2 * r21) > a0 * q01 + a1 * q11 + a2 * q21 + MathF.Abs(s0 * r01 + s1 * r11 + s2 * r21) + b1) return false;
        if (MathF.Abs(t0 * r02 + t1 * r12 + t2 * r22) > a0 * q02 + a1 * q12 + a2 * q22 + MathF.Abs(s0 * r02 + s1 * r12 + s2 * r22) + b2) return false;
        // a's edges × b's edges
        if (MathF.Abs(t2 * r10 - t1 * r20) > a1 * q20 + a2 * q10 + MathF.Abs(s2 * r10 - s1 * r20) + b1 * q02 + b2 * q01) return false;
        if (MathF.Abs(t2 * r11 - t1 * r21) > a1 * q21 + a2 * q11 + MathF.Abs(s2 * r11 - s1 * r21) + b0 * q02 + b2 * q00) return false;
        if (MathF.Abs(t2 * r12 - t1 * r22) > a1 * q22 + a2 * q12 + MathF.Abs(s2 * r12 - s1 * r22) + b0 * q01 + b1 * q00) return false;
        if (MathF.Abs(t0 * r20 - t2 * r00) > a0 * q20 + a2 * q00 + MathF.Abs(s0 * r20 - s2 * r00) + b1 * q12 + b2 * q11) return false;
        if (MathF.Abs(t0 * r21 - t2 * r01) > a0 * q21 + a2 * q01 + MathF.Abs(s0 * r21 - s2 * r01) + b0 * q12 + b2 * q10) return false;
        if (MathF.Abs(t0 * r22 - t2 * r02) > a0 * q22 + a2 * q02 + MathF.Abs(s0 * r22 - s2 * r02) + b0 * q11 + b1 * q10) return false;
        if (MathF.Abs(t1 * r00 - t0 * r10) > a0 * q10 + a1 * q00 + MathF.Abs(s1 * r00 - s0 * r10) + b1 * q22 + b2 * q21) return false;
        if (MathF.Abs(t1 * r01 - t0 * r11) > a0 * q11 + a1 * q01 + MathF.Abs(s1 * r01 - s0 * r11) + b0 * q22 + b2 * q20) return false;
        if (MathF.Abs(t1 * r02 - t0 * r12) > a0 * q12 + a1 * q02 + MathF.Abs(s1 * r02 - s0 * r12) + b0 * q21 + b1 * q20) return false;

        if (sweep.LengthSquared() <= 1e-12f) return true;
        // The swept box's own faces (the motion × each of its edges) and the motion × b's edges.
        return !SeparatedAcross(a, b, sweep, t, a.AxisX) && !SeparatedAcross(a, b, sweep, t, a.AxisY) &&
               !SeparatedAcross(a, b, sweep, t, a.AxisZ) && !SeparatedAcross(a, b, sweep, t, b.AxisX) &&
               !SeparatedAcross(a, b, sweep, t, b.AxisY) && !SeparatedAcross(a, b, sweep, t, b.AxisZ);
    }

    private static bool SeparatedAcross(in Obb a, in Obb b, Vector3 sweep, Vector3 t, Vector3 edge)
    {
        var axis = Vector3.Cross(sweep, edge);
        // Motion along the edge gives no new axis; the face axes already cover that case.
        if (axis.LengthSquared() <= 1e-10f * sweep.LengthSquared()) return false;
        float ra = a.Half.X * MathF.Abs(Vector3.Dot(a.AxisX, axis)) + a.Half.Y * MathF.Abs(Vector3.Dot(a.AxisY, axis)) +
                   a.Half.Z * MathF.Abs(Vector3.Dot(a.AxisZ, axis));   // the sweep is perpendicular: adds nothing
        float rb = b.Half.X * MathF.Abs(Vector3.Dot(b.AxisX, axis)) + b.Half.Y * MathF.Abs(Vector3.Dot(b.AxisY, axis)) +
                   b.Half.Z * MathF.Abs(Vector3.Dot(b.AxisZ, axis));
        return MathF.Abs(Vector3.Dot(t, axis)) > (ra + rb) * (1f + 1e-5f) + 1e-7f;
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
