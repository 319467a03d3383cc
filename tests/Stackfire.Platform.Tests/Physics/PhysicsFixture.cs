/*
 * Gives the physics tests a small running engine. A test creates the fixture, calls Build with a
 * lambda that makes objects through Box, Body and Log, then alternates its own changes with Step.
 * Errors the engine reports are collected while it runs and fail the test on disposal, so the
 * fixture belongs in a using declaration. ContactLog turns callbacks into strings that a test can
 * count or compare.
 */
using System.Numerics;
using Stackfire.Platform.Physics;
using Stackfire.Platform.Scenes;

namespace Stackfire.Platform.Tests.Physics;

/// <summary>An engine with one scene built by the test, run one fixed step per frame.</summary>
internal sealed class PhysicsFixture : IDisposable
{
    public Engine Engine { get; } = new();
    public List<string> Errors { get; } = new();

    public PhysicsFixture(float fixedStep = 0.02f)
    {
        Engine.Time.FixedDeltaTime = fixedStep;
        // Errors go into the list instead of stopping the run, and Dispose checks it.
        Engine.ErrorSink = Errors.Add;
    }

    public PhysicsWorld World => Engine.Physics;

    /// <summary>Builds the scene; its objects wake when the build returns.</summary>
    public void Build(Action build)
    {
        Engine.Scenes.Register(1, "physics test", _ => build());
        Engine.Scenes.LoadSceneNow(1);
    }

    /// <summary>Runs frames of exactly one fixed step each.</summary>
    public void Step(int steps = 1)
    {
        // A frame as long as the fixed step lets one physics step run per frame. The step is read
        // again each time, so a test may change it between frames.
        for (int i = 0; i < steps; i++) Engine.Frame(Engine.Time.FixedDeltaTime);
    }

    /// <summary>
    /// Returns the collider, since the object, its transform and its name can be reached from it.
    /// Without Body the box has no Rigidbody and serves as fixed scenery.
    /// </summary>
    public static BoxCollider Box(string name, Vector3 position, Vector3 size, bool trigger = false, string tag = "Untagged", int layer = 0)
    {
        var go = new GameObject(name) { Tag = tag, Layer = layer };
        go.Transform.Position = position;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return box;
    }

    public static Rigidbody Body(BoxCollider box, bool kinematic = false)
    {
        var rb = box.GameObject.AddComponent<Rigidbody>();
        rb.IsKinematic = kinematic;
        return rb;
    }

    public static ContactLog Log(Component c) => c.GameObject.AddComponent<ContactLog>();

    /// <summary>
    /// The engine is shut down first so that errors raised during teardown are checked too. If the
    /// test has already thrown, a failure here replaces that exception, so look at the listed
    /// errors first.
    /// </summary>
    public void Dispose()
    {
        Engine.Dispose();
        Assert.Empty(Errors);
    }
}

/// <summary>Records the physics callbacks its object receives.</summary>
internal sealed class ContactLog : Behaviour
{
    public readonly List<string> Entries = new();
    /// <summary>
    /// Runs after the entry is recorded, so a handler that reads Entries already finds its own
    /// event there.
    /// </summary>
    public Action<Collider>? OnEnter;

    protected internal override void OnTriggerEnter(Collider other)
    {
        Entries.Add("enter " + other.Name);
        OnEnter?.Invoke(other);
    }

    protected internal override void OnTriggerExit(Collider other) => Entries.Add("exit " + other.Name);

    protected internal override void OnCollisionEnter(Collision collision) => Entries.Add("collision " + collision.GameObject.Name);

    /// <summary>
    /// Matches the whole entry, prefix and object name, as in "collision ground".
    /// </summary>
    public int Count(string entry) => Entries.Count(e => e == entry);
}
