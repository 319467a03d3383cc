namespace Korvane;

/// <summary>The facade's analytics operations, as an analytics module receives them (see <see cref="KVAnalyticsAbstract"/>).</summary>
public interface IAnalyticsModule
{
    void ProgressionEvent(LevelStatus levelStatus, string prog01, int score);
    void ProgressionEvent(LevelStatus levelStatus, string prog01, string prog02, int score);
    void ProgressionEvent(LevelStatus levelStatus, string prog01, string prog02, string prog03, int score);
    void DesignEventSimple(string eventId, float eventValue);
    void DesignEventDictio(string eventId, IReadOnlyDictionary<string, object?>? customFields);
    void AdEvent(AdAction adAction, AdType adType, string adSdkName, string adPlacement);
}
