using Xunit.Abstractions;

namespace Stackfire.Desktop.Tests.Suite;

/// <summary>SIGTERM, SIGHUP and SIGINT are the pause panel's Quit, headless and in the window: the quit save runs,
/// so the cubes thrown onto the merge field are kept, and the program ends with 0.</summary>
public sealed class SignalTests(ITestOutputHelper output) : IDisposable
{
    private readonly string work = Path.Combine(Path.GetTempPath(), "stackfire-signal-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(work)) Directory.Delete(work, recursive: true);
    }

    // Three taps on the merge field of level 1 throw three cubes (two of which merge); then the game waits.
    private static readonly string[] Throws = ["--click", "270,500@30", "--click", "200,500@120", "--click", "340,500@200"];

    public static TheoryData<string, int, bool> Cases => new()
    {
        { "SIGTERM", Child.SIGTERM, false },
        { "SIGHUP", Child.SIGHUP, false },
        { "SIGINT", Child.SIGINT, false },
        { "SIGTERM", Child.SIGTERM, true },
        { "SIGHUP", Child.SIGHUP, true },
        { "SIGINT", Child.SIGINT, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_signal_quits_in_order_and_the_thrown_cubes_are_saved(string name, int signal, bool window)
    {
        var where = window ? "window" : "headless";
        if (signal == Child.SIGINT && Child.InterruptIgnored())
        {
            // The tests run as a background job: the program is right to leave SIGINT ignored, so there is nothing to see.
            SuiteFigures.Report(output, $"signals, {name} {where}: not tried, SIGINT is ignored by this test run (a background job)");
            return;
        }
        var data = Path.Combine(work, name + "-" + where);
        using var screen = window ? new VirtualScreen() : null;
        string[] args = [.. (window ? Array.Empty<string>() : ["--headless"]), "--level", "1", "--events", "--data-dir", data, "--seconds", "100000", .. Throws];
        using var game = Child.Start(args, screen?.Environment());
        int throws = 0;
        Assert.True(game.WaitForLine(l => l.Contains(" throw ", StringComparison.Ordinal) && ++throws == 3, TimeSpan.FromSeconds(60)),
            "the throws did not come: " + string.Join('\n', game.Seen) + game.Error);
        // The last throw lands and merges before the signal.
        Thread.Sleep(window ? 1500 : 300);
        game.Signal(signal);
        int code = game.WaitForExit(TimeSpan.FromSeconds(30));
        Assert.True(code == 0, $"{name}: exit {code}\n{game.Error}");

        var dump = ProgramRun.Start(["--data-dir", data, "--dump-save"], Child.Headless());
        var field = dump.Output.Split('\n').Single(l => l.StartsWith("cubeInMergeFieldLevelOrderArray = ", StringComparison.Ordinal)).Trim();
        Assert.NotEqual("cubeInMergeFieldLevelOrderArray = []", field);
        Assert.Contains("cubeStackedLevelOrderArray = [1, 1]", dump.Output);
        SuiteFigures.Report(output, $"signals, {name} {where}: exit 0, quit save kept {field}");
    }
}
