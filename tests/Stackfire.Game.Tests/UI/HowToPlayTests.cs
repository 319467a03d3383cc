using System.Numerics;
using Stackfire.Game.Tests.Merge;
using Stackfire.Game.UI;
using Stackfire.Platform.Input;
using Stackfire.Platform.Rendering;
using Stackfire.Platform.Scenes;

namespace Stackfire.Game.Tests.UI;

/// <summary>The how-to-play hint: on the first level until the first throw, stored, following its spot on screen.</summary>
public sealed class HowToPlayTests
{
    private static HowToPlay Hints => GameObject.Find("Managers")!.GetComponent<HowToPlay>()!;

    private static GestureHint Hint => Hints.hint!;

    private static Vector2 Screen(Vector3 world)
    {
        var p = Camera.Main!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    private static Vector2 At(GameObject? go)
    {
        var p = go!.Transform.Position;
        return new Vector2(p.X, p.Y);
    }

    private static Vector2 CubeOnScreen(MergeHarness h) => Screen(h.Control.CurrentCube!.Transform.Position);

    // Pressed on the hint's own text: the hint takes no touches, so this aims as anywhere on the field.
    private static void Throw(MergeHarness h)
    {
        var start = At(Hint.textBox);
        Assert.True(Hint.IsShown);
        Assert.False(Engine.Current.Ui.IsPointerOverUI(start));
        Assert.False(Engine.Current.Ui.IsPointerOverUI(At(Hint.hand)));
        h.Finger.Press(start);
        h.Frame();
        Assert.False(h.Control.isClickStartOverUI);
        Assert.False(Hint.IsShown);                       // out of the way while the player aims
        for (int i = 1; i <= 5; i++)
        {
            h.Finger.MoveTo(start + new Vector2(8f * i, 0f));
            h.Frame();
        }
        h.Finger.Release();
        h.Frame();
    }

    [Fact]
    public void The_first_level_shows_the_hand_sliding_over_the_waiting_cube_until_the_first_throw_and_never_again()
    {
        using var h = new MergeHarness();
        h.Seconds(0.5f);
        Assert.True(Hint.IsShown);
        Assert.Equal(HowToPlay.ThrowText, Hint.text!.Text);

        // One gesture: the hand sweeps to both sides of the cube, above it, under the text.
        var cube = CubeOnScreen(h);
        float left = float.MaxValue, right = float.MinValue;
        for (int i = 0; i < 100; i++)
        {
            h.Frame();
            var hand = At(Hint.hand);
            left = MathF.Min(left, hand.X);
            right = MathF.Max(right, hand.X);
            Assert.True(hand.Y > cube.Y && At(Hint.textBox).Y > hand.Y, $"hand {hand}, cube {cube}");
        }
        Assert.True(left < cube.X - 60f && right > cube.X + 60f, $"sweep {left}..{right} around {cube.X}");

        Throw(h);
        Assert.Single(h.EventsNamed("throw"));
        Assert.Equal(1, h.Store.GetInt("hasThrownCube"));    // stored at once, not at the next save
        h.Seconds(1f);
        Assert.NotNull(h.Control.CurrentCube);               // the next cube waits, without the hint
        Assert.False(Hint.IsShown);

        h.Restart();
        h.Seconds(0.5f);
        Assert.NotNull(h.Control.CurrentCube);
        Assert.False(Hint.IsShown);
    }

    [Fact]
    public void Other_levels_and_open_popups_show_no_hint()
    {
        using (var h = new MergeHarness(store => store.SetInt("isLastLevel", 1)))   // level 55 on: not the first level
        {
            h.Seconds(0.5f);
            Assert.NotNull(h.Control.CurrentCube);
            Assert.False(Hint.IsShown);
        }

        using var first = new MergeHarness();
        first.Seconds(0.5f);
        Assert.True(Hint.IsShown);
        first.Canvas.fadePanel!.SetActive(true);
        first.Frame();
        Assert.False(Hint.IsShown);
        first.Canvas.fadePanel.SetActive(false);
        first.Frame();
        Assert.True(Hint.IsShown);
    }

    [Fact]
    public void The_hint_follows_its_spot_on_screen_when_the_camera_moves()
    {
        using var h = new MergeHarness();
        h.Seconds(0.5f);
        h.Frame();
        Assert.Equal(CubeOnScreen(h).X, At(Hint.textBox).X, 1);

        var cam = Camera.Main!.Transform;
        cam.Position += new Vector3(2.5f, 1f, -1.5f);
        h.Frame();
        var cube = CubeOnScreen(h);
        Assert.Equal(cube.X, At(Hint.textBox).X, 1);
        Assert.Equal(cube.Y + Hint.textOffset.Y, At(Hint.textBox).Y, 1);
    }

    [Fact]
    public void A_drag_hint_moves_the_hand_from_one_spot_to_the_other_and_starts_again()
    {
        using var h = new MergeHarness();
        h.Seconds(0.5f);
        Hints.Enabled = false;                                // the hint is placed by hand here
        var from = new GameObject("From").Transform;
        var to = new GameObject("To").Transform;
        from.Position = new Vector3(-3f, 1f, 2f);
        to.Position = new Vector3(3f, 1f, 8f);

        Hint.ShowDrag(from, to, "Drag a cube onto a field");
        Assert.Equal("Drag a cube onto a field", Hint.text!.Text);
        // Within a hundredth of a pixel: the two ways round the camera's matrices round differently.
        Assert.True(Vector2.Distance(Screen(from.Position) + Hint.handOffset, At(Hint.hand)) < 0.01f);
        h.Seconds(Hint.period * 0.75f);
        var hand = At(Hint.hand);
        Assert.Equal(Screen(to.Position).X + Hint.handOffset.X, hand.X, 1);
        Assert.Equal(Screen(to.Position).Y + Hint.handOffset.Y, hand.Y, 1);
        h.Seconds(Hint.period * 0.3f);                        // the next round starts back at the first spot
        Assert.True(Vector2.Distance(At(Hint.hand), Screen(from.Position) + Hint.handOffset) < 40f);

        Hint.Hide();
        Assert.False(Hint.IsShown);
    }
}
