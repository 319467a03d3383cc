namespace Stackfire.Platform.Services;

/// <summary>How the device can reach the internet, as the game asks it at level start.</summary>
public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}
