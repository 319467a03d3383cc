/*
 * Feeds odd JSON to LevelFile and RemoteFlags and checks the words they refuse it with. LevelError
 * parses text in memory, while FlagsError writes a file first and loads it by path. Both return
 * the exception's message, so input that is wrongly accepted already fails inside the helper. The
 * files live in a temporary folder made by the constructor and deleted by Dispose; xUnit builds a
 * new instance for each test case, so cases do not share it.
 */
using System.Diagnostics;
using Stackfire.Game.Content;
using Stackfire.Game.Remote;

namespace Stackfire.Game.Tests.Flow;

/// <summary>Level files and flags files: one JSON dialect, and odd files refused in words without hanging.</summary>
public sealed class InputFileTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "stackfire-input-" + Guid.NewGuid().ToString("N"));

    public InputFileTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// No file is read here: the name handed to Parse comes back as the prefix of the message,
    /// which is why the expected texts begin with level-04.json.
    /// </summary>
    private static string LevelError(string json) =>
        Assert.Throws<LevelFileException>(() => LevelFile.Parse(json, "level-04.json", 4)).Message;

    /// <summary>
    /// Overwrites the same flags.json at each call, so one test can collect several messages in
    /// turn.
    /// </summary>
    private string FlagsError(string json)
    {
        var path = Path.Combine(dir, "flags.json");
        File.WriteAllText(path, json);
        return Assert.Throws<InvalidDataException>(() => RemoteFlags.Load(path)).Message;
    }

    /// <summary>
    /// A repeated key inside an object is named by its dotted path, as in mergeField.width. 1e308
    /// is a valid double far beyond any integer type, so it must end in the range message and not
    /// in an overflow; 4.5 lies within 1 to 55 and is refused for its fraction instead.
    /// </summary>
    [Theory]
    [InlineData("{\"level\": 4, \"level\": 4}", "level-04.json: key 'level' is given twice")]
    [InlineData("{\"level\": 4, \"mergeField\": {\"width\": 8, \"width\": 9}}", "level-04.json: key 'mergeField.width' is given twice")]
    [InlineData("{\"level\": 1e308}", "level-04.json: field 'level' is out of range (must be between 1 and 55)")]
    [InlineData("{\"level\": 4, \"mergeField\": {\"width\": 1e308}}", "level-04.json: field 'mergeField.width' is out of range (must be between 6 and 16)")]
    [InlineData("{\"level\": 4.5}", "level-04.json: field 'level' must be a whole number")]
    public void Level_files_refuse_repeated_keys_and_numbers_out_of_range(string json, string expected) =>
        Assert.Equal(expected, LevelError(json));

    [Fact]
    public void Flags_files_refuse_repeated_keys_and_accept_the_level_files_comments_and_trailing_commas()
    {
        Assert.Equal("flags.json: key 'MoreCubeJumpField' is given twice",
            FlagsError("{\"MoreCubeJumpField\": true, \"MoreCubeJumpField\": false}"));

        // Strict JSON allows neither the // line nor the comma before the closing brace, so this
        // passes only while the loader accepts both.
        var path = Path.Combine(dir, "commented.json");
        File.WriteAllText(path, "{\n  // the bigger jump field for this group\n  \"MoreCubeJumpField\": true,\n}\n");
        Assert.True(RemoteFlags.Load(path).Get("MoreCubeJumpField"));
        Assert.Equal(4, LevelFile.Parse("{\n  // a comment\n  \"level\": 4,\n}", "level-04.json", 4).BuildIndex);
    }

    [Fact]
    public void A_huge_unknown_name_is_cut_in_the_message()
    {
        // Twenty million characters exceed 1024 KB (1,048,576 bytes), so the size limit answers.
        // The 500,000 below fit under it and reach the check of the name itself, whose message
        // gives the length instead of the whole name.
        Assert.Contains("flags.json: the flags file is larger than 1024 KB", FlagsError("{\"" + new string('n', 20_000_000) + "\": true}"));
        var flags = FlagsError("{\"" + new string('n', 500_000) + "\": true}");
        Assert.True(flags.Length < 400, $"message of {flags.Length} characters");
        Assert.Contains("(500000 characters)", flags);
        var level = LevelError("{\"level\": 4, \"" + new string('q', 5000) + "\": 1}");
        Assert.True(level.Length < 200, level);
    }

    [Fact]
    public void A_folder_a_pipe_or_a_device_given_as_a_file_is_refused_without_waiting()
    {
        // The folder bears the name that Load looks for when asked for level 3, so the lookup
        // finds something that exists but cannot be read as a file.
        var folderFile = Path.Combine(dir, "level-03.json");
        Directory.CreateDirectory(folderFile);
        Assert.Contains("level-03.json: the level file is a folder, not a file",
            Assert.Throws<LevelFileException>(() => LevelFile.Load(dir, 3)).Message);
        Assert.Contains("is a folder, not a file", Assert.Throws<InvalidDataException>(() => RemoteFlags.Load(folderFile)).Message);

        if (OperatingSystem.IsWindows()) return;
        var fifo = Path.Combine(dir, "level-05.json");
        // Opening a pipe for reading normally blocks until a writer appears, and none ever does
        // here, so the loaders have to recognise the pipe before they read from it.
        using (var mk = Process.Start("mkfifo", [fifo])) mk.WaitForExit();
        var watch = Stopwatch.StartNew();
        Assert.Contains("level-05.json: the level file is not a regular file",
            Assert.Throws<LevelFileException>(() => LevelFile.Load(dir, 5)).Message);
        Assert.Contains("is not a regular file", Assert.Throws<InvalidDataException>(() => RemoteFlags.Load(fifo)).Message);
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(5));
        // Devices too: /dev/zero never ends and /dev/null is no empty file.
        Assert.Contains("is not a regular file", Assert.Throws<InvalidDataException>(() => RemoteFlags.Load("/dev/zero")).Message);
        Assert.Contains("is not a regular file", Assert.Throws<InvalidDataException>(() => RemoteFlags.Load("/dev/null")).Message);
    }
}
