using System.Numerics;
using Raylib_cs;
using Stackfire.Platform.Rendering;
using Stackfire.Platform.Scenes;
using static Raylib_cs.Raylib;
using PColor = Stackfire.Platform.Mathematics.Color;
using PMaterial = Stackfire.Platform.Rendering.Material;

namespace Stackfire.Desktop.Drawing;

/// <summary>
/// The 3D pass: the sky, then every live renderer, gathered into groups of one mesh and one look and
/// drawn with one instanced call per group: opaque groups near to far (so hidden pixels are not shaded),
/// then the contact shadows (one call for all), then translucent ones far to near. What lies outside the
/// camera's view is left out, round shapes get the detail their size on screen needs, and unlit balls (bullets) are
/// drawn as their outline on a square facing the eye. Box outlines are drawn by the shader along the edges; other shapes
/// get a slightly larger shell showing only its inside.
/// The engine's world is left-handed; raylib's is right-handed, so screen x is mirrored (and with it
/// the winding, hence the swapped face culling).
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    private const float CubeBevel = 0.08f;
    private const float OutlineGrow = 1.07f;

    private static readonly PColor DefaultSkyTop = new(0.42f, 0.68f, 0.96f);
    private static readonly PColor DefaultSkyBottom = new(0.86f, 0.93f, 1f);
    private static readonly Vector3 DefaultLight = Vector3.Normalize(new Vector3(-0.35f, -1f, 0.45f));
    private static readonly PMaterial DefaultMaterial = new("Default");

    private readonly LitShader shader;
    private readonly MeshCache meshes;
    private readonly TextureCache textures;
    private readonly MeshGroups groups = new();
    private readonly ParticleSim particles = new();
    private readonly List<MeshGroup> opaque = new(512);
    private readonly List<MeshGroup> translucent = new(128);
    private readonly List<MeshGroup> faded = new(64);
    // Made on the first shadow, not before the window's first frame.
    private ShadowLook? shadowLook;
    private bool warmed;
    private static readonly PColor ShadowColor = new(0.05f, 0.07f, 0.16f);
    private static readonly PColor LandingColor = new(1f, 1f, 1f);
    private static readonly Comparison<MeshGroup> FarToNear = static (a, b) => b.Depth.CompareTo(a.Depth);
    private static readonly Comparison<MeshGroup> NearToFar = static (a, b) => a.NearDepth.CompareTo(b.NearDepth);

    public int DrawCalls { get; private set; }

    public SceneRenderer(LitShader shader, MeshCache meshes, TextureCache textures)
    {
        this.shader = shader;
        this.meshes = meshes;
        this.textures = textures;
    }

    /// <summary>Draws the world of <paramref name="engine"/> into the current target of <paramref name="width"/> × <paramref name="height"/>.</summary>
    public void Draw(Engine engine, int width, int height, float dt)
    {
        var world = engine.Render;
        var lighting = world.Lighting;
        var cam = world.MainCamera;
        var skyTop = lighting?.SkyTopColor ?? DefaultSkyTop;
        var skyBottom = lighting?.SkyBottomColor ?? (cam?.BackgroundColor ?? DefaultSkyBottom);
        DrawRectangleGradientV(0, 0, width, height, skyTop.ToRl(), skyBottom.ToRl());
        DrawCalls = 0;
        if (cam is null) return;

        var view = new ViewVolume(cam, width / (float)Math.Max(1, height), height);
        Gather(world, view, cam, dt);

        var camPos = cam.Transform.Position;
        var far = cam.FarClipPlane;
        var fogOn = lighting?.FogEnabled ?? true;
        shader.SetScene(
            lighting?.LightDirection ?? DefaultLight,
            (lighting?.LightColor ?? PColor.White).Rgb(),
            (lighting?.AmbientColor ?? new PColor(0.55f, 0.58f, 0.65f)).Rgb(),
            camPos,
            cam.Transform.Forward,
            cam.Transform.Up,
            (lighting?.FogColor ?? skyBottom).Rgb(),
            fogOn ? far * (lighting?.FogStart ?? 0.55f) : 0f,
            fogOn ? far : 0f);

        Begin3D(cam, width / (float)Math.Max(1, height));

        opaque.Clear();
        translucent.Clear();
        faded.Clear();
        foreach (var g in groups.Live) (g.Key.Fade ? faded : g.IsTransparent ? translucent : opaque).Add(g);
        opaque.Sort(NearToFar);
        foreach (var g in opaque) DrawGroup(g);
        // Shadows lie on what was just drawn and under anything translucent (the aiming line).
        Rlgl.DisableDepthMask();
        foreach (var g in faded) DrawGroup(g);
        if (translucent.Count > 0)
        {
            translucent.Sort(FarToNear);
            foreach (var g in translucent) DrawGroup(g);
        }
        Rlgl.EnableDepthMask();
        if (!warmed) WarmBuilds(cam);

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        EndMode3D();
        groups.Trim();
    }

    // Each build of the shader is drawn once, too small to be seen, in the first frame with a camera (the boot
    // screen's): a software renderer makes a build's pixel program at its first draw, which would otherwise stall
    // the frame in which the first bullet or shadow appears.
    private void WarmBuilds(Camera cam)
    {
        warmed = true;
        var warm = new MeshGroup(default, textures.White, textures.White);
        var at = cam.Transform.Position + cam.Transform.Forward * (cam.NearClipPlane * 4f);
        warm.Add(Matrix4x4.CreateScale(1e-4f) * Matrix4x4.CreateTranslation(at), 0f);
        foreach (var (look, textured, label) in shader.Builds())
            foreach (var depthWrites in (ReadOnlySpan<bool>)[true, false])
            {
                shader.SetSurface(look, textured, label, Vector2.One, Vector2.Zero, lit: true, look == SurfaceLook.Box ? CubeBevel : 0f, default);
                warm.Material.Shader = shader.For(look, textured, label);
                if (!depthWrites) Rlgl.DisableDepthMask();
                DrawMeshInstanced(look == SurfaceLook.Ball ? meshes.Ball : meshes[MeshKind.Cube], warm.Material, warm.Transforms, 1);
                if (!depthWrites) Rlgl.EnableDepthMask();
            }
        Rlgl.DrawRenderBatchActive();
        warm.Unload();
    }

    // BeginMode3D takes its aspect from the whole window; the layout is a letterboxed part of it, so the
    // projection is set here: the camera's frustum with screen x mirrored for the left-handed world.
    private static void Begin3D(Camera cam, float aspect)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        double near = Math.Max(0.001, cam.NearClipPlane), far = Math.Max(near * 2, cam.FarClipPlane);
        var top = near * Math.Tan(cam.FieldOfView * Math.PI / 360.0);
        var right = top * aspect;
        Rlgl.MultMatrixf(Raymath.MatrixFrustum(-right, right, -top, top, near, far));
        Rlgl.Scalef(-1, 1, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        var pos = cam.Transform.Position;
        Rlgl.MultMatrixf(Raymath.MatrixLookAt(pos, pos + cam.Transform.Forward, cam.Transform.Up));
        Rlgl.EnableDepthTest();
    }

    private void Gather(RenderWorld world, in ViewVolume view, Camera cam, float dt)
    {
        groups.BeginFrame();

        var camPos = cam.Transform.Position;
        foreach (var r in world.Renderers)
        {
            if (r is ParticleRenderer || r.Mesh is not { } mesh || !r.IsActiveAndEnabled) continue;
            var kind = mesh.Kind;
            var m = r.Transform.LocalToWorldMatrix;
            var bound = MeshCache.BoundRadius(kind) * LargestScale(m);
            if (!view.Sees(m.Translation, bound, out var viewDepth)) continue;
            var detail = MeshCache.DetailFor(kind, view.PixelsAcross(bound, viewDepth));
            var mat = r.SharedMaterial ?? DefaultMaterial;
            if (!meshes.IsIdentityFixup(kind)) m = meshes.Fixup(kind) * m;
            var depth = Vector3.Distance(camPos, m.Translation);

            var tex = textures.ForWorld(mat.MainTexture);
            Texture2D label = textures.White;
            uint labelId = 0;
            // Only a cube in view looks for its label, not every label of the track.
            if (kind == MeshKind.Cube && r.GameObject.GetComponent<FaceLabel>() is { IsActiveAndEnabled: true, Text.Length: > 0 } fl)
            {
                label = textures.ForLabel(fl);
                labelId = label.Id;
            }
            var lit = mat.Shading == Shading.Lit;
            var box = kind == MeshKind.Cube && lit;
            // An unlit ball shows nothing but its outline, which a square facing the eye draws exactly.
            var ball = !lit && !r.DrawOutline && MeshCache.IsBall(kind) && tex.Id == textures.White.Id;
            // A box's outline is drawn along its edges by the shader; other shapes get a shell behind them.
            var edge = box && r.DrawOutline ? mat.OutlineColor : default;
            var key = new GroupKey(kind, lit, mat.Color, tex.Id, mat.MainTextureOffset, mat.MainTextureScale, labelId,
                box ? CubeBevel : 0f, edge, CullFront: true, Detail: ball ? 0 : detail, Ball: ball);
            groups.Get(key, tex, label).Add(m, depth);

            if (r.DrawOutline && !box)
            {
                var outline = new GroupKey(kind, false, mat.OutlineColor, textures.White.Id, Vector2.Zero, Vector2.One, 0, 0f, default, CullFront: false, Detail: detail);
                var grown = Matrix4x4.CreateScale(OutlineGrow) * m;
                groups.Get(outline, textures.White, textures.White).Add(grown, depth);
            }
        }

        GatherShadows(world, view);

        foreach (var burst in world.Particles)
        {
            var state = particles.Step(burst, dt);
            if (state.Count == 0) continue;
            var color = burst.StartColor;
            if (burst.GameObject.GetComponent<ParticleRenderer>() is { SharedMaterial: { } pm }) color *= pm.Color;
            var key = new GroupKey(MeshKind.Cube, false, color, textures.White.Id, Vector2.Zero, Vector2.One, 0, 0f, default, CullFront: true);
            var g = groups.Get(key, textures.White, textures.White);
            for (var i = 0; i < state.Count; i++)
            {
                ref readonly var p = ref state.Items[i];
                var s = p.Size * (1f - p.Age / p.Life);
                var m = Matrix4x4.CreateScale(s) * Matrix4x4.CreateRotationY(p.Spin + p.Age * 4f)
                        * Matrix4x4.CreateTranslation(p.Position);
                g.Add(m, Vector3.Distance(camPos, p.Position));
            }
        }
        particles.Sweep();
    }

    // One blob per shadow on the surface below its object, and a ring where an object out of view comes down.
    private void GatherShadows(RenderWorld world, in ViewVolume view)
    {
        if (world.Shadows.Count == 0) return;
        var shadowLook = this.shadowLook ??= new ShadowLook();
        var blobs = groups.Get(FadedKey(ShadowColor, shadowLook.Blob), shadowLook.Blob, textures.White);
        MeshGroup? rings = null;
        var pulse = 1f + 0.12f * MathF.Sin((float)GetTime() * 7f);
        foreach (var s in world.Shadows)
        {
            if (!s.IsActiveAndEnabled || !s.HasSurface || s.Alpha <= 0.004f) continue;
            if (s.ShowsLanding || view.Sees(s.Point, s.Diameter * 0.7072f, out _)) blobs.Add(Flat(s.Point, s.Diameter, s.Alpha), 0f);
            if (!s.ShowsLanding) continue;
            rings ??= groups.Get(FadedKey(LandingColor, shadowLook.Ring), shadowLook.Ring, textures.White);
            rings.Add(Flat(s.LandingPoint + new Vector3(0f, 0.005f, 0f), 2.2f * pulse * MathF.Max(1f, s.Diameter * 0.5f), 0.85f), 0f);
        }
    }

    // The longest of the matrix's three axes (row-vector order: the first three rows).
    private static float LargestScale(in Matrix4x4 m) => MathF.Sqrt(MathF.Max(
        MathF.Max(m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13, m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23),
        m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33));

    private GroupKey FadedKey(PColor color, Texture2D texture) =>
        new(MeshKind.Plane, false, color, texture.Id, Vector2.Zero, Vector2.One, 0, 0f, default, CullFront: true, Fade: true);

    // A horizontal square of the given side (the plane mesh is 10 wide) with its opacity in the spare corner.
    private static Matrix4x4 Flat(Vector3 at, float side, float alpha)
    {
        var m = Matrix4x4.CreateScale(side * 0.1f, 1f, side * 0.1f) * Matrix4x4.CreateTranslation(at);
        m.M14 = alpha;
        return m;
    }

    private void DrawGroup(MeshGroup g)
    {
        var k = g.Key;
        // Mirrored drawing turns the winding round: the faces to hide are raylib's "front" faces.
        Rlgl.SetCullFace(k.CullFront ? 0 : 1);
        var look = k.Ball ? SurfaceLook.Ball : k.Fade ? SurfaceLook.Faded : k.Bevel > 0f ? SurfaceLook.Box : SurfaceLook.Plain;
        bool textured = k.TextureId != textures.White.Id, label = k.LabelId != 0;
        shader.SetSurface(look, textured, label, k.Scale, k.Offset, k.Lit, k.Bevel, k.Edge.ToVector4());
        g.Material.Shader = shader.For(look, textured, label);
        var mesh = k.Ball ? meshes.Ball : meshes[k.Mesh, k.Detail];
        // The ball's square is laid out by the shader, facing whichever way: neither side is hidden.
        if (k.Ball) Rlgl.DisableBackfaceCulling();
        DrawMeshInstanced(mesh, g.Material, g.Transforms, g.Count);
        if (k.Ball) Rlgl.EnableBackfaceCulling();
        DrawCalls++;
    }

    public void Dispose()
    {
        groups.Dispose();
        shadowLook?.Dispose();
    }
}
