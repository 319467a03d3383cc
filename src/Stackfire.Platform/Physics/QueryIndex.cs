namespace Stackfire.Platform.Physics;

/// <summary>
/// The colliders by where they lie along z (the track's length), so a ray only tests those in the bins it
/// crosses: a shadow's downward ray, one bin. Long colliders (the track's floor and sides) sit in a short list
/// tested by every ray. Rebuilt whole on the first query after any collider moved, came, went or changed its
/// box: between the frame's motion and its shadows nothing moves, so one rebuild serves them all.
/// </summary>
internal sealed class QueryIndex
{
    private const int MaxBins = 4096;
    /// <summary>A collider spanning more bins than this is tested by every query instead.</summary>
    private const int WideBins = 12;
    private const float MinBinSize = 2f;

    public bool Stale = true;
    public int Rebuilds;

    private readonly int[] start = new int[MaxBins + 1];
    private readonly int[] fill = new int[MaxBins];
    private int[] entries = new int[256];
    private int[] wide = new int[16];
    private int wideCount;
    private float zMin, binSize = MinBinSize;
    private int bins;

    public ReadOnlySpan<int> Wide => wide.AsSpan(0, wideCount);

    public void Rebuild(ColliderTable table)
    {
        Stale = false;
        Rebuilds++;
        var slots = table.Slots;
        float lo = float.PositiveInfinity, hi = float.NegativeInfinity;
        for (int i = 0; i < table.HighWater; i++)
        {
            if (slots[i].Collider is null) continue;
            ref var s = ref table.Refresh(i);
            float z = s.Box.Center.Z;
            lo = MathF.Min(lo, z - s.Extent.Z);
            hi = MathF.Max(hi, z + s.Extent.Z);
        }
        wideCount = 0;
        if (lo > hi)
        {
            bins = 0;
            return;
        }
        zMin = lo;
        binSize = MathF.Max(MinBinSize, (hi - lo) / MaxBins * 1.001f);
        bins = Math.Clamp((int)((hi - lo) / binSize) + 1, 1, MaxBins);
        Array.Clear(start, 0, bins + 1);

        // Count, then place: every bin's entries end up side by side, bin b from start[b] to start[b + 1].
        for (int i = 0; i < table.HighWater; i++)
        {
            if (slots[i].Collider is null) continue;
            ref var s = ref slots[i];
            Range(s.Box.Center.Z - s.Extent.Z, s.Box.Center.Z + s.Extent.Z, out int b0, out int b1);
            if (b1 - b0 >= WideBins)
            {
                AddWide(i);
                continue;
            }
            for (int b = b0; b <= b1; b++) start[b + 1]++;
        }
        for (int b = 0; b < bins; b++)
        {
            start[b + 1] += start[b];
            fill[b] = start[b];
        }
        if (entries.Length < start[bins]) entries = new int[Math.Max(start[bins], entries.Length * 2)];
        for (int i = 0; i < table.HighWater; i++)
        {
            if (slots[i].Collider is null) continue;
            ref var s = ref slots[i];
            Range(s.Box.Center.Z - s.Extent.Z, s.Box.Center.Z + s.Extent.Z, out int b0, out int b1);
            if (b1 - b0 >= WideBins) continue;
            for (int b = b0; b <= b1; b++) entries[fill[b]++] = i;
        }
    }

    /// <summary>Room for about <paramref name="colliders"/> colliders (each in a bin or two), made before play.</summary>
    public void Reserve(int colliders)
    {
        if (entries.Length < colliders * 2) entries = new int[colliders * 2];
    }

    private void AddWide(int slot)
    {
        if (wideCount == wide.Length) Array.Resize(ref wide, wide.Length * 2);
        wide[wideCount++] = slot;
    }

    /// <summary>The bins (clamped to the index) that z from <paramref name="z0"/> to <paramref name="z1"/> crosses; empty when b1 &lt; b0.</summary>
    public void Range(float z0, float z1, out int b0, out int b1)
    {
        if (z1 < z0) (z0, z1) = (z1, z0);
        if (bins == 0 || float.IsNaN(z0) || float.IsNaN(z1))
        {
            b0 = 0;
            b1 = -1;
            return;
        }
        float f0 = (z0 - zMin) / binSize, f1 = (z1 - zMin) / binSize;
        b0 = f0 <= 0f ? 0 : f0 >= bins ? bins : (int)f0;
        b1 = f1 < 0f ? -1 : f1 >= bins - 1 ? bins - 1 : (int)f1;
    }

    /// <summary>The collider slots of bin <paramref name="bin"/>.</summary>
    public ReadOnlySpan<int> Bin(int bin) => entries.AsSpan(start[bin], start[bin + 1] - start[bin]);
}
