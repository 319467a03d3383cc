/*
 * Builds the loading screen in one pass, from camera and light, through a single canvas, to the
 * component that gets the loading widgets. The canvas contents hang from one root transform. The
 * progress bar and the no-internet panel must exist before the last step, because the LevelLoader
 * is handed both. No state is kept here beyond the scene objects themselves.
 */
using System.Numerics;
using Stackfire.Game.Flow;
using Stackfire.Platform.Mathematics;
using Stackfire.Platform.Rendering;
using Stackfire.Platform.Scenes;
using Stackfire.Platform.UI;

namespace Stackfire.Game.Content;

/// <summary>Scene 0: the loading screen with the game's name and a progress bar.</summary>
public static class BootScene
{
    public static void Build(Scene scene)
    {
        _ = scene;
        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.BackgroundColor = new Color(0.33f, 0.55f, 0.95f);
        camGo.Transform.Position = new Vector3(0, 6, -10);
        new GameObject("Lighting").AddComponent<SceneLighting>();

        var canvas = UiFactory.ScreenCanvas("Canvas", 0);
        var root = canvas.Transform;
        var bg = UiFactory.Stretched(root, "Background");
        UiFactory.Image(bg, new Color(0.30f, 0.52f, 0.96f), Sprite.Rectangle, raycast: false);

        // A little stack of cubes as the logo.
        float[] hues = [0.02f, 0.12f, 0.33f, 0.55f, 0.78f];
        for (int i = 0; i < hues.Length; i++)
        {
            // Offsets centre on index 2, which suits exactly five hues: x runs -152, -76, 0, 76,
            // 152, and odd cubes sit 24 higher. A step of 76 against a width of 68 leaves gaps of
            // 8.
            var cube = UiFactory.Panel(root, "LogoCube" + i, new Vector2(0.5f, 0.62f),
                new Vector2((i - 2) * 76f, (i % 2) * 24f), new Vector2(68f, 68f), Color.FromHsv(hues[i], 0.75f, 0.95f), Sprite.Rounded(14f));
            // Shifting 2 left by i prints 2, 4, 8, 16 and 32.
            UiFactory.Label(cube.Transform, "Value", (2 << i).ToString(System.Globalization.CultureInfo.InvariantCulture),
                new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(60f, 60f), 30f, Color.White, outline: 2f);
        }
        UiFactory.Label(root, "Title", "STACKFIRE", new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(500, 110), 84f, Color.White, outline: 4f);
        UiFactory.Label(root, "Subtitle", "merge  \u00b7  upgrade  \u00b7  run", new Vector2(0.5f, 0.5f), new Vector2(0, -30), new Vector2(480, 50), 28f,
            new Color(1f, 1f, 1f, 0.85f));

        var bar = UiFactory.Slider(root, "ProgressBar", new Vector2(0.5f, 0.18f), Vector2.Zero, new Vector2(380, 26),
            new Color(0f, 0f, 0f, 0.25f), new Color(1f, 0.85f, 0.25f));
        UiFactory.Label(root, "Loading", "LOADING", new Vector2(0.5f, 0.18f), new Vector2(0, 44), new Vector2(300, 40), 26f, Color.White);

        var noInternet = HudBuilder.NoInternetPanel(root);

        var loaderGo = new GameObject("LevelLoader");
        var loader = loaderGo.AddComponent<LevelLoader>();
        // Filled in after AddComponent returns, so nothing the loader runs during that call can
        // rely on these two fields.
        loader.noInternetPanelObj = noInternet;
        loader.progressBar = bar;
    }
}
