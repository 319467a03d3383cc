namespace Stackfire.Platform.Services;

/// <summary>Answers whether the device has a network path at all (not whether a server answers).</summary>
public interface IReachabilityProbe
{
    NetworkReachability Check();
}
