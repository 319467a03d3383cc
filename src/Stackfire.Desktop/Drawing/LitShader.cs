/*
 * Compiles a vertex and fragment shader pair, looks up its uniforms once, and gives callers two
 * methods to fill them. SetScene holds what is shared by a whole view: light, camera and fog.
 * SetSurface holds what differs between groups of instances, and must be called before each group
 * whose look differs, because uniforms keep their last value. The per-instance matrix comes in as
 * a vertex attribute, not a uniform. The owner disposes it once, after the last draw that uses it.
 */
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Stackfire.Desktop.Drawing;

/// <summary>
/// The one shader every mesh is drawn with, always instanced: a sun and ambient light, a darker rim on
/// box edges for the rounded look, the cube's value label laid over its colour (upright from the camera), an
/// opacity per instance for the shadows, and fog toward the far clip.
/// </summary>
public sealed class LitShader : IDisposable
{
    /// <summary>
    /// Each normal is divided by the squared scale before the matrix multiplies by it, which keeps
    /// normals perpendicular under uneven scaling as long as the matrix has no shear. The opacity
    /// must be taken out of t[0][3] before any position is computed, or it would alter w and
    /// distort the shape. boxPos and boxHalf are in scaled units and assume a mesh spanning -0.5 to
    /// 0.5: a unit cube scaled by 2 has half size 1, so the bevel width stays the same in world
    /// units. The tiny 1e-6 avoids normalizing a zero vector when viewUp is parallel to the normal.
    /// </summary>
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec4 texTransform;   // xy = scale, zw = offset
        uniform vec4 flags;          // x = lit, y = bevel width (0 = none), z = label, w = fade per instance
        uniform vec3 viewUp;
        out vec2 uv;
        out vec2 labelUv;
        out vec3 normal;
        out vec3 worldPos;
        out vec3 boxPos;
        out vec3 boxHalf;
        flat out float fade;
        void main() {
            mat4 t = instanceTransform;
            fade = 1.0;
            // Faded instances (shadows) carry their opacity in the otherwise empty corner of the matrix.
            if (flags.w > 0.5) { fade = t[0][3]; t[0][3] = 0.0; }
            vec4 wp = t * vec4(vertexPosition, 1.0);
            mat3 m = mat3(t);
            vec3 s = max(vec3(length(m[0]), length(m[1]), length(m[2])), vec3(1e-5));
            normal = m * (vertexNormal / (s * s));
            boxPos = vertexPosition * s;
            boxHalf = 0.5 * s;
            worldPos = wp.xyz;
            // The label is laid out in the world, not on the mesh: its up is the camera's up laid onto the
            // face, so every face (the top one above all) reads upright however the cube lies. Linear over
            // a face, so worked out per corner.
            vec3 n = normalize(normal);
            vec3 up = normalize(viewUp - dot(viewUp, n) * n + vec3(1e-6));
            vec3 d = wp.xyz - t[3].xyz;
            float side = 2.0 * min(boxHalf.x, min(boxHalf.y, boxHalf.z));
            // The label texture is stored mirrored for the left-handed world: u runs right to left.
            labelUv = vec2(0.5 - dot(d, cross(n, up)) / side, 0.5 + dot(d, up) / side);
            uv = vertexTexCoord * texTransform.xy + texTransform.zw;
            gl_Position = mvp * wp;
        }
        """;

    /// <summary>
    /// The order matters: the label is mixed in before lighting so it is shaded with the face, and
    /// fog comes last so it covers bevel and outline too. On a box face one of the three side
    /// distances is 0, so the middle one is the distance to the nearest edge: 0, 0.1 and 0.4 give
    /// 0.1. The step products keep the label from showing where its coordinates leave 0 to 1.
    /// Squaring the fog factor makes it start gently: halfway through the range it is 0.25. Inputs
    /// must match the vertex outputs by name and type.
    /// </summary>
    private const string Fragment = """
        #version 330
        in vec2 uv;
        in vec2 labelUv;
        in vec3 normal;
        in vec3 worldPos;
        in vec3 boxPos;
        in vec3 boxHalf;
        flat in float fade;
        uniform sampler2D texture0;
        uniform sampler2D texture1;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;       // start, end (distance); end <= start = no fog
        uniform vec4 flags;          // x = lit, y = bevel width (0 = none), z = label, w = fade per instance
        uniform vec4 edgeColor;      // outline drawn along the box edges (alpha 0 = none)
        out vec4 finalColor;
        void main() {
            vec4 base = texture(texture0, uv) * colDiffuse;
            if (flags.z > 0.5) {
                vec2 inside = step(vec2(0.0), labelUv) * step(labelUv, vec2(1.0));
                vec4 label = texture(texture1, labelUv);
                base.rgb = mix(base.rgb, label.rgb, label.a * inside.x * inside.y);
            }
            vec3 c = base.rgb;
            if (flags.x > 0.5) {
                vec3 n = normalize(normal);
                float d = max(dot(n, -lightDir), 0.0);
                c = base.rgb * (ambientColor + lightColor * d);
            }
            if (flags.y > 0.0) {
                // Distance to the nearest edge of the face: the middle of the three distances to the box sides.
                vec3 e = boxHalf - abs(boxPos);
                float edge = e.x + e.y + e.z - min(e.x, min(e.y, e.z)) - max(e.x, max(e.y, e.z));
                float k = smoothstep(0.0, flags.y, edge);
                c *= mix(0.6, 1.0, k) + 0.08 * (1.0 - smoothstep(0.0, flags.y * 2.5, edge)) * k;
                if (edgeColor.a > 0.0) {
                    float line = 1.0 - smoothstep(flags.y * 0.3, flags.y * 0.55, edge);
                    c = mix(c, edgeColor.rgb, line * edgeColor.a);
                }
            }
            if (fogRange.y > fogRange.x) {
                float f = clamp((length(worldPos - viewPos) - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
                c = mix(c, fogColor, f * f);
            }
            finalColor = vec4(c, base.a * fade);
        }
        """;

    public Shader Shader { get; }
    /// <summary>
    /// Uniform locations are looked up by name once, because asking for them on each draw would be
    /// wasteful. Renaming a uniform in the shader text means changing its lookup string too; the
    /// compiler cannot catch a mismatch.
    /// </summary>
    private readonly int texTransformLoc, lightDirLoc, lightColorLoc, ambientLoc, viewPosLoc, fogColorLoc, fogRangeLoc, flagsLoc, edgeLoc, viewUpLoc;

    /// <summary>
    /// Needs an open raylib window, since compiling a shader requires a graphics context.
    /// </summary>
    public unsafe LitShader()
    {
        var shader = LoadShaderFromMemory(Vertex, Fragment);
        if (!IsShaderValid(shader)) throw new InvalidOperationException("the lit shader did not compile");
        // raylib's instanced drawing takes the attribute location for the per-instance matrices
        // from this slot. Locs is a pointer, so the write also reaches every copy of the struct.
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(shader, "instanceTransform");
        Shader = shader;
        texTransformLoc = GetShaderLocation(shader, "texTransform");
        lightDirLoc = GetShaderLocation(shader, "lightDir");
        lightColorLoc = GetShaderLocation(shader, "lightColor");
        ambientLoc = GetShaderLocation(shader, "ambientColor");
        viewPosLoc = GetShaderLocation(shader, "viewPos");
        fogColorLoc = GetShaderLocation(shader, "fogColor");
        fogRangeLoc = GetShaderLocation(shader, "fogRange");
        flagsLoc = GetShaderLocation(shader, "flags");
        edgeLoc = GetShaderLocation(shader, "edgeColor");
        viewUpLoc = GetShaderLocation(shader, "viewUp");
    }

    /// <summary>
    /// lightDirection is the way the light travels, from the sun to the scene; the shader negates
    /// it. Its length does not matter. Passing fogEnd no greater than fogStart turns fog off.
    /// </summary>
    public void SetScene(Vector3 lightDirection, Vector3 lightColor, Vector3 ambient, Vector3 viewPosition, Vector3 viewUp, Vector3 fogColor, float fogStart, float fogEnd)
    {
        SetShaderValue(Shader, viewUpLoc, viewUp, ShaderUniformDataType.Vec3);
        // Normalizing a zero vector would give NaN and spoil all lit colours, so a missing
        // direction becomes straight down.
        var dir = lightDirection.LengthSquared() > 0 ? Vector3.Normalize(lightDirection) : -Vector3.UnitY;
        SetShaderValue(Shader, lightDirLoc, dir, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, lightColorLoc, lightColor, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, ambientLoc, ambient, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, viewPosLoc, viewPosition, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, fogColorLoc, fogColor, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, fogRangeLoc, new Vector2(fogStart, fogEnd), ShaderUniformDataType.Vec2);
    }

    /// <summary>
    /// fade must agree with how the group's matrices were built: true only if each carries its
    /// opacity in the corner. An edge colour shows only with a bevel above 0, since the shader
    /// draws the outline inside the bevel branch.
    /// </summary>
    public void SetSurface(Vector2 textureScale, Vector2 textureOffset, bool lit, float bevel, bool label, bool fade, Vector4 edge)
    {
        SetShaderValue(Shader, edgeLoc, edge, ShaderUniformDataType.Vec4);
        SetShaderValue(Shader, texTransformLoc, new Vector4(textureScale, textureOffset.X, textureOffset.Y), ShaderUniformDataType.Vec4);
        // The switches travel as one vector and the shader tests them against 0.5: lit with a
        // bevel of 0.05 and a label but no fade is (1, 0.05, 1, 0).
        SetShaderValue(Shader, flagsLoc, new Vector4(lit ? 1 : 0, bevel, label ? 1 : 0, fade ? 1 : 0), ShaderUniformDataType.Vec4);
    }

    public void Dispose() => UnloadShader(Shader);
}
