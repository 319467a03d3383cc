using System.Numerics;
using Stackfire.Platform.Scenes;

namespace Stackfire.Platform.UI;

public enum CanvasRenderMode
{
    /// <summary>Drawn over the scene; one canvas unit is one reference pixel, scaled with the screen width.</summary>
    ScreenSpace,
    /// <summary>Placed in the world by its transform (bars and labels over scene objects).</summary>
    WorldSpace,
}

/// <summary>The root of an interface tree. A screen-space canvas covers the screen: its transform is kept at the
/// screen centre with scale = screen width / reference width, so world coordinates of its elements are pixels.</summary>
public sealed class Canvas : Behaviour
{
    public static readonly Vector2 DefaultReferenceResolution = new(540f, 960f);

    /// <summary>A screen-space canvas places its own transform; switching to world space leaves the transform where it
    /// is, so place a world-space canvas after setting the mode.</summary>
    [field: Serialized] public CanvasRenderMode RenderMode { get; set; } = CanvasRenderMode.ScreenSpace;
    /// <summary>Higher orders draw on top and are hit first.</summary>
    [field: Serialized] public int SortingOrder { get; set; }
    [field: Serialized] public Vector2 ReferenceResolution { get; set; } = DefaultReferenceResolution;
    /// <summary>Whether the pointer ray cast sees this canvas (default: screen space yes, world space no).</summary>
    [field: Serialized] public bool? ReceivesPointer { get; set; }

    public bool IsScreenSpace => RenderMode == CanvasRenderMode.ScreenSpace;
    public bool HitTestable => ReceivesPointer ?? IsScreenSpace;

    /// <summary>Pixels per canvas unit of a screen-space canvas (matches the width).</summary>
    public float ScaleFactor => IsScreenSpace ? Screen.Width / MathF.Max(1f, ReferenceResolution.X) : 1f;

    /// <summary>The canvas's own rectangle component (added on demand).</summary>
    public RectTransform RectTransform => RectTransform.Of(GameObject);

    /// <summary>Size in canvas units: the screen over the scale factor, or the rect size in world space.</summary>
    public Vector2 Size =>
        IsScreenSpace ? new Vector2(Screen.Width, Screen.Height) / ScaleFactor : RectTransform.SizeDelta;

    /// <summary>Places a screen-space canvas over the screen (done every frame, and on activation).</summary>
    public void FitToScreen()
    {
        // A canvas inside another element is laid out like any element.
        if (!IsScreenSpace || Transform.Parent?.GameObject.GetComponent<RectTransform>() is not null) return;
        float s = ScaleFactor;
        var t = Transform;
        var pos = new Vector3(Screen.Width * 0.5f, Screen.Height * 0.5f, 0f);
        var scale = new Vector3(s, s, s);
        if (t.Parent is null)
        {
            if (t.LocalPosition != pos) t.LocalPosition = pos;
            if (t.LocalScale != scale) t.LocalScale = scale;
            if (t.LocalRotation != Quaternion.Identity) t.LocalRotation = Quaternion.Identity;
        }
        else
        {
            t.Position = pos;
            t.Rotation = Quaternion.Identity;
        }
    }

    internal override void OnActivatedInternal()
    {
        RectTransform.Of(GameObject);
        FitToScreen();
        Engine.Current.Ui.AddCanvas(this);
    }

    internal override void OnDeactivatedInternal() => Engine.Current.Ui.RemoveCanvas(this);
}
