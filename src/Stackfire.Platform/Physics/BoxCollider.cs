/*
 * Supplies the local centre and size from which the base collider builds its world box. Both
 * setters refuse non-finite values and ignore equal ones. A real change calls ShapeChanged, which
 * raises the shape version so that a cached world box is recomputed.
 */
using System.Numerics;
using Stackfire.Platform.Scenes;

namespace Stackfire.Platform.Physics;

/// <summary>A box-shaped collider: centre and size in the object's own space.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 center;
    private Vector3 size = Vector3.One;

    public Vector3 Center
    {
        get => center;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z))
                throw new ArgumentException($"box centre must be finite, got {value}", nameof(value));
            if (center == value) return;
            center = value;
            ShapeChanged();
        }
    }

    /// <summary>Size along the object's axes; may change at run time (a wider trigger, say).</summary>
    public Vector3 Size
    {
        get => size;
        set
        {
            // Zero and negative sizes pass; Obb takes absolute values, so -2 gives a half size of
            // 1 at unit scale.
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z))
                throw new ArgumentException($"box size must be finite, got {value}", nameof(value));
            if (size == value) return;
            size = value;
            ShapeChanged();
        }
    }

    internal override Vector3 BoxCenter => center;
    internal override Vector3 BoxSize => size;

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        var box = (BoxCollider)source;
        // Fields are written directly, so a copy skips the setters' checks and does not call
        // ShapeChanged.
        center = box.center;
        size = box.size;
    }
}
