/*
 * Keeps the list of parentless objects that make up one scene, and the ticket a caller polls
 * during an asynchronous load. Transform.SetParent and SceneManager keep the root list in step
 * with the hierarchy, while children are reached only through their parents. SceneManager destroys
 * or activates a scene by walking a snapshot of its roots.
 */
namespace Stackfire.Platform.Scenes;

/// <summary>A loaded scene: its build index and root objects.</summary>
public sealed class Scene
{
    private readonly List<GameObject> roots = new();

    public int BuildIndex { get; }
    public string Name { get; }
    public bool IsLoaded { get; internal set; } = true;

    internal Scene(int buildIndex, string name)
    {
        BuildIndex = buildIndex;
        Name = name;
    }

    public IReadOnlyList<GameObject> Roots => roots;
    /// <summary>
    /// A copy, so that callers can destroy or re-parent roots while looping; changing the live list
    /// under a foreach would throw.
    /// </summary>
    internal GameObject[] RootsSnapshot() => roots.ToArray();
    internal void AddRoot(GameObject go) { if (!roots.Contains(go)) roots.Add(go); }
    internal void RemoveRoot(GameObject go) => roots.Remove(go);

    /// <summary>First object with that name, depth-first over active objects.</summary>
    public GameObject? FindByName(string name)
    {
        foreach (var r in roots)
        {
            var found = Find(r, name);
            if (found is not null) return found;
        }
        return null;
    }

    private static GameObject? Find(GameObject go, string name)
    {
        // An inactive object hides its whole subtree, even where the name matches.
        if (!go.activeInHierarchy) return null;
        if (go.Name == name) return go;
        foreach (var c in go.Transform.children)
        {
            var f = Find(c.GameObject, name);
            if (f is not null) return f;
        }
        return null;
    }

    public override string ToString() => $"{Name} ({BuildIndex})";
}

/// <summary>A pending asynchronous scene load; done once the new scene is active.</summary>
public sealed class SceneLoadOperation
{
    /// <summary>
    /// SceneManager.BeginFrame tests this before lowering it: progress reads 0.45, then 0.9, and
    /// the third frame switches scenes.
    /// </summary>
    internal int framesLeft = 2;
    public int BuildIndex { get; }
    public bool IsDone { get; internal set; }
    public float Progress { get; internal set; }
    internal SceneLoadOperation(int buildIndex) => BuildIndex = buildIndex;
}
