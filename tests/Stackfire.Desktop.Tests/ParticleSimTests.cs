/*
 * Steps one particle burst, destroys it, sweeps the simulation and steps a second burst, to show
 * that the second starts with its own particles and that its first step allocates nothing.
 */
using Stackfire.Desktop.Drawing;
using Stackfire.Platform.Rendering;
using Stackfire.Platform.Scenes;

namespace Stackfire.Desktop.Tests;

public sealed class ParticleSimTests
{
    [Fact]
    public void A_destroyed_effects_particles_are_handed_on_and_a_new_effect_takes_them_fresh_without_new_memory()
    {
        using var engine = new Engine();
        engine.Frame(1f / 60f);
        var sim = new ParticleSim();
        var first = new GameObject("hit").AddComponent<ParticleBurst>();
        first.Count = 24;
        // With no continuous emission the burst is the only source of particles, so the counts are
        // exact.
        first.EmissionRate = 0f;
        first.Play();
        var state = sim.Step(first, 1f / 60f);
        Assert.Equal(24, state.Count);

        EngineObject.DestroyImmediate(first.GameObject);
        sim.Sweep();
        var second = new GameObject("hit again").AddComponent<ParticleBurst>();
        second.Count = 10;
        second.EmissionRate = 0f;
        second.Play();
        // Read after Play and again before the assertions, so only Step falls between the two
        // readings.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var again = sim.Step(second, 1f / 60f);
        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        // Only its own burst: none of the first effect's particles came with the state.
        Assert.Equal(10, again.Count);
        Assert.Equal(0, made);

        // Seen again, a burst already played does not burst again.
        Assert.Equal(10, sim.Step(second, 1f / 60f).Count);
    }
}
