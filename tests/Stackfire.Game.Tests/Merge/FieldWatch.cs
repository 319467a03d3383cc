using System.Numerics;
using Stackfire.Game.Content;
using Stackfire.Game.Flow;
using Stackfire.Game.Merge;
using Stackfire.Platform.Scenes;

namespace Stackfire.Game.Tests.Merge;

/// <summary>Watches the merge field frame by frame for the two things that must never be seen at rest:
/// cubes sunk into each other, and two cubes that could merge lying against each other unmerged.</summary>
internal sealed class FieldWatch
{
    /// <summary>Deeper than this, two cubes are inside each other.</summary>
    public const float OverlapTolerance = 0.05f;
    /// <summary>Closer than this, two cubes touch.</summary>
    public const float TouchGap = 0.02f;
    /// <summary>Slower than this (units/s, rad/s) a cube is still; still this long (s), it is at rest.</summary>
    public const float StillSpeed = 0.05f, StillSpin = 0.1f, RestTime = 0.75f;

    private Dictionary<Cube, float> stillFor = new(), stillBefore = new();
    private readonly HashSet<(Cube, Cube)> reported = new();

    public List<string> Problems { get; } = new();

    /// <param name="mergesThisFrame">Merges made in the frame: their cubes are the last of the field list, and a
    /// new cube may be an old one come back, which must not count as having rested.</param>
    public void Look(GeneralControl control, float time, int mergesThisFrame)
    {
        var cubes = new List<Cube>();
        // A cube that left the field and came back as a new one starts afresh.
        (stillBefore, stillFor) = (stillFor, stillBefore);
        stillFor.Clear();
        var field = control.cubeListInMergeField;
        for (int k = 0; k < field.Count; k++)
        {
            var c = field[k];
            if (k >= field.Count - mergesThisFrame) stillBefore.Remove(c);
            if (!EngineObject.Exists(c) || !c.GameObject.ActiveInHierarchy || c.BoxCollider is not { Enabled: true, IsTrigger: false }) continue;
            if (c.Body is not { IsKinematic: false } body) continue;
            bool still = body.Velocity.Length() < StillSpeed && body.AngularVelocity.Length() < StillSpin;
            stillFor[c] = still ? stillBefore.GetValueOrDefault(c) + 1f / 60f : 0f;
            cubes.Add(c);
        }
        var waiting = control.CurrentCube;
        for (int i = 0; i < cubes.Count; i++)
        {
            var a = cubes[i];
            if (stillFor[a] < RestTime) continue;
            if (waiting is not null && waiting != a)
            {
                float d = Gap(a, waiting);
                if (d < -OverlapTolerance) Report(a, waiting, $"{time:0.00}s: {Name(a)} rests {-d:0.000} deep inside the waiting {Name(waiting)}");
            }
            for (int j = i + 1; j < cubes.Count; j++)
            {
                var b = cubes[j];
                if (stillFor[b] < RestTime) continue;
                float gap = Gap(a, b);
                if (gap < -OverlapTolerance) Report(a, b, $"{time:0.00}s: {Name(a)} and {Name(b)} overlap by {-gap:0.000}");
                else if (gap < TouchGap && CanMerge(a, b) && control.sectionType == SectionType.MergeSection)
                    Report(a, b, $"{time:0.00}s: {Name(a)} and {Name(b)} touch (gap {gap:0.000}) unmerged");
            }
        }
    }

    private void Report(Cube a, Cube b, string text)
    {
        if (reported.Add((a, b)) && reported.Add((b, a))) Problems.Add(text);
    }

    private static string Name(Cube c)
    {
        var p = c.Transform.Position;
        return $"{(c.isRainbowCube ? "rainbow" : c.isBombCube ? "bomb" : "level-" + c.level)} at ({p.X:0.00}, {p.Y:0.00}, {p.Z:0.00})";
    }

    /// <summary>Both may merge now, and their kinds and levels let them.</summary>
    public static bool CanMerge(Cube a, Cube b)
    {
        if (!a.isMergeable || !b.isMergeable || a.isBombCube || b.isBombCube) return false;
        return a.isRainbowCube || b.isRainbowCube || a.level == b.level;
    }

    /// <summary>The distance between two cubes' boxes along the axis that separates them best: positive when apart,
    /// negative by how deep they are inside each other.</summary>
    public static float Gap(Cube a, Cube b)
    {
        Box(a, out var ca, out var axesA, out var ha);
        Box(b, out var cb, out var axesB, out var hb);
        var t = cb - ca;
        float best = float.NegativeInfinity;
        Span<Vector3> axes = stackalloc Vector3[15];
        for (int i = 0; i < 3; i++)
        {
            axes[i] = axesA[i];
            axes[3 + i] = axesB[i];
            for (int j = 0; j < 3; j++) axes[6 + i * 3 + j] = Vector3.Cross(axesA[i], axesB[j]);
        }
        foreach (var raw in axes)
        {
            float len = raw.Length();
            if (len < 1e-4f) continue;
            var l = raw / len;
            float ra = 0f, rb = 0f;
            for (int k = 0; k < 3; k++)
            {
                ra += ha[k] * MathF.Abs(Vector3.Dot(axesA[k], l));
                rb += hb[k] * MathF.Abs(Vector3.Dot(axesB[k], l));
            }
            best = MathF.Max(best, MathF.Abs(Vector3.Dot(t, l)) - ra - rb);
        }
        return best;
    }

    // The cube's box as it is at rest (a landing squash or merge pulse changes only what is seen).
    private static void Box(Cube c, out Vector3 center, out Vector3[] axes, out Vector3 half)
    {
        var t = c.Transform;
        center = t.Position;
        var q = t.Rotation;
        axes = [Vector3.Transform(Vector3.UnitX, q), Vector3.Transform(Vector3.UnitY, q), Vector3.Transform(Vector3.UnitZ, q)];
        half = new Vector3(CubeTemplates.SizeOf(c) / 2f);
    }
}
