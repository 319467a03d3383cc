/*
 * Plays two seeded games alone, then both at once on separate threads, and demands the same events
 * and save each time. State shared between engines would let one game disturb the other and change
 * a result.
 */
using Stackfire.Game.Save;
using Stackfire.Platform.Storage;

namespace Stackfire.Game.Tests.Flow;

/// <summary>Every piece of game and engine state belongs to one engine: two games at once play as if alone.</summary>
public sealed class SideBySideTests
{
    /// <summary>
    /// Compared list by list, since record equality would compare the lists by reference.
    /// </summary>
    private sealed record Run(List<string> Events, List<string> Save);

    private static Run Play(int seed, Barrier? together = null)
    {
        using var game = new GameHarness(level: 1, autoplay: true, seed: seed);
        // Holds each thread until both games are built, so the 25 seconds of play overlap.
        together?.SignalAndWait();
        game.Seconds(25f);
        return new Run(game.Events, SaveDump.Format(game.Store).ToList());
    }

    [Fact]
    public void Two_games_on_two_threads_at_once_play_exactly_as_each_alone()
    {
        var aloneA = Play(5);
        var aloneB = Play(6);
        // Equal runs would hide a mix-up between the two games.
        Assert.NotEqual(aloneA.Events, aloneB.Events);
        Assert.Contains(aloneA.Events, e => e.Contains(" merge ", StringComparison.Ordinal));

        Run? a = null, b = null;
        Exception? failure = null;
        // A thread that fails leaves the barrier, so the other does not wait for ever.
        using var together = new Barrier(2);
        var threads = new[]
        {
            new Thread(() => { try { a = Play(5, together); } catch (Exception e) { failure = e; together.RemoveParticipant(); } }),
            new Thread(() => { try { b = Play(6, together); } catch (Exception e) { failure = e; together.RemoveParticipant(); } }),
        };
        // Both must start before either is joined, or the first would block at the barrier.
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();

        Assert.Null(failure);
        Assert.Equal(aloneA.Events, a!.Events);
        Assert.Equal(aloneB.Events, b!.Events);
        Assert.Equal(aloneA.Save, a.Save);
        Assert.Equal(aloneB.Save, b.Save);
    }
}
