using Stackfire.Platform.Mathematics;

namespace Stackfire.Game.Content;

/// <summary>
/// How a cube level's value is printed on its faces: as large as the face allows, and white with a dark
/// outline on dark colours, dark and plain on light ones, whichever stands out more.
/// </summary>
public static class CubeLabelStyle
{
    public static readonly Color LightText = Color.White;
    public static readonly Color DarkText = new(0.08f, 0.08f, 0.12f);
    public static readonly Color DarkOutline = new(0.08f, 0.08f, 0.12f, 0.9f);
    // None: a light rim round dark text at this size reads as light text with a dark core.
    public static readonly Color NoOutline = Color.Clear;

    /// <summary>Text height, as a fraction of the face side, for values of one or two characters.</summary>
    public const float MaxScale = 0.5f;
    /// <summary>Widest the text may run across the face (the window shrinks anything wider).</summary>
    public const float MaxWidth = 0.92f;

    public static Color TextColor(Color face) =>
        Color.ContrastRatio(LightText, face) >= Color.ContrastRatio(DarkText, face) ? LightText : DarkText;

    public static Color OutlineColor(Color face) => TextColor(face) == LightText ? DarkOutline : NoOutline;

    /// <summary>Text height as a fraction of the face side: <see cref="MaxScale"/>, or less so the text fits.</summary>
    public static float TextScale(string text) => MathF.Min(MaxScale, MaxWidth / WidthInEms(text));

    /// <summary>The width of the text in the game's bold font, in font heights (advance widths with the
    /// window's letter spacing of 0.02).</summary>
    public static float WidthInEms(string text)
    {
        float w = 0f;
        foreach (var c in text) w += Advance(c) + 0.02f;
        return MathF.Max(0.01f, w - 0.02f);
    }

    // Advance widths of DejaVu Sans Bold, in ems; anything else as wide as the widest letter used.
    private static float Advance(char c) => c switch
    {
        >= '0' and <= '9' => 0.696f,
        'K' => 0.775f,
        'M' => 0.995f,
        'B' => 0.762f,
        'T' => 0.682f,
        'G' => 0.821f,
        _ => 1f,
    };
}
