/*
 * Launches the whole game headless through GameHarness, points its analytics log at a file in a
 * temp folder, runs frames until a named game event appears, and compares the parsed log with an
 * exact expected list. The answer to the consent question comes from the built-in player tapping
 * the panel, from a direct call on KVHub's consent object, or from a preference store filled
 * beforehand. Logged turns the file into short strings that the tests can compare. Each harness is
 * disposed inside its test, before Dispose deletes the folder.
 */
using System.Text.Json;
using Korvane;
using Stackfire.Game.Boot;
using Stackfire.Game.UI;
using Stackfire.Platform.Storage;

namespace Stackfire.Game.Tests.UI;

/// <summary>Whole launches, headless, with the built-in player: the first launch's question, and what reaches the
/// local analytics log before and after the answer.</summary>
public sealed class ConsentAnalyticsTests : IDisposable
{
    /// <summary>
    /// The Guid keeps tests and repeated runs out of each other's logs. Nothing in this class
    /// creates the folder, so readers must cope with its absence.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "stackfire-consent-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Inside this class the name hides System.IO.File, which is why the calls below spell out the
    /// namespace.
    /// </summary>
    private string File => Path.Combine(dir, "analytics.jsonl");

    public void Dispose()
    {
        // Directory.Delete throws on a missing folder, and a test that logs nothing may leave none
        // behind.
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    /// <summary>Each line as "event key=value ...", in file order.</summary>
    private string[] Logged()
    {
        // No file counts as an empty log, so "nothing recorded" holds whether or not the file was
        // created.
        if (!System.IO.File.Exists(File)) return [];
        return System.IO.File.ReadAllLines(File).Select(line =>
        {
            using var doc = JsonDocument.Parse(line);
            var root = doc.RootElement;
            // The time differs on every run, so it is only checked to parse and is left out of the
            // returned text.
            Assert.True(DateTimeOffset.TryParse(root.GetProperty("time").GetString(), out _));
            // Numbers are JSON numbers: written here as they stand in the line.
            var ps = root.GetProperty("params").EnumerateObject()
                .Select(p => p.Name + "=" + (p.Value.ValueKind == JsonValueKind.Number ? p.Value.GetRawText() : p.Value.GetString()));
            // A line with event "a" and params x=1 and y="b" becomes "a x=1 y=b"; the parameter
            // order is that of the file, so the expected strings depend on it.
            return string.Join(" ", ps.Prepend(root.GetProperty("event").GetString()));
        }).ToArray();
    }

    [Fact]
    public void First_launch_the_built_in_player_taps_allow_and_the_played_level_leaves_its_start_completion_and_video()
    {
        using var game = new GameHarness(autoplay: true, seed: 1, playOn: true, analyticsFile: File);
        // This player takes every video it is offered, so the success panel's doubling is watched.
        ((Stackfire.Autoplay.Autoplayer)game.Engine.Services.Get<Stackfire.Game.Core.GameContext>().Player!).TakeOfferChance = 1f;
        Assert.NotNull(ConsentPanel.Instance);
        Assert.True(game.RunUntil(() => game.HasEvent("consent"), 5f));
        Assert.Contains(game.Events, e => e.EndsWith(" consent analytics=allowed", StringComparison.Ordinal));
        Assert.Equal(1, game.Store.GetInt(KVConsent.StoreKey));
        // The answer itself adds no line; the first one comes with the level start.
        Assert.Empty(Logged());

        Assert.True(game.RunUntil(() => game.HasEvent("level-won"), 150f));
        game.Frames(3);
        // The whole list is compared, so a duplicate or an early ad line would fail here too.
        Assert.Equal(["Flurry.LevelStarted fl.level.name=1", "Flurry.LevelCompleted fl.level.name=1"], Logged());
        Assert.Null(ConsentPanel.Instance);

        // The success panel's doubling video: MAX shows the rewarded stand-in, one impression.
        Assert.True(game.RunUntil(() => game.HasEvent("video-result placement=X2CubeReward earned=True"), 20f));
        // Index 2 is the line right after the two level lines above. Its value is compared as raw
        // JSON text, so 0.0 instead of 0 would fail.
        Assert.Equal("ad_impression ad_platform=AppLovin ad_source=DesktopStandIn ad_unit_name=desktop-rewarded ad_format=REWARDED currency=USD value=0",
            Logged()[2]);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void A_level_played_before_consent_leaves_nothing_and_allowing_it_midway_records_only_what_follows()
    {
        using var game = new GameHarness(level: 1, autoplay: true, seed: 2, analyticsFile: File);
        Assert.Null(ConsentPanel.Instance);   // a --level launch goes straight to play
        // Reaching the upgrade section puts the level's start behind us while consent is still
        // unanswered.
        Assert.True(game.RunUntil(() => game.HasEvent("section name=UpgradeSection"), 60f));
        Assert.Empty(Logged());

        KVHub.Current.Consent.SetAnalytics(true);   // what the pause panel's switch does
        Assert.True(game.RunUntil(() => game.HasEvent("level-won"), 150f));
        game.Frames(3);
        // The start is not made up for after consent: only the completion, which happened later,
        // is in the log.
        Assert.Equal(["Flurry.LevelCompleted fl.level.name=1"], Logged());
        Assert.Equal(1, game.Store.GetInt(KVConsent.StoreKey));
    }

    [Fact]
    public void Answering_in_the_pause_panel_while_the_question_is_open_closes_it()
    {
        // Without autoplay nobody taps the panel, so the question stays open until the hub is told
        // the answer.
        using var game = new GameHarness(analyticsFile: File);
        game.Frames(10);
        Assert.True(ConsentPanel.Instance is { IsOpen: true });
        KVHub.Current.Consent.SetAnalytics(false);
        game.Seconds(1f);
        Assert.Null(ConsentPanel.Instance);
        Assert.False(KVHub.Current.Consent.AnalyticsAccepted);
    }

    [Fact]
    public void With_consent_kept_from_before_a_level_launch_reports_its_start_from_the_first_frame()
    {
        var store = new MemoryPreferenceStore();
        // The answer has to be in the store before the harness boots, because the level start is
        // reported within the first frames.
        store.SetInt(KVConsent.StoreKey, 1);
        using var game = new GameHarness(level: 3, store: store, analyticsFile: File);
        game.Frames(2);
        Assert.Equal(["Flurry.LevelStarted fl.level.name=3"], Logged());
    }

    [Fact]
    public void A_refusal_is_kept_records_nothing_and_is_not_asked_again()
    {
        var store = new MemoryPreferenceStore();
        // The block ends the first launch before the store and log are read and before the second
        // launch starts on the same store.
        using (var game = new GameHarness(store: store, autoplay: true, seed: 1, analyticsFile: File))
        {
            // GameContext.Current is static, so this engine is made current before it is read. The
            // refusal must be set before the player answers the panel.
            game.Engine.MakeCurrent();
            ((Stackfire.Autoplay.Autoplayer)Stackfire.Game.Core.GameContext.Current.Player!).AllowsAnalytics = false;
            Assert.True(game.RunUntil(() => game.HasEvent("consent"), 5f));
            Assert.Contains(game.Events, e => e.EndsWith(" consent analytics=refused", StringComparison.Ordinal));
            Assert.True(game.RunUntil(() => game.HasEvent("level-start"), 20f));
            game.Frames(5);
        }
        // The fallback 7 tells a stored refusal (0) from a key that was never written.
        Assert.Equal(0, store.GetInt(KVConsent.StoreKey, 7));
        Assert.Empty(Logged());

        using var again = new GameHarness(store: store, autoplay: true, seed: 1, analyticsFile: File);
        Assert.Null(ConsentPanel.Instance);
        Assert.True(again.RunUntil(() => again.HasEvent("level-start"), 20f));
        again.Frames(5);
        Assert.DoesNotContain(again.Events, e => e.Contains(" consent ", StringComparison.Ordinal));
        // Both launches share one log file, so this covers the second launch as well as the first.
        Assert.Empty(Logged());
    }
}
