/*
 * Drives the in-level interface through UIManager and reads the result from the objects
 * CanvasManager holds. Each test starts a level without a built-in player, calls one of the
 * manager's methods, lets a set time pass and then checks scale, text, alpha or visibility. Many
 * checks come in pairs, one straight after the call and one after the animation, so the waits are
 * tied to the animation lengths. Changing a duration in the interface means revisiting the waits
 * here.
 */
using System.Numerics;
using Stackfire.Game.Flow;
using Stackfire.Game.UI;
using Stackfire.Platform.Mathematics;
using Stackfire.Platform.Scenes;
using Stackfire.Platform.UI;

namespace Stackfire.Game.Tests.UI;

public sealed class HudTests
{
    /// <summary>
    /// Starts a level and runs three frames so that the managers are in place before a test reads
    /// their Instance. The caller owns the returned game and must dispose it.
    /// </summary>
    private static GameHarness Level(int level = 2)
    {
        var game = new GameHarness(level: level);
        game.Frames(3);
        return game;
    }

    [Fact]
    public void A_popup_closed_and_reopened_opens_from_a_fifth_of_its_scene_size()
    {
        // Level 1 opens no offer of its own, which would rightly keep the screen dimmed.
        using var game = Level(1);
        var ui = UIManager.Instance!;
        var panel = CanvasManager.Instance!.minCanOpenCubePanel!.GameObject;
        var scene = panel.Transform.LocalScale;

        ui.OpenUIObj(panel, withFadePanel: true);
        // Checked without a frame in between: opening sets the start scale itself, and the
        // animation only grows it from there.
        Assert.Equal(scene * 0.2f, panel.Transform.LocalScale);
        Assert.True(CanvasManager.Instance.fadePanel!.ActiveSelf);
        game.Seconds(0.6f);
        Assert.Equal(scene, panel.Transform.LocalScale);

        ui.CloseUIObj(panel, withFadePanel: true);
        game.Seconds(0.4f);
        Assert.False(panel.ActiveSelf);
        Assert.False(CanvasManager.Instance.fadePanel.ActiveSelf);
        Assert.Equal(scene, panel.Transform.LocalScale);

        // The second opening proves that its start is taken from the scene size. A fifth of a
        // leftover scale would show here, for instance 0.04 of the scene size after a leftover of
        // 0.2.
        ui.OpenUIObj(panel, withFadePanel: false);
        Assert.Equal(scene * 0.2f, panel.Transform.LocalScale);
    }

    // Reopened while its close is still shrinking it: opens to its own size, however often and whenever.
    [Theory]
    [InlineData(0.05f)]
    [InlineData(0.2f)]
    [InlineData(0.3f)]
    public void A_popup_reopened_during_its_close_opens_to_its_own_size_every_time(float reopenAfter)
    {
        using var game = Level();
        var ui = UIManager.Instance!;
        var panel = CanvasManager.Instance!.newCubePanel!.GameObject;
        var scene = panel.Transform.LocalScale;

        // Three rounds make an error add up: an opening that took the half-shrunk scale for the
        // panel's own size would end smaller each time.
        for (int round = 0; round < 3; round++)
        {
            ui.OpenUIObj(panel, withFadePanel: true);
            game.Seconds(0.6f);
            Assert.Equal(scene, panel.Transform.LocalScale);
            ui.CloseUIObj(panel, withFadePanel: true);
            game.Seconds(reopenAfter);
            Assert.NotEqual(scene, panel.Transform.LocalScale);      // the close is under way
            ui.OpenUIObj(panel, withFadePanel: true);
            Assert.Equal(scene * 0.2f, panel.Transform.LocalScale);
            // A close takes less than 0.4 s, so one that survived the reopening would have hidden
            // the panel before this wait ends.
            game.Seconds(0.6f);
            Assert.True(panel.ActiveSelf);                           // the killed close does not hide it later
            Assert.Equal(scene, panel.Transform.LocalScale);
        }

        // Closed for good, it comes back at its size too.
        ui.CloseUIObj(panel, withFadePanel: true);
        game.Seconds(0.4f);
        Assert.False(panel.ActiveSelf);
        Assert.Equal(scene, panel.Transform.LocalScale);
    }

    [Fact]
    public void The_no_thanks_button_shows_two_and_a_quarter_seconds_after_its_popup()
    {
        using var game = Level();
        var panel = CanvasManager.Instance!.newCubePanel!;
        // The last argument picks the greeting: 5 gives NICE! and 25 gives GOD LEVEL!. The text
        // and the colour go to the tile.
        UIManager.Instance!.OpenNewCubeUIObj("32", new Color(0.2f, 0.7f, 0.9f), 5);
        Assert.Equal("NICE!", panel.greetingText!.Text);
        Assert.Equal(new Color(0.2f, 0.7f, 0.9f), panel.cubeObj1!.Color);
        // The two waits bracket the delay of 2.25 s: the button is still hidden at 2.2 s and
        // visible at 2.3 s.
        game.Seconds(2.2f);
        Assert.False(panel.noThanksbutton!.GameObject.ActiveSelf);
        game.Seconds(0.1f);
        Assert.True(panel.noThanksbutton.GameObject.ActiveSelf);

        UIManager.Instance.OpenNewCubeUIObj("32M", Color.White, 25);
        Assert.Equal("GOD LEVEL!", panel.greetingText.Text);
    }

    [Fact]
    public void Quick_count_increases_pulse_the_counter_once_but_show_every_number()
    {
        using var game = Level();
        game.Seconds(0.5f);                             // the level start's own pulse is over
        var ui = UIManager.Instance!;
        var text = CanvasManager.Instance!.cubeCountText!;
        var s = text.Transform.LocalScale;
        // Six frames are 0.1 s, so the second and third calls fall inside the first pulse of 0.4
        // s. A pulse that began from the already enlarged scale would return to the wrong size,
        // which the comparison with s would catch.
        ui.UpdateCubeCountUI(6, true);
        game.Frames(6);
        ui.UpdateCubeCountUI(7, true);
        game.Frames(6);
        ui.UpdateCubeCountUI(8, true);
        Assert.Equal("8", text.Text);
        game.Seconds(0.45f);
        Assert.Equal(s, text.Transform.LocalScale);   // one pulse: up and back within 0.4 s
        Assert.True(ui.canMakeHitEffect);
    }

    [Theory]
    [InlineData(0, false, 0.75f)]
    [InlineData(1, true, 1f)]
    public void The_special_cube_buttons_grey_out_when_their_stock_is_empty(int count, bool interactable, float alpha)
    {
        using var game = Level();
        var cm = CanvasManager.Instance!;
        UIManager.Instance!.UpdateRainbowCountUI(count);
        // The alpha is read after a short wait, so the check is on the settled look and not on a
        // step toward it.
        game.Seconds(0.15f);
        Assert.Equal(interactable, cm.rainbowCubeButton!.Interactable);
        Assert.Equal(alpha, cm.rainbowButtonCubeIcon!.Alpha, 3);
        Assert.Equal(count.ToString(), cm.rainbowCountText!.Text);
    }

    [Theory]
    [InlineData(1, "GOOD!", "1X COMBO")]   // held to the list's ends, whoever calls
    [InlineData(3, "GOOD!", "3X COMBO")]
    [InlineData(4, "NICE!", "4X COMBO")]
    [InlineData(12, "WONDERFUL!", "12X COMBO")]
    [InlineData(40, "WONDERFUL!", "40X COMBO")]
    public void Combo_texts_praise_the_chain_and_float_away(int combo, string praise, string count)
    {
        using var game = Level();
        var canvas = UIManager.Instance!.canvas!.Transform;
        // Lists the canvas's active direct children. The difference between two such lists finds
        // the object a combo has just shown, whether it was created or taken back into use.
        List<GameObject> Shown() => [.. Enumerable.Range(0, canvas.ChildCount).Select(i => canvas.GetChild(i).GameObject).Where(g => g.ActiveSelf)];
        var before = Shown();
        UIManager.Instance.CreateComboTextObj(new Vector3(0f, 1f, 6f), combo);
        var obj = Assert.Single(Shown().Except(before));
        var labels = obj.GetComponentsInChildren<TextLabel>(includeInactive: true);
        Assert.Equal(praise, labels[0].Text);
        Assert.Equal(count, labels[1].Text);
        float y0 = obj.Transform.Position.Y;
        game.Seconds(1.3f);
        // At 1.3 s the text is still moving and has risen by more than 100 units; by 1.5 s it must
        // be hidden.
        Assert.True(obj.Transform.Position.Y > y0 + 100f);
        game.Seconds(0.2f);
        Assert.False(obj.ActiveSelf);   // hidden, kept for the next combo
        UIManager.Instance.CreateComboTextObj(new Vector3(0f, 1f, 6f), combo);
        Assert.Contains(obj, Shown());
        // These labels were fetched at the first showing. The reused object must have its alpha
        // brought back up, or the second combo would appear already faded.
        Assert.All(labels, l => Assert.True(l.Color.A > 0.9f, $"alpha {l.Color.A}"));
    }

    [Fact]
    public void The_boost_timer_shows_one_decimal_and_closes_when_over()
    {
        using var game = Level();
        var cm = CanvasManager.Instance!;
        UIManager.Instance!.UpdateInfinitiCubeBoostTimerUI(7.46f, false);
        Assert.True(cm.infiniteCubeBoostActivePanelObj!.ActiveSelf);
        Assert.Equal("7.5", cm.infiniteCubeBoostActivePanelTimerText!.Text);
        // The second argument marks the end of the boost and closes the panel. The time may be
        // slightly below zero by then and still has to read 0.0.
        UIManager.Instance.UpdateInfinitiCubeBoostTimerUI(-0.01f, true);
        game.Seconds(0.4f);
        Assert.False(cm.infiniteCubeBoostActivePanelObj.ActiveSelf);
        Assert.Equal("0.0", cm.infiniteCubeBoostActivePanelTimerText.Text);
    }

    [Fact]
    public void The_transition_flashes_black_and_goes_away()
    {
        using var game = Level();
        var img = CanvasManager.Instance!.transitionBlackPanel!;
        UIManager.Instance!.MakeTransitionEffect();
        // Keeps the highest alpha seen over 30 frames, half a second. The peak can fall between
        // two frames, so 0.95 is asked for and not a full 1.
        float darkest = 0f;
        for (int i = 0; i < 30; i++)
        {
            game.Frames(1);
            if (img.GameObject.ActiveSelf) darkest = MathF.Max(darkest, img.Alpha);
        }
        Assert.True(darkest > 0.95f, $"the flash reached only {darkest}");
        game.Seconds(0.5f);
        Assert.False(img.GameObject.ActiveSelf);
    }
}
