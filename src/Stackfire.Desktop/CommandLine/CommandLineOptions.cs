using Stackfire.Game.Boot;

namespace Stackfire.Desktop.CommandLine;

/// <summary>A synthetic click injected at a frame (layout pixels, top-left origin, like a screenshot).</summary>
public readonly record struct ScriptedClick(int X, int Y, int Frame);

/// <summary>Everything the command line asked for, checked.</summary>
public sealed record CommandLineOptions
{
    public string? DataDir { get; init; }
    public int? Level { get; init; }
    public bool Headless { get; init; }
    public int? Frames { get; init; }
    public double? Seconds { get; init; }
    public string? Screenshot { get; init; }
    public int? Seed { get; init; }
    public bool Dev { get; init; }
    public bool Events { get; init; }
    public bool Autoplay { get; init; }
    /// <summary>--autoplay-skill weak|middling|strong: how well the built-in player plays.</summary>
    public AutoplaySkill? AutoplaySkill { get; init; }
    /// <summary>--check-levels: check every level file and exit.</summary>
    public bool CheckLevels { get; init; }
    public string? FlagsFile { get; init; }
    /// <summary>--ads always|never|manual: how the rewarded stand-in answers; null: its default (see <see cref="AdVideoSeconds"/>).</summary>
    public Korvane.Modules.RewardedStandInMode? Ads { get; init; }
    /// <summary>--remote-config FILE: the remote configuration settings (default: remote-config.json in the config folder).</summary>
    public string? RemoteConfig { get; init; }
    /// <summary>Leaves the remote service out entirely (a replay plays the flags of its recording).</summary>
    public bool NoRemoteConfig { get; init; }
    public bool DumpSave { get; init; }
    public string? ScreenshotDir { get; init; }
    /// <summary>--record FILE: write a recording of this run.</summary>
    public string? Record { get; init; }
    /// <summary>--replay FILE: play a recording back instead of a new run.</summary>
    public string? Replay { get; init; }
    /// <summary>--replay-speed N: the window's replay at N times the recorded pace.</summary>
    public double? ReplaySpeed { get; init; }
    /// <summary>Test hook (--click X,Y@FRAME), left out of the usage text.</summary>
    public IReadOnlyList<ScriptedClick> Clicks { get; init; } = [];

    public LaunchOptions ToLaunchOptions(Action<string>? eventSink) => new()
    {
        DataDir = DataDir,
        Level = Level,
        Autoplay = Autoplay,
        AutoplaySkill = AutoplaySkill ?? Game.Boot.AutoplaySkill.Middling,
        BuiltInPlayer = Autoplay ? Stackfire.Autoplay.BuiltInPlayer.Create : null,
        Headless = Headless,
        Seed = Seed,
        FlagsFile = FlagsFile,
        Ads = Ads,
        RemoteConfigFile = NoRemoteConfig ? null : RemoteConfig,
        LookForRemoteConfig = !NoRemoteConfig,
        Dev = Dev,
        Events = Events,
        PlayOn = Seconds is not null || Frames is not null,
        EventSink = Events ? eventSink : null,
    };

    /// <summary>
    /// The stand-in video's length: 15 s when it plays in the window for someone to watch (manual, the window's
    /// default without the built-in player), 0 s otherwise: headless nobody could watch it, and the built-in player
    /// is not kept waiting unless --ads manual asks for the overlay. A 0 s video completes at the next frame.
    /// </summary>
    public float AdVideoSeconds(bool headless)
    {
        if (headless) return 0f;
        bool overlay = Ads == Korvane.Modules.RewardedStandInMode.Manual || (Ads is null && !Autoplay);
        return overlay ? Korvane.Modules.DesktopRewardedModule.WindowVideoSeconds : 0f;
    }
}
