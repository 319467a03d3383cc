using System.Numerics;
using Stackfire.Platform.Physics;
using Stackfire.Platform.Scenes;

namespace Stackfire.Game.Merge;

/// <summary>A trigger strip in front of the far wall. A cube arriving at throwing speed would sink half its size
/// into the wall within one physics step and glance off it spinning; the strip turns it back gently instead,
/// as a padded wall would.</summary>
public sealed class FieldCushion : Behaviour
{
    /// <summary>Cubes faster than this toward the wall are turned back.</summary>
    public float catchSpeed = 18f;
    /// <summary>Share of the incoming speed a cube keeps on its way back.</summary>
    public float rebound = 0.12f;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(GameTags.Cube)) return;
        var body = other.AttachedRigidbody;
        if (body is null || body.IsKinematic) return;
        var toWall = Transform.Forward;
        var v = body.Velocity;
        float along = Vector3.Dot(v, toWall);
        if (along <= catchSpeed) return;
        body.Velocity = v - toWall * (along * (1f + rebound));
        body.AngularVelocity = Vector3.Zero;
    }
}
