using Stackfire.Platform.Scenes;

namespace Stackfire.Platform.UI;

public enum ImageType
{
    Simple,
    /// <summary>Only <see cref="Image.FillAmount"/> of the picture is drawn.</summary>
    Filled,
}

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>Where a fill starts. Horizontal: Right, else the left edge. Vertical: Top, else the bottom edge.
/// Radial: the named edge's middle.</summary>
public enum FillOrigin { Left, Bottom, Right, Top }

/// <summary>A coloured picture (shape or icon) filling its rectangle, optionally only partly (fill amount).</summary>
public sealed class Image : Graphic
{
    private float fillAmount = 1f;

    /// <summary>The picture; null draws a plain rectangle.</summary>
    [field: Serialized] public Sprite? Sprite { get; set; }
    [field: Serialized] public ImageType Type { get; set; } = ImageType.Simple;
    [field: Serialized] public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    [field: Serialized] public FillOrigin FillOrigin { get; set; } = FillOrigin.Left;
    /// <summary>Radial fills: clockwise from the origin edge.</summary>
    [field: Serialized] public bool FillClockwise { get; set; } = true;
    /// <summary>Icons keep their aspect inside the rectangle.</summary>
    [field: Serialized] public bool PreserveAspect { get; set; } = true;
    /// <summary>Draws a soft drop shadow under the image (panels).</summary>
    [field: Serialized] public bool Shadow { get; set; }

    /// <summary>0..1, clamped.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public bool IsFilled => Type == ImageType.Filled;

    /// <summary>For horizontal and vertical fills: the drawn part of a rectangle (the picture's source or the
    /// destination alike), as fractions (x0, y0, x1, y1) of it, bottom-left origin. Simple images: the whole.</summary>
    public (float X0, float Y0, float X1, float Y1) FillFractions()
    {
        if (!IsFilled) return (0f, 0f, 1f, 1f);
        float f = fillAmount;
        return FillMethod switch
        {
            FillMethod.Horizontal => FillOrigin == FillOrigin.Right ? (1f - f, 0f, 1f, 1f) : (0f, 0f, f, 1f),
            FillMethod.Vertical => FillOrigin == FillOrigin.Top ? (0f, 1f - f, 1f, 1f) : (0f, 0f, 1f, f),
            _ => (0f, 0f, 1f, 1f),
        };
    }

    /// <summary>The drawn part of the image on the screen (pixels, bottom-left origin), for horizontal and vertical fills.</summary>
    public Rect FilledScreenRect()
    {
        var r = RectTransform.ScreenRect;
        var (x0, y0, x1, y1) = FillFractions();
        return new Rect(r.X + r.Width * x0, r.Y + r.Height * y0, r.Width * (x1 - x0), r.Height * (y1 - y0));
    }

    /// <summary>For radial fills: the drawn sector as a start angle and a signed sweep in degrees,
    /// counter-clockwise from +x (screen, y up). A full circle for the others.</summary>
    public (float StartDegrees, float SweepDegrees) RadialSector()
    {
        if (!IsFilled || FillMethod != FillMethod.Radial360) return (0f, 360f);
        float start = FillOrigin switch
        {
            FillOrigin.Right => 0f,
            FillOrigin.Top => 90f,
            FillOrigin.Left => 180f,
            _ => 270f,
        };
        float sweep = 360f * fillAmount;
        return (start, FillClockwise ? -sweep : sweep);
    }
}
