namespace Stackfire.Game.Guns;

/// <summary>The limits every writer of a gun property clamps to, and the shot pattern rules.</summary>
public static class GunLimits
{
    public const float MinFireRate = 0.7f, MaxFireRate = 50f;
    public const float MinDamage = 1f, MaxDamage = 50f;
    public const float MinFireRange = 15f, MaxFireRange = 85f;

    public static float FireRate(float value) => Math.Clamp(value, MinFireRate, MaxFireRate);
    public static float Damage(float value) => Math.Clamp(value, MinDamage, MaxDamage);
    public static float FireRange(float value) => Math.Clamp(value, MinFireRange, MaxFireRange);

    public static float Clamp(PropertyType type, float value) => type switch
    {
        PropertyType.fireRate => FireRate(value),
        PropertyType.damage => Damage(value),
        _ => FireRange(value),
    };

    /// <summary>The pattern after asking for <paramref name="wanted"/>: a pattern never goes down.</summary>
    public static ShootType Raised(ShootType current, ShootType wanted) => wanted > current ? wanted : current;

    private static readonly float[] single = [0f], twin = [7f, -7f], triple = [11f, 0f, -11f], penta = [12f, 7f, 0f, -7f, -12f];

    /// <summary>The turn of each bullet of a shot about the world vertical, degrees, positive clockwise seen from
    /// above (from +z towards +x), in the order the bullets are taken.</summary>
    public static ReadOnlySpan<float> Angles(ShootType type) => type switch
    {
        ShootType.doubleShoot => twin,
        ShootType.tripleShoot => triple,
        ShootType.pentaShoot => penta,
        _ => single,
    };
}
