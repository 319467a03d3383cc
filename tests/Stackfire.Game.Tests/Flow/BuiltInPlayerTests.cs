/*
 * Guards the border between the game and its built-in player. Reflection shows that the game
 * assembly does not contain or reference it, an install that asks for autoplay without one must
 * throw, and a player handed in by the host must be the one driving input.
 */
using Stackfire.Game.Boot;
using Stackfire.Game.Core;
using Stackfire.Platform.Scenes;
using Stackfire.Platform.Services;
using Stackfire.Platform.Storage;

namespace Stackfire.Game.Tests.Flow;

/// <summary>The built-in player lives outside the game: the host passes it in, and the game ships without it.</summary>
public sealed class BuiltInPlayerTests
{
    [Fact]
    public void The_game_assembly_neither_holds_nor_references_the_built_in_player()
    {
        var game = typeof(GameBootstrap).Assembly;
        // The two skill types are excepted by name: they belong to the game although they share
        // the prefix.
        Assert.DoesNotContain(game.GetTypes(), t => t.Name.StartsWith("Autoplay", StringComparison.Ordinal) && t.Name != nameof(AutoplaySkill) && t.Name != nameof(AutoplaySkills));
        Assert.DoesNotContain(game.GetReferencedAssemblies(), a => a.Name == "Stackfire.Autoplay");
    }

    [Fact]
    public void Autoplay_without_a_player_from_the_host_is_refused_with_a_clear_error()
    {
        using var engine = new Engine();
        var e = Assert.Throws<InvalidOperationException>(() =>
            GameBootstrap.Install(engine, new LaunchOptions { Autoplay = true, Headless = true, Events = false }, new MemoryPreferenceStore(), AppServices.ForTests()));
        Assert.Contains("BuiltInPlayer", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_player_the_host_passes_is_the_one_the_game_plays_with()
    {
        using var game = new GameHarness(level: 1, autoplay: true, events: false);
        var player = Assert.IsType<Stackfire.Autoplay.Autoplayer>(GameContext.Current.Player);
        // Compares identity, not type, so a second player made by the game would fail here.
        Assert.Same(player, game.Engine.InputDriver);
        // Three seconds of play let a stall or an error show itself.
        game.Seconds(3f);
        Assert.Null(player.StallMessage);
        Assert.Empty(game.Errors);
    }
}
