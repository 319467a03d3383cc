using System.Numerics;
using static Raylib_cs.Raylib;
using RMesh = Raylib_cs.Mesh;

namespace Stackfire.Desktop.Drawing;

/// <summary>
/// Round shapes as indexed meshes: each corner is shaded once however many triangles share it (raylib's own
/// generated shapes repeat every corner per triangle, three times the work of a software renderer).
/// Triangles wind counter-clockwise seen from outside, as raylib's shapes do.
/// </summary>
public sealed class ShapeBuilder
{
    private readonly List<Vector3> points = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Vector2> uvs = new();
    private readonly List<ushort> indices = new();

    public int Corners => points.Count;
    public int Triangles => indices.Count / 3;
    public IReadOnlyList<Vector3> Points => points;
    /// <summary>Three corners per triangle.</summary>
    public IReadOnlyList<ushort> Indices => indices;

    /// <summary>A sphere of radius 0.5 of <paramref name="rings"/> bands from pole to pole and <paramref name="slices"/> round.</summary>
    public static ShapeBuilder UvSphere(int rings, int slices)
    {
        var b = new ShapeBuilder();
        for (var i = 0; i <= rings; i++)
        {
            var theta = MathF.PI * i / rings;
            for (var j = 0; j <= slices; j++)
            {
                var phi = 2f * MathF.PI * j / slices;
                var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                b.Corner(n * 0.5f, n, new Vector2(j / (float)slices, i / (float)rings));
            }
        }
        var row = slices + 1;
        for (var i = 0; i < rings; i++)
            for (var j = 0; j < slices; j++)
            {
                int a = i * row + j, below = a + row;
                if (i < rings - 1) b.Triangle(a, below + 1, below);    // at the bottom pole its two lower corners coincide
                if (i > 0) b.Triangle(a, a + 1, below + 1);            // at the top pole its two upper ones do
            }
        return b;
    }

    /// <summary>A sphere of radius 0.5 from an icosahedron, each face cut into four <paramref name="splits"/> times: the
    /// evenest few triangles for a ball a few pixels across.</summary>
    public static ShapeBuilder IcoSphere(int splits)
    {
        var g = (1f + MathF.Sqrt(5f)) / 2f;
        var corners = new List<Vector3>
        {
            new(-1, g, 0), new(1, g, 0), new(-1, -g, 0), new(1, -g, 0),
            new(0, -1, g), new(0, 1, g), new(0, -1, -g), new(0, 1, -g),
            new(g, 0, -1), new(g, 0, 1), new(-g, 0, -1), new(-g, 0, 1),
        };
        var faces = new List<(int, int, int)>
        {
            (0, 11, 5), (0, 5, 1), (0, 1, 7), (0, 7, 10), (0, 10, 11), (1, 5, 9), (5, 11, 4), (11, 10, 2), (10, 7, 6), (7, 1, 8),
            (3, 9, 4), (3, 4, 2), (3, 2, 6), (3, 6, 8), (3, 8, 9), (4, 9, 5), (2, 4, 11), (6, 2, 10), (8, 6, 7), (9, 8, 1),
        };
        for (var s = 0; s < splits; s++)
        {
            var middles = new Dictionary<(int, int), int>();
            int Middle(int p, int q)
            {
                var key = p < q ? (p, q) : (q, p);
                if (!middles.TryGetValue(key, out var m))
                {
                    m = corners.Count;
                    corners.Add((corners[p] + corners[q]) / 2f);
                    middles[key] = m;
                }
                return m;
            }
            var next = new List<(int, int, int)>(faces.Count * 4);
            foreach (var (p, q, r) in faces)
            {
                int pq = Middle(p, q), qr = Middle(q, r), rp = Middle(r, p);
                next.Add((p, pq, rp));
                next.Add((q, qr, pq));
                next.Add((r, rp, qr));
                next.Add((pq, qr, rp));
            }
            faces = next;
        }
        var b = new ShapeBuilder();
        foreach (var c in corners)
        {
            var n = Vector3.Normalize(c);
            b.Corner(n * 0.5f, n, new Vector2(0.5f + MathF.Atan2(n.Z, n.X) / (2f * MathF.PI), MathF.Acos(Math.Clamp(n.Y, -1f, 1f)) / MathF.PI));
        }
        foreach (var (p, q, r) in faces) b.Triangle(p, q, r);
        return b;
    }

    /// <summary>A capped cylinder of radius <paramref name="radius"/> from y = 0 to <paramref name="height"/>, as raylib's.</summary>
    public static ShapeBuilder Cylinder(float radius, float height, int slices)
    {
        var b = new ShapeBuilder();
        for (var j = 0; j <= slices; j++)
        {
            var phi = 2f * MathF.PI * j / slices;
            var n = new Vector3(MathF.Cos(phi), 0f, MathF.Sin(phi));
            b.Corner(n * radius, n, new Vector2(j / (float)slices, 1f));
            b.Corner(n * radius + new Vector3(0f, height, 0f), n, new Vector2(j / (float)slices, 0f));
        }
        for (var j = 0; j < slices; j++)
        {
            int low = 2 * j, high = low + 1;
            b.Triangle(low, high, high + 2);
            b.Triangle(low, high + 2, low + 2);
        }
        foreach (var (y, up) in new[] { (0f, -1f), (height, 1f) })
        {
            var n = new Vector3(0f, up, 0f);
            var centre = b.Corner(new Vector3(0f, y, 0f), n, new Vector2(0.5f, 0.5f));
            var first = b.Corners;
            for (var j = 0; j < slices; j++)
            {
                var phi = 2f * MathF.PI * j / slices;
                b.Corner(new Vector3(MathF.Cos(phi) * radius, y, MathF.Sin(phi) * radius), n,
                    new Vector2(0.5f + 0.5f * MathF.Cos(phi), 0.5f + 0.5f * MathF.Sin(phi)));
            }
            for (var j = 0; j < slices; j++) b.Triangle(centre, first + j, first + (j + 1) % slices);
        }
        return b;
    }

    /// <summary>The square from (−1, −1) to (1, 1) facing +z: what the ball's outline is drawn on.</summary>
    public static ShapeBuilder Square()
    {
        var b = new ShapeBuilder();
        var n = Vector3.UnitZ;
        int p = b.Corner(new Vector3(-1f, -1f, 0f), n, Vector2.Zero), q = b.Corner(new Vector3(1f, -1f, 0f), n, Vector2.UnitX);
        int r = b.Corner(new Vector3(1f, 1f, 0f), n, Vector2.One), s = b.Corner(new Vector3(-1f, 1f, 0f), n, Vector2.UnitY);
        b.Triangle(p, q, r);
        b.Triangle(p, r, s);
        return b;
    }

    private int Corner(Vector3 point, Vector3 normal, Vector2 uv)
    {
        points.Add(point);
        normals.Add(normal);
        uvs.Add(uv);
        return points.Count - 1;
    }

    /// <summary>Adds a triangle, turned round if needed so it winds counter-clockwise seen along its corners' normals.</summary>
    private void Triangle(int a, int b, int c)
    {
        var facing = Vector3.Cross(points[b] - points[a], points[c] - points[a]);
        var outward = normals[a] + normals[b] + normals[c];
        if (Vector3.Dot(facing, outward) < 0f) (b, c) = (c, b);
        indices.Add((ushort)a);
        indices.Add((ushort)b);
        indices.Add((ushort)c);
    }

    /// <summary>The mesh, uploaded (a window must be open).</summary>
    public unsafe RMesh Upload()
    {
        var mesh = new RMesh(points.Count, Triangles);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        for (var i = 0; i < points.Count; i++)
        {
            mesh.Vertices[3 * i] = points[i].X;
            mesh.Vertices[3 * i + 1] = points[i].Y;
            mesh.Vertices[3 * i + 2] = points[i].Z;
            mesh.Normals[3 * i] = normals[i].X;
            mesh.Normals[3 * i + 1] = normals[i].Y;
            mesh.Normals[3 * i + 2] = normals[i].Z;
            mesh.TexCoords[2 * i] = uvs[i].X;
            mesh.TexCoords[2 * i + 1] = uvs[i].Y;
        }
        for (var i = 0; i < indices.Count; i++) mesh.Indices[i] = indices[i];
        UploadMesh(ref mesh, false);
        return mesh;
    }
}
