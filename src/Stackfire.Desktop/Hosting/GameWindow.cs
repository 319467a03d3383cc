using System.Numerics;
using Raylib_cs;
using Stackfire.Desktop.Drawing;
using Stackfire.Desktop.Sound;
using Stackfire.Platform.Audio;
using Stackfire.Platform.Rendering;
using Stackfire.Platform.Scenes;
using Stackfire.Platform.UI;
using static Raylib_cs.Raylib;

namespace Stackfire.Desktop.Hosting;

public sealed record WindowConfig
{
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public string Title { get; init; } = "Stackfire";
    /// <summary>No frame cap and no vertical sync (the benchmark).</summary>
    public bool Uncapped { get; init; }
    public bool OpenAudio { get; init; } = true;
    public bool Verbose { get; init; }
    public bool VSync { get; init; } = true;
    /// <summary>4x multisampling on or off; null decides by the display (on with a graphics card).</summary>
    public bool? Multisample { get; init; }
    /// <summary>Whether the window's settings may pause the game when it loses focus (automated runs play on).</summary>
    public bool MayPauseOnFocusLoss { get; init; } = true;
}

/// <summary>
/// The raylib window around one engine: each frame it reads the mouse and keys, runs the engine's frame
/// (which draws through the Rendering phase), plays the sounds, shows the pause panel and takes screenshots.
/// The portrait layout is drawn letterboxed into whatever shape the window has.
/// </summary>
public sealed class GameWindow : IDisposable
{
    private static readonly Color BarColor = new(24, 28, 36, 255);
    // About 4 ms each: a few per frame keep the frame rate while the boot screen shows.
    private const int LabelsPerFrame = 3;

    private readonly Engine engine;
    private readonly Action<string> warn;
    private readonly WindowSettings settings;
    private readonly UiFont font;
    private readonly LitShader shader;
    private readonly MeshCache meshes;
    private readonly TextureCache textures;
    private readonly SceneRenderer scene;
    private readonly CanvasRenderer canvases;
    private readonly SoundPlayer sound;
    private readonly PausePanel pausePanel;
    private readonly RewardedOverlay adOverlay;
    private bool adShot;
    private readonly WindowInput input = new();
    private readonly FocusWatch focus = new();
    private readonly GamepadPointer gamepad;
    private readonly bool mayPauseOnFocusLoss;
    private WindowPlace? windowedPlace;
    private readonly bool uncapped;
    private bool vsync;
    private readonly System.Diagnostics.Stopwatch pace = System.Diagnostics.Stopwatch.StartNew();
    private double nextFrameAt;
    private Letterbox box;
    private bool rendered;
    private bool closed;

    public bool Paused { get; private set; }
    /// <summary>The game's rewarded stand-in: while its video shows, the window holds the game and draws the overlay.</summary>
    public Korvane.Modules.DesktopRewardedModule? Rewarded { get; set; }
    /// <summary>The OpenGL renderer's name.</summary>
    public string Renderer { get; } = "";
    public bool Multisampled { get; }
    public bool QuitAsked { get; private set; }

    /// <summary>Quits as the pause panel's Quit does, after the next frame (a signal asks from outside).</summary>
    public void AskQuit() => QuitAsked = true;
    /// <summary>Whether the final screenshot was written; null until it was tried.</summary>
    public bool? FinalScreenshotSaved { get; private set; }
    public Letterbox Box => box;
    public SceneRenderer Scene => scene;
    public CanvasRenderer Canvases => canvases;

    public GameWindow(Engine engine, WindowConfig config, WindowSettings settings, Action<string> warn)
    {
        this.engine = engine;
        this.warn = warn;
        this.settings = settings;
        uncapped = config.Uncapped;
        mayPauseOnFocusLoss = config.MayPauseOnFocusLoss;
        SetTraceLogLevel(config.Verbose ? TraceLogLevel.Warning : TraceLogLevel.Error);
        var flags = ConfigFlags.ResizableWindow;
        vsync = !uncapped && config.VSync && engine.Time.VSyncCount > 0;
        if (vsync) flags |= ConfigFlags.VSyncHint;
        // Multisampling costs a processor-drawn renderer (a virtual screen) half its frame rate; a graphics
        // card does it for nearly nothing. The cube edges are smoothed by the shader either way.
        Multisampled = config.Multisample ?? DisplayCheck.Probe().HardwareGl;
        SetConfigFlags(Multisampled ? flags | ConfigFlags.Msaa4xHint : flags);
        InitWindow(config.Width, config.Height, config.Title);
        if (!IsWindowReady()) throw new InvalidOperationException("the window could not be opened");
        // The window is never shown black: its scene's colour at once, the scene itself once the font is in.
        ClearOnce(engine);
        Renderer = GlInfo.Renderer();
        if (Multisampled && GlInfo.IsSoftware(Renderer))
        {
            // The guess was wrong: keep the buffers but stop rasterizing every sample.
            GlInfo.DisableMultisample();
            Multisampled = false;
        }
        SetWindowMinSize(180, 320);
        SetIcon();
        RestorePlace();
        SetExitKey(KeyboardKey.Null);
        // The window paces itself (see WaitForNextFrame), so that it can look at the mouse while it waits.
        SetTargetFPS(0);

        font = new UiFont(warn);
        shader = new LitShader();
        meshes = new MeshCache();
        textures = new TextureCache(font, warn);
        scene = new SceneRenderer(shader, meshes, textures);
        canvases = new CanvasRenderer(font, textures);
        pausePanel = new PausePanel(font);
        adOverlay = new RewardedOverlay(font);
        sound = new SoundPlayer(config.OpenAudio && AudioDeviceProbe.MayHaveDevice());
        Stackfire.Platform.Services.DevLog.Log(
            $"window: OpenGL {Renderer}, {(Multisampled ? "4x multisampling" : "no multisampling")}, sound {(sound.IsReady ? "on" : "off (no device)")}");
        engine.Text.Measure = font.MeasureWidth;
        engine.Host.SoundOn = settings.SoundOn;
        ApplyVolumes();
        engine.Capture.Enabled = true;

        input.Box = box = FitBox();
        input.PixelScale = PixelScale();
        input.ListenToButtonEvents();
        ApplyLayoutSize();
        // The built-in player (when the game installs one) keeps the pointer; otherwise the mouse is the finger.
        gamepad = new GamepadPointer(input, engine.Time);
        engine.InputDriver ??= gamepad;
        engine.Rendering += OnRendering;
        PresentAsItStands();
    }

    private static void ClearOnce(Engine engine)
    {
        var cam = engine.Render.MainCamera;
        BeginDrawing();
        ClearBackground(cam is null ? BarColor : cam.BackgroundColor.ToRl());
        EndDrawing();
    }

    // The first frame: the loaded scene drawn as it stands, before any frame of the engine has run.
    private void PresentAsItStands()
    {
        BeginDrawing();
        ClearBackground(BarColor);
        EnterLayout();
        DrawLayout(0f);
        LeaveLayout();
        EndDrawing();
    }

    /// <summary>These value labels are made ahead of their first sight, a few each frame.</summary>
    public void WarmLabels(IEnumerable<FaceLabelLook> looks) => textures.Warm(looks);

    /// <summary>Makes every queued label now (the benchmark measures steady frames only).</summary>
    public void WarmAllLabels() => textures.WarmSome(int.MaxValue);

    public bool ShouldClose => closed || WindowShouldClose();

    /// <summary>One frame: input, the engine's frame (unless paused), sound, overlays, screenshots.</summary>
    /// <param name="isLast">Asked after the engine's frame: is this the last frame (take the final screenshot)?</param>
    public void Frame(float deltaTime, Func<bool>? isLast = null, string? finalScreenshot = null)
    {
        input.BeginFrame();
        HandleWindowKeys();
        if (focus.LostNow(IsWindowFocused()) && mayPauseOnFocusLoss && settings.PauseOnFocusLoss) Paused = true;
        box = FitBox();
        input.Box = box;
        input.PixelScale = PixelScale();
        // A video asked for in the last frame holds the game until it ends or is closed.
        bool adShowing = Rewarded is { IsShowing: true };
        input.Suspended = Paused || adShowing;
        gamepad.Suspended = input.Suspended;
        ApplyLayoutSize();
        ApplyVSync();

        textures.WarmSome(LabelsPerFrame);
        BeginDrawing();
        ClearBackground(BarColor);
        EnterLayout();
        rendered = false;
        if (!Paused && !adShowing) engine.Frame(deltaTime);
        if (!rendered) DrawLayout(0f);   // paused, or the frame ended early: show the models as they stand
        sound.Update(engine);

        if (Rewarded is { IsShowing: true } ad)
        {
            var mouse = input.Pointer - new Vector2(box.X, box.Y);
            bool live = !Paused;
            bool closed = adOverlay.Update(box.Width, box.Height, mouse, ad.ShowingPlacement, ad.Remaining, ad.VideoSeconds, live && input.Pressed, live && input.Released);
            // The video plays on wall time in the frames the game is held; the game's own frames advance it otherwise.
            if (closed) ad.Close();
            else if (live && adShowing) ad.Advance(deltaTime);
            // With --screenshots, one picture of each video a second in, beside those of the sections.
            if (!adShot && ad.VideoSeconds - ad.Remaining >= 1f)
            {
                adShot = true;
                engine.Capture.RequestInFolder($"ad-{ad.ShowingPlacement}.png");
            }
        }
        else adShot = false;

        if (Paused)
        {
            var mouse = input.Pointer - new Vector2(box.X, box.Y);
            var consent = engine.Services.Find<Korvane.KVHub>()?.Consent;
            switch (pausePanel.Update(box.Width, box.Height, mouse, engine.Host.SoundOn, consent?.AnalyticsAccepted ?? false, input.Pressed, input.Released, input.Down, settings))
            {
                case PauseAction.Resume: Paused = false; break;
                case PauseAction.ToggleSound: engine.Host.SoundOn = !engine.Host.SoundOn; break;
                // Kept in the save's store by the consent module; the analytics modules start or stop at once.
                case PauseAction.ToggleAnalytics: consent?.SetAnalytics(!consent.AnalyticsAccepted); break;
                case PauseAction.Quit: QuitAsked = true; break;
                case PauseAction.ToggleFullscreen: ToggleFullscreen(); break;
                case PauseAction.TogglePauseOnFocusLoss:
                    settings.PauseOnFocusLoss = !settings.PauseOnFocusLoss;
                    settings.Save(warn);
                    break;
                case PauseAction.VolumeSet: settings.Save(warn); break;
            }
            ApplyVolumes();   // a slider moves the volume while it is dragged
        }
        // The pad's pointer, where its button would touch.
        if (gamepad.Active && !Paused && ReferenceEquals(engine.InputDriver, gamepad))
        {
            DrawCircleLinesV(gamepad.Pointer, 22 * box.Width / 540f, Color.White);
            DrawCircleLinesV(gamepad.Pointer, 20 * box.Width / 540f, new Color(40, 60, 90, 255));
        }
        RememberSound();
        LeaveLayout();

        while (engine.Capture.TryTake(out var path)) ScreenshotWriter.Save(path, warn);
        if (finalScreenshot is not null && (QuitAsked || (isLast?.Invoke() ?? false))) FinalScreenshotSaved = ScreenshotWriter.Save(finalScreenshot, warn);
        EndDrawing();
        WaitForNextFrame();
    }

    /// <summary>Waits out the rest of the frame (60 a second) in short slices, polling the window's events after each,
    /// so a press is taken in at once. With vertical sync the driver waits, inside the buffer swap.</summary>
    private void WaitForNextFrame()
    {
        input.Look();
        if (uncapped || vsync) return;
        const double period = 1.0 / 60.0, slice = 0.002;
        double now = pace.Elapsed.TotalSeconds;
        nextFrameAt += period;
        if (nextFrameAt < now) nextFrameAt = now;   // late: start afresh instead of rushing to catch up
        for (double left = nextFrameAt - now; left > 0.0002; left = nextFrameAt - pace.Elapsed.TotalSeconds)
        {
            WaitTime(Math.Min(slice, left));
            PollInputEvents();
            input.Look();
        }
    }

    /// <summary>Draws the current state once more, without running a frame, and saves it (the window was closed).</summary>
    public void SaveFinalScreenshot(string path)
    {
        BeginDrawing();
        ClearBackground(BarColor);
        EnterLayout();
        DrawLayout(0f);
        LeaveLayout();
        FinalScreenshotSaved = ScreenshotWriter.Save(path, warn);
        EndDrawing();
    }

    private void OnRendering() => DrawLayout(engine.Time.DeltaTime);

    private void DrawLayout(float dt)
    {
        rendered = true;
        scene.Draw(engine, box.Width, box.Height, dt);
        canvases.WindowOffset = new Vector2(box.X, box.Y);
        canvases.DrawWorldCanvases(engine, box.Height);
        canvases.DrawScreenCanvases(engine, box.Height);
    }

    private void HandleWindowKeys()
    {
        if (input.WindowKeyPressed(KeyboardKey.F11)) ToggleFullscreen();
        if (input.WindowKeyPressed(KeyboardKey.Escape) || GamepadPointer.StartPressed()) Paused = !Paused;
    }

    // Windows and macOS take the program's own icon; an X11 window is given it here.
    private static void SetIcon()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "Assets", "icon.png");
        if (!File.Exists(path)) return;
        var image = LoadImage(path);
        if (!IsImageValid(image)) return;
        SetWindowIcon(image);
        UnloadImage(image);
    }

    private void ApplyVolumes()
    {
        engine.Host.MasterVolume = settings.MasterVolume;
        sound.EffectsVolume = settings.EffectsVolume;
        sound.MusicVolume = settings.MusicVolume;
    }

    private void ToggleFullscreen()
    {
        if (!settings.Fullscreen) KeepPlace();
        ToggleBorderlessWindowed();
        settings.Fullscreen = !settings.Fullscreen;
        settings.Save(warn);
    }

    // The place the window had when last seen out of fullscreen: kept on closing, taken again at the next launch.
    // Asked only then: the window's position is a round trip to the display server.
    private void KeepPlace()
    {
        if (IsWindowMinimized()) return;
        var at = GetWindowPosition();
        windowedPlace = new WindowPlace((int)at.X, (int)at.Y, GetScreenWidth(), GetScreenHeight());
    }

    private void RestorePlace()
    {
        if (settings.Place is { } p)
        {
            SetWindowSize(p.Width, p.Height);
            // Only onto a monitor that is there now: a window placed on one since unplugged would be out of reach.
            if (OnSomeMonitor(p)) SetWindowPosition(p.X, p.Y);
        }
        windowedPlace = settings.Place;
        if (settings.Fullscreen) ToggleBorderlessWindowed();
    }

    private static bool OnSomeMonitor(WindowPlace p)
    {
        for (var m = 0; m < GetMonitorCount(); m++)
        {
            var at = GetMonitorPosition(m);
            if (p.X >= at.X && p.Y >= at.Y && p.X + 60 <= at.X + GetMonitorWidth(m) && p.Y + 40 <= at.Y + GetMonitorHeight(m)) return true;
        }
        return false;
    }

    private void RememberSound()
    {
        var on = engine.Host.SoundOn;
        if (on == settings.SoundOn) return;
        settings.SoundOn = on;
        settings.Save(warn);
    }

    private Letterbox FitBox() => Letterbox.Fit(GetRenderWidth(), GetRenderHeight());

    private static Vector2 PixelScale()
    {
        var sw = Math.Max(1, GetScreenWidth());
        var sh = Math.Max(1, GetScreenHeight());
        return new Vector2(GetRenderWidth() / (float)sw, GetRenderHeight() / (float)sh);
    }

    private void ApplyLayoutSize()
    {
        engine.Host.ScreenWidth = box.Width;
        engine.Host.ScreenHeight = box.Height;
    }

    private void ApplyVSync()
    {
        var want = !uncapped && engine.Time.VSyncCount > 0;
        if (want == vsync) return;
        vsync = want;
        if (want) SetWindowState(ConfigFlags.VSyncHint);
        else ClearWindowState(ConfigFlags.VSyncHint);
    }

    // Draw into the letterbox: the viewport covers it and 2D coordinates are layout pixels.
    private void EnterLayout()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(box.X, GetRenderHeight() - (box.Y + box.Height), box.Width, box.Height);
        Ortho(box.Width, box.Height);
    }

    private static void LeaveLayout()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, GetRenderWidth(), GetRenderHeight());
        Ortho(GetRenderWidth(), GetRenderHeight());
    }

    private static void Ortho(int w, int h)
    {
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Raymath.MatrixOrtho(0, w, h, 0, 0, 1));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    public void Dispose()
    {
        if (closed) return;
        closed = true;
        engine.Rendering -= OnRendering;
        engine.Capture.Enabled = false;
        engine.Capture.Clear();
        engine.Text.Measure = TextMetrics.Approximate;
        input.StopListening();
        if (!settings.Fullscreen) KeepPlace();
        settings.Place = windowedPlace;
        settings.Save(warn);
        sound.Dispose();
        scene.Dispose();
        textures.Dispose();
        meshes.Dispose();
        shader.Dispose();
        font.Dispose();
        CloseWindow();
    }
}
