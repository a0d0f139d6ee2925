/*
 * Checks each language's font in two directions: nothing its texts need may be missing, and the
 * subsets from language index 2 up may hold nothing more. Both tests load the localization tables,
 * map language to font file through fonts.json, and compare the code points from FontCmap with the
 * set that Needed builds.
 */
using System.Text.Json;
using Vantor.Content;
using Vantor.Engine;
using Vantor.Engine.Text;
using Vantor.Hosting;

namespace Vantor.Game.Tests.Content;

/// <summary>The committed fonts against the committed tables: every character of a language in the font that serves it.</summary>
public class FontCoverageTests
{
    static readonly string Fonts = Path.Combine(ContentFolder.Find("fonts") ?? throw new InvalidOperationException("no content/fonts"), "fonts");

    /// <summary>fonts.json: the file that serves each language index.</summary>
    static Dictionary<int, string> FontsByLanguage()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Fonts, "fonts.json")));
        var byLanguage = new Dictionary<int, string>();
        foreach (var entry in doc.RootElement.GetProperty("fonts").EnumerateArray())
        {
            var file = entry.GetProperty("file").GetString()!;
            // One file may serve several languages, but a language may appear only once, since
            // TryAdd refuses a second font for it.
            foreach (var lang in entry.GetProperty("languages").EnumerateArray())
                Assert.True(byLanguage.TryAdd(lang.GetInt32(), file), $"language {lang.GetInt32()} has two fonts in fonts.json");
        }
        return byLanguage;
    }

    /// <summary>What a language's labels can show: every text of the tables in it (English where it has none) and printable ASCII.</summary>
    static SortedSet<int> Needed(LocalizedText text, int lang)
    {
        // 0x20 to 0x7E, 95 characters, are needed even if no text uses them.
        var needed = new SortedSet<int>(Enumerable.Range(0x20, 0x7F - 0x20));
        foreach (var term in text.Terms)
        {
            var s = text.Get(term, lang)!;
            // Steps by code point: a surrogate pair takes two chars, and advancing by one would
            // land ConvertToUtf32 on a lone low surrogate, which throws.
            for (int i = 0; i < s.Length; i += char.IsSurrogatePair(s, i) ? 2 : 1)
            {
                int cp = char.ConvertToUtf32(s, i);
                // Line breaks and tabs are not asked of the font.
                if (cp != '\n' && cp != '\t') needed.Add(cp);
            }
        }
        return needed;
    }

    static LocalizedText Tables()
    {
        var text = new LocalizedText(Log.Silent());
        text.LoadFolder(Path.Combine(ContentFolder.Find(GameText.Folder)!, GameText.Folder));
        return text;
    }

    [Fact]
    public void Every_language_has_one_font_that_holds_every_character_it_uses()
    {
        var text = Tables();
        var fonts = FontsByLanguage();
        // Sorted keys must be exactly 0 to Count - 1, so a language without a font and an index
        // without a name both fail here.
        Assert.Equal(Enumerable.Range(0, LocalizedText.LanguageNames.Count), fonts.Keys.Order());
        // Gaps are gathered over the whole loop, so one run reports all languages that lack
        // characters.
        var gaps = new List<string>();
        foreach (var (lang, file) in fonts)
        {
            var path = Path.Combine(Fonts, file);
            Assert.True(File.Exists(path), $"{file} (language {lang}) is not in content/fonts");
            var cmap = FontCmap.Read(path);
            var missing = Needed(text, lang).Where(cp => !cmap.Contains(cp)).ToList();
            if (missing.Count > 0)
                gaps.Add($"{file} lacks for {LocalizedText.LanguageNames[lang]}: " + string.Join(" ", missing.Select(cp => $"U+{cp:X4} '{char.ConvertFromUtf32(cp)}'")));
        }
        Assert.True(gaps.Count == 0, string.Join("\n", gaps) + "\nRun tools/font-subset/subset.py again after changing the tables.");
    }

    [Fact]
    public void The_cjk_subsets_hold_exactly_the_characters_their_language_uses()
    {
        // Glyphs nobody shows cost size and load time; a subset left over from older tables would hold them.
        var text = Tables();
        foreach (var (lang, file) in FontsByLanguage().Where(f => f.Key >= 2))
        {
            // A file listed for two of these languages is held against each one's set separately,
            // so it passes only if neither has characters to spare.
            var cmap = FontCmap.Read(Path.Combine(Fonts, file));
            var extra = cmap.Except(Needed(text, lang)).Order().Select(cp => $"U+{cp:X4}").ToList();
            Assert.True(extra.Count == 0, $"{file} holds characters no {LocalizedText.LanguageNames[lang]} text uses: {string.Join(" ", extra)}");
        }
    }
}
