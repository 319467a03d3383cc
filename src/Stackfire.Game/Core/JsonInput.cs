using System.Text.Json;
using Stackfire.Platform.Storage;

namespace Stackfire.Game.Core;

/// <summary>
/// The one JSON dialect of the files people write for the game (level files, flag files): comments and trailing
/// commas are allowed, a key given twice in one object is an error naming it.
/// </summary>
public static class JsonInput
{
    /// <summary>Input files are small; anything bigger is a wrong file.</summary>
    public const int MaxFileBytes = 1024 * 1024;
    /// <summary>Names from a file are shown at most this long in messages.</summary>
    public const int MaxShownName = 40;

    public static readonly JsonDocumentOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>Reads a file's text; the message of a failure starts with the file's name.</summary>
    public static string ReadFile(string path, string what, Func<string, Exception> fail)
    {
        try
        {
            return InputFile.ReadText(path, MaxFileBytes);
        }
        catch (InputFileException e)
        {
            throw fail($"{Path.GetFileName(path)}: the {what} {e.Message} ({path})");
        }
    }

    /// <summary>Parses and checks for repeated keys; null with <paramref name="error"/> set when the text is not acceptable.</summary>
    public static JsonDocument? Parse(string json, out string? error)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, Options);
        }
        catch (JsonException e)
        {
            error = $"not valid JSON (line {(e.LineNumber ?? 0) + 1}): {e.Message.Split('\n')[0].Trim()}";
            return null;
        }
        if (FindDuplicate(doc.RootElement, "") is { } duplicate)
        {
            doc.Dispose();
            error = $"key '{duplicate}' is given twice";
            return null;
        }
        error = null;
        return doc;
    }

    /// <summary>A name from the file, cut so a huge one cannot flood a message.</summary>
    public static string Shown(string name) =>
        name.Length <= MaxShownName ? name : name[..MaxShownName] + $"… ({name.Length} characters)";

    private static string? FindDuplicate(JsonElement element, string path)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                var seen = new HashSet<string>(StringComparer.Ordinal);
                foreach (var p in element.EnumerateObject())
                {
                    string at = path.Length == 0 ? Shown(p.Name) : path + "." + Shown(p.Name);
                    if (!seen.Add(p.Name)) return at;
                    if (FindDuplicate(p.Value, at) is { } inner) return inner;
                }
                return null;
            case JsonValueKind.Array:
                int i = 0;
                foreach (var item in element.EnumerateArray())
                {
                    if (FindDuplicate(item, $"{path}[{i}]") is { } inner) return inner;
                    i++;
                }
                return null;
            default:
                return null;
        }
    }
}
