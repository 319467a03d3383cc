using Stackfire.DemoWindow;

namespace Stackfire.Desktop.Tests;

/// <summary>
/// The real window on a virtual screen (Xvfb; .ci/run installs it). The tests of this class run one
/// after the other, so their virtual screens do not race for a display number.
/// </summary>
public sealed class WindowTests : IDisposable
{
    private readonly string work = Path.Combine(Path.GetTempPath(), "stackfire-window-" + Guid.NewGuid().ToString("N"));

    public WindowTests() => Directory.CreateDirectory(work);

    public void Dispose() => Directory.Delete(work, recursive: true);

    private static ProgramRun UnderXvfb(params string[] args) => UnderXvfb(null, ProgramRun.DemoWindowPath, args);

    private static ProgramRun UnderXvfb(IDictionary<string, string?>? env, string program, params string[] args)
    {
        var xvfb = new[] { "/usr/bin/xvfb-run", "/usr/local/bin/xvfb-run" }.FirstOrDefault(File.Exists);
        Assert.True(xvfb is not null, "xvfb-run is missing: install the Debian package xvfb (.ci/run does)");
        // A random first display number, so virtual screens started at the same moment elsewhere do not collide.
        var first = Random.Shared.Next(100, 30000).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return ProgramRun.Start(args, env, wrapper: xvfb, wrapperArgs: ["-a", "-n", first, "-s", "-screen 0 1280x1024x24"],
            program: program);
    }

    [Fact]
    public void TheWindowDrawsTheSceneAndAClickReachesTheButtonUnderIt()
    {
        var shot = Path.Combine(work, "shots", "last.png");
        var open = DemoScene.OpenButtonCentre;
        var close = DemoScene.CloseButtonCentre;
        var run = UnderXvfb(
            "--data-dir", work, "--frames", "120", "--screenshot", shot, "--events",
            "--click", $"{open.X},{open.Y}@30",
            "--click", "30,500@60",                      // on the dimming layer, away from any button
            "--click", $"{close.X},{close.Y}@90");
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Error}");

        var clicks = run.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Where(l => l.Contains("demo-click")).Select(l => l[(l.IndexOf(' ') + 1)..]).ToArray();
        Assert.Equal(["demo-click button=Open", "demo-click button=Close"], clicks);

        Assert.True(File.Exists(shot), "no screenshot written");
        var png = PngFile.Read(shot);
        Assert.Equal((540, 960), (png.Width, png.Height));
        var colours = new HashSet<(byte, byte, byte)>();
        for (var y = 0; y < png.Height; y += 16)
            for (var x = 0; x < png.Width; x += 16)
                colours.Add(png.Pixel(x, y));
        Assert.True(colours.Count > 20, $"the screenshot is nearly flat ({colours.Count} colours)");
    }

    [Fact]
    public void AWindowRunWithClicksRecordsItselfAndReplaysHeadlessToTheSameEvents()
    {
        // Clicks on the merge field throw cubes; the window's frame steps vary, so only recorded steps repeat it,
        // and the replay answers the connection check as the recorded run's did, whatever the network says now.
        var data = Path.Combine(work, "save");
        var run = UnderXvfb(new Dictionary<string, string?> { ["STACKFIRE_NETWORK"] = "up" }, ProgramRun.ProgramPath, "--events", "--level", "1", "--data-dir", data,
            "--frames", "300", "--click", "270,700@40", "--click", "270,750@130", "--click", "200,700@200");
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Error}");
        Assert.Contains(run.Output.Split('\n'), l => l.Contains(" merge ", StringComparison.Ordinal));

        var recording = Assert.Single(Directory.GetFiles(Path.Combine(data, "recordings"), "launch-*.sfrec"));
        var replay = ProgramRun.Start(["--headless", "--events", "--replay", recording],
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["STACKFIRE_NETWORK"] = "down" });
        Assert.True(replay.ExitCode == 0, replay.Error);
        Assert.Equal(run.Output, replay.Output);
    }

    [Fact]
    public void ScreenshotsAskedForByTheSceneLandInTheScreenshotFolder()
    {
        var folder = Path.Combine(work, "screens");
        var run = UnderXvfb("--autoplay", "--data-dir", work, "--screenshots", folder, "--seconds", "20");
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Error}");
        // The demo's own player opens the popup, takes two screenshots and quits by itself before the limit.
        Assert.True(File.Exists(Path.Combine(folder, "demo-popup.png")));
        Assert.True(File.Exists(Path.Combine(folder, "demo-scene.png")));
        Assert.Equal(540, PngFile.Read(Path.Combine(folder, "demo-popup.png")).Width);
    }
}
