namespace Stackfire.Game.Track;

/// <summary>What a gate does to the guns: the first three carry a value, the last four are fixed.</summary>
public enum GateType
{
    FireRate = 0,
    Damage = 1,
    FireRange = 2,
    GunPlus = 3,
    DoubleShoot = 4,
    TripleShoot = 5,
    PentaShoot = 6,
}

public static class GateTypes
{
    public static bool HasValue(GateType type) => type <= GateType.FireRange;

    public static string Label(GateType type) => type switch
    {
        GateType.FireRate => "FIRE RATE",
        GateType.Damage => "DAMAGE",
        GateType.FireRange => "FIRE RANGE",
        GateType.GunPlus => "GUN",
        GateType.DoubleShoot => "DOUBLE",
        GateType.TripleShoot => "TRIPLE",
        _ => "PENTA",
    };
}
