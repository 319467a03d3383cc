using System.Text.Json;

namespace Stackfire.Game.Remote;

/// <summary>The six variant flags as delivered by a flag source (all false by default).</summary>
public sealed record RemoteFlags
{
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
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        { throw new InvalidDataException($"{name}: cannot read the flags file: {e.Message}"); }
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text); }
        catch (JsonException e) { throw new InvalidDataException($"{name}: not valid JSON: {e.Message.Split('\n')[0]}"); }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException($"{name}: the flags file must hold one JSON object");
            var values = new Dictionary<string, bool>();
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (Array.IndexOf(Keys, p.Name) < 0)
                    throw new InvalidDataException($"{name}: unknown flag '{p.Name}' (known: {string.Join(", ", Keys)})");
                values[p.Name] = p.Value.ValueKind switch
                {
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    _ => throw new InvalidDataException($"{name}: flag '{p.Name}' must be true or false"),
                };
            }
            return new RemoteFlags { Values = values };
        }
    }
}
