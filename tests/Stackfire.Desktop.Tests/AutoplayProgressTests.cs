/*
 * Plays the program headless with its built-in player and judges each run by its exit code, its
 * event lines and its error text. One test runs twelve seeds side by side and measures the longest
 * wait between wins; the other sets up a game that cannot progress and expects it to stop itself
 * with exit code 3. Both rely on event lines that begin with the game time in seconds, followed by
 * the event's name. Save data goes beneath one temporary folder, which Dispose removes.
 */
using System.Diagnostics;
using System.Globalization;
using Stackfire.Game.Boot;
using Stackfire.Game.Save;
using Stackfire.Platform.Storage;
using Xunit.Abstractions;
using Stackfire.Game.Core;

namespace Stackfire.Desktop.Tests;

/// <summary>Long automated runs of the built-in player through the real program: they keep winning levels, and one
/// that stops making progress says so and fails.</summary>
public sealed class AutoplayProgressTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the GUID gives every case a folder of its
    /// own. Nothing creates it here, which is why Dispose first checks that it exists.
    /// </summary>
    private readonly string work = Path.Combine(Path.GetTempPath(), "stackfire-progress-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(work)) Directory.Delete(work, recursive: true);
    }

    /// <summary>
    /// Shared by all runs: a test that needs another value copies it first, or the change would
    /// leak into the others.
    /// </summary>
    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null, ["STACKFIRE_NETWORK"] = "up" };

    /// <summary>
    /// "12.5 level-won" gives 12.5 whatever the machine's decimal separator; a line that does not
    /// start with a number throws.
    /// </summary>
    private static float TimeOf(string line) => float.Parse(line.Split(' ', 2)[0], CultureInfo.InvariantCulture);

    /// <summary>
    /// Blank lines are dropped after trimming, so the last element is the last real line.
    /// </summary>
    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    // A level takes about two minutes; four without a win is a player that stopped playing.
    private const float LongestLevel = 240f;
    /// <summary>
    /// Both the limit handed to the program and the end point of the last wait measured below.
    /// </summary>
    private const int Seconds = 1800;

    [Fact]
    public async Task Seeds_1_to_12_each_keep_winning_levels_for_1800_game_seconds()
    {
        var watch = Stopwatch.StartNew();
        // Start blocks until its run is over, so each call gets its own task; WhenAll returns the
        // results in seed order.
        var runs = await Task.WhenAll(Enumerable.Range(1, 12).Select(seed => Task.Run(() => (seed, run: ProgramRun.Start(
            ["--headless", "--autoplay", "--events", "--seed", seed.ToString(CultureInfo.InvariantCulture), "--data-dir", Path.Combine(work, "s" + seed),
             "--seconds", Seconds.ToString(CultureInfo.InvariantCulture)], NoDisplay, timeoutSeconds: 600)))));
        output.WriteLine($"12 seeds x {Seconds} game s in {watch.Elapsed.TotalSeconds:0.0} s");

        var problems = new List<string>();
        foreach (var (seed, run) in runs)
        {
            var wins = Lines(run.Output).Where(l => l.Split(' ')[1] == "level-won").Select(TimeOf).ToList();
            float last = 0f, gap = 0f;
            // The end of the run counts as a final win, so a player that stops late is caught too:
            // wins at 100 and 250 give waits of 100, 150 and 1550, and no wins at all give 1800.
            foreach (var t in wins.Append(Seconds))
            {
                gap = Math.Max(gap, t - last);
                last = t;
            }
            output.WriteLine($"seed {seed}: exit {run.ExitCode}, {wins.Count} levels won, longest wait for a win {gap:0} s");
            if (run.ExitCode != 0 || gap > LongestLevel)
                problems.Add($"seed {seed}: exit {run.ExitCode}, {wins.Count} won, {gap:0} s without a win; last events:\n  "
                    + string.Join("\n  ", Lines(run.Output).TakeLast(4)) + "\n  " + run.Error.Trim());
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    public static TheoryData<string> Stalls => new() { "no connection at the boot", "nothing to drag onto the fields" };

    [Theory]
    [MemberData(nameof(Stalls))]
    public void A_stalled_autoplay_says_so_in_one_line_and_exits_3_before_its_limit(string stall)
    {
        var data = Path.Combine(work, "save");
        var env = new Dictionary<string, string?>(NoDisplay);
        string[] args = ["--headless", "--autoplay", "--events", "--seed", "3", "--data-dir", data, "--seconds", "2000"];
        string where;
        if (stall == "no connection at the boot")
        {
            env["STACKFIRE_NETWORK"] = "down";   // the boot waits on the no-internet panel
            where = "off the level scenes";
        }
        else
        {
            // Nothing stacked and nothing on the board: the level opens in the upgrade section with no cube to drag.
            Directory.CreateDirectory(data);
            // The block closes the store before the program is started on the same folder.
            using (var store = SqlitePreferenceStore.OpenInDirectory(data, GameIdentity.Store))
            {
                ArrayPrefs.SetIntArray(store, "cubeStackedLevelOrderArray", []);
                ArrayPrefs.SetIntArray(store, "cubeInMergeFieldLevelOrderArray", []);
            }
            args = [.. args, "--level", "1"];
            where = "scene 1, UpgradeSection";
        }

        var run = ProgramRun.Start(args, env);

        Assert.True(run.ExitCode == 3, $"exit {run.ExitCode}: {run.Error}");
        var said = Assert.Single(Lines(run.Error));
        Assert.StartsWith("stackfire: the built-in player made no progress for 300 s of game time (no level won, no section change since ", said, StringComparison.Ordinal);
        Assert.Contains(where, said, StringComparison.Ordinal);
        var stopped = Assert.Single(Lines(run.Output), l => l.Contains(" autoplay-stopped reason=stalled", StringComparison.Ordinal));
        // The 300 s count from the last progress, not from zero, which leaves room for a short
        // start-up.
        Assert.InRange(TimeOf(stopped), 300f, 330f);
        Assert.InRange(TimeOf(Lines(run.Output)[^1]), 300f, 331f);   // it stopped there, not at its limit
    }
}
