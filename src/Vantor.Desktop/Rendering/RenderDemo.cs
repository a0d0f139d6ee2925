/*
 * Builds a fixed scene out of code alone: Build sets the light, then adds cameras, ridges, play
 * plane, climber, sprites, sign and overlay to the engine it is given. Two cameras stand at the
 * same spot. The far one sees only FarLayer, in perspective and through fog; the main one lays the
 * rest over that picture. HazeBehindCamera keeps the fog to the far camera by setting it before
 * that camera draws and putting the old values back after. Shapes that use chance draw from seeded
 * generators, so the order of the calls is part of how the scene looks.
 */
using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.Rendering;

namespace Vantor.Desktop.Rendering;

/// <summary>
/// A still scene that shows what the renderer does: a hazy perspective range behind, lit and bevelled
/// rocks and junk in the play plane, the climber in his pot, sprites, world text, the overlay and the
/// vignette. The lead registers it as a scene; it is also what the renderer is checked against.
/// </summary>
public static class RenderDemo
{
    /// <summary>
    /// A layer index, not a mask: the cameras shift it (1 &lt;&lt; 8 = 256). One takes that bit and
    /// the other its complement, so no layer is drawn by both.
    /// </summary>
    public const int FarLayer = 8;

    static readonly Color Stone = new(0.58f, 0.56f, 0.52f);
    static readonly Color Sandstone = new(0.82f, 0.62f, 0.40f);
    static readonly Color Moss = new(0.40f, 0.54f, 0.28f);
    static readonly Color Basalt = new(0.28f, 0.30f, 0.35f);
    static readonly Color Earth = new(0.50f, 0.38f, 0.27f);
    static readonly Color Copper = new(0.75f, 0.45f, 0.27f);

    public static void Build(Host engine)
    {
        var env = engine.RenderSettings;
        // The raw vector is about 1.03 long; it is normalized so that it carries direction only
        // and SunIntensity alone sets the strength.
        env.SunDirection = Vector3.Normalize(new Vector3(0.55f, -0.75f, 0.45f));
        env.SunColor = new Color(1f, 0.93f, 0.82f);
        env.SunIntensity = 0.85f;
        env.AmbientSkyColor = new Color(0.60f, 0.70f, 0.86f);
        env.AmbientEquatorColor = new Color(0.55f, 0.56f, 0.58f);
        env.AmbientGroundColor = new Color(0.33f, 0.29f, 0.25f);
        env.AmbientIntensity = 0.75f;
        // Off for the scene as a whole. HazeBehindCamera finds this value, turns fog on for the
        // ridges and returns to it, so the play plane is drawn without haze.
        env.Fog = false;

        var focus = new Vector2(0f, 1.5f);
        BuildCameras(engine, focus);
        BuildRange(engine);
        BuildPlayPlane(engine);
        // The ground's edge at x = -1.2 lies near y = -2.03, between its corners (0.4, -2.2) and
        // (-2.4, -1.9). The pot reaches 0.5 below the root, to -2.05, so it stands on the ground;
        // move one and the other must follow.
        BuildClimber(engine, new Vector2(-1.2f, -1.55f));
        BuildSprites(engine);

        var sign = new GameObject(engine, "Sign");
        sign.Transform.Position = new Vector3(6.2f, 1.55f, -0.6f);
        var label = sign.AddComponent<TextRenderer>();
        label.Text = "Mount Vantor\n2 114 m";
        label.FontSize = 0.42f;
        label.Color = new Color(1f, 0.97f, 0.9f);
        label.Anchor = TextAnchor.LowerCenter;

        new GameObject(engine, "Demo overlay").AddComponent<DemoOverlay>();
    }

    static void BuildCameras(Host engine, Vector2 focus)
    {
        var far = new GameObject(engine, "Far Camera");
        far.Transform.Position = new Vector3(focus, -20f);
        var farCam = far.AddComponent<Camera>();
        farCam.Orthographic = false;
        farCam.FieldOfView = 38f;
        farCam.NearClip = 1f;
        farCam.FarClip = 600f;
        // This camera must draw before the main one, which clears depth only and would otherwise
        // have no sky or ridges beneath it.
        farCam.Depth = -1;
        farCam.ClearFlags = CameraClearFlags.Skybox;
        farCam.CullingMask = 1 << FarLayer;
        var haze = far.AddComponent<HazeBehindCamera>();
        haze.Color = new Color(0.74f, 0.80f, 0.88f);

        var main = new GameObject(engine, "Main Camera") { Tag = "MainCamera" };
        main.Transform.Position = new Vector3(focus, -20f);
        var cam = main.AddComponent<Camera>();
        cam.OrthographicSize = 6f;
        cam.NearClip = 0.1f;
        // Has to stay beyond the sun sprites: they lie at z = 300, which is 320 from this camera
        // at z = -20.
        cam.FarClip = 400f;
        // Keeps the colours the far camera left but drops its depths, which come from another
        // projection and could otherwise hide pieces of the play plane.
        cam.ClearFlags = CameraClearFlags.Depth;
        cam.CullingMask = ~(1 << FarLayer);
        cam.Passes.Add(FullScreenPass.VignetteGrain(0.38f, 0.03f));
    }

    /// <summary>Ridges far behind, drawn in perspective and fading into the haze.</summary>
    static void BuildRange(Host engine)
    {
        // The fixed seed repeats the same ridges on each run. One number is taken per outline
        // point, so a change in the count of points also reshapes the ridges after it.
        var rng = new Random(7);
        // Paired with colors by index; the loop runs over the distances, so a distance added
        // without a colour would index past the end.
        float[] distances = [45f, 95f, 170f];
        Color[] colors = [new(0.36f, 0.44f, 0.42f), new(0.40f, 0.47f, 0.55f), new(0.50f, 0.56f, 0.66f)];
        for (int r = 0; r < distances.Length; r++)
        {
            // Further ridges are made wider, deeper and taller to make up for perspective: z = 45
            // gives half 80.5, baseY -18.5 and height 26.6, while z = 170 gives 193, -31 and 61.6.
            float z = distances[r], half = 40f + z * 0.9f, baseY = -14f - z * 0.1f, height = 14f + z * 0.28f;
            // The two bottom corners go in right then left, so that the crest, added from left to
            // right, closes the loop without crossing itself.
            var outline = new List<Vector2> { new(half, baseY), new(-half, baseY) };
            int peaks = 14;
            for (int i = 0; i <= peaks; i++)
            {
                float x = -half + 2 * half * i / peaks;
                // Even points reach 0.45 to 1 of the height and odd ones 0.72 of that, about 0.32
                // to 0.72. The ranges overlap, so peaks and dips usually alternate but need not.
                float y = baseY + height * (0.45f + 0.55f * (float)rng.NextDouble()) * (i % 2 == 0 ? 1f : 0.72f);
                outline.Add(new Vector2(x, y));
            }
            var go = new GameObject(engine, $"Ridge {r}") { Layer = FarLayer };
            go.Transform.Position = new Vector3(0, 0, z);
            var mr = go.AddComponent<MeshRenderer>();
            mr.Mesh = MeshBuilder.ExtrudePolygon(outline.ToArray(), 10f, colors[r], colors[r] * 0.85f, bevel: 3f);
            mr.SharedMaterial = Rock(0.18f, 6f);
            // StaticLayerPlan keeps static lit meshes in a picture that goes stale when one of
            // them moves, so this mark belongs on pieces that stay put.
            mr.IsStatic = true;
        }
    }

    /// <summary>
    /// Makes a new material at each call: every ridge has its own, while the play plane calls once
    /// and shares the result among its rocks.
    /// </summary>
    static Material Rock(float detail, float scale)
    {
        var m = new Material("lit") { Name = "rock" };
        m.SetFloat("_Detail", detail);
        m.SetFloat("_DetailScale", scale);
        return m;
    }

    static MeshRenderer Piece(Host engine, string name, Vector3 position, float angle, Mesh mesh, Material material) =>
        Piece(engine, name, position, new Vector3(0, 0, angle), mesh, material);

    /// <summary>A piece turned out of the play plane too, so the camera sees its top and side.</summary>
    static MeshRenderer Piece(Host engine, string name, Vector3 position, Vector3 euler, Mesh mesh, Material material)
    {
        var go = new GameObject(engine, name);
        go.Transform.Position = position;
        go.Transform.Rotation = Rotations.Euler(euler);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        // Handed back so that the caller can go on setting it up; the ground and the crag are
        // marked static this way.
        return r;
    }

    /// <summary>
    /// Walks once round an ellipse, counterclockwise, and takes one random number per point.
    /// </summary>
    static Vector2[] Blob(Random rng, int points, float rx, float ry, float wobble)
    {
        var p = new Vector2[points];
        for (int i = 0; i < points; i++)
        {
            float a = i * MathF.Tau / points;
            // Lies between 1 - wobble and 1 + wobble and scales both axes alike, so a point moves
            // only along its own ray. With wobble below 1 the points keep their order and the
            // outline cannot cross itself. For rx 1.5 and wobble 0.12 the first point falls
            // between x = 1.32 and 1.68.
            float k = 1f + wobble * ((float)rng.NextDouble() * 2f - 1f);
            p[i] = new Vector2(MathF.Cos(a) * rx * k, MathF.Sin(a) * ry * k);
        }
        return p;
    }

    static void BuildPlayPlane(Host engine)
    {
        // Shared by both blobs: the mossy rock takes the first 11 numbers and the boulder the next
        // 10, so swapping them or changing a count alters the boulder too.
        var rng = new Random(11);
        // One material serves all the rocks because their colours are given to the meshes.
        var rock = Rock(0.28f, 0.9f);

        Vector2[] ground =
        [
            new(-14, -9), new(14, -9), new(14, -2.4f), new(11.5f, -1.8f), new(9.2f, -2.6f), new(7.0f, -2.1f),
            new(4.8f, -2.3f), new(2.6f, -2.0f), new(0.4f, -2.2f), new(-2.4f, -1.9f), new(-4.6f, -2.5f),
            new(-6.5f, -1.6f), new(-8.4f, -0.6f), new(-10.2f, 0.8f), new(-12.0f, 1.4f), new(-14, 1.9f),
        ];
        Piece(engine, "Ground", Vector3.Zero, 0, MeshBuilder.ExtrudePolygon(ground, 4f, Earth, Earth * 0.8f, bevel: 0.35f), rock).IsStatic = true;

        // A crag on the left that overhangs: a concave outline.
        Vector2[] crag =
        [
            new(-11.5f, 0.6f), new(-7.4f, -1.4f), new(-6.6f, 1.2f), new(-7.8f, 2.6f), new(-6.4f, 4.4f),
            new(-7.2f, 6.6f), new(-9.0f, 7.4f), new(-10.1f, 5.8f), new(-9.2f, 4.0f), new(-11.0f, 2.9f),
        ];
        Piece(engine, "Crag", Vector3.Zero, 0, MeshBuilder.ExtrudePolygon(crag, 3f, Stone, Stone * 0.78f, bevel: 0.3f), rock).IsStatic = true;

        Piece(engine, "Sandstone slab", new Vector3(3.4f, -1.2f, 0.2f), -8f,
            MeshBuilder.ExtrudePolygon([new(-2.6f, -0.7f), new(2.4f, -0.9f), new(2.8f, 0.5f), new(0.6f, 0.9f), new(-2.2f, 0.7f)], 2.4f, Sandstone, Sandstone * 0.8f, bevel: 0.22f), rock);
        Piece(engine, "Mossy rock", new Vector3(-4.2f, -1.0f, 0.1f), 12f,
            MeshBuilder.ExtrudePolygon(Blob(rng, 11, 1.5f, 1.1f, 0.12f), 2.2f, Moss, Moss * 0.75f, bevel: 0.25f), rock);
        Piece(engine, "Basalt column", new Vector3(8.6f, 0.6f, 0.4f), 4f,
            MeshBuilder.ExtrudePolygon([new(-0.9f, -2.6f), new(0.9f, -2.6f), new(1.1f, 2.2f), new(0.2f, 2.8f), new(-1.0f, 2.3f)], 2f, Basalt, Basalt * 0.8f, bevel: 0.18f), rock);
        Piece(engine, "Boulder", new Vector3(1.0f, 5.2f, 0f), 0,
            MeshBuilder.ExtrudePolygon(Blob(rng, 10, 1.1f, 0.95f, 0.1f), 1.8f, Stone * 1.08f, Stone * 0.8f, bevel: 0.22f), rock);

        // Junk on the slope.
        var plain = new Material("lit");
        Piece(engine, "Crate", new Vector3(5.2f, 0.55f, -0.2f), new Vector3(-18f, 28f, -14f), MeshBuilder.Box(new Vector3(1.3f, 1.3f, 1.3f), new Color(0.62f, 0.45f, 0.26f)), plain);
        Piece(engine, "Barrel", new Vector3(-2.2f, -1.0f, -0.4f), new Vector3(-20f, 25f, 90f), MeshBuilder.Cylinder(0.5f, 1.4f, 14, new Color(0.62f, 0.24f, 0.18f)), plain);
        Piece(engine, "Cone", new Vector3(-6.3f, -1.2f, -0.6f), new Vector3(-15f, 0f, 8f), MeshBuilder.Cone(0.4f, 0.95f, 12, new Color(0.95f, 0.45f, 0.12f)), plain);
        Piece(engine, "Ball", new Vector3(2.2f, 0.25f, -0.5f), 0f, MeshBuilder.Sphere(0.45f, 14, 10, new Color(0.35f, 0.55f, 0.78f)), plain);
        // Post, lamp and sign share x = 6.2 and stack by hand: the post ends at 0.45 + 0.95 = 1.4,
        // the lamp at 1.38 + 0.12 = 1.5, and the sign's text starts at 1.55. Move them together.
        Piece(engine, "Post", new Vector3(6.2f, 0.45f, -0.3f), 0f, MeshBuilder.Box(new Vector3(0.14f, 1.9f, 0.14f), new Color(0.45f, 0.32f, 0.2f)), plain);
        // A lamp on the post glows in its own colour, whatever the light.
        Piece(engine, "Lamp", new Vector3(6.2f, 1.38f, -0.45f), 0f, MeshBuilder.Sphere(0.12f, 10, 8, new Color(1f, 0.86f, 0.5f)), new Material("unlit"));
    }

    static void BuildClimber(Host engine, Vector2 at)
    {
        var root = new GameObject(engine, "Climber");
        root.Transform.Position = new Vector3(at, 0f);
        var plain = new Material("lit");
        // Places a part relative to the root, so moving the root carries the whole figure. The
        // camera looks from negative z, so a lower local z is nearer to it: the shaft at -0.35
        // passes in front of the torso.
        void Part(string name, Mesh mesh, Vector3 local, float angle)
        {
            var go = new GameObject(engine, name, root.Transform);
            go.Transform.LocalPosition = local;
            go.Transform.LocalRotation = Rotations.FromZ(angle);
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.SharedMaterial = plain;
        }
        Part("Pot", MeshBuilder.Frustum(0.55f, 0.72f, 1.0f, 18, Copper), new Vector3(0, 0, 0.1f), 0);
        Part("Rim", MeshBuilder.Cylinder(0.76f, 0.08f, 18, Copper * 1.12f), new Vector3(0, 0.5f, 0.1f), 0);
        Part("Torso", MeshBuilder.Box(new Vector3(0.6f, 0.72f, 0.42f), new Color(0.30f, 0.36f, 0.52f)), new Vector3(0, 0.85f, 0), 0);
        Part("Head", MeshBuilder.Sphere(0.27f, 12, 9, new Color(0.88f, 0.68f, 0.54f)), new Vector3(0, 1.45f, -0.05f), 0);
        Part("Arm", MeshBuilder.Box(new Vector3(0.7f, 0.16f, 0.16f), new Color(0.30f, 0.36f, 0.52f)), new Vector3(0.45f, 1.0f, -0.25f), 25f);
        Part("Shaft", MeshBuilder.Box(new Vector3(2.3f, 0.09f, 0.09f), new Color(0.58f, 0.40f, 0.22f)), new Vector3(1.5f, 1.55f, -0.35f), 35f);
        // Sits at the shaft's upper end: from (1.5, 1.55), half of 2.3 at 35 degrees leads to
        // about (2.44, 2.21). It has the shaft's angle so that its long side stands square to it;
        // a change to the shaft's length, place or angle has to be worked through here.
        Part("Hammer head", MeshBuilder.Box(new Vector3(0.34f, 0.66f, 0.36f), new Color(0.34f, 0.35f, 0.38f)), new Vector3(2.42f, 2.2f, -0.35f), 35f);
    }

    static void BuildSprites(Host engine)
    {
        void Disc(string name, Sprite sprite, Vector3 at, float size, Color color, int order)
        {
            var go = new GameObject(engine, name);
            go.Transform.Position = at;
            var s = go.AddComponent<SpriteRenderer>();
            s.Sprite = sprite;
            s.Size = new Vector2(size, size);
            s.Color = color;
            s.SortingOrder = order;
        }
        // Halo and sun share one position, so depth cannot order them; the sorting order 0 then 1
        // puts the sun on top. The main camera draws them after clearing depth, so the ridges
        // never cover them.
        Disc("Sun halo", Sprite.Glow, new Vector3(5.6f, 5.7f, 300f), 8f, new Color(1f, 0.96f, 0.82f, 0.9f), 0);
        Disc("Sun", Sprite.Circle, new Vector3(5.6f, 5.7f, 300f), 1.7f, new Color(1f, 0.99f, 0.93f, 1f), 1);
        // Centred on the boulder's x and y, and nearer to the camera; it has to be moved along
        // with it.
        Disc("Marker", Sprite.Ring(0.18f), new Vector3(1.0f, 5.2f, -1.2f), 2.9f, new Color(1f, 0.85f, 0.3f, 0.85f), 2);
    }

    /// <summary>Turns the fog on while the camera it sits on draws, and off again after.</summary>
    public sealed class HazeBehindCamera : Behaviour
    {
        public Color Color = new(0.74f, 0.8f, 0.88f);
        /// <summary>
        /// By the usual squared exponential formula, the ridges, 65, 115 and 190 from the camera,
        /// are about 16, 43 and 78 percent haze.
        /// </summary>
        public float Density = 0.0065f;
        /// <summary>
        /// The saved values mean something only between OnPreRender and OnPostRender.
        /// </summary>
        bool wasOn;
        Color oldColor;
        float oldDensity;
        FogMode oldMode;

        public override void OnPreRender()
        {
            // Saving comes before the first change. A second call without OnPostRender between
            // would save the haze itself and lose the scene's own settings.
            wasOn = RenderSettings.Fog;
            oldColor = RenderSettings.FogColor;
            oldDensity = RenderSettings.FogDensity;
            oldMode = RenderSettings.FogMode;
            RenderSettings.Fog = true;
            RenderSettings.FogMode = FogMode.ExponentialSquared;
            RenderSettings.FogColor = Color;
            RenderSettings.FogDensity = Density;
        }

        public override void OnPostRender()
        {
            // Puts back what was found instead of just switching fog off, so a scene that has fog
            // of its own keeps it for the cameras drawn later.
            RenderSettings.Fog = wasOn;
            RenderSettings.FogColor = oldColor;
            RenderSettings.FogDensity = oldDensity;
            RenderSettings.FogMode = oldMode;
        }
    }

    sealed class DemoOverlay : Behaviour
    {
        public override void LateUpdate()
        {
            var o = Engine.Rendering.Overlay;
            float w = Screen.Width, h = Screen.Height;
            o.DrawText("Vantor", 28, 22, 40, new Color(1f, 1f, 1f, 0.92f));
            o.DrawText("render check", 30, 66, 20, new Color(1f, 1f, 1f, 0.7f));
            // Centred across, since 0.22 + 0.56 + 0.22 = 1, and drawn before its text so that the
            // text lies on top. The text's y, h - 67, is the middle of the box: h - 92 plus half
            // of 50. At 1280 by 720 the box starts at (281.6, 628) and the text is centred on
            // (640, 653).
            o.DrawRect(w * 0.22f, h - 92, w * 0.56f, 50, new Color(0.05f, 0.06f, 0.08f, 0.55f));
            o.DrawText("Every climb starts with a single swing.", w / 2, h - 67, 26, new Color(1f, 0.98f, 0.92f), TextAnchor.MiddleCenter);
        }
    }
}
