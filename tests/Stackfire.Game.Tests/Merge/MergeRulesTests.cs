/*
 * Calls the static rules of CubeLevelRules and Cube directly with small inputs, so no engine,
 * scene or saved state is involved. The level rules are checked against listed values, and the
 * explosion and jump formulas against hand-worked vectors. The tests share nothing and can run in
 * any order.
 */
using System.Numerics;
using Stackfire.Game.Flow;
using Stackfire.Game.Merge;

namespace Stackfire.Game.Tests.Merge;

/// <summary>The merge field's number rules, without a scene.</summary>
public class MergeRulesTests
{
    [Theory]
    [InlineData(2.75f, 3.5f, true)]   // whole parts 2 -> 3
    [InlineData(1.25f, 1.5f, false)]  // whole part 1 both times
    [InlineData(0.75f, 1.0f, false)]  // rises to 1, which is never worth a panel
    [InlineData(3.5f, 3.9f, false)]
    public void Smallest_level_panel_needs_a_rise_in_the_whole_part_above_one(float previous, float current, bool allowed) =>
        Assert.Equal(allowed, CubeLevelRules.SmallestLevelPanelAllowed(previous, current));

    [Theory]
    [InlineData(0, 0f)]
    [InlineData(8, 2.0f)]
    [InlineData(11, 2.75f)]
    [InlineData(12, 3.5f)]
    [InlineData(25, 14.0f)]
    public void Smallest_level_worth_keeping_follows_the_highest_field_level(int highest, float expected) =>
        Assert.Equal(expected, CubeLevelRules.MinCanOpenCubeLevelFor(highest), 4);

    [Theory]
    [InlineData(1f, 30f)]
    [InlineData(5f, 22f)]
    [InlineData(2.5f, 27f)]
    public void Explosion_lifts_near_cubes_more(float distance, float upward)
    {
        // The expected lift fits 32 - 2 * distance: 1 gives 30, 2.5 gives 27 and 5 gives 22. The
        // sideways push stays 8 at these distances, and the second argument comes back unchanged
        // as Z.
        var side = Cube.ExplosionImpulse(new Vector3(distance, 0f, 0f), 3f);
        Assert.Equal(upward, side.Y, 3);
        Assert.Equal(8f, side.X, 3);
        Assert.Equal(3f, side.Z);
        var behind = Cube.ExplosionImpulse(new Vector3(0f, 0f, -distance), 3f);
        Assert.Equal(0f, behind.X, 3);
    }

    [Fact]
    public void Explosion_at_the_bomb_itself_pushes_straight_up() =>
        Assert.Equal(new Vector3(0f, 32f, -1f), Cube.ExplosionImpulse(Vector3.Zero, -1f));

    [Fact]
    public void Aimed_jump_reaches_its_partner_after_the_jump_time()
    {
        // The target is 0.4 higher, so the upward speed must be (0.4 + 0.5 * 9.81 * 1.69) / 1.3,
        // about 6.68.
        var from = new Vector3(1f, 1f, 2f);
        var to = new Vector3(-2.5f, 1.4f, 5f);
        var v = Cube.BallisticVelocity(from, to, 1.3f, -9.81f);
        var landed = from + v * 1.3f + 0.5f * new Vector3(0f, -9.81f, 0f) * 1.3f * 1.3f;
        Assert.True(Vector3.Distance(to, landed) < 1e-4f, $"landed at {landed}");
    }

    /// <summary>
    /// When both flags are set, the smaller radius wins.
    /// </summary>
    [Theory]
    [InlineData(false, false, 4.75f)]
    [InlineData(true, false, 6.25f)]
    [InlineData(false, true, 3.25f)]
    [InlineData(true, true, 3.25f)]
    public void Jump_radius_variants(bool more, bool less, float radius) =>
        Assert.Equal(radius, Cube.JumpRadiusFor(more, less));
}
