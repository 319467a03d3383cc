namespace Korvane;

/// <summary>The mediation's impression callbacks: each shown ad is reported once, with its ad unit id and ad info.
/// Raised on the main thread.</summary>
public sealed class KVMediationCallbacks
{
    public event Action<string, KVAdInfo>? OnInterstitialAdImpression;
    public event Action<string, KVAdInfo>? OnBannerAdImpression;
    public event Action<string, KVAdInfo>? OnRewardedAdImpression;
    public event Action<string, KVAdInfo>? OnCrosspromoAdImpression;
    public event Action<string, KVAdInfo>? OnMrecAdImpression;

    public void RaiseInterstitialAdImpression(string adUnitId, KVAdInfo adInfo) => OnInterstitialAdImpression?.Invoke(adUnitId, adInfo);
    public void RaiseBannerAdImpression(string adUnitId, KVAdInfo adInfo) => OnBannerAdImpression?.Invoke(adUnitId, adInfo);
    public void RaiseRewardedAdImpression(string adUnitId, KVAdInfo adInfo) => OnRewardedAdImpression?.Invoke(adUnitId, adInfo);
    public void RaiseCrosspromoAdImpression(string adUnitId, KVAdInfo adInfo) => OnCrosspromoAdImpression?.Invoke(adUnitId, adInfo);
    public void RaiseMrecAdImpression(string adUnitId, KVAdInfo adInfo) => OnMrecAdImpression?.Invoke(adUnitId, adInfo);
}
