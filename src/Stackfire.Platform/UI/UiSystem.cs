using System.Numerics;
using System.Runtime.InteropServices;
using Stackfire.Platform.Rendering;
using Stackfire.Platform.Scenes;

namespace Stackfire.Platform.UI;

/// <summary>One graphic to draw and the canvas it belongs to.</summary>
public readonly struct UiDrawItem
{
    public Graphic Graphic { get; }
    public Canvas Canvas { get; }

    public UiDrawItem(Graphic graphic, Canvas canvas)
    {
        Graphic = graphic;
        Canvas = canvas;
    }
}

/// <summary>The interface of one engine: its live canvases, the pointer ray cast (top-most hit first),
/// click dispatch once a frame right after input is read, and the draw order the window follows.
/// Made with the first canvas (<see cref="Engine.Ui"/>).</summary>
public sealed class UiSystem
{
    private readonly Engine engine;
    private readonly List<Canvas> sorted = new();
    // Sized for a late level's track of labels, so the lists do not grow in play.
    private readonly List<UiDrawItem> screenItems = new(256);
    private readonly List<UiDrawItem> worldItems = new(1024);
    private readonly PointerEventData eventData = new();
    private Component? pressClick, pressDown;

    public ActiveSet<Canvas> Canvases { get; } = new();

    internal UiSystem(Engine engine)
    {
        this.engine = engine;
        engine.FrameBegun += OnFrameBegun;
    }

    internal void AddCanvas(Canvas c) => Canvases.Add(c);

    internal void RemoveCanvas(Canvas c)
    {
        Canvases.Remove(c);
        if (pressClick is not null && !Exists(pressClick)) ReleasePress();
    }

    private static bool Exists(Component c) => !c.IsDestroyed && c.GameObject.ActiveInHierarchy;

    /// <summary>The top-most live graphic that catches the pointer at a screen pixel, or null.</summary>
    public Graphic? Raycast(Vector2 screen)
    {
        SortCanvases();
        for (int i = sorted.Count - 1; i >= 0; i--)
        {
            var c = sorted[i];
            if (!c.HitTestable) continue;
            var hit = RaycastTree(c.GameObject, screen);
            if (hit is not null) return hit;
        }
        return null;
    }

    public bool IsPointerOverUI(Vector2 screen) => Raycast(screen) is not null;

    /// <summary>Is the engine's pointer over an interface element.</summary>
    public bool IsPointerOverUI() => IsPointerOverUI(engine.Input.PointerPosition);

    // Reverse of the draw order: later children first, children before their parent.
    private static Graphic? RaycastTree(GameObject go, Vector2 screen)
    {
        if (!go.ActiveInHierarchy) return null;
        var t = go.Transform;
        for (int i = t.ChildCount - 1; i >= 0; i--)
        {
            var hit = RaycastTree(t.GetChild(i).GameObject, screen);
            if (hit is not null) return hit;
        }
        var comps = go.components;
        for (int i = comps.Count - 1; i >= 0; i--)
            if (comps[i] is Graphic { IsActiveAndEnabled: true, RaycastTarget: true } g && g.HitTest(screen)) return g;
        return null;
    }

    /// <summary>Fills the draw lists in drawing order: canvases by sorting order (ties in activation order),
    /// then each canvas depth-first (a parent before its children, siblings in order).
    /// Call once per frame from the window's drawing; layouts are brought up to date on the way.</summary>
    public void BuildDrawLists()
    {
        screenItems.Clear();
        worldItems.Clear();
        SortCanvases();
        foreach (var c in sorted)
        {
            c.FitToScreen();
            Collect(c.GameObject, c, c.IsScreenSpace ? screenItems : worldItems);
        }
    }

    /// <summary>Screen-space graphics in drawing order, as of the last <see cref="BuildDrawLists"/>.</summary>
    public ReadOnlySpan<UiDrawItem> ScreenItems => CollectionsMarshal.AsSpan(screenItems);

    /// <summary>World-space graphics in drawing order, as of the last <see cref="BuildDrawLists"/>.</summary>
    public ReadOnlySpan<UiDrawItem> WorldItems => CollectionsMarshal.AsSpan(worldItems);

    private static void Collect(GameObject go, Canvas canvas, List<UiDrawItem> into)
    {
        if (!go.ActiveInHierarchy) return;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is RectTransform rt) rt.Sync();
            else if (c is Graphic { IsActiveAndEnabled: true } g) into.Add(new UiDrawItem(g, canvas));
            else if (c is HorizontalLayout { IsActiveAndEnabled: true } row) row.Arrange();
        }
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i).GameObject, canvas, into);
    }

    /// <summary>Brings every live element's layout up to date (canvas placement, anchors against parent sizes).</summary>
    public void Layout()
    {
        foreach (var c in Canvases)
        {
            c.FitToScreen();
            SyncTree(c.GameObject);
        }
    }

    private static void SyncTree(GameObject go)
    {
        if (!go.ActiveInHierarchy) return;
        go.GetComponent<RectTransform>()?.Sync();
        if (go.GetComponent<HorizontalLayout>() is { IsActiveAndEnabled: true } row) row.Arrange();
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++) SyncTree(t.GetChild(i).GameObject);
    }

    private void SortCanvases()
    {
        sorted.Clear();
        foreach (var c in Canvases)
        {
            // Stable insertion by sorting order; nested canvases draw as part of their root.
            if (c.Transform.Parent is not null && c.Transform.Parent.GameObject.GetComponentInParent<Canvas>() is not null) continue;
            int at = sorted.Count;
            while (at > 0 && sorted[at - 1].SortingOrder > c.SortingOrder) at--;
            sorted.Insert(at, c);
        }
    }

    private void OnFrameBegun()
    {
        if (Canvases.Count == 0 && pressClick is null && pressDown is null) return;
        Layout();
        var input = engine.Input;
        var pos = input.PointerPosition;
        if (input.PointerBegan)
        {
            ReleasePress();
            var hit = Raycast(pos);
            eventData.Position = pos;
            eventData.PressPosition = pos;
            eventData.Target = hit;
            pressClick = FindHandler<IPointerClickHandler>(hit);
            pressDown = FindHandler<IPointerDownHandler>(hit);
            if (pressDown is IPointerDownHandler down)
            {
                try { down.OnPointerDown(eventData); }
                catch (Exception e) { Engine.ReportException(pressDown, e); }
            }
        }
        else if (input.PointerHeld)
        {
            if (pressClick is Button b)
                b.SetPressed(b.Interactable && Exists(b) && FindHandler<IPointerClickHandler>(Raycast(pos)) == b);
        }
        if (input.PointerEnded && (pressClick is not null || pressDown is not null))
        {
            var hit = Raycast(pos);
            eventData.Position = pos;
            eventData.Target = hit;
            var click = FindHandler<IPointerClickHandler>(hit);
            var pressedOn = pressClick;
            var downOn = pressDown;
            pressClick = pressDown = null;
            if (downOn is IPointerUpHandler up && Exists(downOn))
            {
                try { up.OnPointerUp(eventData); }
                catch (Exception e) { Engine.ReportException(downOn, e); }
            }
            if (pressedOn is Button pb) pb.SetPressed(false);
            if (click is not null && click == pressedOn && click is IPointerClickHandler ch)
            {
                try { ch.OnPointerClick(eventData); }
                catch (Exception e) { Engine.ReportException(click, e); }
            }
        }
    }

    private void ReleasePress()
    {
        if (pressClick is Button b) b.SetPressed(false);
        pressClick = pressDown = null;
    }

    // The nearest live behaviour implementing T on the hit object or above it (what the engine's event system does).
    private static Component? FindHandler<T>(Graphic? hit) where T : class
    {
        for (var t = hit?.Transform; t is not null; t = t.Parent)
        {
            var comps = t.GameObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Behaviour { IsActiveAndEnabled: true } b && b is T) return b;
        }
        return null;
    }
}
