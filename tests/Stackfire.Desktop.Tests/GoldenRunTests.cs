namespace Stackfire.Desktop.Tests;

/// <summary>A seeded autoplay of 60 s, its event stream compared with the committed one. Two runs agreeing
/// with each other only catch nondeterminism; this catches a change of behaviour that nobody meant.</summary>
public sealed class GoldenRunTests : IDisposable
{
    /// <summary>The one command that rewrites the file when a change to the game is meant to change the run.</summary>
    public const string RewriteCommand = "STACKFIRE_GOLDEN=rewrite dotnet test tests/Stackfire.Desktop.Tests --filter GoldenRun";

    private static readonly string[] Arguments = ["--headless", "--autoplay", "--events", "--seed", "1", "--seconds", "60"];
    private static readonly Dictionary<string, string?> Environment = new()
    {
        ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null, ["STACKFIRE_NETWORK"] = "up", ["STACKFIRE_LEVELS"] = null,
    };

    private readonly string work = Path.Combine(Path.GetTempPath(), "stackfire-golden-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(work)) Directory.Delete(work, recursive: true);
    }

    public static string GoldenFile => Path.Combine(RepoPaths.Root, "tests", "golden", "autoplay-seed-1-60s.events");

    [Fact]
    public void A_seeded_minute_of_autoplay_prints_the_committed_events()
    {
        var run = ProgramRun.Start([.. Arguments, "--data-dir", Path.Combine(work, "save")], Environment, timeoutSeconds: 240);
        Assert.True(run.ExitCode == 0, run.Error);
        var actual = Lines(run.Output);
        Assert.NotEmpty(actual);

        if (System.Environment.GetEnvironmentVariable("STACKFIRE_GOLDEN") == "rewrite")
        {
            File.WriteAllText(GoldenFile, string.Join('\n', actual) + "\n");
            return;
        }
        Assert.True(File.Exists(GoldenFile), $"no {GoldenFile}; write it with: {RewriteCommand}");
        var expected = Lines(File.ReadAllText(GoldenFile));
        int at = 0;
        while (at < expected.Length && at < actual.Length && expected[at] == actual[at]) at++;
        if (at == expected.Length && at == actual.Length) return;
        Assert.Fail($"""
            The seeded autoplay's events differ from {Path.GetRelativePath(RepoPaths.Root, GoldenFile)} at line {at + 1}:
              expected: {(at < expected.Length ? expected[at] : "(end)")}
              actual:   {(at < actual.Length ? actual[at] : "(end)")}
            If the game was meant to change this run, rewrite the file and commit it with the change:
              {RewriteCommand}
            """);
    }

    private static string[] Lines(string text) => text.Replace("\r", "").Split('\n', StringSplitOptions.RemoveEmptyEntries);
}
