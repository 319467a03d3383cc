using System.Numerics;
using Stackfire.Platform.Scenes;

namespace Stackfire.Platform.Physics;

/// <summary>The physics of the current engine, the way game code reaches it.</summary>
public static class Physics
{
    public const int IgnoreRaycastLayer = 1 << 2;
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;
    public const int AllLayers = ~0;

    private static PhysicsWorld World => Engine.Current.Physics;

    /// <summary>World gravity (default (0, −9.81, 0)).</summary>
    public static Vector3 Gravity
    {
        get => World.Gravity;
        set => World.Gravity = value;
    }

    /// <summary>The nearest collider on the ray within <paramref name="maxDistance"/>; a collider the ray starts
    /// inside is not reported.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit,
        float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        World.Raycast(origin, direction, out hit, maxDistance, layerMask);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers) =>
        World.Raycast(origin, direction, out _, maxDistance, layerMask);

    /// <summary>Every collider touching or inside the sphere, in creation order (a new array each call).</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers)
    {
        var world = World;
        var found = world.QueryScratch;
        world.OverlapSphere(position, radius, found, layerMask);
        return Take(found);
    }

    /// <summary>As <see cref="OverlapSphere(Vector3, float, int)"/> into a list of yours (cleared first).</summary>
    public static void OverlapSphere(Vector3 position, float radius, List<Collider> results, int layerMask = AllLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        World.OverlapSphere(position, radius, results, layerMask);
    }

    /// <summary>As <see cref="OverlapSphere(Vector3, float, int)"/> into an array; returns how many it holds
    /// (at most its length).</summary>
    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        var world = World;
        var found = world.QueryScratch;
        world.OverlapSphere(position, radius, found, layerMask);
        return CopyOut(found, results);
    }

    /// <summary>Every collider within <paramref name="radius"/> of the segment between the centres of the capsule's
    /// end spheres, in creation order (a new array each call).</summary>
    public static Collider[] OverlapCapsule(Vector3 point0, Vector3 point1, float radius, int layerMask = AllLayers)
    {
        var world = World;
        var found = world.QueryScratch;
        world.OverlapCapsule(point0, point1, radius, found, layerMask);
        return Take(found);
    }

    public static void OverlapCapsule(Vector3 point0, Vector3 point1, float radius, List<Collider> results, int layerMask = AllLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        World.OverlapCapsule(point0, point1, radius, results, layerMask);
    }

    public static int OverlapCapsuleNonAlloc(Vector3 point0, Vector3 point1, float radius, Collider[] results, int layerMask = AllLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        var world = World;
        var found = world.QueryScratch;
        world.OverlapCapsule(point0, point1, radius, found, layerMask);
        return CopyOut(found, results);
    }

    /// <summary>Stops (or restarts) contacts and trigger messages between two colliders. The setting lasts until
    /// one of them is destroyed, also while they are switched off.</summary>
    public static void IgnoreCollision(Collider collider1, Collider collider2, bool ignore = true) =>
        World.IgnoreCollision(collider1, collider2, ignore);

    public static bool GetIgnoreCollision(Collider collider1, Collider collider2) =>
        World.GetIgnoreCollision(collider1, collider2);

    /// <summary>Restarts contacts between <paramref name="collider"/> and every collider it was set to ignore
    /// (for an object that is used again as a new one).</summary>
    public static void ClearIgnoredCollisions(Collider collider) => World.ClearIgnores(collider);

    /// <summary>Makes room up front for this many rigid bodies, so those that arrive later make nothing.</summary>
    public static void ReserveBodies(int count) => World.ReserveBodies(count);

    /// <summary>Makes room up front for this many more colliders on a layer (triggers or solids), so those
    /// switched on later make nothing.</summary>
    public static void ReserveColliders(int count, int layer, bool trigger) => World.ReserveColliders(count, layer, trigger);

    /// <summary>Stops (or restarts) contacts and trigger messages between every collider of two layers.</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) =>
        World.IgnoreLayerCollision(layer1, layer2, ignore);

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => World.GetIgnoreLayerCollision(layer1, layer2);

    private static Collider[] Take(List<Collider> found)
    {
        var array = found.Count == 0 ? [] : found.ToArray();
        found.Clear();
        return array;
    }

    private static int CopyOut(List<Collider> found, Collider[] results)
    {
        int n = Math.Min(found.Count, results.Length);
        found.CopyTo(0, results, 0, n);
        found.Clear();
        return n;
    }
}
