/*
 * Checks how network interfaces are reduced to one reachability value. Most cases feed
 * hand-written interface states to Classify, so the results do not depend on the machine; one last
 * test runs the real probe.
 */
using System.Net.NetworkInformation;
using Stackfire.Platform.Services;
using static Stackfire.Platform.Services.InterfaceReachabilityProbe;

namespace Stackfire.Platform.Tests.Services;

/// <summary>
/// Loopback never counts, and a routable address is required. A status of Unknown passes when there
/// is an address, but Down and Dormant do not. A local network wins over a carrier one, whatever
/// the order.
/// </summary>
public sealed class ReachabilityTests
{
    // Each interface is "Type/Status/address" or "Type/Status/-" (no routable address).
    [Theory]
    [InlineData("", NetworkReachability.NotReachable)]
    [InlineData("Loopback/Up/address", NetworkReachability.NotReachable)]
    [InlineData("Ethernet/Down/address", NetworkReachability.NotReachable)]
    [InlineData("Ethernet/Dormant/address", NetworkReachability.NotReachable)]
    [InlineData("Tunnel/Unknown/-", NetworkReachability.NotReachable)]
    [InlineData("Tunnel/Unknown/address", NetworkReachability.ReachableViaLocalAreaNetwork)]
    [InlineData("Ethernet/Up/-", NetworkReachability.NotReachable)]
    [InlineData("Loopback/Up/address,Ethernet/Up/address", NetworkReachability.ReachableViaLocalAreaNetwork)]
    [InlineData("Wireless80211/Up/address", NetworkReachability.ReachableViaLocalAreaNetwork)]
    [InlineData("Wwanpp/Up/address", NetworkReachability.ReachableViaCarrierDataNetwork)]
    [InlineData("Wwanpp/Up/address,Ethernet/Up/address", NetworkReachability.ReachableViaLocalAreaNetwork)]
    public void Any_non_loopback_interface_that_is_up_with_an_address_makes_the_internet_reachable(string interfaces, NetworkReachability expected)
    {
        // Dropping empty entries turns the empty text into no interfaces at all; otherwise the
        // parser below would fail on an empty type name.
        var states = interfaces.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(text =>
        {
            var parts = text.Split('/');
            // Any third field other than the exact word address means that there is no routable
            // address.
            return new InterfaceState(
                Enum.Parse<NetworkInterfaceType>(parts[0]), Enum.Parse<OperationalStatus>(parts[1]), parts[2] == "address");
        });
        Assert.Equal(expected, Classify(states));
    }

    [Fact]
    public void The_real_probe_answers_on_this_machine()
    {
        // The answer depends on the machine's network, so it is only checked to be a defined
        // value.
        Assert.True(Enum.IsDefined(new InterfaceReachabilityProbe().Check()));
    }
}
