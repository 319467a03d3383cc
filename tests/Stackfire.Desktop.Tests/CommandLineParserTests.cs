/*
 * Pins down what the program accepts on its command line and what it makes of it. Parse returns
 * one result that carries the options, a one-line error, or a request for help or the version, and
 * the tests check which of these is set. Accepted options are then followed one step further, into
 * the launch options for the game and the length of a rewarded video. Many cases are written as
 * one string and split at spaces, so no argument in them can itself contain a space.
 */
using Stackfire.Desktop.CommandLine;

namespace Stackfire.Desktop.Tests;

public class CommandLineParserTests
{
    [Fact]
    public void NoArgumentsOpenTheWindowWithDefaults()
    {
        var r = CommandLineParser.Parse([]);
        Assert.NotNull(r.Options);
        // Record equality compares the click collections as that type does, which for a list means
        // by reference, so the expected value borrows the parsed one and its contents are checked
        // separately.
        Assert.Equal(new CommandLineOptions() with { Clicks = r.Options!.Clicks }, r.Options);
        Assert.Empty(r.Options.Clicks);
    }

    [Fact]
    public void EveryOptionIsRead()
    {
        // Two forms are mixed on purpose: "--seconds=2.5" joins its value, the others take the
        // next argument. The "-3" after --seed shows that a value may begin with a dash without
        // being read as an option.
        var r = CommandLineParser.Parse(
        [
            "--data-dir", "/tmp/d", "--level", "7", "--autoplay", "--frames", "120", "--seconds=2.5",
            "--screenshot", "out/last.png", "--screenshots", "shots", "--seed", "-3", "--flags", "f.json",
            "--remote-config", "rc.json", "--dev", "--events", "--dump-save",
        ]);
        var o = Assert.IsType<CommandLineOptions>(r.Options);
        Assert.Equal("/tmp/d", o.DataDir);
        Assert.Equal(7, o.Level);
        Assert.True(o.Autoplay && o.Dev && o.Events && o.DumpSave);
        // Headless is left out of the list above because it is refused together with either
        // screenshot option.
        Assert.False(o.Headless);
        Assert.Equal(120, o.Frames);
        Assert.Equal(2.5, o.Seconds);
        Assert.Equal("out/last.png", o.Screenshot);
        Assert.Equal("shots", o.ScreenshotDir);
        Assert.Equal(-3, o.Seed);
        Assert.Equal("f.json", o.FlagsFile);
        Assert.Equal("rc.json", o.RemoteConfig);

        var launch = o.ToLaunchOptions(_ => { });
        Assert.Equal("rc.json", launch.RemoteConfigFile);
        Assert.True(launch.LookForRemoteConfig);
        // A replay leaves the service out entirely.
        var replayed = (o with { NoRemoteConfig = true }).ToLaunchOptions(null);
        Assert.Null(replayed.RemoteConfigFile);
        Assert.False(replayed.LookForRemoteConfig);
        Assert.Equal(7, launch.Level);
        Assert.Equal(-3, launch.Seed);
        Assert.NotNull(launch.EventSink);
        // The sink depends on the Events option, not on the callback: with events off, the one
        // passed in is dropped.
        Assert.Null((o with { Events = false }).ToLaunchOptions(_ => { }).EventSink);
    }

    /// <summary>
    /// Each expected text is only the start of the message, so a row may stop before the part that
    /// quotes the value. Several rows sit at the edge of a number's form: 99999999999 does not fit
    /// a 32-bit integer, 1e999 overflows a double to infinity, 0e5 is a well-formed zero, and 1,5
    /// must be refused rather than read by the machine's culture. "Always" fails because the values
    /// of --ads are case-sensitive.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "unknown option: --bogus")]
    [InlineData("level", "unexpected argument: level")]
    [InlineData("--frames", "--frames needs a value")]
    [InlineData("--frames x", "--frames expects a whole number, got 'x'")]
    [InlineData("--frames 0", "--frames must be at least 1, got 0")]
    [InlineData("--frames 99999999999", "--frames expects a whole number")]
    [InlineData("--level 56", "--level must be from 1 to 55, got 56")]
    [InlineData("--level 0", "--level must be from 1 to 55, got 0")]
    [InlineData("--seconds -1", "--seconds expects a positive number of seconds")]
    [InlineData("--seconds NaN", "--seconds expects a positive number of seconds")]
    [InlineData("--seconds 1,5", "--seconds expects a positive number of seconds")]
    [InlineData("--seconds 1e999", "--seconds expects a positive number of seconds")]
    [InlineData("--seconds 0e5", "--seconds expects a positive number of seconds")]
    [InlineData("--seed 1.5", "--seed expects a whole number")]
    [InlineData("--screenshot shot.jpg", "--screenshot must name a .png file")]
    [InlineData("--data-dir", "--data-dir needs a value")]
    [InlineData("--headless=yes", "--headless takes no value")]
    [InlineData("--dev --dev", "--dev is given more than once")]
    [InlineData("--headless --screenshot a.png", "--screenshot needs the window")]
    [InlineData("--headless --screenshots dir", "--screenshots needs the window")]
    [InlineData("--click 10,20", "--click expects X,Y@FRAME")]
    [InlineData("--click 10,-2@5", "--click expects X,Y@FRAME")]
    [InlineData("--replay r.sfrec --seed 3", "--seed cannot be used with --replay: the replay takes its launch from the recording")]
    [InlineData("--replay r.sfrec --data-dir d", "--data-dir cannot be used with --replay")]
    [InlineData("--replay r.sfrec --record s.sfrec", "--record cannot be used with --replay")]
    [InlineData("--replay r.sfrec --click 1,2@3", "--click cannot be used with --replay")]
    [InlineData("--replay r.sfrec --remote-config rc.json", "--remote-config cannot be used with --replay")]
    [InlineData("--remote-config", "--remote-config needs a value")]
    [InlineData("--replay-speed 2", "--replay-speed needs --replay")]
    [InlineData("--ads sometimes", "--ads expects always, never or manual, got 'sometimes'")]
    [InlineData("--ads Always", "--ads expects always, never or manual")]
    [InlineData("--ads", "--ads needs a value")]
    [InlineData("--autoplay-skill expert", "--autoplay-skill expects weak, middling or strong, got 'expert'")]
    [InlineData("--replay r.sfrec --autoplay-skill weak", "--autoplay-skill cannot be used with --replay")]
    [InlineData("--replay r.sfrec --ads never", "--ads cannot be used with --replay")]
    [InlineData("--replay r.sfrec --replay-speed 0", "--replay-speed expects a speed from 0.05 to 100, got '0'")]
    [InlineData("--replay r.sfrec --headless --replay-speed 2", "--replay-speed is for the window")]
    public void BadArgumentsGiveOneLineErrors(string args, string expected)
    {
        var r = CommandLineParser.Parse(args.Split(' '));
        // An error comes without options, so a caller cannot start the game on a half-read command
        // line.
        Assert.Null(r.Options);
        Assert.False(r.HelpRequested);
        Assert.NotNull(r.Error);
        Assert.StartsWith(expected, r.Error);
        Assert.DoesNotContain('\n', r.Error);
    }

    [Fact]
    public void RecordAndReplayAreRead()
    {
        var record = Assert.IsType<CommandLineOptions>(CommandLineParser.Parse(["--record", "run.sfrec", "--autoplay", "--headless"]).Options);
        Assert.Equal("run.sfrec", record.Record);
        // The options that remain allowed beside --replay: speed, events and a frame limit do not
        // alter the recorded launch.
        var replay = Assert.IsType<CommandLineOptions>(CommandLineParser.Parse(["--replay=run.sfrec", "--replay-speed", "2.5", "--events", "--frames", "60"]).Options);
        Assert.Equal(("run.sfrec", 2.5, 60), (replay.Replay, replay.ReplaySpeed, replay.Frames));
    }

    /// <summary>
    /// Exponents in either case and a leading plus sign are accepted: 2.5E1 is 2.5 times 10, so 25
    /// seconds.
    /// </summary>
    [Theory]
    [InlineData("1e3", 1000.0)]
    [InlineData("2.5E1", 25.0)]
    [InlineData("0.5", 0.5)]
    [InlineData("+12", 12.0)]
    public void SecondsTakeAnyWrittenFormOfAPositiveNumber(string value, double seconds) =>
        Assert.Equal(seconds, CommandLineParser.Parse(["--seconds", value]).Options!.Seconds);

    /// <summary>
    /// Help is also recognised after other valid options, not only as the first argument.
    /// </summary>
    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--frames 5 --help")]
    public void HelpIsAskedFor(string args) => Assert.True(CommandLineParser.Parse(args.Split(' ')).HelpRequested);

    /// <summary>
    /// After "--" everything is a plain argument, even something spelled like an option, and since
    /// the program takes no plain arguments it is reported as unexpected. The error is compared
    /// whole here, and null means there must be none.
    /// </summary>
    [Theory]
    [InlineData("--version", true, null)]
    [InlineData("--headless --version", true, null)]
    [InlineData("--version=1", false, "--version takes no value")]
    [InlineData("-- --version", false, "unexpected argument: --version")]
    [InlineData("--headless -- --help", false, "unexpected argument: --help")]
    [InlineData("--headless -- level", false, "unexpected argument: level")]
    public void VersionIsAskedForAndTwoDashesEndTheOptions(string args, bool version, string? error)
    {
        var r = CommandLineParser.Parse(args.Split(' '));
        Assert.Equal(version, r.VersionRequested);
        Assert.False(r.HelpRequested);
        Assert.Equal(error, r.Error);
    }

    /// <summary>
    /// With nothing after it, "--" is no error and the options before it still count.
    /// </summary>
    [Fact]
    public void TwoDashesAtTheEndLeaveTheOptionsAsGiven() =>
        Assert.True(CommandLineParser.Parse(["--headless", "--"]).Options!.Headless);

    [Fact]
    public void ClicksMayRepeatAndKeepTheirOrder()
    {
        // Each click reads as x, y and the frame to play it on: 270,840@30 is the point (270, 840)
        // on frame 30. Unlike --dev, the option may be given again, in the joined or the separate
        // form.
        var o = CommandLineParser.Parse(["--click", "270,840@30", "--click=5,6@90"]).Options!;
        Assert.Equal([new ScriptedClick(270, 840, 30), new ScriptedClick(5, 6, 90)], o.Clicks);
    }

    [Fact]
    public void UsageListsTheDesignedOptionsButNotTheTestHooks()
    {
        // The space added to each name stops a longer option from standing in for a shorter one:
        // without it "--replay-speed" would satisfy the check for "--replay".
        foreach (var name in new[] { "--data-dir", "--level", "--autoplay", "--headless", "--frames", "--seconds", "--screenshot",
                     "--seed", "--flags", "--remote-config", "--dev", "--events", "--dump-save", "--record", "--replay", "--replay-speed", "--ads" })
            Assert.Contains(name + " ", CommandLineParser.Usage);
        foreach (var variable in new[] { "STACKFIRE_NETWORK=up|down", "STACKFIRE_LEVELS=DIR", "exit codes: 0 done, 1 could not run, 2 bad command line" })
            Assert.Contains(variable, CommandLineParser.Usage);
        // The parser accepts --click all the same, as the test above shows.
        Assert.DoesNotContain("--click", CommandLineParser.Usage);
    }

    /// <summary>
    /// A null mode means --ads was not given. The 15 s video needs the window and either the manual
    /// mode or, with no mode given, a person rather than the built-in player.
    /// </summary>
    [Theory]
    // ads, headless, autoplay -> mode handed to the game, video seconds
    [InlineData(null, false, false, null, 15f)]          // the window: someone watches a 15 s video
    [InlineData(null, true, false, null, 0f)]            // headless: a video of no length that completes
    [InlineData(null, false, true, null, 0f)]            // the built-in player is not kept waiting
    [InlineData("manual", false, true, Korvane.Modules.RewardedStandInMode.Manual, 15f)]   // unless asked to
    [InlineData("manual", true, false, Korvane.Modules.RewardedStandInMode.Manual, 0f)]    // nobody can watch headless
    [InlineData("always", false, false, Korvane.Modules.RewardedStandInMode.Always, 0f)]
    [InlineData("never", false, false, Korvane.Modules.RewardedStandInMode.Never, 0f)]
    public void AdsChooseTheStandInsAnswerAndItsVideoLength(string? ads, bool headless, bool autoplay, Korvane.Modules.RewardedStandInMode? mode, float seconds)
    {
        // Options that do not apply are left out altogether, so the rows with null test the
        // defaults.
        var args = new List<string>();
        if (ads is not null) args.AddRange(["--ads", ads]);
        if (headless) args.Add("--headless");
        if (autoplay) args.Add("--autoplay");
        var o = CommandLineParser.Parse(args).Options!;
        Assert.Equal(mode, o.Ads);
        Assert.Equal(mode, o.ToLaunchOptions(null).Ads);
        float video = o.AdVideoSeconds(headless);
        Assert.Equal(seconds, video);
        // Only a manual video runs at all; the others answer without one.
        if (mode is not null && mode != Korvane.Modules.RewardedStandInMode.Manual) Assert.Equal(0f, video);
    }

    [Fact]
    public void TheShippedProgramHasNoDemoScene()
    {
        Assert.Null(CommandLineParser.Parse(["--demo"]).Options);
        // Looked up by name, because a direct reference to the type would not compile once it is
        // absent.
        Assert.Null(typeof(CommandLineParser).Assembly.GetType("Stackfire.Desktop.DemoScene"));
    }
}
