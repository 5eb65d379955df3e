using System.Numerics;
using Raylib_cs;

namespace OrbitMerge.Desktop.Rendering;

/// <summary>
/// Our lighting for meshes: one key light (diffuse and a small specular highlight), ambient, a
/// rim term so round things read as round against the dark field, and an emissive colour on
/// top for things that glow. Meshes are drawn instanced, one call per look.
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        layout(location = 8) in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragTint;
        void main()
        {
            // The bottom row of an affine transform is always 0 0 0 1, so each instance carries
            // its colour there and one draw serves many colours.
            mat4 m = instanceTransform;
            fragTint = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            vec4 world = m * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragNormal = transpose(inverse(mat3(m))) * vertexNormal;
            gl_Position = mvp * world;
        }
        """;

    /// <summary>
    /// The light model, shared with the sphere impostors so both kinds of sphere look alike:
    /// n faces the eye, v points to it.
    /// </summary>
    internal const string ShadeSource = """
        uniform vec3 emission;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        vec3 shade(vec3 base, vec3 n, vec3 v)
        {
            vec3 l = normalize(-lightDir);
            float diffuse = max(dot(n, l), 0.0);
            vec3 h = normalize(l + v);
            float specular = pow(max(dot(n, h), 0.0), 32.0) * 0.3;
            float rim = pow(1.0 - max(dot(n, v), 0.0), 3.0) * 0.35;
            return base * (ambient + lightColor * diffuse) + lightColor * specular + base * rim + emission;
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragTint;
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform float unlit;
        out vec4 finalColor;
        """ + ShadeSource + """
        void main()
        {
            vec4 base = colDiffuse * fragTint;
            if (unlit > 0.5) { finalColor = base; return; }
            vec3 n = normalize(fragNormal);
            vec3 v = normalize(viewPos - fragPosition);
            // Culling is off (the view flips handedness) and flat shapes have one normal: light the side we see.
            if (dot(n, v) < 0.0) n = -n;
            finalColor = vec4(shade(base.rgb, n, v), base.a);
        }
        """;

    // Sphere impostors: one square card per sphere, turned to face the eye and sized to the cone
    // of sight lines that touch the sphere; each pixel casts its sight line at the sphere, keeps
    // the nearer hit (or is dropped) and writes that point's depth, so the picture is a round,
    // lit sphere that meets other meshes where the real one would. Four corners instead of a few
    // hundred triangles, which under software rendering is most of what a small sphere costs.
    private const string ImpostorVertexSource = """
        #version 330
        in vec3 vertexPosition;
        layout(location = 8) in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec3 viewPos;
        out vec3 fragPosition;
        flat out vec4 fragSphere;
        flat out vec4 fragTint;
        void main()
        {
            mat4 m = instanceTransform;
            fragTint = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
            vec3 center = m[3].xyz;
            float r = 0.5 * max(length(m[0].xyz), max(length(m[1].xyz), length(m[2].xyz)));
            vec3 toCenter = center - viewPos;
            float d = length(toCenter);
            vec3 w = toCenter / d;
            vec3 hint = abs(w.y) < 0.99 ? vec3(0.0, 1.0, 0.0) : vec3(1.0, 0.0, 0.0);
            vec3 u = normalize(cross(hint, w));
            vec3 v = cross(w, u);
            float halfSize = r * d / sqrt(max(d * d - r * r, 1e-6 * d * d));
            vec3 world = center + (u * vertexPosition.x + v * vertexPosition.y) * halfSize;
            fragPosition = world;
            fragSphere = vec4(center, r);
            gl_Position = mvp * vec4(world, 1.0);
        }
        """;

    private const string ImpostorFragmentSource = """
        #version 330
        in vec3 fragPosition;
        flat in vec4 fragSphere;
        flat in vec4 fragTint;
        uniform mat4 mvp;
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform float unlit;
        out vec4 finalColor;
        """ + ShadeSource + """
        void main()
        {
            vec3 dir = normalize(fragPosition - viewPos);
            vec3 oc = viewPos - fragSphere.xyz;
            float b = dot(dir, oc);
            float h = b * b - (dot(oc, oc) - fragSphere.w * fragSphere.w);
            if (h < 0.0) discard;
            vec3 p = viewPos + dir * (-b - sqrt(h));
            vec4 clip = mvp * vec4(p, 1.0);
            gl_FragDepth = clip.z / clip.w * 0.5 + 0.5;
            vec4 base = colDiffuse * fragTint;
            if (unlit > 0.5) { finalColor = base; return; }
            vec3 n = (p - fragSphere.xyz) / fragSphere.w;
            finalColor = vec4(shade(base.rgb, n, -dir), base.a);
        }
        """;

    /// <summary>The same light on spheres drawn as impostors (see <see cref="SphereImpostor"/>), on <see cref="GpuMeshes.Quad"/>.</summary>
    public static LitShader SphereImpostors() => new(ImpostorVertexSource, ImpostorFragmentSource);

    private readonly int _emission;
    private readonly int _lightDir;
    private readonly int _lightColor;
    private readonly int _ambient;
    private readonly int _viewPos;
    private readonly int _unlit;

    public LitShader() : this(VertexSource, FragmentSource) { }

    private LitShader(string vertexSource, string fragmentSource)
    {
        Shader = Raylib.LoadShaderFromMemory(vertexSource, fragmentSource);
        Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
        Shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(Shader, "mvp");
        Shader.Locs[(int)ShaderLocationIndex.ColorDiffuse] = Raylib.GetShaderLocation(Shader, "colDiffuse");
        _emission = Raylib.GetShaderLocation(Shader, "emission");
        _lightDir = Raylib.GetShaderLocation(Shader, "lightDir");
        _lightColor = Raylib.GetShaderLocation(Shader, "lightColor");
        _ambient = Raylib.GetShaderLocation(Shader, "ambient");
        _viewPos = Raylib.GetShaderLocation(Shader, "viewPos");
        _unlit = Raylib.GetShaderLocation(Shader, "unlit");
        Material = Raylib.LoadMaterialDefault();
        Material.Shader = Shader;
    }

    public Shader Shader { get; }
    public Material Material;

    public bool IsValid => Shader.Id != 0 && Shader.Locs[(int)ShaderLocationIndex.MatrixModel] >= 0;

    public void SetScene(Vector3 lightDirection, Vector3 lightColor, Vector3 ambient, Vector3 viewPosition)
    {
        Raylib.SetShaderValue(Shader, _lightDir, lightDirection, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _lightColor, lightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _ambient, ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _viewPos, viewPosition, ShaderUniformDataType.Vec3);
    }

    /// <summary>Packs an instance's colour into the unused bottom row of its model matrix (System.Numerics layout, before transposing).</summary>
    public static Matrix4x4 WithColor(Matrix4x4 model, OrbitMerge.Engine.Rendering.Color c, float alpha)
    {
        model.M14 = Math.Clamp(c.R, 0f, 1f);
        model.M24 = Math.Clamp(c.G, 0f, 1f);
        model.M34 = Math.Clamp(c.B, 0f, 1f);
        model.M44 = Math.Clamp(c.A * alpha, 0f, 1f);
        return model;
    }

    public void SetLook(Vector3 emission, bool unlit)
    {
        Material.Maps[(int)MaterialMapIndex.Albedo].Color = Raylib_cs.Color.White;
        Raylib.SetShaderValue(Shader, _emission, emission, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _unlit, unlit ? 1f : 0f, ShaderUniformDataType.Float);
    }

    public void Dispose()
    {
        // The material's shader is ours; unload it once, then the material's own maps.
        Raylib.UnloadShader(Shader);
        Material.Shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        Raylib.UnloadMaterial(Material);
    }
}
