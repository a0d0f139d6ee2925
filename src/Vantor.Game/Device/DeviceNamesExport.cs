using System.Text;
using System.Text.Json;
using Vantor.Content;

namespace Vantor.Device;

/// <summary>
/// Writes, for each render-resolution class, the hardware identifiers of the handhelds in it: one
/// text file per class, one identifier per line. The lists are kept on the exporter and only ever
/// grow, so a second export by the same exporter repeats every identifier, as a tool that
/// accumulates would; make a new exporter for a fresh set.
/// </summary>
public sealed class DeviceScalingExport
{
    public const string FileOne = "DeviceScaling1.txt";
    public const string FileSeventyFive = "DeviceScaling75.txt";
    public const string FileFifty = "DeviceScaling50.txt";

    public readonly List<string> ScalePtFifty = new();
    public readonly List<string> ScalePtSeventyFive = new();
    public readonly List<string> ScaleOne = new();

    /// <summary>
    /// Sorts every named device by <paramref name="scaleOf"/> and writes the three files into
    /// <paramref name="folder"/>, emptying what they held. The first file that cannot be written
    /// stops the export with its error; the ones before it stay written.
    /// </summary>
    public void PopulateDeviceScaling(Func<iOSDeviceNames, MobileScale> scaleOf, string folder)
    {
        foreach (var name in Enum.GetValues<iOSDeviceNames>())
        {
            var ids = DeviceNames.IdentifiersOf(name);
            if (ids.Count == 0) continue;
            var target = scaleOf(name) switch
            {
                MobileScale.PtFifty => ScalePtFifty,
                MobileScale.PtSeventyFive => ScalePtSeventyFive,
                MobileScale.One => ScaleOne,
                _ => null,
            };
            target?.AddRange(ids);
        }
        Write(Path.Combine(folder, FileOne), ScaleOne);
        Write(Path.Combine(folder, FileSeventyFive), ScalePtSeventyFive);
        Write(Path.Combine(folder, FileFifty), ScalePtFifty);
    }

    static void Write(string path, List<string> lines)
    {
        using var writer = new StreamWriter(path, append: false, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
        writer.NewLine = "\n";
        foreach (var line in lines) writer.WriteLine(line);
    }
}

/// <summary>Something wrong with the handhelds' scaling table, told as "file: problem".</summary>
public sealed class DeviceScalingTableException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// The render-resolution class of each handheld, read from content/device/handheld-scaling.json
/// ({"devices": {"iPhoneX": "PtSeventyFive", ...}}). Every handheld must be named once, with a
/// member of <see cref="MobileScale"/>; the three tiers take theirs from the quality table.
/// </summary>
public static class DeviceScalingTable
{
    public const string FileName = "handheld-scaling.json";

    public static string DefaultPath() => ContentFolder.File(QualityTable.Folder, FileName);

    public static Dictionary<iOSDeviceNames, MobileScale> Load(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new DeviceScalingTableException($"{path}: can't be read: {e.Message}", e);
        }
        return Parse(text, path);
    }

    public static Dictionary<iOSDeviceNames, MobileScale> Parse(string text, string file)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException e) { throw new DeviceScalingTableException($"{file}: not valid JSON: {e.Message}", e); }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("devices", out var devices) || devices.ValueKind != JsonValueKind.Object)
                throw new DeviceScalingTableException($"{file}: expected an object with \"devices\"");
            var table = new Dictionary<iOSDeviceNames, MobileScale>();
            foreach (var p in devices.EnumerateObject())
            {
                if (!Enum.TryParse<iOSDeviceNames>(p.Name, ignoreCase: false, out var name) || !Enum.IsDefined(name) || char.IsDigit(p.Name[0])
                    || (int)name >= DeviceNames.HandheldCount)
                    throw new DeviceScalingTableException($"{file}: \"{p.Name}\" is not a handheld of the table");
                string? s = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : null;
                if (s == null || s.Length == 0 || char.IsDigit(s[0]) || s[0] == '-' || !Enum.TryParse<MobileScale>(s, ignoreCase: false, out var scale) || !Enum.IsDefined(scale))
                    throw new DeviceScalingTableException($"{file}: \"{p.Name}\" must be one of {string.Join(", ", Enum.GetNames<MobileScale>())}, found {p.Value.GetRawText()}");
                if (!table.TryAdd(name, scale)) throw new DeviceScalingTableException($"{file}: \"{p.Name}\" is given twice");
            }
            for (int i = 0; i < DeviceNames.HandheldCount; i++)
                if (!table.ContainsKey((iOSDeviceNames)i)) throw new DeviceScalingTableException($"{file}: \"{(iOSDeviceNames)i}\" is missing");
            return table;
        }
    }

    /// <summary>The class of every named device: the handhelds from their table, the tiers from the quality table.</summary>
    public static Func<iOSDeviceNames, MobileScale> Classes(Dictionary<iOSDeviceNames, MobileScale> handhelds, Dictionary<AndroidSpecs, MobileQualitySettings>? tiers) =>
        name => handhelds.TryGetValue(name, out var s) ? s
            : tiers != null && Tier(name) is { } t && tiers.TryGetValue(t, out var record) ? record.Scale
            : MobileScale.None;

    static AndroidSpecs? Tier(iOSDeviceNames name) => name switch
    {
        iOSDeviceNames.AndroidHigh => AndroidSpecs.High,
        iOSDeviceNames.AndroidMedium => AndroidSpecs.Medium,
        iOSDeviceNames.AndroidLow => AndroidSpecs.Low,
        _ => null,
    };
}
