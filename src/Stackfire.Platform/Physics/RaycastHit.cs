/*
 * Holds a ray cast's result; a miss leaves it default with a null Collider, so read Transform and
 * Rigidbody only after a hit.
 */
using System.Numerics;
using Stackfire.Platform.Scenes;

namespace Stackfire.Platform.Physics;

/// <summary>The nearest collider a ray met.</summary>
public struct RaycastHit
{
    public Collider Collider { get; internal set; }
    public Vector3 Point { get; internal set; }
    public Vector3 Normal { get; internal set; }
    public float Distance { get; internal set; }
    public Transform Transform => Collider.Transform;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}
