using System.Numerics;
using Stackfire.Platform.Mathematics;
using Stackfire.Platform.Scenes;
using Stackfire.Platform.Tweens;

namespace Stackfire.Platform.UI;

/// <summary>Something drawn on a canvas: a colour, and whether it catches the pointer.</summary>
public abstract class Graphic : Behaviour, IHasColor
{
    [Serialized] private Color color = Color.White;
    private Color tint = Color.White;

    public Color Color
    {
        get => color;
        set => color = value;
    }

    /// <summary>The colour's alpha (what fades tween).</summary>
    public float Alpha
    {
        get => color.A;
        set => color.A = value;
    }

    /// <summary>Whether the pointer ray cast stops at this graphic (clicks then go to the nearest handler above it).</summary>
    [field: Serialized] public bool RaycastTarget { get; set; } = true;

    /// <summary>A button's state colour over <see cref="Color"/> (white when no button drives it).</summary>
    public Color Tint
    {
        get => tint;
        internal set => tint = value;
    }

    /// <summary>The colour to draw with: colour × tint.</summary>
    public Color DrawColor => color * tint;

    public RectTransform RectTransform => RectTransform.Of(GameObject);

    /// <summary>The canvas this graphic is drawn on (the topmost canvas above it).</summary>
    public Canvas? Canvas => RectTransform.Canvas;

    /// <summary>Whether a screen pixel hits this graphic (its rectangle; subclasses may narrow it).</summary>
    public virtual bool HitTest(Vector2 screen) => RectTransform.ContainsScreenPoint(screen);

    internal override void OnActivatedInternal() => RectTransform.Of(GameObject);
}
