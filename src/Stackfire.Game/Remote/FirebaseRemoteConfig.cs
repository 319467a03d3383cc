using System.Globalization;
using Stackfire.Game.Core;
using Stackfire.Platform.RemoteConfig;
using Stackfire.Platform.Scenes;
using Stackfire.Platform.Services;

namespace Stackfire.Game.Remote;

/// <summary>The remote variant flags, fetched and activated once at start and copied into the fields; lives across
/// scene loads. Every step continues on the main thread and nothing waits for it: a flag set later takes effect
/// wherever it is read afterwards.</summary>
public sealed class FirebaseRemoteConfig : Behaviour
{
    public static FirebaseRemoteConfig? Instance { get => GameContext.Find<FirebaseRemoteConfig>(); private set => GameContext.Set(value); }

    public bool isEasyUpgradeCubeVersion;
    public bool isHardUpgradeCubeVersion;
    public bool isMoreCubeJumpField;
    public bool isLessCubeJumpField;
    public bool isMoreBombRewardVersion;
    public bool isMoreFinalPlatformVersion;

    /// <summary>The service once its dependency check has passed; null until then.</summary>
    public IRemoteConfigService? app;

    /// <summary>True once the chain has ended, with the flags set or left false (the flags event line was written).</summary>
    public bool IsSettled { get; private set; }

    private FlagSource source = FlagSource.Nothing();
    private MainThreadQueue? mainThread;

    protected override void Awake()
    {
        Instance = this;
        DontDestroyOnLoad(GameObject);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Start()
    {
        source = GameContext.Current.Flags ?? FlagSource.Nothing();
        mainThread = Engine.Current.MainThread;
        var service = source.Service;
        service.CheckAndFixDependenciesAsync().ContinueWithOnMainThread(mainThread, task =>
        {
            var status = task.IsCompletedSuccessfully ? task.Result : DependencyStatus.UnavailableOther;
            if (status != DependencyStatus.Available)
            {
                DevLog.LogError("Could not resolve all Firebase dependencies: " + status);
                Settle(false, source.Name == FlagSource.None ? "no remote settings" : "the service could not be set up");
                return;
            }
            app = service;
            // No in-app defaults: a key the service does not deliver reads as false.
            app.SetDefaultsAsync(new Dictionary<string, string>()).ContinueWithOnMainThread(mainThread, _ => FetchRemoteConfig(CopyFlags));
        });
    }

    public void FetchRemoteConfig(Action onFetchAndActivateSuccessful)
    {
        if (app is null || mainThread is null)
        {
            DevLog.LogError("Do not use Firebase until it is properly initialized by calling InitializeFirebaseAndStartGame.");
            Settle(false);
            return;
        }
        DevLog.Log("Fetching data...");
        var service = app;
        service.FetchAsync(TimeSpan.Zero).ContinueWithOnMainThread(mainThread, task => FetchComplete(service, task, onFetchAndActivateSuccessful));
    }

    private void FetchComplete(IRemoteConfigService service, Task fetch, Action onFetchAndActivateSuccessful)
    {
        var info = service.Info;
        if (fetch.IsFaulted || fetch.IsCanceled)
        {
            _ = fetch.Exception;   // observed: the failure is told below, in words
            DevLog.LogError(string.Format(CultureInfo.InvariantCulture, "{0} incomplete: Status '{1}'", "FetchAsync", fetch.Status));
            if (info.FailureDetail.Length > 0) DevLog.LogError("Remote flags: " + info.FailureDetail);
            Settle(false, info.FailureDetail.Length > 0 ? "the fetch failed: " + info.FailureDetail : "the fetch failed");
            return;
        }
        if (info.LastFetchStatus != LastFetchStatus.Success)
        {
            Settle(false, "the fetch ended " + info.LastFetchStatus);
            return;
        }
        service.ActivateAsync().ContinueWithOnMainThread(mainThread!, _ =>
        {
            DevLog.Log(string.Format(CultureInfo.InvariantCulture, "Remote data loaded and ready (last fetch time {0}).", service.Info.FetchTime));
            onFetchAndActivateSuccessful();
        });
    }

    private void CopyFlags()
    {
        DevLog.Log("Succesful Fetch İşlemi");
        isEasyUpgradeCubeVersion = Read("EasyUpgradeCubeVersion");
        isHardUpgradeCubeVersion = Read("HardUpgradeCubeVersion");
        isMoreCubeJumpField = Read("MoreCubeJumpField");
        isLessCubeJumpField = Read("LessCubeJumpField");
        isMoreBombRewardVersion = Read("MoreBombRewardVersion");
        isMoreFinalPlatformVersion = Read("isMoreFinalPlatformVersion");
        Settle(true);
    }

    /// <summary>A text that is no boolean leaves that one flag false; the other keys are still read.</summary>
    private bool Read(string key)
    {
        var value = app!.GetValue(key);
        if (!value.TryGetBoolean(out var flag))
        {
            DevLog.LogError($"Remote flag {key}: '{Shown(value.StringValue)}' is not a boolean; the flag stays false");
            return false;
        }
        DevLog.Log(key + " " + flag);
        return flag;
    }

    private static string Shown(string text)
    {
        var t = new string(text.Select(c => char.IsControl(c) ? '?' : c).ToArray());
        return t.Length <= 40 ? t : t[..40] + "...";
    }

    private static string Text(bool flag) => flag ? "true" : "false";

    /// <summary>The one flags line of the launch: where the flags came from and the six values the game plays with.
    /// A chain that stops early (nothing set up, or a failed fetch) says none.</summary>
    private void Settle(bool set, string? why = null)
    {
        if (IsSettled) return;
        IsSettled = true;
        PlayerLog.Write(set ? $"remote flags: from {source.Name}" : $"remote flags: none ({why ?? "not fetched"})");
        GameEvents.Emit(GameEventNames.Flags,
            ("source", set ? source.Name : FlagSource.None),
            (RemoteFlags.Keys[0], Text(isEasyUpgradeCubeVersion)), (RemoteFlags.Keys[1], Text(isHardUpgradeCubeVersion)),
            (RemoteFlags.Keys[2], Text(isMoreCubeJumpField)), (RemoteFlags.Keys[3], Text(isLessCubeJumpField)),
            (RemoteFlags.Keys[4], Text(isMoreBombRewardVersion)), (RemoteFlags.Keys[5], Text(isMoreFinalPlatformVersion)));
    }
}
