using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.Rendering;
using Vantor.Presentation;
using Color = Vantor.Engine.Color;

namespace Vantor.Scenes;

/// <summary>
/// The three ray-marched cloud layers of the climb, the cloud renderer on the background camera that
/// draws them, and the flat cloud sea they stand on. Nothing is drawn until the device manager turns the
/// renderer and the sea on and sets the cost (steps, downsample) the machine can take.
/// </summary>
public static class CloudRigging
{
    public const string CumulusTag = "Cumulus";
    public const string StratusTag = "Stratus";
    public const string SpaceTag = "Space";
    public const string SurrogateTag = "CloudSurrogate";

    /// <summary>The view the layers are laid out for: the camera on the cloud shelf.</summary>
    public static readonly Vector2 ShelfEye = new(190f, 290f);

    /// <summary>Each layer: where it sits as seen from <see cref="ShelfEye"/> (or its own eye height), its box and its look.</summary>
    readonly record struct Layer(
        string Tag, Vector2 Eye, Vector3 Center, Vector3 Size, float Drift, float Density, float Coverage,
        float Heap, Vector3 NoiseScale, Vector3 Wind, Color Tint, float Seed);

    static readonly Layer[] Layers =
    {
        // Heaped banks round and below the shelf, behind the peaks: flat bases, rounded towers.
        new(CumulusTag, ShelfEye, new Vector3(190f, 286f, 7.7f), new Vector3(110f, 30f, 5.4f), 0.2f, 0.85f, 0.6f,
            0.8f, new Vector3(7f, 5f, 5f), new Vector3(0.5f, 0f, 0.2f), new Color(1.00f, 0.98f, 0.96f), 1f),
        // A long flat layer lower down the mountain, seen from the snow slopes.
        new(StratusTag, new Vector2(185f, 172f), new Vector3(185f, 164f, 8f), new Vector3(170f, 12f, 6f), 0.25f, 0.75f, 0.6f,
            0.15f, new Vector3(34f, 4f, 18f), new Vector3(0.8f, 0f, 0f), new Color(0.98f, 0.97f, 0.96f), 2f),
        // Thin high wisps near the top, where the air gives out.
        new(SpaceTag, new Vector2(175f, 330f), new Vector3(176f, 333f, 18f), new Vector3(120f, 16f, 24f), 0.4f, 0.55f, 0.52f,
            0f, new Vector3(30f, 3f, 10f), new Vector3(1.2f, 0f, 0f), new Color(0.96f, 0.95f, 1.00f), 3f),
    };

    /// <summary>What <see cref="Attach"/> made.</summary>
    public readonly record struct Clouds(CloudVolume Cumulus, CloudVolume Stratus, CloudVolume Space, CloudRenderer Renderer, MeshRenderer Surrogate);

    /// <summary>
    /// Puts the cloud layers on the background layer behind the play plane, a disabled
    /// <see cref="CloudRenderer"/> on <paramref name="backgroundCamera"/> and the disabled surrogate sheet;
    /// the layers' objects start active, so the device manager finds them by their tags, and it switches
    /// them off at its start.
    /// </summary>
    public static Clouds Attach(Host engine, Camera backgroundCamera)
    {
        int layer = SkyRigging.LayerOf(engine);
        var root = new GameObject(engine, "Cloud Layers");
        var volumes = new CloudVolume[Layers.Length];
        for (int i = 0; i < Layers.Length; i++)
        {
            var l = Layers[i];
            var go = new GameObject(engine, $"{l.Tag} Clouds", root.Transform) { Tag = l.Tag, Layer = layer };
            var v = go.AddComponent<CloudVolume>();
            v.Size = l.Size;
            v.Density = l.Density;
            v.Coverage = l.Coverage;
            v.Heap = l.Heap;
            v.NoiseScale = l.NoiseScale;
            v.Drift = l.Wind;
            v.Tint = l.Tint;
            v.Seed = l.Seed;
            var drift = go.AddComponent<CloudDrift>();
            drift.distance = l.Drift;
            drift.anchor = Parallax.AnchorFor(new Vector3(l.Eye, 0), l.Center, l.Drift);
            go.Transform.Position = l.Center;
            volumes[i] = v;
        }

        var renderer = backgroundCamera.GameObject.AddComponent<CloudRenderer>();
        renderer.Enabled = false;
        return new Clouds(volumes[0], volumes[1], volumes[2], renderer, Surrogate(engine, root, layer));
    }

    /// <summary>
    /// The cloud sea under the heaped banks: one flat sheet with a softly rolling top, pale where the sun
    /// catches it, far behind the banks and drifting with them.
    /// </summary>
    static MeshRenderer Surrogate(Host engine, GameObject root, int layer)
    {
        const float drift = 0.5f, top = 270f, z = 56f;
        var go = new GameObject(engine, "CloudSurrogate", root.Transform) { Tag = SurrogateTag, Layer = layer };
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = SeaMesh(top, new Color(0.90f, 0.91f, 0.97f), new Color(0.62f, 0.66f, 0.84f));
        r.SharedMaterial = new Material("unlit") { Name = "Cloud sea" };
        r.Enabled = false;
        var p = go.AddComponent<Parallax>();
        p.distance = drift;
        p.fogColor = engine.RenderSettings.FogColor;
        p.AbsolutePos = Parallax.AnchorFor(new Vector3(ShelfEye, 0), new Vector3(0, 0, z), drift);
        go.Transform.Position = Parallax.PositionFor(new Vector3(ShelfEye, 0), p.AbsolutePos, drift);
        return r;
    }

    /// <summary>A sheet facing the camera: a rolling top edge at about <paramref name="top"/> and a body far down, lighter at the top.</summary>
    static Mesh SeaMesh(float top, Color lit, Color shade)
    {
        const int columns = 48;
        const float left = 90f, right = 290f, body = 90f;
        var vertices = new Vector3[(columns + 1) * 2];
        var colors = new Color[vertices.Length];
        var triangles = new int[columns * 6];
        for (int i = 0; i <= columns; i++)
        {
            float x = left + (right - left) * i / columns;
            float y = top + 1.2f * MathF.Sin(x * 0.21f) + 0.7f * MathF.Sin(x * 0.53f + 1.3f);
            vertices[2 * i] = new Vector3(x, y, 0);
            vertices[2 * i + 1] = new Vector3(x, y - body, 0);
            colors[2 * i] = lit;
            colors[2 * i + 1] = shade;
        }
        for (int i = 0; i < columns; i++)
        {
            int a = 2 * i, t = 6 * i;
            // Clockwise as seen from the camera, which looks along +z.
            triangles[t] = a; triangles[t + 1] = a + 2; triangles[t + 2] = a + 1;
            triangles[t + 3] = a + 1; triangles[t + 4] = a + 2; triangles[t + 5] = a + 3;
        }
        return new Mesh("Cloud sea")
        {
            Vertices = vertices,
            Normals = Enumerable.Repeat(-Vector3.UnitZ, vertices.Length).ToArray(),
            Colors = colors,
            Uv = new Vector2[vertices.Length],
            Triangles = triangles,
        };
    }
}

/// <summary>
/// Keeps a cloud box trailing the main camera by a share of its movement, as the far layers do, so the
/// banks read as far off; the box's pattern is marched in its own space and moves with it.
/// </summary>
public sealed class CloudDrift : Behaviour
{
    /// <summary>0 stays put in the world, 1 keeps its place on screen.</summary>
    public float distance;

    /// <summary>Where the box is when the camera is at the origin.</summary>
    public Vector3 anchor;

    public override void LateUpdate()
    {
        var cam = Engine.Rendering.MainCamera;
        if (cam == null) return;
        Transform.Position = Parallax.PositionFor(cam.Transform.Position, anchor, distance);
    }
}
