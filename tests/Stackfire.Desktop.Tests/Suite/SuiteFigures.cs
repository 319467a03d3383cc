using Xunit.Abstractions;

namespace Stackfire.Desktop.Tests.Suite;

/// <summary>
/// The trials' figures, one line each ("kill trials at every write of level 1: 76 trials, 0 faults, lost: nothing"),
/// written to the test's output and appended to the file named by STACKFIRE_SUITE_FIGURES (.ci/run prints it).
/// </summary>
public static class SuiteFigures
{
    private static readonly Lock FileLock = new();

    /// <summary>STACKFIRE_LONG_TRIALS=1 runs the long share of the trials (many more kills, a longer autoplay).</summary>
    public static bool Long => Environment.GetEnvironmentVariable("STACKFIRE_LONG_TRIALS") == "1";

    public static void Report(ITestOutputHelper output, string line)
    {
        output.WriteLine(line);
        if (Environment.GetEnvironmentVariable("STACKFIRE_SUITE_FIGURES") is not { Length: > 0 } file) return;
        lock (FileLock) File.AppendAllText(file, line + Environment.NewLine);
    }

    /// <summary>Trials in parallel (each is a few child processes), at most a quarter of the machine's cores, so the other tests keep their pace.</summary>
    public static ParallelOptions Parallel => new() { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 4, 2, 6) };
}
