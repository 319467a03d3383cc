namespace Stackfire.Game.Save;

/// <summary>Outcome of decoding a stored array.</summary>
public enum ArrayDecodeResult
{
    Ok,
    /// <summary>The block's length does not fit the element size (or the text is not Base64).</summary>
    Corrupt,
    /// <summary>The type byte is not the expected one.</summary>
    WrongType,
}
