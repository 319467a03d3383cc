using Stackfire.Desktop.Hosting;

namespace Stackfire.Desktop.Tests;

public sealed class FramePacerTests
{
    [Theory]
    [InlineData(false, false, 1.0 / 60)]
    // Vertical sync asked for is no promise (a virtual screen ignores it): the limit stays, a little shorter.
    [InlineData(false, true, 0.92 / 60)]
    public void EveryWindowFrameIsHeldToTheTargetRate(bool uncapped, bool vsync, double period)
    {
        Assert.Equal(period, FramePacer.Period(uncapped, vsync)!.Value, 9);
        Assert.Null(FramePacer.Period(uncapped: true, vsync));
    }

    [Theory]
    [InlineData(1.0, 1.01, 1.0 + 1.0 / 60)]   // on time: one period after the last deadline
    [InlineData(1.0, 1.5, 1.5)]              // late: afresh from now, no rush of short frames
    public void TheNextDeadlineFollowsTheLastOrStartsAfresh(double previous, double now, double next) =>
        Assert.Equal(next, FramePacer.NextDeadline(previous, now, 1.0 / 60), 9);
}
