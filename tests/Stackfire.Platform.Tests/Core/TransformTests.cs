/*
 * Checks the transform tree: world and local values, re-parenting, lookup of children and
 * components, and activity inherited from ancestors. The spatial tests share Parent, whose offset,
 * quarter turn and scale all affect a conversion, so leaving one out changes the result. Near
 * compares positions with a small tolerance because they pass through floating-point rotation. The
 * lookup and activity tests build their own small trees and switch objects off to see which ones
 * still count.
 */
using System.Numerics;
using Stackfire.Platform.Mathematics;
using Stackfire.Platform.Scenes;

namespace Stackfire.Platform.Tests.Core;

public sealed class TransformTests : IDisposable
{
    private readonly EngineHarness h = new();

    public void Dispose() => h.Dispose();

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{actual}, expected {expected}");

    /// <summary>
    /// A local point (x, y, z) under this parent lies at world (10 + 2z, 2y, -2x), which gives the
    /// numbers used in the tests.
    /// </summary>
    private static Transform Parent()
    {
        var p = new GameObject("Parent").Transform;
        p.Position = new Vector3(10, 0, 0);
        p.LocalRotation = Euler.ToQuaternion(0, 90, 0);
        p.LocalScale = new Vector3(2, 2, 2);
        return p;
    }

    [Fact]
    public void World_values_follow_a_moved_rotated_and_scaled_parent_and_convert_back()
    {
        var p = Parent();
        var c = new GameObject("Child", p).Transform;
        c.LocalPosition = new Vector3(0, 0, 1);          // parent's forward is world +x
        Near(new Vector3(12, 0, 0), c.Position);
        Near(Vector3.UnitX, c.Forward);
        Near(new Vector3(0, 0, 1), p.InverseTransformPoint(c.Position));
        Near(new Vector3(3, 4, 5), p.InverseTransformPoint(p.TransformPoint(new Vector3(3, 4, 5))));

        p.Position = new Vector3(0, 5, 0);               // children follow their parent's changes
        Near(new Vector3(2, 5, 0), c.Position);
        // Setting a world position must solve for the local one: the offset from the parent is (0,
        // 0, 4), and -2x = 4 gives x = -2.
        c.Position = new Vector3(0, 5, 4);
        Near(new Vector3(-2, 0, 0), c.LocalPosition);
    }

    [Fact]
    public void Re_parenting_keeps_the_world_placement_by_default_or_the_local_one_when_asked()
    {
        var p = Parent();
        var a = new GameObject("A").Transform;
        a.Position = new Vector3(1, 2, 3);
        a.LocalScale = new Vector3(4, 4, 4);
        a.SetParent(p);
        Near(new Vector3(1, 2, 3), a.Position);
        // World scale 4 under a parent of scale 2 leaves a local scale of 2.
        Near(new Vector3(2, 2, 2), a.LocalScale);
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Identity, a.Rotation)) > 0.9999f);

        var b = new GameObject("B").Transform;
        b.LocalPosition = new Vector3(0, 0, 1);
        // The local (0, 0, 1) is kept and read against the new parent, so the object jumps to
        // world x = 10 + 2 = 12.
        b.SetParent(p, worldPositionStays: false);
        Assert.Equal(new Vector3(0, 0, 1), b.LocalPosition);
        Near(new Vector3(12, 0, 0), b.Position);

        // Detaching uses the default, so the object stays at world x = 12 and becomes a root of
        // the active scene.
        b.SetParent(null);
        Near(new Vector3(12, 0, 0), b.Position);
        Assert.Contains(b.GameObject, h.Engine.Scenes.ActiveScene.Roots);
        // a is already a child of p, so putting p under a would close a loop.
        Assert.Throws<InvalidOperationException>(() => p.SetParent(a));   // no cycles
    }

    [Fact]
    public void Children_are_found_by_index_in_sibling_order_and_by_name_or_path_including_inactive_ones()
    {
        var root = new GameObject("Root").Transform;
        var a = new GameObject("A", root).Transform;
        var b = new GameObject("B", root).Transform;
        var deep = new GameObject("Deep", b).Transform;
        // Lookups by index, name and path must still reach B and what lies below it.
        b.GameObject.SetActive(false);

        Assert.Equal(2, root.ChildCount);
        Assert.Same(a, root.GetChild(0));
        Assert.Same(b, root.GetChild(1));
        Assert.Same(b, root.Find("B"));
        Assert.Same(deep, root.Find("B/Deep"));
        Assert.Null(root.Find("Deep"));                  // not recursive
        Assert.Null(root.Find("A/Nothing"));

        // Leaving moves B down to index 0, so A comes back behind it at index 1.
        a.SetParent(null);
        a.SetParent(root);
        Assert.Same(a, root.GetChild(1));                // re-parented children go last
    }

    [Fact]
    public void Components_are_found_on_self_first_then_depth_first_skipping_inactive_unless_asked()
    {
        var root = new GameObject("Root");
        var a = new GameObject("A", root.Transform);
        var a1 = new GameObject("A1", a.Transform);
        var b = new GameObject("B", root.Transform);
        var hostA1 = a1.AddComponent<Host>();
        var hostB = b.AddComponent<Host>();

        // A1 is found before B although B is nearer the root, because the whole branch under A is
        // searched first.
        Assert.Same(hostA1, root.GetComponentInChildren<Host>());
        // A1 keeps its own active flag, but an inactive parent is enough to hide it from the
        // search.
        a.SetActive(false);
        Assert.Same(hostB, root.GetComponentInChildren<Host>());
        Assert.Same(hostA1, root.GetComponentInChildren<Host>(includeInactive: true));
        Assert.Equal([hostB], root.GetComponentsInChildren<Host>());
        Assert.Equal([hostA1, hostB], root.GetComponentsInChildren<Host>(includeInactive: true));
        // GetComponent looks at this object only and ignores the hosts below it.
        Assert.Null(root.GetComponent<Host>());

        var rootHost = root.AddComponent<Host>();
        Assert.Same(rootHost, root.GetComponentInChildren<Host>());
        Assert.Same(hostA1, a1.GetComponentInParent<Host>());   // self first
        Assert.Same(rootHost, new GameObject("C", root.Transform).GetComponentInParent<Host>());
    }

    [Fact]
    public void Active_in_hierarchy_needs_every_ancestor_active()
    {
        var root = new GameObject("Root");
        var mid = new GameObject("Mid", root.Transform);
        var leaf = new GameObject("Leaf", mid.Transform);
        root.SetActive(false);
        Assert.True(leaf.ActiveSelf);
        Assert.False(leaf.ActiveInHierarchy);
        // Switched off before the root comes back on, so reactivating the root must not reach the
        // leaf past its inactive parent.
        mid.SetActive(false);
        root.SetActive(true);
        Assert.False(leaf.ActiveInHierarchy);
        mid.SetActive(true);
        Assert.True(leaf.ActiveInHierarchy);

        var other = new GameObject("Other");
        other.SetActive(false);
        leaf.Transform.SetParent(other.Transform);
        Assert.False(leaf.ActiveInHierarchy);           // moving under an inactive parent deactivates
    }
}
