using System.Numerics;
using Korvane;
using Stackfire.Game.Core;
using Stackfire.Game.Content;
using Stackfire.Platform.Mathematics;
using Stackfire.Platform.Scenes;
using Stackfire.Platform.Tweens;
using Stackfire.Platform.UI;

namespace Stackfire.Game.UI;

/// <summary>
/// The first launch's question: may the game record anonymous play statistics? Shown over the boot screen until the
/// player answers (kept across the scene load if the boot ends first); the answer goes to the consent module, which
/// keeps it and starts or stops analytics. Changeable later in the pause panel.
/// </summary>
public sealed class ConsentPanel : Behaviour
{
    public const string Title = "PLAY STATISTICS";
    public const string InfoText = "May Stackfire record anonymous play statistics (levels started and completed)? " +
        "On this computer they stay in analytics.jsonl in the game's data folder. You can change this in the pause menu (Esc).";

    public static ConsentPanel? Instance { get => GameContext.Find<ConsentPanel>(); private set => GameContext.Set(value); }

    public GameObject? panelObj;
    public Button? allowButton;
    public Button? declineButton;
    private bool answered;

    /// <summary>The panel's canvas, open at once; only when the player has not answered yet.</summary>
    public static ConsentPanel? CreateIfUnanswered()
    {
        if (KVHub.Current.Consent.IsAnswered) return null;
        var canvas = UiFactory.ScreenCanvas("ConsentPanel", 80);
        var panel = canvas.GameObject.AddComponent<ConsentPanel>();
        var dim = UiFactory.Stretched(canvas.Transform, "FadePanel");
        UiFactory.Image(dim, UiFactory.Dim, Sprite.Rectangle, raycast: true);

        var centre = new Vector2(0.5f, 0.5f);
        var bg = UiFactory.Panel(canvas.Transform, "Panel", centre, Vector2.Zero, new Vector2(460, 470), UiFactory.PanelWhite);
        var go = bg.GameObject;
        UiFactory.Label(go.Transform, "Title", Title, new Vector2(0.5f, 1f), new Vector2(0, -54), new Vector2(420, 60), 40f, UiFactory.Ink);
        UiFactory.Label(go.Transform, "Info", InfoText, centre, new Vector2(0, 45), new Vector2(400, 190), 24f, new Color(0.38f, 0.4f, 0.46f));
        panel.allowButton = UiFactory.Button(go.Transform, "AllowButton", "ALLOW", new Vector2(0.5f, 0f), new Vector2(0, 108), new Vector2(250, 80), UiFactory.GetGreen, 40f);
        panel.declineButton = UiFactory.Button(go.Transform, "DeclineButton", "no thanks", new Vector2(0.5f, 0f), new Vector2(0, 36), new Vector2(200, 44),
            new Color(1f, 1f, 1f, 0f), 26f, new Color(0.55f, 0.57f, 0.62f));
        panel.panelObj = go;
        return panel;
    }

    protected override void Awake()
    {
        Instance = this;
        DontDestroyOnLoad(GameObject);
    }

    protected override void Start()
    {
        allowButton?.OnClick.RemoveAllListeners();
        allowButton?.OnClick.AddListener(() => Answer(true));
        declineButton?.OnClick.RemoveAllListeners();
        declineButton?.OnClick.AddListener(() => Answer(false));
        if (panelObj is null) return;
        var s = panelObj.Transform.LocalScale;
        panelObj.Transform.LocalScale = s * 0.2f;
        panelObj.Transform.DOScale(s, 0.5f).SetEase(Ease.OutBack);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Update()
    {
        // Answered elsewhere (the pause panel's switch): the question is settled.
        if (!answered && KVHub.Current.Consent.IsAnswered)
        {
            answered = true;
            Close();
        }
    }

    /// <summary>True while the question waits for the player.</summary>
    public bool IsOpen => !answered && GameObject.ActiveInHierarchy;

    private void Answer(bool allowed)
    {
        if (answered) return;
        answered = true;
        GameEvents.Emit(GameEventNames.Consent, ("analytics", allowed ? "allowed" : "refused"));
        KVHub.Current.Consent.SetAnalytics(allowed);
        Close();
    }

    private void Close()
    {
        if (panelObj is null)
        {
            Destroy(GameObject);
            return;
        }
        panelObj.Transform.DOKill();
        panelObj.Transform.DOScale(0.1f, 0.35f).SetEase(Ease.InBack).OnComplete(() => Destroy(GameObject));
    }
}
