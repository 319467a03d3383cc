using Stackfire.Platform.RemoteConfig;

namespace Stackfire.Game.Remote;

/// <summary>
/// Where the flags of a launch come from, decided once at start: a --flags file wins (it is asked for on this
/// very command line); else the remote service when a settings file is given (--remote-config) or found in the
/// config folder; else none, and every flag stays false.
/// </summary>
public sealed record FlagSource(IRemoteConfigService Service, string Name)
{
    public const string Remote = "remote", File = "file", None = "none";

    public static FlagSource Nothing() => new(new UnavailableRemoteConfig(), None);

    /// <param name="dataDir">The data folder where the installation is kept; null keeps it in memory.</param>
    /// <param name="warn">Gets one line when the settings file is unusable (the flags then stay false).</param>
    /// <exception cref="InvalidDataException">The --flags file is broken.</exception>
    public static FlagSource Choose(FlagOptions options, string? dataDir, Action<string> warn)
    {
        if (options.FlagsFile is { } flagsFile)
        {
            var flags = RemoteFlags.Load(flagsFile);
            if (options.RemoteConfigFile is not null) Stackfire.Platform.Services.DevLog.Log("Remote flags: --flags wins over --remote-config; the service is not asked");
            return new FlagSource(new LocalRemoteConfig(RemoteFlags.Keys.ToDictionary(k => k, k => flags.Get(k) ? "true" : "false")), File);
        }
        if (options.RemoteConfigService is { } given) return new FlagSource(given, Remote);

        var settingsFile = options.RemoteConfigFile;
        if (settingsFile is null && options.LookForRemoteConfig && RemoteConfigFile.DefaultPath() is { } found)
        {
            if (System.IO.File.Exists(found)) settingsFile = found;
            else if (Directory.Exists(found)) warn($"{RemoteConfigFile.FileName}: is a folder, not a settings file ({found}); the remote flags stay off");
        }
        if (settingsFile is null) return Nothing();
        try
        {
            var settings = RemoteConfigFile.Load(settingsFile);
            Stackfire.Platform.Services.PlayerLog.KeepOut(settings.ApiKey);
            Stackfire.Platform.Services.PlayerLog.Write($"remote settings: {settingsFile} (project {settings.ProjectId})");
            var state = dataDir is null ? null : Path.Combine(dataDir, InstallationState.FileName);
            return new FlagSource(new RestRemoteConfig(settings, state), Remote);
        }
        catch (InvalidDataException e)
        {
            warn(e.Message + "; the remote flags stay off");
            return Nothing();
        }
    }
}
