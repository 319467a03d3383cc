namespace Stackfire.Game.Save;

/// <summary>How a stored key's value is kept in the preference store.</summary>
public enum SaveKind
{
    Int,
    Float,
    /// <summary>An int, 1 for true and anything else for false.</summary>
    Bool,
    /// <summary>Text in the array encoding, type code 1.</summary>
    IntArray,
    /// <summary>Text in the array encoding, type code 5.</summary>
    Vector3Array,
}
