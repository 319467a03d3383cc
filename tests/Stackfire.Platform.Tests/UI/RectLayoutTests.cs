/*
 * Checks how anchors, pivot, anchored position, size and scale combine into a pixel rectangle
 * whose origin is the bottom-left of the screen. Tests place elements with the fixture and compare
 * ScreenRect with numbers worked out by hand. The canvas is 540 units wide whatever the window, so
 * one unit is the screen width divided by 540 in pixels. A resize is followed by a frame before
 * rectangles are read, while changes to an element's own values are read back directly.
 */
using System.Numerics;
using Stackfire.Platform.Scenes;
using Stackfire.Platform.UI;

namespace Stackfire.Platform.Tests.UI;

public sealed class RectLayoutTests : IDisposable
{
    private readonly UiFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Compares part by part to three decimals, so rounding in the scaling is tolerated and a
    /// failure shows the value that differs.
    /// </summary>
    private static void AssertRect(Rect expected, Rect actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
        Assert.Equal(expected.Width, actual.Width, 3);
        Assert.Equal(expected.Height, actual.Height, 3);
    }

    // Screen 540 × 960 (scale 1) and 1080 × 1920 (scale 2): anchors are fractions of the canvas, positions and sizes canvas units.
    [Theory]
    // centre anchors, centre pivot
    [InlineData(540, 960, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f, 220f, 455f, 100f, 50f)]
    [InlineData(1080, 1920, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f, 440f, 910f, 200f, 100f)]
    // top-right corner, pivot at its top-right, inset by (−10, −20)
    [InlineData(540, 960, 1f, 1f, 1f, 1f, 1f, 1f, -10f, -20f, 80f, 40f, 450f, 900f, 80f, 40f)]
    [InlineData(1080, 1920, 1f, 1f, 1f, 1f, 1f, 1f, -10f, -20f, 80f, 40f, 900f, 1800f, 160f, 80f)]
    // bottom-left anchor, bottom-left pivot
    [InlineData(540, 960, 0f, 0f, 0f, 0f, 0f, 0f, 30f, 40f, 60f, 60f, 30f, 40f, 60f, 60f)]
    // stretched across the top band: full width, 100 units high
    [InlineData(540, 960, 0f, 1f, 1f, 1f, 0.5f, 1f, 0f, 0f, 0f, 100f, 0f, 860f, 540f, 100f)]
    // stretched over everything with a size delta of −40 (20 each side)
    [InlineData(1080, 1920, 0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -40f, -40f, 40f, 40f, 1000f, 1840f)]
    public void Anchors_pivot_position_and_size_give_the_screen_rectangle(
        int sw, int sh, float minX, float minY, float maxX, float maxY, float px, float py,
        float x, float y, float w, float h, float ex, float ey, float ew, float eh)
    {
        // At scale 2 the corner case works out as anchor (1080, 1920) plus (−10, −20) × 2, which
        // puts the pivot at (1060, 1880); taking off the 160 × 80 size gives (900, 1800).
        f.Resize(sw, sh);
        f.H.Frame();
        // With spread anchors the size is added to the anchor span: 540 − 40 = 500 units, which is
        // 1000 pixels at scale 2.
        var rt = UiFixture.Element("E", f.Canvas.Transform, new Vector2(w, h), new Vector2(x, y),
            new Vector2(minX, minY), new Vector2(maxX, maxY), new Vector2(px, py));
        AssertRect(new Rect(ex, ey, ew, eh), rt.ScreenRect);
    }

    [Fact]
    public void A_popup_scaled_by_its_transform_scales_its_children_about_its_pivot()
    {
        var panel = f.Element("Panel", new Vector2(400, 600));
        var button = UiFixture.Element("Get", panel.Transform, new Vector2(200, 80), new Vector2(0, -200),
            anchorMin: new Vector2(0.5f, 0.5f), anchorMax: new Vector2(0.5f, 0.5f));
        AssertRect(new Rect(170, 240, 200, 80), button.ScreenRect);

        panel.Transform.LocalScale = new Vector3(0.2f, 0.2f, 0.2f);
        // The panel centre (270, 480) stays; everything shrinks toward it.
        AssertRect(new Rect(230, 420, 80, 120), panel.ScreenRect);
        // The offset shrinks along with the size: 200 × 0.2 = 40 puts the button's centre at y
        // 440, and its height of 16 makes it start at 432.
        AssertRect(new Rect(250, 432, 40, 16), button.ScreenRect);
        Assert.True(button.ContainsScreenPoint(new Vector2(270, 440)));
        // This was the button's centre before scaling, so hit testing has to use the scaled
        // rectangle.
        Assert.False(button.ContainsScreenPoint(new Vector2(270, 280)));
    }

    [Fact]
    public void A_stretched_parent_that_resizes_keeps_its_childrens_anchored_positions()
    {
        var bar = UiFixture.Element("TopBar", f.Canvas.Transform, new Vector2(0, 100), Vector2.Zero,
            new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1));
        var counter = UiFixture.Element("Counter", bar.Transform, new Vector2(120, 60), new Vector2(-20, 0),
            new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f));
        // The anchor is the middle of the bar's right edge, (540, 910). The inset puts the pivot
        // at x 520, and 120 × 60 to its left starts at (400, 880).
        AssertRect(new Rect(400, 880, 120, 60), counter.ScreenRect);

        // The width is unchanged, so the scale stays 1 and the bar's middle moves from y 910 to
        // 1150.
        f.Resize(540, 1200);   // a taller window: the bar and its counter stay at the top edge
        f.H.Frame();
        AssertRect(new Rect(0, 1100, 540, 100), bar.ScreenRect);
        AssertRect(new Rect(400, 1120, 120, 60), counter.ScreenRect);
        Assert.Equal(new Vector2(-20, 0), counter.AnchoredPosition);
    }

    [Fact]
    public void A_transform_placed_in_pixels_and_moved_by_a_tween_is_taken_as_it_stands()
    {
        var text = f.Element("Combo", new Vector2(200, 60));
        // The position names the pivot, here the element's centre, so 200 × 60 around it starts at
        // (0, 670). The depth must not affect the rectangle.
        text.Transform.Position = new Vector3(100, 700, 12f);   // a world-to-screen point (z = depth) as placed by game code
        f.H.Frame();
        AssertRect(new Rect(0, 670, 200, 60), text.ScreenRect);

        text.Transform.Position += new Vector3(0, 120, 0);       // what a move tween does frame by frame
        f.H.Frame();
        Assert.Equal(820f, text.ScreenRect.Center.Y, 3);
        // The anchored position is worked back from the transform: (100, 820) minus the anchor at
        // (270, 480).
        Assert.Equal(new Vector2(-170, 340), text.AnchoredPosition);
    }

    [Fact]
    public void Changing_anchors_or_pivot_keeps_the_anchored_position()
    {
        var rt = f.Element("E", new Vector2(100, 100), new Vector2(10, 20));
        // The offset is kept, so the element itself jumps: its pivot goes from (280, 500) to (10,
        // 20).
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 0);
        Assert.Equal(new Vector2(10, 20), rt.AnchoredPosition);
        AssertRect(new Rect(-40, -30, 100, 100), rt.ScreenRect);
        rt.Pivot = Vector2.Zero;
        AssertRect(new Rect(10, 20, 100, 100), rt.ScreenRect);
    }

    [Fact]
    public void Stretch_with_margins_and_offsets_read_back()
    {
        var rt = f.Element("Fade", new Vector2(10, 10));
        rt.Stretch(left: 10, bottom: 20, right: 30, top: 40);
        AssertRect(new Rect(10, 20, 500, 900), rt.ScreenRect);
        Assert.Equal(new Vector2(10, 20), rt.OffsetMin);
        // The upper offset is measured from the parent's top-right corner, so the right and top
        // margins read back negative.
        Assert.Equal(new Vector2(-30, -40), rt.OffsetMax);
    }

    [Fact]
    public void A_copy_of_a_template_made_under_the_canvas_keeps_the_templates_anchored_position()
    {
        var template = GameObject.CreateTemplate("Icon");
        var rt = template.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0, 1);
        rt.SizeDelta = new Vector2(50, 50);
        rt.AnchoredPosition = new Vector2(5, -5);

        // The template was positioned with no canvas above it, and the offset must survive the new
        // parent. From the top-left corner, (5, −5) puts the top at 955 and so the bottom at 905.
        var copy = EngineObject.Instantiate(template, f.Canvas.Transform).GetComponent<RectTransform>()!;
        Assert.Equal(new Vector2(5, -5), copy.AnchoredPosition);
        AssertRect(new Rect(5, 905, 50, 50), copy.ScreenRect);
    }

    [Fact]
    public void A_screen_canvas_covers_the_screen_and_scales_with_the_width()
    {
        // The scale follows the width alone: 1080 / 540 = 2, although 1500 / 960 is about 1.56.
        // The canvas height is then 1500 / 2 = 750.
        f.Resize(1080, 1500);
        f.H.Frame();
        Assert.Equal(2f, f.Canvas.ScaleFactor);
        Assert.Equal(new Vector2(540, 750), f.Canvas.Size);
        AssertRect(new Rect(0, 0, 1080, 1500), f.Canvas.RectTransform.ScreenRect);
    }
}
