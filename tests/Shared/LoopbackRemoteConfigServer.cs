using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;

namespace Stackfire.Tests;

/// <summary>One request as the loopback server saw it.</summary>
public sealed record SeenRequest(string Method, string Path, string Query, IReadOnlyDictionary<string, string> Headers, string Body)
{
    public JsonObject Json => JsonNode.Parse(Body) as JsonObject ?? new JsonObject();
    public string? Header(string name) => Headers.TryGetValue(name.ToLowerInvariant(), out var v) ? v : null;
}

/// <summary>What the server answers to one request.</summary>
public sealed record Reply(int Status, string Body = "", IReadOnlyDictionary<string, string>? Headers = null)
{
    /// <summary>Bytes to send instead of <see cref="Body"/> (a huge answer).</summary>
    public byte[]? Bytes { get; init; }
    /// <summary>Send without a Content-Length (chunked), so the client cannot tell the size before reading.</summary>
    public bool Chunked { get; init; }
    /// <summary>Never answer: hold the request until the server stops.</summary>
    public bool Hang { get; init; }
    /// <summary>Announce the whole body's length, send only this many bytes of it and drop the connection.</summary>
    public int? CutAfter { get; init; }

    public static Reply Json(string body, params (string Name, string Value)[] headers) =>
        new(200, body, headers.ToDictionary(h => h.Name, h => h.Value));

    public static Reply GoogleError(int code, string status, string message) =>
        new(code, $$"""{"error": {"code": {{code}}, "message": "{{message}}", "status": "{{status}}" } }""");

    public static Reply Fetch(string state, string? entries = null, string? etag = null) =>
        Json(entries is null ? $$"""{"state": "{{state}}"}""" : $$"""{"state": "{{state}}", "entries": {{entries}}, "templateVersion": "7"}""",
            etag is null ? [] : [("ETag", etag)]);
}

/// <summary>
/// A stand-in for the installations and remote configuration services on 127.0.0.1 with a free port. The
/// installations calls are answered as the real service does (a 403 without the key header); fetch calls follow
/// the test's script, one reply per call (the last one repeats). Every request is recorded.
/// </summary>
public sealed class LoopbackRemoteConfigServer : IDisposable
{
    public const string ApiKey = "AIzaTestKey-0123456789";

    private readonly HttpListener listener;
    private readonly CancellationTokenSource stop = new();
    private readonly ConcurrentQueue<SeenRequest> seen = new();
    private readonly Queue<Reply> fetchScript = new();
    private Reply? lastFetch;
    private int installations;

    public string BaseUrl { get; }
    /// <summary>Replaces the answer to the auth-token call (null: a fresh token).</summary>
    public Func<SeenRequest, Reply>? TokenReply { get; set; }

    public LoopbackRemoteConfigServer(params Reply[] fetchReplies)
    {
        foreach (var r in fetchReplies) fetchScript.Enqueue(r);
        // A free port: ask the system for one, then listen there (tried again if someone took it meanwhile).
        for (int attempt = 0; ; attempt++)
        {
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            int port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            listener = new HttpListener();
            listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            try
            {
                listener.Start();
                BaseUrl = $"http://127.0.0.1:{port}";
                break;
            }
            catch (HttpListenerException) when (attempt < 5)
            {
                listener.Close();
            }
        }
        _ = Task.Run(ServeAsync);
    }

    public IReadOnlyList<SeenRequest> Requests => seen.ToArray();
    public SeenRequest[] Fetches => seen.Where(r => r.Path.EndsWith("/namespaces/firebase:fetch", StringComparison.Ordinal)).ToArray();

    public void Script(params Reply[] replies)
    {
        lock (fetchScript)
            foreach (var r in replies) fetchScript.Enqueue(r);
    }

    private async Task ServeAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                context = await listener.GetContextAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            _ = Task.Run(() => AnswerAsync(context));
        }
    }

    private async Task AnswerAsync(HttpListenerContext context)
    {
        var req = context.Request;
        string body;
        using (var reader = new StreamReader(req.InputStream, Encoding.UTF8)) body = await reader.ReadToEndAsync().ConfigureAwait(false);
        var headers = req.Headers.AllKeys.Where(k => k is not null).ToDictionary(k => k!.ToLowerInvariant(), k => req.Headers[k]!);
        var request = new SeenRequest(req.HttpMethod, req.Url!.AbsolutePath, req.Url.Query, headers, body);
        seen.Enqueue(request);
        var reply = Decide(request);
        var res = context.Response;
        try
        {
            if (reply.Hang)
            {
                await Task.Delay(Timeout.Infinite, stop.Token).ConfigureAwait(false);
                return;
            }
            res.StatusCode = reply.Status;
            foreach (var (k, v) in reply.Headers ?? new Dictionary<string, string>()) res.AddHeader(k, v);
            var bytes = reply.Bytes ?? Encoding.UTF8.GetBytes(reply.Body);
            res.ContentType = "application/json; charset=utf-8";
            if (reply.Chunked) res.SendChunked = true;
            else res.ContentLength64 = bytes.Length;
            if (reply.CutAfter is int cut)
            {
                await res.OutputStream.WriteAsync(bytes.AsMemory(0, cut), stop.Token).ConfigureAwait(false);
                await res.OutputStream.FlushAsync(stop.Token).ConfigureAwait(false);
                res.Abort();
                return;
            }
            await res.OutputStream.WriteAsync(bytes, stop.Token).ConfigureAwait(false);
            res.Close();
        }
        catch (Exception e) when (e is HttpListenerException or IOException or OperationCanceledException or ObjectDisposedException or InvalidOperationException)
        {
            // The client went away (a refused huge answer, a timeout): nothing to do.
        }
    }

    private Reply Decide(SeenRequest r)
    {
        if (r.Header("x-goog-api-key") != ApiKey)
            return Reply.GoogleError(403, "PERMISSION_DENIED", "The request is missing a valid API key.");
        if (r.Path.EndsWith("/installations", StringComparison.Ordinal))
        {
            int n = Interlocked.Increment(ref installations);
            var fid = r.Json["fid"]?.GetValue<string>() ?? "";
            return Reply.Json($$"""{"name": "projects/1/installations/{{fid}}", "fid": "{{fid}}", "refreshToken": "refresh-{{n}}", "authToken": {"token": "auth-{{n}}", "expiresIn": "604800s" } }""");
        }
        if (r.Path.EndsWith("/authTokens:generate", StringComparison.Ordinal))
            return TokenReply?.Invoke(r) ?? Reply.Json("""{"token": "auth-renewed", "expiresIn": "604800s"}""");
        if (r.Path.EndsWith("/namespaces/firebase:fetch", StringComparison.Ordinal))
        {
            var json = r.Json;
            if (json["appId"] is null || json["appInstanceId"] is null)
                return Reply.GoogleError(400, "INVALID_ARGUMENT", "appId and appInstanceId are required.");
            lock (fetchScript)
            {
                if (fetchScript.TryDequeue(out var next)) lastFetch = next;
                return lastFetch ?? Reply.Fetch("NO_TEMPLATE");
            }
        }
        return Reply.GoogleError(404, "NOT_FOUND", "No such method.");
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Close();
    }
}
