using System.Globalization;
using Xunit.Abstractions;

namespace Stackfire.Desktop.Tests.Suite;

/// <summary>A long seeded autoplay of the real game: it must keep winning levels and its memory must stay flat.</summary>
public sealed class LongAutoplayTrial(ITestOutputHelper output) : IDisposable
{
    private readonly string work = Path.Combine(Path.GetTempPath(), "stackfire-long-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(work)) Directory.Delete(work, recursive: true);
    }

    // Levels take about a minute of game time each; one that takes four has stopped making progress.
    private const double MostSecondsPerLevel = 240;

    [Fact]
    public void A_long_autoplay_keeps_winning_levels_with_flat_memory()
    {
        double seconds = SuiteFigures.Long ? 6000 : 600;
        using var game = Child.Start(["--headless", "--autoplay", "--events", "--seed", "1", "--data-dir", work,
            "--seconds", seconds.ToString(CultureInfo.InvariantCulture)]);
        var won = new List<(double Time, int Level, long Rss)>();
        double last = 0;
        string? stalled = null;
        while (game.WaitForLine(l => l.Contains(" level-won ", StringComparison.Ordinal) || l.Contains(" autoplay-stopped ", StringComparison.Ordinal),
            TimeSpan.FromSeconds(120)))
        {
            var line = game.Seen[^1];
            var f = line.Split(' ');
            double time = double.Parse(f[0], CultureInfo.InvariantCulture);
            if (f[1] == "autoplay-stopped") { stalled = line; break; }
            int level = int.Parse(f[2]["level=".Length..], CultureInfo.InvariantCulture);
            won.Add((time, level, game.ResidentBytes()));
            if (time - last > MostSecondsPerLevel) stalled ??= $"level {level} took {time - last:0} s of game time";
            last = time;
        }
        int code = game.WaitForExit(TimeSpan.FromSeconds(60));
        Assert.True(code == 0, $"exit {code}: {game.Error}");
        if (seconds - last > MostSecondsPerLevel) stalled ??= $"no level won in the last {seconds - last:0} s of game time";

        // Later levels hold more (more guns, longer tracks), so the level 3 figure is only told; flat means the last
        // third of the levels needs no more than the middle third did.
        Assert.True(won.Count >= 6, $"only {won.Count} levels won in {seconds} s");
        long warm = won[2].Rss;
        long middle = won.Skip(won.Count / 3).Take(won.Count / 3).Max(w => w.Rss);
        long late = won.Skip(won.Count * 2 / 3).Max(w => w.Rss);
        double growth = (late - middle) / (double)Math.Max(1, middle);
        SuiteFigures.Report(output, $"long autoplay: {seconds:0} s of game time, {won.Count} levels won (up to level {won[^1].Level}), " +
            $"at most {won.Zip(won.Skip(1), (a, b) => b.Time - a.Time).DefaultIfEmpty(won[0].Time).Max():0} s a level, resident memory " +
            $"{warm / 1048576.0:0} MB after level 3, at most {middle / 1048576.0:0} MB in the middle third of the levels and " +
            $"{late / 1048576.0:0} MB in the last ({growth:+0%;-0%}), faults: {(stalled is null ? 0 : 1)}{(stalled is null ? "" : " (" + stalled + ")")}");

        Assert.True(stalled is null, stalled);
        for (int i = 1; i < won.Count; i++) Assert.Equal(won[i - 1].Level + 1, won[i].Level);
        Assert.True(late - middle < Math.Max(32L << 20, middle / 4), $"memory grew from {middle >> 20} MB to {late >> 20} MB");
    }
}
