using System.Collections;
using System.Numerics;
using Stackfire.Game.Core;
using Stackfire.Game.Final;
using Stackfire.Game.Flow;
using Stackfire.Game.Guns;
using Stackfire.Platform.Physics;
using Stackfire.Platform.Routines;
using Stackfire.Platform.Scenes;
using Stackfire.Platform.Tweens;

namespace Stackfire.Game.Track;

/// <summary>
/// The carrier of the guns in the run: moves by the step the section flow hands it each frame, kept between its
/// two side limits, faster or slower in speed rays, pushed back by what it runs into. It applies the gates it
/// passes to every gun, collects open spawners, holds the row of guns and ends the run.
/// </summary>
public sealed class RunObject : Behaviour
{
    public static RunObject? Instance { get => GameContext.Find<RunObject>(); private set => GameContext.Set(value); }

    /// <summary>Room between neighbouring guns of the row.</summary>
    public const float GunSpacing = 0.75f;
    /// <summary>Width of the trigger per gun.</summary>
    public const float WidthPerGun = 2.25f;
    public const float GreenRaySpeed = 1.8f, RedRaySpeed = 0.6f;

    public Transform? limitPoint1, limitPoint2;
    public Transform? doublePointsTr;
    public Transform? cameraPoint5, cameraPoint6;
    /// <summary>Where the final section starts (the finish line): the run's distance is counted from it.</summary>
    public Transform? finalSectionTr;
    [NonSerializedState] public List<Gun> guns = new();
    [NonSerializedState] public bool hasDoubleGun;
    [NonSerializedState] public bool canMove;
    [NonSerializedState] public bool isMovingBack;
    [NonSerializedState] public bool inSpeedRay;
    [NonSerializedState] public Gate? triggeredGate;
    [NonSerializedState] public Vector3 moveVector;
    public float moveBackSpeed = -22f;
    [NonSerializedState] public float speedFactor = 1f;
    [NonSerializedState] public BoxCollider? boxCollider;
    [NonSerializedState] public List<GameObject> hittedObjects = new();
    [NonSerializedState] public bool isRunEnded;
    /// <summary>Z where the run started, for the distance the finish reports.</summary>
    [NonSerializedState] public float startZ;

    // Rays overlapping the trigger now: leaving one of two overlapping rays keeps the run in the other.
    private int raysInside;
    private static readonly WaitForSeconds wait04 = new(0.4f), wait02 = new(0.2f);
    [ThreadStatic] private static List<Collider>? rayOverlaps;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Start()
    {
        canMove = true;
        boxCollider ??= GetComponent<BoxCollider>();
        hittedObjects.Clear();
        startZ = Transform.Position.Z;
    }

    /// <summary>This frame's step: the swerve as it is; the forward part times the speed factor, or backward
    /// during a push-back.</summary>
    public void Move(Vector3 moveVector1) =>
        moveVector = moveVector1 with { Z = isMovingBack ? moveBackSpeed * GameTime.DeltaTime : moveVector1.Z * speedFactor };

    protected override void Update()
    {
        if (canMove)
        {
            var p = Transform.Position + moveVector;
            float min = limitPoint2?.Position.X ?? float.NegativeInfinity;
            float max = limitPoint1?.Position.X ?? float.PositiveInfinity;
            p.X = Math.Clamp(p.X, min, max);
            Transform.Position = p;
        }
        moveVector = Vector3.Zero;
        MidTrackShot();
        if (inSpeedRay)
        {
            var list = rayOverlaps ??= new List<Collider>(8);
            var at = Transform.Position;
            Physics.OverlapCapsule(at, at + new Vector3(0f, -1.5f, 0f), 1f, list);
            foreach (var c in list)
            {
                if (c.CompareTag(GameTags.GreenRay)) speedFactor = GreenRaySpeed;
                else if (c.CompareTag(GameTags.RedRay)) speedFactor = RedRaySpeed;
            }
            list.Clear();
        }
        else speedFactor = 1f;
    }

    private bool tookMidTrackShot;

    // Automated runs keep a picture of the track halfway to the finish line, besides one per section.
    private void MidTrackShot()
    {
        if (tookMidTrackShot || finalSectionTr is not { } final) return;
        float half = startZ + (final.Position.Z - startZ) * 0.5f;
        if (Transform.Position.Z < half) return;
        tookMidTrackShot = true;
        int scene = SceneManager.Current.ActiveScene.BuildIndex;
        Engine.Current.Capture.RequestInFolder($"level{scene:00}-3-RunSection-midtrack.png");
    }

    public void GunsFireEnabled(bool active)
    {
        foreach (var gun in guns) gun.FireEnabled(active);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (isRunEnded) return;
        var go = other.GameObject;
        if (other.CompareTag(GameTags.FinishLine)) Finish();
        if (other.CompareTag(GameTags.CubeSpawner) && other.GetComponent<CubeSpawner>() is { } spawner)
        {
            if (!spawner.isClosedCube) spawner.StackCube();
            else if (spawner.isFinalCubeSpawner) EndAtClosedFinalBox(other, spawner);
            else OnHitObstacle(go, GameTags.CubeSpawner);
        }
        if (other.CompareTag(GameTags.Gate) && other.Enabled && other.GetComponent<Gate>() is { } gate)
        {
            triggeredGate = gate;
            if (gate.hasWall) OnHitObstacle(go, "wall");
            else
            {
                float ratio = ApplyGate(gate);
                other.Enabled = false;
                if (GameEvents.Enabled) GameEvents.Emit(GameEventNames.Gate, ("type", gate.gateType), ("value", ratio), ("shown", gate.ShownText));
                Destroy(gate.GameObject);
            }
        }
        if (other.CompareTag(GameTags.Obstacle))
        {
            if (other.GetComponent<Obstacle>() is { isFinalObs: true } final) StartCoroutine(IEEndRun(false, final.value));
            else OnHitObstacle(go, GameTags.Obstacle);
        }
        if (other.CompareTag(GameTags.Chest) && other.Enabled)
        {
            // Run into while closed: the chest stays shut and is not counted.
            var chest = other.GetComponent<Chest>();
            GameEvents.Emit(GameEventNames.Chest, ("value", MathF.Round(chest?.setValue ?? 0f, 2)), ("opened", false));
            StartCoroutine(IEEndRun(false, chest?.value ?? 0f));
        }
        if (other.CompareTag(GameTags.Man)) OnHitObstacle(go, GameTags.Man);
        if (other.CompareTag(GameTags.GreenRay) || other.CompareTag(GameTags.RedRay))
        {
            raysInside++;
            inSpeedRay = true;
            bool green = other.CompareTag(GameTags.GreenRay);
            GameEvents.Emit(GameEventNames.RayEnter, ("color", green ? "green" : "red"), ("speed", green ? GreenRaySpeed : RedRaySpeed));
        }
        if (other.CompareTag(GameTags.FinalBestReward)) StartCoroutine(IEEndRun(true));
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag(GameTags.GreenRay) && !other.CompareTag(GameTags.RedRay)) return;
        raysInside = Math.Max(0, raysInside - 1);
        inSpeedRay = raysInside > 0;
        GameEvents.Emit(GameEventNames.RayLeave, ("color", other.CompareTag(GameTags.GreenRay) ? "green" : "red"), ("inside", raysInside));
    }

    /// <summary>Applies a passed gate to every gun; returns the ratio of the first gun (0 for a fixed gate).</summary>
    public float ApplyGate(Gate gate)
    {
        float first = 0f;
        switch (gate.gateType)
        {
            case GateType.GunPlus:
                SetGunCount(guns.Count + 1, false);
                return 0f;
            case GateType.DoubleShoot:
                foreach (var g in guns) g.SetShootType(ShootType.doubleShoot);
                return 0f;
            case GateType.TripleShoot:
                foreach (var g in guns) g.SetShootType(ShootType.tripleShoot);
                return 0f;
            case GateType.PentaShoot:
                foreach (var g in guns) g.SetShootType(ShootType.pentaShoot);
                return 0f;
        }
        for (int i = 0; i < guns.Count; i++)
        {
            var g = guns[i];
            float ratio = gate.GetGateValue();
            if (i == 0) first = ratio;
            switch (gate.gateType)
            {
                case GateType.FireRate: g.SetGunPropertySeperatly(PropertyType.fireRate, g.fireRate * (1f + ratio)); break;
                case GateType.Damage: g.SetGunPropertySeperatly(PropertyType.damage, g.damage * (1f + ratio)); break;
                default: g.SetGunPropertySeperatly(PropertyType.fireRange, g.fireRange * (1f + ratio)); break;
            }
        }
        return first;
    }

    /// <summary>Pushes the run back once per object; the second contact with the same object passes through.</summary>
    public void OnHitObstacle(GameObject obj, string by = "")
    {
        if (hittedObjects.Contains(obj)) return;
        hittedObjects.Add(obj);
        StartCoroutine(IEPushBack());
        GameEvents.Emit(GameEventNames.PushBack, ("by", by));
    }

    private IEnumerator IEPushBack()
    {
        ShowPunishmentText();
        foreach (var g in guns) g.SetGunPropertySeperatly(PropertyType.fireRate, g.fireRate * 0.9f);
        isMovingBack = true;
        yield return wait04;
        // The first push-back to end clears it for all that overlap, as one flag would.
        isMovingBack = false;
    }

    // Kept and shown again: push-backs come one after another on a busy stretch.
    private readonly List<GameObject> punishmentTexts = new();

    private void ShowPunishmentText()
    {
        var gm = GameManager.Instance;
        var template = gm?.hitObstaclePunishmentTextObjPrefab;
        var canvas = gm?.canvas;
        var cam = Platform.Rendering.Camera.Main;
        if (template is null || canvas is null || cam is null) return;
        GameObject? text = null;
        foreach (var t in punishmentTexts)
            if (!t.ActiveSelf) { text = t; break; }
        if (text is null)
        {
            text = Instantiate(template, canvas.Transform);
            punishmentTexts.Add(text);
        }
        text.SetActive(true);
        float k = canvas.GetComponent<Platform.UI.Canvas>()?.ScaleFactor ?? 1f;
        var sp = cam.WorldToScreenPoint(Transform.Position + Vector3.UnitY);
        var tr = text.Transform;
        tr.DOKill();
        tr.Position = new Vector3(sp.X, sp.Y, 0f);
        var shown = text;
        tr.DOMove(tr.Position + new Vector3(0f, 75f * k, 0f), 0.8f).OnComplete(() => shown.SetActive(false));
        if (text.GetComponent<Platform.UI.TextLabel>() is { } label)
        {
            label.DOKill();
            label.Alpha = 1f;
            label.DOFade(0f, 0.5f).SetDelay(0.3f);
        }
    }

    // The camera draws back to show the row ahead, and the row's values follow the guns the run has now.
    private void Finish()
    {
        GameEvents.Emit(GameEventNames.Finish, ("distance", MathF.Round(Transform.Position.Z - startZ, 1)));
        var cp4 = GeneralControl.Instance?.cameraPoint4;
        if (cp4 is not null) MainCamera.Instance?.SetFollowObject(cp4, 0.75f);
        FinalSection.Instance?.SetFinalObtaclesValues();
    }

    // A closed final box ends the run where it stands, with the reward of the last broken place.
    private void EndAtClosedFinalBox(Collider other, CubeSpawner spawner)
    {
        isRunEnded = true;
        var final = FinalSection.Instance;
        final?.GetFinalReward();
        other.Enabled = false;
        GameEvents.Emit(GameEventNames.FinalObject, ("value", TrackNumbers.Truncated(spawner.finalValue - spawner.currentTargetValue)), ("taken", final?.rewardLevel ?? 0));
        GameManager.Instance?.GameEnd();
        canMove = false;
        GunsFireEnabled(false);
    }

    private static readonly WaitForSeconds wait1 = new(1f), wait075 = new(0.75f);

    /// <summary>The end of the run, settled once: two end contacts in one frame (two final obstacles can both
    /// touch a wide row of guns) still hand over one reward and settle the level once.</summary>
    private IEnumerator IEEndRun(bool bestReward, float stoppedAt = 0f)
    {
        if (isRunEnded) yield break;
        isRunEnded = true;
        canMove = false;
        GunsFireEnabled(false);
        var final = FinalSection.Instance;
        if (bestReward)
        {
            final?.GetFinalBestReward();
            GameEvents.Emit(GameEventNames.BestReward, ("level", final?.rewardLevel ?? 0));
        }
        else
        {
            if (cameraPoint6 is not null && final?.GetLastBrokenFinalMultipleObstacle() is { } last)
            {
                var lp = cameraPoint6.LocalPosition;
                cameraPoint6.LocalPosition = lp with { Z = last.Transform.LocalPosition.Z - 13f };
                MainCamera.Instance?.SetFollowObject(cameraPoint6, 1f);
            }
            yield return wait1;
            final?.GetFinalReward();
            GameEvents.Emit(GameEventNames.FinalObject, ("value", TrackNumbers.Truncated(stoppedAt)), ("taken", final?.rewardLevel ?? 0));
            yield return wait075;
            if (cameraPoint5 is not null) MainCamera.Instance?.SetFollowObject(cameraPoint5, 0.75f);
            yield return wait075;
        }
        float distance = Transform.Position.Z - (finalSectionTr?.Position.Z ?? Transform.Position.Z);
        HighScoreSign.Instance?.SetHighScore(distance);
        yield return wait02;
        GameManager.Instance?.GameEnd();
        yield return null;
    }

    /// <summary>Rebuilds the row with <paramref name="gunCount1"/> copies of the first gun, centred, 0.75 apart;
    /// they fire at once unless the run is only being set up.</summary>
    public void SetGunCount(int gunCount1, bool inStart)
    {
        if (gunCount1 <= 0 || gunCount1 == guns.Count || guns.Count == 0) return;
        var source = guns[0];
        // Destruction waits for the end of the frame, so the source can still be copied.
        foreach (var g in guns) Destroy(g.GameObject);
        guns.Clear();
        var p = Transform.Position;
        for (int i = 0; i < gunCount1; i++)
        {
            var gun = Instantiate(source, p, Transform.Rotation);
            gun.SetShootType(source.shootType);
            gun.Transform.SetParent(Transform, true);
            gun.Transform.LocalRotation = Quaternion.Identity;
            gun.Transform.LocalScale = Vector3.One;
            gun.Transform.Position = new Vector3(p.X + GunSpacing * i - GunSpacing / 2f * (gunCount1 - 1), p.Y, p.Z);
            guns.Add(gun);
            gun.FireEnabled(!inStart);
        }
        Destroy(source.GameObject);
        // Taken here too: the run section asks for its two guns in the frame that switches the track on, before
        // this object's first frame.
        boxCollider ??= GetComponent<BoxCollider>();
        if (boxCollider is not null) boxCollider.Size = boxCollider.Size with { X = gunCount1 * WidthPerGun };
    }

    /// <summary>Replaces the first gun by two copies at the places under <see cref="doublePointsTr"/>.</summary>
    public void DoubleGun(bool inStart)
    {
        if (hasDoubleGun || guns.Count == 0 || doublePointsTr is null || doublePointsTr.ChildCount < 2) return;
        var source = guns[0];
        for (int k = 0; k < 2; k++)
        {
            var gun = Instantiate(source, Transform.Position, Transform.Rotation);
            gun.SetShootType(source.shootType);
            guns.Add(gun);
        }
        guns.RemoveAt(0);
        Destroy(source.GameObject);
        for (int i = 0; i < guns.Count && i < doublePointsTr.ChildCount; i++)
        {
            var t = guns[i].Transform;
            t.SetParent(Transform, true);
            t.Position = doublePointsTr.GetChild(i).Position;
            t.LocalRotation = Quaternion.Identity;
            t.LocalScale = Vector3.One;
            guns[i].FireEnabled(!inStart);
        }
        hasDoubleGun = true;
    }
}
