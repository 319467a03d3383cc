using Stackfire.Platform.Audio;
using Stackfire.Platform.Input;
using Stackfire.Platform.Physics;
using Stackfire.Platform.Rendering;
using Stackfire.Platform.Routines;
using Stackfire.Platform.Services;
using Stackfire.Platform.Tweens;
using Stackfire.Platform.UI;

namespace Stackfire.Platform.Scenes;

/// <summary>A system stepped inside the fixed-step loop, after every FixedUpdate (physics).</summary>
public interface IFixedStepSystem
{
    void Step(float fixedDeltaTime);
}

/// <summary>The frame loop and every service of one engine: there is no other home for engine state, so two
/// engines (two tests, two threads) never see each other. Game code reaches its engine through
/// <see cref="Current"/>, the engine running on the calling thread (the static facades such as
/// <c>Physics</c>, <c>GameInput</c>, <c>LayerMask</c> and <c>App</c> forward to it).</summary>
public sealed class Engine : IDisposable
{
    // The one piece of static state: which engine this thread is running. Set by Frame, Quit and MakeCurrent.
    [ThreadStatic] private static Engine? current;

    public static Engine Current => current ?? throw new InvalidOperationException("no engine is running on this thread");
    public static bool HasCurrent => current is not null;

    private PhysicsWorld? physics;
    private UiSystem? ui;
    private AudioMixer? audio;
    private IAppServices? app;
    internal List<GameObject>? activationScratch;

    internal readonly BehaviourLists Behaviours = new();
    internal readonly Destroyer Destroyer = new();
    public TimeState Time { get; } = new();
    public SceneManager Scenes { get; }
    public RoutineRunner Routines { get; } = new();
    public TweenRunner Tweens { get; } = new();
    public InputState Input { get; }
    public IInputDriver? InputDriver { get; set; }
    /// <summary>The host's switches (sound, layout size, developer log).</summary>
    public HostSettings Host { get; }
    /// <summary>Names of the 32 layers.</summary>
    public LayerTable Layers { get; } = new();
    /// <summary>The live cameras, renderers, labels and lights the window draws.</summary>
    public RenderWorld Render { get; } = new();
    /// <summary>Screenshot requests for the window.</summary>
    public ScreenCapture Capture { get; } = new();
    /// <summary>Text measuring for layout; the window installs its font's measure.</summary>
    public TextMetrics Text { get; } = new();
    /// <summary>The one source of random draws (<see cref="Mathematics.GameRandom"/>); <see cref="SeedRandom"/> repeats a run.</summary>
#pragma warning disable RS0030 // the engine holds the one seeded source
    public Random Random { get; private set; } = new();
#pragma warning restore RS0030
    /// <summary>Objects of the layers above (the game's, the publisher's), one per type.</summary>
    public EngineServices Services { get; } = new();
    /// <summary>Continuations of outside services, run each frame right after <see cref="FrameBegun"/>.</summary>
    public MainThreadQueue MainThread { get; } = new();

    /// <summary>The physics, made and added to the fixed-step systems on first use (so a scene without
    /// colliders never steps it).</summary>
    public PhysicsWorld Physics
    {
        get
        {
            if (physics is null)
            {
                physics = new PhysicsWorld();
                FixedStepSystems.Add(physics);
            }
            return physics;
        }
    }

    /// <summary>The interface (canvases, ray cast, click dispatch), made on first use.</summary>
    public UiSystem Ui => ui ??= new UiSystem(this);
    internal UiSystem? UiIfMade => ui;

    /// <summary>The sound requests the window plays, made on first use.</summary>
    public AudioMixer Audio => audio ??= new AudioMixer(this);

    /// <summary>Reachability, the application identifier, the browser, quitting; the host or the game sets them.
    /// Until then, services that touch nothing outside the process.</summary>
    public IAppServices App
    {
        get => app ??= AppServices.ForTests();
        set => app = value ?? throw new ArgumentNullException(nameof(value));
    }

    public List<IFixedStepSystem> FixedStepSystems { get; } = new();

    /// <summary>Called once a frame right after input is read (service queues drain here).</summary>
    public event Action? FrameBegun;
    /// <summary>Phase 10: the window draws the scene.</summary>
    public event Action? Rendering;
    /// <summary>Errors thrown by game callbacks; the frame goes on. Default: standard error.</summary>
    public Action<string> ErrorSink { get; set; } = static m => FallbackSink.Write(m);

    private Action<Exception>? mainThreadFailed;

    public bool QuitRequested { get; private set; }
    private bool quitDone;
    private double accumulator;

    public Engine(HostSettings? host = null)
    {
        Host = host ?? new HostSettings();
        Input = new InputState(Host);
        current = this;
        Scenes = new SceneManager(this);
    }

    /// <summary>Restarts the random draws from <paramref name="seed"/> (--seed).</summary>
#pragma warning disable RS0030 // the engine holds the one seeded source
    public void SeedRandom(int seed) => Random = new Random(seed);
#pragma warning restore RS0030

    /// <summary>Makes this engine the current one of the calling thread.</summary>
    public void MakeCurrent() => current = this;

    /// <summary>Runs one whole frame of <paramref name="deltaTime"/> seconds, in the order written on <see cref="Behaviour"/>.</summary>
    public void Frame(float deltaTime)
    {
        current = this;
        Time.BeginFrame(deltaTime);
        Scenes.BeginFrame();                               // 1: a requested scene switch
        if (InputDriver is not null) InputDriver.Poll(Input); // 2: input, once
        else Input.Advance();
        FrameBegun?.Invoke();
        MainThread.Drain(mainThreadFailed ??= e => ErrorSink("error in a main-thread callback: " + e));
        Behaviours.FlushStarts();                          // 3
        accumulator += Time.DeltaTime;                     // 4: fixed steps
        while (accumulator >= Time.FixedDeltaTime - 1e-7)
        {
            // A step changed by a callback inside this step applies from the next one.
            float step = Time.FixedDeltaTime;
            Time.inFixedStep = true;
            Time.currentStep = step;
            try
            {
                Behaviours.FlushStarts();
                Behaviours.FixedUpdates.Walk();
                foreach (var s in FixedStepSystems) s.Step(step);
                Routines.ResumeAfterFixedStep();
            }
            finally { Time.inFixedStep = false; }
            accumulator -= step;
            Time.fixedTime += step;
        }
        Behaviours.FlushStarts();
        Behaviours.Updates.Walk();                         // 5
        Routines.ResumeFrame(Time);                        // 6
        Tweens.Advance(Time.DeltaTime);                    // 7
        Behaviours.FlushStarts();
        Behaviours.LateUpdates.Walk();                     // 8
        Destroyer.Flush(Time.TimeD);                       // 9
        Rendering?.Invoke();                               // 10
        Routines.ResumeEndOfFrame();                       // 11
    }

    /// <summary>Asks the host to stop after this frame.</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>OnApplicationQuit for every active behaviour, then everything is torn down.</summary>
    public void Quit()
    {
        if (quitDone) return;
        quitDone = true;
        current = this;
        foreach (var scene in Scenes.AllLoaded())
            foreach (var root in scene.RootsSnapshot())
                foreach (var b in root.GetComponentsInChildren<Behaviour>())
                    Guard(b, static x => x.OnApplicationQuit());
        foreach (var scene in Scenes.AllLoaded())
            foreach (var root in scene.RootsSnapshot())
                Destroyer.DestroyNow(root);
    }

    public void Dispose()
    {
        Quit();
        if (current == this) current = null;
    }

    internal static void Guard(Component c, Action a)
    {
        try { a(); }
        catch (Exception e) { ReportException(c, e); }
    }

    // With a static lambda nothing is allocated: the enable/disable path of pooled objects uses this.
    internal static void Guard<T>(T c, Action<T> call) where T : Component
    {
        try { call(c); }
        catch (Exception e) { ReportException(c, e); }
    }

    internal static void ReportException(Component c, Exception e)
    {
        var where = c.destroyed ? c.GetType().Name : $"{c.GetType().Name} on '{c.GameObject.Name}'";
        var sink = current?.ErrorSink ?? (static m => FallbackSink.Write(m));
        sink($"error in {where}: {e}");
    }
}
