/*
 * Checks the recording file without starting the game: generated frames go through
 * RecordingWriter, RecordingReader reads the bytes back, and the result is compared with what went
 * in. Frames makes the input from a seed and Write turns it into a file, noting where each frame's
 * data ends, so that the tests on cut and damaged files can work out how many frames must survive.
 * Damage is done to a byte array, which is then parsed directly or written back to disk. The last
 * tests cover allocation, the size cap and the pruning of launch recordings.
 */
using System.Numerics;
using System.Text;
using Stackfire.Desktop.Hosting;
using Stackfire.Platform.Input;
using Stackfire.Platform.Services;

namespace Stackfire.Desktop.Tests;

/// <summary>The recording file on its own: what goes in comes back, and a cut or damaged file keeps its sound frames.</summary>
public sealed class RecordingFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the GUID gives each test its own folder, made
    /// in the constructor and deleted in Dispose.
    /// </summary>
    private readonly string work = Path.Combine(Path.GetTempPath(), "stackfire-rec-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Filled by the writer and by Prune through the callback they are given; tests assert on its
    /// exact count, so a stray warning fails them.
    /// </summary>
    private readonly List<string> warnings = [];

    public RecordingFileTests() => Directory.CreateDirectory(work);

    public void Dispose() => Directory.Delete(work, recursive: true);

    /// <summary>
    /// Must give the same bytes for the same seed: the cut test builds the preamble from it a
    /// second time to learn where the header ends in a file that Write made.
    /// </summary>
    private static RecordingHeader Header(int seed = 5) => new()
    {
        Build = "test", Seed = seed, Level = 3, Autoplay = true,
        Save = [new SavedEntry("LEVELID", Stackfire.Platform.Storage.StoredKind.Int, Int: 4)],
    };

    /// <summary>A run of frames with the awkward cases: taps inside one frame, keys, a resize, varying steps.</summary>
    private static List<FrameInput> Frames(int count, int seed)
    {
        // The fixed seed makes a failure repeatable. Adding or reordering a draw below changes all
        // the frames that follow it.
        var r = new Random(seed);
        var list = new List<FrameInput>();
        // One variable is changed and added again and again, so values carry over from frame to
        // frame; the list holds separate frames only as long as FrameInput is a value type.
        var f = new FrameInput { DeltaTime = 1f / 60f, ScreenWidth = 540, ScreenHeight = 960 };
        for (var i = 0; i < count; i++)
        {
            if (r.Next(3) == 0) f.Pointer = new Vector2(r.NextSingle() * 540, r.NextSingle() * 960);
            if (r.Next(4) == 0) f.DeltaTime = 0.01f + r.NextSingle() * 0.03f;
            var held = r.Next(2) == 0;
            // PointerHeld still has the previous frame's value here, so it must be overwritten
            // only after both edges are worked out. With the pointer up before and now, a draw of
            // 0 gives began = true, then ended = true below, and held = false: a tap within one
            // frame.
            f.PointerBegan = held && !f.PointerHeld || r.Next(20) == 0;   // now and then a tap: began and ended, not held
            f.PointerEnded = !held && f.PointerHeld || f.PointerBegan && !held;
            f.PointerHeld = held;
            f.KeysPressed = r.Next(30) == 0 ? 1UL << (int)Key.R : 0;
            // A pressed key joins those already held; on a frame without a press there is one
            // chance in ten that all are let go, otherwise they stay.
            f.KeysHeld = f.KeysPressed != 0 ? f.KeysHeld | f.KeysPressed : r.Next(10) == 0 ? 0 : f.KeysHeld;
            if (i == count / 2) (f.ScreenWidth, f.ScreenHeight) = (720, 1280);
            list.Add(f);
        }
        return list;
    }

    /// <summary>Writes the frames with an event after every seventh and a connection answer now and then;
    /// returns where each frame's events end (the point after which the frame is whole).</summary>
    private (string Path, List<long> Boundaries) Write(IReadOnlyList<FrameInput> frames, bool close = true, RecordingHeader? header = null, bool videos = true)
    {
        // A new name for each call lets one test write two files.
        var path = Path.Combine(work, Guid.NewGuid().ToString("N") + ".sfrec");
        // With long.MaxValue as the cap, the size limit cannot end these recordings early.
        var w = new RecordingWriter(path, header ?? Header(), long.MaxValue, warnings.Add);
        // Written before the first frame, so it reads back with frame number 0.
        w.Event("0.00 scene-loaded index=0");
        var boundaries = new List<long>();
        for (var i = 0; i < frames.Count; i++)
        {
            // Before frame i is written, the length is where the events of the frame before it
            // end. So boundaries[k] belongs to frame k + 1 counted from one, and the last frame's
            // end is added after the loop.
            if (i > 0) boundaries.Add(w.Length);
            w.Frame(frames[i]);
            // The event follows the frame at index i, which the reader counts as frame i + 1: i =
            // 7 comes back as frame 8, stamped 7 / 60 = 0.12.
            if (i % 7 == 0) w.Event($"{i / 60f:0.00} throw level=1 kind=NormalCube n={i}");
            if (i % 50 == 0) w.Connection(NetworkReachability.ReachableViaLocalAreaNetwork);
            // The two flags use different periods so that the answers mix them: i = 39 gives true
            // and true, 79 false and false, 119 true and false, 159 false and true.
            if (videos && i % 40 == 39) w.Video(earned: i % 80 == 39, atFrameStart: i % 120 == 39);
        }
        boundaries.Add(w.Length);
        if (close) w.Dispose();
        return (path, boundaries);
    }

    [Fact]
    public void Frames_events_and_connection_answers_come_back_as_written_taps_included()
    {
        var frames = Frames(500, 1);
        var (path, _) = Write(frames);
        var rec = RecordingReader.Read(path);
        Assert.True(rec.Complete);
        Assert.Null(rec.Problem);
        Assert.Equal(frames, rec.Frames);
        // Guards the generator too: without a tap among the frames, the equality above would prove
        // nothing about taps.
        Assert.Contains(rec.Frames, f => f.PointerBegan && f.PointerEnded && !f.PointerHeld);
        Assert.Equal(5, rec.Header.Seed);
        Assert.Equal(4, rec.Header.Save![0].Int);
        Assert.Equal((0, "0.00 scene-loaded index=0"), rec.Events[0]);
        Assert.Equal((8, "0.12 throw level=1 kind=NormalCube n=7"), rec.Events[2]);
        // The answers were written at i = 0, 50, ... 450, which makes ten in 500 frames.
        Assert.Equal(10, rec.Connection.Count);
        // Every video's end comes back with its frame, whether it paid, and whether it ended as that frame began.
        Assert.Equal(12, rec.Videos!.Count);
        Assert.Equal([new VideoAnswer(40, true, true), new VideoAnswer(80, false, false), new VideoAnswer(120, true, false), new VideoAnswer(160, false, true)], rec.Videos.Take(4));
        Assert.Empty(warnings);
    }

    [Fact]
    public void A_version_1_recording_still_reads_and_says_it_kept_no_video_answers()
    {
        var frames = Frames(100, 6);
        var (path, _) = Write(frames, videos: false);
        var bytes = File.ReadAllBytes(path);
        // The version byte comes right after the magic and the header's checksum covers only the
        // JSON, so the header still reads after this change.
        bytes[RecordingFormat.Magic.Length] = 1;
        var rec = RecordingReader.Parse("old.sfrec", bytes);
        Assert.True(rec.Complete);
        Assert.Equal(frames, rec.Frames);
        Assert.Null(rec.Videos);
        // A video answer is no record of version 1: such a file is damaged there.
        var (withVideos, _) = Write(frames);
        bytes = File.ReadAllBytes(withVideos);
        bytes[RecordingFormat.Magic.Length] = 1;
        // The first video answer follows frame 40. The reader stops there and keeps only the
        // frames up to the last checkpoint before it, at 30.
        Assert.Contains("damaged after frame 30", RecordingReader.Parse("old.sfrec", bytes).Problem);
    }

    [Fact]
    public void A_file_cut_at_any_byte_keeps_its_whole_frames_and_their_events()
    {
        var frames = Frames(300, 2);
        var (path, boundaries) = Write(frames);
        var bytes = File.ReadAllBytes(path);
        var headerEnd = (int)RecordingFormat.Preamble(Header()).Length;
        var r = new Random(18);
        // Next leaves out its upper bound, so a cut always loses at least one byte. The three
        // added cuts are the edges: no frame data at all, a single byte of it, and only the final
        // byte missing.
        var cuts = Enumerable.Range(0, 60).Select(_ => r.Next(headerEnd, bytes.Length))
            .Concat([headerEnd, headerEnd + 1, bytes.Length - 1]).ToList();
        foreach (var cut in cuts)
        {
            var rec = RecordingReader.Parse("cut.sfrec", bytes.AsSpan(0, cut));
            // Frame k is whole once anything after its events is there.
            var whole = boundaries.Count(b => b < cut);
            // Assert.True with a message instead of Assert.Equal, so that a failure names the cut
            // that caused it.
            Assert.True(whole == rec.Frames.Count, $"cut at {cut}: {rec.Frames.Count} frames, {whole} expected");
            Assert.Equal(frames.Take(whole), rec.Frames);
            Assert.All(rec.Events, e => Assert.True(e.Frame <= whole));
            // One opening event plus one for frames 1, 8, 15 and so on: with 8 whole frames, 1 + 7
            // / 7 + 1 = 3. With no whole frame the cut may have taken the opening event too, so
            // nothing is asked then.
            if (whole > 0) Assert.Equal(1 + (whole - 1) / 7 + 1, rec.Events.Count);
            Assert.False(rec.Complete);
            Assert.Equal($"cut.sfrec: the recording is cut short after frame {whole}; playing its {whole} whole frames", rec.Problem);
        }
    }

    [Fact]
    public void A_file_left_by_a_kill_reads_up_to_the_last_flush()
    {
        var frames = Frames(95, 3);
        var (path, _) = Write(frames, close: false);   // never closed: what the last flush put out is there
        var rec = RecordingReader.Read(path);
        // The frames since the last flush may be missing, and one more because a frame counts as
        // whole only when something follows its events.
        Assert.InRange(rec.Frames.Count, 95 - RecordingWriter.FlushEvery - 1, 95);
        Assert.Equal(frames.Take(rec.Frames.Count), rec.Frames);
        Assert.Contains("cut short after frame", rec.Problem);
    }

    [Fact]
    public void A_damaged_byte_among_the_frames_stops_at_the_checkpoint_before_it()
    {
        var frames = Frames(200, 4);
        var (path, boundaries) = Write(frames);
        var bytes = File.ReadAllBytes(path);
        var at = (int)boundaries[120] + 1;   // inside frame 122's record
        // XOR with a value other than zero is certain to change the byte, whatever it held.
        bytes[at] ^= 0x5a;
        var rec = RecordingReader.Parse("bad.sfrec", bytes);
        // 121 frames lie before the damage, but those after the last checkpoint are given up as
        // well, so the count must be a multiple of FlushEvery.
        Assert.InRange(rec.Frames.Count, 110, 121);
        Assert.Equal(0, rec.Frames.Count % RecordingWriter.FlushEvery);
        Assert.Equal(frames.Take(rec.Frames.Count), rec.Frames);
        Assert.Equal($"bad.sfrec: the recording is damaged after frame {rec.Frames.Count}; playing the {rec.Frames.Count} frames before it", rec.Problem);
    }

    /// <summary>
    /// The first value picks the damage in the test's switch, the second is the exact message
    /// expected after the path. The last two rows have a sound checksum and are refused for what
    /// the header says.
    /// </summary>
    public static TheoryData<string, string> DamagedHeaders => new()
    {
        { "checksum", "the header is damaged (its checksum does not match)" },
        { "version", "recording format version 9; this build plays versions 1 to 2" },
        { "magic", "not a Stackfire recording" },
        { "cut", "the header is damaged (the file ends inside it)" },
        { "json", "the header is damaged (not a recording header)" },
        { "empty", "not a Stackfire recording" },
        { "level", "the header is damaged (level 99 does not exist)" },
        { "flag", "the header is damaged (unknown remote flag 'Cheat')" },
    };

    [Theory]
    [MemberData(nameof(DamagedHeaders))]
    public void A_damaged_header_is_refused_with_one_line_naming_the_file(string damage, string message)
    {
        var (path, _) = Write(Frames(20, 5));
        var bytes = File.ReadAllBytes(path);
        switch (damage)
        {
            case "checksum": bytes[20] ^= 0x01; break;          // inside the JSON
            case "version": bytes[8] = 9; break;
            case "magic": bytes[0] = (byte)'X'; break;
            // The JSON starts at byte 14, so 40 bytes end inside it.
            case "cut": bytes = bytes[..40]; break;
            case "json":
            {
                var json = Encoding.UTF8.GetBytes("{\"seed\": 1}");
                // The layout is 8 bytes of magic, 2 of version, 4 of JSON length, the JSON and 4
                // of hash. This JSON has 11 bytes, so it fills 14 to 24 and the hash starts at 25.
                // Length and hash are right, which leaves the content as the only reason to refuse
                // it.
                var fake = new byte[8 + 2 + 4 + json.Length + 4];
                RecordingFormat.Magic.CopyTo(fake);
                fake[8] = 1;
                BitConverter.TryWriteBytes(fake.AsSpan(10), json.Length);
                json.CopyTo(fake.AsSpan(14));
                BitConverter.TryWriteBytes(fake.AsSpan(14 + json.Length), RecordingFormat.Hash(RecordingFormat.HashSeed, json));
                bytes = fake;
                break;
            }
            case "empty": bytes = []; break;
            // Preamble hashes whatever header it is given, so this file gets past the checksum and
            // reaches the check of the level.
            case "level": bytes = RecordingFormat.Preamble(Header() with { Level = 99 }); break;
            case "flag": bytes = RecordingFormat.Preamble(Header() with { RemoteFlags = new() { ["Cheat"] = true } }); break;
        }
        File.WriteAllBytes(path, bytes);
        var e = Assert.Throws<RecordingException>(() => RecordingReader.Read(path));
        Assert.Equal($"{path}: {message}", e.Message);
    }

    [Fact]
    public void Recording_a_frame_allocates_nothing()
    {
        var frames = Frames(2000, 7);
        var state = new InputState(new Stackfire.Platform.Scenes.HostSettings());
        var time = new Stackfire.Platform.Scenes.TimeState();
        using var w = new RecordingWriter(Path.Combine(work, "steady.sfrec"), Header(), long.MaxValue, warnings.Add);
        var recorder = new InputRecorder(new Replaying(frames), time, w);
        // The first calls may allocate for one-time work such as JIT compilation, which is not
        // what is measured.
        for (var i = 0; i < 100; i++) recorder.Poll(state);   // warm up
        // The counter covers only this thread, so tests running beside this one do not disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++) recorder.Poll(state);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Stands in for a real input driver under the recorder. Its Poll runs inside the measured
    /// loop, so it must not allocate either.
    /// </summary>
    private sealed class Replaying(List<FrameInput> frames) : IInputDriver
    {
        private int next;

        public void Poll(InputState state)
        {
            state.Advance();
            // The index wraps round at the end of the list, so polling may go on past the last
            // frame.
            frames[next++ % frames.Count].Apply(state);
        }
    }

    [Fact]
    public void The_size_cap_ends_the_recording_with_a_warning_and_a_readable_file()
    {
        var path = Path.Combine(work, "capped.sfrec");
        // Frames keep coming after the cap is reached and must not add a second warning. The using
        // block closes the writer before the length is read, so the closing bytes count towards
        // the 4096 too.
        using (var w = new RecordingWriter(path, Header(), 4096, warnings.Add))
            foreach (var f in Frames(2000, 6)) w.Frame(f);
        Assert.True(new FileInfo(path).Length <= 4096);
        var rec = RecordingReader.Read(path);
        Assert.True(rec.Complete && rec.Capped);
        Assert.NotEmpty(rec.Frames);
        Assert.Single(warnings);
        Assert.Contains("reached its size cap", warnings[0]);
    }

    [Fact]
    public void Only_the_newest_three_launch_recordings_are_kept()
    {
        var folder = LaunchRecordings.Folder(work);
        Directory.CreateDirectory(folder);
        var start = new DateTime(2026, 12, 24, 1, 0, 0, DateTimeKind.Utc);
        var made = new List<string>();
        for (var i = 0; i < 5; i++)
        {
            // The start times are 1:00, 1:07, 1:14, 1:21 and 1:28, so the last three made are the
            // newest and the first two must go.
            var path = LaunchRecordings.NewPath(work, start.AddMinutes(i * 7));
            File.WriteAllText(path, "x");
            made.Add(path);
        }
        File.WriteAllText(Path.Combine(folder, "mine.sfrec"), "a player's own file");
        LaunchRecordings.Prune(work, warnings.Add);
        // GetFiles promises no order, so both sides are sorted. The player's file neither counts
        // among the three nor is deleted.
        Assert.Equal(made.Skip(2).Append(Path.Combine(folder, "mine.sfrec")).Order(StringComparer.Ordinal),
            Directory.GetFiles(folder).Order(StringComparer.Ordinal));
    }
}
