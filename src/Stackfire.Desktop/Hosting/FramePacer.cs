namespace Stackfire.Desktop.Hosting;

/// <summary>The window's frame limit: 60 frames a second, whether or not the display's vertical sync holds.</summary>
public static class FramePacer
{
    public const double TargetRate = 60.0;
    /// <summary>With vertical sync on, the limit sits this much below the frame period: a synchronised frame
    /// ends at the swap before it is reached, an unsynchronised one still waits.</summary>
    public const double VSyncSlack = 0.08;

    /// <summary>The shortest time between frame starts; null when the window is not held at all (the benchmark).</summary>
    public static double? Period(bool uncapped, bool vsync) => uncapped ? null : (vsync ? 1.0 - VSyncSlack : 1.0) / TargetRate;

    /// <summary>When the next frame may start, one period after the last deadline; a late frame starts afresh
    /// from now instead of rushing to catch up.</summary>
    public static double NextDeadline(double previous, double now, double period)
    {
        var next = previous + period;
        return next < now ? now : next;
    }
}
