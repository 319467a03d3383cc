/*
 * Checks the effects that go with merges and landings: rising numbers from a fixed pool of labels,
 * the squash and puff of a landing cube, and the cost of it all per frame. Most tests place cubes
 * and call Merge directly, then step frames and look at the labels under the MergePopups canvas;
 * the landing tests throw a cube by finger or let it fall and read the count kept by its
 * CubeLanding. Sizes and positions are noted before the effect starts, as the checks are relative
 * to them.
 */
using Stackfire.Tests;
using System.Numerics;
using Stackfire.Game.Content;
using Stackfire.Game.Merge;
using Stackfire.Platform.Rendering;
using Stackfire.Platform.UI;

namespace Stackfire.Game.Tests.Merge;

/// <summary>The field's rewards for the eye: the merged value rising, the landing squash and puff.</summary>
public class FieldJuiceTests
{
    private static float RestY(int level) => MergeSideBuilder.BoardTop + CubeTemplates.LevelSize(level) / 2f;

    private static List<TextLabel> LivePopups() => Labels().Where(l => l.GameObject.ActiveSelf).ToList();

    private static List<TextLabel> Labels()
    {
        var canvas = Platform.Scenes.GameObject.Find("MergePopups")!;
        // Inactive labels are included, so this counts the whole pool; LivePopups narrows it to
        // those on show.
        return canvas.GetComponentsInChildren<TextLabel>(includeInactive: true);
    }

    [Fact]
    public void A_merge_shows_its_new_value_rising_over_the_merge_then_the_number_goes()
    {
        using var h = new MergeHarness();
        h.Frames(2);
        var c = h.Control;
        var cam = Camera.Main!;
        // Two level 4 cubes make a level 5, shown as +32, which is 2 to the power of 5. They stand
        // at x -1 and 1, so the number is expected over x 0.
        c.Merge(h.PlaceOnField(4, new Vector3(-1f, RestY(4), 8f)), h.PlaceOnField(4, new Vector3(1f, RestY(4), 8f)), 4);
        h.Frame();
        var popup = Assert.Single(LivePopups());
        Assert.Equal("+32", popup.Text);
        var over = cam.WorldToScreenPoint(new Vector3(0f, RestY(5), 8f));
        Assert.Equal(over.X, popup.Transform.Position.X, 1f);
        Assert.True(popup.Transform.Position.Y > over.Y, "the number starts above the merge");
        float y0 = popup.Transform.Position.Y;

        h.Seconds(0.5f);
        Assert.True(popup.Transform.Position.Y > y0 + 20f, "it rises");
        Assert.Equal(1f, popup.Transform.LocalScale.X, 0.01f);
        // About 0.95 seconds have passed since the merge by now, and the label must be inactive
        // again.
        h.Seconds(0.45f);
        Assert.Empty(LivePopups());
    }

    [Theory]
    [InlineData(-3.5f)]
    [InlineData(0f)]
    [InlineData(3.5f)]
    public void A_merge_at_the_far_end_rises_no_higher_than_the_top_bar(float x)
    {
        using var h = new MergeHarness();
        h.Frames(2);
        var c = h.Control;
        var bar = new[] { "CubeCountUI", "LevelText", "AllMoneyUI" }
            .Select(n => RectTransform.Of(Platform.Scenes.GameObject.Find(n)!).ScreenRect).ToList();
        float z = new MergeFieldData().Length - 1f;
        c.Merge(h.PlaceOnField(5, new Vector3(x - 0.8f, RestY(5), z)), h.PlaceOnField(5, new Vector3(x + 0.8f, RestY(5), z)), 5);
        h.Frame();
        var popup = Assert.Single(LivePopups());
        // Runs for the popup's lifetime at 60 frames a second, but stops as soon as the label is
        // switched off, since a hidden label's rectangle no longer matters.
        for (int i = 0; i < FieldEffects.PopupTime * 60f && popup.GameObject.ActiveSelf; i++)
        {
            var r = RectTransform.Of(popup.GameObject).ScreenRect;
            foreach (var b in bar)
                Assert.False(r.XMin < b.XMax && b.XMin < r.XMax && r.YMin < b.YMax && b.YMin < r.YMax, $"the number at {r} runs under the top bar's {b}");
            h.Frame();
        }
    }

    [Fact]
    public void Merges_faster_than_the_numbers_fade_reuse_the_pool()
    {
        using var h = new MergeHarness();
        h.Frames(2);
        var c = h.Control;
        int before = Labels().Count;
        // One merge per frame, so the numbers pile up. The last check relies on nine merges being
        // enough to fill the pool and on no number fading within these few frames.
        for (int i = 0; i < 9; i++)
        {
            float z = 3f + i;
            c.Merge(h.PlaceOnField(2, new Vector3(-3f, RestY(2), z)), h.PlaceOnField(2, new Vector3(3f, RestY(2), z)), 2);
            h.Frame();
        }
        // Idle labels were counted before as well, so an equal count means that no label was
        // added.
        Assert.Equal(before, Labels().Count);
        Assert.Equal(FieldEffects.PopupCount, LivePopups().Count);
    }

    [Fact]
    public void A_thrown_cube_lands_once_with_a_puff_and_a_squash_that_leaves_its_body_as_it_was()
    {
        using var h = new MergeHarness();
        h.Frames(2);
        var c = h.Control;
        var cube = c.CurrentCube!;
        var landing = cube.GetComponent<CubeLanding>()!;
        var puffs = Platform.Scenes.GameObject.Find("FieldEffects")!
            .GetComponentsInChildren<ParticleBurst>(includeInactive: true);
        var scale = cube.Transform.LocalScale;
        // The box's size in the world is its local size times the cube's scale, axis by axis.
        var worldBox = cube.BoxCollider!.Size * cube.Transform.LossyScale;

        h.Finger.Press(new Vector2(270f, 240f));
        h.Frame();
        h.Finger.Release();
        // Tracks the smallest height relative to the resting one, where 1 means not squashed at
        // all.
        float flattest = 1f;
        for (int i = 0; i < 20; i++)
        {
            h.Frame();
            flattest = MathF.Min(flattest, cube.Transform.LocalScale.Y / scale.Y);
            // Only the look squashes: the collider's box in the world keeps its size.
            var box = cube.BoxCollider.Size * cube.Transform.LossyScale;
            // The local size has to make up for the scale: if the height shrinks to 0.8, the box's
            // Y must grow to 1.25 for the product to stay the same.
            Assert.True(Vector3.Distance(worldBox, box) < 1e-4f, $"collider {box}, was {worldBox}");
        }
        Assert.Equal(1, landing.Landings);
        Assert.Equal(1, puffs.Sum(p => p.PlayCount));
        // The squash must take off at least a tenth of the height, but no more than Depth, with
        // 0.01 to spare.
        Assert.InRange(flattest, 1f - CubeLanding.Depth - 0.01f, 0.9f);
        h.Seconds(0.3f);
        Assert.False(landing.IsSquashing);
        Assert.Equal(scale, cube.Transform.LocalScale);
        // The make-up in the box's size has to be gone too, or the collider would be too big once
        // the scale is back.
        Assert.Equal(Vector3.One, cube.BoxCollider.Size);
        // Sliding on to the far end is no further landing.
        h.Seconds(1.5f);
        Assert.Equal(1, landing.Landings);
    }

    [Fact]
    public void A_cube_falling_onto_the_board_lands_and_one_set_down_gently_does_not()
    {
        using var h = new MergeHarness();
        h.Frames(2);
        // Both cubes fall, one by 2 units and the other by 0.02, so a landing depends on how hard
        // the cube arrives, not on mere contact.
        var dropped = h.PlaceOnField(3, new Vector3(-2f, RestY(3) + 2f, 8f));
        var placed = h.PlaceOnField(3, new Vector3(2f, RestY(3) + 0.02f, 8f));
        h.Seconds(1.2f);
        Assert.Equal(1, dropped.GetComponent<CubeLanding>()!.Landings);
        Assert.Equal(0, placed.GetComponent<CubeLanding>()!.Landings);
    }

    [Fact]
    public void Rising_numbers_puffs_and_flying_coins_allocate_nothing_per_frame()
    {
        using var h = new MergeHarness(store => store.SetFloat("allMoney", 100f));
        // Lets the level's start-up work, which may allocate, finish before anything is measured.
        h.Frames(120);
        var fx = FieldEffects.Instance!;
        // One number more than the pool holds, so a label has to be reused while all are busy.
        for (int i = 0; i < FieldEffects.PopupCount + 1; i++) fx.ShowMergeNumber(new Vector3(i - 3f, 1.5f, 8f), i + 1);
        fx.PlayPuff(new Vector3(0f, 0.55f, 6f));
        Game.UI.CoinCounter.Instance!.FlyFrom(new Vector3(0f, 1f, 8f));
        Game.Flow.GameManager.Instance!.UpdateMoney(40f);
        // The effects get two frames to start, which keeps their first steps out of the measured
        // ten.
        h.Frames(2);
        Assert.Equal(0, ThreadAllocation.Of(() => h.Frames(10)));
        // Confirms that the numbers were still rising during the measurement; without live
        // effects, zero bytes would prove nothing.
        Assert.Equal(FieldEffects.PopupCount, LivePopups().Count);
    }
}
