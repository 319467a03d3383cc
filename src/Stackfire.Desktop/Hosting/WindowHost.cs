using Stackfire.Desktop.CommandLine;
using Stackfire.Desktop.Drawing;
using Stackfire.Game.Content;
using Stackfire.Game.Merge;
using Stackfire.Platform.Rendering;
using Stackfire.Platform.Scenes;

namespace Stackfire.Desktop.Hosting;

/// <summary>The windowed run: the game (or the demo scene) in a raylib window until it quits or a limit is reached.</summary>
public static class WindowHost
{
    public static int Run(CommandLineOptions options)
    {
        static void Warn(string m) => Console.Error.WriteLine("stackfire: " + m);

        Session session;
        int exitCode = 0;
        try
        {
            session = Session.Start(options, Console.Out, headless: false);
        }
        catch (StartupException e)
        {
            Warn(e.Message);
            session = Session.StartError(options, e.Message);
            exitCode = 1;
        }
        using var _ = session;
        var settings = WindowSettings.Load(session.DataDirectory, Warn);
        ScreenCapture.Folder = options.ScreenshotDir is { } dir ? Path.GetFullPath(dir) : null;

        GameWindow window;
        try
        {
            window = new GameWindow(session.Engine, new WindowConfig { Verbose = options.Dev }, settings, Warn);
        }
        catch (InvalidOperationException e)
        {
            Warn(e.Message);
            return 1;
        }
        using (window)
        {
            session.AddClicks();
            window.WarmLabels(CubeLabels());
            var clock = new RealFrameClock();
            Func<bool> lastFrame = session.LimitReached;   // made once: a method group makes a new delegate each time
            while (true)
            {
                if (window.ShouldClose)
                {
                    if (options.Screenshot is { } shot) window.SaveFinalScreenshot(shot);
                    break;
                }
                window.Frame(clock.NextDelta(), lastFrame, options.Screenshot);
                if (window.QuitAsked || session.LimitReached()) break;
            }
            session.Engine.Quit();
            // A run asked for a picture that did not get one has not done its job.
            if (options.Screenshot is not null && window.FinalScreenshotSaved != true)
            {
                if (window.FinalScreenshotSaved is null) Warn($"the screenshot {options.Screenshot} was not taken");
                exitCode = 1;
            }
        }
        return exitCode;
    }

    // The value labels exactly as the cube templates will ask for them.
    private static IEnumerable<FaceLabelLook> CubeLabels()
    {
        for (var level = 1; level <= CubeTexts.LevelCount; level++)
        {
            var face = CubeTemplates.LevelColor(level);
            var text = CubeTexts.Text(level);
            yield return new FaceLabelLook(text, CubeLabelStyle.TextColor(face), CubeLabelStyle.OutlineColor(face), CubeLabelStyle.TextScale(text));
        }
    }
}
