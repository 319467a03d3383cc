using Stackfire.Platform.Scenes;

namespace Stackfire.Platform.Input;

/// <summary>
/// Plays recorded frames back: frame N of the engine sees record N. The driver underneath is still polled
/// first, because the built-in player draws from the same random source as the game and must keep drawing
/// as it did; whatever it sets is then replaced by the record.
/// </summary>
public sealed class InputPlayback(IInputDriver? inner, Engine engine, IReadOnlyList<FrameInput> frames) : IInputDriver
{
    private readonly TimeState time = engine.Time;

    /// <summary>The frames played so far.</summary>
    public int Played { get; private set; }

    /// <summary>The first frame whose pointer flags the input state could not reproduce, or 0.</summary>
    public int MismatchFrame { get; private set; }

    public bool Finished => Played >= frames.Count;

    /// <summary>The time step of the frame about to run (the recorded one), or null past the end.</summary>
    public float? NextDeltaTime => time.FrameCount < frames.Count ? frames[time.FrameCount].DeltaTime : null;

    public void Poll(InputState state)
    {
        var index = time.FrameCount - 1;
        var inRange = index >= 0 && index < frames.Count;
        if (inRange)
        {
            // The layout size first: the player underneath reads it, and the camera this frame.
            engine.Host.ScreenWidth = frames[index].ScreenWidth;
            engine.Host.ScreenHeight = frames[index].ScreenHeight;
        }
        if (inner is not null) inner.Poll(state);
        else state.Advance();
        if (!inRange)
        {
            // Past the recording the finger is lifted and no key is held.
            state.SetPointer(false, state.PointerPosition);
            for (var k = Key.None + 1; k < Key.Count; k++) state.SetKey(k, false);
            return;
        }
        var f = frames[index];
        f.Apply(state);
        Played = index + 1;
        if (MismatchFrame == 0 && (state.PointerBegan != f.PointerBegan || state.PointerEnded != f.PointerEnded))
            MismatchFrame = time.FrameCount;
    }
}
