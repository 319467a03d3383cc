using Stackfire.Platform.Storage;

namespace Stackfire.Game.Save;

/// <summary>The preference store the game reads and writes (the SQLite store in the game, memory in tests).</summary>
public static class GamePrefs
{
    private static IPreferenceStore store = new MemoryPreferenceStore();

    public static IPreferenceStore Store
    {
        get => store;
        set => store = value ?? throw new ArgumentNullException(nameof(value));
    }
}
