using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;

namespace Stackfire.Platform.Physics;

/// <summary>The simulation keeps its islands (groups of touching bodies) in hash sets that grow as islands
/// merge, recycles island objects of any size, splits islands with search lists of its own, and files its
/// contacts in several dictionaries chosen by a hash that changes from one process to the next. Left alone,
/// piles that form, split and fall asleep keep allocating now and then, at different moments in each run.
/// Sizing all of these for every body up front, when a body is made, keeps the steps themselves
/// allocation-free. Reaches into the library's fields (version 2.13); what it cannot find it leaves alone.</summary>
internal static class SimulationCapacity
{
    private const int ContactsPerBody = 8;
    private static bool unavailable;
    private static readonly FieldInfo? arbitersField =
        typeof(World).GetField("arbiters", BindingFlags.NonPublic | BindingFlags.Instance);
    // The island splitter's search queues and lists, one set per thread.
    private static readonly FieldInfo[] searchFields = FindSearchFields();
    [ThreadStatic] private static int searchSized;

    /// <summary>After <paramref name="body"/> was made in a world that now has <paramref name="bodyCount"/>
    /// bodies; <paramref name="worldSized"/> remembers what the world's tables were sized for.</summary>
    public static void Prepare(World world, RigidBody body, int bodyCount, ref int worldSized)
    {
        if (unavailable) return;
        try
        {
            BodyContacts(body).EnsureCapacity(16);
            var connections = BodyConnections(body);
            if (connections.Capacity < 16) connections.Capacity = 16;

            int want = 32;
            while (want < bodyCount + 8) want *= 2;
            var pool = IslandPool(world);
            var islands = world.Islands;
            if (want > worldSized)
            {
                worldSized = want;
                SizeContactTables(world, want);
                for (int i = 0; i < islands.Count; i++) IslandBodies(islands[i]).EnsureCapacity(want);
                foreach (var island in pool) IslandBodies(island).EnsureCapacity(want);
            }
            else IslandBodies(body.Island).EnsureCapacity(want);
            SizeSearchLists(want);

            // Enough spare islands that a split never has to make one.
            while (pool.Count + islands.Count < bodyCount + 4)
            {
                var island = new Island();
                IslandBodies(island).EnsureCapacity(want);
                pool.Push(island);
            }
        }
        catch (MissingMemberException)
        {
            unavailable = true;
        }
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalBodies")]
    private static extern ref HashSet<RigidBody> IslandBodies(Island island);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "islandPool")]
    private static extern ref Stack<Island> IslandPool(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    private static extern ref HashSet<Arbiter> BodyContacts(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    private static extern ref List<RigidBody> BodyConnections(RigidBody body);

    /// <summary>The contact dictionaries: room for every body to touch several others in any one of them.</summary>
    private static void SizeContactTables(World world, int bodyCount)
    {
        var sharded = arbitersField?.GetValue(world);
        if (sharded?.GetType().GetField("dictionaries", BindingFlags.NonPublic | BindingFlags.Instance)?.GetValue(sharded)
            is not Dictionary<ArbiterKey, Arbiter>[] shards) return;
        int each = Math.Max(32, ContactsPerBody * bodyCount / shards.Length);
        foreach (var d in shards) d.EnsureCapacity(each);
    }

    private static FieldInfo[] FindSearchFields()
    {
        var helper = typeof(World).Assembly.GetType("Jitter2.Collision.IslandHelper");
        if (helper is null) return [];
        var fields = new List<FieldInfo>();
        foreach (var name in new[] { "leftSearchQueue", "rightSearchQueue", "visitedBodiesLeft", "visitedBodiesRight" })
            if (helper.GetField(name, BindingFlags.NonPublic | BindingFlags.Static) is { } f) fields.Add(f);
        return fields.ToArray();
    }

    private static void SizeSearchLists(int want)
    {
        if (want <= searchSized) return;
        searchSized = want;
        foreach (var f in searchFields)
        {
            switch (f.GetValue(null))
            {
                case Queue<RigidBody> q: q.EnsureCapacity(want); break;
                case List<RigidBody> l: if (l.Capacity < want) l.Capacity = want; break;
                case null when f.FieldType == typeof(Queue<RigidBody>): f.SetValue(null, new Queue<RigidBody>(want)); break;
                case null when f.FieldType == typeof(List<RigidBody>): f.SetValue(null, new List<RigidBody>(want)); break;
            }
        }
    }
}
