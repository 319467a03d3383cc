/*
 * Checks that a preference write is durable once it has returned, by killing a separate process
 * while it writes and reading the store it leaves behind. The probe gets the temporary folder as
 * its argument and prints one integer per line. The test collects 400 of them, kills the probe,
 * drains the pipe and opens the same folder: a printed n must be stored as n under "write" + n.
 */
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Stackfire.Platform.Storage;

namespace Stackfire.Platform.Tests.Storage;

public sealed class StoreKillTests
{
    [Fact]
    public async Task Every_write_that_returned_survives_kill_9()
    {
        using var folder = new TempFolder();
        var info = new ProcessStartInfo(DotnetHost())
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        info.ArgumentList.Add(ProbePath());
        info.ArgumentList.Add(folder.Path);

        var printed = new List<int>();
        using (var probe = Process.Start(info)!)
        {
            try
            {
                // Started before stdout is read, so a probe that writes many errors cannot block
                // on a full stderr pipe.
                var stderr = probe.StandardError.ReadToEndAsync();
                var reading = Task.Run(() =>
                {
                    while (printed.Count < 400 && probe.StandardOutput.ReadLine() is { } line)
                        printed.Add(int.Parse(line, CultureInfo.InvariantCulture));
                });
                // A timeout throws here, and the finally block still kills the probe. If the probe
                // exits early, ReadLine returns null and the count check below reports its stderr.
                await reading.WaitAsync(TimeSpan.FromSeconds(60));
                if (printed.Count < 400)
                    Assert.Fail("the probe stopped early: " + await stderr);
            }
            finally
            {
                probe.Kill(); // SIGKILL: no Dispose, no checkpoint
                await probe.WaitForExitAsync();
            }

            // Lines still in the pipe were printed after their write returned, so they count too;
            // a line cut off by the kill has no newline and is left out.
            var rest = await probe.StandardOutput.ReadToEndAsync();
            // For "401\n402\n40" the last newline is at index 7, so the first eight characters are
            // kept. With no newline, -1 + 1 gives an empty slice.
            var complete = rest[..(rest.LastIndexOf('\n') + 1)];
            printed.AddRange(complete.Split('\n', StringSplitOptions.RemoveEmptyEntries)
                .Select(s => int.Parse(s, CultureInfo.InvariantCulture)));
        }

        using var store = SqlitePreferenceStore.OpenInDirectory(folder.Path);
        Assert.All(printed, n => Assert.Equal(n, store.GetInt("write" + n.ToString(CultureInfo.InvariantCulture), -1)));
        // The kill can land between a write and its print, so "latest" may be ahead of the last
        // printed number.
        Assert.True(store.GetFloat("latest") >= printed[^1]);
    }

    private static string ProbePath()
    {
        var path = typeof(StoreKillTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == "StoreKillProbePath").Value!;
        Assert.True(File.Exists(path), "build the tests first; missing " + path);
        return path;
    }

    private static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
}
