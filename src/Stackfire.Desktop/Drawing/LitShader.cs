/*
 * Compiles one pair of GLSL sources into a family of shader programs and hands out the one that
 * matches a look, texture and label. The constructor builds them once into a shared array, and the
 * three choices are packed into an index that both the filling loop and every lookup go through.
 * Scene values (sun, eye, fog) are sent to all the programs, while surface values go only to the
 * program chosen. Uniforms stay in a program until overwritten, so the scene and the group's
 * surface must both be set before that group is drawn. raylib needs its window and graphics
 * context open from construction through disposal.
 */
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Stackfire.Desktop.Drawing;

/// <summary>Which of the shader's builds a group is drawn with: the fewer values a build carries from corner to pixel,
/// the cheaper each pixel (a software renderer spends most of a frame there).</summary>
public enum SurfaceLook
{
    /// <summary>Any mesh: colour, sun and fog.</summary>
    Plain,
    /// <summary>A lit box: the darker rim on its edges, its outline and its value label.</summary>
    Box,
    /// <summary>A flat blob (a shadow) with its opacity in each instance's matrix.</summary>
    Faded,
    /// <summary>An unlit ball or slug (the bullets): its outline worked out exactly on a square facing the eye,
    /// two triangles however near it flies.</summary>
    Ball,
}

/// <summary>
/// The shader every mesh is drawn with, always instanced, in three builds (<see cref="SurfaceLook"/>): a sun and
/// ambient light, a darker rim on box edges for the rounded look, the cube's value label laid over its colour (upright
/// from the camera), an opacity per instance for the shadows, and fog toward the far clip. The light and the fog are
/// worked out at the corners: faces are flat and the fog follows the depth, which is linear over a triangle.
/// </summary>
public sealed class LitShader : IDisposable
{
    /// <summary>
    /// The normal is divided by the squared scale before the matrix multiplies it, so it stays
    /// square to the face under uneven scale: at scale 2 the matrix doubles a component already cut
    /// to a quarter, leaving the half that an inverse transpose gives. This holds for rotation with
    /// scale, not shear. FADED must read its opacity and zero that cell before the position is
    /// transformed, or it would leak into w. In BALL, big and small are the squared half axes of
    /// the outline: an unscaled ball has a = c = 0.25 and b = 0, so the square reaches 0.5 each
    /// way.
    /// </summary>
    private const string Vertex = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec4 texTransform;   // xy = scale, zw = offset
        uniform vec4 flags;          // x = lit, y = bevel width (0 = none)
        uniform vec3 viewUp;
        uniform vec3 viewPos;
        uniform vec3 viewForward;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        #ifdef TEXTURED
        out vec2 uv;
        #endif
        out vec3 shade;
        out float depth;
        #ifdef LABEL
        out vec2 labelUv;
        #endif
        #ifdef BOX
        out vec3 boxPos;
        flat out vec3 boxHalf;
        #endif
        #ifdef FADED
        flat out float fade;
        #endif
        #ifdef BALL
        out vec2 corner;
        #endif
        void main() {
            mat4 t = instanceTransform;
            #ifdef BALL
            // The ball is the unit-wide sphere under t: an ellipsoid whose outline, seen from the eye, is the ellipse
            // of its half axes laid onto the plane facing the eye. The square (corners at ±1) is stretched onto it.
            vec3 centre = t[3].xyz;
            mat3 half_ = mat3(t) * 0.5;
            vec3 toward = normalize(centre - viewPos);
            vec3 across = cross(viewUp, toward);
            across = dot(across, across) > 1e-8 ? normalize(across) : vec3(1.0, 0.0, 0.0);
            vec3 upward = cross(toward, across);
            vec3 p = across * half_, q = upward * half_;
            float a = dot(p, p), b = dot(p, q), c = dot(q, q);
            float mid = 0.5 * (a + c), spread = sqrt(max(mid * mid - (a * c - b * b), 0.0));
            float big = mid + spread, small = max(mid - spread, 0.0);
            vec2 e1 = abs(b) > 1e-9 ? normalize(vec2(b, big - a)) : (a >= c ? vec2(1.0, 0.0) : vec2(0.0, 1.0));
            vec2 off = vertexPosition.x * sqrt(big) * e1 + vertexPosition.y * sqrt(small) * vec2(-e1.y, e1.x);
            vec3 wp = centre + off.x * across + off.y * upward;
            corner = vertexPosition.xy;
            shade = vec3(1.0);
            depth = dot(wp - viewPos, viewForward);
            gl_Position = mvp * vec4(wp, 1.0);
            #else
            #ifdef FADED
            // Faded instances (shadows) carry their opacity in the otherwise empty corner of the matrix.
            fade = t[0][3]; t[0][3] = 0.0;
            #endif
            vec4 wp = t * vec4(vertexPosition, 1.0);
            mat3 m = mat3(t);
            vec3 s = max(vec3(length(m[0]), length(m[1]), length(m[2])), vec3(1e-5));
            vec3 n = normalize(m * (vertexNormal / (s * s)));
            shade = flags.x > 0.5 ? ambientColor + lightColor * max(dot(n, -lightDir), 0.0) : vec3(1.0);
            depth = dot(wp.xyz - viewPos, viewForward);
            #ifdef BOX
            boxPos = vertexPosition * s;
            boxHalf = 0.5 * s;
            #endif
            #ifdef LABEL
            // The label is laid out in the world, not on the mesh: its up is the camera's up laid onto the
            // face, so every face (the top one above all) reads upright however the cube lies. Linear over
            // a face, so worked out per corner.
            vec3 up = normalize(viewUp - dot(viewUp, n) * n + vec3(1e-6));
            vec3 d = wp.xyz - t[3].xyz;
            float side = min(s.x, min(s.y, s.z));
            // The label texture is stored mirrored for the left-handed world: u runs right to left.
            labelUv = vec2(0.5 - dot(d, cross(n, up)) / side, 0.5 + dot(d, up) / side);
            #endif
            #ifdef TEXTURED
            uv = vertexTexCoord * texTransform.xy + texTransform.zw;
            #endif
            gl_Position = mvp * wp;
            #endif
        }
        """;

    /// <summary>
    /// On a box face one of the three distances in e is 0, so the middle one is the distance to the
    /// nearest edge: at (0.5, 0.4, 0.1) on a unit cube e is (0, 0.1, 0.4) and edge is 0.1. The
    /// colour is multiplied by 0.6 right at the edge, by about 1.05 one bevel width in, and by 1
    /// from 2.5 widths on. Fog is squared to start gently: with a range of 20 to 100, depth 60
    /// gives f = 0.5 and a quarter fog. Fog changes the colour only, never the opacity.
    /// </summary>
    private const string Fragment = """
        #ifdef TEXTURED
        in vec2 uv;
        #endif
        in vec3 shade;
        in float depth;
        #ifdef LABEL
        in vec2 labelUv;
        #endif
        #ifdef BOX
        in vec3 boxPos;
        flat in vec3 boxHalf;
        #endif
        #ifdef FADED
        flat in float fade;
        #endif
        #ifdef BALL
        in vec2 corner;
        #endif
        uniform sampler2D texture0;
        uniform sampler2D texture1;
        uniform vec4 colDiffuse;
        uniform vec3 fogColor;
        uniform vec2 fogRange;       // start, end (depth); end <= start = no fog
        uniform vec4 flags;          // x = lit, y = bevel width (0 = none)
        uniform vec4 edgeColor;      // outline drawn along the box edges (alpha 0 = none)
        out vec4 finalColor;
        void main() {
            #ifdef BALL
            if (dot(corner, corner) > 1.0) discard;
            #endif
            vec4 base = colDiffuse;
            #ifdef TEXTURED
            base *= texture(texture0, uv);
            #endif
            #ifdef LABEL
            vec2 inside = step(vec2(0.0), labelUv) * step(labelUv, vec2(1.0));
            vec4 label = texture(texture1, labelUv);
            base.rgb = mix(base.rgb, label.rgb, label.a * inside.x * inside.y);
            #endif
            vec3 c = base.rgb * shade;
            #ifdef BOX
            // Distance to the nearest edge of the face: the middle of the three distances to the box sides.
            vec3 e = boxHalf - abs(boxPos);
            float edge = e.x + e.y + e.z - min(e.x, min(e.y, e.z)) - max(e.x, max(e.y, e.z));
            float k = smoothstep(0.0, flags.y, edge);
            c *= mix(0.6, 1.0, k) + 0.08 * (1.0 - smoothstep(0.0, flags.y * 2.5, edge)) * k;
            if (edgeColor.a > 0.0) {
                float line = 1.0 - smoothstep(flags.y * 0.3, flags.y * 0.55, edge);
                c = mix(c, edgeColor.rgb, line * edgeColor.a);
            }
            #endif
            if (fogRange.y > fogRange.x) {
                float f = clamp((depth - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
                c = mix(c, fogColor, f * f);
            }
            #ifdef FADED
            base.a *= fade;
            #endif
            finalColor = vec4(c, base.a);
        }
        """;

    // One build per look, with or without a texture and (boxes) a label: a value a build does not carry costs nothing a pixel.
    private readonly Build?[] builds = new Build?[16];

    /// <summary>
    /// Every build is compiled here, up front, so looking one up while drawing never compiles
    /// anything.
    /// </summary>
    public LitShader()
    {
        // Nine of the sixteen slots get filled: two for Plain, four for Box, two for Faded and one
        // for Ball. The rest stay null, so loops over the array have to skip them.
        foreach (var look in Enum.GetValues<SurfaceLook>())
            for (var textured = 0; textured < 2; textured++)
                for (var label = 0; label < 2; label++)
                {
                    // This skip and the next one must agree with the conditions in Find, which
                    // relies on the slots they leave empty never being asked for.
                    if (label == 1 && look != SurfaceLook.Box) continue;
                    // The BALL branch of the vertex source writes no uv, so a textured ball build
                    // would have nothing to sample with.
                    if (textured == 1 && look == SurfaceLook.Ball) continue;
                    // The enum member's own name becomes the macro, so Box turns on the #ifdef BOX
                    // parts. Renaming a member without changing the GLSL would silently drop its
                    // code from the build. Plain defines PLAIN, which no #ifdef tests.
                    var defines = "#define " + look.ToString().ToUpperInvariant() + "\n" + (textured == 1 ? "#define TEXTURED\n" : "") + (label == 1 ? "#define LABEL\n" : "");
                    builds[Index(look, textured == 1, label == 1)] = new Build(defines);
                }
    }

    /// <summary>Every build there is, as (look, textured, label).</summary>
    public IEnumerable<(SurfaceLook Look, bool Textured, bool Label)> Builds()
    {
        // Undoes the packing done by Index: slot 7 gives 7 / 4 = 1 (Box), with bit 2 set for
        // textured and bit 1 set for label.
        for (var i = 0; i < builds.Length; i++)
            if (builds[i] is not null) yield return ((SurfaceLook)(i / 4), (i & 2) != 0, (i & 1) != 0);
    }

    /// <summary>
    /// Four slots per look, with texture worth 2 and label worth 1: a textured Box without a label
    /// is 1 * 4 + 2 = 6. A fifth look would need a longer array than 16.
    /// </summary>
    private static int Index(SurfaceLook look, bool textured, bool label) => (int)look * 4 + (textured ? 2 : 0) + (label ? 1 : 0);

    /// <summary>
    /// Requests a look cannot honour are dropped rather than refused: a textured, labelled Ball
    /// lands on slot 12 and a labelled Plain on its unlabelled build. That is what makes the
    /// null-forgiving mark hold.
    /// </summary>
    private Build Find(SurfaceLook look, bool textured, bool label) =>
        builds[Index(look, textured && look != SurfaceLook.Ball, label && look == SurfaceLook.Box)]!;

    /// <summary>The build a group of <paramref name="look"/> is drawn with.</summary>
    public Shader For(SurfaceLook look, bool textured, bool label) => Find(look, textured, label).Shader;

    /// <summary>
    /// The direction is the way the light travels, as the shader compares normals with its
    /// opposite. The view forward is passed on as given and should have length 1, since depth, and
    /// with it the fog, is measured along it.
    /// </summary>
    public void SetScene(Vector3 lightDirection, Vector3 lightColor, Vector3 ambient, Vector3 viewPosition, Vector3 viewForward, Vector3 viewUp,
        Vector3 fogColor, float fogStart, float fogEnd)
    {
        // Normalizing a zero vector would give NaN and spoil every lit colour, so a missing
        // direction becomes light falling straight down.
        var dir = lightDirection.LengthSquared() > 0 ? Vector3.Normalize(lightDirection) : -Vector3.UnitY;
        // Uniforms belong to a single program, so each build needs its own copy. A fog end at or
        // before the start switches fog off in the shader.
        foreach (var b in builds) b?.SetScene(dir, lightColor, ambient, viewPosition, viewForward, viewUp, fogColor, new Vector2(fogStart, fogEnd));
    }

    /// <summary>
    /// Pass the same look, texture and label as to For, so that both resolve to the same program;
    /// otherwise the values land in a build that is not the one drawn with.
    /// </summary>
    public void SetSurface(SurfaceLook look, bool textured, bool label, Vector2 textureScale, Vector2 textureOffset, bool lit, float bevel, Vector4 edge) =>
        Find(look, textured, label).SetSurface(textureScale, textureOffset, lit, bevel, edge);

    public void Dispose()
    {
        // Each slot owns its own program, so none is unloaded twice. Shaders handed out by For are
        // unusable afterwards.
        foreach (var b in builds)
            if (b is not null) UnloadShader(b.Shader);
    }

    /// <summary>
    /// One compiled program with its uniform locations, looked up once so that setting values each
    /// frame needs no search by name.
    /// </summary>
    private sealed class Build
    {
        public Shader Shader { get; }
        /// <summary>
        /// A location is -1 where the build does not use the uniform, such as edgeColor outside
        /// BOX. OpenGL ignores writes to -1, so the setters can send everything without asking
        /// which build this is.
        /// </summary>
        private readonly int texTransformLoc, lightDirLoc, lightColorLoc, ambientLoc, viewPosLoc, viewForwardLoc, viewUpLoc, fogColorLoc, fogRangeLoc, flagsLoc, edgeLoc;

        public unsafe Build(string defines)
        {
            // GLSL wants #version ahead of everything else, so the defines go between it and the
            // source. Both stages get the same defines, which keeps the outputs of one matched to
            // the inputs of the other.
            var shader = LoadShaderFromMemory("#version 330\n" + defines + Vertex, "#version 330\n" + defines + Fragment);
            if (!IsShaderValid(shader)) throw new InvalidOperationException("the lit shader did not compile");
            // raylib's instanced drawing takes the attribute for the per-instance matrices from
            // the model matrix slot, so the slot is pointed at instanceTransform. Locs is a
            // pointer, hence the unsafe constructor.
            shader.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(shader, "instanceTransform");
            Shader = shader;
            texTransformLoc = GetShaderLocation(shader, "texTransform");
            lightDirLoc = GetShaderLocation(shader, "lightDir");
            lightColorLoc = GetShaderLocation(shader, "lightColor");
            ambientLoc = GetShaderLocation(shader, "ambientColor");
            viewPosLoc = GetShaderLocation(shader, "viewPos");
            viewForwardLoc = GetShaderLocation(shader, "viewForward");
            viewUpLoc = GetShaderLocation(shader, "viewUp");
            fogColorLoc = GetShaderLocation(shader, "fogColor");
            fogRangeLoc = GetShaderLocation(shader, "fogRange");
            flagsLoc = GetShaderLocation(shader, "flags");
            edgeLoc = GetShaderLocation(shader, "edgeColor");
        }

        public void SetScene(Vector3 lightDir, Vector3 lightColor, Vector3 ambient, Vector3 viewPos, Vector3 viewForward, Vector3 viewUp, Vector3 fogColor, Vector2 fogRange)
        {
            SetShaderValue(Shader, viewUpLoc, viewUp, ShaderUniformDataType.Vec3);
            SetShaderValue(Shader, lightDirLoc, lightDir, ShaderUniformDataType.Vec3);
            SetShaderValue(Shader, lightColorLoc, lightColor, ShaderUniformDataType.Vec3);
            SetShaderValue(Shader, ambientLoc, ambient, ShaderUniformDataType.Vec3);
            SetShaderValue(Shader, viewPosLoc, viewPos, ShaderUniformDataType.Vec3);
            SetShaderValue(Shader, viewForwardLoc, viewForward, ShaderUniformDataType.Vec3);
            SetShaderValue(Shader, fogColorLoc, fogColor, ShaderUniformDataType.Vec3);
            SetShaderValue(Shader, fogRangeLoc, fogRange, ShaderUniformDataType.Vec2);
        }

        public void SetSurface(Vector2 textureScale, Vector2 textureOffset, bool lit, float bevel, Vector4 edge)
        {
            // An edge alpha of 0 makes the fragment stage skip the outline.
            SetShaderValue(Shader, edgeLoc, edge, ShaderUniformDataType.Vec4);
            // Packed as scale then offset: a coordinate of 1 with scale 0.5 and offset 0.25
            // samples at 0.75.
            SetShaderValue(Shader, texTransformLoc, new Vector4(textureScale, textureOffset.X, textureOffset.Y), ShaderUniformDataType.Vec4);
            // The bevel is in world units, because the shader scales box positions by the
            // instance's size first: a width of 0.05 looks equally wide on a small box and a large
            // one.
            SetShaderValue(Shader, flagsLoc, new Vector4(lit ? 1 : 0, bevel, 0, 0), ShaderUniformDataType.Vec4);
        }
    }
}
