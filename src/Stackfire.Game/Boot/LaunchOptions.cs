namespace Stackfire.Game.Boot;

/// <summary>What the command line asks of the game.</summary>
public sealed record LaunchOptions
{
    public string? DataDir { get; init; }
    public int? Level { get; init; }
    public bool Autoplay { get; init; }
    /// <summary>How well the built-in player plays.</summary>
    public AutoplaySkill AutoplaySkill { get; init; } = AutoplaySkill.Middling;
    /// <summary>Makes the player for <see cref="Autoplay"/>; the host passes it in, as the game does not know it.</summary>
    public BuiltInPlayerFactory? BuiltInPlayer { get; init; }
    public bool Headless { get; init; }
    public int? Seed { get; init; }
    public string? FlagsFile { get; init; }
    /// <summary>--remote-config FILE: the remote configuration settings to use.</summary>
    public string? RemoteConfigFile { get; init; }
    /// <summary>Without <see cref="RemoteConfigFile"/>, use remote-config.json of the user's config folder when it is there
    /// (the desktop launch does; tests and replays stay off the network).</summary>
    public bool LookForRemoteConfig { get; init; }
    /// <summary>A remote configuration service put in by a test or a host, used instead of the settings files.</summary>
    public Stackfire.Platform.RemoteConfig.IRemoteConfigService? RemoteConfigService { get; init; }

    /// <summary>The options above, as the remote flags' source is chosen from them.</summary>
    public Remote.FlagOptions Flags => new(FlagsFile, RemoteConfigFile, LookForRemoteConfig, RemoteConfigService);
    public bool Dev { get; init; }
    public bool Events { get; init; }
    /// <summary>The built-in player goes on level after level (a time or frame limit ends the run), instead of
    /// quitting once the first level is won.</summary>
    public bool PlayOn { get; init; }
    /// <summary>How the desktop rewarded stand-in answers (--ads); null: a video of <see cref="AdVideoSeconds"/>.</summary>
    public Korvane.Modules.RewardedStandInMode? Ads { get; init; }
    /// <summary>The length of the stand-in's video: 0 s (it completes at once) unless someone watches it in the window.</summary>
    public float AdVideoSeconds { get; init; }
    /// <summary>Where the level files are (default: beside the program).</summary>
    public string? LevelDirectory { get; init; }
    /// <summary>Where event lines go (standard output when --events is given).</summary>
    public Action<string>? EventSink { get; init; }
    /// <summary>Where one line per kind of save failure goes (standard error unless given).</summary>
    public Action<string>? WarningSink { get; init; }
    /// <summary>Where the analytics stand-in appends its lines (default: analytics.jsonl in the data folder; with a
    /// store put in by a test, nowhere unless given).</summary>
    public string? AnalyticsFile { get; init; }
    /// <summary>The player's config folder, for the publisher's settings overrides (default: the XDG config folder;
    /// with a store put in by a test, none unless given).</summary>
    public string? ConfigDirectory { get; init; }
    /// <summary>The store page the rating prompt opens (the desktop's settings name one); null: the phone store's page.</summary>
    public string? StorePage { get; init; }
    /// <summary>The connection check the game asks (a recording or a replay puts its own in); null: <see cref="GameBootstrap.ConnectionCheck"/>.</summary>
    public Stackfire.Platform.Services.IReachabilityProbe? ConnectionCheck { get; init; }
}
