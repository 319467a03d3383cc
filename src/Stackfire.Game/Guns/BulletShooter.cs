using System.Collections;
using System.Numerics;
using Stackfire.Game.Core;
using Stackfire.Game.Flow;
using Stackfire.Game.Track;
using Stackfire.Platform.Mathematics;
using Stackfire.Platform.Physics;
using Stackfire.Platform.Pooling;
using Stackfire.Platform.Rendering;
using Stackfire.Platform.Routines;
using Stackfire.Platform.Scenes;
using Stackfire.Platform.Tweens;

namespace Stackfire.Game.Guns;

/// <summary>A track object that catches a bullet and sends it on through each of its ports: the caught bullet
/// leaves by the first, fresh bullets from the pool by the others. For 0.025 s after a send-on it lets bullets
/// through to the pool unmultiplied. A catch lights the body up and each port that sends a bullet on flashes, so
/// the player sees the bullet caught and multiplied rather than passing through.</summary>
public sealed class BulletShooter : Behaviour, IBulletTarget
{
    public Transform? porstTr;
    [NonSerializedState] public List<Transform> shootPorts = new();
    [NonSerializedState] public bool canShoot = true;
    [NonSerializedState] public bool canHitAnim = true;
    [NonSerializedState] public BoxCollider? boxCollider;
    [NonSerializedState] public Vector3 firstScaleBeforeHit;

    // Scene-configured look: the body that lights up at a catch, and the colour it lights up in.
    public Renderer? bodyRenderer;
    public Color flashColor = Color.White;
    /// <summary>Scene-configured: the ring at each barrel's mouth, lit with the body.</summary>
    public List<Renderer> tipRenderers = new();
    /// <summary>Seconds a catch's light takes to fade back to the body's colour.</summary>
    public const float FlashTime = 0.18f;
    /// <summary>What is left of the light of the last catch, 1 at the catch, 0 when it has faded.</summary>
    [NonSerializedState] public float flash;
    /// <summary>The muzzle burst of each port, in port order (a port without one has none).</summary>
    [NonSerializedState] public List<ParticleBurst?> portBursts = new();

    /// <summary>Seconds the shooter takes to duck into the track when the gun row reaches it, and how deep.</summary>
    public const float DuckTime = 0.25f, DuckDepth = 1.6f;
    /// <summary>Set once the gun row has reached the shooter and it has gone down under it.</summary>
    [NonSerializedState] public bool hasDucked;

    private static readonly WaitForSeconds wait0025 = new(0.025f), wait02 = new(0.2f);
    private HitPulse? pulse;
    private int sends;
    private float lastSendEvent = float.NegativeInfinity;
    private Color bodyColor;
    private readonly List<Color> tipColors = new();

    protected override void Start()
    {
        shootPorts.Clear();
        if (porstTr is not null)
            for (int i = 0; i < porstTr.ChildCount; i++) shootPorts.Add(porstTr.GetChild(i));
        portBursts.Clear();
        foreach (var port in shootPorts) portBursts.Add(port.GameObject.GetComponentInChildren<ParticleBurst>(includeInactive: true));
        boxCollider = GetComponent<BoxCollider>();
        if (bodyRenderer?.SharedMaterial is { } m) bodyColor = m.Color;
        tipColors.Clear();
        foreach (var r in tipRenderers) tipColors.Add(r.SharedMaterial?.Color ?? Color.White);
    }

    // The shooter sends the bullet on itself, or back to its pool.
    bool IBulletTarget.TakeHit(Bullet bullet)
    {
        Shoot(bullet);
        return true;
    }

    public void Shoot(Bullet bullet)
    {
        if (canShoot)
        {
            Flash();
            StartCoroutine(IESendOn(bullet));
        }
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
            if (i < portBursts.Count) portBursts[i]?.Play();
            if (i > 0 && boxCollider is not null) b.IgnoreShooter(boxCollider);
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

    private void Flash()
    {
        flash = 1f;
        Light(1f);
    }

    private void Light(float k)
    {
        float t = k * k;
        if (bodyRenderer?.SharedMaterial is { } m) m.Color = Color.Lerp(bodyColor, flashColor, t);
        for (int i = 0; i < tipRenderers.Count && i < tipColors.Count; i++)
            if (tipRenderers[i].SharedMaterial is { } tm) tm.Color = Color.Lerp(tipColors[i], Color.White, t);
    }

    protected override void Update()
    {
        if (!hasDucked && GunRowReached()) Duck();
        if (flash <= 0f) return;
        flash = MathF.Max(0f, flash - GameTime.DeltaTime / FlashTime);
        Light(flash);
    }

    // The run does not stop for a shooter: rather than the guns driving through it, it goes down into the track as
    // the gun row reaches it (from then on the guns fire from beyond it, so it has nothing left to catch).
    private bool GunRowReached()
    {
        if (GeneralControl.Instance?.runObject is not { } run || !run.GameObject.ActiveInHierarchy || run.boxCollider is not { } rc) return false;
        var box = boxCollider?.Size ?? Vector3.One;
        var d = Transform.Position - run.Transform.Position;
        float halfWidths = rc.Size.X / 2f + box.X / 2f * Transform.LossyScale.X;
        return MathF.Abs(d.X) < halfWidths && d.Z - box.Z / 2f * Transform.LossyScale.Z <= rc.Size.Z / 2f;
    }

    private void Duck()
    {
        hasDucked = true;
        // Then gone: its labels would show through the track.
        Transform.DOLocalMove(Transform.LocalPosition - new Vector3(0f, DuckDepth, 0f), DuckTime).SetEase(Ease.InBack)
            .OnComplete(() => GameObject.SetActive(false));
    }

    private IEnumerator IEHitPulse()
    {
        pulse ??= new HitPulse(Transform);
        firstScaleBeforeHit = pulse.Play(0.12f);
        // Hits in the next 0.2 s start no second pulse.
        canHitAnim = false;
        yield return wait02;
        canHitAnim = true;
    }
}
