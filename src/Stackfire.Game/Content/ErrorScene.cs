/*
 * Shows a start-up failure as a scene of its own, with the reason and a quit button. Show
 * registers a builder under a reserved index and loads that index at once; the load is what leads
 * to Build, which lays out the camera, the backdrop and the panel.
 */
using System.Numerics;
using Stackfire.Platform.Mathematics;
using Stackfire.Platform.Rendering;
using Stackfire.Platform.Scenes;
using Stackfire.Platform.Services;
using Stackfire.Platform.UI;

namespace Stackfire.Game.Content;

/// <summary>A plain screen that explains why the game cannot start (a broken level file, an unreadable save).</summary>
public static class ErrorScene
{
    public const int BuildIndex = -2;

    /// <summary>Registers and opens the error screen on an engine that has no game installed.</summary>
    public static void Show(Engine engine, string message)
    {
        // Registration has to come before the load, which finds the scene by this index. The
        // lambda carries the message, since a scene builder is given only the scene.
        engine.Scenes.Register(BuildIndex, "Error", scene => Build(scene, message));
        engine.Scenes.LoadSceneNow(BuildIndex);
    }

    public static void Build(Scene scene, string message)
    {
        _ = scene;
        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        camGo.AddComponent<Camera>().BackgroundColor = new Color(0.2f, 0.22f, 0.28f);
        var canvas = UiFactory.ScreenCanvas("Canvas", 0);
        var root = canvas.Transform;
        UiFactory.Image(UiFactory.Stretched(root, "Background"), new Color(0.2f, 0.22f, 0.28f), Sprite.Rectangle, raycast: false);
        var panel = UiFactory.Panel(root, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(480, 520), UiFactory.PanelWhite);
        UiFactory.Label(panel.Transform, "Title", "STACKFIRE CANNOT START", new Vector2(0.5f, 1f), new Vector2(0, -50), new Vector2(440, 56), 34f, UiFactory.Ink);
        var text = UiFactory.Label(panel.Transform, "Message", message, new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(420, 300), 24f, UiFactory.Ink);
        // The box stays 420 by 300 however long the message is, so the text has to adapt to it.
        text.AutoSize = true;
        var quit = UiFactory.Button(panel.Transform, "QuitButton", "QUIT", new Vector2(0.5f, 0f), new Vector2(0, 64), new Vector2(200, 76), new Color(0.9f, 0.3f, 0.3f), 36f);
        // The services are looked up when the button is clicked, not while the screen is being
        // built.
        quit.OnClick.AddListener(() => App.Services.Quit());
    }
}
