using System.Numerics;

namespace Vantor.Engine.Rendering;

/// <summary>
/// Merges static mesh renderers that share a material and a layer into world-space meshes, one set per
/// square cell of the world. A renderer's triangles go to the cell their centre lies in, so a large rock
/// is cut along the cells too and a camera draws little more than the cells it sees. A cell is merged
/// again only when one of its renderers changes (its mesh, material, transform, or whether it is drawn
/// at all); a steady scene costs a comparison per renderer per frame.
/// </summary>
internal sealed class StaticBatcher
{
    /// <summary>
    /// Side of a cell in world units. The climb's camera sees about 27 x 15 units; cells this size keep
    /// what is drawn outside the view to about twice what is in it, for a few draws per material.
    /// </summary>
    public const float CellSize = 12f;
    const int MaxVertices = 65535;

    internal readonly record struct Key(Material Material, int Layer, int CellX, int CellY);

    internal sealed class Member
    {
        public MeshRenderer Renderer = null!;
        public readonly List<Chunk> Chunks = new();
        public Mesh Mesh = null!;
        public int MeshVersion;
        public Matrix4x4 World;
        public Material Material = null!;
        public int Layer;
        public int SeenStamp;
        public bool Tracked;
        // The transform's pose version that World was taken at: while it stays, World is the same.
        public int PoseVersion = -1;
        // The mesh in world space, and the cell each triangle falls in.
        public Vector3[] Positions = [];
        public Vector3[] Normals = [];
        public (int X, int Y)[] TriangleCells = [];
        public bool Mirrored;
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
    readonly HashSet<(int, int)> cellsOfMember = new();
    int stamp;

    public int ChunkCount => chunks.Count;
    public int MemberCount => members.Count;

    /// <summary>Bumped whenever a chunk is merged again, made or dropped: the drawn parts have changed.</summary>
    public int Version { get; private set; }

    /// <summary>Whether a prepared item may be merged: opaque, no per-renderer overrides, no blend shapes.</summary>
    public static bool CanBatch(MeshRenderer r, in RenderItem item) =>
        r.IsStatic && r is not SkinnedMeshRenderer && item.PropertyBlock == null && item.Queue <= Material.TransparentThreshold
        && item.Mesh is { BlendShapeCount: 0 } && item.Mesh.VertexCount <= MaxVertices;

    /// <summary>The cell a point falls in; cell (0, 0) is centred on the origin.</summary>
    public static (int X, int Y) CellOf(Vector3 p) => ((int)MathF.Floor(p.X / CellSize + 0.5f), (int)MathF.Floor(p.Y / CellSize + 0.5f));

    public void BeginFrame() => stamp++;

    /// <summary>Takes a static renderer's item for this frame; its cells are merged again if anything about it changed.</summary>
    public void Track(MeshRenderer r, in RenderItem item)
    {
        if (!members.TryGetValue(r, out var m))
        {
            m = new Member { Renderer = r };
            members[r] = m;
        }
        r.batchMember = m;
        m.SeenStamp = stamp;
        var mesh = item.Mesh!;
        if (m.Tracked && ReferenceEquals(m.Mesh, mesh) && m.MeshVersion == mesh.Version && m.World == item.World
            && ReferenceEquals(m.Material, item.Material) && m.Layer == item.Layer)
        {
            m.PoseVersion = r.Transform.poseVersion;
            return;
        }
        Remove(m);
        m.PoseVersion = r.Transform.poseVersion;
        m.Mesh = mesh;
        m.MeshVersion = mesh.Version;
        m.World = item.World;
        m.Material = item.Material;
        m.Layer = item.Layer;
        m.Tracked = true;
        ToWorld(m);
        cellsOfMember.Clear();
        foreach (var cell in m.TriangleCells) cellsOfMember.Add(cell);
        foreach (var (x, y) in cellsOfMember)
        {
            var key = new Key(m.Material, m.Layer, x, y);
            if (!chunks.TryGetValue(key, out var chunk))
            {
                chunk = new Chunk { Key = key, Serial = item.Serial };
                chunks[key] = chunk;
            }
            chunk.Members.Add(m);
            m.Chunks.Add(chunk);
            MarkDirty(chunk);
        }
    }

    /// <summary>
    /// Marks a renderer tracked before as seen this frame when nothing <see cref="Track"/> looks at can
    /// have changed (same mesh and version, same pose, material, layer, still mergeable), so a still
    /// scene skips preparing its static renderers. False: prepare it and track it as usual.
    /// </summary>
    public bool TryKeep(MeshRenderer r, Material material)
    {
        var m = r.batchMember;
        if (m == null || !m.Tracked || m.Renderer != r || r.GetType() != typeof(MeshRenderer) || !r.IsStatic) return false;
        var mesh = r.Mesh;
        if (!ReferenceEquals(mesh, m.Mesh) || mesh.Version != m.MeshVersion || mesh.TriangleCount == 0
            || mesh.BlendShapeCount != 0 || mesh.VertexCount > MaxVertices) return false;
        if (r.Transform.poseVersion != m.PoseVersion || !ReferenceEquals(material, m.Material)
            || material.RenderQueue > Material.TransparentThreshold || r.HasPropertyBlock || r.GameObject.Layer != m.Layer) return false;
        m.SeenStamp = stamp;
        return true;
    }

    /// <summary>The member's mesh moved into the world once, so that each cell's merge only copies.</summary>
    static void ToWorld(Member m)
    {
        var mesh = m.Mesh;
        var world = m.World;
        Matrix4x4.Invert(world, out var inverse);
        var normalMatrix = Matrix4x4.Transpose(inverse);
        int n = mesh.VertexCount;
        if (m.Positions.Length != n)
        {
            m.Positions = new Vector3[n];
            m.Normals = new Vector3[n];
        }
        for (int i = 0; i < n; i++)
        {
            m.Positions[i] = Vector3.Transform(mesh.Vertices[i], world);
            m.Normals[i] = i < mesh.Normals.Length ? VectorMath.Normalized(Vector3.TransformNormal(mesh.Normals[i], normalMatrix)) : -Vector3.UnitZ;
        }
        m.Mirrored = world.GetDeterminant() < 0;
        var t = mesh.Triangles;
        if (m.TriangleCells.Length != t.Length / 3) m.TriangleCells = new (int, int)[t.Length / 3];
        for (int k = 0; k < m.TriangleCells.Length; k++)
        {
            var centre = (m.Positions[t[3 * k]] + m.Positions[t[3 * k + 1]] + m.Positions[t[3 * k + 2]]) / 3f;
            m.TriangleCells[k] = CellOf(centre);
        }
    }

    void Remove(Member m)
    {
        foreach (var chunk in m.Chunks)
        {
            chunk.Members.Remove(m);
            MarkDirty(chunk);
        }
        m.Chunks.Clear();
        m.Tracked = false;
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
            if (r.batchMember == members[r]) r.batchMember = null;
            Remove(members[r]);
            members.Remove(r);
        }
        gone.Clear();
        if (dirty.Count == 0) return;
        foreach (var chunk in dirty)
        {
            chunk.Dirty = false;
            if (chunk.Members.Count == 0) chunks.Remove(chunk.Key);
            else Merge(chunk);
        }
        dirty.Clear();
        Version++;
    }

    public Dictionary<Key, Chunk>.ValueCollection Chunks => chunks.Values;

    // Nearest the play plane's camera first (it looks along +z), so that most hidden surface fails the
    // depth test before it is shaded.
    static readonly Comparison<Member> FrontToBack = (a, b) => a.World.M43.CompareTo(b.World.M43);

    // Reused while merging: the part being filled, and where each source vertex went in it.
    readonly List<Vector3> positions = new();
    readonly List<Vector3> normals = new();
    readonly List<Color> colors = new();
    readonly List<Vector2> uv = new();
    readonly List<int> triangles = new();
    int[] remap = [];

    void Merge(Chunk chunk)
    {
        chunk.Members.Sort(FrontToBack);
        chunk.Serial = int.MaxValue;
        int part = 0;
        var cell = (chunk.Key.CellX, chunk.Key.CellY);
        ClearPart();
        foreach (var m in chunk.Members)
        {
            chunk.Serial = Math.Min(chunk.Serial, m.Renderer.serial);
            var mesh = m.Mesh;
            if (remap.Length < mesh.VertexCount) remap = new int[Math.Max(mesh.VertexCount, remap.Length * 2)];
            Array.Fill(remap, -1, 0, mesh.VertexCount);
            var src = mesh.Triangles;
            for (int k = 0; k < m.TriangleCells.Length; k++)
            {
                if (m.TriangleCells[k] != cell) continue;
                int a = src[3 * k], b = src[3 * k + 1], c = src[3 * k + 2];
                if (m.Mirrored) (b, c) = (c, b);
                int fresh = (remap[a] < 0 ? 1 : 0) + (remap[b] < 0 ? 1 : 0) + (remap[c] < 0 ? 1 : 0);
                if (positions.Count + fresh > MaxVertices)
                {
                    Finish(chunk, part++);
                    Array.Fill(remap, -1, 0, mesh.VertexCount);
                }
                triangles.Add(Vertex(m, a));
                triangles.Add(Vertex(m, b));
                triangles.Add(Vertex(m, c));
            }
        }
        if (triangles.Count > 0) Finish(chunk, part++);
        chunk.Parts.RemoveRange(part, chunk.Parts.Count - part);
        chunk.PartBounds.RemoveRange(part, chunk.PartBounds.Count - part);
    }

    int Vertex(Member m, int i)
    {
        if (remap[i] >= 0) return remap[i];
        var mesh = m.Mesh;
        remap[i] = positions.Count;
        positions.Add(m.Positions[i]);
        normals.Add(m.Normals[i]);
        colors.Add(i < mesh.Colors.Length ? mesh.Colors[i] : Color.White);
        uv.Add(i < mesh.Uv.Length ? mesh.Uv[i] : Vector2.Zero);
        return remap[i];
    }

    void Finish(Chunk chunk, int part)
    {
        if (part == chunk.Parts.Count)
        {
            chunk.Parts.Add(new Mesh($"static {chunk.Key.Material.Name} {chunk.Key.CellX},{chunk.Key.CellY}"));
            chunk.PartBounds.Add(default);
        }
        var target = chunk.Parts[part];
        target.Triangles = [];
        target.Vertices = positions.ToArray();
        target.Normals = normals.ToArray();
        target.Colors = colors.ToArray();
        target.Uv = uv.ToArray();
        target.Triangles = triangles.ToArray();
        chunk.PartBounds[part] = target.Bounds;
        ClearPart();
    }

    void ClearPart()
    {
        positions.Clear();
        normals.Clear();
        colors.Clear();
        uv.Clear();
        triangles.Clear();
    }
}
