namespace Stackfire.Platform.Physics;

/// <summary>The names of the 32 layers of one engine. Starts with the engine's built-in layers;
/// scenes name the rest before they use them.</summary>
public sealed class LayerTable
{
    public const int Count = 32;
    private readonly string?[] names = new string?[Count];

    public LayerTable()
    {
        names[0] = "Default";
        names[1] = "TransparentFX";
        names[2] = "Ignore Raycast";
        names[4] = "Water";
        names[5] = "UI";
    }

    /// <summary>Names a layer (or clears it with null); a name may stand for one layer only.</summary>
    public void SetName(int layer, string? name)
    {
        CheckLayer(layer);
        if (name is not null)
        {
            if (name.Length == 0) throw new ArgumentException("a layer name must not be empty", nameof(name));
            int other = NameToLayer(name);
            if (other >= 0 && other != layer)
                throw new ArgumentException($"layer name \"{name}\" is already used by layer {other}", nameof(name));
        }
        names[layer] = name;
    }

    /// <summary>The layer's name, or "" when it has none.</summary>
    public string LayerToName(int layer) => layer is >= 0 and < Count ? names[layer] ?? "" : "";

    /// <summary>The layer index of a name, −1 when no layer has it.</summary>
    public int NameToLayer(string name)
    {
        for (int i = 0; i < Count; i++)
            if (names[i] == name) return i;
        return -1;
    }

    internal static void CheckLayer(int layer)
    {
        if (layer is < 0 or >= Count)
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "layers are numbered 0 to 31");
    }
}
