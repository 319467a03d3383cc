using Stackfire.Desktop.CommandLine;
using Stackfire.Platform.Scenes;

namespace Stackfire.Desktop.Hosting;

/// <summary>--headless: no window and no sound device, fixed 1/60 s frames as fast as the machine goes.</summary>
public static class HeadlessHost
{
    /// <param name="content">What runs instead of the game (the tests' demo); it is never recorded.</param>
    /// <param name="tap">A replay's tap; without one the game is recorded when --record asks.</param>
    public static int Run(CommandLineOptions options, SessionContent? content = null, IRunTap? tap = null)
    {
        if (tap is null && content is null) (tap, options) = RecordingTap.Prepare(options, window: false, Warn);
        using var session = Session.Start(options, Console.Out, headless: true, content, tap);
        session.AddClicks();
        // Ctrl+C, SIGTERM or SIGHUP end the run as a quit does (the quit save runs); a second one kills.
        using var signals = new QuitSignals();
        var clock = new FixedFrameClock();
        do session.Engine.Frame(session.NextDelta(clock.NextDelta()));
        while (!session.LimitReached() && !signals.Asked);
        session.Engine.Quit();
        int stalled = session.StallExitCode(Console.Error);
        int unsaved = session.SaveFailureExitCode(Console.Error);
        return stalled != 0 ? stalled : unsaved;
    }

    private static void Warn(string m) => Console.Error.WriteLine("stackfire: " + m);
}
