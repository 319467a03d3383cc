using System.Numerics;
using Stackfire.Game.Core;
using Stackfire.Platform.Scenes;
using Stackfire.Platform.Tweens;

namespace Stackfire.Game.Track;

/// <summary>Settles the camera onto a camera point, then follows it: height and depth at once, the sideways
/// offset smoothed, so a swerve does not shake the view.</summary>
public sealed class MainCamera : Behaviour
{
    public static MainCamera? Instance { get => GameContext.Find<MainCamera>(); private set => GameContext.Set(value); }

    [NonSerializedState] public Transform? followObject;
    [NonSerializedState] public bool isFollow;
    private Action? settled;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Moves the camera onto <paramref name="followTr"/> over <paramref name="startSetPosTime"/> s, then follows it.</summary>
    public void SetFollowObject(Transform followTr, float startSetPosTime)
    {
        isFollow = false;
        followObject = followTr;
        var t = Transform;
        t.SetParent(followTr, true);
        t.DOKill();
        t.DOLocalRotate(Vector3.Zero, startSetPosTime);
        t.DOLocalMove(Vector3.Zero, startSetPosTime).OnComplete(settled ??= Settled);
    }

    private void Settled()
    {
        var t = Transform;
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        isFollow = true;
        t.SetParent(null, true);
    }

    /// <summary>One frame of following: the followed point's height and depth, a share of its sideways offset.</summary>
    public static Vector3 Followed(Vector3 camera, Vector3 followed, float frameTime)
    {
        float k = Math.Clamp(frameTime * 3.5f, 0f, 1f);
        return new Vector3(camera.X + (followed.X - camera.X) * k, followed.Y, followed.Z);
    }

    protected override void LateUpdate()
    {
        if (followObject is null || !isFollow || followObject.GameObject.IsDestroyed) return;
        Transform.Position = Followed(Transform.Position, followObject.Position, GameTime.DeltaTime);
    }
}
