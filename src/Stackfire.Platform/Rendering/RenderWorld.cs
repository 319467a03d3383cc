namespace Stackfire.Platform.Rendering;

/// <summary>Everything drawable that is live (active in hierarchy and enabled) in any loaded scene of one engine,
/// kept up to date by activation, so the window walks these sets each frame without searching or allocating.</summary>
public sealed class RenderWorld
{
    public ActiveSet<Camera> Cameras { get; } = new();
    /// <summary>Mesh, skinned mesh and particle renderers.</summary>
    public ActiveSet<Renderer> Renderers { get; } = new();
    public ActiveSet<FaceLabel> FaceLabels { get; } = new();
    public ActiveSet<ParticleBurst> Particles { get; } = new();
    public ActiveSet<Animator> Animators { get; } = new();
    public ActiveSet<ContactShadow> Shadows { get; } = new();
    public ActiveSet<SceneLighting> Lightings { get; } = new();

    internal RenderWorld() { }

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera, else null.</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (var c in Cameras)
                if (c.CompareTag("MainCamera")) return c;
            return Cameras.Count > 0 ? Cameras[0] : null;
        }
    }

    /// <summary>The scene's light and sky, or null (the window then uses its defaults).</summary>
    public SceneLighting? Lighting => Lightings.Count > 0 ? Lightings[Lightings.Count - 1] : null;
}
