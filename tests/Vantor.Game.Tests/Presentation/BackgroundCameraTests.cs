using System.Numerics;
using Vantor.Content;
using Vantor.Engine;
using Vantor.Engine.Rendering;
using Vantor.Hosting;
using Vantor.Presentation;
using Vantor.Scenes;

namespace Vantor.Game.Tests.Presentation;

/// <summary>
/// The climb's two world cameras as the render list shows them: the background camera draws the far
/// layers in the height's fog over the environment's sky, the main camera the play plane without fog.
/// </summary>
public sealed class BackgroundCameraTests : IDisposable
{
    readonly Host engine = new(new EngineOptions { ThreadedBackground = false, Renderer = new NullRenderBackend() });
    readonly int background;

    public BackgroundCameraTests()
    {
        GameScenes.RegisterAll(engine);
        engine.Scenes.LoadNow(MianScene.Name);
        background = SkyRigging.LayerOf(engine);
        for (int i = 0; i < 10; i++) engine.Frame(0.01f);
    }

    public void Dispose() => engine.Dispose();

    Camera Main => engine.Rendering.MainCamera!;

    /// <summary>Holds the main camera over a place (after its follow has moved it) and renders a frame.</summary>
    void ViewAt(float x, float y)
    {
        var hold = Main.GameObject.GetComponent<Hold>() ?? Main.GameObject.AddComponent<Hold>();
        hold.at = new Vector3(x, y, CameraControl.CameraZ);
        engine.Frame(0.01f);
    }

    sealed class Hold : Behaviour
    {
        public Vector3 at;
        public override void Update() => Transform.Position = at;
    }

    [Theory]
    [InlineData(-40f, 0f)]
    [InlineData(138f, 120f)]
    [InlineData(189f, 300f)]
    public void TheBackgroundCameraDrawsOnlyTheFarLayersInTheFogAndThePlayPlaneIsDrawnWithout(float x, float y)
    {
        ViewAt(x, y);
        var list = engine.Rendering.List;
        var cams = list.Cameras;
        Assert.Equal(3, cams.Length);

        // First the play plane's solid things, without fog, over a cleared picture.
        var main = cams[0];
        Assert.Same(Main, main.Camera);
        Assert.Equal(CameraClearFlags.Color, main.ClearFlags);
        Assert.False(main.Environment.Fog);
        Assert.Equal(0f, main.Environment.FogDensity);
        Assert.True(main.ItemCount > 0);
        foreach (var item in list.Items(main))
        {
            Assert.NotEqual(background, item.Layer);
            Assert.True(item.Queue <= Material.TransparentThreshold, $"{item.Renderer} is see-through but drawn with the solids");
        }

        // Then the far layers in the height's fog, behind them.
        var back = cams[1];
        Assert.Equal(SkyRigging.BackgroundCameraTag, back.Camera.GameObject.Tag);
        Assert.Equal(CameraClearFlags.Nothing, back.ClearFlags);
        Assert.True(back.Environment.Fog);
        Assert.Equal(FogControl.FogDensityAt(y), back.Environment.FogDensity, 1e-6f);
        Assert.True(back.ItemCount > 0);
        foreach (var item in list.Items(back)) Assert.Equal(background, item.Layer);
        Assert.Contains(list.Items(back).ToArray(), item => item.Renderer?.GameObject.Name == "Sky");

        // Last the see-through things of the play plane, again without fog.
        var over = cams[2];
        Assert.Equal(CameraClearFlags.Nothing, over.ClearFlags);
        Assert.False(over.Environment.Fog);
        foreach (var item in list.Items(over))
        {
            Assert.NotEqual(background, item.Layer);
            Assert.True(item.Queue > Material.TransparentThreshold);
        }

        // The three views line up, so what each draws hides the others' exactly as one camera would.
        Assert.Equal(main.ViewProjection, back.ViewProjection);
        Assert.Equal(main.ViewProjection, over.ViewProjection);
        // Between the renders the fog is back on at the height's density.
        Assert.True(engine.RenderSettings.Fog);
        Assert.Equal(FogControl.FogDensityAt(y), engine.RenderSettings.FogDensity, 1e-6f);
    }

    [Fact]
    public void TheScreenFadeAndTheSeaAreDrawnOverTheFarLayers()
    {
        ViewAt(-40f, 0f);
        var list = engine.Rendering.List;
        var over = list.Items(list.Cameras[2]).ToArray();
        Assert.Contains(over, item => item.Renderer?.GameObject.Name == "Screen Fade");
        Assert.Contains(over, item => item.Renderer?.GameObject.Name == "Water");
    }

    [Fact]
    public void TheFarLayersAreTheParallaxRangesAndTheFarSceneryWhileTerrainStaysOnThePlayPlane()
    {
        var level = engine.Find("Mian")!;
        var all = new List<MeshRenderer>();
        level.GetComponentsInChildren(all);
        Assert.Contains(all, r => r.GameObject.Layer == background && r.Transform.Position.Z >= LevelBuilder.FarScenery);
        foreach (var r in all)
        {
            bool far = r.GameObject.Layer == background;
            if (far) Assert.True(r.Transform.Position.Z >= LevelBuilder.FarScenery, $"{r.GameObject.Name} is near but drawn in the background");
            if (r.GameObject.GetComponent<Vantor.Engine.Physics.Collider2D>() != null) Assert.False(far, $"{r.GameObject.Name} collides but is drawn in the background");
        }
        var layers = new List<Parallax>();
        engine.FindObjectsOfType(layers);
        Assert.NotEmpty(layers);
        foreach (var p in layers) Assert.Equal(background, p.GameObject.Layer);
    }

    [Fact]
    public void TheEnvironmentSkyTakesTheBlendedSkyColours()
    {
        ViewAt(60f, 150f);
        var fog = Main.GetComponent<FogControl>()!;
        var sky = engine.RenderSettings.Skybox!;
        Assert.Equal(fog.bottomColor, sky.GetColor(FogControl.BottomColorId));
        Assert.Equal(fog.midColor, sky.GetColor(FogControl.MidColorId));
        Assert.Equal(fog.topColor, sky.GetColor(FogControl.TopColorId));
        Assert.Same(sky, engine.Rendering.List.Cameras[1].Environment.Skybox);
        // The sky sheet the background camera draws is painted from the same material.
        Assert.Same(sky, fog.sky!.SharedMaterial);
        // Daylight: the top of the sky is a deeper blue than its foot.
        Assert.True(fog.topColor.B > fog.topColor.R && fog.bottomColor.R > fog.topColor.R);
    }
}
