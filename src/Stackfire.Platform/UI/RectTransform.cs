using System.Numerics;
using Stackfire.Platform.Rendering;
using Stackfire.Platform.Scenes;

namespace Stackfire.Platform.UI;

/// <summary>The rectangle of an interface element, laid out against its parent's rectangle by anchors
/// (fractions of the parent), a pivot (fraction of itself), an anchored position and a size delta,
/// in canvas units. The object's <see cref="Scenes.Transform"/> stays the placement everything draws from:
/// the anchored position is its local position minus the anchor point, so position and scale tweens on the
/// transform move and scale the element, and a parent that changes size keeps the anchored position.</summary>
public sealed class RectTransform : Component
{
    private static readonly Vector2 Half = new(0.5f, 0.5f);

    [Serialized] private Vector2 anchorMin = Half;
    [Serialized] private Vector2 anchorMax = Half;
    [Serialized] private Vector2 pivot = Half;
    [Serialized] private Vector2 sizeDelta = new(100f, 100f);
    // The anchor point the local position was last laid out against, and that local position.
    [Serialized] private Vector2 anchorRef;
    [Serialized] private Vector3 lastLocal;
    [Serialized] private bool laidOut;

    /// <summary>The element's rectangle component, added when missing.</summary>
    public static RectTransform Of(GameObject go) => go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set { Sync(); anchorMin = value; Sync(); }
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set { Sync(); anchorMax = value; Sync(); }
    }

    public Vector2 Pivot
    {
        get => pivot;
        set { Sync(); pivot = value; Sync(); }
    }

    /// <summary>Size minus the anchored span of the parent (the size itself when both anchors coincide).</summary>
    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set => sizeDelta = value;
    }

    /// <summary>The pivot's position relative to the anchor point.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            Sync();
            var lp = Transform.LocalPosition;
            return new Vector2(lp.X, lp.Y) - anchorRef;
        }
        set
        {
            Sync();
            var lp = Transform.LocalPosition;
            var np = new Vector3(anchorRef + value, lp.Z);
            Transform.LocalPosition = np;
            lastLocal = np;
        }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - sizeDelta * pivot;
        set
        {
            var offset = value - OffsetMin;
            sizeDelta -= offset;
            AnchoredPosition += offset * (Vector2.One - pivot);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var offset = value - OffsetMax;
            sizeDelta += offset;
            AnchoredPosition += offset * pivot;
        }
    }

    /// <summary>Anchors at the parent's corners, edges inset by the given margins (canvas units).</summary>
    public void Stretch(float left = 0f, float bottom = 0f, float right = 0f, float top = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        OffsetMin = new Vector2(left, bottom);
        OffsetMax = new Vector2(-right, -top);
    }

    /// <summary>The parent's rectangle component, if the parent is an interface element.</summary>
    public RectTransform? ParentRect => Transform.Parent?.GameObject.GetComponent<RectTransform>();

    /// <summary>The canvas this element belongs to: the topmost canvas among itself and its ancestors.</summary>
    public Canvas? Canvas
    {
        get
        {
            Canvas? found = null;
            for (var t = Transform; t is not null; t = t.Parent)
                if (t.GameObject.GetComponent<Canvas>() is { } c) found = c;
            return found;
        }
    }

    // A canvas with no interface parent: its size comes from the screen (or its size delta), not from anchors.
    private Canvas? OwnRootCanvas => ParentRect is null ? GameObject.GetComponent<Canvas>() : null;

    /// <summary>Width and height in canvas units.</summary>
    public Vector2 Size
    {
        get
        {
            if (OwnRootCanvas is { } c) return c.Size;
            var ps = ParentRect?.Size ?? Vector2.Zero;
            return ps * (anchorMax - anchorMin) + sizeDelta;
        }
    }

    /// <summary>The rectangle in the element's own space (the pivot at the origin), canvas units.</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            var p = OwnRootCanvas is null ? pivot : Half;
            return new Rect(-p.X * size.X, -p.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>The four corners in world space: bottom-left, top-left, top-right, bottom-right.
    /// On a screen-space canvas world x and y are screen pixels.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("need room for four corners", nameof(corners));
        SyncChain();
        var r = Rect;
        var m = Transform.LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0f), m);
        corners[1] = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0f), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0f), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0f), m);
    }

    /// <summary>The element's bounding rectangle on the screen in pixels, bottom-left origin. World-space elements
    /// are projected through the main camera (empty when there is none or the element is behind it).</summary>
    public Rect ScreenRect
    {
        get
        {
            Span<Vector3> c = stackalloc Vector3[4];
            GetWorldCorners(c);
            if (Canvas is { IsScreenSpace: false })
            {
                var cam = Camera.Main;
                if (cam is null) return default;
                for (int i = 0; i < 4; i++)
                {
                    c[i] = cam.WorldToScreenPoint(c[i]);
                    if (c[i].Z <= 0f) return default;
                }
            }
            var min = new Vector2(MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X)),
                                  MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y)));
            var max = new Vector2(MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X)),
                                  MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y)));
            return Rect.FromMinMax(min, max);
        }
    }

    /// <summary>Whether a screen pixel falls inside the element (rotation and scale included).</summary>
    public bool ContainsScreenPoint(Vector2 screen) => ScreenToLocalPoint(screen, out var local) && Rect.Contains(local);

    /// <summary>A screen pixel in the element's own space (canvas units, pivot at the origin).
    /// False when the element is collapsed to nothing or, in world space, seen edge-on or from behind.</summary>
    public bool ScreenToLocalPoint(Vector2 screen, out Vector2 local)
    {
        local = default;
        SyncChain();
        if (!Matrix4x4.Invert(Transform.LocalToWorldMatrix, out var inv)) return false;
        if (Canvas is { IsScreenSpace: false })
        {
            var cam = Camera.Main;
            if (cam is null) return false;
            var ray = cam.ScreenPointToRay(screen);
            var o = Vector3.Transform(ray.Origin, inv);
            var d = Vector3.TransformNormal(ray.Direction, inv);
            if (MathF.Abs(d.Z) < 1e-9f) return false;
            float t = -o.Z / d.Z;
            if (t < 0f) return false;
            var hit = o + d * t;
            local = new Vector2(hit.X, hit.Y);
            return true;
        }
        var p = Vector3.Transform(new Vector3(screen, Transform.Position.Z), inv);
        local = new Vector2(p.X, p.Y);
        return true;
    }

    /// <summary>Brings this element and its ancestors up to date with their parents' sizes.</summary>
    public void SyncChain()
    {
        ParentRect?.SyncChain();
        Sync();
    }

    // Re-lays the local position when the anchor point moved (parent resized, anchors or pivot changed);
    // a local position written from outside (a tween, a placement in pixels) is taken as it stands.
    internal void Sync()
    {
        if (OwnRootCanvas is not null) return;
        var lp = Transform.LocalPosition;
        if (!laidOut)
        {
            // A fresh element: its local position so far is its anchored position.
            laidOut = true;
            anchorRef = Vector2.Zero;
            lastLocal = lp;
        }
        var r = AnchorPoint();
        if (lp != lastLocal)
        {
            anchorRef = r;
            lastLocal = lp;
            return;
        }
        if (r == anchorRef) return;
        lp += new Vector3(r - anchorRef, 0f);
        anchorRef = r;
        lastLocal = lp;
        Transform.LocalPosition = lp;
    }

    // Where the pivot sits in the parent's space when the anchored position is zero.
    private Vector2 AnchorPoint()
    {
        var parent = ParentRect;
        if (parent is null) return Vector2.Zero;
        var pr = parent.Rect;
        var a0 = pr.Min + pr.Size * anchorMin;
        var a1 = pr.Min + pr.Size * anchorMax;
        return a0 + (a1 - a0) * pivot;
    }
}
