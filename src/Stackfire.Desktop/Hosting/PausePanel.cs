using System.Numerics;
using Raylib_cs;
using Stackfire.Desktop.Drawing;
using static Raylib_cs.Raylib;

namespace Stackfire.Desktop.Hosting;

public enum PauseAction { None, Resume, ToggleSound, ToggleAnalytics, Quit }

/// <summary>The window's own pause panel (Esc): resume, sound on or off, analytics allowed or not, quit. Drawn in layout pixels.</summary>
public sealed class PausePanel(UiFont font)
{
    private const int ButtonCount = 4;
    private int pressed = -1;

    /// <summary>Draws the panel and returns what a click on it asked for.</summary>
    /// <param name="pressedNow">The button went down since the last frame.</param>
    /// <param name="releasedNow">The button went up since the last frame.</param>
    /// <param name="down">The button is held in this frame.</param>
    public PauseAction Update(int width, int height, Vector2 mouse, bool soundOn, bool analyticsOn, bool pressedNow, bool releasedNow, bool down)
    {
        var u = width / 540f;
        DrawRectangle(0, 0, width, height, new Color(0, 0, 0, 120));
        var panel = new Rectangle((width - 380 * u) / 2, (height - 512 * u) / 2, 380 * u, 512 * u);
        for (var i = 3; i >= 1; i--)
        {
            var g = i * 4 * u;
            DrawRectangleRounded(new Rectangle(panel.X - g, panel.Y - g + 8 * u, panel.Width + 2 * g, panel.Height + 2 * g), 0.16f, 10, new Color(0, 0, 0, 30 / i));
        }
        DrawRectangleRounded(panel, 0.14f, 10, Color.White);
        Centred("Paused", panel.X + panel.Width / 2, panel.Y + 40 * u, 50 * u, new Color(50, 60, 80, 255));

        var hover = -1;
        for (var i = 0; i < ButtonCount; i++)
            if (CheckCollisionPointRec(mouse, Button(panel, i, u))) hover = i;
        if (pressedNow) pressed = hover;

        var action = PauseAction.None;
        if (releasedNow)
        {
            if (pressed >= 0 && pressed == hover) action = (PauseAction)(pressed + 1);
            pressed = -1;
        }

        for (var i = 0; i < ButtonCount; i++)
        {
            var r = Button(panel, i, u);
            var (label, colour) = i switch
            {
                0 => ("Resume", new Color(76, 196, 92, 255)),
                1 => (soundOn ? "Sound: on" : "Sound: off", soundOn ? new Color(66, 150, 230, 255) : new Color(150, 156, 168, 255)),
                2 => (analyticsOn ? "Analytics: on" : "Analytics: off", analyticsOn ? new Color(66, 150, 230, 255) : new Color(150, 156, 168, 255)),
                _ => ("Quit", new Color(232, 92, 80, 255)),
            };
            if (down && pressed == i && hover == i)
            {
                colour = new Color((byte)(colour.R * 0.8f), (byte)(colour.G * 0.8f), (byte)(colour.B * 0.8f), (byte)255);
                r = new Rectangle(r.X + 4 * u, r.Y + 4 * u, r.Width - 8 * u, r.Height - 8 * u);
            }
            DrawRectangleRounded(new Rectangle(r.X, r.Y + 5 * u, r.Width, r.Height), 0.45f, 10, new Color(0, 0, 0, 40));
            DrawRectangleRounded(r, 0.45f, 10, colour);
            Centred(label, r.X + r.Width / 2, r.Y + r.Height / 2 - 17 * u, 34 * u, Color.White);
        }
        return action;
    }

    private static Rectangle Button(Rectangle panel, int i, float u) =>
        new(panel.X + 40 * u, panel.Y + 130 * u + i * 92 * u, panel.Width - 80 * u, 72 * u);

    private void Centred(string text, float cx, float top, float size, Color colour)
    {
        var w = font.Measure(text, size).X;
        font.Draw(text, new Vector2(cx - w / 2, top), size, colour, default, 0);
    }
}
