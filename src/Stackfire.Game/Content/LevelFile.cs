/*
 * Turns one level's JSON file into a LevelData object, or throws a LevelFileException at the first
 * thing that does not fit. Load finds and reads the file, then passes the text to Parse, which
 * checks the root object, its field names and the level number before it reads the optional
 * sections. Each value goes through the nested Reader, which carries the file name for its
 * messages, while the track is handed to TrackFile. Absent optional fields fall back to defaults,
 * but a present field of the wrong type or out of range is an error.
 */
using System.Text.Json;
using Stackfire.Game.Core;

namespace Stackfire.Game.Content;

/// <summary>A level file could not be used; the message names the file and the field.</summary>
public sealed class LevelFileException(string message) : Exception(message);

/// <summary>The data of one level scene, read from levels/level-NN.json.</summary>
public sealed class LevelData
{
    /// <summary>
    /// For a loaded level this equals the file's own 'level' field, because Parse rejects a
    /// mismatch.
    /// </summary>
    public int BuildIndex { get; init; }
    /// <summary>The designer's one-line note: what the level introduces or asks of the player.</summary>
    public string Note { get; init; } = "";
    /// <summary>
    /// Parse assigns all four offer flags from its own starting values, so a default changed here
    /// must be changed there too to reach loaded levels.
    /// </summary>
    public bool IsOpenDoubleGunOffer { get; init; } = true;
    public bool IsOpenCapacityOffer { get; init; } = true;
    public bool IsOpenInfiniteCubeOffer { get; init; } = true;
    public bool IsOpenRateUsPanel { get; init; }
    /// <summary>
    /// Unlike the flags, an absent section or field takes its value from the defaults in
    /// MergeFieldData itself.
    /// </summary>
    public MergeFieldData MergeField { get; init; } = new();
    /// <summary>The track's objects in order along the run, ending with the finish line.</summary>
    public IReadOnlyList<TrackObjectData> Track { get; init; } = [];
}

/// <summary>The merge side of a level: the board's size and the spawn limits.</summary>
public sealed class MergeFieldData
{
    public float Width { get; init; } = 10f;
    public float Length { get; init; } = 14f;
    public float SpawnLimit { get; init; } = 4f;
}

/// <summary>Reads and checks level files strictly: unknown fields and wrong types are errors.</summary>
public static class LevelFile
{
    /// <summary>
    /// Bounds both the 'level' field in Parse and the loop in LevelCheck.CheckAll, so raising it
    /// makes the check demand the added files.
    /// </summary>
    public const int LevelCount = 55;
    public const int MaxNoteLength = 300;

    /// <summary>The level files beside the program, or the folder named by STACKFIRE_LEVELS (for level designers).</summary>
    public static string DefaultDirectory =>
        Environment.GetEnvironmentVariable("STACKFIRE_LEVELS") is { Length: > 0 } dir ? dir : Path.Combine(AppContext.BaseDirectory, "levels");

    /// <summary>
    /// Pads the number to two digits: level 7 gives level-07.json.
    /// </summary>
    public static string PathFor(string directory, int buildIndex) =>
        Path.Combine(directory, $"level-{buildIndex:00}.json");

    public static LevelData Load(string directory, int buildIndex)
    {
        var path = PathFor(directory, buildIndex);
        string name = Path.GetFileName(path);
        // File.Exists is false for a folder, so the second test keeps a folder of that name from
        // being reported as missing and leaves it to ReadFile.
        if (!File.Exists(path) && !Directory.Exists(path)) throw new LevelFileException($"{name}: the level file is missing ({path})");
        // The callback turns read failures into LevelFileException, the only type
        // LevelCheck.CheckAll catches.
        string text = JsonInput.ReadFile(path, "level file", m => new LevelFileException(m));
        return Parse(text, name, buildIndex);
    }

    public static LevelData Parse(string json, string fileName, int buildIndex)
    {
        // A null document means the text did not parse, and error then holds the reason. The
        // elements are valid only until the document is disposed, so all reading stays inside the
        // using block.
        var doc = JsonInput.Parse(json, out var error) ?? throw new LevelFileException($"{fileName}: {error}");
        using (doc)
        {
            var root = doc.RootElement;
            var r = new Reader(fileName);
            r.RequireObject(root, "");
            // Runs before any value is read, so a misspelled optional field fails here instead of
            // silently leaving its default in force.
            r.OnlyFields(root, "", "level", "note", "uiManager", "mergeField", "track");
            int level = r.Int(root, "level", "level", min: 1, max: LevelCount);
            // Catches a file copied under a new name: level-08.json that still says level 7 is
            // refused.
            if (level != buildIndex) throw new LevelFileException($"{fileName}: field 'level' is {level} but the file is for level {buildIndex}");

            string note = r.OptText(root, "note", "note", MaxNoteLength);

            bool dg = true, cap = true, inf = true, rate = false;
            if (root.TryGetProperty("uiManager", out var ui))
            {
                r.RequireObject(ui, "uiManager");
                r.OnlyFields(ui, "uiManager", "isOpenDoubleGunOffer", "isOpenCapacityOffer", "isOpenInfiniteCubeOffer", "isOpenRateUsPanel");
                dg = r.OptBool(ui, "isOpenDoubleGunOffer", "uiManager.isOpenDoubleGunOffer", dg);
                cap = r.OptBool(ui, "isOpenCapacityOffer", "uiManager.isOpenCapacityOffer", cap);
                inf = r.OptBool(ui, "isOpenInfiniteCubeOffer", "uiManager.isOpenInfiniteCubeOffer", inf);
                rate = r.OptBool(ui, "isOpenRateUsPanel", "uiManager.isOpenRateUsPanel", rate);
            }

            var field = new MergeFieldData();
            if (root.TryGetProperty("mergeField", out var mf))
            {
                r.RequireObject(mf, "mergeField");
                r.OnlyFields(mf, "mergeField", "width", "length", "spawnLimit");
                float width = r.OptFloat(mf, "width", "mergeField.width", field.Width, 6f, 16f);
                float length = r.OptFloat(mf, "length", "mergeField.length", field.Length, 8f, 24f);
                // Width must be read first, because half of it is the upper bound here: a width of
                // 12 allows a limit up to 6.
                float limit = r.OptFloat(mf, "spawnLimit", "mergeField.spawnLimit", field.SpawnLimit, 0.5f, width / 2f);
                field = new MergeFieldData { Width = width, Length = length, SpawnLimit = limit };
            }

            // An absent track loads as an empty list; LevelCheck.Problem is what reports it, as it
            // does an empty note.
            var track = root.TryGetProperty("track", out var tr) ? TrackFile.Parse(tr, fileName) : [];

            return new LevelData
            {
                Track = track,
                BuildIndex = buildIndex,
                Note = note,
                IsOpenDoubleGunOffer = dg,
                IsOpenCapacityOffer = cap,
                IsOpenInfiniteCubeOffer = inf,
                IsOpenRateUsPanel = rate,
                MergeField = field,
            };
        }
    }

    private readonly struct Reader(string file)
    {
        private LevelFileException Fail(string field, string what) =>
            new($"{file}: field '{field}' {what}");

        public void RequireObject(JsonElement e, string field)
        {
            // An empty field name stands for the root, which has no name to quote in the message.
            if (e.ValueKind != JsonValueKind.Object)
                throw field.Length == 0 ? new LevelFileException($"{file}: the file must hold one JSON object")
                    : Fail(field, "must be an object");
        }

        public void OnlyFields(JsonElement obj, string prefix, params string[] allowed)
        {
            // Looks at one level only, so each nested object needs its own call. Names must match
            // exactly, including case; the prefix serves just the message.
            foreach (var p in obj.EnumerateObject())
                if (Array.IndexOf(allowed, p.Name) < 0)
                    throw new LevelFileException($"{file}: unknown field '{(prefix.Length == 0 ? "" : prefix + ".") + JsonInput.Shown(p.Name)}'");
        }

        public int Int(JsonElement obj, string name, string field, int min, int max)
        {
            if (!obj.TryGetProperty(name, out var v)) throw Fail(field, "is missing");
            if (v.ValueKind != JsonValueKind.Number) throw Fail(field, "must be a whole number");
            // The second read, as a double, only picks the message: 2.5 fits the int range and so
            // is called not whole, while 3000000000 is called out of range.
            if (!v.TryGetInt32(out int i))
            {
                // 1e308 or 3000000000 is a number, just not one that fits.
                if (!v.TryGetDouble(out double d) || !double.IsFinite(d) || d > int.MaxValue || d < int.MinValue)
                    throw Fail(field, $"is out of range (must be between {min} and {max})");
                throw Fail(field, "must be a whole number");
            }
            if (i < min || i > max) throw Fail(field, $"must be between {min} and {max} (is {i})");
            return i;
        }

        public string OptText(JsonElement obj, string name, string field, int maxLength)
        {
            // Absent and empty text both come back as "", so callers cannot tell them apart.
            if (!obj.TryGetProperty(name, out var v)) return "";
            if (v.ValueKind != JsonValueKind.String) throw Fail(field, "must be a text");
            string text = v.GetString()!;
            if (text.Length > maxLength) throw Fail(field, $"is {text.Length} characters long (at most {maxLength})");
            if (text.Contains('\n')) throw Fail(field, "must be one line");
            return text;
        }

        public bool OptBool(JsonElement obj, string name, string field, bool fallback)
        {
            // Only an absent field gets the fallback; an explicit null reaches the switch and is
            // refused.
            if (!obj.TryGetProperty(name, out var v)) return fallback;
            return v.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Fail(field, "must be true or false"),
            };
        }

        public float OptFloat(JsonElement obj, string name, string field, float fallback, float min, float max)
        {
            if (!obj.TryGetProperty(name, out var v)) return fallback;
            if (v.ValueKind != JsonValueKind.Number) throw Fail(field, "must be a number");
            // Tested as a double before the cast, since a value such as 1e300 would become
            // infinity as a float.
            if (!v.TryGetDouble(out double d) || !double.IsFinite(d) || Math.Abs(d) > float.MaxValue)
                throw Fail(field, $"is out of range (must be between {min} and {max})");
            float f = (float)d;
            // Both ends are allowed, so a merge field width of exactly 6 or 16 passes.
            if (f < min || f > max) throw Fail(field, $"must be between {min} and {max} (is {f})");
            return f;
        }
    }
}
