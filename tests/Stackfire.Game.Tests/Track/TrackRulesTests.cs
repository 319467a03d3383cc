/*
 * Checks the track's calculations by calling static methods with plain numbers, so no level or
 * engine is started. The spawner case lets FillUpgradeTargets write into an array the test owns;
 * the other cases compare a returned value. Several rows sit close to where a rule changes, such
 * as a d of 25 at the top of the low band or a gate value just below zero.
 */
using Stackfire.Game.Track;

namespace Stackfire.Game.Tests.Track;

/// <summary>The numbers of the track that need no scene: spawner thresholds, shown values, the wall share.</summary>
public class TrackRulesTests
{
    /// <summary>
    /// The four targets are d/2 apart in each row: 10 gives 29, 34, 39, 44. In the high band the
    /// first one is d/4, so 350 starts at 87.5 and 500 at 125.
    /// </summary>
    [Theory]
    [InlineData(10f, CubeSpawner.UpgradeVariant.Normal, 29f, 34f, 39f, 44f)]
    // d = 25 is still the low band: 4·25 − 2.75·25·1 = 31.25, then +12.5 a step.
    [InlineData(25f, CubeSpawner.UpgradeVariant.Normal, 31.25f, 43.75f, 56.25f, 68.75f)]
    // Middle band: 1.25·100 − 100²/450.
    [InlineData(100f, CubeSpawner.UpgradeVariant.Normal, 102.77778f, 152.77778f, 202.77778f, 252.77778f)]
    // d = 500 is the high band.
    [InlineData(500f, CubeSpawner.UpgradeVariant.Normal, 125f, 375f, 625f, 875f)]
    [InlineData(20f, CubeSpawner.UpgradeVariant.Easy, 25f, 35f, 45f, 55f)]
    [InlineData(30f, CubeSpawner.UpgradeVariant.Hard, 37.5f, 52.5f, 67.5f, 82.5f)]
    [InlineData(350f, CubeSpawner.UpgradeVariant.Easy, 87.5f, 262.5f, 437.5f, 612.5f)]
    public void Spawner_thresholds_follow_the_three_bands(float d, CubeSpawner.UpgradeVariant variant, float a, float b, float c, float e)
    {
        var t = new float[4];
        CubeSpawner.FillUpgradeTargets(t, d, variant);
        Assert.Equal([a, b, c, e], t.Select(x => MathF.Round(x, 4)).ToArray(), (x, y) => MathF.Abs(x - y) < 1e-3f);
    }

    [Theory]
    [InlineData(false, false, CubeSpawner.UpgradeVariant.Normal)]
    [InlineData(true, false, CubeSpawner.UpgradeVariant.Easy)]
    [InlineData(true, true, CubeSpawner.UpgradeVariant.Hard)]
    public void The_hard_flag_wins_over_the_easy_one(bool easy, bool hard, CubeSpawner.UpgradeVariant expected) =>
        Assert.Equal(expected, CubeSpawner.UpgradeVariantFor(easy, hard));

    /// <summary>
    /// The cut goes toward zero, so -3.7 shows -3 and not -4. The plus sign follows the value
    /// before the cut: 0 gets one, -0.5 does not.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, "0")]     // (−1, 0): "0", with the negative look
    [InlineData(0f, "+0")]
    [InlineData(12.9f, "+12")]
    [InlineData(-3.7f, "-3")]
    [InlineData(5000.2f, "+5000")]
    public void Gate_values_show_truncated_with_their_sign(float value, string text) =>
        Assert.Equal(text, TrackNumbers.GateValue(value));

    [Fact]
    public void A_wall_of_no_strength_counts_as_fully_taken_not_as_zero_over_zero()
    {
        Assert.Equal(1f, Gate.WallTaken(0f, 0f));
        Assert.Equal(0.5f, Gate.WallTaken(2f, 4f));
    }

    [Fact]
    public void The_camera_takes_height_and_depth_at_once_and_closes_a_share_of_the_sideways_offset()
    {
        // The sideways gap is 2 and the result 0.7, so an argument of 0.1 closes 0.35 of the gap.
        var p = MainCamera.Followed(new(0f, 5f, 0f), new(2f, 7f, 30f), 0.1f);
        Assert.Equal(new System.Numerics.Vector3(0.7f, 7f, 30f), p);
        Assert.Equal(2f, MainCamera.Followed(new(0f, 0f, 0f), new(2f, 0f, 0f), 1f).X);   // t clamped to 1
    }
}
