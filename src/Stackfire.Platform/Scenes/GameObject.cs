namespace Stackfire.Platform.Scenes;

/// <summary>A scene object: a named node with a transform and components.</summary>
public sealed class GameObject : EngineObject
{
    internal readonly List<Component> components = new(4);
    internal bool activeSelf = true;
    internal bool activeInHierarchy;
    internal bool awoken;
    internal Scene? scene;
    internal bool isTemplate;
    // Set on a pool's copies: the pool hears when one goes out, comes back or is destroyed.
    internal Pooling.ObjectPool? pool;
    internal int poolSlot = -1, poolFreeSlot = -1;

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public Transform Transform { get; }

    /// <summary>Creates an object in the active scene (or the scene being built).</summary>
    public GameObject(string name = "GameObject") : this(name, null, false) { }

    /// <summary>Creates an object as a child of <paramref name="parent"/>, in its scene or template.</summary>
    public GameObject(string name, Transform parent) : this(name, parent, parent.GameObject.isTemplate) { }

    private GameObject(string name, Transform? parent, bool template)
    {
        Name = name;
        isTemplate = template;
        Transform = new Transform();
        Transform.Attach(this);
        components.Add(Transform);
        if (parent is not null)
        {
            scene = parent.GameObject.scene;
            Transform.SetParentRaw(parent);
            activeInHierarchy = !template && parent.GameObject.activeInHierarchy;
        }
        else if (!template)
        {
            scene = Engine.Current.Scenes.SceneForNewObjects;
            scene.AddRoot(this);
            activeInHierarchy = true;
        }
        // Born active outside a scene build: nothing left to wake, so components added now wake at once.
        awoken = activeInHierarchy && !Engine.Current.Scenes.IsBuilding(scene);
    }

    /// <summary>A template: an object tree outside any scene, only ever copied.</summary>
    public static GameObject CreateTemplate(string name) => new(name, null, true);

    internal static GameObject CreateClone(string name, bool template, bool detached) => new(name, template, detached);

    private GameObject(string name, bool template, bool detached)
    {
        Name = name;
        isTemplate = template;
        Transform = new Transform();
        Transform.Attach(this);
        components.Add(Transform);
        _ = detached;
    }

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy;
    public bool IsTemplate => isTemplate;
    public Scene? Scene => scene;

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (destroyed || activeSelf == value) return;
        activeSelf = value;
        pool?.OnActiveSelfChanged(this);
        Lifecycle.RefreshActivation(this);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AddComponentInstance(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        var c = (Component)Activator.CreateInstance(type)!;
        AddComponentInstance(c);
        return c;
    }

    internal void AddComponentInstance(Component c, bool runAwake = true)
    {
        c.Attach(this);
        components.Add(c);
        if (runAwake && activeInHierarchy && awoken && !Engine.Current.Scenes.IsBuilding(scene))
            Lifecycle.AwakeAndEnable(c);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed) results.Add(t);
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    /// <summary>Self first, then children depth-first; inactive ones only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy && !isTemplate) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.children)
        {
            var go = child.GameObject;
            if (!includeInactive && !go.activeSelf) continue;
            var found = go.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>Fills <paramref name="results"/> (emptied first) with the components of this object and its
    /// children, without making a list.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    internal void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeSelf) return;
        GetComponents(list);
        foreach (var child in Transform.children) child.GameObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    internal void RemoveComponent(Component c) => components.Remove(c);

    /// <summary>Finds an active root or nested object by name in the active scene (slow; set-up only).</summary>
    public static GameObject? Find(string name) => Engine.Current.Scenes.ActiveScene.FindByName(name);

    public override string ToString() => Name;
}
