using Raylib_cs;
using static Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Stackfire.Desktop.Drawing;

/// <summary>A CPU image filled pixel by pixel (row 0 at the top), for the patterns and icons made in code.</summary>
public static class PixelImage
{
    public delegate RColor Shader(float u, float v);

    /// <summary>u runs left to right, v top to bottom, both 0..1 at pixel centres.</summary>
    public static unsafe Image Create(int width, int height, Shader shade)
    {
        var img = GenImageColor(width, height, RColor.Blank);
        var p = (byte*)img.Data;
        for (var y = 0; y < height; y++)
        {
            var v = (y + 0.5f) / height;
            for (var x = 0; x < width; x++)
            {
                var c = shade((x + 0.5f) / width, v);
                var i = (y * width + x) * 4;
                p[i] = c.R; p[i + 1] = c.G; p[i + 2] = c.B; p[i + 3] = c.A;
            }
        }
        return img;
    }

    public static RColor Lerp(RColor a, RColor b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new RColor(
            (byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t),
            (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));
    }

    public static float Smooth(float e0, float e1, float x)
    {
        var t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3 - 2 * t);
    }
}
