using Stackfire.Platform.Scenes;

namespace Stackfire.Platform.Input;

/// <summary>Receives each frame's input as the game saw it (a recording being written).</summary>
public interface IFrameInputSink
{
    void Frame(in FrameInput input);
}

/// <summary>
/// Lets the driver underneath (the mouse, the built-in player, scripted clicks) set the input, then hands
/// what the game will see this frame, with the frame's time step, to the sink.
/// </summary>
public sealed class InputRecorder(IInputDriver? inner, TimeState time, IFrameInputSink sink) : IInputDriver
{
    public IInputDriver? Inner => inner;

    public void Poll(InputState state)
    {
        if (inner is not null) inner.Poll(state);
        else state.Advance();
        sink.Frame(FrameInput.Capture(state, time.DeltaTime));
    }
}
