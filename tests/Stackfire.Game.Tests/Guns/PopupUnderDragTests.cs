using System.Numerics;
using Stackfire.Game.Merge;
using Stackfire.Game.UI;

namespace Stackfire.Game.Tests.Guns;

/// <summary>A popup that opens while a cube is held in the upgrade section, through the real input path: the record
/// panel (its timer runs on from the merge section) and the new-gun panel (it follows a drop by a moment).</summary>
public class PopupUnderDragTests
{
    public static TheoryData<string> Popups => new() { "new-cube", "new-gun" };

    [Theory]
    [MemberData(nameof(Popups))]
    public void The_held_cube_goes_back_where_it_was_picked_and_the_popup_answers_a_tap(string popup)
    {
        using var h = new UpgradeHarness(5, 4);
        var gm = h.Guns;
        var control = h.Level.Control;
        Panel panel;
        if (popup == "new-cube")
        {
            gm.highestOpenedGunLevel = gm.gunPrefabs.Count;   // no new-gun panel
            control.canOpenNewCubePanel = true;
            control.newCubePanelOpeningTimer = 0.5f;
            panel = h.Level.Canvas.newCubePanel!;
        }
        else
        {
            // The five on damage reaches a new gun; its panel comes a moment after the drop.
            h.Drag(UpgradeHarness.TopOf(h.CubeOf(5)), UpgradeHarness.TopOf(gm.damageUpgradeField!));
            h.Level.Seconds(0.3f);
            panel = h.Level.Canvas.newGunPanel!;
        }
        Assert.False(panel.GameObject.ActiveSelf);

        var four = h.CubeOf(4);
        var picked = four.Transform.Position;
        var finger = h.Level.Finger;
        var from = h.Screen(UpgradeHarness.TopOf(four));
        var to = h.Screen(UpgradeHarness.TopOf(gm.fireRateUpgradeField!));
        finger.Press(from);
        h.Level.Frame();
        Assert.Same(four, control.keepedCube);
        // The finger slides on toward the fire-rate field, and stays down while the popup comes up.
        for (int i = 1; i <= 150 && !panel.GameObject.ActiveSelf; i++)
        {
            finger.MoveTo(Vector2.Lerp(from, to, Math.Min(1f, i / 30f)));
            h.Level.Frame();
        }
        Assert.True(panel.GameObject.ActiveSelf, popup + " panel did not open");
        h.Level.Seconds(0.5f);
        Assert.Null(control.keepedCube);
        Assert.InRange(Flat(four.Transform.Position - picked).Length(), 0f, 0.3f);
        Assert.False(four.Body!.IsKinematic);
        Assert.False(four.BoxCollider!.IsTrigger);

        // Let go over the field under the popup: nothing is dropped there.
        finger.Release();
        h.Level.Seconds(0.5f);
        Assert.Null(gm.fireRateUpgradeField!.currentCube);
        Assert.Null(four.usedUpgradeField);

        // The popup's own button answers a tap.
        var button = popup == "new-cube" ? panel.noThanksbutton! : panel.getRewardButton!;
        for (int i = 0; i < 180 && !button.GameObject.ActiveInHierarchy; i++) h.Level.Frame();
        var r = Stackfire.Platform.UI.RectTransform.Of(button.GameObject).ScreenRect;
        finger.Tap(new Vector2(r.Center.X, r.Center.Y));
        h.Level.Frames(2);
        h.Level.Seconds(0.6f);
        Assert.False(panel.GameObject.ActiveSelf);

        // And the cube can be dragged again once it is gone.
        h.Drag(UpgradeHarness.TopOf(four), UpgradeHarness.TopOf(gm.fireRateUpgradeField));
        h.Level.Seconds(0.5f);
        Assert.Same(four, gm.fireRateUpgradeField.currentCube);
        Assert.Empty(h.Level.Errors);
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}

/// <summary>The built-in player's side of it: its finger comes off, it answers the popup and plays on.</summary>
public class AutoplayerPopupUnderDragTests
{
    [Fact]
    public void A_popup_over_its_dragged_cube_is_answered_and_the_fields_are_filled_and_the_run_starts()
    {
        using var h = new UpgradeHarness(5, 4, 3);
        var gm = h.Guns;
        gm.highestOpenedGunLevel = gm.gunPrefabs.Count;   // only the record panel comes up
        var control = h.Level.Control;
        var panel = h.Level.Canvas.newCubePanel!.GameObject;
        var player = new Stackfire.Autoplay.Autoplayer(h.Level.Engine) { QuitAtLevelEnd = false, TakeOfferChance = 0f };
        bool RunUntil(Func<bool> condition, float seconds)
        {
            for (int i = 0; i < seconds * 60f && !condition(); i++) h.Level.Frame();
            return condition();
        }

        Assert.True(RunUntil(() => control.keepedCube is not null && player.Finger.IsDown, 10f));
        h.Level.Frames(5);   // mid-slide, the record panel's timer runs out
        control.canOpenNewCubePanel = true;
        control.newCubePanelOpeningTimer = 0.01f;
        Assert.True(RunUntil(() => panel.ActiveSelf, 1f));
        Assert.True(RunUntil(() => !panel.ActiveSelf, 10f), "the record panel was never answered");
        Assert.True(RunUntil(() => control.sectionType == Stackfire.Game.Flow.SectionType.RunSection, 30f), "the run never started");
        Assert.All(new[] { gm.fireRateUpgradeField!, gm.damageUpgradeField!, gm.fireRangeUpgradeField! }, f => Assert.NotNull(f.currentCube));
        Assert.Empty(h.Level.Errors);
    }
    [Theory]
    [InlineData(true)]    // seen in a window run: the record's offer came up late, in the upgrade, and the new gun over it
    [InlineData(false)]   // the record's offer over the new gun
    public void Two_popups_at_once_are_answered_topmost_first_and_the_run_starts(bool gunOnTop)
    {
        using var h = new UpgradeHarness(5, 5, 4);
        var control = h.Level.Control;
        var cm = h.Level.Canvas;
        var gun = cm.newGunPanel!.GameObject;
        var record = cm.newCubePanel!.GameObject;
        _ = new Stackfire.Autoplay.Autoplayer(h.Level.Engine) { QuitAtLevelEnd = false, TakeOfferChance = 0f };
        bool RunUntil(Func<bool> condition, float seconds)
        {
            for (int i = 0; i < seconds * 60f && !condition(); i++) h.Level.Frame();
            return condition();
        }
        void OpenRecordOffer()
        {
            control.canOpenNewCubePanel = true;
            control.newCubePanelOpeningTimer = 0.01f;
            Assert.True(RunUntil(() => record.ActiveSelf, 1f));
        }

        // The first drop brings the second gun, whose notice follows a moment later.
        Assert.True(RunUntil(() => h.Guns.highestOpenedGunLevel == 2, 15f), "no new gun came");
        if (gunOnTop) OpenRecordOffer();
        Assert.True(RunUntil(() => gun.ActiveSelf, 3f));
        if (!gunOnTop) OpenRecordOffer();
        Assert.Equal(gunOnTop, gun.Transform.SiblingIndex > record.Transform.SiblingIndex);

        Assert.True(RunUntil(() => !gun.ActiveSelf && !record.ActiveSelf, 15f), "the two popups were never answered");
        Assert.True(RunUntil(() => control.sectionType == Stackfire.Game.Flow.SectionType.RunSection, 30f), "the run never started");
        Assert.Empty(h.Level.Errors);
    }

    [Fact]
    public void A_cube_under_the_HUD_is_left_alone_and_the_reachable_ones_go_onto_the_fields()
    {
        // The best cube lies on another in a far corner of the board, its top under the money counter.
        float top = UpgradeHarness.RestY(2) + Stackfire.Game.Content.CubeTemplates.LevelSize(2) / 2f + Stackfire.Game.Content.CubeTemplates.LevelSize(9) / 2f;
        var board = Stackfire.Game.Tests.Merge.SavedProgress.Field([],
            (2, new Vector3(3.5f, UpgradeHarness.RestY(2), 13.5f)), (9, new Vector3(3.5f, top, 13.5f)),
            (5, new Vector3(-2f, UpgradeHarness.RestY(5), 4f)), (4, new Vector3(0f, UpgradeHarness.RestY(4), 4f)), (3, new Vector3(2f, UpgradeHarness.RestY(3), 4f)));
        using var level = new Stackfire.Game.Tests.Merge.MergeHarness(board);
        level.Seconds(1.5f);
        var control = level.Control;
        var gm = control.gunManager!;
        gm.highestOpenedGunLevel = gm.gunPrefabs.Count;
        var nine = control.cubeListInMergeField.Single(c => c.level == 9);
        var p = Stackfire.Platform.Rendering.Camera.Main!.WorldToScreenPoint(UpgradeHarness.TopOf(nine));
        Assert.True(level.Engine.Ui.IsPointerOverUI(new Vector2(p.X, p.Y)), "the nine is not under the HUD");

        _ = new Stackfire.Autoplay.Autoplayer(level.Engine) { QuitAtLevelEnd = false, TakeOfferChance = 0f };
        for (int i = 0; i < 40 * 60 && control.sectionType != Stackfire.Game.Flow.SectionType.RunSection; i++) level.Frame();
        Assert.Equal(Stackfire.Game.Flow.SectionType.RunSection, control.sectionType);
        Assert.Equal(5, gm.fireRateUpgradeField!.GetCurrentCubeLevel());
        Assert.Empty(level.Errors);
    }
}
