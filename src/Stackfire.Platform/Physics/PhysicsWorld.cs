using System.Numerics;
using Stackfire.Platform.Scenes;

namespace Stackfire.Platform.Physics;

/// <summary>The physics of one engine (<see cref="Engine.Physics"/>): made on the first collider or rigid body and stepped in the engine's
/// fixed-step loop. Each step: bodies are matched to their transforms and get their collected forces, the
/// rigid-body simulation advances, dynamic bodies move their transforms, the trigger pass runs, and trigger,
/// then collision callbacks are delivered.</summary>
public sealed partial class PhysicsWorld : IFixedStepSystem
{
    internal readonly ColliderTable Colliders = new();
    private readonly TriggerPass triggers;
    private readonly HashSet<long> ignoredPairs = new();
    private readonly uint[] layerCollides = new uint[LayerTable.Count];
    private int registrationCounter;
    private Vector3 gravity = new(0f, -9.81f, 0f);

    internal PhysicsWorld()
    {
        triggers = new TriggerPass(Colliders, this);
        Array.Fill(layerCollides, uint.MaxValue);
    }

    /// <summary>World gravity in units per second squared (default (0, −9.81, 0)).</summary>
    public Vector3 Gravity
    {
        get => gravity;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z))
                throw new ArgumentException($"gravity must be finite, got {value}", nameof(value));
            gravity = value;
            if (jitter is not null) jitter.Gravity = value;
        }
    }

    /// <summary>Colliders taking part now (enabled, on active objects).</summary>
    public int ColliderCount => Colliders.Count;

    /// <summary>Trigger overlaps going on now.</summary>
    public int TriggerContactCount => triggers.PairCount;

    public void Step(float fixedDeltaTime)
    {
        SyncBodies(fixedDeltaTime);
        collisions.Clear();
        lastBeginKey1 = lastBeginKey2 = 0;
        if (jitter is not null && (jitterBodyCount > 0 || spareBodies.Count > 0)) jitter.Step(fixedDeltaTime, multiThread: false);
        stepsTaken++;
        WriteBackBodies();
        triggers.Run();
        DispatchTriggers(triggers.Events, triggers.EventOrder);
        DispatchCollisions();
    }

    /// <summary>Makes room up front for <paramref name="count"/> more colliders on <paramref name="layer"/>
    /// (triggers or solids), so a crowd of them switched on later (a pool's copies) makes nothing.</summary>
    public void ReserveColliders(int count, int layer, bool trigger)
    {
        LayerTable.CheckLayer(layer);
        if (count <= 0) return;
        Colliders.Reserve(count);
        triggers.Reserve(count, layer, trigger);
        queryIndex.Reserve(Colliders.Slots.Length);
    }

    internal void Register(Collider c)
    {
        if (c.IsRegistered) return;
        c.world = this;
        c.registration = ++registrationCounter;
        c.slot = Colliders.Add(c);
        Watch(c, true);
        MarkHomeDirty(c);
    }

    internal void Unregister(Collider c)
    {
        if (!c.IsRegistered) return;
        DetachShape(c);
        Colliders.Remove(c.slot);
        c.slot = -1;
        Watch(c, false);
    }

    /// <summary>A collider that switches between trigger and solid starts afresh: its trigger overlaps end
    /// without a message, and its solid contacts are dropped.</summary>
    internal void OnTriggerSwitched(Collider c)
    {
        if (!c.IsRegistered) return;
        c.registration = ++registrationCounter;
        OnTriggerSwitchedBody(c);
    }

    internal void OnShapeChanged(Collider c)
    {
        queryIndex.Stale = true;
        if (c.shape is not null) MarkHomeDirty(c);
    }

    // ---- pairs and layers ----

    internal static long PairKey(Collider a, Collider b)
    {
        int lo = Math.Min(a.id, b.id), hi = Math.Max(a.id, b.id);
        return ((long)lo << 32) | (uint)hi;
    }

    /// <summary>Whether the pair is switched off; cheap for colliders that have no such pair at all.</summary>
    internal bool IsIgnored(Collider a, Collider b) =>
        a.ignoredPartners is { Count: > 0 } && b.ignoredPartners is { Count: > 0 } && ignoredPairs.Contains(PairKey(a, b));

    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        if (a == b) return;
        long key = PairKey(a, b);
        if (ignore)
        {
            if (!ignoredPairs.Add(key)) return;
            (a.ignoredPartners ??= new List<Collider>(2)).Add(b);
            (b.ignoredPartners ??= new List<Collider>(2)).Add(a);
            DropSolidContact(a, b);
        }
        else if (ignoredPairs.Remove(key))
        {
            a.ignoredPartners?.Remove(b);
            b.ignoredPartners?.Remove(a);
        }
        else return;
        // Their overlaps are looked at afresh in the next step (an ignored one ends, a restored one begins).
        Colliders.MarkChanged(a);
        Colliders.MarkChanged(b);
    }

    public bool GetIgnoreCollision(Collider a, Collider b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        return ignoredPairs.Contains(PairKey(a, b));
    }

    /// <summary>A destroyed collider's ignored pairs go with it.</summary>
    internal void ForgetIgnores(Collider c)
    {
        if (c.ignoredPartners is not { Count: > 0 } partners) return;
        foreach (var other in partners)
        {
            ignoredPairs.Remove(PairKey(c, other));
            other.ignoredPartners?.Remove(c);
        }
        partners.Clear();
    }

    /// <summary>Every pair of <paramref name="c"/> that was switched off is switched on again.</summary>
    public void ClearIgnores(Collider c)
    {
        ArgumentNullException.ThrowIfNull(c);
        if (c.ignoredPartners is not { Count: > 0 } partners) return;
        foreach (var other in partners) Colliders.MarkChanged(other);
        ForgetIgnores(c);
        Colliders.MarkChanged(c);
    }

    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        LayerTable.CheckLayer(layer1);
        LayerTable.CheckLayer(layer2);
        triggers.FiltersChanged = true;
        if (ignore)
        {
            layerCollides[layer1] &= ~(1u << layer2);
            layerCollides[layer2] &= ~(1u << layer1);
        }
        else
        {
            layerCollides[layer1] |= 1u << layer2;
            layerCollides[layer2] |= 1u << layer1;
        }
        if (ignore) DropAllContacts();
    }

    public bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        LayerTable.CheckLayer(layer1);
        LayerTable.CheckLayer(layer2);
        return !LayersCollide(layer1, layer2);
    }

    internal bool LayersCollide(int layer1, int layer2) => (layerCollides[layer1] & (1u << layer2)) != 0;
}
