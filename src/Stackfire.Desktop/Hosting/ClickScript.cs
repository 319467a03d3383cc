using System.Numerics;
using Stackfire.Desktop.CommandLine;
using Stackfire.Platform.Input;
using Stackfire.Platform.Scenes;

namespace Stackfire.Desktop.Hosting;

/// <summary>
/// Plays scripted clicks (--click X,Y@FRAME) over whatever else drives the input: the pointer goes down
/// at the frame and up the next one. Under a virtual screen there is no mouse to move, so this is how a
/// test clicks.
/// </summary>
public sealed class ClickScript(IInputDriver? inner, IReadOnlyList<ScriptedClick> clicks, TimeState time) : IInputDriver
{
    public void Poll(InputState state)
    {
        if (inner is not null) inner.Poll(state);
        else state.Advance();
        var frame = time.FrameCount;
        foreach (var c in clicks)
        {
            var position = new Vector2(c.X, state.ScreenHeight - c.Y);
            if (frame == c.Frame) state.SetPointer(true, position);
            else if (frame == c.Frame + 1) state.SetPointer(false, position);
        }
    }
}
