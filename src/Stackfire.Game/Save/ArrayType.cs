namespace Stackfire.Game.Save;

/// <summary>Type code in the first byte of a stored array.</summary>
public enum ArrayType : byte
{
    Int32 = 1,
    Vector3 = 5,
}
