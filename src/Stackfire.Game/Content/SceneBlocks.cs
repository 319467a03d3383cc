using System.Numerics;
using Stackfire.Platform.Mathematics;
using Stackfire.Platform.Physics;
using Stackfire.Platform.Rendering;
using Stackfire.Platform.Scenes;

namespace Stackfire.Game.Content;

/// <summary>Plain coloured shapes and shades: what the scene builders make their props of.</summary>
internal static class SceneBlocks
{
    /// <summary>A child of <paramref name="parent"/> drawn as <paramref name="mesh"/> in its own material.</summary>
    public static GameObject Block(Transform parent, string name, Vector3 position, Vector3 size, Color color,
        MeshKind mesh = MeshKind.Cube, bool unlit = false, bool collider = false)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = position;
        go.Transform.LocalScale = size;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Of(mesh);
        r.SharedMaterial = new Material(name, color) { Shading = unlit ? Shading.Unlit : Shading.Lit };
        if (collider) go.AddComponent<BoxCollider>();
        return go;
    }

    /// <summary><paramref name="c"/> darkened (k &lt; 1) or lightened (k &gt; 1), its alpha kept.</summary>
    public static Color Shade(Color c, float k) => new(Math.Min(1f, c.R * k), Math.Min(1f, c.G * k), Math.Min(1f, c.B * k), c.A);
}
