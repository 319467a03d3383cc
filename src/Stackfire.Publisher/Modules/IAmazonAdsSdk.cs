namespace Korvane.Modules;

/// <summary>The ad network Amazon's bids are made for.</summary>
public enum AmazonAdNetwork { Max }

/// <summary>Amazon's answer to a bid request: handed to MAX as it is.</summary>
public sealed class AmazonAdResponse(string slotId, object response)
{
    public string SlotId { get; } = slotId;
    /// <summary>The SDK's own response object (what MAX's adapter reads).</summary>
    public object GetResponse() => response;
}

/// <summary>Amazon's error for a bid request: handed to MAX as it is.</summary>
public sealed class AmazonAdError(int code, string message, object error)
{
    public int Code { get; } = code;
    public string Message { get; } = message;
    public object GetAdError() => error;
}

/// <summary>A bid request: the handlers are attached, then <see cref="LoadAd"/> asks for the bid. Handlers run on the
/// main thread.</summary>
public interface IAmazonAdRequest
{
    event Action<AmazonAdResponse>? OnSuccess;
    event Action<AmazonAdError>? OnFailedWithError;
    void LoadAd();
}

/// <summary>A banner (or MREC) bid request; a newer request of the same slot first releases this one's fetch manager.</summary>
public interface IAmazonBannerRequest : IAmazonAdRequest
{
    void DestroyFetchManager();
}

/// <summary>The calls of the Amazon ads SDK that the bidding module makes.</summary>
public interface IAmazonAdsSdk
{
    void Initialize(string appId);
    bool IsInitialized();
    void SetAdNetworkInfo(AmazonAdNetwork network);
    void UseGeoLocation(bool on);
    void EnableTesting(bool on);
    void EnableLogging(bool on);

    IAmazonBannerRequest CreateBannerRequest(int width, int height, string slotId);
    IAmazonAdRequest CreateInterstitialRequest(string slotId);
    IAmazonAdRequest CreateVideoRequest(int width, int height, string slotId);
}
