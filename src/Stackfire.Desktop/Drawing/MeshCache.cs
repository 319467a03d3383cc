using System.Numerics;
using Stackfire.Platform.Rendering;
using static Raylib_cs.Raylib;
using RMesh = Raylib_cs.Mesh;

namespace Stackfire.Desktop.Drawing;

/// <summary>
/// The GPU meshes of the built-in shapes, each with the fix-up that brings raylib's generated shape to the
/// engine's (quad facing −z, cylinder centred, capsule as a stretched sphere). Round shapes are our own indexed
/// meshes in four levels of detail, picked by their size on screen: a bullet a few pixels across needs a few
/// dozen triangles, not the 600 of a sphere filling the view.
/// </summary>
public sealed class MeshCache : IDisposable
{
    public const int Details = 4;
    /// <summary>Below these many pixels across a round shape gets the next lower detail.</summary>
    public const float MidPixels = 110f, LowPixels = 36f, TinyPixels = 14f;

    private readonly RMesh[,] meshes = new RMesh[6, Details];
    private readonly Matrix4x4[] fixups = new Matrix4x4[6];

    public MeshCache()
    {
        Set(MeshKind.Cube, Matrix4x4.Identity, GenMeshCube(1, 1, 1));
        Set(MeshKind.Plane, Matrix4x4.Identity, GenMeshPlane(10, 10, 1, 1));
        Set(MeshKind.Quad, Matrix4x4.CreateRotationX(-MathF.PI / 2), GenMeshPlane(1, 1, 1, 1));
        RMesh[] balls = [ShapeBuilder.UvSphere(16, 20).Upload(), ShapeBuilder.IcoSphere(2).Upload(), ShapeBuilder.IcoSphere(1).Upload(), ShapeBuilder.IcoSphere(0).Upload()];
        Set(MeshKind.Sphere, Matrix4x4.Identity, balls);
        Set(MeshKind.Cylinder, Matrix4x4.CreateTranslation(0, -1f, 0), ShapeBuilder.Cylinder(0.5f, 2f, 20).Upload(), ShapeBuilder.Cylinder(0.5f, 2f, 12).Upload(),
            ShapeBuilder.Cylinder(0.5f, 2f, 8).Upload(), ShapeBuilder.Cylinder(0.5f, 2f, 6).Upload());
        Set(MeshKind.Capsule, Matrix4x4.CreateScale(1f, 2f, 1f), balls);
    }

    private void Set(MeshKind kind, Matrix4x4 fixup, params RMesh[] levels)
    {
        for (var d = 0; d < Details; d++) meshes[(int)kind, d] = levels[Math.Min(d, levels.Length - 1)];
        fixups[(int)kind] = fixup;
    }

    public RMesh this[MeshKind kind, int detail = 0] => meshes[(int)kind, detail];

    /// <summary>The square an unlit ball's outline is drawn on (see <see cref="SurfaceLook.Ball"/>).</summary>
    public RMesh Ball { get; } = ShapeBuilder.Square().Upload();

    /// <summary>Whether a shape drawn unlit and untextured is drawn as a ball: its outline is all that shows.</summary>
    public static bool IsBall(MeshKind kind) => kind is MeshKind.Sphere or MeshKind.Capsule;

    /// <summary>The detail for a shape <paramref name="pixels"/> across on screen (0 full, 3 lowest); boxes and planes have one.</summary>
    public static int DetailFor(MeshKind kind, float pixels) =>
        kind is MeshKind.Sphere or MeshKind.Capsule or MeshKind.Cylinder
            ? pixels < TinyPixels ? 3 : pixels < LowPixels ? 2 : pixels < MidPixels ? 1 : 0
            : 0;

    /// <summary>Radius of the sphere round the engine's unit shape, centred on its origin.</summary>
    public static float BoundRadius(MeshKind kind) => kind switch
    {
        MeshKind.Cube => 0.8661f,
        MeshKind.Plane => 7.0711f,
        MeshKind.Quad => 0.7072f,
        MeshKind.Sphere => 0.5f,
        _ => 1.1181f,   // cylinder and capsule: half a unit round, one up and down
    };

    /// <summary>Object space of the engine's shape from raylib's generated one (row-vector order: fixup, then world).</summary>
    public Matrix4x4 Fixup(MeshKind kind) => fixups[(int)kind];

    public bool IsIdentityFixup(MeshKind kind) => fixups[(int)kind].IsIdentity;

    public void Dispose()
    {
        var unloaded = new HashSet<uint> { Ball.VaoId };
        UnloadMesh(Ball);
        foreach (var m in meshes)
            if (unloaded.Add(m.VaoId)) UnloadMesh(m);
    }
}
