/*
 * Checks what the individual tween calls animate: world and local moves, Euler rotation, whole and
 * per-axis scale, and alpha. A test starts tweens on objects in a shared harness, steps a number
 * of 1/60 s frames and compares the property at the end, and often half way as well. Mid-way
 * values are compared with a tolerance or after rounding, while most end values must match
 * exactly.
 */
using System.Numerics;
using Stackfire.Platform.Mathematics;
using Stackfire.Platform.Scenes;
using Stackfire.Platform.Tests.Core;
using Stackfire.Platform.Tweens;

namespace Stackfire.Platform.Tests.Tweens;

public sealed class TweenShortcutTests : IDisposable
{
    private readonly EngineHarness h = new();
    private readonly Transform t = new GameObject("Mover").Transform;

    public void Dispose() => h.Dispose();

    private static Vector3 Rounded(Vector3 v) => new(MathF.Round(v.X, 4), MathF.Round(v.Y, 4), MathF.Round(v.Z, 4));

    /// <summary>
    /// q and -q are the same rotation, hence the absolute value. The dot product is the cosine of
    /// half the angle between them, so the limit allows about half a degree.
    /// </summary>
    private static bool SameRotation(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) > 1f - 1e-5f;

    [Fact]
    public void World_and_local_moves_follow_their_own_space()
    {
        var parent = new GameObject("Parent").Transform;
        parent.Position = new Vector3(100, 0, 0);
        t.SetParent(parent, worldPositionStays: false);
        var other = new GameObject("Other", parent).Transform;

        t.DOMove(new Vector3(0, 5, 0), 0.5f);
        other.DOLocalMove(new Vector3(0, 5, 0), 0.5f);
        h.Frames(30);
        // Both tweens got the same vector. As a world position it ignores the parent's offset; as
        // a local one it ends 100 further along X.
        Assert.Equal(new Vector3(0, 5, 0), t.Position);
        Assert.Equal(new Vector3(100, 5, 0), other.Position);
    }

    // From, to, and the Euler angles expected half way (linear), taking the short way round per axis.
    [Theory]
    [InlineData(0f, 350f, 0f, 0f, 10f, 0f, 0f, 0f, 0f)]
    [InlineData(0f, 10f, 0f, 0f, -90f, 0f, 0f, 320f, 0f)]
    [InlineData(0f, 0f, 0f, 0f, 720f + 90f, 0f, 0f, 45f, 0f)]
    [InlineData(0f, 0f, 30f, 0f, 0f, -30f, 0f, 0f, 0f)]
    [InlineData(20f, 0f, 0f, 60f, 0f, 0f, 40f, 0f, 0f)]
    public void Local_rotation_tweens_through_euler_angles_the_short_way(
        float fx, float fy, float fz, float tx, float ty, float tz, float mx, float my, float mz)
    {
        t.LocalEulerAngles = new Vector3(fx, fy, fz);
        // From 350 to 10 the short way is +20, so half way is 360, the same as 0. From 10 to -90
        // it is -100, giving -40 or 320. A target of 810 counts as 90, so whole turns are dropped.
        t.DOLocalRotate(new Vector3(tx, ty, tz), 1f).SetEase(Ease.Linear);
        h.Frames(30);
        // Rotations are compared rather than angles, because several Euler triples, such as 320
        // and -40, describe one orientation.
        Assert.True(SameRotation(Euler.ToQuaternion(mx, my, mz), t.LocalRotation), $"half way at {t.LocalEulerAngles}");
        h.Frames(30);
        Assert.True(SameRotation(Euler.ToQuaternion(tx, ty, tz), t.LocalRotation), $"ended at {t.LocalEulerAngles}");
    }

    [Fact]
    public void Uniform_and_vector_scale_tweens_reach_their_targets()
    {
        t.DOScale(2f, 0.5f);
        var other = new GameObject("O").Transform;
        other.DOScale(new Vector3(1, 2, 3), 0.5f);
        h.Frames(30);
        Assert.Equal(new Vector3(2), t.LocalScale);
        Assert.Equal(new Vector3(1, 2, 3), other.LocalScale);
    }

    [Fact]
    public void Per_axis_scale_tweens_run_side_by_side_without_overwriting_each_other()
    {
        t.LocalScale = new Vector3(1, 1, 1);
        t.DOScaleX(2f, 0.5f).SetEase(Ease.Linear);
        t.DOScaleY(3f, 1f).SetEase(Ease.Linear);
        t.DOScaleZ(0f, 0.25f).SetEase(Ease.Linear).SetDelay(0.25f);
        h.Frames(15);
        // After 0.25 s, X is half way from 1 to 2, Y a quarter of the way from 1 to 3, and Z has
        // only just used up its delay.
        Assert.Equal(new Vector3(1.5f, 1.5f, 1f), Rounded(t.LocalScale));
        h.Frames(15);
        Assert.Equal(new Vector3(2f, 2f, 0f), Rounded(t.LocalScale));
        h.Frames(30);
        Assert.Equal(new Vector3(2f, 3f, 0f), t.LocalScale);
    }

    [Fact]
    public void A_fade_tweens_the_alpha_and_reads_the_colour_live()
    {
        var swatch = t.GameObject.AddComponent<Swatch>();
        swatch.Color = new Color(1f, 0.5f, 0.25f, 1f);
        swatch.DOFade(0.2f, 1f).SetEase(Ease.Linear);
        h.Frames(30);
        Assert.Equal(0.6f, swatch.Color.A, 4);
        // The current alpha is kept and only the RGB changes. A fade that had stored the whole
        // colour at its start would bring the old RGB back.
        swatch.Color = new Color(0f, 1f, 0f, swatch.Color.A);   // recoloured mid-fade
        h.Frames(30);
        Assert.Equal(new Color(0f, 1f, 0f, 0.2f), swatch.Color);
    }
}
