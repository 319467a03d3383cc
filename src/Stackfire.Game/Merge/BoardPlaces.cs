using System.Numerics;

namespace Stackfire.Game.Merge;

/// <summary>
/// The merge board seen from above, for putting cubes down where they can rest: on the board's top, inside its walls,
/// clear of the cubes already there.
/// </summary>
public sealed class BoardPlaces(float minX, float maxX, float minZ, float maxZ, float top)
{
    // A cube's footprint as the circle round its square, whatever its turn, plus a hair of gap.
    private const float FootprintRadius = 0.7072f;
    private const float Gap = 0.02f;
    private const float SearchStep = 0.25f;

    private readonly List<(Vector3 Centre, float Size)> taken = new();

    public float MinX { get; } = minX;
    public float MaxX { get; } = maxX;
    public float MinZ { get; } = minZ;
    public float MaxZ { get; } = maxZ;
    public float Top { get; } = top;

    /// <summary>The board of a box collider's object: centre and scale of the board block.</summary>
    public static BoardPlaces FromBlock(Vector3 centre, Vector3 scale) =>
        new(centre.X - scale.X / 2f, centre.X + scale.X / 2f, centre.Z - scale.Z / 2f, centre.Z + scale.Z / 2f, centre.Y + scale.Y / 2f);

    /// <summary>The height of a resting cube's centre.</summary>
    public float RestHeight(float size) => Top + size / 2f;

    /// <summary>Whether a cube stands flat on the board (any face down) at its resting height.</summary>
    public bool IsOnBoard(Vector3 centre, float size, Vector3 up, Vector3 right, Vector3 forward)
    {
        bool flat = MathF.Max(MathF.Abs(up.Y), MathF.Max(MathF.Abs(right.Y), MathF.Abs(forward.Y))) > 0.995f;
        return flat && MathF.Abs(centre.Y - RestHeight(size)) < 0.08f &&
               centre.X >= MinX && centre.X <= MaxX && centre.Z >= MinZ && centre.Z <= MaxZ;
    }

    /// <summary>Marks a cube's place as taken (a cube that stays where it is).</summary>
    public void Take(Vector3 centre, float size) => taken.Add((centre, size));

    /// <summary>
    /// The free resting place nearest to <paramref name="wanted"/> (only its x and z count), taken from then on.
    /// With no free place left anywhere, the nearest place on the board: nothing is ever dropped.
    /// </summary>
    public Vector3 PutDown(Vector3 wanted, float size)
    {
        float y = RestHeight(size);
        var start = Inside(new Vector3(float.IsFinite(wanted.X) ? wanted.X : 0f, y, float.IsFinite(wanted.Z) ? wanted.Z : 0f), size);
        var chosen = start;
        float maxRadius = MathF.Sqrt((MaxX - MinX) * (MaxX - MinX) + (MaxZ - MinZ) * (MaxZ - MinZ));
        bool found = false;
        for (float r = 0f; r <= maxRadius && !found; r += SearchStep)
        {
            int steps = r == 0f ? 1 : Math.Max(6, (int)(MathF.Tau * r / SearchStep));
            for (int i = 0; i < steps; i++)
            {
                float a = MathF.Tau * i / steps;
                var candidate = Inside(new Vector3(start.X + r * MathF.Cos(a), y, start.Z + r * MathF.Sin(a)), size);
                if (IsFree(candidate, size))
                {
                    chosen = candidate;
                    found = true;
                    break;
                }
            }
        }
        taken.Add((chosen, size));
        return chosen;
    }

    private bool IsFree(Vector3 centre, float size)
    {
        foreach (var (other, otherSize) in taken)
        {
            bool apartInHeight = MathF.Abs(other.Y - centre.Y) >= (size + otherSize) / 2f;
            if (apartInHeight) continue;
            float reach = (size + otherSize) * FootprintRadius + Gap;
            float dx = other.X - centre.X, dz = other.Z - centre.Z;
            if (dx * dx + dz * dz < reach * reach) return false;
        }
        return true;
    }

    private Vector3 Inside(Vector3 p, float size)
    {
        float h = size * FootprintRadius + Gap;
        float x = MinX + h <= MaxX - h ? Math.Clamp(p.X, MinX + h, MaxX - h) : (MinX + MaxX) / 2f;
        float z = MinZ + h <= MaxZ - h ? Math.Clamp(p.Z, MinZ + h, MaxZ - h) : (MinZ + MaxZ) / 2f;
        return new Vector3(x, p.Y, z);
    }
}
