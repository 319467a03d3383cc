using System.Numerics;

namespace Stackfire.Platform.UI;

/// <summary>A pointer press or click on an interface element.</summary>
public sealed class PointerEventData
{
    /// <summary>Pointer position in pixels, bottom-left origin.</summary>
    public Vector2 Position { get; internal set; }
    /// <summary>Where the press began.</summary>
    public Vector2 PressPosition { get; internal set; }
    /// <summary>The graphic the ray cast hit.</summary>
    public Graphic? Target { get; internal set; }
}

/// <summary>Press and release over the same element. The nearest handler up the hierarchy from the hit graphic gets it.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}

public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}

public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}
