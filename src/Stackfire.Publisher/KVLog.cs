using Stackfire.Platform.Services;

namespace Korvane;

/// <summary>Where the publisher layer writes its developer log lines (module failures).</summary>
public static class KVLog
{
    /// <summary>The developer log's error lines unless replaced (tests read the lines here).</summary>
    public static Action<string> Sink { get; set; } = DevLog.LogError;

    internal static void Write(string line)
    {
        try
        {
            Sink(line);
        }
        catch
        {
            // A broken log must never break a facade call.
        }
    }
}
