using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Stackfire.Platform.Services;

/// <summary>Reachable when any non-loopback network interface is up with an address; no packets are sent.</summary>
public sealed class InterfaceReachabilityProbe : IReachabilityProbe
{
    public NetworkReachability Check()
    {
        try
        {
            return Classify(NetworkInterface.GetAllNetworkInterfaces().Select(Describe));
        }
        catch (Exception ex) when (ex is NetworkInformationException or IOException or UnauthorizedAccessException or PlatformNotSupportedException)
        {
            DevLog.Log("Network interfaces could not be read: " + ex.Message);
            return NetworkReachability.NotReachable;
        }
    }

    internal readonly record struct InterfaceState(NetworkInterfaceType Type, OperationalStatus Status, bool HasRoutableAddress);

    internal static NetworkReachability Classify(IEnumerable<InterfaceState> interfaces)
    {
        var best = NetworkReachability.NotReachable;
        foreach (var nic in interfaces)
        {
            // Linux reports tunnels (VPNs) as "unknown" rather than "up"; with an address they carry traffic.
            var up = nic.Status == OperationalStatus.Up || nic.Status == OperationalStatus.Unknown;
            if (nic.Type == NetworkInterfaceType.Loopback || !up || !nic.HasRoutableAddress)
                continue;
            if (nic.Type is NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2)
                best = NetworkReachability.ReachableViaCarrierDataNetwork;
            else
                return NetworkReachability.ReachableViaLocalAreaNetwork;
        }
        return best;
    }

    private static InterfaceState Describe(NetworkInterface nic)
    {
        var hasAddress = false;
        foreach (var unicast in nic.GetIPProperties().UnicastAddresses)
        {
            var address = unicast.Address;
            if (System.Net.IPAddress.IsLoopback(address))
                continue;
            // An IPv6 link-local address alone comes up on any cable and reaches nothing beyond it.
            if (address.AddressFamily == AddressFamily.InterNetworkV6 && address.IsIPv6LinkLocal)
                continue;
            hasAddress = true;
            break;
        }
        return new InterfaceState(nic.NetworkInterfaceType, nic.OperationalStatus, hasAddress);
    }
}
