using Stackfire.Platform.Mathematics;
using Stackfire.Platform.Scenes;

namespace Korvane;

/// <summary>
/// The template of every publisher module, a component on the publisher's object that lives across scene loads.
/// <para>Order: at the module's <c>Start</c> the template calls <see cref="InitializeCallbacks"/>, then (unless the
/// module waits for something, <see cref="StartsOnItsOwn"/>) <see cref="Initialize"/>, which calls
/// <see cref="InitializeModule"/> (by default <see cref="Init"/>). The module ends its start with
/// <see cref="InitializationComplete"/>: the first report counts, and only a successful one marks the module
/// initialized. Taking the module down (destroying it, or <see cref="Restart"/>) calls
/// <see cref="ClearInitialization"/> once for each <see cref="InitializeCallbacks"/>.</para>
/// </summary>
public abstract class KVModule : Behaviour
{
    private KVHub? hub;

    /// <summary>The module's name in log lines.</summary>
    public abstract string ModuleName { get; }

    /// <summary>The key under which the publisher's remote configuration holds this module's switches.</summary>
    public abstract string RemoteConfigKey { get; }

    /// <summary>The colour of the module's log lines (from <see cref="KVDebugSettings"/>).</summary>
    public abstract Color LogColor { get; }

    /// <summary>The module's settings asset, if it has one.</summary>
    public virtual object? ModuleSettings => null;

    /// <summary>False for a module started by someone else (a child module waits for its parent).</summary>
    protected virtual bool StartsOnItsOwn => true;

    /// <summary>The start ended successfully (and the module has not been taken down since).</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>The start is under way: <see cref="Initialize"/> ran, no completion was reported yet.</summary>
    public bool IsInitializing { get; private set; }

    /// <summary>The last start ended, successfully or not.</summary>
    public bool IsInitializationReported { get; private set; }

    /// <summary><see cref="InitializeCallbacks"/> ran and has not been undone.</summary>
    public bool CallbacksReady { get; private set; }

    /// <summary>Raised once per start, with its success.</summary>
    public event Action<bool>? InitializationEnded;

    protected KVHub Hub => hub ??= KVHub.Current;

    protected override void Awake()
    {
        hub = KVHub.Current;
        hub.Add(this);
    }

    protected override void Start()
    {
        InitializeCallbacks();
        CallbacksReady = true;
        if (StartsOnItsOwn) Initialize();
    }

    protected override void OnDestroy()
    {
        TakeDown();
        hub?.Remove(this);
    }

    /// <summary>Starts the module (once until it is taken down or its start has ended).</summary>
    public void Initialize()
    {
        if (IsInitializing || IsInitialized) return;
        IsInitializing = true;
        IsInitializationReported = false;
        try
        {
            InitializeModule();
        }
        catch (Exception e)
        {
            // An outside SDK that throws is a failed start, not a broken game.
            LogError("start failed: " + e.Message);
            InitializationComplete(false);
        }
    }

    /// <summary>The module's end of its start. Reported once: a later report (a second answer) is ignored.</summary>
    protected void InitializationComplete(bool success)
    {
        if (!IsInitializing) return;
        IsInitializing = false;
        IsInitializationReported = true;
        IsInitialized = success;
        Log(success ? "Initialized" : "Initialization failed");
        OnInitializationComplete(success);
        InitializationEnded?.Invoke(success);
    }

    /// <summary>Called right after a start ended (before <see cref="InitializationEnded"/>).</summary>
    protected virtual void OnInitializationComplete(bool success) { }

    /// <summary>Undoes <see cref="InitializeCallbacks"/> and forgets the start.</summary>
    public void TakeDown()
    {
        bool had = CallbacksReady;
        CallbacksReady = false;
        IsInitialized = false;
        IsInitializing = false;
        if (had) ClearInitialization();
    }

    /// <summary>Takes the module down and starts it afresh (the player changed a setting it depends on).</summary>
    public void Restart()
    {
        TakeDown();
        IsInitializationReported = false;
        InitializeCallbacks();
        CallbacksReady = true;
        Initialize();
    }

    /// <summary>Registers the module's handlers (with the facade, the mediation, its parent).</summary>
    protected virtual void InitializeCallbacks() { }

    /// <summary>The module's start; the template's default calls <see cref="Init"/>.</summary>
    protected virtual void InitializeModule() => Init();

    /// <summary>Starts the module's SDK.</summary>
    protected virtual void Init() { }

    /// <summary>Undoes what <see cref="InitializeCallbacks"/> did.</summary>
    protected virtual void ClearInitialization() { }

    public void Log(string text) => Hub.ModuleLog(new KVLogLine(ModuleName, LogColor, KVLogLevel.Info, text));

    public void LogWarning(string text) => Hub.ModuleLog(new KVLogLine(ModuleName, LogColor, KVLogLevel.Warning, text));

    public void LogError(string text) => Hub.ModuleLog(new KVLogLine(ModuleName, LogColor, KVLogLevel.Error, text));
}
