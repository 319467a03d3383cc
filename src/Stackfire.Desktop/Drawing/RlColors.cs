/*
 * Converts engine colours for drawing; all float-to-byte channels share one rounding and clamping
 * helper.
 */
using PColor = Stackfire.Platform.Mathematics.Color;
using RColor = Raylib_cs.Color;

namespace Stackfire.Desktop.Drawing;

/// <summary>The engine's float colours as raylib's bytes.</summary>
public static class RlColors
{
    public static RColor ToRl(this PColor c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    public static RColor ToRl(this PColor c, float alphaFactor) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A * alphaFactor));

    /// <summary>
    /// Replaces the alpha rather than scaling it; alpha is a 0..1 fraction, unlike the byte
    /// channels.
    /// </summary>
    public static RColor WithAlpha(this RColor c, float alpha) => new(c.R, c.G, c.B, Byte(alpha));

    public static System.Numerics.Vector3 Rgb(this PColor c) => new(c.R, c.G, c.B);

    /// <summary>
    /// Out-of-range input saturates: 0.5 gives 127.5, rounded to 128; 1.2 gives 306, clamped to
    /// 255.
    /// </summary>
    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
