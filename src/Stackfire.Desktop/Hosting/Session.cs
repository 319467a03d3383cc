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

    private Session(CommandLineOptions options, TextWriter events, bool headless, string? errorMessage = null)
    {
        Options = options;
        DataDirectory = ResolveDataDirectory(options.DataDir);
        if (options.Seed is int seed) GameRandom.Seed(seed);
        Engine = new Engine();
        try
        {
            var launch = options.ToLaunchOptions(line => events.WriteLine(line)) with { Headless = headless };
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
        }
        catch (Exception e)
        {
            Dispose();
            throw new StartupException(e.Message, e);
        }
    }

    /// <summary>Starts the game (or the demo scene); a failure to start is a <see cref="StartupException"/>.</summary>
    public static Session Start(CommandLineOptions options, TextWriter events, bool headless) => new(options, events, headless);

    /// <summary>A session that only shows why the game could not start.</summary>
    public static Session StartError(CommandLineOptions options, string message) => new(options, TextWriter.Null, false, message);

    /// <summary>Lays the scripted clicks (--click) over whatever drives the input now.</summary>
    public void AddClicks()
    {
        if (Options.Clicks.Count > 0)
            Engine.InputDriver = new ClickScript(Engine.InputDriver, Options.Clicks, Engine.Time);
    }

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
        if (Options.Frames is int n && Engine.Time.FrameCount >= n) return true;
        if (Options.Seconds is double s && Engine.Time.Time >= s - 1e-4) return true;
        return false;
    }

    /// <summary>
    /// Once the engine has quit (its quit handlers save): 1, with one line on standard error, when some progress
    /// could not be saved during the run; otherwise 0. An automated run must not look like a success then.
    /// </summary>
    public int SaveFailureExitCode(TextWriter error)
    {
        if (!GameInstalled || GameBootstrap.SaveGuard is not { FailedWrites: > 0 } guard) return 0;
        error.WriteLine($"stackfire: progress could not be saved ({guard.FailedWrites} failed writes): {guard.FirstMessage}");
        return 1;
    }

    /// <summary>Quits the engine (its quit handlers save), then closes what the game opened.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Engine.Dispose();
        if (GameInstalled) GameBootstrap.Shutdown();
        demoServices?.Dispose();
    }
}
