namespace Stackfire.Platform.Storage;

/// <summary>Key-value store of ints, floats and texts, kept between launches.</summary>
public interface IPreferenceStore
{
    bool HasKey(string key);
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    void DeleteKey(string key);
    /// <summary>
    /// Runs the writes of <paramref name="writes"/> as one unit: when one of them fails, none is kept, and after a
    /// crash the store holds the state before or after the whole unit, never a mix. The failure is thrown from here.
    /// </summary>
    void RunInTransaction(Action writes);
    /// <summary>Every stored key with its kind, in key order (for the save dump).</summary>
    IReadOnlyList<StoredEntry> Entries();
}

public enum StoredKind { Int, Float, Text }

public readonly record struct StoredEntry(string Key, StoredKind Kind, int IntValue, float FloatValue, string TextValue);
