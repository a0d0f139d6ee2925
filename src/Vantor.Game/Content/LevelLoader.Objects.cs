using System.Numerics;
using System.Text.Json;

namespace Vantor.Content;

public static partial class LevelLoader
{
    /// <summary>The object kinds of a section's "objects" list and the fields each takes.</summary>
    static readonly Dictionary<string, string[]> ObjectFields = new(StringComparer.Ordinal)
    {
        ["zone"] = ["name", "kind", "tag", "z", "box", "outline", "points"],
        ["portal"] = ["name", "kind", "tag", "z", "box", "outline", "points", "to"],
        ["point"] = ["name", "kind", "tag", "z", "at"],
        ["tree"] = ["name", "kind", "tag", "z", "at", "model", "scale"],
        ["stars"] = ["name", "kind", "tag", "z", "box"],
        ["crane"] = ["name", "kind", "tag", "material", "outline", "depth", "z", "color", "front", "side", "rim", "deadly"],
    };

    static readonly string[] AnyObjectField = ObjectFields.Values.SelectMany(f => f).Distinct().ToArray();

    sealed partial class Reader
    {
        // Portals by name, with the file they were read from, for checking the pairs once every section is in.
        readonly List<(LevelPortal Portal, string File)> portals = new();
        readonly Dictionary<string, LevelObject> objectsByName = new(StringComparer.Ordinal);

        LevelMarker ReadKeyLine(JsonFields section, string name)
        {
            if (!section.Has("keyLine"))
                throw new LevelException($"{section.File}: section '{name}' has no key line (give it \"keyLine\": {{ \"name\": \"...\", \"at\": [x, y] }})");
            var f = new JsonFields(section.Required("keyLine"), section.File, $"key line of section '{name}'", n => $"key line '{n}' (section '{name}')", "name", "at");
            string line = f.String("name");
            if (!markerNames.TryAdd(line, f.What)) throw f.Fail($"the name is already used by {markerNames[line]}");
            return new LevelMarker(line, f.Point("at"));
        }

        List<LevelObject> ReadObjects(JsonFields section, string sectionName)
        {
            var objects = new List<LevelObject>();
            var list = section.List("objects", required: false);
            for (int i = 0; i < list.Count; i++)
            {
                // First with every field any kind takes, to name the object and find its kind; then with the kind's own.
                string where = $"object {i} of section '{sectionName}'";
                Func<string, string> named = n => $"object '{n}' (section '{sectionName}')";
                var any = new JsonFields(list[i], section.File, where, named, AnyObjectField);
                string kind = any.String("kind");
                if (!ObjectFields.TryGetValue(kind, out var fields))
                    throw any.Fail($"unknown kind '{kind}' (the kinds are {string.Join(", ", ObjectFields.Keys)})");
                var f = new JsonFields(list[i], section.File, where, named, fields);
                objects.Add(ReadObject(f, kind, sectionName));
            }
            return objects;
        }

        LevelObject ReadObject(JsonFields f, string kind, string section)
        {
            string name = f.String("name");
            Claim(f, name);
            string? tag = null;
            if (f.Has("tag")) tag = f.String("tag");
            float z = f.Number("z", 0f);
            LevelObject made = kind switch
            {
                "zone" or "portal" => ReadZone(f, kind, name, section, tag, z),
                "point" => new LevelPoint { Name = name, Section = section, Tag = tag, Z = z, Position = f.Point("at") },
                "tree" => ReadTree(f, name, section, tag, z),
                "stars" => ReadStars(f, name, section, tag, z),
                _ => new LevelCrane { Name = name, Section = section, Tag = tag, Z = z, Piece = ReadPiece(f, name, section) },
            };
            objectsByName[name] = made;
            return made;
        }

        /// <summary>Object names are unique among pieces, props, markers and other objects.</summary>
        void Claim(JsonFields f, string name)
        {
            if (pieceNames.TryGetValue(name, out var piece)) throw f.Fail($"the name is already used by {piece}");
            if (markerNames.TryGetValue(name, out var marker)) throw f.Fail($"the name is already used by {marker}");
            pieceNames.Add(name, f.What);
            markerNames.Add(name, f.What);
        }

        LevelZone ReadZone(JsonFields f, string kind, string name, string section, string? tag, float z)
        {
            bool hasBox = f.Has("box"), hasOutline = f.Has("outline");
            if (hasBox == hasOutline) throw f.Fail("give either \"box\" or \"outline\" for its area, not " + (hasBox ? "both" : "neither"));
            Vector2 min, max;
            Vector2[]? outline = null;
            if (hasBox) (min, max) = f.Box("box");
            else
            {
                outline = f.Points("outline");
                if (OutlineCheck.Problem(outline) is { } problem) throw f.Fail(problem);
                min = outline.Aggregate(Vector2.Min);
                max = outline.Aggregate(Vector2.Max);
            }
            var points = ReadZonePoints(f, name, section);
            if (kind == "zone")
                return new LevelZone { Name = name, Section = section, Tag = tag, Z = z, Min = min, Max = max, Outline = outline, Points = points };
            var portal = new LevelPortal { Name = name, Section = section, Tag = tag, Z = z, Min = min, Max = max, Outline = outline, Points = points, To = f.String("to") };
            portals.Add((portal, f.File));
            return portal;
        }

        List<LevelObjectPoint> ReadZonePoints(JsonFields zone, string zoneName, string section)
        {
            var points = new List<LevelObjectPoint>();
            var list = zone.List("points", required: false);
            for (int i = 0; i < list.Count; i++)
            {
                var f = new JsonFields(list[i], zone.File, $"point {i} of object '{zoneName}' (section '{section}')",
                    n => $"point '{n}' of object '{zoneName}' (section '{section}')", "name", "at", "tag");
                string name = f.String("name");
                Claim(f, name);
                points.Add(new LevelObjectPoint(name, f.Point("at"), f.Has("tag") ? f.String("tag") : null));
            }
            return points;
        }

        static LevelTree ReadTree(JsonFields f, string name, string section, string? tag, float z)
        {
            string model = f.String("model");
            if (!LevelTree.Models.Contains(model))
                throw f.Fail($"unknown tree model '{model}' (the models are {string.Join(", ", LevelTree.Models)})");
            return new LevelTree { Name = name, Section = section, Tag = tag, Z = z, Position = f.Point("at"), Model = model, Scale = f.Positive("scale", 1f) };
        }

        static LevelStars ReadStars(JsonFields f, string name, string section, string? tag, float z)
        {
            var (min, max) = f.Box("box");
            return new LevelStars { Name = name, Section = section, Tag = tag, Z = z, Min = min, Max = max };
        }

        /// <summary>Every portal names another portal, which names it back.</summary>
        void CheckPortals()
        {
            foreach (var (portal, file) in portals)
            {
                string what = $"{file}: object '{portal.Name}' (section '{portal.Section}')";
                if (portal.To == portal.Name) throw new LevelException($"{what}: a portal cannot lead to itself ('to' names it)");
                if (!objectsByName.TryGetValue(portal.To, out var other))
                    throw new LevelException($"{what}: portal '{portal.To}' named in 'to' does not exist");
                if (other is not LevelPortal partner)
                    throw new LevelException($"{what}: '{portal.To}' named in 'to' is a {other.Kind}, not a portal");
                if (partner.To != portal.Name)
                    throw new LevelException($"{what}: its partner '{partner.Name}' leads to '{partner.To}' instead of back to it");
            }
        }
    }
}
