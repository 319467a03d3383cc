using Stackfire.Platform.Scenes;

namespace Stackfire.Platform.Pooling;

/// <summary>Inactive copies of a template made up front. Taking one hands out an inactive copy
/// (the caller activates it); returning one is deactivating it.</summary>
public sealed class ObjectPool : Behaviour
{
    [Serialized] private GameObject? template;
    [Serialized] private int size;
    [Serialized] private bool canGrow = true;
    private readonly List<GameObject> items = new();
    private bool filled;

    /// <summary>What the pool copies; set before the pool wakes, or before the first take.</summary>
    public GameObject? Template { get => template; set => template = value; }
    /// <summary>How many copies are made up front.</summary>
    public int Size { get => size; set => size = Math.Max(0, value); }
    /// <summary>Make a new copy when every copy is out (otherwise a take returns null).</summary>
    public bool CanGrow { get => canGrow; set => canGrow = value; }

    public IReadOnlyList<GameObject> Objects => items;

    protected internal override void Awake() => Fill();

    /// <summary>Makes the up-front copies once; later calls do nothing.</summary>
    public void Fill()
    {
        if (filled || template is null) return;
        filled = true;
        for (int i = 0; i < size; i++) items.Add(Make());
    }

    /// <summary>An inactive pooled object, a new one if all are out and the pool may grow, else null.</summary>
    public GameObject? GetPooledObject()
    {
        Fill();
        for (int i = 0; i < items.Count; i++)
        {
            var go = items[i];
            if (go.IsDestroyed) { items.RemoveAt(i--); continue; }
            if (!go.ActiveSelf) return go;
        }
        if (!canGrow) return null;
        if (template is null)
            throw new InvalidOperationException($"object pool on '{Name}' has no template to copy");
        var made = Make();
        items.Add(made);
        return made;
    }

    /// <summary>Gives an object back: it is deactivated and waits for the next take.</summary>
    public static void Return(GameObject go) => go.SetActive(false);

    private GameObject Make()
    {
        var go = Instantiate(template!);
        go.SetActive(false);
        return go;
    }
}
