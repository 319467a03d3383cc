using System.Buffers.Binary;
using System.Text;

namespace Stackfire.Desktop.Hosting;

/// <summary>
/// The recording file: the magic "SFRECORD", the format version (u16), the header (u32 length, UTF-8 JSON,
/// u32 checksum of the JSON), then records, little-endian:
/// <list type="bullet">
/// <item>a frame (first byte below 0x80): bit flags, then only what changed since the frame before;</item>
/// <item>0x80 a game event line of the frame before (u16 length, UTF-8);</item>
/// <item>0x81 an answer of the connection check (one byte);</item>
/// <item>0x82 a checkpoint at each flush: the frame count and the checksum of the records since the last one;</item>
/// <item>0x83 the end: the frame count and why it ended (quit, size cap);</item>
/// <item>0x84 a checksum of where the physics bodies stand, every <see cref="StateEvery"/> frames (u32);</item>
/// <item>0x85 (version 2) how a rewarded video that showed ended, after the frame written last (one byte:
/// <see cref="VideoEarned"/>, and <see cref="VideoAtFrameStart"/> when it ended as that frame began, before the
/// game's callbacks ran, rather than after the frame).</item>
/// </list>
/// Version 1 files have no video answers; their replays pay every video at once, as they always did.
/// Everything after the last checkpoint is still read when it parses, so a file cut by a kill keeps its frames.
/// </summary>
public static class RecordingFormat
{
    public const ushort Version = 2;
    /// <summary>The oldest version this build still plays.</summary>
    public const ushort OldestVersion = 1;
    public static ReadOnlySpan<byte> Magic => "SFRECORD"u8;
    public const string Extension = ".sfrec";

    public const byte FrameHeld = 0x01, FrameBegan = 0x02, FrameEnded = 0x04;
    public const byte FramePointer = 0x08, FrameStep = 0x10, FrameKeys = 0x20, FrameScreen = 0x40;
    public const byte EventTag = 0x80, ConnectionTag = 0x81, CheckpointTag = 0x82, EndTag = 0x83, StateTag = 0x84, VideoTag = 0x85;
    public const byte VideoEarned = 0x01, VideoAtFrameStart = 0x02;

    /// <summary>Frames between two physics checksums: a drift shows within a sixth of a second.</summary>
    public const int StateEvery = 10;

    public const byte EndQuit = 0, EndSizeCap = 1;

    /// <summary>The longest event line kept (longer ones are cut; events are short).</summary>
    public const int MaxEventBytes = 4096;

    /// <summary>FNV-1a, 32 bits: enough to tell a damaged block from a sound one.</summary>
    public static uint Hash(uint hash, ReadOnlySpan<byte> bytes)
    {
        foreach (var b in bytes) hash = (hash ^ b) * 16777619u;
        return hash;
    }

    public const uint HashSeed = 2166136261u;

    internal static void PutU16(Span<byte> s, ref int at, int v) { BinaryPrimitives.WriteUInt16LittleEndian(s[at..], (ushort)v); at += 2; }
    internal static void PutU32(Span<byte> s, ref int at, uint v) { BinaryPrimitives.WriteUInt32LittleEndian(s[at..], v); at += 4; }
    internal static void PutU64(Span<byte> s, ref int at, ulong v) { BinaryPrimitives.WriteUInt64LittleEndian(s[at..], v); at += 8; }
    internal static void PutF32(Span<byte> s, ref int at, float v) { BinaryPrimitives.WriteSingleLittleEndian(s[at..], v); at += 4; }

    /// <summary>The file up to the first record: magic, version, header and its checksum.</summary>
    public static byte[] Preamble(RecordingHeader header)
    {
        var json = header.ToUtf8();
        var bytes = new byte[Magic.Length + 2 + 4 + json.Length + 4];
        Magic.CopyTo(bytes);
        var at = Magic.Length;
        PutU16(bytes, ref at, Version);
        PutU32(bytes, ref at, (uint)json.Length);
        json.CopyTo(bytes.AsSpan(at));
        at += json.Length;
        PutU32(bytes, ref at, Hash(HashSeed, json));
        return bytes;
    }

    /// <summary>The game's build: the three assemblies that decide how input plays out.</summary>
    public static string Build()
    {
        var hash = HashSeed;
        foreach (var t in new[] { typeof(Stackfire.Game.Boot.GameBootstrap), typeof(Stackfire.Platform.Scenes.Engine), typeof(Korvane.KVMediation) })
            hash = Hash(hash, t.Assembly.ManifestModule.ModuleVersionId.ToByteArray());
        var version = typeof(RecordingFormat).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";
        return $"{version}+{hash:x8}";
    }

    internal static string Utf8(ReadOnlySpan<byte> b) => Encoding.UTF8.GetString(b);
}
