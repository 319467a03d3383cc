using System.Numerics;
using Raylib_cs;
using Stackfire.Platform.Input;
using static Raylib_cs.Raylib;

namespace Stackfire.Desktop.Hosting;

/// <summary>
/// The mouse as the finger and the keyboard for the developer keys. The pointer is given in layout pixels
/// with the origin bottom-left; a press that starts outside the layout (on the bars) is not a touch.
/// </summary>
public sealed class WindowInput : IInputDriver
{
    private static readonly (Key Key, KeyboardKey Raylib)[] Keys = BuildKeys();
    private bool ignoreUntilRelease;

    /// <summary>The layout's place in the window, in framebuffer pixels.</summary>
    public Letterbox Box { get; set; }

    /// <summary>Framebuffer pixels per window (mouse) pixel.</summary>
    public Vector2 PixelScale { get; set; } = Vector2.One;

    /// <summary>While paused the game sees the finger lifted; after it, a held button stays ignored until released.</summary>
    public bool Suspended { get; set; }

    public Vector2 MouseInFramebuffer => GetMousePosition() * PixelScale;

    public void Poll(InputState state)
    {
        state.Advance();
        var pos = MouseInFramebuffer;
        var down = IsMouseButtonDown(MouseButton.Left);
        if (IsMouseButtonPressed(MouseButton.Left) && !Box.Contains(pos)) ignoreUntilRelease = true;
        if (Suspended && down) ignoreUntilRelease = true;
        if (!down) ignoreUntilRelease = false;
        state.SetPointer(down && !ignoreUntilRelease && !Suspended, Box.ToLayout(pos));
        foreach (var (key, rl) in Keys)
            state.SetKey(key, !Suspended && IsKeyDown(rl));
    }

    private static (Key, KeyboardKey)[] BuildKeys()
    {
        var list = new List<(Key, KeyboardKey)>();
        for (var k = Key.A; k <= Key.Z; k++) list.Add((k, KeyboardKey.A + (k - Key.A)));
        list.Add((Key.Space, KeyboardKey.Space));
        list.Add((Key.Enter, KeyboardKey.Enter));
        list.Add((Key.Left, KeyboardKey.Left));
        list.Add((Key.Right, KeyboardKey.Right));
        list.Add((Key.Up, KeyboardKey.Up));
        list.Add((Key.Down, KeyboardKey.Down));
        // Esc and F11 belong to the window (pause, fullscreen); the game still sees them held.
        list.Add((Key.Escape, KeyboardKey.Escape));
        list.Add((Key.F11, KeyboardKey.F11));
        return list.ToArray();
    }
}
