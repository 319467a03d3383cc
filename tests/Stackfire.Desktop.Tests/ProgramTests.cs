/*
 * Starts the program with command lines, environment variables and files both good and bad, and
 * checks the exit code, which stream carries the message and that no key is printed. The large
 * theory writes its broken files into a temporary folder, fills their paths into placeholders and
 * runs each row with or without a virtual screen. The other tests cover the missing display,
 * scripted clicks in the demo window program and a foreign file in the place of the save.
 */
using Stackfire.DemoWindow;

namespace Stackfire.Desktop.Tests;

/// <summary>The program's command line and headless run, as a person starting it sees them.</summary>
public sealed class ProgramTests : IDisposable
{
    /// <summary>
    /// Created only by the tests or runs that need it, so Dispose checks for it first.
    /// </summary>
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "stackfire-program-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
    }

    /// <summary>
    /// The message comes first and the usage second, both on standard error. Standard output stays
    /// empty, so a script reading it never takes an error for a result.
    /// </summary>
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

    // One exit-code scheme: 0 done, 1 could not run, 2 bad command line (or environment variable).
    // {data} is a fresh data folder, {bad-flags} a flags file that is not JSON, {empty} an empty folder.
    [Theory]
    [InlineData("help", "--help", "", 0, "exit codes: 0 done")]
    [InlineData("the version", "--version", "", 0, "Stackfire 1.0.0 (build ")]
    [InlineData("a headless run", "--headless --data-dir {data} --frames 5", "", 0, "")]
    [InlineData("seconds written as 1e3", "--headless --data-dir {data} --seconds 1e3 --frames 5", "", 0, "")]
    [InlineData("the save printed", "--data-dir {data} --dump-save", "", 0, "")]
    [InlineData("development mode without remote flags", "--headless --dev --data-dir {data} --frames 5", "", 0, "[dev] error: Could not resolve all Firebase dependencies: UnavailableOther")]
    [InlineData("a missing remote settings file", "--headless --data-dir {data} --remote-config {data}/none.json", "", 2, "--remote-config: no such file")]
    [InlineData("remote settings with plain http", "--headless --data-dir {data} --remote-config {plain-http} --frames 5 --events", "", 0, "plain-http.json: 'remoteConfigBaseUrl' uses plain http to example.com: http is allowed only for a loopback address")]
    [InlineData("remote settings that are not JSON", "--headless --data-dir {data} --remote-config {broken-remote} --frames 5 --events", "", 0, "remote-config.json: not valid JSON (line 1)")]
    [InlineData("remote settings without a key", "--headless --data-dir {data} --frames 5 --events", "XDG_CONFIG_HOME={config}", 0, "remote-config.json: 'apiKey' is missing")]
    [InlineData("an unknown option", "--frobnicate", "", 2, "unknown option: --frobnicate")]
    [InlineData("a bad number", "--headless --seconds ten", "", 2, "--seconds expects a positive number")]
    [InlineData("a missing flags file", "--headless --flags {data}/none.json", "", 2, "--flags: no such file")]
    [InlineData("a bad network setting", "--headless --data-dir {data} --frames 5", "STACKFIRE_NETWORK=sideways", 2, "STACKFIRE_NETWORK must be 'up' or 'down', got 'sideways'")]
    [InlineData("a flags file that is not JSON", "--headless --data-dir {data} --flags {bad-flags} --frames 5", "", 1, "not valid JSON")]
    [InlineData("a level folder without levels", "--headless --data-dir {data} --frames 5", "STACKFIRE_LEVELS={empty}", 1, "level-01.json")]
    [InlineData("no display for the window", "--data-dir {data} --frames 5", "", 1, "no display")]
    [InlineData("a screenshot that cannot be written", "--data-dir {data} --frames 5 --screenshot /proc/stackfire/last.png", "xvfb", 1, "cannot save the screenshot /proc/stackfire/last.png")]
    public void Every_way_out_has_its_exit_code(string what, string args, string env, int code, string message)
    {
        // The files written here lie directly in this folder, while {data} stands for its save
        // subfolder, so the program's data folder starts out missing and holds none of them.
        Directory.CreateDirectory(dataDir);
        var badFlags = Path.Combine(dataDir, "flags.json");
        File.WriteAllText(badFlags, "{ not json");
        var empty = Path.Combine(dataDir, "empty");
        Directory.CreateDirectory(empty);
        var plainHttp = Path.Combine(dataDir, "plain-http.json");
        // The key is present although the address is unacceptable, so the complaint about the
        // address has an opportunity to leak it; the SECRET-KEY check below looks for that.
        File.WriteAllText(plainHttp, """{"projectId": "p", "appId": "1:2:web:3", "apiKey": "SECRET-KEY-123", "remoteConfigBaseUrl": "http://example.com"}""");
        var brokenRemote = Path.Combine(dataDir, "remote-config.json");
        // The missing quotes around the key make the JSON invalid exactly at the secret, so an
        // error that quoted the offending text would print it.
        File.WriteAllText(brokenRemote, """{"apiKey": SECRET-KEY-123}""");
        // The default place, $XDG_CONFIG_HOME/stackfire/remote-config.json, with a file lacking its key.
        var config = Path.Combine(dataDir, "config");
        Directory.CreateDirectory(Path.Combine(config, "stackfire"));
        File.WriteAllText(Path.Combine(config, "stackfire", "remote-config.json"), """{"projectId": "p", "appId": "1:2:web:3"}""");
        // Replaces the placeholders in both the arguments and the value of the environment
        // variable. Text without a placeholder passes through unchanged.
        string Fill(string s) => s.Replace("{data}", Path.Combine(dataDir, "save")).Replace("{bad-flags}", badFlags).Replace("{empty}", empty)
            .Replace("{plain-http}", plainHttp).Replace("{broken-remote}", brokenRemote).Replace("{config}", config);

        // Null removes the display variables, so a row cannot open a window on the developer's
        // screen. For the xvfb row, xvfb-run sets DISPLAY again for the program it starts.
        var vars = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null, ["STACKFIRE_NETWORK"] = "up" };
        // The env column is empty, the word xvfb, or NAME=value split at its first equals sign.
        // STACKFIRE_LEVELS={empty} becomes that name with the path of the empty folder, and it
        // replaces the tests' own levels because Start applies these values last.
        if (env.Contains('=')) vars[env[..env.IndexOf('=')]] = Fill(env[(env.IndexOf('=') + 1)..]);
        // Arguments are separated at single spaces, so neither a row nor the temporary path filled
        // into it may contain one.
        var argv = Fill(args).Split(' ');
        var run = env == "xvfb" ? ProgramRun.StartUnderXvfb(argv, vars) : ProgramRun.Start(argv, vars);

        // Written as a condition with its own text, so that a failure shows the row's name and
        // what the program printed to standard error.
        Assert.True(run.ExitCode == code, $"{what}: exit {run.ExitCode}, expected {code}\n{run.Error}");
        // A successful run may print its message on either stream, but a failure must explain
        // itself on standard error. An empty message matches anything, so those rows rest on the
        // other checks.
        Assert.Contains(message, code == 0 ? run.Output + run.Error : run.Error);
        // The .NET runtime prints this word when an exception escapes, so each failure must have
        // been caught and put into words by the program.
        Assert.DoesNotContain("Unhandled", run.Error);
        Assert.DoesNotContain("error: Remote flags", run.Error);   // no remote configuration is the normal case
        Assert.DoesNotContain("SECRET-KEY", run.Output + run.Error);
        // A settings file that cannot be used leaves the game as if none were there.
        if (code == 0 && args.Contains("--events", StringComparison.Ordinal)) Assert.Contains(" flags source=none ", run.Output);
    }

    /// <summary>
    /// Exit code 1 means that the command line was fine but the program could not run. Wayland is
    /// removed in both rows, so an inherited Wayland session cannot stand in for the missing
    /// display.
    /// </summary>
    [Theory]
    [InlineData(null, "no display")]
    [InlineData(":77", "cannot connect to the display ':77'")]   // set, but no server behind it
    public void WithoutADisplayTheWindowSaysSoInsteadOfCrashing(string? display, string message)
    {
        var run = ProgramRun.Start(["--data-dir", dataDir, "--frames", "5"],
            new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null });
        Assert.Equal(1, run.ExitCode);
        Assert.Contains(message, run.Error);
        // One line only: neither a stack trace nor the usage text may follow the message.
        Assert.Single(run.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void HeadlessRunsWithoutADisplayAndDeliversScriptedClicks()
    {
        // The position comes from the demo scene itself, so the click still hits the button if the
        // layout moves. The cast drops any fraction.
        var (x, y) = ((int)DemoScene.OpenButtonCentre.X, (int)DemoScene.OpenButtonCentre.Y);
        var run = ProgramRun.Start(
            ["--headless", "--data-dir", dataDir, "--frames", "90", "--events", "--click", $"{x},{y}@30", "--click", "20,400@60"],
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null }, program: ProgramRun.DemoWindowPath);
        Assert.True(run.ExitCode == 0, run.Error);
        // Two clicks are sent but only one event line is expected: the first lands on the button,
        // and the second, at 20,400, must report nothing.
        var line = Assert.Single(run.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.EndsWith(" demo-click button=Open", line);
    }

    [Fact]
    public void AFileThatIsNotASaveIsNamedInTheGamesWordsAndLeftAlone()
    {
        Directory.CreateDirectory(dataDir);
        var store = Path.Combine(dataDir, "progress.db");
        // Readable text under the save's file name, as if another program had put it there. The
        // run must end with exit code 1, name the full path, and leave these bytes untouched
        // instead of starting a new save over them.
        File.WriteAllText(store, "level=12\n");
        var run = ProgramRun.Start(["--headless", "--data-dir", dataDir, "--frames", "5"]);
        Assert.Equal(1, run.ExitCode);
        Assert.Contains($"{store} is not a Stackfire preference store", run.Error);
        Assert.Contains("move it away or pass --data-dir DIR.", run.Error);
        Assert.Equal("level=12\n", File.ReadAllText(store));
    }
}
