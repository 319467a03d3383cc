using System.Globalization;
using Stackfire.Platform.Mathematics;

namespace Stackfire.Platform.Rendering;

public enum TextureKind
{
    /// <summary>An image the window knows by name.</summary>
    Named,
    /// <summary>Text drawn on a background (a sign).</summary>
    Label,
    /// <summary>A pattern the window generates from two colours.</summary>
    Procedural,
}

/// <summary>Patterns the window generates; <see cref="Texture.ColorA"/> and <see cref="Texture.ColorB"/> colour them.</summary>
public enum TexturePattern
{
    Checker,
    /// <summary>Stripes across v (they scroll with a texture offset).</summary>
    Stripes,
    Bricks,
    Wood,
    /// <summary>A hue gradient round the colour wheel (colours unused).</summary>
    Rainbow,
    /// <summary>Dashes along v (the aiming line).</summary>
    Dashes,
    /// <summary>A vertical gradient from ColorA (bottom) to ColorB (top).</summary>
    Gradient,
    /// <summary>A soft round spot (particles, glows).</summary>
    Spot,
}

/// <summary>A texture reference: immutable, compared by <see cref="Key"/>, so the window can cache one GPU texture per key.</summary>
public sealed class Texture
{
    public TextureKind Kind { get; }
    /// <summary>Named: the image name. Procedural: the pattern name. Label: the text.</summary>
    public string Name { get; }
    public TexturePattern Pattern { get; }
    public string Text { get; }
    /// <summary>Label: text colour. Procedural: first colour.</summary>
    public Color ColorA { get; }
    /// <summary>Label: background. Procedural: second colour.</summary>
    public Color ColorB { get; }
    /// <summary>Label: text outline colour (alpha 0 = none).</summary>
    public Color OutlineColor { get; }
    /// <summary>A text that identifies this texture's look; equal keys draw the same.</summary>
    public string Key { get; }

    private Texture(TextureKind kind, string name, TexturePattern pattern, string text, Color a, Color b, Color outline)
    {
        Kind = kind;
        Name = name;
        Pattern = pattern;
        Text = text;
        ColorA = a;
        ColorB = b;
        OutlineColor = outline;
        Key = kind switch
        {
            TextureKind.Named => "named:" + name,
            TextureKind.Label => string.Create(CultureInfo.InvariantCulture, $"label:{a.ToHex()}:{b.ToHex()}:{outline.ToHex()}:{text}"),
            _ => string.Create(CultureInfo.InvariantCulture, $"pattern:{pattern}:{a.ToHex()}:{b.ToHex()}"),
        };
    }

    public static Texture Named(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        return new Texture(TextureKind.Named, name, default, "", Color.White, Color.Clear, Color.Clear);
    }

    public static Texture Label(string text, Color textColor, Color background, Color? outline = null)
    {
        ArgumentNullException.ThrowIfNull(text);
        return new Texture(TextureKind.Label, text, default, text, textColor, background, outline ?? Color.Clear);
    }

    public static Texture Procedural(TexturePattern pattern, Color a, Color b) =>
        new(TextureKind.Procedural, pattern.ToString(), pattern, "", a, b, Color.Clear);

    public override string ToString() => Key;
}
