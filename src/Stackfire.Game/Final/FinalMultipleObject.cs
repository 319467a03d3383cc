/*
 * Sets up one place of the final row and keeps its state. Awake sorts the configured children into
 * obstacles or cube spawners and points each back here; FinalSection.BuildRow reads obstacleList
 * right after instantiating, so the list must be filled by then. Start uses the rewardCubeLevel
 * that BuildRow assigns after instantiating, and leaves the cube in cubeIns, which
 * FinalSection.GetFinalReward later hands to the stack.
 */
using System.Numerics;
using Stackfire.Game.Flow;
using Stackfire.Game.Merge;
using Stackfire.Game.Track;
using Stackfire.Platform.Physics;
using Stackfire.Platform.Rendering;
using Stackfire.Platform.Scenes;
using Stackfire.Platform.Tweens;

namespace Stackfire.Game.Final;

/// <summary>One place of the final row: three final obstacles in front of a platform with a reward cube. Breaking
/// one of its obstacles marks the reward as taken.</summary>
public sealed class FinalMultipleObject : Behaviour
{
    public List<GameObject> childList = new();
    public GameObject? rewardObject;
    public Transform? cubePoint;
    public Material? takenRewardMat;
    public int rewardCubeLevel = 1;

    [NonSerializedState] public List<Obstacle> obstacleList = new();
    [NonSerializedState] public List<CubeSpawner> cubeSpawnerList = new();
    /// <summary>
    /// Stays null if Start finds no template or cubePoint; GetFinalReward then hands over nothing.
    /// </summary>
    [NonSerializedState] public Cube? cubeIns;
    [NonSerializedState] public bool hasTakenReward;

    protected override void Awake()
    {
        if (childList.Count == 0) return;
        // The first child's tag decides for the whole list, so children of the other kind are not
        // registered.
        if (childList[0].CompareTag(GameTags.Obstacle))
        {
            foreach (var c in childList)
                if (c.GetComponent<Obstacle>() is { } obs)
                {
                    obstacleList.Add(obs);
                    obs.finalMultipleObstacle = this;
                }
        }
        else if (childList[0].CompareTag(GameTags.CubeSpawner))
        {
            foreach (var c in childList)
                if (c.GetComponent<CubeSpawner>() is { } s)
                {
                    cubeSpawnerList.Add(s);
                    s.finalMultipleObstacle = this;
                    s.isFinalCubeSpawner = true;
                }
        }
    }

    protected override void Start()
    {
        var template = GeneralControl.Instance?.CubeTemplate(rewardCubeLevel);
        if (template is null || cubePoint is null) return;
        var cube = Instantiate(template, cubePoint.Position, Quaternion.Identity);
        cube.isRunCube = true;
        cube.Transform.SetParent(cubePoint, true);
        // Parenting kept the world size, so the scale is reset for the cube to take on
        // cubePoint's.
        cube.Transform.LocalScale = Vector3.One;
        if (cube.GetComponent<Rigidbody>() is { } body) body.IsKinematic = true;
        cubeIns = cube;
    }

    /// <summary>Once: the platform sinks a unit and takes the taken look.</summary>
    public void TakenRewardAnim()
    {
        // The target below is worked out from the current position, so a second run would sink the
        // platform another unit.
        if (hasTakenReward || rewardObject is null) return;
        hasTakenReward = true;
        var t = rewardObject.Transform;
        t.DOMove(t.Position - Vector3.UnitY, 0.5f);
        for (int i = 0; i < t.ChildCount; i++)
            if (t.GetChild(i).GameObject.GetComponent<MeshRenderer>() is { } r && takenRewardMat is not null) r.SharedMaterial = takenRewardMat;
    }

    public void SetActiveObstacleSpiral(bool active)
    {
        // Broken obstacles are not removed from the list, so they are skipped here.
        foreach (var obs in obstacleList)
            if (!obs.IsDestroyed) obs.spiralTr?.GameObject.SetActive(active);
        rewardObject?.SetActive(active);
    }
}
