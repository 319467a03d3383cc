using System.Numerics;
using Stackfire.Platform.Physics;
using Stackfire.Platform.Scenes;

namespace Stackfire.Game.Merge;

/// <summary>Turns a cube that came to rest tilted (on an edge, leaning on a neighbour or a wall) down onto its
/// nearest face. Left alone, such a cube falls asleep in a pose it cannot hold and slides off seconds later,
/// when a throw nearby wakes it, spoiling the next aim.</summary>
public sealed class CubeSettling : Behaviour
{
    /// <summary>Slower than this (units/s, rad/s) the cube counts as resting.</summary>
    public const float RestSpeed = 0.4f, RestSpin = 0.8f;
    /// <summary>Seconds of rest before it is turned flat: a cube at the top of a hop is slow for less.</summary>
    public const float RestDelay = 0.2f;
    /// <summary>Tilt (degrees) below which a cube is flat.</summary>
    public const float FlatDegrees = 0.5f;
    /// <summary>Seconds the turn takes, and how long it may go on before the cube counts as jammed.</summary>
    public const float TurnTime = 0.2f, GiveUpAfter = 1.2f;
    private const float MaxSpin = 6f;
    // Knocked this fast, it is no longer resting (and a jammed cube gets another try).
    private const float DisturbedSpeed = 1.5f;

    private Rigidbody? body;
    private BoxCollider? box;
    private float restTime, turnTime;
    private bool turning, gaveUp;

    /// <summary>The cube is being turned onto a face now.</summary>
    public bool IsTurning => turning;

    protected override void FixedUpdate()
    {
        body ??= GetComponent<Rigidbody>();
        box ??= GetComponent<BoxCollider>();
        // Held, waiting at the spawn point, dragged, or in a spawner or chest: not lying on anything.
        if (body is null || body.IsKinematic || box is null || !box.Enabled || box.IsTrigger
            || (body.Constraints & RigidbodyConstraints.FreezePosition) != 0)
        {
            Reset();
            return;
        }
        float dt = GameTime.DeltaTime;
        var v = body.Velocity;
        var w = body.AngularVelocity;
        if (v.Length() > DisturbedSpeed) gaveUp = false;
        var turn = TurnToFlat(Transform.Rotation);
        float angle = turn.Length();
        if (angle < FlatDegrees * MathF.PI / 180f || gaveUp)
        {
            Reset();
            return;
        }
        if (!turning)
        {
            restTime = v.Length() < RestSpeed && w.Length() < RestSpin ? restTime + dt : 0f;
            if (restTime < RestDelay) return;
            turning = true;
            turnTime = 0f;
        }
        turnTime += dt;
        if (turnTime > GiveUpAfter || v.Length() > DisturbedSpeed)
        {
            gaveUp = turnTime > GiveUpAfter;
            Reset();
            return;
        }
        body.AngularVelocity = turn / angle * MathF.Min(angle / TurnTime, MaxSpin);
    }

    /// <summary>As a fresh copy.</summary>
    public void Revive()
    {
        Reset();
        gaveUp = false;
    }

    private void Reset()
    {
        turning = false;
        restTime = 0f;
        turnTime = 0f;
    }

    /// <summary>The rotation (axis times angle, radians, world axes) that puts the face nearest to the top
    /// flat on top, without turning the cube about the vertical.</summary>
    public static Vector3 TurnToFlat(Quaternion rotation)
    {
        var best = Vector3.UnitY;
        float bestUp = -1f;
        Span<Vector3> axes = [Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ];
        foreach (var a in axes)
        {
            var d = Vector3.Transform(a, rotation);
            if (d.Y < 0f) d = -d;
            if (d.Y > bestUp)
            {
                bestUp = d.Y;
                best = d;
            }
        }
        var axis = Vector3.Cross(best, Vector3.UnitY);
        float sin = axis.Length();
        if (sin < 1e-6f) return Vector3.Zero;
        float angle = MathF.Atan2(sin, bestUp);
        return axis / sin * angle;
    }
}
