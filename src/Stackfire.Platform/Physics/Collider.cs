using System.Numerics;
using Stackfire.Platform.Scenes;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Stackfire.Platform.Physics;

/// <summary>A collision volume on a scene object. It takes part in physics while it is enabled and its object
/// is active; its tag and layer are its object's.</summary>
public abstract class Collider : Behaviour
{
    private static int idCounter;

    /// <summary>Creation order: fixes the order of contacts, callbacks and query results.</summary>
    internal readonly int id = Interlocked.Increment(ref idCounter);
    internal PhysicsWorld? world;
    internal int slot = -1;            // index in the world's collider table while registered
    internal int registration;         // changes on every (re)registration and trigger switch
    internal int shapeVersion;         // changes with centre or size
    internal ColliderShape? shape;     // its box in the rigid-body simulation, when it has one
    internal Rigidbody? home;          // the body its shape belongs to (null: a static body or none)
    internal JRigidBody? staticBody;   // its own static body, for a solid collider without a rigid body
    internal bool homeQueued;
    internal List<Collider>? ignoredPartners;
    private bool isTrigger;

    /// <summary>Its object's layer (an out-of-range layer counts as the default one).</summary>
    public int Layer
    {
        get
        {
            int layer = GameObject.Layer;
            return (uint)layer < LayerTable.Count ? layer : 0;
        }
    }

    /// <summary>A trigger reports overlaps and never pushes anything.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            isTrigger = value;
            world?.OnTriggerSwitched(this);
        }
    }

    /// <summary>The rigid body this collider moves with: on its object or the nearest ancestor.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
            {
                var rb = t.GameObject.GetComponent<Rigidbody>();
                if (rb is not null) return rb;
            }
            return null;
        }
    }

    internal bool IsRegistered => slot >= 0;

    /// <summary>Centre and size of the box in the object's own space.</summary>
    internal abstract Vector3 BoxCenter { get; }
    internal abstract Vector3 BoxSize { get; }

    /// <summary>The collider's box in world space as it stands now.</summary>
    internal Obb WorldBox()
    {
        var m = Transform.LocalToWorldMatrix;
        return Obb.FromMatrix(m, BoxCenter, BoxSize);
    }

    /// <summary>The point of the collider nearest to <paramref name="position"/> (the position itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 position)
    {
        var p = WorldBox().ClosestPoint(position, out bool inside);
        return inside ? position : p;
    }

    internal void ShapeChanged()
    {
        shapeVersion++;
        world?.OnShapeChanged(this);
    }

    internal override void OnActivatedInternal()
    {
        if (GameObject.IsTemplate) return;
        Engine.Current.Physics.Register(this);
    }

    internal override void OnDeactivatedInternal() => world?.Unregister(this);

    internal override void OnDestroyedInternal()
    {
        world?.Unregister(this);
        world?.ForgetIgnores(this);
    }

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        isTrigger = ((Collider)source).isTrigger;
    }
}
