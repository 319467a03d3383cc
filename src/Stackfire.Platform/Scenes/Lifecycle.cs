/*
 * Keeps the activeInHierarchy and running flags in step with what they derive from, and fires the
 * matching callbacks. A change of activation first rewrites the flags of the affected subtree,
 * then wakes or puts to sleep the objects that changed. For behaviours both paths end in
 * SetRunning, which updates the engine's lists and queues Start. While a scene is being built
 * RefreshActivation sets only flags, and ActivateTree can run the callbacks afterwards.
 */
namespace Stackfire.Platform.Scenes;

/// <summary>Activation, enabling and the Awake/OnEnable/OnDisable calls that follow from them.</summary>
internal static class Lifecycle
{
    /// <summary>
    /// Reads only the direct parent's flag, so that one must be current before a child is computed.
    /// </summary>
    private static bool ComputeActive(GameObject go) =>
        !go.isTemplate && !go.destroyed && go.activeSelf &&
        (go.Transform.Parent is not { } p || p.GameObject.activeInHierarchy);

    /// <summary>Re-derives active-in-hierarchy below <paramref name="go"/> and runs the callbacks of what changed.</summary>
    public static void RefreshActivation(GameObject go)
    {
        bool now = ComputeActive(go);
        if (now == go.activeInHierarchy) return;
        var engine = Engine.Current;
        var changed = engine.activationScratch ?? new List<GameObject>();
        // Taken out of the engine while in use: a callback that calls SetActive finds null and
        // makes its own list.
        engine.activationScratch = null;
        try
        {
            CollectChanges(go, now, changed);
            if (engine.Scenes.IsBuilding(go.scene)) return;
            if (now)
            {
                // An earlier callback may have switched a later object off again or destroyed it,
                // hence the test per object.
                foreach (var o in changed)
                    if (o.activeInHierarchy && !o.destroyed) WakeObject(o);
            }
            else
            {
                foreach (var o in changed)
                    if (!o.activeInHierarchy && !o.destroyed) SleepObject(o);
            }
        }
        finally
        {
            changed.Clear();
            engine.activationScratch = changed;
        }
    }

    private static void CollectChanges(GameObject go, bool active, List<GameObject> changed)
    {
        go.activeInHierarchy = active;
        changed.Add(go);
        foreach (var child in go.Transform.children)
        {
            var c = child.GameObject;
            bool childActive = active && c.activeSelf && !c.destroyed;
            // An unchanged child is skipped with its subtree: under a parent being switched on, a
            // child with activeSelf false stays inactive, and so does everything below it.
            if (childActive != c.activeInHierarchy) CollectChanges(c, childActive, changed);
        }
    }

    /// <summary>Awake + OnEnable for a freshly active tree (instantiation, scene start).</summary>
    public static void ActivateTree(GameObject root)
    {
        if (!root.activeInHierarchy) return;
        var list = new List<GameObject>();
        Collect(root, list);
        foreach (var o in list)
            if (o.activeInHierarchy && !o.destroyed) WakeObject(o);
    }

    private static void Collect(GameObject go, List<GameObject> list)
    {
        if (!go.activeInHierarchy) return;
        list.Add(go);
        foreach (var c in go.Transform.children) Collect(c.GameObject, list);
    }

    /// <summary>Sets active-in-hierarchy for a tree without callbacks (used while building a scene).</summary>
    public static void ComputeTreeFlags(GameObject go)
    {
        go.activeInHierarchy = ComputeActive(go);
        foreach (var c in go.Transform.children) ComputeTreeFlags(c.GameObject);
    }

    private static void WakeObject(GameObject o)
    {
        // Set before the loop so that a component added by an Awake is woken at once by
        // AddComponentInstance.
        o.awoken = true;
        var comps = o.components;
        // Indexed because callbacks may add components; a foreach would throw when the list
        // changes.
        for (int i = 0; i < comps.Count; i++)
        {
            if (!o.activeInHierarchy) return;
            var c = comps[i];
            if (!c.destroyed) AwakeAndEnable(c);   // Awake only the first time, then re-enable
        }
    }

    private static void SleepObject(GameObject o)
    {
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.destroyed) continue;
            if (c is Behaviour b)
            {
                // Routines stop even for a behaviour that is not running, such as a disabled one.
                Engine.Current.Routines.StopAll(b);
                if (b.running) SetRunning(b, false);
            }
            else Engine.Guard(c, static x => x.OnDeactivatedInternal());
        }
    }

    public static void AwakeAndEnable(Component c)
    {
        if (c is Behaviour b)
        {
            if (!b.awakeCalled)
            {
                // Marked before the call, so neither a nested activation nor a throwing Awake
                // leads to a second one.
                b.awakeCalled = true;
                Engine.Guard(b, static x => x.Awake());
            }
            RefreshRunning(b);
        }
        else
        {
            Engine.Guard(c, static x => x.OnActivatedInternal());
        }
    }

    public static void RefreshRunning(Behaviour b)
    {
        var go = b.GameObject;
        bool want = b.enabledSelf && b.awakeCalled && go.activeInHierarchy && !b.destroyed && !go.destroyed;
        if (want != b.running) SetRunning(b, want);
    }

    private static void SetRunning(Behaviour b, bool value)
    {
        var engine = Engine.Current;
        // Stored before the callbacks, so a RefreshRunning nested in one compares against the new
        // state.
        b.running = value;
        if (value)
        {
            engine.Behaviours.Register(b);
            // A behaviour still waiting for its Start is not queued again when it is switched back
            // on.
            if (!b.started && !b.pendingStart)
            {
                b.pendingStart = true;
                engine.Behaviours.pendingStarts.Add(b);
            }
            Engine.Guard(b, static x => x.OnActivatedInternal());
            Engine.Guard(b, static x => x.OnEnable());
        }
        else
        {
            engine.Behaviours.Unregister(b);
            Engine.Guard(b, static x => x.OnDeactivatedInternal());
            Engine.Guard(b, static x => x.OnDisable());
        }
    }

    public static void SetScene(GameObject go, Scene? scene)
    {
        go.scene = scene;
        foreach (var c in go.Transform.children) SetScene(c.GameObject, scene);
    }
}
