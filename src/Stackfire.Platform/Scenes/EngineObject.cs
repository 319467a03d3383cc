using System.Numerics;

namespace Stackfire.Platform.Scenes;

/// <summary>Base of everything that lives in a scene: objects and their components.</summary>
public abstract class EngineObject
{
    internal bool destroyed;

    /// <summary>True once the object has been destroyed (a destroyed object still answers reads).</summary>
    public bool IsDestroyed => destroyed;

    /// <summary>The engine's "is it still there" test: false for null and for destroyed objects.</summary>
    public static bool Exists(EngineObject? obj) => obj is not null && !obj.destroyed;

    public static GameObject Instantiate(GameObject original) =>
        Cloning.Instantiate(original, null, null, null, keepLocal: true, out _);

    public static GameObject Instantiate(GameObject original, Transform? parent) =>
        Cloning.Instantiate(original, null, null, parent, keepLocal: true, out _);

    public static GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Cloning.Instantiate(original, position, rotation, parent, keepLocal: false, out _);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : Component
    {
        ArgumentNullException.ThrowIfNull(original);
        Cloning.Instantiate(original.GameObject, position, rotation, parent, keepLocal: false, out var map);
        return Cloning.Counterpart(original, map);
    }

    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        ArgumentNullException.ThrowIfNull(original);
        Cloning.Instantiate(original.GameObject, null, null, parent, keepLocal: true, out var map);
        return Cloning.Counterpart(original, map);
    }

    /// <summary>Destroys at the end of this frame, or <paramref name="delay"/> seconds later.</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj.destroyed) return;
        Engine.Current.Destroyer.Schedule(obj, delay);
    }

    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.destroyed) return;
        Engine.Current.Destroyer.DestroyNow(obj);
    }

    /// <summary>Keeps a root object (and its children) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject obj) => Engine.Current.Scenes.KeepAcrossLoads(obj);
}
