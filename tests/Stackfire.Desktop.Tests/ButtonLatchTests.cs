using System.Numerics;
using Stackfire.Desktop.Hosting;

namespace Stackfire.Desktop.Tests;

public class ButtonLatchTests
{
    private static readonly Vector2 A = new(10, 20), B = new(30, 40);

    [Fact]
    public void A_press_and_release_seen_by_looks_between_two_frames_are_both_kept()
    {
        var latch = new ButtonLatch();
        latch.Look(false, A);
        latch.Look(true, A);    // the wait's first slice saw it down
        latch.Look(true, B);    // the same state again counts once, at the first place
        latch.Look(false, B);   // a later slice saw it up
        Assert.Equal((true, true, A), latch.Take());
        Assert.Equal((false, false, A), latch.Take());
    }

    [Fact]
    public void A_held_button_is_pressed_once_and_released_once()
    {
        var latch = new ButtonLatch();
        latch.Look(true, A);
        Assert.True(latch.Take().Pressed);
        latch.Look(true, B);
        Assert.Equal((false, false), (latch.Take().Pressed, latch.Take().Released));
        latch.Look(false, B);
        var (pressed, released, _) = latch.Take();
        Assert.False(pressed);
        Assert.True(released);
    }
}
