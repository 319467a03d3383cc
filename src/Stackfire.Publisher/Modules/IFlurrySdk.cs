namespace Korvane.Modules;

/// <summary>The calls of the Flurry analytics SDK that the Flurry module makes (the seam under it: the desktop
/// build's stand-in, or a test's fake).</summary>
public interface IFlurrySdk
{
    /// <summary>Starts the agent with the builder's options and the project key.</summary>
    void Build(FlurryAgentBuilder builder, string apiKey);

    FlurryEventRecordStatus LogEvent(FlurryEvent standardEvent, FlurryParameters parameters);

    FlurryEventRecordStatus LogEvent(string eventName, IReadOnlyDictionary<string, string?> parameters);

    void RegisterConfigListener(IFlurryConfigListener listener);

    void UnregisterConfigListener(IFlurryConfigListener listener);

    void FetchConfig();

    void ActivateConfig();
}

/// <summary>The four outcomes of Flurry's remote configuration fetch.</summary>
public interface IFlurryConfigListener
{
    void OnFetchSuccess();
    void OnFetchNoChange();
    void OnFetchError(bool isRetrying);
    void OnActivateComplete(bool isCache);
}

public enum FlurryLogLevel { Verbose, Debug, Info, Warn, Error, Assert }

/// <summary>The agent's options before it is built.</summary>
public sealed class FlurryAgentBuilder
{
    public bool LogEnabled { get; private set; }
    public bool CrashReporting { get; private set; }
    public FlurryLogLevel LogLevel { get; private set; } = FlurryLogLevel.Warn;
    public bool Messaging { get; private set; }

    public FlurryAgentBuilder WithLogEnabled(bool on) { LogEnabled = on; return this; }
    public FlurryAgentBuilder WithCrashReporting(bool on) { CrashReporting = on; return this; }
    public FlurryAgentBuilder WithLogLevel(FlurryLogLevel level) { LogLevel = level; return this; }
    public FlurryAgentBuilder WithMessaging(bool on) { Messaging = on; return this; }
}

/// <summary>What the SDK did with an event.</summary>
public enum FlurryEventRecordStatus
{
    FlurryEventFailed = 0,
    FlurryEventRecorded,
    FlurryEventUniqueCountExceeded,
    FlurryEventParamsCountExceeded,
    FlurryEventLogCountExceeded,
    FlurryEventLoggingDelayed,
    FlurryEventAnalyticsDisabled,
}

/// <summary>Flurry's standard events used here (their wire names in <see cref="FlurryEvents.WireName"/>).</summary>
public enum FlurryEvent { LevelCompleted, LevelFailed, LevelStarted }

public static class FlurryEvents
{
    /// <summary>The name the event is sent under.</summary>
    public static string WireName(this FlurryEvent standardEvent) => standardEvent switch
    {
        FlurryEvent.LevelCompleted => "Flurry.LevelCompleted",
        FlurryEvent.LevelFailed => "Flurry.LevelFailed",
        _ => "Flurry.LevelStarted",
    };
}

/// <summary>A standard parameter: its constant name (the key text a custom event's map uses) and its key on the wire
/// (used when it goes with a standard event).</summary>
public sealed class FlurryParam
{
    public static readonly FlurryParam LevelName = new("LEVEL_NAME", "fl.level.name");
    public static readonly FlurryParam LevelNumber = new("LEVEL_NUMBER", "fl.level.number");
    public static readonly FlurryParam Score = new("SCORE", "fl.score");
    public static readonly FlurryParam AdType = new("AD_TYPE", "fl.ad.type");

    public string Name { get; }
    public string WireKey { get; }

    private FlurryParam(string name, string wireKey)
    {
        Name = name;
        WireKey = wireKey;
    }

    public override string ToString() => Name;
}

/// <summary>The parameters of a standard event, in the order they were put: standard ones and plain text ones.</summary>
public sealed class FlurryParameters
{
    private readonly List<(FlurryParam? Param, string Key, string Value)> entries = [];

    public IReadOnlyList<(FlurryParam? Param, string Key, string Value)> Entries => entries;

    public int Count => entries.Count;

    public FlurryParameters Put(FlurryParam param, string value)
    {
        entries.Add((param, param.Name, value));
        return this;
    }

    /// <summary>Integers travel as decimal text.</summary>
    public FlurryParameters Put(FlurryParam param, int value) => Put(param, KVText.Of(value)!);

    public FlurryParameters Put(string key, string value)
    {
        entries.Add((null, key, value));
        return this;
    }

    /// <summary>The value under a standard parameter, or null.</summary>
    public string? Get(FlurryParam param)
    {
        foreach (var e in entries)
            if (e.Param == param) return e.Value;
        return null;
    }

    /// <summary>The value under a plain key, or null.</summary>
    public string? Get(string key)
    {
        foreach (var e in entries)
            if (e.Param is null && e.Key == key) return e.Value;
        return null;
    }
}
