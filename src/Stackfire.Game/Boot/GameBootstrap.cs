using Korvane;
using Korvane.Modules;
using Stackfire.Game.Content;
using Stackfire.Game.Remote;
using Stackfire.Game.Save;
using Stackfire.Game.UI;
using Stackfire.Platform.RemoteConfig;
using Stackfire.Platform.Scenes;
using Stackfire.Platform.Services;
using Stackfire.Platform.Storage;
using Stackfire.Game.Core;

namespace Stackfire.Game.Boot;

/// <summary>Registers the game's scenes with an engine and opens the first one. What it sets up is kept in the
/// engine's <see cref="GameContext"/>.</summary>
public static class GameBootstrap
{

    /// <summary>Sets up store, services and scenes, then opens the boot scene (or --level N).
    /// Throws <see cref="PreferenceStoreException"/> or <see cref="LevelFileException"/> with a message for the player.</summary>
    public static bool Install(Engine engine, LaunchOptions options, IPreferenceStore? store = null, IAppServices? services = null)
    {
        // The game does not know the built-in player: a host asking for autoplay passes it in.
        if (options.Autoplay && options.BuiltInPlayer is null)
            throw new InvalidOperationException("autoplay asked without a built-in player: the host passes LaunchOptions.BuiltInPlayer");
        engine.MakeCurrent();
        var context = engine.Services.Get<GameContext>();
        engine.Host.DevLog = options.Dev;
        // An automated run never starts the desktop's browser or store: the addresses it would open are only kept.
        var opener = options.Autoplay || options.Headless ? new RecordingAddressOpener() : null;
        engine.App = services ?? new AppServices(GameIdentity.ApplicationIdentifier, options.Dev, options.ConnectionCheck ?? ReachabilityOverride(), opener);
        engine.SeedRandom(options.Seed ?? Environment.TickCount);
        context.EventSink = options.Events ? options.EventSink ?? FallbackSink.Out.WriteLine : null;
        context.StorePage = options.StorePage;

        string? dataDir = null;
        string? analyticsFile = options.AnalyticsFile, configDir = options.ConfigDirectory;
        if (store is null)
        {
            dataDir = StorePaths.ResolveDataDirectory(options.DataDir, GameIdentity.Store);
            analyticsFile ??= Path.Combine(dataDir, AnalyticsLogFile.FileName);
            configDir ??= PublisherSetup.DefaultConfigDirectory();
            // Taken before the store is opened: a second copy must not touch anything in the folder.
            context.FolderLock = DataFolderLock.Acquire(dataDir);
            try
            {
                context.OpenStore = SqlitePreferenceStore.OpenInDirectory(dataDir, GameIdentity.Store);
            }
            catch
            {
                context.FolderLock.Dispose();
                context.FolderLock = null;
                throw;
            }
            store = context.OpenStore;
        }
        var warn = options.WarningSink ?? (line => FallbackSink.Write("stackfire: " + line));
        var guard = context.SaveGuard = new GuardedPreferenceStore(store);
        guard.ProblemFound += (problem, message) =>
        {
            warn(message);
            SaveProblemBanner.Instance?.Show(problem);
        };
        context.Store = guard;

        string levelDir = options.LevelDirectory ?? LevelFile.DefaultDirectory;
        // Every level file is checked up front so a broken one is reported before play starts.
        var levels = new LevelData[LevelFile.LevelCount + 1];
        for (int i = 1; i <= LevelFile.LevelCount; i++) levels[i] = LevelFile.Load(levelDir, i);

        KVModules.Clear();
        KVDispatcher.Clear();
        KVModules.Register(new DesktopProgressionModule(line => DevLog.Log(line)));
        var rewarded = context.Rewarded = new DesktopRewardedModule(options.Ads ?? RewardedStandInMode.Manual, options.AdVideoSeconds);
        // The rewarded stand-in is MAX's rewarded ad unit: the facade asks MAX, MAX plays the stand-in.
        KVHub.Current.ColourLogLines = options.Dev && !FallbackSink.IsErrorRedirected;
        context.Publisher = PublisherSetup.Install(guard, analyticsFile, configDir, rewarded, warn);
        var dispatcher = KVHub.Current.Dispatcher;
        engine.FrameBegun += () =>
        {
            rewarded.Advance(engine.Time.DeltaTime);
            dispatcher.Drain();
        };

        engine.Scenes.Register(0, "Boot", BootScene.Build);
        for (int i = 1; i <= LevelFile.LevelCount; i++)
        {
            var data = levels[i];
            engine.Scenes.Register(i, $"Level{i:00}", scene => LevelScene.Build(scene, data));
        }
        engine.Scenes.SceneLoaded += s => GameEvents.Emit(GameEventNames.SceneLoaded, ("index", s.BuildIndex));

        context.Player = options.Autoplay ? options.BuiltInPlayer!(engine, options) : null;

        var flags = context.Flags = FlagSource.Choose(options.Flags, dataDir, warn);
        if (flags.Service is RestRemoteConfig rest) rest.Log = line => engine.MainThread.Post(() => DevLog.Log(line));
        new GameObject("FirebaseRemoteConfig").AddComponent<FirebaseRemoteConfig>();
        SaveProblemBanner.Create();

        int first = options.Level ?? 0;
        if (first < 0 || first > LevelFile.LevelCount)
            throw new ArgumentOutOfRangeException(nameof(options), $"--level must be between 1 and {LevelFile.LevelCount}");
        // Asked on a launch through the boot screen (a --level launch goes straight to play).
        if (first == 0) ConsentPanel.CreateIfUnanswered();
        engine.Scenes.LoadSceneNow(first);
        return true;
    }

    /// <summary>The connection check a launch uses when nothing else is put in.</summary>
    public static IReachabilityProbe ConnectionCheck() => ReachabilityOverride() ?? new InterfaceReachabilityProbe();

    /// <summary>STACKFIRE_NETWORK=up|down pins the connection check (automated runs on machines without a network,
    /// and trying the no-internet panel); anything else leaves it to the network interfaces.</summary>
    private static IReachabilityProbe? ReachabilityOverride() =>
        Environment.GetEnvironmentVariable("STACKFIRE_NETWORK") switch
        {
            "up" => new FixedReachability(NetworkReachability.ReachableViaLocalAreaNetwork),
            "down" => new FixedReachability(NetworkReachability.NotReachable),
            _ => null,
        };

    /// <summary>Closes the store after the engine has quit (its quit handlers save first).</summary>
    public static void Shutdown(Engine engine)
    {
        var context = engine.Services.Find<GameContext>();
        if (context is null) return;
        // Before the folder lock goes: a fetch still under way must write nothing more there.
        (context.Flags?.Service as IDisposable)?.Dispose();
        context.OpenStore?.Dispose();
        context.OpenStore = null;
        context.FolderLock?.Dispose();
        context.FolderLock = null;
    }

    /// <summary>Prints every stored key with its decoded value. Only reads: creates no folder and no file.</summary>
    public static int DumpSave(LaunchOptions options, TextWriter output)
    {
        var file = StorePaths.StoreFile(StorePaths.ResolveDataDirectory(options.DataDir, GameIdentity.Store));
        using var store = SqlitePreferenceStore.OpenReadOnly(file, GameIdentity.Store);
        if (store is null)
        {
            output.WriteLine("# " + file + ": no saved progress yet");
            return 0;
        }
        output.WriteLine("# " + store.FilePath);
        foreach (var line in SaveDump.Format(store)) output.WriteLine(line);
        return 0;
    }
}
