/*
 * Holds one entry per key in a dictionary, so setting a key again replaces its old value even when
 * the kind differs. Gets go through TryGet and sets through Put, and RunInTransaction undoes a
 * failed unit from a copy of the dictionary.
 */
namespace Stackfire.Platform.Storage;

/// <summary>Preference store that lives only as long as the object; for tests and headless runs.</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    private readonly Dictionary<string, StoredEntry> entries = new(StringComparer.Ordinal);

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return entries.ContainsKey(key);
    }

    public int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, StoredKind.Int, out var e) ? e.IntValue : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, StoredKind.Float, out var e) ? e.FloatValue : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        TryGet(key, StoredKind.Text, out var e) ? e.TextValue : defaultValue;

    public void SetInt(string key, int value) => Put(new StoredEntry(key, StoredKind.Int, value, 0f, ""));

    public void SetFloat(string key, float value) => Put(new StoredEntry(key, StoredKind.Float, 0, value, ""));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Put(new StoredEntry(key, StoredKind.Text, 0, 0f, value));
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        entries.Remove(key);
    }

    public void RunInTransaction(Action writes)
    {
        ArgumentNullException.ThrowIfNull(writes);
        // Entries are immutable structs, so this shallow copy is a full snapshot. A nested call
        // takes its own: if the outer unit catches the inner failure, only the inner writes are
        // undone.
        var before = new Dictionary<string, StoredEntry>(entries, StringComparer.Ordinal);
        try
        {
            writes();
        }
        catch
        {
            entries.Clear();
            foreach (var (key, entry) in before) entries[key] = entry;
            throw;
        }
    }

    public IReadOnlyList<StoredEntry> Entries()
    {
        var list = entries.Values.ToList();
        // Dictionary order is unspecified; ordinal comparison gives a fixed, culture-free order,
        // with "B" (66) before "a" (97).
        list.Sort((a, b) => string.CompareOrdinal(a.Key, b.Key));
        return list;
    }

    /// <summary>
    /// A key stored under another kind counts as not found: after SetInt("a", 5), GetFloat("a", 1f)
    /// gives 1f, though HasKey("a") is true.
    /// </summary>
    private bool TryGet(string key, StoredKind kind, out StoredEntry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        return entries.TryGetValue(key, out entry) && entry.Kind == kind;
    }

    private void Put(StoredEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry.Key);
        entries[entry.Key] = entry;
    }
}
