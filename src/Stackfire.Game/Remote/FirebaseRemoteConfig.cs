using Stackfire.Game.Boot;
using Stackfire.Platform.Scenes;
using Stackfire.Platform.Services;

namespace Stackfire.Game.Remote;

/// <summary>The remote variant flags, copied once from the flag source; lives across scene loads.
/// The desktop build has no remote service: the source is the --flags file, or nothing (all false).</summary>
public sealed class FirebaseRemoteConfig : Behaviour
{
    public static FirebaseRemoteConfig? Instance { get => GameContext.Find<FirebaseRemoteConfig>(); private set => GameContext.Set(value); }

    /// <summary>Where the flags come from (the current engine's <see cref="GameContext.FlagSource"/>); null means
    /// no service reachable.</summary>
    public static RemoteFlags? Source
    {
        get => GameContext.Current.FlagSource;
        set => GameContext.Current.FlagSource = value;
    }

    public bool isEasyUpgradeCubeVersion;
    public bool isHardUpgradeCubeVersion;
    public bool isMoreCubeJumpField;
    public bool isLessCubeJumpField;
    public bool isMoreBombRewardVersion;
    public bool isMoreFinalPlatformVersion;

    protected override void Awake()
    {
        Instance = this;
        DontDestroyOnLoad(GameObject);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Start() => FetchRemoteConfig(CopyFlags);

    public void FetchRemoteConfig(Action onFetchAndActivateSuccessful)
    {
        if (Source is null)
        {
            // No remote configuration set up is the normal desktop case, not a fault.
            DevLog.Log("Remote flags: none set up (no --flags file), every flag is false");
            return;
        }
        DevLog.Log("Fetching data...");
        onFetchAndActivateSuccessful();
    }

    private void CopyFlags()
    {
        var s = Source!;
        isEasyUpgradeCubeVersion = s.Get("EasyUpgradeCubeVersion");
        isHardUpgradeCubeVersion = s.Get("HardUpgradeCubeVersion");
        isMoreCubeJumpField = s.Get("MoreCubeJumpField");
        isLessCubeJumpField = s.Get("LessCubeJumpField");
        isMoreBombRewardVersion = s.Get("MoreBombRewardVersion");
        isMoreFinalPlatformVersion = s.Get("isMoreFinalPlatformVersion");
        foreach (var key in RemoteFlags.Keys) DevLog.Log(key + " " + s.Get(key));
    }
}
