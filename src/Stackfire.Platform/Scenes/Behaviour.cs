using System.Collections;
using Stackfire.Platform.Physics;
using Stackfire.Platform.Routines;

namespace Stackfire.Platform.Scenes;

/// <summary>
/// A component with the frame callbacks, an enabled switch and timed routines.
/// <para>One frame (<see cref="Engine.Frame"/>) calls, in this order:</para>
/// <list type="number">
/// <item>a scene switch asked for last frame: the old scene's OnDisable and OnDestroy, the new scene's Awake and OnEnable;</item>
/// <item>input is read, once; interface clicks are dispatched;</item>
/// <item>Start of every behaviour that became running and has not started;</item>
/// <item>zero or more fixed steps, each: Start (newcomers), FixedUpdate, the physics step, OnTriggerEnter/OnTriggerExit,
/// then OnCollisionEnter, then routines waiting for the fixed update;</item>
/// <item>Start (newcomers), then Update;</item>
/// <item>routines (null, WaitForSeconds, WaitUntil);</item>
/// <item>tweens;</item>
/// <item>Start (newcomers), then LateUpdate;</item>
/// <item>deferred Destroy: OnDisable, then OnDestroy;</item>
/// <item>rendering (the window draws);</item>
/// <item>routines waiting for the end of the frame.</item>
/// </list>
/// <para>Awake and OnEnable run at once, inside Instantiate, AddComponent or the SetActive that first activates
/// the object; OnDisable runs at once on deactivation. Start never runs inside the call that woke the behaviour.</para>
/// <para>Deferred changes: a behaviour enabled, added or removed while a callback list is walked joins or leaves that
/// list when the walk ends (it is not called again in the same walk, a removed one is not called at all); Destroy
/// takes effect at step 9 (or later with a delay); a changed fixed step length applies from the next step; a scene
/// load asked for takes effect at step 1 of the next frame. Within a step, behaviours are called in the order they
/// joined the list (creation order), so a seeded run repeats exactly.</para>
/// </summary>
public abstract class Behaviour : Component
{
    internal bool enabledSelf = true;
    internal bool awakeCalled;
    internal bool started;
    internal bool running;           // enabled, awake and on an object active in hierarchy
    internal bool pendingStart;
    internal int updateSlot = SlotList.NotListed, fixedSlot = SlotList.NotListed, lateSlot = SlotList.NotListed;
    internal readonly BehaviourKind kind;

    protected Behaviour() => kind = BehaviourKind.Of(GetType());

    public bool Enabled
    {
        get => enabledSelf;
        set
        {
            if (enabledSelf == value) return;
            enabledSelf = value;
            if (destroyed) return;
            Lifecycle.RefreshRunning(this);
        }
    }

    public bool IsActiveAndEnabled => running;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationQuit() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }

    /// <summary>Runs the routine up to its first yield; fails quietly on an inactive object.</summary>
    public Routine? StartCoroutine(IEnumerator routine)
    {
        if (destroyed || !GameObject.activeInHierarchy) return null;
        return Engine.Current.Routines.Start(this, routine);
    }

    /// <summary>Runs the routine up to its first yield without giving out a handle (it ends, or stops with the
    /// object, like any other): what it takes to run is used again afterwards. False on an inactive object.</summary>
    public bool StartCoroutineDetached(IEnumerator routine)
    {
        if (destroyed || !GameObject.activeInHierarchy) return false;
        Engine.Current.Routines.StartDetached(this, routine);
        return true;
    }

    public void StopCoroutine(Routine? routine)
    {
        if (routine is not null) Engine.Current.Routines.Stop(routine);
    }

    public void StopAllCoroutines() => Engine.Current.Routines.StopAll(this);

    /// <summary>Start runs once more, at the next point of the frame where a new behaviour would start
    /// (for an object that is used again as a new one instead of being made afresh).</summary>
    public void StartAgain()
    {
        if (destroyed) return;
        started = false;
        if (!running || pendingStart) return;
        pendingStart = true;
        Engine.Current.Behaviours.pendingStarts.Add(this);
    }
}
