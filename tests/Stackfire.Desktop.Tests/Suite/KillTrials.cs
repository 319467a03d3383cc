using System.Collections.Concurrent;
using System.Globalization;
using Stackfire.Game.Save;
using Stackfire.Platform.Storage;
using Xunit.Abstractions;

namespace Stackfire.Desktop.Tests.Suite;

/// <summary>
/// The real game (headless, the built-in player, seeded) killed with SIGKILL, at random moments across whole
/// levels and at every write of a level; after each kill the store is checked (every page sound, the player
/// before the win or past it, nothing doubled) and the program is started again on it.
/// </summary>
public sealed class KillTrials(ITestOutputHelper output) : IDisposable
{
    private readonly string work = Path.Combine(Path.GetTempPath(), "stackfire-kills-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(work)) Directory.Delete(work, recursive: true);
    }

    private static string ProbePath => Path.Combine(AppContext.BaseDirectory, "game-kill-probe.dll");

    // Each ends a moment after the next level has opened, so the stack is still the won one.
    private static readonly LevelTrial LevelOne = new("level 1 (a first launch, the doubled winnings taken)", 1, 2, 51);
    private static readonly LevelTrial LevelThree = new("level 3 (the winnings not doubled)", 3, 2, 71);
    private static readonly LevelTrial Endless = new("level 58 (scene 20 of the endless order)", 20, 3, 64, store =>
    {
        store.SetInt("LEVELID", 20);
        store.SetInt("isLastLevel", 1);
        store.SetInt("extraLevelCount", 3);
        store.SetString("levelIndexLast4", ArrayPrefs.EncodeIntArray([19, 18, 17, 16]));
        store.SetString("cubeStackedLevelOrderArray", ArrayPrefs.EncodeIntArray([1, 1, 2, 2, 3]));
    });

    /// <summary>An uninterrupted run of the trial through the probe, counting its writes.</summary>
    private sealed record Reference(TrialExpectation Expect, int Writes, int SettledAt, int DoubledAt);

    private Reference Play(LevelTrial trial)
    {
        var data = Path.Combine(work, "reference-" + trial.Level.ToString(CultureInfo.InvariantCulture));
        var start = trial.MakeBase(data);
        using var probe = Child.Start(["0", .. trial.Args(data)], program: ProbePath);
        Assert.True(probe.WaitForExit(TimeSpan.FromSeconds(120)) == 0, probe.Error);
        var log = probe.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Contains(probe.Seen, l => l.Contains($" level-won level=", StringComparison.Ordinal));

        int writes = 0, settledAt = -1, doubledAt = int.MaxValue, nextLevelId = -1;
        bool doubledWritten = false;
        int[] won = [];
        foreach (var line in log)
        {
            var f = line.Split(' ');
            if (f[0] is not ("write" or "commit")) continue;
            writes = int.Parse(f[1], CultureInfo.InvariantCulture);
            if (f[0] == "commit")
            {
                if (nextLevelId >= 0 && settledAt < 0) settledAt = writes;
                if (doubledWritten && doubledAt == int.MaxValue) doubledAt = writes;
                continue;
            }
            if (f[3] == "LEVELID" && nextLevelId < 0 && int.Parse(f[4], CultureInfo.InvariantCulture) != trial.Level)
                nextLevelId = int.Parse(f[4], CultureInfo.InvariantCulture);
            if (f[3] != "cubeStackedLevelOrderArray") continue;
            ArrayPrefs.DecodeIntArray(f[4], out var stack);
            // The stack of the win's unit is the won one; a later one of twice its cubes is the doubled winnings.
            if (settledAt < 0) won = stack;
            else if (won.Length > 0 && stack.SequenceEqual([.. won, .. won])) doubledWritten = true;
        }
        Assert.True(settledAt > 0, "no stored win in the reference run:\n" + string.Join('\n', log));
        var end = StoreSnapshot.Read(data);
        var expect = new TrialExpectation(start, trial.Level, nextLevelId, end.Last4, end.ExtraLevelCount, won, [.. won, .. won]);
        Assert.Equal(trial.Level, end.Last4[0]);
        var (stage, why) = expect.Judge(end);
        Assert.True(stage is TrialExpectation.Stage.Won or TrialExpectation.Stage.Doubled, "the uninterrupted run: " + why);
        return new Reference(expect, writes, settledAt, doubledAt);
    }

    /// <summary>One trial's outcome: empty when all is well, else what went wrong.</summary>
    private sealed record Outcome(string Fault, bool Lost, bool Doubled, TrialExpectation.Stage? Stage);

    // The store check and the next start after a kill. The stage is the one the kill must find (exact), or the least
    // it may find (what the run was seen to have passed).
    private static Outcome CheckAndRestart(string data, Reference reference, TrialExpectation.Stage stage0, bool exact)
    {
        StoreSnapshot after;
        try
        {
            after = StoreSnapshot.Read(data);
        }
        catch (Exception e) when (e is PreferenceStoreException or InvalidOperationException or Microsoft.Data.Sqlite.SqliteException)
        {
            return new Outcome("damaged store: " + e.Message, true, false, null);
        }
        var (stage, why) = reference.Expect.Judge(after);
        if (stage is null) return new Outcome(why, false, why.Contains("doubled", StringComparison.Ordinal), null);
        if (stage < stage0 || (exact && stage != stage0))
            return new Outcome($"expected {(exact ? "" : "at least ")}{stage0}, found {stage}: {after}", stage < stage0, stage > stage0, stage);

        // The next start opens the level the store names, with the stack as it was kept.
        int opens = after.LevelId == 0 ? 1 : after.LevelId;
        var next = ProgramRun.Start(["--headless", "--events", "--data-dir", data, "--seconds", "8"], Child.Headless());
        if (next.ExitCode != 0) return new Outcome($"the next start ended with {next.ExitCode}: {next.Error}", false, false, stage);
        if (!next.Output.Contains($" scene={opens.ToString(CultureInfo.InvariantCulture)}\n", StringComparison.Ordinal))
            return new Outcome($"the next start did not open scene {opens}:\n{next.Output}", false, false, stage);
        var again = StoreSnapshot.Read(data);
        if (!again.Stack.SequenceEqual(after.Stack) || again.LevelId != opens)
            return new Outcome($"the next start changed the kept state: {after} -> {again}", false, again.Stack.Length > after.Stack.Length, stage);
        return new Outcome("", false, false, stage);
    }

    private void Report(string what, IReadOnlyCollection<Outcome> outcomes)
    {
        var faults = outcomes.Where(o => o.Fault.Length > 0).ToList();
        int lost = faults.Count(o => o.Lost), doubled = faults.Count(o => o.Doubled);
        var stages = string.Join(", ", outcomes.Where(o => o.Stage is not null).GroupBy(o => o.Stage!.Value).OrderBy(g => g.Key)
            .Select(g => $"{g.Count()} {g.Key switch { TrialExpectation.Stage.Before => "before the win", TrialExpectation.Stage.Won => "past it", _ => "past it doubled" }}"));
        SuiteFigures.Report(output, $"{what}: {outcomes.Count} trials, {faults.Count} faults, lost: {(lost == 0 ? "nothing" : lost + " trials")}, " +
            $"doubled: {(doubled == 0 ? "nothing" : doubled + " trials")} ({stages})");
        Assert.True(faults.Count == 0, string.Join("\n", faults.Take(10).Select(f => f.Fault)));
    }

    private static bool Passed(IReadOnlyList<string> lines, string marker)
    {
        static double Time(string line) => double.TryParse(line.Split(' ')[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var t) ? t : -1;
        int i = lines.ToList().FindIndex(l => l.Contains(marker, StringComparison.Ordinal));
        return i >= 0 && lines.Skip(i + 1).Any(l => Time(l) > Time(lines[i]));
    }

    public static TheoryData<string> EveryWriteLevels() => SuiteFigures.Long ? new() { "one", "three", "endless" } : new() { "one" };

    private static LevelTrial Trial(string name) => name switch { "one" => LevelOne, "three" => LevelThree, _ => Endless };

    [Theory]
    [MemberData(nameof(EveryWriteLevels))]
    public void A_kill_at_every_write_of_a_level_leaves_the_player_before_the_win_or_past_it(string level)
    {
        var trial = Trial(level);
        var reference = Play(trial);
        var outcomes = new ConcurrentBag<Outcome>();
        Parallel.For(1, reference.Writes + 1, SuiteFigures.Parallel, k =>
        {
            var data = Path.Combine(work, $"write-{trial.Level}-{k}");
            trial.MakeBase(data);
            using (var probe = Child.Start([k.ToString(CultureInfo.InvariantCulture), .. trial.Args(data)], program: ProbePath))
            {
                int code = probe.WaitForExit(TimeSpan.FromSeconds(120));
                if (code != 137 && !probe.Error.Contains($"killed at write {k}", StringComparison.Ordinal))
                {
                    outcomes.Add(new Outcome($"write {k}: the probe was not killed (exit {code}): {probe.Error[^Math.Min(400, probe.Error.Length)..]}", false, false, null));
                    return;
                }
            }
            var expected = k < reference.SettledAt ? TrialExpectation.Stage.Before
                : k < reference.DoubledAt ? TrialExpectation.Stage.Won : TrialExpectation.Stage.Doubled;
            var outcome = CheckAndRestart(data, reference, expected, exact: true);
            outcomes.Add(outcome.Fault.Length == 0 ? outcome : outcome with { Fault = $"write {k}: {outcome.Fault}" });
            Directory.Delete(data, recursive: true);
        });
        Report($"kills at every write of {trial.Name} ({reference.Writes} writes, the win stored at write {reference.SettledAt})", outcomes);
    }

    [Fact]
    public void Kills_at_random_moments_across_whole_levels_leave_the_player_before_the_win_or_past_it()
    {
        int perLevel = SuiteFigures.Long ? 165 : 8;
        var trials = new[] { LevelOne, LevelThree, Endless };
        var references = trials.Select(Play).ToArray();
        var outcomes = new ConcurrentBag<Outcome>();
        var random = new Random(24);
        // Moments of game time, drawn up front so a seed gives the same ones whatever order the trials run in. The
        // kill comes as the first event at or after the moment is read (events come at least every second or two of
        // game time), a few milliseconds later.
        var moments = Enumerable.Range(0, perLevel * trials.Length)
            .Select(i => (Trial: i % trials.Length, At: random.NextDouble() * trials[i % trials.Length].Seconds, Jitter: random.Next(0, 20))).ToArray();
        Parallel.For(0, moments.Length, SuiteFigures.Parallel, i =>
        {
            var (t, at, jitter) = moments[i];
            var trial = trials[t];
            var data = Path.Combine(work, $"random-{i}");
            trial.MakeBase(data);
            var least = TrialExpectation.Stage.Before;
            using (var game = Child.Start(trial.Args(data)))
            {
                game.WaitForLine(l => double.TryParse(l.Split(' ')[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var time) && time >= at,
                    TimeSpan.FromSeconds(120));
                Thread.Sleep(jitter);
                game.KillNow();
                game.WaitForExit(TimeSpan.FromSeconds(30));
                // A win (or a paid video) is stored in the frame that tells of it: a line of a later frame proves it kept.
                if (Passed(game.Seen, " level-won ")) least = TrialExpectation.Stage.Won;
                if (Passed(game.Seen, " video-result placement=X2CubeReward earned=True")) least = TrialExpectation.Stage.Doubled;
            }
            var outcome = CheckAndRestart(data, references[t], least, exact: false);
            outcomes.Add(outcome.Fault.Length == 0 ? outcome : outcome with { Fault = $"{trial.Name}, killed at {at:0.00} s of game time: {outcome.Fault}" });
            Directory.Delete(data, recursive: true);
        });
        Report($"kills at random moments across whole levels ({string.Join("; ", trials.Select(t => t.Name))})", outcomes);
    }
}
