namespace Korvane;

/// <summary>The game's one way to report level progression.</summary>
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
    }
}
