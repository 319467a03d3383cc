/*
 * Turns the JSON list of a level's track into TrackObjectData records, or stops at the first
 * mistake with a LevelFileException. Parse walks the list once: for each object it settles the
 * kind, rejects field names that kind does not have, checks the place, then reads the kind's own
 * fields through the small typed readers. Those readers return a fallback when an optional field
 * is absent. Rules about the list as a whole, its size, order and closing finish line, are checked
 * in Parse itself.
 */
using System.Globalization;
using System.Text.Json;
using Stackfire.Game.Merge;
using Stackfire.Game.Track;
using Stackfire.Game.Core;

namespace Stackfire.Game.Content;

/// <summary>Reads the "track" list of a level file strictly: each error names the file, the object's index and
/// the field.</summary>
public static class TrackFile
{
    public const float MinZ = 5f, MaxX = 4f;
    /// <summary>The last place on the runway for the finish, with room behind it.</summary>
    public const float MaxZ = RunSideBuilder.RunwayLength - 40f;
    public const int MaxObjects = 400, MaxPorts = 6;

    private static readonly string[] Common = ["kind", "x", "z"];
    /// <summary>
    /// Parse indexes this table by kind, so each TrackKind needs an entry, even an empty one such
    /// as FinishLine's; without it the lookup throws KeyNotFoundException instead of a level error.
    /// A field read in Parse's switch must also be listed here, or a level that sets it is refused
    /// as unknown.
    /// </summary>
    private static readonly Dictionary<TrackKind, string[]> Fields = new()
    {
        [TrackKind.Gate] = ["gateType", "startValueRatio", "hasWall", "wallStartRatio", "isMoving"],
        [TrackKind.CubeSpawner] = ["cubeType", "isCertainLevel", "certainLevelRatio", "isClosedCube", "closingStartRatio", "isMoving"],
        [TrackKind.Obstacle] = ["startRatio", "hasCube", "isCertainLevel", "certainLevelRatio", "cubeType"],
        [TrackKind.Man] = ["startRatio", "hasCube", "isCertainLevel", "certainLevelRatio", "isTextClosed"],
        [TrackKind.BulletShooter] = ["ports"],
        [TrackKind.SpeedRay] = ["color", "length"],
        [TrackKind.FinishLine] = [],
    };

    /// <summary>
    /// These names are the spelling used in level files, and ParseKind searches them to get back to
    /// the kind. The last arm catches FinishLine and anything else, so a new kind needs its own arm
    /// or it would be called finishLine too.
    /// </summary>
    public static string KindName(TrackKind kind) => kind switch
    {
        TrackKind.Gate => "gate",
        TrackKind.CubeSpawner => "cubeSpawner",
        TrackKind.Obstacle => "obstacle",
        TrackKind.Man => "man",
        TrackKind.BulletShooter => "bulletShooter",
        TrackKind.SpeedRay => "speedRay",
        _ => "finishLine",
    };

    /// <summary>
    /// An empty list is valid and gives an empty result. The file argument only labels error
    /// messages; nothing is opened here.
    /// </summary>
    public static List<TrackObjectData> Parse(JsonElement track, string file)
    {
        if (track.ValueKind != JsonValueKind.Array) throw new LevelFileException($"{file}: field 'track' must be a list of track objects");
        int count = track.GetArrayLength();
        // Checked before a list of this size is allocated and before any object is read.
        if (count > MaxObjects) throw new LevelFileException($"{file}: field 'track' holds {count} objects (at most {MaxObjects})");
        var list = new List<TrackObjectData>(count);
        float lastZ = float.NegativeInfinity;
        int i = 0;
        foreach (var e in track.EnumerateArray())
        {
            string at = $"track[{i}]";
            if (e.ValueKind != JsonValueKind.Object) throw Fail(file, at, "must be an object");
            if (!e.TryGetProperty("kind", out var kindValue) || kindValue.ValueKind != JsonValueKind.String)
                throw Fail(file, at + ".kind", "is missing or not a text");
            var kind = ParseKind(kindValue.GetString()!) ?? throw Fail(file, at + ".kind",
                $"must be one of gate, cubeSpawner, obstacle, man, bulletShooter, speedRay, finishLine (is '{JsonInput.Shown(kindValue.GetString()!)}')");
            // Runs before the other values are read, so a misspelt optional field is reported
            // rather than silently replaced by its fallback. A field of another kind fails as
            // well, such as length on a gate.
            foreach (var p in e.EnumerateObject())
                if (Array.IndexOf(Common, p.Name) < 0 && Array.IndexOf(Fields[kind], p.Name) < 0)
                    throw new LevelFileException($"{file}: unknown field '{at}.{JsonInput.Shown(p.Name)}' for a {KindName(kind)}");
            // The null fallback makes z required, while x below falls back to 0, the middle of its
            // range.
            float z = Float(e, "z", at, file, null, MinZ, MaxZ);
            // Only a step backwards fails: z values 20, 20, 35 pass, while 20, 35, 30 stops at
            // track[2].z.
            if (z < lastZ) throw Fail(file, at + ".z", $"is {z.ToString(CultureInfo.InvariantCulture)}, before the object ahead of it ({lastZ.ToString(CultureInfo.InvariantCulture)}): the track is listed in order along the run");
            lastZ = z;
            float x = Float(e, "x", at, file, 0f, -MaxX, MaxX);
            var o = new TrackObjectData { Kind = kind, X = x, Z = z };
            // Each arm copies the record and sets only its kind's fields, so the rest keep the
            // record's defaults. The last three arguments of Float are fallback, minimum and
            // maximum. A finish line has no fields of its own and passes through unchanged.
            o = kind switch
            {
                TrackKind.Gate => o with
                {
                    GateType = Enum(e, "gateType", at, file, GateType.FireRate),
                    StartValueRatio = Float(e, "startValueRatio", at, file, 0f, -1f, 1f),
                    HasWall = Bool(e, "hasWall", at, file, false),
                    WallStartRatio = Float(e, "wallStartRatio", at, file, 1f, 0f, 10f),
                    IsMoving = Bool(e, "isMoving", at, file, false),
                },
                TrackKind.CubeSpawner => o with
                {
                    CubeType = Enum(e, "cubeType", at, file, CubeType.NormalCube),
                    IsCertainLevel = Bool(e, "isCertainLevel", at, file, false),
                    CertainLevelRatio = Float(e, "certainLevelRatio", at, file, 0f, 0f, 1f),
                    IsClosedCube = Bool(e, "isClosedCube", at, file, false),
                    ClosingStartRatio = Float(e, "closingStartRatio", at, file, 1f, 0f, 10f),
                    IsMoving = Bool(e, "isMoving", at, file, false),
                },
                TrackKind.Obstacle => o with
                {
                    StartRatio = Float(e, "startRatio", at, file, 1f, 0.01f, 10f),
                    HasCube = Bool(e, "hasCube", at, file, false),
                    IsCertainLevel = Bool(e, "isCertainLevel", at, file, false),
                    CertainLevelRatio = Float(e, "certainLevelRatio", at, file, 0f, 0f, 1f),
                    CubeType = Enum(e, "cubeType", at, file, CubeType.NormalCube),
                },
                TrackKind.Man => o with
                {
                    StartRatio = Float(e, "startRatio", at, file, 1f, 0.01f, 10f),
                    HasCube = Bool(e, "hasCube", at, file, false),
                    IsCertainLevel = Bool(e, "isCertainLevel", at, file, false),
                    CertainLevelRatio = Float(e, "certainLevelRatio", at, file, 0f, 0f, 1f),
                    IsTextClosed = Bool(e, "isTextClosed", at, file, false),
                },
                TrackKind.BulletShooter => o with { Ports = Ports(e, at, file) },
                TrackKind.SpeedRay => o with
                {
                    IsGreen = Color(e, at, file),
                    Length = Float(e, "length", at, file, 10f, 2f, 60f),
                },
                _ => o,
            };
            list.Add(o);
            i++;
        }
        // Both tests are needed: the count refuses a second finish, and the look at the last item
        // refuses objects listed after it. A track of gate, finishLine, gate has one finish and
        // still fails.
        int finishes = list.Count(o => o.Kind == TrackKind.FinishLine);
        if (list.Count > 0 && (finishes != 1 || list[^1].Kind != TrackKind.FinishLine))
            throw new LevelFileException($"{file}: field 'track' must end with its one finishLine (found {finishes})");
        return list;
    }

    private static TrackKind? ParseKind(string name)
    {
        foreach (var k in System.Enum.GetValues<TrackKind>())
            if (KindName(k) == name) return k;
        return null;
    }

    private static LevelFileException Fail(string file, string field, string what) => new($"{file}: field '{field}' {what}");

    /// <summary>
    /// The limits apply only to a value present in the file; the fallback is returned unchecked.
    /// </summary>
    private static float Float(JsonElement e, string name, string at, string file, float? fallback, float min, float max)
    {
        string field = at + "." + name;
        if (!e.TryGetProperty(name, out var v))
            return fallback ?? throw Fail(file, field, "is missing");
        if (v.ValueKind != JsonValueKind.Number) throw Fail(file, field, "must be a number");
        // The range is tested in double, before narrowing to float, and both ends are allowed.
        // IsFinite turns down a number too large for a double, which parsing can yield as
        // infinity.
        if (!v.TryGetDouble(out double d) || !double.IsFinite(d) || d < min || d > max)
            throw Fail(file, field, $"must be between {min.ToString(CultureInfo.InvariantCulture)} and {max.ToString(CultureInfo.InvariantCulture)}");
        return (float)d;
    }

    private static bool Bool(JsonElement e, string name, string at, string file, bool fallback)
    {
        if (!e.TryGetProperty(name, out var v)) return fallback;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Fail(file, at + "." + name, "must be true or false"),
        };
    }

    /// <summary>
    /// System.Enum is written in full because plain Enum names this method inside the class.
    /// </summary>
    private static T Enum<T>(JsonElement e, string name, string at, string file, T fallback) where T : struct, System.Enum
    {
        if (!e.TryGetProperty(name, out var v)) return fallback;
        // TryParse also takes numerals, and IsDefined would let one through when a member has that
        // value, so the int test refuses text such as "1".
        if (v.ValueKind == JsonValueKind.String && System.Enum.TryParse<T>(v.GetString(), ignoreCase: false, out var parsed)
            && System.Enum.IsDefined(parsed) && !int.TryParse(v.GetString(), out _))
            return parsed;
        throw Fail(file, at + "." + name, $"must be one of {string.Join(", ", System.Enum.GetNames<T>())}");
    }

    private static bool Color(JsonElement e, string at, string file)
    {
        if (!e.TryGetProperty("color", out var v)) return true;
        if (v.ValueKind == JsonValueKind.String && v.GetString() is "green" or "red") return v.GetString() == "green";
        throw Fail(file, at + ".color", "must be \"green\" or \"red\"");
    }

    /// <summary>
    /// Without the field the shooter gets one port at 0 degrees; an empty list is an error, not a
    /// request for that default.
    /// </summary>
    private static float[] Ports(JsonElement e, string at, string file)
    {
        if (!e.TryGetProperty("ports", out var v)) return [0f];
        string field = at + ".ports";
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() is 0 or > MaxPorts)
            throw Fail(file, field, $"must be a list of 1 to {MaxPorts} port angles");
        var ports = new float[v.GetArrayLength()];
        int k = 0;
        foreach (var p in v.EnumerateArray())
        {
            // Math.Abs gives both signs the same limit, with -60 and 60 included. At this point k
            // is still the index of the failing entry, so the message can name track[3].ports[1].
            if (p.ValueKind != JsonValueKind.Number || !p.TryGetDouble(out double d) || !double.IsFinite(d) || Math.Abs(d) > 60)
                throw Fail(file, $"{field}[{k}]", "must be an angle between -60 and 60");
            ports[k++] = (float)d;
        }
        return ports;
    }
}
