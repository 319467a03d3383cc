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
