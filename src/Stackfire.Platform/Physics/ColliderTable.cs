using System.Numerics;

namespace Stackfire.Platform.Physics;

/// <summary>One registered collider with its world box cached until its transform or shape changes.</summary>
internal struct ColliderSlot
{
    public Collider? Collider;
    public int TransformVersion, ShapeVersion;
    public bool Cached;
    public Obb Box;
    public Vector3 Extent;              // half size of the axis-aligned box around Box
    public int BoxStamp;                // counts recomputations of Box

    // Kept by the trigger pass from one step to the next.
    public Vector3 PrevCenter;          // centre at the end of the previous step
    public bool HasPrev;
    public int StepBoxStamp, Layer, Registration;
    public bool Trigger, SweptLastStep, Recheck;
    public bool Touched;                // something outside its box changed, such as an ignored pair
    public bool Moved;                  // anything about it changed since the previous step
}

/// <summary>Every enabled collider on an active object, the source for triggers and queries.</summary>
internal sealed class ColliderTable
{
    public ColliderSlot[] Slots = new ColliderSlot[256];
    public int HighWater;               // slots at or above are unused
    public int Count;
    public int RemovedSinceStep;        // their overlaps must be cleared away in the next step
    private int[] free = new int[64];
    private int freeCount;

    public int Add(Collider c)
    {
        int i;
        if (freeCount > 0) i = free[--freeCount];
        else
        {
            if (HighWater == Slots.Length) Array.Resize(ref Slots, Slots.Length * 2);
            i = HighWater++;
        }
        ref var s = ref Slots[i];
        s = default;
        s.Collider = c;
        Count++;
        return i;
    }

    public void Remove(int i)
    {
        Slots[i].Collider = null;
        Slots[i].Cached = false;
        if (freeCount == free.Length) Array.Resize(ref free, free.Length * 2);
        free[freeCount++] = i;
        Count--;
        RemovedSinceStep++;
    }

    /// <summary>Room for <paramref name="count"/> more colliders than take part now.</summary>
    public void Reserve(int count)
    {
        int want = Count + count;
        if (Slots.Length < want) Array.Resize(ref Slots, want);
        if (free.Length < want) Array.Resize(ref free, want);
    }

    public void MarkChanged(Collider c)
    {
        if (c.IsRegistered) Slots[c.slot].Touched = true;
    }

    /// <summary>The slot with its box brought up to date with the collider's transform and shape.</summary>
    public ref ColliderSlot Refresh(int i)
    {
        ref var s = ref Slots[i];
        var c = s.Collider!;
        var t = c.Transform;
        int version = t.Version;
        if (!s.Cached || version != s.TransformVersion || c.shapeVersion != s.ShapeVersion)
        {
            // A root object's box comes straight from its placement; building its matrix costs more.
            s.Box = t.Parent is null
                ? Obb.FromPlacement(t.LocalPosition, t.LocalRotation, t.LocalScale, c.BoxCenter, c.BoxSize)
                : Obb.FromMatrix(t.LocalToWorldMatrix, c.BoxCenter, c.BoxSize);
            s.Extent = s.Box.AabbExtent;
            s.TransformVersion = t.Version;
            s.ShapeVersion = c.shapeVersion;
            s.Cached = true;
            s.BoxStamp++;
        }
        return ref s;
    }
}
