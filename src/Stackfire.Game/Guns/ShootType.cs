namespace Stackfire.Game.Guns;

/// <summary>A gun's shot pattern: one, two, three or five bullets per shot. It only ever goes up.</summary>
public enum ShootType
{
    singleShoot = 0,
    doubleShoot = 1,
    tripleShoot = 2,
    pentaShoot = 3,
}

/// <summary>The gun property a gate or a field changes.</summary>
public enum PropertyType
{
    fireRate = 0,
    damage = 1,
    fireRange = 2,
}
