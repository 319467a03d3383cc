using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;

namespace Stackfire.Platform.Physics;

/// <summary>The simulation keeps its islands (groups of touching bodies) in hash sets that grow as islands
/// merge, and recycles island objects of any size; left alone, piles that form, split and fall asleep keep
/// allocating now and then. Sizing every island for all bodies up front when a body is made keeps the steps
/// themselves allocation-free. Reaches into the library's fields (version 2.13); if they are not there,
/// it does nothing.</summary>
internal static class IslandCapacity
{
    private static bool unavailable;

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalBodies")]
    private static extern ref HashSet<RigidBody> IslandBodies(Island island);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "islandPool")]
    private static extern ref Stack<Island> IslandPool(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    private static extern ref HashSet<Arbiter> BodyContacts(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    private static extern ref List<RigidBody> BodyConnections(RigidBody body);

    /// <summary>After <paramref name="body"/> was made in a world that now has <paramref name="bodyCount"/> bodies.</summary>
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
                for (int i = 0; i < islands.Count; i++) IslandBodies(islands[i]).EnsureCapacity(want);
                foreach (var island in pool) IslandBodies(island).EnsureCapacity(want);
            }
            else IslandBodies(body.Island).EnsureCapacity(want);

            // Enough spare islands that a split never has to make one.
            while (pool.Count + islands.Count < bodyCount + 4)
            {
                var island = new Island();
                IslandBodies(island).EnsureCapacity(want);
                pool.Push(island);
            }
        }
        catch (MissingFieldException)
        {
            unavailable = true;
        }
        catch (MissingMemberException)
        {
            unavailable = true;
        }
    }
}
