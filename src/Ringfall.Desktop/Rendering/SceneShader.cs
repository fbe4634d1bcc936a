/*
 * Compiles the mesh shader in a plain or an instanced variant and feeds its uniforms. The
 * constructor loads the program and looks up the uniform locations; after that SetFrame sends the
 * camera and lights once per frame, and SetDraw sends the look of each draw before the mesh is
 * drawn. Both variants share one fragment source, which the instanced one rewrites so that colour
 * and gloss come from each copy's matrix instead of from uniforms. When IsCustom is false both
 * setters do nothing, and the renderer falls back to simpler drawing.
 */
using System.Numerics;

using Raylib_cs;

using RlShader = Raylib_cs.Shader;

namespace Ringfall.Desktop.Rendering;

/// <summary>
/// The one shader every mesh is drawn with: texture × tint, lit by up to two directional lights with ambient
/// light and a soft specular highlight, plus emission; or unlit. Uniform values are cached so unchanged ones
/// are not sent again.
/// </summary>
internal sealed class SceneShader : IDisposable
{
    /// <summary>
    /// The fragment source declares and shades lights 0 and 1 by name, so a higher limit also needs
    /// new uniforms and shade calls there. SceneRenderer sizes its light arrays by this value.
    /// </summary>
    public const int MaxLights = 2;

    /// <summary>
    /// Positions and normals go out in world space, where the fragment stage compares them with
    /// viewPos and the light directions. Tiling comes before the flip: v = 0.25 with uvScale.y = 2
    /// gives 1 - 0.5 = 0.5.
    /// </summary>
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec2 uvScale;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec2 fragTexCoord;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            // Mesh v runs up the surface; image rows run down, so v is flipped after tiling.
            fragTexCoord = vec2(vertexTexCoord.x * uvScale.x, 1.0 - vertexTexCoord.y * uvScale.y);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Texels with alpha under 0.004 are discarded, so they write no depth either. Gloss sets both
    /// the tightness and the strength of the highlight: 0.5 gives an exponent of 39 and a peak of
    /// 0.275, tinted by the light and not by the surface. The d &gt; 0 test keeps highlights off
    /// faces turned away from the light. The ambient factor runs from 0.76 for a normal pointing
    /// down to 1.0 for one pointing up.
    /// </summary>
    private const string FragmentSource = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec4 tint;
        uniform int lit;
        uniform int lightCount;
        uniform vec3 lightDir0;
        uniform vec3 lightColor0;
        uniform vec3 lightDir1;
        uniform vec3 lightColor1;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform float gloss;
        uniform float emission;
        out vec4 finalColor;

        vec3 shade(vec3 n, vec3 v, vec3 dir, vec3 color, vec3 albedo)
        {
            vec3 l = normalize(-dir);
            float d = max(dot(n, l), 0.0);
            vec3 h = normalize(l + v);
            float shininess = mix(6.0, 72.0, gloss);
            float s = d > 0.0 ? pow(max(dot(n, h), 0.0), shininess) * gloss * 0.55 : 0.0;
            return color * (albedo * d + vec3(s));
        }

        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * tint;
            if (base.a < 0.004) discard;
            vec3 rgb = base.rgb;
            if (lit == 1)
            {
                vec3 n = normalize(fragNormal);
                vec3 v = normalize(viewPos - fragPosition);
                // A touch of sky-versus-ground in the ambient term keeps unlit sides from looking flat.
                vec3 c = base.rgb * ambient * (0.88 + 0.12 * n.y);
                if (lightCount > 0) c += shade(n, v, lightDir0, lightColor0, base.rgb);
                if (lightCount > 1) c += shade(n, v, lightDir1, lightColor1, base.rgb);
                rgb = c + base.rgb * emission;
            }
            else
            {
                rgb = base.rgb * (1.0 + emission);
            }
            finalColor = vec4(rgb, base.a);
        }
        """;

    // The same look for many copies of one mesh in one draw: each copy's model matrix comes as an instance
    // attribute whose unused bottom row carries the copy's colour (rgb) and gloss.
    private const string InstancedVertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec2 uvScale;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec2 fragTexCoord;
        flat out vec4 fragTint;
        flat out float fragGloss;
        void main()
        {
            mat4 m = instanceTransform;
            fragTint = vec4(m[0][3], m[1][3], m[2][3], 1.0);
            fragGloss = m[3][3];
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            vec4 world = m * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            // Normals by the cofactors of the model matrix: its inverse transpose up to scale and sign.
            mat3 a = mat3(m);
            mat3 cof = mat3(cross(a[1], a[2]), cross(a[2], a[0]), cross(a[0], a[1]));
            float side = dot(cross(a[0], a[1]), a[2]) < 0.0 ? -1.0 : 1.0;
            fragNormal = normalize(side * (cof * vertexNormal));
            fragTexCoord = vec2(vertexTexCoord.x * uvScale.x, 1.0 - vertexTexCoord.y * uvScale.y);
            gl_Position = mvp * world;
        }
        """;

    /// <summary>
    /// The replacements match the declarations in FragmentSource to the letter; if one is reworded
    /// there, Replace changes nothing and reports nothing. The defines let the shared body keep
    /// saying tint and gloss while reading the flat per-copy inputs.
    /// </summary>
    private static string InstancedFragmentSource => FragmentSource
        .Replace("in vec2 fragTexCoord;", "in vec2 fragTexCoord;\nflat in vec4 fragTint;\nflat in float fragGloss;", StringComparison.Ordinal)
        .Replace("uniform vec4 tint;", "#define tint fragTint", StringComparison.Ordinal)
        .Replace("uniform float gloss;", "#define gloss fragGloss", StringComparison.Ordinal);

    private readonly int _tint, _uvScale, _lit, _lightCount, _ambient, _viewPos, _gloss, _emission;
    private readonly int[] _lightDir = new int[MaxLights];
    private readonly int[] _lightColor = new int[MaxLights];
    /// <summary>
    /// NaN equals nothing, itself included, and -1 is neither lit value, so the first SetDraw sends
    /// every value whatever it is.
    /// </summary>
    private Vector4 _lastTint = new(float.NaN);
    private Vector2 _lastUv = new(float.NaN);
    private int _lastLit = -1;
    private float _lastGloss = float.NaN, _lastEmission = float.NaN;

    /// <param name="instanced">The variant for <see cref="Raylib.DrawMeshInstanced(Mesh, Material, Matrix4x4[], int)"/>.</param>
    public unsafe SceneShader(bool instanced = false)
    {
        Shader = instanced
            ? Raylib.LoadShaderFromMemory(InstancedVertexSource, InstancedFragmentSource)
            : Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        // raylib can hand back its default shader when compiling fails, and that one counts as
        // valid, so the id is compared as well.
        IsCustom = Raylib.IsShaderValid(Shader) && Shader.Id != Rlgl.GetShaderIdDefault();
        if (!IsCustom) return;
        if (instanced)
        {
            // DrawMeshInstanced reads the location of the per-copy matrix attribute from the
            // MatrixModel slot, so it is stored there. Without the attribute IsCustom turns false
            // and SceneRenderer stops batching.
            int at = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
            IsCustom = at >= 0;
            Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = at;
        }
        // A uniform the program lacks gets location -1, which raylib skips when setting values.
        // That is the case for tint and gloss in the instanced variant.
        _tint = Raylib.GetShaderLocation(Shader, "tint");
        _uvScale = Raylib.GetShaderLocation(Shader, "uvScale");
        _lit = Raylib.GetShaderLocation(Shader, "lit");
        _lightCount = Raylib.GetShaderLocation(Shader, "lightCount");
        _ambient = Raylib.GetShaderLocation(Shader, "ambient");
        _viewPos = Raylib.GetShaderLocation(Shader, "viewPos");
        _gloss = Raylib.GetShaderLocation(Shader, "gloss");
        _emission = Raylib.GetShaderLocation(Shader, "emission");
        // The names are built from the index and must match lightDir0, lightColor0 and so on in
        // the fragment source.
        for (int i = 0; i < MaxLights; i++)
        {
            _lightDir[i] = Raylib.GetShaderLocation(Shader, $"lightDir{i}");
            _lightColor[i] = Raylib.GetShaderLocation(Shader, $"lightColor{i}");
        }
    }

    public RlShader Shader { get; }

    /// <summary>False when the GPU refused the shader and raylib's plain one stands in.</summary>
    public bool IsCustom { get; }

    /// <summary>
    /// Directions and eye position must be in the same GL space as the model matrices. lightColors
    /// needs at least as many entries as the lights used. With no lights the count sent is 0, and
    /// the shader then ignores whatever the light uniforms still hold.
    /// </summary>
    public void SetFrame(Vector3 viewPosGl, Vector3 ambient, ReadOnlySpan<Vector3> lightDirsGl, ReadOnlySpan<Vector3> lightColors)
    {
        if (!IsCustom) return;
        Raylib.SetShaderValue(Shader, _viewPos, viewPosGl, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _ambient, ambient, ShaderUniformDataType.Vec3);
        int count = Math.Min(MaxLights, lightDirsGl.Length);
        Raylib.SetShaderValue(Shader, _lightCount, count, ShaderUniformDataType.Int);
        for (int i = 0; i < count; i++)
        {
            Raylib.SetShaderValue(Shader, _lightDir[i], lightDirsGl[i], ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, _lightColor[i], lightColors[i], ShaderUniformDataType.Vec3);
        }
    }

    /// <summary>
    /// Uniforms keep their values in the program between draws, so comparing with the last value
    /// sent is enough, as long as nothing else writes these uniforms. In the instanced variant tint
    /// and gloss have no effect here; they travel in the matrices.
    /// </summary>
    public void SetDraw(Vector4 tint, Vector2 uvScale, bool lit, float gloss, float emission)
    {
        if (!IsCustom) return;
        if (tint != _lastTint) { Raylib.SetShaderValue(Shader, _tint, tint, ShaderUniformDataType.Vec4); _lastTint = tint; }
        if (uvScale != _lastUv) { Raylib.SetShaderValue(Shader, _uvScale, uvScale, ShaderUniformDataType.Vec2); _lastUv = uvScale; }
        int l = lit ? 1 : 0;
        if (l != _lastLit) { Raylib.SetShaderValue(Shader, _lit, l, ShaderUniformDataType.Int); _lastLit = l; }
        if (gloss != _lastGloss) { Raylib.SetShaderValue(Shader, _gloss, gloss, ShaderUniformDataType.Float); _lastGloss = gloss; }
        if (emission != _lastEmission) { Raylib.SetShaderValue(Shader, _emission, emission, ShaderUniformDataType.Float); _lastEmission = emission; }
    }

    public void Dispose()
    {
        // raylib's default shader is shared and stays loaded when it stood in for this one.
        if (IsCustom) Raylib.UnloadShader(Shader);
    }
}
