using System.Numerics;
using Stackfire.Game.Flow;
using Stackfire.Platform.Mathematics;
using Stackfire.Platform.Physics;
using Stackfire.Platform.Pooling;
using Stackfire.Platform.Rendering;
using Stackfire.Platform.Scenes;

namespace Stackfire.Game.Guns;

/// <summary>A pooled bullet: flies straight until it has covered its range, then goes back to the pool; reports a
/// hit to what it enters. The range wait is a countdown of this bullet's own (not a routine), so a flight costs
/// nothing to start.</summary>
public sealed class Bullet : Behaviour
{
    [NonSerializedState] public Vector3 speedVector;
    [NonSerializedState] public float damageBullet;
    [NonSerializedState] public float fireRangeBullet;
    [NonSerializedState] public MeshRenderer? meshRenderer;
    [NonSerializedState] public ObjectPool? objectPooler;
    [NonSerializedState] public bool isMove;

    // The running range wait: the seconds left and the range it began with.
    private float rangeTimeLeft;
    private float rangeOfWait;
    private bool rangeWaiting;

    protected override void Awake() => meshRenderer = GetComponent<MeshRenderer>();

    /// <summary>Starts a flight; a wait of an earlier flight stops, so a re-used bullet keeps its new range.</summary>
    public void Go(Vector3 speedVector1, float damage, float fireRange, Material? bulletMat)
    {
        speedVector = speedVector1;
        isMove = true;
        if (speedVector1 != Vector3.Zero) Transform.Rotation = FacingAlong(speedVector1);
        fireRangeBullet = fireRange;
        float speed = speedVector1.Length();
        rangeWaiting = speed > 0f;
        rangeTimeLeft = speed > 0f ? fireRange / speed : 0f;
        rangeOfWait = fireRange;
        damageBullet = damage;
        objectPooler = GeneralControl.Instance?.objectPooler;
        meshRenderer ??= GetComponent<MeshRenderer>();
        if (meshRenderer is not null && bulletMat is not null && meshRenderer.SharedMaterial != bulletMat) meshRenderer.SharedMaterial = bulletMat;
    }

    /// <summary>The rotation that turns +z onto <paramref name="direction"/> with no roll.</summary>
    public static Quaternion FacingAlong(Vector3 direction)
    {
        var d = Vector3.Normalize(direction);
        float yaw = MathF.Atan2(d.X, d.Z) * (180f / MathF.PI);
        float pitch = -MathF.Asin(Math.Clamp(d.Y, -1f, 1f)) * (180f / MathF.PI);
        return Euler.ToQuaternion(pitch, yaw, 0f);
    }

    protected override void Update()
    {
        if (isMove) Transform.Position += speedVector * GameTime.DeltaTime;
        if (!rangeWaiting) return;
        rangeTimeLeft -= GameTime.DeltaTime;
        if (rangeTimeLeft > 0f) return;
        rangeWaiting = false;
        if (fireRangeBullet == rangeOfWait) ReturnToPool();
    }

    // Leaving play ends the range wait with it.

    public void ReturnToPool() => ObjectPool.Return(GameObject);

    private Collider? ignoredShooter;

    /// <summary>A bullet sent on by a bullet shooter passes through that shooter, for this flight only.</summary>
    public void IgnoreShooter(Collider shooter)
    {
        if (GetComponent<Collider>() is not { } own) return;
        Physics.IgnoreCollision(own, shooter);
        ignoredShooter = shooter;
    }

    // Back in the pool, the bullet is a new one for whoever takes it next: pooled bullets that kept ignoring a
    // shooter flew through it on every later shot.
    protected override void OnDisable()
    {
        rangeWaiting = false;
        if (ignoredShooter is not { } shooter) return;
        ignoredShooter = null;
        if (GetComponent<Collider>() is { } own) Physics.IgnoreCollision(own, shooter, false);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!GameObject.ActiveSelf) return;
        if (other.GetComponent<IBulletTarget>() is { } target && !target.TakeHit(this)) ReturnToPool();
    }
}
