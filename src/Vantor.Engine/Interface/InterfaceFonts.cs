using System.Text;
using System.Text.Json;

namespace Vantor.Engine.Interface;

/// <summary>
/// One font file and the characters the game needs from it. The desktop makes a glyph atlas per
/// pixel size from <see cref="Codepoints"/>, and makes it again when <see cref="Version"/> moves on.
/// </summary>
public sealed class FontFace
{
    readonly HashSet<int> needed = new();
    int[] codepoints = [];
    bool listStale = true;
    readonly string? seedText;

    internal FontFace(int id, string? path, int[] languages, string? seedText)
    {
        Id = id;
        Path = path;
        Languages = languages;
        this.seedText = seedText;
        if (path == null) Metrics = FontMetrics.Approximate;
    }

    public int Id { get; }

    /// <summary>The font file; null for the stand-in of an engine without fonts.</summary>
    public string? Path { get; }

    /// <summary>The language indices this font serves.</summary>
    public IReadOnlyList<int> Languages { get; }

    /// <summary>Null until the font is first needed.</summary>
    public FontMetrics? Metrics { get; private set; }

    public bool Loaded => Metrics != null;

    /// <summary>Counts changes to <see cref="Codepoints"/>.</summary>
    public int Version { get; private set; }

    /// <summary>The characters to put in this font's atlases, in ascending order.</summary>
    public int[] Codepoints
    {
        get
        {
            if (listStale)
            {
                codepoints = needed.ToArray();
                Array.Sort(codepoints);
                listStale = false;
            }
            return codepoints;
        }
    }

    public bool Has(int codepoint) => Metrics != null && Metrics.Has(codepoint);

    internal bool EnsureLoaded(Log log)
    {
        if (Metrics != null) return true;
        if (Path == null) return false;
        try
        {
            Metrics = FontMetrics.Load(Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            log.Warning($"[Interface] the font '{Path}' cannot be read ({e.Message}); its text is measured roughly");
            Metrics = FontMetrics.Approximate;
        }
        for (int c = 0x20; c <= 0x7E; c++) Need(c);
        if (seedText != null) Need(seedText);
        return true;
    }

    /// <summary>Asks for every character of the text this font has; the atlases are made again if any is new.</summary>
    internal void Need(ReadOnlySpan<char> text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            int c = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                c = char.ConvertToUtf32(text[i], text[++i]);
            Need(c);
        }
    }

    internal void Need(int codepoint)
    {
        if (codepoint < 0x20 || Metrics == null || !Metrics.Has(codepoint) || !needed.Add(codepoint)) return;
        listStale = true;
        Version++;
    }

    public override string ToString() => Path == null ? "approximate font" : System.IO.Path.GetFileName(Path);
}

/// <summary>
/// The interface's fonts: which file serves which language (content/fonts/fonts.json, or DejaVu Sans
/// for everything when that list is absent), loaded when first needed, the language in force first.
/// A label's font follows the script of its text, and any character that font lacks is taken from the
/// Latin font, so no character the tables use is drawn as a box.
/// </summary>
public sealed class InterfaceFonts
{
    readonly Log log;
    readonly List<FontFace> faces = new();
    readonly FontFace[] byLanguage = new FontFace[Text.LocalizedText.LanguageNames.Count];

    internal InterfaceFonts(Log log)
    {
        this.log = log;
        UseStandIn();
    }

    public IReadOnlyList<FontFace> Faces => faces;

    /// <summary>Counts changes to the set of faces (a new configuration).</summary>
    public int Generation { get; private set; }

    /// <summary>The font for Latin text, and for any character another font lacks.</summary>
    public FontFace Latin => byLanguage[0];

    public FontFace ForLanguage(int language) => byLanguage[(uint)language < (uint)byLanguage.Length ? language : 0];

    void UseStandIn()
    {
        faces.Clear();
        var face = new FontFace(0, null, [0, 1, 2, 3, 4], null);
        faces.Add(face);
        Array.Fill(byLanguage, face);
        Generation++;
    }

    /// <summary>
    /// Reads the font list in <paramref name="fontsFolder"/>. The text of the localization tables in
    /// <paramref name="localizationFolder"/> (when there is one) seeds each font's characters, so the
    /// atlases hold every character a line may need before it is first shown.
    /// </summary>
    public void Configure(string fontsFolder, string? localizationFolder, int languageInForce)
    {
        string? seed = ReadTables(localizationFolder);
        var entries = ReadList(fontsFolder);
        faces.Clear();
        Array.Clear(byLanguage);
        foreach (var (file, languages) in entries)
        {
            var face = new FontFace(faces.Count, Path.Combine(fontsFolder, file), languages, seed);
            faces.Add(face);
            foreach (int l in languages)
                if ((uint)l < (uint)byLanguage.Length && byLanguage[l] == null) byLanguage[l] = face;
        }
        var fallback = byLanguage[0] ?? (faces.Count > 0 ? faces[0] : null);
        if (fallback == null)
        {
            UseStandIn();
            return;
        }
        for (int l = 0; l < byLanguage.Length; l++) byLanguage[l] ??= fallback;
        Generation++;
        Latin.EnsureLoaded(log);
        ForLanguage(languageInForce).EnsureLoaded(log);
    }

    List<(string File, int[] Languages)> ReadList(string folder)
    {
        var list = new List<(string, int[])>();
        var path = Path.Combine(folder, "fonts.json");
        if (File.Exists(path))
        {
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(path));
                foreach (var entry in doc.RootElement.GetProperty("fonts").EnumerateArray())
                {
                    var file = entry.GetProperty("file").GetString();
                    // Only a plain file name beside the list: the list must not reach elsewhere on disk.
                    if (string.IsNullOrEmpty(file) || file != Path.GetFileName(file) || file.StartsWith('.'))
                    {
                        log.Warning($"[Interface] {path}: the font '{file}' is not a file name in that folder; left out");
                        continue;
                    }
                    var languages = entry.GetProperty("languages").EnumerateArray().Select(l => l.GetInt32()).ToArray();
                    if (!File.Exists(Path.Combine(folder, file)))
                    {
                        log.Warning($"[Interface] {path}: the font '{file}' is missing; its languages use the Latin font");
                        continue;
                    }
                    list.Add((file, languages));
                }
            }
            catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or IOException or FormatException)
            {
                log.Warning($"[Interface] {path} cannot be read ({e.Message}); using DejaVu Sans for every language");
                list.Clear();
            }
        }
        if (!list.Exists(e => e.Item2.Contains(0)) && File.Exists(Path.Combine(folder, "DejaVuSans.ttf")))
            list.Insert(0, ("DejaVuSans.ttf", [0, 1]));
        return list;
    }

    string? ReadTables(string? folder)
    {
        if (folder == null || !Directory.Exists(folder)) return null;
        var text = new StringBuilder();
        foreach (var file in Directory.GetFiles(folder, "*.tsv").Order(StringComparer.Ordinal))
        {
            try { text.Append(File.ReadAllText(file)); }
            catch (IOException e) { log.Warning($"[Interface] {file} cannot be read for its characters: {e.Message}"); }
        }
        return text.Length == 0 ? null : text.ToString();
    }

    /// <summary>The font a text is set in: the one serving the language its script belongs to.</summary>
    public FontFace Pick(ReadOnlySpan<char> text, int languageInForce)
    {
        var face = ForLanguage(Script.LanguageOf(text, languageInForce));
        if (!face.EnsureLoaded(log)) return Latin;
        return face;
    }

    /// <summary>Readies a face a label names itself; false when it is not one of these fonts.</summary>
    internal bool Use(FontFace face) => faces.Contains(face) && face.EnsureLoaded(log);

    /// <summary>The face that draws one character of a text set in <paramref name="primary"/>.</summary>
    internal FontFace FaceFor(FontFace primary, int codepoint)
    {
        if (primary.Has(codepoint) || codepoint < 0x20) return primary;
        var latin = Latin;
        latin.EnsureLoaded(log);
        if (latin.Has(codepoint)) return latin;
        for (int i = 0; i < faces.Count; i++)
            if (faces[i] != primary && faces[i].Loaded && faces[i].Has(codepoint)) return faces[i];
        return primary;
    }

    /// <summary>
    /// The atlas size that draws a face's letters as large as the Latin font's at <paramref name="pixelSize"/>:
    /// CJK fonts spread their ascender and descender wider, so at the same nominal size their em is smaller.
    /// </summary>
    public int PixelSizeFor(FontFace face, int pixelSize)
    {
        var latin = Latin.Metrics;
        var own = face.Metrics;
        if (own == null || latin == null || face == Latin) return pixelSize;
        return Math.Max(1, (int)MathF.Round(pixelSize * latin.EmPerPixelSize / own.EmPerPixelSize));
    }

    /// <summary>Called when the language changes: its font is read now rather than at the first line shown.</summary>
    internal void Prepare(int language) => ForLanguage(language).EnsureLoaded(log);
}
