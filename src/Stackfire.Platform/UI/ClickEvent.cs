namespace Stackfire.Platform.UI;

/// <summary>A button's click listeners. Listeners added or removed while the event runs take effect from the next click.</summary>
public sealed class ClickEvent
{
    private readonly List<Action> listeners = new();
    private Action[] snapshot = [];
    private bool dirty;

    public int ListenerCount => listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add(listener);
        dirty = true;
    }

    public void RemoveListener(Action listener)
    {
        if (listeners.Remove(listener)) dirty = true;
    }

    public void RemoveAllListeners()
    {
        if (listeners.Count == 0) return;
        listeners.Clear();
        dirty = true;
    }

    /// <summary>Calls every listener in the order added; <paramref name="onError"/> receives a listener's exception and the rest still run.</summary>
    public void Invoke(Action<Exception>? onError = null)
    {
        if (dirty)
        {
            snapshot = listeners.ToArray();
            dirty = false;
        }
        var run = snapshot;
        foreach (var l in run)
        {
            if (onError is null) l();
            else
            {
                try { l(); }
                catch (Exception e) { onError(e); }
            }
        }
    }
}
