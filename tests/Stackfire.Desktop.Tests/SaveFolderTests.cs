/*
 * Runs the built program as child processes on data folders under a private temporary folder, and
 * checks exit codes, messages and what is left on disk. Most tests first let SavedGame play a
 * short headless run to get a real progress.db, then spoil the folder or its store, run again and
 * compare the directory listing and file bytes with a snapshot taken just before. The error screen
 * is checked inside the test process instead, through Session, because its labels have to be read.
 * Chmod and AsOtherUser serve the permission test, which needs a user whom file modes really
 * restrict.
 */
using System.Diagnostics;

namespace Stackfire.Desktop.Tests;

/// <summary>The data folder as the real program meets it: a second copy, a damaged page, reading only, read-only folders.</summary>
public sealed class SaveFolderTests : IDisposable
{
    private readonly string work = Path.Combine(Path.GetTempPath(), "stackfire-folder-" + Guid.NewGuid().ToString("N"));

    public SaveFolderTests() => Directory.CreateDirectory(work);

    public void Dispose()
    {
        if (Directory.Exists(work))
        {
            // A test may leave a subfolder without write permission, and entries of such a folder
            // cannot be removed by an ordinary user. Each one is therefore opened up before the
            // recursive delete.
            foreach (var d in Directory.GetDirectories(work, "*", SearchOption.AllDirectories)) Chmod(d, 0x1ff);
            Directory.Delete(work, recursive: true);
        }
    }

    /// <summary>
    /// C# has no octal literals, so callers pass modes in hex: 0x1ff is octal 777, 0x1ed is 755,
    /// 0x16d is 555 and 0x124 is 444. On Windows the call does nothing.
    /// </summary>
    private static void Chmod(string path, int mode)
    {
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, (UnixFileMode)mode);
    }

    /// <summary>
    /// Shared by all tests of the class, so it must not be changed in place; AsOtherUser copies it
    /// before adding its own entries.
    /// </summary>
    private static readonly Dictionary<string, string?> Env = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null, ["STACKFIRE_NETWORK"] = "up" };

    /// <summary>
    /// Makes a store by really playing for 12 seconds, and fails the calling test at once, with the
    /// program's own error text, if that run goes wrong.
    /// </summary>
    private string SavedGame(string name)
    {
        var data = Path.Combine(work, name);
        var run = ProgramRun.Start(["--headless", "--data-dir", data, "--seconds", "12"], Env);
        Assert.True(run.ExitCode == 0, run.Error);
        return data;
    }

    /// <summary>
    /// Maps the name of each top-level file to its bytes. The lock file's bytes are left out, but
    /// its presence still counts in the directory listings compared beside this.
    /// </summary>
    private static Dictionary<string, byte[]> Contents(string folder) =>
        Directory.GetFiles(folder).Where(f => !f.EndsWith("folder.lock", StringComparison.Ordinal))
            .ToDictionary(f => Path.GetFileName(f), f => File.ReadAllBytes(f));

    [Fact]
    public void A_second_copy_on_the_same_folder_says_the_game_is_running_and_touches_nothing()
    {
        var data = SavedGame("save");
        // The first copy waits at the boot screen (no connection), which writes nothing.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The run length only has to outlast the test, which kills this copy itself. It is started
        // directly because ProgramRun.Start hands back a finished run.
        foreach (var a in new[] { ProgramRun.ProgramPath, "--headless", "--events", "--data-dir", data, "--seconds", "100000" }) psi.ArgumentList.Add(a);
        psi.Environment["STACKFIRE_NETWORK"] = "down";
        using var first = Process.Start(psi)!;
        try
        {
            // Up to the flags line: the store is open, and the start-up's last log line is written.
            while (first.StandardOutput.ReadLine() is { } line && !line.Contains(" flags source=", StringComparison.Ordinal)) { }
            // Taken only after the wait above, since the first copy's own start-up still writes to
            // the folder. If that copy ends early, the wait ends too, and the checks below fail.
            var entries = Directory.GetFileSystemEntries(data).Order().ToArray();
            var before = Contents(data);

            var second = ProgramRun.Start(["--headless", "--data-dir", data, "--seconds", "12"], Env);

            Assert.Equal(1, second.ExitCode);
            Assert.Equal($"stackfire: The game is already running with the data folder {data}. Close that copy first, or use another data folder.",
                second.Error.Trim());
            Assert.Equal(entries, Directory.GetFileSystemEntries(data).Order().ToArray());
            Assert.Equal(before, Contents(data));

            // The window says so on its error screen, and records no launch into the folder either.
            var window = ProgramRun.StartUnderXvfb(["--data-dir", data, "--frames", "30"], Env);
            Assert.Equal(1, window.ExitCode);
            Assert.Contains("already running with the data folder", window.Error);
            Assert.Equal(entries, Directory.GetFileSystemEntries(data).Order().ToArray());
            Assert.Equal(before, Contents(data));
            // The refusals count only if the first copy was alive through both attempts.
            Assert.False(first.HasExited);
        }
        finally
        {
            first.Kill(entireProcessTree: true);
            // Kill returns before the process is gone, so without this wait the last start could
            // still find the folder taken.
            first.WaitForExit();
        }
        // Once the first copy is gone (even killed) the folder is free again.
        Assert.Equal(0, ProgramRun.Start(["--headless", "--data-dir", data, "--seconds", "2"], Env).ExitCode);
    }

    [Fact]
    public void A_damaged_page_ends_a_headless_run_with_one_line_and_exit_1()
    {
        var data = SavedGame("save");
        var file = Path.Combine(data, "progress.db");
        var bytes = File.ReadAllBytes(file);
        // Bytes 16 and 17 of an SQLite file hold the page size, high byte first. Page 1 starts at
        // offset 0, so the size is also the offset of page 2: 0x10 and 0x00 give 4096. The byte
        // there is the page type, which can only be 2, 5, 10 or 13.
        bytes[bytes[16] << 8 | bytes[17]] = 0x55;   // page 2, the table's root: no b-tree page type
        File.WriteAllBytes(file, bytes);

        var run = ProgramRun.Start(["--headless", "--autoplay", "--data-dir", data, "--seconds", "60"], Env);

        Assert.Equal(1, run.ExitCode);
        var lines = run.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length == 1, run.Error);
        Assert.StartsWith($"stackfire: Preference store {file} is damaged", lines[0]);
        // Compared with the damaged bytes, not the sound ones: the program must neither repair nor
        // rewrite the file.
        Assert.Equal(bytes, File.ReadAllBytes(file));
    }

    [Fact]
    public void A_damaged_page_brings_the_window_to_the_error_screen_with_the_reason()
    {
        var data = SavedGame("save");
        var file = Path.Combine(data, "progress.db");
        var bytes = File.ReadAllBytes(file);
        bytes[bytes[16] << 8 | bytes[17]] = 0x55;
        File.WriteAllBytes(file, bytes);
        var options = Stackfire.Desktop.CommandLine.CommandLineParser.Parse(["--data-dir", data]).Options!;

        // What the window does: the start fails with the reason, and the error session shows it.
        var failed = Assert.Throws<Stackfire.Desktop.Hosting.StartupException>(() => Stackfire.Desktop.Hosting.Session.Start(options, TextWriter.Null, headless: false));
        Assert.Contains("is damaged", failed.Message);
        using var session = Stackfire.Desktop.Hosting.Session.StartError(options, failed.Message);
        // One frame is run before the labels are read from the scene.
        session.Engine.Frame(1f / 60f);
        var labels = session.Engine.Scenes.ActiveScene.Roots
            .SelectMany(r => r.GetComponentsInChildren<Stackfire.Platform.UI.TextLabel>()).Select(l => l.Text).ToList();
        Assert.Contains("STACKFIRE CANNOT START", labels);
        // The list is searched for an equal item, so the whole message must stand in one label,
        // neither cut nor split.
        Assert.Contains(failed.Message, labels);
        Assert.Equal(bytes, File.ReadAllBytes(file));
    }

    [Fact]
    public void Dump_save_reads_only_and_makes_no_folder_and_no_file()
    {
        var missing = Path.Combine(work, "never-played");
        var none = ProgramRun.Start(["--dump-save", "--data-dir", missing], Env);
        Assert.True(none.ExitCode == 0, none.Error);
        Assert.Contains("no saved progress yet", none.Output);
        Assert.False(Directory.Exists(missing));

        var data = SavedGame("save");
        // A side file left by opening the store would show up in this listing, even if progress.db
        // kept its bytes.
        var entries = Directory.GetFileSystemEntries(data).Order().ToArray();
        var before = Contents(data);
        var dump = ProgramRun.Start(["--dump-save", "--data-dir", data], Env);
        Assert.True(dump.ExitCode == 0, dump.Error);
        Assert.Contains("LEVELID = 1", dump.Output);
        Assert.Equal(entries, Directory.GetFileSystemEntries(data).Order().ToArray());
        Assert.Equal(before, Contents(data));
    }

    /// <summary>Runs the program as a user without write access to what the test made read-only (root ignores modes).</summary>
    private static ProgramRun? AsOtherUser(IEnumerable<string> args)
    {
        // Null means that this machine offers no way to run under restricted rights, and the
        // caller then ends its test early.
        if (OperatingSystem.IsWindows()) return null;
        var env = new Dictionary<string, string?>(Env) { ["HOME"] = "/tmp", ["DOTNET_CLI_HOME"] = "/tmp" };
        // Any user but root is already bound by the modes, even on files of their own, so no
        // switch is needed.
        if (Environment.UserName != "root") return ProgramRun.Start(args, env);
        if (!File.Exists("/usr/bin/setpriv")) return null;
        return ProgramRun.Start(args, env, wrapper: "/usr/bin/setpriv", wrapperArgs: ["--reuid=65534", "--regid=65534", "--clear-groups"]);
    }

    [Fact]
    public void A_read_only_folder_or_store_is_said_in_words_and_an_automated_run_that_saved_nothing_fails()
    {
        var data = SavedGame("save");
        // The lock file left by SavedGame belongs to the test's user. With it gone, the other user
        // can make one in the folder, which is opened to everyone below.
        File.Delete(Path.Combine(data, "folder.lock"));
        Chmod(work, 0x1ed);   // rwxr-xr-x: the other user may enter
        Chmod(Path.Combine(data, "progress.db"), 0x124);   // r--r--r--

        // A store the game may read but not write: it plays, says why once, and the run ends with exit 1.
        Chmod(data, 0x1ff);
        var readOnlyStore = AsOtherUser(["--headless", "--autoplay", "--data-dir", data, "--seconds", "20"]);
        if (readOnlyStore is null) return;
        Assert.Equal(1, readOnlyStore.ExitCode);
        var lines = readOnlyStore.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // One line gives the reason when the store proves read-only, the other the failure at the
        // end. Autoplay makes progress that would need saving.
        Assert.True(lines.Length == 2, readOnlyStore.Error);
        Assert.Contains("is read-only", lines[0]);
        Assert.StartsWith("stackfire: progress could not be saved (", lines[1]);
        Assert.DoesNotContain("SQLite Error", readOnlyStore.Error);

        // A folder nothing can be made in: refused at the start, in words.
        foreach (var f in Directory.GetFiles(data).Where(f => !f.EndsWith("progress.db", StringComparison.Ordinal))) File.Delete(f);
        // Closed only after the deletions above, which need write permission on the folder. With
        // the old lock file gone too, the program would have to create one here.
        Chmod(data, 0x16d);   // r-xr-xr-x
        // Null is ruled out here, because the first call passed the same checks.
        var readOnlyFolder = AsOtherUser(["--headless", "--data-dir", data, "--seconds", "5"])!;
        Assert.Equal(1, readOnlyFolder.ExitCode);
        Assert.Equal($"stackfire: The data folder {data} is read-only: progress cannot be saved there. Make it writable or choose another data folder.",
            readOnlyFolder.Error.Trim());

        var dump = AsOtherUser(["--dump-save", "--data-dir", data])!;
        Assert.True(dump.ExitCode == 0, dump.Error);
        Assert.Contains("LEVELID = 1", dump.Output);
        // The dump must work without a lock or side file, as none can be made here.
        Assert.Equal([Path.Combine(data, "progress.db")], Directory.GetFiles(data));
    }
}
