using System.Runtime.InteropServices;

namespace Stackfire.Platform.Storage;

/// <summary>
/// A file the program writes where a person asked (a recording, a screenshot). It may replace only an empty file
/// or a file of its own kind (told by its first bytes), never a folder, a pipe or a device, and nothing inside the
/// data folder but the one subfolder kept for such files. It is written to a temporary file beside it first and
/// then renamed into place, so the file that was there is never left half replaced.
/// </summary>
public static class OutputFile
{
    /// <summary>Why <paramref name="path"/> must not be written, in words that follow its name; null when it may.</summary>
    /// <param name="magic">The first bytes of every file of this kind.</param>
    /// <param name="kind">The kind in words ("recording of the game").</param>
    /// <param name="dataDirectory">The player's data folder (null when there is none).</param>
    /// <param name="allowedSubfolder">The one folder in the data folder where these files belong, if any.</param>
    public static string? Problem(string path, ReadOnlySpan<byte> magic, string kind, string? dataDirectory, string? allowedSubfolder = null)
    {
        if (FullPath(path) is not { } full) return "is not a usable file name";
        if (Directory.Exists(full)) return "is a folder, not a file";
        if (dataDirectory is not null && Inside(full, dataDirectory) && (allowedSubfolder is null || !Inside(full, Path.Combine(dataDirectory, allowedSubfolder))))
            return $"is inside the data folder {Path.GetFullPath(dataDirectory)}, where the saved progress is kept; choose a file elsewhere";
        if (!File.Exists(full)) return null;
        byte[] head;
        try
        {
            head = InputFile.ReadHead(full, magic.Length);
        }
        catch (InputFileException e)
        {
            return e.Message;
        }
        if (head.Length == 0 || head.AsSpan().SequenceEqual(magic)) return null;
        return $"is not a {kind}, and only an empty file or a {kind} is replaced; choose another file";
    }

    /// <summary>Why the folder <paramref name="folder"/> must not take the program's files, or null.</summary>
    public static string? FolderProblem(string folder, string? dataDirectory)
    {
        if (FullPath(folder) is not { } full) return "is not a usable folder name";
        if (File.Exists(full)) return "is a file, not a folder";
        if (dataDirectory is not null && (Inside(full, dataDirectory) || Same(full, dataDirectory)))
            return $"is inside the data folder {Path.GetFullPath(dataDirectory)}, where the saved progress is kept; choose a folder elsewhere";
        return null;
    }

    /// <summary>A new, unused name beside <paramref name="path"/> for its temporary file (ending in <paramref name="extension"/>,
    /// for writers that choose the format by the name).</summary>
    public static string TemporaryPath(string path, string extension = ".tmp")
    {
        var full = Path.GetFullPath(path);
        var name = "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N")[..8] + (extension == ".tmp" ? ".tmp" : ".tmp" + extension);
        return Path.Combine(Path.GetDirectoryName(full)!, name);
    }

    /// <summary>Creates the temporary file (never an existing one: no link or pipe planted there is followed).</summary>
    public static FileStream CreateTemporary(string temporaryPath, int bufferSize = 4096) =>
        new(temporaryPath, FileMode.CreateNew, FileAccess.Write, FileShare.Read, bufferSize);

    /// <summary>Puts the whole temporary file in place of <paramref name="path"/> (a link there is replaced, not followed).</summary>
    public static void Commit(string temporaryPath, string path) => File.Move(temporaryPath, Path.GetFullPath(path), overwrite: true);

    /// <summary>Removes a temporary file that will not be committed; quietly, as it may be gone already.</summary>
    public static void Discard(string temporaryPath)
    {
        try
        {
            File.Delete(temporaryPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>The full form of <paramref name="path"/>, or null where it is no usable name.</summary>
    private static string? FullPath(string path)
    {
        try
        {
            return Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return null;
        }
    }

    private static bool Same(string a, string b) => string.Equals(Canonical(Path.GetFullPath(a)), Canonical(Path.GetFullPath(b)), PathComparison);

    // Whether the file's place, all links followed, lies under the folder (all links followed).
    private static bool Inside(string file, string folder)
    {
        var place = Canonical(Path.GetDirectoryName(file) ?? file);
        var root = Canonical(Path.GetFullPath(folder));
        return string.Equals(place, root, PathComparison) || place.StartsWith(Path.TrimEndingDirectorySeparator(root) + Path.DirectorySeparatorChar, PathComparison);
    }

    private static StringComparison PathComparison => OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase;

    // The path with every link in its existing part resolved; the part that does not exist yet is kept as written.
    private static string Canonical(string full)
    {
        var rest = new Stack<string>();
        var current = full;
        while (!Directory.Exists(current) && !File.Exists(current))
        {
            var parent = Path.GetDirectoryName(current);
            if (parent is null) return full;
            rest.Push(Path.GetFileName(current));
            current = parent;
        }
        var resolved = RealPath(current) ?? current;
        while (rest.Count > 0) resolved = Path.Combine(resolved, rest.Pop());
        return Path.TrimEndingDirectorySeparator(resolved);
    }

    private static string? RealPath(string path)
    {
        if (OperatingSystem.IsWindows()) return path;
        var p = Native.realpath(path, IntPtr.Zero);
        if (p == IntPtr.Zero) return null;
        try
        {
            return Marshal.PtrToStringUTF8(p);
        }
        finally
        {
            Native.free(p);
        }
    }

    private static class Native
    {
        [DllImport("libc", SetLastError = true)]
        public static extern IntPtr realpath([MarshalAs(UnmanagedType.LPUTF8Str)] string path, IntPtr resolved);

        [DllImport("libc")]
        public static extern void free(IntPtr p);
    }
}
