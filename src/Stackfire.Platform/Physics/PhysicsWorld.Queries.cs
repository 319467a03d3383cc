using System.Numerics;
using System.Runtime.InteropServices;

namespace Stackfire.Platform.Physics;

// Ray casts and overlap tests over every collider taking part (triggers included), boxes as they stand now.
public sealed partial class PhysicsWorld
{
    private readonly List<Collider> queryResults = new();
    private readonly QueryIndex queryIndex = new();
    private int[] rayCandidates = new int[256];

    /// <summary>How often the ray casts' index was built afresh (the bench's figure).</summary>
    public int QueryIndexRebuilds => queryIndex.Rebuilds;
    /// <summary>Colliders a ray cast has looked at, all casts together (what a cast costs).</summary>
    internal long RayTests;

    // The index hears of every move of a registered collider's object, and of colliders coming and going.
    private void Watch(Collider c, bool on)
    {
        var t = c.Transform;
        queryIndex.Stale = true;
        if (on)
        {
            t.queryIndex = queryIndex;
            t.queryColliders++;
        }
        else if (--t.queryColliders <= 0)
        {
            t.queryColliders = 0;
            t.queryIndex = null;
        }
    }

    /// <summary>
    /// Parallel keys and items for lists longer than 32, kept between calls so that later sorts
    /// reuse them.
    /// </summary>
    private int[] sortIds = new int[64];
    private Collider[] sortColliders = new Collider[64];

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask)
    {
        CheckFinite(origin, nameof(origin));
        CheckFinite(direction, nameof(direction));
        if (float.IsNaN(maxDistance)) throw new ArgumentException("maximum distance must be a number", nameof(maxDistance));
        hit = default;
        float length = direction.Length();
        if (length < 1e-12f || maxDistance <= 0f) return false;
        var dir = direction / length;

        if (queryIndex.Stale) queryIndex.Rebuild(Colliders);
        var slots = Colliders.Slots;
        float best = maxDistance;
        Collider? found = null;
        Vector3 normal = default;
        // Only the colliders in the bins along the ray's reach in z, and the long ones; tested in table order as
        // a look at every collider would be, so that ties between touching surfaces fall the same way.
        float z1 = dir.Z == 0f ? origin.Z : origin.Z + dir.Z * MathF.Min(maxDistance, 1e30f);
        queryIndex.Range(origin.Z, z1, out int b0, out int b1);
        int n = 0;
        foreach (int i in queryIndex.Wide) AddCandidate(i, ref n);
        for (int b = b0; b <= b1; b++)
            foreach (int i in queryIndex.Bin(b)) AddCandidate(i, ref n);
        var candidates = rayCandidates.AsSpan(0, n);
        candidates.Sort();
        int last = -1;
        foreach (int i in candidates)
        {
            if (i == last) continue;   // a collider over several bins
            last = i;
            RayTest(i, slots, origin, dir, layerMask, ref best, ref found, ref normal);
        }
        if (found is null) return false;
        hit = new RaycastHit { Collider = found, Distance = best, Point = origin + dir * best, Normal = normal };
        return true;
    }

    private void AddCandidate(int slot, ref int n)
    {
        if (n == rayCandidates.Length) Array.Resize(ref rayCandidates, n * 2);
        rayCandidates[n++] = slot;
    }

    // The nearest hit so far, ties to the collider made first, so the order of the tests does not matter.
    private void RayTest(int i, ColliderSlot[] slots, Vector3 origin, Vector3 dir, int layerMask, ref float best, ref Collider? found, ref Vector3 normal)
    {
        var c = slots[i].Collider;
        RayTests++;
        if (c is null || (layerMask & (1 << c.Layer)) == 0) return;
        ref var s = ref Colliders.Refresh(i);
        if (!RayMeetsBox(origin, dir, best, s.Box.Center - s.Extent, s.Box.Center + s.Extent)) return;
        if (!s.Box.RayEntry(origin, dir, best, out float distance, out var n)) return;
        if (found is not null && distance == best && c.id > found.id) return;
        best = distance;
        found = c;
        normal = n;
    }

    /// <summary>Colliders touching or inside the sphere, in creation order, into <paramref name="results"/>.</summary>
    public void OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask)
    {
        CheckFinite(center, nameof(center));
        CheckRadius(radius);
        results.Clear();
        var slots = Colliders.Slots;
        for (int i = 0; i < Colliders.HighWater; i++)
        {
            var c = slots[i].Collider;
            if (c is null || (layerMask & (1 << c.Layer)) == 0) continue;
            ref var s = ref Colliders.Refresh(i);
            // Per-axis distance from the sphere's centre to the bounds, negative inside. Box
            // centre 5, extent 1 and sphere centre 2 give 2, so radius 1.5 skips the box and
            // radius 2 goes on to the exact test.
            var gap = Vector3.Abs(s.Box.Center - center) - s.Extent;
            if (gap.X > radius || gap.Y > radius || gap.Z > radius) continue;
            if (s.Box.OverlapsSphere(center, radius)) results.Add(c);
        }
        SortByCreation(results);
    }

    /// <summary>Colliders within <paramref name="radius"/> of the segment between the two end-sphere centres.</summary>
    public void OverlapCapsule(Vector3 point0, Vector3 point1, float radius, List<Collider> results, int layerMask)
    {
        CheckFinite(point0, nameof(point0));
        CheckFinite(point1, nameof(point1));
        CheckRadius(radius);
        results.Clear();
        var lo = Vector3.Min(point0, point1) - new Vector3(radius);
        var hi = Vector3.Max(point0, point1) + new Vector3(radius);
        var slots = Colliders.Slots;
        for (int i = 0; i < Colliders.HighWater; i++)
        {
            var c = slots[i].Collider;
            if (c is null || (layerMask & (1 << c.Layer)) == 0) continue;
            ref var s = ref Colliders.Refresh(i);
            var min = s.Box.Center - s.Extent;
            var max = s.Box.Center + s.Extent;
            // Strict comparisons let bounds that merely touch through to the exact test.
            if (min.X > hi.X || max.X < lo.X || min.Y > hi.Y || max.Y < lo.Y || min.Z > hi.Z || max.Z < lo.Z) continue;
            if (s.Box.OverlapsCapsule(point0, point1, radius)) results.Add(c);
        }
        SortByCreation(results);
    }

    /// <summary>
    /// One reused list: a query that fills it wipes the previous results, so read them first.
    /// </summary>
    internal List<Collider> QueryScratch => queryResults;

    /// <summary>Creation order, without the comparer object a general sort would allocate.</summary>
    private void SortByCreation(List<Collider> list)
    {
        int n = list.Count;
        // The span writes straight into the list's storage, so the list must not change size while
        // it is in use.
        var span = CollectionsMarshal.AsSpan(list);
        if (n <= 32)
        {
            for (int i = 1; i < n; i++)
            {
                var c = span[i];
                int j = i - 1;
                while (j >= 0 && span[j].id > c.id) { span[j + 1] = span[j]; j--; }
                span[j + 1] = c;
            }
            return;
        }
        if (sortIds.Length < n)
        {
            // At least doubles, so 65 items give 128 slots; old contents need no copying because
            // both arrays are refilled below.
            sortIds = new int[Math.Max(n, sortIds.Length * 2)];
            sortColliders = new Collider[sortIds.Length];
        }
        for (int i = 0; i < n; i++)
        {
            sortIds[i] = span[i].id;
            sortColliders[i] = span[i];
        }
        Array.Sort(sortIds, sortColliders, 0, n);
        for (int i = 0; i < n; i++) span[i] = sortColliders[i];
        // Drops the references so the buffer doesn't keep colliders alive.
        Array.Clear(sortColliders, 0, n);
    }

    /// <summary>
    /// Narrows the stretch t0 to t1 of the ray axis by axis; it misses once the stretch is empty.
    /// </summary>
    private static bool RayMeetsBox(Vector3 o, Vector3 d, float maxDistance, Vector3 min, Vector3 max)
    {
        float t0 = 0f, t1 = maxDistance;
        for (int i = 0; i < 3; i++)
        {
            float oi = o[i], di = d[i];
            if (MathF.Abs(di) < 1e-12f)
            {
                // Parallel to this axis's faces, the ray can only meet the box if it starts
                // between them.
                if (oi < min[i] || oi > max[i]) return false;
                continue;
            }
            float inv = 1f / di;
            float a = (min[i] - oi) * inv, b = (max[i] - oi) * inv;
            // A negative direction reaches the max face first, so the two are swapped.
            if (a > b) (a, b) = (b, a);
            if (a > t0) t0 = a;
            if (b < t1) t1 = b;
            if (t0 > t1) return false;
        }
        return true;
    }

    /// <summary>
    /// NaN makes every ordered comparison false, so it would slip past the rejection tests above.
    /// </summary>
    private static void CheckFinite(Vector3 v, string name)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
            throw new ArgumentException($"{name} must be finite, got {v}", name);
    }

    private static void CheckRadius(float radius)
    {
        if (!float.IsFinite(radius) || radius < 0f)
            throw new ArgumentOutOfRangeException(nameof(radius), radius, "radius must be finite and not negative");
    }
}
