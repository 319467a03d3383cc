using Korvane.Modules;
using Stackfire.Game.Remote;
using Stackfire.Platform.Scenes;
using Stackfire.Platform.Storage;

namespace Stackfire.Game.Boot;

/// <summary>The game's state of one engine that is not a component: where saves and event lines go, the
/// boot's open store and stand-ins, and the notifications the managers raise. Kept in the engine's services,
/// so two games (two tests) never share them.</summary>
public sealed class GameContext
{
    /// <summary>The context of the engine running on this thread (made on first use).</summary>
    public static GameContext Current => Engine.Current.Services.Get<GameContext>();

    /// <summary>The singleton component of type <typeparamref name="T"/> in the current engine, or null
    /// (also when no engine runs on this thread).</summary>
    public static T? Find<T>() where T : class => Engine.HasCurrent ? Engine.Current.Services.Find<T>() : null;

    /// <summary>Makes <paramref name="value"/> the current engine's singleton of its type (null clears it).</summary>
    public static void Set<T>(T? value) where T : class => Engine.Current.Services.Set(value);

    /// <summary>The preference store the game reads and writes (SQLite in the game, memory in tests).</summary>
    public IPreferenceStore Store { get; set; } = new MemoryPreferenceStore();

    /// <summary>Where event lines go (--events), or null.</summary>
    public Action<string>? EventSink { get; set; }

    /// <summary>Where the remote flags come from (chosen at start); null: nowhere, every flag false.</summary>
    public FlagSource? Flags { get; set; }

    internal SqlitePreferenceStore? OpenStore { get; set; }
    internal DataFolderLock? FolderLock { get; set; }

    /// <summary>The store the game writes through: failures are reported there and the game plays on.</summary>
    public GuardedPreferenceStore? SaveGuard { get; internal set; }
    public DesktopRewardedModule? Rewarded { get; internal set; }
    /// <summary>The publisher's modules and their desktop stand-ins.</summary>
    public PublisherSetup.Modules? Publisher { get; internal set; }
    public IBuiltInPlayer? Player { get; internal set; }

    // The managers' notifications (their static events add and remove here).
    internal Action? MergeSection, RunSection, StartRun, UpdateMoney, LevelFinished, UpgradeClicked;
}
