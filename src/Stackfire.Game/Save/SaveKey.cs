namespace Stackfire.Game.Save;

/// <summary>
/// One stored key with its kind and the value a missing key reads as. Arrays default to
/// <see cref="ArrayDefaultSize"/> copies of <see cref="IntDefault"/> (vectors: of zero).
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
}
