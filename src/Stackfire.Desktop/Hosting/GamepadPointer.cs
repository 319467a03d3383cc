using System.Numerics;
using Raylib_cs;
using Stackfire.Platform.Input;
using Stackfire.Platform.Scenes;
using static Raylib_cs.Raylib;

namespace Stackfire.Desktop.Hosting;

/// <summary>What the first gamepad does in one frame: the left stick (-1..1, y down), the d-pad and the face button.</summary>
public readonly record struct GamepadFrame(bool Connected, Vector2 Stick, bool Left, bool Right, bool Up, bool Down, bool Finger);

/// <summary>
/// A gamepad as the finger, over the mouse and keys: the stick or d-pad moves a pointer (drawn as a ring) onto a
/// control and steers the run as the arrow keys do; the lower face button (A, cross) is the finger on the control
/// under it, held to drag. Once the mouse moves, the mouse is the finger again.
/// </summary>
public sealed class GamepadPointer(IInputDriver? inner, TimeState time) : IInputDriver
{
    private const float Speed = 700f;      // layout pixels a second at full tilt
    private const float DeadZone = 0.25f;
    private Vector2 lastMouse = new(float.NaN);

    /// <summary>While the window is paused the pad presses nothing in the game.</summary>
    public bool Suspended { get; set; }

    /// <summary>The pad is the finger now; the window draws its pointer.</summary>
    public bool Active { get; private set; }

    /// <summary>The pad's pointer in layout pixels, origin top-left (as the window draws).</summary>
    public Vector2 Pointer { get; private set; } = new(270, 480);

    public void Poll(InputState state)
    {
        if (inner is not null) inner.Poll(state);
        else state.Advance();
        Apply(state, Read(), time.DeltaTime);
    }

    /// <summary>Lays this frame of the pad over what the mouse and keys set.</summary>
    public void Apply(InputState state, GamepadFrame pad, float dt)
    {
        var mouse = state.PointerPosition;
        bool mouseMoved = !float.IsNaN(lastMouse.X) && Vector2.DistanceSquared(mouse, lastMouse) > 4f;
        lastMouse = mouse;
        if (!pad.Connected || (mouseMoved && !pad.Finger))
        {
            Active = false;
            return;
        }
        var move = pad.Stick.Length() > DeadZone ? pad.Stick : Vector2.Zero;
        if (pad.Left) move.X = -1;
        if (pad.Right) move.X = 1;
        if (pad.Up) move.Y = -1;
        if (pad.Down) move.Y = 1;
        if (move != Vector2.Zero || pad.Finger) Active = true;
        if (!Active) return;

        int w = state.ScreenWidth, h = state.ScreenHeight;
        var p = Pointer + move * Speed * dt;
        Pointer = new Vector2(Math.Clamp(p.X, 0, w - 1), Math.Clamp(p.Y, 0, h - 1));
        state.SetPointer(pad.Finger && !Suspended, new Vector2(Pointer.X, h - Pointer.Y));
        if (Suspended) return;
        if (move.X < -0.5f) state.SetKey(Key.Left, true);
        if (move.X > 0.5f) state.SetKey(Key.Right, true);
    }

    private static GamepadFrame Read()
    {
        if (!IsGamepadAvailable(0)) return default;
        return new GamepadFrame(
            true,
            new Vector2(GetGamepadAxisMovement(0, GamepadAxis.LeftX), GetGamepadAxisMovement(0, GamepadAxis.LeftY)),
            IsGamepadButtonDown(0, GamepadButton.LeftFaceLeft),
            IsGamepadButtonDown(0, GamepadButton.LeftFaceRight),
            IsGamepadButtonDown(0, GamepadButton.LeftFaceUp),
            IsGamepadButtonDown(0, GamepadButton.LeftFaceDown),
            IsGamepadButtonDown(0, GamepadButton.RightFaceDown));
    }

    /// <summary>The Start button went down this frame (the window pauses with it, as with Esc).</summary>
    public static bool StartPressed() => IsGamepadAvailable(0) && IsGamepadButtonPressed(0, GamepadButton.MiddleRight);
}
