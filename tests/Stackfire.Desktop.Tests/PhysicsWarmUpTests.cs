using Stackfire.Desktop.Hosting;
using Stackfire.Platform.Scenes;

namespace Stackfire.Desktop.Tests;

public sealed class PhysicsWarmUpTests
{
    [Fact]
    public void The_boot_screens_throwaway_world_really_touches_and_hands_the_thread_back_to_the_game()
    {
        using var game = new Engine();
        var heard = PhysicsWarmUp.Run(game);
        // Boxes landing on the floor and on one another, and falling through the trigger.
        Assert.True(heard >= 6, $"the warm-up heard {heard} contacts");
        Assert.Same(game, Engine.Current);
    }
}
