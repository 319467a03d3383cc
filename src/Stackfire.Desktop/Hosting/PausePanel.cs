using System.Numerics;
using Raylib_cs;
using Stackfire.Desktop.Drawing;
using static Raylib_cs.Raylib;

namespace Stackfire.Desktop.Hosting;

public enum PauseAction { None, Resume, ToggleSound, ToggleAnalytics, Quit, ToggleFullscreen, TogglePauseOnFocusLoss, VolumeSet }

/// <summary>The window's own pause panel (Esc): resume, the volumes, sound on or off, fullscreen, pausing when the window
/// loses focus, analytics allowed or not, quit, and the keys. Drawn in layout pixels.</summary>
public sealed class PausePanel(UiFont font)
{
    private const int ButtonCount = 6;
    private const int SliderCount = 3;
    private static readonly Color On = new(66, 150, 230, 255), Off = new(150, 156, 168, 255), Ink = new(50, 60, 80, 255);
    private int pressed = -1;
    private int dragging = -1;

    /// <summary>Draws the panel and returns what a click on it asked for; a slider moves the volume in <paramref name="settings"/> itself.</summary>
    /// <param name="pressedNow">The button went down since the last frame.</param>
    /// <param name="releasedNow">The button went up since the last frame.</param>
    /// <param name="down">The button is held in this frame.</param>
    public PauseAction Update(int width, int height, Vector2 mouse, bool soundOn, bool analyticsOn, bool pressedNow, bool releasedNow, bool down, WindowSettings settings)
    {
        var u = width / 540f;
        DrawRectangle(0, 0, width, height, new Color(0, 0, 0, 120));
        var panel = new Rectangle((width - 440 * u) / 2, (height - 840 * u) / 2, 440 * u, 840 * u);
        for (var i = 3; i >= 1; i--)
        {
            var g = i * 4 * u;
            DrawRectangleRounded(new Rectangle(panel.X - g, panel.Y - g + 8 * u, panel.Width + 2 * g, panel.Height + 2 * g), 0.1f, 10, new Color(0, 0, 0, 30 / i));
        }
        DrawRectangleRounded(panel, 0.08f, 10, Color.White);
        Centred("Paused", panel.X + panel.Width / 2, panel.Y + 26 * u, 50 * u, Ink);

        var hover = -1;
        for (var i = 0; i < ButtonCount; i++)
            if (CheckCollisionPointRec(mouse, Button(panel, i, u))) hover = i;
        if (pressedNow) pressed = hover;

        var action = Sliders(panel, u, mouse, pressedNow, releasedNow, down, settings);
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
                1 => (soundOn ? "Sound: on" : "Sound: off", soundOn ? On : Off),
                2 => (analyticsOn ? "Analytics: on" : "Analytics: off", analyticsOn ? On : Off),
                3 => ("Quit", new Color(232, 92, 80, 255)),
                4 => (settings.Fullscreen ? "Fullscreen: on" : "Fullscreen: off", settings.Fullscreen ? On : Off),
                _ => (settings.PauseOnFocusLoss ? "Pause when unfocused: on" : "Pause when unfocused: off", settings.PauseOnFocusLoss ? On : Off),
            };
            if (down && pressed == i && hover == i)
            {
                colour = new Color((byte)(colour.R * 0.8f), (byte)(colour.G * 0.8f), (byte)(colour.B * 0.8f), (byte)255);
                r = new Rectangle(r.X + 4 * u, r.Y + 4 * u, r.Width - 8 * u, r.Height - 8 * u);
            }
            DrawRectangleRounded(new Rectangle(r.X, r.Y + 5 * u, r.Width, r.Height), 0.45f, 10, new Color(0, 0, 0, 40));
            DrawRectangleRounded(r, 0.45f, 10, colour);
            // The longer labels are made smaller to fit their button.
            var size = Math.Min(28 * u, 28 * u * (r.Width - 28 * u) / Math.Max(1f, font.Measure(label, 28 * u).X));
            Centred(label, r.X + r.Width / 2, r.Y + r.Height / 2 - size / 2, size, Color.White);
        }

        var keys = panel.Y + 738 * u;
        Centred("Esc: back to the game   F11: fullscreen", panel.X + panel.Width / 2, keys, 19 * u, Off);
        Centred("Mouse: the finger   Arrows, A, D: steer", panel.X + panel.Width / 2, keys + 28 * u, 19 * u, Off);
        Centred("Pad: stick moves, A touches, Start pauses", panel.X + panel.Width / 2, keys + 56 * u, 19 * u, Off);
        return action;
    }

    // Master, effects and music: a press on a track takes the knob there, and it follows the mouse until the button is let go.
    private PauseAction Sliders(Rectangle panel, float u, Vector2 mouse, bool pressedNow, bool releasedNow, bool down, WindowSettings settings)
    {
        if (pressedNow)
            for (var k = 0; k < SliderCount; k++)
            {
                var t = Track(panel, k, u);
                if (CheckCollisionPointRec(mouse, new Rectangle(t.X - 14 * u, t.Y - 20 * u, t.Width + 28 * u, t.Height + 40 * u))) dragging = k;
            }
        var action = PauseAction.None;
        if (dragging >= 0 && (down || releasedNow))
        {
            var t = Track(panel, dragging, u);
            var v = MathF.Round(Math.Clamp((mouse.X - t.X) / t.Width, 0f, 1f) * 20f) / 20f;   // in steps of 5 %
            if (dragging == 0) settings.MasterVolume = v;
            else if (dragging == 1) settings.EffectsVolume = v;
            else settings.MusicVolume = v;
        }
        if (releasedNow && dragging >= 0)
        {
            dragging = -1;
            action = PauseAction.VolumeSet;
        }

        for (var k = 0; k < SliderCount; k++)
        {
            var t = Track(panel, k, u);
            var (name, value) = k switch
            {
                0 => ("Master volume", settings.MasterVolume),
                1 => ("Effects volume", settings.EffectsVolume),
                _ => ("Music volume", settings.MusicVolume),
            };
            font.Draw(name, new Vector2(t.X, t.Y - 36 * u), 24 * u, Ink, default, 0);
            var percent = Percent(value);
            var w = font.Measure(percent, 24 * u).X;
            font.Draw(percent, new Vector2(t.X + t.Width - w, t.Y - 36 * u), 24 * u, Ink, default, 0);
            DrawRectangleRounded(t, 1f, 8, new Color(222, 226, 234, 255));
            DrawRectangleRounded(new Rectangle(t.X, t.Y, Math.Max(t.Height, t.Width * value), t.Height), 1f, 8, On);
            var knob = new Vector2(t.X + t.Width * value, t.Y + t.Height / 2);
            DrawCircleV(knob + new Vector2(0, 2 * u), 15 * u, new Color(0, 0, 0, 40));
            DrawCircleV(knob, 15 * u, dragging == k ? new Color(40, 110, 190, 255) : On);
            DrawCircleV(knob, 7 * u, Color.White);
        }
        return action;
    }

    // The labels of the 21 steps, made once: a frame that shows the panel makes no text.
    private static readonly string[] Percents = Enumerable.Range(0, 21).Select(i => (i * 5).ToString(System.Globalization.CultureInfo.InvariantCulture) + " %").ToArray();

    private static string Percent(float v) => Percents[Math.Clamp((int)MathF.Round(v * 20f), 0, 20)];

    private static Rectangle Track(Rectangle panel, int k, float u) =>
        new(panel.X + 56 * u, panel.Y + 218 * u + k * 80 * u, panel.Width - 112 * u, 12 * u);

    // Resume on top, the sliders, then sound and fullscreen side by side, pause when unfocused, analytics, quit.
    private static Rectangle Button(Rectangle panel, int i, float u)
    {
        float left = panel.X + 40 * u, full = panel.Width - 80 * u, half = (full - 16 * u) / 2, h = 62 * u;
        return i switch
        {
            0 => new(left, panel.Y + 98 * u, full, h),
            1 => new(left, panel.Y + 418 * u, half, h),
            4 => new(left + half + 16 * u, panel.Y + 418 * u, half, h),
            5 => new(left, panel.Y + 496 * u, full, h),
            2 => new(left, panel.Y + 574 * u, full, h),
            _ => new(left, panel.Y + 652 * u, full, h),
        };
    }

    private void Centred(string text, float cx, float top, float size, Color colour)
    {
        var w = font.Measure(text, size).X;
        font.Draw(text, new Vector2(cx - w / 2, top), size, colour, default, 0);
    }
}
