using System.Buffers.Binary;
using Stackfire.Platform.Input;
using Stackfire.Platform.Services;
using static Stackfire.Desktop.Hosting.RecordingFormat;

namespace Stackfire.Desktop.Hosting;

/// <summary>A recording that cannot be played at all (not one, another format version, a damaged header).</summary>
public sealed class RecordingException(string message) : Exception(message);

/// <summary>A recording as read back: the header, the whole frames, and what each frame was followed by.</summary>
public sealed class Recording
{
    public required string Path { get; init; }
    public required RecordingHeader Header { get; init; }
    public List<FrameInput> Frames { get; } = [];
    /// <summary>Event lines with the number of frames polled before them (0: while the game was starting).</summary>
    public List<(int Frame, string Line)> Events { get; } = [];
    public List<(int Frame, NetworkReachability Value)> Connection { get; } = [];
    /// <summary>How each video that showed ended, with the number of frames polled before; null in a version 1
    /// file, which did not keep them.</summary>
    public List<VideoAnswer>? Videos { get; set; }
    /// <summary>Physics checksums with the frame they were taken after.</summary>
    public List<(int Frame, uint Digest)> States { get; } = [];
    /// <summary>The run ended cleanly and the whole file is sound.</summary>
    public bool Complete { get; set; }
    /// <summary>The end came from the size cap, not a quit.</summary>
    public bool Capped { get; set; }
    /// <summary>Why only part of the file is played (cut short, damaged), as one line; null when it is whole.</summary>
    public string? Problem { get; set; }
}

/// <summary>A rewarded video's end in the recorded run: after <paramref name="Frame"/> frames were polled, as the
/// next frame began (<paramref name="AtFrameStart"/>, the frame <paramref name="Frame"/> itself) or after it.</summary>
public readonly record struct VideoAnswer(int Frame, bool Earned, bool AtFrameStart);

/// <summary>Reads a recording file; the frames before a cut or a damaged block are kept.</summary>
public static class RecordingReader
{
    /// <summary>Larger files are not recordings of ours (the window caps its own at a few megabytes).</summary>
    public const long MaxFileBytes = 512L * 1024 * 1024;

    /// <summary>
    /// Failures here surface as RecordingException, which the catch filter lets through because it
    /// is neither an IOException nor an UnauthorizedAccessException.
    /// </summary>
    public static Recording Read(string path)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) throw new RecordingException($"{path}: no such recording");
            // Checked before the read, so an oversized file is never loaded into memory. The limit
            // is twice the cap RecordingTap sets for a --record file.
            if (info.Length > MaxFileBytes) throw new RecordingException($"{path}: too large to be a recording ({info.Length} bytes)");
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new RecordingException($"{path}: cannot read the recording: {e.Message}");
        }
        return Parse(path, bytes);
    }

    public static Recording Parse(string path, ReadOnlySpan<byte> b)
    {
        if (b.Length < Magic.Length || !b[..Magic.Length].SequenceEqual(Magic))
            throw new RecordingException($"{path}: not a Stackfire recording");
        var at = Magic.Length;
        if (b.Length < at + 6) throw new RecordingException($"{path}: the header is damaged (the file ends inside it)");
        var version = BinaryPrimitives.ReadUInt16LittleEndian(b[at..]);
        if (version < OldestVersion || version > RecordingFormat.Version)
            throw new RecordingException($"{path}: recording format version {version}; this build plays versions {OldestVersion} to {RecordingFormat.Version}");
        at += 2;
        var length = BinaryPrimitives.ReadUInt32LittleEndian(b[at..]);
        at += 4;
        if (length > b.Length - at - 4) throw new RecordingException($"{path}: the header is damaged (the file ends inside it)");
        var json = b.Slice(at, (int)length);
        at += (int)length;
        if (BinaryPrimitives.ReadUInt32LittleEndian(b[at..]) != Hash(HashSeed, json))
            throw new RecordingException($"{path}: the header is damaged (its checksum does not match)");
        at += 4;
        var header = RecordingHeader.FromUtf8(json) ?? throw new RecordingException($"{path}: the header is damaged (not a recording header)");
        if (header.Problem() is { } problem) throw new RecordingException($"{path}: the header is damaged ({problem})");

        var rec = new Recording { Path = path, Header = header, Videos = version >= 2 ? [] : null };
        ReadRecords(rec, b, at);
        return rec;
    }

    private static void ReadRecords(Recording rec, ReadOnlySpan<byte> b, int at)
    {
        // A checkpoint stands before a frame record, so the frames it covers are whole with their events.
        var ok = (Frames: 0, Events: 0, Connection: 0, States: 0, Videos: 0);
        // A frame is whole once the next frame, a checkpoint or the end has begun after its events.
        var whole = 0;
        var blockHash = HashSeed;
        var last = default(FrameInput);
        while (true)
        {
            if (at == b.Length) { CutShort(rec, whole); return; }
            var start = at;
            var tag = b[at++];
            if (tag < 0x80 || tag is CheckpointTag or EndTag) whole = rec.Frames.Count;
            if (tag < 0x80)
            {
                var read = ReadFrame(b, ref at, tag, rec.Frames.Count == 0, ref last);
                if (read == FrameRead.Cut) { CutShort(rec, whole); return; }
                if (read == FrameRead.Bad) { Damaged(rec, ok); return; }
                rec.Frames.Add(last);
            }
            else if (tag == EventTag)
            {
                if (at + 2 > b.Length) { CutShort(rec, whole); return; }
                int n = BinaryPrimitives.ReadUInt16LittleEndian(b[at..]);
                at += 2;
                if (n > MaxEventBytes) { Damaged(rec, ok); return; }
                if (at + n > b.Length) { CutShort(rec, whole); return; }
                rec.Events.Add((rec.Frames.Count, Utf8(b.Slice(at, n))));
                at += n;
            }
            else if (tag == ConnectionTag)
            {
                if (at + 1 > b.Length) { CutShort(rec, whole); return; }
                var v = b[at++];
                if (v > (byte)NetworkReachability.ReachableViaLocalAreaNetwork) { Damaged(rec, ok); return; }
                rec.Connection.Add((rec.Frames.Count, (NetworkReachability)v));
            }
            else if (tag == StateTag)
            {
                if (at + 4 > b.Length) { CutShort(rec, whole); return; }
                rec.States.Add((rec.Frames.Count, BinaryPrimitives.ReadUInt32LittleEndian(b[at..])));
                at += 4;
            }
            else if (tag == VideoTag && rec.Videos is { } videos)
            {
                if (at + 1 > b.Length) { CutShort(rec, whole); return; }
                var v = b[at++];
                if ((v & ~(VideoEarned | VideoAtFrameStart)) != 0) { Damaged(rec, ok); return; }
                videos.Add(new VideoAnswer(rec.Frames.Count, (v & VideoEarned) != 0, (v & VideoAtFrameStart) != 0));
            }
            else if (tag == CheckpointTag)
            {
                if (at + 8 > b.Length) { CutShort(rec, whole); return; }
                var frames = BinaryPrimitives.ReadUInt32LittleEndian(b[at..]);
                var hash = BinaryPrimitives.ReadUInt32LittleEndian(b[(at + 4)..]);
                at += 8;
                if (frames != rec.Frames.Count || hash != blockHash) { Damaged(rec, ok); return; }
                ok = (rec.Frames.Count, rec.Events.Count, rec.Connection.Count, rec.States.Count, rec.Videos?.Count ?? 0);
                blockHash = HashSeed;
                continue;
            }
            else if (tag == EndTag)
            {
                if (at + 5 > b.Length) { CutShort(rec, whole); return; }
                var frames = BinaryPrimitives.ReadUInt32LittleEndian(b[at..]);
                var reason = b[at + 4];
                at += 5;
                if (frames != rec.Frames.Count || reason > EndSizeCap) { Damaged(rec, ok); return; }
                rec.Capped = reason == EndSizeCap;
                rec.Complete = at == b.Length;
                if (!rec.Complete) rec.Problem = $"{rec.Path}: bytes after the end of the recording (frame {frames}) are ignored";
                return;
            }
            else
            {
                Damaged(rec, ok);
                return;
            }
            blockHash = Hash(blockHash, b[start..at]);
        }
    }

    /// <summary>
    /// Cut means the file ended inside the frame and leads to CutShort; Bad means impossible
    /// content and leads to Damaged.
    /// </summary>
    private enum FrameRead { Ok, Cut, Bad }

    private static FrameRead ReadFrame(ReadOnlySpan<byte> b, ref int at, byte flags, bool first, ref FrameInput f)
    {
        const byte all = FramePointer | FrameStep | FrameKeys | FrameScreen;
        // The first frame carries everything; after it only what changed.
        if (first && (flags & all) != all) return FrameRead.Bad;
        // A first frame needs 8 + 4 + 24 + 4 = 40 bytes after its flags; a frame where nothing
        // changed needs 0. Checking the sum once covers the reads below.
        var need = ((flags & FramePointer) != 0 ? 8 : 0) + ((flags & FrameStep) != 0 ? 4 : 0)
                   + ((flags & FrameKeys) != 0 ? 24 : 0) + ((flags & FrameScreen) != 0 ? 4 : 0);
        if (at + need > b.Length) return FrameRead.Cut;
        // The three pointer states are set anew each frame, so a clear bit means false, not
        // unchanged.
        f.PointerHeld = (flags & FrameHeld) != 0;
        f.PointerBegan = (flags & FrameBegan) != 0;
        f.PointerEnded = (flags & FrameEnded) != 0;
        if ((flags & FramePointer) != 0)
        {
            f.Pointer = new(BinaryPrimitives.ReadSingleLittleEndian(b[at..]), BinaryPrimitives.ReadSingleLittleEndian(b[(at + 4)..]));
            at += 8;
        }
        if ((flags & FrameStep) != 0)
        {
            f.DeltaTime = BinaryPrimitives.ReadSingleLittleEndian(b[at..]);
            at += 4;
        }
        if ((flags & FrameKeys) != 0)
        {
            f.KeysHeld = BinaryPrimitives.ReadUInt64LittleEndian(b[at..]);
            f.KeysPressed = BinaryPrimitives.ReadUInt64LittleEndian(b[(at + 8)..]);
            f.KeysReleased = BinaryPrimitives.ReadUInt64LittleEndian(b[(at + 16)..]);
            at += 24;
        }
        if ((flags & FrameScreen) != 0)
        {
            f.ScreenWidth = BinaryPrimitives.ReadUInt16LittleEndian(b[at..]);
            f.ScreenHeight = BinaryPrimitives.ReadUInt16LittleEndian(b[(at + 2)..]);
            at += 4;
        }
        // Tests the merged frame, so NaN, infinity, a negative step or an empty screen never
        // reaches the list.
        if (!float.IsFinite(f.DeltaTime) || f.DeltaTime < 0 || !float.IsFinite(f.Pointer.X) || !float.IsFinite(f.Pointer.Y)
            || f.ScreenWidth == 0 || f.ScreenHeight == 0)
            return FrameRead.Bad;
        return FrameRead.Ok;
    }

    // The frames after the last checkpoint are kept as they parsed: a kill leaves no damage, only an end.
    private static void CutShort(Recording rec, int whole)
    {
        Rollback(rec, (whole, rec.Events.Count(e => e.Frame <= whole), rec.Connection.Count(c => c.Frame <= whole), rec.States.Count(c => c.Frame <= whole),
            rec.Videos?.Count(v => v.Frame <= whole) ?? 0));
        rec.Problem = $"{rec.Path}: the recording is cut short after frame {whole}; playing its {whole} whole frames";
    }

    private static void Damaged(Recording rec, (int Frames, int Events, int Connection, int States, int Videos) ok)
    {
        Rollback(rec, ok);
        rec.Problem = $"{rec.Path}: the recording is damaged after frame {ok.Frames}; playing the {ok.Frames} frames before it";
    }

    private static void Rollback(Recording rec, (int Frames, int Events, int Connection, int States, int Videos) keep)
    {
        static void Cut<T>(List<T> list, int n) { if (list.Count > n) list.RemoveRange(n, list.Count - n); }
        Cut(rec.Frames, keep.Frames);
        Cut(rec.Events, keep.Events);
        Cut(rec.Connection, keep.Connection);
        Cut(rec.States, keep.States);
        if (rec.Videos is { } videos) Cut(videos, keep.Videos);
    }
}
