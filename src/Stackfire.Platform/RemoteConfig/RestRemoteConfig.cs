using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Stackfire.Platform.RemoteConfig;

/// <summary>
/// The remote configuration REST protocol over HTTPS: an installation (id and auth token) from the installations
/// service, then the fetch of the client template. The installation, the ETag and the set it names are kept in
/// <c>stateFile</c> and reused on later launches. Every request runs on the thread pool and the whole fetch gives up
/// after <see cref="RemoteConfigSettings.Timeout"/>, so nobody waits on a server that never answers.
/// </summary>
public sealed class RestRemoteConfig : RemoteConfigBase, IDisposable
{
    /// <summary>Answers bigger than this are refused unread: a template of six flags is a few hundred bytes.</summary>
    public const int MaxResponseBytes = 1024 * 1024;
    private const string SdkVersion = "stackfire-rest:1";
    /// <summary>
    /// A token with exactly one hour left, or less, is renewed. The one-hour lifetime that
    /// ReadToken falls back to therefore never passes this test, and such a token is renewed by the
    /// next fetch.
    /// </summary>
    private static readonly TimeSpan TokenRefreshMargin = TimeSpan.FromHours(1);
    /// <summary>
    /// Upper limit for a wait the service asks for: a Retry-After of 48 hours is stored as 24.
    /// </summary>
    private static readonly TimeSpan MaxThrottle = TimeSpan.FromHours(24);

    private readonly RemoteConfigSettings settings;
    private readonly string? stateFile;
    private readonly HttpClient http;
    private readonly CancellationTokenSource closing = new();
    /// <summary>
    /// Guards state, closed and writes to the file. LoadState calls RestoreFetched while holding
    /// it, so the order is this lock first, then the base class's; taking them the other way round
    /// could deadlock.
    /// </summary>
    private readonly object fileGate = new();
    /// <summary>
    /// Null until the first LoadState; after that the memory copy is used and the file is not read
    /// again.
    /// </summary>
    private InstallationState? state;
    private bool closed;

    /// <summary>Lines for the developer log (a damaged state file). Called from any thread.</summary>
    public Action<string>? Log { get; set; }

    /// <param name="stateFile">Where the installation is kept; null keeps it in memory only.</param>
    /// <exception cref="ArgumentException">The settings have a problem (<see cref="RemoteConfigSettings.Problem"/>).</exception>
    public RestRemoteConfig(RemoteConfigSettings settings, string? stateFile, TimeProvider? clock = null) : base(clock)
    {
        // Checked before anything else because the code below relies on it: both addresses parse
        // as absolute URIs, and the key is non-empty visible ASCII that fits a header.
        if (settings.Problem() is { } problem) throw new ArgumentException(problem, nameof(settings));
        this.settings = settings;
        this.stateFile = stateFile;
        // The proxy is bypassed only when both services are on this machine; with one of them
        // remote, the system's proxy settings stay in force.
        bool local = RemoteConfigSettings.IsLoopback(new Uri(settings.InstallationsBaseUrl)) && RemoteConfigSettings.IsLoopback(new Uri(settings.RemoteConfigBaseUrl));
        http = new HttpClient(new SocketsHttpHandler
        {
            // A redirect would carry the key header to wherever it points.
            AllowAutoRedirect = false,
            UseProxy = !local,
            ConnectTimeout = settings.Timeout,
            MaxResponseHeadersLength = 64,
            AutomaticDecompression = DecompressionMethods.None,
        })
        {
            // The client's own limit would count for each request separately. The token made in
            // FetchWithTimeoutAsync covers all requests of a fetch and the reading of their
            // bodies.
            Timeout = Timeout.InfiniteTimeSpan,
            MaxResponseContentBufferSize = MaxResponseBytes,
        };
    }

    public override Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.FromResult(DependencyStatus.Available);

    /// <summary>
    /// The base class calls this while holding its lock, so the work must move to another thread:
    /// run inline, it would hold up readers of values and take fileGate in the wrong order.
    /// </summary>
    protected override Task<FetchResult> FetchFromSourceAsync() => Task.Run(FetchWithTimeoutAsync);

    private async Task<FetchResult> FetchWithTimeoutAsync()
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(closing.Token);
        timeout.CancelAfter(settings.Timeout);
        try
        {
            return await FetchCoreAsync(timeout.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException && closing.IsCancellationRequested)
        {
            return FetchResult.Failed(FetchFailureReason.Error, "the game is closing");
        }
        catch (OperationCanceledException)
        {
            return FetchResult.Failed(FetchFailureReason.Error, $"no answer within {settings.Timeout.TotalSeconds.ToString(CultureInfo.InvariantCulture)} s");
        }
        catch (HttpRequestException e)
        {
            return FetchResult.Failed(FetchFailureReason.Error, "cannot reach the service: " + Scrub(e.HttpRequestError.ToString()));
        }
        catch (HttpIOException e)
        {
            return FetchResult.Failed(FetchFailureReason.Error, e.HttpRequestError == HttpRequestError.ResponseEnded
                ? "the answer was cut short (the connection closed before its end)"
                : "the connection broke while the answer was read");
        }
        catch (IOException)
        {
            return FetchResult.Failed(FetchFailureReason.Error, "the connection broke while the answer was read");
        }
        catch (ServiceException e)
        {
            return FetchResult.Failed(e.Reason, e.Message, e.ThrottledUntil);
        }
    }

    private async Task<FetchResult> FetchCoreAsync(CancellationToken ct)
    {
        var s = LoadState();
        if (s.ThrottledUntil is { } until && until > UtcNow)
            return FetchResult.Failed(FetchFailureReason.Throttled, $"the service asked to wait until {until:u}", until);
        s = await EnsureTokenAsync(s, ct).ConfigureAwait(false);

        var url = $"{settings.RemoteConfigBaseUrl.TrimEnd('/')}/v1/projects/{Uri.EscapeDataString(settings.ProjectId)}/namespaces/firebase:fetch";
        var body = new JsonObject
        {
            ["appId"] = settings.AppId,
            ["appInstanceId"] = s.Fid,
            ["appInstanceIdToken"] = s.AuthToken,
            ["sdkVersion"] = SdkVersion,
            ["languageCode"] = settings.LanguageCode ?? SystemLanguage.Current(),
            ["timeZone"] = TimeZoneInfo.Local.Id,
            ["appVersion"] = settings.AppVersion ?? ProgramVersion(),
            ["platformVersion"] = Environment.OSVersion.Version.ToString(),
        };
        var (status, text, headers) = await SendAsync(url, body, ct, r =>
        {
            r.Headers.TryAddWithoutValidation("X-Goog-Firebase-Installations-Auth", s.AuthToken);
            if (s.ETag is { } etag) r.Headers.TryAddWithoutValidation("If-None-Match", etag);
        }).ConfigureAwait(false);

        if (status == HttpStatusCode.NotModified) return Keep(s, FetchResult.NoChange);
        if (status != HttpStatusCode.OK) throw Failure("fetch", status, text, headers);
        var result = ReadFetchAnswer(text);
        // As sent: the typed header drops an ETag without its quotes, which the service may send.
        var etagAnswer = headers.NonValidated.TryGetValues("ETag", out var etags) && etags.FirstOrDefault() is { } e && InstallationState.IsHeaderText(e) ? e : null;
        var fetchedNow = result.Entries ?? Fetched;
        Keep(s with { ETag = etagAnswer ?? s.ETag, Entries = new Dictionary<string, string>(fetchedNow), FetchTime = UtcNow, ThrottledUntil = null }, result);
        return result;
    }

    // The program's version without its build part (1.0.0+commit is 1.0.0).
    private static string ProgramVersion()
    {
        var info = System.Reflection.Assembly.GetEntryAssembly()?.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
            .OfType<System.Reflection.AssemblyInformationalVersionAttribute>().FirstOrDefault()?.InformationalVersion;
        return info is { Length: > 0 } ? info.Split('+')[0] : "0.0.0";
    }

    private FetchResult Keep(InstallationState s, FetchResult result)
    {
        Store(s);
        return result;
    }

    /// <summary>The state of an answer of 200: the state table of the service.</summary>
    private FetchResult ReadFetchAnswer(string text)
    {
        var root = Parse(text, "fetch");
        if (root is not JsonObject answer) throw new ServiceException(FetchFailureReason.Error, "the fetch answer is not a JSON object");
        var stateName = answer["state"] is JsonValue v && v.TryGetValue<string>(out var st) ? st : null;
        switch (stateName)
        {
            case null or "UPDATE":
                var entries = new Dictionary<string, string>();
                if (answer["entries"] is JsonObject map)
                {
                    // The service sends every value as text; a number or a boolean is no value of the protocol,
                    // so that key is left out (it reads as not delivered) instead of being read as text.
                    var notText = new List<string>();
                    foreach (var (key, value) in map)
                    {
                        if (value is JsonValue jv && jv.GetValueKind() == JsonValueKind.String) entries[key] = jv.GetValue<string>();
                        else notText.Add(key);
                    }
                    if (notText.Count > 0)
                        Log?.Invoke($"the fetch answer's value of {string.Join(", ", notText.Take(6).Select(k => $"'{Shown(k)}'"))} is not text; left out");
                }
                else if (answer["entries"] is not null)
                {
                    throw new ServiceException(FetchFailureReason.Error, "the fetch answer's entries are not an object");
                }
                return FetchResult.Update(entries);
            case "NO_CHANGE":
                return FetchResult.NoChange;
            case "NO_TEMPLATE" or "EMPTY_CONFIG":
                return FetchResult.Update(new Dictionary<string, string>());
            case "INSTANCE_STATE_UNSPECIFIED":
                throw new ServiceException(FetchFailureReason.Error, "the service left the fetch state unspecified");
            default:
                throw new ServiceException(FetchFailureReason.Error, $"unknown fetch state '{Shown(stateName)}'");
        }
    }

    /// <summary>An installation with an auth token that has at least an hour left: registered or refreshed as needed.</summary>
    private async Task<InstallationState> EnsureTokenAsync(InstallationState s, CancellationToken ct)
    {
        if (s.HasInstallation && s.AuthToken is not null && s.AuthTokenExpiresAt is { } exp && exp - UtcNow > TokenRefreshMargin) return s;
        if (s.HasInstallation)
        {
            // The id needs no escaping, since IsValid admits only ASCII letters, digits, '-' and
            // '_'.
            var url = $"{InstallationsUrl()}/{s.Fid}/authTokens:generate";
            var body = new JsonObject { ["installation"] = new JsonObject { ["sdkVersion"] = SdkVersion } };
            var (status, text, headers) = await SendAsync(url, body, ct,
                r => r.Headers.TryAddWithoutValidation("Authorization", "FIS_v2 " + s.RefreshToken)).ConfigureAwait(false);
            if (status == HttpStatusCode.OK)
            {
                var (token, expires) = ReadToken(ParseObject(text, "token"));
                return Keep(s with { AuthToken = token, AuthTokenExpiresAt = expires });
            }
            // The service has forgotten this installation: register a fresh one.
            if (status is not (HttpStatusCode.Unauthorized or HttpStatusCode.NotFound)) throw Failure("auth token", status, text, headers);
            // The ETag goes with the identity, so the next fetch sends no If-None-Match and asks
            // for the full set.
            s = s with { Fid = null, RefreshToken = null, AuthToken = null, AuthTokenExpiresAt = null, ETag = null };
        }
        return await CreateInstallationAsync(s, ct).ConfigureAwait(false);
    }

    private async Task<InstallationState> CreateInstallationAsync(InstallationState s, CancellationToken ct)
    {
        var fid = InstallationState.InstallationId.Create();
        var body = new JsonObject { ["fid"] = fid, ["authVersion"] = "FIS_v2", ["appId"] = settings.AppId, ["sdkVersion"] = SdkVersion };
        var (status, text, headers) = await SendAsync(InstallationsUrl(), body, ct, null).ConfigureAwait(false);
        if (status != HttpStatusCode.OK) throw Failure("installation", status, text, headers);
        var answer = ParseObject(text, "installation");
        var given = Str(answer, "fid");
        if (given is not null)
        {
            // The id becomes part of an address, and a malformed one would make Load reject the
            // whole state file at the next launch.
            if (!InstallationState.InstallationId.IsValid(given)) throw new ServiceException(FetchFailureReason.Error, "the installation answer holds a malformed installation id");
            fid = given;
        }
        var refresh = Str(answer, "refreshToken");
        if (string.IsNullOrEmpty(refresh) || !InstallationState.IsHeaderText(refresh))
            throw new ServiceException(FetchFailureReason.Error, "the installation answer has no usable refresh token");
        var (token, expires) = ReadToken(answer["authToken"] as JsonObject
            ?? throw new ServiceException(FetchFailureReason.Error, "the installation answer has no auth token"));
        return Keep(s with { Fid = fid, RefreshToken = refresh, AuthToken = token, AuthTokenExpiresAt = expires, ETag = null });
    }

    private InstallationState Keep(InstallationState s)
    {
        // Stored at once, so a registration or token survives even when the fetch request after it
        // fails.
        Store(s);
        return s;
    }

    private string InstallationsUrl() => $"{settings.InstallationsBaseUrl.TrimEnd('/')}/v1/projects/{Uri.EscapeDataString(settings.ProjectId)}/installations";

    private (string Token, DateTime Expires) ReadToken(JsonObject o)
    {
        var token = Str(o, "token");
        if (string.IsNullOrEmpty(token) || !InstallationState.IsHeaderText(token)) throw new ServiceException(FetchFailureReason.Error, "the auth token answer has no usable token");
        // A missing lifetime, a JSON number, "0s" and "1e9s" all end as 3600 seconds. The upper
        // bound also keeps AddSeconds within the range of DateTime.
        var expiresIn = Str(o, "expiresIn") ?? "";
        // A duration such as "604800s"; anything else counts as one hour, so the token is renewed next launch.
        double seconds = expiresIn.EndsWith('s') && double.TryParse(expiresIn[..^1], NumberStyles.Float, CultureInfo.InvariantCulture, out var sec) && sec is > 0 and < 1e8
            ? sec : 3600;
        return (token, UtcNow.AddSeconds(seconds));
    }

    /// <summary>The waits before asking again after a server error (5xx), growing as the service's own clients do;
    /// the whole fetch's timeout still bounds them.</summary>
    internal IReadOnlyList<TimeSpan> ServerErrorWaits { get; set; } = [TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(2), TimeSpan.FromSeconds(4)];

    /// <summary>One POST with the key header; a 5xx answer is asked again after each of <see cref="ServerErrorWaits"/>.
    /// The answer is read up to <see cref="MaxResponseBytes"/>; a bigger one is refused.</summary>
    private async Task<(HttpStatusCode Status, string Text, HttpResponseHeaders Headers)> SendAsync(string url, JsonObject body, CancellationToken ct, Action<HttpRequestMessage>? extra)
    {
        for (int attempt = 1; ; attempt++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, url)
            {
                Content = new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json"),
            };
            request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("application/json"));
            request.Headers.TryAddWithoutValidation("x-goog-api-key", settings.ApiKey);
            extra?.Invoke(request);
            using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
            var text = await ReadCappedAsync(response.Content, ct).ConfigureAwait(false);
            if ((int)response.StatusCode >= 500 && attempt <= ServerErrorWaits.Count)
            {
                await Task.Delay(ServerErrorWaits[attempt - 1], ct).ConfigureAwait(false);
                continue;
            }
            return (response.StatusCode, text, response.Headers);
        }
    }

    private static async Task<string> ReadCappedAsync(HttpContent content, CancellationToken ct)
    {
        // Without a declared length the comparison with null is false, and the count in the loop
        // decides.
        if (content.Headers.ContentLength > MaxResponseBytes) throw TooBig();
        await using var stream = await content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        var buffer = new byte[16 * 1024];
        using var kept = new MemoryStream();
        int n;
        while ((n = await stream.ReadAsync(buffer, ct).ConfigureAwait(false)) > 0)
        {
            // Tested before writing: 1,040,000 bytes kept plus 16,384 read make 1,056,384, above
            // 1,048,576, so the answer is refused. Exactly 1,048,576 passes.
            if (kept.Length + n > MaxResponseBytes) throw TooBig();
            kept.Write(buffer, 0, n);
        }
        try
        {
            // GetBuffer returns the whole backing array, usually longer than the content, hence
            // the explicit length.
            return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(kept.GetBuffer(), 0, (int)kept.Length);
        }
        catch (DecoderFallbackException)
        {
            throw new ServiceException(FetchFailureReason.Error, "the answer is not UTF-8 text");
        }
    }

    private static ServiceException TooBig() =>
        new(FetchFailureReason.Error, $"the answer is larger than {MaxResponseBytes / 1024} KB and was refused");

    /// <summary>A refused call in words: the status, and the service's own error status and message when it sent the usual error body.</summary>
    private ServiceException Failure(string call, HttpStatusCode status, string text, HttpResponseHeaders headers)
    {
        int code = (int)status;
        var words = new StringBuilder($"{call} refused with HTTP {code}");
        try
        {
            if (Parse(text, "error") is JsonObject { } o && o["error"] is JsonObject err)
            {
                if (Str(err, "status") is { } st) words.Append(' ').Append(Shown(st));
                if (Str(err, "message") is { } msg) words.Append(": ").Append(Shown(msg));
            }
        }
        catch (ServiceException)
        {
            // Not the usual error body: the status says enough.
        }
        if (code == 429)
        {
            var wait = headers.RetryAfter?.Delta ?? (headers.RetryAfter?.Date is { } d ? d - DateTimeOffset.UtcNow : (TimeSpan?)null) ?? TimeSpan.FromMinutes(1);
            if (wait < TimeSpan.Zero) wait = TimeSpan.Zero;
            if (wait > MaxThrottle) wait = MaxThrottle;
            var until = UtcNow + wait;
            Store(LoadState() with { ThrottledUntil = until });
            return new ServiceException(FetchFailureReason.Throttled, words.ToString(), until);
        }
        return new ServiceException(FetchFailureReason.Error, words.ToString());
    }

    private static JsonObject ParseObject(string text, string what) =>
        Parse(text, what) as JsonObject ?? throw new ServiceException(FetchFailureReason.Error, $"the {what} answer is not a JSON object");

    private static readonly JsonDocumentOptions Strict = new() { AllowDuplicateProperties = false };

    /// <summary>An answer's JSON; a key given twice in one object is refused in words (which of the two would count is anyone's guess).</summary>
    private static JsonNode? Parse(string text, string what)
    {
        try
        {
            return JsonNode.Parse(text, null, Strict);
        }
        catch (JsonException)
        {
            bool wellFormed;
            try
            {
                using var _ = JsonDocument.Parse(text);
                wellFormed = true;
            }
            catch (JsonException)
            {
                wellFormed = false;
            }
            throw new ServiceException(FetchFailureReason.Error, wellFormed ? $"the {what} answer gives a key twice" : $"the {what} answer is not JSON");
        }
    }

    private static string? Str(JsonObject o, string name) => o[name] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;

    /// <summary>Outside text as it may appear in a log line: short, one line, and never the key.</summary>
    private string Shown(string text)
    {
        // The key is replaced before the text is cut, because a cut through the middle of the key
        // would leave a piece that no longer matches.
        var t = Scrub(text).ReplaceLineEndings(" ");
        t = new string(t.Select(c => char.IsControl(c) ? '?' : c).ToArray());
        return t.Length > 200 ? t[..200] + "..." : t;
    }

    /// <summary>
    /// Replace throws on an empty search text; the constructor's check of the settings rules out an
    /// empty key.
    /// </summary>
    private string Scrub(string text) => text.Replace(settings.ApiKey, "(the API key)", StringComparison.Ordinal);

    private InstallationState LoadState()
    {
        lock (fileGate)
        {
            if (state is not null) return state;
        }
        // Read outside the lock: the shutdown takes it, and must never wait on a file from outside.
        string? problem = null;
        var loaded = stateFile is null ? new InstallationState() : InstallationState.Load(stateFile, out problem);
        if (problem is not null) Log?.Invoke(problem);
        // An installation belongs to one app of one project.
        if (loaded.ProjectId != settings.ProjectId || loaded.AppId != settings.AppId)
            loaded = new InstallationState { ProjectId = settings.ProjectId, AppId = settings.AppId };
        // The service never asks for more than a day; a later end kept on disk (a clock set back, a hand-made
        // file) would switch the flags off for good, so it is brought back to a day and kept so.
        bool capped = loaded.ThrottledUntil is { } until && until > UtcNow + MaxThrottle;
        if (capped) loaded = loaded with { ThrottledUntil = UtcNow + MaxThrottle };
        lock (fileGate)
        {
            if (state is not null) return state;
            if (loaded.Entries is { } kept && loaded.FetchTime is { } when) RestoreFetched(kept, when);
            state = loaded;
        }
        if (capped)
        {
            Log?.Invoke($"{InstallationState.FileName}: the kept throttle end lies more than a day ahead; it is brought back to {loaded.ThrottledUntil:u}");
            Store(loaded);
        }
        return loaded;
    }

    private void Store(InstallationState s)
    {
        lock (fileGate)
        {
            // Memory is updated first, so the running game keeps the new state even when the file
            // is not or cannot be written.
            state = s;
            // After Dispose the data folder may already belong to someone else.
            if (closed || stateFile is null) return;
            try
            {
                s.Save(stateFile);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log?.Invoke($"{InstallationState.FileName} could not be written ({e.GetType().Name}); the installation is kept for this launch only");
            }
        }
    }

    /// <summary>Stops a fetch under way and writes nothing more.</summary>
    public void Dispose()
    {
        // Taking the lock waits for a write in progress, and later ones see the flag. Cancelling
        // before disposing the client lets a running fetch report that the game is closing.
        lock (fileGate) closed = true;
        closing.Cancel();
        http.Dispose();
    }

    private sealed class ServiceException(FetchFailureReason reason, string message, DateTime throttledUntil = default) : Exception(message)
    {
        public FetchFailureReason Reason { get; } = reason;
        public DateTime ThrottledUntil { get; } = throttledUntil;
    }
}
