/*
 * Pins down when destroyed objects and components go away and in which order their callbacks run.
 * The tests build small trees of Probe components, drive the engine through the harness and
 * compare the shared log with an exact list. Destroy is checked as a deferred request, carried out
 * after LateUpdate and before rendering, and DestroyImmediate as a teardown inside the call.
 * Several tests run one frame first, so that Start lines stay out of the log they compare.
 */
using Stackfire.Platform.Scenes;

namespace Stackfire.Platform.Tests.Core;

public sealed class DestroyTests : IDisposable
{
    private readonly EngineHarness h = new();

    public DestroyTests()
    {
        // A one-second step against 1/60 s frames keeps FixedUpdate lines out of logs that span
        // only a few frames.
        h.Engine.Time.FixedDeltaTime = 1f;
        h.LogRendering();
    }

    public void Dispose() => h.Dispose();

    /// <summary>
    /// The new object is active, so Awake and OnEnable are logged inside this call, before a test
    /// starts to record.
    /// </summary>
    private static Probe Make(string name, Transform? parent = null) =>
        (parent is null ? new GameObject(name) : new GameObject(name, parent)).AddComponent<Probe>();

    [Fact]
    public void A_destroyed_object_stays_usable_until_the_end_of_the_frame_then_goes_with_its_children()
    {
        var a = Make("A");
        var b = Make("B");
        var child = Make("BChild", b.Transform);
        b.Transform.Position = new(1, 2, 3);
        h.Frame();

        GameObject? copy = null;
        a.onUpdate = _ =>
        {
            EngineObject.Destroy(b.GameObject);
            Assert.True(EngineObject.Exists(b.GameObject));
            Assert.Same(b, b.GameObject.GetComponent<Probe>());
            copy = EngineObject.Instantiate(b.GameObject);
            // Cleared so that the next frame does not destroy and copy again.
            a.onUpdate = null;
        };
        var frame = h.During(h.Frame);
        int late = frame.LastIndexOf("BChild.LateUpdate");   // the copy's child has the same name
        Assert.True(late >= 0 && frame.IndexOf("B.Update") >= 0, "still updated in the frame of the call");
        // Both OnDisable calls come before the first OnDestroy, parent first in each pass, and
        // rendering follows the teardown.
        Assert.Equal(["B.OnDisable", "BChild.OnDisable", "B.OnDestroy", "BChild.OnDestroy", "render"],
            frame.Skip(late + 1));

        Assert.False(EngineObject.Exists(b.GameObject));
        Assert.True(b.IsDestroyed && child.GameObject.IsDestroyed);
        Assert.DoesNotContain(b.GameObject, h.Engine.Scenes.ActiveScene.Roots);
        Assert.Equal(new(1, 2, 3), b.Transform.Position);   // reads still answer
        Assert.True(EngineObject.Exists(copy));
        Assert.Equal("B(Clone)", copy!.Name);
        Assert.DoesNotContain("B.Update", h.During(h.Frame));
    }

    /// <summary>
    /// At 1/60 s a frame, 0.5 s is 30 frames; a zero delay ends in the frame of the call.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 30)]
    [InlineData(1f, 60)]
    [InlineData(0f, 0)]
    public void A_delayed_destroy_happens_at_the_end_of_the_first_frame_past_the_delay(float delay, int framesLater)
    {
        var a = Make("A");
        var b = Make("B");
        h.Frame();
        int calledAt = 0, destroyedAt = 0;
        a.onUpdate = _ =>
        {
            EngineObject.Destroy(b.GameObject, delay);
            calledAt = h.Engine.Time.FrameCount;
            a.onUpdate = null;
        };
        b.onDestroy = _ => destroyedAt = h.Engine.Time.FrameCount;
        // The extra frame is the one in which Destroy is called.
        h.Frames(framesLater + 1);
        Assert.Equal(framesLater, destroyedAt - calledAt);
        Assert.True(b.IsDestroyed);
    }

    [Fact]
    public void Destroying_a_component_removes_only_that_component()
    {
        var p = Make("A");
        var host = p.GameObject.AddComponent<Host>();
        EngineObject.Destroy(p);
        // Skip(1) drops the Start line, since A has had no frame yet.
        Assert.Equal(["A.Update", "A.LateUpdate", "A.OnDisable", "A.OnDestroy", "render"], h.During(h.Frame).Skip(1));
        Assert.Null(p.GameObject.GetComponent<Probe>());
        Assert.Same(host, p.GameObject.GetComponent<Host>());
        Assert.True(EngineObject.Exists(p.GameObject));
    }

    [Fact]
    public void Destroy_immediate_runs_the_callbacks_inside_the_call()
    {
        var a = Make("A");
        Assert.Equal(["A.OnDisable", "A.OnDestroy"], h.During(() => EngineObject.DestroyImmediate(a.GameObject)));
        Assert.False(EngineObject.Exists(a));
    }

    [Fact]
    public void An_object_never_active_gets_no_destroy_callbacks()
    {
        var go = new GameObject("I");
        // Switched off before the probe is added, so Awake does not run, and without it OnDisable
        // and OnDestroy are left out too.
        go.SetActive(false);
        go.AddComponent<Probe>();
        EngineObject.Destroy(go);
        Assert.Equal(["render"], h.During(h.Frame));
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void Destroying_objects_from_inside_a_callback_while_the_lists_are_walked_is_safe()
    {
        var a = Make("A");
        var b = Make("B");
        var c = Make("C");
        var d = Make("D");
        h.Frame();

        // A merge: A removes itself and its partner in its own callback, and B goes at once.
        a.onUpdate = p =>
        {
            EngineObject.Destroy(p.GameObject);
            EngineObject.Destroy(c.GameObject);
            EngineObject.DestroyImmediate(b.GameObject);
            EngineObject.Destroy(c.GameObject);               // twice is harmless
            new GameObject("E").AddComponent<Probe>();
        };
        d.onLateUpdate = _ => EngineObject.DestroyImmediate(d.GameObject);

        var frame = h.During(h.Frame);
        // B never gets its Update, while C, only marked, still gets Update and LateUpdate. E is
        // made while the list is walked, so it misses this Update but has Start before its
        // LateUpdate. A and C go in the order of the Destroy calls, and C only once.
        Assert.Equal(
            ["A.Update", "B.OnDisable", "B.OnDestroy", "E.Awake", "E.OnEnable", "C.Update", "D.Update",
             "E.Start", "A.LateUpdate", "C.LateUpdate", "D.LateUpdate", "D.OnDisable", "D.OnDestroy", "E.LateUpdate",
             "A.OnDisable", "A.OnDestroy", "C.OnDisable", "C.OnDestroy", "render"],
            frame);
        Assert.Equal(["E.Update", "E.LateUpdate", "render"], h.During(h.Frame));
    }

    [Fact]
    public void Destroying_an_object_during_its_own_awake_or_start_is_safe()
    {
        var template = GameObject.CreateTemplate("T");
        // The hook set on the template reaches the clone through Instantiate, and p is then the
        // clone's own probe.
        template.AddComponent<Probe>().onStart = p => EngineObject.DestroyImmediate(p.GameObject);
        var clone = EngineObject.Instantiate(template);
        var frame = h.During(h.Frame);
        Assert.Equal(["T(Clone).Start", "T(Clone).OnDisable", "T(Clone).OnDestroy", "render"], frame);
        Assert.True(clone.IsDestroyed);
    }

    [Fact]
    public void A_tree_torn_down_inside_another_teardown_goes_whole_and_teardowns_reuse_their_lists()
    {
        var a = Make("A");
        Make("AChild", a.Transform);
        var b = Make("B");
        Make("BChild", b.Transform);
        h.Frame();
        a.onDestroy = _ => EngineObject.DestroyImmediate(b.GameObject);
        var log = h.During(() => EngineObject.DestroyImmediate(a.GameObject));
        // B's whole teardown nests between A.OnDestroy and AChild.OnDestroy, so the inner call
        // must not disturb the list that the outer one is still walking.
        Assert.Equal(["A.OnDisable", "AChild.OnDisable", "A.OnDestroy",
            "B.OnDisable", "BChild.OnDisable", "B.OnDestroy", "BChild.OnDestroy", "AChild.OnDestroy"], log);
        Assert.True(b.GameObject.IsDestroyed && b.Transform.GetChild(0).GameObject.IsDestroyed);

        // Once the lists are there, a teardown makes none of its own.
        var bare = new GameObject[4];
        for (int i = 0; i < bare.Length; i++) bare[i] = new GameObject("Bare" + i, new GameObject("Root" + i).Transform);
        // The first teardown may still allocate; only the three after it are measured.
        EngineObject.DestroyImmediate(bare[0].Transform.Parent!.GameObject);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 1; i < bare.Length; i++) EngineObject.DestroyImmediate(bare[i].Transform.Parent!.GameObject);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

