/*
 * Starts the program with only a HOME to go by and checks where its save, its remote settings
 * state and its log end up, then tests LogFile directly for rotation, hiding of keys and a folder
 * that cannot be made. The launches read settings from .config and write to .local/share and
 * .local/state under a temporary home. The remote launch talks to a loopback server run by the
 * test, which also records the requests so that the key can be looked for in them.
 */
using Stackfire.Desktop.Hosting;
using Stackfire.Tests;

namespace Stackfire.Desktop.Tests;

/// <summary>Where a launch with nothing but a HOME puts its files, and the log a player can send.</summary>
public sealed class PlayerFilesTests : IDisposable
{
    /// <summary>
    /// Not created up front: each test makes the parts it needs, which is why Dispose checks that
    /// the folder exists.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "stackfire-player-files-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
    }

    // Only a HOME: every XDG variable unset, as on many desktops.
    private Dictionary<string, string?> Home(string home) => new()
    {
        ["HOME"] = home, ["XDG_DATA_HOME"] = null, ["XDG_CONFIG_HOME"] = null, ["XDG_STATE_HOME"] = null,
        ["STACKFIRE_NETWORK"] = "up", ["DISPLAY"] = null,
    };

    [Fact]
    public void A_launch_keeps_its_files_in_the_XDG_folders_and_its_log_never_holds_the_key()
    {
        const string key = "AIzaTestKey-0123456789";
        // Ties the literal to the key of the loopback server, so the searches further down look
        // for the key that is really in use.
        Assert.Equal(key, LoopbackRemoteConfigServer.ApiKey);
        using var server = new LoopbackRemoteConfigServer(Reply.Fetch("UPDATE", """{"MoreCubeJumpField": "true"}"""));
        var home = Path.Combine(root, "home");
        // ProgramRun.Start first points XDG_CONFIG_HOME at a folder for tests, then Home removes
        // the variable again, so the program falls back to .config under HOME and finds this file.
        var config = Path.Combine(home, ".config", "stackfire");
        Directory.CreateDirectory(config);
        File.WriteAllText(Path.Combine(config, "remote-config.json"), $$"""
            {"projectId": "p", "appId": "1:2:web:3", "apiKey": "{{key}}",
             "installationsBaseUrl": "{{server.BaseUrl}}", "remoteConfigBaseUrl": "{{server.BaseUrl}}"}
            """);

        // Headless, 30 game seconds pass in a fraction of a wall second: the run is long enough in wall time for the
        // loopback fetch to land on a busy machine.
        var run = ProgramRun.Start(["--headless", "--autoplay", "--events", "--seconds", "1200"], Home(home));

        Assert.True(run.ExitCode == 0, run.Error);
        // Proves that the fetch succeeded. Without it the key might never have been used, and its
        // absence from the log would show nothing.
        Assert.Contains(" flags source=remote ", run.Output);
        Assert.True(File.Exists(Path.Combine(home, ".local", "share", "stackfire", "progress.db")));
        Assert.True(File.Exists(Path.Combine(home, ".local", "share", "stackfire", "remote-config-state.json")));
        var log = File.ReadAllText(Path.Combine(home, ".local", "state", "stackfire", LogFile.FileName));
        Assert.Contains($"start: {BuildInfo.Name} {BuildInfo.Version} (build ", log);
        Assert.Contains("remote settings: " + Path.Combine(config, "remote-config.json") + " (project p)", log);
        Assert.Contains("remote flags: from remote", log);
        Assert.Contains("end: ", log);
        // Sent in every request, yet in no line of the log, nor of the program's output.
        Assert.All(server.Requests, r => Assert.Equal(key, r.Header("x-goog-api-key")));
        Assert.DoesNotContain(key, log);
        Assert.DoesNotContain(key, run.Output + run.Error);
        // The prefix alone is searched for as well, so a key that was shortened before being
        // logged is also caught.
        Assert.DoesNotContain("AIza", log);
    }

    [Fact]
    public void A_launch_that_cannot_start_says_why_in_the_log()
    {
        var home = Path.Combine(root, "home");
        var data = Path.Combine(home, ".local", "share", "stackfire");
        Directory.CreateDirectory(data);
        // The file stands where the save belongs, so the launch fails with exit code 1. The log
        // lies under the state folder, apart from the broken save, and must still give the reason.
        File.WriteAllText(Path.Combine(data, "progress.db"), "not a database at all, but long enough to be looked at as one.............");

        var run = ProgramRun.Start(["--headless", "--frames", "5"], Home(home));

        Assert.Equal(1, run.ExitCode);
        var log = File.ReadAllText(Path.Combine(home, ".local", "state", "stackfire", LogFile.FileName));
        Assert.Contains("could not start: ", log);
    }

    [Fact]
    public void The_log_rotates_past_its_cap_keeping_two_older_files_and_blanks_a_key()
    {
        var folder = Path.Combine(root, "state");
        using (var log = LogFile.Open(folder, capBytes: 1000)!)
        {
            log.KeepOut("s3cr3t-key");
            // Each entry takes more than 70 bytes, so 100 of them exceed 7,000, while three files
            // of at most 1000 bytes hold 3,000: the oldest entries must have been dropped. The
            // line break inside the message tries to pass its second half off as a separate entry.
            for (int i = 0; i < 100; i++) log.Write($"line {i} with s3cr3t-key inside\nand a forged 2027-01-01T00:00:00.000Z line");
        }
        var files = Directory.GetFiles(folder).Select(f => Path.GetFileName(f)).Order().ToArray();
        Assert.Equal([LogFile.FileName, LogFile.FileName + ".1", LogFile.FileName + ".2"], files);
        var all = files.Select(f => File.ReadAllText(Path.Combine(folder, f))).ToArray();
        Assert.All(files, f => Assert.InRange(new FileInfo(Path.Combine(folder, f)).Length, 1, 1000));
        // The plain file name sorts before .1 and .2, so index 0 is the current log with the
        // newest entry. The space where the line break was shows that the message stayed on one
        // line.
        Assert.Contains("line 99 with [hidden] inside and a forged", all[0]);
        Assert.All(all, text => Assert.DoesNotContain("s3cr3t", text));
        // Each physical line must open with a time stamp and "line N"; a forged line would begin
        // with "and" and fail.
        Assert.All(all, text => Assert.All(text.TrimEnd('\n').Split('\n'), line => Assert.Matches(@"^\d{4}-\d\d-\d\dT[\d:.]+Z line \d+ ", line)));

        // A log already past its cap starts the next launch afresh.
        File.WriteAllText(Path.Combine(folder, LogFile.FileName), new string('x', 2000));
        using (var again = LogFile.Open(folder, capBytes: 1000)!) again.Write("next launch");
        Assert.EndsWith(" next launch\n", File.ReadAllText(Path.Combine(folder, LogFile.FileName)));
        // The oversized file is moved aside whole, neither cut to the cap nor deleted.
        Assert.Equal(2000, new FileInfo(Path.Combine(folder, LogFile.FileName + ".1")).Length);
    }

    [Fact]
    public void A_log_folder_that_cannot_be_made_leaves_the_log_off()
    {
        Directory.CreateDirectory(root);
        // A regular file stands where a parent folder would have to be, so creating the folder
        // fails whatever rights the test runs with.
        var blocker = Path.Combine(root, "file");
        File.WriteAllText(blocker, "x");
        var warnings = new List<string>();
        // Failure is reported as null with exactly one warning through the callback, not as an
        // exception.
        Assert.Null(LogFile.Open(Path.Combine(blocker, "state"), warnings.Add));
        Assert.Contains("no log this launch", Assert.Single(warnings));
    }
}
