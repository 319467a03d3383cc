using System.Collections;

namespace Stackfire.Platform.Rendering;

/// <summary>The live components of one kind, in activation order. Read every frame by the window:
/// index it or foreach it (a struct enumerator, so no allocation).</summary>
public sealed class ActiveSet<T> : IReadOnlyList<T> where T : class
{
    // Room up front: a set that grows while objects come and go makes garbage in play.
    private readonly List<T> items = new(128);

    public int Count => items.Count;
    public T this[int index] => items[index];

    /// <summary>Room for <paramref name="more"/> items beyond those live now, made while a level loads so a
    /// crowd switched on later (a pool's copies) does not grow the set in play.</summary>
    public void Reserve(int more) => items.EnsureCapacity(items.Count + more);

    internal void Add(T item)
    {
        if (!items.Contains(item)) items.Add(item);
    }

    // Order is kept (the UI and the window rely on it); the sets stay small enough for a linear remove.
    internal void Remove(T item) => items.Remove(item);

    internal void RemoveAt(int index) => items.RemoveAt(index);

    internal void Clear() => items.Clear();

    public List<T>.Enumerator GetEnumerator() => items.GetEnumerator();
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => items.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => items.GetEnumerator();
}
