using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Stackfire.Platform.Physics;

// The rigid-body side: every rigid body and every solid collider without one lives in a Jitter world.
// Triggers without a rigid body never enter it; the trigger pass sees them.
// A rigid body that leaves (switched off, destroyed) leaves its simulated body and boxes behind as spares,
// parked without boxes, static and asleep; the next rigid body to arrive takes them instead of new ones.
public sealed partial class PhysicsWorld
{
    private const float DefaultFriction = 0.6f;        // the engine's default material; Jitter's is 0.2

    private World? jitter;
    private int jitterBodyCount;
    private int islandCapacity;
    private float configuredStep;
    private readonly List<Rigidbody> bodies = new();
    private readonly List<Rigidbody> pendingBodies = new();
    private readonly List<Collider> homeDirty = new();
    private readonly List<Collider> staticSolids = new();
    private readonly Dictionary<ulong, Collider> shapeOwners = new();
    private readonly List<ContactEvent> collisions = new();
    private readonly List<Collider> scratchColliders = new();
    // Oldest first, with the step each was parked in: the library puts a body to sleep a step after it is
    // told to, and a body woken before that would fall asleep again at once.
    private readonly Queue<(JRigidBody Body, long ParkedAt)> spareBodies = new();
    private const int StepsBeforeReuse = 2;
    private long stepsTaken;
    private readonly Stack<ColliderShape> spareShapes = new();
    private ulong lastBeginKey1, lastBeginKey2;
    private Action<Arbiter>? onBeginCollide;

    /// <summary>Bodies in the rigid-body simulation (rigid bodies and static solids).</summary>
    public int SimulatedBodyCount => jitterBodyCount;

    /// <summary>Simulated bodies parked for rigid bodies to come.</summary>
    public int SpareBodyCount => spareBodies.Count;

    /// <summary>Makes room up front for <paramref name="count"/> rigid bodies with one box each, so bodies that
    /// arrive later (a cube put on the field) make nothing; a level calls it while it loads.</summary>
    public void ReserveBodies(int count)
    {
        EnsureJitter();
        if (bodies.Capacity < count) bodies.Capacity = count;
        if (pendingBodies.Capacity < count) pendingBodies.Capacity = count;
        spareBodies.EnsureCapacity(count);
        while (jitterBodyCount + spareBodies.Count < count)
        {
            var body = jitter!.CreateRigidBody();
            body.BeginCollide += onBeginCollide;
            // Adding and taking off a box once grows the body's box list and the tree for it.
            var shape = new ColliderShape(null!, new BoxShape(1f), JVector.Zero, JMatrix.Identity);
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            body.MotionType = MotionType.Static;
            spareShapes.Push(shape);
            spareBodies.Enqueue((body, stepsTaken));
            SimulationCapacity.Prepare(jitter, body, jitterBodyCount + spareBodies.Count, ref islandCapacity);
        }
        while (spareShapes.Count < spareBodies.Count)
            spareShapes.Push(new ColliderShape(null!, new BoxShape(1f), JVector.Zero, JMatrix.Identity));
    }

    /// <summary>Groups of touching bodies that have fallen asleep so far.</summary>
    public long IslandsFallenAsleep { get; private set; }

    /// <summary>Dynamic bodies that are not asleep.</summary>
    public int AwakeBodyCount
    {
        get
        {
            int n = 0;
            foreach (var rb in bodies)
                if (rb.body is { IsActive: true } && !rb.IsKinematic) n++;
            return n;
        }
    }

    internal void Register(Rigidbody rb)
    {
        if (rb.registered) return;
        rb.registered = true;
        rb.world = this;
        bodies.Add(rb);
        pendingBodies.Add(rb);
        RehomeSubtree(rb);
    }

    internal void Unregister(Rigidbody rb)
    {
        if (!rb.registered) return;
        rb.registered = false;
        bodies.Remove(rb);
        pendingBodies.Remove(rb);
        if (rb.body is { } body)
        {
            foreach (var shape in rb.shapes)
            {
                var c = shape.Owner;
                shapeOwners.Remove(shape.ShapeId);
                c.shape = null;
                c.home = null;
                if (c.IsRegistered) MarkHomeDirty(c);
            }
            Park(body, rb.shapes);
            rb.shapes.Clear();
            jitterBodyCount--;
            rb.body = null;
        }
        rb.ClearQueued();
        rb.ForgetVelocities();
        if (!rb.IsDestroyed) RehomeSubtree(rb);
    }

    /// <summary>Keeps a body that lost its rigid body for the next one: boxes off (so nothing meets it),
    /// contacts gone, static and asleep.</summary>
    private void Park(JRigidBody body, List<ColliderShape> shapes)
    {
        body.ClearContactCache();
        foreach (var shape in shapes)
        {
            body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            KeepShape(shape);
        }
        body.Tag = null;
        body.MotionType = MotionType.Static;   // still and put to sleep
        spareBodies.Enqueue((body, stepsTaken));
    }

    private void RehomeSubtree(Rigidbody rb)
    {
        scratchColliders.Clear();
        rb.GameObject.CollectInChildren(scratchColliders, includeInactive: false);
        foreach (var c in scratchColliders)
            if (c.IsRegistered) MarkHomeDirty(c);
        scratchColliders.Clear();
    }

    internal void OnKinematicSwitched(Rigidbody rb)
    {
        if (rb.body is not { } body) return;
        body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.Velocity = JVector.Zero;
        body.AngularVelocity = JVector.Zero;
        body.SetActivationState(true);
        rb.primeGravity = true;
    }

    private void OnTriggerSwitchedBody(Collider c)
    {
        // On a rigid body the filter now decides differently; contacts already made must go.
        if (c.shape is not null && c.staticBody is null) DropContacts(c.home?.body);
        else MarkHomeDirty(c);
    }

    private void DropSolidContact(Collider a, Collider b)
    {
        if (a.shape is null || b.shape is null) return;
        DropContacts(a.staticBody ?? a.home?.body);
        DropContacts(b.staticBody ?? b.home?.body);
    }

    /// <summary>Cached contacts are still solved after the filter turns a pair down. Clearing the moving
    /// side's cache (and waking it) lets them go; a static body's contacts all have a moving side.</summary>
    private static void DropContacts(JRigidBody? body)
    {
        if (body is null || body.MotionType == MotionType.Static) return;
        body.ClearContactCache();
        body.SetActivationState(true);
    }

    private void DropAllContacts()
    {
        foreach (var rb in bodies) DropContacts(rb.body);
    }

    private void MarkHomeDirty(Collider c)
    {
        if (c.homeQueued) return;
        c.homeQueued = true;
        homeDirty.Add(c);
    }

    private void EnsureJitter()
    {
        if (jitter is not null) return;
        jitter = new World
        {
            SolveMode = SolveMode.Deterministic,   // --seed must repeat a run across processes
            Gravity = gravity,
            BroadPhaseFilter = new PairFilter(this),
        };
        jitter.IslandDeactivated += _ => IslandsFallenAsleep++;
        onBeginCollide = OnBeginCollide;
        SimulationCapacity.ReportIfOff(SimulationCapacity.Missing);
    }

    /// <summary>Internal steps per physics step: the library wants each one at most 1/60 s long.</summary>
    internal static int SubstepsFor(float dt) => Math.Max(1, (int)MathF.Ceiling(dt * 60f - 1e-4f));

    /// <summary>Internal steps the library takes per physics step now (0 before the first body).</summary>
    internal int SubstepCount => jitter?.SubstepCount ?? 0;

    private void ConfigureStep(float dt)
    {
        configuredStep = dt;
        jitter!.SubstepCount = SubstepsFor(dt);
        foreach (var rb in bodies)
            if (rb.body is { } body) body.Damping = BodyMotion.Damping(dt);
    }

    /// <summary>Before the simulation step: bodies made and shapes placed, poses taken from transforms that
    /// code moved, collected forces applied.</summary>
    private void SyncBodies(float dt)
    {
        if (jitter is null && pendingBodies.Count == 0 && homeDirty.Count == 0) return;
        EnsureJitter();
        if (dt != configuredStep) ConfigureStep(dt);

        foreach (var rb in pendingBodies)
            if (rb.registered && rb.body is null) CreateBody(rb, dt);
        pendingBodies.Clear();

        for (int i = 0; i < homeDirty.Count; i++)
        {
            var c = homeDirty[i];
            c.homeQueued = false;
            Rehome(c);
        }
        homeDirty.Clear();

        foreach (var rb in bodies)
        {
            var body = rb.body!;
            var t = rb.Transform;
            int version = t.Version;
            if (version != rb.syncedVersion)
            {
                // Moved by code: the body jumps there, as it does when a transform is set.
                body.Position = t.Position;
                body.Orientation = t.Rotation;
                rb.syncedVersion = version;
            }
            foreach (var shape in rb.shapes)
            {
                var owner = shape.Owner;
                if (owner.Transform.Version != shape.TransformVersion || owner.shapeVersion != shape.ShapeVersion)
                    UpdateBodyShape(shape, rb);
            }
            if (rb.massDirty)
            {
                SetMassInertia(rb, body);
                rb.massDirty = false;
            }
            if (rb.hasQueued) BodyMotion.ApplyQueued(rb, body, dt);
            if (rb.IsKinematic) continue;
            if (rb.primeGravity || !body.IsActive) BodyMotion.PrimeGravity(rb, body, gravity, dt, jitter!.SubstepCount);
            if ((rb.Constraints & BodyMotion.FreezeRotation) != 0) rb.orientationBeforeStep = body.Orientation;
        }

        foreach (var c in staticSolids)
        {
            var shape = c.shape!;
            if (c.Transform.Version != shape.TransformVersion || c.shapeVersion != shape.ShapeVersion)
                UpdateStaticShape(c, shape);
        }
    }

    /// <summary>Inertia from the colliders as they are, without the contact skin of their boxes.</summary>
    private static void SetMassInertia(Rigidbody rb, JRigidBody body)
    {
        var skin = new JVector(2f * ShapeGeometry.ContactSkin);
        foreach (var shape in rb.shapes) shape.Box.Size -= skin;
        body.SetMassInertia(rb.Mass);
        foreach (var shape in rb.shapes) shape.Box.Size += skin;
    }

    private void CreateBody(Rigidbody rb, float dt)
    {
        var t = rb.Transform;
        JRigidBody body;
        if (spareBodies.Count > 0 && stepsTaken - spareBodies.Peek().ParkedAt >= StepsBeforeReuse) body = spareBodies.Dequeue().Body;
        else
        {
            body = jitter!.CreateRigidBody();
            body.BeginCollide += onBeginCollide;
        }
        body.Tag = rb;
        body.Position = t.Position;
        body.Orientation = t.Rotation;
        body.Friction = DefaultFriction;
        body.Damping = BodyMotion.Damping(dt);
        body.AffectedByGravity = rb.UseGravity;
        body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.AllowedMotion = BodyMotion.LinearAxesOf(rb.Constraints);
        body.Velocity = JVector.Zero;
        body.AngularVelocity = JVector.Zero;
        body.SetActivationState(true);
        rb.syncedVersion = t.Version;
        rb.body = body;
        rb.massDirty = true;
        rb.primeGravity = true;
        jitterBodyCount++;
        var (v, w) = rb.TakeHeldVelocities();
        if (!rb.IsKinematic)
        {
            body.Velocity = v;
            body.AngularVelocity = BodyMotion.WithoutFrozenSpin(w, rb.Constraints);
        }
        SimulationCapacity.Prepare(jitter!, body, jitterBodyCount + spareBodies.Count, ref islandCapacity);
    }

    /// <summary>Puts a collider's box where it belongs now: on its rigid body, on a static body of its own
    /// (a solid without a rigid body), or nowhere (a trigger without one).</summary>
    private void Rehome(Collider c)
    {
        if (!c.IsRegistered) { DetachShape(c); return; }
        var rb = FindBody(c);
        if (rb is not null)
        {
            if (c.shape is not null && c.home == rb) { UpdateBodyShape(c.shape, rb); return; }
            DetachShape(c);
            AttachToBody(c, rb);
        }
        else if (!c.IsTrigger)
        {
            if (c.staticBody is not null) { UpdateStaticShape(c, c.shape!); return; }
            DetachShape(c);
            CreateStatic(c);
        }
        else DetachShape(c);
    }

    private static Rigidbody? FindBody(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var rb = t.GameObject.GetComponent<Rigidbody>();
            if (rb is not null) return rb.registered && rb.body is not null ? rb : null;
        }
        return null;
    }

    // A kept box lets go of its collider: a spare holding a destroyed one kept that object's whole level alive.
    private void KeepShape(ColliderShape shape)
    {
        shape.Owner = null!;
        spareShapes.Push(shape);
    }

    private void AttachToBody(Collider c, Rigidbody rb)
    {
        ShapeGeometry.OnBody(c, rb, out var size, out var translation, out var rotation);
        ColliderShape shape;
        if (spareShapes.Count > 0)
        {
            shape = spareShapes.Pop();
            shape.Owner = c;
            shape.Box.Size = size;
            shape.Translation = translation;
            shape.Transformation = JMatrix.CreateFromQuaternion(rotation);
        }
        else shape = new ColliderShape(c, new BoxShape(size), translation, JMatrix.CreateFromQuaternion(rotation));
        rb.body!.AddShape(shape, MassInertiaUpdateMode.Preserve);
        rb.shapes.Add(shape);
        rb.massDirty = true;
        shape.TransformVersion = c.Transform.Version;
        shape.ShapeVersion = c.shapeVersion;
        c.shape = shape;
        c.home = rb;
        shapeOwners[shape.ShapeId] = c;
    }

    private void CreateStatic(Collider c)
    {
        ShapeGeometry.Static(c, out var size, out var position, out var rotation);
        var body = jitter!.CreateRigidBody();
        body.Tag = c;
        var shape = new ColliderShape(c, new BoxShape(size), JVector.Zero, JMatrix.Identity);
        body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        body.Position = position;
        body.Orientation = rotation;
        body.MotionType = MotionType.Static;
        body.Friction = DefaultFriction;
        body.BeginCollide += onBeginCollide;
        shape.TransformVersion = c.Transform.Version;
        shape.ShapeVersion = c.shapeVersion;
        c.staticBody = body;
        c.shape = shape;
        c.home = null;
        staticSolids.Add(c);
        shapeOwners[shape.ShapeId] = c;
        jitterBodyCount++;
        SimulationCapacity.Prepare(jitter, body, jitterBodyCount, ref islandCapacity);
    }

    private void DetachShape(Collider c)
    {
        if (c.shape is not { } shape) return;
        shapeOwners.Remove(shape.ShapeId);
        if (c.staticBody is { } body)
        {
            jitter!.Remove(body);
            jitterBodyCount--;
            staticSolids.Remove(c);
            c.staticBody = null;
        }
        else if (c.home is { body: { } rbBody } rb)
        {
            rbBody.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            rb.shapes.Remove(shape);
            KeepShape(shape);
            rb.massDirty = true;
        }
        c.shape = null;
        c.home = null;
    }

    private void UpdateBodyShape(ColliderShape shape, Rigidbody rb)
    {
        var c = shape.Owner;
        shape.TransformVersion = c.Transform.Version;
        shape.ShapeVersion = c.shapeVersion;
        ShapeGeometry.OnBody(c, rb, out var size, out var translation, out var rotation);
        bool changed = false;
        if (!ShapeGeometry.Close(shape.Box.Size, size)) { shape.Box.Size = size; changed = true; }
        if (!ShapeGeometry.Close(shape.Translation, translation)) { shape.Translation = translation; changed = true; }
        var m = JMatrix.CreateFromQuaternion(rotation);
        if (!ShapeGeometry.Close(shape.Transformation, m)) { shape.Transformation = m; changed = true; }
        if (!changed) return;
        shape.UpdateWorldBoundingBox();
        jitter!.DynamicTree.Update(shape);
        rb.massDirty = true;
    }

    private void UpdateStaticShape(Collider c, ColliderShape shape)
    {
        shape.TransformVersion = c.Transform.Version;
        shape.ShapeVersion = c.shapeVersion;
        ShapeGeometry.Static(c, out var size, out var position, out var rotation);
        var body = c.staticBody!;
        if (!ShapeGeometry.Close(shape.Box.Size, size))
        {
            shape.Box.Size = size;
            shape.UpdateWorldBoundingBox();
            jitter!.DynamicTree.Update(shape);
        }
        if (!ShapeGeometry.Close(body.Position, position)) body.Position = position;
        JQuaternion q = rotation;
        if (!ShapeGeometry.Close(body.Orientation, q)) body.Orientation = q;
    }

    /// <summary>After the simulation step: each moving dynamic body moves its transform.</summary>
    private void WriteBackBodies()
    {
        foreach (var rb in bodies)
        {
            var body = rb.body;
            if (body is null || rb.IsKinematic || !body.IsActive) continue;
            if ((rb.Constraints & BodyMotion.FreezeRotation) != 0) BodyMotion.KeepFrozenRotation(rb, body);
            var w = (Vector3)body.AngularVelocity;
            if (w.LengthSquared() > BodyMotion.MaxAngularSpeed * BodyMotion.MaxAngularSpeed) body.Data.AngularVelocity = BodyMotion.ClampSpin(w);
            var t = rb.Transform;
            t.SetPositionAndRotation(body.Position, body.Orientation);
            int version = t.Version;
            rb.syncedVersion = version;
            var go = rb.GameObject;
            foreach (var shape in rb.shapes)
                if (shape.Owner.GameObject == go) shape.TransformVersion = version;
        }
    }

    private void OnBeginCollide(Arbiter arbiter)
    {
        var key = arbiter.Handle.Data.Key;
        // Raised once for each of the two bodies, one after the other.
        if (key.Key1 == lastBeginKey1 && key.Key2 == lastBeginKey2) return;
        lastBeginKey1 = key.Key1;
        lastBeginKey2 = key.Key2;
        if (!shapeOwners.TryGetValue(key.Key1, out var a) || !shapeOwners.TryGetValue(key.Key2, out var b)) return;
        if (a.id > b.id) (a, b) = (b, a);
        collisions.Add(new ContactEvent
        {
            A = a, B = b, RegistrationA = a.registration, RegistrationB = b.registration,
            Key = PairKey(a, b), Began = true,
        });
    }

    /// <summary>Where an explosion pushes a body: the point of its colliders nearest to the centre,
    /// or its centre of mass when the centre is inside one or it has none.</summary>
    internal Vector3 ExplosionPoint(Rigidbody rb, Vector3 center)
    {
        var com = rb.WorldCenterOfMass;
        var best = com;
        float bestDistance = float.PositiveInfinity;
        scratchColliders.Clear();
        rb.GameObject.CollectInChildren(scratchColliders, includeInactive: false);
        foreach (var c in scratchColliders)
        {
            if (!c.IsRegistered || c.AttachedRigidbody != rb) continue;
            var p = c.WorldBox().ClosestPoint(center, out bool inside);
            if (inside) { best = com; break; }
            float d = Vector3.DistanceSquared(p, center);
            if (d < bestDistance) { bestDistance = d; best = p; }
        }
        scratchColliders.Clear();
        return best;
    }

    /// <summary>Which shape pairs the simulation may make contacts for.</summary>
    private sealed class PairFilter(PhysicsWorld world) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not ColliderShape a || proxyB is not ColliderShape b) return true;
            var ca = a.Owner;
            var cb = b.Owner;
            if (ca.IsTrigger || cb.IsTrigger) return false;
            if (!world.LayersCollide(ca.Layer, cb.Layer)) return false;
            return !world.IsIgnored(ca, cb);
        }
    }
}
