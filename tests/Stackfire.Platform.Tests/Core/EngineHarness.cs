using Stackfire.Platform.Scenes;

namespace Stackfire.Platform.Tests.Core;

/// <summary>A headless engine stepped with fixed 1/60 s frames, and one log every probe writes to.</summary>
internal sealed class EngineHarness : IDisposable
{
    private readonly FixedFrameClock clock = new();

    public EngineHarness()
    {
        Engine = new Engine();
        Probe.Sink = Log;
        Engine.ErrorSink = m => Log.Add("error: " + m);
    }

    public Engine Engine { get; }
    public List<string> Log { get; } = new();

    /// <summary>Log lines written while <paramref name="action"/> ran.</summary>
    public List<string> During(Action action)
    {
        int from = Log.Count;
        action();
        return Log.GetRange(from, Log.Count - from);
    }

    public void Frame() => Engine.Frame(clock.NextDelta());

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Frame();
    }

    public void LogRendering() => Engine.Rendering += () => Log.Add("render");

    public void Dispose()
    {
        Engine.Dispose();
        Probe.Sink = null;
    }
}

/// <summary>Writes "name.Callback" for every callback it gets; hooks let a test act inside one.</summary>
public class Probe : Behaviour
{
    [ThreadStatic] public static List<string>? Sink;

    public Action<Probe>? onAwake, onStart, onFixedUpdate, onUpdate, onLateUpdate, onDisable, onDestroy;

    private void Write(string what) => Sink?.Add($"{GameObject.Name}.{what}");

    protected internal override void Awake() { Write("Awake"); onAwake?.Invoke(this); }
    protected internal override void OnEnable() => Write("OnEnable");
    protected internal override void Start() { Write("Start"); onStart?.Invoke(this); }
    protected internal override void FixedUpdate() { Write("FixedUpdate"); onFixedUpdate?.Invoke(this); }
    protected internal override void Update() { Write("Update"); onUpdate?.Invoke(this); }
    protected internal override void LateUpdate() { Write("LateUpdate"); onLateUpdate?.Invoke(this); }
    protected internal override void OnDisable() { Write("OnDisable"); onDisable?.Invoke(this); }
    protected internal override void OnDestroy() { Write("OnDestroy"); onDestroy?.Invoke(this); }
    protected internal override void OnApplicationQuit() => Write("OnApplicationQuit");
}

/// <summary>A behaviour with no frame callbacks, for routines and plain lifecycle.</summary>
public sealed class Host : Behaviour
{
}
