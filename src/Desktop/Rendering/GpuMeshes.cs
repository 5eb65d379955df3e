/*
 * Builds each mesh when it is first asked for, uploads it to the GPU and returns the same one
 * afterwards. Get reduces a request to a cache key and generates geometry only on a miss, while
 * Quad keeps its mesh in a slot of its own. The meshes stay owned here until Dispose, so callers
 * must not unload them, and the window's OpenGL context must be alive throughout.
 */
using Raylib_cs;
using OrbitMerge.Engine.Rendering;

namespace OrbitMerge.Desktop.Rendering;

/// <summary>The engine's shapes uploaded once as indexed meshes; rings are kept per thickness.</summary>
internal sealed unsafe class GpuMeshes : IDisposable
{
    private readonly Dictionary<(MeshShape, int, bool), Mesh> _meshes = new();

    /// <summary>
    /// Small spheres are many and cheap at 18 x 12 segments, which instancing
    /// under software rendering needs; <paramref name="fine"/> asks for 40 x 26 for big ones.
    /// </summary>
    public Mesh Get(MeshShape shape, float ringThickness, bool fine = false)
    {
        // Clears the flag for other shapes, which would otherwise be uploaded twice under
        // different keys.
        fine &= shape == MeshShape.Sphere;
        // Thickness is keyed in thousandths, so close values share one ring: 0.1234 becomes 123
        // and is built at 0.123. Other shapes use 0.
        var key = (shape, shape == MeshShape.Ring ? (int)MathF.Round(Math.Clamp(ringThickness, 0.001f, 1f) * 1000f) : 0, fine);
        if (_meshes.TryGetValue(key, out var mesh)) return mesh;
        var data = shape switch
        {
            MeshShape.Sphere when fine => MeshData.Sphere(40, 26),
            MeshShape.Sphere => MeshData.Sphere(18, 12),
            MeshShape.Box => MeshData.Box(),
            MeshShape.Cylinder => MeshData.Cylinder(24),
            MeshShape.Disc => MeshData.Disc(48),
            MeshShape.Ring => MeshData.Ring(96, key.Item2 / 1000f),
            MeshShape.Cone => MeshData.Cone(24),
            _ => MeshData.Sphere(18, 12),
        };
        mesh = Upload(data);
        _meshes[key] = mesh;
        return mesh;
    }

    private Mesh? _quad;

    /// <summary>The card sphere impostors are drawn on.</summary>
    public Mesh Quad => _quad ??= Upload(MeshData.Quad());

    private static Mesh Upload(MeshData data)
    {
        var mesh = new Mesh(data.VertexCount, data.TriangleCount);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocIndices();
        var v = mesh.VerticesAs<float>();
        var n = mesh.NormalsAs<float>();
        for (var i = 0; i < data.VertexCount; i++)
        {
            var p = data.Positions[i];
            var q = data.Normals[i];
            v[i * 3] = p.X; v[i * 3 + 1] = p.Y; v[i * 3 + 2] = p.Z;
            n[i * 3] = q.X; n[i * 3 + 1] = q.Y; n[i * 3 + 2] = q.Z;
        }
        // Indices are 16-bit, so no vertex beyond number 65535 can be addressed.
        var idx = mesh.IndicesAs<ushort>();
        for (var i = 0; i < data.Indices.Count; i++) idx[i] = data.Indices[i];
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    public void Dispose()
    {
        foreach (var m in _meshes.Values) Raylib.UnloadMesh(m);
        _meshes.Clear();
        if (_quad is { } quad) Raylib.UnloadMesh(quad);
        // Emptying both stores keeps a second Dispose from unloading the same meshes again.
        _quad = null;
    }
}
