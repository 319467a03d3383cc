using Stackfire.Platform.Scenes;
using Stackfire.Platform.Services;

namespace Stackfire.Desktop.Hosting;

/// <summary>What a recording or a replay hooks into a run: everything the game takes from outside.</summary>
public interface IRunTap : IDisposable
{
    /// <summary>Every game event line as it is emitted (with or without --events).</summary>
    void Event(string line);

    /// <summary>The connection check the game is to ask, given the one it would ask.</summary>
    IReachabilityProbe ConnectionCheck(IReachabilityProbe actual);

    /// <summary>The remote configuration the game is to ask instead of its own; null leaves it its own.</summary>
    Stackfire.Platform.RemoteConfig.IRemoteConfigService? RemoteConfig => null;

    /// <summary>The rewarded stand-in's video length the game is to use instead of its own; null leaves it its own.</summary>
    float? AdVideoSeconds => null;

    /// <summary>The game has started; what it emitted so far belongs before the first frame.</summary>
    void Started();

    /// <summary>Lays itself over the engine's input driver, once the window and scripted clicks have theirs in.</summary>
    void Attach(Engine engine);

    /// <summary>The time step of the next frame, given the one the host measured.</summary>
    float NextDelta(float measured);

    /// <summary>A replay has played its last frame.</summary>
    bool Finished { get; }

    /// <summary>The window should not hold frames to its refresh rate: the tap keeps the pace.</summary>
    bool KeepsPace { get; }
}
