using System.Numerics;

namespace Stackfire.Desktop.Hosting;

/// <summary>What a button did between two frames. The window looks at its events several times while it waits
/// for the next frame and shows each look here, so a press and its release that both fall in that wait (a fast
/// touchpad tap) are still seen. Looking twice at the same state counts once.</summary>
public sealed class ButtonLatch
{
    private bool down, pressed, released;
    private Vector2 pressedAt;

    /// <summary>The button's state at one look, and where the pointer was.</summary>
    public void Look(bool isDown, Vector2 position)
    {
        if (isDown && !down && !pressed)
        {
            pressed = true;
            pressedAt = position;
        }
        if (!isDown && down) released = true;
        down = isDown;
    }

    /// <summary>What happened since the last call: went down (where first), went up; then starts afresh.</summary>
    public (bool Pressed, bool Released, Vector2 PressedAt) Take()
    {
        var r = (pressed, released, pressedAt);
        pressed = released = false;
        return r;
    }
}
