using System.Numerics;
using System.Text;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Stackfire.Desktop.Drawing;

/// <summary>
/// The game's bold TTF font, loaded twice: large for big type and label textures, small so small
/// text stays sharp. Text goes to raylib through a stack buffer, so drawing allocates nothing.
/// </summary>
public sealed class UiFont : IDisposable
{
    public const string FileName = "DejaVuSans-Bold.ttf";
    // Big type is drawn under 100 pixels high; each size more costs its atlas (2048 x 2048 at 128, half that at 96).
    private const int LargeSize = 96;
    private const int SmallSize = 48;
    private const int MaxBytes = 1024;

    private readonly bool owned;
    public Font Large { get; }
    public Font Small { get; }

    /// <summary>ASCII, Latin-1 and the few symbols an interface uses.</summary>
    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c <= 126; c++) list.Add(c);
        for (var c = 160; c <= 255; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713, 0x20AC]);
        return list.ToArray();
    }

    public UiFont(Action<string> warn)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "Assets", FileName);
        if (File.Exists(path))
        {
            var cps = Codepoints();
            Large = Load(path, LargeSize, cps);
            Small = Load(path, SmallSize, cps);
            owned = IsFontValid(Large) && IsFontValid(Small);
        }
        if (!owned)
        {
            warn($"cannot load the font {path}; using raylib's built-in font");
            Large = GetFontDefault();
            Small = Large;
        }
    }

    private static Font Load(string path, int size, int[] codepoints)
    {
        var f = LoadFontEx(path, size, codepoints, codepoints.Length);
        GenTextureMipmaps(ref f.Texture);
        SetTextureFilter(f.Texture, TextureFilter.Trilinear);
        return f;
    }

    public Font For(float size) => size <= SmallSize * 0.9f ? Small : Large;

    public static float Spacing(float size) => size * 0.02f;

    public unsafe Vector2 Measure(ReadOnlySpan<char> text, float size)
    {
        if (text.IsEmpty) return new Vector2(0, size);
        Span<byte> buf = stackalloc byte[MaxBytes];
        var n = Utf8(text, buf);
        fixed (byte* p = buf)
            return n < 0 ? Vector2.Zero : MeasureTextEx(For(size), (sbyte*)p, size, Spacing(size));
    }

    /// <summary>The layout's measure: widths in the same units as the size, whatever size is asked.</summary>
    public float MeasureWidth(ReadOnlySpan<char> text, float size, bool bold)
    {
        _ = bold;
        if (size <= 0) return 0;
        // Measure at the drawn font's size and scale, so tiny layout sizes keep their proportions.
        const float at = 64f;
        return Measure(text, at).X * size / at;
    }

    /// <summary>Text at a top-left point, with an optional outline of <paramref name="outline"/> pixels.</summary>
    public unsafe void Draw(ReadOnlySpan<char> text, Vector2 topLeft, float size, Color color, Color outlineColor, float outline)
    {
        if (text.IsEmpty || size < 1) return;
        Span<byte> buf = stackalloc byte[MaxBytes];
        if (Utf8(text, buf) < 0) return;
        var font = For(size);
        var spacing = Spacing(size);
        fixed (byte* p = buf)
        {
            if (outline > 0 && outlineColor.A > 0)
            {
                for (var i = 0; i < 8; i++)
                {
                    var a = i * MathF.PI / 4;
                    DrawTextEx(font, (sbyte*)p, topLeft + new Vector2(MathF.Cos(a), MathF.Sin(a)) * outline, size, spacing, outlineColor);
                }
            }
            DrawTextEx(font, (sbyte*)p, topLeft, size, spacing, color);
        }
    }

    /// <summary>UTF-8 with a terminating zero; -1 when the text is too long for the buffer.</summary>
    private static int Utf8(ReadOnlySpan<char> text, Span<byte> buf)
    {
        if (Encoding.UTF8.GetMaxByteCount(text.Length) >= buf.Length && Encoding.UTF8.GetByteCount(text) >= buf.Length)
            return -1;
        var n = Encoding.UTF8.GetBytes(text, buf);
        buf[n] = 0;
        return n;
    }

    public void Dispose()
    {
        if (!owned) return;
        UnloadFont(Large);
        UnloadFont(Small);
    }
}
