namespace Stackfire.Platform.Scenes;

/// <summary>Per-engine objects of the layers above the engine (the game's managers, the publisher's modules),
/// one per type. The engine's own services are properties of <see cref="Engine"/>; these are what it cannot name.</summary>
public sealed class EngineServices
{
    private readonly Dictionary<Type, object> items = new();

    /// <summary>The object of this type, or null when none was set.</summary>
    public T? Find<T>() where T : class => items.TryGetValue(typeof(T), out var o) ? (T)o : null;

    /// <summary>The object of this type, made on first use.</summary>
    public T Get<T>() where T : class, new()
    {
        if (items.TryGetValue(typeof(T), out var o)) return (T)o;
        var made = new T();
        items[typeof(T)] = made;
        return made;
    }

    /// <summary>Sets (or with null removes) the object of this type.</summary>
    public void Set<T>(T? value) where T : class
    {
        if (value is null) items.Remove(typeof(T));
        else items[typeof(T)] = value;
    }
}
