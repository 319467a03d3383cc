/*
 * Checks the arithmetic of the final row on plain numbers and arrays, without building a level.
 * BaseValue supplies the starting value of each place, LimitValue derives V from the guns, and
 * SetRowValues rewrites an array of place values in place, returning whether it did. ChestValue
 * then reads from such an array, while TakesCube and FillBase serve the separate matter of filling
 * boxes with cubes. Place indexes start at 0, so the fourth place is index 3.
 */
using Stackfire.Game.Final;
using Stackfire.Game.Track;

namespace Stackfire.Game.Tests.Final;

/// <summary>The final row's numbers: base values, the finish-line values, chest values, the cube filling's draw.</summary>
public class FinalValuesTests
{
    [Theory]
    [InlineData(0, new float[] { 5, 19, 47, 89, 145 })]
    [InlineData(1, new float[] { 320, 380, 446 })]
    [InlineData(2, new float[] { 2252, 2480, 2720 })]
    public void Each_tier_has_its_base_values_shared_by_the_three_obstacles_of_a_place(int tier, float[] expected)
    {
        // The obstacle index is divided by three to find the place: 3, 4 and 5 all give place
        // index 1 and, in tier 0, the value 19.
        for (int g = 0; g < expected.Length; g++)
            for (int member = 0; member < 3; member++)
                Assert.Equal(expected[g], FinalValues.BaseValue(tier, g * 3 + member));
    }

    /// <summary>
    /// One value per place, read from the first of its three obstacles.
    /// </summary>
    private static float[] Tier0(int count) => Enumerable.Range(0, count).Select(j => FinalValues.BaseValue(0, j * 3)).ToArray();

    [Fact]
    public void At_the_finish_line_tier_0_with_h_15_and_V_300_keeps_the_first_four_then_a_line_to_V_then_2_5_V_steps()
    {
        var values = Tier0(23);
        int l = FinalValues.LimitLevel(0, 15);
        Assert.Equal(10, l);
        Assert.True(FinalValues.SetRowValues(values, 300f, l, always: false));
        Assert.Equal(new float[] { 5, 19, 47, 89 }, values[..4]);
        // The line climbs from 89 at index 3 to 300 at index 10, a step of 211 / 7 = 30.14. Index
        // 4 gets 119.14 and index 9 gets 89 + 6 × 30.14 = 269.86.
        Assert.Equal(119.14f, values[4], 0.01f);
        Assert.Equal(269.86f, values[9], 0.01f);
        Assert.Equal(300f, values[10]);
        // Past the limit each place adds 2.5 × 300 = 750.
        Assert.Equal(1050f, values[11]);
        Assert.Equal(1800f, values[12]);
    }

    [Fact]
    public void Tier_0_keeps_its_base_values_unless_V_is_above_the_fourth_place()
    {
        var values = Tier0(23);
        // V must be strictly above 89; an equal value leaves the array untouched, so the same
        // array can serve the next calls.
        Assert.False(FinalValues.SetRowValues(values, 89f, 10, always: false));
        Assert.Equal(Tier0(23), values);
        Assert.False(FinalValues.SetRowValues(values, -40f, 10, always: false));
        Assert.True(FinalValues.SetRowValues(values, 89.5f, 10, always: false));
        Assert.Equal(89.5f, values[10]);
    }

    [Fact]
    public void Five_guns_make_V_zero_and_more_negative_and_tiers_1_and_2_apply_it_all_the_same()
    {
        // The factor 1 − 0.2 n is 0 at five guns. Six give 2.5 × 10 × 5 × 6 × −0.2 = −150.
        Assert.Equal(0f, FinalValues.LimitValue(10f, 5f, 5));
        Assert.True(FinalValues.LimitValue(10f, 5f, 6) < 0f);
        var values = Enumerable.Range(0, 12).Select(j => FinalValues.BaseValue(1, j * 3)).ToArray();
        Assert.True(FinalValues.SetRowValues(values, 0f, 2, always: true));
        Assert.Equal(new float[] { 320, 380 }, values[..2]);
        Assert.Equal(0f, values[2]);
        // The steps after the limit are multiples of V, so a V of 0 leaves them all at 0.
        Assert.All(values[3..], v => Assert.Equal(0f, v));
    }

    [Fact]
    public void With_the_limit_beyond_the_row_every_place_from_the_fifth_lies_on_the_line_and_none_gets_V()
    {
        var values = Tier0(23);
        Assert.True(FinalValues.SetRowValues(values, 2000f, 30, always: false));
        Assert.DoesNotContain(2000f, values);
        // The line is aimed at index 30, 27 steps after index 3, so the last place, index 22, only
        // reaches about 1434.
        for (int j = 4; j < 23; j++) Assert.Equal(89f + (2000f - 89f) / 27f * (j - 3), values[j], 0.01f);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    public void Three_or_four_guns_give_a_whole_finish_value_not_one_just_under_it(int guns)
    {
        // 2.5 × 10 × 5 × n × (1 − 0.2 n): 150 for three guns, 100 for four.
        float v = FinalValues.LimitValue(10f, 5f, guns);
        Assert.Equal(guns == 3 ? 150f : 100f, v);
        // Truncation would turn a float result a hair under 150 into 149, so the value has to come
        // out whole.
        Assert.Equal(guns == 3 ? 150L : 100L, TrackNumbers.Truncated(v));
    }

    [Fact]
    public void A_chest_before_place_k_takes_the_mean_of_places_k_minus_1_and_k()
    {
        var values = Tier0(23);
        Assert.Equal((19f + 47f) / 2f, FinalValues.ChestValue(values, 3));
        Assert.Equal((5f + 19f) / 2f, FinalValues.ChestValue(values, 2));
    }

    /// <summary>
    /// A draw equal to the chance still takes the cube, as the rows with 1 and 0.1 show. With no
    /// boxes left nothing is taken, even on a draw of 0.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 3, 9, false)]   // more boxes than cubes: 0.1
    [InlineData(0.1f, 3, 9, true)]
    [InlineData(1f, 3, 3, true)]      // as many boxes as cubes: every box
    [InlineData(1f, 4, 3, true)]
    [InlineData(0.11f, 0, 4, false)]  // cubes used up: 0.1 again
    [InlineData(0.1f, 0, 4, true)]
    [InlineData(0.1f, -5, 5, true)]   // a count below zero does not drop the chance under 0.1
    [InlineData(0f, 3, 0, false)]
    public void A_box_takes_a_cube_with_chance_C_div_B_times_0_9_plus_0_1(float u, int cubes, int boxes, bool takes) =>
        Assert.Equal(takes, FinalValues.TakesCube(u, cubes, boxes));

    /// <summary>
    /// In tier 0, 12 gives 7, an offset of 5; the same offset would take 4 below zero, yet the
    /// result is 2. Tiers 1 and 2 take off 22 and 28.
    /// </summary>
    [Theory]
    [InlineData(0, 4, 2)]
    [InlineData(0, 12, 7)]
    [InlineData(1, 30, 8)]
    [InlineData(2, 30, 2)]
    public void The_filling_starts_from_the_highest_level_less_the_tier_offset(int tier, int highest, int m) =>
        Assert.Equal(m, FinalValues.FillBase(tier, highest));
}
