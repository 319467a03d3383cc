using System.Numerics;
using System.Runtime.InteropServices;

namespace Stackfire.Platform.Physics;

/// <summary>An overlap that began or ended in a step, between colliders A and B (A created first).</summary>
internal struct ContactEvent
{
    public Collider A, B;
    public int RegistrationA, RegistrationB;
    public long Key;
    public bool Began;

    public readonly bool StillValid =>
        A.IsRegistered && A.registration == RegistrationA && B.IsRegistered && B.registration == RegistrationB;
}

/// <summary>Finds which collider pairs with a trigger overlap after each step and reports the changes.
/// Every collider is swept from where it was at the previous step, so a fast one cannot pass through a thin
/// box unseen. Broad phase: colliders grouped by layer and trigger flag; of two groups that may touch, the
/// smaller is sorted along z and the other looks its boxes up in it, so thousands of small fast colliders
/// cost a binary search each and are never sorted themselves.</summary>
internal sealed class TriggerPass
{
    private struct Entry
    {
        public Vector3 Min, Max;
        public int Slot;
    }

    private sealed class Group
    {
        public Entry[] Entries = new Entry[16];
        public int Count;
        public bool Listed, NeedsSort, Sorted;
        public float LongestZ;
        public Vector3 Min, Max;   // around every box of the group

        public float[] Keys = new float[16];
        public int[] Cells = new int[64];   // Cells[k]: first sorted box whose Min.Z reaches cell k
        public int CellCount;
        public float CellSize, CellOrigin;
    }

    private struct Pair
    {
        public Collider A, B;
        public int RegistrationA, RegistrationB;
        public int SlotA, SlotB;   // where A and B sat in the table when the pair began
        public int Stamp;
    }

    private const int GroupCount = LayerTable.Count * 2;
    private readonly ColliderTable table;
    private readonly PhysicsWorld world;
    private readonly Group[] groups = new Group[GroupCount];
    private readonly int[] listed = new int[GroupCount];
    private int listedCount;
    // The listed group pairs whose boxes may touch, found once a step, two entries a pair.
    private readonly int[] touching = new int[GroupCount * (GroupCount + 1)];
    private int touchingCount;
    private readonly Dictionary<long, Pair> pairs = new();
    private int stamp;
    private int changedSlots;
    private int orderedCount;
    private long[] eventKeys = new long[64];
    private int[] eventOrder = new int[64];

    /// <summary>This step's events; <see cref="EventOrder"/> gives them in pair creation order.</summary>
    public readonly List<ContactEvent> Events = new();

    public TriggerPass(ColliderTable table, PhysicsWorld world)
    {
        this.table = table;
        this.world = world;
        for (int i = 0; i < GroupCount; i++) groups[i] = new Group();
    }

    public int PairCount => pairs.Count;

    /// <summary>Room for <paramref name="count"/> more colliders of one layer, triggers or solids, and a pair each.</summary>
    public void Reserve(int count, int layer, bool trigger)
    {
        var g = groups[layer * 2 + (trigger ? 1 : 0)];
        int want = g.Count + count;
        if (g.Entries.Length < want)
        {
            Array.Resize(ref g.Entries, want);
            Array.Resize(ref g.Keys, want);
        }
        // A crowd spreads along the whole track: its z index reaches the most cells.
        if (g.Cells.Length < MaxCells + 1) g.Cells = new int[MaxCells + 1];
        pairs.EnsureCapacity(pairs.Count + count);
    }

    /// <summary>Set when layer rules change: every pair is tested afresh in the next step.</summary>
    public bool FiltersChanged;

    public ReadOnlySpan<int> EventOrder => eventOrder.AsSpan(0, orderedCount);

    /// <summary>Compares this step's overlaps with the last step's and fills <see cref="Events"/>.</summary>
    public void Run()
    {
        Events.Clear();
        stamp++;
        Gather();
        if (changedSlots == 0 && !FiltersChanged)
        {
            // Nothing moved, changed or needs a second look: every overlap stands as it was.
            orderedCount = 0;
            return;
        }
        PlanSorting();
        for (int i = 0; i < listedCount; i++)
        {
            var g = groups[listed[i]];
            if (!g.NeedsSort) continue;
            // Sorting by primitive keys: a comparer object would be allocated on every sort.
            for (int k = 0; k < g.Count; k++) g.Keys[k] = g.Entries[k].Min.Z;
            Array.Sort(g.Keys, g.Entries, 0, g.Count);
            g.Sorted = true;
            IndexCells(g);
        }

        for (int i = 0; i < touchingCount; i += 2)
        {
            int ga = touching[i], gb = touching[i + 1];
            Group x = groups[ga], y = groups[gb];
            if (ga == gb) SweepSelf(x);
            else if (x.Sorted && y.Sorted) SweepBetween(x, y);
            else if (x.Sorted) Probe(x, y);
            else Probe(y, x);
        }

        // Pairs not seen this step have ended; those whose collider left or changed end without a message.
        var slots = table.Slots;
        foreach (var kv in pairs)
        {
            if (kv.Value.Stamp == stamp) continue;
            var p = kv.Value;
            // The table was brought up to date this step: a slot still holding the same registration means
            // the collider is still there, unchanged in kind.
            ref var sa = ref slots[p.SlotA];
            ref var sb = ref slots[p.SlotB];
            bool valid = sa.Collider == p.A && sa.Registration == p.RegistrationA && sb.Collider == p.B && sb.Registration == p.RegistrationB;
            if (valid && !FiltersChanged)
            {
                if (!sa.Moved && !sb.Moved && (!(sa.Recheck || sb.Recheck) || Obb.SweptOverlap(sa.Box, Vector3.Zero, sb.Box)))
                    continue;   // not tested in the sweep, still touching
            }
            pairs.Remove(kv.Key);
            if (valid)
                Events.Add(new ContactEvent { A = p.A, B = p.B, RegistrationA = p.RegistrationA, RegistrationB = p.RegistrationB, Key = kv.Key, Began = false });
        }

        for (int i = 0; i < table.HighWater; i++)
            if (slots[i].Collider is not null) slots[i].PrevCenter = slots[i].Box.Center;
        FiltersChanged = false;

        OrderEvents();
    }

    /// <summary>Brings every box up to date, sweeps it from its last position and files it in its group.</summary>
    private void Gather()
    {
        for (int i = 0; i < listedCount; i++)
        {
            var g = groups[listed[i]];
            g.Count = 0;
            g.Listed = g.NeedsSort = g.Sorted = false;
            g.LongestZ = 0f;
            g.Min = new Vector3(float.PositiveInfinity);
            g.Max = new Vector3(float.NegativeInfinity);
        }
        listedCount = 0;

        changedSlots = table.RemovedSinceStep;
        table.RemovedSinceStep = 0;
        var slots = table.Slots;
        for (int i = 0; i < table.HighWater; i++)
        {
            if (slots[i].Collider is not { } c) continue;
            ref var s = ref table.Refresh(i);
            var center = s.Box.Center;
            bool fresh = !s.HasPrev;
            if (fresh) { s.PrevCenter = center; s.HasPrev = true; }
            var min = Vector3.Min(s.PrevCenter, center) - s.Extent;
            var max = Vector3.Max(s.PrevCenter, center) + s.Extent;

            int layer = c.Layer;
            bool trigger = c.IsTrigger;
            bool swept = s.PrevCenter != center;
            // Pairs of unmoved boxes keep last step's answer. A box swept last step has its overlaps looked at
            // again at rest: it may have only passed through.
            s.Moved = fresh || swept || s.Touched || s.BoxStamp != s.StepBoxStamp || layer != s.Layer ||
                      trigger != s.Trigger || c.registration != s.Registration;
            s.Touched = false;
            s.Recheck = !s.Moved && s.SweptLastStep;
            if (s.Moved || s.Recheck) changedSlots++;
            s.SweptLastStep = swept;
            s.StepBoxStamp = s.BoxStamp;
            s.Layer = layer;
            s.Trigger = trigger;
            s.Registration = c.registration;

            int gi = layer * 2 + (trigger ? 1 : 0);
            var g = groups[gi];
            if (!g.Listed) { g.Listed = true; listed[listedCount++] = gi; }
            if (g.Count == g.Entries.Length)
            {
                Array.Resize(ref g.Entries, g.Entries.Length * 2);
                Array.Resize(ref g.Keys, g.Entries.Length);
            }
            g.Entries[g.Count++] = new Entry { Min = min, Max = max, Slot = i };
            float length = max.Z - min.Z;
            if (length > g.LongestZ) g.LongestZ = length;
            g.Min = Vector3.Min(g.Min, min);
            g.Max = Vector3.Max(g.Max, max);
        }
    }

    private bool MayTouch(int ga, int gb)
    {
        if (((ga | gb) & 1) == 0 || !world.LayersCollide(ga >> 1, gb >> 1)) return false;
        Group x = groups[ga], y = groups[gb];
        return x.Min.X <= y.Max.X && y.Min.X <= x.Max.X && x.Min.Y <= y.Max.Y && y.Min.Y <= x.Max.Y &&
               x.Min.Z <= y.Max.Z && y.Min.Z <= x.Max.Z;
    }

    /// <summary>Lists the group pairs that may touch. A group checked against itself is sorted; of two groups, the
    /// smaller one.</summary>
    private void PlanSorting()
    {
        touchingCount = 0;
        for (int a = 0; a < listedCount; a++)
        {
            int ga = listed[a];
            for (int b = a; b < listedCount; b++)
            {
                int gb = listed[b];
                if (!MayTouch(ga, gb)) continue;
                touching[touchingCount++] = ga;
                touching[touchingCount++] = gb;
                Group x = groups[ga], y = groups[gb];
                if (ga == gb || x.Count <= y.Count) x.NeedsSort = true;
                else y.NeedsSort = true;
            }
        }
    }

    private const int MaxCells = 4096;

    /// <summary>A lookup from z to the first sorted box that can reach it, so a probe needs no search.</summary>
    private static void IndexCells(Group g)
    {
        float span = g.Max.Z - g.Min.Z;
        if (!float.IsFinite(span)) span = 0f;   // a box placed at infinity: no index, just a scan
        float size = MathF.Max(1f, MathF.Max(g.LongestZ, span / MaxCells));
        int cells = Math.Min(MaxCells, (int)(span / size) + 2);
        if (g.Cells.Length < cells + 1) g.Cells = new int[Math.Max(cells + 1, g.Cells.Length * 2)];
        g.CellSize = size;
        g.CellOrigin = g.Min.Z;
        g.CellCount = cells;
        var keys = g.Keys;
        int k = 0;
        for (int cell = 0; cell <= cells; cell++)
        {
            float start = g.CellOrigin + cell * size;
            while (k < g.Count && keys[k] < start) k++;
            g.Cells[cell] = k;
        }
    }

    private void SweepSelf(Group g)
    {
        var e = g.Entries;
        int n = g.Count;
        for (int i = 0; i < n; i++)
        {
            float maxZ = e[i].Max.Z;
            for (int j = i + 1; j < n && e[j].Min.Z <= maxZ; j++)
                if (BoxesTouch(e[i], e[j])) Test(e[i].Slot, e[j].Slot);
        }
    }

    private void SweepBetween(Group ga, Group gb)
    {
        var a = ga.Entries;
        var b = gb.Entries;
        int na = ga.Count, nb = gb.Count;
        int i = 0, j = 0;
        while (i < na && j < nb)
        {
            if (a[i].Min.Z <= b[j].Min.Z)
            {
                float maxZ = a[i].Max.Z;
                for (int k = j; k < nb && b[k].Min.Z <= maxZ; k++)
                    if (BoxesTouch(a[i], b[k])) Test(a[i].Slot, b[k].Slot);
                i++;
            }
            else
            {
                float maxZ = b[j].Max.Z;
                for (int k = i; k < na && a[k].Min.Z <= maxZ; k++)
                    if (BoxesTouch(a[k], b[j])) Test(a[k].Slot, b[j].Slot);
                j++;
            }
        }
    }

    /// <summary>Each box of the unsorted group looks up the sorted group's boxes that reach its z range.</summary>
    private void Probe(Group sorted, Group other)
    {
        var s = sorted.Entries;
        int n = sorted.Count;
        float longest = sorted.LongestZ;
        var o = other.Entries;
        Vector3 gMin = sorted.Min, gMax = sorted.Max;
        for (int i = 0; i < other.Count; i++)
        {
            ref var x = ref o[i];
            if (x.Max.X < gMin.X || x.Min.X > gMax.X || x.Max.Y < gMin.Y || x.Min.Y > gMax.Y ||
                x.Max.Z < gMin.Z || x.Min.Z > gMax.Z) continue;
            // Boxes starting before this cell end before x begins: none is longer than a cell.
            float from = x.Min.Z - longest;
            int cell = (int)((from - sorted.CellOrigin) / sorted.CellSize);
            int lo = cell <= 0 ? 0 : sorted.Cells[Math.Min(cell, sorted.CellCount)];
            float maxZ = x.Max.Z;
            for (int k = lo; k < n && s[k].Min.Z <= maxZ; k++)
                if (BoxesTouch(x, s[k])) Test(x.Slot, s[k].Slot);
        }
    }

    private static bool BoxesTouch(in Entry a, in Entry b) =>
        a.Min.X <= b.Max.X && b.Min.X <= a.Max.X && a.Min.Y <= b.Max.Y && b.Min.Y <= a.Max.Y &&
        a.Min.Z <= b.Max.Z && b.Min.Z <= a.Max.Z;

    private void Test(int sa, int sb)
    {
        var slots = table.Slots;
        ref var a = ref slots[sa];
        ref var b = ref slots[sb];
        if (!a.Moved && !b.Moved && !FiltersChanged) return;
        var ca = a.Collider!;
        var cb = b.Collider!;
        if (world.IsIgnored(ca, cb)) return;
        // Motion of a relative to b: a is swept by it against b where b is now.
        var sweep = a.Box.Center - a.PrevCenter - (b.Box.Center - b.PrevCenter);
        if (!Obb.SweptOverlap(a.Box, sweep, b.Box)) return;

        if (ca.id > cb.id)
        {
            (ca, cb) = (cb, ca);
            (sa, sb) = (sb, sa);
        }
        long key = PhysicsWorld.PairKey(ca, cb);
        ref var p = ref CollectionsMarshal.GetValueRefOrAddDefault(pairs, key, out bool exists);
        if (!exists || p.RegistrationA != ca.registration || p.RegistrationB != cb.registration)
        {
            p.A = ca;
            p.B = cb;
            p.RegistrationA = ca.registration;
            p.RegistrationB = cb.registration;
            p.SlotA = sa;
            p.SlotB = sb;
            Events.Add(new ContactEvent { A = ca, B = cb, RegistrationA = ca.registration, RegistrationB = cb.registration, Key = key, Began = true });
        }
        p.Stamp = stamp;
    }

    private void OrderEvents()
    {
        int n = Events.Count;
        if (eventKeys.Length < n)
        {
            // Grow with the event list, which has grown ahead of need already.
            eventKeys = new long[Events.Capacity];
            eventOrder = new int[Events.Capacity];
        }
        var events = CollectionsMarshal.AsSpan(Events);
        for (int i = 0; i < n; i++)
        {
            eventKeys[i] = events[i].Key;
            eventOrder[i] = i;
        }
        Array.Sort(eventKeys, eventOrder, 0, n);
        orderedCount = n;
    }
}
