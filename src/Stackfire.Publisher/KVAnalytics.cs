namespace Korvane;

/// <summary>The game's one way to report level progression, design and ad events.</summary>
public static class KVAnalytics
{
    /// <summary>
    /// Passes the event to every registered analytics module and returns at once; a score of -1 means none.
    /// A module that fails is logged and skipped.
    /// </summary>
    public static void NewProgressionEvent(LevelStatus status, string prog01, int score)
    {
        var hub = KVHub.Current;
        foreach (var module in hub.Progression)
        {
            try
            {
                module.NewProgressionEvent(status, prog01, score);
            }
            catch (Exception e)
            {
                hub.Log("KVAnalytics: " + module.GetType().Name + " failed on progression " + status + ": " + e.Message);
            }
        }
        Each(hub, "progression", m => m.ProgressionEvent(status, prog01, score));
    }

    /// <summary>A progression event with a second level of progression (e.g. world, then level).</summary>
    public static void NewProgressionEvent(LevelStatus status, string prog01, string prog02, int score) =>
        Each(KVHub.Current, "progression", m => m.ProgressionEvent(status, prog01, prog02, score));

    /// <summary>A progression event with three levels of progression.</summary>
    public static void NewProgressionEvent(LevelStatus status, string prog01, string prog02, string prog03, int score) =>
        Each(KVHub.Current, "progression", m => m.ProgressionEvent(status, prog01, prog02, prog03, score));

    /// <summary>A design event with a value (the modules decide whether the value is sent).</summary>
    public static void DesignEventSimple(string eventId, float eventValue) =>
        Each(KVHub.Current, "design event", m => m.DesignEventSimple(eventId, eventValue));

    /// <summary>A design event with custom fields (any values, possibly absent).</summary>
    public static void DesignEventDictio(string eventId, IReadOnlyDictionary<string, object?>? customFields) =>
        Each(KVHub.Current, "design event", m => m.DesignEventDictio(eventId, customFields));

    public static void AdEvent(AdAction adAction, AdType adType, string adSdkName, string adPlacement) =>
        Each(KVHub.Current, "ad event", m => m.AdEvent(adAction, adType, adSdkName, adPlacement));

    private static void Each(KVHub hub, string what, Action<IAnalyticsModule> call)
    {
        foreach (var module in hub.Analytics)
        {
            try
            {
                call(module);
            }
            catch (Exception e)
            {
                hub.Log("KVAnalytics: " + module.GetType().Name + " failed on " + what + ": " + e.Message);
            }
        }
    }
}
