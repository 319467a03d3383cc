using Stackfire.Platform.Storage;

namespace Stackfire.Game.Core;

/// <summary>The names the game gives itself where the engine layer needs one.</summary>
public static class GameIdentity
{
    /// <summary>The application identifier (its store page address).</summary>
    public const string ApplicationIdentifier = "com.stackfire.game";

    /// <summary>The data folder's name and the words of save errors the player reads.</summary>
    public static StoreIdentity Store { get; } = new("Stackfire", "stackfire", "pass --data-dir DIR");
}
