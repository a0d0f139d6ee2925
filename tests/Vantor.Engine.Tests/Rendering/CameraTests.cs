/*
 * Checks how a camera turns screen and viewport points into world points and back, and which
 * camera the renderer takes as the main one. The tests build an engine and cameras through
 * RenderScene and compare the camera's answers with values worked out by hand. The camera stands
 * at z = −20 and looks along +z, and the z of a screen point is the distance from it, so a screen
 * z of 20 means the world plane z = 0.
 */
using System.Numerics;
using Vantor.Engine.Rendering;

namespace Vantor.Engine.Tests.Rendering;

public class CameraTests
{
    const float Tolerance = 1e-3f;

    /// <summary>
    /// Compares by the distance between the points, not axis by axis. Callers that compare pixels
    /// pass 0.05, since floats near 1280 are coarser than world units near 0.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tolerance = Tolerance) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    // Screen pixels (bottom-left origin, y up) and the world points an orthographic camera of size 5 at
    // (3, 2, −20) sees there at 1280x720: the view is 10 units high and 10 · 16/9 wide.
    public static TheoryData<Vector3, Vector3> OrthographicPoints => new()
    {
        { new Vector3(640, 360, 20), new Vector3(3, 2, 0) },
        { new Vector3(0, 0, 20), new Vector3(3 - 5 * 16f / 9, -3, 0) },
        { new Vector3(1280, 720, 20), new Vector3(3 + 5 * 16f / 9, 7, 0) },
        { new Vector3(1280, 360, 25), new Vector3(3 + 5 * 16f / 9, 2, 5) },
        { new Vector3(640 + 72, 360 - 144, 20), new Vector3(4, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(OrthographicPoints))]
    public void OrthographicScreenAndWorldPointsMapBothWays(Vector3 screen, Vector3 world)
    {
        using var engine = RenderScene.Engine();
        var cam = RenderScene.MainCamera(engine, 5f, new Vector2(3, 2));

        Near(world, cam.ScreenToWorldPoint(screen));
        Near(screen, cam.WorldToScreenPoint(world), 0.05f);
        Near(screen, cam.WorldToScreenPoint(cam.ScreenToWorldPoint(screen)), 0.05f);
    }

    [Fact]
    public void ScreenPointsFollowTheRenderedResolutionAndTheCameraRect()
    {
        using var engine = RenderScene.Engine(640, 360);
        var cam = RenderScene.MainCamera(engine, 5f);
        // Half of 640 pixels is 320, starting at pixel 320, so the middle of this camera's view is
        // at 320 + 160 = 480.
        cam.Rect = new Rect(0.5f, 0f, 0.5f, 1f);   // the right half of the screen

        Assert.Equal(320f, cam.PixelWidth);
        Assert.Equal(320f / 360f, cam.Aspect, 4);
        Near(new Vector3(0, 0, 0), cam.ScreenToWorldPoint(new Vector3(480, 180, 20)));
        // 360 pixels show 10 units, so one unit up is 36 pixels.
        Near(new Vector3(480, 180 + 36, 20), cam.WorldToScreenPoint(new Vector3(0, 1, 0)), 0.05f);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(3f, -1f, 15f)]
    [InlineData(-6f, 2.5f, 40f)]
    public void PerspectivePointsRoundTripAndShrinkWithDistance(float x, float y, float z)
    {
        using var engine = RenderScene.Engine();
        var cam = RenderScene.MainCamera(engine);
        cam.Orthographic = false;
        cam.FieldOfView = 50f;
        var world = new Vector3(x, y, z);

        var screen = cam.WorldToScreenPoint(world);
        Near(world, cam.ScreenToWorldPoint(screen));
        Assert.Equal(z + 20f, screen.Z, 3);
        // The top edge at a distance d lies d · tan(fov/2) above the axis.
        float d = 30f;
        // With a field of view of 50° and d = 30, the edge is 30 · tan 25° ≈ 13.99 up, at world z
        // = 30 − 20 = 10.
        Near(new Vector3(0, d * MathF.Tan(25f * MathF.PI / 180f), d - 20f), cam.ViewportToWorldPoint(new Vector3(0.5f, 1f, d)));
    }

    [Fact]
    public void TheMainCameraIsTheFirstEnabledOneTaggedSo()
    {
        using var engine = RenderScene.Engine();
        // Made first and left untagged, so being the earliest camera is not enough to become the
        // main one.
        var background = new GameObject(engine, "Background").AddComponent<Camera>();
        var first = RenderScene.MainCamera(engine, name: "first");
        var second = RenderScene.MainCamera(engine, name: "second");

        Assert.Same(first, engine.Rendering.MainCamera);
        first.Enabled = false;
        Assert.Same(second, engine.Rendering.MainCamera);
        second.GameObject.SetActive(false);
        Assert.Null(engine.Rendering.MainCamera);
        // A disabled camera stays in this collection, while one whose object is inactive leaves
        // it.
        Assert.Equal([background, first], engine.Rendering.Cameras);
    }
}
