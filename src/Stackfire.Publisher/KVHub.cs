using Stackfire.Platform.Scenes;

namespace Korvane;

/// <summary>
/// The publisher layer of one engine: its registered modules, the queue of module results waiting for the
/// main thread, and where its log lines go. The static facades (<see cref="KVMediation"/>, <see cref="KVAnalytics"/>,
/// <see cref="KVModules"/>, <see cref="KVDispatcher"/>, <see cref="KVLog"/>) work on the hub of the engine
/// running on the calling thread, so two games (two tests) never share modules or callbacks.
/// </summary>
public sealed class KVHub
{
    // Copy-on-write arrays: a facade call reads a snapshot without allocating, and a module that
    // registers another module while being called does not disturb the running loop.
    private IRewardedModule[] rewarded = [];
    private IProgressionModule[] progression = [];
    private IAnalyticsModule[] analytics = [];
    private readonly Dictionary<Type, KVModule> modules = new();
    private Action<KVLogLine> moduleLogSink;
    private readonly object gate = new();
    private Action<string> logSink = DefaultLog;

    /// <summary>Module results waiting for the game's main thread.</summary>
    public KVQueue Dispatcher { get; }

    /// <summary>The callbacks through which the mediation reports ad impressions (and their ad info).</summary>
    public KVMediationCallbacks MediationCallbacks { get; } = new();

    /// <summary>The player's consent (analytics), read by the modules that need it.</summary>
    public KVConsent Consent { get; }

    /// <summary>Colour the modules' names in developer log lines (a terminal that shows colours).</summary>
    public bool ColourLogLines { get; set; }

    public KVHub()
    {
        Dispatcher = new KVQueue(this);
        Consent = new KVConsent(this);
        moduleLogSink = line => KVLogLine.ToDevLog(line, ColourLogLines);
    }

    /// <summary>The hub of the engine running on this thread (made on first use).</summary>
    public static KVHub Current => Engine.Current.Services.Get<KVHub>();

    internal IRewardedModule[] Rewarded => Volatile.Read(ref rewarded);
    internal IProgressionModule[] Progression => Volatile.Read(ref progression);
    internal IAnalyticsModule[] Analytics => Volatile.Read(ref analytics);

    /// <summary>Where the modules' own log lines go: the developer log unless replaced (tests read them here).</summary>
    public Action<KVLogLine> ModuleLogSink
    {
        get => moduleLogSink;
        set => moduleLogSink = value ?? (line => KVLogLine.ToDevLog(line, ColourLogLines));
    }

    internal void ModuleLog(KVLogLine line)
    {
        try
        {
            moduleLogSink(line);
        }
        catch
        {
            // A broken log must never break a module.
        }
    }

    /// <summary>The module of this class in this engine (each is the single instance of its class), or null.</summary>
    public T? Find<T>() where T : KVModule
    {
        lock (gate) return modules.TryGetValue(typeof(T), out var m) ? (T)m : null;
    }

    internal void Add(KVModule module)
    {
        lock (gate) modules[module.GetType()] = module;
    }

    internal void Remove(KVModule module)
    {
        lock (gate)
        {
            if (modules.TryGetValue(module.GetType(), out var m) && m == module) modules.Remove(module.GetType());
        }
    }

    /// <summary>The developer log's error lines unless replaced (tests read the lines here).</summary>
    public Action<string> LogSink
    {
        get => logSink;
        set => logSink = value ?? DefaultLog;
    }

    // Written when the line is made, on whatever thread that is; the engine's developer log if one runs there.
    private static void DefaultLog(string line) => Stackfire.Platform.Services.DevLog.LogError(line);

    internal void Log(string line)
    {
        try
        {
            logSink(line);
        }
        catch
        {
            // A broken log must never break a facade call.
        }
    }

    public void Register(IRewardedModule module)
    {
        ArgumentNullException.ThrowIfNull(module);
        lock (gate)
        {
            if (Array.IndexOf(rewarded, module) < 0) Volatile.Write(ref rewarded, [.. rewarded, module]);
        }
    }

    public void Register(IProgressionModule module)
    {
        ArgumentNullException.ThrowIfNull(module);
        lock (gate)
        {
            if (Array.IndexOf(progression, module) < 0) Volatile.Write(ref progression, [.. progression, module]);
        }
    }

    public void Register(IAnalyticsModule module)
    {
        ArgumentNullException.ThrowIfNull(module);
        lock (gate)
        {
            if (Array.IndexOf(analytics, module) < 0) Volatile.Write(ref analytics, [.. analytics, module]);
        }
    }

    public void Unregister(IAnalyticsModule module)
    {
        lock (gate) Volatile.Write(ref analytics, analytics.Where(m => m != module).ToArray());
    }

    public void Unregister(IRewardedModule module)
    {
        lock (gate) Volatile.Write(ref rewarded, rewarded.Where(m => m != module).ToArray());
    }

    public void Unregister(IProgressionModule module)
    {
        lock (gate) Volatile.Write(ref progression, progression.Where(m => m != module).ToArray());
    }

    /// <summary>Removes every module (a fresh start of the publisher layer).</summary>
    public void ClearModules()
    {
        lock (gate)
        {
            Volatile.Write(ref rewarded, []);
            Volatile.Write(ref progression, []);
            Volatile.Write(ref analytics, []);
        }
    }
}
