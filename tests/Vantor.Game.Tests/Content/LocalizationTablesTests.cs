/*
 * Checks the localization tables that ship with the game against the level and against the running
 * engine. Most tests load the tables afresh through LoadCommitted, gather the offending terms in a
 * list and assert once at the end, so a failure names them together. Section names are tied to
 * terms through Stem, which must turn a name into exactly the spelling the tables use. The last
 * test goes through a Host instead and compares what it registered with the same committed files.
 */
using System.Text.RegularExpressions;
using Vantor.Content;
using Vantor.Engine;
using Vantor.Engine.Text;
using Vantor.Hosting;
using Vantor.Scenes;

namespace Vantor.Game.Tests.Content;

/// <summary>The committed tables under content/localization: whole, in every language, for every section of the climb.</summary>
public class LocalizationTablesTests
{
    /// <summary>
    /// Throws when the folder can't be found, so a test stops with that reason and not on a null
    /// path.
    /// </summary>
    static LocalizedText LoadCommitted()
    {
        var text = new LocalizedText(Log.Silent());
        var root = ContentFolder.Find(GameText.Folder) ?? throw new InvalidOperationException("no content/localization folder");
        text.LoadFolder(Path.Combine(root, GameText.Folder));
        return text;
    }

    /// <summary>The term stem of a section: its name upper-cased, spaces turned into underscores.</summary>
    static string Stem(string sectionName) => sectionName.ToUpperInvariant().Replace(' ', '_');

    [Fact]
    public void Every_term_has_text_in_every_language()
    {
        var text = LoadCommitted();
        var missing = new List<string>();
        // Walks the full grid of terms and languages. Whitespace counts as missing, so a cell
        // holding only a blank is reported with its language.
        foreach (var term in text.Terms)
            for (int lang = 0; lang < text.Languages.Count; lang++)
                if (string.IsNullOrWhiteSpace(text.GetExact(term, lang))) missing.Add($"{term} ({text.Languages[lang]})");
        Assert.True(missing.Count == 0, "No text for: " + string.Join(", ", missing));
    }

    [Fact]
    public void Every_section_of_the_climb_has_its_key_line_three_observations_and_a_name()
    {
        var text = LoadCommitted();
        var level = LevelLoader.Load(MianScene.LevelPath());
        Assert.NotEmpty(level.Sections);
        var missing = new List<string>();
        foreach (var section in level.Sections)
        {
            var stem = Stem(section.Name);
            foreach (var term in new[] { $"DIALOG_KEY_{stem}", $"DIALOG_OBS_{stem}_1", $"DIALOG_OBS_{stem}_2", $"DIALOG_OBS_{stem}_3", $"SECTION_{stem}" })
                if (!text.Has(term)) missing.Add(term);
        }
        Assert.True(missing.Count == 0, "Missing terms: " + string.Join(", ", missing));

        // And nothing is written for a section the level does not have (a renamed section leaves its old lines behind).
        var stems = level.Sections.Select(s => Stem(s.Name)).ToHashSet();
        // The reverse check: cut the stem out of each section term and look it up among the
        // level's. Only one of the three groups can match. For DIALOG_OBS_SUMMIT_ROCKS_2 the
        // greedy group gives back the final _2 and yields SUMMIT_ROCKS.
        var strays = text.Terms
            .Select(t => Regex.Match(t, "^(?:DIALOG_KEY_(.+)|DIALOG_OBS_(.+)_[0-9]+|SECTION_(.+))$"))
            .Where(m => m.Success)
            .Select(m => m.Groups[1].Success ? m.Groups[1].Value : m.Groups[2].Success ? m.Groups[2].Value : m.Groups[3].Value)
            .Where(s => !stems.Contains(s))
            .Distinct()
            .ToList();
        Assert.True(strays.Count == 0, "Lines for sections the level lacks: " + string.Join(", ", strays));
    }

    [Fact]
    public void The_condolences_run_unbroken_from_01_and_the_one_off_lines_are_there()
    {
        var text = LoadCommitted();
        // The count itself sets the range to look for. With 01 to 23 and 25 present it is 24, and
        // the loop then fails on the missing 24.
        int count = text.Terms.Count(t => Regex.IsMatch(t, "^DIALOG_CONDOLENCE_[0-9]{2}$"));
        Assert.True(count >= 24, $"only {count} condolences");
        for (int i = 1; i <= count; i++) Assert.True(text.Has($"DIALOG_CONDOLENCE_{i:00}"), $"DIALOG_CONDOLENCE_{i:00} is missing: the numbers must run without a gap");
        foreach (var term in new[] { "DIALOG_STUCK_ANTENNA", "DIALOG_MOUSE_CLICKED", "DIALOG_MUSIC_1", "DIALOG_MUSIC_2", "DIALOG_MUSIC_3" })
            Assert.True(text.Has(term), term);
    }

    [Fact]
    public void Spoken_english_lines_hold_only_what_a_speech_synthesiser_reads()
    {
        // The voice is recorded from the English column; symbols, digits and odd punctuation
        // come out wrong or not at all. Music lines are sung, never spoken.
        var text = LoadCommitted();
        // Column 0 is the English one. The pattern needs at least one character and covers the
        // whole text, so an empty line fails as surely as one with a digit in it.
        var odd = text.Terms
            .Where(t => t.StartsWith("DIALOG_", StringComparison.Ordinal) && !t.StartsWith("DIALOG_MUSIC_", StringComparison.Ordinal))
            .Where(t => !Regex.IsMatch(text.GetExact(t, 0)!, @"^[A-Za-z .,?!';:\n]+$"))
            .ToList();
        Assert.True(odd.Count == 0, "Lines a voice can't read as written: " + string.Join(", ", odd));
    }

    [Fact]
    public void The_game_s_engines_come_with_the_tables()
    {
        using var engine = new Host(new EngineOptions { ThreadedBackground = false });
        GameScenes.RegisterAll(engine);
        Assert.Equal(0, engine.Log.ErrorCount);
        Assert.Equal(LoadCommitted().TermCount, engine.Localization.TermCount);
        // The lookup answers only for LANG and gives null for other names, so the machine's own
        // settings don't decide the result. Index 4 must stay the Korean column.
        GameText.UseSystemLanguage(engine, name => name == "LANG" ? "ko_KR.UTF-8" : null);
        Assert.Equal(4, engine.Localization.Language);
        Assert.Equal("해변", engine.Localization.Get("SECTION_SHORE"));
    }
}
