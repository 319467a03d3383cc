/*
 * Holds the Amazon app and slot ids for three device families side by side and answers with the
 * set that matches the current platform. Load fills the fields from the resource file, then the
 * accessors choose among them through Pick on each read. KVAmazonWithMax trims and copies the
 * chosen ids when it initializes, so a later change of platform or of an id does not reach its bid
 * requests until it initializes again.
 */
namespace Korvane.Modules;

/// <summary>The device family whose ids the Amazon settings give.</summary>
public enum KVDevicePlatform { Android, FireOS, IOS }

/// <summary>The Amazon bidding module's settings asset ("Korvane/KVAmazonSettings"): app and slot ids per platform,
/// all empty unless the publisher puts them in the file, and three switches. The ids are never logged.</summary>
public sealed class KVAmazonSettings
{
    public const string ResourcePath = "Korvane/KVAmazonSettings";

    /// <summary>
    /// Each name appears here, as a field and as a string in Load. The three must agree, because T
    /// turns a name it cannot find into "" without an error.
    /// </summary>
    private static readonly string[] TextFields =
    [
        "iosAppID", "iosBannerSlotId", "iosInterSlotId", "iosInterVideoSlotId", "iosRewardedVideoSlotId", "iosMrecSlotId",
        "androidAppID", "androidBannerSlotId", "androidInterSlotId", "androidInterVideoSlotId", "androidRewardedVideoSlotId", "androidMrecSlotId",
        "fireOSAppID", "fireOSBannerSlotId", "fireOSInterSlotId", "fireOSInterVideoSlotId", "fireOSRewardedVideoSlotId", "fireOSMrecSlotId",
    ];

    private static readonly string[] FlagFields = ["enableTesting", "enableLogging", "useGeoLocation"];

    public string iosAppID = "", iosBannerSlotId = "", iosInterSlotId = "", iosInterVideoSlotId = "", iosRewardedVideoSlotId = "", iosMrecSlotId = "";
    public string androidAppID = "", androidBannerSlotId = "", androidInterSlotId = "", androidInterVideoSlotId = "", androidRewardedVideoSlotId = "", androidMrecSlotId = "";
    public string fireOSAppID = "", fireOSBannerSlotId = "", fireOSInterSlotId = "", fireOSInterVideoSlotId = "", fireOSRewardedVideoSlotId = "", fireOSMrecSlotId = "";
    public bool enableTesting, enableLogging, useGeoLocation;

    /// <summary>The device the accessors answer for (the desktop build counts as an Android device).</summary>
    public KVDevicePlatform platform = KVDevicePlatform.Android;

    /// <summary>
    /// There is no fallback between families: with FireOS selected, a blank fireOSAppID is returned
    /// even if androidAppID is set, and the module then leaves Amazon unstarted and lets MAX load
    /// directly.
    /// </summary>
    public string AppID => Pick(iosAppID, androidAppID, fireOSAppID);
    public string BannerSlotId => Pick(iosBannerSlotId, androidBannerSlotId, fireOSBannerSlotId);
    public string InterSlotId => Pick(iosInterSlotId, androidInterSlotId, fireOSInterSlotId);
    /// <summary>
    /// When this is not blank it takes precedence over InterSlotId: the module then bids for
    /// interstitial video only.
    /// </summary>
    public string InterVideoSlotId => Pick(iosInterVideoSlotId, androidInterVideoSlotId, fireOSInterVideoSlotId);
    public string RewardedVideoSlotId => Pick(iosRewardedVideoSlotId, androidRewardedVideoSlotId, fireOSRewardedVideoSlotId);
    public string MrecSlotId => Pick(iosMrecSlotId, androidMrecSlotId, fireOSMrecSlotId);

    /// <summary>
    /// All three arguments are strings, so a swapped order still compiles; keep ios, android,
    /// fireOS. Android is the default arm, which also catches an undefined enum value.
    /// </summary>
    private string Pick(string ios, string android, string fireOS) => platform switch
    {
        KVDevicePlatform.IOS => ios,
        KVDevicePlatform.FireOS => fireOS,
        _ => android,
    };

    /// <summary>
    /// The platform is not read from the file, so the result starts as Android; a caller on another
    /// family sets it before the module initializes.
    /// </summary>
    public static KVAmazonSettings Load(KVResources resources)
    {
        var (texts, flags) = resources.Read(ResourcePath, TextFields, FlagFields);
        string T(string name) => texts.GetValueOrDefault(name, "");
        // A missing flag reads as false, the default of bool.
        bool F(string name) => flags.GetValueOrDefault(name);
        return new KVAmazonSettings
        {
            iosAppID = T("iosAppID"), iosBannerSlotId = T("iosBannerSlotId"), iosInterSlotId = T("iosInterSlotId"),
            iosInterVideoSlotId = T("iosInterVideoSlotId"), iosRewardedVideoSlotId = T("iosRewardedVideoSlotId"), iosMrecSlotId = T("iosMrecSlotId"),
            androidAppID = T("androidAppID"), androidBannerSlotId = T("androidBannerSlotId"), androidInterSlotId = T("androidInterSlotId"),
            androidInterVideoSlotId = T("androidInterVideoSlotId"), androidRewardedVideoSlotId = T("androidRewardedVideoSlotId"), androidMrecSlotId = T("androidMrecSlotId"),
            fireOSAppID = T("fireOSAppID"), fireOSBannerSlotId = T("fireOSBannerSlotId"), fireOSInterSlotId = T("fireOSInterSlotId"),
            fireOSInterVideoSlotId = T("fireOSInterVideoSlotId"), fireOSRewardedVideoSlotId = T("fireOSRewardedVideoSlotId"), fireOSMrecSlotId = T("fireOSMrecSlotId"),
            enableTesting = F("enableTesting"), enableLogging = F("enableLogging"), useGeoLocation = F("useGeoLocation"),
        };
    }

    // Whatever prints the settings must not print the ids.
    public override string ToString() => "KVAmazonSettings(" + platform + ", app id " + (AppID.Trim().Length > 0 ? "set" : "empty") + ")";
}
