/*
 * Listens inside the process to the runtime's garbage collector events and tallies sampled
 * allocations by type name, from the moment StartIfAsked creates it until Report prints the tally
 * to stderr.
 */
using System.Diagnostics.Tracing;

namespace Stackfire.Bench;

/// <summary>With STACKFIRE_ALLOC_TYPES=1, counts the runtime's allocation samples (one per about 100 kB) by type,
/// to find what a frame allocates.</summary>
internal sealed class AllocationSampler : EventListener
{
    /// <summary>
    /// Initialized before the base constructor runs, which can already call OnEventSourceCreated
    /// for sources that exist.
    /// </summary>
    private readonly Dictionary<string, int> counts = new();

    public static AllocationSampler? StartIfAsked() =>
        Environment.GetEnvironmentVariable("STACKFIRE_ALLOC_TYPES") == "1" ? new AllocationSampler() : null;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);   // GC: AllocationTick
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName != "GCAllocationTick_V4" || e.Payload is null) return;
        var i = e.PayloadNames!.IndexOf("TypeName");
        var name = i >= 0 ? e.Payload[i]?.ToString() ?? "?" : "?";
        // Events can come in on different threads, and Report walks the same dictionary, so both
        // take this lock.
        lock (counts) counts[name] = counts.GetValueOrDefault(name) + 1;
    }

    public void Report()
    {
        lock (counts)
            foreach (var (name, n) in counts.OrderByDescending(p => p.Value))
                Console.Error.WriteLine($"allocation samples: {n,4} {name}");
    }
}
