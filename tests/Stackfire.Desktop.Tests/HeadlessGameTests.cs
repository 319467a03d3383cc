/*
 * Runs the built game as a child process without a display and judges it by its exit code, its
 * printed lines and the files in its data folder. The tests go through ProgramRun.Start, which
 * returns only once the child has ended, so a second start with --dump-save can read what the
 * first run stored in the same folder. Output is cut into lines by Lines, and Body drops each
 * line's first word, so event lines can be compared whole. Data folders lie under one work folder
 * per test instance, which Dispose removes.
 */
namespace Stackfire.Desktop.Tests;

/// <summary>The whole game run headless through the real program, as a player or a checker would run it.</summary>
public sealed class HeadlessGameTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the random name keeps tests that run at the
    /// same time apart. Only the path is made here, not the folder.
    /// </summary>
    private readonly string work = Path.Combine(Path.GetTempPath(), "stackfire-e2e-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Directory.Delete throws on a missing folder, and a run that fails early may never have
        // made it.
        if (Directory.Exists(work)) Directory.Delete(work, recursive: true);
    }

    // The runs must not depend on the test machine having a network.
    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null, ["STACKFIRE_NETWORK"] = "up" };

    /// <summary>
    /// Dropping empty entries matters to Body, which needs a space in each line it gets; trimming
    /// also takes off a carriage return.
    /// </summary>
    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>
    /// Splits at the first space only, so "0.12 merge level=2" becomes "merge level=2". A line
    /// without a space has no second part and throws.
    /// </summary>
    private static string Body(string line) => line.Split(' ', 2)[1];

    [Fact]
    public void A_fresh_start_opens_level_one_and_the_save_keeps_the_level_and_the_stack()
    {
        var data = Path.Combine(work, "save");
        var run = ProgramRun.Start(["--headless", "--events", "--data-dir", data, "--seconds", "10"], NoDisplay);
        Assert.True(run.ExitCode == 0, run.Error);
        Assert.Contains("level-start level=1 scene=1", Lines(run.Output).Select(Body));

        // The second start reads the folder the first one left behind, so these values have been
        // through the disk.
        var dump = ProgramRun.Start(["--data-dir", data, "--dump-save"], NoDisplay);
        Assert.True(dump.ExitCode == 0, dump.Error);
        var lines = Lines(dump.Output);
        Assert.Contains("LEVELID = 1", lines);
        Assert.Contains("cubeStackedLevelOrderArray = [1, 1, 1, 1, 1]", lines);
    }

    [Fact]
    public void The_built_in_player_merges_reaches_the_upgrade_section_and_repeats_with_the_same_seed()
    {
        // Each call is a full run in the given folder. The 240 s limit is for the child process to
        // end and is separate from the --seconds value passed to the game.
        string[] Play(string dir)
        {
            var run = ProgramRun.Start(["--headless", "--autoplay", "--events", "--seed", "7", "--data-dir", dir, "--seconds", "120"], NoDisplay, timeoutSeconds: 240);
            Assert.True(run.ExitCode == 0, run.Error);
            return Lines(run.Output).Select(Body).ToArray();
        }

        var first = Play(Path.Combine(work, "a"));
        // Merge lines carry further fields, so they are found by prefix, while the section line
        // below must match whole. Both searches give -1 when nothing is found.
        int merge = Array.FindIndex(first, l => l.StartsWith("merge ", StringComparison.Ordinal));
        int upgrade = Array.IndexOf(first, "section name=UpgradeSection");
        Assert.True(merge >= 0, string.Join('\n', first));
        // With merge known to be 0 or more, this also fails when the section line is missing,
        // since -1 is never greater.
        Assert.True(upgrade > merge, string.Join('\n', first));

        // A folder of its own makes the second run start fresh; on the first run's save it would
        // start from other progress.
        var second = Play(Path.Combine(work, "b"));
        static string[] Moves(string[] l) => l.Where(x => x.StartsWith("throw ", StringComparison.Ordinal) || x.StartsWith("merge ", StringComparison.Ordinal)).ToArray();
        // Only throws and merges are compared, in order and with their fields, so other event
        // lines may differ between the runs.
        Assert.Equal(Moves(first), Moves(second));
    }

    [Fact]
    public void The_built_in_player_wins_levels_1_to_3_in_a_row_and_the_reward_cube_reaches_the_stored_stack()
    {
        // One level, as an automated run without a time limit plays it: the reward is in the stored stack.
        var one = Path.Combine(work, "one");
        var first = ProgramRun.Start(["--headless", "--autoplay", "--events", "--seed", "7", "--data-dir", one], NoDisplay, timeoutSeconds: 240);
        Assert.True(first.ExitCode == 0, first.Error);
        // Single also fails on a second win, which pins down that this run ends after one level.
        var won = Lines(first.Output).Select(Body).Single(l => l.StartsWith("level-won ", StringComparison.Ordinal));
        // The 7 is the length of "reward=", and the rest of the line must be the number alone:
        // "level-won level=1 reward=3" gives 3.
        int reward = int.Parse(won[(won.IndexOf("reward=", StringComparison.Ordinal) + 7)..], System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(reward >= 1, won);
        var dump = ProgramRun.Start(["--data-dir", one, "--dump-save"], NoDisplay);
        var stacked = Lines(dump.Output).Single(l => l.StartsWith("cubeStackedLevelOrderArray = ", StringComparison.Ordinal));
        // Splitting at brackets, commas and spaces compares whole numbers, so a reward of 2 is not
        // found inside 12.
        Assert.Contains(reward.ToString(System.Globalization.CultureInfo.InvariantCulture), stacked.Split('[', ']', ',', ' '));

        // Under a time limit it goes on: each level is won, its reward stacked, and the next scene loads (with the
        // offers it answers on the way: a boost it takes adds its count-down and 15 s of free cubes).
        var run = ProgramRun.Start(["--headless", "--autoplay", "--events", "--seed", "7", "--data-dir", Path.Combine(work, "three"), "--seconds", "200"], NoDisplay, timeoutSeconds: 240);
        Assert.True(run.ExitCode == 0, run.Error);
        var lines = Lines(run.Output).Select(Body).ToList();
        // Only the text shown on failure leaves out the shot lines; the checks below use the full
        // list.
        string all = string.Join('\n', lines.Where(l => !l.StartsWith("shot ", StringComparison.Ordinal)));
        int from = 0;
        for (int level = 1; level <= 3; level++)
        {
            // A missing start gives -1, and the search for the win then begins at index 0 without
            // throwing. The assertion below fails in that case, because from is never negative.
            int start = lines.IndexOf($"level-start level={level} scene={level}");
            int end = lines.FindIndex(start + 1, l => l.StartsWith($"level-won level={level} reward=", StringComparison.Ordinal));
            Assert.True(start >= from && end > start, all);
            string r = lines[end][(lines[end].IndexOf("reward=", StringComparison.Ordinal) + 7)..];
            // The range runs from the start line up to, but not including, the win line, so the
            // reward cube must be stacked before the win is reported.
            Assert.Contains($"stack kind=NormalCube level={r}", lines.GetRange(start, end - start));
            Assert.Contains(lines.Skip(end), l => l == $"scene-load index={level + 1}");
            // The next level's start must not come before this win, which forces the three levels
            // into order.
            from = end;
        }
    }

    [Fact]
    public void The_first_launch_is_asked_for_consent_and_the_won_level_is_in_analytics_jsonl_of_the_data_folder()
    {
        var data = Path.Combine(work, "analytics");
        var run = ProgramRun.Start(["--headless", "--autoplay", "--events", "--seed", "7", "--data-dir", data], NoDisplay, timeoutSeconds: 240);
        Assert.True(run.ExitCode == 0, run.Error);
        var events = Lines(run.Output).Select(Body).ToList();
        Assert.True(events.IndexOf("consent analytics=allowed") < events.IndexOf("level-start level=1 scene=1"), run.Output);

        var logged = File.ReadAllLines(Path.Combine(data, "analytics.jsonl"));
        // Exactly one start and one completion are expected, so an extra or doubled analytics
        // event fails here before the contents are compared.
        Assert.Equal(2, logged.Length);
        Assert.Contains("\"event\":\"Flurry.LevelStarted\",\"params\":{\"fl.level.name\":\"1\"}", logged[0], StringComparison.Ordinal);
        Assert.Contains("\"event\":\"Flurry.LevelCompleted\",\"params\":{\"fl.level.name\":\"1\"}", logged[1], StringComparison.Ordinal);

        var dump = ProgramRun.Start(["--data-dir", data, "--dump-save"], NoDisplay);
        Assert.Contains("KVConsentAnalytics = true (analytics consent)", Lines(dump.Output));
    }

    [Fact]
    public void Without_a_connection_the_boot_waits_on_the_no_internet_panel()
    {
        // A copy is changed, because NoDisplay is static and shared by the other tests.
        var env = new Dictionary<string, string?>(NoDisplay) { ["STACKFIRE_NETWORK"] = "down" };
        // The run still has to end with exit code 0 when its time is up; waiting for a connection
        // is not an error.
        var run = ProgramRun.Start(["--headless", "--events", "--data-dir", Path.Combine(work, "save"), "--seconds", "15"], env);
        Assert.True(run.ExitCode == 0, run.Error);
        Assert.DoesNotContain(Lines(run.Output), l => l.Contains("level-start", StringComparison.Ordinal));
    }

    [Fact]
    public void A_broken_level_file_is_named_with_its_field_and_the_save_is_untouched()
    {
        var levels = Path.Combine(work, "levels");
        Directory.CreateDirectory(levels);
        // The good level files are copied first, so that level 9 is the only broken one and the
        // error can come from nowhere else.
        foreach (var f in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "levels"), "*.json"))
            File.Copy(f, Path.Combine(levels, Path.GetFileName(f)));
        // Overwrites the copied file with valid JSON that has the wrong type in one field: a
        // string where a boolean is needed.
        File.WriteAllText(Path.Combine(levels, "level-09.json"), "{\"level\": 9, \"uiManager\": {\"isOpenRateUsPanel\": \"yes\"}}");
        var data = Path.Combine(work, "save");

        var env = new Dictionary<string, string?>(NoDisplay) { ["STACKFIRE_LEVELS"] = levels };
        var run = ProgramRun.Start(["--headless", "--data-dir", data, "--frames", "10"], env);
        // Ten frames are far too few to play up to level 9, so the failure shows that its file is
        // checked without the level being reached.
        Assert.NotEqual(0, run.ExitCode);
        Assert.Contains("level-09.json: field 'uiManager.isOpenRateUsPanel' must be true or false", run.Error);
        Assert.DoesNotContain("Unhandled", run.Error);
    }
}
