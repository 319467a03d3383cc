using System.Numerics;
using Stackfire.Game.Core;
using Stackfire.Game.Content;
using Stackfire.Platform.Mathematics;
using Stackfire.Platform.Rendering;
using Stackfire.Platform.Scenes;
using Stackfire.Platform.Tweens;
using Stackfire.Platform.UI;

namespace Stackfire.Game.Merge;

/// <summary>The merge field's small rewards for the eye: a puff of dust where a cube lands, and the new value
/// rising over a merge. Both come from pools made before the first frame, so a busy field makes no garbage.</summary>
public sealed class FieldEffects : Behaviour
{
    public static FieldEffects? Instance { get => GameContext.Find<FieldEffects>(); private set => GameContext.Set(value); }

    public const int PuffCount = 4, PopupCount = 6;
    /// <summary>Seconds a merge number shows, and how far it rises (world units).</summary>
    public const float PopupTime = 0.9f, PopupRise = 1.6f;
    private const float PopIn = 0.22f, FadeFrom = 0.55f;
    private const float PopupHeight = 70f;

    private static readonly Color PuffColor = new(0.96f, 0.95f, 0.9f);
    private static readonly string[] PlusTexts = BuildPlusTexts();

    private readonly ParticleBurst[] puffs = new ParticleBurst[PuffCount];
    private int nextPuff;
    private readonly Popup[] popups = new Popup[PopupCount];
    private int nextPopup;

    private struct Popup
    {
        public TextLabel Label;
        public Vector3 From;
        public float Age;
        public bool Live;
    }

    protected override void Awake()
    {
        Instance = this;
        var material = new Material("LandingPuff", PuffColor) { Shading = Shading.Unlit };
        for (int i = 0; i < PuffCount; i++)
        {
            var go = new GameObject("LandingPuff", Transform);
            puffs[i] = SceneBlocks.AddIdleBurst(go, material, Color.White, count: 12, speed: 2.6f, size: 0.2f, lifetime: 0.45f,
                gravity: 1.5f, spread: 80f);
        }

        // The numbers are screen labels that follow their world point, on a canvas under the interface.
        var layer = UiFactory.ScreenCanvas("MergePopups", -1).Transform;
        for (int i = 0; i < PopupCount; i++)
        {
            var label = UiFactory.Label(layer, "MergePopup", "+2", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(220f, PopupHeight), 46f, Color.White, outline: 3f);
            label.AutoSize = false;
            label.GameObject.SetActive(false);
            popups[i] = new Popup { Label = label };
        }
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>A puff of dust at <paramref name="at"/> (the point a cube came down on).</summary>
    public void PlayPuff(Vector3 at, float strength = 1f)
    {
        var burst = puffs[nextPuff];
        nextPuff = (nextPuff + 1) % PuffCount;
        burst.Transform.Position = at;
        burst.Count = (int)(12 * Math.Clamp(strength, 0.5f, 1.6f));
        burst.Play();
    }

    /// <summary>The value of a cube of <paramref name="level"/> pops up over <paramref name="at"/> and rises away.</summary>
    public void ShowMergeNumber(Vector3 at, int level)
    {
        ref var p = ref popups[nextPopup];
        if (p.Label is null) return;
        nextPopup = (nextPopup + 1) % PopupCount;
        p.From = at;
        p.Age = 0f;
        p.Live = true;
        p.Label.Text = PlusTexts[Math.Clamp(level, 1, PlusTexts.Length) - 1];
        p.Label.GameObject.SetActive(true);
        Place(ref p);
    }

    /// <summary>How many merge numbers show now.</summary>
    public int LivePopups
    {
        get
        {
            int n = 0;
            foreach (var p in popups) if (p.Live) n++;
            return n;
        }
    }

    /// <summary>The text a merge into <paramref name="level"/> shows.</summary>
    public static string MergeText(int level) => PlusTexts[Math.Clamp(level, 1, PlusTexts.Length) - 1];

    protected override void LateUpdate()
    {
        float dt = GameTime.DeltaTime;
        for (int i = 0; i < popups.Length; i++)
        {
            ref var p = ref popups[i];
            if (!p.Live) continue;
            p.Age += dt;
            if (p.Age >= PopupTime || !EngineObject.Exists(p.Label))
            {
                p.Live = false;
                if (EngineObject.Exists(p.Label)) p.Label.GameObject.SetActive(false);
                continue;
            }
            Place(ref p);
        }
    }

    // Rises with an easing out, pops in a little past its size, fades out over its last part.
    private static void Place(ref Popup p)
    {
        float u = p.Age / PopupTime;
        float rise = PopupRise * (1f - (1f - u) * (1f - u));
        var t = p.Label.Transform;
        if (Camera.Main is { } cam)
        {
            var sp = cam.WorldToScreenPoint(p.From + Vector3.UnitY * rise);
            // A merge at the board's far end rises no higher than the top bar: the counters stay readable, and so
            // does the number (its canvas lies under the interface).
            float k = RectTransform.Of(p.Label.GameObject).Canvas?.ScaleFactor ?? 1f;
            float highest = Screen.Height - (HudBuilder.TopBarBottom + PopupHeight * 0.6f) * k;   // room for the pop past its size
            t.Position = new Vector3(sp.X, MathF.Min(sp.Y, highest), 0f);
        }
        float pop = p.Age < PopIn ? Easing.Evaluate(Ease.OutBack, p.Age / PopIn) : 1f;
        t.LocalScale = new Vector3(MathF.Max(0.05f, pop));
        var c = p.Label.Color;
        p.Label.Color = new Color(c.R, c.G, c.B, u < FadeFrom ? 1f : 1f - (u - FadeFrom) / (1f - FadeFrom));
    }

    private static string[] BuildPlusTexts()
    {
        var all = CubeTexts.All;
        var texts = new string[all.Count];
        for (int i = 0; i < texts.Length; i++) texts[i] = "+" + all[i];
        return texts;
    }
}
