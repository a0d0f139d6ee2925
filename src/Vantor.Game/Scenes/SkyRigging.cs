using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.Rendering;
using Vantor.Presentation;
using Color = Vantor.Engine.Color;

namespace Vantor.Scenes;

using Engine = Vantor.Engine.Engine;

/// <summary>
/// The sky of the climb: colour stations up the mountain, from a warm dawn by the water through
/// daylight to a deep violet near space, and the <see cref="FogControl"/> on the main camera that blends
/// them by its height. A background camera behind the main one paints the sky and draws the far layers
/// (the parallax ranges and the backdrops on the "Background" layer) in the global fog; the main camera
/// then draws the play plane over them with the fog off.
/// </summary>
public static class SkyRigging
{
    public const string BackgroundLayer = Content.LevelBuilder.BackgroundLayer;
    public const string BackgroundCameraTag = "BackgroundCamera";

    /// <summary>The stations: height, sunlight, fog, and the sky's bottom, middle and top.</summary>
    static readonly (float Y, Color Sun, Color Fog, Color Bottom, Color Mid, Color Top)[] Stations =
    {
        // Dawn over the water: gold at the horizon, peach above, a cool sky overhead.
        (-3f, new(1.00f, 0.85f, 0.68f), new(0.92f, 0.80f, 0.72f), new(1.00f, 0.80f, 0.58f), new(0.95f, 0.73f, 0.67f), new(0.60f, 0.65f, 0.85f)),
        // Morning.
        (40f, new(1.00f, 0.93f, 0.82f), new(0.86f, 0.84f, 0.84f), new(0.98f, 0.87f, 0.74f), new(0.78f, 0.80f, 0.90f), new(0.50f, 0.64f, 0.90f)),
        // Daylight.
        (100f, new(1.00f, 0.97f, 0.92f), new(0.74f, 0.82f, 0.92f), new(0.80f, 0.88f, 0.96f), new(0.56f, 0.72f, 0.93f), new(0.30f, 0.52f, 0.88f)),
        (200f, new(1.00f, 0.98f, 0.95f), new(0.66f, 0.74f, 0.88f), new(0.70f, 0.80f, 0.94f), new(0.42f, 0.58f, 0.88f), new(0.20f, 0.36f, 0.78f)),
        // Thin air: the blue deepens.
        (270f, new(0.98f, 0.95f, 0.98f), new(0.50f, 0.56f, 0.78f), new(0.55f, 0.62f, 0.86f), new(0.28f, 0.36f, 0.72f), new(0.12f, 0.16f, 0.48f)),
        // Near space: violet going black overhead.
        (330f, new(0.92f, 0.90f, 1.00f), new(0.30f, 0.24f, 0.50f), new(0.36f, 0.28f, 0.60f), new(0.18f, 0.12f, 0.40f), new(0.05f, 0.03f, 0.14f)),
    };

    /// <summary>
    /// Puts the stations up the mountain, <see cref="FogControl"/> on <paramref name="mainCamera"/> and
    /// the background camera under it, and turns the global fog on.
    /// </summary>
    public static FogControl Install(Engine engine, GameObject mainCamera)
    {
        var root = new GameObject(engine, "Sky Stations");
        var fog = mainCamera.AddComponent<FogControl>();
        // Smooth in and out of every station.
        fog.blendCurve = new Curve(new Keyframe(0f, 1f), new Keyframe(1f, 0f));
        foreach (var s in Stations)
        {
            var go = new GameObject(engine, $"ColorSet {s.Y}", root.Transform);
            go.Transform.Position = new Vector3(0, s.Y, 0);
            var station = go.AddComponent<ColorSet>();
            station.sun = s.Sun;
            station.fog = s.Fog;
            station.sky = new Gradient();
            station.sky.SetKeys(
                [new(s.Bottom, 0f), new(s.Mid, 0.5f), new(s.Top, 1f)],
                [new(1f, 0f), new(1f, 1f)]);
            fog.colorSets.Add(station);
        }

        // The environment's sky is what the background camera clears to, so the fog control's colours
        // paint the whole sky without a sheet of its own to fill.
        engine.RenderSettings.Skybox = new Material("skybox") { Name = "sky" };
        InstallBackgroundCamera(engine, mainCamera);
        engine.RenderSettings.Fog = true;
        return fog;
    }

    /// <summary>
    /// The camera that draws the far layers: a child of <paramref name="mainCamera"/> at its place, drawn
    /// first, clearing to the environment's sky and seeing only the "Background" layer, while the main
    /// camera stops clearing and stops drawing that layer. The main camera keeps the depth the
    /// background left, so near and far still hide each other exactly as one camera would.
    /// </summary>
    public static Camera InstallBackgroundCamera(Engine engine, GameObject mainCamera)
    {
        int layer = LayerOf(engine);
        var main = mainCamera.GetComponent<Camera>() ?? throw new ArgumentException("the main camera's object has no camera", nameof(mainCamera));
        var go = new GameObject(engine, "Background Camera", mainCamera.Transform) { Tag = BackgroundCameraTag, Layer = layer };
        go.Transform.LocalPosition = Vector3.Zero;
        var cam = go.AddComponent<Camera>();
        cam.Depth = main.Depth - 1;
        cam.ClearFlags = CameraClearFlags.Skybox;
        cam.CullingMask = 1 << layer;
        go.AddComponent<MatchCamera>().source = main;
        MatchCamera.CopyView(main, cam);

        main.CullingMask &= ~(1 << layer);
        main.ClearFlags = CameraClearFlags.Nothing;
        return cam;
    }

    /// <summary>The render layer of the far scenery and the background camera.</summary>
    public static int LayerOf(Engine engine)
    {
        int layer = engine.Physics.Layers.NameToLayer(BackgroundLayer);
        if (layer < 0) throw new InvalidOperationException($"there is no layer named '{BackgroundLayer}'");
        return layer;
    }
}

/// <summary>
/// Keeps a camera's view the same as another's (projection, clip planes and screen rectangle) just
/// before it draws, so that what the two draw lines up and shares one depth range. The place comes from
/// being the other camera's child.
/// </summary>
public sealed class MatchCamera : Behaviour
{
    public Camera? source;
    Camera? cam;

    public override void Start() => cam = GetComponent<Camera>();

    public override void OnPreRender()
    {
        if (source != null && !source.IsDestroyed && cam != null) CopyView(source, cam);
    }

    public static void CopyView(Camera from, Camera to)
    {
        to.Orthographic = from.Orthographic;
        to.OrthographicSize = from.OrthographicSize;
        to.FieldOfView = from.FieldOfView;
        to.NearClip = from.NearClip;
        to.FarClip = from.FarClip;
        to.Rect = from.Rect;
    }
}
