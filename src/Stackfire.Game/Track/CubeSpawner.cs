/*
 * Runs one collectible cube from creation through shooting to pickup. Start rolls a level, spawns
 * the cube, makes the hidden upgrade cubes, works out the damage targets and, for a closed
 * spawner, adds the box last. TakeHit passes damage to OnHitByBullet, which adds it to
 * currentTargetValue and calls Upgrade or BreakBox once the goal is met. BreakBox only starts a
 * short timer; Update ends it, opens the spawner and shows the cube. StackCube hands the cube to
 * GeneralControl, which a carried spawner refuses until DropFromObstacle releases it.
 */
using System.Numerics;
using Stackfire.Game.Core;
using Stackfire.Game.Final;
using Stackfire.Game.Flow;
using Stackfire.Game.Guns;
using Stackfire.Game.Merge;
using Stackfire.Game.Remote;
using Stackfire.Game.Save;
using Stackfire.Game.UI;
using Stackfire.Platform.Mathematics;
using Stackfire.Platform.Physics;
using Stackfire.Platform.Scenes;
using Stackfire.Platform.Services;
using Stackfire.Platform.Tweens;
using Stackfire.Platform.UI;

namespace Stackfire.Game.Track;

/// <summary>
/// A track object holding one cube for the run to collect. Shooting it upgrades the cube step by step, up to the
/// star capacity; it may start as a closed box that has to be shot open, may slide, and may be held by an
/// obstacle or a figure until they break.
/// </summary>
public sealed class CubeSpawner : Behaviour, IBulletTarget
{
    public CubeType cubeType;
    public bool isCertainLevel;
    public float certainLevelRatio;
    public bool isClosedCube;
    public float closingStartRatio;
    public bool isMoving;
    public GameObject? closedBoxPrefab, closedBoxFracturedPrefab, closedBoxFinalPrefab, closedBoxFracturedFinalPrefab;
    public Transform? closedBoxPoint;
    public TextLabel? finalValueText;
    public bool isObstacleCubeSpawner;
    public bool isFinalCubeSpawner;
    public float finalValue;
    public int finalIndex;
    [NonSerializedState] public FinalSection? finalSection;
    [NonSerializedState] public FinalMultipleObject? finalMultipleObstacle;

    [NonSerializedState] public bool hasCube;
    [NonSerializedState] public int spawnedCubeLevel;
    [NonSerializedState] public Cube? currentCube;
    [NonSerializedState] public List<Cube> willSpawnUpgradedCubes = new();
    [NonSerializedState] public float damagePerSecond;
    /// <summary>
    /// Damage gathered towards the current goal, which is the next star when open and the box when
    /// closed. It goes back to zero when a goal is met, so surplus damage is not carried over.
    /// </summary>
    [NonSerializedState] public float currentTargetValue;
    [NonSerializedState] public float closedValue;
    /// <summary>
    /// Holds four entries because FillUpgradeTargets writes indexes 0 to 3; readers cap their index
    /// at 3.
    /// </summary>
    [NonSerializedState] public float[] upgradeTargetValues = new float[4];
    /// <summary>
    /// Stars earned so far, and at the same time the index of the next target and of the next
    /// prepared cube, so the three must stay in step.
    /// </summary>
    [NonSerializedState] public int upgradeValueIndex;
    [NonSerializedState] public int upgradeCapacityCount;
    [NonSerializedState] public GameObject? cubeUpPanelObj;
    [NonSerializedState] public CubeUpPanel? cubeUpPanel;
    [NonSerializedState] public GameObject? closedBoxIns, closedBoxFracturedIns;
    [NonSerializedState] public GameObject? closedBoxBarObj;
    [NonSerializedState] public Slider? closedBoxBar;
    [NonSerializedState] public bool canStack = true;
    /// <summary>
    /// Goes false at the break and stays false, so hits during the break delay add no damage and
    /// the box cannot break twice.
    /// </summary>
    [NonSerializedState] public bool canHitClosedBox = true;
    [NonSerializedState] public Collider? boxCollider;
    [NonSerializedState] public Vector3 movePoint1, movePoint2, moveTargetPoint;
    [NonSerializedState] public Vector3 closedBoxFirsScale;

    /// <summary>A copy of <paramref name="template"/> at <paramref name="at"/> that a figure or an obstacle carries
    /// and lets go of when it breaks.</summary>
    internal static CubeSpawner Carried(CubeSpawner template, Vector3 at, Transform? parent, bool isCertainLevel, float certainLevelRatio)
    {
        var s = Instantiate(template, at, Quaternion.Identity, parent);
        // Start reads these three flags, so they have to be set on the copy before it runs.
        s.isCertainLevel = isCertainLevel;
        s.certainLevelRatio = certainLevelRatio;
        s.isObstacleCubeSpawner = true;
        return s;
    }

    public const float SlideEnd = 4f, PanelHeight = 2.5f, BreakDelay = 0.1f;
    private Throttle soundEffect, boxHitEffect;
    private HitPulse? boxPulse;
    /// <summary>
    /// Seconds until a broken box reveals its cube; any negative value means that no break is
    /// running.
    /// </summary>
    private float breakTimeLeft = -1f;
    private static readonly Vector3 PanelOffset = new(0f, PanelHeight, 0f);

    public bool canMakeSoundEffect => soundEffect.Allowed;
    public bool canMakeClosedBoxHitEffect => boxHitEffect.Allowed;
    public bool IsBreaking => breakTimeLeft >= 0f;

    protected override void Start()
    {
        boxCollider = GetComponent<Collider>();
        // Made with the spawner, not at the first hit on its box.
        boxPulse ??= new HitPulse(Transform);
        if (GetComponent<Platform.Rendering.MeshRenderer>() is { } own) own.Enabled = false;
        willSpawnUpgradedCubes.Clear();
        var control = GeneralControl.Instance;
        // Must be known before the upgrade cubes are prepared, as their levels are counted from
        // it. Without a GeneralControl the level is 1.
        spawnedCubeLevel = control?.GetRandomCubeLevel(isCertainLevel, certainLevelRatio) ?? 1;
        SpawnCube(spawnedCubeLevel, false, 0);
        damagePerSecond = control?.damagePerSecond ?? 0f;
        if (!isFinalCubeSpawner)
        {
            upgradeCapacityCount = StarCapacity();
            PrepareUpgradeCubes();
        }
        hasStarted = true;
        var flags = FirebaseRemoteConfig.Instance;
        bool easy = flags?.isEasyUpgradeCubeVersion ?? false, hard = flags?.isHardUpgradeCubeVersion ?? false;
        // The easy list replaces the normal one, then the hard list whatever is there.
        if (easy) DevLog.Log("EasyUpgradeCube");
        if (hard) DevLog.Log("HardUpgradeCube");
        // Filled before the panel is built, because the star fill divides by these targets.
        FillUpgradeTargets(upgradeTargetValues, damagePerSecond, UpgradeVariantFor(easy, hard));
        UpdateCubeUpObj(true);
        // While it is carried, the spawner can be neither collected nor touched through its
        // collider; DropFromObstacle turns both back on.
        if (isObstacleCubeSpawner && !isFinalCubeSpawner)
        {
            canStack = false;
            if (boxCollider is not null) boxCollider.Enabled = false;
        }
        var p = Transform.Position;
        // The slide runs between world x = 4 and x = -4 at the height and depth the spawner has
        // now, and heads for the positive end first.
        movePoint1 = new Vector3(SlideEnd, p.Y, p.Z);
        movePoint2 = new Vector3(-SlideEnd, p.Y, p.Z);
        moveTargetPoint = movePoint1;
        // Comes after the cube and damagePerSecond are set, since closing the box hides the one
        // and computes its strength from the other.
        if (isClosedCube) CloseBox();
    }

    /// <summary>
    /// Keeps UpdateCubeUpObj from preparing cubes before Start has rolled the level they are based
    /// on.
    /// </summary>
    private bool hasStarted;

    // One hidden cube per star, made ahead so that an upgrade only shows it.
    private void PrepareUpgradeCubes()
    {
        var control = GeneralControl.Instance;
        // Starts at the current count, so a repeated call only appends. With a spawned level of 2
        // and three stars the list holds levels 3, 4 and 5; a capacity raised to 4 later adds
        // level 6.
        for (int i = willSpawnUpgradedCubes.Count; i < upgradeCapacityCount; i++)
        {
            var template = control?.CubeTemplate(spawnedCubeLevel + 1 + i);
            // Stops instead of skipping, so that list position i stays the cube for star i.
            // Upgrade gives no stars beyond the end of a shorter list.
            if (template is null) break;
            var cube = Instantiate(template, Transform.Position, Quaternion.Identity, Transform);
            cube.GameObject.SetActive(false);
            willSpawnUpgradedCubes.Add(cube);
        }
    }

    /// <summary>
    /// Held to 3 or 4 because there are only panels for those two counts and only four damage
    /// targets.
    /// </summary>
    private static int StarCapacity() => Math.Clamp(DataManager.Instance?.starCapacityCount ?? 3, 3, 4);

    private void CloseBox()
    {
        var template = isFinalCubeSpawner ? closedBoxFinalPrefab : closedBoxPrefab;
        if (template is not null)
        {
            closedBoxIns = Instantiate(template, Transform.Position, Quaternion.Identity, closedBoxPoint ?? Transform);
            closedBoxIns.Transform.LocalPosition = Vector3.Zero;
            closedBoxIns.Transform.LocalScale = Vector3.One;
        }
        // The broken box is made with the whole one and waits switched off: made at the break, its pieces
        // cost a frame of garbage in the middle of a run.
        var broken = isFinalCubeSpawner ? closedBoxFracturedFinalPrefab : closedBoxFracturedPrefab;
        if (broken is not null && closedBoxFracturedIns is null)
        {
            closedBoxFracturedIns = Instantiate(broken, Transform.Position, Quaternion.Identity, closedBoxPoint ?? Transform);
            closedBoxFracturedIns.Transform.LocalPosition = Vector3.Zero;
            closedBoxFracturedIns.Transform.LocalScale = Vector3.One;
            closedBoxFracturedIns.SetActive(false);
        }
        // A final spawner needs no bar or closedValue: its goal is finalValue, its progress is the
        // number on the box, and its cube stays active until the break.
        if (isFinalCubeSpawner) return;
        // Eight seconds of fire, scaled by the ratio: at 10 damage per second and a ratio of 0.5
        // the box takes 40 damage.
        closedValue = damagePerSecond * 8f * closingStartRatio;
        var bar = GameManager.Instance?.closedBoxBarPrefab;
        if (bar is not null)
        {
            closedBoxBarObj = Instantiate(bar, Transform.Position + PanelOffset, bar.Transform.Rotation, GameManager.Instance?.canvasWorld?.Transform);
            closedBoxBar = closedBoxBarObj.GetComponentInChildren<Slider>();
            // Stays hidden until the first hit that damages the box without breaking it.
            closedBoxBarObj.SetActive(false);
        }
        currentCube?.GameObject.SetActive(false);
    }

    public enum UpgradeVariant { Normal, Easy, Hard }

    /// <summary>The hard flag wins over the easy one.</summary>
    public static UpgradeVariant UpgradeVariantFor(bool easy, bool hard) =>
        hard ? UpgradeVariant.Hard : easy ? UpgradeVariant.Easy : UpgradeVariant.Normal;

    /// <summary>The damage each of the four steps needs at damage per second <paramref name="d"/>, in three bands.</summary>
    public static void FillUpgradeTargets(float[] targets, float d, UpgradeVariant variant)
    {
        float p, q, lowDivisor, midDivisor;
        switch (variant)
        {
            case UpgradeVariant.Easy: p = 20f; q = 350f; lowDivisor = 20f; midDivisor = 350f; break;
            case UpgradeVariant.Hard: p = 30f; q = 620f; lowDivisor = 30f; midDivisor = 620f; break;
            default: p = 25f; q = 500f; lowDivisor = 25f; midDivisor = 450f; break;
        }
        // Within a band each step needs half a second of fire more than the one before, since k
        // adds 0.5 times d. With the normal numbers, d = 20 gives 80 - 44 = 36 for the first step
        // and 46 for the second, while d = 500 falls in the top band and gives 125 and 375. The
        // lower limit p belongs to the low band and the upper limit q to the top one.
        for (int k = 0; k < 4; k++)
        {
            if (d <= p) targets[k] = (4f + 0.5f * k) * d - 2.75f * d * (d / lowDivisor);
            else if (d < q) targets[k] = (1.25f + 0.5f * k) * d - d * d / midDivisor;
            else targets[k] = (0.25f + 0.5f * k) * d;
        }
    }

    /// <summary>Puts a cube of <paramref name="levelSpawn"/> into the spawner: a prepared one when ready.</summary>
    public void SpawnCube(int levelSpawn, bool hasReadyCube, int readyCubeIndex)
    {
        // A level of zero or less means an empty spawner, for bomb and rainbow cubes too;
        // currentCube is left as it was.
        if (levelSpawn <= 0)
        {
            hasCube = false;
            return;
        }
        var control = GeneralControl.Instance;
        Cube? cube = null;
        // Bomb and rainbow cubes have no levels here, so levelSpawn and the prepared cubes matter
        // only in the default case.
        switch (cubeType)
        {
            case CubeType.BombCube:
                if (control?.bombCubePrefab is { } bomb) cube = Instantiate(bomb, Transform.Position, Quaternion.Identity);
                break;
            case CubeType.RainbowCube:
                if (control?.rainbowCubePrefab is { } rainbow) cube = Instantiate(rainbow, Transform.Position, Quaternion.Identity);
                break;
            default:
                // An index past the prepared list falls through to a newly made cube.
                if (hasReadyCube && readyCubeIndex < willSpawnUpgradedCubes.Count)
                {
                    cube = willSpawnUpgradedCubes[readyCubeIndex];
                    cube.GameObject.SetActive(true);
                }
                else if (control?.CubeTemplate(levelSpawn) is { } template) cube = Instantiate(template, Transform.Position, Quaternion.Identity);
                break;
        }
        if (cube is null)
        {
            hasCube = false;
            return;
        }
        currentCube = cube;
        hasCube = true;
        cube.isRunCube = true;
        cube.Transform.SetParent(Transform, true);
        // On the track the cube sits exactly on the spawner at unit local scale, which also resets
        // a prepared cube.
        if (!isFinalCubeSpawner)
        {
            cube.Transform.LocalPosition = Vector3.Zero;
            cube.Transform.LocalScale = Vector3.One;
            return;
        }
        cube.Transform.LocalScale = new Vector3(0.84f);
        var scale = cube.Transform.LocalScale;
        // Detached so that the height is set in world space, then attached again with its world
        // placement kept. The scale was read before detaching, so y is 0.5 * 0.84 + 1 = 1.42
        // whatever the spawner's height; x and z are unchanged.
        cube.Transform.SetParent(null, true);
        var at = cube.Transform.Position;
        cube.Transform.Position = new Vector3(at.X, 0.5f * scale.Y + 1f, at.Z);
        cube.Transform.SetParent(Transform, true);
    }

    /// <summary>Builds (first) or refreshes the star panel over the spawner.</summary>
    public void UpdateCubeUpObj(bool isFirstSpawnCubeUpObj)
    {
        if (isFirstSpawnCubeUpObj)
        {
            // The old panel goes first, so this branch can run again when the capacity changes and
            // may need the other prefab.
            Destroy(cubeUpPanelObj);
            upgradeCapacityCount = StarCapacity();
            // A capacity raised during the run gets its extra star's cube now, so that star upgrades too.
            if (hasStarted && !isFinalCubeSpawner) PrepareUpgradeCubes();
            var gm = GameManager.Instance;
            var template = upgradeCapacityCount >= 4 ? gm?.cubeUp4StarObjPrefab : gm?.cubeUp3StarObjPrefab;
            cubeUpPanelObj = template is null ? null : Instantiate(template, Transform.Position + PanelOffset, template.Transform.Rotation, gm?.canvasWorld?.Transform);
            cubeUpPanel = cubeUpPanelObj?.GetComponent<CubeUpPanel>();
            // Hidden until a hit on an open normal cube shows it.
            cubeUpPanelObj?.SetActive(false);
        }
        if (cubeUpPanelObj is null) return;
        cubeUpPanelObj.Transform.Position = Transform.Position + PanelOffset;
        var stars = cubeUpPanel?.starFillImageList;
        if (stars is null) return;
        // Earned stars are full, the current one is partly filled and later ones are empty. With
        // one star earned and 10 of 40 damage done, the fills are 1, 0.25 and 0.
        for (int i = 0; i < stars.Count; i++)
            stars[i].FillAmount = i < upgradeValueIndex ? 1f : i == upgradeValueIndex ? Math.Clamp(currentTargetValue / upgradeTargetValues[Math.Min(i, 3)], 0f, 1f) : 0f;
    }

    // An open final spawner lets bullets through.
    bool IBulletTarget.TakeHit(Bullet bullet)
    {
        // isClosedCube stays true until the break delay ends, so a final box still stops bullets
        // for that moment after it breaks.
        if (isFinalCubeSpawner && !isClosedCube) return true;
        OnHitByBullet(bullet.damageBullet);
        return false;
    }

    /// <summary>A bullet hit of <paramref name="hitAmount"/> damage.</summary>
    public void OnHitByBullet(float hitAmount)
    {
        // Three cases take hits: an open track cube, a closed track box and a closed final box.
        // During the break delay none of them applies and only the sound can play.
        if (!isFinalCubeSpawner && !isClosedCube)
        {
            // Bomb and rainbow cubes gather no damage; they only react to the hit below.
            if (cubeType == CubeType.NormalCube)
            {
                currentTargetValue += hitAmount;
                if (upgradeValueIndex < upgradeCapacityCount)
                {
                    UpdateCubeUpObj(false);
                    cubeUpPanelObj?.SetActive(true);
                    // One hit earns at most one star, since Upgrade sets the damage to zero: 30 +
                    // 10 against a target of 36 does not carry the extra 4 over.
                    if (currentTargetValue >= upgradeTargetValues[Math.Min(upgradeValueIndex, 3)]) Upgrade();
                }
            }
            currentCube?.OnHitByBullet();
        }
        else if (!isFinalCubeSpawner && canHitClosedBox)
        {
            currentTargetValue += hitAmount;
            if (currentTargetValue >= closedValue) BreakBox();
            else if (closedBoxBarObj is not null)
            {
                closedBoxBarObj.SetActive(true);
                // The bar shows what is left of the box: 10 damage out of 40 leaves it at 0.75.
                if (closedBoxBar is not null) closedBoxBar.Value = 1f - currentTargetValue / closedValue;
            }
            if (boxHitEffect.Allowed) BoxHitEffect();
        }
        else if (isFinalCubeSpawner && canHitClosedBox)
        {
            currentTargetValue += hitAmount;
            // The label counts down the damage still needed, so it starts at the full value
            // written by SetFinalValue.
            if (currentTargetValue >= finalValue) BreakBox();
            else finalValueText?.SetNumber(TrackNumbers.Truncated(finalValue - currentTargetValue));
            if (boxHitEffect.Allowed) BoxHitEffect();
        }
        if (soundEffect.Allowed) SoundEffect();
    }

    private void Upgrade()
    {
        // Kept aside because SpawnCube overwrites currentCube, and the old cube still has to be
        // removed afterwards.
        var old = currentCube;
        int oldLevel = old?.level ?? spawnedCubeLevel;
        if (upgradeValueIndex >= willSpawnUpgradedCubes.Count) return;   // no prepared cube for a step added later
        SpawnCube(oldLevel + 1, true, upgradeValueIndex);
        old?.DestroyMe();
        if (currentCube is { } cube)
        {
            // Set before the tween starts, because the shared callback finds its cube only through
            // this field. If another upgrade comes during the first half turn, the callback acts
            // on the newer cube.
            turningCube = cube.Transform;
            turningCube.DOLocalRotate(new Vector3(0f, 180f, 0f), 0.15f).OnComplete(finishTurn);
        }
        currentTargetValue = 0f;
        // Raised before the panel refresh, so the star just earned is drawn full; the event below
        // therefore counts stars from 1.
        upgradeValueIndex++;
        UpdateCubeUpObj(false);
        SoundManager.Instance?.cubeUpgradeAudio?.Play();
        DevLog.Log("upgradeCube");
        GameEvents.Emit(GameEventNames.CubeUpgrade, ("level", currentCube?.level ?? 0), ("star", upgradeValueIndex));
    }

    // The second half of the upgraded cube's turn; made with the spawner, so upgrades make no callback.
    private Transform? turningCube;
    private readonly Action finishTurn;

    /// <summary>
    /// The delegate is bound to this instance, which a field initializer cannot refer to, so it is
    /// made in the constructor.
    /// </summary>
    public CubeSpawner() => finishTurn = FinishTurn;

    private void FinishTurn() => turningCube?.DOLocalRotate(new Vector3(0f, 360f, 0f), 0.15f);

    /// <summary>
    /// Starts the break but does not finish it: the box is swapped for its pieces now, while
    /// isClosedCube and the cube's return wait for Update.
    /// </summary>
    private void BreakBox()
    {
        if (isFinalCubeSpawner)
        {
            // Recorded at the break itself, so the section knows this index before the delay has
            // passed.
            if (finalSection is not null) finalSection.lastBrokenIndex = finalIndex;
            finalMultipleObstacle?.TakenRewardAnim();
        }
        canHitClosedBox = false;
        closedBoxBarObj?.SetActive(false);
        finalValueText?.GameObject.SetActive(false);
        BreakOpen();
        currentTargetValue = 0f;
        // CloseBox has already hidden a track cube, but a final cube is still active and must be
        // hidden here to appear after the delay.
        currentCube?.GameObject.SetActive(false);
        breakTimeLeft = BreakDelay;
        GameEvents.Emit(GameEventNames.SpawnerBroken, ("level", currentCube?.level ?? 0));
    }

    private void BreakOpen()
    {
        Destroy(closedBoxIns);
        closedBoxIns = null;
        var template = isFinalCubeSpawner ? closedBoxFracturedFinalPrefab : closedBoxFracturedPrefab;
        // Covers a spawner whose broken box was not prepared. With no prefab either, the whole box
        // simply vanishes and the rest of the break goes on.
        if (closedBoxFracturedIns is null)
        {
            if (template is null) return;
            closedBoxFracturedIns = Instantiate(template, Transform.Position, Quaternion.Identity, closedBoxPoint ?? Transform);
            closedBoxFracturedIns.Transform.LocalPosition = Vector3.Zero;
            closedBoxFracturedIns.Transform.LocalScale = Vector3.One;
        }
        closedBoxFracturedIns.SetActive(true);
        var centre = Transform.Position;
        var pieces = closedBoxFracturedIns.Transform;
        // The delayed destroy leaves the children in place during the loop, so counting upwards
        // skips no piece.
        for (int i = 0; i < pieces.ChildCount; i++)
        {
            var piece = pieces.GetChild(i);
            if (piece.GameObject.GetComponent<Rigidbody>() is { } body)
            {
                // A kinematic body ignores forces, so this has to come before the explosion.
                body.IsKinematic = false;
                body.AddExplosionForce(14f, centre, 2.5f, 1f, ForceMode.Impulse);
            }
            // Shrunk away, then gone when the shrink ends: a delayed destroy, not a callback per piece.
            piece.DOScale(Vector3.Zero, 0.35f).SetDelay(0.5f);
            // 0.85 is the 0.5 second delay plus the 0.35 second shrink; change the three numbers
            // together, or pieces vanish early or linger.
            Destroy(piece.GameObject, 0.85f);
        }
    }

    private void BoxHitEffect()
    {
        boxPulse ??= new HitPulse(Transform);
        closedBoxFirsScale = boxPulse.Play(0.25f);
        // Allows one pulse per 0.2 seconds, however fast the bullets arrive; Update counts the
        // block down.
        boxHitEffect.Block(0.2f);
    }

    private void SoundEffect()
    {
        var sm = SoundManager.Instance;
        // The hit that breaks the box still sounds like wood, because isClosedCube is cleared only
        // after the delay.
        var audio = isClosedCube ? sm?.woodHitAudio : sm?.cubeHitAudio;
        if (audio is not null)
        {
            audio.Pitch = GameRandom.Range(0.8f, 1.2f);
            audio.Play();
        }
        // At most one hit sound per 0.05 seconds, so rapid fire does not pile up sounds.
        soundEffect.Block(0.05f);
    }

    /// <summary>Collected by the run: the cube goes to the stack of its kind and the spawner is gone.</summary>
    public void StackCube()
    {
        if (!canStack) return;
        // Cleared at once, so a second contact cannot hand over the same cube again.
        canStack = false;
        // Has to come before DestroyMe, since GeneralControl is given the live cube. An empty
        // spawner adds nothing to the stack but is still used up.
        if (hasCube && currentCube is not null) GeneralControl.Instance?.StackCube(cubeType, currentCube);
        currentCube?.DestroyMe();
        Destroy(cubeUpPanelObj);
        cubeUpPanelObj = null;
        GameObject.SetActive(false);
    }

    /// <summary>Let go by a breaking obstacle or figure: lands at <paramref name="dropPoint"/> and can be collected.</summary>
    public void DropFromObstacle(Vector3 dropPoint, Vector3 scale)
    {
        // Undoes the lock that Start puts on a carried spawner, so it can be collected while it is
        // still falling.
        if (boxCollider is not null) boxCollider.Enabled = true;
        canStack = true;
        var t = Transform;
        // Detached first, so its local placement is its world placement for the tweens.
        t.SetParent(GeneralControl.Instance?.runnerParentObj?.Transform, true);
        t.DOMove(dropPoint, 0.5f);
        t.DOLocalRotate(new Vector3(0f, 180f, 0f), 0.5f);
        // Skips the tween when the scale already matches to within about 0.00001.
        if (Vector3.DistanceSquared(t.LocalScale, scale) >= 1e-10f) t.DOScale(scale, 0.5f);
    }

    public void SetFinalValue(float value)
    {
        // This is both the damage goal and the label's starting number, so set it here to keep the
        // two in agreement.
        finalValue = value;
        finalValueText?.SetNumber(TrackNumbers.Truncated(value));
    }

    protected override void Update()
    {
        float dt = GameTime.DeltaTime;
        soundEffect.Tick(dt);
        boxHitEffect.Tick(dt);
        // Runs the end of the break once, because a negative timer then fails this test. With
        // frames of 0.04 seconds, 0.1 goes to 0.06, 0.02 and -0.02, so the cube appears on the
        // third frame.
        if (breakTimeLeft >= 0f)
        {
            breakTimeLeft -= dt;
            if (breakTimeLeft < 0f)
            {
                // From here on a track spawner takes damage towards its stars, starting at zero,
                // and a final one lets bullets pass.
                isClosedCube = false;
                currentCube?.GameObject.SetActive(true);
                currentTargetValue = 0f;
                Destroy(closedBoxBarObj);
                closedBoxBarObj = null;
                closedBoxBar = null;
            }
        }
        if (!isMoving) return;
        var p = Gate.MoveTowards(Transform.Position, moveTargetPoint, Gate.SlideSpeed * dt);
        Transform.Position = p;
        // Turns round when the position is within about 0.00001 of an end, a tolerance for float
        // rounding.
        if (Vector3.DistanceSquared(p, movePoint1) < 1e-10f) moveTargetPoint = movePoint2;
        else if (Vector3.DistanceSquared(p, movePoint2) < 1e-10f) moveTargetPoint = movePoint1;
        // The panel and the bar hang under the world canvas, not under the spawner, so a sliding
        // spawner has to carry them along itself.
        if (cubeUpPanelObj is not null) cubeUpPanelObj.Transform.Position = p + PanelOffset;
        if (isClosedCube && closedBoxBarObj is not null) closedBoxBarObj.Transform.Position = p + PanelOffset;
    }
}
