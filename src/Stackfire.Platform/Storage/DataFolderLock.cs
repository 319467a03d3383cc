using System.Globalization;

namespace Stackfire.Platform.Storage;

/// <summary>
/// An exclusive lock on a data folder, held as long as the object lives (a lock file kept open). Two copies of the
/// game on one folder would each overwrite the other's save; the second one is refused before it opens anything.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "folder.lock";

    private const int NoSpace = 28, QuotaExceeded = 122;   // ENOSPC, EDQUOT: the error codes .NET gives such an IOException on Unix

    private readonly FileStream stream;

    private DataFolderLock(string path, FileStream stream)
    {
        FilePath = path;
        this.stream = stream;
    }

    public string FilePath { get; }

    /// <summary>Takes the lock, creating the folder and the lock file when missing.</summary>
    /// <exception cref="PreferenceStoreException">Another process holds the lock (<see cref="StoreProblem.InUse"/>),
    /// or the folder cannot be written.</exception>
    public static DataFolderLock Acquire(string dataDirectory)
    {
        var folder = Path.GetFullPath(dataDirectory);
        var path = Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (UnauthorizedAccessException e)
        {
            throw new PreferenceStoreException(folder, $"Cannot create the data folder {folder}: permission denied (a folder above it is read-only).", e, StoreProblem.ReadOnly);
        }
        catch (PathTooLongException e)
        {
            throw new PreferenceStoreException(folder, $"Cannot create the data folder {folder}: its path is too long.", e, StoreProblem.PathTooLong);
        }
        catch (IOException e)
        {
            throw new PreferenceStoreException(folder, $"Cannot create the data folder {folder}: {e.Message}", e);
        }

        FileStream stream;
        try
        {
            // FileShare.None is an exclusive advisory lock on Unix (flock) and a sharing lock on Windows; both
            // are let go by the system when the process ends, however it ends.
            // Unbuffered: a write that fails fails here, not later when the file is closed.
            stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0);
        }
        catch (UnauthorizedAccessException e)
        {
            throw new PreferenceStoreException(folder,
                $"The data folder {folder} is read-only: progress cannot be saved there. Make it writable or choose another data folder.",
                e, StoreProblem.ReadOnly);
        }
        catch (IOException e) when (File.Exists(path) && !Directory.Exists(path))
        {
            throw new PreferenceStoreException(folder,
                $"The game is already running with the data folder {folder}. Close that copy first, or use another data folder.",
                e, StoreProblem.InUse);
        }
        catch (IOException e)
        {
            throw new PreferenceStoreException(folder, $"Cannot lock the data folder {folder}: {e.Message}", e);
        }

        // Only for people looking into the folder: which process holds it.
        try
        {
            stream.SetLength(0);
        }
        catch (Exception e) when (e is IOException or NotSupportedException)
        {
            // Not a plain file (a device): the lock holds all the same.
        }
        try
        {
            var pid = Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n";
            stream.Write(System.Text.Encoding.ASCII.GetBytes(pid));
        }
        catch (IOException e) when (e.HResult is NoSpace or QuotaExceeded)
        {
            // Said now, before the store is made: it would be left behind as an empty file.
            stream.Dispose();
            throw new PreferenceStoreException(folder,
                $"The disk of the data folder {folder} is full: progress cannot be saved there. Free some space, or use another data folder.",
                e, StoreProblem.DiskFull);
        }
        catch (Exception e) when (e is IOException or NotSupportedException)
        {
            // The lock holds all the same.
        }
        return new DataFolderLock(path, stream);
    }

    /// <summary>Whether another holder has the folder now (nothing is created or changed to find out).</summary>
    public static bool IsHeldElsewhere(string dataDirectory)
    {
        var path = Path.Combine(Path.GetFullPath(dataDirectory), FileName);
        if (!File.Exists(path)) return false;
        try
        {
            using var probe = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None);
            return false;
        }
        catch (IOException)
        {
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    public void Dispose() => stream.Dispose();
}
