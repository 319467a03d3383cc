using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Stackfire.Platform.Storage;

/// <summary>A file given to the program could not be read; the message says why in words.</summary>
public sealed class InputFileException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// Reads small text files given from outside (level files, flag files): only regular files, never a folder, a pipe
/// or a device (opening a pipe with no writer would wait forever), and never more than a size bound.
/// </summary>
public static class InputFile
{
    public static string ReadText(string path, int maxBytes)
    {
        if (Directory.Exists(path)) throw new InputFileException("is a folder, not a file");
        if (!File.Exists(path)) throw new InputFileException("does not exist");
        try
        {
            using var stream = OpenRegular(path);
            if (stream is null) throw new InputFileException("is not a regular file (a pipe, socket or device)");
            var buffer = new byte[Math.Min(maxBytes, 64 * 1024) + 1];
            using var content = new MemoryStream();
            int n;
            while ((n = stream.Read(buffer)) > 0)
            {
                content.Write(buffer, 0, n);
                if (content.Length > maxBytes) throw new InputFileException($"is larger than {maxBytes / 1024} KB");
            }
            return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(content.GetBuffer(), 0, (int)content.Length).TrimStart('\uFEFF');
        }
        catch (DecoderFallbackException e)
        {
            throw new InputFileException("is not UTF-8 text", e);
        }
        catch (UnauthorizedAccessException e)
        {
            throw new InputFileException("cannot be read: permission denied", e);
        }
        catch (IOException e)
        {
            throw new InputFileException("cannot be read: " + e.Message, e);
        }
    }

    // Opened without waiting (O_NONBLOCK) where the system has pipes; a stream that cannot seek is no regular file.
    private static FileStream? OpenRegular(string path)
    {
        // O_RDONLY | O_NONBLOCK | O_CLOEXEC
        int nonBlock = OperatingSystem.IsLinux() ? 0x800 | 0x80000 : OperatingSystem.IsMacOS() ? 0x4 | 0x1000000 : 0;
        if (nonBlock == 0) return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        int fd = Native.open(path, nonBlock);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            throw errno == 13 ? new UnauthorizedAccessException(path) : new IOException($"open failed (errno {errno})");
        }
        var stream = new FileStream(new SafeFileHandle(fd, ownsHandle: true), FileAccess.Read, 1);
        if (stream.CanSeek) return stream;
        stream.Dispose();
        return null;
    }

    private static class Native
    {
        [DllImport("libc", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
    }
}
