/*
 * Checks that the services built by ForTests can be steered and inspected, and that quitting is a
 * request that is raised once. The casts reach the test doubles behind the interfaces: one has a
 * settable reachability, the other records addresses instead of opening them.
 */
using Stackfire.Platform.Services;

namespace Stackfire.Platform.Tests.Services;

public sealed class AppServicesTests
{
    [Fact]
    public void Test_services_are_settable_and_touch_nothing_outside()
    {
        var services = AppServices.ForTests(NetworkReachability.NotReachable);
        Assert.Equal(NetworkReachability.NotReachable, services.InternetReachability);
        ((FixedReachability)services.Reachability).Value = NetworkReachability.ReachableViaLocalAreaNetwork;
        // InternetReachability asks its source again on each read, so the changed value shows
        // without new services.
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, services.InternetReachability);

        services.OpenAddress("market://details?id=" + services.ApplicationIdentifier);
        Assert.Equal(["market://details?id=com.example.app"], ((RecordingAddressOpener)services.AddressOpener).Opened);
    }

    [Fact]
    public void Quit_is_raised_once_and_stays_requested()
    {
        var services = AppServices.ForTests();
        var raised = 0;
        services.QuitRequested += () => raised++;

        Assert.False(services.IsQuitRequested);
        services.Quit();
        // The second call must not raise the event again, or handlers would run their shutdown
        // work twice.
        services.Quit();

        Assert.True(services.IsQuitRequested);
        Assert.Equal(1, raised);
    }
}
