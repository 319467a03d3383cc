namespace Stackfire.Platform.RemoteConfig;

/// <summary>
/// The sets every source shares: defaults, the fetched set and the active set, and the fetch info. A source only
/// says how a fetch gets its values (<see cref="FetchFromSourceAsync"/>). Safe to use from any thread.
/// </summary>
public abstract class RemoteConfigBase : IRemoteConfigService
{
    /// <summary>What one fetch brought: new values (an update), null entries (nothing changed), or a failure.</summary>
    protected readonly record struct FetchResult(bool Ok, IReadOnlyDictionary<string, string>? Entries, FetchFailureReason Reason, string Detail,
        DateTime ThrottledEndTime = default)
    {
        public static FetchResult Update(IReadOnlyDictionary<string, string> entries) => new(true, entries, FetchFailureReason.Invalid, "");
        public static readonly FetchResult NoChange = new(true, null, FetchFailureReason.Invalid, "");
        public static FetchResult Failed(FetchFailureReason reason, string detail, DateTime throttledEnd = default) => new(false, null, reason, detail, throttledEnd);
    }

    private static readonly IReadOnlyDictionary<string, string> Empty = new Dictionary<string, string>();

    private readonly object gate = new();
    private readonly TimeProvider clock;
    private IReadOnlyDictionary<string, string> defaults = Empty;
    private IReadOnlyDictionary<string, string> fetched = Empty;
    private IReadOnlyDictionary<string, string> active = Empty;
    private DateTime fetchedAt = DateTime.UnixEpoch, activeAt = DateTime.UnixEpoch;
    private ConfigInfo info = new();
    private Task? running;

    protected RemoteConfigBase(TimeProvider? clock = null) => this.clock = clock ?? TimeProvider.System;

    protected DateTime UtcNow => clock.GetUtcNow().UtcDateTime;

    public abstract Task<DependencyStatus> CheckAndFixDependenciesAsync();

    public Task SetDefaultsAsync(IReadOnlyDictionary<string, string> values)
    {
        var copy = new Dictionary<string, string>(values);
        lock (gate) defaults = copy;
        return Task.CompletedTask;
    }

    public ConfigInfo Info
    {
        get { lock (gate) return info; }
    }

    /// <summary>Values kept from an earlier launch (a source that stores its fetched set), as if fetched then.</summary>
    protected void RestoreFetched(IReadOnlyDictionary<string, string> entries, DateTime when)
    {
        lock (gate)
        {
            fetched = new Dictionary<string, string>(entries);
            fetchedAt = when;
        }
    }

    /// <summary>The fetched set as it stands (a source that keeps it on disk writes this).</summary>
    protected IReadOnlyDictionary<string, string> Fetched
    {
        get { lock (gate) return fetched; }
    }

    public Task FetchAsync(TimeSpan cacheExpiration)
    {
        lock (gate)
        {
            // A fetch already under way answers for this one too.
            if (running is { IsCompleted: false }) return running;
            var span = TimeSpan.FromSeconds(Math.Floor(Math.Max(0, cacheExpiration.TotalSeconds)));
            if (span > TimeSpan.Zero && info.LastFetchStatus == LastFetchStatus.Success && UtcNow - fetchedAt < span)
                return Task.CompletedTask;
            info = info with { LastFetchStatus = LastFetchStatus.Pending };
            return running = RunFetchAsync();
        }
    }

    // Continued in the thread that ends the source's task, with no hop through the thread pool: a source that
    // answers at a chosen moment (a replay) sees the fetch end right then.
    private Task RunFetchAsync()
    {
        Task<FetchResult> source;
        try
        {
            source = FetchFromSourceAsync();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            source = Task.FromResult(FetchResult.Failed(FetchFailureReason.Error, "the fetch failed: " + e.GetType().Name));
        }
        return source.ContinueWith(t =>
        {
            // A source's own fault still ends as a failed fetch, never as a crash of the caller.
            var result = t.IsCompletedSuccessfully ? t.Result
                : FetchResult.Failed(FetchFailureReason.Error, "the fetch failed: " + (t.Exception?.InnerException?.GetType().Name ?? "cancelled"));
            Apply(result);
            if (!result.Ok) throw new RemoteConfigException(result.Detail);
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private void Apply(FetchResult result)
    {
        var now = UtcNow;
        lock (gate)
        {
            if (result.Ok)
            {
                if (result.Entries is not null) fetched = new Dictionary<string, string>(result.Entries);
                // Nothing changed still counts as a fresh fetch: the kept set can be activated again.
                fetchedAt = now;
                info = new ConfigInfo { FetchTime = now, LastFetchStatus = LastFetchStatus.Success };
            }
            else
            {
                info = info with
                {
                    LastFetchStatus = LastFetchStatus.Failure,
                    LastFetchFailureReason = result.Reason,
                    FailureDetail = result.Detail,
                    ThrottledEndTime = result.ThrottledEndTime == default ? now : result.ThrottledEndTime,
                };
            }
        }
    }

    /// <summary>Gets the values from the source. Runs off the caller's thread where it waits on anything.</summary>
    protected abstract Task<FetchResult> FetchFromSourceAsync();

    public Task<bool> ActivateAsync()
    {
        lock (gate)
        {
            if (fetchedAt <= activeAt) return Task.FromResult(false);
            active = fetched;
            activeAt = fetchedAt;
            return Task.FromResult(true);
        }
    }

    public ConfigValue GetValue(string key)
    {
        lock (gate)
        {
            if (active.TryGetValue(key, out var v)) return new ConfigValue(v, ValueSource.RemoteValue);
            if (defaults.TryGetValue(key, out var d)) return new ConfigValue(d, ValueSource.DefaultValue);
            return new ConfigValue("", ValueSource.StaticValue);
        }
    }
}
