using Stackfire.Platform.Scenes;

namespace Stackfire.Game.Boot;

/// <summary>Registers the game's scenes with an engine and opens the first one.</summary>
public static class GameBootstrap
{
    /// <summary>False while the game has no scenes yet (the window then shows its own demo scene).</summary>
    public static bool Install(Engine engine, LaunchOptions options)
    {
        _ = engine;
        _ = options;
        return false;
    }
}
