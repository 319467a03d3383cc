/*
 * Checks how GamepadPointer turns a pad's stick, d-pad and button into the pointer and arrow keys
 * that the game reads from InputState, and when it gives way to the mouse. Each call to Frame
 * plays one frame of 0.1 s, and pad and state carry over between the calls within a test.
 */
using System.Numerics;
using Stackfire.Desktop.Hosting;
using Stackfire.Platform.Input;
using Stackfire.Platform.Scenes;

namespace Stackfire.Desktop.Tests;

public sealed class GamepadPointerTests
{
    private readonly InputState state = new(new HostSettings());   // 540 x 960
    private readonly GamepadPointer pad = new(null, new TimeState());

    /// <summary>
    /// Apply comes last because it writes over what the driver set. The keys are reset first, so an
    /// arrow key stays down only while the pad presses it again in each frame.
    /// </summary>
    private void Frame(GamepadFrame f, Vector2? mouse = null)
    {
        state.Advance();
        state.SetPointer(false, mouse ?? new Vector2(10, 10));   // what the mouse and keyboard driver set
        state.SetKey(Key.Left, false);
        state.SetKey(Key.Right, false);
        pad.Apply(state, f, 0.1f);
    }

    [Fact]
    public void The_stick_moves_the_pointer_and_steers_and_the_button_is_the_finger_there()
    {
        Frame(new GamepadFrame(true, new Vector2(1, 0), false, false, false, false, false));
        Assert.True(pad.Active);
        Assert.Equal(new Vector2(340, 480), pad.Pointer);          // 700 px/s for 0.1 s from the middle
        Assert.True(state.GetKey(Key.Right));                      // the run steers as with the arrow key
        Assert.False(state.PointerHeld);

        Frame(new GamepadFrame(true, Vector2.Zero, false, false, true, false, true));   // d-pad up, button held
        // The d-pad moves at the stick's speed: 480 - 700 x 0.1 = 410, with x unchanged.
        Assert.Equal(new Vector2(340, 410), pad.Pointer);
        Assert.True(state.PointerBegan);
        Assert.Equal(new Vector2(340, 960 - 410), state.PointerPosition);   // the game's pointer is y-up
        Assert.False(state.GetKey(Key.Right));

        Frame(new GamepadFrame(true, new Vector2(-0.1f, 0.1f), false, false, false, false, false));   // inside the dead zone
        Assert.Equal(new Vector2(340, 410), pad.Pointer);
        Assert.True(state.PointerEnded);
    }

    [Fact]
    public void The_mouse_takes_over_once_it_moves_and_a_paused_window_gets_no_touch()
    {
        Frame(new GamepadFrame(true, new Vector2(0, 1), false, false, false, false, true));
        Assert.True(state.PointerHeld);
        // The mouse jumps from (10, 10) while the pad is idle, which hands the pointer back to it.
        Frame(new GamepadFrame(true, Vector2.Zero, false, false, false, false, false), new Vector2(200, 300));
        Assert.False(pad.Active);
        Assert.Equal(new Vector2(200, 300), state.PointerPosition);

        // The mouse now stays where it was, so only the suspension can be what holds back the full
        // stick and the pressed button.
        pad.Suspended = true;
        Frame(new GamepadFrame(true, new Vector2(1, 0), false, false, false, false, true), new Vector2(200, 300));
        Assert.False(state.PointerHeld);
        Assert.False(state.GetKey(Key.Right));

        Frame(default, new Vector2(200, 300));   // no pad
        Assert.False(pad.Active);
    }
}
