using Stackfire.Game.Boot;
using Stackfire.Game.Merge;
using Stackfire.Platform.Scenes;

namespace Stackfire.Game.Guns;

/// <summary>One of the three fields of the upgrade section: the level of the cube lying in it sets one property of
/// the gun.</summary>
public sealed class UpgradeField : Behaviour
{
    /// <summary>Which property a field stands for.</summary>
    public enum UpgradeType
    {
        Damage = 0,
        FireRate = 1,
        FireRange = 2,
    }

    public UpgradeType upgradeType;
    public Transform? cubePoint;
    [NonSerializedState] public Cube? currentCube;

    public void PutCubeinField(Cube cube)
    {
        currentCube = cube;
        if (cubePoint is not null) cube.Transform.Position = cubePoint.Position;
        var gm = GunManager.Instance;
        gm?.UpdateGunProperty();
        if (GameEvents.Enabled) GameEvents.Emit(GameEventNames.UpgradeDrop, ("field", upgradeType), ("level", cube.level), ("value", MathF.Round(GivenValue(gm), 2)));
    }

    // As the gun takes it: clamped.
    private float GivenValue(GunManager? gm) => gm is null ? 0f : upgradeType switch
    {
        UpgradeType.Damage => GunLimits.Damage(gm.damage),
        UpgradeType.FireRate => GunLimits.FireRate(gm.fireRate),
        _ => GunLimits.FireRange(gm.fireRange),
    };

    public void RemoveCubeFromField()
    {
        currentCube = null;
        GunManager.Instance?.UpdateGunProperty();
    }

    /// <summary>The level of the cube lying here, 0 when the field is empty.</summary>
    public int GetCurrentCubeLevel() => EngineObject.Exists(currentCube) ? currentCube!.level : 0;
}
