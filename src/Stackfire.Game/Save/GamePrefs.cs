using Stackfire.Game.Core;
using Stackfire.Platform.Storage;

namespace Stackfire.Game.Save;

/// <summary>The preference store the game reads and writes (the SQLite store in the game, memory in tests),
/// that of the current engine's <see cref="GameContext"/>.</summary>
public static class GamePrefs
{
    public static IPreferenceStore Store
    {
        get => GameContext.Current.Store;
        set => GameContext.Current.Store = value ?? throw new ArgumentNullException(nameof(value));
    }
}
