namespace Stackfire.Platform.UI;

/// <summary>Measures the width of a run of text at a font size, in the same units as the size.</summary>
public delegate float TextWidthMeasure(ReadOnlySpan<char> text, float fontSize, bool bold);

/// <summary>Text measuring shared by layout and link hit tests, one per engine (<see cref="Scenes.Engine.Text"/>).
/// The window installs its font's measure; without one an average glyph width stands in, so headless layout
/// still behaves.</summary>
public sealed class TextMetrics
{
    private TextWidthMeasure measure = Approximate;

    internal TextMetrics() { }

    public TextWidthMeasure Measure
    {
        get => measure;
        set => measure = value ?? Approximate;
    }

    /// <summary>Distance between the tops of two lines, as a multiple of the font size.</summary>
    public float LineSpacing { get; set; } = 1.15f;

    public static float Approximate(ReadOnlySpan<char> text, float fontSize, bool bold) =>
        text.Length * fontSize * (bold ? 0.6f : 0.55f);
}
