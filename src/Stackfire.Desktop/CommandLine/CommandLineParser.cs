/*
 * Turns the argument list into options, a help or version request, or one error line. Parse walks
 * the arguments once, left to right: it splits off an inline value, looks the name up in Known,
 * converts the value with a typed helper and copies it into the options record. The helpers report
 * failure through a ref error string, and the first failure ends the parse. Checks between
 * options, such as what may accompany a replay, wait until the walk is over. A new option needs an
 * entry in Known and a case in the switch.
 */
using System.Globalization;

namespace Stackfire.Desktop.CommandLine;

/// <summary>The outcome of reading the arguments: options, a help request, or one error line.</summary>
public sealed record ParseResult(CommandLineOptions? Options, string? Error, bool HelpRequested, bool VersionRequested = false)
{
    /// <summary>
    /// These factories set one outcome at a time: Options is non-null just for Ok and Error just
    /// for Fail, so a caller can test them in any order.
    /// </summary>
    public static ParseResult Ok(CommandLineOptions o) => new(o, null, false);
    public static ParseResult Fail(string error) => new(null, error, false);
    public static readonly ParseResult Help = new(null, null, true);
    public static readonly ParseResult Version = new(null, null, false, true);
}

/// <summary>Reads the program's arguments: <c>--name value</c> or <c>--name=value</c>.</summary>
public static class CommandLineParser
{
    /// <summary>
    /// Upper bound for --level. Usage spells the range out as literal text, so a change in the
    /// level count has to be carried over there by hand.
    /// </summary>
    public const int LastLevelScene = Stackfire.Game.Content.LevelFile.LevelCount;

    public const string Usage = """
        usage: stackfire [options]   (./play [options] builds the game first and passes them on)
          --data-dir DIR     keep the saved progress in DIR
          --level N          open level scene N (1-55) instead of the stored one
          --autoplay         the built-in player plays
          --autoplay-skill S how well it plays: weak, middling (the default) or strong
          --headless         no window, no sound: fixed 1/60 s frames as fast as possible
          --frames N         quit after N frames
          --seconds S        quit after S seconds of game time
          --screenshot FILE  save the last frame as PNG on quitting (window mode)
          --screenshots DIR  save the screenshots the game takes (one per section) in DIR
          --seed N           seed every random draw, so a run repeats exactly
          --flags FILE       take the remote variant flags from a JSON file, e.g. {"MoreCubeJumpField": true}
          --remote-config FILE
                             fetch the flags with these remote configuration settings (default:
                             remote-config.json in $XDG_CONFIG_HOME/stackfire or ~/.config/stackfire;
                             --flags wins over both)
          --ads MODE         rewarded videos: manual (a 15 s stand-in video in the window, closable for no reward;
                             the window's default), always (every offer pays at once), never (no offer ever pays);
                             headless or with --autoplay the default is a 0 s video that completes
          --dev              development mode: developer log lines and key shortcuts
          --events           print one line per game event to standard output
          --dump-save        print every stored key with its decoded value, then exit
          --check-levels     check every level file (one line each), then exit; non-zero at the first error
          --record FILE      write a recording of this run to FILE
          --replay FILE      play a recording back (in the window, or as fast as possible with --headless)
          --replay-speed N   the window's replay at N times the recorded pace (default 1)
                             (the window records each launch in the state folder's recordings/, the last three kept)
          --version          print the name, version and build, then exit
          --help             show this text
          --                 ends the options
        """ + "\n" + EnvironmentSettings.Help;

    /// <summary>
    /// Errors come out in argument order, and a help request ends the walk at once: "--help --level
    /// 99" shows the help, while "--level 99 --help" reports the level.
    /// </summary>
    public static ParseResult Parse(IReadOnlyList<string> args)
    {
        var o = new CommandLineOptions();
        // Names compare ordinally here and in Known, so "--Level" is an unknown option, not a
        // second --level.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var clicks = new List<ScriptedClick>();
        bool optionsEnded = false;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // After "--" nothing is an option, and the program takes no other arguments.
            if (optionsEnded) return ParseResult.Fail($"unexpected argument: {arg}");
            // The test above runs first, so a second "--" is refused as an unexpected argument
            // like anything else after the first.
            if (arg == "--")
            {
                optionsEnded = true;
                continue;
            }
            string name = arg;
            string? inline = null;
            var eq = arg.IndexOf('=');
            // The name needs at least one character after the dashes: "--=x" has its sign at index
            // 2, stays whole and ends up as an unknown option. The split is at the first '=', so
            // "--flags=a=b" gives the value "a=b".
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }

            // An inline value is ignored for --help, but "--version=1" falls through to the Known
            // lookup and is refused there with "takes no value". That is why --version has an
            // entry in Known and no case in the switch.
            if (name is "--help" or "-h") return ParseResult.Help;
            if (name == "--version" && inline is null) return ParseResult.Version;
            if (!Known.TryGetValue(name, out var takesValue))
                return ParseResult.Fail(arg.StartsWith('-') ? $"unknown option: {name}" : $"unexpected argument: {arg}");
            // --click may be repeated, and its clicks gather in a list; for the other options a
            // second use is an error, so no value silently replaces an earlier one.
            if (name != "--click" && !seen.Add(name))
                return ParseResult.Fail($"{name} is given more than once");

            string value = "";
            if (takesValue)
            {
                // An inline value wins even when empty, so "--data-dir=" does not swallow the next
                // argument. Without one, the next argument is taken as it stands, dashes included,
                // which is what lets "--seed -5" work.
                if (inline is not null) value = inline;
                else if (i + 1 < args.Count) value = args[++i];
                else return ParseResult.Fail($"{name} needs a value");
            }
            else if (inline is not null)
            {
                return ParseResult.Fail($"{name} takes no value");
            }

            // Fresh for each argument. A helper that sets it may still return a value, and that
            // value lands in o, but o is dropped by the Fail after the switch.
            string? error = null;
            // There is no default case: a name added to Known alone would be accepted here and
            // have no effect.
            switch (name)
            {
                case "--data-dir": o = o with { DataDir = Text(name, value, ref error) }; break;
                case "--level": o = o with { Level = Int(name, value, 1, LastLevelScene, ref error) }; break;
                case "--headless": o = o with { Headless = true }; break;
                case "--frames": o = o with { Frames = Int(name, value, 1, int.MaxValue, ref error) }; break;
                case "--seconds": o = o with { Seconds = Seconds(name, value, ref error) }; break;
                case "--screenshot": o = o with { Screenshot = Png(name, value, ref error) }; break;
                case "--seed": o = o with { Seed = Int(name, value, int.MinValue, int.MaxValue, ref error) }; break;
                case "--dev": o = o with { Dev = true }; break;
                case "--ads": o = o with { Ads = Ads(name, value, ref error) }; break;
                case "--events": o = o with { Events = true }; break;
                case "--autoplay": o = o with { Autoplay = true }; break;
                case "--autoplay-skill": o = o with { AutoplaySkill = Skill(name, value, ref error) }; break;
                case "--check-levels": o = o with { CheckLevels = true }; break;
                case "--flags": o = o with { FlagsFile = Text(name, value, ref error) }; break;
                case "--remote-config": o = o with { RemoteConfig = Text(name, value, ref error) }; break;
                case "--dump-save": o = o with { DumpSave = true }; break;
                case "--screenshots": o = o with { ScreenshotDir = Text(name, value, ref error) }; break;
                case "--record": o = o with { Record = Text(name, value, ref error) }; break;
                case "--replay": o = o with { Replay = Text(name, value, ref error) }; break;
                case "--replay-speed": o = o with { ReplaySpeed = Speed(name, value, ref error) }; break;
                case "--click":
                    // Click gives null for any malformed value, so the error text is built here
                    // and not in the helper.
                    if (Click(value) is { } c) clicks.Add(c);
                    else error = $"--click expects X,Y@FRAME with whole numbers, got '{value}'";
                    break;
            }
            if (error is not null) return ParseResult.Fail(error);
        }

        // The clicks must be in the options before ReplayConflict runs, because it reads their
        // count.
        o = o with { Clicks = clicks };
        if (ReplayConflict(o) is { } conflict) return ParseResult.Fail(conflict);
        // Either screenshot option conflicts with headless mode; when both are given, the message
        // names --screenshot.
        if (o.Headless && (o.Screenshot is not null || o.ScreenshotDir is not null))
            return ParseResult.Fail($"{(o.Screenshot is not null ? "--screenshot" : "--screenshots")} needs the window; it cannot be used with --headless");
        return ParseResult.Ok(o with { Clicks = clicks });
    }

    /// <summary>
    /// The flag says whether the option takes a value. It decides if the following argument is
    /// consumed, so a wrong flag would shift the reading of everything after it.
    /// </summary>
    private static readonly Dictionary<string, bool> Known = new(StringComparer.Ordinal)
    {
        ["--data-dir"] = true, ["--level"] = true, ["--headless"] = false, ["--frames"] = true,
        ["--seconds"] = true, ["--screenshot"] = true, ["--seed"] = true, ["--dev"] = false,
        ["--events"] = false, ["--autoplay"] = false, ["--autoplay-skill"] = true, ["--check-levels"] = false, ["--flags"] = true, ["--remote-config"] = true, ["--dump-save"] = false,
        ["--screenshots"] = true, ["--click"] = true,
        ["--record"] = true, ["--replay"] = true, ["--replay-speed"] = true, ["--ads"] = true, ["--version"] = false,
    };

    // A replay takes its launch from the recording and never opens the player's save.
    private static string? ReplayConflict(CommandLineOptions o)
    {
        // Without a replay the one thing left to check is a speed that has nothing to act on.
        if (o.Replay is null)
            return o.ReplaySpeed is not null ? "--replay-speed needs --replay" : null;
        (bool given, string name)[] fromRecording =
        [
            (o.DataDir is not null, "--data-dir"), (o.Level is not null, "--level"), (o.Seed is not null, "--seed"),
            (o.Autoplay, "--autoplay"), (o.AutoplaySkill is not null, "--autoplay-skill"), (o.FlagsFile is not null, "--flags"), (o.RemoteConfig is not null, "--remote-config"), (o.Dev, "--dev"),
            (o.Record is not null, "--record"), (o.Ads is not null, "--ads"), (o.DumpSave, "--dump-save"), (o.Clicks.Count > 0, "--click"),
        ];
        // The first match in table order is reported, not the first on the command line: "--seed 3
        // --level 2 --replay r" names --level. Options missing from the table, such as --frames,
        // --seconds and --events, may accompany a replay.
        foreach (var (given, name) in fromRecording)
            if (given) return $"{name} cannot be used with --replay: the replay takes its launch from the recording";
        if (o.Headless && o.ReplaySpeed is not null) return "--replay-speed is for the window; --headless replays as fast as possible";
        return null;
    }

    /// <summary>
    /// Null on the options means the speed was not given; null from here comes with error set. The
    /// bounds 0.05 and 100 are themselves allowed.
    /// </summary>
    private static double? Speed(string name, string value, ref string? error)
    {
        // The style admits digits and a decimal point, so a sign, an exponent or a space is
        // refused: "0.5" passes, "1e1" does not. NaN would slip past both comparisons, hence the
        // IsFinite test.
        if (!double.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var s)
            || !double.IsFinite(s) || s < 0.05 || s > 100)
        {
            error = $"{name} expects a speed from 0.05 to 100, got '{value}'";
            return null;
        }
        return s;
    }

    /// <summary>
    /// The accepted spellings live in AutoplaySkills.TryParse; the error text repeats them and has
    /// to follow any change there.
    /// </summary>
    private static Game.Boot.AutoplaySkill? Skill(string name, string value, ref string? error)
    {
        if (Game.Boot.AutoplaySkills.TryParse(value, out var skill)) return skill;
        error = $"{name} expects weak, middling or strong, got '{value}'";
        return null;
    }

    /// <summary>
    /// The match is exact, so "Always" is refused. Leaving the option out keeps Ads null, which
    /// ReplayConflict reads as not given.
    /// </summary>
    private static Korvane.Modules.RewardedStandInMode? Ads(string name, string value, ref string? error)
    {
        switch (value)
        {
            case "manual": return Korvane.Modules.RewardedStandInMode.Manual;
            case "always": return Korvane.Modules.RewardedStandInMode.Always;
            case "never": return Korvane.Modules.RewardedStandInMode.Never;
        }
        error = $"{name} expects always, never or manual, got '{value}'";
        return null;
    }

    private static string? Text(string name, string value, ref string? error)
    {
        // A blank value is caught here, before it can reach the file system as a path. The value
        // is returned even on error, which is harmless as Parse stops on error.
        if (string.IsNullOrWhiteSpace(value)) error = $"{name} needs a non-empty value";
        else if (value.Contains('\0')) error = $"{name} contains a NUL character";
        return value;
    }

    /// <summary>
    /// Both bounds are inclusive. A leading sign is allowed, but spaces, separators and decimals
    /// are not: "+5" reads as 5, while "5.0" fails. A number too large for an int also fails to
    /// parse and gets the whole-number message.
    /// </summary>
    private static int? Int(string name, string value, int min, int max, ref string? error)
    {
        if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
        {
            error = $"{name} expects a whole number, got '{value}'";
            return null;
        }
        if (n < min || n > max)
        {
            // With no real upper bound the message leaves it out: "--frames 0" says "must be at
            // least 1", while "--level 99" names the whole range.
            error = max == int.MaxValue ? $"{name} must be at least {min}, got {n}" : $"{name} must be from {min} to {max}, got {n}";
            return null;
        }
        return n;
    }

    /// <summary>
    /// Looser than Speed: the Float style takes an exponent and surrounding spaces, so "1e3" means
    /// 1000 seconds. Zero, negative and non-finite values are refused.
    /// </summary>
    private static double? Seconds(string name, string value, ref string? error)
    {
        if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var s)
            || !double.IsFinite(s) || s <= 0)
        {
            error = $"{name} expects a positive number of seconds, got '{value}'";
            return null;
        }
        return s;
    }

    private static string? Png(string name, string value, ref string? error)
    {
        var path = Text(name, value, ref error);
        // The extension is tested after Text has passed, so its error is not overwritten. Case
        // does not matter: "shot.PNG" is fine.
        if (error is null && !value.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            error = $"{name} must name a .png file, got '{value}'";
        return path;
    }

    /// <summary>
    /// Reads X,Y@FRAME: "120,80@30" becomes a click at 120, 80 on frame 30. Splitting must give
    /// exactly two parts each time, so a missing or doubled '@' or ',' yields null.
    /// </summary>
    private static ScriptedClick? Click(string value)
    {
        var at = value.Split('@');
        if (at.Length != 2) return null;
        var xy = at[0].Split(',');
        if (xy.Length != 2) return null;
        // Digits alone: no sign or space, so coordinates cannot be negative and "10, 20@5" is
        // refused. Frames count from 1, which the f >= 1 test keeps.
        const NumberStyles n = NumberStyles.None;
        var c = CultureInfo.InvariantCulture;
        if (int.TryParse(xy[0], n, c, out var x) && int.TryParse(xy[1], n, c, out var y)
            && int.TryParse(at[1], n, c, out var f) && f >= 1)
            return new ScriptedClick(x, y, f);
        return null;
    }
}
