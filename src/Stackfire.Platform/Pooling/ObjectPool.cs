using Stackfire.Platform.Scenes;

namespace Stackfire.Platform.Pooling;

/// <summary>Inactive copies of a template made up front. Taking one hands out an inactive copy
/// (the caller activates it); returning one is deactivating it, by <see cref="Return"/> or by any
/// <see cref="GameObject.SetActive"/>. A take that is not activated leaves the copy waiting, so the next
/// take hands out the same one.</summary>
/// <remarks>Each copy knows its place in the pool and in the list of waiting copies, and tells the pool
/// when it is switched on or off or destroyed: a take, a return and a destruction cost the same whatever
/// the pool's size (guns take thousands of bullets a second from pools of thousands).</remarks>
public sealed class ObjectPool : Behaviour
{
    [Serialized] private GameObject? template;
    [Serialized] private int size;
    [Serialized] private bool canGrow = true;
    private readonly List<GameObject> items = new();
    private readonly List<GameObject> waiting = new();
    private bool filled;

    /// <summary>What the pool copies; set before the pool wakes, or before the first take.</summary>
    public GameObject? Template { get => template; set => template = value; }
    /// <summary>How many copies are made up front.</summary>
    public int Size { get => size; set => size = Math.Max(0, value); }
    /// <summary>Make a new copy when every copy is out (otherwise a take returns null).</summary>
    public bool CanGrow { get => canGrow; set => canGrow = value; }

    /// <summary>Every live copy, out or waiting (a destroyed one leaves the list; the order is not kept).</summary>
    public IReadOnlyList<GameObject> Objects => items;

    /// <summary>Copies waiting to be taken.</summary>
    public int WaitingCount => waiting.Count;

    /// <summary>Copies a take has looked at, all takes together: one per take, whatever the pool's size.</summary>
    internal long CopiesLookedAt { get; private set; }

    protected internal override void Awake() => Fill();

    /// <summary>Makes the up-front copies once; later calls do nothing.</summary>
    public void Fill()
    {
        if (filled || template is null) return;
        filled = true;
        items.Capacity = Math.Max(items.Capacity, size);
        waiting.Capacity = Math.Max(waiting.Capacity, size);
        for (int i = 0; i < size; i++) Make();
    }

    /// <summary>An inactive pooled object, a new one if all are out and the pool may grow, else null.</summary>
    public GameObject? GetPooledObject()
    {
        Fill();
        if (waiting.Count > 0)
        {
            CopiesLookedAt++;
            return waiting[^1];
        }
        if (!canGrow) return null;
        if (template is null)
            throw new InvalidOperationException($"object pool on '{Name}' has no template to copy");
        return Make();
    }

    /// <summary>Whether <paramref name="go"/> is one of a pool's copies.</summary>
    public static bool IsPooled(GameObject go) => go.pool is not null;

    /// <summary>Gives an object back: it is deactivated and waits for the next take.</summary>
    public static void Return(GameObject go) => go.SetActive(false);

    private GameObject Make()
    {
        var go = Instantiate(template!);
        go.pool = this;
        go.poolSlot = items.Count;
        items.Add(go);
        if (go.ActiveSelf) go.SetActive(false);
        else Wait(go);
        return go;
    }

    internal void OnActiveSelfChanged(GameObject go)
    {
        if (go.ActiveSelf) StopWaiting(go);
        else Wait(go);
    }

    /// <summary>A destroyed copy leaves the pool.</summary>
    internal void Forget(GameObject go)
    {
        StopWaiting(go);
        int slot = go.poolSlot;
        if (slot < 0 || slot >= items.Count || items[slot] != go) return;
        var last = items[^1];
        items[slot] = last;
        last.poolSlot = slot;
        items.RemoveAt(items.Count - 1);
        go.poolSlot = -1;
        go.pool = null;
    }

    private void Wait(GameObject go)
    {
        if (go.poolFreeSlot >= 0) return;
        go.poolFreeSlot = waiting.Count;
        waiting.Add(go);
    }

    private void StopWaiting(GameObject go)
    {
        int slot = go.poolFreeSlot;
        if (slot < 0) return;
        var last = waiting[^1];
        waiting[slot] = last;
        last.poolFreeSlot = slot;
        waiting.RemoveAt(waiting.Count - 1);
        go.poolFreeSlot = -1;
    }
}
