using System.Numerics;
using Stackfire.Platform.Mathematics;
using Stackfire.Platform.Rendering;
using Stackfire.Platform.Scenes;

namespace Stackfire.Game.Content;

/// <summary>
/// What the board stands in: a wooden table under it that runs on toward the camera (the upgrade fields and
/// the gun go there), a wide meadow with a soft pattern around it, and a ring of trees and bushes at a
/// distance. One look per kind of shape, so the whole setting is a handful of instanced draw calls.
/// </summary>
public static class WorldSetting
{
    /// <summary>Top of the table: the board stands on it, level with the ground collider.</summary>
    public const float TableTop = 0f;
    private const float TableThickness = 0.6f;

    private static readonly Color TableWood = new(0.93f, 0.8f, 0.62f);
    private static readonly Color TableGrain = new(0.82f, 0.66f, 0.48f);
    private static readonly Color MeadowLight = new(0.6f, 0.82f, 0.52f);
    private static readonly Color MeadowDark = new(0.54f, 0.77f, 0.47f);
    private static readonly Color Crown = new(0.36f, 0.68f, 0.42f);
    private static readonly Color Bush = new(0.45f, 0.74f, 0.46f);
    private static readonly Color Trunk = new(0.62f, 0.45f, 0.32f);

    // Places of the trees (x, z, size) round the table of a 10 × 14 board, framed to show past its corners in
    // both sections; a bigger board pushes them out by as much.
    private static readonly Vector3[] Trees =
    [
        new(-15f, 24f, 1.3f), new(-11f, 34f, 1f), new(13f, 28f, 1.2f), new(16f, 14f, 0.9f),
        new(-15f, 6f, 1.1f), new(14.5f, 3f, 1.25f), new(-14f, -6f, 0.95f), new(13.5f, -9f, 1.1f),
        new(-2f, 40f, 1.15f), new(7f, 38f, 0.9f),
    ];

    private static readonly Vector3[] Bushes =
    [
        new(-11f, 12f, 1.4f), new(10.5f, 10f, 1.2f), new(-11.5f, -1f, 1.1f), new(11f, -4f, 1.3f),
        new(0.5f, 33f, 1.2f), new(-8f, 30f, 1f), new(9f, 34f, 1.1f),
    ];

    /// <summary>Builds the setting under <paramref name="root"/> round a board of <paramref name="width"/> × <paramref name="length"/>.</summary>
    public static void Build(Transform root, float width, float length)
    {
        var tableSize = new Vector3(width + 5f, TableThickness, length + 16f);
        var table = Shape(root, "Table", Mesh.Cube, new Vector3(0f, TableTop - TableThickness / 2f, length / 2f - 6.5f), tableSize,
            new Material("Table", Color.White)
            {
                MainTexture = Texture.Procedural(TexturePattern.Wood, TableWood, TableGrain),
                MainTextureScale = new Vector2(2f, 5f),
            });
        table.GetComponent<MeshRenderer>()!.DrawOutline = false;

        // The plane mesh is 10 across: 60 times that reaches well into the fog.
        Shape(root, "Meadow", Mesh.Plane, new Vector3(0f, TableTop - TableThickness - 0.3f, length / 2f), new Vector3(60f, 1f, 60f),
            new Material("Meadow", Color.White)
            {
                MainTexture = Texture.Procedural(TexturePattern.Checker, MeadowLight, MeadowDark),
                MainTextureScale = new Vector2(18f, 18f),
            });

        var ground = TableTop - TableThickness - 0.3f;
        var crown = new Material("TreeCrown", Crown);
        var trunk = new Material("TreeTrunk", Trunk);
        var bush = new Material("Bush", Bush);
        for (int i = 0; i < Trees.Length; i++)
        {
            var (x, z, s) = Place(Trees[i], width, length);
            Shape(root, "Trunk" + i, Mesh.Cylinder, new Vector3(x, ground + 1.2f * s, z), new Vector3(0.7f * s, 1.2f * s, 0.7f * s), trunk);
            Shape(root, "Crown" + i, Mesh.Sphere, new Vector3(x, ground + 3.6f * s, z), new Vector3(3.4f * s, 3.8f * s, 3.4f * s), crown);
        }
        for (int i = 0; i < Bushes.Length; i++)
        {
            var (x, z, s) = Place(Bushes[i], width, length);
            Shape(root, "Bush" + i, Mesh.Sphere, new Vector3(x, ground + 0.5f * s, z), new Vector3(2.6f * s, 1.8f * s, 2.6f * s), bush);
        }
    }

    private static (float X, float Z, float Size) Place(Vector3 p, float width, float length) =>
        (p.X + MathF.Sign(p.X) * MathF.Max(0f, width - 11f) / 2f, p.Y > length ? p.Y + MathF.Max(0f, length - 14f) : p.Y, p.Z);

    private static GameObject Shape(Transform parent, string name, Mesh mesh, Vector3 position, Vector3 size, Material material)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = position;
        go.Transform.LocalScale = size;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        return go;
    }
}
