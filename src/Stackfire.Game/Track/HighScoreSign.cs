using System.Numerics;
using Stackfire.Game.Core;
using Stackfire.Game.Save;
using Stackfire.Platform.Scenes;
using Stackfire.Platform.Tweens;

namespace Stackfire.Game.Track;

/// <summary>The marker at the best distance reached past the start of the final section, kept in "highScore".
/// Its local z is the distance; its children are its visible parts.</summary>
public sealed class HighScoreSign : Behaviour
{
    public static HighScoreSign? Instance { get => GameContext.Find<HighScoreSign>(); private set => GameContext.Set(value); }

    public static readonly string Key = SaveKeys.HighScore.Name;
    [NonSerializedState] public float highScorePos;

    protected override void Awake()
    {
        Instance = this;
        SetHighScore(0f);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Offers a distance: the marker moves up to it when it is at least the stored best.</summary>
    public void SetHighScore(float newScore)
    {
        var store = GamePrefs.Store;
        float stored = SaveKeys.HighScore.ReadFloat(store);
        if (!float.IsFinite(stored)) stored = 0f;
        highScorePos = stored;
        bool show = newScore != 0f || stored != 0f;
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).GameObject.SetActive(show);
        var local = t.LocalPosition;
        if (newScore >= highScorePos)
        {
            highScorePos = newScore;
            t.DOLocalMove(local with { Z = newScore }, 0.5f).SetEase(Ease.OutBack);
        }
        else t.LocalPosition = local with { Z = highScorePos };
        SaveKeys.HighScore.Write(store, highScorePos);
    }

    /// <summary>Forgets the best distance (the marker stays where it is).</summary>
    public void ResetHighScore() => SaveKeys.HighScore.Write(GamePrefs.Store, 0f);
}
