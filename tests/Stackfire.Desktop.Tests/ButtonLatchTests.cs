/*
 * Checks how ButtonLatch spreads button changes over frames so that a quick click is not lost.
 * Look may be called many times between frames with the button's state and position; Take is
 * called once a frame and hands out at most one press or release, with the position where it
 * happened. The last test checks instead that ElfSymbols finds the names it is asked for in the
 * native library.
 */
using System.Numerics;
using Stackfire.Desktop.Hosting;

namespace Stackfire.Desktop.Tests;

public class ButtonLatchTests
{
    private static readonly Vector2 A = new(10, 20), B = new(30, 40);

    [Fact]
    public void A_press_and_release_between_two_frames_play_as_a_press_in_one_frame_and_the_release_in_the_next()
    {
        // Both button events arrive in one poll of the window's events (a touchpad tap, xdotool's click).
        var latch = new ButtonLatch();
        latch.Look(true, A);
        latch.Look(false, B);
        latch.Look(false, B);   // a look at the state after the poll adds nothing
        Assert.Equal((true, false, A), latch.Take());
        // Down follows what Take has handed out, not the latest Look: the button is already up,
        // but its release is still waiting.
        Assert.True(latch.Down);
        Assert.Equal((false, true, B), latch.Take());
        Assert.False(latch.Down);
        Assert.Equal((false, false, default(Vector2)), latch.Take());
    }

    [Fact]
    public void A_held_button_is_pressed_once_and_released_once()
    {
        var latch = new ButtonLatch();
        latch.Look(true, A);
        Assert.True(latch.Take().Pressed);
        // Moving while held is no change of state, so the next Take reports neither edge.
        latch.Look(true, B);
        var held = latch.Take();
        Assert.Equal((false, false, true), (held.Pressed, held.Released, latch.Down));
        latch.Look(false, B);
        Assert.Equal((false, true, B), latch.Take());
    }

    [Fact]
    public void Many_clicks_between_two_frames_each_take_two_frames_and_a_flood_ends_released()
    {
        var latch = new ButtonLatch();
        for (var i = 0; i < 3; i++) { latch.Look(true, A); latch.Look(false, A); }
        // Three clicks make six edges, one per frame, and the seventh Take finds nothing left.
        var frames = Enumerable.Range(0, 7).Select(_ => latch.Take()).Select(t => (t.Pressed, t.Released)).ToArray();
        Assert.Equal([(true, false), (false, true), (true, false), (false, true), (true, false), (false, true), (false, false)], frames);

        for (var i = 0; i < 1000; i++) { latch.Look(true, A); latch.Look(false, A); }
        // How many of the 1000 clicks are played is left open; only the final state matters, since
        // a latch ending on a press would hold the button down.
        while (latch.Take() is { Pressed: true } or { Released: true }) { }
        Assert.False(latch.Down);
    }

    [Fact]
    public void The_window_libraries_button_callback_can_be_found_in_the_shipped_raylib()
    {
        // The window hears every press through GLFW's callback, which raylib keeps unexported in its symbol table.
        var lib = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        Assert.True(File.Exists(lib), lib);
        var symbols = ElfSymbols.Read(File.ReadAllBytes(lib), ["InitWindow", "CloseWindow", "glfwSetMouseButtonCallback", "glfwGetCurrentContext"]);
        Assert.Equal(4, symbols.Count);
        // Bytes in another format give an empty result, not an exception.
        Assert.Empty(ElfSymbols.Read("not an ELF file"u8, ["InitWindow"]));
    }
}
