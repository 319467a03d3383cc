/*
 * Turns the contents of a preference store into readable lines and only reads from it. Format
 * copies the entries into a dictionary and takes each key out as it prints it, so the keys left at
 * the end are the unknown ones. FormatKnown compares the stored kind with the key's kind and then
 * decodes; a value that does not fit goes to FormatRaw or Damaged, so it still gets its line.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Stackfire.Platform.Storage;

namespace Stackfire.Game.Save;

/// <summary>
/// The stored state as text, one "KEY = value" line per stored key: the known keys first, in table order and
/// decoded by their kind, the analytics consent, then any key the game does not know, as stored.
/// </summary>
public static class SaveDump
{
    /// <summary>
    /// An iterator: the store is read when the caller starts to enumerate, and read again by each
    /// new enumeration.
    /// </summary>
    public static IEnumerable<string> Format(IPreferenceStore store)
    {
        var entries = store.Entries().ToDictionary(e => e.Key);
        foreach (var key in SaveKeys.All)
        {
            // Remove both tests for the key and takes it out, so it cannot show up again as
            // unknown. A key that is not stored gives no line; its default is not shown.
            if (entries.Remove(key.Name, out var entry)) yield return key.Name + " = " + FormatKnown(key, entry);
        }
        // The publisher's own key: not progress, but the player's answer, so it is shown by name.
        if (entries.Remove(Korvane.KVConsent.StoreKey, out var consent))
            yield return consent.Key + " = " + (consent.Kind == StoredKind.Int ? consent.IntValue switch { 1 => "true", 0 => "false", _ => FormatRaw(consent) } : FormatRaw(consent)) +
                " (analytics consent)";
        // Sorted by ordinal value, so the order depends neither on the store nor on the culture.
        foreach (var entry in entries.Values.OrderBy(e => e.Key, StringComparer.Ordinal))
            yield return entry.Key + " = " + FormatRaw(entry) + " (unknown key)";
    }

    private static string FormatKnown(SaveKey key, StoredEntry entry)
    {
        var expected = key.Kind switch
        {
            SaveKind.Int or SaveKind.Bool => StoredKind.Int,
            SaveKind.Float => StoredKind.Float,
            _ => StoredKind.Text,
        };
        // The kind is checked before any typed value is read. An income stored as the int 3 gives
        // "3 (stored as Int, expected Float)".
        if (entry.Kind != expected) return FormatRaw(entry) + " (stored as " + entry.Kind + ", expected " + expected + ")";

        switch (key.Kind)
        {
            case SaveKind.Int:
                return Number(entry.IntValue);
            case SaveKind.Float:
                return Number(entry.FloatValue);
            case SaveKind.Bool:
                // Only 1 reads as true; show any other odd value so a damaged flag is visible.
                return entry.IntValue switch { 1 => "true", 0 => "false", _ => "false (" + Number(entry.IntValue) + ")" };
            case SaveKind.IntArray:
            {
                var result = ArrayPrefs.DecodeIntArray(entry.TextValue, out var values);
                return result == ArrayDecodeResult.Ok
                    ? "[" + string.Join(", ", values.Select(Number)) + "]"
                    : Damaged(key, ArrayType.Int32, result, entry);
            }
            // Takes Vector3Array; a kind added to SaveKind without its own case would also be
            // decoded here as vectors.
            default:
            {
                var result = ArrayPrefs.DecodeVector3Array(entry.TextValue, out var values);
                return result == ArrayDecodeResult.Ok
                    ? "[" + string.Join(", ", values.Select(Vector)) + "]"
                    : Damaged(key, ArrayType.Vector3, result, entry);
            }
        }
    }

    private static string Damaged(SaveKey key, ArrayType expected, ArrayDecodeResult result, StoredEntry entry) =>
        "[] (" + ArrayPrefs.ErrorLine(key.Name, expected, result) + ", stored " + Quote(entry.TextValue) + ")";

    private static string FormatRaw(StoredEntry entry) => entry.Kind switch
    {
        StoredKind.Int => Number(entry.IntValue),
        StoredKind.Float => Number(entry.FloatValue),
        _ => Quote(entry.TextValue),
    };

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static string Number(float value) => value.ToString(CultureInfo.InvariantCulture);

    private static string Vector(Vector3 v) => "(" + Number(v.X) + ", " + Number(v.Y) + ", " + Number(v.Z) + ")";

    private static string Quote(string text)
    {
        var sb = new StringBuilder(text.Length + 2).Append('"');
        foreach (char c in text)
        {
            if (c == '"' || c == '\\') sb.Append('\\').Append(c);
            else if (char.IsControl(c)) sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            else sb.Append(c);
        }
        return sb.Append('"').ToString();
    }
}
