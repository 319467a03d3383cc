using Raylib_cs;
using static Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Stackfire.Desktop.Drawing;

/// <summary>The two textures of the contact shadows: a soft rounded-square blob (cubes are boxes) and the
/// ring that marks where an object out of view will come down.</summary>
public sealed class ShadowLook : IDisposable
{
    private const int Size = 64;

    public Texture2D Blob { get; }
    public Texture2D Ring { get; }

    public ShadowLook()
    {
        Blob = Load(PixelImage.Create(Size, Size, static (u, v) =>
        {
            // A superellipse: square-ish in the middle, round and soft toward the rim.
            float x = MathF.Abs(u - 0.5f) * 2f, y = MathF.Abs(v - 0.5f) * 2f;
            var d = MathF.Sqrt(MathF.Sqrt(x * x * x * x + y * y * y * y));
            var a = 1f - PixelImage.Smooth(0.55f, 1f, d);
            return new RColor((byte)255, (byte)255, (byte)255, (byte)(255 * a));
        }));
        Ring = Load(PixelImage.Create(Size, Size, static (u, v) =>
        {
            var d = MathF.Sqrt((u - 0.5f) * (u - 0.5f) + (v - 0.5f) * (v - 0.5f)) * 2f;
            var a = PixelImage.Smooth(0.62f, 0.74f, d) * (1f - PixelImage.Smooth(0.86f, 0.98f, d)) + 0.35f * (1f - PixelImage.Smooth(0f, 0.3f, d));
            return new RColor((byte)255, (byte)255, (byte)255, (byte)(255 * Math.Clamp(a, 0f, 1f)));
        }));
    }

    private static Texture2D Load(Image img)
    {
        var tex = LoadTextureFromImage(img);
        UnloadImage(img);
        GenTextureMipmaps(ref tex);
        // Soft shapes need no blend between mip levels; one level is half the sampling on a processor-drawn screen.
        SetTextureFilter(tex, TextureFilter.Bilinear);
        SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    public void Dispose()
    {
        UnloadTexture(Blob);
        UnloadTexture(Ring);
    }
}
