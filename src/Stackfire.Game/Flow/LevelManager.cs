using System.Globalization;
using Stackfire.Game.Core;
using Stackfire.Game.Save;
using Stackfire.Platform.Mathematics;
using Stackfire.Platform.Scenes;
using Stackfire.Platform.Services;
using Stackfire.Platform.UI;

namespace Stackfire.Game.Flow;

/// <summary>Records the scene as the current level, shows its number, and picks the next scene.</summary>
public sealed class LevelManager : Behaviour
{
    public const int LastDesignedLevel = 55;
    /// <summary>The endless order draws from scenes 0..52 and list positions from 5 on.</summary>
    public const int RandomCandidateCount = 53;
    public const int RandomFirstPosition = 5;

    public static LevelManager? Instance { get => GameContext.Find<LevelManager>(); private set => GameContext.Set(value); }

    public TextLabel? currentText;
    public int levelNumber;
    public int isLastLevel;
    public int extraLevelCount;
    public int[] levelIndexLast4 = new int[4];
    public List<int> levelIndexList = new();

    protected override void OnEnable() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Awake()
    {
        var store = GamePrefs.Store;
        int b = SceneManager.Current.ActiveScene.BuildIndex;
        if (b != 0) SaveKeys.LevelId.Write(store, b);
        int stored = SaveKeys.LevelId.ReadInt(store);
        // Stored 0 means level scene 1; it is only seen here when the write above failed (a read-only store),
        // and going to scene 0 would be the boot scene again, in a loop.
        if (b != stored && stored != 0 && SceneManager.Current.Has(stored))
        {
            DevLog.Log("Loading the stored level " + stored);
            SceneManager.Current.LoadScene(stored);
        }
        if (b == LastDesignedLevel) SaveKeys.IsLastLevel.Write(store, 1);
        isLastLevel = SaveKeys.IsLastLevel.ReadInt(store);
        extraLevelCount = StoredValues.Clamp(SaveKeys.ExtraLevelCount.Name, SaveKeys.ExtraLevelCount.ReadInt(store), 0, StoredValues.MaxCounter);
        levelNumber = isLastLevel == 1 ? extraLevelCount + LastDesignedLevel : b;
        if (currentText is not null) currentText.Text = "LEVEL " + levelNumber.ToString(CultureInfo.InvariantCulture);
        levelIndexLast4 = StoredValues.Sized(SaveKeys.LevelIndexLast4.Name, SaveKeys.LevelIndexLast4.ReadIntArray(store), 4, 0);
        DevLog.Log("levelNumber " + levelNumber);
        DevLog.Log("Last4Level " + string.Join(",", levelIndexLast4));
    }

    // The scene a won level leads to, once its step is stored; -1 until then.
    private int settledNext = -1;

    /// <summary>Picks the next scene and stores the level order as the next launch must find it ("LEVELID" the next
    /// scene, the last four shifted, the endless count raised). Once per level: later calls give the same scene.
    /// The caller runs it inside the store unit of the win, so the win and the next level are kept together.</summary>
    public int SettleNextLevel()
    {
        if (settledNext >= 0) return settledNext;
        int b = SceneManager.Current.ActiveScene.BuildIndex;
        ShiftLast4(b);
        int next;
        var store = GamePrefs.Store;
        if (isLastLevel == 1)
        {
            BuildCandidates(levelIndexList, levelIndexLast4);
            next = levelIndexList[DrawPosition(levelIndexList.Count)];
            extraLevelCount += 1;
            SaveKeys.ExtraLevelCount.Write(store, extraLevelCount);
        }
        else next = b + 1;
        // Kept before the writes: a unit that cannot be stored (a full disk) still leads to this scene.
        settledNext = next;
        // Straight to the store: inside a unit a failed write must undo the whole unit, not be swallowed.
        SaveKeys.LevelIndexLast4.Write(store, levelIndexLast4);
        SaveKeys.LevelId.Write(store, next);
        return next;
    }

    /// <summary>Leaves this level for the next: the designed order, then endless random scenes. After a win the
    /// next scene is the one settled with it.</summary>
    public void NextLevel()
    {
        if (settledNext < 0) GamePrefs.Store.RunInTransaction(() => SettleNextLevel());
        int next = settledNext;
        GameEvents.Emit(GameEventNames.SceneLoad, ("index", next));
        SceneManager.Current.LoadScene(next);
    }

    /// <summary>Reloads the current scene; the level number and the last four stay as they are.</summary>
    public void Restart()
    {
        int b = SceneManager.Current.ActiveScene.BuildIndex;
        GameEvents.Emit(GameEventNames.SceneLoad, ("index", b));
        SceneManager.Current.LoadScene(b);
    }

    private void ShiftLast4(int b)
    {
        if (levelIndexLast4.Length == 0) levelIndexLast4 = new int[4];
        for (int i = levelIndexLast4.Length - 1; i > 0; i--) levelIndexLast4[i] = levelIndexLast4[i - 1];
        levelIndexLast4[0] = b;
    }

    /// <summary>Scenes 0..52 minus the first occurrence of each of the last four (a longer stored list counts
    /// only its first four entries).</summary>
    public static void BuildCandidates(List<int> list, int[] last4)
    {
        list.Clear();
        for (int i = 0; i < RandomCandidateCount; i++) list.Add(i);
        int n = Math.Min(4, last4.Length);
        for (int i = 0; i < n; i++) list.Remove(last4[i]);
    }

    /// <summary>A position drawn from [5, count − 1).</summary>
    public static int DrawPosition(int count) => GameRandom.Range(RandomFirstPosition, count - 1);
}
