using System.Text;
using Stackfire.Platform.Storage;

namespace Korvane.Modules;

/// <summary>
/// The desktop analytics log: one JSON line per event, appended to <c>analytics.jsonl</c> in the data folder. Earlier
/// lines are never changed; a line cut off by a crash is closed before the next one is added. Once the file passes
/// <see cref="MaxBytes"/> its oldest lines are dropped, keeping the newest whole lines of <see cref="KeptBytes"/>
/// (written whole through a temporary file). A write that fails is one developer log line and the game plays on.
/// </summary>
public sealed class AnalyticsLogFile(string? path, Action<string> logError)
{
    public const string FileName = "analytics.jsonl";
    /// <summary>About a hundred game hours of events.</summary>
    public const long MaxBytes = 2L * 1024 * 1024;
    /// <summary>What is kept of a file past <see cref="MaxBytes"/>: half, so it is not trimmed again at once.</summary>
    public const int KeptBytes = 1024 * 1024;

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
            TrimIfOver(Path);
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

    // Keeps the newest whole lines; a file that is no regular one is left to the append to refuse.
    private void TrimIfOver(string path)
    {
        var info = new FileInfo(path);
        if (!info.Exists || info.Length <= MaxBytes) return;
        string? temp = null;
        try
        {
            var tail = new byte[KeptBytes];
            using (var old = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
            {
                old.Seek(-KeptBytes, SeekOrigin.End);
                old.ReadExactly(tail);
            }
            var cut = Array.IndexOf(tail, (byte)'\n');
            temp = OutputFile.TemporaryPath(path);
            using (var kept = OutputFile.CreateTemporary(temp))
            {
                if (cut >= 0) kept.Write(tail, cut + 1, tail.Length - cut - 1);
                kept.Flush(flushToDisk: true);
            }
            OutputFile.Commit(temp, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            if (temp is not null) OutputFile.Discard(temp);
            logError("analytics: cannot trim " + path + ": " + e.Message);
        }
    }
}
