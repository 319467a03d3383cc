using Stackfire.Platform.Scenes;

namespace Stackfire.Platform.Physics;

/// <summary>A set of layers as bits (bit n = layer n), with the name look-ups of the current engine.</summary>
public readonly struct LayerMask(int value)
{
    public int Value { get; } = value;

    public static implicit operator int(LayerMask mask) => mask.Value;
    public static implicit operator LayerMask(int value) => new(value);

    /// <summary>The layer index of a name in the current engine's table, −1 when unknown.</summary>
    public static int NameToLayer(string name) => Engine.Current.Layers.NameToLayer(name);

    public static string LayerToName(int layer) => Engine.Current.Layers.LayerToName(layer);

    /// <summary>The bits of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] layerNames)
    {
        ArgumentNullException.ThrowIfNull(layerNames);
        var table = Engine.Current.Layers;
        int mask = 0;
        foreach (var name in layerNames)
        {
            int layer = name is null ? -1 : table.NameToLayer(name);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }

    public bool Contains(int layer) => layer is >= 0 and < LayerTable.Count && (Value & (1 << layer)) != 0;

    public override string ToString() => $"LayerMask(0x{Value:X8})";
}
