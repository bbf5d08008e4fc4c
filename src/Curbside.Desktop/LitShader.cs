/*
 * Builds two GLSL programs with the same lighting, one for shapes drawn singly and one for
 * instanced draws, and feeds them their uniforms. The constructor compiles both and records in
 * flags which are usable, so it needs an open window with its graphics context. SetFrame then
 * uploads light, camera and fog to each usable program, and SetSurface changes the material
 * between single draws. Instanced draws take their material from vertex attributes instead, so
 * SetSurface doesn't touch them.
 */
using System.Numerics;
using Curbside.Engine.Hosting;
using Raylib_cs;

namespace Curbside.Desktop;

/// <summary>
/// The one shader of the 3D pass: a sun (Lambert plus a Blinn highlight scaled by gloss), ambient light, emission,
/// metallic tint and optional distance fog. Falls back to raylib's unlit default shader if it does not compile.
/// </summary>
internal sealed class LitShader : IDisposable
{
    /// <summary>
    /// raylib finds vertexPosition, mvp, matModel and the like by these exact names and fills them
    /// itself, so renaming one leaves it unset. The normal's w of 0.0 keeps translation out of it.
    /// </summary>
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Surface holds emission in x, metallic in y and gloss in z. Gloss sets both the highlight's
    /// sharpness and strength: 0.5 gives exponent 52 and factor 0.3, and 0 removes it. Full
    /// metallic dims the diffuse part to 0.65 and tints the highlight with the base colour; full
    /// emission replaces the lighting with the plain base colour, though fog still covers it. With
    /// fogRange (20, 60), a point 40 away gets half of fogColor.a, so an alpha of 0 turns fog off.
    /// The 0.001 floor prevents division by zero when both ends are equal.
    /// </summary>
    private const string FragmentSource = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 viewPosition;
        uniform vec3 surface;
        uniform vec4 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;
        void main()
        {
            vec4 base = colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 l = normalize(-lightDirection);
            vec3 v = normalize(viewPosition - fragPosition);
            float diffuse = max(dot(n, l), 0.0);
            float gloss = surface.z;
            float highlight = pow(max(dot(n, normalize(l + v)), 0.0), mix(8.0, 96.0, gloss)) * gloss * 0.6;
            vec3 highlightColor = mix(vec3(1.0), base.rgb, surface.y);
            vec3 lit = base.rgb * (ambientColor + lightColor * diffuse) * (1.0 - 0.35 * surface.y)
                + highlightColor * lightColor * highlight;
            lit = mix(lit, base.rgb, surface.x);
            float fog = fogColor.a * clamp((length(viewPosition - fragPosition) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            finalColor = vec4(mix(lit, fogColor.rgb, fog), base.a);
        }
        """;

    // The same light for shapes drawn many at once: each instance brings its matrix, colour and surface values.
    private const string InstancedVertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        layout(location = 6) in mat4 instanceModel;
        layout(location = 10) in mat3 instanceNormal;
        layout(location = 13) in vec4 instanceColor;
        layout(location = 14) in vec3 instanceSurface;
        uniform mat4 mvp;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;
        flat out vec3 fragSurface;
        void main()
        {
            vec4 world = instanceModel * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragNormal = normalize(instanceNormal * vertexNormal);
            fragColor = instanceColor;
            fragSurface = instanceSurface;
            gl_Position = mvp * world;
        }
        """;

    /// <summary>
    /// These must match the layout numbers in InstancedVertexSource. A matrix takes one location
    /// per column, so the mat4 fills 6 to 9 and the mat3 10 to 12, which is why colour starts at
    /// 13.
    /// </summary>
    public const int InstanceModelLocation = 6;
    public const int InstanceNormalLocation = 10;
    public const int InstanceColorLocation = 13;
    public const int InstanceSurfaceLocation = 14;

    /// <summary>
    /// Derived by text replacement so that both programs share one lighting formula. The replaced
    /// strings must stay in FragmentSource exactly as written here: if an edit there changes one,
    /// Replace silently finds nothing and the instanced program no longer matches its vertex stage.
    /// </summary>
    private static readonly string InstancedFragmentSource = FragmentSource
        .Replace("uniform vec3 surface;", "flat in vec3 fragSurface;", StringComparison.Ordinal)
        .Replace("surface.", "fragSurface.", StringComparison.Ordinal)
        .Replace("colDiffuse * fragColor", "fragColor", StringComparison.Ordinal);

    private readonly int _lightDirection;
    private readonly int _lightColor;
    private readonly int _ambientColor;
    private readonly int _viewPosition;
    private readonly int _surface;
    private readonly int _fogColor;
    private readonly int _fogRange;
    /// <summary>
    /// Indexed in the order of the names array in the constructor; SetFrame relies on the same
    /// order.
    /// </summary>
    private readonly int[] _instancedLocations = new int[6];
    private Vector3 _lastSurface = new(-1f);

    public LitShader()
    {
        Shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        // After a failed compile raylib can hand back its default shader, which counts as valid,
        // so the id is compared too.
        IsLit = Raylib.IsShaderValid(Shader) && Shader.Id != Rlgl.GetShaderIdDefault();
        if (!IsLit)
        {
            EngineLog.Warning("Lit shader did not compile; drawing unlit.");
            // Leaving here keeps IsInstanced false as well, so SetFrame, SetSurface and Dispose
            // all do nothing.
            return;
        }

        _lightDirection = Raylib.GetShaderLocation(Shader, "lightDirection");
        _lightColor = Raylib.GetShaderLocation(Shader, "lightColor");
        _ambientColor = Raylib.GetShaderLocation(Shader, "ambientColor");
        _viewPosition = Raylib.GetShaderLocation(Shader, "viewPosition");
        _surface = Raylib.GetShaderLocation(Shader, "surface");
        _fogColor = Raylib.GetShaderLocation(Shader, "fogColor");
        _fogRange = Raylib.GetShaderLocation(Shader, "fogRange");

        Instanced = Raylib.LoadShaderFromMemory(InstancedVertexSource, InstancedFragmentSource);
        IsInstanced = Raylib.IsShaderValid(Instanced) && Instanced.Id != Rlgl.GetShaderIdDefault();
        // A failure here leaves IsLit true, so the single-draw program keeps working alone.
        if (!IsInstanced)
        {
            EngineLog.Warning("Instanced shader did not compile; drawing moving shapes one by one.");
            return;
        }

        MvpLocation = Raylib.GetShaderLocation(Instanced, "mvp");
        string[] names = ["lightDirection", "lightColor", "ambientColor", "viewPosition", "fogColor", "fogRange"];
        for (int i = 0; i < names.Length; i++)
        {
            _instancedLocations[i] = Raylib.GetShaderLocation(Instanced, names[i]);
        }
    }

    public Shader Shader { get; }

    public bool IsLit { get; }

    /// <summary>The program that draws many shapes of one mesh in one call (see <see cref="ShapeInstancer"/>).</summary>
    public Shader Instanced { get; }

    public bool IsInstanced { get; }

    /// <summary>
    /// The instanced vertex stage applies the instance's model matrix first, so the matrix set here
    /// must hold only view and projection. Meaningful only while IsInstanced is true, since it
    /// otherwise stays 0.
    /// </summary>
    public int MvpLocation { get; }

    public void SetFrame(Vector3 lightDirection, Vector3 lightColor, Vector3 ambient, Vector3 viewPosition, Vector4 fogColor, Vector2 fogRange)
    {
        if (!IsLit)
        {
            return;
        }

        Raylib.SetShaderValue(Shader, _lightDirection, lightDirection, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _lightColor, lightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _ambientColor, ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _viewPosition, viewPosition, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _fogColor, fogColor, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(Shader, _fogRange, fogRange, ShaderUniformDataType.Vec2);
        // Forgets the cached surface, so the next SetSurface uploads even if its values equal the
        // last ones; -1 in all three lies outside the 0 to 1 range the shader's mixes expect.
        _lastSurface = new Vector3(-1f);
        if (IsInstanced)
        {
            Raylib.SetShaderValue(Instanced, _instancedLocations[0], lightDirection, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Instanced, _instancedLocations[1], lightColor, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Instanced, _instancedLocations[2], ambient, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Instanced, _instancedLocations[3], viewPosition, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Instanced, _instancedLocations[4], fogColor, ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(Instanced, _instancedLocations[5], fogRange, ShaderUniformDataType.Vec2);
        }
    }

    /// <summary>Emission, metallic and gloss of the next draws; skipped when unchanged.</summary>
    public void SetSurface(float emission, float metallic, float gloss)
    {
        var surface = new Vector3(emission, metallic, gloss);
        // The comparison is exact, so any change in one component uploads all three. The value
        // stays in the program until the next upload, which makes skipping equal ones harmless.
        if (!IsLit || surface == _lastSurface)
        {
            return;
        }

        _lastSurface = surface;
        Raylib.SetShaderValue(Shader, _surface, surface, ShaderUniformDataType.Vec3);
    }

    public void Dispose()
    {
        // The flags keep raylib's default shader, which this class doesn't own, from being
        // unloaded here.
        if (IsLit)
        {
            Raylib.UnloadShader(Shader);
        }

        if (IsInstanced)
        {
            Raylib.UnloadShader(Instanced);
        }
    }
}
