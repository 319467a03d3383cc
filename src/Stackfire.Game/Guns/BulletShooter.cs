using System.Collections;
using System.Numerics;
using Stackfire.Game.Boot;
using Stackfire.Game.Flow;
using Stackfire.Game.Track;
using Stackfire.Platform.Physics;
using Stackfire.Platform.Pooling;
using Stackfire.Platform.Routines;
using Stackfire.Platform.Scenes;

namespace Stackfire.Game.Guns;

/// <summary>A track object that catches a bullet and sends it on through each of its ports: the caught bullet
/// leaves by the first, fresh bullets from the pool by the others. For 0.025 s after a send-on it lets bullets
/// through to the pool unmultiplied.</summary>
public sealed class BulletShooter : Behaviour
{
    public Transform? porstTr;
    [NonSerializedState] public List<Transform> shootPorts = new();
    [NonSerializedState] public bool canShoot = true;
    [NonSerializedState] public bool canHitAnim = true;
    [NonSerializedState] public BoxCollider? boxCollider;
    [NonSerializedState] public Vector3 firstScaleBeforeHit;

    private static readonly WaitForSeconds wait0025 = new(0.025f), wait02 = new(0.2f);
    private HitPulse? pulse;
    private int sends;
    private float lastSendEvent = float.NegativeInfinity;

    protected override void Start()
    {
        shootPorts.Clear();
        if (porstTr is not null)
            for (int i = 0; i < porstTr.ChildCount; i++) shootPorts.Add(porstTr.GetChild(i));
        boxCollider = GetComponent<BoxCollider>();
    }

    public void Shoot(Bullet bullet)
    {
        if (canShoot) StartCoroutine(IESendOn(bullet));
        else bullet.ReturnToPool();
        if (canHitAnim) StartCoroutine(IEHitPulse());
    }

    private IEnumerator IESendOn(Bullet bullet)
    {
        float s = bullet.speedVector.Length();
        float damage = bullet.damageBullet, range = bullet.fireRangeBullet;
        var material = bullet.meshRenderer?.SharedMaterial;
        var pool = GeneralControl.Instance?.objectPooler;
        int sent = 0;
        for (int i = 0; i < shootPorts.Count; i++)
        {
            var port = shootPorts[i];
            Bullet? b = bullet;
            if (i > 0)
            {
                b = pool?.GetPooledObject()?.GetComponent<Bullet>();
                if (b is null) break;
                b.GameObject.SetActive(true);
            }
            b.Transform.Position = port.Position;
            b.Go(port.Forward * s, damage, range, material);
            if (i > 0 && boxCollider is not null && b.GetComponent<Collider>() is { } c) Physics.IgnoreCollision(c, boxCollider);
            sent++;
        }
        ReportSend(sent);
        canShoot = false;
        yield return wait0025;
        canShoot = true;
    }

    // Counted always, printed at most once a second: a stream of bullets would fill the log.
    private void ReportSend(int bullets)
    {
        sends++;
        if (!GameEvents.Enabled) return;
        float now = GameTime.Time;
        if (now - lastSendEvent < 1f) return;
        lastSendEvent = now;
        GameEvents.Emit(GameEventNames.ShooterSend, ("bullets", bullets), ("sends", sends));
    }

    private IEnumerator IEHitPulse()
    {
        pulse ??= new HitPulse(Transform);
        firstScaleBeforeHit = pulse.Play(0.12f);
        canHitAnim = false;
        yield return wait02;
        canHitAnim = true;
    }
}
