/*
 * Checks jump tweens, which add parabolic hops to a drift from the start to the end position.
 * Expected computes the position for a given elapsed time, and the tests step the harness frame by
 * frame and compare within 1e-3. Landing positions are compared exactly.
 */
using System.Numerics;
using Stackfire.Platform.Scenes;
using Stackfire.Platform.Tests.Core;
using Stackfire.Platform.Tweens;

namespace Stackfire.Platform.Tests.Tweens;

public sealed class JumpTests : IDisposable
{
    private readonly EngineHarness h = new();
    /// <summary>
    /// Field initialisers run in textual order, so the harness is up before this object is made;
    /// the constructor is handed no engine.
    /// </summary>
    private readonly Transform t = new GameObject("Jumper").Transform;

    public void Dispose() => h.Dispose();

    private static float OutQuad(float x) => x * (2f - x);

    /// <summary>The jump at real elapsed u of duration d: the whole sequence is eased (OutQuad by default).</summary>
    private static Vector3 Expected(Vector3 p0, Vector3 end, float h, int n, float u, float d, Func<float, float> ease)
    {
        // The ease is applied to the time of the whole sequence, not to single hops. Half way
        // under OutQuad, e is 0.75.
        float e = ease(u / d);
        // Position within the current hop, from 0 up to 1. With n = 2 and e = 0.25 it is 0.5, the
        // top of the first hop.
        float phase = n * e - MathF.Floor(n * e);
        // 4 * phase * (1 - phase) is 0 at take-off and 1 at phase 0.5, so a hop peaks at h. The Y
        // drift is eased a second time, inside the sequence ease: e = 0.75 gives 0.9375 of the
        // height difference, while X and Z move by 0.75.
        return new Vector3(
            p0.X + (end.X - p0.X) * e,
            p0.Y + h * 4f * phase * (1f - phase) + (end.Y - p0.Y) * OutQuad(e),
            p0.Z + (end.Z - p0.Z) * e);
    }

    [Theory]
    [InlineData(1, 3f, 1f)]
    [InlineData(2, 3f, 1f)]
    [InlineData(3, 8f, 0.75f)]
    [InlineData(0, 1f, 0.5f)]   // fewer than one jump counts as one
    public void A_jump_follows_hops_over_an_eased_drift_and_lands_exactly(int jumps, float power, float duration)
    {
        var p0 = new Vector3(1, 2, 3);
        var end = new Vector3(5, 4, -1);
        t.Position = p0;
        t.DOJump(end, power, jumps, duration);
        int frames = (int)MathF.Round(duration * 60f);
        // The last frame is left out because landing is checked without tolerance below; 0.75 s
        // makes 45 frames, 44 of them compared here.
        for (int f = 1; f < frames; f++)
        {
            h.Frame();
            var want = Expected(p0, end, power, Math.Max(1, jumps), f / 60f, duration, OutQuad);
            Assert.True(Vector3.Distance(want, t.Position) < 1e-3f, $"frame {f}: {t.Position}, expected {want}");
        }
        h.Frame();
        Assert.Equal(end, t.Position);
    }

    [Fact]
    public void A_single_hop_rises_the_jump_power_above_the_drift_half_way_through_the_eased_time()
    {
        t.DOJump(new Vector3(0, 0, 10), 2f, 1, 1f).SetEase(Ease.Linear);
        h.Frames(30);
        Assert.True(Vector3.Distance(new Vector3(0, 2f, 5f), t.Position) < 1e-3f, $"{t.Position}");
    }

    [Fact]
    public void Another_ease_on_the_jump_remaps_the_whole_sequence()
    {
        var end = new Vector3(4, 0, 0);
        t.DOJump(end, 1f, 2, 1f).SetEase(Ease.InQuad);
        h.Frames(15);
        // At a quarter of the time InQuad gives e = 0.0625, so the phase is 0.125 and the expected
        // point is (0.25, 0.4375, 0).
        var want = Expected(Vector3.Zero, end, 1f, 2, 0.25f, 1f, x => x * x);
        Assert.True(Vector3.Distance(want, t.Position) < 1e-3f, $"{t.Position}, expected {want}");
    }

    [Fact]
    public void A_local_jump_moves_in_the_parent_space_and_starts_from_where_the_object_is_when_it_first_runs()
    {
        var parent = new GameObject("Parent").Transform;
        parent.Position = new Vector3(0, 10, 0);
        t.SetParent(parent, worldPositionStays: false);
        t.DOLocalJump(new Vector3(2, 0, 0), 1f, 1, 1f).SetDelay(0.5f);
        h.Frames(10);
        t.LocalPosition = new Vector3(0, 1, 0);
        // 20 frames finish the 30-frame delay and 30 more reach the middle of the jump. The object
        // was moved during the delay, so the hop starts from local (0, 1, 0).
        h.Frames(20 + 30);
        var want = Expected(new Vector3(0, 1, 0), new Vector3(2, 0, 0), 1f, 1, 0.5f, 1f, OutQuad);
        Assert.True(Vector3.Distance(want, t.LocalPosition) < 1e-3f, $"{t.LocalPosition}, expected {want}");
        h.Frames(30);
        // World position: the parent's (0, 10, 0) plus the local target (2, 0, 0).
        Assert.Equal(new Vector3(2, 10, 0), t.Position);
        Assert.Equal(0, t.DOKill());   // a finished tween is gone
    }
}
