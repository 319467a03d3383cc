using Stackfire.Platform.Mathematics;

namespace Stackfire.Platform.Tweens;

/// <summary>Something with a colour that a fade can tween (images, text labels, materials).</summary>
public interface IHasColor
{
    Color Color { get; set; }
}
