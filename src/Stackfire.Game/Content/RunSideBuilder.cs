using System.Numerics;
using Stackfire.Game.Flow;
using Stackfire.Game.Guns;
using Stackfire.Game.Track;
using Stackfire.Platform.Mathematics;
using Stackfire.Platform.Physics;
using Stackfire.Platform.Pooling;
using Stackfire.Platform.Rendering;
using Stackfire.Platform.Scenes;

using static Stackfire.Game.Content.SceneBlocks;

namespace Stackfire.Game.Content;

/// <summary>
/// Builds the run side of a level under the runner parent: a long straight runway with lane marks, the run object
/// with its side limits and the camera's run place riding behind it, and the shared bullet pool. The track's
/// gates, spawners and obstacles are not in it yet: the gun runs down an empty stretch and fires.
/// </summary>
public static class RunSideBuilder
{
    public const float RunwayLength = 300f;
    /// <summary>Runway past the track's end for the final row: 23 places, the eleven chests of the schedule, the
    /// best-reward platform.</summary>
    public const float FinalLength = 8f + 23 * 13.25f + 11 * (25f + 25f - 13.25f) + 24f + 40f;
    /// <summary>How far the lane marks go: the row's chests are opened one by one over the levels, so the far end of
    /// the row is rarely reached and needs no marks.</summary>
    private const float MarkedLength = RunwayLength + 520f;
    private const float Total = RunwayLength + FinalLength;
    public const float RunwayWidth = 9f;
    /// <summary>How far the run object may swerve from the middle.</summary>
    public const float SwerveLimit = 3.4f;
    /// <summary>The most guns a run is sized for.</summary>
    public const int MostGuns = 8;
    /// <summary>Bullets made when the level loads, so no shot makes one in the middle of a run: the heaviest run
    /// the track bench plays (the most guns, penta shot, top fire rate) has about 620 in the air at once. The pool
    /// still grows past this; the physics reserves room for <see cref="MostBulletsInFlight"/>.</summary>
    public const int BulletPoolSize = 1024;

    /// <summary>The most bullets that can ever fly at once: the most guns, each firing the penta shot at the top
    /// fire rate, every bullet flying the longest range at the slowest bullet speed (8 x 5 x 50 x 85 / 40 = 4,250).
    /// Making that many copies at every level load took longer than the whole rest of the load.</summary>
    public static readonly int MostBulletsInFlight =
        (int)MathF.Ceiling(MostGuns * GunLimits.Angles(ShootType.pentaShoot).Length * GunLimits.MaxFireRate
            * GunLimits.MaxFireRange / MathF.Min(Gun.Speed, Cannon.Speed));

    private static readonly Color RunwayColor = new(0.86f, 0.88f, 0.92f);
    private static readonly Color LaneColor = new(0.7f, 0.74f, 0.82f);
    private static readonly Color EdgeColor = new(0.98f, 0.6f, 0.25f);

    public static RunObject Build(GameObject runnerParentObj, GeneralControl control, IReadOnlyList<TrackObjectData>? track = null)
    {
        var root = runnerParentObj.Transform;
        // Solid, so the shadows of the guns, bullets and track objects fall on it and falling bricks land on it.
        Block(root, "Runway", new Vector3(0f, -0.25f, Total / 2f - 10f), new Vector3(RunwayWidth, 0.5f, Total), RunwayColor).AddComponent<BoxCollider>();
        Block(root, "RunGround", new Vector3(0f, -0.6f, Total / 2f - 10f), new Vector3(140f, 0.5f, Total + 80f), new Color(0.42f, 0.64f, 0.4f));
        for (int side = -1; side <= 1; side += 2)
            Block(root, side < 0 ? "EdgeLeft" : "EdgeRight", new Vector3(side * (RunwayWidth / 2f + 0.2f), 0f, Total / 2f - 10f), new Vector3(0.4f, 0.4f, Total), EdgeColor);
        // Lane marks every few units, so the speed of the run reads.
        for (float z = -6f; z < MarkedLength - 12f; z += 6f)
            for (int lane = -1; lane <= 1; lane += 2)
                Block(root, "LaneMark", new Vector3(lane * RunwayWidth / 6f, 0.005f, z), new Vector3(0.15f, 0.01f, 2.2f), LaneColor);

        var runGo = new GameObject("RunObject", root);
        runGo.Transform.LocalPosition = new Vector3(0f, 0.6f, 0f);
        var run = runGo.AddComponent<RunObject>();
        AddTrigger(runGo, new Vector3(2.25f, 1.2f, 1.5f));
        var body = runGo.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;

        var limit1 = new GameObject("LimitPoint1", root).Transform;
        limit1.LocalPosition = new Vector3(SwerveLimit, 0.6f, 0f);
        var limit2 = new GameObject("LimitPoint2", root).Transform;
        limit2.LocalPosition = new Vector3(-SwerveLimit, 0.6f, 0f);
        run.limitPoint1 = limit1;
        run.limitPoint2 = limit2;
        var doublePoints = new GameObject("DoublePoints", runGo.Transform).Transform;
        for (int i = 0; i < 2; i++)
            new GameObject("DoublePoint", doublePoints).Transform.LocalPosition = new Vector3(i == 0 ? -0.5f : 0.5f, 0f, 0f);
        run.doublePointsTr = doublePoints;

        // The camera's run place rides with the run, behind and above the guns.
        var cameraPoint3 = new GameObject("CameraPoint3", runGo.Transform).Transform;
        cameraPoint3.LocalPosition = new Vector3(0f, 6.2f, -8.5f);
        cameraPoint3.LocalEulerAngles = new Vector3(27f, 0f, 0f);
        control.cameraPoint3 = cameraPoint3;
        // At the finish line the camera rises and draws back, so the stretch ahead shows.
        var cameraPoint4 = new GameObject("CameraPoint4", runGo.Transform).Transform;
        cameraPoint4.LocalPosition = new Vector3(0f, 8f, -11f);
        cameraPoint4.LocalEulerAngles = new Vector3(30f, 0f, 0f);
        control.cameraPoint4 = cameraPoint4;
        var cameraPoint5 = new GameObject("CameraPoint5", runGo.Transform).Transform;
        cameraPoint5.LocalPosition = new Vector3(0f, 9f, -12f);
        cameraPoint5.LocalEulerAngles = new Vector3(32f, 0f, 0f);
        run.cameraPoint5 = cameraPoint5;
        run.cameraPoint6 = cameraPoint4;
        if (track is not null) TrackBuilder.Build(root, track, run, control);
        control.runObject = run;

        // The pool stays outside the runner parent: bullets keep their place whatever is switched on or off.
        var poolGo = new GameObject("BulletPool");
        var pool = poolGo.AddComponent<ObjectPool>();
        pool.Template = GunTemplates.Bullet();
        pool.Size = BulletPoolSize;
        // Room in the physics for every bullet in the air at once, so the first heavy volley makes nothing.
        Physics.ReserveColliders(MostBulletsInFlight, pool.Template.Layer, trigger: true);
        // And in the drawn sets, which are filled only once the scene comes into play: each pooled bullet has
        // a renderer and a shadow, besides those of the track built here.
        var render = Engine.Current.Render;
        render.Renderers.Reserve(BulletPoolSize + runnerParentObj.GetComponentsInChildren<Renderer>(includeInactive: true).Count);
        render.Shadows.Reserve(BulletPoolSize + runnerParentObj.GetComponentsInChildren<ContactShadow>(includeInactive: true).Count);
        control.objectPooler = pool;
        return run;
    }
}
