/*
 * Tests the clouds in two layers. CloudMarchTests checks the plain numbers that CloudMarch works
 * out from a cloud, a camera and a time, with no window: step counts, extinction, drift and the
 * small target's size. CloudPainterTests draws one scene twice through the shared window fixture,
 * with the cloud renderer off and on, and compares pixels. The second layer runs only where a
 * display is present.
 */
using System.Numerics;
using Vantor.Desktop.Rendering;
using Vantor.Engine;
using Vantor.Engine.Rendering;
using Color = Vantor.Engine.Color;

namespace Vantor.Desktop.Tests.Rendering;

public class CloudMarchTests
{
    /// <summary>
    /// By default the box is 100 wide, 20 high and 10 deep with its axes along the world's, so a
    /// test passes only what it varies.
    /// </summary>
    static CloudItem Cloud(int iterations, bool scattering, bool directional, Vector3? size = null, Vector3? axisZ = null) => new()
    {
        Iterations = iterations,
        InScattering = scattering,
        DirectionalLighting = directional,
        Size = size ?? new Vector3(100, 20, 10),
        AxisX = Vector3.UnitX,
        AxisY = Vector3.UnitY,
        AxisZ = axisZ ?? Vector3.UnitZ,
        Density = 0.8f,
        Coverage = 0.6f,
        NoiseScale = new Vector3(10, 5, 4),
        Drift = new Vector3(2, 0, 0),
        Tint = new Color(1f, 0.9f, 0.8f),
    };

    /// <summary>
    /// Looking along +z, the view crosses an unturned box through its Size.Z.
    /// </summary>
    static readonly CameraEntry Camera = new() { Forward = Vector3.UnitZ };

    // The tiers' step counts reach the shader as they are; the march toward the sun only runs with
    // directional light, a little longer for the finer settings.
    [Theory]
    [InlineData(15, true, true, 15, 3)]
    [InlineData(30, true, true, 30, 6)]
    [InlineData(35, false, true, 35, 6)]
    [InlineData(10, true, false, 10, 0)]
    [InlineData(60, false, false, 60, 0)]
    [InlineData(0, true, true, 1, 3)]          // never a march of no steps
    [InlineData(500, true, true, CloudMarch.MaxSteps, 6)]
    public void StepsAndSwitchesReachTheShader(int iterations, bool scattering, bool directional, int steps, int lightSteps)
    {
        // Light steps are 3 at 15 steps and 6 at 30, and 0 without directional light whatever the
        // step count. Time 0 keeps drift out of the result.
        var m = CloudMarch.For(Cloud(iterations, scattering, directional), Camera, 0f);

        Assert.Equal((steps, lightSteps, scattering, directional), (m.Steps, m.LightSteps, m.InScattering, m.DirectionalLighting));
        Assert.Equal((0.8f, 0.6f), (m.Density, m.Coverage));
        Assert.Equal(new Vector3(1f, 0.9f, 0.8f), m.Tint);
    }

    [Fact]
    public void TheBoxIsAsOpaqueWhateverItsDepthAlongTheViewAndThePatternDrifts()
    {
        // Extinction times depth must stay constant: the 5 deep box needs 8 times the extinction
        // of the 40 deep one. Otherwise a cloud would turn more solid merely by being deeper. The
        // turned box shows that the depth is measured along the camera's forward direction, not
        // taken from Size.Z.
        var thin = CloudMarch.For(Cloud(15, true, true, new Vector3(100, 20, 5)), Camera, 0f);
        var deep = CloudMarch.For(Cloud(15, true, true, new Vector3(100, 20, 40)), Camera, 0f);
        // Turned a quarter about y, the box's 100 wide side lies along the view.
        var turned = CloudMarch.For(Cloud(15, true, true, new Vector3(100, 20, 5), axisZ: Vector3.UnitX) with { AxisX = -Vector3.UnitZ }, Camera, 0f);
        Assert.Equal(thin.Extinction * 5, deep.Extinction * 40, 3);
        Assert.Equal(thin.Extinction * 5, turned.Extinction * 100, 3);

        var later = CloudMarch.For(Cloud(15, true, true), Camera, 10f);
        var now = CloudMarch.For(Cloud(15, true, true), Camera, 0f);
        // 2 units a second for 10 s over billows 10 wide: two billows along x, nothing across.
        Assert.Equal(-2f, later.NoiseOffset.X - now.NoiseOffset.X, 3);
        // Drift has no y component, so any change here would mean the axes had been mixed up.
        Assert.Equal(0f, later.NoiseOffset.Y - now.NoiseOffset.Y, 3);
    }

    /// <summary>
    /// 1280 / 12 is 106.67 and gives 107, while 5 / 12 still gives one pixel. A downsample of 0
    /// acts as 1 and keeps the full size.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 8, 160, 90)]
    [InlineData(1280, 720, 10, 128, 72)]
    [InlineData(1280, 720, 12, 107, 60)]
    [InlineData(5, 5, 12, 1, 1)]
    [InlineData(100, 50, 0, 100, 50)]
    public void TheSmallPictureIsTheDownsampleSmallerEachWayRoundedUp(int w, int h, int downsample, int tw, int th) =>
        Assert.Equal((tw, th), CloudMarch.TargetSize(w, h, downsample));
}

[Collection(WindowCollection.Name)]
public sealed class CloudPainterTests(WindowFixture fixture)
{
    static readonly Color Sky = new(0.15f, 0.2f, 0.45f);

    // A box of thick cloud behind a dark block: with the renderer on the sky round the block turns pale,
    // and the block in front of the box keeps its own colour, edge to edge.
    [NeedsDisplayFact]
    public void TheCloudsDrawOverTheSkyAndBehindWhatIsNearer()
    {
        // Each call builds the whole scene in a new engine, so the two pictures differ only by the
        // renderer's Enabled flag.
        Shot Render(bool on)
        {
            using var engine = fixture.Engine();
            var go = new GameObject(engine, "Main Camera") { Tag = "MainCamera" };
            go.Transform.Position = new Vector3(0, 0, -20);
            var cam = go.AddComponent<Camera>();
            // Half the view's height is 5 units, so 720 pixels cover 10 units at 72 pixels each.
            // The 3 unit block then spans x 532 to 748 and y 252 to 468, and the 30 by 14 box
            // overfills the view.
            cam.OrthographicSize = 5f;
            cam.NearClip = 0.1f;
            cam.FarClip = 100f;
            cam.BackgroundColor = Sky;
            var clouds = go.AddComponent<CloudRenderer>();
            clouds.Downsample = 10;
            clouds.Enabled = on;

            var box = new GameObject(engine, "Cloud");
            // The box fills z 15 to 25, behind the block at 0 and within the far clip as seen from
            // z = -20.
            box.Transform.Position = new Vector3(0, 0, 20);
            var v = box.AddComponent<CloudVolume>();
            v.Size = new Vector3(30, 14, 10);
            v.Iterations = 15;
            v.Density = 1f;
            v.Coverage = 0.9f;
            v.Heap = 0f;

            var block = new GameObject(engine, "Block");
            var r = block.AddComponent<MeshRenderer>();
            r.Mesh = MeshBuilder.Quad(3f, 3f, Color.White);
            r.SharedMaterial = new Material("unlit") { Color = new Color(0.1f, 0.1f, 0.1f) };
            return fixture.Render(engine);
        }

        var off = Render(false);
        var on = Render(true);

        int changed = 0, samples = 0;
        // The grid gives 62 × 34 = 2108 points, of which 225 fall in the skipped square, leaving
        // 1883 samples.
        for (int x = 20; x < 1260; x += 20)
            for (int y = 20; y < 700; y += 20)
            {
                if (x > 480 && x < 800 && y > 200 && y < 520) continue;   // the block and a margin
                samples++;
                if (!Shot.Near(off[x, y], on[x, y], 0.05f)) changed++;
            }
        // Only more than half must change, because coverage below 1 can leave gaps where the sky
        // shows through.
        Assert.True(changed > samples / 2, $"{changed} of {samples} sky pixels changed by the clouds");
        Assert.True(on[640, 360].R > 0 && Shot.Near(new Color(0.1f, 0.1f, 0.1f), on[640, 360], 0.03f), $"the block: {on[640, 360]}");
        // x = 540 lies 8 pixels inside the block's left edge at 532. The clouds are drawn at a
        // tenth of the size, so a careless upscale would bleed over the edge here.
        Assert.True(Shot.Near(off[540, 360], on[540, 360], 0.03f), $"the block's edge: {off[540, 360]} then {on[540, 360]}");
        Assert.Empty(fixture.Warnings);
    }
}
