/*
 * Counts a number down with each bullet hit and breaks the block when less than 1 is left. Start
 * sets the number, from the player's damage per second on the track or from finalValue in the
 * final section, and prepares the spawner. TakeHit passes a bullet's damage to OnHitObstacle,
 * which updates the label, moves the spiral and may call Break. On the track, Update keeps the
 * spawner at cubePoint until Break drops it; a final obstacle hides its spawner until it is hit.
 */
using System.Numerics;
using Stackfire.Game.Core;
using Stackfire.Game.Final;
using Stackfire.Game.Flow;
using Stackfire.Game.Guns;
using Stackfire.Game.Merge;
using Stackfire.Platform.Scenes;
using Stackfire.Platform.Tweens;
using Stackfire.Platform.UI;

namespace Stackfire.Game.Track;

/// <summary>A block with a turning inner part and a number that bullets count down; it breaks once the number is
/// below 1, dropping the spawner it holds. Running into it pushes the run back.</summary>
public sealed class Obstacle : Behaviour, IBulletTarget
{
    public bool hasCube;
    public bool isCertainLevel;
    public float certainLevelRatio;
    public CubeType cubeType;
    public CubeSpawner? cubeSpawnerPrefab;
    public float startRatio = 1f;
    public Transform? spiralTr, cubePoint, dropPoint, spiralLastPoint;
    public TextLabel? valueText;
    public bool isFinalObs;
    public float finalValue;
    public int finalIndex;
    [NonSerializedState] public FinalSection? finalSection;
    [NonSerializedState] public FinalMultipleObject? finalMultipleObstacle;

    [NonSerializedState] public CubeSpawner? cubeSpawnerObj;
    [NonSerializedState] public float value, startValue, breakPercent, fireTimeStamp;
    [NonSerializedState] public Vector3 spiralFirstPos, firstScaleCubeSpawner;
    [NonSerializedState] public bool isBroken;

    protected override void Start()
    {
        float dps = GeneralControl.Instance?.damagePerSecond ?? 0f;
        if (!isFinalObs)
        {
            if (hasCube && cubeSpawnerPrefab is not null)
            {
                var at = cubePoint?.Position ?? Transform.Position;
                cubeSpawnerObj = CubeSpawner.Carried(cubeSpawnerPrefab, at, Transform.Parent, isCertainLevel, certainLevelRatio);
                cubeSpawnerObj.cubeType = cubeType;
                firstScaleCubeSpawner = cubeSpawnerObj.Transform.LocalScale;
            }
            // Eight seconds of the current damage per second, scaled: 10 with a startRatio of 1.5
            // gives 120. Without a GeneralControl the value is 0.
            value = dps * 8f * startRatio;
        }
        else
        {
            if (hasCube && cubeSpawnerPrefab is not null)
            {
                cubeSpawnerObj = CubeSpawner.Carried(cubeSpawnerPrefab, Transform.Position, Transform.Parent, isCertainLevel, certainLevelRatio);
                var p = Transform.Position;
                cubeSpawnerObj.Transform.Position = new Vector3(p.X, 0.5f * cubeSpawnerObj.Transform.LocalScale.Y + 1f, p.Z);
                cubeSpawnerObj.cubeType = cubeType;
                cubeSpawnerObj.isFinalCubeSpawner = isFinalObs;
                // Hidden only until the first hit, when OnHitObstacle switches it on.
                cubeSpawnerObj.GameObject.SetActive(false);
                firstScaleCubeSpawner = cubeSpawnerObj.Transform.LocalScale;
            }
            value = finalValue;
        }
        ShowValue();
        startValue = value;
        spiralFirstPos = spiralTr?.Position ?? Vector3.Zero;
        breakPercent = startValue != 0f ? 1f - value / startValue : 0f;
    }

    private void ShowValue()
    {
        valueText?.SetNumber(TrackNumbers.Truncated(value));
    }

    protected override void Update()
    {
        // The spawner is created with the obstacle's parent, not the obstacle itself, so it is
        // moved along by hand here.
        if (cubePoint is null || !hasCube || isFinalObs || cubeSpawnerObj is null) return;
        cubeSpawnerObj.Transform.SetPositionAndRotation(cubePoint.Position, cubePoint.Rotation);
    }

    bool IBulletTarget.TakeHit(Bullet bullet)
    {
        OnHitObstacle(bullet.damageBullet);
        return false;
    }

    /// <summary>A bullet hit of <paramref name="damageAmount"/> damage.</summary>
    public void OnHitObstacle(float damageAmount)
    {
        if (isFinalObs && hasCube) cubeSpawnerObj?.GameObject.SetActive(true);
        value -= damageAmount;
        ShowValue();
        // With a startValue of 80 and 60 left this is 0.25: the spiral goes a quarter of its way
        // and turns to 45 degrees. A startValue of 0 counts as fully broken, avoiding a division
        // by zero.
        breakPercent = startValue != 0f ? 1f - value / startValue : 1f;
        float rate = GeneralControl.Instance?.runGunFireRate ?? 1f;
        fireTimeStamp = 1f / MathF.Max(rate, 0.01f);
        if (spiralTr is not null)
        {
            var last = spiralLastPoint?.Position ?? spiralFirstPos;
            // Measured from the stored start, not the present place, so a tween cut short adds no
            // drift. Slightly shorter than one shot interval: at a rate of 2 it takes 0.49 of 0.5
            // seconds.
            spiralTr.DOMove(spiralFirstPos + (last - spiralFirstPos) * breakPercent, fireTimeStamp * 0.98f);
            var e = spiralTr.LocalEulerAngles;
            spiralTr.DOLocalRotate(new Vector3(e.X, breakPercent * 180f, e.Z), fireTimeStamp * 0.98f);
        }
        // The label truncates, so 1.0 still stands showing 1, while 0.9 would show 0 and breaks.
        if (value < 1f) Break();
    }

    private void Break()
    {
        valueText?.GameObject.SetActive(false);
        if (isFinalObs)
        {
            if (finalSection is not null) finalSection.lastBrokenIndex = finalIndex;
            finalMultipleObstacle?.TakenRewardAnim();
        }
        else if (hasCube && cubeSpawnerObj is not null)
        {
            // Held no longer: from here the spawner stays where it lands.
            hasCube = false;
            cubeSpawnerObj.DropFromObstacle(dropPoint?.Position ?? Transform.Position, firstScaleCubeSpawner);
        }
        // Destruction waits for the end of the frame, so another hit can get here again; the flag
        // keeps the event to one.
        if (!isBroken) GameEvents.Emit(GameEventNames.ObstacleBroken, ("final", isFinalObs));
        isBroken = true;
        Destroy(GameObject);
    }

    /// <summary>Sets the value anew (the final section, at the finish line); damage taken before is forgotten.</summary>
    public void SetValue(float value1)
    {
        // finalValue is set too, so a Start that runs after this call takes the same number for a
        // final obstacle.
        startValue = value = finalValue = value1;
        breakPercent = 0f;
        ShowValue();
    }
}
