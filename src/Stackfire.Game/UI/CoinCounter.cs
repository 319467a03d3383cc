using System.Numerics;
using Stackfire.Game.Core;
using Stackfire.Game.Content;
using Stackfire.Game.Flow;
using Stackfire.Game.Save;
using Stackfire.Platform.Mathematics;
using Stackfire.Platform.Rendering;
using Stackfire.Platform.Scenes;
using Stackfire.Platform.Tweens;
using Stackfire.Platform.UI;

namespace Stackfire.Game.UI;

/// <summary>The money counter's show: when money comes in, coins fly from where it was earned to the counter,
/// and the counter ticks up to the new sum as they arrive. Spending shows at once. The coins are a pool made
/// before the first frame; the text is only rewritten when the shown whole number changes.</summary>
public sealed class CoinCounter : Behaviour
{
    public static CoinCounter? Instance { get => GameContext.Find<CoinCounter>(); private set => GameContext.Set(value); }

    public const int PoolSize = 8;
    /// <summary>Seconds a coin flies, between two coins setting off, and the tick-up after the first arrives.</summary>
    public const float FlightTime = 0.55f, Stagger = 0.06f, TickTime = 0.45f;
    private const float CoinSize = 42f, IconPulseTime = 0.18f;
    private static readonly Color CoinColor = new(1f, 0.82f, 0.2f);

    public TextLabel? moneyText;
    public RectTransform? icon;

    private readonly Image?[] coins = new Image?[PoolSize];
    private readonly float[] coinAge = new float[PoolSize];
    private readonly Vector2[] coinFrom = new Vector2[PoolSize];
    private Action? onMoney;
    private Vector3? nextSource;
    private float shown, target, tickFrom, tickAge, iconPulse = -1f;
    private bool ticking;
    private int shownWhole = int.MinValue;
    private string? written;
    private Vector3 iconScale = Vector3.One;

    /// <summary>The money the counter shows now (ticking toward the real sum).</summary>
    public float Shown => shown;
    /// <summary>Coins in flight now.</summary>
    public int CoinsInFlight
    {
        get
        {
            int n = 0;
            foreach (var c in coins) if (c is not null && c.GameObject.ActiveSelf) n++;
            return n;
        }
    }

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        var gm = GameManager.Instance;
        shown = target = gm?.allMoney ?? 0f;
        onMoney = OnMoneyChanged;
        GameManager.onUpdateMoney += onMoney;
        if (icon is not null) iconScale = icon.Transform.LocalScale;
        var root = icon?.Canvas?.Transform;
        if (root is null) return;
        for (int i = 0; i < PoolSize; i++)
        {
            var go = UiFactory.Element(root, "FlyingCoin", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(CoinSize, CoinSize));
            coins[i] = UiFactory.Image(go, CoinColor, Sprite.Icon("coin"), raycast: false);
            go.SetActive(false);
        }
    }

    protected override void OnDestroy()
    {
        if (onMoney is not null) GameManager.onUpdateMoney -= onMoney;
        if (Instance == this) Instance = null;
    }

    /// <summary>Where the next money comes from (a world point); without one, coins rise from the middle of the screen.</summary>
    public void FlyFrom(Vector3 worldPoint) => nextSource = worldPoint;

    private void OnMoneyChanged()
    {
        float now = GameManager.Instance?.allMoney ?? target;
        float gained = now - target;
        target = now;
        if (gained < 0.5f || coins[0] is null)
        {
            // Spent (or too little to show): the counter shows the sum at once.
            shown = target;
            ticking = false;
            nextSource = null;
            return;
        }
        tickFrom = shown;
        tickAge = -FlightTime;   // ticking starts as the first coin arrives
        ticking = true;
        var from = SourcePoint();
        int count = Math.Clamp(3 + (int)(MathF.Log10(gained + 1f) * 1.5f), 3, PoolSize);
        for (int i = 0; i < count; i++)
        {
            var coin = coins[i]!;
            coinAge[i] = -i * Stagger;
            // A little scatter, so the coins do not fly as one.
            coinFrom[i] = from + new Vector2(((i * 37) % 7 - 3) * 9f, ((i * 53) % 5 - 2) * 9f);
            coin.GameObject.SetActive(true);
            Place(i);
        }
    }

    private Vector2 SourcePoint()
    {
        var world = nextSource;
        nextSource = null;
        if (world is { } w && Camera.Main is { } cam)
        {
            var sp = cam.WorldToScreenPoint(w);
            if (sp.Z > 0f) return new Vector2(sp.X, sp.Y);
        }
        return new Vector2(Camera.ScreenWidth * 0.5f, Camera.ScreenHeight * 0.45f);
    }

    private Vector2 Target => icon is not null ? icon.ScreenRect.Center : new Vector2(Camera.ScreenWidth - 60f, Camera.ScreenHeight - 60f);

    protected override void LateUpdate()
    {
        float dt = GameTime.DeltaTime;
        for (int i = 0; i < PoolSize; i++)
        {
            var coin = coins[i];
            if (coin is null || !coin.GameObject.ActiveSelf) continue;
            coinAge[i] += dt;
            if (coinAge[i] >= FlightTime)
            {
                coin.GameObject.SetActive(false);
                iconPulse = 0f;
                continue;
            }
            Place(i);
        }

        if (ticking)
        {
            tickAge += dt;
            float u = Math.Clamp(tickAge / TickTime, 0f, 1f);
            shown = tickFrom + (target - tickFrom) * Easing.Evaluate(Ease.OutQuad, u);
            if (u >= 1f)
            {
                shown = target;
                ticking = false;
            }
            ShowValue();
        }

        if (iconPulse >= 0f && icon is not null)
        {
            iconPulse += dt;
            float p = iconPulse >= IconPulseTime ? 0f : MathF.Sin(iconPulse / IconPulseTime * MathF.PI);
            icon.Transform.LocalScale = iconScale * (1f + 0.25f * p);
            if (iconPulse >= IconPulseTime) iconPulse = -1f;
        }
    }

    // The level controller writes the new sum at once; while ticking, the counter writes over it, and only
    // when the whole number shown changes (or someone else wrote the label).
    private void ShowValue()
    {
        if (moneyText is null) return;
        int whole = (int)shown;
        if (whole == shownWhole && ReferenceEquals(moneyText.Text, written)) return;
        shownWhole = whole;
        written = AbbrevationUtility.AbbreviateNumber(whole);
        moneyText.Text = written;
    }

    // Along a curve that bows up and out, growing a little mid-flight and shrinking into the icon.
    private void Place(int i)
    {
        var coin = coins[i]!;
        float u = Math.Clamp(coinAge[i] / FlightTime, 0f, 1f);
        float e = Easing.Evaluate(Ease.InQuad, u);
        var a = coinFrom[i];
        var b = Target;
        var control = new Vector2(a.X + (b.X - a.X) * 0.2f - 60f, MathF.Max(a.Y, b.Y) - 40f);
        var p = (1f - e) * (1f - e) * a + 2f * (1f - e) * e * control + e * e * b;
        coin.Transform.Position = new Vector3(p.X, p.Y, 0f);
        float grow = coinAge[i] < 0f ? 0f : MathF.Min(1f, coinAge[i] / 0.12f);
        coin.Transform.LocalScale = new Vector3(grow * (1.15f - 0.45f * e));
    }
}
