using System.Diagnostics;
using System.Text.Json;
using Stackfire.Desktop.CommandLine;
using Stackfire.Game.Content;
using Stackfire.Platform.Storage;

namespace Stackfire.Desktop.Hosting;

/// <summary>
/// --replay FILE: the recorded launch again, from the save in its header, in a temporary data folder (the
/// player's own save is never opened), headless as fast as possible or in the window at the recorded pace.
/// </summary>
public static class ReplayHost
{
    /// <summary>0 when the replay's events match the recording's, 1 when it drifts or cannot start.</summary>
    public static int Run(CommandLineOptions options, Action<string> warn)
    {
        var recording = RecordingReader.Read(options.Replay!);
        var header = recording.Header;
        if (recording.Problem is { } problem) warn(problem);
        if (header.Build != RecordingFormat.Build())
            warn($"{recording.Path}: recorded by build {header.Build}, this is build {RecordingFormat.Build()}; the replay may drift");
        if (recording.Videos is null && header.Ads is null or Korvane.Modules.RewardedStandInMode.Manual
            && recording.Events.Any(e => e.Line.Contains(" video-result ", StringComparison.Ordinal)))
            warn($"{recording.Path}: an older recording, without the ends of its videos: every video pays at once, and one closed early in the recorded run shows as a drift");
        if (header.LevelFiles != RecordingTap.LevelFilesChecksum(LevelFile.DefaultDirectory))
            warn($"{recording.Path}: the level files differ from the recorded run's; the replay may drift");

        var work = Path.Combine(Path.GetTempPath(), WorkPrefix + Guid.NewGuid().ToString("N"));
        FileStream? held = null;
        try
        {
            CommandLineOptions replay;
            try
            {
                Directory.CreateDirectory(work);
                // Held while the replay runs: a folder whose lock nobody holds is a killed replay's, and goes at the next start.
                held = new FileStream(Path.Combine(work, WorkLockName), FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0);
                replay = Prepare(options, recording, work);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or PreferenceStoreException)
            {
                throw new RecordingException($"{recording.Path}: cannot set up the replay's temporary data folder: {e.Message}");
            }
            using var tap = new ReplayTap(recording, options.Headless ? null : options.ReplaySpeed ?? 1.0, warn, options.Frames, options.Seconds);
            var watch = Stopwatch.StartNew();
            var code = options.Headless ? HeadlessHost.Run(replay, tap: tap) : WindowHost.Run(replay, tap: tap);
            tap.Dispose();   // the session has done so already; the last checks run once
            var seconds = watch.Elapsed.TotalSeconds;
            var total = recording.Frames.Count;
            // The recorded run went on to its last frame: a replay that stops before it has not shown that the events match.
            if (tap.Played < total)
                warn($"{recording.Path}: the replay stopped after {tap.Played} of its {total} frames{(tap.StoppedAsAsked ? " (--frames or --seconds)" : "")}");
            if (code != 0) return code;
            if (tap.DriftFrame != 0 || tap.Played < total) return 1;
            if (options.Dev || options.Headless)
                warn($"replayed {tap.Played} of {total} frames of {recording.Path} in {seconds:0.00} s; the events match the recording");
            return 0;
        }
        finally
        {
            held?.Dispose();
            try { Directory.Delete(work, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    private const string WorkPrefix = "stackfire-replay-";
    private const string WorkLockName = "replay.lock";

    /// <summary>
    /// Removes the temporary folders of replays that were killed (each holds a copy of a save): a folder of a replay
    /// whose lock nobody holds any more, or, without a lock (an older build's), one untouched for an hour.
    /// </summary>
    public static void RemoveLeftovers(string? tempFolder = null)
    {
        string[] folders;
        try
        {
            folders = Directory.GetDirectories(tempFolder ?? Path.GetTempPath(), WorkPrefix + "*");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        foreach (var folder in folders)
        {
            var name = Path.GetFileName(folder);
            if (name.Length != WorkPrefix.Length + 32 || !name[WorkPrefix.Length..].All(char.IsAsciiHexDigitLower)) continue;
            try
            {
                if (new DirectoryInfo(folder).LinkTarget is not null) continue;
                var lockFile = Path.Combine(folder, WorkLockName);
                if (File.Exists(lockFile))
                {
                    // Opened only when nobody holds it: the replay is over.
                    using (new FileStream(lockFile, FileMode.Open, FileAccess.Read, FileShare.None)) { }
                }
                else if (DateTime.UtcNow - Directory.GetLastWriteTimeUtc(folder) < TimeSpan.FromHours(1)) continue;
                Directory.Delete(folder, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Still in use, or not ours to remove.
            }
        }
    }

    /// <summary>The save of the header written into a fresh data folder, the flags into a file; the options of the recorded launch.</summary>
    private static CommandLineOptions Prepare(CommandLineOptions options, Recording recording, string work)
    {
        var header = recording.Header;
        var data = Path.Combine(work, "data");
        Directory.CreateDirectory(data);
        if (header.Save is { } save)
        {
            using var store = SqlitePreferenceStore.OpenInDirectory(data, Stackfire.Game.Core.GameIdentity.Store);
            foreach (var entry in save) entry.WriteTo(store);
        }
        string? flags = null;
        if (header.RemoteFlags is { } values)
        {
            flags = Path.Combine(work, "flags.json");
            File.WriteAllText(flags, JsonSerializer.Serialize(values));
        }
        return new CommandLineOptions
        {
            DataDir = data,
            Level = header.Level,
            Seed = header.Seed,
            Autoplay = header.Autoplay,
            AutoplaySkill = header.AutoplaySkill,
            Dev = header.Dev,
            FlagsFile = flags,
            // Nobody watches a replay's videos: they end where the recorded run's ended, as they ended (an older recording,
            // which did not keep that, has every video pay at once).
            Ads = header.Ads == Korvane.Modules.RewardedStandInMode.Never ? Korvane.Modules.RewardedStandInMode.Never
                : recording.Videos is not null && header.Ads != Korvane.Modules.RewardedStandInMode.Always ? Korvane.Modules.RewardedStandInMode.Manual
                : Korvane.Modules.RewardedStandInMode.Always,
            NoRemoteConfig = true,
            Headless = options.Headless,
            Events = options.Events,
            // The recorded launch's limits, not the replay's (those only stop the replay): the built-in player plays on
            // past a won level as it did.
            Frames = header.FramesLimit(),
            Seconds = header.SecondsLimit(),
            Screenshot = options.Screenshot,
            ScreenshotDir = options.ScreenshotDir,
        };
    }
}
