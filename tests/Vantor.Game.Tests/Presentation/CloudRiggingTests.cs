/*
 * Loads whole scenes into a host that draws nothing and checks the cloud layers from two sides: as
 * volumes found by tag, and as what the render list holds for the background camera. A test calls
 * Load first, changes the camera or a switch, runs one more frame and only then reads the result.
 * Hold pins the main camera, because the layers' positions depend on where it stands. xUnit builds
 * a new instance for each case, so the engine is not shared between cases and Dispose ends it.
 */
using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.Rendering;
using Vantor.Hosting;
using Vantor.Presentation;
using Vantor.Scenes;

namespace Vantor.Game.Tests.Presentation;

/// <summary>The climb's cloud layers as the device manager finds them and the render list shows them.</summary>
public sealed class CloudRiggingTests : IDisposable
{
    readonly Host engine = new(new EngineOptions { ThreadedBackground = false, Renderer = new NullRenderBackend() });

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Five frames of 0.01 s pass after the load, so a test starts from a scene that has already
    /// been running for 0.05 s.
    /// </summary>
    void Load(string scene)
    {
        GameScenes.RegisterAll(engine);
        engine.Scenes.LoadNow(scene);
        for (int i = 0; i < 5; i++) engine.Frame(0.01f);
    }

    // The device manager switches the layers off at the start on a machine of this one's tier, and a
    // search by tag sees only what is switched on: look through everything.
    CloudVolume Volume(string tag)
    {
        var all = new List<CloudVolume>();
        engine.FindObjectsOfType(all, includeInactive: true);
        // Single throws when no volume or more than one carries the tag, so each lookup also
        // checks that the tag is unique.
        return all.Single(v => v.GameObject.Tag == tag);
    }

    /// <summary>
    /// Gives what the last frame left in the list, so a test calls it again after the frame it
    /// wants to check.
    /// </summary>
    CameraEntry BackgroundEntry()
    {
        foreach (var c in engine.Rendering.List.Cameras)
            if (c.Camera.GameObject.Tag == SkyRigging.BackgroundCameraTag) return c;
        throw new InvalidOperationException("no background camera in the list");
    }

    [Fact]
    public void TheClimbHasTheThreeLayersFindableByTagOnTheFarLayerWithTheRendererAndSeaOff()
    {
        Load(MianScene.Name);
        int far = SkyRigging.LayerOf(engine);
        // The layers shift with the camera, so the heights below hold only with the camera at the
        // shelf. The extra frame lets Hold move it there before the bounds are read.
        engine.Rendering.MainCamera!.GameObject.AddComponent<Hold>().at = new Vector3(CloudRigging.ShelfEye, CameraControl.CameraZ);
        engine.Frame(0.01f);

        var tags = new[] { CloudRigging.CumulusTag, CloudRigging.StratusTag, CloudRigging.SpaceTag };
        // The boxes keep the order of the tags: 0 is the cumulus, 1 the stratus and 2 the space
        // layer. The asserts below rely on these indices.
        var boxes = tags.Select(t => Volume(t)).Select(v => (v.GameObject.Layer, Bottom: v.WorldBounds.Min.Y, Top: v.WorldBounds.Max.Y, Near: v.WorldBounds.Min.Z)).ToArray();
        Assert.All(boxes, b => Assert.Equal(far, b.Layer));
        Assert.All(boxes, b => Assert.True(b.Near > 4.5f, "behind the play plane's rock"));
        Assert.InRange(boxes[0].Bottom, 265f, 280f);                    // the banks round the shelf
        Assert.InRange(boxes[0].Top, 290f, 310f);
        Assert.True(boxes[1].Top < boxes[0].Bottom, "the stratus lies lower down");
        Assert.True(boxes[2].Bottom > boxes[0].Top, "the wisps lie above the banks");

        var renderer = engine.FindWithTag(SkyRigging.BackgroundCameraTag)!.GetComponent<CloudRenderer>();
        Assert.NotNull(renderer);
        // The component has to exist but be off. That goes with the count of 0 at the end: the
        // background camera's entry then holds no clouds.
        Assert.False(renderer.Enabled);
        var sea = engine.FindWithTag(CloudRigging.SurrogateTag)!.GetComponent<MeshRenderer>()!;
        Assert.False(sea.Enabled);
        Assert.Equal(far, sea.GameObject.Layer);
        Assert.Equal(0, BackgroundEntry().CloudCount);
    }

    [Fact]
    public void SwitchedOnTheBackgroundCameraMarchesTheBanksAtTheShelfAndTheyTrailTheCamera()
    {
        Load(MianScene.Name);
        var renderer = engine.FindWithTag(SkyRigging.BackgroundCameraTag)!.GetComponent<CloudRenderer>()!;
        // The renderer starts off, as the test above shows, so both it and the cumulus object are
        // switched on here before a frame is run.
        renderer.Enabled = true;
        renderer.Downsample = 10;
        var cumulus = Volume(CloudRigging.CumulusTag);
        cumulus.GameObject.SetActive(true);
        var main = engine.Rendering.MainCamera!;
        var hold = main.GameObject.AddComponent<Hold>();

        hold.at = new Vector3(CloudRigging.ShelfEye, CameraControl.CameraZ);
        engine.Frame(0.01f);
        var entry = BackgroundEntry();
        Assert.Equal(10, entry.CloudDownsample);
        Assert.Contains(engine.Rendering.List.Clouds(entry).ToArray(), c => c.Volume == cumulus);
        // Taken after a frame with the camera at the shelf, so the difference measured later comes
        // from the camera's move of 10 alone.
        var atShelf = cumulus.Transform.Position;

        hold.at += new Vector3(10, 10, 0);
        engine.Frame(0.01f);
        var moved = cumulus.Transform.Position - atShelf;
        // Far off: it follows the camera, but only part of the way.
        Assert.InRange(moved.X, 0.5f, 9.5f);
        // A move of 0 would mean fixed in the world and 10 locked to the camera; the range from
        // 0.5 to 9.5 shuts out both.
        Assert.InRange(moved.Y, 0.5f, 9.5f);
        Assert.Equal(0f, moved.Z);

        cumulus.GameObject.SetActive(false);
        engine.Frame(0.01f);
        Assert.DoesNotContain(engine.Rendering.List.Clouds(BackgroundEntry()).ToArray(), c => c.Volume == cumulus);
    }

    [Theory]
    [InlineData(CloudTestScene.Name, 30, 35, 30, 8)]
    [InlineData(CloudTestScene.Name + "Medium", 15, 15, 15, 10)]
    public void TheCloudTestSceneHoldsTheLayersAtItsSettings(string scene, int cumulus, int stratus, int space, int downsample)
    {
        Load(scene);
        // Compared as one tuple, so a failure shows the three iteration counts together.
        Assert.Equal((cumulus, stratus, space),
            (Volume(CloudRigging.CumulusTag).Iterations, Volume(CloudRigging.StratusTag).Iterations, Volume(CloudRigging.SpaceTag).Iterations));
        Assert.True(Volume(CloudRigging.CumulusTag).InScattering && Volume(CloudRigging.CumulusTag).DirectionalLighting);
        var entry = BackgroundEntry();
        Assert.Equal(downsample, entry.CloudDownsample);
        // The order of the list matters here: the cumulus must be the last of the camera's clouds.
        Assert.Equal(CloudRigging.CumulusTag, engine.Rendering.List.Clouds(entry)[^1].Volume.Tag);
        Assert.True(engine.FindWithTag(CloudRigging.SurrogateTag)!.GetComponent<MeshRenderer>()!.Enabled);
    }

    /// <summary>
    /// Writes the position in every Update, so a value set once in at lasts over later frames,
    /// while a change to it shows only after the next frame.
    /// </summary>
    sealed class Hold : Behaviour
    {
        public Vector3 at;
        public override void Update() => Transform.Position = at;
    }
}
