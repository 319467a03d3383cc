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
        var interrupted = 0;
        ConsoleCancelEventHandler onCancel = (_, e) =>
        {
            // First Ctrl+C ends the run cleanly (the save is closed); a second one kills.
            if (Interlocked.Exchange(ref interrupted, 1) == 0) e.Cancel = true;
        };
        Console.CancelKeyPress += onCancel;
        try
        {
            var clock = new FixedFrameClock();
            do session.Engine.Frame(session.NextDelta(clock.NextDelta()));
            while (!session.LimitReached() && Volatile.Read(ref interrupted) == 0);
            session.Engine.Quit();
            int stalled = session.StallExitCode(Console.Error);
            int unsaved = session.SaveFailureExitCode(Console.Error);
            return stalled != 0 ? stalled : unsaved;
        }
        finally
        {
            Console.CancelKeyPress -= onCancel;
        }
    }

    private static void Warn(string m) => Console.Error.WriteLine("stackfire: " + m);
}
