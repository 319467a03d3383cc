/*
 * Checks where the side buttons and their badges end up on the screen, using screen rectangles
 * after layout has run. One test resizes the simulated screen and compares each rectangle with the
 * safe area; the other projects points of the merge board through the main camera and requires
 * them to miss the rectangles. Both switch the buttons on by hand and then run a frame, so that
 * hidden buttons are laid out before they are measured.
 */
using Stackfire.Game.UI;
using Stackfire.Platform.Scenes;
using Stackfire.Platform.UI;

namespace Stackfire.Game.Tests.UI;

public sealed class SideButtonLayoutTests
{
    // 540 x 960 is the default window; a wide desktop window shows the 9:16 letterbox (608 x 1080 of 1920 x 1080);
    // the rest are other layout shapes, wide and tall.
    [Theory]
    [InlineData(540, 960)]
    [InlineData(608, 1080)]
    [InlineData(1280, 720)]
    [InlineData(1080, 540)]
    [InlineData(720, 1600)]
    [InlineData(360, 640)]
    public void Side_buttons_and_their_count_badges_lie_inside_the_safe_area(int width, int height)
    {
        using var game = new GameHarness(level: 2);
        // The size is set before the frames run, since layout and safe area are read only after
        // them.
        game.Engine.Host.ScreenWidth = width;
        game.Engine.Host.ScreenHeight = height;
        game.Frames(3);
        var cm = CanvasManager.Instance!;
        var buttons = new[] { cm.rainbowCubeButton!, cm.bombCubeButton!, cm.infiniteCubeBoostSideButton!, cm.doubleGunSideButton!, cm.capacitySideButton! };
        foreach (var b in buttons) b.GameObject.SetActive(true);
        game.Frames(1);

        var safe = Screen.SafeArea;
        foreach (var b in buttons)
        {
            var badge = b.Transform.Find("Badge")!.GameObject;
            foreach (var go in new[] { b.GameObject, badge })
            {
                var r = RectTransform.Of(go).ScreenRect;
                Assert.True(r.Width > 0 && r.Height > 0, $"{go.Name} of {b.GameObject.Name} has no size");
                // Edges may touch the safe area's border. The size check before this matters
                // because an empty rectangle inside the area would pass unnoticed.
                Assert.True(r.XMin >= safe.XMin && r.XMax <= safe.XMax && r.YMin >= safe.YMin && r.YMax <= safe.YMax,
                    $"{go.Name} of {b.GameObject.Name} at {r} is not inside {safe} on a {width} x {height} screen");
            }
        }
    }

    [Fact]
    public void No_cube_on_the_board_lies_behind_a_button_of_the_merge_section()
    {
        using var h = new Merge.MergeHarness();
        h.Frames(3);
        var cm = h.Canvas;
        var buttons = new[] { cm.rainbowCubeButton!, cm.bombCubeButton!, cm.infiniteCubeBoostSideButton! };
        foreach (var b in buttons) b.GameObject.SetActive(true);
        h.Frame();
        // Measured once: no frame runs during the scan below, so neither the layout nor the camera
        // changes under it.
        var rects = buttons.SelectMany(b => new[] { b.GameObject, b.Transform.Find("Badge")!.GameObject })
            .Select(go => (go.Name, RectTransform.Of(go).ScreenRect)).ToList();

        // Where a resting cube can be: the whole board, up to the top of a big cube.
        var board = new Stackfire.Game.Content.MergeFieldData();
        var cam = Platform.Rendering.Camera.Main!;
        // Scans the board in steps of 0.25, from minus half its width to plus half and from z = 0
        // to its length. 0.25 is exact in binary, so the sums do not drift.
        for (float x = -board.Width / 2f; x <= board.Width / 2f; x += 0.25f)
            for (float z = 0f; z <= board.Length; z += 0.25f)
                foreach (var y in new[] { Stackfire.Game.Content.MergeSideBuilder.BoardTop, Stackfire.Game.Content.MergeSideBuilder.BoardTop + 1.4f })
                {
                    // Only X and Y are used; they must be in the same screen units as ScreenRect
                    // for the test to mean anything.
                    var p = cam.WorldToScreenPoint(new System.Numerics.Vector3(x, y, z));
                    foreach (var (name, r) in rects)
                        Assert.False(r.Contains(new System.Numerics.Vector2(p.X, p.Y)), $"the board at ({x}, {z}) lies behind {name} at {r}");
                }
    }
}
