using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.Physics;
using Vantor.Engine.Rendering;
using Color = Vantor.Engine.Color;

namespace Vantor.Content;

public static partial class LevelBuilder
{
    /// <summary>The layer of trigger areas: every body reports entering them, and no ray or circle cast sees them.</summary>
    public const string ZoneLayer = "Ignore Raycast";

    public const string KeyLinesName = "Key lines";
    public const string WaterSplashName = "Water splash";
    public const string DeadlyTag = "Deadly";

    /// <summary>The float the star field's shader reads: 0 hidden, 0.01 full night.</summary>
    public const string BrightnessProperty = "_Brightness";

    /// <summary>Shared by every object of one build: the tree meshes by model and the star field's look.</summary>
    sealed class ObjectLooks
    {
        readonly Dictionary<(string Model, int Detail), Mesh> trees = new();
        Material? treeMaterial;
        Texture? stars;

        /// <summary>The model's mesh at a level of detail (0 the full one), made once per build.</summary>
        public Mesh Tree(string model, int detail = 0) =>
            trees.TryGetValue((model, detail), out var mesh) ? mesh
                : trees[(model, detail)] = model == "Deadtree" ? TreeMesh.Dead(DetailName(model, detail), detail) : TreeMesh.Broadleaf(DetailName(model, detail), detail);

        static string DetailName(string model, int detail) => detail == 0 ? model : $"{model} LOD{detail}";

        /// <summary>The trees built so far.</summary>
        public readonly List<GameObject> Trees = new();

        public Material TreeMaterial => treeMaterial ??= new Material("lit") { Name = "tree" };

        public Texture Stars => stars ??= StarTexture();

        /// <summary>The textures made so far.</summary>
        public IReadOnlyList<Texture> Textures => stars == null ? [] : [stars];

        static Texture StarTexture()
        {
            var t = TreeMesh.StarField();
            t.Repeat = true;
            return t;
        }
    }

    /// <summary>The section's objects under its group.</summary>
    static void Objects(Host engine, LevelSection section, Transform parent, Looks looks, ObjectLooks objectLooks, int terrainLayer)
    {
        int zoneLayer = engine.Physics.Layers.NameToLayer(ZoneLayer);
        foreach (var obj in section.Objects)
        {
            var go = obj switch
            {
                LevelZone zone => Zone(engine, zone, parent, zoneLayer),
                LevelPoint point => Empty(engine, point.Name, parent, point.Position, point.Z),
                LevelTree tree => Tree(engine, tree, parent, objectLooks),
                LevelStars stars => Stars(engine, stars, parent, objectLooks),
                LevelCrane crane => Piece(engine, crane.Piece, parent, looks, terrainLayer, collide: true, moving: true),
                _ => throw new InvalidOperationException($"no builder for {obj.Kind} '{obj.Name}'"),
            };
            if (obj.Tag != null) go.Tag = obj.Tag;
        }
    }

    static GameObject Empty(Host engine, string name, Transform parent, Vector2 at, float z)
    {
        var go = new GameObject(engine, name, parent);
        go.Transform.Position = new Vector3(at, z);
        return go;
    }

    /// <summary>A static body with a sensor over the zone's area, at the area's middle, and its named points as children.</summary>
    static GameObject Zone(Host engine, LevelZone zone, Transform parent, int layer)
    {
        var go = Empty(engine, zone.Name, parent, zone.Centre, zone.Z);
        go.Layer = layer;
        var body = go.AddComponent<Rigidbody2D>();
        body.BodyType = RigidbodyType2D.Static;
        if (zone.Outline is { } outline)
        {
            var poly = go.AddComponent<PolygonCollider2D>();
            poly.IsTrigger = true;
            var local = new Vector2[outline.Length];
            for (int i = 0; i < local.Length; i++) local[i] = outline[i] - zone.Centre;
            poly.SetPath(local);
        }
        else
        {
            var box = go.AddComponent<BoxCollider2D>();
            box.IsTrigger = true;
            box.Size = zone.Max - zone.Min;
        }
        foreach (var point in zone.Points)
        {
            var child = Empty(engine, point.Name, go.Transform, point.Position, zone.Z);
            if (point.Tag != null) child.Tag = point.Tag;
        }
        return go;
    }

    /// <summary>
    /// The level of detail each finer level gives way at, by the tree's height as a share of the
    /// screen's: the climb's camera sees about fifteen units up, so a tree of four units is a quarter of
    /// it and draws whole; only a tree far smaller on screen falls to the lighter levels.
    /// </summary>
    static readonly float[] TreeLevelHeights = [0.15f, 0.06f, 0.01f];

    /// <summary>
    /// The tree's object at its foot, scaled, with a child named after the model that draws it: the full
    /// mesh on the child itself and the lighter levels on its own children, one level-of-detail group over them.
    /// </summary>
    static GameObject Tree(Host engine, LevelTree tree, Transform parent, ObjectLooks looks)
    {
        var go = Empty(engine, tree.Name, parent, tree.Position, tree.Z);
        go.Transform.LocalScale = new Vector3(tree.Scale);
        var model = new GameObject(engine, tree.Model, go.Transform);
        var levels = new LOD[TreeMesh.DetailLevels];
        for (int detail = 0; detail < levels.Length; detail++)
        {
            var holder = detail == 0 ? model : new GameObject(engine, $"LOD{detail}", model.Transform);
            var r = holder.AddComponent<MeshRenderer>();
            r.Mesh = looks.Tree(tree.Model, detail);
            r.SharedMaterial = looks.TreeMaterial;
            // Merged with the rock like any still thing; a level that is not drawn leaves its merge.
            r.IsStatic = true;
            levels[detail] = new LOD(TreeLevelHeights[detail], r);
        }
        var group = model.AddComponent<LODGroup>();
        group.SetLODs(levels);
        group.RecalculateBounds();
        looks.Trees.Add(go);
        return go;
    }

    /// <summary>The night sky: a sheet over the box drawn with the star shader at no brightness, hidden until the climb is won.</summary>
    static GameObject Stars(Host engine, LevelStars stars, Transform parent, ObjectLooks looks)
    {
        var go = Empty(engine, stars.Name, parent, (stars.Min + stars.Max) / 2, stars.Z);
        var size = stars.Max - stars.Min;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = MeshBuilder.Quad(size.X, size.Y, Color.White, stars.Name);
        var material = new Material("stars") { Name = "stars", MainTexture = looks.Stars, RenderQueue = Material.TransparentQueue };
        material.SetFloat(BrightnessProperty, 0f);
        r.SharedMaterial = material;
        go.SetActive(false);
        return go;
    }

    /// <summary>Every section's key line, in section order, under one group.</summary>
    static void KeyLines(Host engine, Level level, Transform parent)
    {
        var group = new GameObject(engine, KeyLinesName, parent);
        foreach (var line in level.KeyLines) Empty(engine, line.Name, group.Transform, line.Position, 0);
    }

    /// <summary>A trigger filling the sea, its top the water level, for the splashes.</summary>
    static void WaterSplash(Host engine, WaterBody w, Transform parent)
    {
        var go = Empty(engine, WaterSplashName, parent, new Vector2((w.Left + w.Right) / 2, (w.Top + w.Bottom) / 2), 0);
        go.Layer = engine.Physics.Layers.NameToLayer("Water");
        go.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Static;
        var box = go.AddComponent<BoxCollider2D>();
        box.IsTrigger = true;
        box.Size = new Vector2(w.Right - w.Left, w.Top - w.Bottom);
    }
}
