/*
 * Carries a colour as four plain floats and converts it to and from hex text, hue/saturation/value
 * and a vector. Arithmetic and construction let components leave 0..1; the range is enforced only
 * where a conversion depends on it, as in hex output, HSV input and luminance. ContrastRatio
 * builds on RelativeLuminance, and the equality operators and the object overload go through the
 * typed Equals. Instance methods are readonly, so results come back as new values.
 */
using System.Globalization;
using System.Numerics;

namespace Stackfire.Platform.Mathematics;

/// <summary>A linear RGBA colour with components in 0..1 (values outside are kept, not clamped).</summary>
public struct Color : IEquatable<Color>
{
    public float R, G, B, A;

    /// <summary>
    /// The default alpha of 1 applies only when this constructor runs; default(Color) is all zeros
    /// and so equals Clear, not Black.
    /// </summary>
    public Color(float r, float g, float b, float a = 1f)
    {
        R = r; G = g; B = b; A = a;
    }

    public static Color White => new(1f, 1f, 1f);
    public static Color Black => new(0f, 0f, 0f);
    public static Color Clear => new(0f, 0f, 0f, 0f);
    public static Color Red => new(1f, 0f, 0f);
    public static Color Green => new(0f, 1f, 0f);
    public static Color Blue => new(0f, 0f, 1f);
    public static Color Yellow => new(1f, 1f, 0f);
    public static Color Cyan => new(0f, 1f, 1f);
    public static Color Magenta => new(1f, 0f, 1f);
    public static Color Gray => new(0.5f, 0.5f, 0.5f);

    /// <summary>The same colour with another alpha.</summary>
    public readonly Color WithAlpha(float a) => new(R, G, B, a);

    /// <summary>Component-wise interpolation, t clamped to 0..1.</summary>
    public static Color Lerp(Color a, Color b, float t)
    {
        t = Mathf.Clamp01(t);
        // Alpha is interpolated separately, not premultiplied: halfway from Red to Clear gives
        // (0.5, 0, 0, 0.5), darker as well as more transparent.
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA" (the '#' is optional).</summary>
    public static Color FromHex(string hex)
    {
        ArgumentNullException.ThrowIfNull(hex);
        var s = hex.StartsWith('#') ? hex.AsSpan(1) : hex.AsSpan();
        if ((s.Length != 6 && s.Length != 8) ||
            !uint.TryParse(s, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v))
            throw new FormatException($"not a colour: \"{hex}\" (expected #RRGGBB or #RRGGBBAA)");
        // Six digits get an opaque alpha byte so both forms unpack alike: FF8000 becomes FF8000FF,
        // giving (1, 0.502, 0, 1).
        if (s.Length == 6) v = (v << 8) | 0xFF;
        return new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
    }

    /// <summary>"#RRGGBBAA", each component clamped and rounded to 0..255.</summary>
    public readonly string ToHex() =>
        string.Create(CultureInfo.InvariantCulture, $"#{Byte(R):X2}{Byte(G):X2}{Byte(B):X2}{Byte(A):X2}");

    /// <summary>
    /// Clamping comes first because X2 sets a minimum width: a value above 255 would print three
    /// digits. 0.5 gives 127.5, which rounds to 128, or "80".
    /// </summary>
    private static int Byte(float c) => (int)MathF.Round(Mathf.Clamp01(c) * 255f);

    /// <summary>Hue, saturation and value in 0..1 (hue wraps) to an opaque colour.</summary>
    public static Color FromHsv(float h, float s, float v, float a = 1f)
    {
        // Subtracting the floor wraps negative hues too: -0.25 becomes 0.75.
        h -= MathF.Floor(h);
        s = Mathf.Clamp01(s);
        v = Mathf.Clamp01(v);
        float h6 = h * 6f;
        // A tiny negative hue can round to exactly 1 after wrapping, making h6 equal 6; the
        // remainder sends it back to sector 0, red.
        int sector = (int)h6 % 6;
        float f = h6 - MathF.Floor(h6);
        float p = v * (1f - s), q = v * (1f - s * f), t = v * (1f - s * (1f - f));
        // For h = 0.25 with s = v = 1, h6 is 1.5, so sector 1 with f = 0.5 yields (0.5, 1, 0).
        return sector switch
        {
            0 => new Color(v, t, p, a),
            1 => new Color(q, v, p, a),
            2 => new Color(p, v, t, a),
            3 => new Color(p, q, v, a),
            4 => new Color(t, p, v, a),
            _ => new Color(v, p, q, a),
        };
    }

    /// <summary>Hue, saturation and value, each in 0..1.</summary>
    public readonly (float H, float S, float V) ToHsv()
    {
        float max = MathF.Max(R, MathF.Max(G, B));
        float min = MathF.Min(R, MathF.Min(G, B));
        float d = max - min;
        float h = 0f;
        // Greys have no hue; skipping them leaves 0 and avoids dividing by zero.
        if (d > 0f)
        {
            if (max == R) h = (G - B) / d;
            else if (max == G) h = 2f + (B - R) / d;
            else h = 4f + (R - G) / d;
            h /= 6f;
            // Only the red branch can go negative: magenta gives -1/6, which wraps to 5/6.
            if (h < 0f) h += 1f;
        }
        return (h, max > 0f ? d / max : 0f, max);
    }

    /// <summary>WCAG relative luminance of the colour read as sRGB (alpha ignored).</summary>
    public readonly float RelativeLuminance()
    {
        static float Linear(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
        // The weights add up to 1, so clamped channels keep the result within 0..1, which
        // ContrastRatio needs for its 21 limit (1.05 / 0.05).
        return 0.2126f * Linear(Math.Clamp(R, 0f, 1f)) + 0.7152f * Linear(Math.Clamp(G, 0f, 1f)) + 0.0722f * Linear(Math.Clamp(B, 0f, 1f));
    }

    /// <summary>WCAG contrast ratio of two colours, 1 (same) to 21 (black on white).</summary>
    public static float ContrastRatio(Color a, Color b)
    {
        float la = a.RelativeLuminance(), lb = b.RelativeLuminance();
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    public readonly Vector4 ToVector4() => new(R, G, B, A);
    public static Color FromVector4(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    /// <summary>
    /// Alpha is scaled too: White * 0.5f is half transparent.
    /// </summary>
    public static Color operator *(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A * k);
    public static Color operator +(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
    public static bool operator ==(Color a, Color b) => a.Equals(b);
    public static bool operator !=(Color a, Color b) => !a.Equals(b);

    /// <summary>
    /// Exact comparison without tolerance: Gray sent through hex returns as 128/255, about 0.502,
    /// and no longer equals Gray.
    /// </summary>
    public readonly bool Equals(Color other) => R == other.R && G == other.G && B == other.B && A == other.A;
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);
    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"RGBA({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})");
}
