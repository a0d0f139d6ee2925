using System.Numerics;
using Vantor.Desktop.Rendering;
using Vantor.Engine;
using Vantor.Engine.Rendering;
using Color = Vantor.Engine.Color;

namespace Vantor.Desktop.Tests.Rendering;

public sealed class StaticLayerPlanTests
{
    // A camera of size 5 over a 1280 x 720 picture: 72 pixels a unit, a border of a fifth is 256 by 144 pixels.
    static CameraEntry View(float x = 0, float y = 0, float size = 5f, Color? fog = null, float z = -20f, float density = 0.03f)
    {
        var position = new Vector3(x, y, z);
        var view = Matrix4x4.CreateTranslation(-position);
        var projection = Camera.OrthographicProjection(size * 16f / 9f, size, 0.1f, 200f);
        return new CameraEntry
        {
            Position = position, Forward = Vector3.UnitZ, Up = Vector3.UnitY, Orthographic = true, OrthographicSize = size,
            View = view, Projection = projection, ViewProjection = view * projection,
            Environment = new EnvironmentSnapshot
            {
                Fog = true, FogMode = FogMode.Exponential, FogDensity = density, FogColor = fog ?? new Color(0.5f, 0.6f, 0.7f),
                SunDirection = -Vector3.UnitY, SunColor = Color.White, SunIntensity = 1,
            },
        };
    }

    static StaticLayerView Of(in CameraEntry cam, int staticVersion = 1) => StaticLayerView.Of(cam, 1280, 720, 0.2f, 4, staticVersion);

    static readonly Mesh Stone = MeshBuilder.Quad(1f, 1f, Color.White, "stone");

    static RenderItem Far(Material material) => new() { Kind = RenderItemKind.Mesh, Static = true, Material = material, Mesh = Stone, Queue = Material.GeometryQueue, World = Matrix4x4.Identity };

    [Theory]
    [InlineData(1f, 0f, 72f, 0f)]
    [InlineData(-0.5f, 1f, -36f, 72f)]
    public void ASlideIsMeasuredInPixelsOfThePicture(float dx, float dy, float px, float py)
    {
        var kept = Of(View());
        Assert.True(kept.SlidTo(Of(View(dx, dy)), out var slide));
        Assert.Equal(px, slide.X, 3);
        Assert.Equal(py, slide.Y, 3);
        Assert.Equal((1280 + 2 * 256, 720 + 2 * 144), (kept.LayerWidth, kept.LayerHeight));
    }

    [Fact]
    public void ThePictureIsReusedWhileTheViewSlidesWithinItsBorderAndDrawnAgainPastIt()
    {
        var plan = new StaticLayerPlan();
        var rock = new Material("lit");
        RenderItem[] kept = [Far(rock)];
        Assert.Equal(StaticLayerUse.Redraw, plan.Decide(Of(View()), kept));
        plan.Drew(Of(View()), kept);

        Assert.Equal(StaticLayerUse.Reuse, plan.Decide(Of(View(1f, 1f)), kept));
        Assert.Equal(new Vector2(72, 72), plan.Slide);
        Assert.Equal(StaticLayerUse.Reuse, plan.Decide(Of(View(-3.5f, -1.9f)), kept));
        Assert.Equal(StaticLayerUse.Reuse, plan.Decide(Of(View(0f, 1.8f)), kept));
        // 1.99 units up is 143 pixels: the last pixel of the border is kept for the rounding.
        Assert.Equal(StaticLayerUse.Redraw, plan.Decide(Of(View(0f, 1.99f)), kept));
    }

    [Fact]
    public void AChangeOfLightOrMaterialDrawsItAgainAndOneThatGoesOnEveryFrameIsDrawnLive()
    {
        var plan = new StaticLayerPlan();
        var rock = new Material("lit");
        RenderItem[] kept = [Far(rock)];
        plan.Decide(Of(View()), kept);
        plan.Drew(Of(View()), kept);

        // The haze a step's worth away is still the same picture; two steps, and it is drawn again (live
        // in the frame it jumps, kept again once it rests).
        Assert.Equal(StaticLayerUse.Reuse, plan.Decide(Of(View(fog: new Color(0.5f + 1f / 255, 0.6f, 0.7f))), kept));
        Assert.Equal(StaticLayerUse.Live, plan.Decide(Of(View(fog: new Color(0.5f + 2f / 255, 0.6f, 0.7f))), kept));
        Assert.Equal(StaticLayerUse.Redraw, plan.Decide(Of(View(fog: new Color(0.5f + 2f / 255, 0.6f, 0.7f))), kept));
        plan.Drew(Of(View(fog: new Color(0.5f + 2f / 255, 0.6f, 0.7f))), kept);

        // The fog thins with height: a sway's worth of density keeps the picture, a climb's draws it again.
        Assert.Equal(StaticLayerUse.Reuse, plan.Decide(Of(View(fog: new Color(0.5f + 2f / 255, 0.6f, 0.7f), density: 0.030001f)), kept));
        Assert.Equal(StaticLayerUse.Reuse, plan.Decide(Of(View(fog: new Color(0.5f + 2f / 255, 0.6f, 0.7f), density: 0.03004f)), kept));
        Assert.Equal(StaticLayerUse.Live, plan.Decide(Of(View(fog: new Color(0.5f + 2f / 255, 0.6f, 0.7f), density: 0.03008f)), kept));
        Assert.Equal(StaticLayerUse.Redraw, plan.Decide(Of(View(fog: new Color(0.5f + 2f / 255, 0.6f, 0.7f), density: 0.03008f)), kept));
        plan.Drew(Of(View(fog: new Color(0.5f + 2f / 255, 0.6f, 0.7f))), kept);

        rock.SetFloat("_Detail", 0.5f);
        Assert.Equal(StaticLayerUse.Live, plan.Decide(Of(View(fog: new Color(0.5f + 2f / 255, 0.6f, 0.7f))), kept));
        // Settled: unchanged since the last frame, so drawn again.
        Assert.Equal(StaticLayerUse.Redraw, plan.Decide(Of(View(fog: new Color(0.5f + 2f / 255, 0.6f, 0.7f))), kept));
    }

    [Fact]
    public void WhileTheViewZoomsItIsDrawnLiveAndOnceItRestsItIsDrawnAgain()
    {
        var plan = new StaticLayerPlan();
        RenderItem[] kept = [];
        plan.Decide(Of(View()), kept);
        plan.Drew(Of(View()), kept);

        Assert.Equal(StaticLayerUse.Live, plan.Decide(Of(View(size: 5.2f)), kept));
        Assert.Equal(StaticLayerUse.Live, plan.Decide(Of(View(size: 5.4f)), kept));
        Assert.Equal(StaticLayerUse.Redraw, plan.Decide(Of(View(size: 5.4f)), kept));
        plan.Drew(Of(View(size: 5.4f)), kept);
        Assert.Equal(StaticLayerUse.Reuse, plan.Decide(Of(View(0.3f, 0f, size: 5.4f)), kept));
        // Merged parts built again, or the camera moved along its axis: not a slide.
        Assert.Equal(StaticLayerUse.Live, plan.Decide(Of(View(0.3f, 0f, size: 5.4f), staticVersion: 2), kept));
        Assert.Equal(StaticLayerUse.Redraw, plan.Decide(Of(View(0.3f, 0f, size: 5.4f), staticVersion: 2), kept));
        Assert.False(Of(View()).SlidTo(Of(View(z: -19f)), out _));
    }

    [Fact]
    public void AKeptPieceInSightThatMovesGoesOrHasItsOverridesRewrittenDrawsItAgain()
    {
        var plan = new StaticLayerPlan();
        var shade = new MaterialPropertyBlock();
        shade.SetFloat("_Detail", 0.2f);
        var stone = Far(new Material("lit")) with { PropertyBlock = shade };
        RenderItem[] kept = [stone];
        plan.Decide(Of(View()), kept);
        plan.Drew(Of(View()), kept);
        Assert.Equal(StaticLayerUse.Reuse, plan.Decide(Of(View()), kept));

        // Stale: drawn live while the change goes on, drawn again once it rests.
        shade.SetFloat("_Detail", 0.3f);
        Assert.Equal(StaticLayerUse.Live, plan.Decide(Of(View()), kept));
        Assert.Equal(StaticLayerUse.Redraw, plan.Decide(Of(View()), kept));
        plan.Drew(Of(View()), kept);

        // A piece in sight moved, or gone: the picture is drawn again.
        RenderItem[] moved = [stone with { World = Matrix4x4.CreateTranslation(0.5f, 0f, 0f) }];
        Assert.Equal(StaticLayerUse.Redraw, plan.Decide(Of(View()), moved));
        plan.Drew(Of(View()), moved);
        Assert.Equal(StaticLayerUse.Redraw, plan.Decide(Of(View()), []));
        plan.Drew(Of(View()), moved);
        // Live things coming and going leave the picture as it is, and so do kept pieces out of sight
        // (the list leaves out what lies past the wider view).
        Assert.Equal(StaticLayerUse.Reuse, plan.Decide(Of(View()), [.. moved, stone with { Static = false }]));
        var far = new Bounds(new Vector3(30f, 0f, 10f), Vector3.One);
        plan.Drew(Of(View()), [.. moved, stone with { Bounds = far, World = Matrix4x4.CreateTranslation(30f, 0f, 0f) }]);
        Assert.Equal(StaticLayerUse.Reuse, plan.Decide(Of(View()), moved));
    }

    [Fact]
    public void PastHalfTheBorderTheNextPictureIsDrawnAStepAFrameAndTakesOver()
    {
        const int steps = 5;
        var plan = new StaticLayerPlan();
        RenderItem[] kept = [Far(new Material("lit"))];
        plan.Decide(Of(View()), kept);
        plan.Drew(Of(View()), kept);

        // A slow pan, a tenth of a unit (7.2 pixels) a frame, across the 256-pixel border.
        int begun = -1, taken = -1;
        for (int frame = 1; frame <= 40; frame++)
        {
            var now = Of(View(0.1f * frame, 0f));
            Assert.Equal(StaticLayerUse.Reuse, plan.Decide(now, kept));
            int count = plan.StepsToDraw(now, steps);
            if (count == 0) continue;
            Assert.Equal(1, count);
            if (begun < 0) begun = frame;
            plan.DrewIntoNext(kept[0]);
            plan.DrewSteps(count);
            if (plan.StepsDone < steps) continue;
            plan.TakeNext(now);
            taken = frame;
            break;
        }
        // Begun at the first frame past 128 pixels, done five frames on, well inside the border.
        Assert.Equal(18, begun);
        Assert.Equal(22, taken);
        Assert.Equal(2, plan.Redraws);
        Assert.Equal(7.2f * 4, plan.Slide.X, 2);
        // The old picture's border is behind: the new one serves.
        Assert.Equal(StaticLayerUse.Reuse, plan.Decide(Of(View(3.7f, 0f)), kept));

        // At a pace that would reach the border before the steps are done, the rest is drawn at once; at
        // a pace no picture keeps up with, none is begun.
        plan.Drew(Of(View()), kept);
        plan.Decide(Of(View(1.9f, 0f)), kept);
        Assert.Equal(1, plan.StepsToDraw(Of(View(1.9f, 0f)), steps));
        plan.DrewSteps(1);
        plan.Decide(Of(View(2.4f, 0f)), kept);
        Assert.Equal(steps - 1, plan.StepsToDraw(Of(View(2.4f, 0f)), steps));
        plan.Drew(Of(View()), kept);
        plan.Decide(Of(View(0.2f, 0f)), kept);
        Assert.Equal(0, plan.StepsToDraw(Of(View(0.2f, 0f)), steps));
        plan.Decide(Of(View(2.0f, 0f)), kept);
        Assert.Equal(0, plan.StepsToDraw(Of(View(2.0f, 0f)), steps));
        Assert.False(plan.Preparing);
    }

    [Fact]
    public void AViewThatRushesOnIsDrawnLiveUntilItSlows()
    {
        var plan = new StaticLayerPlan();
        RenderItem[] kept = [];
        plan.Decide(Of(View()), kept);
        plan.Drew(Of(View()), kept);
        // A quarter of the 144-pixel border is 36 pixels, half a unit, a frame.
        Assert.Equal(StaticLayerUse.Reuse, plan.Decide(Of(View(0f, 1.5f)), kept));
        Assert.Equal(StaticLayerUse.Live, plan.Decide(Of(View(0f, 2.2f)), kept));
        Assert.Equal(StaticLayerUse.Live, plan.Decide(Of(View(0f, 2.9f)), kept));
        Assert.Equal(StaticLayerUse.Redraw, plan.Decide(Of(View(0f, 3.2f)), kept));
    }

    [Fact]
    public void OnlyOpaqueStaticMeshesOfTheLitShadersAreKept()
    {
        var lit = new Material("lit");
        Assert.True(StaticLayerPlan.Takes(Far(lit)));
        Assert.True(StaticLayerPlan.Takes(Far(new Material("unlit"))));
        Assert.False(StaticLayerPlan.Takes(Far(lit) with { Static = false }));
        Assert.False(StaticLayerPlan.Takes(Far(new Material("skybox"))));
        Assert.False(StaticLayerPlan.Takes(Far(lit) with { Queue = Material.TransparentQueue }));
        // A static piece with overrides of its own (the climb path's shade) is kept too.
        Assert.True(StaticLayerPlan.Takes(Far(lit) with { PropertyBlock = new MaterialPropertyBlock() }));
        Assert.False(StaticLayerPlan.Takes(Far(lit) with { Kind = RenderItemKind.Sprite }));
    }

    // The far blur laid live goes only behind the nearest live piece that wants it: the kept pieces in
    // front of that keep the blur worked into their picture and are not blurred twice.
    [Theory]
    [InlineData("sea", 30f, 29f)]          // a flat sheet 30 behind the play plane: 50 from the eye, its near face 49
    [InlineData("sea+tilted", 30f, 28f)]   // a box 6 deep in front of it, its near face at 28
    [InlineData("sky", 0f, float.PositiveInfinity)]
    [InlineData("sky+kept", 0f, float.PositiveInfinity)]
    [InlineData("sea+dust", 30f, 0f)]      // particles have no bounds to go by: the blur is laid from the start
    public void TheLiveBlurStartsAtTheNearestLivePieceThatWantsIt(string what, float z, float expectedFromPlane)
    {
        var cam = View();
        var items = new List<RenderItem>();
        RenderItem Live(string shader, Vector3 centre, Vector3 size, RenderItemKind kind = RenderItemKind.Mesh) => new()
        {
            Kind = kind, Material = new Material(shader), Mesh = Stone, Queue = Material.GeometryQueue, World = Matrix4x4.Identity,
            Bounds = new Bounds(centre, size),
        };
        items.Add(Live("skybox", new Vector3(0, 0, 150f), new Vector3(400f, 400f, 0f)));
        if (what.Contains("sea")) items.Add(Live("unlit", new Vector3(0, 0, z), new Vector3(200f, 90f, 2f)));
        if (what.Contains("tilted")) items.Add(Live("lit", new Vector3(5f, 0, z + 1f), new Vector3(3f, 3f, 6f)));
        if (what.Contains("kept")) items.Add(Far(new Material("lit")) with { Bounds = new Bounds(new Vector3(0, 0, 2f), new Vector3(4f, 4f, 0f)) });
        if (what.Contains("dust")) items.Add(Live("particles", default, default, RenderItemKind.Particles));

        float from = RaylibRenderer.NearestNeedingBlur(items.ToArray(), cam);
        float expected = float.IsPositiveInfinity(expectedFromPlane) || expectedFromPlane == 0f ? expectedFromPlane : expectedFromPlane - cam.Position.Z;
        Assert.Equal(expected, from, 3);
    }
}

[Collection(WindowCollection.Name)]
public sealed class StaticLayerDrawingTests(WindowFixture fixture)
{
    const int FarLayer = 9;
    static readonly Color Clear = new(0.1f, 0.1f, 0.1f);
    static readonly Color FarRed = new(0.9f, 0.1f, 0.1f), FarBlue = new(0.1f, 0.2f, 0.9f), Near = new(0.1f, 0.9f, 0.2f);

    /// <summary>The main camera and, under it, a camera for the far layer that keeps its static picture.</summary>
    static Camera Cameras(Host engine)
    {
        var go = new GameObject(engine, "Main Camera") { Tag = "MainCamera" };
        go.Transform.Position = new Vector3(0, 0, -20);
        var main = go.AddComponent<Camera>();
        main.OrthographicSize = 5f;
        main.NearClip = 0.1f;
        main.FarClip = 100f;
        main.BackgroundColor = Clear;
        main.CullingMask = ~(1 << FarLayer);
        var farGo = new GameObject(engine, "Far Camera", go.Transform);
        farGo.Transform.LocalPosition = Vector3.Zero;
        var far = farGo.AddComponent<Camera>();
        far.OrthographicSize = 5f;
        far.NearClip = 0.1f;
        far.FarClip = 100f;
        far.Depth = 1;
        far.ClearFlags = CameraClearFlags.Nothing;
        far.CullingMask = 1 << FarLayer;
        far.StaticCacheMargin = 0.2f;
        return main;
    }

    static void Patch(Host engine, Vector3 at, float size, Color color, bool far)
    {
        var go = new GameObject(engine, "patch") { Layer = far ? FarLayer : 0 };
        go.Transform.Position = at;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = MeshBuilder.Quad(size, size, Color.White);
        r.SharedMaterial = new Material("unlit") { Color = color };
        r.IsStatic = far;
    }

    static Host Scene(WindowFixture fixture, out Camera main)
    {
        var engine = fixture.Engine();
        main = Cameras(engine);
        Patch(engine, new Vector3(-3, 0, 10), 3f, FarRed, far: true);
        Patch(engine, new Vector3(3, 0, 10), 3f, FarBlue, far: true);
        // In front of the right half of the red patch.
        Patch(engine, new Vector3(-2, 0, 0), 1.5f, Near, far: false);
        return engine;
    }

    // 72 pixels a unit with the origin at (640, 360), y down in the picture.
    static (int X, int Y) Pixel(float x, float y, Vector2 camera) => ((int)(640 + (x - camera.X) * 72), (int)(360 - (y - camera.Y) * 72));

    static void AssertScene(Shot shot, Vector2 camera)
    {
        var (rx, ry) = Pixel(-3.9f, 0.9f, camera);
        var (bx, by) = Pixel(3.4f, -0.8f, camera);
        var (nx, ny) = Pixel(-2f, 0f, camera);
        var (cx, cy) = Pixel(0f, 2.5f, camera);
        Assert.True(Shot.Near(FarRed, shot[rx, ry]), $"red at {rx},{ry}: {shot[rx, ry]}");
        Assert.True(Shot.Near(FarBlue, shot[bx, by]), $"blue at {bx},{by}: {shot[bx, by]}");
        Assert.True(Shot.Near(Near, shot[nx, ny]), $"near at {nx},{ny}: {shot[nx, ny]}");
        Assert.True(Shot.Near(Clear, shot[cx, cy]), $"clear at {cx},{cy}: {shot[cx, cy]}");
    }

    [NeedsDisplayFact]
    public void TheKeptPictureSlidesWithTheViewBehindTheNearThingsAndIsDrawnAgainPastItsBorder()
    {
        var renderer = fixture.Renderer!;
        using var engine = Scene(fixture, out var main);
        AssertScene(fixture.Render(engine), Vector2.Zero);

        // Half a unit right and a little up: within the border, the kept picture is laid in slid.
        var slid = new Vector2(0.5f, 0.3f);
        main.Transform.Position = new Vector3(slid, -20);
        var shot = fixture.Render(engine, frames: 1);
        Assert.Equal(0, renderer.Stats.StaticLayerRedraws);
        AssertScene(shot, slid);

        // On to four units right, a fifth of a unit a frame: past the border it is drawn again.
        int redraws = 0;
        for (int step = 1; step <= 18; step++)
        {
            main.Transform.Position = new Vector3(slid.X + step * 0.2f, slid.Y, -20);
            engine.Frame(1 / 60f);
            redraws += renderer.Stats.StaticLayerRedraws;
        }
        // From half way across the border each picture is drawn a band a frame while the last one
        // serves, so the pan goes through one or two of them, and what shows is right throughout.
        Assert.InRange(redraws, 1, 2);
        AssertScene(fixture.Render(engine, frames: 1), new Vector2(slid.X + 3.6f, slid.Y));

        // A jump as far again is drawn live, then kept once the view rests.
        main.Transform.Position = new Vector3(-4f, 0f, -20);
        shot = fixture.Render(engine, frames: 1);
        Assert.Equal(0, renderer.Stats.StaticLayerRedraws);
        AssertScene(shot, new Vector2(-4f, 0f));
        fixture.Render(engine, frames: 1);
        Assert.Equal(1, renderer.Stats.StaticLayerRedraws);
    }

    [NeedsDisplayFact]
    public void LaidInFromThePictureTheFarLayerLooksAsDrawnLive()
    {
        var renderer = fixture.Renderer!;
        using var engine = Scene(fixture, out var main);
        fixture.Render(engine);
        main.Transform.Position = new Vector3(0.37f, -0.21f, -20);
        var kept = fixture.Render(engine, frames: 1);
        renderer.StaticLayers = false;
        try
        {
            var live = fixture.Render(engine, frames: 1);
            int differ = 0;
            for (int y = 0; y < WindowFixture.Height; y += 7)
                for (int x = 0; x < WindowFixture.Width; x += 7)
                    if (!Shot.Near(live[x, y], kept[x, y], 0.02f)) differ++;
            // The kept picture is laid in to the nearest pixel: only the far patches' outlines may move by one.
            Assert.True(differ < 40, $"{differ} of the sampled pixels differ");
        }
        finally
        {
            renderer.StaticLayers = true;
        }
    }
}
