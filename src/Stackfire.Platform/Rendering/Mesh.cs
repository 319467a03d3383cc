namespace Stackfire.Platform.Rendering;

/// <summary>The built-in shapes the window can draw. Unit sized, centred on the origin:
/// cube 1×1×1, plane 10×10 on xz facing +y, quad 1×1 on xy facing −z, sphere diameter 1,
/// cylinder diameter 1 height 2, capsule diameter 1 height 2.</summary>
public enum MeshKind { Cube, Plane, Quad, Sphere, Cylinder, Capsule }

/// <summary>A mesh shared by renderers. Only the built-in shapes exist; each is one shared instance.</summary>
public sealed class Mesh
{
    public MeshKind Kind { get; }
    public string Name { get; }

    private Mesh(MeshKind kind)
    {
        Kind = kind;
        Name = kind.ToString();
    }

    public static readonly Mesh Cube = new(MeshKind.Cube);
    public static readonly Mesh Plane = new(MeshKind.Plane);
    public static readonly Mesh Quad = new(MeshKind.Quad);
    public static readonly Mesh Sphere = new(MeshKind.Sphere);
    public static readonly Mesh Cylinder = new(MeshKind.Cylinder);
    public static readonly Mesh Capsule = new(MeshKind.Capsule);

    public static Mesh Of(MeshKind kind) => kind switch
    {
        MeshKind.Cube => Cube,
        MeshKind.Plane => Plane,
        MeshKind.Quad => Quad,
        MeshKind.Sphere => Sphere,
        MeshKind.Cylinder => Cylinder,
        MeshKind.Capsule => Capsule,
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "unknown mesh kind"),
    };

    public override string ToString() => Name;
}
