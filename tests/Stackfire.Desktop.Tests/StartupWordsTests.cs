/*
 * Checks what the program says and leaves behind when its home, disk, settings paths, flags file
 * or temporary folder are not as it expects. Each test prepares one such condition under its own
 * temporary folder, runs the program as a child process with an environment from Env or one set by
 * hand, and then reads the exit code, the messages and the folders left over. Some conditions must
 * end the run with exit code 1, while folders in place of settings files are only reported and the
 * run goes on.
 */
using System.Diagnostics;

namespace Stackfire.Desktop.Tests;

/// <summary>What a start says when its surroundings are wrong: a missing home, a full disk, folders where settings
/// should be, a device as the flags file; and what it cleans up after a killed replay.</summary>
public sealed class StartupWordsTests : IDisposable
{
    private readonly string work = Path.Combine(Path.GetTempPath(), "stackfire-words-" + Guid.NewGuid().ToString("N"));

    public StartupWordsTests() => Directory.CreateDirectory(work);

    /// <summary>
    /// Deleting recursively removes the symbolic link one test makes, not the device it points to.
    /// </summary>
    public void Dispose() => Directory.Delete(work, recursive: true);

    private string In(string name) => Path.Combine(work, name);

    /// <summary>
    /// Builds a new dictionary per call. The extra pairs are applied last, so they can replace a
    /// default, and of two pairs with the same name the later wins.
    /// </summary>
    private static Dictionary<string, string?> Env(params (string Name, string? Value)[] more)
    {
        var env = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null, ["STACKFIRE_NETWORK"] = "up" };
        foreach (var (k, v) in more) env[k] = v;
        return env;
    }

    [Fact]
    public void A_home_that_is_no_folder_is_named_as_such()
    {
        var home = In("gone");
        // Without --data-dir and XDG_DATA_HOME, the program has only HOME to derive its data
        // folder from, and that path was never created.
        var run = ProgramRun.Start(["--headless", "--frames", "5"], Env(("HOME", home), ("XDG_DATA_HOME", null)));
        Assert.Equal(1, run.ExitCode);
        Assert.Contains($"HOME is {home}, which is not an existing folder, and XDG_DATA_HOME is not set; pass --data-dir DIR", run.Error);
        Assert.False(Directory.Exists(home));
    }

    [Fact]
    public void A_full_disk_at_the_lock_file_is_said_and_leaves_no_empty_save_behind()
    {
        // The lock file's writes fail as on a full disk.
        var data = In("data");
        Directory.CreateDirectory(data);
        // Opening /dev/full succeeds and each write to it fails with "no space left", so the fault
        // strikes at the write, not at the open.
        File.CreateSymbolicLink(Path.Combine(data, "folder.lock"), "/dev/full");
        var run = ProgramRun.Start(["--headless", "--frames", "5", "--data-dir", data], Env());
        Assert.Equal(1, run.ExitCode);
        Assert.Equal($"stackfire: The disk of the data folder {data} is full: progress cannot be saved there. Free some space, or use another data folder.", run.Error.Trim());
        // No save is made; the log (kept in the folder given with --data-dir) may say why.
        Assert.Equal(["folder.lock"], Directory.GetFileSystemEntries(data).Select(Path.GetFileName).Where(n => n != "stackfire.log"));
    }

    [Fact]
    public void A_really_full_disk_leaves_no_empty_save_behind()
    {
        // A small full file system of its own, in a mount namespace that ends with the run; where that cannot be
        // made (not root), the test above covers the same path.
        var script = $"""
            mount -t tmpfs -o size=256k tmpfs "$1" || exit 77
            mkdir "$1/data"; dd if=/dev/zero of="$1/fill" bs=4k 2>/dev/null
            dotnet "{ProgramRun.ProgramPath}" --headless --frames 5 --data-dir "$1/data" 2>&1; echo "rc=$?"; ls -A "$1/data"
            """;
        // The second "sh" becomes $0 of the script and the work folder $1. Inside, the data folder
        // is made before dd fills the file system, and standard error is merged into the output.
        // The program's exit code is echoed as "rc=", since the script itself ends with the code
        // of ls.
        var psi = new ProcessStartInfo("unshare", ["-m", "sh", "-c", script, "sh", work]) { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.Environment["XDG_CONFIG_HOME"] = In("no-config");
        ProgramRun run;
        try
        {
            run = ProgramRun.Run(psi);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return;   // no unshare here
        }
        // Code 77 is the script's own sign that the mount was refused. Output without "rc=" means
        // that the script never got as far as running the program.
        if (run.ExitCode == 77 || !run.Output.Contains("rc=", StringComparison.Ordinal)) return;
        var lines = run.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains(lines, l => l.StartsWith("stackfire: The disk of the data folder", StringComparison.Ordinal) && l.Contains("is full"));
        Assert.Contains("rc=1", lines);
        // Compares whole lines, which fits ls writing one name per line when its output is not a
        // terminal.
        Assert.DoesNotContain("progress.db", lines);
    }

    [Fact]
    public void Settings_paths_that_are_folders_are_named_and_passed_over()
    {
        var config = In("config");
        // Directories are created at the very paths where files are expected, both before one run,
        // so each must be reported without hiding the other.
        Directory.CreateDirectory(Path.Combine(config, "stackfire", "remote-config.json"));
        Directory.CreateDirectory(Path.Combine(config, "stackfire", "Korvane", "KVFlurrySettings.json"));
        var run = ProgramRun.Start(["--headless", "--frames", "5", "--data-dir", In("data")], Env(("XDG_CONFIG_HOME", config)));
        Assert.True(run.ExitCode == 0, run.Error);
        Assert.Contains($"remote-config.json: is a folder, not a settings file ({Path.Combine(config, "stackfire", "remote-config.json")}); the remote flags stay off", run.Error);
        Assert.Contains($"{Path.Combine(config, "stackfire", "Korvane", "KVFlurrySettings.json")}: is a folder, not a settings file; it is passed over", run.Error);
    }

    [Theory]
    [InlineData("/dev/null")]
    [InlineData("/dev/zero")]
    [InlineData("a pipe")]
    public void A_device_or_a_pipe_as_the_flags_file_is_refused_in_the_same_words(string flags)
    {
        // Attributes take only constants, so "a pipe" stands for a path that is known once the
        // work folder exists.
        if (flags == "a pipe")
        {
            flags = In("flags.json");
            using var mk = Process.Start("mkfifo", [flags]);
            mk.WaitForExit();
        }
        // Reading these would go wrong in different ways: /dev/null is empty, /dev/zero never
        // ends, and a pipe without a writer blocks. The same refusal is expected for all three.
        var run = ProgramRun.Start(["--headless", "--frames", "5", "--data-dir", In("data"), "--flags", flags], Env());
        Assert.Equal(1, run.ExitCode);
        Assert.Contains($"the flags file is not a regular file (a pipe, socket or device) ({flags})", run.Error);
    }

    [Fact]
    public void The_folders_of_killed_replays_go_at_the_next_start_and_those_in_use_stay()
    {
        var temp = In("tmp");
        // Builds one replay folder. The two switches leave out the lock file or the copied save,
        // to imitate different stages of a replay's life.
        string Folder(string name, bool withLock, bool withSave = true)
        {
            var f = Path.Combine(temp, name);
            Directory.CreateDirectory(Path.Combine(f, "data"));
            if (withSave) File.WriteAllText(Path.Combine(f, "data", "progress.db"), "a copy of a save");
            if (withLock) File.WriteAllText(Path.Combine(f, "replay.lock"), "");
            return f;
        }
        var killed = Folder("stackfire-replay-" + Guid.NewGuid().ToString("N"), withLock: true);
        var running = Folder("stackfire-replay-" + Guid.NewGuid().ToString("N"), withLock: true);
        var oldBuild = Folder("stackfire-replay-" + Guid.NewGuid().ToString("N"), withLock: false);
        // Set after the folder is filled, because creating entries in it would renew its time.
        // This folder differs from settingUp below both in age and in holding a save.
        Directory.SetLastWriteTimeUtc(oldBuild, DateTime.UtcNow.AddHours(-2));
        var settingUp = Folder("stackfire-replay-" + Guid.NewGuid().ToString("N"), withLock: false, withSave: false);
        // Has a lock that nobody holds, like the killed one, but its name does not end in a GUID,
        // so it must stay.
        var other = Folder("stackfire-replay-notes", withLock: true);
        // Plays the living replay: the exclusive hold lasts until the test method ends, so it
        // covers the whole run below.
        using var held = new FileStream(Path.Combine(running, "replay.lock"), FileMode.Open, FileAccess.Read, FileShare.None);

        // On Unix, .NET takes its temporary folder from TMPDIR, so the clean-up meets the prepared
        // folders and not the machine's real ones.
        var run = ProgramRun.Start(["--headless", "--frames", "5", "--data-dir", In("data")], Env(("TMPDIR", temp)));

        Assert.True(run.ExitCode == 0, run.Error);
        Assert.False(Directory.Exists(killed));
        Assert.False(Directory.Exists(oldBuild));
        Assert.True(Directory.Exists(running));
        Assert.True(Directory.Exists(settingUp));
        Assert.True(Directory.Exists(other));
    }
}
