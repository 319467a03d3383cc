using System.Collections;
using System.Numerics;
using Stackfire.Game.Core;
using Stackfire.Game.Save;
using Stackfire.Game.UI;
using Stackfire.Platform.Mathematics;
using Stackfire.Platform.Routines;
using Stackfire.Platform.Scenes;
using Stackfire.Platform.Tweens;

namespace Stackfire.Game.Guns;

/// <summary>The gun progression of the upgrade section: the three fields' cube levels set the gun's properties and
/// the gun-opening number, which picks the gun shown from the ordered list, fills the bar towards the next one
/// and opens its addition packs. A gun level never reached before opens the new-gun panel.</summary>
public sealed class GunManager : Behaviour
{
    public static GunManager? Instance { get => GameContext.Find<GunManager>(); private set => GameContext.Set(value); }

    /// <summary>The rotation a gun stands in on its stand (its barrel to the side, its profile up).</summary>
    public static readonly Vector3 StandEuler = new(0f, 90f, 90f);
    public const float OpenSpeedFactor = 0.8f;

    public List<Gun> gunPrefabs = new();
    public UpgradeField? damageUpgradeField, fireRateUpgradeField, fireRangeUpgradeField;
    public Transform? gunPoint;
    public Gun? gun1;
    [NonSerializedState] public int highestOpenedGunLevel = 1;
    [NonSerializedState] public Gun? currentGun;
    [NonSerializedState] public Gun? willSpawnGun, nextGun;
    [NonSerializedState] public float fireRate, damage, fireRange;
    [NonSerializedState] public float gunOpenSpeedFactor;
    [NonSerializedState] public float progressGunOpening;
    [NonSerializedState] public int totalUpgradeLevelNumber;

    private static readonly WaitForSeconds wait04 = new(0.4f), wait15 = new(1.5f);

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Start()
    {
        currentGun = gun1;
        highestOpenedGunLevel = DataManager.Instance?.highestOpenedGunLevel ?? 1;
        ShowFieldValues(PropertiesFor(0, 0, 0), instant: true);
    }

    // Each field shows what it gives the gun, as the gun takes it (clamped).
    private void ShowFieldValues((float FireRate, float Damage, float FireRange) p, bool instant = false)
    {
        fireRateUpgradeField?.ShowValue(GunLimits.FireRate(p.FireRate), instant);
        damageUpgradeField?.ShowValue(GunLimits.Damage(p.Damage), instant);
        fireRangeUpgradeField?.ShowValue(GunLimits.FireRange(p.FireRange), instant);
    }

    /// <summary>The properties for the cube levels of the fire-rate, damage and fire-range fields, before clamping,
    /// in single precision in this order.</summary>
    public static (float FireRate, float Damage, float FireRange) PropertiesFor(int lr, int ld, int lg)
    {
        float r = lr * lr * 30f / 676f + 0.85f;
        float d = ld * ld * 30f / 676f + 1f;
        float g = lg * lg * 50f / 676f + 20f;
        return (r, d, g);
    }

    /// <summary>A level's cube, truncated toward zero.</summary>
    public static int Cubed(int level) => (int)MathF.Pow(level, 3f);

    /// <summary>The gun-opening number of three cube levels.</summary>
    public static int OpeningNumber(int lr, int ld, int lg) =>
        (int)((Cubed(lr) + Cubed(ld) + Cubed(lg)) * OpenSpeedFactor);

    /// <summary>The gun-opening number a gun needs.</summary>
    public static float Threshold(float openingLevel) => MathF.Pow(openingLevel, 3f);

    /// <summary>Recomputes the properties, the gun and its progress from the three fields.</summary>
    public void UpdateGunProperty()
    {
        int lr = fireRateUpgradeField?.GetCurrentCubeLevel() ?? 0;
        int ld = damageUpgradeField?.GetCurrentCubeLevel() ?? 0;
        int lg = fireRangeUpgradeField?.GetCurrentCubeLevel() ?? 0;
        (fireRate, damage, fireRange) = PropertiesFor(lr, ld, lg);
        SwitchGun(lr, ld, lg);
        // A gun being replaced still takes the values; its replacement gets the same.
        currentGun?.SetGunProperty(fireRate, damage, fireRange);
        ShowFieldValues((fireRate, damage, fireRange));
    }

    private void SwitchGun(int lr, int ld, int lg)
    {
        gunOpenSpeedFactor = OpenSpeedFactor;
        totalUpgradeLevelNumber = OpeningNumber(lr, ld, lg);
        int t = totalUpgradeLevelNumber;
        for (int i = 0; i < gunPrefabs.Count; i++)
        {
            if (Threshold(gunPrefabs[i].openingLevel) > t) continue;
            willSpawnGun = gunPrefabs[i];
            nextGun = gunPrefabs[Math.Min(i + 1, gunPrefabs.Count - 1)];
        }
        if (willSpawnGun is null || nextGun is null || currentGun is null) return;

        float tw = Threshold(willSpawnGun.openingLevel);
        float tn = willSpawnGun.level == gunPrefabs.Count ? 1.5f * tw : Threshold(nextGun.openingLevel);
        progressGunOpening = ProgressFor(t, tw, tn);

        if (willSpawnGun.level == currentGun.level) currentGun.CheckGunAdditionOpening(progressGunOpening);
        else StartCoroutine(IEReplaceGun());
        UIManager.Instance?.UpdateGunLevelUI(willSpawnGun.level, progressGunOpening);

        if (willSpawnGun.level > highestOpenedGunLevel)
        {
            StartCoroutine(IENewGunPanel(willSpawnGun));
            highestOpenedGunLevel = willSpawnGun.level;
        }
    }

    /// <summary>The way from a gun's threshold to the next's: 0 at the gun's, 1 at the next's (past 1 for the last gun,
    /// and 0 where the two thresholds meet).</summary>
    public static float ProgressFor(int t, float tw, float tn) => tn == tw ? 0f : (t - tw) / (tn - tw);

    private IEnumerator IEReplaceGun()
    {
        var old = currentGun;
        old?.Transform.DOScale(new Vector3(0.1f), 0.4f).SetEase(Ease.InBack);
        yield return wait04;

        var template = willSpawnGun;
        if (template is null) yield break;
        if (EngineObject.Exists(old))
        {
            old!.Transform.DOKill();
            old.Transform.Position -= new Vector3(0f, 50f, 0f);
            Destroy(old.GameObject, 0.5f);
        }
        var gun = Instantiate(template, gunPoint?.Position ?? Transform.Position, Euler.ToQuaternion(StandEuler));
        currentGun = gun;
        gun.SetGunProperty(fireRate, damage, fireRange);
        var scale = gun.Transform.LocalScale;
        gun.Transform.SetParent(Transform, true);
        gun.Transform.LocalScale = Vector3.Zero;
        gun.Transform.DOScale(scale, 0.4f).SetEase(Ease.InBack);
        GameEvents.Emit(GameEventNames.Gun, ("level", gun.level));
        yield return wait04;

        if (currentGun == gun) gun.CheckGunAdditionOpening(progressGunOpening);
    }

    // The gun reached is taken when the panel is asked for: a field changed during the wait must not show
    // another gun, and a drop back to the first gun must not look one below it.
    private IEnumerator IENewGunPanel(Gun reached)
    {
        yield return wait15;
        int below = reached.level - 2;
        if (below < 0 || below >= gunPrefabs.Count) yield break;
        UIManager.Instance?.OpenNewGunPanel(gunPrefabs[below], reached);
    }

    /// <summary>The gun the run copies.</summary>
    public Gun? GetCurrentGun()
    {
        if (currentGun is not null)
            foreach (var effect in currentGun.GetComponentsInChildren<ScreenPulse>()) DestroyImmediate(effect);
        return currentGun;
    }
}
