/*
 * Compares the oriented box tests with slow sampling over seeded random boxes, so that a failure
 * repeats on the next run. RandomBox and RandomPoint supply the cases, and BoxDistance and Inside
 * give independent answers built on the box's own ToLocal. Sampling is one-sided: it can miss a
 * touch but cannot invent one. Each test therefore skips close calls, rechecks them with a
 * slightly larger box, or counts errors in one direction only.
 */
using System.Numerics;
using Stackfire.Platform.Physics;

namespace Stackfire.Platform.Tests.Physics;

/// <summary>The box tests against brute force on random cases.</summary>
public sealed class ObbTests
{
    /// <summary>
    /// Scale and size multiply to between 0.1 and 1.8 per axis, so boxes are never flat. The order
    /// of the random draws is part of the seed: an added or moved draw changes every later case.
    /// </summary>
    private static Obb RandomBox(Random r)
    {
        var q = Quaternion.Normalize(new Quaternion(r.NextSingle() - 0.5f, r.NextSingle() - 0.5f, r.NextSingle() - 0.5f, r.NextSingle() - 0.5f));
        var m = Matrix4x4.CreateScale(0.5f + r.NextSingle(), 0.5f + r.NextSingle(), 0.5f + r.NextSingle()) *
                Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation(RandomPoint(r, 2f));
        return Obb.FromMatrix(m, RandomPoint(r, 0.3f), new Vector3(0.2f + r.NextSingle(), 0.2f + r.NextSingle(), 0.2f + r.NextSingle()));
    }

    /// <summary>
    /// Uniform within a cube reaching spread either way on each axis, not within a ball, so a point
    /// can lie up to spread times √3 from the origin.
    /// </summary>
    private static Vector3 RandomPoint(Random r, float spread) =>
        new((r.NextSingle() * 2 - 1) * spread, (r.NextSingle() * 2 - 1) * spread, (r.NextSingle() * 2 - 1) * spread);

    /// <summary>
    /// Clamping the local point to the half extents gives the nearest point of the box, so a point
    /// inside is at distance 0. With half extents of 1, local (3, 0, 0) clamps to (1, 0, 0) and the
    /// result is 2.
    /// </summary>
    private static float BoxDistance(in Obb box, Vector3 p)
    {
        var l = box.ToLocal(p);
        return (l - Vector3.Clamp(l, -box.Half, box.Half)).Length();
    }

    [Fact]
    public void A_box_from_a_placement_equals_the_box_from_its_matrix()
    {
        var r = new Random(5);
        for (int n = 0; n < 200; n++)
        {
            var q = Quaternion.Normalize(new Quaternion(r.NextSingle() - 0.5f, r.NextSingle() - 0.5f, r.NextSingle() - 0.5f, r.NextSingle() - 0.5f));
            // Odd rounds mirror the box with a z scale of -1.5. The half extents must still come
            // out positive and equal on both routes.
            var scale = new Vector3(0.3f + r.NextSingle(), 0.3f + r.NextSingle(), n % 2 == 0 ? 0.3f + r.NextSingle() : -1.5f);
            var position = RandomPoint(r, 5f);
            var center = RandomPoint(r, 1f);
            var size = new Vector3(1, 2, 0.5f);
            var m = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation(position);
            var expected = Obb.FromMatrix(m, center, size);
            var actual = Obb.FromPlacement(position, q, scale, center, size);
            Assert.True(Vector3.Distance(expected.Center, actual.Center) < 1e-4f, $"centre {actual.Center} vs {expected.Center}");
            Assert.True(Vector3.Distance(expected.Half, actual.Half) < 1e-4f, $"half {actual.Half} vs {expected.Half}");
            // Axes may point either way (a mirrored axis); the box is the same.
            Assert.True(MathF.Abs(MathF.Abs(Vector3.Dot(expected.AxisX, actual.AxisX)) - 1) < 1e-4f);
            // AxisY needs no check of its own: it is perpendicular to the other two, which settles
            // it up to its sign.
            Assert.True(MathF.Abs(MathF.Abs(Vector3.Dot(expected.AxisZ, actual.AxisZ)) - 1) < 1e-4f);
        }
    }

    [Fact]
    public void Capsule_test_matches_a_finely_sampled_segment()
    {
        var r = new Random(7);
        int disagreements = 0;
        for (int n = 0; n < 2000; n++)
        {
            var box = RandomBox(r);
            var p0 = RandomPoint(r, 3f);
            var p1 = RandomPoint(r, 3f);
            float best = float.PositiveInfinity;
            // The end points lie in a cube of ±3, so the segment is at most 10.4 long and its
            // samples at most 0.0026 apart. The sampled minimum is thus no more than about 0.0013
            // above the true distance, which the 0.002 band below covers.
            for (int k = 0; k <= 4000; k++) best = MathF.Min(best, BoxDistance(box, Vector3.Lerp(p0, p1, k / 4000f)));
            float radius = r.NextSingle() * 1.5f;
            if (MathF.Abs(best - radius) < 2e-3f) continue;   // too close to call by sampling
            // The comparison binds tighter than the inequality, so this asks whether the box test
            // and the sampled answer differ.
            if (box.OverlapsCapsule(p0, p1, radius) != best <= radius) disagreements++;
        }
        Assert.Equal(0, disagreements);
    }

    [Fact]
    public void Swept_box_test_matches_sampled_positions_along_the_motion()
    {
        var r = new Random(11);
        int disagreements = 0, overlaps = 0;
        for (int n = 0; n < 1500; n++)
        {
            var a = RandomBox(r);
            var b = RandomBox(r);
            var sweep = RandomPoint(r, 3f);
            bool sampled = false;
            for (int k = 0; k <= 400 && !sampled; k++)
            {
                var moved = a;
                // The centre of a is where the motion ends. At k = 0 the box stands a whole sweep
                // behind it, and at k = 400 it is back in its given place.
                moved.Center = a.Center - sweep + sweep * (k / 400f);
                sampled = Overlap(moved, b);
            }
            bool swept = Obb.SweptOverlap(a, sweep, b);
            // Sampling can miss a grazing touch between samples; it can never see one the test denies.
            if (sampled && !swept) disagreements++;
            // A hit that sampling missed is accepted only if it was a near touch, which NearMiss
            // decides.
            if (!sampled && swept && !NearMiss(a, sweep, b)) disagreements++;
            if (swept) overlaps++;
        }
        Assert.Equal(0, disagreements);
        // Both outcomes must be common among the 1500 cases, or a test that gave one constant
        // answer could look right.
        Assert.InRange(overlaps, 100, 1400);
    }

    /// <summary>
    /// With no motion, the swept test becomes a plain overlap test of two resting boxes.
    /// </summary>
    private static bool Overlap(in Obb a, in Obb b) => Obb.SweptOverlap(a, Vector3.Zero, b);

    /// <summary>
    /// Repeats the sampling against b grown by 0.02 on each half extent. A sweep is at most 5.2
    /// long, so samples are at most 0.013 apart and the growth covers the gap between them.
    /// </summary>
    private static bool NearMiss(in Obb a, Vector3 sweep, in Obb b)
    {
        var grown = b;
        grown.Half += new Vector3(0.02f);
        for (int k = 0; k <= 400; k++)
        {
            var moved = a;
            moved.Center = a.Center - sweep + sweep * (k / 400f);
            if (Overlap(moved, grown)) return true;
        }
        return false;
    }

    /// <summary>
    /// Only an overlap that sampling found and the box test denies counts as an error. Boxes can
    /// cross without a sampled point of one lying in the other, so the opposite case proves
    /// nothing.
    /// </summary>
    [Fact]
    public void Resting_box_test_agrees_with_point_sampling()
    {
        var r = new Random(3);
        int disagreements = 0;
        for (int n = 0; n < 400; n++)
        {
            var a = RandomBox(r);
            var b = RandomBox(r);
            bool found = false;
            // A point of a inside b or of b inside a shows an overlap; edge crossings need the finer grid below.
            for (int i = 0; i <= 12 && !found; i++)
            for (int j = 0; j <= 12 && !found; j++)
            for (int k = 0; k <= 12 && !found; k++)
            {
                // Dividing by 6 spreads 13 values from -1 to 1 on each axis, so faces, edges and
                // corners are sampled along with the interior.
                var local = new Vector3(i / 6f - 1, j / 6f - 1, k / 6f - 1);
                found = Inside(b, a.ToWorld(local * a.Half)) || Inside(a, b.ToWorld(local * b.Half));
            }
            if (found && !Overlap(a, b)) disagreements++;
        }
        Assert.Equal(0, disagreements);
    }

    /// <summary>
    /// Points exactly on a face count as inside.
    /// </summary>
    private static bool Inside(in Obb box, Vector3 p)
    {
        var l = Vector3.Abs(box.ToLocal(p));
        return l.X <= box.Half.X && l.Y <= box.Half.Y && l.Z <= box.Half.Z;
    }
}
