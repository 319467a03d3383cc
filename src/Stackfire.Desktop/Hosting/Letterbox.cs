using System.Numerics;

namespace Stackfire.Desktop.Hosting;

/// <summary>The largest portrait (9:16) area centred in the window: where the game's layout is shown.</summary>
public readonly record struct Letterbox(int X, int Y, int Width, int Height)
{
    public const int AspectWidth = 9;
    public const int AspectHeight = 16;

    public static Letterbox Fit(int windowWidth, int windowHeight)
    {
        windowWidth = Math.Max(windowWidth, 1);
        windowHeight = Math.Max(windowHeight, 1);
        var w = windowWidth;
        var h = (int)Math.Round(w * (double)AspectHeight / AspectWidth);
        if (h > windowHeight)
        {
            h = windowHeight;
            w = Math.Max(1, (int)Math.Round(h * (double)AspectWidth / AspectHeight));
        }
        return new Letterbox((windowWidth - w) / 2, (windowHeight - h) / 2, w, h);
    }

    public bool Contains(Vector2 windowPixel) =>
        windowPixel.X >= X && windowPixel.X < X + Width && windowPixel.Y >= Y && windowPixel.Y < Y + Height;

    /// <summary>A window pixel (top-left origin) as a layout pixel (bottom-left origin, y up), clamped to the layout.</summary>
    public Vector2 ToLayout(Vector2 windowPixel)
    {
        var x = Math.Clamp(windowPixel.X - X, 0, Width);
        var y = Math.Clamp(windowPixel.Y - Y, 0, Height);
        return new Vector2(x, Height - y);
    }
}
