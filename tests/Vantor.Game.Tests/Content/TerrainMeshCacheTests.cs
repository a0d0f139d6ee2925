using System.Runtime.InteropServices;
using Vantor.Content;
using Vantor.Engine.Rendering;
using Vantor.Scenes;
using Color = Vantor.Engine.Color;

namespace Vantor.Game.Tests.Content;

/// <summary>
/// The terrain meshes kept between runs: what comes back from the cache is the mesh the code makes,
/// to the bit, and a file that is damaged, cut short, made by other code or holding other pieces is
/// never trusted: its meshes are made again and the file is put right.
/// </summary>
public sealed class TerrainMeshCacheTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("vantor-cache-test-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    static readonly Lazy<TerrainRecipe[]> climb = new(() => [.. LevelBuilder.MeshRecipes(LevelLoader.Load(MianScene.LevelPath()))]);

    // A few dozen pieces of the climb, of every kind: enough to show a fault, quick to make.
    static TerrainRecipe[] Some => [.. climb.Value.Where((_, i) => i % 40 == 0)];

    string CachePath => Path.Combine(folder, TerrainMeshCache.FileName("Test"));

    /// <summary>One build's pass over the recipes: named, prepared, taken, saved (and waited for).</summary>
    (Mesh[] Meshes, TerrainMeshCache Cache) Build(TerrainRecipe[] recipes, string? cacheFolder)
    {
        var cache = new TerrainMeshCache(cacheFolder, "Test");
        foreach (var r in recipes) cache.Want(r);
        cache.Prepare();
        var meshes = recipes.Select(cache.Take).ToArray();
        cache.Save();
        cache.Saving?.Wait();
        return (meshes, cache);
    }

    static void AssertSame(Mesh expected, Mesh actual)
    {
        Assert.Equal(expected.Name, actual.Name);
        Assert.True(Bytes(expected.Vertices).SequenceEqual(Bytes(actual.Vertices)), $"{expected.Name}: the vertices differ");
        Assert.True(Bytes(expected.Normals).SequenceEqual(Bytes(actual.Normals)), $"{expected.Name}: the normals differ");
        Assert.True(Bytes(expected.Colors).SequenceEqual(Bytes(actual.Colors)), $"{expected.Name}: the colours differ");
        Assert.True(Bytes(expected.Uv).SequenceEqual(Bytes(actual.Uv)), $"{expected.Name}: the texture coordinates differ");
        Assert.Equal(expected.Triangles, actual.Triangles);
        Assert.Equal(expected.Bounds, actual.Bounds);
        Assert.Equal(expected.Version, actual.Version);
    }

    static ReadOnlySpan<byte> Bytes<T>(T[] items) where T : unmanaged => MemoryMarshal.AsBytes(items.AsSpan());

    [Fact]
    public void EveryMeshOfTheClimbComesBackFromTheCacheAsTheCodeMakesIt()
    {
        var recipes = climb.Value;
        var made = recipes.Select(r => r.Build()).ToArray();

        var (cold, first) = Build(recipes, folder);
        Assert.Equal((0, recipes.Length), (first.Loaded, first.Built));
        var (warm, second) = Build(recipes, folder);
        Assert.Equal((recipes.Length, 0), (second.Loaded, second.Built));
        for (int i = 0; i < recipes.Length; i++)
        {
            AssertSame(made[i], cold[i]);
            AssertSame(made[i], warm[i]);
        }
        // Nothing changed, so the file was left as it was.
        Assert.Null(second.Saving);
    }

    /// <summary>Ways a cache file goes bad: cut, padded, flipped bits, another game's file, not one at all.</summary>
    public static TheoryData<string> Damage() => ["cut short", "a byte more", "a bit flipped in a mesh", "another code version", "another kind", "empty", "not a cache file"];

    static void Spoil(string path, string how)
    {
        var bytes = File.ReadAllBytes(path);
        switch (how)
        {
            case "cut short": bytes = bytes[..^7]; break;
            case "a byte more": bytes = [.. bytes, 0]; break;
            case "a bit flipped in a mesh": bytes[bytes.Length / 2] ^= 0x10; break;
            case "another code version": bytes[14] ^= 0xff; break;
            case "another kind": bytes[8] = (byte)'X'; break;
            case "empty": bytes = []; break;
            case "not a cache file": bytes = "{ \"meshes\": [] }"u8.ToArray(); break;
        }
        File.WriteAllBytes(path, bytes);
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public void ASpoiltFileIsNotTrustedItsMeshesAreMadeAgainAndTheFilePutRight(string how)
    {
        var recipes = Some;
        Build(recipes, folder);
        Spoil(CachePath, how);

        var (meshes, cache) = Build(recipes, folder);
        Assert.Equal((0, recipes.Length), (cache.Loaded, cache.Built));
        for (int i = 0; i < recipes.Length; i++) AssertSame(recipes[i].Build(), meshes[i]);
        Assert.Equal(recipes.Length, Build(recipes, folder).Cache.Loaded);
    }

    [Fact]
    public void AChangedPieceGetsANewMeshAndTheOthersStillComeFromTheCache()
    {
        var recipes = Some;
        Build(recipes, folder);
        var changed = (TerrainRecipe[])recipes.Clone();
        changed[3] = changed[3] with { Face = new Color(0.9f, 0.1f, 0.1f) };
        changed[5] = changed[5] with { Outline = [.. changed[5].Outline.Select(p => p * 1.01f)] };

        var (meshes, cache) = Build(changed, folder);
        Assert.Equal((recipes.Length - 2, 2), (cache.Loaded, cache.Built));
        AssertSame(changed[3].Build(), meshes[3]);
        AssertSame(changed[5].Build(), meshes[5]);
        // The file now holds what this build used: all of the changed set, and not the two old meshes.
        Assert.Equal(recipes.Length, Build(changed, folder).Cache.Loaded);
        Assert.Equal(recipes.Length - 2, Build(recipes, folder).Cache.Loaded);
    }

    [Fact]
    public void APieceTheBuildDidNotNameIsMadeWhenTakenAndKeptForNextTime()
    {
        var recipes = Some;
        var cache = new TerrainMeshCache(folder, "Test");
        foreach (var r in recipes[1..]) cache.Want(r);
        cache.Prepare();
        var late = cache.Take(recipes[0]);
        foreach (var r in recipes[1..]) cache.Take(r);
        cache.Save();
        cache.Saving?.Wait();
        AssertSame(recipes[0].Build(), late);
        Assert.Equal(recipes.Length, Build(recipes, folder).Cache.Loaded);
    }

    [Fact]
    public void ACacheThatCannotBeWrittenCostsOnlyTheTimeToMakeTheMeshes()
    {
        // A file where the cache folder should be: nothing can be kept, and nothing goes wrong.
        var blocked = Path.Combine(folder, "blocked");
        File.WriteAllText(blocked, "");
        var recipes = Some;
        var (meshes, cache) = Build(recipes, blocked);
        Assert.Equal(recipes.Length, cache.Built);
        for (int i = 0; i < recipes.Length; i++) AssertSame(recipes[i].Build(), meshes[i]);
        Assert.True(cache.Saving!.IsCompletedSuccessfully);
        Assert.Equal(recipes.Length, Build(recipes, blocked).Cache.Built);
    }

    [Fact]
    public void AnEntryWhoseLengthsDoNotFitOrWhoseIndicesPointPastItsVerticesIsRefused()
    {
        var mesh = Some[0].Build();
        var good = TerrainMeshCache.Encode(mesh);
        Assert.NotNull(TerrainMeshCache.Decode(mesh.Name, good));

        var pastTheEnd = (byte[])good.Clone();
        // The last triangle index, pointed at a vertex that is not there.
        BitConverter.TryWriteBytes(pastTheEnd.AsSpan(pastTheEnd.Length - 4), mesh.VertexCount);
        Assert.Null(TerrainMeshCache.Decode(mesh.Name, pastTheEnd));
        Assert.Null(TerrainMeshCache.Decode(mesh.Name, good[..^4]));
        var moreVertices = (byte[])good.Clone();
        BitConverter.TryWriteBytes(moreVertices.AsSpan(0), mesh.VertexCount + 1);
        Assert.Null(TerrainMeshCache.Decode(mesh.Name, moreVertices));
    }

    [Theory]
    [InlineData("/home/ann/.cache-elsewhere", "/home/ann", "/home/ann/.cache-elsewhere/vantor")]
    [InlineData(null, "/home/ann", "/home/ann/.cache/vantor")]
    [InlineData("", "/home/ann", "/home/ann/.cache/vantor")]
    // A relative value is to be ignored, as if it were not set.
    [InlineData("cache", "/home/ann", "/home/ann/.cache/vantor")]
    public void TheCacheFolderIsTheUsersOwn(string? xdg, string home, string expected) =>
        Assert.Equal(expected, CacheFolder.Resolve(xdg, home));
}
