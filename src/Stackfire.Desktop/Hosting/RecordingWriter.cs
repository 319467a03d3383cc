using System.Text;
using Stackfire.Platform.Input;
using Stackfire.Platform.Services;
using Stackfire.Platform.Storage;
using static Stackfire.Desktop.Hosting.RecordingFormat;

namespace Stackfire.Desktop.Hosting;

/// <summary>
/// Writes a recording as the run goes: the header at once, then each frame's input and the events and
/// connection answers that followed it. Every few frames it flushes to the operating system behind a
/// checkpoint, so a crash or a kill loses at most those frames. A write that fails stops the recording
/// with one warning; the game goes on.
/// </summary>
public sealed class RecordingWriter : IFrameInputSink, IDisposable
{
    /// <summary>Frames between flushes: a sixth of a second at 60 frames a second.</summary>
    public const int FlushEvery = 10;

    private readonly Action<string> warn;
    private readonly long capBytes;
    private readonly byte[] buffer = new byte[MaxEventBytes + 64];
    private FileStream? file;
    private FrameInput last;
    private uint blockHash = HashSeed;
    private int sinceFlush;
    private long written;

    public string Path { get; }
    public int Frames { get; private set; }
    /// <summary>Bytes written so far, buffered ones included.</summary>
    public long Length => written;
    public bool Stopped => file is null;

    /// <summary>Writes the header into a new file beside <paramref name="path"/> and renames it into place once the
    /// header is whole; the frames then go on into the same file. Whatever was at the path is replaced only then, by a
    /// recording. Throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/>.</summary>
    public RecordingWriter(string path, RecordingHeader header, long capBytes, Action<string> warn)
    {
        Path = path;
        this.capBytes = capBytes;
        this.warn = warn;
        var temp = OutputFile.TemporaryPath(path);
        var stream = OutputFile.CreateTemporary(temp);
        try
        {
            var preamble = Preamble(header);
            stream.Write(preamble);
            stream.Flush();
            written = preamble.Length;
            // The open file follows the rename, so the frames land in the file at the path.
            OutputFile.Commit(temp, path);
        }
        catch
        {
            stream.Dispose();
            OutputFile.Discard(temp);
            throw;
        }
        file = stream;
    }

    public void Frame(in FrameInput f)
    {
        if (file is null) return;
        // Before the frame, not after it: the frames a checkpoint covers then come with all their events.
        if (sinceFlush >= FlushEvery) Checkpoint();
        if (written + 64 > capBytes)
        {
            warn($"recording {Path} reached its size cap ({capBytes / (1024 * 1024)} MB) at frame {Frames}; the rest of this run is not recorded");
            Finish(EndSizeCap);
            return;
        }
        var s = buffer.AsSpan();
        var at = 1;
        var first = Frames == 0;
        var flags = (byte)((f.PointerHeld ? FrameHeld : 0) | (f.PointerBegan ? FrameBegan : 0) | (f.PointerEnded ? FrameEnded : 0));
        if (first || Bits(f.Pointer.X) != Bits(last.Pointer.X) || Bits(f.Pointer.Y) != Bits(last.Pointer.Y))
        {
            flags |= FramePointer;
            PutF32(s, ref at, f.Pointer.X);
            PutF32(s, ref at, f.Pointer.Y);
        }
        if (first || Bits(f.DeltaTime) != Bits(last.DeltaTime))
        {
            flags |= FrameStep;
            PutF32(s, ref at, f.DeltaTime);
        }
        if (first || f.KeysHeld != last.KeysHeld || f.KeysPressed != last.KeysPressed || f.KeysReleased != last.KeysReleased)
        {
            flags |= FrameKeys;
            PutU64(s, ref at, f.KeysHeld);
            PutU64(s, ref at, f.KeysPressed);
            PutU64(s, ref at, f.KeysReleased);
        }
        if (first || f.ScreenWidth != last.ScreenWidth || f.ScreenHeight != last.ScreenHeight)
        {
            flags |= FrameScreen;
            PutU16(s, ref at, Math.Clamp(f.ScreenWidth, 0, ushort.MaxValue));
            PutU16(s, ref at, Math.Clamp(f.ScreenHeight, 0, ushort.MaxValue));
        }
        s[0] = flags;
        last = f;
        Frames++;
        Put(s[..at]);
        sinceFlush++;
    }

    /// <summary>A game event line, belonging to the frame written last.</summary>
    public void Event(string line)
    {
        if (file is null) return;
        var s = buffer.AsSpan();
        s[0] = EventTag;
        var n = Encoding.UTF8.GetBytes(line.AsSpan(0, Math.Min(line.Length, MaxEventBytes / 4)), s[3..]);
        var at = 1;
        PutU16(s, ref at, n);
        Put(s[..(3 + n)]);
    }

    /// <summary>An answer the connection check gave the game.</summary>
    public void Connection(NetworkReachability value)
    {
        if (file is null) return;
        buffer[0] = ConnectionTag;
        buffer[1] = (byte)value;
        Put(buffer.AsSpan(0, 2));
    }

    /// <summary>How a video that showed ended, after the frame written last (or as it began, before its callbacks).</summary>
    public void Video(bool earned, bool atFrameStart)
    {
        if (file is null) return;
        buffer[0] = VideoTag;
        buffer[1] = (byte)((earned ? VideoEarned : 0) | (atFrameStart ? VideoAtFrameStart : 0));
        Put(buffer.AsSpan(0, 2));
    }

    /// <summary>The physics checksum after the frame written last.</summary>
    public void State(uint digest)
    {
        if (file is null) return;
        var s = buffer.AsSpan();
        s[0] = StateTag;
        var at = 1;
        PutU32(s, ref at, digest);
        Put(s[..at]);
    }

    /// <summary>Writes the end marker and closes the file (a clean quit).</summary>
    public void Dispose() => Finish(EndQuit);

    private void Finish(byte reason)
    {
        if (file is null) return;
        Checkpoint();
        var s = buffer.AsSpan();
        s[0] = EndTag;
        var at = 1;
        PutU32(s, ref at, (uint)Frames);
        s[at++] = reason;
        Put(s[..at]);
        try
        {
            file?.Dispose();
        }
        catch (IOException e)
        {
            warn($"recording {Path} could not be closed: {e.Message}");
        }
        file = null;
    }

    private void Checkpoint()
    {
        if (file is null) return;
        var s = buffer.AsSpan();
        s[0] = CheckpointTag;
        var at = 1;
        PutU32(s, ref at, (uint)Frames);
        PutU32(s, ref at, blockHash);
        Write(s[..at]);
        blockHash = HashSeed;
        sinceFlush = 0;
        try
        {
            file?.Flush();
        }
        catch (IOException e)
        {
            Fail(e);
        }
    }

    private void Put(ReadOnlySpan<byte> record)
    {
        blockHash = Hash(blockHash, record);
        Write(record);
    }

    private void Write(ReadOnlySpan<byte> bytes)
    {
        if (file is null) return;
        try
        {
            file.Write(bytes);
            written += bytes.Length;
        }
        catch (IOException e)
        {
            Fail(e);
        }
    }

    private void Fail(IOException e)
    {
        warn($"recording {Path} stopped at frame {Frames}: {e.Message}");
        try { file?.Dispose(); } catch (IOException) { }
        file = null;
    }

    private static int Bits(float v) => BitConverter.SingleToInt32Bits(v);
}
