using System.Numerics;
using System.Text.Json;
using Vantor.Rig;
using Color = Vantor.Engine.Color;

namespace Vantor.Content;

/// <summary>
/// Reads a level file, its materials table and its section files (see content/levels/README.md),
/// and checks everything a scene builder relies on. Any problem is a <see cref="LevelException"/>
/// whose message names the file, the piece and what is wrong with it.
/// </summary>
public static partial class LevelLoader
{
    public const float DefaultDepth = 6f;
    public const float DefaultWaterZ = -3.5f;

    static readonly JsonDocumentOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 32,
    };

    static readonly string[] MaterialNames = Enum.GetNames<GroundCol.SoundMaterial>();

    /// <summary>Reads and checks the level at <paramref name="path"/>.</summary>
    /// <exception cref="LevelException">The files cannot be read or something in them is wrong.</exception>
    public static Level Load(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".";
        var reader = new Reader(folder);
        return reader.ReadLevel(Path.GetFileName(path));
    }

    sealed partial class Reader(string folder)
    {
        // Every piece and prop of the level by name, with where it was first seen.
        readonly Dictionary<string, string> pieceNames = new(StringComparer.Ordinal);
        readonly Dictionary<string, string> markerNames = new(StringComparer.Ordinal);
        readonly Dictionary<string, string> sectionNames = new(StringComparer.Ordinal);
        readonly List<LevelMarker> markers = new(), pointsOfInterest = new();
        IReadOnlyDictionary<GroundCol.SoundMaterial, MaterialLook> materials = new Dictionary<GroundCol.SoundMaterial, MaterialLook>();
        string materialsFile = "";

        public Level ReadLevel(string file)
        {
            using var doc = Parse(file);
            var f = new JsonFields(doc.RootElement, file, "level", n => $"level '{n}'", "name", "materials", "start", "water", "climbPath", "depthSpline", "markers", "pointsOfInterest", "sections");
            string name = f.String("name");

            var matField = f.Required("materials");
            materials = matField.ValueKind == JsonValueKind.String
                ? ReadMaterialsFile(matField.GetString()!)
                : ReadMaterials(matField, file);

            var start = new JsonFields(f.Required("start"), file, "start", null, "player", "camera");
            var player = start.Point("player");
            var camera = start.Point("camera");

            var water = ReadWater(new JsonFields(f.Required("water"), file, "water", null, "top", "bottom", "left", "right", "z"));

            f.What = "climb path";
            var climb = f.Points("climbPath");
            if (climb.Length < 2) throw f.Fail($"\"climbPath\" has {climb.Length} point{(climb.Length == 1 ? "" : "s")}; it needs at least 2");
            for (int i = 1; i < climb.Length; i++)
                if (Vector2.Distance(climb[i - 1], climb[i]) < OutlineCheck.SamePoint)
                    throw f.Fail($"point {i} of \"climbPath\" {OutlineCheck.Format(climb[i])} repeats point {i - 1}");

            f.What = "depth spline";
            var depth = f.Points3("depthSpline");
            if (depth.Length < 2) throw f.Fail($"\"depthSpline\" has {depth.Length} point{(depth.Length == 1 ? "" : "s")}; it needs at least 2");

            f.What = $"level '{name}'";
            ReadMarkers(f, "level");

            var sections = new List<LevelSection>();
            var list = f.List("sections");
            for (int i = 0; i < list.Count; i++)
            {
                var entry = list[i];
                if (entry.ValueKind == JsonValueKind.String) sections.Add(ReadSectionFile(entry.GetString()!));
                else if (entry.ValueKind == JsonValueKind.Object) sections.Add(ReadSection(entry, file));
                else throw f.Fail($"section {i} must be a file name or a section object, found {JsonFields.Describe(entry)}");
            }

            var level = new Level
            {
                Name = name,
                Source = file,
                Materials = materials,
                Sections = sections,
                Start = player,
                StartCamera = camera,
                Water = water,
                ClimbPath = climb,
                DepthSpline = depth,
                Markers = markers,
                PointsOfInterest = pointsOfInterest,
                KeyLines = sections.Select(s => s.KeyLine).ToList(),
            };
            CheckPortals();
            foreach (var piece in level.Terrain)
                if (OutlineCheck.Contains(piece.Outline, player))
                    throw new LevelException($"{file}: start: the climber's start {OutlineCheck.Format(player)} is inside terrain piece '{piece.Name}' (section '{piece.Section}')");
            return level;
        }

        JsonDocument Parse(string file)
        {
            var path = Path.Combine(folder, file);
            string text;
            try
            {
                text = File.ReadAllText(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                string why = e is FileNotFoundException or DirectoryNotFoundException ? "there is no such file" : e.Message;
                throw new LevelException($"{file}: cannot read '{path}': {why}", e);
            }
            try
            {
                return JsonDocument.Parse(text, Options);
            }
            catch (JsonException e)
            {
                throw new LevelException($"{file}: line {(e.LineNumber ?? 0) + 1}, column {(e.BytePositionInLine ?? 0) + 1}: the file is not valid JSON: {Trim(e.Message)}", e);
            }
        }

        /// <summary>The parser's message without the position it appends (the message gives it up front).</summary>
        static string Trim(string message)
        {
            foreach (var tail in new[] { " Path:", " LineNumber:" })
            {
                int at = message.IndexOf(tail, StringComparison.Ordinal);
                if (at >= 0) message = message[..at];
            }
            return message.Trim();
        }

        IReadOnlyDictionary<GroundCol.SoundMaterial, MaterialLook> ReadMaterialsFile(string file)
        {
            using var doc = Parse(file);
            return ReadMaterials(doc.RootElement, file);
        }

        IReadOnlyDictionary<GroundCol.SoundMaterial, MaterialLook> ReadMaterials(JsonElement table, string file)
        {
            materialsFile = file;
            if (table.ValueKind != JsonValueKind.Object)
                throw new LevelException($"{file}: materials table: expected an object of materials by name, found {JsonFields.Describe(table)}");
            var looks = new Dictionary<GroundCol.SoundMaterial, MaterialLook>();
            foreach (var entry in table.EnumerateObject())
            {
                if (!TryMaterial(entry.Name, out var m))
                    throw new LevelException($"{file}: materials table: '{entry.Name}' is not a surface material (they are {string.Join(", ", MaterialNames)})");
                if (looks.ContainsKey(m)) throw new LevelException($"{file}: materials table: material '{entry.Name}' is given twice");
                var f = new JsonFields(entry.Value, file, $"material '{entry.Name}'", null,
                    "color", "variation", "rim", "rimWidth", "debris", "detail", "detailScale", "bevel", "friction", "bounciness");
                var color = f.Color("color");
                looks[m] = new MaterialLook
                {
                    Material = m,
                    Color = color,
                    Variation = f.Fraction("variation", 0.1f),
                    Rim = f.OptionalColor("rim") ?? Lighter(color),
                    RimWidth = f.Positive("rimWidth", 0.5f),
                    Debris = f.Color("debris"),
                    Detail = f.Fraction("detail", 0f),
                    DetailScale = f.Positive("detailScale", 1f),
                    Bevel = NotNegative(f, "bevel", 0.12f),
                    Friction = NotNegative(f, "friction", 0.5f),
                    Bounciness = f.Fraction("bounciness", 0f),
                };
            }
            return looks;
        }

        static Color Lighter(Color c) => Color.Lerp(c, Color.White, 0.3f) with { A = c.A };

        static float NotNegative(JsonFields f, string name, float fallback)
        {
            float v = f.Number(name, fallback);
            if (v < 0) throw f.Fail($"\"{name}\" cannot be negative (it is {JsonFields.Show(v)})");
            return v;
        }

        static WaterBody ReadWater(JsonFields f)
        {
            var w = new WaterBody(f.Number("top"), f.Number("bottom"), f.Number("left"), f.Number("right"), f.Number("z", DefaultWaterZ));
            if (!(w.Bottom < w.Top)) throw f.Fail($"\"bottom\" ({JsonFields.Show(w.Bottom)}) must be below \"top\" ({JsonFields.Show(w.Top)})");
            if (!(w.Left < w.Right)) throw f.Fail($"\"left\" ({JsonFields.Show(w.Left)}) must be left of \"right\" ({JsonFields.Show(w.Right)})");
            return w;
        }

        LevelSection ReadSectionFile(string file)
        {
            using var doc = Parse(file);
            return ReadSection(doc.RootElement, file);
        }

        LevelSection ReadSection(JsonElement element, string file)
        {
            var f = new JsonFields(element, file, "section", n => $"section '{n}'", "name", "keyLine", "terrain", "scenery", "props", "objects", "markers", "pointsOfInterest");
            string name = f.String("name");
            if (!sectionNames.TryAdd(name, file)) throw f.Fail($"the name is already used by the section in {sectionNames[name]}");

            var terrain = new List<TerrainPiece>();
            var scenery = new List<TerrainPiece>();
            var props = new List<LooseProp>();
            var list = f.List("terrain", required: false);
            for (int i = 0; i < list.Count; i++) terrain.Add(ReadPiece(list[i], file, name, "terrain piece", i));
            list = f.List("scenery", required: false);
            for (int i = 0; i < list.Count; i++) scenery.Add(ReadPiece(list[i], file, name, "scenery piece", i));
            list = f.List("props", required: false);
            for (int i = 0; i < list.Count; i++) props.Add(ReadProp(list[i], file, name, i));
            var objects = ReadObjects(f, name);
            ReadMarkers(f, $"section '{name}'");
            var keyLine = ReadKeyLine(f, name);
            return new LevelSection { Name = name, Source = file, Terrain = terrain, Scenery = scenery, Props = props, KeyLine = keyLine, Objects = objects };
        }

        TerrainPiece ReadPiece(JsonElement element, string file, string section, string kind, int index)
        {
            var f = new JsonFields(element, file, $"{kind} {index} of section '{section}'", n => $"{kind} '{n}' (section '{section}')", PieceFields);
            return ReadPiece(f, Named(f), section);
        }

        static readonly string[] PieceFields = ["name", "material", "outline", "depth", "z", "color", "front", "side", "rim", "deadly"];

        /// <summary>The fields a terrain piece, a scenery piece and a crane share.</summary>
        TerrainPiece ReadPiece(JsonFields f, string name, string section)
        {
            var material = Material(f);
            var outline = f.Points("outline");
            if (OutlineCheck.Problem(outline) is { } problem) throw f.Fail(problem);
            return new TerrainPiece
            {
                Name = name,
                Section = section,
                Outline = outline,
                Depth = f.Positive("depth", DefaultDepth),
                Z = f.Number("z", 0f),
                Material = material,
                Color = f.OptionalColor("color") ?? materials[material].Color,
                Front = f.OptionalColor("front"),
                Side = f.OptionalColor("side"),
                Rim = f.OptionalColor("rim"),
                Deadly = f.Flag("deadly", false),
            };
        }

        LooseProp ReadProp(JsonElement element, string file, string section, int index)
        {
            var f = new JsonFields(element, file, $"prop {index} of section '{section}'", n => $"prop '{n}' (section '{section}')",
                "name", "material", "mass", "at", "angle", "outline", "radius", "depth", "color");
            string name = Named(f);
            var material = Material(f);
            bool hasOutline = f.Has("outline"), hasRadius = f.Has("radius");
            if (hasOutline == hasRadius) throw f.Fail("give either \"outline\" or \"radius\" for its shape, not " + (hasOutline ? "both" : "neither"));
            Vector2[]? outline = null;
            float radius = 0;
            if (hasOutline)
            {
                outline = f.Points("outline");
                if (OutlineCheck.Problem(outline) is { } problem) throw f.Fail(problem);
            }
            else radius = f.Positive("radius");
            return new LooseProp
            {
                Name = name,
                Section = section,
                Outline = outline,
                Radius = radius,
                Mass = f.Positive("mass"),
                Position = f.Point("at"),
                Angle = f.Number("angle", 0f),
                Depth = f.Positive("depth", hasRadius ? radius * 1.6f : 1.2f),
                Material = material,
                Color = f.OptionalColor("color") ?? materials[material].Color,
            };
        }

        /// <summary>Reads the name and checks that no other piece or prop has it.</summary>
        string Named(JsonFields f)
        {
            string name = f.String("name");
            if (!pieceNames.TryAdd(name, f.What)) throw f.Fail($"the name is already used by {pieceNames[name]}");
            return name;
        }

        GroundCol.SoundMaterial Material(JsonFields f)
        {
            string text = f.String("material");
            if (!TryMaterial(text, out var m))
                throw f.Fail($"unknown material '{text}' (the materials are {string.Join(", ", MaterialNames)})");
            if (!materials.ContainsKey(m)) throw f.Fail($"material '{text}' has no entry in the materials table ({materialsFile})");
            return m;
        }

        /// <summary>Reads the markers and the points of interest of the level or a section; they share one set of names.</summary>
        void ReadMarkers(JsonFields owner, string where)
        {
            Read("markers", "marker", markers);
            Read("pointsOfInterest", "point of interest", pointsOfInterest);

            void Read(string field, string kind, List<LevelMarker> into)
            {
                var list = owner.List(field, required: false);
                for (int i = 0; i < list.Count; i++)
                {
                    var f = new JsonFields(list[i], owner.File, $"{kind} {i} of {where}", n => $"{kind} '{n}' ({where})", "name", "at");
                    string name = f.String("name");
                    if (!markerNames.TryAdd(name, f.What)) throw f.Fail($"the name is already used by {markerNames[name]}");
                    into.Add(new LevelMarker(name, f.Point("at")));
                }
            }
        }

        static bool TryMaterial(string name, out GroundCol.SoundMaterial material)
        {
            material = default;
            return Array.IndexOf(MaterialNames, name) >= 0 && Enum.TryParse(name, out material);
        }
    }
}
