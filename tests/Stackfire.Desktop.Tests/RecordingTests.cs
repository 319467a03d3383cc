/*
 * Starts the program as a separate process, records a run, replays the file in a second process
 * and compares the two event streams on standard output, along with exit codes and the lines on
 * standard error. The recording has to be finished, or its process dead, before it is read or
 * replayed. Some tests first change the file, either by cutting its bytes or by putting a new
 * preamble before the old frame data. Most runs are headless; two use a window on a virtual
 * screen, where clicks are sent in answer to output lines, and are then replayed headless.
 */
using System.Diagnostics;
using System.Text;
using Stackfire.Desktop.Hosting;
using Stackfire.Tests;

namespace Stackfire.Desktop.Tests;

/// <summary>Record and replay through the real program, headless: the replay's events are the recorded run's.</summary>
public sealed class RecordingTests : IDisposable
{
    /// <summary>
    /// Holds the save folders, recordings and settings of one test; xUnit makes a new instance, and
    /// so a new folder, for each.
    /// </summary>
    private readonly string work = Path.Combine(Path.GetTempPath(), "stackfire-replay-test-" + Guid.NewGuid().ToString("N"));

    public RecordingTests() => Directory.CreateDirectory(work);

    public void Dispose() => Directory.Delete(work, recursive: true);

    /// <summary>
    /// A null value means the variable is taken out of the child's environment, so a headless run
    /// that reached for a display would find none.
    /// </summary>
    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null, ["STACKFIRE_NETWORK"] = "up" };

    private string In(string name) => Path.Combine(work, name);

    private static ProgramRun Run(params string[] args) => ProgramRun.Start(args, NoDisplay);

    /// <summary>
    /// Dropping empty entries keeps the newline at the end of the output from counting as a line.
    /// </summary>
    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// Records an autoplay run and returns it for its output. Demanding a merge event makes sure
    /// the run got into real play, so that comparing it with a replay means something.
    /// </summary>
    private ProgramRun Record(string file, string dataDir, int seed, double seconds = 60)
    {
        var run = Run("--headless", "--autoplay", "--events", "--seed", $"{seed}", "--data-dir", dataDir, "--seconds", $"{seconds}", "--record", file);
        Assert.True(run.ExitCode == 0, run.Error);
        Assert.Contains(Lines(run.Output), l => l.Contains(" merge ", StringComparison.Ordinal));
        return run;
    }

    [Fact]
    public void A_seeded_autoplay_replays_headless_to_the_same_event_stream_byte_for_byte_from_the_save_it_started_with()
    {
        // The recorded run starts from a save another run left, and the folder moves on after it.
        var data = In("save");
        // Leaves a save in the folder for the recorded run to start from.
        Assert.Equal(0, Run("--headless", "--autoplay", "--seed", "3", "--data-dir", data, "--seconds", "6").ExitCode);
        var recorded = Record(In("run.sfrec"), data, seed: 7);
        Assert.Equal(0, Run("--headless", "--autoplay", "--seed", "11", "--data-dir", data, "--seconds", "30").ExitCode);
        // Taken after the third run has changed the save, so the check at the end shows whether
        // the replay touched the folder.
        var saveAfter = File.ReadAllBytes(Path.Combine(data, "progress.db"));

        // No seed, data folder or autoplay switch is passed: the replay has to take them all from
        // the file.
        var replay = Run("--headless", "--events", "--replay", In("run.sfrec"));
        Assert.True(replay.ExitCode == 0, replay.Error);
        Assert.Equal(recorded.Output, replay.Output);
        var frames = RecordingReader.Read(In("run.sfrec")).Frames.Count;
        // The whole of standard error must be this one line, so an extra warning fails the test as
        // well.
        Assert.Matches($@"^stackfire: replayed {frames} of {frames} frames of .*run\.sfrec in [\d.]+ s; the events match the recording\n$", replay.Error);
        Assert.Equal(saveAfter, File.ReadAllBytes(Path.Combine(data, "progress.db")));   // the player's save is not opened
    }

    [Theory]
    [InlineData("weak")]
    [InlineData("strong")]
    public void A_run_of_the_built_in_player_at_a_skill_replays_at_that_skill(string skill)
    {
        var run = Run("--headless", "--autoplay", "--autoplay-skill", skill, "--events", "--seed", "5", "--data-dir", In("data"), "--seconds", "40", "--record", In("skill.sfrec"));
        Assert.True(run.ExitCode == 0, run.Error);
        // A header without a skill gives the empty string here, which matches neither case and so
        // fails the test.
        Assert.Equal(skill, RecordingReader.Read(In("skill.sfrec")).Header.AutoplaySkill is { } s ? Stackfire.Game.Boot.AutoplaySkills.Name(s) : "");
        var replay = Run("--headless", "--events", "--replay", In("skill.sfrec"));
        Assert.True(replay.ExitCode == 0, replay.Error);
        Assert.Equal(run.Output, replay.Output);
    }

    [Fact]
    public void Flags_fetched_from_the_service_replay_at_the_frame_they_came()
    {
        // One flag arrives as "true" and the other as "yes"; both must come out as true in the
        // flags event below.
        using var server = new LoopbackRemoteConfigServer(Reply.Fetch("UPDATE", """{"LessCubeJumpField": "true", "MoreBombRewardVersion": "yes"}"""));
        var settings = In("remote-config.json");
        // Both base addresses point at the loopback server, so the run fetches its flags from this
        // test and its requests can be counted.
        File.WriteAllText(settings, $$"""
            {"projectId": "p", "appId": "1:2:web:3", "apiKey": "{{LoopbackRemoteConfigServer.ApiKey}}",
             "installationsBaseUrl": "{{server.BaseUrl}}", "remoteConfigBaseUrl": "{{server.BaseUrl}}"}
            """);
        var recorded = Run("--headless", "--autoplay", "--events", "--seed", "5", "--data-dir", In("save"), "--seconds", "40",
            "--remote-config", settings, "--record", In("remote.sfrec"));
        Assert.True(recorded.ExitCode == 0, recorded.Error);
        // Only the two flags the server sent are true. This also proves the fetch took place,
        // without which the replay would have nothing to show.
        Assert.Contains(Lines(recorded.Output), l => l.EndsWith(
            " flags source=remote EasyUpgradeCubeVersion=false HardUpgradeCubeVersion=false MoreCubeJumpField=false LessCubeJumpField=true MoreBombRewardVersion=true isMoreFinalPlatformVersion=false",
            StringComparison.Ordinal));
        int asked = server.Requests.Count;

        var replay = Run("--headless", "--events", "--replay", In("remote.sfrec"));
        Assert.True(replay.ExitCode == 0, replay.Error);
        Assert.Equal(recorded.Output, replay.Output);
        Assert.Equal(asked, server.Requests.Count);   // a replay never asks the service
    }

    [Theory]
    [InlineData("never", "earned=False")]
    [InlineData("always", "earned=True")]
    [InlineData("manual", "earned=True")]   // headless the video lasts 0 s and ends as the next frame begins
    public void A_run_with_ads_replays_its_videos_answers(string ads, string answer)
    {
        var data = In("save");
        var run = Run("--headless", "--autoplay", "--events", "--seed", "5", "--level", "2", "--data-dir", data, "--seconds", "40",
            "--ads", ads, "--record", In("ads.sfrec"));
        Assert.True(run.ExitCode == 0, run.Error);
        var results = Lines(run.Output).Where(l => l.Contains(" video-result ", StringComparison.Ordinal)).ToList();
        // Assert.All passes on an empty list, so the run must first be shown to have played a
        // video.
        Assert.NotEmpty(results);
        Assert.All(results, l => Assert.EndsWith(answer, l));
        // The header keeps a setting together with where it came from, here the command line.
        Assert.Contains(RecordingReader.Read(In("ads.sfrec")).Header.Settings, s => s.Name == "ads" && s.Source == "--ads");

        // The --ads switch is not repeated, so the answers have to come from the recording.
        var replay = Run("--headless", "--events", "--replay", In("ads.sfrec"));
        Assert.True(replay.ExitCode == 0, replay.Error);
        Assert.Equal(run.Output, replay.Output);
    }

    [Fact]
    public void A_replay_plays_every_recorded_frame_with_the_recorded_launchs_limits_and_says_how_many()
    {
        // The built-in player played on past a won level whose success panel stayed up longer than 3.5 s (--seconds);
        // the replay has no limit of its own on its command line, and must still play on to the recording's end.
        var recorded = Record(In("run.sfrec"), In("save"), seed: 4, seconds: 170);
        var bytes = File.ReadAllBytes(In("run.sfrec"));
        var rec = RecordingReader.Parse("x", bytes);
        var frames = rec.Frames.Count;
        var replay = Run("--headless", "--events", "--replay", In("run.sfrec"));
        Assert.True(replay.ExitCode == 0, replay.Error);
        Assert.Equal(recorded.Output, replay.Output);
        Assert.StartsWith($"stackfire: replayed {frames} of {frames} frames of", replay.Error);

        // A replay that stops before the last recorded frame (here the recorded launch's limit made shorter) fails, saying where.
        var preamble = RecordingFormat.Preamble(rec.Header);
        // The old preamble's length marks where the frame data starts. The new one may be shorter,
        // as the limit drops from 170 to 10, so the parts are joined afresh rather than patched in
        // place.
        File.WriteAllBytes(In("short.sfrec"), [.. RecordingFormat.Preamble(rec.Header with { Seconds = 10 }), .. bytes[preamble.Length..]]);
        var stopped = Run("--headless", "--replay", In("short.sfrec"));
        Assert.Equal(1, stopped.ExitCode);
        // The limit of 10 s at 60 frames a second ends the replay after 600 frames.
        Assert.Equal($"stackfire: {In("short.sfrec")}: the replay stopped after 600 of its {frames} frames\n", stopped.Error);
        // The replay's own --frames stops it there (to look at a frame), and it is no success either.
        var asked = Run("--headless", "--events", "--replay", In("run.sfrec"), "--frames", "900");
        Assert.Equal(1, asked.ExitCode);
        Assert.Equal($"stackfire: {In("run.sfrec")}: the replay stopped after 900 of its {frames} frames (--frames or --seconds)\n", asked.Error);
        // 900 frames are 15 s of game time. Lines stamped 15 or later are left out, so that the
        // comparison does not hang on what is printed at the very end.
        var upTo = Lines(asked.Output).TakeWhile(l => double.Parse(l.Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture) < 15).ToArray();
        Assert.NotEmpty(upTo);
        // The stopped replay must agree with the recording as far as it went, so its lines are
        // compared with the same number from the start.
        Assert.Equal(Lines(recorded.Output).Take(upTo.Length), upTo);
    }

    [Fact]
    public void A_video_closed_early_in_the_window_replays_as_refused()
    {
        // The window's stand-in video, closed with "Close without reward" by a click of the real (virtual) mouse.
        var data = In("save");
        var file = In("closed.sfrec");
        using var screen = VirtualScreen.Start();
        var run = screen.Run(["--autoplay", "--ads", "manual", "--events", "--seed", "5", "--level", "2", "--data-dir", data,
            "--seconds", "6", "--record", file], new() { ["STACKFIRE_NETWORK"] = "up" },
            onLine: (line, xdo) =>
            {
                // The callback sees the program's output line by line; only the start of a video
                // is answered with a click.
                if (!line.Contains(" video placement=", StringComparison.Ordinal)) return;
                Thread.Sleep(1500);   // the card is up and the game held under it
                // The button's place is asked of the overlay's own layout code for a 540 by 960
                // window, so the click at its centre follows if the layout changes.
                var close = RewardedOverlay.CloseButton(540, 960);
                xdo($"mousemove {close.X + close.Width / 2} {close.Y + close.Height / 2} mousedown 1 sleep 0.1 mouseup 1");
            });
        Assert.True(run.ExitCode == 0, run.Error);
        var results = Lines(run.Output).Where(l => l.Contains(" video-result ", StringComparison.Ordinal)).ToList();
        // Only the first video has to be refused; the output is given as the message so that a
        // failure shows what happened instead.
        Assert.True(results.Count > 0 && results[0].EndsWith(" earned=False", StringComparison.Ordinal), run.Output);
        Assert.Contains(RecordingReader.Read(file).Videos!, v => !v.Earned);

        var replay = Run("--headless", "--events", "--replay", file);
        Assert.True(replay.ExitCode == 0, replay.Error);
        Assert.Equal(run.Output, replay.Output);
    }

    [Fact]
    public void An_instant_click_in_the_window_is_a_click_and_replays_as_one()
    {
        // xdotool's press and release arrive in one poll of the window's events, as a touchpad tap's do.
        var data = In("save");
        using var screen = VirtualScreen.Start();
        // There is no --record here: the recording read below is the one the program makes by
        // itself in the data folder at launch.
        var run = screen.Run(["--events", "--data-dir", data, "--seconds", "9"], new() { ["STACKFIRE_NETWORK"] = "up" },
            onLine: (line, xdo) =>
            {
                if (!line.EndsWith(" scene-loaded index=0", StringComparison.Ordinal)) return;
                Thread.Sleep(4000);   // the consent panel is up over the boot screen
                // Press and release have no pause between them, unlike the click in the test
                // above, and that is the case being tested.
                xdo("mousemove 270 679 mousedown 1 mouseup 1");   // its "no thanks"
            });
        Assert.True(run.ExitCode == 0, run.Error);
        Assert.Contains(Lines(run.Output), l => l.EndsWith(" consent analytics=refused", StringComparison.Ordinal));

        // Exactly one launch recording may be there, since the data folder was new and the program
        // ran once.
        var recording = Assert.Single(Directory.GetFiles(Path.Combine(data, "recordings"), "launch-*.sfrec"));
        var replay = Run("--headless", "--events", "--replay", recording);
        Assert.True(replay.ExitCode == 0, replay.Error);
        Assert.Equal(run.Output, replay.Output);
    }

    [Fact]
    public void A_recording_cut_at_a_random_byte_replays_up_to_its_last_whole_frame()
    {
        var recorded = Record(In("run.sfrec"), In("save"), seed: 5);
        var bytes = File.ReadAllBytes(In("run.sfrec"));
        var full = RecordingReader.Parse("x", bytes);
        var headerEnd = RecordingFormat.Preamble(full.Header).Length;
        // The cut falls in the second half of the frame data and loses at least two bytes, so
        // there are plenty of whole frames to play but never all of them. The seed is fixed, so
        // the same file is cut at the same place.
        var cut = new Random(18).Next(headerEnd + (bytes.Length - headerEnd) / 2, bytes.Length - 1);
        File.WriteAllBytes(In("cut.sfrec"), bytes[..cut]);
        var whole = RecordingReader.Read(In("cut.sfrec")).Frames.Count;
        Assert.InRange(whole, 1, full.Frames.Count - 1);

        var replay = Run("--headless", "--events", "--replay", In("cut.sfrec"));
        // A cut recording is still a success: the shortfall is reported on the first line of
        // standard error and the usual result on the second.
        Assert.True(replay.ExitCode == 0, replay.Error);
        var error = Lines(replay.Error);
        Assert.Equal($"stackfire: {In("cut.sfrec")}: the recording is cut short after frame {whole}; playing its {whole} whole frames", error[0]);
        Assert.StartsWith($"stackfire: replayed {whole} of {whole} frames of", error[1]);
        var events = Lines(replay.Output);
        Assert.NotEmpty(events);
        // The replay ends early, so its events must be the first ones of the recorded run, with
        // none changed or added.
        Assert.Equal(Lines(recorded.Output).Take(events.Length), events);
    }

    [Fact]
    public void A_run_killed_mid_recording_leaves_a_recording_that_replays()
    {
        var file = In("killed.sfrec");
        // Started directly rather than through Run, because the test needs the process in hand to
        // kill it.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The limit of 100000 s is there so that the run does not end by itself before the kill.
        foreach (var a in new[] { ProgramRun.ProgramPath, "--headless", "--events", "--data-dir", In("save"), "--seconds", "100000", "--record", file })
            psi.ArgumentList.Add(a);
        foreach (var (k, v) in NoDisplay)
            if (v is null) psi.Environment.Remove(k); else psi.Environment[k] = v;
        using (var p = Process.Start(psi)!)
        {
            var output = new StringBuilder();
            // The handler runs on another thread, hence the lock. Both streams have to be read, or
            // the child could block once a pipe was full.
            p.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            // Past the level start (7.6 s of game time), then a kill with no chance to close the file.
            var wait = Stopwatch.StartNew();
            while (!(File.Exists(file) && new FileInfo(file).Length > 4000) && wait.Elapsed < TimeSpan.FromSeconds(60)) Thread.Sleep(20);
            // Reached when the file on disk has passed 4000 bytes or after 60 s; in the second
            // case the checks below decide the outcome.
            p.Kill();
            // The file is read only once the process is gone, so nothing can still be writing to
            // it.
            p.WaitForExit();
        }
        var rec = RecordingReader.Read(file);
        Assert.False(rec.Complete);
        // 600 frames are 10 s of game time, beyond the level start at 7.6 s that the replay must
        // show below.
        Assert.True(rec.Frames.Count > 600, $"{rec.Frames.Count} frames");

        var replay = Run("--headless", "--events", "--replay", file);
        Assert.True(replay.ExitCode == 0, replay.Error);
        Assert.Contains("cut short after frame", replay.Error);
        Assert.Contains(Lines(replay.Output), l => l.EndsWith(" level-start level=1 scene=1", StringComparison.Ordinal));
    }

    /// <summary>
    /// The first value picks what is done to the file, the second is the exact message after the
    /// path. For "missing" no file is made at all.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "header", "the header is damaged (its checksum does not match)" },
        { "version", "recording format version 3; this build plays versions 1 to 2" },
        { "missing", "no such recording" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_damaged_header_or_another_format_version_is_refused_with_one_line(string damage, string message)
    {
        var file = In("r.sfrec");
        if (damage != "missing")
        {
            var ok = Run("--headless", "--data-dir", In("save"), "--frames", "30", "--record", file);
            Assert.True(ok.ExitCode == 0, ok.Error);
            var bytes = File.ReadAllBytes(file);
            // Byte 30 lies inside the JSON, which starts at 14, so the checksum no longer matches;
            // byte 8 is the version, which the checksum does not cover.
            if (damage == "header") bytes[30] ^= 0x20;
            else bytes[8] = 3;
            File.WriteAllBytes(file, bytes);
        }
        var run = Run("--headless", "--events", "--replay", file);
        Assert.Equal(1, run.ExitCode);
        Assert.Equal($"stackfire: {file}: {message}\n", run.Error);
        // No event was printed, although --events was given: the refusal comes before the game
        // starts.
        Assert.Empty(run.Output);
    }

    /// <summary>
    /// The two cases are noticed in different ways: without the save the event lines differ at
    /// 7.60, while the other seed is caught by where the physics bodies stand.
    /// </summary>
    [Theory]
    [InlineData("no save", "the recording has '7.60 section name=UpgradeSection' here, the replay '7.60 section name=MergeSection'")]
    [InlineData("another seed", "the physics bodies stand elsewhere than in the recorded run")]
    public void A_replay_that_drifts_says_so_naming_the_file_and_the_frame(string change, string what)
    {
        // Recorded from the save an earlier run left (the upgrade section of level 1), or from none...
        if (change == "no save")
            Assert.Equal(0, Run("--headless", "--autoplay", "--seed", "3", "--data-dir", In("save"), "--seconds", "30").ExitCode);
        // In the "no save" case this starts from what the run above left, in the other from an
        // empty folder.
        var recorded = Run("--headless", "--autoplay", "--seed", "7", "--data-dir", In("save"), "--seconds", "20", "--record", In("run.sfrec"));
        Assert.True(recorded.ExitCode == 0, recorded.Error);
        // ...and played from a header changed with its checksum put right: the file reads, the game goes elsewhere.
        var bytes = File.ReadAllBytes(In("run.sfrec"));
        var header = RecordingReader.Parse("x", bytes).Header;
        var preamble = RecordingFormat.Preamble(header);
        // Preamble computes a fresh checksum, so the reader accepts the file. The seed goes from 7
        // to 8, or the save is dropped.
        var altered = RecordingFormat.Preamble(change == "no save" ? header with { Save = null } : header with { Seed = 8 });
        // The frames and events stay as recorded, and they are what the replay is held against.
        File.WriteAllBytes(In("drift.sfrec"), [.. altered, .. bytes[preamble.Length..]]);

        var run = Run("--headless", "--replay", In("drift.sfrec"));
        Assert.Equal(1, run.ExitCode);
        var line = Assert.Single(Lines(run.Error));
        var file = System.Text.RegularExpressions.Regex.Escape(In("drift.sfrec"));
        // The frame number is left open as \d+, while the file name and the reason are escaped and
        // must match exactly.
        Assert.Matches($@"^stackfire: {file}: the replay drifts at frame \d+: {System.Text.RegularExpressions.Regex.Escape(what)}$", line);
    }
}
