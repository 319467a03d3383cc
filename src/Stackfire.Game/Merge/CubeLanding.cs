using System.Numerics;
using Stackfire.Game.Content;
using Stackfire.Platform.Physics;
using Stackfire.Platform.Scenes;

namespace Stackfire.Game.Merge;

/// <summary>A cube that comes down on the board squashes a little and kicks up a puff: the first time a thrown
/// cube meets the board, and whenever a cube falls onto it (a hop, a blast). The squash is only seen: the
/// collider is shrunk back by as much as the object grows, so the body keeps its size.</summary>
public sealed class CubeLanding : Behaviour
{
    /// <summary>Seconds the squash lasts, and how much flatter (and wider) the cube gets at its deepest.</summary>
    public const float Duration = 0.24f, Depth = 0.16f;
    /// <summary>A fall faster than this onto the board (units/s) is a landing.</summary>
    public const float LandingSpeed = 3f;
    // A fresh merge pulses its scale at first; a squash then would fight it.
    private const float QuietAfterMerge = 0.7f;

    private Rigidbody? body;
    private BoxCollider? box;
    private float fallSpeed, bornAt, squashAge = -1f;
    private bool awaitingFirstHit;
    private Vector3 restScale, restSize;

    /// <summary>Landings so far (for tests).</summary>
    public int Landings { get; private set; }
    public bool IsSquashing => squashAge >= 0f;

    /// <summary>The cube was thrown: its first touch of the board lands it, however gentle.</summary>
    public void OnThrown() => awaitingFirstHit = true;

    /// <summary>As a fresh copy: no landing pending or under way; Start runs again.</summary>
    public void Revive()
    {
        fallSpeed = 0f;
        squashAge = -1f;
        awaitingFirstHit = false;
        Landings = 0;
        StartAgain();
    }

    protected override void Start()
    {
        body = GetComponent<Rigidbody>();
        box = GetComponent<BoxCollider>();
        bornAt = GameTime.Time;
    }

    // Read before the step: after it, the board has already stopped the fall.
    protected override void FixedUpdate() => fallSpeed = body is { IsKinematic: false } b ? -b.Velocity.Y : 0f;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!collision.Collider.CompareTag(MergeSideBuilder.MergeFieldTag)) return;
        bool first = awaitingFirstHit;
        awaitingFirstHit = false;
        if (!first && fallSpeed < LandingSpeed) return;
        Landings++;
        float strength = first ? 1f : Math.Clamp(fallSpeed / 8f, 0.6f, 1.5f);
        var half = Transform.LossyScale.Y * 0.5f;
        FieldEffects.Instance?.PlayPuff(Transform.Position - Vector3.UnitY * half, strength);
        var cube = GetComponent<Cube>();
        if (cube is { isNewMergedCube: true } && GameTime.Time - bornAt < QuietAfterMerge) return;
        if (squashAge < 0f && box is not null)
        {
            restScale = Transform.LocalScale;
            restSize = box.Size;
        }
        squashAge = 0f;
    }

    protected override void Update()
    {
        if (squashAge < 0f || box is null) return;
        squashAge += GameTime.DeltaTime;
        if (squashAge >= Duration)
        {
            Transform.LocalScale = restScale;
            box.Size = restSize;
            squashAge = -1f;
            return;
        }
        // Down fast, back with a small overshoot.
        float u = squashAge / Duration;
        float s = u < 0.3f ? u / 0.3f : MathF.Cos((u - 0.3f) / 0.7f * MathF.PI * 1.5f) * (1f - u) / 0.7f;
        float flat = 1f - Depth * s, wide = 1f + Depth * 0.6f * s;
        Transform.LocalScale = new Vector3(restScale.X * wide, restScale.Y * flat, restScale.Z * wide);
        box.Size = new Vector3(restSize.X / wide, restSize.Y / flat, restSize.Z / wide);
    }

    protected override void OnDisable()
    {
        if (squashAge < 0f || box is null) return;
        Transform.LocalScale = restScale;
        box.Size = restSize;
        squashAge = -1f;
    }
}
