using System.Numerics;
using Stackfire.Platform.Storage;

namespace Stackfire.Game.Save;

/// <summary>
/// One stored key with its kind and the value a missing key reads as. Arrays default to
/// <see cref="ArrayDefaultSize"/> copies of <see cref="IntDefault"/> (vectors: of zero). The game reads and writes
/// a key only through these methods, so the name, kind and default here are the ones the store sees; a read or write
/// of the wrong kind throws.
/// </summary>
public sealed record SaveKey(
    string Name,
    SaveKind Kind,
    int IntDefault = 0,
    float FloatDefault = 0f,
    bool BoolDefault = false,
    int ArrayDefaultSize = 0,
    bool IsWrittenOnly = false)
{
    public static SaveKey Int(string name, int defaultValue) => new(name, SaveKind.Int, IntDefault: defaultValue);
    public static SaveKey Float(string name, float defaultValue) => new(name, SaveKind.Float, FloatDefault: defaultValue);
    public static SaveKey Bool(string name) => new(name, SaveKind.Bool);
    public static SaveKey IntArray(string name, int defaultValue = 0, int defaultSize = 0) =>
        new(name, SaveKind.IntArray, IntDefault: defaultValue, ArrayDefaultSize: defaultSize);
    public static SaveKey Vector3Array(string name) => new(name, SaveKind.Vector3Array);

    public int ReadInt(IPreferenceStore store) => store.GetInt(Of(SaveKind.Int), IntDefault);
    public float ReadFloat(IPreferenceStore store) => store.GetFloat(Of(SaveKind.Float), FloatDefault);
    /// <summary>True exactly when the stored int is 1.</summary>
    public bool ReadBool(IPreferenceStore store) => ArrayPrefs.GetBool(store, Of(SaveKind.Bool), BoolDefault);
    /// <summary>A damaged array reads as empty, with one developer log line.</summary>
    public int[] ReadIntArray(IPreferenceStore store) => ArrayPrefs.GetIntArray(store, Of(SaveKind.IntArray), IntDefault, ArrayDefaultSize);
    public Vector3[] ReadVector3Array(IPreferenceStore store) => ArrayPrefs.GetVector3Array(store, Of(SaveKind.Vector3Array));

    // Writes go straight to the store, so a failure inside a unit of writes reaches the unit.
    public void Write(IPreferenceStore store, int value) => store.SetInt(Of(SaveKind.Int), value);
    public void Write(IPreferenceStore store, float value) => store.SetFloat(Of(SaveKind.Float), value);
    public void Write(IPreferenceStore store, bool value) => store.SetInt(Of(SaveKind.Bool), value ? 1 : 0);
    public void Write(IPreferenceStore store, int[] values) => store.SetString(Of(SaveKind.IntArray), ArrayPrefs.EncodeIntArray(values));
    public void Write(IPreferenceStore store, Vector3[] values) => store.SetString(Of(SaveKind.Vector3Array), ArrayPrefs.EncodeVector3Array(values));

    /// <summary>Writes a flag and swallows a failing store (a lone write outside any unit).</summary>
    public bool TryWrite(IPreferenceStore store, bool value) => ArrayPrefs.SetBool(store, Of(SaveKind.Bool), value);

    private string Of(SaveKind kind) =>
        kind == Kind ? Name : throw new InvalidOperationException($"{Name} is stored as {Kind}, not {kind}");
}
