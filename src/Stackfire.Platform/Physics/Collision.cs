using Stackfire.Platform.Scenes;

namespace Stackfire.Platform.Physics;

/// <summary>What a collision callback receives: the other side of the contact.
/// The instance is reused for the next callback, so keep what you need, not the object.</summary>
public sealed class Collision
{
    public Collider Collider { get; internal set; } = null!;
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}
