namespace Korvane;

/// <summary>What happened to an ad, for an ad event.</summary>
public enum AdAction { Clicked, FailedShow, Loaded, Request, RewardReceived, Show, Undefined, Dismissed, Impression }

/// <summary>The kind of ad of an ad event.</summary>
public enum AdType { Banner, Interstitial, OfferWall, Playable, RewardedVideo, Video, Undefined, AppOpen, MREC }
