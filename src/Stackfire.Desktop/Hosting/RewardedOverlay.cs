using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Stackfire.Desktop.Drawing;
using static Raylib_cs.Raylib;

namespace Stackfire.Desktop.Hosting;

/// <summary>
/// The window's stand-in for a rewarded video: a full-window card, clearly labelled as a stand-in, with the
/// seconds left until the reward and a control to close it early for no reward. Drawn in layout pixels over
/// the game, which is held still while it shows (as a phone holds a game under a full-screen ad).
/// </summary>
public sealed class RewardedOverlay(UiFont font)
{
    public const string Title = "Desktop stand-in ad";
    public const string CloseText = "Close without reward";

    private bool pressedOnClose;

    /// <summary>The close control's rectangle for a layout of that size.</summary>
    public static Rectangle CloseButton(int width, int height)
    {
        var u = width / 540f;
        return new Rectangle((width - 360 * u) / 2, height - 170 * u, 360 * u, 72 * u);
    }

    /// <summary>The whole seconds shown for the time left: 15 while 14.2 s are left, 1 in the last second, 0 at the end.</summary>
    public static int SecondsShown(float remaining) => remaining <= 0f ? 0 : (int)MathF.Ceiling(remaining - 1e-4f);

    /// <summary>How far the video has played, 0 to 1.</summary>
    public static float Progress(float remaining, float length) => length <= 0f ? 1f : Math.Clamp(1f - remaining / length, 0f, 1f);

    /// <summary>True when a press and its release both fell on the close control (a click, not a slide onto it).</summary>
    public bool ClickedClose(Rectangle close, Vector2 mouse, bool pressedNow, bool releasedNow)
    {
        bool over = Contains(close, mouse);
        if (pressedNow) pressedOnClose = over;
        if (!releasedNow) return false;
        bool clicked = pressedOnClose && over;
        pressedOnClose = false;
        return clicked;
    }

    private static bool Contains(Rectangle r, Vector2 p) => p.X >= r.X && p.X <= r.X + r.Width && p.Y >= r.Y && p.Y <= r.Y + r.Height;

    /// <summary>Draws the overlay; true when the player closed it early.</summary>
    public bool Update(int width, int height, Vector2 mouse, string? placement, float remaining, float length, bool pressedNow, bool releasedNow)
    {
        var u = width / 540f;
        DrawRectangle(0, 0, width, height, new Color(14, 16, 26, 252));
        // A diagonal stripe pattern, so no one mistakes the card for the game.
        for (var x = -height; x < width; x += (int)(48 * u))
            DrawLineEx(new Vector2(x, height), new Vector2(x + height, 0), 14 * u, new Color(255, 255, 255, 8));

        var cx = width / 2f;
        var badge = new Rectangle(cx - 200 * u, 90 * u, 400 * u, 64 * u);
        DrawRectangleRounded(badge, 0.5f, 10, new Color(255, 196, 40, 255));
        Centred(Title, cx, badge.Y + 14 * u, 36 * u, new Color(30, 30, 40, 255));
        Centred("No real advertising: this card stands in", cx, 172 * u, 22 * u, new Color(200, 205, 220, 255));
        Centred("for the rewarded video a phone would play.", cx, 200 * u, 22 * u, new Color(200, 205, 220, 255));
        if (placement is not null) Centred("placement: " + placement, cx, 236 * u, 22 * u, new Color(150, 160, 185, 255));

        // The countdown ring and its number.
        var centre = new Vector2(cx, height * 0.47f);
        var radius = 130 * u;
        DrawRing(centre, radius - 14 * u, radius, 0, 360, 72, new Color(60, 66, 88, 255));
        DrawRing(centre, radius - 14 * u, radius, -90, -90 + 360 * Progress(remaining, length), 72, new Color(76, 196, 92, 255));
        var seconds = SecondsShown(remaining).ToString(CultureInfo.InvariantCulture);
        Centred(seconds, cx, centre.Y - 62 * u, 120 * u, Color.White);
        Centred("reward in " + seconds + " s", cx, centre.Y + radius + 26 * u, 30 * u, new Color(220, 225, 240, 255));

        var close = CloseButton(width, height);
        bool hover = Contains(close, mouse);
        DrawRectangleRounded(new Rectangle(close.X, close.Y + 5 * u, close.Width, close.Height), 0.45f, 10, new Color(0, 0, 0, 60));
        DrawRectangleRounded(close, 0.45f, 10, hover ? new Color(110, 116, 134, 255) : new Color(84, 90, 108, 255));
        Centred(CloseText, cx, close.Y + close.Height / 2 - 15 * u, 30 * u, Color.White);
        return ClickedClose(close, mouse, pressedNow, releasedNow);
    }

    private void Centred(string text, float cx, float top, float size, Color colour)
    {
        var w = font.Measure(text, size).X;
        font.Draw(text, new Vector2(cx - w / 2, top), size, colour, default, 0);
    }
}
