/*
 * Gives module tests a private engine to run in and a recording Flurry SDK to run against. The
 * constructor wires the sinks and the queue before it creates Root, so a derived test only adds
 * components and then advances time with Frames or Seconds. Log lines and engine errors collect in
 * lists that the test reads afterwards, and Dispose ends the engine.
 */
using Korvane;
using Korvane.Modules;
using Stackfire.Platform.Scenes;
using Stackfire.Platform.Services;

namespace Stackfire.Publisher.Tests;

/// <summary>An engine of its own with the publisher's object, module log lines caught, and the main-thread queue
/// drained at each frame as the game does.</summary>
public abstract class ModuleFixture : IDisposable
{
    protected const float Frame = 1f / 60f;
    protected readonly Engine Engine = new();
    protected readonly List<KVLogLine> Lines = [];
    protected readonly List<string> Errors = [];
    protected readonly GameObject Root;

    protected ModuleFixture(bool editor = false)
    {
        Engine.ErrorSink = Errors.Add;
        Engine.App = AppServices.ForTests(isDevelopmentMode: editor);
        Hub.ModuleLogSink = line => Lines.Add(line);
        // The dispatcher is read once here, so the handler keeps draining this same queue, whereas
        // the Hub property looks up KVHub.Current at each use.
        var queue = Hub.Dispatcher;
        Engine.FrameBegun += queue.Drain;
        Root = new GameObject("Korvane");
    }

    protected static KVHub Hub => KVHub.Current;

    protected void Frames(int n)
    {
        for (int i = 0; i < n; i++) Engine.Frame(Frame);
    }

    /// <summary>
    /// Rounds up so that at least the asked time passes: 0.02 s is 1.2 frames and runs 2.
    /// </summary>
    protected void Seconds(float s) => Frames((int)MathF.Ceiling(s / Frame));

    protected IEnumerable<string> Texts(string module) => Lines.Where(l => l.Module == module).Select(l => l.Text);

    public void Dispose() => Engine.Dispose();
}

/// <summary>A Flurry SDK that records every call and answers the fetch only when told.</summary>
public sealed class FakeFlurrySdk : IFlurrySdk
{
    public readonly List<string> Calls = [];
    public readonly List<IFlurryConfigListener> Listeners = [];
    public string? ApiKey;
    public FlurryAgentBuilder? Builder;
    /// <summary>Run at each fetch (null: the fetch never answers).</summary>
    public Action<IFlurryConfigListener>? OnFetch;

    public void Build(FlurryAgentBuilder builder, string apiKey)
    {
        Calls.Add("Build");
        Builder = builder;
        ApiKey = apiKey;
    }

    public FlurryEventRecordStatus LogEvent(FlurryEvent standardEvent, FlurryParameters parameters)
    {
        Calls.Add("LogEvent " + standardEvent.WireName());
        // Both LogEvent overloads answer "recorded", so a test on this fake does not exercise a
        // refused event.
        return FlurryEventRecordStatus.FlurryEventRecorded;
    }

    public FlurryEventRecordStatus LogEvent(string eventName, IReadOnlyDictionary<string, string?> parameters)
    {
        Calls.Add("LogEvent " + eventName);
        return FlurryEventRecordStatus.FlurryEventRecorded;
    }

    public void RegisterConfigListener(IFlurryConfigListener listener)
    {
        Calls.Add("RegisterConfigListener");
        Listeners.Add(listener);
    }

    public void UnregisterConfigListener(IFlurryConfigListener listener)
    {
        Calls.Add("UnregisterConfigListener");
        Listeners.Remove(listener);
    }

    public void FetchConfig()
    {
        Calls.Add("FetchConfig");
        // Walks a copy, because a listener may unregister itself while being answered, and
        // changing Listeners during the loop would make the enumeration throw.
        foreach (var l in Listeners.ToArray()) OnFetch?.Invoke(l);
    }

    public void ActivateConfig()
    {
        Calls.Add("ActivateConfig");
        // Activation answers at once, inside the call, unlike the fetch, which waits for OnFetch
        // to be set.
        foreach (var l in Listeners.ToArray()) l.OnActivateComplete(false);
    }
}
