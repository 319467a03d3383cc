namespace Stackfire.Platform.RemoteConfig;

public enum LastFetchStatus
{
    Success,
    Failure,
    Pending,
}

public enum FetchFailureReason
{
    /// <summary>No failure yet.</summary>
    Invalid,
    Throttled,
    Error,
}

/// <summary>What the last fetch did. Times are UTC; the 1970 epoch when nothing has happened yet.</summary>
public sealed record ConfigInfo
{
    public DateTime FetchTime { get; init; } = DateTime.UnixEpoch;
    public DateTime ThrottledEndTime { get; init; } = DateTime.UnixEpoch;
    public LastFetchStatus LastFetchStatus { get; init; } = LastFetchStatus.Pending;
    public FetchFailureReason LastFetchFailureReason { get; init; } = FetchFailureReason.Invalid;
    /// <summary>Why the last fetch failed, in words for the developer log (never holds the API key); empty on success.</summary>
    public string FailureDetail { get; init; } = "";
}
