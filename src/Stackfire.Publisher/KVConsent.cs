using Stackfire.Platform.Storage;

namespace Korvane;

/// <summary>What the player allowed, as the modules read it.</summary>
public readonly record struct KVConsentStatus(bool IsAnswered, bool AnalyticsAccepted);

/// <summary>
/// The consent module: whether the player allows analytics. Asked once, on the first launch; the answer is kept in the
/// preference store under its own key (<see cref="StoreKey"/>, 1 allowed, 0 refused, absent not asked yet), so it
/// survives restarts and every save, and it can be changed at any time. Until the player allows it, analytics is off.
/// </summary>
public sealed class KVConsent
{
    /// <summary>The preference store key of the answer; not one of the game's progress keys.</summary>
    public const string StoreKey = "KVConsentAnalytics";

    private readonly KVHub hub;
    private IPreferenceStore? store;
    private KVConsentStatus status;

    internal KVConsent(KVHub hub) => this.hub = hub;

    public KVConsentStatus Status => status;
    public bool IsAnswered => status.IsAnswered;
    public bool AnalyticsAccepted => status.AnalyticsAccepted;

    /// <summary>Raised on the main thread after the answer changed (the analytics modules start or stop).</summary>
    public event Action? Changed;

    /// <summary>Reads the stored answer; later answers are written there.</summary>
    public void Attach(IPreferenceStore preferenceStore)
    {
        store = preferenceStore;
        status = preferenceStore.HasKey(StoreKey)
            ? new KVConsentStatus(true, preferenceStore.GetInt(StoreKey) == 1)
            : default;
    }

    /// <summary>The player's answer: stored at once, then the modules are told.</summary>
    public void SetAnalytics(bool accepted)
    {
        var next = new KVConsentStatus(true, accepted);
        if (next == status) return;
        status = next;
        // The store reports its own failures (the game plays on); the answer still holds for this run.
        try
        {
            store?.SetInt(StoreKey, accepted ? 1 : 0);
        }
        catch (Exception e)
        {
            hub.ModuleLog(new KVLogLine("Consent", KVDebugSettings.ConsentColor, KVLogLevel.Error, "cannot store the answer: " + e.Message));
        }
        hub.ModuleLog(new KVLogLine("Consent", KVDebugSettings.ConsentColor, KVLogLevel.Info, "analytics " + (accepted ? "allowed" : "refused")));
        Changed?.Invoke();
    }
}
