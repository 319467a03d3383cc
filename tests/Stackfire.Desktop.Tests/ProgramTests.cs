using Stackfire.DemoWindow;

namespace Stackfire.Desktop.Tests;

/// <summary>The program's command line and headless run, as a person starting it sees them.</summary>
public sealed class ProgramTests : IDisposable
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "stackfire-program-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
    }

    [Theory]
    [InlineData("--frobnicate")]
    [InlineData("--frames", "ten")]
    [InlineData("--level", "99")]
    public void ABadCommandLineIsOneErrorLineWithTheUsageAndExitCode2(params string[] args)
    {
        var run = ProgramRun.Start(args);
        Assert.Equal(2, run.ExitCode);
        var lines = run.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith("stackfire: ", lines[0]);
        Assert.StartsWith("usage: stackfire", lines[1]);
        Assert.Equal("", run.Output);
    }

    [Theory]
    [InlineData(null, "no display")]
    [InlineData(":77", "cannot connect to the display ':77'")]   // set, but no server behind it
    public void WithoutADisplayTheWindowSaysSoInsteadOfCrashing(string? display, string message)
    {
        var run = ProgramRun.Start(["--data-dir", dataDir, "--frames", "5"],
            new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null });
        Assert.Equal(1, run.ExitCode);
        Assert.Contains(message, run.Error);
        Assert.Single(run.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void HeadlessRunsWithoutADisplayAndDeliversScriptedClicks()
    {
        var (x, y) = ((int)DemoScene.OpenButtonCentre.X, (int)DemoScene.OpenButtonCentre.Y);
        var run = ProgramRun.Start(
            ["--headless", "--data-dir", dataDir, "--frames", "90", "--events", "--click", $"{x},{y}@30", "--click", "20,400@60"],
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null }, program: ProgramRun.DemoWindowPath);
        Assert.True(run.ExitCode == 0, run.Error);
        var line = Assert.Single(run.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.EndsWith(" demo-click button=Open", line);
    }

    [Fact]
    public void AFileThatIsNotASaveIsNamedInTheGamesWordsAndLeftAlone()
    {
        Directory.CreateDirectory(dataDir);
        var store = Path.Combine(dataDir, "progress.db");
        File.WriteAllText(store, "level=12\n");
        var run = ProgramRun.Start(["--headless", "--data-dir", dataDir, "--frames", "5"]);
        Assert.Equal(1, run.ExitCode);
        Assert.Contains($"{store} is not a Stackfire preference store", run.Error);
        Assert.Contains("move it away or pass --data-dir DIR.", run.Error);
        Assert.Equal("level=12\n", File.ReadAllText(store));
    }
}
