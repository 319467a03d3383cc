using System.Numerics;
using Stackfire.Platform.Scenes;

namespace Stackfire.Platform.Input;

/// <summary>Keys the game and the developer shortcuts use.</summary>
public enum Key
{
    None, A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Space, Escape, Enter, Left, Right, Up, Down, F11, Count
}

/// <summary>Feeds the input state once a frame: the window's mouse and keys, or a script in tests.</summary>
public interface IInputDriver
{
    void Poll(InputState state);
}

/// <summary>The primary pointer and the keys as read at the start of this frame.</summary>
public sealed class InputState
{
    private readonly HostSettings host;
    private readonly bool[] keyDown = new bool[(int)Key.Count];
    private readonly bool[] keyPrev = new bool[(int)Key.Count];
    private bool pointerDown, pointerPrev, pointerTapped;

    public InputState(HostSettings host) => this.host = host ?? throw new ArgumentNullException(nameof(host));

    /// <summary>Screen size in pixels (the portrait layout, not the window), as the host sets it.</summary>
    public int ScreenWidth => host.ScreenWidth;
    public int ScreenHeight => host.ScreenHeight;

    /// <summary>Pointer position in pixels, origin bottom-left, y up.</summary>
    public Vector2 PointerPosition { get; private set; }
    /// <summary>The pointer went down this frame. Both this and <see cref="PointerEnded"/> hold in the frame
    /// after a tap that went down and up again between two frames.</summary>
    public bool PointerBegan => (pointerDown && !pointerPrev) || pointerTapped;
    public bool PointerHeld => pointerDown;
    public bool PointerEnded => (!pointerDown && pointerPrev) || pointerTapped;
    public Vector2 PointerViewport => new(PointerPosition.X / ScreenWidth, PointerPosition.Y / ScreenHeight);

    public bool GetKey(Key k) => keyDown[(int)k];
    public bool GetKeyDown(Key k) => keyDown[(int)k] && !keyPrev[(int)k];
    public bool GetKeyUp(Key k) => !keyDown[(int)k] && keyPrev[(int)k];

    /// <summary>Starts a new frame with the current state as "previous"; drivers then set the new state.</summary>
    public void Advance()
    {
        pointerPrev = pointerDown;
        pointerTapped = false;
        Array.Copy(keyDown, keyPrev, keyDown.Length);
    }

    public void SetPointer(bool down, Vector2 position)
    {
        pointerDown = down;
        PointerPosition = position;
    }

    /// <summary>A press and its release both fell between the last frame and this one (a quick tap on a
    /// touchpad): the pointer begins and ends in this frame at <paramref name="position"/>. A pointer held
    /// since the last frame just ends.</summary>
    public void SetPointerTapped(Vector2 position)
    {
        PointerPosition = position;
        pointerDown = false;
        pointerTapped = !pointerPrev;
    }

    public void SetKey(Key k, bool down) => keyDown[(int)k] = down;
}

/// <summary>Static access the way game code reads input.</summary>
public static class GameInput
{
    private static InputState S => Engine.Current.Input;
    public static bool PointerBegan => S.PointerBegan;
    public static bool PointerHeld => S.PointerHeld;
    public static bool PointerEnded => S.PointerEnded;
    public static Vector2 PointerPosition => S.PointerPosition;
    public static Vector2 PointerViewport => S.PointerViewport;
    public static bool GetKey(Key k) => S.GetKey(k);
    public static bool GetKeyDown(Key k) => S.GetKeyDown(k);
    public static int ScreenWidth => S.ScreenWidth;
    public static int ScreenHeight => S.ScreenHeight;

    /// <summary>Is the pointer over an interface element of the current engine.</summary>
    public static bool IsPointerOverUI() =>
        Engine.HasCurrent && Engine.Current.UiIfMade is { } ui && ui.IsPointerOverUI(S.PointerPosition);
}
