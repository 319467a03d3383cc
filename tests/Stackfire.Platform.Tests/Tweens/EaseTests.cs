/*
 * Checks the easing curves on their own and then as tweens apply them. The first two tests call
 * Easing.Evaluate directly, for sample points and for both ends. The others run a tween in an
 * EngineHarness at 60 frames a second and compare the position with the curve, which Formula
 * states a second time so that the engine is not compared with itself.
 */
using System.Numerics;
using Stackfire.Platform.Scenes;
using Stackfire.Platform.Tests.Core;
using Stackfire.Platform.Tweens;

namespace Stackfire.Platform.Tests.Tweens;

public sealed class EaseTests
{
    private const float S = 1.70158f;

    /// <summary>
    /// The OutBack rows mirror the InBack rows by 1 - InBack(1 - t): t = 0.1 pairs with 0.9, and 1
    /// - 0.5911720 = 0.4088280.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.Linear, 0.8f, 0.8f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.InQuad, 0.9f, 0.81f)]
    [InlineData(Ease.OutQuad, 0.25f, 0.4375f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InBack, 0.42f, -0.1000041f)]       // the dip
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.InBack, 0.9f, 0.5911720f)]
    [InlineData(Ease.OutBack, 0.58f, 1.1000041f)]       // the overshoot
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.OutBack, 0.1f, 0.4088280f)]
    public void Each_ease_follows_its_curve(Ease ease, float t, float expected)
    {
        Assert.Equal(expected, Easing.Evaluate(ease, t), 5);
    }

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.InQuad)]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.InBack)]
    [InlineData(Ease.OutBack)]
    public void Each_ease_starts_at_zero_and_ends_at_exactly_one(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 6);
        // No tolerance here: a curve that ended at 0.9999999 would leave a tween just short of its
        // target.
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
    }

    /// <summary>
    /// InBack at 0.5, for example, is 0.25 * (2.70158 * 0.5 - 1.70158) = -0.0876975, as in the
    /// table above.
    /// </summary>
    private static float Formula(Ease ease, float t) => ease switch
    {
        Ease.Linear => t,
        Ease.InQuad => t * t,
        Ease.OutQuad => -t * (t - 2f),
        Ease.InBack => t * t * ((S + 1f) * t - S),
        Ease.OutBack => (t - 1f) * (t - 1f) * ((S + 1f) * (t - 1f) + S) + 1f,
        _ => throw new ArgumentOutOfRangeException(nameof(ease)),
    };

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.InQuad)]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.InBack)]
    [InlineData(Ease.OutBack)]
    public void A_tween_moves_along_its_ease_frame_by_frame(Ease ease)
    {
        using var h = new EngineHarness();
        var t = new GameObject("Mover").Transform;
        t.LocalPosition = new Vector3(2, 0, 0);
        t.DOLocalMove(new Vector3(12, 0, 0), 1f).SetEase(ease);
        // Stops one frame before the end of the one-second tween, so that the 60th frame can be
        // compared exactly. Samples are taken at frames 15, 30 and 45; InQuad at frame 30 gives 2
        // + 10 * 0.25 = 4.5.
        for (int frame = 1; frame <= 59; frame++)
        {
            h.Frame();
            if (frame % 15 != 0) continue;
            Assert.Equal(2f + 10f * Formula(ease, frame / 60f), t.LocalPosition.X, 4);
        }
        h.Frame();
        Assert.Equal(new Vector3(12, 0, 0), t.LocalPosition);
    }

    [Fact]
    public void The_default_ease_is_out_quad()
    {
        using var h = new EngineHarness();
        var t = new GameObject("Mover").Transform;
        t.DOMove(new Vector3(0, 0, 10), 1f);
        h.Frames(30);
        // Half the time under OutQuad is 0.75 of the way, so 7.5 of 10; a linear default would
        // give 5.
        Assert.Equal(7.5f, t.Position.Z, 4);
    }
}
