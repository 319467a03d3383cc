/*
 * Checks how pointer input turns into clicks, hover answers and button tints on a 540 × 960
 * headless screen. A test builds elements through the shared fixture, drives its synthetic finger,
 * and steps engine frames so that the input reaches the UI. Clicks are observed through a list
 * that a listener fills, so the expected counts add up over the course of a test. Questions about
 * what lies under a point go to the current engine's UI, either through the finger's position or
 * directly through GameInputOver.
 */
using System.Numerics;
using Stackfire.Platform.Input;
using Stackfire.Platform.Mathematics;
using Stackfire.Platform.Rendering;
using Stackfire.Platform.Scenes;
using Stackfire.Platform.UI;

namespace Stackfire.Platform.Tests.UI;

public sealed class PointerDispatchTests : IDisposable
{
    private readonly UiFixture f = new();
    private static readonly Vector2 OnButton = new(270, 480);      // the centre button spans x 170..370, y 440..520
    private static readonly Vector2 Elsewhere = new(270, 150);

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The listener captures the returned list, so its length is the number of clicks so far and
    /// its order is the order in which listeners ran.
    /// </summary>
    private (Button button, List<string> clicks) CentreButton()
    {
        var b = f.MakeButton("Get", Vector2.Zero);
        var clicks = new List<string>();
        b.OnClick.AddListener(() => clicks.Add("get"));
        return (b, clicks);
    }

    /// <summary>
    /// PressAndRelease moves the finger while it is held, so the two points can hit different
    /// targets. (172, 442) and (368, 518) lie 2 pixels inside opposite corners of the button, so
    /// travel alone must not cancel a click.
    /// </summary>
    [Theory]
    [InlineData(270f, 480f, 270f, 480f, 1)]   // press and release on the button
    [InlineData(172f, 442f, 368f, 518f, 1)]   // moved within it
    [InlineData(270f, 150f, 270f, 480f, 0)]   // pressed outside, released on it
    [InlineData(270f, 480f, 270f, 150f, 0)]   // pressed on it, released outside
    public void A_click_needs_press_and_release_on_the_same_button(float dx, float dy, float ux, float uy, int expected)
    {
        var (_, clicks) = CentreButton();
        f.PressAndRelease(new Vector2(dx, dy), new Vector2(ux, uy));
        Assert.Equal(expected, clicks.Count);
    }

    [Fact]
    public void Non_interactable_inactive_or_cleared_buttons_do_not_click_and_the_listeners_run_once_per_click()
    {
        var (b, clicks) = CentreButton();
        b.Interactable = false;
        f.Click(OnButton);
        Assert.Empty(clicks);
        Assert.True(GameInputOver(OnButton));   // a disabled button still covers what lies behind it

        b.Interactable = true;
        f.Click(OnButton);
        Assert.Equal(["get"], clicks);

        // The count stays at one from here on: the inactive button must not add to it, and neither
        // must the reactivated one once its listener is gone.
        b.GameObject.SetActive(false);
        f.Click(OnButton);
        Assert.Single(clicks);

        b.GameObject.SetActive(true);
        b.OnClick.RemoveAllListeners();
        f.Click(OnButton);
        Assert.Single(clicks);
        Assert.Equal(0, b.OnClick.ListenerCount);
    }

    [Fact]
    public void A_tap_in_a_single_frame_clicks()
    {
        var (_, clicks) = CentreButton();
        f.Finger.Tap(OnButton);
        f.H.Frames(2);
        Assert.Single(clicks);
    }

    [Fact]
    public void A_press_and_release_between_two_frames_clicks_the_button_under_it_once()
    {
        var (_, clicks) = CentreButton();
        var input = f.H.Engine.Input;
        // Both edges arrive before the next frame, so no frame finds the finger down and the click
        // must come from the began and ended flags.
        f.Finger.QuickTap(OnButton);
        f.H.Frame();
        // That one frame sees the pointer begin and end, and never held.
        Assert.True(input.PointerBegan && input.PointerEnded && !input.PointerHeld);
        Assert.Equal(["get"], clicks);
        // The flags last for one frame; if a frame without input kept them, the same tap could
        // click again.
        f.H.Frame();
        Assert.False(input.PointerBegan || input.PointerEnded);
        Assert.Single(clicks);

        f.Finger.QuickTap(Elsewhere);
        f.H.Frames(2);
        Assert.Single(clicks);

        // A pointer held since the last frame that goes up and down and up again has only ended.
        f.Finger.Press(Elsewhere);
        f.H.Frame();
        // The held press started outside the button, so this tap must not click it: the frame
        // reports the end of the old press and no new beginning.
        f.Finger.QuickTap(OnButton);
        f.H.Frame();
        Assert.True(input.PointerEnded && !input.PointerBegan);
        Assert.Single(clicks);
    }

    [Fact]
    public void The_top_most_element_takes_the_pointer_and_text_on_a_button_passes_the_click_to_it()
    {
        var (b, clicks) = CentreButton();
        // The label covers x 195..345 and y 460..500, so the click point hits the label first and
        // the click has to travel up to its parent button.
        var label = UiFixture.Element("Label", b.Transform, new Vector2(150, 40)).GameObject.AddComponent<TextLabel>();
        label.Text = "GET";
        f.Click(OnButton);
        Assert.Single(clicks);

        // A full-screen fade panel drawn after the button blocks it.
        var fade = f.Element("Fade", Vector2.Zero);
        fade.Stretch();
        fade.GameObject.AddComponent<Image>().Color = new Color(0, 0, 0, 0.5f);
        f.Click(OnButton);
        Assert.Single(clicks);

        // Not a ray cast target: the pointer goes through.
        fade.GameObject.GetComponent<Image>()!.RaycastTarget = false;
        f.Click(OnButton);
        Assert.Equal(2, clicks.Count);

        // A canvas with a higher sorting order lies on top of everything in a lower one.
        var overlay = new GameObject("Overlay").AddComponent<Canvas>();
        overlay.SortingOrder = 5;
        var cover = UiFixture.Element("Cover", overlay.Transform, new Vector2(540, 960));
        cover.GameObject.AddComponent<Image>();
        // The comparison is now 5 against 1. The fade panel no longer takes the pointer, so the
        // cover is what must block the button.
        f.Canvas.SortingOrder = 1;
        f.Click(OnButton);
        Assert.Equal(2, clicks.Count);
        Assert.Same(cover.GameObject.GetComponent<Image>(), Engine.Current.Ui.Raycast(OnButton));
    }

    [Fact]
    public void IsPointerOverUI_follows_live_ray_cast_targets_only()
    {
        var (b, _) = CentreButton();
        // The finger is moved without a press: the answer depends on where the pointer is, not on
        // whether it is down.
        f.Finger.MoveTo(OnButton);
        f.H.Frame();
        Assert.True(GameInput.IsPointerOverUI());
        f.Finger.MoveTo(Elsewhere);
        f.H.Frame();
        Assert.False(GameInput.IsPointerOverUI());

        // The image is what makes the button hittable, so disabling that one component lets the
        // pointer through while the button's object stays active.
        b.GameObject.GetComponent<Image>()!.Enabled = false;
        Assert.False(GameInputOver(OnButton));
        b.GameObject.GetComponent<Image>()!.Enabled = true;
        f.Canvas.GameObject.SetActive(false);
        Assert.False(GameInputOver(OnButton));
    }

    [Fact]
    public void A_world_space_canvas_does_not_catch_the_pointer_unless_asked()
    {
        // The camera stands 10 units from the canvas, so the screen centre looks straight at the
        // world origin, where the bar is centred. The canvas and bar sizes below are world units,
        // not pixels.
        var camera = new GameObject("Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -10);
        var world = new GameObject("GunBar").AddComponent<Canvas>();
        world.RenderMode = CanvasRenderMode.WorldSpace;
        world.Transform.LocalPosition = Vector3.Zero;
        world.Transform.LocalScale = Vector3.One;
        world.RectTransform.SizeDelta = new Vector2(4, 1);
        var bar = UiFixture.Element("Bar", world.Transform, new Vector2(4, 1));
        bar.GameObject.AddComponent<Image>();
        var centre = new Vector2(270, 480);
        Assert.False(GameInputOver(centre));

        world.ReceivesPointer = true;
        Assert.True(GameInputOver(centre));
        // This point is 420 pixels above the centre, beyond the edge of a bar one unit high.
        Assert.False(GameInputOver(new Vector2(270, 900)));
    }

    [Fact]
    public void A_held_press_shows_pressed_while_over_the_button_and_tints_its_graphic()
    {
        var (b, _) = CentreButton();
        var image = b.GameObject.GetComponent<Image>()!;
        f.Finger.Press(OnButton);
        f.H.Frame();
        Assert.True(b.IsPressed);
        Assert.Equal(b.PressedColor, image.Tint);
        f.Finger.MoveTo(Elsewhere);
        f.H.Frame();
        Assert.False(b.IsPressed);
        Assert.Equal(Color.White, image.DrawColor);
        // The press is ended first, so the disabled colour is checked on a button that is no
        // longer held. It shows in Tint without another frame.
        f.Finger.Release();
        f.H.Frame();
        b.Interactable = false;
        Assert.Equal(b.DisabledColor, image.Tint);
    }

    [Fact]
    public void A_failing_listener_is_reported_and_the_others_still_run_and_changes_during_a_click_apply_to_the_next()
    {
        var (b, clicks) = CentreButton();
        // The throwing listener sits between two recording ones, so the list shows whether the
        // later one is still reached.
        b.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        b.OnClick.AddListener(() =>
        {
            clicks.Add("second");
            // The listeners are replaced in the middle of a click. That click must still end as
            // get, second; the next one runs the replacement alone.
            b.OnClick.RemoveAllListeners();
            b.OnClick.AddListener(() => clicks.Add("replaced"));
        });
        f.Click(OnButton);
        Assert.Equal(["get", "second"], clicks);
        Assert.Contains(f.H.Log, l => l.StartsWith("error:", StringComparison.Ordinal) && l.Contains("boom"));
        f.Click(OnButton);
        Assert.Equal(["get", "second", "replaced"], clicks);
    }

    [Fact]
    public void A_click_handler_below_a_graphic_gets_the_click_with_the_pointer_position()
    {
        var label = f.Element("Terms", new Vector2(300, 50)).GameObject.AddComponent<TextLabel>();
        var handler = label.GameObject.AddComponent<ClickRecorder>();
        // The label spans x 120..420 and y 455..505, so this point is inside it but off its
        // centre, which tells the pointer's position apart from the element's.
        f.Click(new Vector2(200, 470));
        Assert.Equal([new Vector2(200, 470)], handler.Clicks);
    }

    /// <summary>
    /// Takes the point directly, so it needs neither a finger movement nor a frame, and a change to
    /// a component shows in the next call.
    /// </summary>
    private static bool GameInputOver(Vector2 p) => Engine.Current.Ui.IsPointerOverUI(p);

    private sealed class ClickRecorder : Behaviour, IPointerClickHandler
    {
        public List<Vector2> Clicks { get; } = new();
        public void OnPointerClick(PointerEventData e) => Clicks.Add(e.Position);
    }
}
