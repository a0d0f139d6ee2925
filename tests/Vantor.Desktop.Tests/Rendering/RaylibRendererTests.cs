/*
 * Draws small scenes through the real renderer into a window and judges the result by pixels read
 * back from it. A test takes an engine from the window fixture, sets up an orthographic camera and
 * a few flat patches with the two helpers, has the fixture render some frames, then samples the
 * returned shot with a colour tolerance. The camera shows 10 units over 720 rows, so a unit is 72
 * pixels, the world origin lands at pixel (640, 360), and world y up is row number down. Sample
 * points in the tests are worked out from that scale, so changing the camera's size or the
 * window's moves them all.
 */
using System.Numerics;
using Vantor.Desktop.Rendering;
using Vantor.Engine;
using Vantor.Engine.Rendering;
using Color = Vantor.Engine.Color;

namespace Vantor.Desktop.Tests.Rendering;

/// <summary>
/// Test classes that name the same collection share one fixture and do not run in parallel with
/// each other, so only one of them draws in the window at a time.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class RaylibRendererTests(WindowFixture fixture)
{
    /// <summary>
    /// Neither black nor any patch colour, so a sample can tell empty picture from the black bars
    /// and from a patch.
    /// </summary>
    static readonly Color Backdrop = new(0.2f, 0.2f, 0.2f);

    /// <summary>
    /// Sits 20 units in front of the plane z = 0 and looks towards positive z, so that plane lies
    /// well between the clip planes. Without a clear colour it uses Backdrop.
    /// </summary>
    static Camera MainCamera(Host engine, Color? clear = null)
    {
        var go = new GameObject(engine, "Main Camera") { Tag = "MainCamera" };
        go.Transform.Position = new Vector3(0, 0, -20);
        var cam = go.AddComponent<Camera>();
        // Half the height of the view: 5 gives 10 units from bottom to top.
        cam.OrthographicSize = 5f;
        cam.NearClip = 0.1f;
        cam.FarClip = 100f;
        cam.BackgroundColor = clear ?? Backdrop;
        return cam;
    }

    /// <summary>
    /// Places a square of 1.5 units, 108 pixels across, on the plane z = 0. Its vertices are white,
    /// so the colour seen is the material's alone until a test rewrites the mesh colours.
    /// </summary>
    static MeshRenderer Patch(Host engine, Vector2 at, Color color, string shader = "unlit")
    {
        var go = new GameObject(engine, "patch");
        go.Transform.Position = new Vector3(at, 0);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = MeshBuilder.Quad(1.5f, 1.5f, Color.White);
        r.SharedMaterial = new Material(shader) { Color = color };
        return r;
    }

    // A 16:9 picture fills the window; a 4:3 one is scaled by 1.5 into the middle with bars either side.
    // Either way the camera shows 10 units from bottom to top, so the patches land on the same pixels.
    [NeedsDisplayTheory]
    [InlineData(1280, 720, false)]
    [InlineData(640, 480, true)]
    public void ThePictureKeepsItsShapeAndShowsXRightAndYUp(int width, int height, bool bars)
    {
        using var engine = fixture.Engine(width, height);
        MainCamera(engine);
        Patch(engine, new Vector2(-6, 0), Color.Red);
        Patch(engine, new Vector2(6, 0), Color.Green);
        Patch(engine, new Vector2(0, 3.5f), Color.Blue);

        var shot = fixture.Render(engine);

        Assert.Equal((WindowFixture.Width, WindowFixture.Height), (shot.Width, shot.Height));
        // 6 units to the left is 432 pixels, so 640 - 432 = 208. In the same way 3.5 units up is
        // 252 pixels, and 360 - 252 = 108.
        Assert.True(Shot.Near(Color.Red, shot[208, 360]), $"left: {shot[208, 360]}");
        Assert.True(Shot.Near(Color.Green, shot[1072, 360]), $"right: {shot[1072, 360]}");
        Assert.True(Shot.Near(Color.Blue, shot[640, 108]), $"top: {shot[640, 108]}");
        Assert.True(Shot.Near(Backdrop, shot[640, 600]), $"bottom: {shot[640, 600]}");
        // The 640 x 480 picture becomes 960 x 720, which leaves 160 columns on each side, so
        // column 60 falls in a bar. The wider picture has camera background there.
        Assert.True(Shot.Near(bars ? Color.Black : Backdrop, shot[60, 360]), $"edge: {shot[60, 360]}");
    }

    [NeedsDisplayTheory]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, 0.6f)]
    [InlineData(0f, 1.2f)]
    public void AFadePassLaysItsColourOverThePictureByItsAlpha(float alpha, float expectedGrey)
    {
        using var engine = fixture.Engine();
        var cam = MainCamera(engine, new Color(1.2f / 2, 1.2f / 2, 1.2f / 2));
        cam.Passes.Add(FullScreenPass.Fade(new Color(0, 0, 0, alpha)));

        var shot = fixture.Render(engine);

        // The clear grey is 0.6 and black laid over it leaves 0.6 · (1 - alpha). The test data
        // holds twice that value: alpha 0.5 leaves 0.3, given as 0.6.
        var g = expectedGrey / 2;
        Assert.True(Shot.Near(new Color(g, g, g), shot[400, 300], 0.02f), $"{shot[400, 300]}");
    }

    [NeedsDisplayFact]
    public void OverlayRectanglesAndTextScaleWithThePictureIntoTheWindow()
    {
        using var engine = fixture.Engine(640, 360);
        MainCamera(engine);
        // The overlay is measured in picture pixels. The 640 x 360 picture doubles into the
        // window, so this rectangle ends at (200, 100), between the two points sampled below, and
        // the text centre lands at (640, 360).
        engine.Rendering.Overlay.DrawRect(0, 0, 100, 50, Color.White);
        engine.Rendering.Overlay.DrawText("Vantor", 320, 180, 40, Color.Yellow, TextAnchor.MiddleCenter);

        var shot = fixture.Render(engine, frames: 1);

        Assert.True(Shot.Near(Color.White, shot[190, 90]), $"inside: {shot[190, 90]}");
        Assert.True(Shot.Near(Backdrop, shot[210, 110]), $"outside: {shot[210, 110]}");
        // Counts pixels in a box around the text centre instead of testing single ones, since
        // where the strokes fall depends on the font. The wider tolerance takes in slightly
        // blended edges.
        int yellow = 0;
        for (int x = 500; x < 780; x++)
            for (int y = 320; y < 400; y++)
                if (Shot.Near(Color.Yellow, shot[x, y], 0.1f)) yellow++;
        Assert.True(yellow > 500, $"{yellow} yellow pixels where the text should be");
    }

    // A second camera drawn over the main one (as the bats' is): it keeps the picture below, draws
    // only its own layer in perspective, and the main camera leaves that layer alone.
    [NeedsDisplayFact]
    public void APerspectiveCameraOverTheMainOneDrawsOnlyItsLayerOverThePicture()
    {
        const int Near = 10;
        using var engine = fixture.Engine();
        var main = MainCamera(engine);
        // The complement of the layer's bit: every layer but that one. The second camera gets
        // exactly the bit left out here, so no object is drawn by both.
        main.CullingMask = ~(1 << Near);
        var over = new GameObject(engine, "Over", main.Transform).AddComponent<Camera>();
        over.Orthographic = false;
        // The same view as the main camera's on the plane z = 0, 20 units away.
        over.FieldOfView = 2 * MathF.Atan(5f / 20f) * Mathf.Rad2Deg;
        over.NearClip = 0.3f;
        over.Depth = 1;
        // Clearing depth alone keeps the colours already drawn, while the main camera's depths can
        // no longer hide what this camera draws.
        over.ClearFlags = CameraClearFlags.Depth;
        over.CullingMask = 1 << Near;
        Patch(engine, new Vector2(-2, 0), Color.Red);
        var near = Patch(engine, new Vector2(2, 0), Color.Blue);
        near.GameObject.Layer = Near;
        // Half way to the cameras: in perspective twice as far out and twice as large.
        near.Transform.Position = new Vector3(2, 0, -10);

        var shot = fixture.Render(engine);

        const float PixelsPerUnit = 720 / 10f;
        Assert.True(Shot.Near(Color.Red, shot[640 - (int)(2 * PixelsPerUnit), 360]), $"the main picture: {shot[496, 360]}");
        Assert.True(Shot.Near(Color.Blue, shot[640 + (int)(4 * PixelsPerUnit), 360]), $"the near patch: {shot[928, 360]}");
        // Doubled, the patch is 216 pixels wide and reaches 108 from its centre, so 100 is still
        // inside. At its plain size it would reach only 54.
        Assert.True(Shot.Near(Color.Blue, shot[640 + (int)(4 * PixelsPerUnit) + 100, 360]), "the near patch is drawn twice as large");
        // Drawn by the main camera, the patch would cover columns 730 to 838. In perspective it
        // starts at 820, so column 744 turns blue only if the wrong camera drew it.
        Assert.True(Shot.Near(Backdrop, shot[640 + (int)(2 * PixelsPerUnit) - 40, 360]), "the main camera drew the other camera's layer");
    }

    [NeedsDisplayFact]
    public void AnEditedMeshIsUploadedAgain()
    {
        using var engine = fixture.Engine();
        MainCamera(engine);
        var patch = Patch(engine, Vector2.Zero, Color.White);
        var mesh = patch.Mesh!;
        mesh.Colors = Enumerable.Repeat(Color.Red, mesh.VertexCount).ToArray();
        Assert.True(Shot.Near(Color.Red, fixture.Render(engine)[640, 360]));

        // The mesh has been drawn once in red by now, so blue can show only if the renderer
        // notices the new colours and replaces what it uploaded.
        mesh.Colors = Enumerable.Repeat(Color.Blue, mesh.VertexCount).ToArray();
        Assert.True(Shot.Near(Color.Blue, fixture.Render(engine)[640, 360]));
    }

    /// <summary>
    /// Goes on the camera's own object and switches fog on just before that camera draws and off
    /// again after it, so the setting does not outlast the camera's turn.
    /// </summary>
    sealed class Fog : Behaviour
    {
        /// <summary>
        /// Read afresh at each draw, so it may be set after the component is added.
        /// </summary>
        public float Density;

        public override void OnPreRender()
        {
            RenderSettings.Fog = true;
            RenderSettings.FogMode = FogMode.ExponentialSquared;
            RenderSettings.FogColor = Color.Black;
            RenderSettings.FogDensity = Density;
        }

        public override void OnPostRender() => RenderSettings.Fog = false;
    }

    // Exponential-squared fog by depth in front of the camera: visibility exp(−(density · depth)²).
    [NeedsDisplayTheory]
    [InlineData(0.02f, 20f)]
    [InlineData(0.02f, 50f)]
    [InlineData(0.05f, 30f)]
    public void FogHidesThingsByTheirDepthInFrontOfTheCamera(float density, float depth)
    {
        using var engine = fixture.Engine();
        var cam = MainCamera(engine, Color.Black);
        cam.GameObject.AddComponent<Fog>().Density = density;
        var patch = Patch(engine, Vector2.Zero, Color.White);
        // The camera is at z = -20, so taking 20 off the depth puts the patch that far in front of
        // it: depth 50 is z = 30. An orthographic view keeps its size the same at any depth.
        patch.Transform.Position = new Vector3(0, 0, depth - 20f);

        var shot = fixture.Render(engine);

        // White fading into black fog makes the pixel equal the visibility itself. Density 0.02 at
        // depth 20 gives k = 0.4 and about 0.85; at depth 50, k = 1 and about 0.37.
        float k = density * depth, visible = MathF.Exp(-k * k);
        Assert.True(Shot.Near(new Color(visible, visible, visible), shot[640, 360], 0.02f), $"expected {visible:0.00}, got {shot[640, 360]}");
    }

    [NeedsDisplayFact]
    public void ACameraThatClearsToTheSkyPaintsTheEnvironmentSkysThreeColoursUpTheView()
    {
        using var engine = fixture.Engine();
        var cam = MainCamera(engine);
        cam.ClearFlags = CameraClearFlags.Skybox;
        var sky = new Material("skybox");
        sky.SetColor("_BottomColor", new Color(0.9f, 0.6f, 0.3f));
        sky.SetColor("_MidColor", new Color(0.5f, 0.7f, 0.9f));
        sky.SetColor("_TopColor", new Color(0.1f, 0.2f, 0.6f));
        engine.RenderSettings.Skybox = sky;

        var shot = fixture.Render(engine);

        // The end colours are sampled a couple of rows from the picture's edges and the middle one
        // on the centre row, where each should stand almost unmixed.
        Assert.True(Shot.Near(new Color(0.1f, 0.2f, 0.6f), shot[640, 2], 0.03f), $"top: {shot[640, 2]}");
        Assert.True(Shot.Near(new Color(0.5f, 0.7f, 0.9f), shot[640, 360], 0.03f), $"middle: {shot[640, 360]}");
        Assert.True(Shot.Near(new Color(0.9f, 0.6f, 0.3f), shot[640, 717], 0.03f), $"bottom: {shot[640, 717]}");
    }

    [NeedsDisplayFact]
    public void TheNearestPathPointsShadeALitSurfaceAroundThemAndNowhereElse()
    {
        using var engine = fixture.Engine();
        MainCamera(engine, Color.Black);
        var material = new Material("lit") { Color = new Color(0.8f, 0.8f, 0.8f) };
        var plain = Patch(engine, new Vector2(-4, 0), Color.White, "lit");
        var shaded = Patch(engine, new Vector2(4, 0), Color.White, "lit");
        // One material for both patches leaves the property block as the only difference in how
        // they are set up.
        plain.SharedMaterial = shaded.SharedMaterial = material;
        var block = new MaterialPropertyBlock();
        // All four points sit on the shaded patch's centre, 8 units from the plain one.
        block.SetVectorArray("_Nearest", [new Vector4(4, 0, 0, 0), new Vector4(4, 0, 0, 0), new Vector4(4, 0, 0, 0), new Vector4(4, 0, 0, 0)]);
        shaded.SetPropertyBlock(block);

        var shot = fixture.Render(engine);

        // Patches sit 8 units apart at 72 pixels a unit; the shaded one is darker by the shade's share.
        var a = shot[640 - 288, 360];
        var b = shot[640 + 288, 360];
        // The upper limit proves there is shade, at least 8 per cent darker than the plain patch;
        // the lower one keeps it under 25 per cent.
        Assert.True(b.G < a.G * 0.92f && b.G > a.G * 0.75f, $"plain {a}, shaded {b}");
        Assert.Empty(fixture.Warnings);
    }

    [NeedsDisplayTheory]
    [InlineData(0.5f, 0.5f, 0.5f)]
    [InlineData(0.8f, 0.3f, 0.2f)]
    [InlineData(0.2f, 0.4f, 0.9f)]
    public void TheYPbPrPassGradesGentlyAndKeepsEveryColoursHue(float r, float g, float b)
    {
        using var engine = fixture.Engine();
        var cam = MainCamera(engine, new Color(r, g, b));
        cam.Passes.Add(new FullScreenPass("Hidden/YPbPr"));

        var shot = fixture.Render(engine);

        var c = shot[400, 300];
        Assert.True(Shot.Near(new Color(r, g, b), c, 0.06f), $"{c}");
        // The order of the channels, and so the hue, survives the round trip.
        Assert.Equal(Order(r, g), Order(c.R, c.G));
        // Comparing neighbouring channels is enough: for these inputs the order of red and blue
        // follows from the other two. The grey case must come back with its channels equal.
        Assert.Equal(Order(g, b), Order(c.G, c.B));
        Assert.Empty(fixture.Warnings);

        // Channels within a step of 8 bits count as equal.
        static int Order(float x, float y) => MathF.Abs(x - y) < 0.01f ? 0 : x.CompareTo(y);
    }

    /// <summary>Stands in for the particle system: a fixed batch of dots.</summary>
    sealed class Dots : Renderer
    {
        /// <summary>
        /// The test fills this before rendering. It needs at least one position, because Prepare
        /// starts its bounds from the first.
        /// </summary>
        public readonly ParticleBatch Batch = new();

        public override bool Prepare(ref RenderItem item)
        {
            item.Kind = RenderItemKind.Particles;
            item.Particles = Batch;
            item.World = Matrix4x4.Identity;
            // Starting at the first dot keeps the world origin from being drawn into the box by
            // default. The box spans only the dots' centres, so it is widened afterwards to make
            // room for their size.
            var b = new Bounds(Batch.Positions[0], Vector3.Zero);
            for (int i = 0; i < Batch.Count; i++) b.Encapsulate(Batch.Positions[i]);
            b.Expand(2f);
            item.Bounds = b;
            item.Color = Color.White;
            return true;
        }
    }

    [NeedsDisplayFact]
    public void ParticlesAndSpritesFromFilesAreDrawnWhereTheyAre()
    {
        using var engine = fixture.Engine();
        MainCamera(engine);
        var dots = new GameObject(engine, "dots").AddComponent<Dots>();
        dots.SharedMaterial = new Material("particles");
        dots.Batch.Positions = [new Vector3(-4, 2, 0), new Vector3(4, -2, 0)];
        dots.Batch.Colors = [Color.Yellow, Color.Cyan];
        dots.Batch.Sizes = [1f, 1f];
        dots.Batch.Count = 2;

        var png = System.IO.Path.Combine(fixture.ShotFolder, "magenta.png");
        // The picture file is made here, so the test needs no asset: 8 pixels at 8 pixels per unit
        // gives a sprite one unit, or 72 pixels, across.
        var image = Raylib_cs.Raylib.GenImageColor(8, 8, Raylib_cs.Color.Magenta);
        Assert.True(Raylib_cs.Raylib.ExportImage(image, png));
        // Raylib keeps image data in native memory that the garbage collector does not free.
        Raylib_cs.Raylib.UnloadImage(image);
        var sprite = new GameObject(engine, "picture").AddComponent<SpriteRenderer>();
        sprite.Sprite = Sprite.FromFile(png, pixelsPerUnit: 8);
        sprite.Transform.Position = new Vector3(0, -3, 0);

        var shot = fixture.Render(engine);

        // The dot at (-4, 2) lies 288 pixels left of the centre and 144 above it. The sprite, 3
        // units down, is 216 rows below.
        Assert.True(Shot.Near(Color.Yellow, shot[640 - 288, 360 - 144]), $"yellow dot: {shot[352, 216]}");
        Assert.True(Shot.Near(Color.Cyan, shot[640 + 288, 360 + 144]), $"cyan dot: {shot[928, 504]}");
        Assert.True(Shot.Near(Color.Magenta, shot[640, 360 + 216]), $"picture: {shot[640, 576]}");
        Assert.Empty(fixture.Warnings);
    }

    [NeedsDisplayFact]
    public void TheDemoDrawsEveryKindOfItemWithEveryShaderAndNoComplaints()
    {
        using var engine = fixture.Engine();
        engine.Scenes.Register("demo", RenderDemo.Build);
        engine.Scenes.LoadNow("demo");
        // Added on top of the demo so that a see-through mesh is in view as well; its visibility
        // is checked below.
        var glass = Patch(engine, new Vector2(-3, 3), new Color(0.6f, 0.8f, 1f, 0.5f), "transparent");

        var shot = fixture.Render(engine, frames: 3);
        var stats = fixture.Renderer!.Stats;

        Assert.Empty(fixture.Warnings);
        Assert.Equal(2, stats.Cameras);
        // Lower limits, apart from the exact camera count, let the demo gain items without
        // breaking the test.
        Assert.True(stats.Meshes > 5 && stats.Sprites >= 3 && stats.Texts >= 1 && stats.OverlayCommands >= 3, $"{stats.Meshes} meshes, {stats.Sprites} sprites, {stats.Texts} texts");
        Assert.True(glass.IsVisible);
        // Sky above, ground below.
        var sky = shot[640, 40];
        var ground = shot[640, 700];
        // Only the balance of red and blue is compared, so the demo's exact shades and lighting
        // are free to change.
        Assert.True(sky.B > sky.R, $"sky {sky}");
        Assert.True(ground.R > ground.B, $"ground {ground}");
    }
}
