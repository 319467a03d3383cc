using System.Numerics;

namespace Stackfire.Platform.Input;

/// <summary>
/// What the game saw of the outside world in one frame: the frame's time step, the layout size, the
/// pointer (in layout pixels) with its began/held/ended flags, and the keys held, pressed and released.
/// Began and ended are kept apart from held so a press and release inside one frame (a tap) is not lost.
/// </summary>
public struct FrameInput : IEquatable<FrameInput>
{
    public float DeltaTime;
    public int ScreenWidth;
    public int ScreenHeight;
    public Vector2 Pointer;
    public bool PointerHeld;
    public bool PointerBegan;
    public bool PointerEnded;
    /// <summary>One bit per <see cref="Key"/> value.</summary>
    public ulong KeysHeld;
    public ulong KeysPressed;
    public ulong KeysReleased;

    /// <summary>The input state as the game reads it after this frame's poll.</summary>
    public static FrameInput Capture(InputState state, float deltaTime)
    {
        var f = new FrameInput
        {
            DeltaTime = deltaTime,
            ScreenWidth = state.ScreenWidth,
            ScreenHeight = state.ScreenHeight,
            Pointer = state.PointerPosition,
            PointerHeld = state.PointerHeld,
            PointerBegan = state.PointerBegan,
            PointerEnded = state.PointerEnded,
        };
        for (var k = Key.None + 1; k < Key.Count; k++)
        {
            var bit = 1UL << (int)k;
            if (state.GetKey(k)) f.KeysHeld |= bit;
            if (state.GetKeyDown(k)) f.KeysPressed |= bit;
            if (state.GetKeyUp(k)) f.KeysReleased |= bit;
        }
        return f;
    }

    /// <summary>Sets the pointer and keys of a frame already started (<see cref="InputState.Advance"/>) to this record;
    /// the layout size is the host's to set.</summary>
    public readonly void Apply(InputState state)
    {
        state.SetPointer(PointerHeld, Pointer);
        if (PointerBegan && PointerEnded && !PointerHeld) state.SetPointerTapped(Pointer);
        for (var k = Key.None + 1; k < Key.Count; k++)
            state.SetKey(k, (KeysHeld & (1UL << (int)k)) != 0);
    }

    public readonly bool Equals(FrameInput o) =>
        DeltaTime.Equals(o.DeltaTime) && ScreenWidth == o.ScreenWidth && ScreenHeight == o.ScreenHeight &&
        Pointer.Equals(o.Pointer) && PointerHeld == o.PointerHeld && PointerBegan == o.PointerBegan &&
        PointerEnded == o.PointerEnded && KeysHeld == o.KeysHeld && KeysPressed == o.KeysPressed &&
        KeysReleased == o.KeysReleased;

    public override readonly bool Equals(object? obj) => obj is FrameInput o && Equals(o);

    public override readonly int GetHashCode() => HashCode.Combine(DeltaTime, Pointer, PointerHeld, KeysHeld);
}
