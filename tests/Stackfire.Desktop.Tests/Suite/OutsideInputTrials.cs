/*
 * Runs the real program as a child process against bad input and judges it by its exit code, its
 * output and the files it leaves. Two theories share the temporary folder of the test instance.
 * The first lets a case's delegate write a damaged file, launches the program with the options
 * that delegate returned, and compares the file's bytes from before and after. The second points
 * the game at a loopback server giving one prepared reply, waits for the flags line, sends
 * SIGTERM, and then checks the output and the store.
 */
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Stackfire.Tests;
using Xunit.Abstractions;

namespace Stackfire.Desktop.Tests.Suite;

/// <summary>
/// The real program meeting damaged files of every kind it reads (the store, level, flags, settings and recording
/// files) and a remote service in each of its error modes: one line naming the file, the right exit code, the
/// damaged file left as it was, and a run that can play plays on.
/// </summary>
public sealed class OutsideInputTrials(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so the random name gives every case a folder of
    /// its own and no save carries over from one to the next.
    /// </summary>
    private readonly string work = Path.Combine(Path.GetTempPath(), "stackfire-inputs-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(work)) Directory.Delete(work, recursive: true);
    }

    /// <summary>
    /// The level files next to the test assembly, used as the sound set that the cut-level case
    /// copies before breaking one.
    /// </summary>
    private static string Levels => Path.Combine(AppContext.BaseDirectory, "levels");

    /// <summary>A case: what to damage in the folder, the extra options, the file that must stay as it was.</summary>
    public sealed record DamagedFile(string Name, Func<string, (string[] Args, string File, Dictionary<string, string?>? Env)> Damage, int Exit)
    {
        /// <summary>
        /// Gives the case its short name in test listings instead of the record's generated text.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Must stay the same place as the --data-dir the theory passes (data under the case folder),
    /// or the program would open a fresh store and never meet the damaged one.
    /// </summary>
    private static string Store(string dir) => Path.Combine(dir, "data", "progress.db");

    /// <summary>
    /// GetBytes adds no byte order mark, so the file begins with the text itself and the damage is
    /// just what the case spells out.
    /// </summary>
    private static string Write(string path, string text) => Write(path, Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Returns the path so that a case can write its file and name it as the one to watch in a
    /// single expression.
    /// </summary>
    private static string Write(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// Gets a genuine store by letting the program play with --seconds 9 in a throwaway folder and
    /// reading the file after it has exited. Every call is a whole program run, so cases ask for it
    /// inside their delegates, when they execute, and not while the case list is built.
    /// </summary>
    private static byte[] RealStore()
    {
        var dir = Path.Combine(Path.GetTempPath(), "stackfire-inputs-real-" + Guid.NewGuid().ToString("N"));
        var run = ProgramRun.Start(["--headless", "--data-dir", dir, "--seconds", "9"], Child.Headless());
        Assert.True(run.ExitCode == 0, run.Error);
        var bytes = File.ReadAllBytes(Path.Combine(dir, "progress.db"));
        Directory.Delete(dir, recursive: true);
        return bytes;
    }

    /// <summary>
    /// Starts from the headless environment because a case's environment replaces the default one
    /// in the theory; returning the single variable alone would lose the rest.
    /// </summary>
    private static Dictionary<string, string?> With(string name, string value)
    {
        var env = Child.Headless();
        env[name] = value;
        return env;
    }

    /// <summary>
    /// The delegates run inside the theory, so listing the cases touches no files. The bytes called
    /// random are fixed: byte i is i * 7919 % 251, giving 0, 138, 25 and so on, the same on each
    /// run. Exit 1 marks input the program must refuse, exit 0 input it must report and then play
    /// without.
    /// </summary>
    public static TheoryData<DamagedFile> DamagedFiles => new()
    {
        new("store: random bytes", d => ([], Write(Store(d), Enumerable.Range(0, 5000).Select(i => (byte)(i * 7919 % 251)).ToArray()), null), 1),
        new("store: another program's SQLite database", d => ([], Write(Store(d), ForeignDatabase()), null), 1),
        new("store: cut after its first page", d => ([], Write(Store(d), RealStore()[..4096]), null), 1),
        new("store: the table's root page of no kind", d =>
        {
            var bytes = RealStore();
            // Bytes 16 and 17 of a SQLite header hold the page size, high byte first. With 0x10
            // and 0x00 the index is 4096, the first byte of page 2, where the page's type is kept.
            // The header stays valid, so the damage shows only when the table is read.
            bytes[bytes[16] << 8 | bytes[17]] = 0x55;   // page 2: no b-tree page type
            return ([], Write(Store(d), bytes), null);
        }, 1),
        new("flags: not JSON", d => { var f = Write(Path.Combine(d, "flags.json"), "{ \"MoreCubeJumpField\": true, "); return (["--flags", f], f, null); }, 1),
        new("flags: a number for a flag", d => { var f = Write(Path.Combine(d, "flags.json"), "{ \"MoreCubeJumpField\": 1 }"); return (["--flags", f], f, null); }, 1),
        new("flags: an unknown flag", d => { var f = Write(Path.Combine(d, "flags.json"), "{ \"Nope\": true }"); return (["--flags", f], f, null); }, 1),
        new("level file: cut", d =>
        {
            var levels = Path.Combine(d, "levels");
            Directory.CreateDirectory(levels);
            // The whole set is copied so that level 3 is the one thing wrong with the folder, and
            // the shared level files stay intact for other tests.
            foreach (var f in Directory.GetFiles(Levels)) File.Copy(f, Path.Combine(levels, Path.GetFileName(f)));
            var broken = Path.Combine(levels, "level-03.json");
            // Keeps the first 200 characters, which needs a level file at least that long; a
            // shorter one would make the range throw.
            Write(broken, File.ReadAllText(broken)[..200]);
            return ([], broken, With("STACKFIRE_LEVELS", levels));
        }, 1),
        new("remote settings: not JSON", d =>
        {
            // The program finds this file through XDG_CONFIG_HOME, so no option is passed. The
            // folders below config must match the ones it looks in, or the case would meet no
            // damage at all.
            var f = Write(Path.Combine(d, "config", "stackfire", "remote-config.json"), "{ \"projectId\": ");
            return ([], f, With("XDG_CONFIG_HOME", Path.Combine(d, "config")));
        }, 0),
        new("publisher settings: not an object", d =>
        {
            var f = Write(Path.Combine(d, "config", "stackfire", "Korvane", "KVFlurrySettings.json"), "[1, 2");
            return ([], f, With("XDG_CONFIG_HOME", Path.Combine(d, "config")));
        }, 0),
        new("recording: a header only", d => { var f = Write(Path.Combine(d, "cut.sfrec"), "SFREC"); return (["--replay", f], f, null); }, 1),
        new("recording: a save file given as one", d => { var f = Write(Path.Combine(d, "save.sfrec"), RealStore()); return (["--replay", f], f, null); }, 1),
    };

    private static byte[] ForeignDatabase()
    {
        var path = Path.Combine(Path.GetTempPath(), "stackfire-foreign-" + Guid.NewGuid().ToString("N") + ".db");
        // Without pooling, disposing the connection really closes the file, so the bytes read
        // afterwards are complete and the delete meets no open handle.
        using (var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False"))
        {
            c.Open();
            using var command = c.CreateCommand();
            command.CommandText = "CREATE TABLE notes (x TEXT); INSERT INTO notes VALUES ('mine')";
            command.ExecuteNonQuery();
        }
        var bytes = File.ReadAllBytes(path);
        File.Delete(path);
        return bytes;
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_said_in_one_line_naming_it_and_is_left_as_it_was(DamagedFile c)
    {
        var dir = Path.Combine(work, "case");
        Directory.CreateDirectory(dir);
        var (args, file, env) = c.Damage(dir);
        // Read after the damage and before the launch, so the later comparison sees changes made
        // by the program alone.
        var before = File.ReadAllBytes(file);
        // A replay takes its data folder and its length from the recording.
        string[] launch = args.Contains("--replay") ? ["--headless", "--events"] : ["--headless", "--events", "--data-dir", Path.Combine(dir, "data"), "--seconds", "9"];
        var run = ProgramRun.Start([.. launch, .. args], env ?? Child.Headless());

        // Dropping empty entries keeps the final newline from counting as a second line.
        var lines = run.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(run.ExitCode == c.Exit, $"{c.Name}: exit {run.ExitCode}\n{run.Error}");
        Assert.True(lines.Length == 1 && lines[0].StartsWith("stackfire: ", StringComparison.Ordinal) && lines[0].Contains(Path.GetFileName(file), StringComparison.Ordinal),
            $"{c.Name}: not one line naming {Path.GetFileName(file)}:\n{run.Error}");
        Assert.Equal(before, File.ReadAllBytes(file));
        if (c.Exit == 0)
        {
            // Exit 0 alone could also come from a run that never played, so the first level must
            // have started and the store must hold level 1.
            Assert.Contains(" level-start level=1 scene=1", run.Output);
            Assert.Equal(1, StoreSnapshot.Read(Path.Combine(dir, "data")).LevelId);
        }
        SuiteFigures.Report(output, $"damaged file, {c.Name}: exit {run.ExitCode}, one line, the file untouched");
    }

    /// <summary>A remote answer and what the run must make of it.</summary>
    public sealed record ServiceCase(string Name, Reply Reply, bool Fetched, string? State = null)
    {
        /// <summary>
        /// Names the case by its label, keeping the reply's contents out of the test's display
        /// name.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Fetched says whether the flags must come from the service; it also picks the time-out
    /// written to the settings. State, when given, is the text of a state file already there before
    /// the start.
    /// </summary>
    public static TheoryData<ServiceCase> ServiceCases => new()
    {
        new("an update", Reply.Fetch("UPDATE", """{"MoreCubeJumpField": "true"}"""), true),
        new("an update over a state file cut short", Reply.Fetch("UPDATE", """{"MoreCubeJumpField": "true"}"""), true, State: "{ \"fid\": "),
        new("an update over a state file that is a list", Reply.Fetch("UPDATE", """{"MoreCubeJumpField": "true"}"""), true, State: "[1, 2]"),
        new("an update over an empty state file", Reply.Fetch("UPDATE", """{"MoreCubeJumpField": "true"}"""), true, State: ""),
        new("a server error", Reply.GoogleError(500, "INTERNAL", "boom"), false),
        new("throttled", Reply.GoogleError(429, "RESOURCE_EXHAUSTED", "slow down") with { Headers = new Dictionary<string, string> { ["Retry-After"] = "120" } }, false),
        new("not JSON", new Reply(200, "<html>"), false),
        new("entries that are no object", Reply.Json("""{"state": "UPDATE", "entries": [1, 2]}"""), false),
        new("an endless answer", new Reply(200) { Bytes = new byte[8 << 20], Chunked = true }, false),
        new("no answer at all", new Reply(200) { Hang = true }, false),
    };

    [Theory]
    [MemberData(nameof(ServiceCases))]
    public void The_remote_service_in_each_mode_leaves_the_game_playing_and_the_key_unsaid(ServiceCase c)
    {
        using var server = new LoopbackRemoteConfigServer(c.Reply);
        var data = Path.Combine(work, "data");
        // With two dollar signs single braces are plain JSON and double ones insert values. Both
        // base URLs lead to the loopback server, so its one reply governs the whole exchange.
        var settings = Write(Path.Combine(work, "remote-config.json"), $$"""
            {"projectId": "p", "appId": "1:2:web:3", "apiKey": "{{LoopbackRemoteConfigServer.ApiKey}}", "timeoutSeconds": {{(c.Fetched ? 20 : 3)}},
             "installationsBaseUrl": "{{server.BaseUrl}}", "remoteConfigBaseUrl": "{{server.BaseUrl}}"}
            """);
        // The pattern fails on null alone, so the empty-file case still writes its zero-length
        // file.
        if (c.State is { } state) Write(Path.Combine(data, "remote-config-state.json"), state);
        // Played until the flags are settled (fetched, or given up at the fetch's 3 s; a fetch that should arrive gets
        // 20 s, so a busy machine does not turn it into a time-out), however slow the machine is
        // in game time; then the orderly quit, which must not wait for the service either.
        using var game = Child.Start(["--headless", "--events", "--dev", "--data-dir", data, "--seconds", "100000", "--remote-config", settings]);
        bool settled = game.WaitForLine(l => l.Contains(" flags source=", StringComparison.Ordinal), TimeSpan.FromSeconds(60));
        // Relies on the wait ending with the matching line as the newest in Seen. When none came,
        // flags stays null and is judged after the exit code and output, whose messages tell more.
        var flags = settled ? game.Seen[^1] : null;
        // Started before the signal so the reported time covers the whole shutdown. It is reported
        // and not compared with a limit.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        game.Signal(Child.SIGTERM);
        int code = game.WaitForExit(TimeSpan.FromSeconds(30));
        var quit = watch.Elapsed;

        Assert.True(code == 0, $"{c.Name}: exit {code}\n{game.Error}");
        Assert.Contains(game.Seen, l => l.EndsWith(" level-start level=1 scene=1", StringComparison.Ordinal));
        // Covers both output streams, since an error message could quote the request that carried
        // the key.
        Assert.DoesNotContain(LoopbackRemoteConfigServer.ApiKey, string.Join('\n', game.Seen) + game.Error);
        Assert.True(flags is not null, $"{c.Name}: no flags line within 30 s:\n{string.Join('\n', game.Seen)}");
        if (c.Fetched) Assert.True(flags.Contains("source=remote", StringComparison.Ordinal) && flags.Contains("MoreCubeJumpField=true", StringComparison.Ordinal), flags);
        else Assert.Contains("source=none", flags);
        // A damaged state file is replaced by a sound one of the fresh installation.
        if (c.State is not null)
            Assert.True(JsonNode.Parse(File.ReadAllText(Path.Combine(data, "remote-config-state.json"))) is JsonObject, "the state file was not replaced");
        // Read once the game has ended, so the quit's own save is what gets checked.
        Assert.Equal(1, StoreSnapshot.Read(data).LevelId);
        // The flags line splits on spaces into time, event name and source, so index 2 is the
        // source=remote or source=none part.
        SuiteFigures.Report(output, $"remote service, {c.Name}: exit 0, flags {flags.Split(' ')[2]}, {server.Requests.Count} requests, " +
            $"quit in {quit.TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture)} s");
    }
}
