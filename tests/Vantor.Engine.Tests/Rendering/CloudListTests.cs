/*
 * Checks which cloud volumes reach each camera's part of the render list, in what order and with
 * what data. Cameras builds a main camera that skips the cloud layer and a far camera that sees
 * nothing else; Volume puts clouds in front of them. A test then runs a frame and reads the list,
 * mostly through Clouds. The list describes the last frame run, so a change to the scene shows
 * only after another call to Frame.
 */
using System.Numerics;
using Vantor.Engine.Rendering;

namespace Vantor.Engine.Tests.Rendering;

public class CloudListTests
{
    /// <summary>
    /// A layer number, used as a bit position in the culling masks: the far camera keeps just this
    /// bit and the main camera keeps the others.
    /// </summary>
    const int FarLayer = 9;

    /// <summary>
    /// Makes a box 10 wide, 4 high and 10 deep, centred on the given point.
    /// </summary>
    static CloudVolume Volume(Host engine, string name, Vector3 at, int layer = FarLayer)
    {
        var go = new GameObject(engine, name) { Layer = layer };
        go.Transform.Position = at;
        var v = go.AddComponent<CloudVolume>();
        v.Size = new Vector3(10, 4, 10);
        return v;
    }

    /// <summary>The main camera, and under it a far camera that sees only <see cref="FarLayer"/>, as the climb has.</summary>
    static (Camera Main, Camera Far) Cameras(Host engine)
    {
        var main = RenderScene.MainCamera(engine);
        main.CullingMask = ~(1 << FarLayer);
        var far = new GameObject(engine, "Far", main.Transform).AddComponent<Camera>();
        far.OrthographicSize = main.OrthographicSize;
        far.NearClip = main.NearClip;
        far.FarClip = main.FarClip;
        // Puts the far camera after the main one in the list, which is why the tests find it at
        // index 1 and the main camera at 0.
        far.Depth = 1;
        far.CullingMask = 1 << FarLayer;
        return (main, far);
    }

    /// <summary>
    /// Gives the names in list order, so a comparison checks the order as well as the choice. The
    /// index counts cameras in depth order, not in order of creation.
    /// </summary>
    static string[] Clouds(Host engine, int camera)
    {
        var list = engine.Rendering.List;
        var clouds = list.Clouds(list.Cameras[camera]);
        var names = new string[clouds.Length];
        for (int i = 0; i < clouds.Length; i++) names[i] = clouds[i].Volume.GameObject.Name;
        return names;
    }

    [Fact]
    public void OnlyACameraWithAnEnabledCloudRendererMarchesTheActiveVolumesOnItsLayers()
    {
        using var engine = RenderScene.Engine();
        var (_, far) = Cameras(engine);
        var near = Volume(engine, "near", new Vector3(0, 0, 30));
        Volume(engine, "farther", new Vector3(2, 1, 60));
        Volume(engine, "hidden", new Vector3(0, 0, 40)).GameObject.SetActive(false);
        Volume(engine, "off the layer", new Vector3(0, 0, 40), layer: 0);
        // The view reaches about 8.9 units to each side, and this box starts at x = 60 − 5 = 55.
        Volume(engine, "out of view", new Vector3(60, 0, 40));

        engine.Frame(1 / 60f);
        Assert.Empty(Clouds(engine, 1));                       // no cloud renderer yet

        var clouds = far.GameObject.AddComponent<CloudRenderer>();
        clouds.Downsample = 10;
        engine.Frame(1 / 60f);
        Assert.Empty(Clouds(engine, 0));                       // the main camera has none
        Assert.Equal(["farther", "near"], Clouds(engine, 1));  // farthest first
        Assert.Equal(10, engine.Rendering.List.Cameras[1].CloudDownsample);

        // A disabled renderer counts as none: the camera's clouds go, though the volumes are still
        // active.
        clouds.Enabled = false;
        engine.Frame(1 / 60f);
        Assert.Empty(Clouds(engine, 1));

        clouds.Enabled = true;
        near.GameObject.SetActive(false);
        engine.Frame(1 / 60f);
        Assert.Equal(["farther"], Clouds(engine, 1));
    }

    [Fact]
    public void TheVolumesSwitchesStepsAndBoxReachTheList()
    {
        using var engine = RenderScene.Engine();
        var (_, far) = Cameras(engine);
        far.GameObject.AddComponent<CloudRenderer>();
        var v = Volume(engine, "cloud", new Vector3(1, 2, 30));
        v.Iterations = 35;
        v.InScattering = false;
        v.DirectionalLighting = true;
        v.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);

        engine.Frame(1 / 60f);

        var c = engine.Rendering.List.Clouds(engine.Rendering.List.Cameras[1])[0];
        Assert.Equal((35, false, true), (c.Iterations, c.InScattering, c.DirectionalLighting));
        Assert.Equal(new Vector3(1, 2, 30), c.Center);
        // A quarter turn about y swaps the box's width and depth in the world.
        Assert.Equal(10f, c.Bounds.Size.X, 3);
        Assert.Equal(4f, c.Bounds.Size.Y, 3);
        // Width and depth are both 10, so it is this axis that shows the turn: a quarter turn
        // takes +x to −z.
        Assert.Equal(-1f, c.AxisX.Z, 3);
    }

    [Fact]
    public void ASteadyFrameWithCloudsAllocatesNothing()
    {
        using var engine = RenderScene.Engine();
        var (_, far) = Cameras(engine);
        far.GameObject.AddComponent<CloudRenderer>();
        for (int i = 0; i < 3; i++) Volume(engine, $"cloud {i}", new Vector3(i, 0, 30 + 10 * i));
        // Lets buffers that grow on the first frames reach their size, so the count below covers
        // steady frames only.
        for (int i = 0; i < 5; i++) engine.Frame(1 / 60f);

        // This counter covers the calling thread alone, so work done on another thread would not
        // show in it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) engine.Frame(1 / 60f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Shows that the clouds were really in the list, so the zero below does not come from an
        // empty scene.
        Assert.Equal(3, engine.Rendering.List.Cameras[1].CloudCount);
        Assert.Equal(0, allocated);
    }
}
