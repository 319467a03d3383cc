using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Stackfire.Platform.Storage;

/// <summary>A file given to the program could not be read; the message says why in words.</summary>
public sealed class InputFileException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// Reads small text files given from outside (level files, flag files, settings, kept state): only regular files,
/// never a folder, a pipe or a device (opening a pipe with no writer would wait forever, /dev/zero never ends,
/// /dev/null is no empty file), and never more than a size bound.
/// </summary>
public static class InputFile
{
    public const string NotRegular = "is not a regular file (a pipe, socket or device)";

    public static string ReadText(string path, int maxBytes)
    {
        try
        {
            using var stream = Open(path);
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

    /// <summary>The first bytes of a regular file (fewer when it is shorter): enough to tell what kind of file it is.</summary>
    /// <exception cref="InputFileException">A folder, a missing file, a pipe or device, or no permission.</exception>
    public static byte[] ReadHead(string path, int count)
    {
        try
        {
            using var stream = Open(path);
            var head = new byte[count];
            int at = 0, n;
            while (at < count && (n = stream.Read(head, at, count - at)) > 0) at += n;
            return head[..at];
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

    private static FileStream Open(string path)
    {
        if (Directory.Exists(path)) throw new InputFileException("is a folder, not a file");
        if (!File.Exists(path)) throw new InputFileException("does not exist");
        return OpenRegular(path) ?? throw new InputFileException(NotRegular);
    }

    // Opened without waiting (O_NONBLOCK) where the system has pipes; then the file's own type decides (a device
    // can seek, so that alone tells nothing), or where that cannot be asked, a stream that cannot seek is no file.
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
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        bool regular;
        try
        {
            regular = OperatingSystem.IsLinux() ? Native.IsRegular(handle) : true;
        }
        catch
        {
            handle.Dispose();
            throw;
        }
        if (!regular)
        {
            handle.Dispose();
            return null;
        }
        var stream = new FileStream(handle, FileAccess.Read, 1);
        if (stream.CanSeek) return stream;
        stream.Dispose();
        return null;
    }

    private static class Native
    {
        private const int AtEmptyPath = 0x1000;
        private const uint StatxType = 0x1;
        private const int ModeOffset = 28;   // stx_mode in struct statx, the same on every architecture
        private const int TypeMask = 0xF000, Regular = 0x8000;

        [DllImport("libc", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        private static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);

        public static bool IsRegular(SafeFileHandle handle)
        {
            var buffer = new byte[256];
            bool added = false;
            try
            {
                handle.DangerousAddRef(ref added);
                if (statx((int)handle.DangerousGetHandle(), "", AtEmptyPath, StatxType, buffer) != 0)
                    throw new IOException($"the file's type cannot be read (errno {Marshal.GetLastPInvokeError()})");
            }
            finally
            {
                if (added) handle.DangerousRelease();
            }
            return (BitConverter.ToUInt16(buffer, ModeOffset) & TypeMask) == Regular;
        }
    }
}
