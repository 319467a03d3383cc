/*
 * Sums up frame times from a recording in three steps. Run first goes through the events to note
 * at which frame a section begins and at which frames a level starts. It then walks the frames
 * once in order, carrying the current section and the time since the last level start, and sorts
 * each duration into lists. At the end it prints count, median and maximum per section to stdout,
 * and details of the slowest frames and of the moments after notable events to stderr.
 */
using Stackfire.Desktop.Hosting;

namespace Stackfire.Bench;

/// <summary>Reads a window run's recording and tells, section by section, how long its frames took: the median,
/// the longest, and the frames over 33 ms once a level has had its first second.</summary>
internal static class FramesReport
{
    private const double Limit = 1.0 / 30.0;

    public static int Run(string[] args)
    {
        if (args.Length == 0)
        {
            Console.Error.WriteLine("usage: frames RECORDING.sfrec");
            return 2;
        }
        var rec = RecordingReader.Read(args[0]);
        var sectionAt = new SortedDictionary<int, string>();
        var levelStarts = new List<int>();
        foreach (var (frame, line) in rec.Events)
        {
            // Drops everything up to the first space, so the prefixes below match from the event's
            // name on.
            var text = line.Contains(' ') ? line[(line.IndexOf(' ') + 1)..] : line;
            if (text.StartsWith("section name=", StringComparison.Ordinal)) sectionAt[frame] = text["section name=".Length..];
            if (text.StartsWith("scene-loaded", StringComparison.Ordinal) || text.StartsWith("level-start", StringComparison.Ordinal))
            {
                levelStarts.Add(frame);
                if (text.StartsWith("scene-loaded index=0", StringComparison.Ordinal)) sectionAt[frame] = "Boot";
            }
        }
        var bySection = new Dictionary<string, List<double>>();
        var over = new List<(int Frame, double Ms, string Section)>();
        var all = new List<(int Frame, double Ms, string Section, double SinceLevel)>();
        string section = "Boot";
        double time = 0, sinceLevel = 0;
        int nextStart = 0;
        for (int f = 0; f < rec.Frames.Count; f++)
        {
            if (sectionAt.TryGetValue(f, out var s)) section = s;
            // Several starts can fall on one frame; the inner loop passes those that are due and
            // the clock restarts once. It relies on the starts being in frame order.
            if (nextStart < levelStarts.Count && levelStarts[nextStart] <= f)
            {
                while (nextStart < levelStarts.Count && levelStarts[nextStart] <= f) nextStart++;
                sinceLevel = 0;
            }
            double dt = rec.Frames[f].DeltaTime;
            time += dt;
            sinceLevel += dt;
            (bySection.TryGetValue(section, out var list) ? list : bySection[section] = new()).Add(dt * 1000);
            // sinceLevel already includes this frame, so the test asks whether the frame began
            // more than a second into the level. A 50 ms frame that began at 0.98 s gives 1.03,
            // not above 1.05, and is left out.
            if (dt > Limit && sinceLevel > 1.0 + dt) over.Add((f, dt * 1000, section));
            if (dt > Limit) all.Add((f, dt * 1000, section, sinceLevel - dt));
        }
        foreach (var (name, list) in bySection)
        {
            // A copy, because Quantile sorts its argument in place; a list is made only when a
            // frame is added to it, so it is not empty.
            var arr = list.ToArray();
            var max = arr.Max();
            BenchReport.Print($"frames_{name}_count", arr.Length, "frames");
            BenchReport.Print($"frames_{name}_ms_median", BenchReport.Quantile(arr, 0.5), "ms");
            BenchReport.Print($"frames_{name}_ms_max", max, "ms");
        }
        BenchReport.Print("frames_over_33ms_after_first_second", over.Count, "frames");
        foreach (var (frame, ms, name) in over.OrderByDescending(o => o.Ms).Take(15))
            Console.Error.WriteLine($"frames: frame {frame} took {ms:0.0} ms in {name}");
        // The moments that used to stall: the longest frame of the half second after each.
        foreach (var (frame, line) in rec.Events)
        {
            var text = line.Contains(' ') ? line[(line.IndexOf(' ') + 1)..] : line;
            if (!(text.StartsWith("run-start", StringComparison.Ordinal) || text.StartsWith("level-start", StringComparison.Ordinal)
                  || text.StartsWith("section", StringComparison.Ordinal) || text.StartsWith("scene-loaded", StringComparison.Ordinal))) continue;
            double worst = 0;
            // Thirty frames make half a second at 60 frames a second; the window starts with the
            // event's own frame and is cut at the recording's end.
            for (int f = frame; f < Math.Min(rec.Frames.Count, frame + 30); f++) worst = Math.Max(worst, rec.Frames[f].DeltaTime * 1000);
            Console.Error.WriteLine($"frames: after '{text}' (frame {frame}) the longest frame took {worst:0.0} ms");
        }
        foreach (var (frame, ms, name, since) in all.OrderByDescending(o => o.Ms).Take(8))
            Console.Error.WriteLine($"frames: longest: frame {frame} took {ms:0.0} ms in {name}, {since:0.00} s into its level");
        Console.Error.WriteLine($"frames: {rec.Frames.Count} frames, {time:0.0} s");
        return 0;
    }
}
