using Stackfire.Platform.Scenes;

namespace Stackfire.Platform.Rendering;

/// <summary>Draws its object with a material. <see cref="SharedMaterial"/> may be shared with other renderers;
/// the first read of <see cref="Material"/> gives this renderer its own copy and keeps it from then on.</summary>
public abstract class Renderer : Behaviour
{
    [Serialized] private Material? sharedMaterial;
    [Serialized] private Mesh? mesh;
    // Not copied: a copy of this renderer makes its own instance on first use, as it should.
    private bool ownsMaterial;

    /// <summary>The shape drawn; null for renderers without a mesh (particles).</summary>
    public Mesh? Mesh
    {
        get => mesh;
        set => mesh = value;
    }

    public Material? SharedMaterial
    {
        get => sharedMaterial;
        set
        {
            sharedMaterial = value;
            ownsMaterial = false;
        }
    }

    /// <summary>This renderer's own material: copied from the shared one on first access.</summary>
    public Material Material
    {
        get
        {
            if (!ownsMaterial)
            {
                sharedMaterial = sharedMaterial is null ? new Material() : new Material(sharedMaterial);
                ownsMaterial = true;
            }
            return sharedMaterial!;
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            sharedMaterial = value;
            ownsMaterial = true;
        }
    }

    /// <summary>True once this renderer has its own material copy.</summary>
    public bool HasOwnMaterial => ownsMaterial;

    /// <summary>Draw an outline round the mesh in the material's <see cref="Material.OutlineColor"/>.</summary>
    [field: Serialized] public bool DrawOutline { get; set; }

    internal override void OnActivatedInternal() => Engine.Current.Render.Renderers.Add(this);
    internal override void OnDeactivatedInternal() => Engine.Current.Render.Renderers.Remove(this);
}

/// <summary>A static mesh with a material.</summary>
public sealed class MeshRenderer : Renderer { }

/// <summary>A deformable mesh (figures); drawn like a static one, the animator gives it its pose.</summary>
public sealed class SkinnedMeshRenderer : Renderer { }

/// <summary>The look of a particle burst on the same object: its material colour tints the particles.</summary>
public sealed class ParticleRenderer : Renderer { }
