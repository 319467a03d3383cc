namespace Stackfire.Platform.Scenes;

/// <summary>Deferred and delayed destruction, and the teardown of object trees.</summary>
internal sealed class Destroyer
{
    private readonly List<(EngineObject obj, double due)> pending = new();
    private readonly List<EngineObject> dueNow = new();

    public void Schedule(EngineObject obj, float delay)
    {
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

    private static void DestroyTree(GameObject root)
    {
        var all = new List<GameObject>();
        Collect(root, all);
        // OnDisable for the whole tree first, then OnDestroy, as the engine does on unload.
        foreach (var go in all)
        {
            foreach (var c in go.components.ToArray())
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
            foreach (var c in go.components.ToArray())
            {
                c.destroyed = true;
                if (c is Behaviour { awakeCalled: true } b) Engine.Guard(b, static x => x.OnDestroy());
                Engine.Guard(c, static x => x.OnDestroyedInternal());
            }
            go.destroyed = true;
            go.activeInHierarchy = false;
            go.pool?.Forget(go);
        }
        var parent = root.Transform.Parent;
        if (parent is null) root.scene?.RemoveRoot(root);
        else root.Transform.SetParentRaw(null);
    }

    private static void Collect(GameObject go, List<GameObject> list)
    {
        list.Add(go);
        foreach (var c in go.Transform.children) Collect(c.GameObject, list);
    }
}
