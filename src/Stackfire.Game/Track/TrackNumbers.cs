using System.Globalization;

namespace Stackfire.Game.Track;

/// <summary>Numbers on track objects: whole numbers truncated toward zero. The texts are kept once made, so a
/// stream of hits re-shows the same strings instead of making new ones.</summary>
public static class TrackNumbers
{
    private const int Cached = 4096;
    [ThreadStatic] private static string[]? plain, signed;

    public static long Truncated(float value) =>
        float.IsFinite(value) ? (long)Math.Clamp(MathF.Truncate(value), -1e15f, 1e15f) : 0;

    /// <summary>The number truncated, e.g. "12" for 12.9 and "0" for -0.5.</summary>
    public static string Whole(float value)
    {
        long n = Truncated(value);
        if (n >= 0 && n < Cached) return (plain ??= new string[Cached])[n] ??= n.ToString(CultureInfo.InvariantCulture);
        return n.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>A gate's value: "+" in front from 0 up; a negative value keeps its own sign, and one in (−1, 0) shows "0".</summary>
    public static string GateValue(float value)
    {
        if (value < 0f) return Whole(value);
        long n = Truncated(value);
        if (n < Cached) return (signed ??= new string[Cached])[n] ??= "+" + n.ToString(CultureInfo.InvariantCulture);
        return "+" + n.ToString(CultureInfo.InvariantCulture);
    }
}
