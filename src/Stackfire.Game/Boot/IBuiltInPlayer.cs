using Stackfire.Platform.Scenes;

namespace Stackfire.Game.Boot;

/// <summary>The player a host plugs in for --autoplay (the built-in one lives outside the game). It drives the
/// engine's input; the game only asks whether it has stalled.</summary>
public interface IBuiltInPlayer
{
    /// <summary>Why the player stopped making progress, once it has; null while it plays on.</summary>
    string? StallMessage { get; }
}

/// <summary>Makes the built-in player for an engine being set up with <paramref name="options"/>.</summary>
public delegate IBuiltInPlayer BuiltInPlayerFactory(Engine engine, LaunchOptions options);
