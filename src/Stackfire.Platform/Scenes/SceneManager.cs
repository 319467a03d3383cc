namespace Stackfire.Platform.Scenes;

/// <summary>The catalogue of scene builders by build index, and loading between them.</summary>
public sealed class SceneManager
{
    private readonly Engine engine;
    private readonly Dictionary<int, (string name, Action<Scene> build)> catalog = new();
    private readonly Scene persistent = new(-1, "DontDestroyOnLoad");
    private Scene? building;
    private int? pendingLoad;
    private SceneLoadOperation? pendingAsync;

    public Scene ActiveScene { get; private set; }

    /// <summary>The current engine's scene manager, the way game code reaches it.</summary>
    public static SceneManager Current => Engine.Current.Scenes;

    /// <summary>Raised after a scene has been built and started (its Awake/OnEnable done).</summary>
    public event Action<Scene>? SceneLoaded;

    internal SceneManager(Engine engine)
    {
        this.engine = engine;
        ActiveScene = new Scene(-1, "Untitled");
    }

    public void Register(int buildIndex, string name, Action<Scene> build) => catalog[buildIndex] = (name, build);
    public bool Has(int buildIndex) => catalog.ContainsKey(buildIndex);
    public int SceneCount => catalog.Count;

    internal Scene SceneForNewObjects => building ?? ActiveScene;
    internal bool IsBuilding(Scene? s) => s is not null && s == building;

    internal IEnumerable<Scene> AllLoaded()
    {
        yield return ActiveScene;
        yield return persistent;
    }

    /// <summary>Switches at the start of the next frame, as the engine does.</summary>
    public void LoadScene(int buildIndex)
    {
        Require(buildIndex);
        pendingLoad = buildIndex;
    }

    /// <summary>Loads over a couple of frames; poll <see cref="SceneLoadOperation.IsDone"/>.</summary>
    public SceneLoadOperation LoadSceneAsync(int buildIndex)
    {
        Require(buildIndex);
        pendingAsync = new SceneLoadOperation(buildIndex);
        return pendingAsync;
    }

    /// <summary>Builds and starts a scene right now (hosts and tests before the first frame).</summary>
    public Scene LoadSceneNow(int buildIndex)
    {
        Require(buildIndex);
        return Switch(buildIndex);
    }

    private void Require(int buildIndex)
    {
        if (!catalog.ContainsKey(buildIndex))
            throw new ArgumentOutOfRangeException(nameof(buildIndex), $"no scene with build index {buildIndex}");
    }

    internal void KeepAcrossLoads(GameObject go)
    {
        if (go.Transform.Parent is not null || go.isTemplate) return;
        go.scene?.RemoveRoot(go);
        Lifecycle.SetScene(go, persistent);
        persistent.AddRoot(go);
    }

    internal void BeginFrame()
    {
        if (pendingAsync is { } op)
        {
            if (op.framesLeft-- > 0) op.Progress = 0.9f * (2 - op.framesLeft) / 2f;
            else
            {
                pendingAsync = null;
                Switch(op.BuildIndex);
                op.Progress = 1f;
                op.IsDone = true;
            }
        }
        if (pendingLoad is int idx)
        {
            pendingLoad = null;
            Switch(idx);
        }
    }

    private Scene Switch(int buildIndex)
    {
        var old = ActiveScene;
        foreach (var root in old.RootsSnapshot()) engine.Destroyer.DestroyNow(root);
        old.IsLoaded = false;

        var (name, build) = catalog[buildIndex];
        var scene = new Scene(buildIndex, name);
        ActiveScene = scene;
        building = scene;
        try { build(scene); }
        finally { building = null; }
        foreach (var root in scene.RootsSnapshot()) Lifecycle.ComputeTreeFlags(root);
        foreach (var root in scene.RootsSnapshot()) Lifecycle.ActivateTree(root);
        SceneLoaded?.Invoke(scene);
        return scene;
    }
}
