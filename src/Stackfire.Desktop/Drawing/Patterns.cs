using Raylib_cs;
using Stackfire.Platform.Rendering;
using PColor = Stackfire.Platform.Mathematics.Color;
using RColor = Raylib_cs.Color;

namespace Stackfire.Desktop.Drawing;

/// <summary>The procedural textures, drawn upright (v = 0 at the top of the image).</summary>
public static class Patterns
{
    public static Image Make(TexturePattern pattern, PColor colorA, PColor colorB, int size)
    {
        var a = colorA.ToRl();
        var b = colorB.ToRl();
        return pattern switch
        {
            TexturePattern.Checker => PixelImage.Create(size, size, (u, v) => ((int)(u * 8) + (int)(v * 8)) % 2 == 0 ? a : b),
            TexturePattern.Stripes => PixelImage.Create(size, size, (u, v) => (int)(v * 8) % 2 == 0 ? a : b),
            TexturePattern.Dashes => PixelImage.Create(size, size, (u, v) => v % 0.25f < 0.14f ? a : b),
            TexturePattern.Gradient => PixelImage.Create(size, size, (u, v) => PixelImage.Lerp(b, a, v)),
            TexturePattern.Rainbow => PixelImage.Create(size, size, (u, v) => PColor.FromHsv((u + v * 0.25f) % 1f, 0.75f, 1f).ToRl()),
            TexturePattern.Spot => PixelImage.Create(size, size, (u, v) =>
            {
                var d = MathF.Sqrt((u - 0.5f) * (u - 0.5f) + (v - 0.5f) * (v - 0.5f)) * 2f;
                var k = 1f - PixelImage.Smooth(0.2f, 1f, d);
                return a.WithAlpha(a.A / 255f * k);
            }),
            TexturePattern.Bricks => PixelImage.Create(size, size, (u, v) => Brick(u, v, a, b)),
            TexturePattern.Wood => PixelImage.Create(size, size, (u, v) => Wood(u, v, a, b)),
            _ => PixelImage.Create(size, size, (_, _) => a),
        };
    }

    // Four rows of bricks, every other row shifted by half a brick; b is the mortar.
    private static RColor Brick(float u, float v, RColor brick, RColor mortar)
    {
        var row = (int)(v * 4);
        var fy = v * 4 - row;
        var x = u * 2 + (row % 2) * 0.5f;
        var fx = x - MathF.Floor(x);
        const float joint = 0.06f;
        if (fy < joint || fx < joint * 0.5f) return mortar;
        // A little shading per brick so a wall does not look flat.
        var shade = 0.88f + 0.12f * (((row * 7 + (int)MathF.Floor(x) * 13) % 5) / 4f);
        return new RColor((byte)(brick.R * shade), (byte)(brick.G * shade), (byte)(brick.B * shade), brick.A);
    }

    // Planks with grain: a is the wood, b the grain and the seams.
    private static RColor Wood(float u, float v, RColor wood, RColor grain)
    {
        var plank = (int)(v * 4);
        var fy = v * 4 - plank;
        if (fy < 0.04f) return grain;
        var wave = MathF.Sin((u * 6 + plank * 1.7f) * MathF.PI + MathF.Sin(u * 19 + plank) * 0.6f);
        var line = PixelImage.Smooth(0.75f, 1f, MathF.Abs(MathF.Sin((fy * 3 + wave * 0.15f) * MathF.PI * 2)));
        return PixelImage.Lerp(wood, grain, line * 0.45f);
    }
}
