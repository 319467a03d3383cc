namespace Korvane;

/// <summary>Where the current engine's publisher layer writes its developer log lines (module failures).</summary>
public static class KVLog
{
    /// <summary>The developer log's error lines unless replaced (tests read the lines here).</summary>
    public static Action<string> Sink
    {
        get => KVHub.Current.LogSink;
        set => KVHub.Current.LogSink = value;
    }
}
