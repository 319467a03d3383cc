using System.Numerics;

namespace Stackfire.Platform.Input;

/// <summary>A scripted finger and keyboard for tests and the built-in player.</summary>
public sealed class SyntheticInput : IInputDriver
{
    private bool down;
    private Vector2 position;
    private readonly HashSet<Key> keys = new();
    private readonly HashSet<Key> taps = new();
    private bool tapPending, quickTapPending;

    public Vector2 Position => position;
    public bool IsDown => down;

    public void MoveTo(Vector2 pixels) => position = pixels;
    public void Press(Vector2 pixels) { position = pixels; down = true; }
    public void Press() => down = true;
    public void Release() => down = false;
    /// <summary>Down this frame, up the next.</summary>
    public void Tap(Vector2 pixels) { position = pixels; down = true; tapPending = true; }
    /// <summary>Down and up again before the next frame, as a fast touchpad tap: that frame sees it begin and end.</summary>
    public void QuickTap(Vector2 pixels) { position = pixels; down = false; quickTapPending = true; }
    public void HoldKey(Key k, bool held) { if (held) keys.Add(k); else keys.Remove(k); }
    /// <summary>Key down for one frame.</summary>
    public void TapKey(Key k) => taps.Add(k);

    public void Poll(InputState state)
    {
        state.Advance();
        state.SetPointer(down, position);
        if (tapPending) { tapPending = false; down = false; }
        if (quickTapPending) { quickTapPending = false; state.SetPointerTapped(position); }
        for (var k = Key.None + 1; k < Key.Count; k++)
            state.SetKey(k, keys.Contains(k) || taps.Contains(k));
        taps.Clear();
    }
}
