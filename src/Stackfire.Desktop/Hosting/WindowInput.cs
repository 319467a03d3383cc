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
    private static readonly KeyboardKey[] WindowKeys = [KeyboardKey.Escape, KeyboardKey.F11];
    private readonly ButtonLatch button = new();
    private readonly ButtonLatch[] windowKeys = [new(), new()];
    private readonly bool[] windowKeyPressed = new bool[2];
    private bool ignoreUntilRelease;
    private bool buttonEvents;

    /// <summary>The layout's place in the window, in framebuffer pixels.</summary>
    public Letterbox Box { get; set; }

    /// <summary>Framebuffer pixels per window (mouse) pixel.</summary>
    public Vector2 PixelScale { get; set; } = Vector2.One;

    /// <summary>While paused the game sees the finger lifted; after it, a held button stays ignored until released.</summary>
    public bool Suspended { get; set; }

    public Vector2 MouseInFramebuffer => GetMousePosition() * PixelScale;

    /// <summary>This frame's share of the left button: went down (at <see cref="Pointer"/>), went up, and held after it.</summary>
    public bool Pressed { get; private set; }
    public bool Released { get; private set; }
    public bool Down => button.Down;
    /// <summary>Where the pointer is this frame, in framebuffer pixels: where the button went down or up in a frame
    /// that takes a press or a release (it may have moved on since), otherwise where it is now.</summary>
    public Vector2 Pointer { get; private set; }

    /// <summary>Hears the window system's every button event from now on (once the window is open); without them a
    /// press and release within one poll are lost, so the window then says so in the developer log.</summary>
    public void ListenToButtonEvents()
    {
        buttonEvents = GlfwButtonHook.TryInstall(OnButtonEvent, out var why);
        if (!buttonEvents) Stackfire.Platform.Services.DevLog.Log($"window: mouse button events not available ({why}); a click within one poll may be missed");
    }

    public void StopListening()
    {
        if (buttonEvents) GlfwButtonHook.Uninstall();
        buttonEvents = false;
    }

    private void OnButtonEvent(int glfwButton, bool down)
    {
        if (glfwButton == (int)MouseButton.Left) button.Look(down, MouseInFramebuffer);
    }

    /// <summary>Takes in the state the window's events were last polled to.</summary>
    public void Look()
    {
        button.Look(IsMouseButtonDown(MouseButton.Left), MouseInFramebuffer);
        for (var i = 0; i < WindowKeys.Length; i++) windowKeys[i].Look(IsKeyDown(WindowKeys[i]), Vector2.Zero);
    }

    /// <summary>Starts a frame: what the button and the window's keys did since the last one (one change each).</summary>
    public void BeginFrame()
    {
        Look();
        (Pressed, Released, var at) = button.Take();
        Pointer = Pressed || Released ? at : MouseInFramebuffer;
        for (var i = 0; i < WindowKeys.Length; i++) windowKeyPressed[i] = windowKeys[i].Take().Pressed;
    }

    /// <summary>Esc or F11 went down since the last frame.</summary>
    public bool WindowKeyPressed(KeyboardKey key) => windowKeyPressed[Array.IndexOf(WindowKeys, key)];

    public void Poll(InputState state)
    {
        state.Advance();
        var down = button.Down;
        if (Pressed && !Box.Contains(Pointer)) ignoreUntilRelease = true;
        if (Suspended && (down || Pressed)) ignoreUntilRelease = true;
        if (!down) ignoreUntilRelease = false;
        state.SetPointer(down && !ignoreUntilRelease && !Suspended, Box.ToLayout(Pointer));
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
