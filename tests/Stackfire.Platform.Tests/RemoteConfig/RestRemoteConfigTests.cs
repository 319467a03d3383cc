/*
 * Runs the remote config client against a local HTTP server with scripted replies and checks what
 * it sends, keeps and reports. A test scripts the fetch replies, builds a client on the temporary
 * state file and usually runs FetchAndActivate, then reads the client's values and the server's
 * recorded requests. A second client on the same state file plays a later launch, so whatever it
 * knows beforehand came from disk. When fetches outnumber the scripted replies, the last reply is
 * served again, and several tests count on that.
 */
using System.Diagnostics;
using System.Text;
using Stackfire.Platform.RemoteConfig;
using Stackfire.Tests;

namespace Stackfire.Platform.Tests.RemoteConfig;

/// <summary>The REST client against a loopback stand-in of the two services: request shape, each fetch state,
/// refused calls, hostile answers, a server that never answers, and what is kept between launches.</summary>
public sealed class RestRemoteConfigTests : IDisposable
{
    /// <summary>
    /// The values mix spellings on purpose: true, 1, YES and on must read as true, false and no as
    /// false, while the text itself comes back unchanged.
    /// </summary>
    private const string SixKeys = """
        {"EasyUpgradeCubeVersion": "true", "HardUpgradeCubeVersion": "false", "MoreCubeJumpField": "1",
         "LessCubeJumpField": "no", "MoreBombRewardVersion": "YES", "isMoreFinalPlatformVersion": "on"}
        """;

    /// <summary>
    /// xUnit makes a new instance for each test case, so no case sees the state file of another.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("stackfire-rc-").FullName;
    private string StateFile => Path.Combine(dir, InstallationState.FileName);

    /// <summary>
    /// Runs after the test body, when clients and servers held in using variables are already
    /// closed and no longer need the folder.
    /// </summary>
    public void Dispose() => Directory.Delete(dir, recursive: true);

    // The waits after a server error are the service clients' seconds scaled down to milliseconds.
    private RestRemoteConfig Client(LoopbackRemoteConfigServer server, double timeoutSeconds = 2) => new(new RemoteConfigSettings
    {
        ProjectId = "stackfire-test",
        AppId = "1:123456:web:abc123",
        ApiKey = LoopbackRemoteConfigServer.ApiKey,
        InstallationsBaseUrl = server.BaseUrl,
        RemoteConfigBaseUrl = server.BaseUrl + "/",
        Timeout = TimeSpan.FromSeconds(timeoutSeconds),
    }, StateFile)
    { ServerErrorWaits = [TimeSpan.FromMilliseconds(10), TimeSpan.FromMilliseconds(20), TimeSpan.FromMilliseconds(40)] };

    /// <summary>One launch's fetch and activation; true when the fetch succeeded.</summary>
    private static async Task<bool> FetchAndActivate(RestRemoteConfig client)
    {
        // A zero age makes the client ask the server even right after an earlier fetch; tests that
        // fetch twice with one client depend on it.
        try
        {
            await client.FetchAsync(TimeSpan.Zero);
        }
        catch (RemoteConfigException)
        {
            // Just this exception type becomes false; anything else escapes and fails the test.
            // Activation is skipped, so the client keeps the values it had.
            Assert.Equal(LastFetchStatus.Failure, client.Info.LastFetchStatus);
            return false;
        }
        Assert.Equal(LastFetchStatus.Success, client.Info.LastFetchStatus);
        // The result of the activation is dropped: true from this helper speaks for the fetch
        // alone.
        await client.ActivateAsync();
        return true;
    }

    private static string Value(RestRemoteConfig c, string key) => c.GetValue(key).StringValue;

    [Fact]
    public async Task An_update_delivers_each_of_the_six_keys_and_the_requests_have_the_services_shape()
    {
        using var server = new LoopbackRemoteConfigServer(Reply.Fetch("UPDATE", SixKeys, "\"etag-1\""));
        using var client = Client(server);
        // The later count of two requests, one registration and one fetch, also shows that this
        // check sends nothing.
        Assert.Equal(DependencyStatus.Available, await client.CheckAndFixDependenciesAsync());
        Assert.True(await FetchAndActivate(client));

        Assert.Equal(["true", "false", "1", "no", "YES", "on"],
            new[] { "EasyUpgradeCubeVersion", "HardUpgradeCubeVersion", "MoreCubeJumpField", "LessCubeJumpField", "MoreBombRewardVersion", "isMoreFinalPlatformVersion" }
                .Select(k => Value(client, k)));
        Assert.Equal([true, false, true, false, true, true],
            new[] { "EasyUpgradeCubeVersion", "HardUpgradeCubeVersion", "MoreCubeJumpField", "LessCubeJumpField", "MoreBombRewardVersion", "isMoreFinalPlatformVersion" }
                .Select(k => client.GetValue(k).BooleanValue));
        // A key the service did not send gives a value marked StaticValue that reads as false, not
        // an exception.
        Assert.Equal(ValueSource.StaticValue, client.GetValue("Absent").Source);
        Assert.False(client.GetValue("Absent").BooleanValue);

        // The order matters: the installation is registered first, because the fetch carries the
        // id and token that come out of it.
        var (install, fetch) = (server.Requests[0], server.Requests[1]);
        Assert.Equal(2, server.Requests.Count);
        Assert.Equal("/v1/projects/stackfire-test/installations", install.Path);
        var fid = install.Json["fid"]!.GetValue<string>();
        // The id has 22 characters from the URL-safe base64 alphabet, the first of them c, d, e or
        // f.
        Assert.Matches("^[cdef][A-Za-z0-9_-]{21}$", fid);
        Assert.Equal("FIS_v2", install.Json["authVersion"]!.GetValue<string>());
        Assert.Equal("1:123456:web:abc123", install.Json["appId"]!.GetValue<string>());

        Assert.Equal("POST", fetch.Method);
        Assert.Equal("/v1/projects/stackfire-test/namespaces/firebase:fetch", fetch.Path);
        Assert.Equal(LoopbackRemoteConfigServer.ApiKey, fetch.Header("x-goog-api-key"));
        // The token from the registration travels twice, in this header and again in the body as
        // appInstanceIdToken.
        Assert.Equal("auth-1", fetch.Header("X-Goog-Firebase-Installations-Auth"));
        // A first launch has no etag to offer, so the header must be absent rather than empty.
        Assert.Null(fetch.Header("If-None-Match"));
        Assert.Equal("1:123456:web:abc123", fetch.Json["appId"]!.GetValue<string>());
        Assert.Equal(fid, fetch.Json["appInstanceId"]!.GetValue<string>());
        Assert.Equal("auth-1", fetch.Json["appInstanceIdToken"]!.GetValue<string>());
        // The key travels in a header only: never in an address, which ends up in logs.
        Assert.All(server.Requests, r => Assert.DoesNotContain(LoopbackRemoteConfigServer.ApiKey, r.Path + r.Query));
    }

    /// <summary>
    /// Quoted, bare and weak forms are tried. The bare one is not a valid entity tag, so .NET's
    /// typed header class would reject it; the client has to carry the text through as it is.
    /// </summary>
    [Theory]
    [InlineData("\"etag-1\"")]
    [InlineData("etag-unquoted-7")]
    [InlineData("W/\"weak-3\"")]
    public async Task The_etag_goes_back_exactly_as_the_service_sent_it(string etag)
    {
        // The second launch is answered with a bare 304, which has to count as a successful fetch.
        using var server = new LoopbackRemoteConfigServer(Reply.Fetch("UPDATE", SixKeys, etag), new Reply(304));
        using (var first = Client(server)) Assert.True(await FetchAndActivate(first));
        using (var later = Client(server)) Assert.True(await FetchAndActivate(later));
        Assert.Equal(etag, server.Fetches[1].Header("If-None-Match"));
    }

    [Fact]
    public async Task The_fetch_names_the_players_language_and_the_app_and_platform_versions()
    {
        using var server = new LoopbackRemoteConfigServer(Reply.Fetch("UPDATE", SixKeys));
        using (var client = Client(server)) Assert.True(await FetchAndActivate(client));
        // This client sets its language and version itself, while the one before leaves both out;
        // the two fetch bodies then show the defaults next to the given values. Both use the same
        // state file.
        using (var client = new RestRemoteConfig(new RemoteConfigSettings
        {
            ProjectId = "stackfire-test", AppId = "1:123456:web:abc123", ApiKey = LoopbackRemoteConfigServer.ApiKey,
            InstallationsBaseUrl = server.BaseUrl, RemoteConfigBaseUrl = server.BaseUrl, LanguageCode = "de-DE", AppVersion = "2.3.4",
        }, StateFile))
            Assert.True(await FetchAndActivate(client));

        var (system, given) = (server.Fetches[0].Json, server.Fetches[1].Json);
        Assert.Equal(SystemLanguage.Current(), system["languageCode"]!.GetValue<string>());
        // Without a given version the client still sends one that starts with two numbers, such as
        // 1.0.
        Assert.Matches(@"^\d+\.\d+", system["appVersion"]!.GetValue<string>());
        Assert.Equal(Environment.OSVersion.Version.ToString(), system["platformVersion"]!.GetValue<string>());
        Assert.Equal(("de-DE", "2.3.4"), (given["languageCode"]!.GetValue<string>(), given["appVersion"]!.GetValue<string>()));
    }

    /// <summary>
    /// The cases fix the precedence and the clean-up: LC_ALL and LC_MESSAGES each win over LANG,
    /// the encoding and the @ modifier are cut off, and underscores become hyphens, so
    /// zh_Hant_TW.UTF-8 gives zh-Hant-TW. C, POSIX, text that is no language tag, and no variables
    /// at all give null.
    /// </summary>
    [Theory]
    [InlineData("LANG=de_DE.UTF-8", "de-DE")]
    [InlineData("LANG=en_GB.UTF-8;LC_ALL=pt_BR.UTF-8", "pt-BR")]
    [InlineData("LANG=fr_FR@euro;LC_MESSAGES=sv_SE", "sv-SE")]
    [InlineData("LANG=C.UTF-8", null)]
    [InlineData("LANG=POSIX", null)]
    [InlineData("LANG=zh_Hant_TW.UTF-8", "zh-Hant-TW")]
    [InlineData("LANG=../../etc", null)]
    [InlineData("", null)]
    public void The_language_comes_from_the_locale_variables(string vars, string? tag)
    {
        // The empty case is handled apart because splitting an empty string still yields one
        // piece, which has no part after the equals sign to index.
        var map = vars.Length == 0 ? [] : vars.Split(';').Select(v => v.Split('=')).ToDictionary(v => v[0], v => v[1]);
        // The lookup is passed in, so the process's real environment plays no part; a variable
        // missing from the map comes back as null.
        Assert.Equal(tag, SystemLanguage.FromVariables(n => map.GetValueOrDefault(n)));
    }

    [Fact]
    public async Task A_later_launch_reuses_the_installation_sends_the_etag_and_no_change_keeps_the_set_of_the_last_launch()
    {
        // Launch 2 gets NO_CHANGE and launch 3 a 304. Neither brings entries, so the values read
        // afterwards must come from the state file.
        using var server = new LoopbackRemoteConfigServer(Reply.Fetch("UPDATE", SixKeys, "\"etag-1\""), Reply.Fetch("NO_CHANGE"), new Reply(304));
        using (var first = Client(server)) Assert.True(await FetchAndActivate(first));
        var fid = server.Requests[0].Json["fid"]!.GetValue<string>();

        foreach (var launch in new[] { 2, 3 })
        {
            // Disposed at the end of each pass, so launch 2 has closed before launch 3 opens the
            // same file.
            using var later = Client(server);
            Assert.True(await FetchAndActivate(later), $"launch {launch}");
            Assert.Equal("1", Value(later, "MoreCubeJumpField"));
            Assert.Equal("on", Value(later, "isMoreFinalPlatformVersion"));
        }
        // Three launches, one registration: the id and its token are kept and used again.
        Assert.Single(server.Requests, r => r.Path.EndsWith("/installations", StringComparison.Ordinal));
        // Launch 3 must still send etag-1, so the NO_CHANGE answer of launch 2 may not wipe or
        // replace the kept tag.
        Assert.All(server.Fetches.Skip(1), f =>
        {
            Assert.Equal(fid, f.Json["appInstanceId"]!.GetValue<string>());
            Assert.Equal("\"etag-1\"", f.Header("If-None-Match"));
        });
        // No temporary neighbour of the state file may stay behind once the launches are over.
        Assert.False(File.Exists(StateFile + ".tmp"));
        // The file holds the refresh and auth tokens, so only its owner may read or write it. Unix
        // file modes cannot be read on Windows, hence the guard.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(StateFile));
    }

    /// <summary>
    /// Both states are successes, unlike a failed fetch: activating them replaces the earlier six
    /// values with nothing, so a key that read 1 now reads as empty text.
    /// </summary>
    [Theory]
    [InlineData("EMPTY_CONFIG")]
    [InlineData("NO_TEMPLATE")]
    public async Task An_empty_template_empties_the_set(string state)
    {
        using var server = new LoopbackRemoteConfigServer(Reply.Fetch("UPDATE", SixKeys), Reply.Fetch(state));
        using var client = Client(server);
        Assert.True(await FetchAndActivate(client));
        Assert.True(await FetchAndActivate(client));
        Assert.Equal("", Value(client, "MoreCubeJumpField"));
        Assert.False(client.GetValue("EasyUpgradeCubeVersion").BooleanValue);
    }

    /// <summary>
    /// Each row holds a name, the reply, the expected reason and a piece of the expected detail.
    /// The name is more than a label: the test looks for "500" to choose the expected number of
    /// fetches. The 403 row puts the key into the server's message to show that it is replaced in
    /// the detail. The chunked row announces no length, so the size limit has to hold while the
    /// body is being read.
    /// </summary>
    public static TheoryData<string, Reply, FetchFailureReason, string> Failures => new()
    {
        { "400", Reply.GoogleError(400, "INVALID_ARGUMENT", "Bad request."), FetchFailureReason.Error, "HTTP 400 INVALID_ARGUMENT: Bad request." },
        { "403", Reply.GoogleError(403, "PERMISSION_DENIED", "Key " + LoopbackRemoteConfigServer.ApiKey + " is not allowed."), FetchFailureReason.Error, "HTTP 403 PERMISSION_DENIED: Key (the API key) is not allowed." },
        { "429", Reply.GoogleError(429, "RESOURCE_EXHAUSTED", "Too many requests.") with { Headers = new Dictionary<string, string> { ["Retry-After"] = "120" } }, FetchFailureReason.Throttled, "HTTP 429 RESOURCE_EXHAUSTED" },
        { "500", Reply.GoogleError(500, "INTERNAL", "Internal error."), FetchFailureReason.Error, "HTTP 500 INTERNAL: Internal error." },
        { "unspecified state", Reply.Fetch("INSTANCE_STATE_UNSPECIFIED"), FetchFailureReason.Error, "state unspecified" },
        { "unknown state", Reply.Fetch("SOMETHING_ELSE"), FetchFailureReason.Error, "unknown fetch state 'SOMETHING_ELSE'" },
        { "not JSON", Reply.Json("<html>oops</html>"), FetchFailureReason.Error, "not JSON" },
        { "entries not an object", Reply.Json("""{"state": "UPDATE", "entries": [1, 2]}"""), FetchFailureReason.Error, "entries are not an object" },
        { "10 MB", new Reply(200) { Bytes = Huge() }, FetchFailureReason.Error, "larger than 1024 KB" },
        { "10 MB chunked", new Reply(200) { Bytes = Huge(), Chunked = true }, FetchFailureReason.Error, "larger than 1024 KB" },
        { "a repeated entry", Reply.Json("""{"state": "UPDATE", "entries": {"MoreCubeJumpField": "true", "MoreCubeJumpField": "false"}}"""), FetchFailureReason.Error, "the fetch answer gives a key twice" },
        { "a repeated state", Reply.Json("""{"state": "UPDATE", "state": "NO_CHANGE"}"""), FetchFailureReason.Error, "the fetch answer gives a key twice" },
        { "a cut body", Reply.Fetch("UPDATE", SixKeys) with { CutAfter = 40 }, FetchFailureReason.Error, "the answer was cut short" },
    };

    /// <summary>
    /// Builds 10,485,760 bytes, ten times the 1024 KB limit: the start of a valid answer, then
    /// spaces. Spaces are legal JSON there, so a parser would find nothing wrong until the very
    /// end, and size has to be what stops the read.
    /// </summary>
    private static byte[] Huge()
    {
        var b = new byte[10 * 1024 * 1024];
        Array.Fill(b, (byte)' ');
        Encoding.ASCII.GetBytes("{\"state\": \"UPDATE\", \"entries\": {").CopyTo(b, 0);
        return b;
    }

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task A_refused_or_unusable_answer_fails_the_fetch_keeps_the_values_it_had_and_says_why_without_the_key(
        string name, Reply reply, FetchFailureReason reason, string detail)
    {
        // The first reply fills the client with good values, so that the failure after it has
        // something to leave untouched.
        using var server = new LoopbackRemoteConfigServer(Reply.Fetch("UPDATE", SixKeys), reply);
        using var client = Client(server);
        Assert.True(await FetchAndActivate(client));
        Assert.False(await FetchAndActivate(client), name);
        var info = client.Info;
        Assert.Equal(reason, info.LastFetchFailureReason);
        Assert.Contains(detail, info.FailureDetail);
        Assert.DoesNotContain(LoopbackRemoteConfigServer.ApiKey, info.FailureDetail);
        // The failed fetch left nothing new to activate, hence false, and the values from the
        // first fetch stay in force.
        Assert.False(await client.ActivateAsync());
        Assert.Equal("1", Value(client, "MoreCubeJumpField"));
        // A 5xx is asked again after each growing wait; nothing else is.
        Assert.Equal(name == "500" ? 5 : 2, server.Fetches.Length);
    }

    [Fact]
    public async Task Server_errors_are_asked_again_after_growing_waits_and_a_recovery_counts()
    {
        // Two different 5xx codes come before the good answer, so the third request is the one
        // that succeeds.
        using var server = new LoopbackRemoteConfigServer(Reply.GoogleError(503, "UNAVAILABLE", "Later."), Reply.GoogleError(500, "INTERNAL", "Oops."), Reply.Fetch("UPDATE", SixKeys));
        using var client = Client(server);
        // Longer than the helper's waits, so that they stand out from ordinary request time. The
        // 600 ms one should stay unused.
        client.ServerErrorWaits = [TimeSpan.FromMilliseconds(150), TimeSpan.FromMilliseconds(300), TimeSpan.FromMilliseconds(600)];
        var watch = System.Diagnostics.Stopwatch.StartNew();
        Assert.True(await FetchAndActivate(client));
        Assert.InRange(watch.ElapsedMilliseconds, 450, 1900);   // 150 + 300 ms of waiting, then the answer
        // The time range alone would not show a needless third wait, since 150 + 300 + 600 is 1050
        // ms and still fits; the count of three does.
        Assert.Equal(3, server.Fetches.Length);
        Assert.Equal("1", Value(client, "MoreCubeJumpField"));
    }

    [Fact]
    public async Task After_a_429_the_next_launch_waits_out_the_throttle_without_asking()
    {
        using var server = new LoopbackRemoteConfigServer(Reply.GoogleError(429, "RESOURCE_EXHAUSTED", "Slow down.") with
        {
            Headers = new Dictionary<string, string> { ["Retry-After"] = "600" },
        });
        using (var first = Client(server)) Assert.False(await FetchAndActivate(first));
        // A new client on the same file: it can know of the throttle solely through what the first
        // one saved.
        using var second = Client(server);
        Assert.False(await FetchAndActivate(second));
        Assert.Equal(FetchFailureReason.Throttled, second.Info.LastFetchFailureReason);
        // Retry-After was 600 seconds, so the end lies ten minutes ahead, with a minute's slack on
        // either side.
        Assert.InRange(second.Info.ThrottledEndTime, DateTime.UtcNow.AddMinutes(9), DateTime.UtcNow.AddMinutes(11));
        // One fetch for two launches: the second failed from the kept throttle end without
        // reaching the server.
        Assert.Single(server.Fetches);
    }

    [Fact]
    public async Task A_server_that_never_answers_ends_the_fetch_at_the_timeout_without_blocking_the_caller()
    {
        using var server = new LoopbackRemoteConfigServer(new Reply(200) { Hang = true });
        using var client = Client(server, timeoutSeconds: 0.3);
        var watch = Stopwatch.StartNew();
        // Kept as a task and not awaited yet, so that the time until the call returns can be
        // measured apart from the time until the fetch ends.
        var fetch = client.FetchAsync(TimeSpan.Zero);
        Assert.True(watch.ElapsedMilliseconds < 100, $"FetchAsync held its caller {watch.ElapsedMilliseconds} ms");
        // Still pending, so the quick return was not an early failure.
        Assert.False(fetch.IsCompleted);
        await Assert.ThrowsAsync<RemoteConfigException>(() => fetch);
        // The timeout is 300 ms; the lower bound leaves 50 ms for timer slack, the upper one
        // allows for a slow machine.
        Assert.InRange(watch.ElapsedMilliseconds, 250, 1500);
        Assert.Contains("no answer within 0.3 s", client.Info.FailureDetail);
    }

    [Fact]
    public async Task An_old_token_is_renewed_and_a_forgotten_installation_is_registered_afresh()
    {
        using var server = new LoopbackRemoteConfigServer(Reply.Fetch("UPDATE", SixKeys));
        // The saved token has 30 minutes left and is still renewed before the fetch, so the client
        // counts it as old well before it runs out.
        new InstallationState
        {
            ProjectId = "stackfire-test", AppId = "1:123456:web:abc123", Fid = "cAAAAAAAAAAAAAAAAAAAAA", RefreshToken = "refresh-old",
            AuthToken = "auth-old", AuthTokenExpiresAt = DateTime.UtcNow.AddMinutes(30),
        }.Save(StateFile);
        using (var client = Client(server)) Assert.True(await FetchAndActivate(client));
        // The first request is the renewal, not a registration: a saved id with a refresh token is
        // used before a new one is asked for.
        var renew = server.Requests[0];
        Assert.Equal("/v1/projects/stackfire-test/installations/cAAAAAAAAAAAAAAAAAAAAA/authTokens:generate", renew.Path);
        Assert.Equal("FIS_v2 refresh-old", renew.Header("Authorization"));
        // The fetch must carry the token just received, not the auth-old from the file.
        Assert.Equal("auth-renewed", server.Fetches[0].Header("X-Goog-Firebase-Installations-Auth"));

        // From here on renewals answer 404. The expiry is then moved into the past, which forces
        // the next launch to try one and find its installation gone.
        server.TokenReply = _ => Reply.GoogleError(404, "NOT_FOUND", "No such installation.");
        (InstallationState.Load(StateFile, out _) with { AuthTokenExpiresAt = DateTime.UtcNow.AddMinutes(-5) }).Save(StateFile);
        using (var client = Client(server)) Assert.True(await FetchAndActivate(client));
        // The launch recovers by itself: it registers a new id, fetches with it and saves it, so
        // the fetch succeeds although the renewal failed.
        var fresh = server.Requests.Last(r => r.Path.EndsWith("/installations", StringComparison.Ordinal)).Json["fid"]!.GetValue<string>();
        Assert.NotEqual("cAAAAAAAAAAAAAAAAAAAAA", fresh);
        Assert.Equal(fresh, server.Fetches[^1].Json["appInstanceId"]!.GetValue<string>());
        Assert.Equal(fresh, InstallationState.Load(StateFile, out _).Fid);
    }

    /// <summary>
    /// Four kinds of damage: text that is no JSON, an id of the wrong form, JSON that is not an
    /// object, and a well-formed id next to a refresh token with a line break. That token would be
    /// sent in the Authorization header, where a line break cannot stand, so the whole file is
    /// given up.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("{\"fid\": \"not an id\"}")]
    [InlineData("[]")]
    [InlineData("{\"fid\": \"cAAAAAAAAAAAAAAAAAAAAA\", \"refreshToken\": \"r\\r\\nX-Evil: 1\"}")]
    public async Task A_damaged_state_file_is_replaced_with_a_line_saying_so(string damaged)
    {
        // Written before the client exists, so it finds the damage as its saved state.
        File.WriteAllText(StateFile, damaged);
        using var server = new LoopbackRemoteConfigServer(Reply.Fetch("UPDATE", SixKeys));
        using var client = Client(server);
        var lines = new List<string>();
        // The lock is there because log lines may come from another thread, and List does not
        // allow concurrent adds.
        client.Log = l => { lock (lines) lines.Add(l); };
        Assert.True(await FetchAndActivate(client));
        Assert.Contains(lines, l => l.Contains("remote-config-state.json") && l.Contains("damaged") && l.Contains("fresh installation"));
        // Loading the file again shows that it was rewritten: the id has the right start and no
        // problem is reported.
        Assert.Matches("^[cdef]", InstallationState.Load(StateFile, out var problem).Fid);
        Assert.Null(problem);
    }

    [Fact]
    public async Task The_key_of_another_project_is_refused_and_after_dispose_nothing_is_written()
    {
        using var server = new LoopbackRemoteConfigServer(Reply.Fetch("UPDATE", SixKeys));
        using var wrong = new RestRemoteConfig(new RemoteConfigSettings
        {
            ProjectId = "stackfire-test", AppId = "1:1:web:1", ApiKey = "other-key", InstallationsBaseUrl = server.BaseUrl, RemoteConfigBaseUrl = server.BaseUrl,
        }, StateFile);
        // The refusal comes at the registration, before any fetch, yet it reaches the caller as an
        // ordinary failed fetch.
        Assert.False(await FetchAndActivate(wrong));
        Assert.Contains("installation refused with HTTP 403 PERMISSION_DENIED", wrong.Info.FailureDetail);

        // Server and client are closed by hand, because the client's disposal in the middle of a
        // fetch is the very step under test.
        var hanging = new LoopbackRemoteConfigServer(new Reply(200) { Hang = true });
        var client = Client(hanging);
        var fetch = client.FetchAsync(TimeSpan.Zero);
        // Gives the registration time to finish and be saved. The write time is read after that; a
        // save landing later would change it and fail the comparison below.
        await Task.Delay(100);
        var written = File.GetLastWriteTimeUtc(StateFile);
        client.Dispose();
        // Disposal ends the pending fetch with the usual exception, so a caller still waiting for
        // it is released.
        await Assert.ThrowsAsync<RemoteConfigException>(() => fetch);
        Assert.Contains("closing", client.Info.FailureDetail);
        Assert.Equal(written, File.GetLastWriteTimeUtc(StateFile));
        hanging.Dispose();
    }

    /// <summary>
    /// A number, a boolean and an object are dropped without failing the fetch, and the one text
    /// value still arrives.
    /// </summary>
    [Fact]
    public async Task Values_that_are_not_text_are_left_out_with_a_line_naming_their_keys()
    {
        using var server = new LoopbackRemoteConfigServer(Reply.Fetch("UPDATE",
            """{"MoreCubeJumpField": 1, "LessCubeJumpField": true, "MoreBombRewardVersion": {"on": "1"}, "EasyUpgradeCubeVersion": "true"}"""));
        using var client = Client(server);
        var lines = new List<string>();
        client.Log = l => { lock (lines) lines.Add(l); };
        Assert.True(await FetchAndActivate(client));
        Assert.True(client.GetValue("EasyUpgradeCubeVersion").BooleanValue);
        // Nothing is converted: the number 1 reads as false, just like a missing key, although the
        // text "1" would read as true.
        foreach (var key in new[] { "MoreCubeJumpField", "LessCubeJumpField", "MoreBombRewardVersion" })
        {
            Assert.False(client.GetValue(key).BooleanValue, key);
            Assert.Equal(ValueSource.StaticValue, client.GetValue(key).Source);
        }
        // The whole line is compared, so all the dropped keys must be named together, in the order
        // of the answer.
        Assert.Contains("the fetch answer's value of 'MoreCubeJumpField', 'LessCubeJumpField', 'MoreBombRewardVersion' is not text; left out", lines);
    }

    /// <summary>
    /// Were the end cut to a day in memory alone, each launch would read the year 9999 again and
    /// start another day, and the throttle would never run out. So the file is checked as well as
    /// the client.
    /// </summary>
    [Fact]
    public async Task A_kept_throttle_end_years_ahead_is_brought_back_to_a_day_and_kept_so()
    {
        using var server = new LoopbackRemoteConfigServer(Reply.Fetch("UPDATE", SixKeys));
        new InstallationState
        {
            ProjectId = "stackfire-test", AppId = "1:123456:web:abc123", ThrottledUntil = new DateTime(9999, 1, 1, 0, 0, 0, DateTimeKind.Utc),
        }.Save(StateFile);
        using (var client = Client(server))
        {
            Assert.False(await FetchAndActivate(client));
            Assert.Equal(FetchFailureReason.Throttled, client.Info.LastFetchFailureReason);
            // The upper bound is worked out after the client set its end, so an end exactly 24
            // hours ahead at that moment still fits.
            Assert.InRange(client.Info.ThrottledEndTime, DateTime.UtcNow.AddHours(23.9), DateTime.UtcNow.AddHours(24));
        }
        Assert.InRange(InstallationState.Load(StateFile, out _).ThrottledUntil!.Value, DateTime.UtcNow.AddHours(23.9), DateTime.UtcNow.AddHours(24));
        // Even shortened, the throttle holds: this launch fails without asking the server.
        Assert.Empty(server.Fetches);
    }

    /// <summary>What stands where the state file should be: none is read, none holds up the fetch or the shutdown.</summary>
    public static TheoryData<string> OddStateFiles => ["a pipe", "a link to /dev/zero", "a link to /dev/null", "a folder", "a 2 MB file"];

    /// <summary>
    /// Each case would trouble a plain read in its own way: opening a pipe with no writer blocks,
    /// /dev/zero never ends, /dev/null is empty, a folder cannot be read as a file, and the last is
    /// too big. The fetch must succeed regardless, with a fresh installation. The pipe and device
    /// cases need a Unix system.
    /// </summary>
    [Theory]
    [MemberData(nameof(OddStateFiles))]
    public async Task An_odd_state_file_is_refused_without_waiting_and_the_shutdown_never_waits_on_it(string what)
    {
        switch (what)
        {
            case "a pipe":
                using (var mk = Process.Start("mkfifo", [StateFile])) mk.WaitForExit();
                break;
            case "a link to /dev/zero": File.CreateSymbolicLink(StateFile, "/dev/zero"); break;
            case "a link to /dev/null": File.CreateSymbolicLink(StateFile, "/dev/null"); break;
            case "a folder": Directory.CreateDirectory(StateFile); break;
            // Well-formed JSON with an etag of 2,097,152 characters, so its size is the reason for
            // refusing it, not its syntax.
            default: File.WriteAllText(StateFile, "{\"etag\": \"" + new string('x', 2 * 1024 * 1024) + "\"}"); break;
        }
        using var server = new LoopbackRemoteConfigServer(Reply.Fetch("UPDATE", SixKeys));
        // Not in a using: if disposal were to block, leaving the scope would hang the test instead
        // of failing it.
        var client = Client(server);
        var lines = new List<string>();
        client.Log = l => { lock (lines) lines.Add(l); };
        var watch = Stopwatch.StartNew();
        // Run on the pool because a blocking file open would hold the calling thread before any
        // task came back, and the time limit could not take effect.
        var fetched = Task.Run(() => FetchAndActivate(client));
        // A TimeoutException here: the fetch, or the shutdown after it, is held by the state file.
        var ok = await fetched.WaitAsync(TimeSpan.FromSeconds(10));
        // Disposal is synchronous, so it gets the same treatment: a worker thread and a limit of
        // five seconds.
        await Task.Run(client.Dispose).WaitAsync(TimeSpan.FromSeconds(5));
        Assert.True(ok, string.Join("; ", lines) + client.Info.FailureDetail);
        Assert.Contains(lines, l => l.Contains("remote-config-state.json") && l.Contains("damaged") && l.Contains("fresh installation"));
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10));
    }
}
