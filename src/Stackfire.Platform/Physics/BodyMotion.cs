using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Stackfire.Platform.Physics;

/// <summary>How a rigid body's motion is corrected to behave as the game expects: frozen axes, collected
/// forces, damping, the spin limit and the first step of gravity.</summary>
internal static class BodyMotion
{
    public const float AngularDampingPerSecond = 0.05f;
    public const float MaxAngularSpeed = 50f;
    public const RigidbodyConstraints FreezeRotation = RigidbodyConstraints.FreezeRotation;

    /// <summary>Frozen position axes go to the simulation. Frozen rotation axes do not: with rotation about x
    /// and z locked there, a sliding box never comes to rest (it creeps in circles). They are kept here
    /// instead, by taking the rotation about them out after each step.</summary>
    public static MotionAxes LinearAxesOf(RigidbodyConstraints c)
    {
        var axes = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        return axes;
    }

    public static Vector3 WithoutFrozenSpin(Vector3 w, RigidbodyConstraints c)
    {
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) w.X = 0f;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) w.Y = 0f;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) w.Z = 0f;
        return w;
    }

    public static Vector3 WithoutFrozenMotion(Vector3 v, RigidbodyConstraints c)
    {
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) v.X = 0f;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) v.Y = 0f;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) v.Z = 0f;
        return v;
    }

    /// <summary>Takes the rotation about frozen axes out of what the last step turned the body by.</summary>
    public static void KeepFrozenRotation(Rigidbody rb, JRigidBody body)
    {
        var c = rb.Constraints;
        ref var data = ref body.Data;
        data.AngularVelocity = WithoutFrozenSpin(data.AngularVelocity, c);
        Quaternion now = data.Orientation;
        var turn = now * Quaternion.Inverse(rb.orientationBeforeStep);
        if (turn.W < 0f) turn = -turn;
        var axis = new Vector3(turn.X, turn.Y, turn.Z);
        float sin = axis.Length();
        if (sin < 1e-9f) return;
        float angle = 2f * MathF.Atan2(sin, turn.W);
        var kept = WithoutFrozenSpin(axis / sin * angle, c);
        float keptAngle = kept.Length();
        var allowed = keptAngle < 1e-9f ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(kept / keptAngle, keptAngle);
        // Written straight into the body: going through the setter would drop its contacts.
        data.Orientation = Quaternion.Normalize(allowed * rb.orientationBeforeStep);
    }

    /// <summary>Jitter damps per step by a factor; the engine damps angular speed by 0.05 per second and
    /// linear speed not at all.</summary>
    public static (float, float) Damping(float dt) => (0f, Math.Clamp(AngularDampingPerSecond * dt, 0f, 1f));

    /// <summary>Applies what the rigid body collected since the last step, right before the step.</summary>
    public static void ApplyQueued(Rigidbody rb, JRigidBody body, float dt)
    {
        if (!rb.IsKinematic)
        {
            float m = rb.Mass;
            var impulse = rb.queuedImpulse + rb.queuedForce * dt + (rb.queuedVelocityChange + rb.queuedAcceleration * dt) * m;
            // Per-axis inverse mass: frozen position axes take nothing.
            if (impulse != Vector3.Zero) body.ApplyImpulse(impulse);
            var torque = rb.queuedTorqueImpulse + rb.queuedTorque * dt;
            var spin = rb.queuedAngularVelocityChange + rb.queuedAngularAcceleration * dt;
            if (torque != Vector3.Zero)
            {
                JVector tj = torque;
                spin += (Vector3)JVector.Transform(tj, body.Data.InverseInertiaWorld);
            }
            spin = WithoutFrozenSpin(spin, rb.Constraints);
            if (spin != Vector3.Zero)
            {
                body.AngularVelocity = ClampSpin((Vector3)body.AngularVelocity + spin);
                body.SetActivationState(true);
            }
        }
        rb.ClearQueued();
    }

    /// <summary>Jitter adds gravity for a step from what it worked out at the end of the step before, so a body
    /// that was just made, switched to dynamic or asleep would miss a step of gravity (a jump lands high).</summary>
    public static void PrimeGravity(Rigidbody rb, JRigidBody body, Vector3 gravity, float dt, int substeps)
    {
        rb.primeGravity = false;
        if (!rb.UseGravity) return;
        body.Data.DeltaVelocity = WithoutFrozenMotion(gravity * (dt / substeps), rb.Constraints);
    }

    public static Vector3 ClampSpin(Vector3 w)
    {
        float len = w.Length();
        return len > MaxAngularSpeed ? w * (MaxAngularSpeed / len) : w;
    }
}
