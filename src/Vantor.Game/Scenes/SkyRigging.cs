using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.Rendering;
using Vantor.Presentation;
using Color = Vantor.Engine.Color;

namespace Vantor.Scenes;

/// <summary>
/// The sky of the climb: colour stations up the mountain, from a warm dawn by the water through
/// daylight to a deep violet near space, the <see cref="FogControl"/> on the main camera that blends
/// them by its height, and the cameras that draw the far layers in the fog and the play plane without
/// it (<see cref="InstallCameras"/>). The sky is a gradient sheet far behind, drawn with the far layers.
/// </summary>
public static class SkyRigging
{
    public const string BackgroundLayer = Content.LevelBuilder.BackgroundLayer;
    public const string BackgroundCameraTag = "BackgroundCamera";

    /// <summary>The border round the view of the kept pictures of the still rock and the far scenery, as a share of the view's size.</summary>
    const float FarPictureMargin = 0.2f;

    /// <summary>The sky sheet sits this fraction of the camera's far clip behind it.</summary>
    const float BackdropDepth = 0.9f;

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
    /// Puts the stations up the mountain, <see cref="FogControl"/> on <paramref name="mainCamera"/>, the
    /// cameras under it and the sky sheet, and turns the global fog on.
    /// </summary>
    public static WorldCameras Install(Host engine, GameObject mainCamera)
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

        // One material for the sky sheet and the environment's sky: the fog control paints both.
        var skyMaterial = new Material("skybox") { Name = "sky" };
        engine.RenderSettings.Skybox = skyMaterial;
        var cameras = InstallCameras(engine, mainCamera);

        float far = mainCamera.GetComponent<Camera>()?.FarClip ?? 200f;
        var backdrop = new GameObject(engine, "Sky", mainCamera.Transform) { Layer = LayerOf(engine) };
        backdrop.Transform.LocalPosition = new Vector3(0, 0, far * BackdropDepth);
        var renderer = backdrop.AddComponent<MeshRenderer>();
        renderer.Mesh = BackdropMesh();
        renderer.SharedMaterial = skyMaterial;
        fog.sky = renderer;
        var painter = cameras.Background.GameObject.AddComponent<SkyBackdrop>();
        painter.backdrop = renderer;

        engine.RenderSettings.Fog = true;
        return cameras;
    }

    /// <summary>The cameras that draw the climb's world, in the order they draw.</summary>
    public readonly record struct WorldCameras(Camera Main, Camera Background, Camera Overlay);

    /// <summary>
    /// Splits the drawing of the world between <paramref name="mainCamera"/> and two cameras under it
    /// that share its view (projection, clip planes, screen rectangle), so what each draws hides the
    /// others' exactly as one camera would:
    /// the main camera draws the play plane's solid things without fog; the background camera then
    /// draws the "Background" layer (the far scenery, the parallax ranges and the sky sheet) in the
    /// global fog, behind what is already there; the overlay camera last draws the play plane's
    /// see-through things (the sea, particles, the fade) without fog, over both.
    /// </summary>
    /// <remarks>
    /// Drawing the far layers after the near solids lets the depth test throw away every far pixel a
    /// rock hides before it is shaded; drawn first, the far layers cost a fifth of the frame under a
    /// software renderer.
    /// </remarks>
    public static WorldCameras InstallCameras(Host engine, GameObject mainCamera)
    {
        int layer = LayerOf(engine);
        var main = mainCamera.GetComponent<Camera>() ?? throw new ArgumentException("the main camera's object has no camera", nameof(mainCamera));
        main.CullingMask &= ~(1 << layer);
        main.MaxRenderQueue = Material.TransparentThreshold;

        var background = Follower(engine, mainCamera, main, "Background Camera", BackgroundCameraTag, main.Depth + 1);
        background.GameObject.Layer = layer;
        background.CullingMask = 1 << layer;
        background.GameObject.AddComponent<PostProcessEffect>().Enabled = false;
        // What the climber can hook lies on the terrain layer; the renderer sets it apart from all scenery.
        int terrain = engine.Physics.Layers.NameToLayer("Terrain");
        engine.RenderSettings.PlayPlaneLayers = terrain >= 0 ? 1 << terrain : 0;
        // The still rock and the far scenery only slide as the view follows the climber: both may be
        // kept as pictures, with what moves or changes drawn live over them.
        main.StaticCacheMargin = FarPictureMargin;
        background.StaticCacheMargin = FarPictureMargin;

        var overlay = Follower(engine, mainCamera, main, "Play Plane Overlay Camera", "Untagged", main.Depth + 2);
        overlay.CullingMask = main.CullingMask;
        overlay.MinRenderQueue = Material.TransparentThreshold + 1;
        overlay.GameObject.AddComponent<FogOffWhileDrawing>();
        return new WorldCameras(main, background, overlay);
    }

    static Camera Follower(Host engine, GameObject mainCamera, Camera main, string name, string tag, float depth)
    {
        var go = new GameObject(engine, name, mainCamera.Transform) { Tag = tag };
        go.Transform.LocalPosition = Vector3.Zero;
        var cam = go.AddComponent<Camera>();
        cam.Depth = depth;
        cam.ClearFlags = CameraClearFlags.Nothing;
        go.AddComponent<MatchCamera>().source = main;
        MatchCamera.CopyView(main, cam);
        return cam;
    }

    /// <summary>The render layer of the far scenery and the background camera.</summary>
    public static int LayerOf(Host engine)
    {
        int layer = engine.Physics.Layers.NameToLayer(BackgroundLayer);
        if (layer < 0) throw new InvalidOperationException($"there is no layer named '{BackgroundLayer}'");
        return layer;
    }

    /// <summary>A unit sheet in three rows of vertices: bottom, middle and top.</summary>
    static Mesh BackdropMesh()
    {
        var vertices = new Vector3[6];
        for (int row = 0; row < 3; row++)
        {
            float y = row * 0.5f - 0.5f;
            vertices[2 * row] = new Vector3(-0.5f, y, 0);
            vertices[2 * row + 1] = new Vector3(0.5f, y, 0);
        }
        return new Mesh("Sky")
        {
            Dynamic = true,
            Vertices = vertices,
            Normals = Enumerable.Repeat(-Vector3.UnitZ, 6).ToArray(),
            Colors = Enumerable.Repeat(Color.White, 6).ToArray(),
            Uv = new Vector2[6],
            Triangles = [0, 2, 3, 0, 3, 1, 2, 4, 5, 2, 5, 3],   // clockwise seen from the camera
        };
    }
}

/// <summary>
/// Paints the sky backdrop with the colours <see cref="FogControl"/> left on its material, as vertex
/// colours from the bottom of the view to the top, and keeps the sheet a little larger than the view.
/// Sits on the camera's object so it works just before that camera draws.
/// </summary>
public sealed class SkyBackdrop : Behaviour
{
    const float Margin = 1.1f;

    /// <summary>The sheet: a mesh of two vertices each for the bottom, middle and top rows.</summary>
    public MeshRenderer? backdrop;
    Camera? cam;
    Color bottom, mid, top;

    public override void Start() => cam = GetComponent<Camera>();

    public override void OnPreRender()
    {
        if (backdrop?.Mesh is not { VertexCount: 6 } mesh || backdrop.SharedMaterial is not { } material) return;
        if (cam != null && cam.Orthographic)
        {
            float height = 2f * cam.OrthographicSize * Margin;
            backdrop.Transform.LocalScale = new Vector3(height * cam.Aspect, height, 1f);
        }

        var b = material.GetColor(FogControl.BottomColorId);
        var m = material.GetColor(FogControl.MidColorId);
        var t = material.GetColor(FogControl.TopColorId);
        if (b == bottom && m == mid && t == top && mesh.Colors.Length == 6) return;
        bottom = b;
        mid = m;
        top = t;

        var colors = mesh.Colors;
        colors[0] = colors[1] = b;
        colors[2] = colors[3] = m;
        colors[4] = colors[5] = t;
        mesh.MarkModified();
        if (cam != null) cam.BackgroundColor = m;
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

/// <summary>
/// Hides the global fog while its camera draws and puts it back after, as the main camera's follow does
/// for the main camera: for the other cameras that draw the play plane.
/// </summary>
public sealed class FogOffWhileDrawing : Behaviour
{
    float density;

    public override void OnPreRender()
    {
        var rs = RenderSettings;
        density = rs.FogDensity;
        rs.Fog = false;
        rs.FogDensity = 0;
    }

    public override void OnPostRender()
    {
        var rs = RenderSettings;
        rs.FogDensity = density;
        rs.Fog = true;
    }
}

