using Stackfire.Platform.RemoteConfig;

namespace Stackfire.Game.Remote;

/// <summary>What the command line says about where the remote flags come from (--flags, --remote-config).</summary>
public sealed record FlagOptions(string? FlagsFile, string? RemoteConfigFile, bool LookForRemoteConfig, IRemoteConfigService? RemoteConfigService);
