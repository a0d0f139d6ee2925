using System.Numerics;

namespace Vantor.Engine.Rendering;

/// <summary>
/// Triangles with per-vertex positions, normals, colours and texture coordinates, and optional blend
/// shapes. Triangles are clockwise seen from the side they face. The arrays are used as they are, not
/// copied: after editing one in place call <see cref="MarkModified"/> so the backend uploads it again.
/// </summary>
public sealed class Mesh
{
    Vector3[] vertices = [];
    Vector3[] normals = [];
    Color[] colors = [];
    Vector2[] uv = [];
    int[] triangles = [];
    readonly List<BlendShape> blendShapes = new();

    public Mesh(string name = "Mesh") => Name = name;

    public string Name { get; set; }

    /// <summary>Bumped by every change; the backend re-uploads a mesh whose version moved.</summary>
    public int Version { get; private set; }

    /// <summary>A mesh whose arrays change every frame gets a dynamic buffer in the backend.</summary>
    public bool Dynamic { get; set; }

    public Bounds Bounds { get; set; }

    public int VertexCount => vertices.Length;
    public int TriangleCount => triangles.Length / 3;

    /// <summary>Setting the positions recomputes the bounds.</summary>
    public Vector3[] Vertices
    {
        get => vertices;
        set { vertices = value ?? []; RecalculateBounds(); Version++; }
    }

    public Vector3[] Normals
    {
        get => normals;
        set { normals = value ?? []; Version++; }
    }

    /// <summary>Per-vertex colours; an empty array means white.</summary>
    public Color[] Colors
    {
        get => colors;
        set { colors = value ?? []; Version++; }
    }

    public Vector2[] Uv
    {
        get => uv;
        set { uv = value ?? []; Version++; }
    }

    /// <summary>Three vertex indices a triangle.</summary>
    public int[] Triangles
    {
        get => triangles;
        set
        {
            value ??= [];
            if (value.Length % 3 != 0) throw new ArgumentException("the index count must be a multiple of three", nameof(value));
            triangles = value;
            Version++;
        }
    }

    public void MarkModified() => Version++;

    public void Clear()
    {
        vertices = [];
        normals = [];
        colors = [];
        uv = [];
        triangles = [];
        blendShapes.Clear();
        Bounds = default;
        Version++;
    }

    public void RecalculateBounds()
    {
        if (vertices.Length == 0) { Bounds = default; return; }
        Vector3 min = vertices[0], max = vertices[0];
        for (int i = 1; i < vertices.Length; i++)
        {
            min = Vector3.Min(min, vertices[i]);
            max = Vector3.Max(max, vertices[i]);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Smooth normals: each vertex gets the area-weighted average of the faces around it.</summary>
    public void RecalculateNormals()
    {
        if (normals.Length != vertices.Length) normals = new Vector3[vertices.Length];
        ComputeNormals(vertices, triangles, normals);
        Version++;
    }

    internal static void ComputeNormals(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> triangles, Span<Vector3> normals)
    {
        normals.Clear();
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
            var n = FaceNormal(vertices[a], vertices[b], vertices[c]);
            normals[a] += n;
            normals[b] += n;
            normals[c] += n;
        }
        for (int i = 0; i < normals.Length; i++)
        {
            float len = normals[i].Length();
            normals[i] = len > 1e-12f ? normals[i] / len : Vector3.UnitZ * -1f;
        }
    }

    /// <summary>The face normal, scaled by twice the area, of a clockwise-facing triangle.</summary>
    public static Vector3 FaceNormal(Vector3 a, Vector3 b, Vector3 c) => Vector3.Cross(b - a, c - a);

    // ---- blend shapes ---------------------------------------------------------------------------

    public int BlendShapeCount => blendShapes.Count;

    /// <summary>Adds a named shape: how far each vertex (and optionally its normal) moves at full weight.</summary>
    public int AddBlendShape(string name, Vector3[] deltaVertices, Vector3[]? deltaNormals = null)
    {
        if (deltaVertices.Length != vertices.Length) throw new ArgumentException($"blend shape '{name}' has {deltaVertices.Length} deltas for {vertices.Length} vertices", nameof(deltaVertices));
        if (deltaNormals != null && deltaNormals.Length != vertices.Length) throw new ArgumentException($"blend shape '{name}' has the wrong number of normal deltas", nameof(deltaNormals));
        if (GetBlendShapeIndex(name) >= 0) throw new ArgumentException($"the mesh already has a blend shape named '{name}'", nameof(name));
        blendShapes.Add(new BlendShape(name, deltaVertices, deltaNormals));
        Version++;
        return blendShapes.Count - 1;
    }

    public string GetBlendShapeName(int index) => blendShapes[index].Name;

    public int GetBlendShapeIndex(string name)
    {
        for (int i = 0; i < blendShapes.Count; i++)
            if (blendShapes[i].Name == name) return i;
        return -1;
    }

    public BlendShape GetBlendShape(int index) => blendShapes[index];

    /// <summary>
    /// Writes the positions and normals with the shapes applied at <paramref name="weights"/> (0..100 each)
    /// into the target arrays, which must be the mesh's size.
    /// </summary>
    public void ApplyBlendShapes(ReadOnlySpan<float> weights, Vector3[] targetVertices, Vector3[] targetNormals)
    {
        Array.Copy(vertices, targetVertices, vertices.Length);
        bool hasNormals = normals.Length == vertices.Length && targetNormals.Length == vertices.Length;
        if (hasNormals) Array.Copy(normals, targetNormals, normals.Length);
        bool normalsMoved = false;
        for (int s = 0; s < blendShapes.Count && s < weights.Length; s++)
        {
            float w = weights[s] / 100f;
            if (w == 0f) continue;
            var shape = blendShapes[s];
            var dv = shape.DeltaVertices;
            for (int i = 0; i < dv.Length; i++) targetVertices[i] += dv[i] * w;
            if (hasNormals && shape.DeltaNormals is { } dn)
            {
                for (int i = 0; i < dn.Length; i++) targetNormals[i] += dn[i] * w;
                normalsMoved = true;
            }
        }
        if (normalsMoved)
            for (int i = 0; i < targetNormals.Length; i++) targetNormals[i] = VectorMath.Normalized(targetNormals[i]);
    }

    /// <summary>A copy whose arrays are its own.</summary>
    public Mesh Copy(string? name = null)
    {
        var m = new Mesh(name ?? Name)
        {
            vertices = (Vector3[])vertices.Clone(),
            normals = (Vector3[])normals.Clone(),
            colors = (Color[])colors.Clone(),
            uv = (Vector2[])uv.Clone(),
            triangles = (int[])triangles.Clone(),
            Bounds = Bounds,
            Dynamic = Dynamic,
        };
        m.blendShapes.AddRange(blendShapes);
        return m;
    }

    public override string ToString() => $"Mesh {Name} ({VertexCount} vertices, {TriangleCount} triangles)";
}

/// <summary>A named frame of vertex offsets, mixed in by weight.</summary>
public sealed class BlendShape
{
    internal BlendShape(string name, Vector3[] deltaVertices, Vector3[]? deltaNormals)
    {
        Name = name;
        DeltaVertices = deltaVertices;
        DeltaNormals = deltaNormals;
    }

    public string Name { get; }
    public Vector3[] DeltaVertices { get; }
    public Vector3[]? DeltaNormals { get; }
}
