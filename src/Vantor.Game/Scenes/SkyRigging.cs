using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.Rendering;
using Vantor.Presentation;
using Color = Vantor.Engine.Color;

namespace Vantor.Scenes;

using Engine = Vantor.Engine.Engine;

/// <summary>
/// The sky of the climb: colour stations up the mountain, from a warm dawn by the water through
/// daylight to a deep violet near space, a gradient backdrop that hangs far behind the main camera,
/// and the <see cref="FogControl"/> on the camera that blends the stations by its height.
/// </summary>
public static class SkyRigging
{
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

    /// <summary>The backdrop sits this fraction of the camera's far clip behind it.</summary>
    const float BackdropDepth = 0.9f;

    /// <summary>
    /// Puts the stations up the mountain and the backdrop and <see cref="FogControl"/> on
    /// <paramref name="mainCamera"/>, and turns the global fog on.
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

        var camera = mainCamera.GetComponent<Camera>();
        float far = camera?.FarClip ?? 200f;
        var backdrop = new GameObject(engine, "Sky", mainCamera.Transform);
        backdrop.Transform.LocalPosition = new Vector3(0, 0, far * BackdropDepth);
        var renderer = backdrop.AddComponent<MeshRenderer>();
        renderer.Mesh = BackdropMesh();
        renderer.SharedMaterial = new Material("unlit") { Name = "sky" };
        fog.sky = renderer;

        var painter = mainCamera.AddComponent<SkyBackdrop>();
        painter.backdrop = renderer;

        engine.RenderSettings.Fog = true;
        return fog;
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
