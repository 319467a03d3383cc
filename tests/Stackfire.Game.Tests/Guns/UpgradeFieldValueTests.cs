/*
 * Follows the number on each upgrade field from the bare gun's value to the one a cube gives it,
 * and back. Cubes are put down with UpgradeHarness.Put, which runs one frame itself; the tests
 * then step frames and read shownValue, the number being counted, beside the label's text. The
 * second test compares the screen rectangles of the value plates with the screen, the start button
 * and each other.
 */
using Stackfire.Game.Guns;
using Stackfire.Platform.UI;

namespace Stackfire.Game.Tests.Guns;

/// <summary>Each upgrade field says what it gives the gun, and a drop counts it up to the new value.</summary>
public sealed class UpgradeFieldValueTests
{
    private static string Shown(UpgradeField f) => f.valueText!.Text;

    [Fact]
    public void A_drop_counts_the_field_s_property_up_to_the_gun_s_new_value_and_taking_the_cube_back_counts_it_down()
    {
        using var h = new UpgradeHarness(13, 26, 5);
        var gm = h.Guns;
        UpgradeField rate = gm.fireRateUpgradeField!, damage = gm.damageUpgradeField!, range = gm.fireRangeUpgradeField!;
        Assert.All(new[] { rate, damage, range }, f => Assert.True(f.valueText!.GameObject.ActiveInHierarchy));
        Assert.Equal(["0.85/s", "1.00", "20.0"], new[] { Shown(rate), Shown(damage), Shown(range) });

        var cube = h.CubeOf(13);
        h.Put(cube, damage);
        // With the frame inside Put this is the seventh after the drop. The bounds below leave out
        // both ends, 1.00 and 8.50, so a number that has not started or has already jumped to its
        // goal fails.
        h.Level.Frames(6);
        // On its way: above where it was, not yet at the gun's new damage.
        Assert.InRange(damage.shownValue, 1.01f, 8.49f);
        // The invariant culture keeps the decimal point readable on machines that use a comma.
        Assert.InRange(float.Parse(Shown(damage), System.Globalization.CultureInfo.InvariantCulture), 1.01f, 8.49f);
        float mid = damage.shownValue;
        h.Level.Frames(3);
        Assert.True(damage.shownValue > mid, "the number does not rise");
        h.Level.Seconds(UpgradeField.ValueTweenTime);
        Assert.Equal("8.50", Shown(damage));
        // An exact comparison: the count has to end on the gun's own value, not just on one that
        // rounds to the same text.
        Assert.Equal(gm.currentGun!.damage, damage.shownValue);

        h.Put(h.CubeOf(26), range);
        h.Put(h.CubeOf(5), rate);
        h.Level.Seconds(UpgradeField.ValueTweenTime + 0.1f);
        // The 5 brings the rate from 0.85 to 1.9594675, shown as 1.96; damage keeps its 8.50 while
        // the other two fields count.
        Assert.Equal(["1.96/s", "8.50", "70.0"], new[] { Shown(rate), Shown(damage), Shown(range) });

        h.TakeBack(cube);
        h.Level.Seconds(UpgradeField.ValueTweenTime + 0.1f);
        Assert.Equal("1.00", Shown(damage));
    }

    [Fact]
    public void The_values_lie_in_view_clear_of_the_start_button_and_of_each_other()
    {
        using var h = new UpgradeHarness(6);
        var gm = h.Guns;
        // The start button appears only once a cube lies on a field, and its rectangle is needed
        // below.
        h.Put(h.CubeOf(6), gm.damageUpgradeField!);
        h.Level.Seconds(1f);
        var start = h.Level.Canvas.startRunButton!;
        Assert.True(start.GameObject.ActiveInHierarchy);
        var button = RectTransform.Of(start.GameObject).ScreenRect;
        var plates = new[] { gm.damageUpgradeField!, gm.fireRateUpgradeField!, gm.fireRangeUpgradeField! }
            .Select(f => ScreenBox(f.valueText!.Transform.Parent!.GameObject)).ToList();
        foreach (var p in plates)
        {
            Assert.True(p.XMin >= 0f && p.XMax <= 540f && p.YMin >= 0f && p.YMax <= 960f, $"a value plate at {p} leaves the screen");
            Assert.False(Overlap(p, button), $"a value plate at {p} lies under the start button at {button}");
        }
        // The list runs damage, fire rate, range, so each plate is held against its neighbour.
        Assert.False(Overlap(plates[0], plates[1]) || Overlap(plates[1], plates[2]));
    }

    private static Rect ScreenBox(Stackfire.Platform.Scenes.GameObject canvas) => RectTransform.Of(canvas).ScreenRect;

    private static bool Overlap(Rect a, Rect b) => a.XMin < b.XMax && b.XMin < a.XMax && a.YMin < b.YMax && b.YMin < a.YMax;
}
