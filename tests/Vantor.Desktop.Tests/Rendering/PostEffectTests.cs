/*
 * Tests the finishing of the picture: quality levels, render scale and the post effects.
 * QualityAndScaleTests checks the tables and formulas with no window. PostEffectTests renders
 * small scenes through the shared window fixture and compares pixels, mostly a plain picture
 * against one with a single thing changed. MainCamera, Bars and Effect build the scene and
 * Contrast measures how sharp the bars remain. The renderer outlives a single test, so its
 * statistics describe the latest render and any setting changed on it must be put back.
 */
using System.Numerics;
using Vantor.Desktop.Rendering;
using Vantor.Engine;
using Vantor.Engine.Rendering;
using Color = Vantor.Engine.Color;

namespace Vantor.Desktop.Tests.Rendering;

/// <summary>The quality levels' table, the picture's size at a render scale and the far blur's reach: no window needed.</summary>
public sealed class QualityAndScaleTests
{
    [Fact]
    public void EachQualityLevelDrawsEverythingTheOneBelowDrawsAndTheStandardLevelIsTheUsualLook()
    {
        // Comparing each level with its neighbour is enough, since "at least as much" carries over
        // from step to step.
        for (int level = QualityLevels.Lowest + 1; level <= QualityLevels.Highest; level++)
        {
            var below = QualityLevels.For(level - 1);
            var q = QualityLevels.For(level);
            Assert.True(q.PictureScale >= below.PictureScale, $"level {level}: picture");
            Assert.True(q.DetailLayers >= below.DetailLayers && q.PathShade >= below.PathShade, $"level {level}: detail");
            // Each pair reads "if the level below has it, this one has it too", so a feature may
            // appear on the way up but not vanish.
            Assert.True((q.EdgeSmoothing || !below.EdgeSmoothing) && (q.SoftLight || !below.SoftLight) && (q.Sheen || !below.Sheen)
                && (q.Reflection || !below.Reflection) && (q.Pits || !below.Pits), $"level {level} lost a feature of level {level - 1}");
            // Without this, two equal levels would pass all the checks above.
            Assert.NotEqual(below, q);
        }
        // The look the climb had before there were levels: two layers of mottling, wrapped light, the path's pool.
        Assert.Equal(new QualityFeatures(1f, true, 2, true, 1, false, false, false), QualityLevels.For(QualityLevels.Standard));
        var lowest = QualityLevels.For(0);
        Assert.True(lowest.PictureScale < 1 && !lowest.EdgeSmoothing && lowest.DetailLayers == 0 && lowest.PathShade == 0);
        var highest = QualityLevels.For(4);
        Assert.True(highest.Sheen && highest.Reflection && highest.Pits && highest.PathShade == 2 && highest.DetailLayers == 3);
        // Out of range reads as the nearest level.
        Assert.Equal(lowest, QualityLevels.For(-3));
        Assert.Equal(highest, QualityLevels.For(9));
    }

    /// <summary>
    /// The share is limited first, then multiplied and rounded. 1366 × 0.75 = 1024.5 becomes 1024,
    /// and 1 × 0.5 would round to 0 but is lifted to 1. NaN fits no range and counts as the whole
    /// picture.
    /// </summary>
    public static TheoryData<int, int, float, int, int> Pictures => new()
    {
        // rendered resolution, share, the picture's size
        { 1280, 720, 1f, 1280, 720 },
        { 1280, 720, 0.5f, 640, 360 },
        { 1280, 720, 0.75f, 960, 540 },
        { 1280, 720, 0.75f * 0.75f, 720, 405 },     // the player's 75 % at the lowest quality level
        { 1920, 1080, 0.5f, 960, 540 },
        { 1366, 768, 0.75f, 1024, 576 },             // 1024.5 rounds to the even side
        { 1, 1, 0.5f, 1, 1 },                        // never below one pixel
        { 1280, 720, 0f, 320, 180 },                 // kept to a quarter at least
        { 1280, 720, 3f, 1280, 720 },                // and to the whole at most
        { 1280, 720, float.NaN, 1280, 720 },
    };

    [Theory, MemberData(nameof(Pictures))]
    public void ThePictureIsTheRenderedResolutionTimesTheShareRoundedAndKeptInBounds(int w, int h, float share, int pw, int ph) =>
        Assert.Equal((pw, ph), RaylibRenderer.PictureSize(w, h, share));

    /// <summary>
    /// The reach in pixels is blurSize / 100 × height: 0.318 / 100 × 720 = 2.29. Tying it to the
    /// height keeps the blur looking alike at every resolution. A negative size gives no blur.
    /// </summary>
    [Theory]
    [InlineData(0.318f, 720, 2.29f)]
    [InlineData(0.636f, 720, 4.58f)]
    [InlineData(1.272f, 1080, 13.74f)]
    [InlineData(-1f, 720, 0f)]
    public void TheFarBlurReachesTheBlurSizeInHundredthsOfThePicturesHeight(float blurSize, int height, float reach) =>
        Assert.Equal(reach, PostPainter.BlurReach(blurSize, height), 2);
}

[Collection(WindowCollection.Name)]
public sealed class PostEffectTests(WindowFixture fixture)
{
    /// <summary>
    /// An orthographic size of 5 shows 10 units over 720 pixels, 72 pixels to a unit, with x = 0 at
    /// pixel 640. The pixel positions in the tests below rest on this. Being orthographic, it also
    /// draws near and far bars at the same size.
    /// </summary>
    static Camera MainCamera(Host engine)
    {
        var go = new GameObject(engine, "Main Camera") { Tag = "MainCamera" };
        go.Transform.Position = new Vector3(0, 0, -20);
        var cam = go.AddComponent<Camera>();
        cam.OrthographicSize = 5f;
        cam.NearClip = 0.1f;
        cam.FarClip = 100f;
        cam.BackgroundColor = new Color(0.5f, 0.5f, 0.5f);
        return cam;
    }

    /// <summary>Black and white bars a tenth of a unit wide (7 pixels) over a patch, at depth <paramref name="z"/>.</summary>
    static void Bars(Host engine, float x, float z)
    {
        // Twenty bars with centres from x - 1 to x + 0.9 touch one another, so no backdrop shows
        // inside a patch.
        for (int i = 0; i < 20; i++)
        {
            var go = new GameObject(engine, "bar");
            go.Transform.Position = new Vector3(x - 1f + i * 0.1f, 0, z);
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = MeshBuilder.Quad(0.1f, 3f, Color.White);
            r.SharedMaterial = new Material("unlit") { Color = i % 2 == 0 ? Color.White : Color.Black };
        }
    }

    /// <summary>The spread between the brightest and darkest pixel along a row of the picture.</summary>
    static float Contrast(Shot shot, int x0, int x1, int y)
    {
        // Starting from the opposite ends lets the first pixel set both bounds. A flat row gives 0
        // and full black and white bars give 1. Green alone will do, as the bars are grey.
        float lo = 1, hi = 0;
        for (int x = x0; x < x1; x++)
        {
            float g = shot[x, y].G;
            lo = MathF.Min(lo, g);
            hi = MathF.Max(hi, g);
        }
        return hi - lo;
    }

    /// <summary>
    /// Reinitialise has to come after the assignments, because the effect draws with the values it
    /// took at that call. At 720 pixels high a blur size of 1.272 reaches about 9 pixels, more than
    /// one 7 pixel bar, so neighbouring bars run together.
    /// </summary>
    static PostProcessEffect Effect(Camera cam, bool dof, float vignetting, float grain)
    {
        var fx = cam.GameObject.AddComponent<PostProcessEffect>();
        fx.DepthOfField = dof;
        fx.BlurSize = 1.272f;
        fx.Vignetting = vignetting;
        fx.FilmGrain = grain;
        fx.Reinitialise();
        return fx;
    }

    // The play plane's bars at x = −4 and the same bars 60 units behind it at x = +4.
    Shot Scene(Action<Camera>? effect)
    {
        // The engine lives only for this call; the Shot returned keeps the pixels for comparison.
        // A null effect gives the plain picture.
        using var engine = fixture.Engine();
        var cam = MainCamera(engine);
        Bars(engine, -4, 0);
        Bars(engine, 4, 60);
        effect?.Invoke(cam);
        return fixture.Render(engine);
    }

    [NeedsDisplayFact]
    public void DepthOfFieldBlursWhatLiesFarBehindThePlayPlaneAndLeavesThePlaneSharp()
    {
        var plain = Scene(null);
        var blurred = Scene(cam => Effect(cam, dof: true, 0, 0));

        // Bars span 144 pixels about x = 640 ∓ 288.
        int near0 = 640 - 288 - 60, near1 = 640 - 288 + 60, far0 = 640 + 288 - 60, far1 = 640 + 288 + 60;
        Assert.True(Contrast(plain, far0, far1, 360) > 0.9f, "the far bars are sharp without the effect");
        Assert.True(Contrast(blurred, far0, far1, 360) < 0.6f, $"far contrast with the blur: {Contrast(blurred, far0, far1, 360)}");
        // The near bars pass through the same effect, so this shows that the blur goes by depth
        // and not over the whole picture.
        Assert.True(Contrast(blurred, near0, near1, 360) > 0.9f, $"near contrast with the blur: {Contrast(blurred, near0, near1, 360)}");
        // The count belongs to the blurred scene, as that was rendered last.
        Assert.Equal(1, fixture.Renderer!.Stats.PostEffects);
        Assert.Empty(fixture.Warnings);
    }

    [NeedsDisplayFact]
    public void VignettingDarkensTheCornersAndGrainMovesThePixelsButNotTheMiddlesBrightness()
    {
        var plain = Scene(null);
        var finished = Scene(cam => Effect(cam, dof: false, vignetting: 0.671f, grain: 0.12f));

        Assert.True(finished[4, 4].G < plain[4, 4].G - 0.15f, $"corner {plain[4, 4]} → {finished[4, 4]}");
        // The grey backdrop between the bar patches: changed pixel by pixel, the same on average.
        int changed = 0;
        float sum = 0, plainSum = 0;
        // Row 100 lies above the bars, which span y 252 to 468, and these 80 columns lie between
        // the two patches.
        for (int x = 600; x < 680; x++)
        {
            // Half of one 8-bit step as the limit means that a change of a single step already
            // counts.
            if (MathF.Abs(finished[x, 100].G - plain[x, 100].G) > 0.5f / 255) changed++;
            sum += finished[x, 100].G;
            plainSum += plain[x, 100].G;
        }
        Assert.True(changed > 40, $"{changed} of 80 pixels grained");
        // Grain has to brighten about as much as it darkens; a one-sided grain would shift this
        // mean. Near the middle the vignetting has little say.
        Assert.True(MathF.Abs(sum - plainSum) / 80 < 0.03f, $"mean {plainSum / 80} → {sum / 80}");
        Assert.Empty(fixture.Warnings);
    }

    [NeedsDisplayFact]
    public void AnEffectSwitchedOffLeavesTheFrameExactlyAsWithoutOne()
    {
        var plain = Scene(null);
        // The effect is fully set up before it is switched off, so only Enabled can keep it from
        // drawing.
        var off = Scene(cam => Effect(cam, dof: true, vignetting: 0.671f, grain: 0.12f).Enabled = false);

        Assert.Equal(0, fixture.Renderer!.Stats.PostEffects);
        // The colours are compared exactly, without a tolerance: even a pass that merely copied
        // the picture with a rounding error would fail. Steps of 7 and 5 keep the number of
        // comparisons down.
        for (int y = 0; y < plain.Height; y += 7)
            for (int x = 0; x < plain.Width; x += 5)
                Assert.True(plain[x, y] == off[x, y], $"({x}, {y}): {plain[x, y]} → {off[x, y]}");
    }

    [NeedsDisplayFact]
    public void ValuesChangedAfterARenderWaitForTheReinitialise()
    {
        using var engine = fixture.Engine();
        var cam = MainCamera(engine);
        var fx = Effect(cam, dof: false, vignetting: 0.671f, grain: 0);
        var dark = fixture.Render(engine)[4, 4].G;

        fx.Vignetting = 0;
        // The new value is already set, yet the corner must stay as dark as before.
        Assert.Equal(dark, fixture.Render(engine)[4, 4].G, 2);
        fx.Reinitialise();
        // With vignetting now 0 the corner returns towards the plain grey, which shows that the
        // darkness came from the effect.
        Assert.True(fixture.Render(engine)[4, 4].G > dark + 0.15f);
    }

    // Half the picture, the same layout: the patches land where they do at full size, and the
    // overlay is still drawn at the window's resolution.
    [NeedsDisplayFact]
    public void AtHalfRenderScaleThePictureIsScaledUpToTheSameLayout()
    {
        var renderer = fixture.Renderer!;
        try
        {
            renderer.RenderScale = 0.5f;
            using var engine = fixture.Engine();
            MainCamera(engine);
            Bars(engine, -4, 0);
            // The overlay is issued for one frame.
            engine.Rendering.Overlay.DrawRect(1000, 600, 1, 40, Color.Red);

            var shot = fixture.Render(engine, frames: 1);

            Assert.Equal((640, 360), (renderer.Stats.PictureWidth, renderer.Stats.PictureHeight));
            Assert.True(Shot.Near(new Color(0.5f, 0.5f, 0.5f), shot[640, 360]), $"{shot[640, 360]}");
            // At half size a bar is only 3.5 pixels wide, so scaling up softens it; the limit is
            // therefore lower than the 0.9 used at full size.
            Assert.True(Contrast(shot, 640 - 288 - 60, 640 - 288 + 60, 360) > 0.6f, "the bars are still there");
            // One window pixel wide: drawn after the picture is scaled up.
            Assert.True(Shot.Near(Color.Red, shot[1000, 620], 0.1f) && !Shot.Near(Color.Red, shot[1002, 620], 0.3f), $"{shot[1000, 620]} {shot[1002, 620]}");
        }
        finally
        {
            // The fixture's renderer is shared with the other tests of the collection, which count
            // on full size, so the scale is restored even when an assertion fails.
            renderer.RenderScale = 1f;
        }
    }

    [NeedsDisplayFact]
    public void TheQualityLevelsDrawALitSurfaceDifferentlyAndOnlyTheReflectiveOneTakesTheSky()
    {
        // Draws one lit square at the given level and returns its mean colour, so that the
        // mottling averages out and the results can be compared as single colours.
        Color Draw(int level, bool reflective)
        {
            using var engine = fixture.Engine();
            var cam = MainCamera(engine);
            cam.BackgroundColor = Color.Black;
            engine.RenderSettings.QualityLevel = level;
            var sky = new Material("skybox");
            // With all three sky colours the same green, a reflection adds green whichever way it
            // points.
            sky.SetColor("_BottomColor", new Color(0.1f, 0.9f, 0.1f));
            sky.SetColor("_MidColor", new Color(0.1f, 0.9f, 0.1f));
            sky.SetColor("_TopColor", new Color(0.1f, 0.9f, 0.1f));
            engine.RenderSettings.Skybox = sky;
            var go = new GameObject(engine, "ball");
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = MeshBuilder.Quad(6f, 6f, Color.White);
            var m = new Material("lit") { Color = new Color(0.6f, 0.3f, 0.3f) };
            m.SetFloat("_Detail", 0.4f);
            m.SetFloat("_DetailScale", 0.3f);
            r.SharedMaterial = m;
            r.ReflectionProbeUsage = reflective ? ReflectionProbeUsage.BlendProbes : ReflectionProbeUsage.Off;
            var shot = fixture.Render(engine);
            float sr = 0, sg = 0, sb = 0;
            // 40 rows by 40 columns make the 1600 samples. The square spans x 424 to 856 and y 144
            // to 576, so each of them falls on it.
            for (int y = 300; y < 420; y += 3)
                for (int x = 580; x < 700; x += 3)
                {
                    sr += shot[x, y].R;
                    sg += shot[x, y].G;
                    sb += shot[x, y].B;
                }
            return new Color(sr / 1600, sg / 1600, sb / 1600);
        }

        var flat = Draw(0, reflective: true);
        // This has to be read before the next Draw replaces the statistics. 960 by 540 is three
        // quarters of the window, the lowest level's share.
        Assert.Equal((960, 540), (fixture.Renderer!.Stats.PictureWidth, fixture.Renderer.Stats.PictureHeight));
        var standard = Draw(2, reflective: true);
        var plain = Draw(4, reflective: false);
        var shiny = Draw(4, reflective: true);
        // A difference in either channel is enough, as the levels may alter the light without
        // moving both.
        Assert.True(MathF.Abs(flat.R - standard.R) > 0.005f || MathF.Abs(flat.G - standard.G) > 0.005f, $"level 0 {flat}, level 2 {standard}");
        // Below level 3 nothing is reflected, so the flag changes nothing there; at 4 the green sky shows.
        Assert.True(shiny.G > plain.G + 0.01f, $"without {plain}, with {shiny}");
        Assert.True(standard.G < shiny.G, $"level 2 {standard}, level 4 {shiny}");
        Assert.Empty(fixture.Warnings);
    }
}
