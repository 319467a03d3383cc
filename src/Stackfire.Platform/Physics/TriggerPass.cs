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

internal struct ContactEventOrder : IComparer<ContactEvent>
{
    public readonly int Compare(ContactEvent x, ContactEvent y) => x.Key.CompareTo(y.Key);
}

/// <summary>Finds which collider pairs with a trigger overlap after each step and reports the changes.
/// Every collider is swept from where it was at the previous step, so a fast one cannot pass through a thin
/// box unseen. Broad phase: colliders grouped by layer and trigger flag, each group sorted along z (the track's
/// direction) and swept against the groups it may touch.</summary>
internal sealed class TriggerPass
{
    private struct Entry
    {
        public int Slot;
        public Vector3 Min, Max;
    }

    private sealed class Group
    {
        public Entry[] Entries = new Entry[16];
        public int Count;
        public bool Listed;
    }

    private struct Pair
    {
        public Collider A, B;
        public int RegistrationA, RegistrationB;
        public int Stamp;
    }

    private const int GroupCount = LayerTable.Count * 2;
    private readonly ColliderTable table;
    private readonly PhysicsWorld world;
    private readonly Group[] groups = new Group[GroupCount];
    private readonly int[] listed = new int[GroupCount];
    private int listedCount;
    private int[] order = new int[256];
    private int orderCount;
    private readonly List<int> added = new();
    private readonly Dictionary<long, Pair> pairs = new();
    private int stamp;

    public readonly List<ContactEvent> Events = new();

    public TriggerPass(ColliderTable table, PhysicsWorld world)
    {
        this.table = table;
        this.world = world;
        for (int i = 0; i < GroupCount; i++) groups[i] = new Group();
    }

    public int PairCount => pairs.Count;

    public void OnAdded(int slot) => added.Add(slot);

    /// <summary>Compares this step's overlaps with the last step's and fills <see cref="Events"/>.</summary>
    public void Run()
    {
        Events.Clear();
        stamp++;
        var slots = table.Slots;

        // Live colliders in last step's z order, newcomers at the end; each slot once.
        int n = 0;
        for (int i = 0; i < orderCount; i++)
        {
            int s = order[i];
            if (slots[s].Collider is null || slots[s].OrderStamp == stamp) continue;
            slots[s].OrderStamp = stamp;
            order[n++] = s;
        }
        foreach (int s in added)
        {
            if (slots[s].Collider is null || slots[s].OrderStamp == stamp) continue;
            slots[s].OrderStamp = stamp;
            if (n == order.Length) Array.Resize(ref order, order.Length * 2);
            order[n++] = s;
        }
        added.Clear();
        orderCount = n;

        for (int i = 0; i < n; i++)
        {
            ref var s = ref table.Refresh(order[i]);
            var c = s.Box.Center;
            if (!s.HasPrev) { s.PrevCenter = c; s.HasPrev = true; }
            s.SweptMin = Vector3.Min(s.PrevCenter, c) - s.Extent;
            s.SweptMax = Vector3.Max(s.PrevCenter, c) + s.Extent;
        }

        // Insertion sort: the order barely changes from one step to the next.
        for (int i = 1; i < n; i++)
        {
            int v = order[i];
            float key = slots[v].SweptMin.Z;
            int j = i - 1;
            while (j >= 0 && slots[order[j]].SweptMin.Z > key) { order[j + 1] = order[j]; j--; }
            order[j + 1] = v;
        }

        for (int i = 0; i < listedCount; i++)
        {
            groups[listed[i]].Count = 0;
            groups[listed[i]].Listed = false;
        }
        listedCount = 0;
        for (int i = 0; i < n; i++)
        {
            int si = order[i];
            ref var s = ref slots[si];
            var c = s.Collider!;
            int g = c.Layer * 2 + (c.IsTrigger ? 1 : 0);
            var group = groups[g];
            if (!group.Listed) { group.Listed = true; listed[listedCount++] = g; }
            if (group.Count == group.Entries.Length) Array.Resize(ref group.Entries, group.Entries.Length * 2);
            group.Entries[group.Count++] = new Entry { Slot = si, Min = s.SweptMin, Max = s.SweptMax };
        }

        for (int a = 0; a < listedCount; a++)
        {
            int ga = listed[a];
            for (int b = a; b < listedCount; b++)
            {
                int gb = listed[b];
                bool triggerA = (ga & 1) != 0, triggerB = (gb & 1) != 0;
                if (!triggerA && !triggerB) continue;
                if (!world.LayersCollide(ga >> 1, gb >> 1)) continue;
                if (ga == gb) SweepSelf(groups[ga]);
                else SweepBetween(groups[ga], groups[gb]);
            }
        }

        // Pairs not seen this step have ended; those whose collider left or changed end without a message.
        foreach (var kv in pairs)
        {
            if (kv.Value.Stamp == stamp) continue;
            var p = kv.Value;
            pairs.Remove(kv.Key);
            if (p.A.IsRegistered && p.A.registration == p.RegistrationA && p.B.IsRegistered && p.B.registration == p.RegistrationB)
                Events.Add(new ContactEvent { A = p.A, B = p.B, RegistrationA = p.RegistrationA, RegistrationB = p.RegistrationB, Key = kv.Key, Began = false });
        }

        for (int i = 0; i < n; i++)
        {
            ref var s = ref slots[order[i]];
            s.PrevCenter = s.Box.Center;
        }

        CollectionsMarshal.AsSpan(Events).Sort(new ContactEventOrder());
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

    private static bool BoxesTouch(in Entry a, in Entry b) =>
        a.Min.X <= b.Max.X && b.Min.X <= a.Max.X && a.Min.Y <= b.Max.Y && b.Min.Y <= a.Max.Y &&
        a.Min.Z <= b.Max.Z && b.Min.Z <= a.Max.Z;

    private void Test(int sa, int sb)
    {
        var slots = table.Slots;
        ref var a = ref slots[sa];
        ref var b = ref slots[sb];
        var ca = a.Collider!;
        var cb = b.Collider!;
        if (world.HasIgnoredPairs && world.IsIgnored(ca, cb)) return;
        var sweep = a.Box.Center - a.PrevCenter - (b.Box.Center - b.PrevCenter);
        if (!Obb.SweptOverlap(a.Box, sweep, b.Box)) return;

        if (ca.id > cb.id) (ca, cb) = (cb, ca);
        long key = PhysicsWorld.PairKey(ca, cb);
        ref var p = ref CollectionsMarshal.GetValueRefOrAddDefault(pairs, key, out bool exists);
        if (!exists || p.RegistrationA != ca.registration || p.RegistrationB != cb.registration)
        {
            p.A = ca;
            p.B = cb;
            p.RegistrationA = ca.registration;
            p.RegistrationB = cb.registration;
            Events.Add(new ContactEvent { A = ca, B = cb, RegistrationA = ca.registration, RegistrationB = cb.registration, Key = key, Began = true });
        }
        p.Stamp = stamp;
    }
}
