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
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragPosition;
        out vec3 fragNormal;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragNormal = transpose(inverse(mat3(instanceTransform))) * vertexNormal;
            gl_Position = mvp * world;
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform float unlit;
        out vec4 finalColor;
        void main()
        {
            if (unlit > 0.5) { finalColor = colDiffuse; return; }
            vec3 n = normalize(fragNormal);
            vec3 v = normalize(viewPos - fragPosition);
            // Culling is off (the view flips handedness) and flat shapes have one normal: light the side we see.
            if (dot(n, v) < 0.0) n = -n;
            vec3 l = normalize(-lightDir);
            float diffuse = max(dot(n, l), 0.0);
            vec3 h = normalize(l + v);
            float specular = pow(max(dot(n, h), 0.0), 32.0) * 0.3;
            float rim = pow(1.0 - max(dot(n, v), 0.0), 3.0) * 0.35;
            vec3 c = colDiffuse.rgb * (ambient + lightColor * diffuse) + lightColor * specular + colDiffuse.rgb * rim + emission;
            finalColor = vec4(c, colDiffuse.a);
        }
        """;

    private readonly int _emission;
    private readonly int _lightDir;
    private readonly int _lightColor;
    private readonly int _ambient;
    private readonly int _viewPos;
    private readonly int _unlit;

    public LitShader()
    {
        Shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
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

    public void SetLook(Raylib_cs.Color diffuse, Vector3 emission, bool unlit)
    {
        Material.Maps[(int)MaterialMapIndex.Albedo].Color = diffuse;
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
