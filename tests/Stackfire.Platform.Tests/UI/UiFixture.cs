using System.Numerics;
using Stackfire.Platform.Input;
using Stackfire.Platform.Scenes;
using Stackfire.Platform.Tests.Core;
using Stackfire.Platform.UI;

namespace Stackfire.Platform.Tests.UI;

/// <summary>A headless engine with a synthetic finger and one screen-space canvas at the reference size.</summary>
internal sealed class UiFixture : IDisposable
{
    public EngineHarness H { get; } = new();
    public SyntheticInput Finger { get; } = new();
    public Canvas Canvas { get; }

    public UiFixture(int width = 540, int height = 960)
    {
        H.Engine.InputDriver = Finger;
        Resize(width, height);
        Canvas = new GameObject("Canvas").AddComponent<Canvas>();
    }

    public void Resize(int width, int height)
    {
        H.Engine.Host.ScreenWidth = width;
        H.Engine.Host.ScreenHeight = height;
    }

    /// <summary>An element under <paramref name="parent"/> (the canvas by default), centre-anchored unless told otherwise.</summary>
    public static RectTransform Element(string name, Transform parent, Vector2 size, Vector2? position = null,
        Vector2? anchorMin = null, Vector2? anchorMax = null, Vector2? pivot = null)
    {
        var rt = new GameObject(name, parent).AddComponent<RectTransform>();
        if (anchorMin is { } a0) rt.AnchorMin = a0;
        if (anchorMax is { } a1) rt.AnchorMax = a1;
        if (pivot is { } p) rt.Pivot = p;
        rt.SizeDelta = size;
        rt.AnchoredPosition = position ?? Vector2.Zero;
        return rt;
    }

    public RectTransform Element(string name, Vector2 size, Vector2? position = null) =>
        Element(name, Canvas.Transform, size, position);

    /// <summary>A button with an image, centred at <paramref name="position"/> (canvas units from the centre).</summary>
    public Button MakeButton(string name, Vector2 position, Vector2? size = null, Transform? parent = null)
    {
        var rt = Element(name, parent ?? Canvas.Transform, size ?? new Vector2(200, 80), position);
        rt.GameObject.AddComponent<Image>();
        return rt.GameObject.AddComponent<Button>();
    }

    /// <summary>Presses at <paramref name="down"/>, holds a frame, releases at <paramref name="up"/>.</summary>
    public void PressAndRelease(Vector2 down, Vector2 up)
    {
        Finger.Press(down);
        H.Frame();
        Finger.MoveTo(up);
        H.Frame();
        Finger.Release();
        H.Frame();
    }

    public void Click(Vector2 at) => PressAndRelease(at, at);

    public void Dispose() => H.Dispose();
}
