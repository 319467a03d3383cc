using Stackfire.Desktop.CommandLine;
using Stackfire.Desktop.Hosting;
using Stackfire.Platform.Input;

namespace Stackfire.Desktop.Tests;

/// <summary>A --record file stops growing at the window's own recording cap and says so; what it holds still plays.</summary>
public sealed class RecordingCapTests : IDisposable
{
    private readonly string work = Path.Combine(Path.GetTempPath(), "stackfire-reccap-" + Guid.NewGuid().ToString("N"));

    public RecordingCapTests() => Directory.CreateDirectory(work);

    public void Dispose() => Directory.Delete(work, recursive: true);

    [Fact]
    public void A_record_file_stops_at_the_launch_recordings_cap_with_one_warning_and_keeps_its_first_frames()
    {
        var file = Path.Combine(work, "long.sfrec");
        var warnings = new List<string>();
        var options = new CommandLineOptions { Headless = true, DataDir = Path.Combine(work, "data"), Record = file, Seed = 3 };
        var (tap, _) = RecordingTap.Prepare(options, window: false, warnings.Add);
        Assert.NotNull(tap);
        tap.Started();
        // A long run in a hurry: a frame and a long event line each time, well past 16 MB.
        var line = new string('e', 4000);
        for (var i = 0; i < 24_000; i++)
        {
            tap.Frame(new FrameInput { DeltaTime = 1f / 60f, ScreenWidth = 540, ScreenHeight = 960, Pointer = new(i % 500, 300) });
            tap.Event(line);
        }
        var frames = tap.Frames;
        tap.Dispose();

        var length = new FileInfo(file).Length;
        // The cap is looked at before each frame; that frame's events may still follow it.
        Assert.InRange(length, LaunchRecordings.CapBytes - 64 * 1024, LaunchRecordings.CapBytes + 64 * 1024);
        Assert.Equal($"recording {file} reached its size cap (16 MB) at frame {frames}; the rest of this run is not recorded", Assert.Single(warnings));
        var read = RecordingReader.Read(file);
        Assert.Null(read.Problem);
        Assert.Equal(frames, read.Frames.Count);
    }
}
