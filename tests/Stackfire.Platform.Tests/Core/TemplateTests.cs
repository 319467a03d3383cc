/*
 * Checks how EngineObject.Instantiate copies templates and scene objects: which references move
 * into the copy, which fields are carried over, where the copy is placed and when it wakes.
 * BuildTemplate makes a three-level tree whose Holder points both inside and outside it, and the
 * Tree record keeps the originals for comparison by identity. The small behaviours further down
 * start a second Instantiate while the first is still running, from Awake or from CopyFrom.
 * NestedInstantiateTests uses them to check that the outer call still returns its own component.
 */
using System.Numerics;
using Stackfire.Platform.Mathematics;
using Stackfire.Platform.Scenes;

namespace Stackfire.Platform.Tests.Core;

/// <summary>
/// Has a field for each copying case: references into the tree, to itself and out of it,
/// containers, and plain values. Public fields and private ones marked Serialized reach the copy;
/// public ones marked NonSerializedState and unmarked private ones start at their defaults.
/// </summary>
public sealed class Holder : Behaviour
{
    public GameObject? insideObject;
    public Transform? insideTransform;
    public Holder? self;
    public Probe? insideComponent;
    public GameObject? outside;
    public List<GameObject> mixed = new();
    public Transform[] points = [];
    public int[] numbers = [];
    public float speed;
    /// <summary>
    /// Private, yet copied because of the attribute: the template's 7 arrives in the copy.
    /// </summary>
    [Serialized] private int secret;
    /// <summary>
    /// Public, yet left out because of the attribute: the template holds 9 and the copy starts at
    /// 0.
    /// </summary>
    [NonSerializedState] public int runtimeOnly;
    private int notCopied;

    public int Secret { get => secret; set => secret = value; }
    public int NotCopied { get => notCopied; set => notCopied = value; }
}

public sealed class TemplateTests : IDisposable
{
    private readonly EngineHarness h = new();

    public void Dispose() => h.Dispose();

    /// <summary>
    /// Holder sits on Root and Probe on Grandchild, so a lookup on a copy can be compared with the
    /// exact original.
    /// </summary>
    private sealed record Tree(GameObject Root, GameObject Child, GameObject Grandchild, Holder Holder, Probe Probe, GameObject Outside);

    private static Tree BuildTemplate()
    {
        // An ordinary scene object that is not under the root, so references to it must come
        // through a copy unchanged.
        var outside = new GameObject("Outside");
        var root = GameObject.CreateTemplate("Cube");
        root.Transform.LocalScale = new Vector3(2, 3, 4);
        var child = new GameObject("Child", root.Transform);
        child.Transform.LocalPosition = new Vector3(0, 1, 0);
        var grandchild = new GameObject("Grandchild", child.Transform);
        // Adding a probe here logs nothing, because objects under a template root are not active
        // in the hierarchy. A_template_takes_no_part_in_frames relies on that when it expects an
        // empty log.
        var probe = grandchild.AddComponent<Probe>();
        var holder = root.AddComponent<Holder>();
        holder.insideObject = grandchild;
        holder.insideTransform = child.Transform;
        holder.self = holder;
        holder.insideComponent = probe;
        holder.outside = outside;
        // One element inside the tree and one outside, so the copy has to decide for each element
        // and not for the list as a whole.
        holder.mixed = [child, outside];
        holder.points = [child.Transform, outside.Transform];
        holder.numbers = [1, 2, 3];
        holder.speed = 4.5f;
        holder.Secret = 7;
        holder.runtimeOnly = 9;
        holder.NotCopied = 11;
        return new Tree(root, child, grandchild, holder, probe, outside);
    }

    [Fact]
    public void Instantiating_re_points_references_inside_the_tree_keeps_outside_ones_and_copies_lists()
    {
        var t = BuildTemplate();
        // Passing a component clones the whole object tree and returns the matching component on
        // the new root.
        var copy = EngineObject.Instantiate(t.Holder, new Vector3(5, 0, 0), Quaternion.Identity);
        var root = copy.GameObject;
        var child = root.Transform.Find("Child")!;
        var grandchild = root.Transform.Find("Child/Grandchild")!.GameObject;

        Assert.NotSame(t.Holder, copy);
        Assert.Same(grandchild, copy.insideObject);
        Assert.Same(child, copy.insideTransform);
        Assert.Same(copy, copy.self);
        Assert.Same(grandchild.GetComponent<Probe>(), copy.insideComponent);
        Assert.Same(t.Outside, copy.outside);

        // The container itself must be new, or a change to the copy's list would also change the
        // template. Its first element becomes the copy's child while the second stays the same
        // outside object.
        Assert.NotSame(t.Holder.mixed, copy.mixed);
        Assert.Equal([child.GameObject, t.Outside], copy.mixed);
        Assert.NotSame(t.Holder.points, copy.points);
        Assert.Equal([child, t.Outside.Transform], copy.points);
        Assert.NotSame(t.Holder.numbers, copy.numbers);
        Assert.Equal([1, 2, 3], copy.numbers);

        // The template held 4.5, 7, 9 and 11; the first two are carried over and the last two fall
        // back to 0.
        Assert.Equal((4.5f, 7, 0, 0), (copy.speed, copy.Secret, copy.runtimeOnly, copy.NotCopied));

        // The template is untouched.
        Assert.Same(t.Grandchild, t.Holder.insideObject);
        Assert.Equal([t.Child, t.Outside], t.Holder.mixed);
    }

    [Fact]
    public void The_copy_takes_the_world_placement_given_and_the_template_scale()
    {
        var t = BuildTemplate();
        var parent = new GameObject("Parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        // The offset and quarter turn expose a mix-up of world and local values: (1, 2, 3) taken
        // as local would end up at (13, 2, -1).
        parent.Transform.LocalRotation = Euler.ToQuaternion(0, 90, 0);
        var rot = Euler.ToQuaternion(0, 45, 0);

        var copy = EngineObject.Instantiate(t.Root, new Vector3(1, 2, 3), rot, parent.Transform);

        Assert.Equal("Cube(Clone)", copy.Name);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.True(Vector3.Distance(new Vector3(1, 2, 3), copy.Transform.Position) < 1e-4f);
        // A quaternion and its negation are the same rotation, so only the size of the dot product
        // counts.
        Assert.True(MathF.Abs(Quaternion.Dot(rot, copy.Transform.Rotation)) > 0.99999f);
        Assert.Equal(new Vector3(2, 3, 4), copy.Transform.LocalScale);
        Assert.Equal(new Vector3(0, 1, 0), copy.Transform.Find("Child")!.LocalPosition);
    }

    [Fact]
    public void Instantiating_under_a_parent_keeps_the_template_local_placement()
    {
        var t = BuildTemplate();
        t.Root.Transform.LocalPosition = new Vector3(0, 0, 2);
        var parent = new GameObject("Parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        // Without a given position the template's local (0, 0, 2) is kept, and the unrotated
        // parent at x = 10 makes that (10, 0, 2) in the world.
        var copy = EngineObject.Instantiate(t.Root, parent.Transform);
        Assert.Equal(new Vector3(0, 0, 2), copy.Transform.LocalPosition);
        Assert.Equal(new Vector3(10, 0, 2), copy.Transform.Position);
    }

    [Fact]
    public void An_active_copy_wakes_inside_the_call_an_inactive_one_waits_for_activation()
    {
        var t = BuildTemplate();
        // The probe is the only component in the tree that logs, and its entries must appear
        // before Instantiate returns.
        Assert.Equal(["Grandchild.Awake", "Grandchild.OnEnable"],
            h.During(() => EngineObject.Instantiate(t.Root)));

        // Switches off the middle object only. The copy inherits that flag, so the probe below it
        // stays asleep until the copied child is activated.
        t.Child.SetActive(false);
        GameObject? copy = null;
        Assert.Empty(h.During(() => copy = EngineObject.Instantiate(t.Root)));
        var child = copy!.Transform.Find("Child")!.GameObject;
        Assert.False(child.ActiveSelf);
        Assert.Equal(["Grandchild.Awake", "Grandchild.OnEnable"], h.During(() => child.SetActive(true)));
    }

    [Fact]
    public void A_template_takes_no_part_in_frames()
    {
        var t = BuildTemplate();
        h.Frames(2);
        Assert.Empty(h.Log);
        Assert.False(t.Root.ActiveInHierarchy);
        Assert.DoesNotContain(t.Root, h.Engine.Scenes.ActiveScene.Roots);
    }

    [Fact]
    public void A_copy_of_a_scene_object_remaps_the_same_way()
    {
        // No template is involved: references into a live object's own tree must be redirected in
        // the same way.
        var original = new GameObject("Original");
        var holder = original.AddComponent<Holder>();
        holder.self = holder;
        holder.insideObject = original;
        var copy = EngineObject.Instantiate(holder, Vector3.Zero, Quaternion.Identity);
        Assert.Same(copy, copy.self);
        Assert.Same(copy.GameObject, copy.insideObject);
    }
}

/// <summary>
/// Creates an object and clones it while the outer Instantiate is still waking its copy, so two
/// more objects appear before the outer call returns.
/// </summary>
public sealed class SpawnsOnAwake : Behaviour
{
    protected internal override void Awake() => EngineObject.Instantiate(new GameObject("Spawned"));
}

/// <summary>Copies a component of another template while it wakes, and keeps what it got.</summary>
public sealed class CopiesOnAwake : Behaviour
{
    public Host? inner;
    /// <summary>
    /// Kept out of copying, so a value here can only come from this instance's own Awake.
    /// </summary>
    [NonSerializedState] public Host? innerCopy;

    protected internal override void Awake()
    {
        // inner already has its value here, because fields are copied before the copy wakes. It
        // lies outside the copied tree, so it still refers to the other template.
        if (inner is not null) innerCopy = EngineObject.Instantiate(inner);
    }
}

/// <summary>Copies a component of another template while being copied itself (before it wakes).</summary>
public sealed class CopiesOnCopy : Behaviour
{
    public Host? inner;
    [NonSerializedState] public Host? innerCopy;

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        // Must run first: inner is read from this new component, and the base call is what fills
        // it from the source. Read earlier, it would be null and no inner copy would be made.
        base.CopyFrom(source, map);
        if (inner is not null) innerCopy = EngineObject.Instantiate(inner);
    }
}

public sealed class NestedInstantiateTests : IDisposable
{
    private readonly EngineHarness h = new();

    public void Dispose() => h.Dispose();

    [Fact]
    public void A_component_copy_is_found_even_when_its_awake_instantiates_another_object()
    {
        var template = GameObject.CreateTemplate("Spawner");
        var spawner = template.AddComponent<SpawnsOnAwake>();
        var copy = EngineObject.Instantiate(spawner, Vector3.Zero, Quaternion.Identity);
        Assert.NotSame(spawner, copy);
        // A result taken from the nested call would be named after Spawned instead.
        Assert.Equal("Spawner(Clone)", copy.GameObject.Name);
    }

    [Fact]
    public void Copies_made_inside_another_copy_each_return_their_own_component()
    {
        var innerTemplate = GameObject.CreateTemplate("Inner");
        var inner = innerTemplate.AddComponent<Host>();

        var wakeTemplate = GameObject.CreateTemplate("Waker");
        // The same component type as on the Inner template, so each tree has a Host that could be
        // confused with the other.
        wakeTemplate.AddComponent<Host>();
        var waker = wakeTemplate.AddComponent<CopiesOnAwake>();
        waker.inner = inner;
        var copyTemplate = GameObject.CreateTemplate("Copier");
        var copier = copyTemplate.AddComponent<CopiesOnCopy>();
        copier.inner = inner;

        var wakerCopy = EngineObject.Instantiate(waker, Vector3.Zero, Quaternion.Identity);
        var copierCopy = EngineObject.Instantiate(copier);

        Assert.Same(wakeTemplate.GetComponent<CopiesOnAwake>(), waker);
        Assert.Equal("Waker(Clone)", wakerCopy.GameObject.Name);
        // The nested result must come from the Inner template, even though the Waker copy carries
        // a Host of its own.
        Assert.Equal("Inner(Clone)", wakerCopy.innerCopy!.GameObject.Name);
        Assert.Equal("Copier(Clone)", copierCopy.GameObject.Name);
        Assert.Equal("Inner(Clone)", copierCopy.innerCopy!.GameObject.Name);
        // The component asked for, not one of the same type on the other tree.
        Assert.Same(wakerCopy.GameObject.GetComponent<CopiesOnAwake>(), wakerCopy);
    }
}
