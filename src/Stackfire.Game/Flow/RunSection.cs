using System.Numerics;
using Stackfire.Game.Core;
using Stackfire.Game.Track;
using Stackfire.Game.UI;
using Stackfire.Platform.Input;
using Stackfire.Platform.Scenes;
using Stackfire.Platform.Tweens;

namespace Stackfire.Game.Flow;

/// <summary>The run section: the run gun built from the upgrade gun, the camera riding with it, the touch (or
/// key) that starts the run and the swerve that steers it.</summary>
internal sealed class RunSection(GeneralControl control)
{
    /// <summary>Sideways speed of the keyboard's steering, units a second (about the finger's at a brisk slide).</summary>
    public const float KeySwerveSpeed = 7f;

    // Players at a desk start the run with a key as others do with a touch: the steering keys, and the keys one
    // presses to go. Not under a popup: its dimming layer would have caught the touch.
    private static readonly Key[] startKeys = [Key.Left, Key.Right, Key.A, Key.D, Key.Up, Key.W, Key.Space, Key.Enter];

    /// <summary>What the run section does as it opens: the camera, the run gun, the two-gun row.</summary>
    public static void Begin(GeneralControl control)
    {
        FollowRun(control);
        BuildRunGun(control);
        control.runObject?.SetGunCount(2, true);
    }

    public void Update()
    {
        if (!control.startRun)
        {
            bool touched = GameInput.PointerBegan && !GameInput.IsPointerOverUI();
            if (!touched && !StartKeyPressed()) return;
            GameContext.Current.StartRun?.Invoke();
            control.startRun = true;
            control.runObject?.GunsFireEnabled(true);
            // The touch that starts the run is the swerve's first touch too: taken as its start point below, so
            // the next frame does not read the whole way from the screen's edge as a swerve.
        }
        if (GameInput.PointerBegan) control.lastTouchPointX = GameInput.PointerViewport.X;
        else if (GameInput.PointerHeld)
        {
            control.moveFactorX = GameInput.PointerViewport.X - control.lastTouchPointX;
            control.lastTouchPointX = GameInput.PointerViewport.X;
        }
        else if (GameInput.PointerEnded) control.moveFactorX = 0f;
        float dt = GameTime.DeltaTime;
        control.swerveAmount = Math.Clamp(SwerveFor(control.moveFactorX, dt, control.swerveSpeed) + KeySwerve() * KeySwerveSpeed * dt, -1f, 1f);
        control.swervedDistance += MathF.Abs(control.swerveAmount);
        control.runObject?.Move(new Vector3(control.swerveAmount, 0f, dt * 8.75f));
        GameTime.FixedDeltaTime = PhysicsStepFor(control.runGunFireRate);
    }

    /// <summary>−1, 0 or +1 from the arrow keys and A / D, for players at a desk.</summary>
    public static float KeySwerve()
    {
        float k = 0f;
        if (GameInput.GetKey(Key.Left) || GameInput.GetKey(Key.A)) k -= 1f;
        if (GameInput.GetKey(Key.Right) || GameInput.GetKey(Key.D)) k += 1f;
        return k;
    }

    /// <summary>The steering of one frame: the finger's viewport motion scaled by the frame time and gain, within ±1.</summary>
    public static float SwerveFor(float moveFactorX, float frameTime, float swerveSpeed) =>
        Math.Clamp(moveFactorX * frameTime * swerveSpeed * 540f, -1f, 1f);

    /// <summary>The physics step for a run gun's fire rate: 1 / rate, clamped to [0.0075, 0.025] s.</summary>
    public static float PhysicsStepFor(float fireRate) => Math.Clamp(1f / fireRate, 0.0075f, 0.025f);

    private static bool StartKeyPressed()
    {
        bool pressed = false;
        foreach (var k in startKeys) pressed |= GameInput.GetKeyDown(k);
        return pressed && CanvasManager.Instance?.fadePanel is not { ActiveInHierarchy: true };
    }

    // The camera settles on its run place over 0.1 s and rides with it from then on.
    private static void FollowRun(GeneralControl control)
    {
        if (control.mainCamera is null || control.cameraPoint3 is null) return;
        if (MainCamera.Instance is { } follower)
        {
            follower.SetFollowObject(control.cameraPoint3, 0.1f);
            return;
        }
        var cam = control.mainCamera.Transform;
        cam.DOKill();
        cam.SetParent(control.cameraPoint3, true);
        cam.DOLocalMove(Vector3.Zero, 0.1f);
        cam.DOLocalRotate(Vector3.Zero, 0.1f);
    }

    private static void BuildRunGun(GeneralControl control)
    {
        var source = control.gunManager?.GetCurrentGun();
        if (source is null || control.runObject is null) return;
        var gun = EngineObject.Instantiate(source, control.runObject.Transform);
        gun.Transform.LocalPosition = Vector3.Zero;
        gun.Transform.LocalRotation = Quaternion.Identity;
        gun.Transform.LocalScale = Vector3.One;
        control.runObject.guns.Add(gun);
        control.runGun = gun;
        control.runGunFireRate = gun.fireRate;
        control.runGunDamage = gun.damage;
        control.damagePerSecond = control.runGunFireRate * control.runGunDamage;
        GameEvents.Emit(GameEventNames.RunStart, ("gun", gun.level), ("dps", control.damagePerSecond));
    }
}
