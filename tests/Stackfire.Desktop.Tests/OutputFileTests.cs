/*
 * Runs the built program as a child process with --record, --screenshot or --screenshots pointed
 * at paths it must refuse or accept, then checks the exit code, the words on standard error and
 * the bytes left on disk. The test class is constructed anew for each theory row, so each case has
 * its own temporary folder, with the program's data folder beneath it and the targets either
 * inside or beside that data folder. A refusal has to leave the target and the save byte for byte
 * as they were. The last test asks OutputFiles directly, without starting a process.
 */
using System.Diagnostics;
using Stackfire.Desktop.Hosting;

namespace Stackfire.Desktop.Tests;

/// <summary>Files the command line asks the program to write: the save, another program's file, a folder, a pipe or a
/// device is never replaced; a recording replaces a recording, whole.</summary>
public sealed class OutputFileTests : IDisposable
{
    private readonly string work = Path.Combine(Path.GetTempPath(), "stackfire-output-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Only a path: the constructor does not create this folder. A test that needs it either runs
    /// the program first or makes the folder itself.
    /// </summary>
    private readonly string data;

    public OutputFileTests()
    {
        data = Path.Combine(work, "data");
        Directory.CreateDirectory(work);
    }

    /// <summary>
    /// The constructor has already made the folder, so no existence check is needed. The recursive
    /// delete removes a symbolic link itself and does not follow it.
    /// </summary>
    public void Dispose() => Directory.Delete(work, recursive: true);

    /// <summary>
    /// A null value makes ProgramRun.Start remove the variable from the child's environment, so a
    /// developer's own display cannot change the result.
    /// </summary>
    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null, ["STACKFIRE_NETWORK"] = "up" };

    private string In(string name) => Path.Combine(work, name);

    private ProgramRun Headless(params string[] more) =>
        ProgramRun.Start(["--headless", "--data-dir", data, "--frames", "20", .. more], NoDisplay);

    /// <summary>
    /// Uses the system's mkfifo tool and waits for it to end, so that the pipe stands at the path
    /// before the program is started.
    /// </summary>
    private static void MkFifo(string path)
    {
        using var mk = Process.Start("mkfifo", [path]);
        mk.WaitForExit();
    }

    /// <summary>What stands at the --record path, and the words that refuse it.</summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "the save", "is inside the data folder" },
        { "the lock file", "is inside the data folder" },
        { "a new file in the data folder", "is inside the data folder" },
        { "the save through a link to the data folder", "is inside the data folder" },
        { "a link to the save", "is not a recording of the game" },
        { "a text file", "is not a recording of the game, and only an empty file or a recording of the game is replaced" },
        { "a PNG", "is not a recording of the game" },
        { "a folder", "is a folder, not a file" },
        { "a pipe", "is not a regular file" },
        { "/dev/null", "is not a regular file" },
    };

    /// <summary>
    /// The first run creates a real save, the switch below lays down the obstacle, and the second
    /// run must refuse it. The checks then compare the save, the target and the folder listing with
    /// their state before that second run.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refused))]
    public void A_record_file_that_is_not_a_recording_or_lies_in_the_data_folder_is_refused_and_left_as_it_was(string what, string words)
    {
        Assert.True(Headless().ExitCode == 0);   // a save to protect
        var save = File.ReadAllBytes(Path.Combine(data, "progress.db"));
        var target = what switch
        {
            "the save" => Path.Combine(data, "progress.db"),
            "the lock file" => Path.Combine(data, "folder.lock"),
            "a new file in the data folder" => Path.Combine(data, "run.sfrec"),
            "the save through a link to the data folder" => Path.Combine(In("data-link"), "progress.db"),
            "a link to the save" => In("run.sfrec"),
            "a text file" => In("notes.txt"),
            "a PNG" => In("run.png"),
            "a folder" => In("folder.sfrec"),
            "a pipe" => In("pipe.sfrec"),
            _ => "/dev/null",
        };
        // The save, the new file and /dev/null have no case here: the first run made the save, the
        // new file must not exist yet, and the device belongs to the system.
        switch (what)
        {
            case "the save through a link to the data folder": Directory.CreateSymbolicLink(In("data-link"), data); break;
            case "a link to the save": File.CreateSymbolicLink(target, Path.Combine(data, "progress.db")); break;
            case "a text file": File.WriteAllText(target, "my notes\n"); break;
            case "a PNG": File.WriteAllBytes(target, [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 1, 2, 3]); break;
            case "a folder": Directory.CreateDirectory(target); break;
            case "a pipe": MkFifo(target); break;
        }
        // Opening a pipe that has no writer would block the test, so it is not read. A folder or a
        // missing file gives null, which skips the later comparison; a link to the save is
        // followed and yields the save's own bytes.
        var before = File.Exists(target) && what != "a pipe" && what != "/dev/null" ? File.ReadAllBytes(target) : null;
        // Taken after the obstacle is in place, so a temporary file or a new entry left in this
        // folder by the refused run shows up as a difference. Sorting makes the comparison
        // independent of the order in which the system lists entries.
        var entries = Directory.GetFileSystemEntries(work).Order().ToArray();

        var run = Headless("--record", target);

        Assert.Equal(2, run.ExitCode);
        // The message must repeat the path as it was typed: for the linked data folder that is the
        // path through the link, not the one it resolves to.
        Assert.StartsWith($"stackfire: --record: {target} ", run.Error);
        Assert.Contains(words, run.Error);
        Assert.Equal(save, File.ReadAllBytes(Path.Combine(data, "progress.db")));
        if (before is not null) Assert.Equal(before, File.ReadAllBytes(target));
        Assert.Equal(entries, Directory.GetFileSystemEntries(work).Order().ToArray());
        Assert.False(Directory.Exists(Path.Combine(data, "recordings")));
        // The folder still opens.
        Assert.Equal(0, Headless().ExitCode);
    }

    /// <summary>
    /// The recordings folder inside the data folder is accepted here, while a file directly in the
    /// data folder is refused above.
    /// </summary>
    [Theory]
    [InlineData("a new file")]
    [InlineData("an empty file")]
    [InlineData("an earlier recording")]
    [InlineData("the data folder's recordings")]
    public void A_record_file_may_be_new_empty_or_a_recording_and_is_written_through_a_temporary_file(string what)
    {
        var target = what == "the data folder's recordings" ? Path.Combine(data, "recordings", "mine.sfrec") : In("run.sfrec");
        if (what == "the data folder's recordings") Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        if (what == "an empty file") File.WriteAllBytes(target, []);
        // The earlier recording runs for 200 frames and the new one for 30. The range of 25 to 35
        // below therefore fails if old frames survive or the new ones are appended.
        if (what == "an earlier recording")
            Assert.Equal(0, ProgramRun.Start(["--headless", "--data-dir", data, "--frames", "200", "--record", target], NoDisplay).ExitCode);

        var run = ProgramRun.Start(["--headless", "--data-dir", data, "--frames", "30", "--record", target], NoDisplay);

        Assert.True(run.ExitCode == 0, run.Error);
        Assert.InRange(RecordingReader.Read(target).Frames.Count, 25, 35);
        // The pattern matches hidden .tmp files beside the target: none may remain once the
        // recording is finished.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(target)!, ".*.tmp"));
    }

    [Theory]
    [InlineData("--screenshot", "the save", "is inside the data folder")]
    [InlineData("--screenshot", "a text file", "is not a PNG picture, and only an empty file or a PNG picture is replaced")]
    [InlineData("--screenshot", "a recording", "is not a PNG picture")]
    [InlineData("--screenshot", "a pipe", "is not a regular file")]
    [InlineData("--screenshots", "the data folder", "is inside the data folder")]
    [InlineData("--screenshots", "the data folder's recordings", "is inside the data folder")]
    [InlineData("--screenshots", "a text file", "is a file, not a folder")]
    public void Screenshots_never_replace_a_file_that_is_not_a_picture_nor_go_into_the_data_folder(string option, string what, string words)
    {
        // The data folder is built by hand, without a first run. Plain text will do for
        // progress.db, because the test only compares its content afterwards.
        Directory.CreateDirectory(Path.Combine(data, "recordings"));
        File.WriteAllText(Path.Combine(data, "progress.db"), "stand-in save");
        // The row called "the save" aims at progress.db.png, a new name next to the save, so it is
        // the location that gets refused; a later check confirms that the file was not created.
        // The last arm serves the text file, named notes.png for a single screenshot and notes
        // where a folder is expected.
        var target = what switch
        {
            "the save" => Path.Combine(data, "progress.db.png"),
            "the data folder" => data,
            "the data folder's recordings" => Path.Combine(data, "recordings"),
            "a recording" => In("run.png"),
            "a pipe" => In("pipe.png"),
            _ => In(option == "--screenshot" ? "notes.png" : "notes"),
        };
        if (what == "a text file") File.WriteAllText(target, "my notes\n");
        // The name ends in .png but the content does not start with the PNG signature, so the
        // refusal has to come from the bytes and not from the extension.
        if (what == "a recording") File.WriteAllBytes(target, [.. "SFRECORD"u8, 1, 0]);
        if (what == "a pipe") MkFifo(target);
        var before = File.Exists(target) && what != "a pipe" ? File.ReadAllBytes(target) : null;

        // Refused before the window is looked for: no display is needed to be told.
        var run = ProgramRun.Start([option, target, "--data-dir", data, "--frames", "5"], NoDisplay);

        Assert.Equal(2, run.ExitCode);
        Assert.StartsWith($"stackfire: {option}: {target} ", run.Error);
        Assert.Contains(words, run.Error);
        if (before is not null) Assert.Equal(before, File.ReadAllBytes(target));
        Assert.False(File.Exists(Path.Combine(data, "progress.db.png")));
        Assert.Equal("stand-in save", File.ReadAllText(Path.Combine(data, "progress.db")));
    }

    /// <summary>
    /// ScreenshotProblem returns null when the path may be written and otherwise the words of the
    /// refusal. The data folder is never created here, so the answer must not depend on its
    /// existence.
    /// </summary>
    [Fact]
    public void A_screenshot_replaces_a_png_and_an_empty_file_but_nothing_else()
    {
        // The signature followed by two arbitrary bytes is enough to count as a PNG; the rest need
        // not be a valid picture.
        File.WriteAllBytes(In("old.png"), [.. OutputFiles.PngSignature, 7, 7]);
        File.WriteAllBytes(In("empty.png"), []);
        File.WriteAllText(In("text.png"), "not a picture");
        Assert.Null(OutputFiles.ScreenshotProblem(In("old.png"), data));
        Assert.Null(OutputFiles.ScreenshotProblem(In("empty.png"), data));
        Assert.Null(OutputFiles.ScreenshotProblem(In("new.png"), data));
        Assert.Contains("is not a PNG picture", OutputFiles.ScreenshotProblem(In("text.png"), data));
        Assert.Contains("is not a regular file", OutputFiles.ScreenshotProblem("/dev/zero", data));
    }
}
