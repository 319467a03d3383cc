using Stackfire.Platform.Scenes;

namespace Stackfire.Platform.Services;

/// <summary>
/// Developer log: plain lines for whoever is working on the game, never user messages.
/// Silent unless the current engine's host switched it on (<see cref="HostSettings.DevLog"/>, development mode);
/// lines go to the host's sink (standard error) with a prefix. Without a running engine nothing is written.
/// </summary>
public static class DevLog
{
    public const string Prefix = "[dev] ";
    public const string ErrorMarker = "error: ";

    // Flow-local, like the current engine: a capture sees only the lines of the code it wraps.
    private static readonly AsyncLocal<DevLogCapture?> capture = new();

    public static void Log(string message) => Write(message);

    /// <summary>Whether a line logged now goes anywhere: lets a caller skip building one in a frame that should make nothing.</summary>
    public static bool IsOn => capture.Value is not null || (Engine.HasCurrent && Engine.Current.Host is { DevLog: true });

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
        if (Engine.HasCurrent && Engine.Current.Host is { DevLog: true } host)
            host.DevLogSink(Prefix + message);
    }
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
