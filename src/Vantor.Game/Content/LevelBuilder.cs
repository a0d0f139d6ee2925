using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.Physics;
using Vantor.Engine.Rendering;
using Vantor.Engine.Splines;
using Vantor.Rig;
using Color = Vantor.Engine.Color;

namespace Vantor.Content;

/// <summary>What <see cref="LevelBuilder.Build"/> made, for the scene builder to wire up.</summary>
public sealed class LevelObjects
{
    public required GameObject Root { get; init; }
    public required SplinePath ClimbPath { get; init; }
    public required SplinePath DepthSpline { get; init; }
    public required GameObject Water { get; init; }
    public required IReadOnlyList<GameObject> Terrain { get; init; }
    public required IReadOnlyList<GameObject> Props { get; init; }
    /// <summary>Each section's terrain pieces sit under one group object of their own, in section order.</summary>
    public required IReadOnlyList<GameObject> TerrainGroups { get; init; }
    /// <summary>The textures the level's objects draw with.</summary>
    public required IReadOnlyList<Texture> Textures { get; init; }
    /// <summary>The drawn trees, in section order.</summary>
    public IReadOnlyList<GameObject> Trees { get; init; } = [];
}

/// <summary>
/// Puts a loaded level into a scene: static terrain on the "Terrain" layer with its surface
/// material, drawn-only scenery, loose props, the climb path and depth spline, the water and the
/// markers, the sections' named objects and key lines, all under one root object named after the level.
/// </summary>
public static partial class LevelBuilder
{
    /// <param name="meshes">The level's meshes when they were read or made ahead (<see cref="PrepareMeshes"/>); null reads or makes them here.</param>
    public static LevelObjects Build(Host engine, Level level, TerrainMeshCache? meshes = null)
    {
        int terrainLayer = engine.Physics.Layers.NameToLayer("Terrain");
        // Far scenery is drawn by the background camera, in the fog.
        int backgroundLayer = Math.Max(0, engine.Physics.Layers.NameToLayer(BackgroundLayer));
        var root = new GameObject(engine, level.Name);
        meshes ??= PrepareMeshes(level, engine.Log);
        var looks = new Looks(level, meshes);
        var objectLooks = new ObjectLooks();
        var terrain = new List<GameObject>();
        var props = new List<GameObject>();
        var terrainGroups = new List<GameObject>();

        foreach (var section in level.Sections)
        {
            var group = new GameObject(engine, section.Name, root.Transform);
            // The pieces the climber stands on together, so the presentation can serve them as one.
            var ground = new GameObject(engine, section.Name + TerrainGroupSuffix, group.Transform);
            terrainGroups.Add(ground);
            foreach (var piece in section.Terrain) terrain.Add(Piece(engine, piece, ground.Transform, looks, terrainLayer, collide: true));
            foreach (var piece in section.Scenery) Piece(engine, piece, group.Transform, looks, piece.Z >= FarScenery ? backgroundLayer : 0, collide: false);
            foreach (var prop in section.Props) props.Add(Prop(engine, prop, group.Transform, looks, terrainLayer));
            Objects(engine, section, group.Transform, looks, objectLooks, terrainLayer);
        }

        var climb = Path(engine, "ClimbPath", root.Transform, level.ClimbPath.Select(p => new Vector3(p, 0)).ToArray());
        var depth = Path(engine, PoseControl.DepthSplineName, root.Transform, level.DepthSpline.ToArray());
        var water = Water(engine, level.Water, root.Transform);
        WaterSplash(engine, level.Water, root.Transform);
        KeyLines(engine, level, root.Transform);
        meshes.Save();
        engine.Log.Info($"[Level] {level.Name}: {meshes.Loaded} terrain meshes from the cache, {meshes.Built} made");

        var markers = new GameObject(engine, "Markers", root.Transform);
        foreach (var m in level.Markers)
        {
            var go = new GameObject(engine, m.Name, markers.Transform);
            go.Transform.Position = new Vector3(m.Position, 0);
        }
        // The first point is the group's own place: the climber's gaze counts the group and its children.
        if (level.PointsOfInterest.Count > 0)
        {
            var points = new GameObject(engine, PoseControl.PointsOfInterestName, root.Transform);
            points.Transform.Position = new Vector3(level.PointsOfInterest[0].Position, 0);
            foreach (var m in level.PointsOfInterest.Skip(1))
                new GameObject(engine, m.Name, points.Transform).Transform.Position = new Vector3(m.Position, 0);
        }
        return new LevelObjects { Root = root, ClimbPath = climb, DepthSpline = depth, Water = water, Terrain = terrain, Props = props, TerrainGroups = terrainGroups, Textures = objectLooks.Textures, Trees = objectLooks.Trees };
    }

    /// <summary>One engine material and one physics material per surface material, shared by its pieces so they batch.</summary>
    sealed class Looks(Level level, TerrainMeshCache meshes)
    {
        public TerrainMeshCache Meshes => meshes;

        readonly Dictionary<GroundCol.SoundMaterial, (Material Draw, PhysicsMaterial2D Physics)> made = new();

        public MaterialLook Look(GroundCol.SoundMaterial m) => level.Materials[m];

        public Material Draw(GroundCol.SoundMaterial m) => Get(m).Draw;

        public PhysicsMaterial2D Physics(GroundCol.SoundMaterial m) => Get(m).Physics;

        readonly Dictionary<GroundCol.SoundMaterial, Material> far = new();

        /// <summary>
        /// The look of drawn-only pieces well behind the play plane: the same without the surface
        /// mottling, which the haze hides there and which costs every pixel of a big backdrop.
        /// </summary>
        public Material DrawFar(GroundCol.SoundMaterial m)
        {
            if (far.TryGetValue(m, out var material)) return material;
            material = new Material("lit") { Name = m + " far", Color = Color.White };
            return far[m] = material;
        }

        (Material Draw, PhysicsMaterial2D Physics) Get(GroundCol.SoundMaterial m)
        {
            if (made.TryGetValue(m, out var pair)) return pair;
            var look = Look(m);
            var draw = new Material("lit") { Name = m.ToString(), Color = Color.White };
            draw.SetFloat("_Detail", look.Detail);
            draw.SetFloat("_DetailScale", look.DetailScale);
            var physics = new PhysicsMaterial2D(m.ToString()) { Friction = look.Friction, Bounciness = look.Bounciness };
            made[m] = pair = (draw, physics);
            return pair;
        }
    }

    /// <summary>A section's terrain group is named after the section with this after it.</summary>
    public const string TerrainGroupSuffix = " terrain";

    /// <summary>The layer of the scenery the background camera draws.</summary>
    public const string BackgroundLayer = "Background";

    /// <summary>Drawn-only pieces this far behind the play plane (or further) are drawn without surface mottling, by the background camera.</summary>
    public const float FarScenery = 4f;

    /// <param name="moving">A piece a behaviour moves (a crane): a kinematic body at the middle of the
    /// outline, drawn without static batching.</param>
    static GameObject Piece(Host engine, TerrainPiece piece, Transform parent, Looks looks, int layer, bool collide, bool moving = false)
    {
        var go = new GameObject(engine, piece.Name, parent) { Layer = layer };
        if (piece.Deadly) go.Tag = DeadlyTag;
        var outline = piece.Outline;
        var at = Vector2.Zero;
        if (moving)
        {
            at = (outline.Aggregate(Vector2.Min) + outline.Aggregate(Vector2.Max)) / 2;
            outline = outline.Select(p => p - at).ToArray();
        }
        go.Transform.Position = new Vector3(at, piece.Z);
        if (moving) go.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Kinematic;
        var look = looks.Look(piece.Material);
        if (collide)
        {
            var col = go.AddComponent<PolygonCollider2D>();
            SetOutline(engine, col, outline, $"terrain piece '{piece.Name}' (section '{piece.Section}')");
            col.SharedMaterial = looks.Physics(piece.Material);
            var gc = go.AddComponent<GroundCol>();
            gc.material = piece.Material;
            gc.groundCol = look.Debris;
        }
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = looks.Meshes.Take(PieceRecipe(piece, outline, look, collide));
        r.SharedMaterial = !collide && piece.Z >= FarScenery ? looks.DrawFar(piece.Material) : looks.Draw(piece.Material);
        r.IsStatic = !moving;
        return go;
    }

    /// <summary>
    /// Reads or makes every mesh of the level's terrain, scenery and props, all named before any is
    /// needed so they can be read or made all at once; any thread may do this for a build to come.
    /// </summary>
    public static TerrainMeshCache PrepareMeshes(Level level, Log? log)
    {
        var meshes = new TerrainMeshCache(CacheFolder.Current, level.Name, log);
        foreach (var recipe in MeshRecipes(level)) meshes.Want(recipe);
        meshes.Prepare();
        return meshes;
    }

    /// <summary>The meshes of the level's terrain, scenery and props, in the order the build takes them.</summary>
    internal static IEnumerable<TerrainRecipe> MeshRecipes(Level level)
    {
        foreach (var section in level.Sections)
        {
            foreach (var piece in section.Terrain) yield return PieceRecipe(piece, piece.Outline, level.Materials[piece.Material], collide: true);
            foreach (var piece in section.Scenery) yield return PieceRecipe(piece, piece.Outline, level.Materials[piece.Material], collide: false);
            foreach (var prop in section.Props) yield return PropRecipe(prop, level.Materials[prop.Material]);
        }
    }

    static TerrainRecipe PieceRecipe(TerrainPiece piece, Vector2[] outline, MaterialLook look, bool collide) =>
        new(piece.Name, outline, piece.Depth, piece.Front ?? piece.Color, piece.Side ?? piece.Color * 0.75f, look, piece.Rim,
            collide ? TerrainMesh.CellSize : TerrainMesh.CellSizeAt(piece.Z));

    static TerrainRecipe PropRecipe(LooseProp prop, MaterialLook look) =>
        new(prop.Name, prop.Outline ?? TerrainMesh.Disc(prop.Radius), prop.Depth, prop.Color, prop.Color * 0.75f, look, null, TerrainMesh.CellSize);

    static GameObject Prop(Host engine, LooseProp prop, Transform parent, Looks looks, int layer)
    {
        var go = new GameObject(engine, prop.Name, parent) { Layer = layer };
        go.Transform.Position = new Vector3(prop.Position, 0);
        go.Transform.Rotation = Rotations.FromZ(prop.Angle);
        var body = go.AddComponent<Rigidbody2D>();
        Collider2D col;
        if (prop.Outline is { } outline)
        {
            var poly = go.AddComponent<PolygonCollider2D>();
            SetOutline(engine, poly, outline, $"prop '{prop.Name}' (section '{prop.Section}')");
            col = poly;
        }
        else
        {
            var circle = go.AddComponent<CircleCollider2D>();
            circle.Radius = prop.Radius;
            col = circle;
        }
        col.SharedMaterial = looks.Physics(prop.Material);
        body.Mass = prop.Mass;
        var look = looks.Look(prop.Material);
        var gc = go.AddComponent<GroundCol>();
        gc.material = prop.Material;
        gc.groundCol = look.Debris;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = looks.Meshes.Take(PropRecipe(prop, look));
        r.SharedMaterial = looks.Draw(prop.Material);
        return go;
    }

    /// <summary>
    /// The loader has checked the outline, but the physics may still fail to split an odd one into
    /// convex parts: then the piece is drawn without a collider and the log says so.
    /// </summary>
    static void SetOutline(Host engine, PolygonCollider2D collider, Vector2[] outline, string what)
    {
        try
        {
            collider.SetPath(outline);
        }
        catch (ArgumentException e)
        {
            engine.Log.Error($"[Level] {what} has no collider: {e.Message}");
        }
    }

    static SplinePath Path(Host engine, string name, Transform parent, Vector3[] points)
    {
        var go = new GameObject(engine, name, parent);
        var path = go.AddComponent<SplinePath>();
        path.Spline = new Spline(points);
        return path;
    }

    /// <summary>
    /// The sea: a translucent blue-green sheet in front of the shore whose renderer's top edge is the
    /// water level, with a trigger filling the water for splashes.
    /// </summary>
    static GameObject Water(Host engine, WaterBody w, Transform parent)
    {
        var go = new GameObject(engine, "Water", parent) { Layer = engine.Physics.Layers.NameToLayer("Water") };
        float width = w.Right - w.Left, height = w.Top - w.Bottom;
        go.Transform.Position = new Vector3((w.Left + w.Right) / 2, (w.Top + w.Bottom) / 2, w.Z);
        var trigger = go.AddComponent<BoxCollider2D>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector2(width, height);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = MeshBuilder.Quad(width, height, Color.White, "Water");
        r.SharedMaterial = new Material("transparent") { Name = "water", Color = new Color(0.16f, 0.46f, 0.50f, 0.62f) };

        // A pale line where the light catches the surface.
        var shine = new GameObject(engine, "WaterLine", go.Transform);
        shine.Transform.LocalPosition = new Vector3(0, height / 2 - 0.06f, -0.01f);
        var s = shine.AddComponent<MeshRenderer>();
        s.Mesh = MeshBuilder.Quad(width, 0.12f, Color.White, "WaterLine");
        s.SharedMaterial = new Material("transparent") { Name = "water line", Color = new Color(0.85f, 0.93f, 0.9f, 0.55f) };
        return go;
    }
}
