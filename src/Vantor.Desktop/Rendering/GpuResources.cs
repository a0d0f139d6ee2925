/*
 * Mirrors engine meshes and textures in raylib: a caller asks for an engine object's GPU copy and
 * gets a raylib struct to draw with. BeginFrame sets the frame number, TryGetMesh and GetTexture
 * stamp it on what they hand out, and Evict uses those stamps to find what has gone unused. Both
 * lookups compare the version kept from the last upload with the object's own. Ask again in each
 * frame that draws, since a refresh or an eviction can free what an earlier struct points to.
 * Uploading and unloading need raylib's OpenGL context, Dispose included.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using EMesh = Vantor.Engine.Rendering.Mesh;
using ETexture = Vantor.Engine.Rendering.Texture;

namespace Vantor.Desktop.Rendering;

/// <summary>
/// The GPU copies of engine meshes and textures: uploaded on first use, again when their version moves,
/// and unloaded when nothing has drawn them for a while or when the renderer goes.
/// </summary>
internal sealed unsafe class GpuResources : IDisposable
{
    sealed class GpuMesh
    {
        public Raylib_cs.Mesh Mesh;
        public int Version;
        public long LastUsed;
        /// <summary>
        /// Counts at the last upload; a new version with the same counts can be written into the
        /// existing buffers.
        /// </summary>
        public int VertexCount, IndexCount;
        public bool Dynamic;
    }

    sealed class GpuTexture
    {
        public Texture2D Texture;
        public int Version;
        /// <summary>
        /// Starts at -1 so that a new texture's sampling is applied on its first use, and is put
        /// back to -1 to have it applied again.
        /// </summary>
        public int SamplingVersion = -1;
        public long LastUsed;
        /// <summary>
        /// False when the entry borrows raylib's shared default texture, which must not be unloaded
        /// with it.
        /// </summary>
        public bool Owned;
    }

    /// <summary>Meshes and textures not drawn for this many frames are unloaded.</summary>
    const int EvictAfterFrames = 600;
    /// <summary>raylib draws indexed meshes with 16-bit indices.</summary>
    public const int MaxVertices = 65535;

    /// <summary>
    /// Keyed by reference, so changing an object's contents does not lose its entry and
    /// equal-looking objects keep separate copies.
    /// </summary>
    readonly Dictionary<EMesh, GpuMesh> meshes = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<ETexture, GpuTexture> textures = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<object> warned = new(ReferenceEqualityComparer.Instance);
    readonly List<EMesh> evictMeshes = new();
    readonly List<ETexture> evictTextures = new();
    readonly Action<string> warn;
    long frame;

    public GpuResources(Action<string> warn) => this.warn = warn;

    public static Texture2D DefaultTexture => new()
    {
        Id = Rlgl.GetTextureIdDefault(),
        Width = 1,
        Height = 1,
        Mipmaps = 1,
        Format = PixelFormat.UncompressedR8G8B8A8,
    };

    public int MeshCount => meshes.Count;
    public int TextureCount => textures.Count;

    public void BeginFrame(long frameNumber)
    {
        frame = frameNumber;
        // Checked every 120th frame, so unloading comes a little late: something last used in
        // frame 10 stays at 600 (590 unused) and goes at 720 (710 unused).
        if (frame % 120 == 0) Evict();
    }

    /// <summary>The GPU mesh for <paramref name="mesh"/>, or false if it cannot be drawn.</summary>
    public bool TryGetMesh(EMesh mesh, out Raylib_cs.Mesh gpu)
    {
        if (!meshes.TryGetValue(mesh, out var g))
        {
            if (mesh.VertexCount > MaxVertices || mesh.VertexCount == 0)
            {
                // No entry is stored, so the mesh is tested again on each call and uploads once
                // its count is in range; the warning comes once per mesh.
                if (warned.Add(mesh)) warn($"{mesh} has {mesh.VertexCount} vertices; raylib draws 1 to {MaxVertices}");
                gpu = default;
                return false;
            }
            g = new GpuMesh { Version = mesh.Version, Dynamic = mesh.Dynamic };
            g.Mesh = Upload(mesh, g, g.Dynamic);
            meshes[mesh] = g;
        }
        else if (g.Version != mesh.Version)
        {
            g.Version = mesh.Version;
            if (g.VertexCount == mesh.VertexCount && g.IndexCount == mesh.Triangles.Length && mesh.VertexCount > 0)
            {
                Fill(mesh, ref g.Mesh);
                var m = g.Mesh;
                int n = m.VertexCount;
                // Sizes are in bytes: 12 for a position or normal, 8 for a texture coordinate, 4
                // for a colour, 2 for an index. A quad of 4 vertices and 6 indices sends 48, 32,
                // 48, 16 and 12. The second argument is raylib's buffer slot, with indices in 6.
                Raylib.UpdateMeshBuffer(m, 0, m.Vertices, n * 12, 0);
                Raylib.UpdateMeshBuffer(m, 1, m.TexCoords, n * 8, 0);
                Raylib.UpdateMeshBuffer(m, 2, m.Normals, n * 12, 0);
                Raylib.UpdateMeshBuffer(m, 3, m.Colors, n * 4, 0);
                Raylib.UpdateMeshBuffer(m, 6, m.Indices, g.IndexCount * 2, 0);
            }
            else
            {
                Raylib.UnloadMesh(g.Mesh);
                if (mesh.VertexCount > MaxVertices || mesh.VertexCount == 0)
                {
                    // The old buffers are already freed, so the entry must go too; the next call
                    // takes the path for a new mesh, with its warning.
                    meshes.Remove(mesh);
                    gpu = default;
                    return false;
                }
                g.Mesh = Upload(mesh, g, g.Dynamic || mesh.Dynamic);
            }
        }
        g.LastUsed = frame;
        gpu = g.Mesh;
        return true;
    }

    /// <summary>A raylib mesh with CPU arrays from raylib's allocator, filled from <paramref name="mesh"/> and uploaded.</summary>
    static Raylib_cs.Mesh Upload(EMesh mesh, GpuMesh g, bool dynamic)
    {
        // The counts come first because the Alloc calls size their arrays from them.
        var m = new Raylib_cs.Mesh
        {
            VertexCount = mesh.VertexCount,
            TriangleCount = mesh.TriangleCount,
        };
        m.AllocVertices();
        m.AllocTexCoords();
        m.AllocNormals();
        m.AllocColors();
        m.AllocIndices();
        g.VertexCount = mesh.VertexCount;
        g.IndexCount = mesh.Triangles.Length;
        Fill(mesh, ref m);
        // Takes the address because raylib writes the buffer ids into the struct; the CPU arrays
        // stay allocated for later refills and are freed by UnloadMesh.
        Raylib.UploadMesh(&m, dynamic);
        return m;
    }

    static void Fill(EMesh mesh, ref Raylib_cs.Mesh m)
    {
        int n = mesh.VertexCount;
        mesh.Vertices.AsSpan().CopyTo(m.VerticesAs<Vector3>());
        var uv = m.TexCoordsAs<Vector2>();
        if (mesh.Uv.Length == n) mesh.Uv.AsSpan().CopyTo(uv);
        else uv.Clear();
        var normals = m.NormalsAs<Vector3>();
        // Missing normals, or a list of the wrong length, become -Z for every vertex, as texture
        // coordinates become zero; colours fall back to white one vertex at a time.
        if (mesh.Normals.Length == n) mesh.Normals.AsSpan().CopyTo(normals);
        else normals.Fill(-Vector3.UnitZ);
        var colors = m.ColorsAs<byte>();
        var src = mesh.Colors;
        for (int i = 0; i < n; i++)
        {
            var c = i < src.Length ? src[i] : Vantor.Engine.Color.White;
            colors[i * 4] = c.R8;
            colors[i * 4 + 1] = c.G8;
            colors[i * 4 + 2] = c.B8;
            colors[i * 4 + 3] = c.A8;
        }
        // The engine's triangles are clockwise seen from the front; OpenGL's front faces are counter-clockwise.
        var indices = m.IndicesAs<ushort>();
        var t = mesh.Triangles;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            // Swapping the last two corners turns the winding round: 4, 5, 6 is stored as 4, 6, 5.
            // The casts rely on the MaxVertices check made before uploading.
            indices[i] = (ushort)t[i];
            indices[i + 1] = (ushort)t[i + 2];
            indices[i + 2] = (ushort)t[i + 1];
        }
    }

    public Texture2D GetTexture(ETexture? texture)
    {
        if (texture == null) return DefaultTexture;
        if (!textures.TryGetValue(texture, out var g))
        {
            g = new GpuTexture { Version = texture.Version };
            g.Texture = Load(texture, out g.Owned);
            textures[texture] = g;
        }
        else if (g.Version != texture.Version && texture.Pixels is { } pixels)
        {
            g.Version = texture.Version;
            // Writes over the existing texture at its uploaded size, so new pixels must keep the
            // same width and height.
            fixed (byte* p = pixels) Raylib.UpdateTexture(g.Texture, p);
            // New pixels leave the smaller copies stale.
            if (g.Owned && texture.Mipmaps) g.SamplingVersion = -1;
        }
        if (g.Owned && g.SamplingVersion != texture.SamplingVersion)
        {
            g.SamplingVersion = texture.SamplingVersion;
            ApplySampling(texture, ref g.Texture);
        }
        g.LastUsed = frame;
        return g.Texture;
    }

    Texture2D Load(ETexture texture, out bool owned)
    {
        Texture2D t;
        if (texture.FilePath is { } path)
        {
            t = File.Exists(path) ? Raylib.LoadTexture(path) : default;
            if (t.Id == 0)
            {
                if (warned.Add(texture)) warn($"texture '{path}' could not be loaded; drawing it white");
                owned = false;
                return DefaultTexture;
            }
        }
        else
        {
            var pixels = texture.Pixels!;
            // Pinned only for the upload; the pixels remain the engine's managed array, so the
            // image is not unloaded.
            fixed (byte* p = pixels)
            {
                var image = new Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                t = Raylib.LoadTextureFromImage(image);
            }
        }
        Raylib.SetTextureFilter(t, texture.Filter == Vantor.Engine.Rendering.TextureFilter.Point ? Raylib_cs.TextureFilter.Point : Raylib_cs.TextureFilter.Bilinear);
        Raylib.SetTextureWrap(t, texture.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        owned = true;
        return t;
    }

    /// <summary>
    /// Builds the smaller copies a texture asks for and sets its filter and mip-map bias. OpenGL takes
    /// the bias per texture (GL_TEXTURE_LOD_BIAS); rlgl passes it in hundredths.
    /// </summary>
    static void ApplySampling(ETexture texture, ref Texture2D t)
    {
        if (texture.Mipmaps)
        {
            // Must come before the filter: it records the new level count in the struct, and
            // raylib blends between levels only when that count is above 1.
            Raylib.GenTextureMipmaps(ref t);
            Raylib.SetTextureFilter(t, texture.Filter == Vantor.Engine.Rendering.TextureFilter.Point ? Raylib_cs.TextureFilter.Point : Raylib_cs.TextureFilter.Trilinear);
        }
        // A bias of -0.5 is sent as -50.
        Rlgl.TextureParameters(t.Id, Rlgl.TEXTURE_MIPMAP_BIAS_RATIO, (int)MathF.Round(texture.MipmapBias * 100f));
    }

    void Evict()
    {
        // Unused entries are gathered first and removed afterwards, so the dictionary is not
        // changed while it is being walked; the lists are kept and reused.
        foreach (var (mesh, g) in meshes)
            if (frame - g.LastUsed > EvictAfterFrames) evictMeshes.Add(mesh);
        foreach (var mesh in evictMeshes)
        {
            Raylib.UnloadMesh(meshes[mesh].Mesh);
            meshes.Remove(mesh);
        }
        evictMeshes.Clear();
        foreach (var (texture, g) in textures)
            if (frame - g.LastUsed > EvictAfterFrames) evictTextures.Add(texture);
        foreach (var texture in evictTextures)
        {
            if (textures[texture].Owned) Raylib.UnloadTexture(textures[texture].Texture);
            textures.Remove(texture);
        }
        evictTextures.Clear();
    }

    public void Dispose()
    {
        foreach (var g in meshes.Values) Raylib.UnloadMesh(g.Mesh);
        meshes.Clear();
        foreach (var g in textures.Values)
            if (g.Owned) Raylib.UnloadTexture(g.Texture);
        textures.Clear();
    }
}
