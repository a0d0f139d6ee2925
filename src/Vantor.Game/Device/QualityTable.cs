/*
 * Turns JSON text into a dictionary with one MobileQualitySettings per AndroidSpecs tier, throwing
 * QualityTableException at the first thing it rejects. Load reads the file and hands its text to
 * Parse, which checks the root object and the tier names, then passes each tier's value to Record
 * for its fields. Nothing is cached, so each call builds new records, and lowering one in place
 * leaves those of another load alone.
 */
using System.Text.Json;
using Vantor.Content;

namespace Vantor.Device;

/// <summary>Something wrong with the quality table, told as "file: what: problem".</summary>
public sealed class QualityTableException : Exception
{
    public QualityTableException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>
/// The three tiers' looks, read from content/device/quality.json. Every tier must be there with
/// every field, and every field must name one of its enumeration's members, so a typo in the
/// table stops the game at the start with the file, the tier and the field rather than quietly
/// running the climb with the first member.
/// </summary>
public static class QualityTable
{
    public const string Folder = "device";
    public const string FileName = "quality.json";

    /// <summary>
    /// Record refuses a key that isn't listed here, and reads each one by its literal name. A new
    /// field therefore needs both an entry here and a line in Record's initializer; with the entry
    /// alone it would be accepted and ignored.
    /// </summary>
    static readonly string[] fields =
        ["name", "scale", "dof", "grain", "vignetting", "lod", "shadow", "cloudIterations", "cloudDownsample", "maxParticles"];

    public static string DefaultPath() => ContentFolder.File(Folder, FileName);

    /// <summary>The table from the content folder.</summary>
    public static Dictionary<AndroidSpecs, MobileQualitySettings> Load() => Load(DefaultPath());

    public static Dictionary<AndroidSpecs, MobileQualitySettings> Load(string path)
    {
        string text;
        // A missing file or folder lands here too, since those exceptions derive from IOException.
        // Other kinds, such as the ArgumentException for an empty path, pass through unwrapped.
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new QualityTableException($"{path}: can't be read: {e.Message}", e);
        }
        return Parse(text, path);
    }

    /// <param name="file">How the messages name the text's file.</param>
    public static Dictionary<AndroidSpecs, MobileQualitySettings> Parse(string text, string file)
    {
        JsonDocument doc;
        // Comments are skipped, but a trailing comma is still an error under the default options.
        try { doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException e) { throw new QualityTableException($"{file}: not valid JSON: {e.Message}", e); }
        // The elements read below point into the document's memory, so they must not outlive this
        // block. Record copies out strings, flags and enum values, which leaves the returned table
        // independent of it.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new QualityTableException($"{file}: expected an object with \"tiers\"");
            JsonElement tiers = default;
            bool found = false;
            foreach (var p in root.EnumerateObject())
            {
                if (p.Name == "tiers") { tiers = p.Value; found = true; }
                else if (p.Name != "_comment") throw new QualityTableException($"{file}: unknown field \"{p.Name}\" (the fields are \"tiers\" and \"_comment\")");
            }
            if (!found || tiers.ValueKind != JsonValueKind.Object) throw new QualityTableException($"{file}: \"tiers\" must be an object with \"High\", \"Medium\" and \"Low\"");

            var table = new Dictionary<AndroidSpecs, MobileQualitySettings>();
            foreach (var p in tiers.EnumerateObject())
            {
                // TryParse also reads numbers: "1" would become Medium and pass IsDefined, so the
                // digit test turns it away. An empty name fails in TryParse, before p.Name[0]
                // could go out of range.
                if (!Enum.TryParse<AndroidSpecs>(p.Name, ignoreCase: false, out var tier) || !Enum.IsDefined(tier) || char.IsDigit(p.Name[0]))
                    throw new QualityTableException($"{file}: unknown tier \"{p.Name}\" (the tiers are {Names<AndroidSpecs>()})");
                // Record runs before TryAdd, so a repeated tier with a bad field is reported for
                // the field, not for the repeat.
                if (!table.TryAdd(tier, Record(p.Value, file, $"tier '{p.Name}'")))
                    throw new QualityTableException($"{file}: tier '{p.Name}' is given twice");
            }
            // Walks the enumeration rather than a fixed list, so a member added to AndroidSpecs
            // becomes required in the table.
            foreach (var tier in Enum.GetValues<AndroidSpecs>())
                if (!table.ContainsKey(tier)) throw new QualityTableException($"{file}: tier '{tier}' is missing");
            return table;
        }
    }

    static MobileQualitySettings Record(JsonElement e, string file, string what)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new QualityTableException($"{file}: {what}: expected an object {{ ... }}");
        // Fields are gathered first and read afterwards, so their order in the JSON doesn't
        // matter.
        var seen = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (var p in e.EnumerateObject())
        {
            if (Array.IndexOf(fields, p.Name) < 0)
                throw new QualityTableException($"{file}: {what}: unknown field \"{p.Name}\" (the fields are {string.Join(", ", fields.Select(f => $"\"{f}\""))})");
            if (!seen.TryAdd(p.Name, p.Value)) throw new QualityTableException($"{file}: {what}: the field \"{p.Name}\" is given twice");
        }
        JsonElement Get(string name) => seen.TryGetValue(name, out var v) ? v : throw new QualityTableException($"{file}: {what}: missing \"{name}\"");
        T Member<T>(string name) where T : struct, Enum
        {
            var v = Get(name);
            string? s = v.ValueKind == JsonValueKind.String ? v.GetString() : null;
            // For "scale", the number 2 leaves s null and the text "2" starts with a digit; both
            // are refused, though TryParse would read "2" as One.
            if (s == null || s.Length == 0 || char.IsDigit(s[0]) || s[0] == '-' || !Enum.TryParse<T>(s, ignoreCase: false, out var value) || !Enum.IsDefined(value))
                throw new QualityTableException($"{file}: {what}: \"{name}\" must be one of {Names<T>()}, found {v.GetRawText()}");
            return value;
        }
        bool Flag(string name)
        {
            var v = Get(name);
            // Quoted "true" is a string in JSON, so it is refused.
            return v.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw new QualityTableException($"{file}: {what}: \"{name}\" must be true or false, found {v.GetRawText()}"),
            };
        }
        var nameValue = Get("name");
        if (nameValue.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(nameValue.GetString()))
            throw new QualityTableException($"{file}: {what}: \"name\" must be text in quotes");
        // Initializers run from top to bottom, so with several bad values the topmost here is the
        // one reported.
        return new MobileQualitySettings
        {
            DeviceName = nameValue.GetString()!,
            Scale = Member<MobileScale>("scale"),
            DOF = Member<MobileDOF>("dof"),
            Grain = Flag("grain"),
            Vignetting = Flag("vignetting"),
            LOD = Member<MobileLOD>("lod"),
            ShadowQuality = Member<MobileShadow>("shadow"),
            CloudIterations = Member<MobileCloudIterations>("cloudIterations"),
            CloudDownsample = Member<MobileRayMCloudDownsample>("cloudDownsample"),
            MaxParticles = Member<MobileMaxParticles>("maxParticles"),
        };
    }

    static string Names<T>() where T : struct, Enum => string.Join(", ", Enum.GetNames<T>().Select(n => $"\"{n}\""));
}
