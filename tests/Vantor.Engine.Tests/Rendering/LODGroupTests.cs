using System.Numerics;
using Vantor.Engine.Rendering;

namespace Vantor.Engine.Tests.Rendering;

public class LODGroupTests
{
    /// <summary>
    /// A thing of three levels under one group at the origin: a box of 2, 1 and 0.5 units for levels
    /// 0, 1 and 2, each on a child of its own, so the drawn level is told by which child is visible.
    /// The group is 2 units tall.
    /// </summary>
    static (LODGroup Group, MeshRenderer[] Levels) Thing(Host engine, bool isStatic = false, Material? material = null)
    {
        var root = new GameObject(engine, "thing");
        var group = root.AddComponent<LODGroup>();
        var levels = new MeshRenderer[3];
        var lods = new LOD[3];
        float[] heights = [0.5f, 0.2f, 0.05f];
        for (int i = 0; i < 3; i++)
        {
            var go = new GameObject(engine, $"level {i}", root.Transform);
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = MeshBuilder.Box(new Vector3(2f / (1 << i)), Color.White);
            r.SharedMaterial = material ?? new Material("lit");
            r.IsStatic = isStatic;
            levels[i] = r;
            lods[i] = new LOD(heights[i], r);
        }
        group.SetLODs(lods);
        group.RecalculateBounds();
        return (group, levels);
    }

    static string Drawn(MeshRenderer[] levels) => string.Join(",", levels.Where(r => r.IsVisible).Select(r => r.GameObject.Name));

    // The group is 2 tall; an orthographic camera of size s shows 2s, so the group is 1/s of the screen.
    [Theory]
    [InlineData(1f, "level 0", 0)]      // the whole screen
    [InlineData(1.9f, "level 0", 0)]    // 0.53
    [InlineData(4f, "level 1", 1)]      // 0.25: below 0.5, above 0.2
    [InlineData(10f, "level 2", 2)]     // 0.1
    [InlineData(19f, "level 2", 2)]     // 0.053, just above the last level's bar
    [InlineData(50f, "", -1)]           // 0.02: too small for any level
    public void TheLevelFollowsTheGroupsHeightOnScreen(float cameraSize, string drawn, int level)
    {
        using var engine = RenderScene.Engine();
        RenderScene.MainCamera(engine, cameraSize);
        var (group, levels) = Thing(engine);
        Assert.Equal(2f, group.Size, 3);

        engine.Frame(1 / 60f);

        Assert.Equal(drawn, Drawn(levels));
        Assert.Equal(level, group.CurrentLevel);
    }

    [Fact]
    public void AForcedLevelHoldsWhateverTheSizeAndIsClampedToTheLevelsThereAre()
    {
        using var engine = RenderScene.Engine();
        var cam = RenderScene.MainCamera(engine, 1f);
        var (group, levels) = Thing(engine);

        group.ForceLOD(2);
        engine.Frame(1 / 60f);
        Assert.Equal("level 2", Drawn(levels));

        cam.OrthographicSize = 50f;   // far too small to draw unforced
        group.ForceLOD(1);
        engine.Frame(1 / 60f);
        Assert.Equal("level 1", Drawn(levels));

        group.ForceLOD(9);
        engine.Frame(1 / 60f);
        Assert.Equal(("level 2", 2), (Drawn(levels), group.CurrentLevel));

        group.ForceLOD(-1);
        engine.Frame(1 / 60f);
        Assert.Equal(("", -1), (Drawn(levels), group.CurrentLevel));
    }

    [Fact]
    public void AGroupSwitchedOffLeavesItsRenderersToThemselves()
    {
        using var engine = RenderScene.Engine();
        RenderScene.MainCamera(engine, 1f);
        var (group, levels) = Thing(engine);
        group.ForceLOD(1);
        engine.Frame(1 / 60f);
        Assert.Equal("level 1", Drawn(levels));

        // Off with its object the group no longer chooses; a renderer taken out of the levels draws again.
        group.SetLODs([new LOD(0.5f, levels[1])]);
        engine.Frame(1 / 60f);
        Assert.Equal("level 0,level 1,level 2", Drawn(levels));
        Assert.Equal(1, engine.Rendering.LODGroupCount);
        group.GameObject.SetActive(false);
        Assert.Equal(0, engine.Rendering.LODGroupCount);
    }

    [Fact]
    public void MergedStaticLevelsDrawTheChosenLevelOnlyAndFollowAChange()
    {
        using var engine = RenderScene.Engine();
        RenderScene.MainCamera(engine, 1f);
        var material = new Material("lit");
        var (group, levels) = Thing(engine, isStatic: true, material);
        // A rock of the same material beside it, merged with whichever level is drawn.
        var rock = RenderScene.Block(engine, "rock", new Vector3(0.5f, 0, 0), material);
        rock.IsStatic = true;

        int DrawnTriangles()
        {
            var list = engine.Rendering.List;
            return list.Items(list.Cameras[0]).ToArray().Sum(i => i.Mesh!.TriangleCount);
        }
        int box = rock.Mesh!.TriangleCount;

        group.ForceLOD(0);
        engine.Frame(1 / 60f);
        Assert.Equal("level 0", Drawn(levels));
        Assert.Equal(2 * box, DrawnTriangles());
        int before = DrawnTriangles();

        group.ForceLOD(2);
        engine.Frame(1 / 60f);
        Assert.Equal("level 2", Drawn(levels));
        Assert.Equal(before, DrawnTriangles());       // one box for another: the same count, the level-2 box
        var bounds = engine.Rendering.List.Items(engine.Rendering.List.Cameras[0]).ToArray().Select(i => i.Bounds).ToArray();
        // The merged part holds the rock (0..1) and the small box (±0.25), no longer the big one (±1).
        Assert.Equal(-0.25f, bounds.Min(b => b.Center.X - b.Extents.X), 3);

        group.ForceLOD(0);
        engine.Frame(1 / 60f);
        Assert.Equal("level 0", Drawn(levels));
        bounds = engine.Rendering.List.Items(engine.Rendering.List.Cameras[0]).ToArray().Select(i => i.Bounds).ToArray();
        Assert.Equal(-1f, bounds.Min(b => b.Center.X - b.Extents.X), 3);
    }

    [Fact]
    public void ChoosingLevelsEveryFrameAllocatesNothing()
    {
        using var engine = RenderScene.Engine();
        var cam = RenderScene.MainCamera(engine, 4f);
        for (int i = 0; i < 20; i++)
        {
            var (group, _) = Thing(engine);
            group.Transform.Position = new Vector3(i - 10, 0, 0);
            if (i % 2 == 0) group.ForceLOD(i % 3);
        }
        for (int i = 0; i < 10; i++) engine.Frame(1 / 60f);

        Assert.Equal(0, Allocation.LeastOf(3, () =>
        {
            for (int i = 0; i < 60; i++) engine.Frame(1 / 60f);
        }));
        Assert.Equal(4f, cam.OrthographicSize);
    }
}
