/*
 * Forwards reachability checks and address opening to two replaceable helpers, and keeps the quit
 * request itself. Quit only records the request and notifies subscribers; stopping is up to
 * whoever reads the flag or handles the event.
 */
namespace Stackfire.Platform.Services;

/// <summary>The application services, put together from a reachability probe and an address opener.</summary>
public sealed class AppServices : IAppServices
{
    private readonly IReachabilityProbe reachability;
    private readonly IAddressOpener addressOpener;

    public AppServices(
        string applicationIdentifier,
        bool isDevelopmentMode = false,
        IReachabilityProbe? reachability = null,
        IAddressOpener? addressOpener = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(applicationIdentifier);
        ApplicationIdentifier = applicationIdentifier;
        IsDevelopmentMode = isDevelopmentMode;
        // Helpers left null fall back to the real network interfaces and the desktop's opener, so
        // a test that omits one reaches the actual system.
        this.reachability = reachability ?? new InterfaceReachabilityProbe();
        this.addressOpener = addressOpener ?? new SystemBrowser();
    }

    /// <summary>Services that touch nothing outside the process: settable reachability, recorded addresses.</summary>
    public static AppServices ForTests(
        NetworkReachability reachability = NetworkReachability.ReachableViaLocalAreaNetwork,
        bool isDevelopmentMode = false,
        string applicationIdentifier = "com.example.app") =>
        new(applicationIdentifier, isDevelopmentMode, new FixedReachability(reachability), new RecordingAddressOpener());

    public NetworkReachability InternetReachability => reachability.Check();

    public string ApplicationIdentifier { get; }

    public bool IsDevelopmentMode { get; }

    /// <summary>
    /// The very instance in use: after ForTests, cast it to FixedReachability and set Value to
    /// change later answers.
    /// </summary>
    public IReachabilityProbe Reachability => reachability;

    public IAddressOpener AddressOpener => addressOpener;

    public bool IsQuitRequested { get; private set; }

    public event Action? QuitRequested;

    public void OpenAddress(string address) => addressOpener.Open(address);

    public void Quit()
    {
        if (IsQuitRequested)
            return;
        // Set before the event, so a handler that calls Quit again returns early instead of
        // raising it twice.
        IsQuitRequested = true;
        QuitRequested?.Invoke();
    }
}
