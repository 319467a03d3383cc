using System.Diagnostics;
using System.Globalization;

namespace Stackfire.Bench;

/// <summary>Figures printed as <c>name: value unit</c>, one per line.</summary>
internal static class BenchReport
{
    public static void Print(string name, double value, string unit) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name}: {value:0.00} {unit}"));

    public static double Microseconds(long ticks) => ticks * 1_000_000.0 / Stopwatch.Frequency;

    /// <summary>The q-quantile (0..1) of the samples; sorts them in place.</summary>
    public static double Quantile(double[] samples, double q)
    {
        Array.Sort(samples);
        var index = (int)Math.Round(q * (samples.Length - 1));
        return samples[index];
    }
}
