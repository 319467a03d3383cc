namespace Korvane;

/// <summary>What the mediation tells about one shown ad (its impression).</summary>
public sealed record KVAdInfo
{
    public string AdUnitIdentifier { get; init; } = "";
    public string AdFormat { get; init; } = "";
    public string NetworkName { get; init; } = "";
    public string NetworkPlacement { get; init; } = "";
    public string CreativeIdentifier { get; init; } = "";
    /// <summary>In US dollars; 0 when the network gives no amount.</summary>
    public double Revenue { get; init; }
    public string RevenuePrecision { get; init; } = "";
}
