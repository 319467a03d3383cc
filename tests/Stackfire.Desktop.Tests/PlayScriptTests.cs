/*
 * Starts the play script through bash with no display set and checks that the run keeps to a
 * temporary data folder. PlayScript finds the script by walking up from the test binaries, and the
 * test gives it a home, data and working folder of its own under work. The temporary folder's path
 * is known only from the script's line on standard error, so that line is parsed first and the
 * folder is checked afterwards.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Stackfire.Desktop.Tests;

/// <summary>The run command itself (./play), started the way a newcomer starts it: on a machine without a display.</summary>
public sealed partial class PlayScriptTests : IDisposable
{
    private readonly string work = Path.Combine(Path.GetTempPath(), "stackfire-play-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The folder is made before each case, so Dispose can delete it without looking whether it
    /// exists.
    /// </summary>
    public PlayScriptTests() => Directory.CreateDirectory(work);

    public void Dispose() => Directory.Delete(work, recursive: true);

    private static string PlayScript()
    {
        // Both the script and the solution file must be in the same folder, so some other file
        // named play further down is not taken.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var play = Path.Combine(dir.FullName, "play");
            if (File.Exists(play) && File.Exists(Path.Combine(dir.FullName, "Stackfire.slnx"))) return play;
        }
        throw new InvalidOperationException("the play script was not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// The path is captured up to the first white space, so a temporary path containing a space
    /// would not be read.
    /// </summary>
    [GeneratedRegex(@"on a temporary data folder (\S+) ")]
    private static partial Regex TempFolderLine();

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void A_start_without_a_display_plays_on_a_temporary_folder_and_leaves_the_default_save_alone(bool keep, bool xdgSet)
    {
        var home = Path.Combine(work, "home");
        var xdg = Path.Combine(work, "xdg-data");
        var cwd = Path.Combine(work, "cwd");
        Directory.CreateDirectory(home);
        Directory.CreateDirectory(cwd);

        var psi = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = cwd };
        psi.ArgumentList.Add(PlayScript());
        foreach (var a in new[] { "--level", "1", "--seconds", "3" }) psi.ArgumentList.Add(a);   // level 1 stores its progress at once
        // The child inherits the test machine's environment, so variables that would change the
        // outcome are removed or set one by one.
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        psi.Environment["HOME"] = home;
        if (xdgSet) psi.Environment["XDG_DATA_HOME"] = xdg;
        else psi.Environment.Remove("XDG_DATA_HOME");
        psi.Environment["STACKFIRE_NETWORK"] = "up";
        psi.Environment["STACKFIRE_PROGRAM"] = ProgramRun.ProgramPath;
        if (keep) psi.Environment["STACKFIRE_KEEP_DATA"] = "1";
        else psi.Environment.Remove("STACKFIRE_KEEP_DATA");

        var run = ProgramRun.Run(psi);
        var (output, error) = (run.Output, run.Error);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {error}");
        Assert.Contains(" level-start level=1 scene=1", output);

        var line = Assert.Single(error.Split('\n'), l => l.StartsWith("play: no display:", StringComparison.Ordinal));
        // A failed match gives an empty group rather than an exception, which the next line
        // reports together with the text that did not match.
        var temp = TempFolderLine().Match(line).Groups[1].Value;
        Assert.False(string.IsNullOrEmpty(temp), line);
        Assert.Contains(keep ? "(kept: STACKFIRE_KEEP_DATA=1)" : "(removed at the end; STACKFIRE_KEEP_DATA=1 keeps it)", line);

        // The player's own save folders were never made.
        Assert.False(Directory.Exists(Path.Combine(home, ".local", "share", "stackfire")));
        Assert.False(Directory.Exists(Path.Combine(xdg, "stackfire")));
        if (keep)
        {
            Assert.True(File.Exists(Path.Combine(temp, "progress.db")), "the kept folder holds no save");
            // Dispose clears only work, so the folder the script was told to keep has to be
            // deleted here.
            Directory.Delete(temp, recursive: true);
        }
        else Assert.False(Directory.Exists(temp), "the temporary data folder was left behind: " + temp);
        Assert.True(File.Exists(Path.Combine(cwd, "screenshots", "last-frame.png")));
    }
}
