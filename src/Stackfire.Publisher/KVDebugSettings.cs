using Stackfire.Platform.Mathematics;

namespace Korvane;

/// <summary>The publisher's debug settings: the colour each module's log lines carry, so one module's lines stand
/// out in a busy developer log.</summary>
public static class KVDebugSettings
{
    public static readonly Color FlurryColor = Color.FromHex("#8E5CF7");
    public static readonly Color MaxColor = Color.FromHex("#3FA9F5");
    public static readonly Color AmazonColor = Color.FromHex("#FF9900");
    public static readonly Color ConsentColor = Color.FromHex("#4CC35C");
}
