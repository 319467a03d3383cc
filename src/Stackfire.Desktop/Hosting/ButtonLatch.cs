using System.Numerics;

namespace Stackfire.Desktop.Hosting;

/// <summary>
/// A button's presses and releases, handed to the frames one at a time. They come from the window system's
/// button events, or from looks at the button's state while the window waits for the next frame; a state seen
/// again counts once. A press and its release that both fall between two frames (a touchpad tap) play as a
/// press in one frame and the release in the next, so whatever reads a frame sees the click begin and end.
/// </summary>
public sealed class ButtonLatch
{
    // Sixteen clicks waiting is far more than a frame gets; past that the newest press and release cancel out.
    private const int Capacity = 32;
    private readonly (bool Down, Vector2 At)[] queue = new (bool, Vector2)[Capacity];
    private int head, count;
    private bool seen;

    /// <summary>The button as the frames have it: down from the frame its press was taken until its release is.</summary>
    public bool Down { get; private set; }

    /// <summary>The button's state at one event or look, and where the pointer was.</summary>
    public void Look(bool isDown, Vector2 position)
    {
        if (isDown == seen) return;
        seen = isDown;
        if (count == Capacity)
        {
            // The last change waiting is the opposite one: dropping it leaves the state as this one makes it.
            count--;
            return;
        }
        queue[(head + count) % Capacity] = (isDown, position);
        count++;
    }

    /// <summary>The next frame's share: at most one change (went down, where; or went up, where).</summary>
    public (bool Pressed, bool Released, Vector2 At) Take()
    {
        if (count == 0) return (false, false, default);
        var (down, at) = queue[head];
        head = (head + 1) % Capacity;
        count--;
        Down = down;
        return (down, !down, at);
    }
}
