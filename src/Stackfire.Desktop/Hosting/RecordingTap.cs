using System.Globalization;
using System.Security.Cryptography;
using Stackfire.Desktop.CommandLine;
using Stackfire.Game.Content;
using Stackfire.Game.Remote;
using Stackfire.Platform.Input;
using Stackfire.Platform.Physics;
using Stackfire.Platform.Scenes;
using Stackfire.Platform.Services;
using Stackfire.Platform.Storage;

namespace Stackfire.Desktop.Hosting;

/// <summary>
/// Records a launch (--record FILE, or the window's own recording): the header is made before the game
/// opens its save, the file once the game has started; then each frame's input, the events and the
/// connection answers go in as they happen.
/// </summary>
public sealed class RecordingTap : IRunTap, IFrameInputSink
{
    /// <summary>A --record file stops growing at the window's own cap: its frames from the start are what a replay
    /// needs (the save in its header is the save at the start), so the newest ones are the ones given up.</summary>
    public const long ExplicitCapBytes = LaunchRecordings.CapBytes;

    private readonly RecordingHeader header;
    private readonly Action<string> warn;
    private readonly bool launchRecording;
    private readonly string? dataDirectory;
    private readonly List<(string? Line, NetworkReachability Answer)> early = [];
    private RecordingWriter? writer;
    private Engine? engine;
    private bool disposed;
    // Between a frame's input and the end of the game's start-of-frame callbacks (a video playing on game time ends there).
    private bool frameStarting;

    public string Path { get; }
    public RecordingHeader Header => header;
    public int Frames => writer?.Frames ?? 0;

    private RecordingTap(string path, RecordingHeader header, bool launchRecording, string? dataDirectory, Action<string> warn)
    {
        Path = path;
        this.header = header;
        this.launchRecording = launchRecording;
        this.dataDirectory = dataDirectory;
        this.warn = warn;
    }

    /// <summary>
    /// The tap for this launch, or null when nothing is recorded, and the options to run with (the seed
    /// drawn now when none was given, so the recording can repeat it).
    /// </summary>
    public static (RecordingTap? Tap, CommandLineOptions Options) Prepare(CommandLineOptions options, bool window, Action<string> warn)
    {
        var launch = options.Record is null && window;
        if (options.Record is null && !launch) return (null, options);
        string dataDir;
        try
        {
            dataDir = StorePaths.ResolveDataDirectory(options.DataDir, Stackfire.Game.Core.GameIdentity.Store);
        }
        catch (PreferenceStoreException)
        {
            return (null, options);   // the game itself says what is wrong with the data folder
        }
        // A second copy on the folder must leave it as it is; the game then says it is already running.
        if (DataFolderLock.IsHeldElsewhere(dataDir)) return (null, options);
        var seedSource = options.Seed is null ? "drawn at launch" : "--seed";
        options = options with { Seed = options.Seed ?? Environment.TickCount };
        // The launch recordings are kept in the state folder, beside the log.
        var recordingsHome = DesktopFolders.Resolve(options.DataDir).State ?? dataDir;
        var path = options.Record is { } file ? System.IO.Path.GetFullPath(file) : LaunchRecordings.NewPath(recordingsHome, DateTime.UtcNow);
        var header = MakeHeader(options, window, dataDir, seedSource);
        return (new RecordingTap(path, header, launch, recordingsHome, warn), options);
    }

    // Flags fetched from the service arrive during the run: a replay takes them from the run's flags line.
    private static string RemoteSettingsNote(CommandLineOptions o)
    {
        var settings = o.RemoteConfig ?? Stackfire.Game.Remote.RemoteConfigFile.DefaultPath();
        return settings is not null && File.Exists(settings) ? ReplayedRemoteConfig.FetchedNote + settings : "none (every flag false)";
    }

    private static RecordingHeader MakeHeader(CommandLineOptions o, bool window, string dataDir, string seedSource)
    {
        var settings = new List<RecordedSetting>
        {
            new("mode", window ? "window" : "headless", window ? "default" : "--headless"),
            new("seed", o.Seed!.Value.ToString(CultureInfo.InvariantCulture), seedSource),
            new("level", o.Level?.ToString(CultureInfo.InvariantCulture) ?? "stored", o.Level is null ? "the save" : "--level"),
            new("autoplay", o.Autoplay ? "on" : "off", o.Autoplay ? "--autoplay" : "default"),
            new("autoplay skill", Stackfire.Game.Boot.AutoplaySkills.Name(o.AutoplaySkill ?? Stackfire.Game.Boot.AutoplaySkill.Middling), o.AutoplaySkill is null ? "default" : "--autoplay-skill"),
            new("dev", o.Dev ? "on" : "off", o.Dev ? "--dev" : "default"),
            new("data folder", dataDir, o.DataDir is null ? "default" : "--data-dir"),
            new("connection", Environment.GetEnvironmentVariable("STACKFIRE_NETWORK") ?? "network interfaces", "STACKFIRE_NETWORK"),
            new("level files", LevelFile.DefaultDirectory, Environment.GetEnvironmentVariable("STACKFIRE_LEVELS") is { Length: > 0 } ? "STACKFIRE_LEVELS" : "beside the program"),
            new(ReplayedRemoteConfig.SettingName, o.FlagsFile ?? RemoteSettingsNote(o), o.FlagsFile is null ? o.RemoteConfig is null ? "default" : "--remote-config" : "--flags"),
            new("ads", AdsText(o, window), o.Ads is null ? "default" : "--ads"),
        };
        if (o.Frames is int frames) settings.Add(new("frames", frames.ToString(CultureInfo.InvariantCulture), "--frames"));
        if (o.Seconds is double seconds) settings.Add(new("seconds", seconds.ToString(CultureInfo.InvariantCulture), "--seconds"));
        foreach (var c in o.Clicks) settings.Add(new("click", $"{c.X},{c.Y}@{c.Frame}", "--click"));

        Dictionary<string, bool>? flags = null;
        if (o.FlagsFile is { } flagsFile)
        {
            try
            {
                var source = RemoteFlags.Load(flagsFile);
                flags = RemoteFlags.Keys.ToDictionary(k => k, source.Get);
            }
            catch (InvalidDataException)
            {
                // The game stops on the same file with its own message.
            }
        }

        var (save, saveNote) = Snapshot(dataDir);
        if (saveNote is not null) settings.Add(new("save", saveNote, "the data folder"));
        return new RecordingHeader
        {
            Build = RecordingFormat.Build(),
            RecordedAt = DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture),
            Window = window,
            Seed = o.Seed.Value,
            Level = o.Level,
            Autoplay = o.Autoplay,
            AutoplaySkill = o.AutoplaySkill,
            Dev = o.Dev,
            RemoteFlags = flags,
            Ads = o.Ads,
            Frames = o.Frames,
            Seconds = o.Seconds,
            LevelFiles = LevelFilesChecksum(LevelFile.DefaultDirectory),
            Settings = settings,
            Save = save,
        };
    }

    private static string AdsText(CommandLineOptions o, bool window)
    {
        float video = o.AdVideoSeconds(headless: !window);
        return o.Ads switch
        {
            Korvane.Modules.RewardedStandInMode.Always => "always pay",
            Korvane.Modules.RewardedStandInMode.Never => "never pay",
            _ => video > 0f ? $"manual ({video.ToString(CultureInfo.InvariantCulture)} s video)" : "manual (0 s video)",
        };
    }

    /// <summary>The save as it stands now, read before the game opens it; null when there is none.</summary>
    private static (List<SavedEntry>? Save, string? Note) Snapshot(string dataDir)
    {
        var file = StorePaths.StoreFile(dataDir);
        if (!File.Exists(file)) return (null, "none yet");
        try
        {
            using var store = SqlitePreferenceStore.OpenReadOnly(file, Stackfire.Game.Core.GameIdentity.Store);
            if (store is null) return (null, "none yet");
            return (store.Entries().Select(SavedEntry.From).ToList(), null);
        }
        catch (PreferenceStoreException e)
        {
            return (null, "unreadable: " + e.Message);
        }
    }

    /// <summary>A checksum over the level files, so a replay with other levels can say so.</summary>
    public static string LevelFilesChecksum(string directory)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        for (var i = 1; i <= LevelFile.LevelCount; i++)
        {
            try
            {
                sha.AppendData(File.ReadAllBytes(LevelFile.PathFor(directory, i)));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                sha.AppendData([0]);
            }
        }
        return Convert.ToHexStringLower(sha.GetHashAndReset())[..16];
    }

    public void Event(string line)
    {
        if (writer is not null) writer.Event(line);
        else if (!disposed) early.Add((line, default));
    }

    public IReachabilityProbe ConnectionCheck(IReachabilityProbe actual) => new Probe(actual, this);

    private void Answer(NetworkReachability value)
    {
        if (writer is not null) writer.Connection(value);
        else if (!disposed) early.Add((null, value));
    }

    /// <summary>Opens the file: a launch that fails to start leaves no recording behind.</summary>
    public void Started()
    {
        if (writer is not null || disposed) return;
        try
        {
            if (launchRecording) Directory.CreateDirectory(LaunchRecordings.Folder(dataDirectory!));
            // Checked again here: the file may have changed since the launch was checked.
            if (OutputFiles.RecordingProblem(Path, dataDirectory) is { } problem)
            {
                if (!launchRecording) throw new RecordingException($"--record: {Path} {problem}");
                warn($"this launch is not recorded: {Path} {problem}");
                return;
            }
            writer = new RecordingWriter(Path, header, launchRecording ? LaunchRecordings.CapBytes : ExplicitCapBytes, warn);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!launchRecording) throw new RecordingException($"--record: cannot write {Path}: {e.Message}");
            warn($"this launch is not recorded: cannot write {Path}: {e.Message}");
            return;
        }
        foreach (var (line, answer) in early)
        {
            if (line is not null) writer.Event(line);
            else writer.Connection(answer);
        }
        early.Clear();
        if (launchRecording) LaunchRecordings.Prune(dataDirectory!, warn);
    }

    public void Attach(Engine engine)
    {
        this.engine = engine;
        engine.InputDriver = new InputRecorder(engine.InputDriver, engine.Time, this);
        // Added after the game's own: it runs once the game's start of frame (videos played on, answers handed over) is done.
        engine.FrameBegun += () => frameStarting = false;
        if (engine.Services.Find<Stackfire.Game.Core.GameContext>()?.Rewarded is { } rewarded)
            rewarded.Ended += earned => writer?.Video(earned, frameStarting);
    }

    public void Frame(in FrameInput input)
    {
        frameStarting = true;
        if (writer is null) return;
        writer.Frame(input);
        if (writer.Frames % RecordingFormat.StateEvery == 0 && engine is not null && PhysicsWorld.Find(engine) is { } physics)
            writer.State(physics.StateDigest());
    }

    public float NextDelta(float measured) => measured;

    public bool Finished => false;

    public bool KeepsPace => false;

    /// <summary>Ends the file (after the engine has quit, so the events of quitting are in it).</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (writer is null) return;
        var frames = writer.Frames;
        writer.Dispose();
        if (launchRecording && frames == 0)
        {
            try { File.Delete(Path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    private sealed class Probe(IReachabilityProbe actual, RecordingTap tap) : IReachabilityProbe
    {
        public NetworkReachability Check()
        {
            var value = actual.Check();
            tap.Answer(value);
            return value;
        }
    }
}
