using System.Numerics;
using Vantor.Engine.Rendering;

namespace Vantor.Engine.Tests.Rendering;

public class StaticBatchTests
{
    static MeshRenderer Rock(Host engine, string name, Vector3 position, Material material, Vector3? size = null)
    {
        var r = RenderScene.Block(engine, name, position, material);
        if (size is { } s) r.Mesh = MeshBuilder.Box(s, Color.White);
        r.IsStatic = true;
        return r;
    }

    // Size 5 at 1280x720: the main camera at the origin sees x in ±8.9, y in ±5. Merged rocks are found
    // through the cells their parts reach, which must not lose one whose bounds only just reach the view.
    [Theory]
    [InlineData(0f, 0f, 0f, true)]
    [InlineData(9.3f, 0f, 0f, true)]         // the centre outside, the box's edge inside
    [InlineData(9.6f, 0f, 0f, false)]
    [InlineData(0f, 5.4f, 0f, true)]
    [InlineData(0f, -6f, 0f, false)]
    [InlineData(40f, 0f, 0f, false)]         // cells away
    [InlineData(0f, 0f, 181f, false)]        // past the far plane
    [InlineData(0f, 0f, -21f, false)]        // behind the camera
    public void AMergedRockIsDrawnOnlyWhenItsBoundsMeetTheView(float x, float y, float z, bool seen)
    {
        using var engine = RenderScene.Engine();
        RenderScene.MainCamera(engine);
        var rock = new Material("lit");
        var block = Rock(engine, "block", new Vector3(x, y, z), rock);
        // Another rock of the same material far off, so the merged parts are more than one.
        Rock(engine, "far rock", new Vector3(-300, 200, 0), rock);

        engine.Frame(1 / 60f);

        Assert.Equal(seen ? ["block"] : [], RenderScene.DrawOrder(engine));
        Assert.Equal(seen, block.IsVisible);
        Assert.True(engine.Rendering.StaticBatchCount >= 2);
    }

    [Fact]
    public void ALongSlabWhoseTrianglesLieInFarCellsIsStillDrawnWhereItReachesTheView()
    {
        using var engine = RenderScene.Engine();
        RenderScene.MainCamera(engine);
        // A box of twelve big triangles from x = −60 to −8: every triangle's centre lies cells to the
        // left, but its right end is in view.
        var slab = Rock(engine, "slab", new Vector3(-34, 0, 0), new Material("lit"), new Vector3(52, 1, 1));

        engine.Frame(1 / 60f);

        Assert.True(slab.IsVisible);
        Assert.NotEmpty(RenderScene.DrawOrder(engine));
    }

    [Fact]
    public void EachCameraFindsTheMergedRocksInItsOwnView()
    {
        using var engine = RenderScene.Engine();
        var main = RenderScene.MainCamera(engine);
        var side = RenderScene.MainCamera(engine, at: new Vector2(100, 50), name: "side");
        side.GameObject.Tag = "Untagged";
        side.Depth = -1;
        side.Orthographic = false;
        var rock = new Material("lit");
        Rock(engine, "here", Vector3.Zero, rock);
        Rock(engine, "there", new Vector3(100, 50, 10), rock);

        engine.Frame(1 / 60f);

        var cams = engine.Rendering.List.Cameras;
        Assert.Equal("side", cams[0].Camera.GameObject.Name);
        Assert.Equal(["there"], RenderScene.DrawOrder(engine, 0));
        Assert.Equal(["here"], RenderScene.DrawOrder(engine, 1));
        Assert.Same(main, cams[1].Camera);
    }

    // Size 5 at 1280x720 sees x in ±8.9; a border of a fifth makes the kept picture's view ±12.4 wide
    // (y ±7). Only the static rocks are gathered for it: a moving one is drawn live, in the view itself.
    [Theory]
    [InlineData(11.5f, 0f, 0.2f, true, true)]
    [InlineData(11.5f, 0f, 0f, true, false)]      // no border: the usual view
    [InlineData(0f, 6.5f, 0.2f, true, true)]
    [InlineData(14f, 0f, 0.2f, true, false)]      // past the border too
    [InlineData(11.5f, 0f, 0.2f, false, false)]   // not static: only its own view counts
    [InlineData(0f, 0f, 0.2f, false, true)]
    public void ACameraThatMayKeepItsStaticPictureGathersTheStaticRocksOfItsBorderToo(float x, float y, float margin, bool isStatic, bool seen)
    {
        using var engine = RenderScene.Engine();
        var cam = RenderScene.MainCamera(engine);
        cam.StaticCacheMargin = margin;
        var rock = RenderScene.Block(engine, "rock", new Vector3(x, y, 5), new Material("lit"));
        rock.IsStatic = isStatic;
        Rock(engine, "far rock", new Vector3(-300, 200, 0), new Material("lit"));

        engine.Frame(1 / 60f);

        Assert.Equal(seen ? ["rock"] : [], RenderScene.DrawOrder(engine));
    }

    [Fact]
    public void TheListTellsWhenTheMergedPartsWereBuiltAgain()
    {
        using var engine = RenderScene.Engine();
        RenderScene.MainCamera(engine);
        var rock = Rock(engine, "rock", Vector3.Zero, new Material("lit"));
        engine.Frame(1 / 60f);
        int first = engine.Rendering.List.StaticVersion;
        engine.Frame(1 / 60f);
        Assert.Equal(first, engine.Rendering.List.StaticVersion);

        rock.Transform.Position = new Vector3(1, 0, 0);
        engine.Frame(1 / 60f);
        Assert.NotEqual(first, engine.Rendering.List.StaticVersion);
    }

    /// <summary>A flat strip of quads along x, each vertex its own colour, facing the camera (−z).</summary>
    static Mesh Strip(float from, float to, int quads)
    {
        var vertices = new List<Vector3>();
        var colors = new List<Color>();
        var triangles = new List<int>();
        float step = (to - from) / quads;
        for (int i = 0; i <= quads; i++)
        {
            vertices.Add(new Vector3(from + i * step, -1, 0));
            vertices.Add(new Vector3(from + i * step, 1, 0));
            colors.Add(new Color(i / (float)quads, 0, 0));
            colors.Add(new Color(i / (float)quads, 1, 0));
        }
        for (int i = 0; i < quads; i++)
        {
            int a = 2 * i;
            triangles.AddRange([a, a + 1, a + 3, a, a + 3, a + 2]);
        }
        var mesh = new Mesh("strip") { Vertices = vertices.ToArray(), Colors = colors.ToArray(), Triangles = triangles.ToArray() };
        mesh.RecalculateNormals();
        return mesh;
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]     // mirrored: the winding must turn round with it
    public void AMeshCutAlongTheCellsKeepsItsTrianglesColoursBoundsAndFacing(float scaleX)
    {
        using var engine = RenderScene.Engine();
        RenderScene.MainCamera(engine, size: 40f);
        var go = new GameObject(engine, "strip");
        go.Transform.Position = new Vector3(3, 2, 0);
        go.Transform.LocalScale = new Vector3(scaleX, 1, 1);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = Strip(-30, 30, 60);
        r.SharedMaterial = new Material("lit");
        r.IsStatic = true;
        var world = r.Bounds;

        engine.Frame(1 / 60f);

        var parts = engine.Rendering.List.AllItems.ToArray().Select(i => i.Mesh!).ToArray();
        Assert.True(parts.Length >= 5, $"{parts.Length} parts");
        Assert.Equal(r.Mesh.TriangleCount, parts.Sum(p => p.TriangleCount));
        // Vertices on a seam between cells are in both parts; nothing else is copied.
        var colours = parts.SelectMany(p => p.Vertices.Zip(p.Colors)).Distinct().ToArray();
        Assert.Equal(r.Mesh.VertexCount, colours.Length);
        var together = parts[0].Bounds;
        foreach (var p in parts) together.Encapsulate(p.Bounds);
        Assert.Equal(world.Min.X, together.Min.X, 4);
        Assert.Equal(world.Max.X, together.Max.X, 4);
        Assert.Equal(world.Max.Y, together.Max.Y, 4);
        foreach (var p in parts)
        {
            Assert.True(p.Bounds.Size.X <= StaticBatcher.CellSize + 1.01f, $"{p.Name}: {p.Bounds}");
            for (int t = 0; t < p.Triangles.Length; t += 3)
            {
                var face = Mesh.FaceNormal(p.Vertices[p.Triangles[t]], p.Vertices[p.Triangles[t + 1]], p.Vertices[p.Triangles[t + 2]]);
                Assert.True(Vector3.Dot(face, p.Normals[p.Triangles[t]]) > 0, $"{p.Name}: triangle {t / 3} faces away from its normal");
            }
        }
    }
}

public class StaticBatchChangeTests
{
    /// <summary>What the main camera's list holds: each item's material, whether merged, and its box.</summary>
    static string Drawn(Host engine)
    {
        var list = engine.Rendering.List;
        return string.Join("; ", list.Items(list.Cameras[0]).ToArray()
            .Select(i => $"{i.Material.Name} {(i.Static ? "merged" : "own")} {i.Bounds.Center.X:0.##},{i.Bounds.Center.Y:0.##} {i.Bounds.Extents.X:0.##}"));
    }

    static (Host Engine, GameObject Parent, MeshRenderer Rock) Scene()
    {
        var engine = RenderScene.Engine();
        RenderScene.MainCamera(engine);
        var parent = new GameObject(engine, "parent");
        var rock = RenderScene.Block(engine, "rock", Vector3.Zero, new Material("lit") { Name = "stone" });
        rock.Transform.SetParent(parent.Transform);
        rock.IsStatic = true;
        return (engine, parent, rock);
    }

    // A still scene skips preparing its merged renderers; each change below must still reach the list
    // on the very next frame.
    [Theory]
    [InlineData("parent moved", "stone merged 2,0 0.5")]
    [InlineData("own scale", "stone merged 0,0 1.5")]
    [InlineData("mesh replaced", "stone merged 0,0 1")]
    [InlineData("mesh edited", "stone merged 1,0 0.5")]
    [InlineData("material", "wood merged 0,0 0.5")]
    [InlineData("layer hidden", "")]
    [InlineData("disabled", "")]
    public void AChangeToAStillMergedRendererShowsAtTheNextFrame(string change, string expected)
    {
        var (engine, parent, rock) = Scene();
        using (engine)
        {
            for (int f = 0; f < 4; f++) engine.Frame(1 / 60f);
            Assert.Equal("stone merged 0,0 0.5", Drawn(engine));
            switch (change)
            {
                case "parent moved": parent.Transform.Position = new Vector3(2f, 0f, 0f); break;
                case "own scale": rock.Transform.LocalScale = new Vector3(3f); break;
                case "mesh replaced": rock.Mesh = MeshBuilder.Box(new Vector3(2f), Color.White); break;
                case "mesh edited":
                    var v = rock.Mesh!.Vertices;
                    for (int i = 0; i < v.Length; i++) v[i] += Vector3.UnitX;
                    rock.Mesh.Vertices = v;
                    break;
                case "material": rock.SharedMaterial = new Material("lit") { Name = "wood" }; break;
                case "layer hidden":
                    engine.Rendering.MainCamera!.CullingMask = ~(1 << 5);
                    rock.GameObject.Layer = 5;
                    break;
                case "disabled": rock.Enabled = false; break;
            }
            engine.Frame(1 / 60f);
            Assert.Equal(expected, Drawn(engine));
        }
    }
}
