using Stackfire.Game.Boot;
using Stackfire.Game.Core;
using Stackfire.Game.Content;
using Stackfire.Game.Flow;
using Stackfire.Game.Save;

namespace Stackfire.Game.Tests.Flow;

/// <summary>The designed campaign end to end: the middling built-in player from a fresh save, through the real input path.</summary>
public sealed class CampaignTests
{
    private const int Levels = LevelFile.LevelCount + 5;

    [Fact]
    public void The_middling_player_wins_levels_1_to_55_in_order_and_five_endless_ones_and_each_win_is_saved_as_it_was_paid()
    {
        using var game = new GameHarness(autoplay: true, playOn: true, seed: 1, events: false, levels: LevelFile.DefaultDirectory);
        var context = game.Engine.Services.Get<GameContext>();
        var problems = new List<string>();
        int expected = 1, won = 0;
        float lastWin = 0f;
        int[]? stackAtWin = null;
        bool doubled = false;
        int highestAtWin = 0;
        context.EventSink = line =>
        {
            var parts = line.Split(' ');
            switch (parts[1])
            {
                case GameEventNames.LevelStart:
                    int level = Value(parts, "level"), scene = Value(parts, "scene");
                    if (level != expected) problems.Add($"level {level} started where level {expected} was due");
                    if (level <= LevelFile.LevelCount ? scene != level : scene is < 1 or > LevelFile.LevelCount)
                        problems.Add($"level {level} opened scene {scene}");
                    if (stackAtWin is not null) CheckSaved(game, stackAtWin, doubled, highestAtWin, level, problems);
                    stackAtWin = null;
                    doubled = false;
                    break;
                case GameEventNames.LevelWon:
                    won++;
                    lastWin = game.Engine.Time.Time;
                    expected = Value(parts, "level") + 1;
                    break;
                case GameEventNames.VideoResult when line.Contains("placement=X2CubeReward earned=True", StringComparison.Ordinal):
                    doubled = true;
                    break;
            }
        };
        // What the win leaves is taken as the success panel opens: the stack as paid, before any doubling.
        bool ok = game.RunUntil(() =>
        {
            if (won > 0 && stackAtWin is null && GameManager.Instance is { levelEnd: true } && GeneralControl.Instance is { } c)
            {
                stackAtWin = c.cubeListStacked.Select(x => x.level).ToArray();
                highestAtWin = c.highestOpenedCubeLevel;
            }
            // A level that takes a quarter of an hour has stalled: no need to idle on to the limit.
            return won >= Levels || game.Engine.Time.Time - lastWin > 900f;
        }, maxSeconds: Levels * 600f) && won >= Levels;

        Assert.True(ok, $"won {won} of {Levels} levels by t={game.Engine.Time.Time:0} s");
        Assert.Empty(problems);
        Assert.Empty(game.Errors);
    }

    // The next level starts from the saved step of the win: the level after it, the won stack once (or doubled).
    private static void CheckSaved(GameHarness game, int[] stackAtWin, bool doubled, int highestAtWin, int level, List<string> problems)
    {
        var saved = ArrayPrefs.GetIntArray(game.Store, "cubeStackedLevelOrderArray");
        if (!doubled && !saved.Order().SequenceEqual(stackAtWin.Order()))
            problems.Add($"level {level}: saved stack [{string.Join(",", saved)}] is not the won stack [{string.Join(",", stackAtWin)}]");
        if (doubled && saved.Length < stackAtWin.Length)
            problems.Add($"level {level}: the doubled stack ({saved.Length}) holds less than the won one ({stackAtWin.Length})");
        if (game.Store.GetInt("highestOpenedCubeLevel", 0) < highestAtWin)
            problems.Add($"level {level}: the highest cube went back from {highestAtWin}");
    }

    private static int Value(string[] parts, string key)
    {
        foreach (var p in parts)
            if (p.StartsWith(key + "=", StringComparison.Ordinal)) return int.Parse(p[(key.Length + 1)..], System.Globalization.CultureInfo.InvariantCulture);
        return -1;
    }
}
