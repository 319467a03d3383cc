namespace Korvane.Modules;

/// <summary>
/// Desktop stand-in for the Amazon ads SDK (Amazon's bidding has no desktop SDK): it reports itself started at the first
/// poll and answers every bid request on the next frame with a made-up response, or with an error when
/// <see cref="AnswerWithError"/> is set. Every request is recorded, with its kind, size and slot.
/// </summary>
public sealed class DesktopAmazonAdsSdk(KVQueue mainThread) : IAmazonAdsSdk
{
    /// <summary>A bid request as the stand-in saw it: "banner", "interstitial" or "video", with its size (0 × 0 for none).</summary>
    public sealed record Request(string Kind, int Width, int Height, string SlotId)
    {
        public bool FetchManagerReleased { get; internal set; }
        public bool Loaded { get; internal set; }
    }

    private readonly KVQueue queue = mainThread;
    private readonly List<Request> requests = [];
    private bool initialized;

    /// <summary>Answer every request with an error instead of a bid.</summary>
    public bool AnswerWithError { get; set; }

    /// <summary>False keeps the SDK from reporting itself started (tests of the start-up watch).</summary>
    public bool StartsWhenAsked { get; set; } = true;

    public string? AppIdGiven { get; private set; }
    public AmazonAdNetwork? Network { get; private set; }
    public bool GeoLocation { get; private set; }
    public bool Testing { get; private set; }
    public bool Logging { get; private set; }

    public IReadOnlyList<Request> Requests => requests;

    public void Initialize(string appId)
    {
        AppIdGiven = appId;
        initialized = StartsWhenAsked;
    }

    /// <summary>Lets a test start the SDK late.</summary>
    public void MarkInitialized() => initialized = true;

    public bool IsInitialized() => initialized;

    public void SetAdNetworkInfo(AmazonAdNetwork network) => Network = network;
    public void UseGeoLocation(bool on) => GeoLocation = on;
    public void EnableTesting(bool on) => Testing = on;
    public void EnableLogging(bool on) => Logging = on;

    public IAmazonBannerRequest CreateBannerRequest(int width, int height, string slotId) => Make("banner", width, height, slotId);
    public IAmazonAdRequest CreateInterstitialRequest(string slotId) => Make("interstitial", 0, 0, slotId);
    public IAmazonAdRequest CreateVideoRequest(int width, int height, string slotId) => Make("video", width, height, slotId);

    private Handle Make(string kind, int width, int height, string slotId)
    {
        var r = new Request(kind, width, height, slotId);
        requests.Add(r);
        return new Handle(this, r);
    }

    private sealed class Handle(DesktopAmazonAdsSdk sdk, Request request) : IAmazonBannerRequest
    {
        public event Action<AmazonAdResponse>? OnSuccess;
        public event Action<AmazonAdError>? OnFailedWithError;

        public void LoadAd()
        {
            request.Loaded = true;
            bool error = sdk.AnswerWithError;
            sdk.queue.Post(() =>
            {
                if (request.FetchManagerReleased) return;
                if (error) OnFailedWithError?.Invoke(new AmazonAdError(204, "no bid (desktop stand-in)", "desktop-stand-in-error:" + request.SlotId));
                else OnSuccess?.Invoke(new AmazonAdResponse(request.SlotId, "desktop-stand-in-bid:" + request.SlotId));
            });
        }

        public void DestroyFetchManager() => request.FetchManagerReleased = true;
    }
}
