/*
 * Runs a chest that bullets wear down until it opens and pays out cubes. Start prepares the hidden
 * gifts, the hit pulse and the opening routine; SetValue gives the strength, and OnHitChest lowers
 * it with each hit. Once the value falls below 1, isOpening locks out further hits and IEOpenChest
 * takes over: it halts the run, throws the gifts, stacks them, lets the run go on and destroys the
 * chest. SetValue has to come before the hits, since value starts at 0 and the first damaging hit
 * would open the chest.
 */
using System.Collections;
using System.Numerics;
using Stackfire.Game.Core;
using Stackfire.Game.Flow;
using Stackfire.Game.Guns;
using Stackfire.Game.Merge;
using Stackfire.Game.Track;
using Stackfire.Platform.Physics;
using Stackfire.Platform.Rendering;
using Stackfire.Platform.Routines;
using Stackfire.Platform.Scenes;
using Stackfire.Platform.Services;
using Stackfire.Platform.Tweens;
using Stackfire.Platform.UI;

namespace Stackfire.Game.Final;

/// <summary>A chest between two places of the final row. Shot open, it halts the run, opens and throws out its
/// cubes, which go to the stacks; run into while closed, it ends the run.</summary>
public sealed class Chest : Behaviour, IBulletTarget
{
    public int openLevel = 2;
    public List<int> giftNormalCubesLevel = new();
    public int giftRainbowCubeCount, giftBombCubeCount;
    public GameObject? chestObj;
    public TextLabel? valueText;
    public Transform? cameraPoint;
    public Animator? chestAnimator;

    [NonSerializedState] public FinalSection? finalSection;
    /// <summary>
    /// What is left to shoot away; hits lower this, while setValue keeps the starting figure for
    /// the chest event.
    /// </summary>
    [NonSerializedState] public float value;
    /// <summary>The value set at the finish line (what the chest took to open).</summary>
    [NonSerializedState] public float setValue;
    [NonSerializedState] public Vector3 firstScaleBeforeHit;
    [NonSerializedState] public bool canMakeHitEffect = true;
    /// <summary>
    /// Set once the gifts have been made, so that a later hit does not make a second set.
    /// </summary>
    [NonSerializedState] public bool hasSpawnedGifts;
    [NonSerializedState] public bool isOpening;
    [NonSerializedState] public BoxCollider? boxCollider;
    [NonSerializedState] public MainCamera? mainCamera;
    [NonSerializedState] public RunObject? runObject;
    /// <summary>
    /// List order is the order the gifts are thrown in and their order along the row, from low x to
    /// high.
    /// </summary>
    [NonSerializedState] public List<Cube> allGifts = new();

    public const float JumpHeight = 8f, JumpTime = 0.75f, Spacing = 3f;
    private static readonly WaitForSeconds wait025 = new(0.25f), wait19 = new(1.9f), wait04 = new(0.4f), wait22 = new(2.2f),
        wait035 = new(0.35f), wait05 = new(0.5f);

    protected override void Start()
    {
        ShowValue();
        boxCollider = GetComponent<BoxCollider>();
        mainCamera = MainCamera.Instance;
        runObject = RunObject.Instance;
        allGifts = new List<Cube>();
        // Made with the level (the gifts hidden until the chest opens), so the first hit in the run makes nothing new.
        if (chestObj is not null) pulse ??= new HitPulse(chestObj.Transform);
        opening = IEOpenChest();   // an iterator runs nothing until it is started
        SpawnGifts();
    }

    private void ShowValue() => valueText?.SetNumber(TrackNumbers.Truncated(value));

    public void SetValue(float value1)
    {
        value = setValue = value1;
        ShowValue();
    }

    // A chest takes the damage and lets the bullet fly on to what stands behind it.
    bool IBulletTarget.TakeHit(Bullet bullet)
    {
        OnHitChest(bullet.damageBullet);
        return true;
    }

    /// <summary>
    /// The chest opens below 1, not at 0: from 2.5, hits of 1 leave 1.5 and then 0.5, so the second
    /// one opens it. Hits after the level's end or during the opening change nothing.
    /// </summary>
    public void OnHitChest(float damageAmount)
    {
        if (GameManager.Instance is { levelEnd: true } || isOpening) return;
        value -= damageAmount;
        ShowValue();
        if (canMakeHitEffect) HitEffect();
        if (!hasSpawnedGifts) SpawnGifts();
        if (value < 1f)
        {
            isOpening = true;
            if (boxCollider is not null) boxCollider.Enabled = false;
            // An iterator runs through only once, so the prepared one is dropped after use; a new
            // one is made if Start has not prepared any.
            StartCoroutineDetached(opening ?? IEOpenChest());
            opening = null;
        }
    }

    /// <summary>
    /// Without a GeneralControl it returns before setting the flag, so the next hit tries again.
    /// </summary>
    private void SpawnGifts()
    {
        var control = GeneralControl.Instance;
        if (control is null) return;
        hasSpawnedGifts = true;
        foreach (int level in giftNormalCubesLevel) Gift(control.CubeTemplate(level));
        for (int i = 0; i < giftRainbowCubeCount; i++) Gift(control.rainbowCubePrefab);
        for (int i = 0; i < giftBombCubeCount; i++) Gift(control.bombCubePrefab);
    }

    /// <summary>
    /// The cube becomes a sibling of the chest, so it does not take on the chest's scale or
    /// movement. A missing template adds nothing, and the row is later centred on the gifts that
    /// exist.
    /// </summary>
    private void Gift(Cube? template)
    {
        if (template is null) return;
        var cube = Instantiate(template, Transform.Position, Quaternion.Identity, Transform.Parent);
        cube.isGiftCube = true;
        if (cube.GetComponent<Collider>() is { } c) c.Enabled = false;
        cube.GameObject.SetActive(false);
        allGifts.Add(cube);
    }

    private IEnumerator? opening;

    // The pulse and its wait are made once: a stream of hits makes no garbage.
    private HitPulse? pulse;
    private float hitEffectWait;

    /// <summary>
    /// Update reopens this gate 0.2 seconds later, so hits in between still do damage but start no
    /// new pulse. Without a chestObj only the wait runs.
    /// </summary>
    private void HitEffect()
    {
        canMakeHitEffect = false;
        hitEffectWait = 0.2f;
        if (chestObj is null) return;
        pulse ??= new HitPulse(chestObj.Transform);
        firstScaleBeforeHit = pulse.Play(0.2f);
    }

    protected override void Update()
    {
        if (canMakeHitEffect) return;
        hitEffectWait -= GameTime.DeltaTime;
        if (hitEffectWait <= 0f) canMakeHitEffect = true;
    }

    /// <summary>Where gift <paramref name="i"/> of <paramref name="n"/> lands: a row centred on x = 0, 3 apart,
    /// 7 before the chest.</summary>
    public static Vector3 GiftPoint(int i, int n, float endScaleY, float chestZ) =>
        new(-0.5f * (n - 1) * Spacing + Spacing * i, 0.5f * endScaleY + 1f, chestZ - 7f);

    /// <summary>
    /// The waits add up to about 5.2 seconds plus 0.4 for each gift, so three gifts hold the run
    /// for about 6.4 seconds.
    /// </summary>
    private IEnumerator IEOpenChest()
    {
        DevLog.Log("OpenChest");
        valueText?.GameObject.SetActive(false);
        var run = runObject ?? RunObject.Instance;
        if (run is not null)
        {
            run.canMove = false;
            run.GunsFireEnabled(false);
        }
        if (cameraPoint is not null) (mainCamera ?? MainCamera.Instance)?.SetFollowObject(cameraPoint, 0.5f);
        var body = chestObj?.Transform;
        if (body is not null) body.DOMove(body.Position + new Vector3(0f, 0f, 8f), 0.25f);
        yield return wait025;
        if (chestAnimator is not null)
        {
            chestAnimator.Enabled = true;
            chestAnimator.SetBool("open", true);
        }
        yield return wait19;
        int n = allGifts.Count;
        for (int i = 0; i < n; i++)
        {
            var cube = allGifts[i];
            var t = cube.Transform;
            // The body has moved 8 forward since the gifts were made, so each one is brought to it
            // before it jumps.
            t.Position = body?.Position ?? Transform.Position;
            // The final size must be read before the scale is set to zero, or the cube would grow
            // to nothing; a scale of 0.8 ends at 1.
            var end = t.LocalScale * 1.25f;
            cube.GameObject.SetActive(true);
            t.LocalScale = Vector3.Zero;
            t.DOScale(end, 0.3f);
            // Three gifts land at x = -3, 0 and 3, two at -1.5 and 1.5. The body's move of 8 less
            // the 7 in GiftPoint puts the row 1 past where the body stood.
            t.DOJump(GiftPoint(i, n, end.Y, body?.Position.Z ?? Transform.Position.Z), JumpHeight, 1, JumpTime);
            yield return wait04;
        }
        // With the 0.4 after the last throw this leaves 2.6 seconds, well over the 0.75 of its
        // jump, so the gifts have landed before they are stacked.
        yield return wait22;
        var control = GeneralControl.Instance;
        foreach (var cube in allGifts)
        {
            // A cube marked both rainbow and bomb counts as rainbow.
            var kind = cube.isRainbowCube ? CubeType.RainbowCube : cube.isBombCube ? CubeType.BombCube : CubeType.NormalCube;
            // Stacking comes before DestroyMe because StackCube is handed the cube itself.
            control?.StackCube(kind, cube);
            cube.DestroyMe();
        }
        yield return wait035;
        DevLog.Log("OpenChestGifts");
        var back = control?.cameraPoint3;
        if (back is not null) (mainCamera ?? MainCamera.Instance)?.SetFollowObject(back, 0.5f);
        yield return wait05;
        // If the level ended while the chest was opening, the run stays halted.
        if (run is not null && !(GameManager.Instance?.levelEnd ?? false))
        {
            run.canMove = true;
            run.GunsFireEnabled(true);
        }
        if (finalSection is not null)
        {
            finalSection.openedChestCount++;
            finalSection.hasReceivedPlatformChest = true;
        }
        GameEvents.Emit(GameEventNames.Chest, ("value", MathF.Round(setValue, 2)), ("opened", true));
        DevLog.Log("AfterChest");
        Destroy(GameObject);
    }
}
