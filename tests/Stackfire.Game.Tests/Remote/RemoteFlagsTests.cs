/*
 * Starts the whole game headless with a chosen flag source and follows the flags from the source
 * to their effect in a level. The first tests read the flags event and the log for no source, a
 * file, a loopback server and a server that hangs; the later ones play on autoplay until a flag
 * shows in a cube, the final row or the upgrade thresholds. The chain moves on only as frames run,
 * so a test must pump frames before it reads a result. Flag and scene state is reached through the
 * engine's static instances, which belong to the game started last.
 */
using System.Diagnostics;
using Stackfire.Game.Boot;
using Stackfire.Game.Final;
using Stackfire.Game.Merge;
using Stackfire.Game.Remote;
using Stackfire.Game.Track;
using Stackfire.Platform.RemoteConfig;
using Stackfire.Platform.Services;
using Stackfire.Tests;

namespace Stackfire.Game.Tests.Remote;

/// <summary>The start-up chain of the flags in the real game, headless: each source, the flags line, the frame loop
/// while the service hangs, and what the flags change in a level.</summary>
public sealed class RemoteFlagsTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("stackfire-flags-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// A random name keeps apart the files of a test that starts several games.
    /// </summary>
    private string FlagsFile(string json)
    {
        var path = Path.Combine(dir, Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(path, json);
        return path;
    }

    /// <summary>
    /// Single makes this fail if the flags event was written twice or not at all. The split drops
    /// the first word of the event, so the text compared begins with "flags source=".
    /// </summary>
    private static string FlagsLine(GameHarness h) => h.Events.Single(e => e.Contains(" flags ", StringComparison.Ordinal)).Split(' ', 2)[1];

    private static IEnumerable<T> All<T>() where T : class =>
        Stackfire.Platform.Scenes.Engine.Current.Scenes.ActiveScene.Roots.SelectMany(r => r.GetComponentsInChildren<T>());

    /// <summary>
    /// Holds an instance only once a game has been started, so read it after the harness is built.
    /// </summary>
    private static FirebaseRemoteConfig Config => FirebaseRemoteConfig.Instance!;

    /// <summary>Frames until the chain has ended, waiting for the loopback server in real time.</summary>
    private static void Settle(GameHarness h, double seconds = 10)
    {
        // Game time says nothing about the server's answer, so the limit is in real time. The
        // short sleep leaves the processor to the server between frames.
        var watch = Stopwatch.StartNew();
        while (!Config.IsSettled && watch.Elapsed.TotalSeconds < seconds)
        {
            h.Frames(1);
            Thread.Sleep(1);
        }
        Assert.True(Config.IsSettled, "the flags chain did not end");
    }

    [Fact]
    public void With_nothing_set_up_the_check_fails_every_flag_stays_false_and_the_line_says_none()
    {
        // The capture has to be in place before the game starts, or the lines of the start-up
        // chain would be missed.
        using var log = DevLog.Capture();
        using var h = new GameHarness(level: 1);
        h.Frames(3);
        Assert.Equal("flags source=none EasyUpgradeCubeVersion=false HardUpgradeCubeVersion=false MoreCubeJumpField=false "
            + "LessCubeJumpField=false MoreBombRewardVersion=false isMoreFinalPlatformVersion=false", FlagsLine(h));
        Assert.Contains("error: Could not resolve all Firebase dependencies: UnavailableOther", log.Lines);
        // A failed dependency check ends the chain before any fetch, which is also why no app
        // exists below.
        Assert.DoesNotContain("Fetching data...", log.Lines);
        Assert.Null(Config.app);
    }

    [Fact]
    public void A_flags_file_runs_the_whole_chain_on_the_main_thread_with_its_log_lines()
    {
        using var log = DevLog.Capture();
        using var h = new GameHarness(level: 1, flagsFile: FlagsFile("""{"LessCubeJumpField": true, "HardUpgradeCubeVersion": true}"""));
        h.Frames(1);
        Assert.False(Config.IsSettled);   // each step waits for the next frame's drain, nothing is done inline
        h.Frames(5);
        Assert.Equal("flags source=file EasyUpgradeCubeVersion=false HardUpgradeCubeVersion=true MoreCubeJumpField=false "
            + "LessCubeJumpField=true MoreBombRewardVersion=false isMoreFinalPlatformVersion=false", FlagsLine(h));
        var lines = log.Lines.ToList();
        int fetching = lines.IndexOf("Fetching data...");
        Assert.True(fetching >= 0);
        Assert.StartsWith("Remote data loaded and ready (last fetch time ", lines[fetching + 1]);
        // Skips two lines, the fetch line and the load line after it, so the seven that follow
        // must come in just this order: the success line and then the six flags.
        Assert.Equal(["Succesful Fetch İşlemi", "EasyUpgradeCubeVersion False", "HardUpgradeCubeVersion True", "MoreCubeJumpField False",
            "LessCubeJumpField True", "MoreBombRewardVersion False", "isMoreFinalPlatformVersion False"], lines.Skip(fetching + 2).Take(7));
    }

    [Fact]
    public void Remote_flags_arrive_from_the_service_and_a_text_that_is_no_boolean_leaves_only_its_flag_false()
    {
        // The reply covers one text per outcome: "TRUE", "1" and "yes" become true, "off" becomes
        // false and "maybe" cannot be read. LessCubeJumpField is left out and Unrelated is a key
        // the game has no flag for.
        using var server = new LoopbackRemoteConfigServer(Reply.Fetch("UPDATE", """
            {"EasyUpgradeCubeVersion": "maybe", "HardUpgradeCubeVersion": "TRUE", "MoreCubeJumpField": "1",
             "MoreBombRewardVersion": "yes", "isMoreFinalPlatformVersion": "off", "Unrelated": "x"}
            """));
        // Puts a damaged state file at the path that Remote hands to the service. The service must
        // report it and still fetch the flags.
        File.WriteAllText(Path.Combine(dir, InstallationState.FileName), "{ damaged");
        // A generous timeout: on a busy machine the loopback answer can take seconds, and this test is about the values.
        using var remote = Remote(server, 20);
        using var log = DevLog.Capture();
        using var h = new GameHarness(level: 1, remote: remote);
        Settle(h, 30);
        Assert.Contains(log.Lines, l => l.StartsWith("remote-config-state.json in ", StringComparison.Ordinal) && l.Contains("is damaged", StringComparison.Ordinal));
        Assert.Equal("flags source=remote EasyUpgradeCubeVersion=false HardUpgradeCubeVersion=true MoreCubeJumpField=true "
            + "LessCubeJumpField=false MoreBombRewardVersion=true isMoreFinalPlatformVersion=false", FlagsLine(h));
        Assert.Contains("error: Remote flag EasyUpgradeCubeVersion: 'maybe' is not a boolean; the flag stays false", log.Lines);
        Assert.Contains("LessCubeJumpField False", log.Lines);   // not delivered: false, no error
        // Only "maybe" counts as an error. The damaged state file, the missing flag and the
        // unknown key must not add another.
        Assert.Single(log.Lines, l => l.StartsWith("error:", StringComparison.Ordinal));
    }

    [Fact]
    public void While_the_service_never_answers_the_frames_go_on_and_at_the_timeout_the_flags_stay_false()
    {
        // The server accepts the request and holds back its reply, so only the client's 3 second
        // timeout can end the chain.
        using var server = new LoopbackRemoteConfigServer(new Reply(200) { Hang = true });
        using var remote = Remote(server, 3);
        using var log = DevLog.Capture();
        using var h = new GameHarness(level: 1, remote: remote);
        var watch = Stopwatch.StartNew();
        int frames = 0;
        while (!Config.IsSettled && watch.Elapsed.TotalSeconds < 30)
        {
            h.Frames(1);
            frames++;
        }
        Assert.True(Config.IsSettled);
        // The lower bound shows that the timeout ended the wait and not some earlier failure; 2.9
        // leaves a little slack below the 3 seconds.
        Assert.True(watch.Elapsed.TotalSeconds >= 2.9, $"settled after {watch.Elapsed.TotalSeconds:0.00} s");
        // A frame that waited for the answer would have held the loop for the whole timeout.
        Assert.True(frames > 30, $"only {frames} frames ran while the fetch hung");
        Assert.StartsWith("flags source=none EasyUpgradeCubeVersion=false", FlagsLine(h));
        Assert.Contains("error: FetchAsync incomplete: Status 'Faulted'", log.Lines);
        Assert.Contains(log.Lines, l => l.Contains("no answer within 3 s", StringComparison.Ordinal));
        // On a busy machine the time can run out before the fetch itself is sent; it is never sent twice.
        Assert.True(server.Fetches.Count() <= 1, $"{server.Fetches.Count()} fetches");
    }

    /// <summary>
    /// Both base addresses lead to the same loopback server, and the installation state goes into
    /// the test's own folder, away from the user's files.
    /// </summary>
    private RestRemoteConfig Remote(LoopbackRemoteConfigServer server, double timeout) => new(new RemoteConfigSettings
    {
        ProjectId = "stackfire-test",
        AppId = "1:1:web:1",
        ApiKey = LoopbackRemoteConfigServer.ApiKey,
        InstallationsBaseUrl = server.BaseUrl,
        RemoteConfigBaseUrl = server.BaseUrl,
        Timeout = TimeSpan.FromSeconds(timeout),
    }, Path.Combine(dir, InstallationState.FileName));

    /// <summary>
    /// With both flags set the smaller radius wins, 3.25 and not 6.25; with neither the cube keeps
    /// its default.
    /// </summary>
    [Theory]
    [InlineData("""{"LessCubeJumpField": true, "MoreCubeJumpField": true}""", 3.25f)]
    [InlineData("""{"MoreCubeJumpField": true}""", 6.25f)]
    [InlineData("{}", Cube.DefaultJumpFieldRadius)]
    public void A_merged_cube_jumps_within_the_radius_of_its_flags(string flags, float radius)
    {
        using var h = new GameHarness(level: 1, autoplay: true, flagsFile: FlagsFile(flags));
        var jumped = new List<float>();
        Assert.True(h.RunUntil(() =>
        {
            // A jump time of exactly 1.3 is how the test recognises a cube that has jumped. The
            // search stops at the first frame with such a cube, so the list holds the jumpers of
            // that frame only.
            foreach (var c in All<Cube>())
                if (c.jumpTime == 1.3f) jumped.Add(c.jumpFieldRadius);
            return jumped.Count > 0;
        }, 20f), "no cube jumped");
        Assert.All(jumped, r => Assert.Equal(radius, r));
    }

    [Theory]
    [InlineData("""{"isMoreFinalPlatformVersion": true}""", true, 19)]
    [InlineData("{}", false, 23)]
    public void The_platform_flag_builds_the_final_row_of_19_objects_in_tier_0(string flags, bool platform, int objects)
    {
        using var h = new GameHarness(level: 1, autoplay: true, flagsFile: FlagsFile(flags));
        // The row's objects are counted only after the spawned flag is set, since before that the
        // array need not be filled.
        Assert.True(h.RunUntil(() => FinalSection.Instance is { hasSpawnedFinalObtacles: true }, 40f), "the final row was never built");
        var f = FinalSection.Instance!;
        Assert.Equal(platform, f.isPlatformVersion);
        Assert.Equal(objects, f.finalMultipleObjects.Length);
    }

    [Fact]
    public void Both_upgrade_flags_give_the_hard_thresholds()
    {
        // Plays a fresh game for the given flags and returns its thresholds. A first value above 0
        // means that a spawner has filled them in; they are copied because the game is disposed on
        // return.
        float[] Targets(string flags)
        {
            using var h = new GameHarness(level: 1, autoplay: true, flagsFile: FlagsFile(flags));
            CubeSpawner? spawner = null;
            Assert.True(h.RunUntil(() => (spawner = All<CubeSpawner>()
                .FirstOrDefault(s => s.upgradeTargetValues[0] > 0)) is not null, 40f), "no spawner started");
            return spawner!.upgradeTargetValues.ToArray();
        }
        var both = Targets("""{"EasyUpgradeCubeVersion": true, "HardUpgradeCubeVersion": true}""");
        Assert.Equal(Targets("""{"HardUpgradeCubeVersion": true}"""), both);
        // Without these two checks the test would also pass if the flags had no effect and every
        // game used the same thresholds.
        Assert.NotEqual(Targets("""{"EasyUpgradeCubeVersion": true}"""), both);
        Assert.NotEqual(Targets("{}"), both);
    }
}
