using System.Globalization;

namespace Stackfire.Desktop.Hosting;

/// <summary>
/// The window's own recordings: one per launch in the data folder's <c>recordings</c> folder, the newest
/// three kept, each capped in size, so a player who meets a fault can hand the file over.
/// </summary>
public static class LaunchRecordings
{
    public const string FolderName = "recordings";
    public const int Kept = 3;
    public const long CapBytes = 16L * 1024 * 1024;
    private const string Prefix = "launch-";

    public static string Folder(string dataDirectory) => Path.Combine(dataDirectory, FolderName);

    /// <summary>A new file name for this launch (UTC time, so names sort in launch order).</summary>
    public static string NewPath(string dataDirectory, DateTime utcNow)
    {
        var stamp = utcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        var path = Path.Combine(Folder(dataDirectory), Prefix + stamp + RecordingFormat.Extension);
        for (var n = 2; File.Exists(path); n++)
            path = Path.Combine(Folder(dataDirectory), $"{Prefix}{stamp}-{n}{RecordingFormat.Extension}");
        return path;
    }

    /// <summary>Deletes all but the newest <see cref="Kept"/> launch recordings; other files are left alone.</summary>
    public static void Prune(string dataDirectory, Action<string> warn)
    {
        var folder = Folder(dataDirectory);
        if (!Directory.Exists(folder)) return;
        var files = Directory.GetFiles(folder, Prefix + "*" + RecordingFormat.Extension);
        Array.Sort(files, StringComparer.Ordinal);
        for (var i = 0; i < files.Length - Kept; i++)
        {
            try
            {
                File.Delete(files[i]);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                warn($"an old recording could not be removed: {e.Message}");
            }
        }
    }
}
