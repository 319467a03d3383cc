using Stackfire.Desktop.CommandLine;
using Stackfire.Desktop.Drawing;
using Stackfire.Game.Content;
using Stackfire.Game.Merge;
using Stackfire.Platform.Rendering;
using Stackfire.Platform.Scenes;

namespace Stackfire.Desktop.Hosting;

/// <summary>The windowed run: the game (or other content) in a raylib window until it quits or a limit is reached.</summary>
public static class WindowHost
{
    /// <param name="content">What runs instead of the game (the tests' demo); it is never recorded.</param>
    /// <param name="tap">A replay's tap; without one the window records the game's launch by itself (or to --record FILE).</param>
    public static int Run(CommandLineOptions options, SessionContent? content = null, IRunTap? tap = null)
    {
        static void Warn(string m) => Console.Error.WriteLine("stackfire: " + m);

        Session session;
        int exitCode = 0;
        try
        {
            if (tap is null && content is null) (tap, options) = RecordingTap.Prepare(options, window: true, Warn);
            session = Session.Start(options, Console.Out, headless: false, content, tap);
        }
        catch (StartupException e)
        {
            Warn(e.Message);
            session = Session.StartError(options, e.Message);
            exitCode = 1;
        }
        using var _ = session;
        var settings = session.Settings;
        session.Engine.Capture.Folder = options.ScreenshotDir is { } dir ? Path.GetFullPath(dir) : null;

        GameWindow window;
        try
        {
            window = new GameWindow(session.Engine, new WindowConfig
            {
                Verbose = options.Dev,
                Uncapped = session.Tap?.KeepsPace ?? false,
                // Nobody is there to come back to a paused game: a scripted run, the built-in player, a replay.
                MayPauseOnFocusLoss = !(options.Autoplay || options.Frames is not null || options.Seconds is not null || options.Clicks.Count > 0 || options.Replay is not null || session.Tap is ReplayTap),
            }, settings, session.Warn);
        }
        catch (InvalidOperationException e)
        {
            session.Warn(e.Message);
            return 1;
        }
        using (window)
        {
            // A replay's videos end as the recording says, at once: the window neither holds the game for them nor shows them.
            if (session.Tap is not ReplayTap) window.Rewarded = session.Engine.Services.Find<Stackfire.Game.Core.GameContext>()?.Rewarded;
            session.AddClicks();
            window.WarmLabels(CubeLabels());
            window.WarmPictures(Icons.Names);
            var clock = new RealFrameClock();
            Func<bool> lastFrame = session.LimitReached;   // made once: a method group makes a new delegate each time
            // SIGINT, SIGTERM and SIGHUP are the pause panel's Quit, taken at the next frame.
            using var signals = new QuitSignals();
            var warmedUp = false;
            while (true)
            {
                if (signals.Asked) window.AskQuit();
                if (window.ShouldClose)
                {
                    if (options.Screenshot is { } shot) window.SaveFinalScreenshot(shot);
                    break;
                }
                window.Frame(session.NextDelta(clock.NextDelta()), lastFrame, options.Screenshot);
                if (window.QuitAsked || session.LimitReached()) break;
                // Behind the boot screen's first frame: the physics' contact code made ready before any cube lands.
                if (!warmedUp)
                {
                    warmedUp = true;
                    PhysicsWarmUp.Run(session.Engine);
                }
            }
            session.Engine.Quit();
            // A run asked for a picture that did not get one has not done its job.
            if (options.Screenshot is not null && window.FinalScreenshotSaved != true)
            {
                if (window.FinalScreenshotSaved is null) session.Warn($"the screenshot {options.Screenshot} was not taken");
                exitCode = 1;
            }
        }
        // A player closing the window saw the banner; a scripted run has to be told by its exit code.
        bool automated = options.Autoplay || options.Frames is not null || options.Seconds is not null;
        if (automated && exitCode == 0)
        {
            int stalled = session.StallExitCode(Console.Error);
            int unsaved = session.SaveFailureExitCode(Console.Error);
            exitCode = stalled != 0 ? stalled : unsaved;
        }
        return exitCode;
    }

    // The value labels exactly as the cube templates will ask for them.
    /// <summary>The label of every cube level, as the cubes show them.</summary>
    public static IEnumerable<FaceLabelLook> CubeLabels()
    {
        for (var level = 1; level <= CubeTexts.LevelCount; level++)
        {
            var face = CubeTemplates.LevelColor(level);
            var text = CubeTexts.Text(level);
            yield return new FaceLabelLook(text, CubeLabelStyle.TextColor(face), CubeLabelStyle.OutlineColor(face), CubeLabelStyle.TextScale(text));
        }
    }
}
