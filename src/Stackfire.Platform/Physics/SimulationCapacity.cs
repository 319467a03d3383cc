using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Stackfire.Platform.Services;

namespace Stackfire.Platform.Physics;

/// <summary>The simulation keeps its islands (groups of touching bodies) in hash sets that grow as islands
/// merge, recycles island objects of any size, splits islands with search lists of its own, files its
/// contacts in several dictionaries chosen by a hash that changes from one process to the next, and makes a
/// contact record for a new pair when its pool of them is empty. Left alone,
/// piles that form, split and fall asleep keep allocating now and then, at different moments in each run.
/// Sizing all of these for every body up front, when a body is made, keeps the steps themselves
/// allocation-free. Reaches into the library's private fields (version 2.13), all listed in
/// <see cref="Fields"/>; when one is missing the sizing is off for the process and the developer log says so
/// once per world, and the boundary test names the member that moved.</summary>
internal static class SimulationCapacity
{
    private const int ContactsPerBody = 8;
    private const string IslandHelper = "Jitter2.Collision.IslandHelper";

    /// <summary>A private field of the library that the sizing reads or writes.</summary>
    internal readonly record struct LibraryField(string Owner, string Name, Type FieldType, bool IsStatic = false)
    {
        public override string ToString() => Owner + "." + Name;
    }

    private const string ShardedArbiters = "Jitter2.DataStructures.ShardedDictionary`2[ArbiterKey,Arbiter]";

    private static readonly LibraryField Arbiters = new("Jitter2.World", "arbiters", typeof(object));
    // The deterministic solver's contacts in a fixed order, rebuilt every step.
    private static readonly LibraryField SortedContacts = new("Jitter2.World", "sortedContacts", typeof(System.Collections.IList));
    private static readonly LibraryField Shards = new(ShardedArbiters, "dictionaries", typeof(Dictionary<ArbiterKey, Arbiter>[]));
    // The island splitter's search queues and lists, one set per thread.
    private static readonly LibraryField[] SearchLists =
    [
        new(IslandHelper, "leftSearchQueue", typeof(Queue<RigidBody>), IsStatic: true),
        new(IslandHelper, "rightSearchQueue", typeof(Queue<RigidBody>), IsStatic: true),
        new(IslandHelper, "visitedBodiesLeft", typeof(List<RigidBody>), IsStatic: true),
        new(IslandHelper, "visitedBodiesRight", typeof(List<RigidBody>), IsStatic: true),
    ];

    /// <summary>Every private member reached, with the type it must have: the five reached through the
    /// accessors below, then those read by reflection.</summary>
    internal static readonly LibraryField[] Fields =
    [
        new("Jitter2.Collision.Island", "InternalBodies", typeof(HashSet<RigidBody>)),
        new("Jitter2.World", "islandPool", typeof(Stack<Island>)),
        new("Jitter2.Dynamics.RigidBody", "InternalContacts", typeof(HashSet<Arbiter>)),
        new("Jitter2.Dynamics.RigidBody", "InternalConnections", typeof(List<RigidBody>)),
        new("Jitter2.World", "arbiterPool", typeof(Stack<Arbiter>)),
        Arbiters,
        Shards,
        SortedContacts,
        .. SearchLists,
    ];

    /// <summary>The fields of <see cref="Fields"/> this build of the library lacks; empty when the sizing is on.</summary>
    internal static readonly IReadOnlyList<string> Missing = MissingOf(Fields);

    private static readonly FieldInfo? arbitersField = Find(Arbiters);
    private static readonly FieldInfo? shardsField = Find(Shards);
    private static readonly FieldInfo? sortedField = Find(SortedContacts);
    private static readonly FieldInfo[] searchFields = [.. SearchLists.Select(Find).OfType<FieldInfo>()];
    [ThreadStatic] private static int searchSized;

    public static bool IsOn => Missing.Count == 0;

    /// <summary>Tells the developer, once per world, that piles may allocate because the sizing is off.</summary>
    public static void ReportIfOff(IReadOnlyList<string> missing)
    {
        if (missing.Count == 0) return;
        DevLog.Log("Physics: Jitter2 changed (" + string.Join(", ", missing)
            + " not found); contact and island tables are not sized up front, so steps may allocate");
    }

    internal static List<string> MissingOf(IEnumerable<LibraryField> fields)
    {
        var missing = new List<string>();
        foreach (var f in fields)
            if (Find(f) is null) missing.Add(f.ToString());
        return missing;
    }

    private static FieldInfo? Find(LibraryField f)
    {
        var owner = f.Owner == ShardedArbiters
            ? typeof(World).Assembly.GetType("Jitter2.DataStructures.ShardedDictionary`2")?.MakeGenericType(typeof(ArbiterKey), typeof(Arbiter))
            : typeof(World).Assembly.GetType(f.Owner);
        var field = owner?.GetField(f.Name, BindingFlags.NonPublic | BindingFlags.Public | (f.IsStatic ? BindingFlags.Static : BindingFlags.Instance));
        return field is not null && f.FieldType.IsAssignableFrom(field.FieldType) ? field : null;
    }

    /// <summary>After <paramref name="body"/> was made in a world that now has <paramref name="bodyCount"/>
    /// bodies; <paramref name="worldSized"/> remembers what the world's tables were sized for (−1: off).</summary>
    public static void Prepare(World world, RigidBody body, int bodyCount, ref int worldSized)
    {
        if (!IsOn || worldSized < 0) return;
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
                FillArbiterPool(world, ContactsPerBody * want);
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
        catch (MissingMemberException e)
        {
            worldSized = -1;
            ReportIfOff([e.Message]);
        }
    }

    /// <summary>The contact records (one per touching pair) are taken from a pool the library fills only
    /// as pairs end; a new pair with the pool empty makes one.</summary>
    private static void FillArbiterPool(World world, int count)
    {
        var pool = ArbiterPool(world);
        while (pool.Count < count) pool.Push((Arbiter)Activator.CreateInstance(typeof(Arbiter), nonPublic: true)!);
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "arbiterPool")]
    private static extern ref Stack<Arbiter> ArbiterPool(World world);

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
        if (shardsField?.GetValue(arbitersField?.GetValue(world)) is not Dictionary<ArbiterKey, Arbiter>[] shards) return;
        int each = Math.Max(32, ContactsPerBody * bodyCount / shards.Length);
        foreach (var d in shards) d.EnsureCapacity(each);
        if (sortedField?.GetValue(world) is System.Collections.IList sorted
            && sorted.GetType().GetProperty(nameof(List<int>.Capacity)) is { } capacity
            && (int)capacity.GetValue(sorted)! < ContactsPerBody * bodyCount)
            capacity.SetValue(sorted, ContactsPerBody * bodyCount);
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
