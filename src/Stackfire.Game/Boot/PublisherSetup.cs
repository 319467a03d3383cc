using Korvane;
using Korvane.Modules;
using Stackfire.Platform.Scenes;
using Stackfire.Platform.Services;
using Stackfire.Platform.Storage;

namespace Stackfire.Game.Boot;

/// <summary>
/// Puts the publisher's modules into a game: the consent answer from the store, the Flurry module over the desktop
/// analytics stand-in (<c>analytics.jsonl</c> in the data folder), MAX over its stand-in, Amazon's bids in front of it,
/// and their settings files (shipped beside the program, overridden from the player's config folder).
/// </summary>
public static class PublisherSetup
{
    /// <summary>The modules of one game, for the window and for tests.</summary>
    public sealed class Modules
    {
        public required KVFlurryManager Flurry { get; init; }
        public required DesktopFlurrySdk FlurrySdk { get; init; }
        public required KVMax Max { get; init; }
        public required DesktopMaxSdk MaxSdk { get; init; }
        public required KVAmazonWithMax Amazon { get; init; }
        public required DesktopAmazonAdsSdk AmazonSdk { get; init; }
    }

    /// <param name="analyticsFile">Where the analytics lines are appended; null keeps them in memory only.</param>
    /// <param name="configDirectory">The player's config folder (settings overrides), or null for none.</param>
    /// <param name="rewardedPlayer">What plays MAX's rewarded ads (the desktop rewarded-video stand-in).</param>
    public static Modules Install(IPreferenceStore store, string? analyticsFile, string? configDirectory,
        IRewardedModule? rewardedPlayer, Action<string> warn)
    {
        var hub = KVHub.Current;
        hub.Consent.Attach(store);
        var resources = new KVResources(KVResources.ShippedDirectory, configDirectory, warn);

        var root = new GameObject("Korvane");
        EngineObject.DontDestroyOnLoad(root);

        var context = analyticsFile is null ? null : AnalyticsContext.ForThisLaunch(Path.GetDirectoryName(analyticsFile), DevLog.LogError);
        var flurrySdk = new DesktopFlurrySdk(new AnalyticsLogFile(analyticsFile, DevLog.LogError), DevLog.Log, null, context);
        var flurry = root.AddComponent<KVFlurryManager>();
        flurry.settings = KVFlurrySettings.Load(resources);
        flurry.sdk = flurrySdk;

        var maxSdk = new DesktopMaxSdk(hub.Dispatcher, rewardedPlayer);
        var max = root.AddComponent<KVMax>();
        max.sdk = maxSdk;

        var amazonSdk = new DesktopAmazonAdsSdk(hub.Dispatcher);
        var amazon = root.AddComponent<KVAmazonWithMax>();
        amazon.settings = KVAmazonSettings.Load(resources);
        amazon.sdk = amazonSdk;
        amazon.maxSdk = maxSdk;

        return new Modules { Flurry = flurry, FlurrySdk = flurrySdk, Max = max, MaxSdk = maxSdk, Amazon = amazon, AmazonSdk = amazonSdk };
    }

    /// <summary><c>$XDG_CONFIG_HOME/stackfire</c>, else <c>~/.config/stackfire</c> (where remote-config.json lives too);
    /// null when neither can be found.</summary>
    public static string? DefaultConfigDirectory() =>
        Remote.RemoteConfigFile.DefaultPath() is { } file ? Path.GetDirectoryName(file) : null;
}
