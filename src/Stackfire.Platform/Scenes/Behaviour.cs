using System.Collections;
using Stackfire.Platform.Physics;
using Stackfire.Platform.Routines;

namespace Stackfire.Platform.Scenes;

/// <summary>A component with the frame callbacks, an enabled switch and timed routines.</summary>
public abstract class Behaviour : Component
{
    internal bool enabledSelf = true;
    internal bool awakeCalled;
    internal bool started;
    internal bool running;           // enabled, awake and on an object active in hierarchy
    internal bool pendingStart;
    internal int updateSlot = -1, fixedSlot = -1, lateSlot = -1;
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

    public void StopCoroutine(Routine? routine)
    {
        if (routine is not null) Engine.Current.Routines.Stop(routine);
    }

    public void StopAllCoroutines() => Engine.Current.Routines.StopAll(this);
}
