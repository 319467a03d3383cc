using System.Text;

namespace Korvane.Modules;

/// <summary>
/// The desktop analytics log: one JSON line per event, appended to <c>analytics.jsonl</c> in the data folder. Earlier
/// lines are never rewritten; a line cut off by a crash is closed before the next one is added. A write that fails is
/// one developer log line and the game plays on.
/// </summary>
public sealed class AnalyticsLogFile(string? path, Action<string> logError)
{
    public const string FileName = "analytics.jsonl";

    /// <summary>The file, or null when the lines are only kept in memory (tests, no data folder).</summary>
    public string? Path { get; } = path;

    /// <summary>Appends one line; false (and a developer log line) when it could not be written.</summary>
    public bool Append(string line)
    {
        if (Path is null) return true;
        try
        {
            var dir = System.IO.Path.GetDirectoryName(Path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using var file = new FileStream(Path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite);
            if (file.Length > 0)
            {
                file.Seek(-1, SeekOrigin.End);
                if (file.ReadByte() != '\n')
                {
                    file.Seek(0, SeekOrigin.End);
                    file.WriteByte((byte)'\n');
                }
            }
            file.Seek(0, SeekOrigin.End);
            var bytes = Encoding.UTF8.GetBytes(line + "\n");
            file.Write(bytes, 0, bytes.Length);
            file.Flush(flushToDisk: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            logError("analytics: cannot write " + Path + ": " + e.Message);
            return false;
        }
    }
}
