/*
 * Checks that the side buttons and their count badges stay inside the safe area at several window
 * shapes. Each case resizes the host of a running level 2 game, lets frames pass so that the
 * layout follows, then compares screen rectangles with the safe area.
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
        game.Engine.Host.ScreenWidth = width;
        game.Engine.Host.ScreenHeight = height;
        // The new size is set on a game that is already running, so frames must pass before
        // positions are read.
        game.Frames(3);
        var cm = CanvasManager.Instance!;
        var buttons = new[] { cm.rainbowCubeButton!, cm.bombCubeButton!, cm.infiniteCubeBoostSideButton!, cm.doubleGunSideButton!, cm.capacitySideButton! };
        // Activates the five buttons whatever the level offers, then runs a frame so they are laid
        // out before being measured.
        foreach (var b in buttons) b.GameObject.SetActive(true);
        game.Frames(1);

        var safe = Screen.SafeArea;
        foreach (var b in buttons)
        {
            var badge = b.Transform.Find("Badge")!.GameObject;
            foreach (var go in new[] { b.GameObject, badge })
            {
                var r = RectTransform.Of(go).ScreenRect;
                // Size is checked first because an empty rectangle could pass the bounds check
                // below. Edges may touch the safe area but not cross it.
                Assert.True(r.Width > 0 && r.Height > 0, $"{go.Name} of {b.GameObject.Name} has no size");
                Assert.True(r.XMin >= safe.XMin && r.XMax <= safe.XMax && r.YMin >= safe.YMin && r.YMax <= safe.YMax,
                    $"{go.Name} of {b.GameObject.Name} at {r} is not inside {safe} on a {width} x {height} screen");
            }
        }
    }
}
