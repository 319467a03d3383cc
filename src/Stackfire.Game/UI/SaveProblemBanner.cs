using System.Numerics;
using Stackfire.Game.Core;
using Stackfire.Game.Content;
using Stackfire.Platform.Mathematics;
using Stackfire.Platform.Scenes;
using Stackfire.Platform.Storage;
using Stackfire.Platform.UI;

namespace Stackfire.Game.UI;

/// <summary>
/// A small banner over every scene that tells the player once that progress cannot be saved, and why. Lives across
/// scene loads; the game plays on underneath.
/// </summary>
public sealed class SaveProblemBanner : Behaviour
{
    public const float ShowSeconds = 8f;

    public static SaveProblemBanner? Instance { get => GameContext.Find<SaveProblemBanner>(); private set => GameContext.Set(value); }

    public GameObject? panelObj;
    public TextLabel? messageText;
    public float hideTimer;

    /// <summary>The banner's canvas and panel, kept across loads, hidden until a problem is shown.</summary>
    public static SaveProblemBanner Create()
    {
        var canvas = UiFactory.ScreenCanvas("SaveProblemBanner", 90);
        var banner = canvas.GameObject.AddComponent<SaveProblemBanner>();
        var panel = UiFactory.Panel(canvas.Transform, "Panel", new Vector2(0.5f, 1f), new Vector2(0, -200), new Vector2(500, 92),
            new Color(0.72f, 0.16f, 0.16f, 0.94f), Sprite.Rounded(20f));
        panel.RaycastTarget = false;
        banner.messageText = UiFactory.Label(panel.Transform, "MessageText", "", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(470, 80), 24f, Color.White);
        banner.panelObj = panel.GameObject;
        panel.GameObject.SetActive(false);
        return banner;
    }

    protected override void Awake()
    {
        Instance = this;
        DontDestroyOnLoad(GameObject);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>The banner's text for a kind of problem.</summary>
    public static string TextFor(StoreProblem problem) => "Progress can't be saved: " + problem switch
    {
        StoreProblem.DiskFull => "the disk is full.",
        StoreProblem.ReadOnly => "the save file is read-only.",
        StoreProblem.Damaged => "the save file is damaged.",
        StoreProblem.InUse => "another program holds the save file.",
        StoreProblem.PathTooLong => "the data path is too long.",
        _ => "the save file cannot be written.",
    };

    public void Show(StoreProblem problem)
    {
        if (messageText is not null) messageText.Text = TextFor(problem);
        panelObj?.SetActive(true);
        hideTimer = ShowSeconds;
    }

    protected override void Update()
    {
        if (panelObj is null || !panelObj.ActiveSelf) return;
        hideTimer -= GameTime.DeltaTime;
        if (hideTimer <= 0f) panelObj.SetActive(false);
    }
}
