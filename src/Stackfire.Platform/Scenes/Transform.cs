/*
 * Keeps an object's placement as local position, rotation and scale, and works out its world
 * matrix and world rotation only when they are read. Setters store local values and call
 * MarkDirty, which flags this transform and its descendants; the next read of a world position,
 * rotation or matrix goes through Refresh, which builds on the parent's refreshed values. Parent
 * and children links mirror each other and are changed together in SetParentRaw. SetParent adds
 * the checks, scene root bookkeeping, placement conversion and activation update around that step.
 */
using System.Numerics;
using Stackfire.Platform.Mathematics;

namespace Stackfire.Platform.Scenes;

/// <summary>Placement of an object: local values relative to the parent, world values derived.</summary>
public sealed class Transform : Component
{
    /// <summary>
    /// List order is sibling order: SetParentRaw appends, SetSiblingIndex reorders.
    /// </summary>
    internal readonly List<Transform> children = new(2);
    private Transform? parent;
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    /// <summary>
    /// Starts true because the cached matrix and rotation below hold nothing usable until the first
    /// Refresh.
    /// </summary>
    private bool worldDirty = true;
    private Matrix4x4 localToWorld;
    private Quaternion worldRotation;
    private int version;
    // The physics query index that must hear of every move of a collider's object (null without one).
    internal Physics.QueryIndex? queryIndex;
    internal int queryColliders;

    /// <summary>Bumped on every change of this transform or an ancestor (for caches elsewhere).</summary>
    public int Version => version;

    public Transform? Parent
    {
        get => parent;
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent is not null) t = t.parent;
            return t;
        }
    }

    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;
    /// <summary>
    /// Roots report 0 whatever their place in the scene; otherwise this is a linear search of the
    /// parent's list.
    /// </summary>
    public int SiblingIndex => parent is null ? 0 : parent.children.IndexOf(this);

    /// <summary>Moves this transform to <paramref name="index"/> among its siblings (clamped to the row); siblings
    /// are drawn in order, so a later one lies over an earlier one.</summary>
    public void SetSiblingIndex(int index)
    {
        if (parent is null) return;
        var row = parent.children;
        row.Remove(this);
        // The count is read after the removal, so the clamp's upper end means last: with three
        // siblings, index 5 becomes 2.
        row.Insert(Math.Clamp(index, 0, row.Count), this);
    }

    /// <summary>Direct child by name, or a "a/b" path; finds inactive children too.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            // Each path part goes one level down, and the first child with that name wins. For
            // "a/b", t becomes child a, then a's child b; a missing part ends the search with
            // null.
            Transform? next = null;
            foreach (var c in t.children)
                if (c.GameObject.Name == part) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        // The walk starts at this transform, so it counts as its own child. SetParent relies on
        // that to refuse parenting a transform to itself as well as to a descendant.
        for (var t = this; t is not null; t = t.parent) if (t == other) return true;
        return false;
    }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; MarkDirty(); }
    }

    /// <summary>Euler angles in degrees (Z, then X, then Y), read back in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => Euler.ToEuler(localRotation);
        set => LocalRotation = Euler.ToQuaternion(value);
    }

    public Vector3 EulerAngles
    {
        get => Euler.ToEuler(Rotation);
        set => Rotation = Euler.ToQuaternion(value);
    }

    public Vector3 Position
    {
        get { Refresh(); return localToWorld.Translation; }
        set
        {
            // Only local values are stored, so the world position is converted through the
            // parent's inverse matrix; a root's local and world positions are the same.
            localPosition = parent is null ? value : parent.InverseTransformPoint(value);
            MarkDirty();
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return worldRotation; }
        set
        {
            localRotation = parent is null ? Quaternion.Normalize(value)
                : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * value);
            MarkDirty();
        }
    }

    /// <summary>World scale, ignoring any skew from rotated, non-uniformly scaled parents.</summary>
    public Vector3 LossyScale => parent is null ? localScale : parent.LossyScale * localScale;

    public Matrix4x4 LocalToWorldMatrix { get { Refresh(); return localToWorld; } }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        // The order doesn't matter, since a transform's own rotation does not move its own
        // position.
        Position = position;
        Rotation = rotation;
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);
    /// <summary>
    /// Applies rotation only, so scale and position don't affect the result and the vector keeps
    /// its length.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(LocalToWorldMatrix, out var inv);
        return Vector3.Transform(world, inv);
    }

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public void Translate(Vector3 delta) => Position += delta;

    /// <summary>Re-parents; with <paramref name="worldPositionStays"/> the world placement is kept.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        if (newParent is not null && newParent.IsChildOf(this))
            throw new InvalidOperationException($"cannot parent '{Name}' under its own descendant '{newParent.Name}'");
        var go = GameObject;
        if (newParent is not null && newParent.GameObject.isTemplate != go.isTemplate)
            throw new InvalidOperationException($"cannot mix template and scene objects ('{Name}' under '{newParent.Name}')");

        Vector3 wp = default, ws = default;
        Quaternion wr = default;
        // Must be read before the parent changes, because these getters work through the current
        // parent. Without worldPositionStays the local values are left alone and the world
        // placement follows the new parent.
        if (worldPositionStays) { wp = Position; wr = Rotation; ws = LossyScale; }

        var oldScene = go.scene;
        // Scene root lists hold only parentless objects, so a root leaves its list before gaining
        // a parent, and a detached object is added below.
        if (parent is null) oldScene?.RemoveRoot(go);
        SetParentRaw(newParent);
        if (newParent is null)
        {
            go.scene ??= Engine.Current.Scenes.SceneForNewObjects;
            if (!go.isTemplate) go.scene.AddRoot(go);
        }
        else if (newParent.GameObject.scene != go.scene)
        {
            Lifecycle.SetScene(go, newParent.GameObject.scene);
        }

        if (worldPositionStays)
        {
            localPosition = newParent is null ? wp : newParent.InverseTransformPoint(wp);
            localRotation = newParent is null ? wr : Quaternion.Normalize(Quaternion.Inverse(newParent.Rotation) * wr);
            var ps = newParent?.LossyScale ?? Vector3.One;
            // Divides out the new parent's scale per axis: world scale 3 under a parent of scale 2
            // gives local 1.5, which multiplies back to 3.
            localScale = new Vector3(SafeDiv(ws.X, ps.X), SafeDiv(ws.Y, ps.Y), SafeDiv(ws.Z, ps.Z));
        }
        MarkDirty();
        // Whether an object is active in the hierarchy depends on its parent too, so it is
        // re-evaluated once parent, scene and placement are settled.
        if (!go.isTemplate) Lifecycle.RefreshActivation(go);
    }

    /// <summary>
    /// A parent axis scaled to zero can't be divided out, so the world value is kept as the local
    /// one instead of becoming infinity or NaN.
    /// </summary>
    private static float SafeDiv(float a, float b) => b == 0 ? a : a / b;

    /// <summary>
    /// Changes the links only: no cycle check, scene update or dirty flag. The caller handles
    /// those; a newly made transform is still dirty, so its first read picks up the parent.
    /// </summary>
    internal void SetParentRaw(Transform? newParent)
    {
        parent?.children.Remove(this);
        parent = newParent;
        newParent?.children.Add(this);
    }

    /// <summary>
    /// Unlike the LocalRotation setter, this doesn't normalize, so the caller must pass a unit
    /// quaternion.
    /// </summary>
    internal void SetLocalRaw(Vector3 p, Quaternion r, Vector3 s)
    {
        localPosition = p; localRotation = r; localScale = s;
        MarkDirty();
    }

    private void MarkDirty()
    {
        // Done before the early return, so this transform's own version counts changes even while
        // dirty. Two moves with no read between them add 2 here but only 1 to a child, as the
        // second stops at this transform.
        version++;
        queryIndex?.Stale = true;
        // A dirty transform already has dirty descendants: a refresh always refreshes the parent first.
        if (worldDirty) return;
        worldDirty = true;
        MarkChildrenDirty();
    }

    private void MarkChildrenDirty()
    {
        foreach (var c in children)
            c.MarkDirty();
    }

    private void Refresh()
    {
        if (!worldDirty) return;
        // System.Numerics uses row vectors, so products apply left to right: scale, rotate,
        // translate, then the parent's matrix. Local (1,0,0) under an unrotated parent at (10,0,0)
        // with scale 2 lands at (12,0,0).
        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
        if (parent is null)
        {
            localToWorld = local;
            worldRotation = localRotation;
        }
        else
        {
            localToWorld = local * parent.LocalToWorldMatrix;
            // Quaternion products apply right to left, the reverse of the matrices: local rotation
            // first, then the parent's. Normalizing stops rounding errors from building up down
            // the chain.
            worldRotation = Quaternion.Normalize(parent.Rotation * localRotation);
        }
        // Cleared only after the parent's getters have refreshed the ancestors, so a clean
        // transform never sits under a dirty one; MarkDirty's early return depends on this.
        worldDirty = false;
    }

    /// <summary>
    /// Copies nothing, so a copy's placement and parent must be set by other means, such as
    /// SetLocalRaw and SetParentRaw.
    /// </summary>
    protected internal override void CopyFrom(Component source, CloneMap map) { }
}
