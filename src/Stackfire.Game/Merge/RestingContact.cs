using System.Numerics;
using Stackfire.Game.Content;
using Stackfire.Game.Flow;
using Stackfire.Platform.Scenes;

namespace Stackfire.Game.Merge;

/// <summary>
/// Cubes that came to rest face to face, a hair apart, read as touching: the physics reports a contact only when
/// one begins, so two equal cubes that settled side by side just out of contact (a hop that landed short, a cube
/// slid up by the throw lane) stayed apart for good. Each physics step of the merge section, two resting cubes
/// whose faces are closer than <see cref="TouchGap"/> get the contact rule as if they had collided.
/// </summary>
public sealed class RestingContact : Behaviour
{
    /// <summary>How close two faces count as touching, world units: less than a player can see at play distance.</summary>
    public const float TouchGap = 0.12f;
    /// <summary>Slower than this (units/s) a cube counts as resting; a moving one still meets others by collision.</summary>
    public const float RestSpeed = 0.6f;

    protected override void FixedUpdate()
    {
        var control = GeneralControl.Instance;
        if (control is null || control.sectionType != SectionType.MergeSection) return;
        var field = control.cubeListInMergeField;
        for (int i = 0; i < field.Count; i++)
        {
            var a = field[i];
            if (!Resting(a)) continue;
            for (int j = i + 1; j < field.Count; j++)
            {
                var b = field[j];
                if (!Resting(b) || !CouldMerge(a, b)) continue;
                if (FaceGap(a, b) < TouchGap)
                {
                    a.Touched(b);
                    // The merge took both off the list: start the scan again at the next frame.
                    return;
                }
            }
        }
    }

    private static bool Resting(Cube c) =>
        EngineObject.Exists(c) && c.isMergeable && c.GameObject.ActiveInHierarchy
        && c.Body is { IsKinematic: false } body && body.Velocity.LengthSquared() < RestSpeed * RestSpeed
        && c.BoxCollider is { Enabled: true, IsTrigger: false };

    private static bool CouldMerge(Cube a, Cube b) =>
        a.isRainbowCube ? !b.isBombCube : b.isRainbowCube ? !a.isBombCube : !a.isBombCube && a.level == b.level;

    /// <summary>The gap between two cubes' boxes: the widest separation along the line between them and each box's
    /// axes (for boxes near face contact, that is their distance).</summary>
    public static float FaceGap(Cube a, Cube b)
    {
        var d = b.Transform.Position - a.Transform.Position;
        var boxA = new Box(a.Transform.Rotation, CubeTemplates.SizeOf(a) * 0.5f);
        var boxB = new Box(b.Transform.Rotation, CubeTemplates.SizeOf(b) * 0.5f);
        float gap = Separation(d, d.LengthSquared() > 1e-8f ? Vector3.Normalize(d) : Vector3.UnitY, boxA, boxB);
        gap = MathF.Max(gap, Separation(d, boxA.X, boxA, boxB));
        gap = MathF.Max(gap, Separation(d, boxA.Y, boxA, boxB));
        gap = MathF.Max(gap, Separation(d, boxA.Z, boxA, boxB));
        gap = MathF.Max(gap, Separation(d, boxB.X, boxA, boxB));
        gap = MathF.Max(gap, Separation(d, boxB.Y, boxA, boxB));
        return MathF.Max(gap, Separation(d, boxB.Z, boxA, boxB));
    }

    private static float Separation(Vector3 d, Vector3 u, in Box a, in Box b) => MathF.Abs(Vector3.Dot(d, u)) - a.Support(u) - b.Support(u);

    /// <summary>A cube's box: its three axes in the world, and half its side.</summary>
    private readonly struct Box(Quaternion q, float half)
    {
        public readonly Vector3 X = Vector3.Transform(Vector3.UnitX, q), Y = Vector3.Transform(Vector3.UnitY, q), Z = Vector3.Transform(Vector3.UnitZ, q);

        public float Support(Vector3 u) =>
            half * (MathF.Abs(Vector3.Dot(u, X)) + MathF.Abs(Vector3.Dot(u, Y)) + MathF.Abs(Vector3.Dot(u, Z)));
    }
}
