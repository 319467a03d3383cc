namespace Korvane.Modules;

/// <summary>The Flurry module's settings asset ("Korvane/KVFlurrySettings"): the project keys, empty unless the
/// publisher puts them in the file. The keys are secrets of the publisher's project: never logged.</summary>
public sealed class KVFlurrySettings
{
    public const string ResourcePath = "Korvane/KVFlurrySettings";

    private static readonly string[] Fields = ["androidApiKey", "iosApiKey"];

    public string androidApiKey = "";
    public string iosApiKey = "";

    public static KVFlurrySettings Load(KVResources resources)
    {
        var texts = resources.ReadTexts(ResourcePath, Fields);
        return new KVFlurrySettings
        {
            androidApiKey = texts.GetValueOrDefault("androidApiKey", ""),
            iosApiKey = texts.GetValueOrDefault("iosApiKey", ""),
        };
    }

    // Whatever prints the settings must not print the keys.
    public override string ToString() =>
        "KVFlurrySettings(androidApiKey " + (androidApiKey.Trim().Length > 0 ? "set" : "empty") +
        ", iosApiKey " + (iosApiKey.Trim().Length > 0 ? "set" : "empty") + ")";
}
