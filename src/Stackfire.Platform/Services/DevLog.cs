namespace Stackfire.Platform.Services;

/// <summary>
/// Developer log: plain lines for whoever is working on the game, never user messages.
/// Silent unless switched on (development mode); lines go to standard error with a prefix.
/// </summary>
public static class DevLog
{
    public const string Prefix = "[dev] ";
    public const string ErrorMarker = "error: ";

    private static readonly AsyncLocal<DevLogCapture?> capture = new();
    private static volatile bool enabled;
    private static volatile Action<string> sink = WriteToStandardError;

    /// <summary>Whether lines are written at all; off by default, on in development mode.</summary>
    public static bool Enabled
    {
        get => enabled;
        set => enabled = value;
    }

    /// <summary>Receives every line with its prefix; standard error unless replaced.</summary>
    public static Action<string> Sink
    {
        get => sink;
        set => sink = value ?? WriteToStandardError;
    }

    public static void Log(string message) => Write(message);

    public static void LogError(string message) => Write(ErrorMarker + message);

    /// <summary>
    /// Collects the lines logged by the calling code (this async flow only, whether or not the log
    /// is switched on) until disposed, so parallel tests do not see each other's lines.
    /// </summary>
    public static DevLogCapture Capture()
    {
        var started = new DevLogCapture(capture.Value, c => capture.Value = c);
        capture.Value = started;
        return started;
    }

    private static void Write(string message)
    {
        var active = capture.Value;
        if (active is not null)
        {
            active.Add(message);
            return;
        }
        if (enabled)
            sink(Prefix + message);
    }

    private static void WriteToStandardError(string line) => Console.Error.WriteLine(line);
}

/// <summary>Lines caught by <see cref="DevLog.Capture"/>, without the prefix; error lines keep their marker.</summary>
public sealed class DevLogCapture : IDisposable
{
    private readonly DevLogCapture? previous;
    private readonly Action<DevLogCapture?> restore;
    private readonly List<string> lines = [];

    internal DevLogCapture(DevLogCapture? previous, Action<DevLogCapture?> restore)
    {
        this.previous = previous;
        this.restore = restore;
    }

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (lines)
                return lines.ToArray();
        }
    }

    internal void Add(string line)
    {
        lock (lines)
            lines.Add(line);
    }

    public void Dispose() => restore(previous);
}
