using System.Collections;
using System.Numerics;
using Stackfire.Game.Core;
using Stackfire.Game.Flow;
using Stackfire.Platform.Pooling;
using Stackfire.Platform.Rendering;
using Stackfire.Platform.Routines;
using Stackfire.Platform.Scenes;
using Stackfire.Platform.Tweens;

namespace Stackfire.Game.Guns;

/// <summary>
/// What <see cref="Gun"/> and <see cref="Cannon"/> share: the three clamped properties, the shot pattern that
/// only goes up, the firing routine and the recoil. A shot takes its bullets from the shared pool and makes
/// nothing, so a firing gun allocates nothing once the pool is warm.
/// </summary>
public abstract class GunBase : Behaviour
{
    public Transform? firePoint;
    public Material? bulletMat;
    public float fireRate = 0.85f, damage = 1f, fireRange = 20f;
    public ShootType shootType;
    [NonSerializedState] public float bulletSpeed;
    [NonSerializedState] public bool canFire;
    [NonSerializedState] public bool canGunAnim = true;
    public float gunShootAnimTime = 0.21f;
    [NonSerializedState] public ObjectPool? bulletPooler;

    /// <summary>The level the gun's event lines name.</summary>
    public abstract int GunLevel { get; }

    /// <summary>Set before the first frame.</summary>
    protected abstract float BulletSpeed { get; }
    protected abstract float RecoilDistance { get; }

    private WaitForSeconds? interval;
    private float recoilCooldown;
    private Vector3 recoilRest;
    private Action? recoilBack;
    private float lastShotEvent = float.NegativeInfinity;

    /// <summary>Shots fired since the gun was made (all routines together).</summary>
    public int ShotCount { get; private set; }

    // Before the first frame, and before any shot: a gun copied into the run may be told to fire at once.
    protected override void Awake()
    {
        recoilBack = RecoilBack;
        bulletSpeed = BulletSpeed;
    }

    protected override void Start() => bulletPooler = GeneralControl.Instance?.objectPooler;

    protected override void Update()
    {
        if (recoilCooldown <= 0f) return;
        recoilCooldown -= GameTime.DeltaTime;
        if (recoilCooldown <= 0f) canGunAnim = true;
    }

    /// <summary>True starts one more firing routine (its first shot at once); false ends every routine at its next step.</summary>
    public void FireEnabled(bool active)
    {
        canFire = active;
        if (!active) return;
        var loop = spareLoops.TryPop(out var kept) ? kept : new ShootLoop(this);
        loop.Restart();
        if (!StartCoroutineDetached(loop)) spareLoops.Push(loop);
    }

    // Loops that have ended, ready for the next start: the guns halt and fire again at every chest and gun pack,
    // and a restart then makes nothing.
    private readonly Stack<ShootLoop> spareLoops = new();

    /// <summary>The firing routine: a shot, the interval, again, until fire is switched off; then one more frame
    /// and it ends (and goes back to its gun).</summary>
    private sealed class ShootLoop(GunBase gun) : IEnumerator
    {
        private bool ending;

        public object? Current { get; private set; }

        public void Restart()
        {
            ending = false;
            Current = null;
        }

        public bool MoveNext()
        {
            if (ending)
            {
                Current = null;
                gun.spareLoops.Push(this);
                return false;
            }
            if (!gun.canFire)
            {
                ending = true;
                Current = null;
                return true;
            }
            gun.Fire();
            Current = gun.Interval();
            return true;
        }

        void IEnumerator.Reset() => Restart();
    }

    // The rate read at each shot, so a changed rate applies from the next interval; the wait is made again only then.
    private WaitForSeconds Interval()
    {
        float seconds = 1f / fireRate;
        if (interval is null || interval.Seconds != seconds) interval = new WaitForSeconds(seconds);
        return interval;
    }

    public void SetGunProperty(float fireRate1, float damage1, float fireRange1)
    {
        fireRate = GunLimits.FireRate(fireRate1);
        damage = GunLimits.Damage(damage1);
        fireRange = GunLimits.FireRange(fireRange1);
    }

    public void SetGunPropertySeperatly(PropertyType propertyType, float value)
    {
        float v = GunLimits.Clamp(propertyType, value);
        switch (propertyType)
        {
            case PropertyType.fireRate: fireRate = v; break;
            case PropertyType.damage: damage = v; break;
            default: fireRange = v; break;
        }
    }

    /// <summary>The shot pattern only goes up.</summary>
    public void SetShootType(ShootType shootType1) => shootType = GunLimits.Raised(shootType, shootType1);

    /// <summary>One shot: every bullet of the pattern from the fire point, turned about the world vertical.</summary>
    public void Fire()
    {
        bulletPooler ??= GeneralControl.Instance?.objectPooler;
        if (bulletPooler is null) return;
        var forward = Transform.Forward;
        var angles = GunLimits.Angles(shootType);
        int fired = 0;
        for (int i = 0; i < angles.Length; i++)
        {
            var go = bulletPooler.GetPooledObject();
            if (go is null) break;
            var bullet = go.GetComponent<Bullet>();
            if (bullet is null) break;
            go.SetActive(true);
            go.Transform.Position = firePoint?.Position ?? Transform.Position;
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angles[i] * (MathF.PI / 180f));
            var direction = Vector3.Normalize(Vector3.Transform(forward, turn));
            bullet.Go(direction * bulletSpeed, damage, fireRange, bulletMat);
            fired++;
        }
        ShotCount++;
        ReportShot(fired);
        if (canGunAnim && GeneralControl.Instance?.sectionType == SectionType.RunSection) Recoil();
    }

    // At most one line a second per gun, so a stream of fifty shots a second stays readable.
    private void ReportShot(int bullets)
    {
        if (!GameEvents.Enabled) return;
        float now = GameTime.Time;
        if (now - lastShotEvent < 1f) return;
        lastShotEvent = now;
        GameEvents.Emit(GameEventNames.Shot, ("gun", GunLevel), ("bullets", bullets), ("place", PlaceInRow()));
    }

    // 1 for the leftmost gun of the run's row, 0 for a gun outside it (the upgrade section's, a cannon).
    private int PlaceInRow() => this is Gun gun && Track.RunObject.Instance is { } run ? run.guns.IndexOf(gun) + 1 : 0;

    private void Recoil()
    {
        var t = Transform;
        recoilRest = t.LocalPosition;
        t.DOLocalMove(recoilRest + new Vector3(0f, 0f, -RecoilDistance), gunShootAnimTime / 3f).OnComplete(recoilBack ??= RecoilBack);
        canGunAnim = false;
        recoilCooldown = gunShootAnimTime;
    }

    private void RecoilBack() => Transform.DOLocalMove(recoilRest, gunShootAnimTime * 2f / 3f);
}
