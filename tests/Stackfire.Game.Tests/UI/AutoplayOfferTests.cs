using Stackfire.Game.Boot;

namespace Stackfire.Game.Tests.UI;

// A whole level with every offer and the prompt, played headless through the real input path by the built-in player.
public sealed class AutoplayOfferTests
{
    [Theory]
    [InlineData(Korvane.Modules.RewardedStandInMode.Always, 1f)]
    [InlineData(Korvane.Modules.RewardedStandInMode.Never, 1f)]     // every video asked for pays nothing: "no thanks" follows
    [InlineData(Korvane.Modules.RewardedStandInMode.Manual, 0.5f)]
    public void The_built_in_player_answers_every_offer_and_the_prompt_and_plays_the_level_through(Korvane.Modules.RewardedStandInMode ads, float takeChance)
    {
        using var game = new GameHarness(level: 3, autoplay: true, playOn: true, ads: ads, seed: 11);
        ((Stackfire.Autoplay.Autoplayer)game.Engine.Services.Get<Stackfire.Game.Core.GameContext>().Player!).TakeOfferChance = takeChance;
        Assert.True(game.RunUntil(() => game.ActiveBuildIndex == 4, 240f), string.Join('\n', game.Events));
        foreach (var offer in new[] { "InfiniteCube", "DoubleGun", "Capacity" })
            Assert.Contains(game.Events, e => e.EndsWith("offer name=" + offer, StringComparison.Ordinal));
        Assert.Contains(game.Events, e => e.Contains(" level-won level=3 ", StringComparison.Ordinal));
        var results = game.Events.Where(e => e.Contains(" video-result ", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(results);   // the seeds take at least one video
        if (ads == Korvane.Modules.RewardedStandInMode.Never) Assert.All(results, r => Assert.EndsWith("earned=False", r));
        else Assert.All(results, r => Assert.EndsWith("earned=True", r));
        Assert.Empty(game.Errors);
    }
}
