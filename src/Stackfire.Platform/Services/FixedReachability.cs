namespace Stackfire.Platform.Services;

/// <summary>Reachability set by hand, for tests and headless runs.</summary>
public sealed class FixedReachability(NetworkReachability value = NetworkReachability.ReachableViaLocalAreaNetwork) : IReachabilityProbe
{
    public NetworkReachability Value { get; set; } = value;

    public NetworkReachability Check() => Value;
}
