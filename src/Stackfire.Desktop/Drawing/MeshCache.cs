using System.Numerics;
using Stackfire.Platform.Rendering;
using static Raylib_cs.Raylib;
using RMesh = Raylib_cs.Mesh;

namespace Stackfire.Desktop.Drawing;

/// <summary>
/// The GPU meshes of the built-in shapes, each with the fix-up that brings raylib's generated shape to the
/// engine's (quad facing −z, cylinder centred, capsule as a stretched sphere).
/// </summary>
public sealed class MeshCache : IDisposable
{
    private readonly RMesh[] meshes = new RMesh[6];
    private readonly Matrix4x4[] fixups = new Matrix4x4[6];

    public MeshCache()
    {
        Set(MeshKind.Cube, GenMeshCube(1, 1, 1), Matrix4x4.Identity);
        Set(MeshKind.Plane, GenMeshPlane(10, 10, 1, 1), Matrix4x4.Identity);
        Set(MeshKind.Quad, GenMeshPlane(1, 1, 1, 1), Matrix4x4.CreateRotationX(-MathF.PI / 2));
        Set(MeshKind.Sphere, GenMeshSphere(0.5f, 16, 20), Matrix4x4.Identity);
        Set(MeshKind.Cylinder, GenMeshCylinder(0.5f, 2f, 20), Matrix4x4.CreateTranslation(0, -1f, 0));
        Set(MeshKind.Capsule, GenMeshSphere(0.5f, 16, 20), Matrix4x4.CreateScale(1f, 2f, 1f));
    }

    private void Set(MeshKind kind, RMesh mesh, Matrix4x4 fixup)
    {
        meshes[(int)kind] = mesh;
        fixups[(int)kind] = fixup;
    }

    public RMesh this[MeshKind kind] => meshes[(int)kind];

    /// <summary>Object space of the engine's shape from raylib's generated one (row-vector order: fixup, then world).</summary>
    public Matrix4x4 Fixup(MeshKind kind) => fixups[(int)kind];

    public bool IsIdentityFixup(MeshKind kind) => fixups[(int)kind].IsIdentity;

    public void Dispose()
    {
        foreach (var m in meshes) UnloadMesh(m);
    }
}
