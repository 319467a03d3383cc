/*
 * Measures what a whole window frame costs: Run loads a scene made by Build, opens a window on it,
 * draws warm-up frames and then times a fixed number more. Labels are warmed and the warm-up
 * frames drawn before the first sample, to keep first-use work out of the figures. Frame steps
 * come from a fixed clock and Turn derives each cube's angle from game time, so the motion doesn't
 * depend on how fast the machine draws.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Stackfire.Desktop.Drawing;
using Stackfire.Desktop.Hosting;
using Stackfire.Platform.Mathematics;
using Stackfire.Platform.Rendering;
using Stackfire.Platform.Scenes;
using Stackfire.Platform.UI;
using Image = Stackfire.Platform.UI.Image;

namespace Stackfire.Bench;

/// <summary>The real window at 540 × 960, uncapped: 500 labelled cubes with their contact shadows turning on a
/// board in the level's setting, and 50 interface elements over them. Needs a display; without one it starts itself again under xvfb-run.</summary>
internal static class WindowBench
{
    private const int Cubes = 500;
    private const int WarmupFrames = 120;
    private const int MeasuredFrames = 900;

    public static int Run(string[] args)
    {
        // The name passed here becomes the child's first argument, so it must be the one that
        // selects this benchmark; the child's exit code becomes ours.
        if (DisplayCheck.Problem() is not null) return Xvfb.Rerun("window", args);

        using var engine = new Engine();
        engine.Time.VSyncCount = 0;
        engine.Scenes.Register(0, "Window bench", _ => Build());
        engine.Scenes.LoadSceneNow(0);
        var settings = WindowSettings.Load(null, _ => { });
        using var window = new GameWindow(engine, new WindowConfig { Uncapped = true, OpenAudio = false }, settings,
            m => Console.Error.WriteLine("window bench: " + m));
        // Never attached to an object: it only supplies the default colours and scale, which the
        // cubes in Build also keep because they set nothing but Text.
        var style = new FaceLabel();
        window.WarmLabels(Stackfire.Game.Merge.CubeTexts.All.Select(t => new FaceLabelLook(t, style.TextColor, style.OutlineColor, style.TextScale)));
        window.WarmLabels(WindowHost.CubeLabels());
        window.WarmAllLabels();

        var clock = new FixedFrameClock();
        for (var i = 0; i < WarmupFrames; i++) window.Frame(clock.NextDelta());

        // Allocated before the byte counter is read; inside the measured span its 7,200 bytes of
        // samples would add 8 B to every frame's average.
        var samples = new double[MeasuredFrames];
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        var total = Stopwatch.StartNew();
        for (var i = 0; i < MeasuredFrames; i++)
        {
            var start = Stopwatch.GetTimestamp();
            window.Frame(clock.NextDelta());
            samples[i] = BenchReport.Microseconds(Stopwatch.GetTimestamp() - start) / 1000.0;
        }
        total.Stop();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;

        // Taken from the wall time of the whole loop, so it includes the bookkeeping between
        // frames, unlike the per-frame samples: 900 frames in 4.5 s give 200 fps.
        BenchReport.Print("window_fps", MeasuredFrames / total.Elapsed.TotalSeconds, "fps");
        BenchReport.Print("window_frame_ms_median", BenchReport.Quantile(samples, 0.5), "ms");
        BenchReport.Print("window_frame_ms_p99", BenchReport.Quantile(samples, 0.99), "ms");
        BenchReport.Print("window_draw_calls", window.Scene.DrawCalls, "calls");
        BenchReport.Print("window_ui_elements", window.Canvases.Drawn, "elements");
        BenchReport.Print("window_alloc_bytes_per_frame", (double)allocated / MeasuredFrames, "B");
        // The window only tells whether multisampling is on; the 4 is written here and must follow
        // the window's setting if that changes.
        BenchReport.Print("window_msaa_samples", window.Multisampled ? 4 : 1, "samples");
        Console.Error.WriteLine("window bench: OpenGL renderer " + window.Renderer);
        return 0;
    }

    private static void Build()
    {
        var camera = new GameObject("Main Camera") { Tag = "MainCamera" };
        camera.Transform.Position = new Vector3(0f, 16f, -14f);
        camera.Transform.LocalEulerAngles = new Vector3(45f, 0f, 0f);
        var cam = camera.AddComponent<Camera>();
        // The board's farthest corner is about 41 units from the camera, well inside this
        // distance.
        cam.FarClipPlane = 80f;
        new GameObject("Lighting").AddComponent<SceneLighting>();

        var board = new GameObject("Board");
        board.Transform.LocalScale = new Vector3(26f, 0.5f, 34f);
        board.Transform.Position = new Vector3(0f, -0.25f, 4f);
        board.AddComponent<MeshRenderer>().SharedMaterial = new Material("Board", new Color(0.92f, 0.9f, 0.85f));
        board.GetComponent<MeshRenderer>()!.Mesh = Mesh.Cube;
        board.AddComponent<Stackfire.Platform.Physics.BoxCollider>();   // what the cube shadows fall on
        Stackfire.Game.Content.WorldSetting.Build(new GameObject("World").Transform, 26f, 30f);

        // One shared material per cube level, as the game's cube templates have.
        var materials = new Material[20];
        // The hue steps by 0.13 and wraps at 1, so neighbouring levels differ clearly: index 7
        // gets 0.91, index 8 gets 0.04.
        for (var i = 0; i < materials.Length; i++)
            materials[i] = new Material("Level " + (i + 1), Color.FromHsv(i * 0.13f % 1f, 0.72f, 0.95f));
        for (var i = 0; i < Cubes; i++)
        {
            var level = i % materials.Length;
            var cube = new GameObject("Cube " + i);
            // Twenty columns by 25 rows, centred on the board: x runs from -11.875 to 11.875 and z
            // from -11 to 19. Both i / 20 and i % 20 are integer operations; as there are also 20
            // materials, each column holds a single level.
            cube.Transform.Position = new Vector3((i % 20 - 9.5f) * 1.25f, 0.5f, (i / 20 - 12f) * 1.25f + 4f);
            var r = cube.AddComponent<MeshRenderer>();
            r.Mesh = Mesh.Cube;
            r.SharedMaterial = materials[level];
            r.DrawOutline = true;
            cube.AddComponent<FaceLabel>().Text = Stackfire.Game.Merge.CubeTexts.All[level];
            cube.AddComponent<ContactShadow>();
            cube.AddComponent<Turn>().Speed = 20f + level * 3f;
        }

        var root = new GameObject("Canvas");
        root.AddComponent<Canvas>();
        for (var i = 0; i < 50; i++)
        {
            var go = new GameObject("Element " + i, root.Transform);
            var rt = RectTransform.Of(go);
            rt.SizeDelta = new Vector2(120f, 44f);
            // Four columns 130 apart and 13 rows 60 apart; i / 4 is integer division, so y runs
            // from -360 to 360 and the last row holds two elements.
            rt.AnchoredPosition = new Vector2((i % 4 - 1.5f) * 130f, (i / 4 - 6f) * 60f);
            // Cycles through five cases, so each gets ten of the 50 elements; cases 0 and 1 differ
            // only in the shadow.
            switch (i % 5)
            {
                case 0:
                case 1:
                    var img = go.AddComponent<Image>();
                    img.Sprite = Sprite.Rounded(14f);
                    img.Color = new Color(1f, 1f, 1f, 0.8f);
                    img.Shadow = i % 5 == 0;
                    break;
                case 2:
                    var bar = go.AddComponent<Image>();
                    bar.Type = ImageType.Filled;
                    bar.FillAmount = i / 50f;
                    bar.Color = new Color(0.3f, 0.8f, 0.4f);
                    break;
                case 3:
                    var icon = go.AddComponent<Image>();
                    // Successive icons have i = 3, 8, 13, so the parity alternates and both
                    // sprites are drawn.
                    icon.Sprite = Sprite.Icon(i % 2 == 0 ? "coin" : "video");
                    break;
                default:
                    var text = go.AddComponent<TextLabel>();
                    text.Text = (i * 137).ToString(CultureInfo.InvariantCulture);
                    text.FontSize = 30f;
                    text.OutlineWidth = 2f;
                    break;
            }
        }
    }

    /// <summary>Turns its cube, so every frame has moving transforms to draw.</summary>
    private sealed class Turn : Behaviour
    {
        /// <summary>
        /// Degrees per second; Build gives 20 to 77 depending on level.
        /// </summary>
        public float Speed { get; set; }

        /// <summary>
        /// Set from total time rather than added to each frame, so no rounding error builds up: at
        /// speed 20, three seconds give 60 degrees.
        /// </summary>
        protected override void Update() =>
            Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, GameTime.Time * Speed * MathF.PI / 180f);
    }
}
