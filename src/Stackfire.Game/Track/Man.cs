/*
 * Counts a figure's number down as bullets land and takes the figure apart once it drops below 1.
 * Start sets the number from the current damage per second and, when hasCube is set, puts a cube
 * spawner in the figure's hold. Hits come through TakeHit into OnHitObstacle, which updates the
 * number, plays a throttled pulse and calls Kill at most once, guarded by isDead. Kill releases
 * the spawner before it schedules the figure's own destruction.
 */
using System.Numerics;
using Stackfire.Game.Core;
using Stackfire.Game.Flow;
using Stackfire.Game.Guns;
using Stackfire.Platform.Physics;
using Stackfire.Platform.Rendering;
using Stackfire.Platform.Scenes;
using Stackfire.Platform.Services;
using Stackfire.Platform.UI;

namespace Stackfire.Game.Track;

/// <summary>A standing figure with a number that bullets count down; below 1 it falls, lets go of the spawner it
/// holds, and is gone 2.5 s later. Running into it pushes the run back.</summary>
public sealed class Man : Behaviour, IBulletTarget
{
    public bool hasCube;
    public bool isCertainLevel;
    public float certainLevelRatio;
    public bool isTextClosed;
    public CubeSpawner? cubeSpawnerPrefab;
    public float startRatio = 1f;
    public Transform? cubePoint;
    public TextLabel? valueText;
    public Material? deadMat;

    [NonSerializedState] public CubeSpawner? cubeSpawnerObj;
    [NonSerializedState] public float value, startValue;
    [NonSerializedState] public Animator? animator;
    [NonSerializedState] public bool isDead;
    [NonSerializedState] public Vector3 firstScaleCubeSpawner, firstScaleBeforeHit;

    private Throttle hitAnim;
    private HitPulse? pulse;
    public bool canHitAnim => hitAnim.Allowed;

    protected override void Start()
    {
        animator = GetComponentInChildren<Animator>();
        // Made with the figure, not at its first hit (which is often the one that brings it down).
        pulse ??= new HitPulse(Transform);
        if (hasCube && cubeSpawnerPrefab is not null)
        {
            var at = cubePoint?.Position ?? Transform.Position;
            cubeSpawnerObj = CubeSpawner.Carried(cubeSpawnerPrefab, at, Transform.Parent, isCertainLevel, certainLevelRatio);
            // Recorded while the spawner is still under the figure's parent, because the next
            // lines move it to the hold and set its scale to one. Kill passes this size back when
            // the spawner is dropped.
            firstScaleCubeSpawner = cubeSpawnerObj.Transform.LocalScale;
            cubeSpawnerObj.Transform.SetParent(cubePoint ?? Transform, true);
            cubeSpawnerObj.Transform.LocalScale = Vector3.One;
            animator?.SetBool("HoldCube", true);
        }
        float dps = GeneralControl.Instance?.damagePerSecond ?? 0f;
        // At 10 damage per second and a startRatio of 1 the figure starts at 80.
        value = dps * 8f * startRatio;
        ShowValue();
        startValue = value;
        valueText?.GameObject.SetActive(!isTextClosed);
    }

    private void ShowValue()
    {
        valueText?.SetNumber(TrackNumbers.Truncated(value));
    }

    /// <summary>
    /// Start overwrites both fields, so a value set here lasts only if the call comes after it.
    /// </summary>
    public void SetValue(float value1)
    {
        value = startValue = value1;
        ShowValue();
    }

    protected override void Update() => hitAnim.Tick(GameTime.DeltaTime);

    bool IBulletTarget.TakeHit(Bullet bullet)
    {
        OnHitObstacle(bullet.damageBullet);
        return false;
    }

    public void OnHitObstacle(float damageAmount)
    {
        value -= damageAmount;
        ShowValue();
        if (hitAnim.Allowed)
        {
            pulse ??= new HitPulse(Transform);
            firstScaleBeforeHit = pulse.Play(0.12f);
            // As long as the whole pulse, so each one starts from the resting scale.
            hitAnim.Block(0.2f);
        }
        // Only a hit brings the figure down, not a low starting number. From 80, hits of 10 leave
        // 10 after the seventh and 0 after the eighth, which calls Kill.
        if (value < 1f && !isDead) Kill();
    }

    // The body's parts, gathered when it falls into a list kept for it.
    private readonly List<MeshRenderer> parts = new(16);

    private void Kill()
    {
        isDead = true;
        valueText?.GameObject.SetActive(false);
        if (hasCube && cubeSpawnerObj is not null)
        {
            var p = cubeSpawnerObj.Transform.Position;
            // Lands at half the recorded height plus 1: a y scale of 2 gives y = 2. This comes
            // before Destroy because a spawner still parented to the figure would go with it.
            cubeSpawnerObj.DropFromObstacle(new Vector3(p.X, 0.5f * firstScaleCubeSpawner.Y + 1f, p.Z), firstScaleCubeSpawner);
            hasCube = false;
        }
        // The body stays for another 2.5 s, and without this it would go on stopping bullets.
        if (GetComponent<Collider>() is { } c) c.Enabled = false;
        if (deadMat is not null)
        {
            GetComponentsInChildren(parts);
            foreach (var r in parts) r.SharedMaterial = deadMat;
            parts.Clear();
        }
        animator?.SetBool("Die", true);
        // Tests the spawner reference, since hasCube has already been cleared by the drop above.
        GameEvents.Emit(GameEventNames.FigureDown, ("held", cubeSpawnerObj is not null));
        DevLog.Log("OnKillMan");
        Destroy(GameObject, 2.5f);
    }
}
