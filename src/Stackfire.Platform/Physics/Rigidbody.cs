using System.Numerics;
using Stackfire.Platform.Scenes;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Stackfire.Platform.Physics;

/// <summary>Puts its object under the physics simulation. A dynamic body moves its transform; a kinematic one
/// follows its transform and still pushes dynamic bodies. Forces and impulses are collected and take effect in
/// the next physics step, so a velocity written after them in the same frame keeps them.</summary>
public sealed class Rigidbody : Component
{
    private float mass = 1f;
    private bool isKinematic;
    private bool useGravity = true;
    private RigidbodyConstraints constraints;
    private Vector3 velocity, angularVelocity;   // held until the simulated body exists

    internal JRigidBody? body;
    internal PhysicsWorld? world;
    internal bool registered;
    internal int syncedVersion;                   // transform version the body last matched
    internal bool massDirty;
    internal bool primeGravity;                   // the body starts moving in the coming step
    internal Quaternion orientationBeforeStep;    // for undoing rotation about frozen axes
    internal readonly List<ColliderShape> shapes = new(1);

    // Collected since the last step, by how they scale: with 1/m, with dt/m, as is, with dt.
    internal Vector3 queuedImpulse, queuedForce, queuedVelocityChange, queuedAcceleration;
    internal Vector3 queuedTorqueImpulse, queuedTorque, queuedAngularVelocityChange, queuedAngularAcceleration;
    internal bool hasQueued;

    /// <summary>Mass in kilograms (default 1, whatever the size of the colliders).</summary>
    public float Mass
    {
        get => mass;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
                throw new ArgumentOutOfRangeException(nameof(value), value, "mass must be positive and finite");
            if (mass == value) return;
            mass = value;
            massDirty = true;
        }
    }

    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            // A body switched either way starts at rest; what was collected for it is dropped.
            velocity = angularVelocity = Vector3.Zero;
            ClearQueued();
            world?.OnKinematicSwitched(this);
        }
    }

    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            if (body is not null) body.AffectedByGravity = value;
        }
    }

    public RigidbodyConstraints Constraints
    {
        get => constraints;
        set
        {
            constraints = value;
            if (body is null) return;
            body.AllowedMotion = BodyMotion.LinearAxesOf(value);
            if (!isKinematic) body.AngularVelocity = BodyMotion.WithoutFrozenSpin(body.AngularVelocity, value);
        }
    }

    /// <summary>World velocity in units per second. Writing it does nothing on a kinematic body.</summary>
    public Vector3 Velocity
    {
        get => body is not null && !isKinematic ? body.Velocity : velocity;
        set
        {
            CheckFinite(value, nameof(value));
            if (isKinematic) return;
            if (body is not null) body.Velocity = value;
            else velocity = value;
        }
    }

    /// <summary>World angular velocity in radians per second. Writing it does nothing on a kinematic body.</summary>
    public Vector3 AngularVelocity
    {
        get => body is not null && !isKinematic ? body.AngularVelocity : angularVelocity;
        set
        {
            CheckFinite(value, nameof(value));
            if (isKinematic) return;
            value = BodyMotion.WithoutFrozenSpin(value, constraints);
            if (body is not null) body.AngularVelocity = value;
            else angularVelocity = value;
        }
    }

    /// <summary>Where the simulation puts the centre of mass: the object's origin.</summary>
    public Vector3 WorldCenterOfMass => Transform.Position;

    /// <summary>Collects a force for the next step; nothing on a kinematic body or an inactive object.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        CheckFinite(force, nameof(force));
        if (!Accepts(force)) return;
        switch (mode)
        {
            case ForceMode.Force: queuedForce += force; break;
            case ForceMode.Impulse: queuedImpulse += force; break;
            case ForceMode.VelocityChange: queuedVelocityChange += force; break;
            case ForceMode.Acceleration: queuedAcceleration += force; break;
            default: throw new ArgumentOutOfRangeException(nameof(mode), mode, "unknown force mode");
        }
        hasQueued = true;
    }

    /// <summary>Collects a torque (world axes) for the next step.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        CheckFinite(torque, nameof(torque));
        if (!Accepts(torque)) return;
        switch (mode)
        {
            case ForceMode.Force: queuedTorque += torque; break;
            case ForceMode.Impulse: queuedTorqueImpulse += torque; break;
            case ForceMode.VelocityChange: queuedAngularVelocityChange += torque; break;
            case ForceMode.Acceleration: queuedAngularAcceleration += torque; break;
            default: throw new ArgumentOutOfRangeException(nameof(mode), mode, "unknown force mode");
        }
        hasQueued = true;
    }

    /// <summary>A force at a world point: the force itself plus the torque it makes about the centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        CheckFinite(position, nameof(position));
        AddForce(force, mode);
        var torque = Vector3.Cross(position - WorldCenterOfMass, force);
        if (torque != Vector3.Zero) AddTorque(torque, mode);
    }

    /// <summary>The push of an explosion at <paramref name="explosionPosition"/>: applied at the point of the body's
    /// colliders nearest to it, fading linearly to nothing at <paramref name="explosionRadius"/> (0: no fading, any
    /// distance), its direction taken from a centre <paramref name="upwardsModifier"/> units lower.</summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius,
        float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (!float.IsFinite(explosionForce)) throw new ArgumentOutOfRangeException(nameof(explosionForce), explosionForce, "force must be finite");
        if (!float.IsFinite(explosionRadius) || explosionRadius < 0f)
            throw new ArgumentOutOfRangeException(nameof(explosionRadius), explosionRadius, "radius must be finite and not negative");
        if (!float.IsFinite(upwardsModifier)) throw new ArgumentOutOfRangeException(nameof(upwardsModifier), upwardsModifier, "upward modifier must be finite");
        CheckFinite(explosionPosition, nameof(explosionPosition));
        if (!registered || isKinematic || world is null) return;

        var point = world.ExplosionPoint(this, explosionPosition);
        float distance = Vector3.Distance(point, explosionPosition);
        if (explosionRadius > 0f && distance > explosionRadius) return;
        float scale = explosionRadius > 0f ? 1f - distance / explosionRadius : 1f;
        var from = explosionPosition - new Vector3(0f, upwardsModifier, 0f);
        var dir = point - from;
        dir = dir.LengthSquared() > 1e-12f ? Vector3.Normalize(dir) : Vector3.UnitY;
        AddForceAtPosition(dir * (explosionForce * scale), point, mode);
    }

    private bool Accepts(Vector3 v) => registered && !isKinematic && v != Vector3.Zero;

    internal void ClearQueued()
    {
        queuedImpulse = queuedForce = queuedVelocityChange = queuedAcceleration = Vector3.Zero;
        queuedTorqueImpulse = queuedTorque = queuedAngularVelocityChange = queuedAngularAcceleration = Vector3.Zero;
        hasQueued = false;
    }

    /// <summary>The velocities a fresh simulated body starts with; they then live in the body.</summary>
    internal (Vector3 linear, Vector3 angular) TakeHeldVelocities()
    {
        var v = (velocity, angularVelocity);
        velocity = angularVelocity = Vector3.Zero;
        return v;
    }

    /// <summary>A body that leaves the simulation comes back at rest.</summary>
    internal void ForgetVelocities() => velocity = angularVelocity = Vector3.Zero;

    private static void CheckFinite(Vector3 v, string name)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
            throw new ArgumentException($"{name} must be finite, got {v}", name);
    }

    internal override void OnActivatedInternal()
    {
        if (GameObject.IsTemplate) return;
        Engine.Current.Physics.Register(this);
    }

    internal override void OnDeactivatedInternal() => world?.Unregister(this);

    internal override void OnDestroyedInternal() => world?.Unregister(this);

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        var rb = (Rigidbody)source;
        mass = rb.mass;
        isKinematic = rb.isKinematic;
        useGravity = rb.useGravity;
        constraints = rb.constraints;
    }
}
