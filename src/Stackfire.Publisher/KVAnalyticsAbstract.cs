namespace Korvane;

/// <summary>
/// The base of the analytics modules: registers the module's event operations with the facade
/// (<see cref="KVAnalytics"/>) and decides when events reach them.
/// <para>When events reach the module: once its start has succeeded, at once; while it is starting (the player has
/// allowed analytics and the SDK is being set up), they wait, at most <see cref="MaxWaitingEvents"/>, and are handed on
/// in order when the start succeeds or dropped when it fails; before the start, after a failed start, without the
/// player's consent, and after the module was taken down, they are dropped. So nothing recorded before the player
/// allowed analytics is ever sent.</para>
/// <para>Consent: the module starts once the player has answered; each later change of the answer restarts it, so
/// its <see cref="KVModule.Init"/> sees the new answer.</para>
/// </summary>
public abstract class KVAnalyticsAbstract : KVModule, IAnalyticsModule
{
    public const int MaxWaitingEvents = 64;

    private readonly Queue<Action<IAnalyticsModule>> waiting = new();
    private Gate? gate;
    private KVConsent? consent;
    private bool overflowWarned;

    /// <summary>Waits for the player's answer before starting.</summary>
    protected override bool StartsOnItsOwn => Consent.IsAnswered;

    /// <summary>The player's consent this module follows.</summary>
    protected KVConsent Consent => consent ??= Hub.Consent;

    protected override void Awake()
    {
        base.Awake();
        Consent.Changed += OnConsentChanged;
    }

    protected override void OnDestroy()
    {
        Consent.Changed -= OnConsentChanged;
        base.OnDestroy();
    }

    private void OnConsentChanged()
    {
        // Before the template's start the module will read the answer itself.
        if (CallbacksReady) Restart();
    }

    /// <summary>The base's registration: the facade's events come to this module through its gate.</summary>
    protected override void InitializeCallbacks()
    {
        gate ??= new Gate(this);
        Hub.Register(gate);
    }

    /// <summary>The base's clearing: no more events, and none left waiting.</summary>
    protected override void ClearInitialization()
    {
        if (gate is not null) Hub.Unregister(gate);
        waiting.Clear();
    }

    protected override void OnInitializationComplete(bool success)
    {
        if (!success)
        {
            waiting.Clear();
            return;
        }
        while (waiting.TryDequeue(out var call)) Deliver(call);
    }

    private void Offer(Action<IAnalyticsModule> call)
    {
        if (IsInitialized)
        {
            Deliver(call);
            return;
        }
        if (!IsInitializing) return;
        if (waiting.Count >= MaxWaitingEvents)
        {
            if (!overflowWarned) LogWarning("more than " + MaxWaitingEvents + " events while starting; the oldest are dropped");
            overflowWarned = true;
            waiting.Dequeue();
        }
        waiting.Enqueue(call);
    }

    private void Deliver(Action<IAnalyticsModule> call)
    {
        try
        {
            call(this);
        }
        catch (Exception e)
        {
            LogError("event failed: " + e.Message);
        }
    }

    public abstract void ProgressionEvent(LevelStatus levelStatus, string prog01, int score);
    public abstract void ProgressionEvent(LevelStatus levelStatus, string prog01, string prog02, int score);
    public abstract void ProgressionEvent(LevelStatus levelStatus, string prog01, string prog02, string prog03, int score);
    public abstract void DesignEventSimple(string eventId, float eventValue);
    public abstract void DesignEventDictio(string eventId, IReadOnlyDictionary<string, object?>? customFields);
    public abstract void AdEvent(AdAction adAction, AdType adType, string adSdkName, string adPlacement);

    /// <summary>What the facade holds: each call waits, passes or is dropped by the module's state.</summary>
    private sealed class Gate(KVAnalyticsAbstract module) : IAnalyticsModule
    {
        public void ProgressionEvent(LevelStatus levelStatus, string prog01, int score) =>
            module.Offer(m => m.ProgressionEvent(levelStatus, prog01, score));

        public void ProgressionEvent(LevelStatus levelStatus, string prog01, string prog02, int score) =>
            module.Offer(m => m.ProgressionEvent(levelStatus, prog01, prog02, score));

        public void ProgressionEvent(LevelStatus levelStatus, string prog01, string prog02, string prog03, int score) =>
            module.Offer(m => m.ProgressionEvent(levelStatus, prog01, prog02, prog03, score));

        public void DesignEventSimple(string eventId, float eventValue) =>
            module.Offer(m => m.DesignEventSimple(eventId, eventValue));

        public void DesignEventDictio(string eventId, IReadOnlyDictionary<string, object?>? customFields)
        {
            // A copy: the caller may change its map before the event leaves.
            var fields = customFields is null ? null : new Dictionary<string, object?>(customFields);
            module.Offer(m => m.DesignEventDictio(eventId, fields));
        }

        public void AdEvent(AdAction adAction, AdType adType, string adSdkName, string adPlacement) =>
            module.Offer(m => m.AdEvent(adAction, adType, adSdkName, adPlacement));
    }
}
