using System.Numerics;

namespace Vantor.Engine.Rendering;

/// <summary>
/// Merges static mesh renderers that share a material and a layer into a few world-space meshes, one set
/// per cell of the world, so a level of hundreds of rocks is drawn with a handful of draws. A cell is
/// merged again only when one of its renderers changes (its mesh, material, transform, or whether it is
/// drawn at all); a steady scene costs a comparison per renderer per frame.
/// </summary>
internal sealed class StaticBatcher
{
    /// <summary>Side of a cell in world units: large enough to batch well, small enough to cull.</summary>
    public const float CellSize = 24f;
    const int MaxVertices = 65535;

    internal readonly record struct Key(Material Material, int Layer, int CellX, int CellY);

    internal sealed class Member
    {
        public MeshRenderer Renderer = null!;
        public Chunk? Chunk;
        public Mesh Mesh = null!;
        public int MeshVersion;
        public Matrix4x4 World;
        public Key Key;
        public int SeenStamp;
    }

    internal sealed class Chunk
    {
        public Key Key;
        public readonly List<Member> Members = new();
        public readonly List<Mesh> Parts = new();
        public readonly List<Bounds> PartBounds = new();
        public bool Dirty;
        public int Serial;
    }

    readonly Dictionary<Key, Chunk> chunks = new();
    readonly Dictionary<MeshRenderer, Member> members = new(ReferenceEqualityComparer.Instance);
    readonly List<Chunk> dirty = new();
    readonly List<MeshRenderer> gone = new();
    int stamp;

    public int ChunkCount => chunks.Count;
    public int MemberCount => members.Count;

    /// <summary>Whether a prepared item may be merged: opaque, no per-renderer overrides, no blend shapes.</summary>
    public static bool CanBatch(MeshRenderer r, in RenderItem item) =>
        r.IsStatic && r is not SkinnedMeshRenderer && item.PropertyBlock == null && item.Queue <= Material.TransparentThreshold
        && item.Mesh is { BlendShapeCount: 0 } && item.Mesh.VertexCount <= MaxVertices;

    public void BeginFrame() => stamp++;

    /// <summary>Takes a static renderer's item for this frame; its cell is merged again if anything about it changed.</summary>
    public void Track(MeshRenderer r, in RenderItem item)
    {
        var c = item.Bounds.Center;
        var key = new Key(item.Material, item.Layer, (int)MathF.Floor(c.X / CellSize), (int)MathF.Floor(c.Y / CellSize));
        if (!members.TryGetValue(r, out var m))
        {
            m = new Member { Renderer = r };
            members[r] = m;
        }
        m.SeenStamp = stamp;
        var mesh = item.Mesh!;
        if (m.Chunk != null && m.Key == key && ReferenceEquals(m.Mesh, mesh) && m.MeshVersion == mesh.Version && m.World == item.World) return;
        if (m.Chunk != null) Remove(m);
        m.Mesh = mesh;
        m.MeshVersion = mesh.Version;
        m.World = item.World;
        m.Key = key;
        if (!chunks.TryGetValue(key, out var chunk))
        {
            chunk = new Chunk { Key = key, Serial = item.Serial };
            chunks[key] = chunk;
        }
        chunk.Members.Add(m);
        m.Chunk = chunk;
        MarkDirty(chunk);
    }

    void Remove(Member m)
    {
        var chunk = m.Chunk!;
        chunk.Members.Remove(m);
        m.Chunk = null;
        MarkDirty(chunk);
    }

    void MarkDirty(Chunk chunk)
    {
        if (chunk.Dirty) return;
        chunk.Dirty = true;
        dirty.Add(chunk);
    }

    /// <summary>Drops renderers not seen this frame and merges every changed cell again.</summary>
    public void EndFrame()
    {
        foreach (var (r, m) in members)
            if (m.SeenStamp != stamp) gone.Add(r);
        foreach (var r in gone)
        {
            var m = members[r];
            if (m.Chunk != null) Remove(m);
            members.Remove(r);
        }
        gone.Clear();
        foreach (var chunk in dirty)
        {
            chunk.Dirty = false;
            if (chunk.Members.Count == 0) chunks.Remove(chunk.Key);
            else Merge(chunk);
        }
        dirty.Clear();
    }

    public Dictionary<Key, Chunk>.ValueCollection Chunks => chunks.Values;

    // Nearest the play plane's camera first (it looks along +z), so that most hidden surface fails the
    // depth test before it is shaded.
    static readonly Comparison<Member> FrontToBack = (a, b) => a.World.M43.CompareTo(b.World.M43);

    static void Merge(Chunk chunk)
    {
        chunk.Members.Sort(FrontToBack);
        chunk.Serial = int.MaxValue;
        int part = 0, start = 0;
        while (start < chunk.Members.Count)
        {
            int end = start, vertices = 0, indices = 0;
            while (end < chunk.Members.Count && vertices + chunk.Members[end].Mesh.VertexCount <= MaxVertices)
            {
                vertices += chunk.Members[end].Mesh.VertexCount;
                indices += chunk.Members[end].Mesh.Triangles.Length;
                end++;
            }
            if (part == chunk.Parts.Count)
            {
                chunk.Parts.Add(new Mesh($"static {chunk.Key.Material.Name} {chunk.Key.CellX},{chunk.Key.CellY}"));
                chunk.PartBounds.Add(default);
            }
            chunk.PartBounds[part] = MergeInto(chunk.Parts[part], chunk.Members, start, end, vertices, indices);
            part++;
            start = end;
        }
        chunk.Parts.RemoveRange(part, chunk.Parts.Count - part);
        chunk.PartBounds.RemoveRange(part, chunk.PartBounds.Count - part);
        foreach (var m in chunk.Members) chunk.Serial = Math.Min(chunk.Serial, m.Renderer.serial);
    }

    static Bounds MergeInto(Mesh target, List<Member> list, int start, int end, int vertexCount, int indexCount)
    {
        var positions = new Vector3[vertexCount];
        var normals = new Vector3[vertexCount];
        var colors = new Color[vertexCount];
        var uv = new Vector2[vertexCount];
        var triangles = new int[indexCount];
        int v = 0, t = 0;
        for (int k = start; k < end; k++)
        {
            var m = list[k];
            var mesh = m.Mesh;
            var world = m.World;
            Matrix4x4.Invert(world, out var inverse);
            var normalMatrix = Matrix4x4.Transpose(inverse);
            bool mirrored = world.GetDeterminant() < 0;
            int n = mesh.VertexCount;
            for (int i = 0; i < n; i++)
            {
                positions[v + i] = Vector3.Transform(mesh.Vertices[i], world);
                normals[v + i] = i < mesh.Normals.Length ? VectorMath.Normalized(Vector3.TransformNormal(mesh.Normals[i], normalMatrix)) : -Vector3.UnitZ;
                colors[v + i] = i < mesh.Colors.Length ? mesh.Colors[i] : Color.White;
                uv[v + i] = i < mesh.Uv.Length ? mesh.Uv[i] : Vector2.Zero;
            }
            var src = mesh.Triangles;
            for (int i = 0; i + 2 < src.Length; i += 3)
            {
                triangles[t++] = v + src[i];
                triangles[t++] = v + (mirrored ? src[i + 2] : src[i + 1]);
                triangles[t++] = v + (mirrored ? src[i + 1] : src[i + 2]);
            }
            v += n;
        }
        target.Triangles = [];
        target.Vertices = positions;
        target.Normals = normals;
        target.Colors = colors;
        target.Uv = uv;
        target.Triangles = triangles;
        return target.Bounds;
    }
}
