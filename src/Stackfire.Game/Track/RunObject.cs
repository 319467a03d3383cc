using System.Numerics;
using Stackfire.Game.Boot;
using Stackfire.Game.Guns;
using Stackfire.Platform.Physics;
using Stackfire.Platform.Scenes;

namespace Stackfire.Game.Track;

/// <summary>The carrier of the guns in the run: moves by the step the section flow hands it each frame, kept
/// between its two side limits, and holds the row of guns.</summary>
public sealed class RunObject : Behaviour
{
    public static RunObject? Instance { get => GameContext.Find<RunObject>(); private set => GameContext.Set(value); }

    /// <summary>Room between neighbouring guns of the row.</summary>
    public const float GunSpacing = 0.75f;

    public Transform? limitPoint1, limitPoint2;
    /// <summary>Where the runway ends: until the track has a finish of its own, the run stops there, its guns fall
    /// silent and the level is won.</summary>
    public float endZ = float.PositiveInfinity;
    [NonSerializedState] public List<Gun> guns = new();
    [NonSerializedState] public bool canMove;
    [NonSerializedState] public Vector3 moveVector;
    [NonSerializedState] public float speedFactor = 1f;
    [NonSerializedState] public BoxCollider? boxCollider;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Start()
    {
        canMove = true;
        boxCollider = GetComponent<BoxCollider>();
    }

    /// <summary>This frame's step: the swerve as it is, the forward part times the speed factor.</summary>
    public void Move(Vector3 moveVector1) => moveVector = moveVector1 with { Z = moveVector1.Z * speedFactor };

    protected override void Update()
    {
        if (!canMove) return;
        var p = Transform.Position + moveVector;
        moveVector = Vector3.Zero;
        float min = limitPoint2?.Position.X ?? float.NegativeInfinity;
        float max = limitPoint1?.Position.X ?? float.PositiveInfinity;
        p.X = Math.Clamp(p.X, min, max);
        Transform.Position = p;
        if (p.Z >= endZ)
        {
            canMove = false;
            GunsFireEnabled(false);
            Flow.GameManager.Instance?.GameEnd(true);
        }
    }

    public void GunsFireEnabled(bool active)
    {
        foreach (var gun in guns) gun.FireEnabled(active);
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
        if (boxCollider is not null) boxCollider.Size = boxCollider.Size with { X = gunCount1 * 2.25f };
    }
}
