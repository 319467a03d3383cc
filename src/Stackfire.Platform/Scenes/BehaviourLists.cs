namespace Stackfire.Platform.Scenes;

/// <summary>The per-frame callbacks a behaviour is listed for; each has its own <see cref="SlotList"/>.</summary>
internal enum FrameCallback { Update, FixedUpdate, LateUpdate }

/// <summary>The behaviours that want Update, FixedUpdate and LateUpdate, in a stable order.
/// Changes made while a list is walked are applied after the walk.</summary>
internal sealed class BehaviourLists
{
    public readonly SlotList Updates = new(FrameCallback.Update),
        FixedUpdates = new(FrameCallback.FixedUpdate),
        LateUpdates = new(FrameCallback.LateUpdate);
    // Room for a busy scene up front: lists that grow when objects come and go are garbage in play.
    public readonly List<Behaviour> pendingStarts = new(64);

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

/// <summary>The behaviours of one callback. Each behaviour keeps its index here (or one of the two marks
/// below) so removal is O(1); holes left during a walk are closed, and joins appended, once it ends.</summary>
internal sealed class SlotList
{
    /// <summary>The behaviour is not in this list.</summary>
    public const int NotListed = -1;
    /// <summary>Added during a walk: joins the list when the walk ends.</summary>
    public const int Joining = -2;

    private readonly List<Behaviour?> items = new(256);
    private readonly List<Behaviour> adds = new(64);
    private int holes;
    private bool walking;

    public SlotList(FrameCallback callback) => Callback = callback;

    public FrameCallback Callback { get; }

    public int Count => items.Count;

    private ref int Slot(Behaviour b)
    {
        switch (Callback)
        {
            case FrameCallback.Update: return ref b.updateSlot;
            case FrameCallback.FixedUpdate: return ref b.fixedSlot;
            default: return ref b.lateSlot;
        }
    }

    public void Add(Behaviour b)
    {
        ref int slot = ref Slot(b);
        if (slot != NotListed) return;
        if (walking) { adds.Add(b); slot = Joining; return; }
        slot = items.Count;
        items.Add(b);
    }

    public void Remove(Behaviour b)
    {
        ref int slot = ref Slot(b);
        if (slot >= 0) { items[slot] = null; holes++; }
        else if (slot == Joining) adds.Remove(b);
        slot = NotListed;
    }

    /// <summary>Calls the list's callback on every started, running behaviour, in list order.</summary>
    public void Walk()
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
                    switch (Callback)
                    {
                        case FrameCallback.Update: b.Update(); break;
                        case FrameCallback.FixedUpdate: b.FixedUpdate(); break;
                        default: b.LateUpdate(); break;
                    }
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
