/*
 * Plays many simulated campaigns in parallel and turns what they report into a table, a chart and
 * printed figures. Run makes one job per skill and seed; PlayCampaign steps that job's engine
 * frame by frame until enough levels are won or something goes wrong. Meanwhile the game's event
 * lines go to CampaignLog.Take, which fills a CampaignRow between a level's start and its win, and
 * Look adds what only the live components show. When the jobs have ended, Run joins their rows in
 * job order, writes the files and hands each skill's rows to CampaignTargets.
 */
using System.Diagnostics;
using System.Globalization;
using Stackfire.Game.Boot;
using Stackfire.Game.Core;
using Stackfire.Game.Flow;
using Stackfire.Platform.Scenes;
using Stackfire.Platform.Services;
using Stackfire.Platform.Storage;

namespace Stackfire.Bench;

/// <summary>
/// The whole campaign from a fresh save, headless, in one process: the built-in player plays levels 1 to 55 and
/// five endless ones, seed by seed and skill by skill. Writes one row per level and seed to campaign.csv and the
/// curves by level to campaign.png, and prints the targets the levels are tuned for.
/// </summary>
internal static class CampaignBench
{
    public const int Levels = 60;
    // A level that takes longer than this has stalled: the campaign says so instead of idling on.
    private const float LevelLimitSeconds = 900f;

    /// <summary>
    /// Returns 0 when every campaign ran to its end, 1 when at least one stopped early and 2 for an
    /// unknown option or skill; a missing value or an unreadable number throws instead.
    /// </summary>
    public static int Run(string[] args)
    {
        var skills = new List<AutoplaySkill>();
        int seeds = 1, firstSeed = 1;
        string outDir = ".";
        for (int i = 0; i < args.Length; i++)
        {
            // Moves the loop's own index, so the value is not read as an option next. When nothing
            // follows, the index stays put and the message names the option itself.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--skill":
                    var name = Next();
                    if (!AutoplaySkills.TryParse(name, out var skill))
                    {
                        Console.Error.WriteLine($"campaign: --skill expects weak, middling or strong, got '{name}'");
                        return 2;
                    }
                    skills.Add(skill);
                    break;
                case "--seeds": seeds = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--first-seed": firstSeed = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--out": outDir = Next(); break;
                default:
                    Console.Error.WriteLine($"campaign: unknown option {args[i]} (--skill S, --seeds N, --first-seed N, --out DIR)");
                    return 2;
            }
        }
        if (skills.Count == 0) skills.AddRange([AutoplaySkill.Weak, AutoplaySkill.Middling, AutoplaySkill.Strong]);
        Directory.CreateDirectory(outDir);

        var rows = new List<CampaignRow>();
        var wall = Stopwatch.StartNew();
        double gameSeconds = 0;
        bool complete = true;
        // Seeds and skills are independent campaigns: each has its own engine, so they run side by side.
        var jobs = skills.SelectMany(s => Enumerable.Range(firstSeed, seeds).Select(seed => (s, seed))).ToArray();
        // One slot per job: the parallel bodies write to different elements and need no lock, and
        // the rows come out in job order whichever campaign ends first. Two skills with --seeds 3
        // --first-seed 5 give six jobs, seeds 5, 6 and 7 for each skill.
        var results = new CampaignResult[jobs.Length];
        Parallel.For(0, jobs.Length, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) },
            j => results[j] = PlayCampaign(jobs[j].s, jobs[j].seed));
        wall.Stop();
        foreach (var r in results)
        {
            // A campaign that stopped early still gives the rows of the levels it won, so the
            // table, chart and targets include them.
            rows.AddRange(r.Rows);
            gameSeconds += r.GameSeconds;
            if (r.Problem is { } p)
            {
                complete = false;
                Console.Error.WriteLine($"campaign: {r.Skill} seed {r.Seed}: {p}");
            }
        }

        string csv = Path.Combine(outDir, "campaign.csv");
        File.WriteAllLines(csv, [CampaignRow.Header, .. rows.Select(r => r.ToCsv())]);
        string png = Path.Combine(outDir, "campaign.png");
        CampaignChart.Save(png, rows);
        Console.Error.WriteLine($"campaign: wrote {csv} ({rows.Count} rows) and {png}");

        // Wall time is the slowest single campaign when several run side by side; per campaign it is what one takes.
        double wallSeconds = wall.Elapsed.TotalSeconds;
        BenchReport.Print("campaign_wall_s", wallSeconds, "s");
        // Summed game time over wall time: six campaigns of 3,000 game seconds done in 100 s print
        // 180.00 x.
        BenchReport.Print("campaign_speedup", gameSeconds / wallSeconds, "x");
        foreach (var skill in skills) CampaignTargets.Print(skill, rows.Where(r => r.Skill == skill).ToList());
        return complete ? 0 : 1;
    }

    private sealed record CampaignResult(AutoplaySkill Skill, int Seed, List<CampaignRow> Rows, double GameSeconds, string? Problem);

    private static CampaignResult PlayCampaign(AutoplaySkill skill, int seed)
    {
        var store = new MemoryPreferenceStore();
        var log = new CampaignLog(skill, seed);
        using var engine = new Engine();
        var options = new LaunchOptions
        {
            Autoplay = true, BuiltInPlayer = Stackfire.Autoplay.BuiltInPlayer.Create, Headless = true, Seed = seed, PlayOn = true, AutoplaySkill = skill,
            Events = true, EventSink = log.Take,
        };
        GameBootstrap.Install(engine, options, store,
            new AppServices(GameIdentity.ApplicationIdentifier,
                reachability: new FixedReachability(NetworkReachability.ReachableViaLocalAreaNetwork),
                addressOpener: new RecordingAddressOpener()));
        string? problem = null;
        try
        {
            var clock = new FixedFrameClock();
            while (log.Rows.Count < Levels)
            {
                engine.Frame(clock.NextDelta());
                log.Look(engine.Time.Time);
                // Checked before the loop condition is tested again, so a mismatch on the very
                // last level is still reported.
                if (log.Failure is { } f) { problem = f; break; }
                // Game time, not wall time, counted from the last win, or from 0 before the first:
                // after a win at t=1200 the campaign gives up once t passes 2100.
                if (engine.Time.Time - log.LastProgress > LevelLimitSeconds)
                {
                    problem = $"no level won for {LevelLimitSeconds:0} s at level {log.CurrentLevel} (t={engine.Time.Time:0})";
                    break;
                }
                if (engine.QuitRequested) { problem = "the game quit"; break; }
            }
            return new CampaignResult(skill, seed, log.Rows, engine.Time.Time, problem);
        }
        finally
        {
            // Runs also when a frame throws, and before the using declaration disposes the engine.
            GameBootstrap.Shutdown(engine);
        }
    }

    /// <summary>Turns the event lines of one campaign into rows, reading what events do not say off the level's components.</summary>
    private sealed class CampaignLog(AutoplaySkill skill, int seed)
    {
        public readonly List<CampaignRow> Rows = [];
        public float LastProgress;
        public int CurrentLevel;
        public string? Failure;
        /// <summary>
        /// The level in play: set at its start, null from its win until the next start. Other
        /// events that come in between match no case and are dropped.
        /// </summary>
        private CampaignRow? row;
        private bool needCubes;

        public void Take(string line)
        {
            // A line is the time, the event name and then key=value words, split at spaces; a line
            // without a name is skipped, and a time that is no number throws.
            var parts = line.Split(' ');
            if (parts.Length < 2) return;
            float t = float.Parse(parts[0], CultureInfo.InvariantCulture);
            string name = parts[1];
            switch (name)
            {
                case GameEventNames.LevelStart:
                    CurrentLevel = Int(parts, "level");
                    // A second start before a win replaces the unfinished row, so that attempt
                    // gets no row of its own and the seconds count from the last start.
                    row = new CampaignRow { Skill = skill, Seed = seed, Level = CurrentLevel, Scene = Int(parts, "scene"), Start = t };
                    needCubes = true;
                    break;
                case GameEventNames.RunStart when row is not null:
                    row.GunLevel = Int(parts, "gun");
                    row.DamagePerSecond = Float(parts, "dps");
                    break;
                case GameEventNames.FinalObject when row is not null:
                    // Keeps the highest figure: taken=2, 5, then 4 leaves 5.
                    row.FinalPlaces = Math.Max(row.FinalPlaces, Int(parts, "taken"));
                    break;
                case GameEventNames.BestReward when row is not null:
                    row.BestReward = true;
                    break;
                case GameEventNames.Chest when row is not null:
                    row.ChestsReached++;
                    if (Text(parts, "opened") == "True") row.ChestsOpened++;
                    break;
                case GameEventNames.Offer when row is not null:
                    row.Offers++;
                    break;
                case GameEventNames.Record when row is not null:
                    row.RecordPanels++;
                    break;
                case GameEventNames.LevelWon when row is not null:
                    row.Seconds = t - row.Start;
                    row.Reward = Int(parts, "reward");
                    row.HighestCube = GeneralControl.Instance?.highestOpenedCubeLevel ?? 0;
                    // Two checks of order: the win must name the level that started, and levels
                    // must be won as 1, 2, 3 and so on. With four rows held, a win of level 6
                    // fails, as the fifth row must be level 5. PlayCampaign stops after that
                    // frame.
                    if (Int(parts, "level") != row.Level) Failure = $"level-won level={Int(parts, "level")} while level {row.Level} was played";
                    else if (Rows.Count + 1 != row.Level) Failure = $"level {row.Level} played as the {Rows.Count + 1}. level of the campaign";
                    Rows.Add(row);
                    row = null;
                    LastProgress = t;
                    break;
            }
        }

        /// <summary>The stack is rebuilt before the level's first frame: counted once it stands.</summary>
        public void Look(float time)
        {
            // The prompt has no event of its own until it is answered (a "later" answers nothing): seen while shown.
            // It opens once the level is won, so it belongs to the row just finished.
            if (Stackfire.Game.UI.CanvasManager.Instance?.rateUsPanelObj is { ActiveInHierarchy: true } && (row ?? Rows.LastOrDefault()) is { } shown)
                shown.RatingPrompt = true;
            // Counts once per level start. While there is no control the flag stays set, so a
            // later frame tries again.
            if (!needCubes || row is null || GeneralControl.Instance is not { } control) return;
            row.CubesAtMerge = control.cubeListStacked.Count;
            row.CubesOnField = control.cubeListInMergeField.Count;
            needCubes = false;
        }

        private static string? Text(string[] parts, string key)
        {
            foreach (var p in parts)
                if (p.Length > key.Length && p[key.Length] == '=' && p.StartsWith(key, StringComparison.Ordinal)) return p[(key.Length + 1)..];
            return null;
        }

        /// <summary>
        /// Null from a missing key fails to parse and gives 0, as does text such as 3.5 that is no
        /// whole number.
        /// </summary>
        private static int Int(string[] parts, string key) => int.TryParse(Text(parts, key), CultureInfo.InvariantCulture, out var v) ? v : 0;
        private static float Float(string[] parts, string key) => float.TryParse(Text(parts, key), CultureInfo.InvariantCulture, out var v) ? v : 0f;
    }
}

/// <summary>One level of one campaign.</summary>
internal sealed class CampaignRow
{
    /// <summary>
    /// Names and order must match ToCsv, which writes 19 values by position; a new column goes into
    /// both at the same place.
    /// </summary>
    public const string Header = "skill,seed,level,scene,seconds,cubes_at_merge,cubes_on_field,highest_cube,gun_level,damage_per_second,final_places,best_reward,chests_reached,chests_opened,reward,offers,record_panels,popups,rating_prompt";
    public AutoplaySkill Skill;
    public int Seed, Level, Scene, CubesAtMerge, CubesOnField, HighestCube, GunLevel, FinalPlaces, ChestsReached, ChestsOpened, Reward, Offers, RecordPanels;
    public float Start, Seconds, DamagePerSecond;
    public bool BestReward, RatingPrompt;

    /// <summary>Popups the level showed: its offers, the new-cube panels of its records, the rating prompt and the
    /// success panel with its doubling video.</summary>
    public int Popups => Offers + RecordPanels + (RatingPrompt ? 1 : 0) + 1;

    /// <summary>
    /// The invariant culture keeps a point as the decimal sign; a comma would split the number into
    /// two columns.
    /// </summary>
    public string ToCsv() => string.Create(CultureInfo.InvariantCulture,
        $"{AutoplaySkills.Name(Skill)},{Seed},{Level},{Scene},{Seconds:0.0},{CubesAtMerge},{CubesOnField},{HighestCube},{GunLevel},{DamagePerSecond:0.00},{FinalPlaces},{(BestReward ? 1 : 0)},{ChestsReached},{ChestsOpened},{Reward},{Offers},{RecordPanels},{Popups},{(RatingPrompt ? 1 : 0)}");
}

/// <summary>The balance targets, measured over the rows of one skill.</summary>
internal static class CampaignTargets
{
    public static void Print(AutoplaySkill skill, List<CampaignRow> rows)
    {
        // With no rows there are no seeds to divide by, and Average would throw.
        if (rows.Count == 0) return;
        string s = AutoplaySkills.Name(skill);
        var fromThree = rows.Where(r => r.Level >= 3).ToList();
        var fromFive = rows.Where(r => r.Level >= 5).ToList();
        // The endless levels stay out of the offer, popup and rating prompt figures, but count in
        // the levels won, best rewards and mean duration.
        var designed = rows.Where(r => r.Level <= 55).ToList();
        // Counted from the rows, so figures per seed are means over the seeds that won a level: 60
        // and 50 wins print 55.00.
        int seeds = rows.Select(r => r.Seed).Distinct().Count();
        BenchReport.Print($"campaign_{s}_levels_won", (double)rows.Count / seeds, "levels");
        if (fromThree.Count > 0)
        {
            BenchReport.Print($"campaign_{s}_min_cubes_from_level_3", fromThree.Min(r => r.CubesAtMerge), "cubes");
            BenchReport.Print($"campaign_{s}_share_levels_6_cubes_from_level_3", 100.0 * fromThree.Count(r => r.CubesAtMerge >= 6) / fromThree.Count, "%");
        }
        if (fromFive.Count > 0)
            BenchReport.Print($"campaign_{s}_share_chest_reached_from_level_5", 100.0 * fromFive.Count(ReachedChests) / fromFive.Count, "%");
        BenchReport.Print($"campaign_{s}_best_rewards", (double)rows.Count(r => r.BestReward) / seeds, "levels");
        BenchReport.Print($"campaign_{s}_offers_per_level", designed.Count == 0 ? 0 : (double)designed.Sum(r => r.Offers) / designed.Count, "offers");
        // Takes the rating prompt back out of Popups, which leaves offers, record panels and one
        // success panel: a row with one offer, one record and the prompt has 4 popups and counts
        // 3.
        BenchReport.Print($"campaign_{s}_video_popups_per_level", designed.Count == 0 ? 0 : (double)designed.Sum(r => r.Popups - (r.RatingPrompt ? 1 : 0)) / designed.Count, "popups");
        BenchReport.Print($"campaign_{s}_rating_prompts", (double)designed.Count(r => r.RatingPrompt) / seeds, "levels");
        BenchReport.Print($"campaign_{s}_level_seconds_mean", rows.Average(r => r.Seconds), "s");
    }

    /// <summary>The run reached a chest of the final row: it shot one open or ran into one.</summary>
    public static bool ReachedChests(CampaignRow r) => r.ChestsReached > 0;
}
