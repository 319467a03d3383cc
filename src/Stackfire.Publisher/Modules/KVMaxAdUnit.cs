namespace Korvane.Modules;

/// <summary>One MAX ad unit the module loads and shows.</summary>
public sealed class KVMaxAdUnit(string adId)
{
    public string adId = adId;

    /// <summary>Loaded at least once since the last show.</summary>
    public bool isLoaded;

    public override string ToString() => adId;
}
