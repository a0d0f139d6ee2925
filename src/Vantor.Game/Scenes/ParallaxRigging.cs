using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.Rendering;
using Vantor.Presentation;
using Color = Vantor.Engine.Color;

namespace Vantor.Scenes;

/// <summary>
/// The land and sky behind the climb at the foot of the mountain: a far sea up to the horizon, two bands
/// of far ranges, clouds, hills inland behind the mountain and a low shore across the bay. Each is a flat
/// low-poly silhouette with a <see cref="Parallax"/>, farther ones paler with haze and slower to drift.
/// </summary>
public static class ParallaxRigging
{
    /// <summary>How much of a layer's depth shows as haze in its own colours.</summary>
    const float HazeShare = 0.72f;

    readonly record struct Layer(string Name, float Distance, float Z, bool Lit);

    static readonly Layer FarSea = new("Far Sea", 0.97f, 88f, false);
    static readonly Layer FarRanges = new("Far Ranges", 0.94f, 82f, false);
    static readonly Layer Clouds = new("Clouds", 0.9f, 76f, false);
    static readonly Layer NearRanges = new("Near Ranges", 0.84f, 66f, false);
    static readonly Layer Hills = new("Hills", 0.68f, 46f, true);
    static readonly Layer Shore = new("Shore", 0.45f, 26f, true);

    /// <summary>How far each layer runs to either side of the start, well past anywhere the view can reach.</summary>
    const float Span = 400f;

    /// <summary>
    /// Lays the layers out as they look from where <paramref name="mainCamera"/> settles at the start of
    /// the climb, with their feet on the sea's horizon at <paramref name="horizonY"/>; the hills stand
    /// inland (to the right of the start), the shore across the bay to its left. Every layer runs
    /// <see cref="Span"/> to both sides, flat along the horizon where it has no land to show. Returns the
    /// object that holds them.
    /// </summary>
    public static GameObject Install(Host engine, GameObject mainCamera, float horizonY)
    {
        var root = new GameObject(engine, "Background");
        var eye = SettledEye(mainCamera, horizonY);
        var fog = engine.RenderSettings.FogColor;
        var rng = new Random(1712);
        float left = eye.X - Span, right = eye.X + Span;

        Add(root, eye, fog, FarSea, Flat(left, right, horizonY), new Color(0.47f, 0.62f, 0.62f));
        Add(root, eye, fog, FarRanges, Ridge(rng, left, right, horizonY, 2.6f, 0.5f, 1.9f), new Color(0.55f, 0.53f, 0.70f));
        Add(root, eye, fog, NearRanges, Ridge(rng, left, right, horizonY, 3f, 1.4f, 3.6f, rise: eye.X - 6, taper: 22), new Color(0.42f, 0.44f, 0.62f));
        Add(root, eye, fog, Hills, Ridge(rng, left, right, horizonY, 3.5f, 0.9f, 2.4f, rise: eye.X + 6, taper: 12), new Color(0.36f, 0.44f, 0.34f));
        Add(root, eye, fog, Shore, ShoreLine(rng, left, eye.X - 9, right, horizonY), new Color(0.33f, 0.40f, 0.30f));

        for (int i = 0; i < 9; i++)
        {
            float x = eye.X - 36 + i * 13 + (float)rng.NextDouble() * 6;
            float y = horizonY + 5 + (i * 3 % 7) * 1.1f + (float)rng.NextDouble() * 1.5f;
            Add(root, eye, fog, Clouds with { Name = $"Cloud {i}", Z = Clouds.Z - i * 0.1f },
                Cloud(rng, x, y, 3.5f + (float)rng.NextDouble() * 4f), new Color(1.0f, 0.95f, 0.91f), haze: 0.2f, skyline: false);
        }
        return root;
    }

    /// <summary>
    /// Where the camera comes to rest at the start: its follow jumps onto the climber before the first
    /// frame, held up so the view's lower edge is at most <see cref="CameraControl.BelowWater"/> below the
    /// water. Without a follow (or a climber) the camera stays where it is.
    /// </summary>
    static Vector3 SettledEye(GameObject mainCamera, float horizonY)
    {
        var eye = mainCamera.Transform.Position;
        var follow = mainCamera.GetComponent<CameraControl>();
        if (follow?.player is not { } player) return eye;
        float size = mainCamera.GetComponent<Camera>()?.OrthographicSize ?? CameraControl.DefaultOrthographicSize;
        var climber = player.Transform.Position;
        return new Vector3(climber.X, MathF.Max(climber.Y, horizonY + size - CameraControl.BelowWater), eye.Z);
    }

    /// <summary>
    /// One layer: the outline, given where it should be seen from <paramref name="eye"/>, set moving. The
    /// layer shader fades it toward the fog by its distance, so its haze colour is chosen to land on
    /// <paramref name="haze"/> of the way from its own colour to the fog.
    /// </summary>
    static void Add(GameObject root, Vector3 eye, Color fog, Layer layer, Vector2[] outline, Color color, float haze = HazeShare, bool skyline = true)
    {
        // Drawn by the background camera, in the fog.
        var go = new GameObject(root.Engine, layer.Name, root.Transform) { Layer = SkyRigging.LayerOf(root.Engine) };
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = skyline ? Curtain(layer.Name, outline, color, layer.Lit) : MeshBuilder.ExtrudePolygon(outline, 0.2f, color, color, backFace: false, name: layer.Name);
        r.SharedMaterial = new Material(layer.Lit ? "lit" : "unlit") { Name = layer.Name };
        var p = go.AddComponent<Parallax>();
        p.distance = layer.Distance;
        p.fogColor = Color.Lerp(color, fog, haze);
        p.AbsolutePos = Parallax.AnchorFor(eye, new Vector3(0, 0, layer.Z), layer.Distance);
        go.Transform.Position = Parallax.PositionFor(eye, p.AbsolutePos, layer.Distance);
    }

    /// <summary>How far below its skyline a layer reaches, so that climbing never shows its foot.</summary>
    const float Body = 120f;

    static Vector2[] Flat(float left, float right, float top) => [new(left, top), new(right, top)];

    /// <summary>
    /// A skyline (points from left to right) hung down <see cref="Body"/> as a flat sheet facing the
    /// camera; a lit one gets a paler rim along the top where the low sun catches the ridge.
    /// </summary>
    static Mesh Curtain(string name, Vector2[] skyline, Color color, bool lit)
    {
        const float rim = 0.14f;
        int strips = lit ? 2 : 1, n = skyline.Length;
        var vertices = new Vector3[n * 2 * strips];
        var colors = new Color[vertices.Length];
        var triangles = new int[(n - 1) * 6 * strips];
        var rimColor = Color.Lerp(color, new Color(1f, 0.92f, 0.8f), 0.35f);
        int t = 0;
        for (int s = 0; s < strips; s++)
        {
            int b = s * n * 2;
            for (int i = 0; i < n; i++)
            {
                var top = skyline[i];
                float bottom = s == 0 ? top.Y - Body : top.Y - rim;
                // The rim sits a hair in front of the sheet.
                float z = s == 0 ? 0f : -0.01f;
                vertices[b + 2 * i] = new Vector3(top.X, bottom, z);
                vertices[b + 2 * i + 1] = new Vector3(top.X, top.Y, z);
                colors[b + 2 * i] = colors[b + 2 * i + 1] = s == 0 ? color : rimColor;
            }
            for (int i = 0; i + 1 < n; i++)
            {
                int b0 = b + 2 * i, t0 = b0 + 1, b1 = b0 + 2, t1 = b0 + 3;
                // Clockwise seen from the camera.
                triangles[t++] = b0; triangles[t++] = t0; triangles[t++] = t1;
                triangles[t++] = b0; triangles[t++] = t1; triangles[t++] = b1;
            }
        }
        return new Mesh(name)
        {
            Vertices = vertices,
            Normals = Enumerable.Repeat(-Vector3.UnitZ, vertices.Length).ToArray(),
            Colors = colors,
            Uv = new Vector2[vertices.Length],
            Triangles = triangles,
        };
    }

    /// <summary>
    /// A jagged range from <paramref name="left"/> to <paramref name="right"/>: peaks every
    /// <paramref name="spacing"/> or so between <paramref name="low"/> and <paramref name="high"/> above the
    /// base. Left of <paramref name="rise"/> it lies flat on the base, and a <paramref name="taper"/> lets
    /// it climb out of the sea from there over that width.
    /// </summary>
    static Vector2[] Ridge(Random rng, float left, float right, float baseY, float spacing, float low, float high, float? rise = null, float taper = 0)
    {
        var points = new List<Vector2>();
        float start = rise ?? left;
        if (start > left) points.Add(new Vector2(left, baseY));
        float swell = 0;
        for (float x = start; x < right; x += spacing * (0.6f + 0.8f * (float)rng.NextDouble()))
        {
            swell += ((float)rng.NextDouble() - 0.5f) * 0.5f;
            swell = Math.Clamp(swell, -0.6f, 0.6f);
            float h = low + (high - low) * (0.5f + 0.5f * MathF.Sin(x * 0.05f) * 0.6f + swell * 0.4f);
            h *= 0.55f + 0.45f * (float)rng.NextDouble();
            if (taper > 0) h *= Math.Clamp((x - start) / taper, 0f, 1f);
            points.Add(new Vector2(x, baseY + h));
        }
        points.Add(new Vector2(right, baseY + low));
        return [.. points];
    }

    /// <summary>
    /// A low coast across the bay: a beach rising to dunes, with tufts of trees on top, from
    /// <paramref name="left"/> out to a spit at <paramref name="right"/>; past it the line lies flat on the
    /// water as far as <paramref name="end"/>.
    /// </summary>
    static Vector2[] ShoreLine(Random rng, float left, float right, float end, float baseY)
    {
        var points = new List<Vector2> { new(left, baseY + 0.6f) };
        for (float x = left + 2; x < right - 5; x += 1.2f + (float)rng.NextDouble() * 1.4f)
        {
            float dune = 0.45f + 0.2f * MathF.Sin(x * 0.23f);
            if (rng.NextDouble() < 0.3)
            {
                // A clump of low trees on the dune.
                int trees = 2 + rng.Next(3);
                points.Add(new Vector2(x, baseY + dune));
                for (int t = 0; t < trees; t++)
                {
                    points.Add(new Vector2(x + 0.3f, baseY + dune + 0.7f + 0.35f * (float)rng.NextDouble()));
                    points.Add(new Vector2(x + 0.6f, baseY + dune + 0.35f));
                    x += 0.6f;
                }
                points.Add(new Vector2(x + 0.1f, baseY + dune));
            }
            else points.Add(new Vector2(x, baseY + dune + (float)rng.NextDouble() * 0.15f));
        }
        // The spit runs out flat into the water.
        points.Add(new Vector2(right - 3, baseY + 0.2f));
        points.Add(new Vector2(right, baseY + 0.02f));
        points.Add(new Vector2(end, baseY));
        return [.. points];
    }

    /// <summary>A flat-bottomed low-poly puff about <paramref name="width"/> wide, centred on x.</summary>
    static Vector2[] Cloud(Random rng, float x, float y, float width)
    {
        const int bumps = 9;
        var points = new Vector2[bumps + 1];
        for (int i = 0; i <= bumps; i++)
        {
            float t = i / (float)bumps;
            float h = MathF.Sin(MathF.PI * t) * width * (0.22f + 0.12f * (float)rng.NextDouble());
            points[i] = new Vector2(x + width / 2 - width * t, y + h);
        }
        return points;
    }
}
