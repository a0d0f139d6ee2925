using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Vantor.Engine;
using Vantor.Engine.Rendering;
using Color = Vantor.Engine.Color;

namespace Vantor.Content;

/// <summary>
/// Everything <see cref="TerrainMesh.Build"/> is given for one mesh. Its key is a hash of all of it and
/// of the code version, so a piece whose outline, colours or material changed, or a game whose mesh
/// code changed, never gets an old mesh.
/// </summary>
public sealed record TerrainRecipe(string Name, Vector2[] Outline, float Depth, Color Face, Color Side, MaterialLook Look, Color? Rim, float CellSize)
{
    public Mesh Build() => TerrainMesh.Build(Name, Outline, Depth, Face, Side, Look, Rim, CellSize);

    UInt128? key;

    public UInt128 Key => key ??= MakeKey();

    // A copy made with "with" is another recipe: it works its key out afresh.
    TerrainRecipe(TerrainRecipe original)
    {
        Name = original.Name;
        Outline = original.Outline;
        Depth = original.Depth;
        Face = original.Face;
        Side = original.Side;
        Look = original.Look;
        Rim = original.Rim;
        CellSize = original.CellSize;
    }

    UInt128 MakeKey()
    {
        var name = Encoding.UTF8.GetBytes(Name);
        var bytes = new List<byte>(64 + name.Length + Outline.Length * 8);
        void Int(int v) { Span<byte> b = stackalloc byte[4]; BinaryPrimitives.WriteInt32LittleEndian(b, v); bytes.AddRange(b); }
        void Float(float v) => Int(BitConverter.SingleToInt32Bits(v));
        void Colour(Color c) { Float(c.R); Float(c.G); Float(c.B); Float(c.A); }
        bytes.AddRange("terrain mesh 1"u8);
        Int(name.Length);
        bytes.AddRange(name);
        Int(Outline.Length);
        foreach (var p in Outline) { Float(p.X); Float(p.Y); }
        Float(Depth);
        Colour(Face);
        Colour(Side);
        Float(Look.Bevel);
        Float(Look.RimWidth);
        Colour(Look.Rim);
        Float(Look.Variation);
        Int(Rim.HasValue ? 1 : 0);
        Colour(Rim ?? default);
        Float(CellSize);
        return CacheFile.Key(CollectionsMarshal.AsSpan(bytes));
    }
}

/// <summary>
/// A level's terrain meshes for one build. The builder names every mesh it will want first; they are
/// then read from the level's cache file or, where the file has no mesh for a recipe, made side by side
/// on all cores, and handed out in any order. A build that had to make any, or left some of the file
/// unused, writes the file again afterwards, off the game thread. With no cache folder the meshes are
/// only made in parallel.
/// </summary>
public sealed class TerrainMeshCache
{
    public const string Kind = "MESH";

    readonly string? path;
    readonly Log? log;
    readonly List<TerrainRecipe> wanted = new();
    readonly Dictionary<UInt128, Queue<Mesh>> ready = new();
    // What the next file holds: every mesh this build used, stored or new.
    readonly Dictionary<UInt128, ReadOnlyMemory<byte>> used = new();
    Dictionary<UInt128, ReadOnlyMemory<byte>>? stored;
    bool changed;

    /// <param name="folder">The cache folder; null keeps nothing on disk.</param>
    /// <param name="level">The level's name, which names its file.</param>
    public TerrainMeshCache(string? folder, string level, Log? log = null)
    {
        this.log = log;
        if (folder != null) path = Path.Combine(folder, FileName(level));
    }

    /// <summary>The file of a level's meshes in the cache folder.</summary>
    public static string FileName(string level)
    {
        var safe = new StringBuilder();
        foreach (char c in level) safe.Append(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' ? c : '_');
        return $"terrain-{safe}.cache";
    }

    /// <summary>Meshes read from the file and meshes made, in the latest <see cref="Prepare"/>.</summary>
    public int Loaded { get; private set; }
    public int Built { get; private set; }

    /// <summary>The background write of the file, once one has started.</summary>
    public Task? Saving { get; private set; }

    /// <summary>Names a mesh the build will <see cref="Take"/>.</summary>
    public void Want(TerrainRecipe recipe) => wanted.Add(recipe);

    /// <summary>Reads or makes every wanted mesh.</summary>
    public void Prepare()
    {
        if (path != null && stored == null)
        {
            stored = CacheFile.Read(path, Kind, out var why) ?? new();
            if (why.Length > 0) log?.Info($"[Cache] the terrain meshes in '{path}' are not used ({why}); they are made again");
        }
        // The keys are hashes of every piece's outline: worked out side by side too.
        var recipes = wanted.ToArray();
        wanted.Clear();
        var jobs = new (TerrainRecipe Recipe, UInt128 Key)[recipes.Length];
        Parallel.For(0, recipes.Length, i => jobs[i] = (recipes[i], recipes[i].Key));
        var meshes = new Mesh[jobs.Length];
        var blobs = new ReadOnlyMemory<byte>[jobs.Length];
        var fromFile = new bool[jobs.Length];
        // Reading is copying: done here, it is quicker than waking the pool. Only what must be made is spread out.
        var misses = new List<int>();
        for (int i = 0; i < jobs.Length; i++)
        {
            var (recipe, key) = jobs[i];
            if (stored != null && stored.TryGetValue(key, out var blob) && Decode(recipe.Name, blob.Span) is { } mesh)
            {
                meshes[i] = mesh;
                blobs[i] = blob;
                fromFile[i] = true;
            }
            else misses.Add(i);
        }
        if (misses.Count > 0)
            Parallel.ForEach(misses, i =>
            {
                meshes[i] = jobs[i].Recipe.Build();
                if (path != null) blobs[i] = Encode(meshes[i]);
            });
        int loaded = 0;
        for (int i = 0; i < jobs.Length; i++)
        {
            var key = jobs[i].Key;
            if (!ready.TryGetValue(key, out var queue)) ready[key] = queue = new Queue<Mesh>();
            queue.Enqueue(meshes[i]);
            if (fromFile[i]) loaded++;
            else changed = true;
            if (path != null) used[key] = blobs[i];
        }
        Loaded = loaded;
        Built = jobs.Length - loaded;
    }

    /// <summary>The mesh of <paramref name="recipe"/>: a prepared one, or made now when it was not named.</summary>
    public Mesh Take(TerrainRecipe recipe)
    {
        var key = recipe.Key;
        if (ready.TryGetValue(key, out var queue) && queue.TryDequeue(out var mesh)) return mesh;
        mesh = recipe.Build();
        if (path != null && !used.ContainsKey(key))
        {
            used[key] = Encode(mesh);
            changed = true;
        }
        return mesh;
    }

    /// <summary>
    /// Writes the file again, on a worker, when this build made a mesh it lacked or did not use all it
    /// held; nothing otherwise.
    /// </summary>
    public void Save()
    {
        if (path == null || stored == null) return;
        if (!changed && used.Count == stored.Count) return;
        var entries = used.ToArray();
        string file = path;
        var log = this.log;
        Saving = Task.Run(() =>
        {
            if (!CacheFile.Write(file, Kind, entries, out var why)) log?.Info($"[Cache] the terrain meshes cannot be kept in '{file}': {why}");
        });
    }

    // A mesh's arrays one after another, each after its length.
    const int Counts = 5;

    internal static byte[] Encode(Mesh m)
    {
        var parts = new ReadOnlyMemory<byte>[]
        {
            Bytes(m.Vertices), Bytes(m.Normals), Bytes(m.Colors), Bytes(m.Uv), Bytes(m.Triangles),
        };
        int size = Counts * 4;
        foreach (var p in parts) size += p.Length;
        var bytes = new byte[size];
        var span = bytes.AsSpan();
        BinaryPrimitives.WriteInt32LittleEndian(span, m.Vertices.Length);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], m.Normals.Length);
        BinaryPrimitives.WriteInt32LittleEndian(span[8..], m.Colors.Length);
        BinaryPrimitives.WriteInt32LittleEndian(span[12..], m.Uv.Length);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], m.Triangles.Length);
        int at = Counts * 4;
        foreach (var p in parts)
        {
            p.Span.CopyTo(span[at..]);
            at += p.Length;
        }
        return bytes;
    }

    static byte[] Bytes<T>(T[] items) where T : unmanaged => MemoryMarshal.AsBytes(items.AsSpan()).ToArray();

    /// <summary>
    /// The mesh an entry holds, or null when its lengths do not fit together or an index points past the
    /// vertices: then it is made again rather than trusted.
    /// </summary>
    internal static Mesh? Decode(string name, ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < Counts * 4) return null;
        int v = BinaryPrimitives.ReadInt32LittleEndian(bytes), n = BinaryPrimitives.ReadInt32LittleEndian(bytes[4..]);
        int c = BinaryPrimitives.ReadInt32LittleEndian(bytes[8..]), u = BinaryPrimitives.ReadInt32LittleEndian(bytes[12..]);
        int t = BinaryPrimitives.ReadInt32LittleEndian(bytes[16..]);
        if (v < 0 || t < 0 || t % 3 != 0 || (n != v && n != 0) || (c != v && c != 0) || (u != v && u != 0)) return null;
        long expected = Counts * 4L + 12L * v + 12L * n + 16L * c + 8L * u + 4L * t;
        if (expected != bytes.Length) return null;
        var data = bytes[(Counts * 4)..];
        var vertices = Take<Vector3>(ref data, v);
        var normals = Take<Vector3>(ref data, n);
        var colors = Take<Color>(ref data, c);
        var uv = Take<Vector2>(ref data, u);
        var triangles = Take<int>(ref data, t);
        foreach (int index in triangles)
            if ((uint)index >= (uint)v) return null;
        // Set as the mesh code sets them, so the bounds and version come out the same.
        return new Mesh(name) { Vertices = vertices, Normals = normals, Colors = colors, Uv = uv, Triangles = triangles };
    }

    static T[] Take<T>(ref ReadOnlySpan<byte> data, int count) where T : unmanaged
    {
        int size = count * Unsafe.SizeOf<T>();
        var items = MemoryMarshal.Cast<byte, T>(data[..size]).ToArray();
        data = data[size..];
        return items;
    }
}
