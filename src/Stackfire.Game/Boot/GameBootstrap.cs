using Korvane;
using Korvane.Modules;
using Stackfire.Game.Content;
using Stackfire.Game.Remote;
using Stackfire.Game.Save;
using Stackfire.Game.UI;
using Stackfire.Platform.Mathematics;
using Stackfire.Platform.Scenes;
using Stackfire.Platform.Services;
using Stackfire.Platform.Storage;

namespace Stackfire.Game.Boot;

/// <summary>Registers the game's scenes with an engine and opens the first one.</summary>
public static class GameBootstrap
{
    private static SqlitePreferenceStore? openStore;
    private static DataFolderLock? folderLock;
    private static IDisposable? servicesScope;

    /// <summary>The store the game writes through: failures are reported there and the game plays on.</summary>
    public static GuardedPreferenceStore? SaveGuard { get; private set; }

    /// <summary>The rewarded-video stand-in of the desktop build (the window may show it).</summary>
    public static DesktopRewardedModule? Rewarded { get; private set; }

    /// <summary>The built-in player, when --autoplay is on.</summary>
    public static Autoplayer? Player { get; private set; }

    /// <summary>Sets up store, services and scenes, then opens the boot scene (or --level N).
    /// Throws <see cref="PreferenceStoreException"/> or <see cref="LevelFileException"/> with a message for the player.</summary>
    public static bool Install(Engine engine, LaunchOptions options, IPreferenceStore? store = null, IAppServices? services = null)
    {
        DevLog.Enabled = options.Dev;
        servicesScope?.Dispose();
        servicesScope = App.Install(services ?? new AppServices(isDevelopmentMode: options.Dev, reachability: ReachabilityOverride()));
        GameRandom.Seed(options.Seed ?? Environment.TickCount);
        GameEvents.Sink = options.Events ? options.EventSink ?? Console.Out.WriteLine : null;

        if (store is null)
        {
            var dataDir = StorePaths.ResolveDataDirectory(options.DataDir);
            // Taken before the store is opened: a second copy must not touch anything in the folder.
            folderLock = DataFolderLock.Acquire(dataDir);
            try
            {
                openStore = SqlitePreferenceStore.OpenInDirectory(dataDir);
            }
            catch
            {
                folderLock.Dispose();
                folderLock = null;
                throw;
            }
            store = openStore;
        }
        var warn = options.WarningSink ?? (line => Console.Error.WriteLine("stackfire: " + line));
        SaveGuard = new GuardedPreferenceStore(store);
        SaveGuard.ProblemFound += (problem, message) =>
        {
            warn(message);
            SaveProblemBanner.Instance?.Show(problem);
        };
        GamePrefs.Store = SaveGuard;

        string levelDir = options.LevelDirectory ?? LevelFile.DefaultDirectory;
        // Every level file is checked up front so a broken one is reported before play starts.
        var levels = new LevelData[LevelFile.LevelCount + 1];
        for (int i = 1; i <= LevelFile.LevelCount; i++) levels[i] = LevelFile.Load(levelDir, i);

        KVModules.Clear();
        KVDispatcher.Clear();
        KVModules.Register(new DesktopProgressionModule(line => DevLog.Log(line)));
        Rewarded = new DesktopRewardedModule();
        KVModules.Register(Rewarded);
        engine.FrameBegun += () =>
        {
            Rewarded?.Advance(engine.Time.DeltaTime);
            KVDispatcher.Drain();
        };

        engine.Scenes.Register(0, "Boot", BootScene.Build);
        for (int i = 1; i <= LevelFile.LevelCount; i++)
        {
            var data = levels[i];
            engine.Scenes.Register(i, $"Level{i:00}", scene => LevelScene.Build(scene, data));
        }
        engine.Scenes.SceneLoaded += s => GameEvents.Emit("scene-loaded", ("index", s.BuildIndex));

        Player = options.Autoplay ? new Autoplayer(engine) : null;

        FirebaseRemoteConfig.Source = options.FlagsFile is null ? null : RemoteFlags.Load(options.FlagsFile);
        new GameObject("FirebaseRemoteConfig").AddComponent<FirebaseRemoteConfig>();
        SaveProblemBanner.Create();

        int first = options.Level ?? 0;
        if (first < 0 || first > LevelFile.LevelCount)
            throw new ArgumentOutOfRangeException(nameof(options), $"--level must be between 1 and {LevelFile.LevelCount}");
        engine.Scenes.LoadSceneNow(first);
        return true;
    }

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
    public static void Shutdown()
    {
        openStore?.Dispose();
        openStore = null;
        folderLock?.Dispose();
        folderLock = null;
        servicesScope?.Dispose();
        servicesScope = null;
    }

    /// <summary>Prints every stored key with its decoded value. Only reads: creates no folder and no file.</summary>
    public static int DumpSave(LaunchOptions options, TextWriter output)
    {
        var file = StorePaths.StoreFile(StorePaths.ResolveDataDirectory(options.DataDir));
        using var store = SqlitePreferenceStore.OpenReadOnly(file);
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
