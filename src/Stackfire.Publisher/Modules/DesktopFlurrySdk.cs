using System.Text;
using System.Text.Json;

namespace Korvane.Modules;

/// <summary>How the stand-in answers the configuration fetch.</summary>
public enum DesktopConfigFetch { NoChange, Success, FailRetrying, FailEnd }

/// <summary>One event as the desktop stand-in recorded it: its wire name and parameters (wire keys).</summary>
public sealed record RecordedAnalyticsEvent(DateTimeOffset Time, string Name, IReadOnlyList<KeyValuePair<string, string?>> Parameters)
{
    public string? this[string key] => Parameters.FirstOrDefault(p => p.Key == key).Value;
    public bool Has(string key) => Parameters.Any(p => p.Key == key);
}

/// <summary>
/// Desktop stand-in for the Flurry SDK (Flurry has no desktop SDK and no public ingestion protocol): every event becomes
/// one JSON line, <c>{"time":…,"event":"Flurry.LevelStarted","params":{"fl.level.name":"1"}}</c>, with the names and
/// keys the real SDK would send, in <see cref="AnalyticsLogFile"/> and in <see cref="Events"/>. Its configuration fetch
/// answers at once (<see cref="FetchOutcome"/>, "No Change" unless set), so the module's start never waits. It warns
/// where Flurry would drop or cut an event (more than 10 parameters, texts over 255 characters, more than 1000 events a
/// session). Every log line says it is the stand-in; the project key is never written anywhere.
/// </summary>
public sealed class DesktopFlurrySdk(AnalyticsLogFile file, Action<string> log, TimeProvider? clock = null, AnalyticsContext? context = null) : IFlurrySdk
{
    public const int MaxParameters = 10, MaxTextLength = 255, MaxEventsPerSession = 1000;
    private const int KeptInMemory = 512;
    private const string Label = "Flurry (desktop stand-in): ";

    private readonly TimeProvider time = clock ?? TimeProvider.System;
    private readonly List<RecordedAnalyticsEvent> events = [];
    private readonly List<IFlurryConfigListener> listeners = [];
    private int sessionEvents;

    public DesktopConfigFetch FetchOutcome { get; set; } = DesktopConfigFetch.NoChange;

    public bool IsBuilt { get; private set; }
    public bool KeyWasEmpty { get; private set; }
    public FlurryAgentBuilder? Builder { get; private set; }

    /// <summary>The latest events recorded (the last 512).</summary>
    public IReadOnlyList<RecordedAnalyticsEvent> Events => events;

    public AnalyticsLogFile File => file;

    public void Build(FlurryAgentBuilder builder, string apiKey)
    {
        Builder = builder;
        IsBuilt = true;
        KeyWasEmpty = string.IsNullOrWhiteSpace(apiKey);
        log(Label + "agent started " + (KeyWasEmpty ? "without a project key" : "with a project key") +
            (file.Path is null ? "" : "; events go to " + file.Path));
    }

    public FlurryEventRecordStatus LogEvent(FlurryEvent standardEvent, FlurryParameters parameters)
    {
        var list = new List<KeyValuePair<string, string?>>(parameters.Count);
        foreach (var (param, key, value) in parameters.Entries) list.Add(new(param?.WireKey ?? key, value));
        return Record(standardEvent.WireName(), list);
    }

    public FlurryEventRecordStatus LogEvent(string eventName, IReadOnlyDictionary<string, string?> parameters) =>
        Record(eventName, [.. parameters]);

    private FlurryEventRecordStatus Record(string name, List<KeyValuePair<string, string?>> parameters)
    {
        if (!IsBuilt)
        {
            log(Label + "event " + name + " before the agent was started: not recorded");
            return FlurryEventRecordStatus.FlurryEventFailed;
        }
        var status = FlurryEventRecordStatus.FlurryEventRecorded;
        if (parameters.Count > MaxParameters)
        {
            log(Label + "warning: event " + name + " has " + parameters.Count + " parameters; Flurry drops events with more than " + MaxParameters);
            status = FlurryEventRecordStatus.FlurryEventParamsCountExceeded;
        }
        if (name.Length > MaxTextLength) log(Label + "warning: event name " + Cut(name) + " is longer than " + MaxTextLength + " characters");
        foreach (var (key, value) in parameters)
        {
            if (key.Length > MaxTextLength) log(Label + "warning: event " + name + ": parameter key " + Cut(key) + " is longer than " + MaxTextLength + " characters");
            if (value is { Length: > MaxTextLength }) log(Label + "warning: event " + name + ": value of " + Cut(key) + " is longer than " + MaxTextLength + " characters");
        }
        if (++sessionEvents == MaxEventsPerSession + 1)
            log(Label + "warning: more than " + MaxEventsPerSession + " events this session; Flurry stops recording there");

        var recorded = new RecordedAnalyticsEvent(time.GetUtcNow(), name, parameters);
        if (events.Count == KeptInMemory) events.RemoveAt(0);
        events.Add(recorded);
        file.Append(ToJson(recorded, context));
        return status;
    }

    private static string Cut(string text) => text.Length <= 40 ? text : text[..40] + "…";

    /// <summary>The event's line in the analytics log; with a <paramref name="context"/> it ends with the session, the
    /// installation, the app's version and the platform.</summary>
    public static string ToJson(RecordedAnalyticsEvent e, AnalyticsContext? context = null)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("time", e.Time.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture));
            json.WriteString("event", e.Name);
            json.WriteStartObject("params");
            foreach (var (key, value) in e.Parameters)
            {
                if (value is null) json.WriteNull(key);
                else if (IsNumber(key, value)) json.WriteNumber(key, decimal.Parse(value, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture));
                else json.WriteString(key, value);
            }
            json.WriteEndObject();
            if (context is not null)
            {
                json.WriteString("session", context.Session);
                json.WriteString("installation", context.Installation);
                json.WriteString("app", context.AppVersion);
                json.WriteString("platform", context.Platform);
            }
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    // Numbers travel as numbers, as a pipeline's schema expects them; a name stays a text even when it is digits (level "1").
    private static bool IsNumber(string key, string value) =>
        !key.EndsWith("name", StringComparison.OrdinalIgnoreCase)
        && System.Text.RegularExpressions.Regex.IsMatch(value, @"^-?(0|[1-9][0-9]{0,20})(\.[0-9]{1,20})?$")
        && decimal.TryParse(value, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out _);

    public void RegisterConfigListener(IFlurryConfigListener listener)
    {
        if (!listeners.Contains(listener)) listeners.Add(listener);
    }

    public void UnregisterConfigListener(IFlurryConfigListener listener) => listeners.Remove(listener);

    /// <summary>Answers at once, to every listener, with <see cref="FetchOutcome"/>.</summary>
    public void FetchConfig()
    {
        foreach (var listener in listeners.ToArray())
        {
            switch (FetchOutcome)
            {
                case DesktopConfigFetch.Success: listener.OnFetchSuccess(); break;
                case DesktopConfigFetch.FailRetrying: listener.OnFetchError(true); break;
                case DesktopConfigFetch.FailEnd: listener.OnFetchError(false); break;
                default: listener.OnFetchNoChange(); break;
            }
        }
    }

    public void ActivateConfig()
    {
        foreach (var listener in listeners.ToArray()) listener.OnActivateComplete(false);
    }
}
