using Korvane.Modules;
using Stackfire.Game.Boot;
using Stackfire.Platform.Input;
using Stackfire.Platform.Scenes;
using Stackfire.Platform.Services;
using Stackfire.Platform.Storage;

namespace Stackfire.Game.Tests;

/// <summary>The real game on a headless engine: memory store, test services, fixed 1/60 s frames.</summary>
public sealed class GameHarness : IDisposable
{
    public Engine Engine { get; }
    public MemoryPreferenceStore Store { get; }
    public AppServices Services { get; }
    public List<string> Events { get; } = new();
    /// <summary>Errors thrown by game callbacks (the engine reports and goes on).</summary>
    public List<string> Errors { get; } = new();
    /// <summary>The lines the game writes about failed saves.</summary>
    public List<string> Warnings { get; } = new();

    /// <param name="backing">A store of the test's own to play on instead of <see cref="Store"/>.</param>
    public GameHarness(int? level = null, MemoryPreferenceStore? store = null, bool autoplay = false, int seed = 1,
        NetworkReachability reachability = NetworkReachability.ReachableViaLocalAreaNetwork, IPreferenceStore? backing = null,
        bool events = true, bool playOn = false, string? flagsFile = null, Stackfire.Platform.RemoteConfig.IRemoteConfigService? remote = null,
        RewardedStandInMode? ads = null, float videoSeconds = 0f, string? analyticsFile = null, string? levels = null)
    {
        Engine = new Engine { ErrorSink = Errors.Add };
        Store = store ?? new MemoryPreferenceStore();
        Services = AppServices.ForTests(reachability);
        GameBootstrap.Install(Engine, new LaunchOptions
        {
            Level = level,
            Autoplay = autoplay,
            BuiltInPlayer = Stackfire.Autoplay.BuiltInPlayer.Create,
            Seed = seed,
            Events = events,
            PlayOn = playOn,
            EventSink = events ? Events.Add : null,
            WarningSink = Warnings.Add,
            FlagsFile = flagsFile,
            RemoteConfigService = remote,
            Ads = ads,
            AdVideoSeconds = videoSeconds,
            AnalyticsFile = analyticsFile,
            LevelDirectory = levels ?? FixtureLevels,
        }, backing ?? Store, Services);
    }

    /// <summary>The tests' own level files (tests/fixtures/levels): level 1 shows every kind of track object with
    /// every offer off; 2 has the double-gun and infinite-cube offers; 3 every offer and the rating prompt; 4 every
    /// offer without the prompt. The designed campaign is <see cref="Content.LevelFile.DefaultDirectory"/>.</summary>
    public static string FixtureLevels => Path.Combine(AppContext.BaseDirectory, "fixture-levels");

    private SyntheticInput? finger;

    /// <summary>A finger of the test's own (when the built-in player does not play).</summary>
    public SyntheticInput Finger => finger ??= (SyntheticInput)(Engine.InputDriver = new SyntheticInput());

    /// <summary>Taps the centre of a shown element through the input path (down one frame, up the next).</summary>
    public void Tap(Stackfire.Platform.Scenes.GameObject target)
    {
        var r = Stackfire.Platform.UI.RectTransform.Of(target).ScreenRect;
        Finger.Tap(new System.Numerics.Vector2(r.Center.X, r.Center.Y));
        Frames(2);
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Engine.Frame(1f / 60f);
    }

    public void Seconds(float s) => Frames((int)MathF.Ceiling(s * 60f));

    /// <summary>Runs frames until the condition holds; false if it never did within the time.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds)
    {
        int frames = (int)(maxSeconds * 60f);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Engine.Frame(1f / 60f);
        }
        return condition();
    }

    public int ActiveBuildIndex => Engine.Scenes.ActiveScene.BuildIndex;

    public bool HasEvent(string prefix) => Events.Exists(e => e.Split(' ', 2)[1].StartsWith(prefix, StringComparison.Ordinal));

    public void Dispose()
    {
        Engine.Dispose();
        GameBootstrap.Shutdown(Engine);
    }
}
