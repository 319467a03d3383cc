namespace Stackfire.Platform.Scenes;

/// <summary>The behaviours that want Update, FixedUpdate and LateUpdate, in a stable order.
/// Changes made while a list is walked are applied after the walk.</summary>
internal sealed class BehaviourLists
{
    public readonly SlotList Updates = new(0), FixedUpdates = new(1), LateUpdates = new(2);
    public readonly List<Behaviour> pendingStarts = new();

    public void Register(Behaviour b)
    {
        if (b.kind.HasUpdate) Updates.Add(b);
        if (b.kind.HasFixedUpdate) FixedUpdates.Add(b);
        if (b.kind.HasLateUpdate) LateUpdates.Add(b);
    }

    public void Unregister(Behaviour b)
    {
        if (b.kind.HasUpdate) Updates.Remove(b);
        if (b.kind.HasFixedUpdate) FixedUpdates.Remove(b);
        if (b.kind.HasLateUpdate) LateUpdates.Remove(b);
    }

    /// <summary>Starts every running behaviour that has not started yet.</summary>
    public void FlushStarts()
    {
        int n = pendingStarts.Count;
        if (n == 0) return;
        for (int i = 0; i < n; i++)
        {
            var b = pendingStarts[i];
            b.pendingStart = false;
            if (!b.running || b.started) continue;
            b.started = true;
            Engine.Guard(b, static x => x.Start());
        }
        pendingStarts.RemoveRange(0, n);
        // A behaviour disabled before its start and enabled again is queued anew by SetRunning.
    }
}

internal sealed class SlotList
{
    private readonly int which;
    private readonly List<Behaviour?> items = new();
    private readonly List<Behaviour> adds = new();
    private int holes;
    private bool walking;

    public SlotList(int which) => this.which = which;

    public int Count => items.Count;

    private ref int Slot(Behaviour b)
    {
        if (which == 0) return ref b.updateSlot;
        if (which == 1) return ref b.fixedSlot;
        return ref b.lateSlot;
    }

    public void Add(Behaviour b)
    {
        ref int slot = ref Slot(b);
        if (slot != -1) return;
        if (walking) { adds.Add(b); slot = -2; return; }
        slot = items.Count;
        items.Add(b);
    }

    public void Remove(Behaviour b)
    {
        ref int slot = ref Slot(b);
        if (slot >= 0) { items[slot] = null; holes++; }
        else if (slot == -2) adds.Remove(b);
        slot = -1;
    }

    public void Walk(int phase)
    {
        walking = true;
        try
        {
            var list = items;
            int n = list.Count;
            for (int i = 0; i < n; i++)
            {
                var b = list[i];
                if (b is null || !b.started || !b.running) continue;
                try
                {
                    if (phase == 0) b.Update();
                    else if (phase == 1) b.FixedUpdate();
                    else b.LateUpdate();
                }
                catch (Exception e) { Engine.ReportException(b, e); }
            }
        }
        finally
        {
            walking = false;
            Settle();
        }
    }

    private void Settle()
    {
        if (holes > 0)
        {
            int w = 0;
            for (int r = 0; r < items.Count; r++)
            {
                var b = items[r];
                if (b is null) continue;
                items[w] = b;
                Slot(b) = w;
                w++;
            }
            items.RemoveRange(w, items.Count - w);
            holes = 0;
        }
        if (adds.Count > 0)
        {
            foreach (var b in adds)
            {
                Slot(b) = items.Count;
                items.Add(b);
            }
            adds.Clear();
        }
    }
}
