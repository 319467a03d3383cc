/*
 * Turns a local JSON file into on/off flags; FlagSource.Choose then calls Get for each of the Keys
 * to fill a LocalRemoteConfig. Load takes the file whole or throws InvalidDataException, but a
 * known key may be absent and then reads as false.
 */
using System.Text.Json;
using Stackfire.Game.Core;

namespace Stackfire.Game.Remote;

/// <summary>The six variant flags as delivered by a flag source (all false by default).</summary>
public sealed record RemoteFlags
{
    /// <summary>
    /// Order matters: FirebaseRemoteConfig.Settle pairs these names with its fields by index, so
    /// append rather than reorder.
    /// </summary>
    public static readonly string[] Keys =
    [
        "EasyUpgradeCubeVersion", "HardUpgradeCubeVersion", "MoreCubeJumpField", "LessCubeJumpField",
        "MoreBombRewardVersion", "isMoreFinalPlatformVersion",
    ];

    public IReadOnlyDictionary<string, bool> Values { get; init; } = new Dictionary<string, bool>();

    public bool Get(string key) => Values.TryGetValue(key, out var v) && v;

    /// <summary>Reads a local flags file: one JSON object of the keys above with true/false values.</summary>
    public static RemoteFlags Load(string path)
    {
        string name = Path.GetFileName(path);
        string text = JsonInput.ReadFile(path, "flags file", m => new InvalidDataException(m));
        var doc = JsonInput.Parse(text, out var error) ?? throw new InvalidDataException($"{name}: {error}");
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException($"{name}: the flags file must hold one JSON object");
            var values = new Dictionary<string, bool>();
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                // The match is case-sensitive, so a misspelt flag stops the load instead of
                // silently staying false.
                if (Array.IndexOf(Keys, p.Name) < 0)
                    throw new InvalidDataException($"{name}: unknown flag '{JsonInput.Shown(p.Name)}' (known: {string.Join(", ", Keys)})");
                // Only bare JSON booleans pass; "true" in quotes or 1 throws. Should a name
                // repeat, the later value overwrites the earlier.
                values[p.Name] = p.Value.ValueKind switch
                {
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    _ => throw new InvalidDataException($"{name}: flag '{JsonInput.Shown(p.Name)}' must be true or false"),
                };
            }
            return new RemoteFlags { Values = values };
        }
    }
}
