using System.Text.Json;
using System.Text.Json.Serialization;
using Stackfire.Platform.Storage;

namespace Stackfire.Desktop.Hosting;

/// <summary>One setting of the recorded launch, with where it came from (command line, environment, save, drawn).</summary>
public sealed record RecordedSetting(string Name, string Value, string Source);

/// <summary>One stored key of the save as it was when the recording started; floats as their bits, so they come back exact.</summary>
public sealed record SavedEntry(string Key, StoredKind Kind, int? Int = null, int? FloatBits = null, string? Text = null)
{
    public static SavedEntry From(StoredEntry e) => e.Kind switch
    {
        StoredKind.Int => new SavedEntry(e.Key, e.Kind, Int: e.IntValue),
        StoredKind.Float => new SavedEntry(e.Key, e.Kind, FloatBits: BitConverter.SingleToInt32Bits(e.FloatValue)),
        _ => new SavedEntry(e.Key, e.Kind, Text: e.TextValue),
    };

    public void WriteTo(IPreferenceStore store)
    {
        switch (Kind)
        {
            case StoredKind.Int: store.SetInt(Key, Int ?? 0); break;
            case StoredKind.Float: store.SetFloat(Key, BitConverter.Int32BitsToSingle(FloatBits ?? 0)); break;
            default: store.SetString(Key, Text ?? ""); break;
        }
    }
}

/// <summary>What a replay needs to start where the recorded run started, and what a person needs to know about it.</summary>
public sealed record RecordingHeader
{
    /// <summary>Which build recorded it; another build may play the same input differently.</summary>
    public string Build { get; init; } = "";
    public string RecordedAt { get; init; } = "";
    /// <summary>Recorded in the window (frame steps vary) or headless.</summary>
    public bool Window { get; init; }
    public int Seed { get; init; }
    public int? Level { get; init; }
    public bool Autoplay { get; init; }
    /// <summary>The built-in player's --autoplay-skill; null (older recordings, or none given) is middling.</summary>
    public Stackfire.Game.Boot.AutoplaySkill? AutoplaySkill { get; init; }
    public bool Dev { get; init; }
    /// <summary>The remote variant flags in force; null when the run had no flag source (all false).</summary>
    public Dictionary<string, bool>? RemoteFlags { get; init; }
    /// <summary>The --ads of the run; null for the default. A replay ends each video as the recorded run's ended
    /// (watched to its end, or closed early for no reward) at the same frame.</summary>
    public Korvane.Modules.RewardedStandInMode? Ads { get; init; }
    /// <summary>The run's --frames and --seconds; older recordings have them in <see cref="Settings"/> only.</summary>
    public int? Frames { get; init; }
    public double? Seconds { get; init; }
    /// <summary>A checksum of the level files the run read; a replay with other files warns.</summary>
    public string LevelFiles { get; init; } = "";
    /// <summary>Everything in force, for the person reading the file.</summary>
    public List<RecordedSetting> Settings { get; init; } = [];
    /// <summary>The save at the start; null when the data folder had none.</summary>
    public List<SavedEntry>? Save { get; init; }

    internal static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        // Read by people too: "+" and quotes stay as they are (the file is never shown in a page).
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Converters = { new JsonStringEnumConverter(JsonNamingPolicy.CamelCase) },
    };

    public byte[] ToUtf8() => JsonSerializer.SerializeToUtf8Bytes(this, Json);

    /// <summary>The recorded launch's --frames and --seconds, from the settings of a recording that has no fields for them.</summary>
    public int? FramesLimit() => Frames ?? (Setting("frames") is { } v && int.TryParse(v, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : null);

    public double? SecondsLimit() => Seconds ?? (Setting("seconds") is { } v && double.TryParse(v, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : null);

    private string? Setting(string name) => Settings.FirstOrDefault(s => s?.Name == name && s.Source == "--" + name)?.Value;

    /// <summary>What in a well-formed header still cannot be played, or null.</summary>
    public string? Problem()
    {
        if (Level is int level && (level < 1 || level > Stackfire.Game.Content.LevelFile.LevelCount)) return $"level {level} does not exist";
        if (Save is not null && Save.Any(e => e is null || string.IsNullOrEmpty(e.Key) || !Enum.IsDefined(e.Kind)))
            return "a stored key without a name or kind";
        if (RemoteFlags?.Keys.FirstOrDefault(k => Array.IndexOf(Stackfire.Game.Remote.RemoteFlags.Keys, k) < 0) is { } flag)
            return $"unknown remote flag '{flag}'";
        return null;
    }

    /// <summary>Null when the bytes are not a header of this shape.</summary>
    public static RecordingHeader? FromUtf8(ReadOnlySpan<byte> json)
    {
        try
        {
            var h = JsonSerializer.Deserialize<RecordingHeader>(json, Json);
            return h is { Build.Length: > 0 } ? h : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
