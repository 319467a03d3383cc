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

    /// <summary>A trigger box on <paramref name="go"/>, <paramref name="size"/> big round <paramref name="center"/>.</summary>
    public static BoxCollider AddTrigger(GameObject go, Vector3 size, Vector3 center = default)
    {
        var col = go.AddComponent<BoxCollider>();
        col.IsTrigger = true;
        col.Center = center;
        col.Size = size;
        return col;
    }

    /// <summary>A particle burst on <paramref name="go"/>, drawn in <paramref name="material"/> when one is given.</summary>
    public static ParticleBurst AddBurst(GameObject go, Color color, int count, float speed, float size, float lifetime,
        float gravity, float spread = 180f, Material? material = null)
    {
        var burst = go.AddComponent<ParticleBurst>();
        burst.StartColor = color;
        burst.Count = count;
        burst.Speed = speed;
        burst.Size = size;
        burst.Lifetime = lifetime;
        burst.Gravity = gravity;
        burst.SpreadAngle = spread;
        if (material is not null) go.AddComponent<ParticleRenderer>().SharedMaterial = material;
        return burst;
    }

    /// <summary>A burst on <paramref name="go"/> that plays only when told, drawn in <paramref name="material"/>.</summary>
    public static ParticleBurst AddIdleBurst(GameObject go, Material material, Color color, int count, float speed, float size,
        float lifetime, float gravity, float spread)
    {
        go.SetActive(false);   // configured before it is enabled, or it would play once now
        var burst = AddBurst(go, color, count, speed, size, lifetime, gravity, spread, material);
        burst.PlayOnEnable = false;
        go.SetActive(true);
        return burst;
    }

    /// <summary><paramref name="c"/> darkened (k &lt; 1) or lightened (k &gt; 1), its alpha kept.</summary>
    public static Color Shade(Color c, float k) => new(Math.Min(1f, c.R * k), Math.Min(1f, c.G * k), Math.Min(1f, c.B * k), c.A);
}
