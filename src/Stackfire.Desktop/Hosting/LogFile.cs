using System.Globalization;
using System.Text;
using Stackfire.Platform.Services;

namespace Stackfire.Desktop.Hosting;

/// <summary>
/// The player's log, <c>stackfire.log</c> in the state folder: one line a fact with its UTC time, appended. Once the
/// file passes its cap it becomes <c>stackfire.log.1</c> (the one before that <c>.2</c>, and the oldest is dropped),
/// so the log never grows past about three caps. A key handed to <see cref="KeepOut"/> is blanked out of every line.
/// A log that cannot be written is left off; the game plays on.
/// </summary>
public sealed class LogFile : IPlayerLog, IDisposable
{
    public const string FileName = "stackfire.log";
    public const long DefaultCapBytes = 256 * 1024;
    public const int OlderKept = 2;
    private const string Blank = "[hidden]";

    private readonly object gate = new();
    private readonly List<string> secrets = [];
    private readonly long capBytes;
    private FileStream? stream;

    public string Path { get; }

    private LogFile(string path, long capBytes)
    {
        Path = path;
        this.capBytes = capBytes;
    }

    /// <summary>The log in <paramref name="folder"/> (made when missing), or null when there is no folder or it cannot be written.</summary>
    public static LogFile? Open(string? folder, Action<string>? warn = null, long capBytes = DefaultCapBytes)
    {
        if (folder is null) return null;
        var log = new LogFile(System.IO.Path.Combine(folder, FileName), capBytes);
        try
        {
            Directory.CreateDirectory(folder);
            log.OpenStream();
            if (log.stream!.Length >= capBytes) log.Rotate();
            return log;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warn?.Invoke($"no log this launch: cannot write {log.Path}: {e.Message}");
            log.Dispose();
            return null;
        }
    }

    public void KeepOut(string secret)
    {
        if (string.IsNullOrEmpty(secret)) return;
        lock (gate)
            if (!secrets.Contains(secret)) secrets.Add(secret);
    }

    public void Write(string line)
    {
        lock (gate)
        {
            if (stream is null) return;
            foreach (var s in secrets) line = line.Replace(s, Blank, StringComparison.Ordinal);
            // One line each: a message's own line breaks would let it forge the next entry.
            line = line.Replace('\r', ' ').Replace('\n', ' ');
            var bytes = Encoding.UTF8.GetBytes(DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture) + " " + line + "\n");
            try
            {
                if (stream.Length > 0 && stream.Length + bytes.Length > capBytes) Rotate();
                stream.Write(bytes);
                stream.Flush();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Close();   // a full disk or a removed folder: the log stops, the game does not
            }
        }
    }

    private void OpenStream() =>
        // Shared: a second copy of the game (refused by the folder lock) still says why in the same log.
        // Unbuffered: each line is written whole or not at all, and closing has nothing left to write.
        stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);

    private void Rotate()
    {
        stream?.Dispose();
        stream = null;
        for (int n = OlderKept; n >= 1; n--)
        {
            var from = n == 1 ? Path : $"{Path}.{n - 1}";
            if (File.Exists(from)) File.Move(from, $"{Path}.{n}", overwrite: true);
        }
        OpenStream();
    }

    public void Dispose()
    {
        lock (gate) Close();
    }

    private void Close()
    {
        try
        {
            stream?.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nothing more can be said in a log that cannot be written.
        }
        stream = null;
    }
}
