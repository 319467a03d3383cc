using System.Numerics;
using Stackfire.Platform.Scenes;

namespace Stackfire.Platform.Physics;

/// <summary>The physics of one engine: made on the first collider or rigid body and stepped in the engine's
/// fixed-step loop. Each step: bodies are matched to their transforms and get their collected forces, the
/// rigid-body simulation advances, dynamic bodies move their transforms, the trigger pass runs, and trigger,
/// then collision callbacks are delivered.</summary>
public sealed partial class PhysicsWorld : IFixedStepSystem
{
    [ThreadStatic] private static Engine? cachedEngine;
    [ThreadStatic] private static PhysicsWorld? cachedWorld;

    private readonly Engine engine;
    internal readonly ColliderTable Colliders = new();
    private readonly TriggerPass triggers;
    private readonly HashSet<long> ignoredPairs = new();
    private readonly uint[] layerCollides = new uint[LayerTable.Count];
    private int registrationCounter;
    private Vector3 gravity = new(0f, -9.81f, 0f);

    private PhysicsWorld(Engine engine)
    {
        this.engine = engine;
        triggers = new TriggerPass(Colliders, this);
        Array.Fill(layerCollides, uint.MaxValue);
    }

    /// <summary>The engine's physics, made and added to its fixed-step systems on first use.</summary>
    public static PhysicsWorld For(Engine engine)
    {
        if (ReferenceEquals(cachedEngine, engine) && cachedWorld is not null) return cachedWorld;
        PhysicsWorld? world = null;
        foreach (var s in engine.FixedStepSystems)
            if (s is PhysicsWorld w) { world = w; break; }
        if (world is null)
        {
            world = new PhysicsWorld(engine);
            engine.FixedStepSystems.Add(world);
        }
        cachedEngine = engine;
        cachedWorld = world;
        return world;
    }

    public static PhysicsWorld Current => For(Engine.Current);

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

    public static readonly long[] DebugTicks = new long[6];
    public static readonly long[] DebugTrigger = new long[8];
    public static readonly long[] DebugTicks2 = new long[4];
    public void Step(float fixedDeltaTime)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        SyncBodies(fixedDeltaTime);
        collisions.Clear();
        lastBeginKey1 = lastBeginKey2 = 0;
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        if (jitter is not null && jitterBodyCount > 0) jitter.Step(fixedDeltaTime, multiThread: false);
        long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
        WriteBackBodies();
        long t3 = System.Diagnostics.Stopwatch.GetTimestamp();
        triggers.Run();
        long t4 = System.Diagnostics.Stopwatch.GetTimestamp();
        DispatchTriggers(triggers.Events, triggers.EventOrder);
        DispatchCollisions();
        long t5 = System.Diagnostics.Stopwatch.GetTimestamp();
        DebugTicks[0] += t1 - t0; DebugTicks[1] += t2 - t1; DebugTicks[2] += t3 - t2; DebugTicks[3] += t4 - t3; DebugTicks[4] += t5 - t4; DebugTicks[5]++;
    }

    internal void Register(Collider c)
    {
        if (c.IsRegistered) return;
        c.world = this;
        c.registration = ++registrationCounter;
        c.slot = Colliders.Add(c);
        MarkHomeDirty(c);
    }

    internal void Unregister(Collider c)
    {
        if (!c.IsRegistered) return;
        DetachShape(c);
        Colliders.Remove(c.slot);
        c.slot = -1;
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
        if (c.shape is not null) MarkHomeDirty(c);
    }

    // ---- pairs and layers ----

    internal static long PairKey(Collider a, Collider b)
    {
        int lo = Math.Min(a.id, b.id), hi = Math.Max(a.id, b.id);
        return ((long)lo << 32) | (uint)hi;
    }

    internal bool HasIgnoredPairs => ignoredPairs.Count > 0;

    internal bool IsIgnored(Collider a, Collider b) => ignoredPairs.Contains(PairKey(a, b));

    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        if (a == b) return;
        long key = PairKey(a, b);
        triggers.FiltersChanged = true;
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
    }

    public bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        LayerTable.CheckLayer(layer1);
        LayerTable.CheckLayer(layer2);
        return !LayersCollide(layer1, layer2);
    }

    internal bool LayersCollide(int layer1, int layer2) => (layerCollides[layer1] & (1u << layer2)) != 0;
}
