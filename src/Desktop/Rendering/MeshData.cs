using System.Numerics;

namespace OrbitMerge.Desktop.Rendering;

/// <summary>
/// An indexed triangle mesh in plain arrays, built here rather than by Raylib's generators:
/// those make non-indexed spheres of many vertices (slow to instance under software
/// rendering) and cylinders that stand on their base instead of being centred.
/// The shapes match the engine's render data: unit diameter, centred, flat shapes on XZ.
/// </summary>
public sealed class MeshData
{
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<ushort> _indices = new();

    public IReadOnlyList<Vector3> Positions => _positions;
    public IReadOnlyList<Vector3> Normals => _normals;
    public IReadOnlyList<ushort> Indices => _indices;
    public int VertexCount => _positions.Count;
    public int TriangleCount => _indices.Count / 3;

    private int Vertex(Vector3 p, Vector3 n)
    {
        if (_positions.Count >= ushort.MaxValue) throw new InvalidOperationException("A mesh holds at most 65535 vertices.");
        _positions.Add(p);
        _normals.Add(n);
        return _positions.Count - 1;
    }

    private void Triangle(int a, int b, int c)
    {
        _indices.Add((ushort)a);
        _indices.Add((ushort)b);
        _indices.Add((ushort)c);
    }

    /// <summary>Radius 0.5, <paramref name="slices"/> around and <paramref name="stacks"/> from pole to pole.</summary>
    public static MeshData Sphere(int slices, int stacks)
    {
        var m = new MeshData();
        for (var j = 0; j <= stacks; j++)
        {
            var phi = MathF.PI * j / stacks;
            var (sp, cp) = MathF.SinCos(phi);
            for (var i = 0; i <= slices; i++)
            {
                var theta = 2 * MathF.PI * i / slices;
                var (st, ct) = MathF.SinCos(theta);
                var n = new Vector3(sp * ct, cp, sp * st);
                m.Vertex(n * 0.5f, n);
            }
        }
        var row = slices + 1;
        for (var j = 0; j < stacks; j++)
        for (var i = 0; i < slices; i++)
        {
            var a = j * row + i;
            var b = a + row;
            if (j > 0) m.Triangle(a, b, a + 1);
            if (j < stacks - 1) m.Triangle(a + 1, b, b + 1);
        }
        return m;
    }

    /// <summary>A square from -1 to 1 on XY facing +Z: the card a sphere impostor is painted on.</summary>
    public static MeshData Quad()
    {
        var m = new MeshData();
        var i0 = m.Vertex(new Vector3(-1, -1, 0), Vector3.UnitZ);
        var i1 = m.Vertex(new Vector3(1, -1, 0), Vector3.UnitZ);
        var i2 = m.Vertex(new Vector3(1, 1, 0), Vector3.UnitZ);
        var i3 = m.Vertex(new Vector3(-1, 1, 0), Vector3.UnitZ);
        m.Triangle(i0, i1, i2);
        m.Triangle(i0, i2, i3);
        return m;
    }

    public static MeshData Box()
    {
        var m = new MeshData();
        Span<Vector3> axes = stackalloc Vector3[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var n in axes)
        {
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            var c = n * 0.5f;
            var i0 = m.Vertex(c - u * 0.5f - v * 0.5f, n);
            var i1 = m.Vertex(c + u * 0.5f - v * 0.5f, n);
            var i2 = m.Vertex(c + u * 0.5f + v * 0.5f, n);
            var i3 = m.Vertex(c - u * 0.5f + v * 0.5f, n);
            m.Triangle(i0, i1, i2);
            m.Triangle(i0, i2, i3);
        }
        return m;
    }

    /// <summary>Diameter 1, height 1 along Y, centred.</summary>
    public static MeshData Cylinder(int slices)
    {
        var m = new MeshData();
        for (var i = 0; i <= slices; i++)
        {
            var (s, c) = MathF.SinCos(2 * MathF.PI * i / slices);
            var n = new Vector3(c, 0, s);
            m.Vertex(new Vector3(c * 0.5f, -0.5f, s * 0.5f), n);
            m.Vertex(new Vector3(c * 0.5f, 0.5f, s * 0.5f), n);
        }
        for (var i = 0; i < slices; i++)
        {
            var a = i * 2;
            m.Triangle(a, a + 1, a + 2);
            m.Triangle(a + 1, a + 3, a + 2);
        }
        m.Cap(0.5f, Vector3.UnitY, slices, 0.5f);
        m.Cap(-0.5f, -Vector3.UnitY, slices, 0.5f);
        return m;
    }

    /// <summary>Base diameter 1 at y = -0.5, tip at y = +0.5.</summary>
    public static MeshData Cone(int slices)
    {
        var m = new MeshData();
        // The side normal leans up by the slope of a cone as tall as it is wide (rise 1, run 0.5).
        var k = 1f / MathF.Sqrt(1f + 0.25f);
        for (var i = 0; i <= slices; i++)
        {
            var (s, c) = MathF.SinCos(2 * MathF.PI * i / slices);
            var (sm, cm) = MathF.SinCos(2 * MathF.PI * (i + 0.5f) / slices);
            m.Vertex(new Vector3(c * 0.5f, -0.5f, s * 0.5f), new Vector3(c * k, 0.5f * k, s * k));
            m.Vertex(new Vector3(0, 0.5f, 0), new Vector3(cm * k, 0.5f * k, sm * k));
        }
        for (var i = 0; i < slices; i++)
        {
            var a = i * 2;
            m.Triangle(a, a + 1, a + 2);
        }
        m.Cap(-0.5f, -Vector3.UnitY, slices, 0.5f);
        return m;
    }

    /// <summary>A filled disc of diameter 1 on XZ, facing +Y (the shader lights either side).</summary>
    public static MeshData Disc(int slices)
    {
        var m = new MeshData();
        m.Cap(0f, Vector3.UnitY, slices, 0.5f);
        return m;
    }

    /// <summary>A flat ring on XZ, outer diameter 1; <paramref name="thickness"/> is its width as a fraction of the radius.</summary>
    public static MeshData Ring(int slices, float thickness)
    {
        thickness = Math.Clamp(thickness, 0.001f, 1f);
        var m = new MeshData();
        var inner = 0.5f * (1f - thickness);
        for (var i = 0; i <= slices; i++)
        {
            var (s, c) = MathF.SinCos(2 * MathF.PI * i / slices);
            m.Vertex(new Vector3(c * inner, 0, s * inner), Vector3.UnitY);
            m.Vertex(new Vector3(c * 0.5f, 0, s * 0.5f), Vector3.UnitY);
        }
        for (var i = 0; i < slices; i++)
        {
            var a = i * 2;
            m.Triangle(a, a + 1, a + 2);
            m.Triangle(a + 1, a + 3, a + 2);
        }
        return m;
    }

    private void Cap(float y, Vector3 normal, int slices, float radius)
    {
        var center = Vertex(new Vector3(0, y, 0), normal);
        var first = VertexCount;
        for (var i = 0; i <= slices; i++)
        {
            var (s, c) = MathF.SinCos(2 * MathF.PI * i / slices);
            Vertex(new Vector3(c * radius, y, s * radius), normal);
        }
        for (var i = 0; i < slices; i++)
            Triangle(center, first + i, first + i + 1);
    }
}
