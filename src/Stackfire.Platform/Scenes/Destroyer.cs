/*
 * Removes objects and components from the scene, at once or when a due time is reached. Requests
 * wait in a pending list until the frame loop calls Flush after LateUpdate, which hands the due
 * ones to DestroyNow. That either takes a single component off its object or tears down an entire
 * object tree; in both, the disable callbacks come before OnDestroy.
 */
namespace Stackfire.Platform.Scenes;

/// <summary>Deferred and delayed destruction, and the teardown of object trees.</summary>
internal sealed class Destroyer
{
    private readonly List<(EngineObject obj, double due)> pending = new();
    private readonly List<EngineObject> dueNow = new();

    public void Schedule(EngineObject obj, float delay)
    {
        // A negative delay counts as zero. With delay 0 at time 2.0 the due time is 2.0, so the
        // flush later in the same frame takes it.
        double due = Engine.Current.Time.TimeD + Math.Max(0f, delay);
        pending.Add((obj, due));
    }

    public void Flush(double now)
    {
        if (pending.Count == 0) return;
        for (int i = 0; i < pending.Count; i++)
        {
            var (obj, due) = pending[i];
            if (due <= now + 1e-6)
            {
                // Due entries move to a second list before any callback runs, because OnDestroy
                // may call Destroy and grow pending; such a request waits for the next flush.
                dueNow.Add(obj);
                pending.RemoveAt(i--);
            }
        }
        foreach (var o in dueNow) DestroyNow(o);
        dueNow.Clear();
    }

    public void DestroyNow(EngineObject obj)
    {
        if (obj.destroyed) return;
        switch (obj)
        {
            case GameObject go: DestroyTree(go); break;
            // A transform takes its whole object along, so it is matched before the general
            // component case.
            case Transform t: DestroyTree(t.GameObject); break;
            case Component c: DestroyComponent(c); break;
        }
    }

    private static void DestroyComponent(Component c)
    {
        var go = c.GameObject;
        if (c is Behaviour b)
        {
            Engine.Current.Routines.StopAll(b);
            if (b.running)
            {
                // RefreshRunning switches a behaviour off only when its flags say so; setting
                // destroyed first makes it run OnDisable here.
                b.destroyed = true;
                Lifecycle.RefreshRunning(b);
            }
            b.destroyed = true;
            if (b.awakeCalled) Engine.Guard(b, static x => x.OnDestroy());
        }
        else if (go.activeInHierarchy) Engine.Guard(c, static x => x.OnDeactivatedInternal());
        c.destroyed = true;
        Engine.Guard(c, static x => x.OnDestroyedInternal());
        go.RemoveComponent(c);
    }

    // Scratch lists for tree teardowns; a callback may destroy another tree while one is torn down.
    private readonly Stack<List<GameObject>> spareTrees = new();
    private readonly Stack<List<Component>> spareSnapshots = new();

    private void DestroyTree(GameObject root)
    {
        // Each call takes its own pair of lists, so a nested teardown started by a callback cannot
        // clear the ones being walked here.
        var all = spareTrees.Count > 0 ? spareTrees.Pop() : new List<GameObject>();
        var snapshot = spareSnapshots.Count > 0 ? spareSnapshots.Pop() : new List<Component>();
        try
        {
            Collect(root, all);
            // OnDisable for the whole tree first, then OnDestroy, as the engine does on unload.
            foreach (var go in all)
            {
                Snapshot(go, snapshot);
                foreach (var c in snapshot)
                {
                    if (c is Behaviour b)
                    {
                        Engine.Current.Routines.StopAll(b);
                        if (b.running) { b.destroyed = true; Lifecycle.RefreshRunning(b); }
                    }
                    else if (go.activeInHierarchy) Engine.Guard(c, static x => x.OnDeactivatedInternal());
                }
            }
            foreach (var go in all)
            {
                Snapshot(go, snapshot);
                foreach (var c in snapshot)
                {
                    c.destroyed = true;
                    if (c is Behaviour { awakeCalled: true } b) Engine.Guard(b, static x => x.OnDestroy());
                    Engine.Guard(c, static x => x.OnDestroyedInternal());
                }
                go.destroyed = true;
                // Cleared only in this pass, since the first one reads it to decide whether
                // non-behaviours need deactivating.
                go.activeInHierarchy = false;
                go.pool?.Forget(go);
            }
            var parent = root.Transform.Parent;
            if (parent is null) root.scene?.RemoveRoot(root);
            else root.Transform.SetParentRaw(null);
        }
        finally
        {
            all.Clear();
            snapshot.Clear();
            spareTrees.Push(all);
            spareSnapshots.Push(snapshot);
        }
    }

    /// <summary>
    /// Callbacks may add or remove components, so the loops walk a copy.
    /// </summary>
    private static void Snapshot(GameObject go, List<Component> snapshot)
    {
        snapshot.Clear();
        snapshot.AddRange(go.components);
    }

    private static void Collect(GameObject go, List<GameObject> list)
    {
        list.Add(go);
        foreach (var c in go.Transform.children) Collect(c.GameObject, list);
    }
}
