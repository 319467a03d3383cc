/*
 * Builds a small test scene in code and runs its popup. Build sets up the camera, the board with
 * its numbered cubes, a world-space bar and then the screen interface. ScreenInterface creates the
 * popup hidden and joins two buttons to a PopupControl, which reports clicks, plays sounds and
 * tweens the panel. TextureScroll and Spin animate from the game time alone. With autoplay on,
 * DemoPlayer finds the PopupControl and works through a timed list of clicks, captures and a quit.
 */
using System.Globalization;
using System.Numerics;
using Stackfire.Game.Boot;
using Stackfire.Game.UI;
using Stackfire.Platform.Audio;
using Stackfire.Platform.Mathematics;
using Stackfire.Platform.Rendering;
using Stackfire.Platform.Scenes;
using Stackfire.Platform.Tweens;
using Stackfire.Platform.UI;
using Image = Stackfire.Platform.UI.Image;

namespace Stackfire.DemoWindow;

/// <summary>
/// The window tests' scene: lit labelled boxes on a board, a world-space bar over them, a counter, and a button
/// that opens and closes a popup with the popup tweens. Everything is built from the engine's models, so it
/// shows the window drawing them.
/// </summary>
public static class DemoScene
{
    /// <summary>The open button's centre in a 540 × 960 window (pixels from the top-left corner).</summary>
    public static readonly Vector2 OpenButtonCentre = new(270, 840);
    /// <summary>The close button's centre once the popup is open, in a 540 × 960 window.</summary>
    public static readonly Vector2 CloseButtonCentre = new(365, 610);

    /// <summary>Builds the scene's objects (called by the scene manager while the scene loads).</summary>
    public static void Build(LaunchOptions options)
    {
        var camera = new GameObject("Main Camera") { Tag = "MainCamera" };
        camera.Transform.Position = new Vector3(0f, 7.2f, -8.6f);
        camera.Transform.LocalEulerAngles = new Vector3(36f, 0f, 0f);
        var cam = camera.AddComponent<Camera>();
        cam.FieldOfView = 55f;
        cam.FarClipPlane = 60f;
        new GameObject("Lighting").AddComponent<SceneLighting>();

        var ground = new GameObject("Ground");
        ground.Transform.LocalScale = new Vector3(3f, 1f, 3f);
        ground.AddComponent<MeshRenderer>().Configure(Mesh.Plane, new Material("Ground", new Color(0.55f, 0.78f, 0.5f))
        {
            MainTexture = Texture.Procedural(TexturePattern.Checker, new Color(1f, 1f, 1f), new Color(0.9f, 0.94f, 0.9f)),
            MainTextureScale = new Vector2(6f, 6f),
        });

        var board = new GameObject("Board");
        // Heights build on each other: the board is 0.4 high around y = 0.2, so its top is at 0.4.
        // The lane, 0.02 thick around 0.41, rests on it, and so do the cubes with their centres at
        // 0.9. Moving the board means moving these too.
        board.Transform.Position = new Vector3(0f, 0.2f, 0.5f);
        board.Transform.LocalScale = new Vector3(5.2f, 0.4f, 6.5f);
        board.AddComponent<MeshRenderer>().Configure(Mesh.Cube, new Material("Board", new Color(0.93f, 0.9f, 0.84f)));
        var lane = new GameObject("Lane");
        lane.Transform.Position = new Vector3(0f, 0.41f, -0.8f);
        lane.Transform.LocalScale = new Vector3(1.3f, 0.02f, 3.6f);
        lane.AddComponent<MeshRenderer>().Configure(Mesh.Cube, new Material("Lane", new Color(1f, 1f, 1f))
        {
            MainTexture = Texture.Procedural(TexturePattern.Dashes, new Color(0.55f, 0.7f, 1f), new Color(1f, 1f, 1f)),
            MainTextureScale = new Vector2(1f, 3f),
        });
        lane.AddComponent<TextureScroll>();

        (int level, Vector3 at, float turn)[] cubes =
        [
            (1, new(-1.6f, 0.9f, 2.4f), 8f), (2, new(0f, 0.9f, 2.6f), -12f), (3, new(1.6f, 0.9f, 2.2f), 20f),
            (4, new(-0.9f, 0.9f, 0.8f), -5f), (5, new(1.0f, 0.9f, 0.6f), 30f),
        ];
        foreach (var (level, at, turn) in cubes)
        {
            var cube = ValueCube(level, at, turn);
            if (level == 5)
            {
                cube.AddComponent<Spin>();
                var burst = cube.AddComponent<ParticleBurst>();
                burst.Looping = true;
                burst.EmissionRate = 10f;
                burst.Count = 16;
                burst.Speed = 5f;
                burst.Size = 0.16f;
                burst.StartColor = new Color(1f, 0.85f, 0.3f);
                burst.SpreadAngle = 35f;
            }
        }
        // Index 1 is the level 2 cube, which shows 4, the value that the bar's fixed "x4" label
        // repeats. The bar sits 1.1 above the cube's centre, at (0, 2.0, 2.6).
        WorldBar(cubes[1].at + new Vector3(0f, 1.1f, 0f));

        ScreenInterface(options);
        if (options.Autoplay) new GameObject("Demo player").AddComponent<DemoPlayer>();
    }

    private static void Configure(this MeshRenderer r, Mesh mesh, Material material)
    {
        r.Mesh = mesh;
        r.SharedMaterial = material;
    }

    private static GameObject ValueCube(int level, Vector3 at, float turn)
    {
        var cube = new GameObject("Cube " + level) { Tag = "cube" };
        cube.Transform.Position = at;
        cube.Transform.LocalEulerAngles = new Vector3(0f, turn, 0f);
        // Each level moves the hue on by 0.13, and the remainder wraps it into 0 to 1: level 1
        // gives 0.15, level 5 gives 0.67, and level 8 would give 1.06, so 0.06.
        var colour = Color.FromHsv((0.02f + level * 0.13f) % 1f, 0.72f, 0.95f);
        var r = cube.AddComponent<MeshRenderer>();
        r.Configure(Mesh.Cube, new Material("Cube " + level, colour) { OutlineColor = colour * 0.55f });
        r.DrawOutline = true;
        // The shown value is two to the power of the level: level 1 shows 2, level 5 shows 32.
        cube.AddComponent<FaceLabel>().Text = (1 << level).ToString(CultureInfo.InvariantCulture);
        return cube;
    }

    // A bar and a label floating over a cube, on a world-space canvas.
    private static void WorldBar(Vector3 at)
    {
        var root = new GameObject("World canvas");
        root.Transform.Position = at;
        // Shrinks canvas units to world size: 200 × 60 units become 2.0 × 0.6 in the world.
        root.Transform.LocalScale = new Vector3(0.01f);
        var canvas = root.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.RectTransform.SizeDelta = new Vector2(200f, 60f);

        var back = Element("Bar", root.Transform, new Vector2(0f, -12f), new Vector2(180f, 24f));
        var backImage = back.AddComponent<Image>();
        backImage.Sprite = Sprite.Rounded(12f);
        backImage.Color = new Color(0.15f, 0.18f, 0.25f, 0.85f);
        var fillArea = Element("Fill", back.Transform, Vector2.Zero, Vector2.Zero);
        var fillImage = fillArea.AddComponent<Image>();
        fillImage.Sprite = Sprite.Rounded(12f);
        fillImage.Color = new Color(0.35f, 0.9f, 0.45f);
        var fillRect = fillArea.GetComponent<RectTransform>()!;
        var slider = back.AddComponent<Slider>();
        slider.FillRect = fillRect;
        slider.Value = 0.65f;

        var label = Element("Label", root.Transform, new Vector2(0f, 22f), new Vector2(200f, 40f));
        var text = label.AddComponent<TextLabel>();
        text.Text = "x4";
        text.FontSize = 34f;
        text.OutlineWidth = 3f;
        text.RaycastTarget = false;
    }

    private static void ScreenInterface(LaunchOptions options)
    {
        var root = new GameObject("Canvas");
        root.AddComponent<Canvas>();

        // Counter: an icon and a number on a pill, top left.
        var counter = Element("Counter", root.Transform, new Vector2(120f, -60f), new Vector2(190f, 64f), new Vector2(0f, 1f));
        var pill = counter.AddComponent<Image>();
        pill.Sprite = Sprite.Rounded(32f);
        pill.Color = new Color(0f, 0f, 0f, 0.35f);
        var coin = Element("Icon", counter.Transform, new Vector2(-62f, 0f), new Vector2(50f, 50f));
        coin.AddComponent<Image>().Sprite = Sprite.Icon("coin");
        var amount = Element("Amount", counter.Transform, new Vector2(22f, 0f), new Vector2(120f, 56f));
        var amountText = amount.AddComponent<TextLabel>();
        amountText.Text = "1.5K";
        amountText.FontSize = 38f;
        amountText.Alignment = TextAlignment.Left;
        amountText.RaycastTarget = false;

        var title = Element("Title", root.Transform, new Vector2(0f, -150f), new Vector2(500f, 80f), new Vector2(0.5f, 1f));
        var titleText = title.AddComponent<TextLabel>();
        titleText.Text = "Stackfire";
        titleText.FontSize = 64f;
        titleText.OutlineWidth = 4f;
        titleText.OutlineColor = new Color(0.1f, 0.15f, 0.3f, 0.9f);
        titleText.RaycastTarget = false;

        // Anchored to the middle of the bottom edge, 120 up: in a 540 × 960 window that is (270,
        // 960 - 120) = (270, 840), the value of OpenButtonCentre. Change both together.
        var open = MakeButton("Open", root.Transform, new Vector2(0f, 120f), new Vector2(260f, 90f), new Color(0.3f, 0.78f, 0.36f), new Vector2(0.5f, 0f));

        // The popup: a dimming layer, then a white panel with a soft shadow.
        var popup = new GameObject("Popup", root.Transform);
        RectTransform.Of(popup).Stretch();
        var dim = popup.AddComponent<Image>();
        dim.Color = new Color(0f, 0f, 0f, 0.5f);
        var panel = Element("Panel", popup.Transform, new Vector2(0f, 40f), new Vector2(440f, 520f));
        var panelImage = panel.AddComponent<Image>();
        panelImage.Sprite = Sprite.RoundedPanel;
        panelImage.Shadow = true;
        var heading = Element("Heading", panel.Transform, new Vector2(0f, 200f), new Vector2(400f, 70f));
        var headingText = heading.AddComponent<TextLabel>();
        headingText.Text = "New cube!";
        headingText.FontSize = 48f;
        headingText.Color = new Color(0.2f, 0.24f, 0.32f);
        headingText.RaycastTarget = false;
        var body = Element("Body", panel.Transform, new Vector2(0f, 120f), new Vector2(380f, 80f));
        var bodyText = body.AddComponent<TextLabel>();
        bodyText.Text = "The window draws the engine's own scene until the game arrives.";
        bodyText.FontSize = 24f;
        bodyText.Color = new Color(0.35f, 0.38f, 0.45f);
        bodyText.RaycastTarget = false;

        var ring = Element("Timer", panel.Transform, new Vector2(-110f, 10f), new Vector2(110f, 110f));
        var ringBack = ring.AddComponent<Image>();
        ringBack.Sprite = Sprite.Circle;
        ringBack.Color = new Color(0.88f, 0.9f, 0.94f);
        var ringFill = Element("Fill", ring.Transform, Vector2.Zero, new Vector2(110f, 110f));
        var ringImage = ringFill.AddComponent<Image>();
        ringImage.Sprite = Sprite.Circle;
        ringImage.Type = ImageType.Filled;
        ringImage.FillMethod = FillMethod.Radial360;
        ringImage.FillOrigin = FillOrigin.Top;
        ringImage.FillAmount = 0.7f;
        ringImage.Color = new Color(1f, 0.7f, 0.2f);
        var video = Element("Video", panel.Transform, new Vector2(90f, 10f), new Vector2(120f, 120f));
        video.AddComponent<Image>().Sprite = Sprite.Icon("cube");
        // The remainder applies to the product only: 6 × 0.13 = 0.78, plus 0.02 gives 0.80, the
        // hue that ValueCube would give a level 6 cube.
        video.GetComponent<Image>()!.Color = Color.FromHsv(0.02f + 6 * 0.13f % 1f, 0.72f, 0.95f);

        var bar = Element("Progress", panel.Transform, new Vector2(0f, -80f), new Vector2(360f, 26f));
        var barBack = bar.AddComponent<Image>();
        barBack.Sprite = Sprite.Rounded(13f);
        barBack.Color = new Color(0.88f, 0.9f, 0.94f);
        var barFill = Element("Fill", bar.Transform, Vector2.Zero, new Vector2(360f, 26f));
        var barImage = barFill.AddComponent<Image>();
        barImage.Sprite = Sprite.Rounded(13f);
        barImage.Type = ImageType.Filled;
        barImage.FillAmount = 0.45f;
        barImage.Color = new Color(0.35f, 0.6f, 1f);

        var get = MakeButton("Get", panel.Transform, new Vector2(-95f, -170f), new Vector2(170f, 76f), new Color(0.3f, 0.78f, 0.36f));
        get.Interactable = false;
        // The panel's centre is 40 above the window's, at (270, 440) in window pixels; 95 right
        // and 170 down from there is (365, 610), the value of CloseButtonCentre.
        var close = MakeButton("Close", panel.Transform, new Vector2(95f, -170f), new Vector2(170f, 76f), new Color(0.95f, 0.45f, 0.35f));
        // Hidden until the first Open. The control is added to this inactive object below, so a
        // search for it has to include inactive objects.
        popup.SetActive(false);

        // The black transition image fades out over the scene as it starts.
        var fade = new GameObject("Transition", root.Transform);
        RectTransform.Of(fade).Stretch();
        var fadeImage = fade.AddComponent<Image>();
        fadeImage.Color = Color.Black;
        // The black image covers the whole canvas while it fades, so it must not take clicks meant
        // for the buttons.
        fadeImage.RaycastTarget = false;
        var control = popup.AddComponent<PopupControl>();
        // Runs before the listeners are attached, because Clicked uses the fields it fills. The
        // audio source sits on the canvas and not on the popup, so hiding the popup does not
        // deactivate the object that plays the closing sound.
        control.Init(popup, panel.Transform, fadeImage, options, root.AddComponent<AudioSource>());
        open.OnClick.AddListener(() => control.Clicked("Open", control.Open));
        close.OnClick.AddListener(() => control.Clicked("Close", control.Close));
        control.OpenButton = open;
        control.CloseButton = close;
    }

    private static Button MakeButton(string text, Transform parent, Vector2 at, Vector2 size, Color colour, Vector2? anchor = null)
    {
        var go = Element(text + " button", parent, at, size, anchor);
        var image = go.AddComponent<Image>();
        image.Sprite = Sprite.RoundedButton;
        image.Color = colour;
        image.Shadow = true;
        var button = go.AddComponent<Button>();
        var label = Element("Text", go.Transform, Vector2.Zero, size);
        var t = label.AddComponent<TextLabel>();
        t.Text = text;
        t.FontSize = 38f;
        t.OutlineWidth = 2.5f;
        t.OutlineColor = new Color(0f, 0f, 0f, 0.35f);
        // The label has the button's own size and lies over it, so it has to let clicks through.
        t.RaycastTarget = false;
        return button;
    }

    private static GameObject Element(string name, Transform parent, Vector2 at, Vector2 size, Vector2? anchor = null)
    {
        var go = new GameObject(name, parent);
        var rt = RectTransform.Of(go);
        // One point serves as both minimum and maximum, so the element does not stretch with its
        // parent and its position is measured from that point. Anchor (0, 1) with (120, -60) puts
        // the counter 120 right of and 60 below the top left corner.
        if (anchor is { } a)
        {
            rt.AnchorMin = a;
            rt.AnchorMax = a;
        }
        rt.SizeDelta = size;
        rt.AnchoredPosition = at;
        return go;
    }
}

/// <summary>Opens and closes the demo popup with the popup tweens; reports clicks as event lines.</summary>
public sealed class PopupControl : Behaviour
{
    /// <summary>
    /// Filled by Init, which has to run before Clicked, Open or Close; until then these fields are
    /// null in spite of their types.
    /// </summary>
    private GameObject popup = null!;
    private Transform panel = null!;
    private Image fade = null!;
    private LaunchOptions options = null!;
    private AudioSource sound = null!;
    private static readonly AudioClip ClickClip = GameSounds.Clip("click", GameSounds.Click);
    private static readonly AudioClip OpenClip = GameSounds.Clip("upgrade", GameSounds.Upgrade);
    private static readonly AudioClip CloseClip = GameSounds.Clip("merge", GameSounds.Merge, variant: 3);

    public Button? OpenButton { get; set; }
    public Button? CloseButton { get; set; }

    internal void Init(GameObject popupRoot, Transform panelTransform, Image transition, LaunchOptions launch, AudioSource source)
    {
        sound = source;
        popup = popupRoot;
        panel = panelTransform;
        fade = transition;
        options = launch;
        // The transition waits 0.1 s and fades for 0.6 s, so it ends 0.7 s after this call. The
        // object is then switched off instead of staying on as an invisible full-screen image.
        fade.DOFade(0f, 0.6f).SetDelay(0.1f).OnComplete(() => fade.GameObject.SetActive(false));
    }

    /// <summary>
    /// Common path for both buttons: report, click sound, then the action. With a sink set, a click
    /// on Open at 2 s gives "2.00 demo-click button=Open"; the invariant culture keeps the decimal
    /// point on every system.
    /// </summary>
    public void Clicked(string button, Action then)
    {
        if (options.EventSink is { } sink)
            sink(string.Create(CultureInfo.InvariantCulture, $"{GameTime.Time:0.00} demo-click button={button}"));
        sound.PlayOneShot(ClickClip);
        then();
    }

    public void Open()
    {
        popup.SetActive(true);
        // Stops a closing tween that is still running; its completion would otherwise hide the
        // popup just opened.
        panel.DOKill();
        // Sets the start size outright, since an earlier Close leaves the panel at 0.1. OutBack
        // grows a little past 1 before it settles.
        panel.LocalScale = new Vector3(0.2f);
        panel.DOScale(1f, 0.5f).SetEase(Ease.OutBack);
        sound.Clip = OpenClip;
        // Close raises the pitch on this same source, so it is set back here.
        sound.Pitch = 1f;
        sound.Play();
    }

    public void Close()
    {
        panel.DOKill();
        // The popup stays active during the 0.35 s tween and is hidden only at its end; hiding it
        // at once would show no closing motion.
        panel.DOScale(0.1f, 0.35f).SetEase(Ease.InBack).OnComplete(() => popup.SetActive(false));
        sound.Clip = CloseClip;
        sound.Pitch = 1.2f;
        sound.Play();
    }
}

/// <summary>Scrolls its material's texture (the aiming lane's dashes).</summary>
public sealed class TextureScroll : Behaviour
{
    protected override void Update()
    {
        // The remainder keeps the offset above -1 and at most 0: at 2 s it is -1.2 % 1 = -0.2. A
        // step of 1 lands on the same picture of a repeating texture, so the wrap does not show.
        if (GetComponent<MeshRenderer>() is { } r)
            r.Material.MainTextureOffset = new Vector2(0f, -GameTime.Time * 0.6f % 1f);
    }
}

/// <summary>Turns its object slowly so the labels on several faces show.</summary>
public sealed class Spin : Behaviour
{
    /// <summary>
    /// Makes a full turn in 9 s: at 10 s the angle is 400 % 360 = 40. The angle is set and not
    /// added to, so it replaces the turn the cube was built with.
    /// </summary>
    protected override void Update() =>
        Transform.LocalEulerAngles = new Vector3(0f, GameTime.Time * 40f % 360f, 0f);
}

/// <summary>--autoplay in the demo: opens the popup, takes a screenshot of it, closes it and quits.</summary>
public sealed class DemoPlayer : Behaviour
{
    /// <summary>
    /// The next case to run; it only goes up, and at 5 no case matches any more.
    /// </summary>
    private int step;

    protected override void Update()
    {
        var t = GameTime.Time;
        var control = FindControl();
        if (control is null) return;
        // At most one step runs per frame, in order: if the first frame comes at 4 s, steps 0 to 2
        // run in three successive frames. In normal running each capture comes 1 s after its
        // click, when the 0.5 s opening or the 0.35 s closing tween has ended.
        switch (step)
        {
            case 0 when t > 1.5f: control.OpenButton?.Click(); step++; break;
            case 1 when t > 2.5f: Engine.Current.Capture.RequestInFolder("demo-popup.png"); step++; break;
            case 2 when t > 3.5f: control.CloseButton?.Click(); step++; break;
            case 3 when t > 4.5f: Engine.Current.Capture.RequestInFolder("demo-scene.png"); step++; break;
            case 4 when t > 5.5f: Stackfire.Platform.Services.App.Services.Quit(); step++; break;
        }
    }

    private PopupControl? cached;

    private PopupControl? FindControl()
    {
        if (cached is not null) return cached;
        // Inactive objects are included because the control sits on the popup, which is hidden
        // until Open. A hit is kept for later frames; a failed search is not, so the next frame
        // tries again.
        foreach (var root in GameObject.Scene!.Roots)
            if (root.GetComponentInChildren<PopupControl>(includeInactive: true) is { } c) return cached = c;
        return null;
    }
}
