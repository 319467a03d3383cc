using Stackfire.Desktop.CommandLine;
using Stackfire.Game.Boot;
using Stackfire.Platform.Mathematics;
using Stackfire.Platform.Scenes;
using Stackfire.Platform.Services;
using Stackfire.Platform.Storage;

namespace Stackfire.Desktop.Hosting;

/// <summary>Why the program could not start, in words for the player.</summary>
public sealed class StartupException(string message, Exception inner) : Exception(message, inner);

/// <summary>One run of the program: the engine, the application services and the game (or the demo scene).</summary>
public sealed class Session : IDisposable
{
    public const int DemoSceneIndex = 0;

    private IDisposable? demoServices;
    private bool disposed;

    public Engine Engine { get; }
    public CommandLineOptions Options { get; }
    /// <summary>The data folder, or null when none can be found (then nothing of the window's is kept).</summary>
    public string? DataDirectory { get; }
    public bool GameInstalled { get; }
    /// <summary>The recording or replay hooked into this run, if any.</summary>
    public IRunTap? Tap { get; }

    private Session(CommandLineOptions options, TextWriter events, bool headless, IRunTap? tap, string? errorMessage = null)
    {
        Options = options;
        Tap = tap;
        DataDirectory = ResolveDataDirectory(options.DataDir);
        if (options.Seed is int seed) GameRandom.Seed(seed);
        Engine = new Engine();
        try
        {
            var launch = options.ToLaunchOptions(line => events.WriteLine(line)) with { Headless = headless };
            if (tap is not null)
            {
                // The tap sees every event, with or without --events, and answers the connection check.
                launch = launch with
                {
                    Events = true,
                    EventSink = line => { tap.Event(line); if (options.Events) events.WriteLine(line); },
                    ConnectionCheck = tap.ConnectionCheck(GameBootstrap.ConnectionCheck()),
                };
            }
            if (errorMessage is not null)
            {
                // The game could not start: the window explains why instead of closing at once.
                demoServices = App.Install(new AppServices(isDevelopmentMode: options.Dev));
                Stackfire.Game.Content.ErrorScene.Show(Engine, errorMessage);
            }
            else GameInstalled = !options.Demo && GameBootstrap.Install(Engine, launch);
            if (!GameInstalled && errorMessage is null)
            {
                demoServices = App.Install(new AppServices(isDevelopmentMode: options.Dev));
                Engine.Scenes.Register(DemoSceneIndex, "Demo", _ => DemoScene.Build(launch));
                Engine.Scenes.LoadSceneNow(DemoSceneIndex);
            }
            App.Services.QuitRequested += Engine.RequestQuit;
            if (GameInstalled) tap?.Started();
        }
        catch (Exception e)
        {
            Dispose();
            throw new StartupException(e.Message, e);
        }
    }

    /// <summary>Starts the game (or the demo scene); a failure to start is a <see cref="StartupException"/>.</summary>
    public static Session Start(CommandLineOptions options, TextWriter events, bool headless, IRunTap? tap = null) =>
        new(options, events, headless, tap);

    /// <summary>A session that only shows why the game could not start.</summary>
    public static Session StartError(CommandLineOptions options, string message) => new(options, TextWriter.Null, false, null, message);

    /// <summary>Lays the scripted clicks (--click) over whatever drives the input now, and the tap over those.</summary>
    public void AddClicks()
    {
        if (Options.Clicks.Count > 0)
            Engine.InputDriver = new ClickScript(Engine.InputDriver, Options.Clicks, Engine.Time);
        if (GameInstalled) Tap?.Attach(Engine);
    }

    /// <summary>The next frame's time step: the host's, or the recorded one in a replay.</summary>
    public float NextDelta(float measured) => Tap?.NextDelta(measured) ?? measured;

    private static string? ResolveDataDirectory(string? option)
    {
        try
        {
            return StorePaths.ResolveDataDirectory(option);
        }
        catch (PreferenceStoreException)
        {
            return null;
        }
    }

    /// <summary>True once the run should end: the game quit, or --frames / --seconds is reached.</summary>
    public bool LimitReached()
    {
        if (Engine.QuitRequested) return true;
        if (Tap is { Finished: true }) return true;
        if (Options.Frames is int n && Engine.Time.FrameCount >= n) return true;
        if (Options.Seconds is double s && Engine.Time.Time >= s - 1e-4) return true;
        return false;
    }

    /// <summary>Quits the engine (its quit handlers save), then closes what the game opened.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Engine.Dispose();
        if (GameInstalled) GameBootstrap.Shutdown();
        demoServices?.Dispose();
        Tap?.Dispose();
    }
}
