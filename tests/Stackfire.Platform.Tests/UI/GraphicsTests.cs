/*
 * Checks the geometry and colour that UI elements end up with on screen: filled images, sliders, a
 * horizontal layout, and a popup that is scaled and faded by tweens. UiFixture builds the
 * elements, and the tests read back screen rectangles, radial sectors and draw colours. The
 * expected numbers follow from a screen centre at (270, 480) with Y growing upwards. Layout and
 * tweens need frames to be stepped before their results are read.
 */
using System.Numerics;
using Stackfire.Platform.Tweens;
using Stackfire.Platform.Scenes;
using Stackfire.Platform.UI;

namespace Stackfire.Platform.Tests.UI;

public sealed class GraphicsTests : IDisposable
{
    private readonly UiFixture f = new();

    public void Dispose() => f.Dispose();

    [Theory]
    [InlineData(FillMethod.Horizontal, FillOrigin.Left, 0.25f, 170f, 440f, 50f, 80f)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Right, 0.25f, 320f, 440f, 50f, 80f)]
    [InlineData(FillMethod.Vertical, FillOrigin.Bottom, 0.5f, 170f, 440f, 200f, 40f)]
    [InlineData(FillMethod.Vertical, FillOrigin.Top, 0.5f, 170f, 480f, 200f, 40f)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Left, 1.7f, 170f, 440f, 200f, 80f)]   // clamped to 1
    [InlineData(FillMethod.Horizontal, FillOrigin.Left, -3f, 170f, 440f, 0f, 80f)]     // clamped to 0
    public void A_filled_image_draws_only_its_fill_amount_from_its_origin(
        FillMethod method, FillOrigin origin, float amount, float x, float y, float w, float h)
    {
        // The bar spans 170 to 370 in X and 440 to 520 in Y. A quarter from the right therefore
        // starts at 320, and the top half at 480.
        var image = f.Element("Bar", new Vector2(200, 80)).GameObject.AddComponent<Image>();
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = amount;
        var r = image.FilledScreenRect();
        Assert.Equal(new Rect(x, y, w, h), r);
    }

    [Fact]
    public void A_simple_image_ignores_the_fill_and_a_radial_fill_gives_its_sector()
    {
        var image = f.Element("Timer", new Vector2(100, 100)).GameObject.AddComponent<Image>();
        image.FillAmount = 0.3f;
        // The type is still the default here, so the fill amount of 0.3 must not shrink the
        // rectangle.
        Assert.Equal(image.RectTransform.ScreenRect, image.FilledScreenRect());

        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Radial360;
        image.FillOrigin = FillOrigin.Top;
        image.FillAmount = 0.25f;
        // Start angle and signed sweep in degrees: the top is 90, and 0.25 of 360 is 90, negative
        // when clockwise.
        Assert.Equal((90f, -90f), image.RadialSector());
        image.FillClockwise = false;
        Assert.Equal((90f, 90f), image.RadialSector());
    }

    [Fact]
    public void Alpha_is_the_colours_alpha_for_fades()
    {
        var image = f.Element("Icon", new Vector2(10, 10)).GameObject.AddComponent<Image>();
        // Fades write through this interface, so it has to reach the same colour that Alpha reads.
        IHasColor fadable = image;
        fadable.Color = fadable.Color.WithAlpha(0.75f);
        Assert.Equal(0.75f, image.Alpha);
        image.Alpha = 1f;
        Assert.Equal(1f, image.Color.A);
    }

    [Fact]
    public void A_slider_stretches_its_fill_with_its_value_and_clamps_it()
    {
        var slider = f.Element("GunLevel", new Vector2(400, 40)).GameObject.AddComponent<Slider>();
        // Created with zero size, so the width measured below comes from the slider alone.
        var fill = UiFixture.Element("Fill", slider.Transform, Vector2.Zero);
        fill.GameObject.AddComponent<Image>();
        slider.FillRect = fill;

        slider.Value = 0.25f;
        // The slider spans 70 to 470, and a quarter of its 400 width is 100, growing from the left
        // edge.
        Assert.Equal(new Rect(70, 460, 100, 40), fill.ScreenRect);
        slider.Value = 3f;
        Assert.Equal(1f, slider.Value);
        Assert.Equal(400f, fill.ScreenRect.Width);
        // The range is widened before the value is set, as a value of 3 would otherwise be clamped
        // to 1 again. (3 - 2) / (4 - 2) is then 0.5, or 200 of 400.
        slider.MinValue = 2f;
        slider.MaxValue = 4f;
        slider.Value = 3f;
        Assert.Equal(0.5f, slider.NormalizedValue);
        Assert.Equal(200f, fill.ScreenRect.Width);
    }

    [Fact]
    public void A_horizontal_layout_centres_its_active_children_side_by_side_in_sibling_order()
    {
        var content = f.Element("RewardContent", new Vector2(400, 100));
        content.GameObject.AddComponent<HorizontalLayout>().Spacing = 10;
        var a = UiFixture.Element("Rainbow", content.Transform, new Vector2(60, 60));
        var hidden = UiFixture.Element("Hidden", content.Transform, new Vector2(500, 60));
        // At 500 wide it would push the others far apart if it were counted; being inactive, it
        // takes neither room nor spacing.
        hidden.GameObject.SetActive(false);
        var b = UiFixture.Element("Bomb", content.Transform, new Vector2(80, 60));
        f.H.Frame();
        // 60 + 10 + 80 = 150 wide, centred on x = 270.
        Assert.Equal(new Rect(195, 450, 60, 60), a.ScreenRect);
        Assert.Equal(new Rect(265, 450, 80, 60), b.ScreenRect);
    }

    [Fact]
    public void A_popup_opening_tween_and_a_fade_reach_what_is_drawn_and_hit()
    {
        var panel = f.Element("NewCubePanel", new Vector2(400, 400));
        var get = f.MakeButton("Get", new Vector2(0, -100), parent: panel.Transform);
        panel.Transform.LocalScale = new Vector3(0.2f);
        panel.Transform.DOScale(1f, 0.5f).SetEase(Ease.OutBack);
        var image = panel.GameObject.AddComponent<Image>();
        image.DOFade(0f, 0.5f);

        var start = get.GetComponent<Image>()!.RectTransform.ScreenRect;
        // The button is 200 wide at full size, and the panel's scale of 0.2 brings it to 40.
        Assert.Equal(40f, start.Width, 3);
        // The tweens take 30 frames, so by frame 40 the overshoot of OutBack has settled at a
        // scale of 1.
        f.H.Frames(40);
        Engine.Current.Ui.BuildDrawLists();
        var end = get.GetComponent<Image>()!.RectTransform.ScreenRect;
        Assert.Equal(new Rect(170, 340, 200, 80), end);
        Assert.Equal(0f, image.DrawColor.A, 3);
        // The point lies one unit inside the corner of the full-size button. At the starting scale
        // the button covered only 250 to 290 in X, so a hit shows that raycasts follow the tweened
        // scale.
        Assert.Same(get.GetComponent<Image>(), Engine.Current.Ui.Raycast(new Vector2(171, 341)));
    }
}
