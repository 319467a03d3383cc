/*
 * Checks that a cube taken into the stack leaves a burst in the colour of its level. Cubes are put
 * on the field of a MergeHarness and taken away with DestroyMe, and the bursts are then found by
 * name among the active scene roots. Colours are read from both the ring's material and the
 * burst's start colour.
 */
using System.Numerics;
using Stackfire.Game.Content;
using Stackfire.Game.Merge;
using Stackfire.Platform.Rendering;
using Stackfire.Platform.Scenes;

namespace Stackfire.Game.Tests.Merge;

public class StackBurstTests
{
    [Fact]
    public void Two_cubes_taken_into_the_stack_burst_each_in_its_own_colour()
    {
        using var h = new MergeHarness();
        h.Frame();
        var red = h.PlaceOnField(1, new Vector3(-2f, 1f, 8f));
        var blue = h.PlaceOnField(5, new Vector3(2f, 1f, 8f));
        h.Frame();
        var template = Stackfire.Game.Flow.GameManager.Instance!.stackEffect!;
        // Remembered before the first burst, to show later that colouring a burst does not write
        // through to the template's shared material.
        var templateColour = Ring(template).SharedMaterial!.Color;

        red.DestroyMe();
        var first = Bursts(h).Single();
        blue.DestroyMe();
        // The first burst is still playing, so it is left out to find the one that the blue cube
        // started.
        var second = Bursts(h).Single(b => b != first);
        h.Frame();

        Assert.Equal(CubeTemplates.LevelColor(1), Ring(first).SharedMaterial!.Color);
        Assert.Equal(CubeTemplates.LevelColor(5), Ring(second).SharedMaterial!.Color);
        Assert.Equal(CubeTemplates.LevelColor(1), first.GetComponent<ParticleBurst>()!.StartColor);
        Assert.Equal(CubeTemplates.LevelColor(5), second.GetComponent<ParticleBurst>()!.StartColor);
        Assert.Equal(templateColour, Ring(template).SharedMaterial!.Color);   // the next burst starts from the template's
    }

    /// <summary>
    /// The ring is the first child of the burst, so this depends on the child order of the effect.
    /// </summary>
    private static ParticleRenderer Ring(GameObject burst) => burst.Transform.GetChild(0).GameObject.GetComponent<ParticleRenderer>()!;

    // The bursts playing now; the pool keeps spare ones switched off.
    private static List<GameObject> Bursts(MergeHarness h) =>
        h.Engine.Scenes.ActiveScene.Roots.Where(r => r.Name.StartsWith("StackEffect", StringComparison.Ordinal) && !r.IsDestroyed && r.ActiveSelf).ToList();
}
