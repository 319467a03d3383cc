/*
 * Checks that merge effects are pooled: after a first merge its effects play out and go back, and
 * a second merge must use them again. MergeTwo makes the merges and Named counts the effect
 * objects in the scene.
 */
using System.Numerics;
using Stackfire.Game.Merge;
using Stackfire.Platform.Rendering;
using Stackfire.Platform.Scenes;

namespace Stackfire.Game.Tests.Merge;

public class MergeEffectTests
{
    /// <summary>
    /// Matches by the start of the name and includes inactive objects, so "MergeEffect" counts both
    /// kinds, playing or waiting.
    /// </summary>
    private static List<GameObject> Named(MergeHarness h, string name) =>
        h.Engine.Scenes.ActiveScene.Roots.SelectMany(r => r.GetComponentsInChildren<Transform>(includeInactive: true))
            .Select(t => t.GameObject).Where(g => g.Name.StartsWith(name, StringComparison.Ordinal) && !g.IsDestroyed).ToList();

    private static Cube MergeTwo(MergeHarness h, float x)
    {
        var a = h.PlaceOnField(1, new Vector3(x, 1f, 8f));
        var b = h.PlaceOnField(1, new Vector3(x + 1.5f, 1f, 8f));   // apart: the merge below is the only one
        h.Frame();
        h.Control.Merge(a, b, 1);
        // The merged cube is the last in the list.
        return h.Control.cubeListInMergeField[^1];
    }

    [Fact]
    public void Merge_bursts_play_again_from_their_pool_and_the_riding_one_leaves_its_cube()
    {
        using var h = new MergeHarness();
        h.Frame();
        var first = MergeTwo(h, -3f);
        // The riding effect is the child attached last.
        var rider = first.Transform.GetChild(first.Transform.ChildCount - 1).GameObject;
        Assert.StartsWith("MergeEffect2", rider.Name);
        Assert.True(rider.ActiveSelf);
        var burst = Named(h, "MergeEffect1").Single(g => g.ActiveSelf);
        int plays = burst.GetComponent<ParticleBurst>()!.PlayCount;

        h.Seconds(1.5f);   // both have played out
        Assert.False(burst.ActiveSelf);
        Assert.False(rider.ActiveSelf);
        Assert.Null(rider.Transform.Parent);   // back in the pool, not on the cube

        // An effect still attached would be destroyed with the cube, and the next merge would have
        // to make another, raising the count.
        EngineObject.DestroyImmediate(first.GameObject);
        int made = Named(h, "MergeEffect").Count;
        MergeTwo(h, 2f);
        Assert.Equal(made, Named(h, "MergeEffect").Count);   // nothing new made
        Assert.Contains(Named(h, "MergeEffect1"), g => g.ActiveSelf && g.GetComponent<ParticleBurst>()!.PlayCount > plays);
        Assert.Empty(h.Errors);
    }
}
