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
        var pa = a.Transform.Position;
        var pb = b.Transform.Position;
        var ra = a.Transform.Rotation;
        var rb = b.Transform.Rotation;
        float ha = CubeTemplates.SizeOf(a) * 0.5f, hb = CubeTemplates.SizeOf(b) * 0.5f;
        var d = pb - pa;
        float gap = float.NegativeInfinity;
        Span<Vector3> axes =
        [
            d.LengthSquared() > 1e-8f ? Vector3.Normalize(d) : Vector3.UnitY,
            Vector3.Transform(Vector3.UnitX, ra), Vector3.Transform(Vector3.UnitY, ra), Vector3.Transform(Vector3.UnitZ, ra),
            Vector3.Transform(Vector3.UnitX, rb), Vector3.Transform(Vector3.UnitY, rb), Vector3.Transform(Vector3.UnitZ, rb),
        ];
        foreach (var u in axes)
        {
            float separation = MathF.Abs(Vector3.Dot(d, u)) - Support(ra, ha, u) - Support(rb, hb, u);
            if (separation > gap) gap = separation;
        }
        return gap;
    }

    private static float Support(Quaternion q, float half, Vector3 u) =>
        half * (MathF.Abs(Vector3.Dot(u, Vector3.Transform(Vector3.UnitX, q)))
              + MathF.Abs(Vector3.Dot(u, Vector3.Transform(Vector3.UnitY, q)))
              + MathF.Abs(Vector3.Dot(u, Vector3.Transform(Vector3.UnitZ, q))));
}
