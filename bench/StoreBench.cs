/*
 * Opens a store in a fresh temporary folder, overwrites a small set of keys, reads them back and
 * prints the time per call. All writes come before all reads, and each call is timed alone so that
 * quantiles can be taken. The store is closed before the folder is deleted, and the deletion
 * happens even when a step throws.
 */
using System.Diagnostics;
using Stackfire.Platform.Storage;

namespace Stackfire.Bench;

/// <summary>Time per preference write on a real store file, as a level save does them.</summary>
internal static class StoreBench
{
    private const int Warmup = 500;
    private const int Writes = 5_000;
    private const int KeyCount = 64;

    public static int Run(string[] args)
    {
        var folder = Path.Combine(Path.GetTempPath(), "stackfire-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Keys are built beforehand so that joining strings is not part of the timings.
            var keys = new string[KeyCount];
            for (var i = 0; i < KeyCount; i++)
                keys[i] = "benchKey" + i;

            var writes = new double[Writes];
            var reads = new double[Writes];
            using (var store = SqlitePreferenceStore.OpenInDirectory(folder))
            {
                // 500 writes go round the 64 keys several times, so every timed write replaces an
                // existing value.
                for (var i = 0; i < Warmup; i++)
                    Write(store, keys[i % KeyCount], i);
                for (var i = 0; i < Writes; i++)
                {
                    var start = Stopwatch.GetTimestamp();
                    Write(store, keys[i % KeyCount], i);
                    writes[i] = BenchReport.Microseconds(Stopwatch.GetTimestamp() - start);
                }
                for (var i = 0; i < Writes; i++)
                {
                    var start = Stopwatch.GetTimestamp();
                    _ = store.GetInt(keys[i % KeyCount]);
                    reads[i] = BenchReport.Microseconds(Stopwatch.GetTimestamp() - start);
                }
            }
            BenchReport.Print("store_write_us_median", BenchReport.Quantile(writes, 0.5), "us");
            BenchReport.Print("store_write_us_p99", BenchReport.Quantile(writes, 0.99), "us");
            BenchReport.Print("store_read_us_median", BenchReport.Quantile(reads, 0.5), "us");
            return 0;
        }
        finally
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
                // A leftover temp folder is not worth failing the run for.
            }
        }
    }

    // Alternate the two numeric kinds, as the save writes both.
    private static void Write(SqlitePreferenceStore store, string key, int i)
    {
        // KeyCount is even, so a key's number and i are both even or both odd, and each key keeps
        // one kind: key 3 gets 1.5 at i = 3 and 33.5 at i = 67.
        if ((i & 1) == 0)
            store.SetInt(key, i);
        else
            store.SetFloat(key, i * 0.5f);
    }
}
