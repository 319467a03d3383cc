/*
 * Sizes a gate's number and its wall from the current damage per second in Start, then changes
 * them as bullets land and hands the result to the run as a ratio. Each hit enters through TakeHit
 * and goes on to UpdateValue, which Start also calls with 0 to show the first state. While hasWall
 * is true, damage gathers in hitAmountWall; WallFalls clears that flag, and later hits raise the
 * number of a value gate instead. Update runs down the two effect throttles and slides the gate.
 * GetGateValue measures value against gateLimitValue, so Start has to come first.
 */
using System.Numerics;
using Stackfire.Game.Core;
using Stackfire.Game.Flow;
using Stackfire.Game.Guns;
using Stackfire.Game.UI;
using Stackfire.Platform.Mathematics;
using Stackfire.Platform.Physics;
using Stackfire.Platform.Scenes;
using Stackfire.Platform.Services;
using Stackfire.Platform.UI;

namespace Stackfire.Game.Track;

/// <summary>
/// A gate the run passes through to change its guns. A value gate's number grows with the damage shot into it;
/// a gate may stand behind a brick wall that has to be shot down first, and may slide from side to side.
/// </summary>
public sealed class Gate : Behaviour, IBulletTarget
{
    public GateType gateType;
    public TextLabel? gateTypeText, valueText;
    public float startValueRatio;
    public GameObject? gateObjPositive, gateObjNegative;
    public GameObject? gunPlusIcon, doubleShootIcon, tripleShootIcon, pentaShootIcon;
    public bool isMoving;
    public bool hasWall;
    public float wallStartRatio;
    public GameObject? wallObj;
    public List<GameObject> fallBricks = new();
    public Transform? wallBarPoint;

    /// <summary>
    /// wallValue is the wall's full strength and stays fixed after Start; hitAmountWall counts
    /// upward toward it.
    /// </summary>
    [NonSerializedState] public float value, gateLimitValue, wallValue, hitAmountWall;
    [NonSerializedState] public GameObject? wallBarObj;
    [NonSerializedState] public Slider? wallBar;
    [NonSerializedState] public Vector3 firstValueTextScale;
    [NonSerializedState] public Vector3 movePoint1, movePoint2, moveTargetPoint;
    [NonSerializedState] public BoxCollider? boxCollider;

    public const float SlideSpeed = 3.8f, SlideEnd = 3f, SiblingRadius = 5f;
    private Throttle hitEffect, soundEffect;
    private HitPulse? pulse;
    /// <summary>
    /// One scratch list per thread, shared by the gates on it. A thread-static initializer would
    /// run on one thread only, so the property below creates the list on first use.
    /// </summary>
    [ThreadStatic] private static List<Collider>? neighbourList;
    private static List<Collider> neighbours => neighbourList ??= new List<Collider>(16);

    public bool canMakeHitEffect => hitEffect.Allowed;
    public bool canSoundEffect => soundEffect.Allowed;

    /// <summary>
    /// With 10 damage per second the limit is 100, so a startValueRatio of -0.5 starts the gate at
    /// -50, and a wallStartRatio of 1 gives a wall of 80. Slide ends keep the gate's starting
    /// height and depth, so only x changes.
    /// </summary>
    protected override void Start()
    {
        boxCollider = GetComponent<BoxCollider>();
        // Made with the gate, not at the first hit on it.
        if (valueText is not null) pulse ??= new HitPulse(valueText.Transform);
        if (gateTypeText is not null) gateTypeText.Text = GateTypes.Label(gateType);
        float dps = GeneralControl.Instance?.damagePerSecond ?? 0f;
        gateLimitValue = dps * 10f;
        value = gateLimitValue * startValueRatio;
        var p = Transform.Position;
        movePoint1 = new Vector3(SlideEnd, p.Y, p.Z);
        movePoint2 = new Vector3(-SlideEnd, p.Y, p.Z);
        moveTargetPoint = movePoint1;
        if (hasWall)
        {
            wallValue = dps * 8f * wallStartRatio;
            wallObj?.SetActive(true);
            var template = GameManager.Instance?.wallBarObjPrefab;
            if (template is not null)
            {
                var at = wallBarPoint?.Position ?? p;
                wallBarObj = Instantiate(template, at, template.Transform.Rotation, GameManager.Instance?.canvasWorld?.Transform);
                wallBar = wallBarObj.GetComponentInChildren<Slider>();
                // Hidden until the wall has taken some damage; UpdateValue shows it.
                wallBarObj.SetActive(false);
            }
        }
        // Must follow the wall set-up: a wall with no strength already falls in this call, because
        // 0 taken reaches a wallValue of 0.
        UpdateValue(0f);
    }

    bool IBulletTarget.TakeHit(Bullet bullet)
    {
        UpdateValue(bullet.damageBullet);
        return false;
    }

    /// <summary>A hit of <paramref name="amountValue"/> damage (0 once at the start).</summary>
    public void UpdateValue(float amountValue)
    {
        bool valueGate = GateTypes.HasValue(gateType);
        if (!valueGate)
        {
            gateObjPositive?.SetActive(true);
            gateObjNegative?.SetActive(false);
            valueText?.GameObject.SetActive(false);
            IconFor(gateType)?.SetActive(true);
        }
        else
        {
            // A standing wall takes the damage; the value only grows once it is down.
            if (!hasWall) value += amountValue;
            ShowValue();
        }
        // The value step above has already run, so the hit that brings the wall down adds nothing
        // to value, and damage beyond the wall's strength is not carried over.
        if (hasWall)
        {
            hitAmountWall += amountValue;
            float taken = WallTaken(hitAmountWall, wallValue);
            int n = fallBricks.Count;
            for (int i = 0; i < n; i++)
            {
                var brick = fallBricks[i];
                // Brick i goes at share (i + 1) / n: with 4 bricks and a wall of 80, the first
                // goes at 20 damage and the last at 80. ReleaseBrick clears IsKinematic, which
                // keeps a brick from being released twice, and the existence test covers those
                // destroyed since.
                if (taken >= (i + 1f) / n && EngineObject.Exists(brick) && brick.GetComponent<Rigidbody>() is { IsKinematic: true } body)
                    ReleaseBrick(brick, body);
            }
            if (hitAmountWall >= wallValue) WallFalls();
            // The bar goes with the wall: once it is down there is nothing left to show.
            else if (hitAmountWall > 0f && wallBarObj is not null)
            {
                wallBarObj.SetActive(true);
                if (wallBar is not null) wallBar.Value = 1f - hitAmountWall / wallValue;
            }
        }
        if (hitEffect.Allowed) HitEffect();
        if (soundEffect.Allowed) SoundEffect();
    }

    /// <summary>The share of the wall's strength taken; a wall of no strength counts as fully taken (not 0 / 0).</summary>
    public static float WallTaken(float hitAmountWall, float wallValue) =>
        wallValue > 0f ? hitAmountWall / wallValue : 1f;

    private void ShowValue()
    {
        // Zero counts as positive, for the panel as well as for the plus sign.
        bool positive = value >= 0f;
        gateObjPositive?.SetActive(positive);
        gateObjNegative?.SetActive(!positive);
        valueText?.SetNumber(TrackNumbers.Truncated(value), plusSign: value >= 0f);
    }

    /// <summary>What the gate reads as: its number for a value gate, its label for a fixed one.</summary>
    public string ShownText => GateTypes.HasValue(gateType)
        ? valueText?.Text ?? TrackNumbers.GateValue(value)
        : gateTypeText?.Text ?? GateTypes.Label(gateType);

    /// <summary>
    /// Value types give null, so callers have to allow for a gate without an icon.
    /// </summary>
    public GameObject? IconFor(GateType type) => type switch
    {
        GateType.GunPlus => gunPlusIcon,
        GateType.DoubleShoot => doubleShootIcon,
        GateType.TripleShoot => tripleShootIcon,
        GateType.PentaShoot => pentaShootIcon,
        _ => null,
    };

    // 45° above straight back toward the run, turned by up to 25° either way, with a tumble.
    private static void ReleaseBrick(GameObject brick, Rigidbody body)
    {
        body.IsKinematic = false;
        float r = GameRandom.Range(-25f, 25f) * (MathF.PI / 180f);
        // The vector has length 1 for any r, so the impulse is always 15: r = 0 gives (0, 0.71,
        // -0.71), r = 25° gives about (-0.30, 0.71, -0.64).
        var direction = new Vector3(-0.7071f * MathF.Sin(r), 0.7071f, -0.7071f * MathF.Cos(r));
        body.AddForce(direction * 15f, ForceMode.Impulse);
        body.AddTorque(RandomTorque(), ForceMode.Force);
        Destroy(brick, 2f);
    }

    private static Vector3 RandomTorque() =>
        new Vector3(GameRandom.Range(-1f, 1f), GameRandom.Range(-1f, 1f), GameRandom.Range(-1f, 1f)) * 3f;

    /// <summary>
    /// Runs once per wall, since UpdateValue calls it only while hasWall is true. The flag is
    /// cleared before the event goes out, so listeners already see a gate without a wall.
    /// </summary>
    private void WallFalls()
    {
        hasWall = false;
        if (wallObj is not null)
        {
            // The blast starts one unit further along z than the number, which pushes pieces
            // nearer than that toward lower z.
            var centre = (valueText?.Transform.Position ?? Transform.Position) + new Vector3(0f, 0f, 1f);
            var t = wallObj.Transform;
            for (int i = 0; i < t.ChildCount; i++)
            {
                var child = t.GetChild(i).GameObject;
                if (child.GetComponent<Rigidbody>() is { } body)
                {
                    body.IsKinematic = false;
                    body.AddExplosionForce(15f, centre, 4f, 1f, ForceMode.Impulse);
                    body.AddTorque(RandomTorque(), ForceMode.Force);
                }
                // The delay keeps the children in place during the loop, so the indices do not
                // shift.
                Destroy(child, 2f);
            }
        }
        Destroy(wallBarObj);
        wallBarObj = null;
        wallBar = null;
        GameEvents.Emit(GameEventNames.WallDown, ("gate", gateType));
    }

    private void HitEffect()
    {
        if (valueText is not null)
        {
            pulse ??= new HitPulse(valueText.Transform);
            firstValueTextScale = pulse.Play(0.25f);
        }
        // Equals the pulse's 0.1 s up and 0.1 s back. With a shorter block, a new pulse could
        // record a half-grown scale as its resting one, and the text would creep larger under
        // steady fire.
        hitEffect.Block(0.2f);
    }

    private void SoundEffect()
    {
        var audio = SoundManager.Instance?.gateHitAudio;
        if (audio is not null)
        {
            audio.Pitch = GameRandom.Range(0.8f, 1.2f);
            audio.Play();
        }
        // Caps the sound at about 20 plays a second; the block is set even when there is no audio
        // source.
        soundEffect.Block(0.05f);
    }

    protected override void Update()
    {
        float dt = GameTime.DeltaTime;
        hitEffect.Tick(dt);
        soundEffect.Tick(dt);
        if (!isMoving) return;
        var p = Transform.Position;
        Transform.Position = p = MoveTowards(p, moveTargetPoint, SlideSpeed * dt);
        // MoveTowards lands exactly on the target in its last step, so this tiny tolerance
        // (0.00001 units) is enough to turn the gate around.
        if (Vector3.DistanceSquared(p, movePoint1) < 1e-10f) moveTargetPoint = movePoint2;
        else if (Vector3.DistanceSquared(p, movePoint2) < 1e-10f) moveTargetPoint = movePoint1;
        // The bar hangs under the world canvas rather than the gate, so it has to be carried along
        // by hand.
        if (hasWall && wallBarObj is not null && wallBarPoint is not null) wallBarObj.Transform.Position = wallBarPoint.Position;
    }

    /// <summary>
    /// Returns the target itself once it is within one step, so the result never overshoots. At
    /// 0.02 s a frame the step is 0.076, taking x from 0 to 0.076 on the way to 3.
    /// </summary>
    public static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxStep)
    {
        var d = to - from;
        float length = d.Length();
        return length <= maxStep || length == 0f ? to : from + d / length * maxStep;
    }

    /// <summary>The effect ratio the run takes: value / limit, at most 1, negative for a negative gate. Also
    /// closes the gates standing beside this one.</summary>
    public float GetGateValue()
    {
        var centre = Transform.Position + new Vector3(0f, 1f, 0f);
        Physics.OverlapSphere(centre, SiblingRadius, neighbours);
        float z = Transform.Position.Z;
        foreach (var c in neighbours)
        {
            if (!c.CompareTag(GameTags.Gate) || c.GameObject == GameObject) continue;
            // The sphere reaches 5 units in every direction, so gates of another row are ruled out
            // by depth: only those within 1 unit of z lose their collider.
            if (MathF.Abs(c.Transform.Position.Z - z) > 1f) continue;
            c.Enabled = false;
            DevLog.Log("GateMakeDeactived");
        }
        neighbours.Clear();
        // Tested before the division, so 120 of 100 gives 1, and so does 0 of 0. Below the limit
        // the plain ratio is returned with no lower bound: -50 of 100 gives -0.5.
        if (value >= gateLimitValue) return 1f;
        return gateLimitValue != 0f ? value / gateLimitValue : 0f;
    }
}
