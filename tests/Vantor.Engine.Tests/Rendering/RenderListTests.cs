/*
 * Checks the render list, the record of what each camera draws in a frame: what is culled or
 * filtered out, the order of cameras and items, and the data an item carries. The tests set up a
 * scene through RenderScene, run a frame and read engine.Rendering.List or its statistics. A
 * change to the scene reaches the list only with the next frame. FoggyCamera changes the shared
 * render settings around its own camera, to show that each camera gets its own snapshot. Other
 * tests cover materials, static merging and allocation.
 */
using System.Numerics;
using Vantor.Engine.Rendering;

namespace Vantor.Engine.Tests.Rendering;

public class RenderListTests
{
    // Size 5 at 1280x720: the main camera at the origin sees x in ±8.9, y in ±5, z from −19.9 to 180.
    [Theory]
    [InlineData(0f, 0f, 0f, true)]
    [InlineData(8.5f, 4.5f, 0f, true)]       // a corner, still inside
    [InlineData(9.3f, 0f, 0f, true)]         // the centre outside, the unit box's edge inside
    [InlineData(9.6f, 0f, 0f, false)]        // just off the right
    [InlineData(0f, -6f, 0f, false)]         // below
    [InlineData(-30f, 40f, 0f, false)]
    [InlineData(0f, 0f, 179f, true)]         // far away, but before the far plane
    [InlineData(0f, 0f, 181f, false)]        // past it
    [InlineData(0f, 0f, -21f, false)]        // behind the camera
    public void OnlyWhatTheCameraSeesIsInTheList(float x, float y, float z, bool seen)
    {
        using var engine = RenderScene.Engine();
        RenderScene.MainCamera(engine);
        // The block is a unit box and the test is on its box, not its centre: at x = 9.3 it starts
        // at 8.8, inside the edge at 8.9, while at 9.6 it starts at 9.1, outside.
        var block = RenderScene.Block(engine, "block", new Vector3(x, y, z));

        engine.Frame(1 / 60f);

        Assert.Equal(seen ? ["block"] : [], RenderScene.DrawOrder(engine));
        Assert.Equal(seen, block.IsVisible);
        // There is one block and one camera, so the item is either drawn or counted as culled.
        Assert.Equal(seen ? 0 : 1, engine.Rendering.Stats.ItemsCulled);
    }

    [Fact]
    public void CullingMasksDisabledRenderersAndInactiveObjectsKeepThingsOutOfTheList()
    {
        using var engine = RenderScene.Engine();
        var cam = RenderScene.MainCamera(engine);
        // Every layer but 5.
        cam.CullingMask = ~(1 << 5);
        RenderScene.Block(engine, "shown", Vector3.Zero);
        RenderScene.Block(engine, "masked", Vector3.Zero).GameObject.Layer = 5;
        RenderScene.Block(engine, "disabled", Vector3.Zero).Enabled = false;
        RenderScene.Block(engine, "inactive", Vector3.Zero).GameObject.SetActive(false);
        var destroyed = RenderScene.Block(engine, "destroyed", Vector3.Zero);
        engine.Destroy(destroyed.GameObject);
        // Lets the destruction take effect before the frame whose list and statistics are checked.
        engine.Frame(1 / 60f);

        engine.Frame(1 / 60f);

        Assert.Equal(["shown"], RenderScene.DrawOrder(engine));
        // Culled counts only things that were tested against the view and missed it. Masked,
        // disabled, inactive and destroyed ones are dropped without being counted.
        Assert.Equal(0, engine.Rendering.Stats.ItemsCulled);
    }

    [Fact]
    public void CamerasComeInDepthOrderEachWithItsOwnViewAndClear()
    {
        using var engine = RenderScene.Engine();
        var main = RenderScene.MainCamera(engine);
        main.Depth = 0;
        main.ClearFlags = CameraClearFlags.Depth;
        var far = new GameObject(engine, "far").AddComponent<Camera>();
        // The lowest depth comes first in the list, although this camera was made after the main
        // one.
        far.Depth = -10;
        far.Orthographic = false;
        far.BackgroundColor = Color.Red;
        var top = new GameObject(engine, "top").AddComponent<Camera>();
        top.Depth = 5;
        // Shares its depth with "ui" but is disabled, so it must be missing from the list.
        top.Enabled = false;
        var ui = new GameObject(engine, "ui").AddComponent<Camera>();
        ui.Depth = 5;

        engine.Frame(1 / 60f);

        var cams = engine.Rendering.List.Cameras;
        Assert.Equal(["far", "Main Camera", "ui"], cams.ToArray().Select(c => c.Camera.GameObject.Name));
        Assert.Equal(Color.Red, cams[0].BackgroundColor);
        Assert.False(cams[0].Orthographic);
        Assert.Equal(CameraClearFlags.Depth, cams[1].ClearFlags);
        // The view matrix stands on the left because System.Numerics multiplies row vectors: a
        // point goes to camera space first, then through the projection.
        Assert.Equal(main.WorldToCameraMatrix * main.ProjectionMatrix, cams[1].ViewProjection);
    }

    [Fact]
    public void OpaqueItemsComeNearestFirstThenTransparentOnesByLayerOrderAndDistance()
    {
        using var engine = RenderScene.Engine();
        // Layers are drawn in the order given here, so "Background" comes first and "Front" last.
        engine.Rendering.SortingLayers.SetOrder("Background", "Default", "Front");
        RenderScene.MainCamera(engine);
        // The camera is at z = −20, so a larger z is farther away: this block is 30 units off and
        // the next one 15.
        RenderScene.Block(engine, "opaque far", new Vector3(0, 0, 10));
        RenderScene.Block(engine, "opaque near", new Vector3(0, 0, -5));
        var glass = new Material("transparent");
        RenderScene.Block(engine, "glass near", new Vector3(1, 0, -2), glass);
        RenderScene.Block(engine, "glass far", new Vector3(1, 0, 8), glass);
        // Layer decides first, then order, then distance from far to near. "back" leads although
        // it is close, "default 2" follows the glass because its order is 2 against 0, and "front
        // -1" precedes "front 0" although it is nearer.
        RenderScene.Sprite(engine, "front 0", new Vector3(0, 0, 20), "Front");
        RenderScene.Sprite(engine, "back", new Vector3(0, 0, -10), "Background");
        RenderScene.Sprite(engine, "front -1", new Vector3(0, 0, -10), "Front", order: -1);
        RenderScene.Sprite(engine, "default 2", new Vector3(0, 0, -15), order: 2);
        // Its queue puts it after the sprites in the front layer, however far away it is.
        RenderScene.Block(engine, "overlay", new Vector3(0, 0, 30), new Material("lit") { RenderQueue = Material.OverlayQueue });

        engine.Frame(1 / 60f);

        Assert.Equal(
            ["opaque near", "opaque far", "back", "glass far", "glass near", "default 2", "front -1", "front 0", "overlay"],
            RenderScene.DrawOrder(engine));
    }

    /// <summary>
    /// Turns fog on just before the camera on its object renders and off again just after, and
    /// counts both calls.
    /// </summary>
    sealed class FoggyCamera : Behaviour
    {
        public int PreRenders, PostRenders;

        /// <summary>
        /// Writes to settings that the cameras share, so OnPostRender has to undo it before the
        /// next camera takes its snapshot.
        /// </summary>
        public override void OnPreRender()
        {
            PreRenders++;
            RenderSettings.Fog = true;
            RenderSettings.FogDensity = 0.05f;
            RenderSettings.SunIntensity = 0.2f;
        }

        /// <summary>
        /// Writes fixed values, not ones saved beforehand, so they have to match what the test
        /// expects of the main camera.
        /// </summary>
        public override void OnPostRender()
        {
            PostRenders++;
            RenderSettings.Fog = false;
            RenderSettings.FogDensity = 0.01f;
            RenderSettings.SunIntensity = 0.9f;
        }
    }

    [Fact]
    public void ChangesACameraMakesBeforeRenderingReachOnlyItsOwnSnapshot()
    {
        using var engine = RenderScene.Engine();
        var background = new GameObject(engine, "background").AddComponent<Camera>();
        // Renders before the main camera, whose snapshot is therefore taken after the fog has come
        // and gone.
        background.Depth = -1;
        var fog = background.GameObject.AddComponent<FoggyCamera>();
        RenderScene.MainCamera(engine);
        engine.RenderSettings.SunIntensity = 0.9f;

        engine.Frame(1 / 60f);
        engine.Frame(1 / 60f);

        var cams = engine.Rendering.List.Cameras;
        // The snapshot still holds the values from OnPreRender, although the settings themselves
        // have since been put back.
        Assert.Equal((true, 0.05f, 0.2f), (cams[0].Environment.Fog, cams[0].Environment.FogDensity, cams[0].Environment.SunIntensity));
        Assert.Equal((false, 0.01f, 0.9f), (cams[1].Environment.Fog, cams[1].Environment.FogDensity, cams[1].Environment.SunIntensity));
        Assert.False(engine.RenderSettings.Fog);
        // Two frames, with one call of each kind in a frame.
        Assert.Equal((2, 2), (fog.PreRenders, fog.PostRenders));
    }

    [Fact]
    public void SpritesCarryTheirRegionFlipsAndPivotIntoTheItem()
    {
        using var engine = RenderScene.Engine();
        RenderScene.MainCamera(engine);
        // 4 by 2 pixels of four bytes each.
        var texture = Texture.FromPixels("sheet", 4, 2, new byte[4 * 2 * 4]);
        var s = RenderScene.Sprite(engine, "s", new Vector3(1, 1, 0));
        s.Sprite = new Sprite(texture, 2, 0, 2, 2, new Vector2(0f, 0f), 2f);
        s.FlipX = true;
        s.Size = new Vector2(3, 1);

        engine.Frame(1 / 60f);

        var item = engine.Rendering.List.AllItems[0];
        // The region covers columns 2 to 4 of 4, so u goes from 0.5 to 1. The horizontal flip
        // swaps the ends and leaves the position alone, giving 1 to 0.5.
        Assert.Equal(new Vector4(1f, 0f, 0.5f, 1f), item.UvRect);
        // Pivot at the lower-left: the quad spans (1, 1) to (4, 2).
        Assert.Equal(new Vector3(2.5f, 1.5f, 0), item.Bounds.Center);
        // The drawn size is Size, 3 by 1, so the half extents are 1.5 and 0.5.
        Assert.Equal(new Vector3(1.5f, 0.5f, 0), item.Bounds.Extents);
        Assert.Same(texture, item.Texture);
    }

    [Fact]
    public void MaterialOfARendererIsCopiedOnFirstUseAndPropertyBlocksOverrideWithoutCopying()
    {
        using var engine = RenderScene.Engine();
        var shared = new Material("lit") { Color = Color.Red };
        var a = RenderScene.Block(engine, "a", Vector3.Zero, shared);
        var b = RenderScene.Block(engine, "b", Vector3.Zero, shared);

        // Reading Material gives this renderer a copy of its own, which also takes the place of
        // its SharedMaterial; the shared one stays red.
        a.Material.Color = Color.Blue;
        var block = new MaterialPropertyBlock();
        block.SetFloat("_Detail", 0.5f);
        b.SetPropertyBlock(block);
        block.SetFloat("_Detail", 0.9f);   // the renderer keeps its own copy

        Assert.Equal(Color.Red, shared.Color);
        Assert.Equal(Color.Blue, a.SharedMaterial!.Color);
        Assert.Same(shared, b.SharedMaterial);
        var back = new MaterialPropertyBlock();
        b.GetPropertyBlock(back);
        // SetPropertyBlock copied the values, so the later 0.9 in the caller's block does not
        // reach the renderer.
        Assert.Equal(0.5f, back.GetFloat("_Detail"));
    }

    /// <summary>
    /// Goes through the items of the whole list, so renderers merged into one batch appear as a
    /// single mesh.
    /// </summary>
    static Mesh[] MeshesDrawn(Host engine) => engine.Rendering.List.AllItems.ToArray().Select(i => i.Mesh!).ToArray();

    [Fact]
    public void StaticMeshesSharingAMaterialAreMergedAndTheMergeFollowsChanges()
    {
        using var engine = RenderScene.Engine();
        RenderScene.MainCamera(engine);
        var rock = new Material("lit");
        var a = RenderScene.Block(engine, "a", new Vector3(1, 0, 0), rock);
        var b = RenderScene.Block(engine, "b", new Vector3(5, 0, 0), rock);
        var other = RenderScene.Block(engine, "other material", new Vector3(0, 2, 0));
        var moving = RenderScene.Block(engine, "not static", new Vector3(0, -2, 0), rock);
        // "not static" has the same material but stays unmarked, so that it must be drawn by
        // itself.
        a.IsStatic = b.IsStatic = other.IsStatic = true;

        engine.Frame(1 / 60f);
        var drawn = MeshesDrawn(engine);
        // One merged mesh for a and b, then the block of another material and the moving one.
        Assert.Equal(3, drawn.Length);
        // A box has 24 vertices, four for each of its six faces, so 48 means two boxes.
        var merged = Assert.Single(drawn, m => m.VertexCount == 48);
        // The vertices are merged in world space: the boxes span x from 0.5 to 1.5 and from 4.5 to
        // 5.5, which gives a centre of 3 and a width of 5.
        Assert.Equal(new Bounds(new Vector3(3, 0, 0), new Vector3(5, 1, 1)), merged.Bounds);
        Assert.True(a.IsVisible && b.IsVisible);
        Assert.Contains(moving.Mesh, drawn);

        a.Enabled = false;
        b.Transform.Position = new Vector3(3, 1, 0);
        engine.Frame(1 / 60f);
        // The merged mesh found earlier is rebuilt in place: it now holds b alone, at its new
        // position.
        Assert.Equal(24, merged.VertexCount);
        Assert.Equal(new Vector3(3, 1, 0), merged.Bounds.Center);
        Assert.False(a.IsVisible);

        engine.Rendering.StaticBatching = false;
        engine.Frame(1 / 60f);
        // Without merging, the renderers' own meshes are drawn again. They are compared as a set
        // because their order does not matter here, and a is missing because it is still disabled.
        Assert.True(new HashSet<Mesh?> { b.Mesh, other.Mesh, moving.Mesh }.SetEquals(MeshesDrawn(engine)));
    }

    [Fact]
    public void BuildingTheListAgainAllocatesNothing()
    {
        using var engine = RenderScene.Engine();
        var cam = RenderScene.MainCamera(engine);
        // The scene mixes passes, a second camera, merged and separate blocks, sprites, text and a
        // deforming mesh, so that an allocation in any of these paths shows up below.
        cam.Passes.Add(FullScreenPass.VignetteGrain());
        var background = new GameObject(engine, "background").AddComponent<Camera>();
        background.Depth = -1;
        background.GameObject.AddComponent<FoggyCamera>();
        var rock = new Material("lit");
        // Fills a grid of 30 by 10. Each third block gets a transparent material of its own and
        // each second one is static, which leaves 100 static blocks sharing the rock material to
        // be merged.
        for (int i = 0; i < 300; i++)
            RenderScene.Block(engine, "block", new Vector3(i % 30 - 15, i / 30 - 5, i % 7), i % 3 == 0 ? new Material("transparent") : rock).IsStatic = i % 2 == 0;
        for (int i = 0; i < 20; i++) RenderScene.Sprite(engine, "sprite", new Vector3(i - 10, 0, -1), order: i % 4);
        new GameObject(engine, "label").AddComponent<TextRenderer>().Text = "Vantor";
        var skinned = new GameObject(engine, "skinned").AddComponent<SkinnedMeshRenderer>();
        skinned.Mesh = MeshTests.MeshWithShapes();
        skinned.SetBlendShapeWeight(0, 5);
        // Two frames let buffers grow and the static batches be built before counting starts.
        engine.Frame(1 / 60f);
        engine.Frame(1 / 60f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int frame = 0; frame < 3; frame++)
        {
            // Drawn anew in each round, with constant text so that the test itself creates no
            // string.
            engine.Rendering.Overlay.DrawText("height 12 m", 16, 16, 24, Color.White);
            engine.Rendering.Overlay.DrawRect(0, 0, 100, 20, Color.Black);
            // The weight is new each time, 10, 11 and then 12 after the 5 above, so the deformed
            // mesh has to be rewritten inside the measured part.
            skinned.SetBlendShapeWeight(0, 10 + frame);
            // Calls Render directly, not Frame, so only the rendering work is measured.
            engine.Rendering.Render();
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Guards against a zero that comes from drawing next to nothing; the next check does the
        // same for merging.
        Assert.True(engine.Rendering.Stats.ItemsDrawn > 200, $"{engine.Rendering.Stats.ItemsDrawn} items drawn");
        Assert.True(engine.Rendering.StaticBatchCount > 0);
    }

    [Fact]
    public void ACameraDrawsOnlyTheRenderQueuesItKeepsTo()
    {
        using var engine = RenderScene.Engine();
        var solids = RenderScene.MainCamera(engine);
        // One camera's range ends at the threshold and the other's starts one above it, so no
        // queue belongs to both and nothing is drawn twice.
        solids.MaxRenderQueue = Material.TransparentThreshold;
        var glass = RenderScene.MainCamera(engine, name: "Glass Camera");
        // Puts this camera second in the list, where the check below looks for it at index 1.
        glass.Depth = 1;
        glass.MinRenderQueue = Material.TransparentThreshold + 1;
        RenderScene.Block(engine, "rock", Vector3.Zero);
        RenderScene.Block(engine, "pane", new Vector3(1, 0, -1), new Material("transparent"));
        RenderScene.Block(engine, "fade", new Vector3(0, 1, -2), new Material("unlit") { RenderQueue = Material.OverlayQueue });

        engine.Frame(1 / 60f);

        Assert.Equal(["rock"], RenderScene.DrawOrder(engine, 0));
        // "fade" comes last because of its overlay queue, and both are missing from the first
        // camera's list.
        Assert.Equal(["pane", "fade"], RenderScene.DrawOrder(engine, 1));
    }
}
