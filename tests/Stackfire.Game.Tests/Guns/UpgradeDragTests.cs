/*
 * Drags board cubes onto the upgrade fields and checks both ends of the link, the field's
 * currentCube and the cube's usedUpgradeField, together with the gun's numbers, the start button
 * and the drag hint. The first three tests use UpgradeHarness.Drag, which projects two world
 * points to the screen, presses, slides over twelve frames and releases, so the points only hit
 * while the fields are in view and uncovered. The hint tests do without the finger: one drops its
 * cube with Put, the other only watches frames and compares screen boxes, with ScreenBox
 * projecting the blocks for it.
 */
using System.Numerics;
using Stackfire.Game.Flow;
using Stackfire.Game.Guns;
using Stackfire.Game.Tests.Merge;
using Stackfire.Game.UI;
using Stackfire.Platform.Mathematics;
using Stackfire.Platform.Rendering;

namespace Stackfire.Game.Tests.Guns;

/// <summary>Dragging in the upgrade section, through the real input path: pick on the board, drop on a field, on
/// the board or anywhere else.</summary>
public class UpgradeDragTests
{
    private static Color Outline(Stackfire.Game.Merge.Cube c) => c.GetComponent<MeshRenderer>()!.Material.OutlineColor;

    [Fact]
    public void A_cube_dragged_onto_a_field_sets_its_property_and_shows_the_start_button_until_it_leaves()
    {
        using var h = new UpgradeHarness(5, 4);
        var gm = h.Guns;
        gm.highestOpenedGunLevel = gm.gunPrefabs.Count;   // no new-gun panel over the fields
        var start = h.Level.Canvas.startRunButton!.GameObject;
        Assert.Equal(SectionType.UpgradeSection, h.Level.Control.sectionType);
        Assert.False(start.ActiveSelf);

        // Kept in a variable because CubeOf passes over cubes that lie on a field: asking for the
        // 5 again after the drop would throw.
        var five = h.CubeOf(5);
        h.Drag(UpgradeHarness.TopOf(five), UpgradeHarness.TopOf(gm.damageUpgradeField!));
        h.Level.Seconds(1f);
        Assert.Same(five, gm.damageUpgradeField!.currentCube);
        Assert.Same(gm.damageUpgradeField, five.usedUpgradeField);
        Assert.Equal(Color.White, Outline(five));
        // Floats are compared exactly here. The level 5 cube adds 1.1094675 to the bare damage of
        // 1; on the fire rate field below the same amount turns 0.85 into 1.9594675.
        Assert.Equal(2.1094675f, gm.currentGun!.damage);
        Assert.True(start.ActiveSelf);
        Assert.InRange(Vector3.Distance(five.Transform.Position, gm.damageUpgradeField.cubePoint!.Position), 0f, 1.2f);

        // Onto another field: the first is emptied before the second takes it.
        h.Drag(UpgradeHarness.TopOf(five), UpgradeHarness.TopOf(gm.fireRateUpgradeField!));
        h.Level.Seconds(1f);
        Assert.Null(gm.damageUpgradeField.currentCube);
        Assert.Same(five, gm.fireRateUpgradeField!.currentCube);
        // Damage is back at exactly 1, so leaving the field took away the cube's whole share
        // before the fire rate got it.
        Assert.Equal(1f, gm.currentGun!.damage);
        Assert.Equal(1.9594675f, gm.currentGun.fireRate);

        // Back onto the board: the field is empty, the outline dark again, the button gone.
        h.Drag(UpgradeHarness.TopOf(five), new Vector3(1f, 0.6f, 6f));
        h.Level.Seconds(1f);
        Assert.Null(gm.fireRateUpgradeField.currentCube);
        Assert.Null(five.usedUpgradeField);
        Assert.Equal(Color.Black, Outline(five));
        Assert.Equal(0.85f, gm.currentGun!.fireRate);
        Assert.False(start.ActiveSelf);
        // Allows 1.5 either side of the drop's z of 6, since the cube is a loose body again and
        // may roll or slide a little.
        Assert.InRange(five.Transform.Position.Z, 4.5f, 7.5f);
        Assert.Empty(h.Level.Errors);
    }

    [Fact]
    public void A_drop_on_an_occupied_field_changes_nothing()
    {
        using var h = new UpgradeHarness(5, 4);
        var gm = h.Guns;
        gm.highestOpenedGunLevel = gm.gunPrefabs.Count;   // no new-gun panel over the fields
        var five = h.CubeOf(5);
        // Both cubes are looked up by level while they still lie on the board.
        var four = h.CubeOf(4);
        h.Drag(UpgradeHarness.TopOf(five), UpgradeHarness.TopOf(gm.damageUpgradeField!));
        h.Level.Seconds(1f);
        // The state to compare with is read only after the first drop has had its second, so it
        // already contains the 5's share of damage.
        var gunBefore = gm.currentGun;
        float damage = gm.currentGun!.damage;
        int t = gm.totalUpgradeLevelNumber;
        var picked = four.Transform.Position;
        Assert.False(h.Level.Canvas.fadePanel!.ActiveSelf);   // nothing over the fields: the drag is taken

        h.Drag(UpgradeHarness.TopOf(four), UpgradeHarness.TopOf(gm.damageUpgradeField!));
        h.Level.Seconds(1f);
        Assert.Same(five, gm.damageUpgradeField!.currentCube);
        Assert.Null(four.usedUpgradeField);
        // Asks for the same gun object, so replacing the gun by an equal one would fail too.
        Assert.Same(gunBefore, gm.currentGun);
        Assert.Equal(damage, gm.currentGun!.damage);
        Assert.Equal(t, gm.totalUpgradeLevelNumber);
        // Y is set to 0 on both points: only the place on the board counts, within 0.3, not the
        // height at which the cube lies.
        Assert.InRange(Vector3.Distance(new Vector3(picked.X, 0f, picked.Z), new Vector3(four.Transform.Position.X, 0f, four.Transform.Position.Z)), 0f, 0.3f);
        Assert.Empty(h.Level.Errors);
    }

    [Fact]
    public void A_cube_let_go_on_the_ground_goes_back_where_it_was_picked()
    {
        using var h = new UpgradeHarness(3);
        var cube = h.CubeOf(3);
        var picked = cube.Transform.Position;
        h.Drag(UpgradeHarness.TopOf(cube), new Vector3(0f, 0f, -8f));   // the ground in front of the fields
        h.Level.Seconds(1f);
        Assert.Null(cube.usedUpgradeField);
        // Being carried must leave no trace in the physics: a trigger would not block other cubes,
        // and a kinematic body would not fall.
        Assert.False(cube.BoxCollider!.IsTrigger);
        Assert.False(cube.Body!.IsKinematic);
        Assert.InRange(Vector3.Distance(new Vector3(picked.X, 0f, picked.Z), new Vector3(cube.Transform.Position.X, 0f, cube.Transform.Position.Z)), 0f, 0.3f);
        Assert.Null(h.Level.Control.keepedCube);
    }

    [Fact]
    public void The_first_level_shows_the_drag_hint_until_a_cube_lies_on_a_field()
    {
        using var h = new UpgradeHarness(4, 2);
        var hint = h.Level.Control.GetComponent<HowToPlay>()!.hint!;
        h.Level.Frame();
        Assert.True(hint.IsShown);
        Assert.Equal(HintMotion.Drag, hint.motion);
        // The spot must be the cube's own Transform, not merely a point at the same position.
        Assert.Same(h.CubeOf(4).Transform, hint.spot);
        Assert.Equal(HowToPlay.DragText, hint.text!.Text);

        h.Put(h.CubeOf(4), h.Guns.fireRateUpgradeField!);
        h.Level.Frame();
        Assert.False(hint.IsShown);
        // The cube is taken from the field that holds it; if the field is empty, the level 4 cube
        // is searched for in the board's list, and First throws when there is none.
        h.TakeBack(h.Guns.fireRateUpgradeField!.currentCube ?? h.Level.Control.cubeListInMergeField.First(c => c.level == 4));
        h.Level.Seconds(0.5f);
        Assert.False(hint.IsShown);   // once is enough
    }

    [Fact]
    public void The_drag_hint_s_text_covers_neither_the_gun_nor_the_fields_nor_the_board_from_the_section_s_first_frame()
    {
        // Opening in the upgrade section: the camera comes round to the fields in the first second.
        var board = SavedProgress.Field([], (4, new Vector3(-3f, UpgradeHarness.RestY(4), 3f)), (2, new Vector3(-1f, UpgradeHarness.RestY(2), 3f)));
        // Built without UpgradeHarness, whose constructor runs 1.5 seconds and would skip the very
        // frames in which the camera moves.
        using var level = new MergeHarness(board);
        var hint = level.Control.GetComponent<HowToPlay>()!.hint!;
        // Frames without a visible text are skipped below, so without this flag the test would
        // pass even if the hint never came up.
        bool shown = false;
        for (int frame = 0; frame < 150; frame++)
        {
            level.Frame();
            if (!hint.IsShown || !hint.textBox!.ActiveInHierarchy) continue;
            shown = true;
            var text = Stackfire.Platform.UI.RectTransform.Of(hint.textBox).ScreenRect;
            Assert.True(text.XMin >= 0f && text.XMax <= 540f && text.YMin >= 0f && text.YMax <= 960f, $"the text at {text} leaves the screen");
            var gm = level.Control.gunManager!;
            // Collected anew in each frame, because the moving camera shifts every projected box.
            var covered = new List<(string, Stackfire.Platform.UI.Rect)>
            {
                ("gun stand", ScreenBox(gm.Transform.Find("GunStand")!)),
                ("gun level bar", Stackfire.Platform.UI.RectTransform.Of(CanvasWorldManager.Instance!.gunManagerUIObjects!).ScreenRect),
            };
            foreach (var f in new[] { gm.damageUpgradeField!, gm.fireRateUpgradeField!, gm.fireRangeUpgradeField! })
            {
                covered.Add((f.GameObject.Name, ScreenBox(f.Transform)));
                covered.Add((f.GameObject.Name + " value", Stackfire.Platform.UI.RectTransform.Of(f.valueText!.Transform.Parent!.GameObject).ScreenRect));
            }
            foreach (var c in level.Control.cubeListInMergeField) covered.Add(("a cube", ScreenBox(c.Transform)));
            // Two boxes overlap only if they do so on both axes, and touching edges do not count:
            // a text from x 100 to 200 and a box from 200 to 300 pass, as 200 < 200 is false.
            foreach (var (name, r) in covered)
                Assert.False(text.XMin < r.XMax && r.XMin < text.XMax && text.YMin < r.YMax && r.YMin < text.YMax,
                    $"frame {frame}: the hint's text at {text} covers the {name} at {r}");
            // The gun is tested by the single point of its position, not by a box.
            var gun = Stackfire.Platform.Rendering.Camera.Main!.WorldToScreenPoint(gm.currentGun!.Transform.Position);
            Assert.False(text.Contains(new Vector2(gun.X, gun.Y)), "the hint's text covers the gun");
        }
        Assert.True(shown, "the drag hint never showed");
    }

    // The screen box of a block (a unit cube scaled): its eight corners seen by the main camera.
    private static Stackfire.Platform.UI.Rect ScreenBox(Stackfire.Platform.Scenes.Transform block)
    {
        var cam = Stackfire.Platform.Rendering.Camera.Main!;
        // Starting from the opposite extremes lets the first corner set both min and max.
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            // The three low bits of i choose the side on x, y and z: i = 5 is binary 101 and gives
            // (0.5, -0.5, 0.5).
            var local = new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f);
            var s = cam.WorldToScreenPoint(block.TransformPoint(local));
            min = Vector2.Min(min, new Vector2(s.X, s.Y));
            max = Vector2.Max(max, new Vector2(s.X, s.Y));
        }
        return Stackfire.Platform.UI.Rect.FromMinMax(min, max);
    }
}
