using Stackfire.Desktop.CommandLine;
using Stackfire.Game.Boot;
using Stackfire.Game.Core;
using Stackfire.Platform.Scenes;
using Stackfire.Platform.Services;
using Stackfire.Platform.Storage;

namespace Stackfire.Desktop.Hosting;

/// <summary>Why the program could not start, in words for the player.</summary>
public sealed class StartupException(string message, Exception inner) : Exception(message, inner);

/// <summary>Puts its scenes into a session's engine and opens the first one; the program's is the game's.</summary>
public delegate void SessionContent(Engine engine, LaunchOptions launch);

/// <summary>One run of the program: the engine, the application services and the game.</summary>
public sealed class Session : IDisposable
{
    private bool disposed;

    public Engine Engine { get; }
    public CommandLineOptions Options { get; }
    /// <summary>The data folder, or null when none can be found (then nothing of the window's is kept).</summary>
    public string? DataDirectory => Folders.Data;
    /// <summary>The folders of this launch's files: the save, the settings, the log and recordings.</summary>
    public DesktopFolders Folders { get; }
    /// <summary>The recording or replay hooked into this run of the game, if any.</summary>
    public IRunTap? Tap { get; }

    private Session(CommandLineOptions options, TextWriter events, bool headless, SessionContent? content, IRunTap? tap, string? errorMessage = null)
    {
        Options = options;
        Tap = content is null && errorMessage is null ? tap : null;
        Folders = DesktopFolders.Resolve(options.DataDir);
        // A second copy on a folder in use leaves every file of it to the copy that runs (it only says so on standard error).
        bool secondCopy = Folders.Data is { } data && DataFolderLock.IsHeldElsewhere(data);
        Log = secondCopy ? null : LogFile.Open(Folders.State);
        Log?.Write($"start: {BuildInfo.Line} on {System.Runtime.InteropServices.RuntimeInformation.OSDescription}; {(headless ? "headless" : "window")}"
            + (tap is ReplayTap ? ", replaying a recording" : "") + $"; data folder {Folders.Data ?? "(none)"}; settings folder {Folders.Settings ?? "(none)"}");
        // Older builds kept the settings file in the data folder.
        Settings = WindowSettings.Load(secondCopy ? null : Folders.Settings, secondCopy ? null : Folders.Data, Warn);
        Log?.Write("settings: " + Settings.Source);
        Engine = new Engine(new HostSettings { DevLog = options.Dev, PlayerLog = Log });
        if (options.Seed is int seed) Engine.SeedRandom(seed);
        try
        {
            var launch = options.ToLaunchOptions(line => events.WriteLine(line)) with
            {
                Headless = headless,
                AdVideoSeconds = Tap?.AdVideoSeconds ?? options.AdVideoSeconds(headless),
                WarningSink = Warn,
                StorePage = Settings.StorePage,
            };
            if (Tap is { } t)
            {
                // The tap sees every event, with or without --events, and answers the connection check.
                launch = launch with
                {
                    Events = true,
                    EventSink = line => { t.Event(line); if (options.Events) events.WriteLine(line); },
                    ConnectionCheck = t.ConnectionCheck(GameBootstrap.ConnectionCheck()),
                    RemoteConfigService = t.RemoteConfig,
                };
            }
            if (errorMessage is not null)
            {
                // The game could not start: the window explains why instead of closing at once.
                Engine.App = new AppServices(GameIdentity.ApplicationIdentifier, options.Dev);
                Stackfire.Game.Content.ErrorScene.Show(Engine, errorMessage);
            }
            else (content ?? InstallGame)(Engine, launch);
            Engine.App.QuitRequested += Engine.RequestQuit;
            Tap?.Started();
        }
        catch (Exception e)
        {
            Log?.Write("could not start: " + e.Message);
            Dispose();
            throw new StartupException(e.Message, e);
        }
    }

    /// <summary>The desktop's settings, read at start (the window changes and keeps them).</summary>
    public WindowSettings Settings { get; }

    /// <summary>The player's log of this launch (<c>stackfire.log</c> in the state folder), or null when it cannot be written.</summary>
    public LogFile? Log { get; }

    /// <summary>A problem the player should know of: one line on standard error, and in the log.</summary>
    public void Warn(string message)
    {
        Console.Error.WriteLine("stackfire: " + message);
        Log?.Write("warning: " + message);
    }

    private static void InstallGame(Engine engine, LaunchOptions launch) => GameBootstrap.Install(engine, launch);

    /// <summary>Starts the game (or other <paramref name="content"/>); a failure to start is a <see cref="StartupException"/>.
    /// A <paramref name="tap"/> (recording or replay) hooks into the game only.</summary>
    public static Session Start(CommandLineOptions options, TextWriter events, bool headless, SessionContent? content = null, IRunTap? tap = null) =>
        new(options, events, headless, content, tap);

    /// <summary>A session that only shows why the game could not start.</summary>
    public static Session StartError(CommandLineOptions options, string message) => new(options, TextWriter.Null, false, null, null, message);

    /// <summary>Lays the scripted clicks (--click) over whatever drives the input now, and the tap over those.</summary>
    public void AddClicks()
    {
        if (Options.Clicks.Count > 0)
            Engine.InputDriver = new ClickScript(Engine.InputDriver, Options.Clicks, Engine.Time);
        Tap?.Attach(Engine);
    }

    /// <summary>The next frame's time step: the host's, or the recorded one in a replay.</summary>
    public float NextDelta(float measured) => Tap?.NextDelta(measured) ?? measured;

    /// <summary>True once the run should end: the game quit, or --frames / --seconds is reached.</summary>
    public bool LimitReached()
    {
        if (Engine.QuitRequested) return true;
        if (Tap is { Finished: true }) return true;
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
        if (Engine.Services.Find<GameContext>()?.SaveGuard is not { FailedWrites: > 0 } guard) return 0;
        error.WriteLine($"stackfire: progress could not be saved ({guard.FailedWrites} failed writes): {guard.FirstMessage}");
        return 1;
    }

    /// <summary>The exit code of an automated run that stopped because the built-in player made no progress.</summary>
    public const int StalledExitCode = 3;

    /// <summary>
    /// <see cref="StalledExitCode"/>, with one line on standard error, when the built-in player gave the run up for
    /// making no progress; otherwise 0. A stuck run must not pass for one that played to its limit.
    /// </summary>
    public int StallExitCode(TextWriter error)
    {
        if (Engine.Services.Find<GameContext>()?.Player?.StallMessage is not { } why) return 0;
        error.WriteLine("stackfire: " + why);
        return StalledExitCode;
    }

    /// <summary>Quits the engine (its quit handlers save), then closes what the game opened.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Engine.Dispose();
        GameBootstrap.Shutdown(Engine);
        Tap?.Dispose();   // after the quit, so its events are recorded or checked
        Log?.Write(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"end: {Engine.Time.FrameCount} frames, {Engine.Time.Time:0.0} s of game time"));
        Log?.Dispose();
    }
}
