using System.Text.Json;
using Stackfire.Platform.Storage;

namespace Korvane;

/// <summary>
/// Where the publisher's settings assets are read: "Korvane/KVFlurrySettings" is the JSON file
/// <c>Korvane/KVFlurrySettings.json</c> in the override folder (the player's config folder) if it is there, else in
/// the resources shipped beside the program. A missing file gives the defaults; a broken one is reported (by its
/// file and field, never its values) and gives the defaults.
/// </summary>
public sealed class KVResources(string? shippedDirectory, string? overrideDirectory, Action<string>? warn = null)
{
    /// <summary>The resources beside the program.</summary>
    public static string ShippedDirectory => Path.Combine(AppContext.BaseDirectory, "Resources");

    /// <summary>No files: every settings asset has its defaults.</summary>
    public static KVResources None { get; } = new(null, null);

    /// <summary>The file that holds the asset at <paramref name="resourcePath"/>, or null when there is none.</summary>
    public string? Locate(string resourcePath)
    {
        var relative = resourcePath.Replace('/', Path.DirectorySeparatorChar) + ".json";
        foreach (var dir in new[] { overrideDirectory, shippedDirectory })
        {
            if (dir is null) continue;
            var file = Path.Combine(dir, relative);
            if (File.Exists(file)) return file;
            if (Directory.Exists(file)) Warn(file + ": is a folder, not a settings file; it is passed over");
        }
        return null;
    }

    /// <summary>Reads the text fields of the asset: field name to value (only fields in <paramref name="fields"/>).</summary>
    public Dictionary<string, string> ReadTexts(string resourcePath, IReadOnlyCollection<string> fields) => Read(resourcePath, fields, []).Texts;

    /// <summary>Reads the asset's text and boolean fields.</summary>
    public (Dictionary<string, string> Texts, Dictionary<string, bool> Flags) Read(string resourcePath,
        IReadOnlyCollection<string> textFields, IReadOnlyCollection<string> flagFields)
    {
        var texts = new Dictionary<string, string>();
        var flags = new Dictionary<string, bool>();
        var file = Locate(resourcePath);
        if (file is null) return (texts, flags);
        try
        {
            // Read as every outside file is: a regular file only (a pipe would hang the start), of a bounded size.
            using var doc = JsonDocument.Parse(InputFile.ReadText(file, MaxFileBytes), new JsonDocumentOptions
            {
                CommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
            });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Warn(file + ": expected one JSON object; using the defaults");
                return (texts, flags);
            }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (textFields.Contains(p.Name))
                {
                    if (p.Value.ValueKind == JsonValueKind.String) texts[p.Name] = p.Value.GetString()!;
                    else Warn(file + ": " + p.Name + " must be a text; it is left empty");
                }
                else if (flagFields.Contains(p.Name))
                {
                    if (p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False) flags[p.Name] = p.Value.GetBoolean();
                    else Warn(file + ": " + p.Name + " must be true or false; it is left false");
                }
                else Warn(file + ": unknown field " + p.Name + " (ignored)");
            }
        }
        catch (Exception e) when (e is JsonException or InputFileException)
        {
            // The reader's message may quote the file's text, and with it a key: only its position is told.
            var where = e is JsonException j && j.LineNumber is long line ? " at line " + (line + 1) : "";
            Warn(file + ": cannot be read" + where + "; using the defaults");
            texts.Clear();
            flags.Clear();
        }
        return (texts, flags);
    }

    private const int MaxFileBytes = 64 * 1024;

    private void Warn(string line) => warn?.Invoke(line);
}
