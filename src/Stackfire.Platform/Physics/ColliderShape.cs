using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Stackfire.Platform.Physics;

/// <summary>A collider's box in the rigid-body simulation, placed relative to the body it belongs to. A shape
/// whose collider left keeps waiting for the next collider that goes onto a body (its owner is then stale).</summary>
internal sealed class ColliderShape(Collider owner, BoxShape box, in JVector translation, in JMatrix rotation)
    : TransformedShape(box, translation, rotation)
{
    public Collider Owner = owner;
    public readonly BoxShape Box = box;
    public int TransformVersion, ShapeVersion;   // what the geometry was last computed from
}
