/*
 * Checks how tab-separated translation tables become texts looked up by term and language number,
 * and how the starting language is chosen from locale names. The table tests build small tables in
 * memory or in temporary files, load them into a fresh LocalizedText from NewText, and then read
 * terms back or check the exact error message. Language numbers follow the header's columns after
 * Term, so 0 is English, 1 Russian, 2 Japanese, 3 Chinese and 4 Korean. The locale tests call
 * static methods only and need no table.
 */
using Vantor.Engine;
using Vantor.Engine.Text;

namespace Vantor.Engine.Tests.Text;

public class LocalizedTextTests
{
    const string Header = "Term\tEnglish\tRussian\tJapanese\tChinese (Simplified)\tKorean\n";

    static LocalizedText NewText(out List<string> warnings)
    {
        var log = Log.Silent();
        var seen = new List<string>();
        // The handler fills the list as the log writes, so a caller sees warnings raised after
        // this method has returned. It captures a local because a lambda cannot capture an out
        // parameter.
        log.LineWritten += (level, line) => { if (level == LogLevel.Warning) seen.Add(line); };
        warnings = seen;
        return new LocalizedText(log);
    }

    [Fact]
    public void A_table_gives_each_language_its_cell_and_english_where_a_cell_is_empty()
    {
        var text = NewText(out _);
        // The count covers term rows only: the byte order mark, both comments, the empty line and
        // the line of spaces add nothing, which leaves 2.
        int count = text.LoadTableText(
            "\uFEFF# a comment before the header\n" +
            "\n" +
            Header +
            "# a comment between rows\n" +
            "GREETING\tHello\tПривет\tこんにちは\t你好\t안녕\n" +
            "   \n" +
            "ONLY_ENGLISH\tJust this\t\t\t\t\n",
            "test.tsv");

        Assert.Equal(2, count);
        Assert.Equal("Привет", text.Get("GREETING", 1));
        Assert.Equal("안녕", text.Get("GREETING", 4));
        Assert.Equal("Just this", text.Get("ONLY_ENGLISH", 2));
        // Get falls back to English for the empty Japanese cell, while GetExact reports the gap as
        // null.
        Assert.Null(text.GetExact("ONLY_ENGLISH", 2));
        text.Language = 3;
        Assert.Equal("你好", text.Get("GREETING"));
    }

    [Fact]
    public void Escapes_stand_for_a_line_feed_a_tab_and_a_backslash()
    {
        var text = NewText(out _);
        text.LoadTableText(Header + "PAGES\tOne.\\nTwo.\\tTabbed \\\\ slash\\\\n\t\t\t\t\n", "test.tsv");
        // The last "\\n" is an escaped backslash followed by a plain n, not a line feed.
        Assert.Equal("One.\nTwo.\tTabbed \\ slash\\n", text.Get("PAGES"));
    }

    // Every table with a header starts with a good row, to show that a fault further down keeps it out too.
    const string Good = "GOOD\tkept out\t\t\t\t\n";

    /// <summary>
    /// Each row pairs a table with the start of its error message. Lines are counted as they stand
    /// in the text, blank ones included: in the duplicate case the header is 1, GOOD 2, the first A
    /// 3, the blank 4 and the second A 5.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        { Header + Good + "A\tone\ttwo\n", "test.tsv line 3: 3 columns" },
        { Header + Good + "A\t1\t2\t3\t4\t5\t6\n", "test.tsv line 3: 7 columns" },
        { Header + Good + "A\tx\t\t\t\t\n\nA\ty\t\t\t\t\n", "test.tsv line 5: the term 'A' is already defined at line 3" },
        { Header + Good + "A\tbad \\q escape\t\t\t\t\n", "test.tsv line 3: the English text of 'A' has the unknown escape '\\q'" },
        { Header + Good + "A\t\tends in \\\t\t\t\n", "test.tsv line 3: the Russian text of 'A' ends in a lone backslash" },
        { Header + Good + "\tno term\t\t\t\t\n", "test.tsv line 3: the term is empty" },
        { Header + Good + "TWO WORDS\tx\t\t\t\t\n", "test.tsv line 3: the term 'TWO WORDS' has a space" },
        { "Term\tEnglish\tKorean\n" + Good, "test.tsv line 1: the header must be" },
        { "# only a comment\n", "test.tsv: there is no header line" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_malformed_table_is_refused_whole_with_the_file_line_and_fault(string table, string message)
    {
        var text = NewText(out _);
        var e = Assert.Throws<LocalizationException>(() => text.LoadTableText(table, "test.tsv"));
        Assert.StartsWith(message, e.Message);
        // GOOD is valid and comes before the fault in the tables that hold it, so a zero count
        // shows that rows are not added as they are read.
        Assert.Equal(0, text.TermCount);
    }

    [Fact]
    public void A_term_in_two_tables_names_both_places()
    {
        var dir = Directory.CreateTempSubdirectory("vantor-loc-");
        try
        {
            File.WriteAllText(Path.Combine(dir.FullName, "a.tsv"), Header + "# first\nSAME\tfirst\t\t\t\t\n");
            File.WriteAllText(Path.Combine(dir.FullName, "b.tsv"), Header + "OTHER\tfine\t\t\t\t\nSAME\tsecond\t\t\t\t\n");
            File.WriteAllText(Path.Combine(dir.FullName, "notes.txt"), "not a table");
            var text = NewText(out _);
            var e = Assert.Throws<LocalizationException>(() => text.LoadFolder(dir.FullName));
            Assert.Equal("b.tsv line 3: the term 'SAME' is already defined in a.tsv line 3", e.Message);
            // a.tsv went in before b.tsv was read; nothing of b.tsv did.
            Assert.Equal("first", text.Get("SAME"));
            Assert.False(text.Has("OTHER"));
            Assert.Single(text.Tables);
        }
        finally
        {
            // Runs even when an assertion fails; the recursive flag is needed because the folder
            // still holds files.
            dir.Delete(true);
        }
    }

    [Fact]
    public void A_missing_table_file_is_a_localization_error_naming_it()
    {
        var text = NewText(out _);
        // Assert.Throws accepts only the exact type, so a plain file exception escaping from
        // LoadTable would fail here. The message starts with the file name, without its folder.
        var e = Assert.Throws<LocalizationException>(() => text.LoadTable(Path.Combine(Path.GetTempPath(), "no-such-vantor-table.tsv")));
        Assert.StartsWith("no-such-vantor-table.tsv: the table cannot be read", e.Message);
    }

    [Fact]
    public void A_missing_term_gives_null_and_warns_once()
    {
        var text = NewText(out var warnings);
        text.LoadTableText(Header + "THERE\tyes\t\t\t\t\n", "test.tsv");
        Assert.Null(text.Get("NOT_THERE"));
        Assert.Null(text.Get("NOT_THERE", 3));
        Assert.Null(text.Get(null));
        // Three failed lookups leave one warning: asking again in another language does not repeat
        // it, and a null term adds none.
        Assert.Equal(["No text for the term 'NOT_THERE'"], warnings);
    }

    /// <summary>
    /// The language code is matched whole and without regard to case, so KO is Korean but rus is
    /// not Russian. Region, script and encoding do not alter the result, and a language without a
    /// column gives English.
    /// </summary>
    [Theory]
    [InlineData("ru_RU.UTF-8", 1)]
    [InlineData("ru", 1)]
    [InlineData("ja", 2)]
    [InlineData("ja_JP.eucJP", 2)]
    [InlineData("zh_CN.UTF-8", 3)]
    [InlineData("zh_SG", 3)]
    [InlineData("zh_Hans", 3)]
    [InlineData("zh_TW.UTF-8", 3)]
    [InlineData("zh_HK", 3)]
    [InlineData("zh-Hant", 3)]
    [InlineData("ko_KR.UTF-8", 4)]
    [InlineData("KO", 4)]
    [InlineData("en_GB.UTF-8", 0)]
    [InlineData("de_DE@euro", 0)]
    [InlineData("C", 0)]
    [InlineData("C.UTF-8", 0)]
    [InlineData("POSIX", 0)]
    [InlineData("rus", 0)]
    [InlineData("", 0)]
    public void A_locale_maps_to_its_language(string locale, int expected)
    {
        Assert.Equal(expected, LocalizedText.LanguageForLocale(locale));
    }

    [Theory]
    [InlineData("ja_JP.UTF-8", "ru_RU.UTF-8", "ko_KR.UTF-8", 2)] // LC_ALL overrides the rest
    [InlineData("", "ru_RU.UTF-8", "ko_KR.UTF-8", 1)]            // an empty variable counts as unset
    [InlineData(null, null, "ko_KR.UTF-8", 4)]
    [InlineData("C", null, "zh_CN.UTF-8", 0)]                    // C in LC_ALL means English, whatever LANG says
    [InlineData(null, null, null, 0)]
    public void The_system_language_takes_LC_ALL_then_LC_MESSAGES_then_LANG(string? all, string? messages, string? lang, int expected)
    {
        // Passing the lookup in as a function keeps the result independent of the real environment
        // of the machine running the test.
        var env = new Dictionary<string, string?> { ["LC_ALL"] = all, ["LC_MESSAGES"] = messages, ["LANG"] = lang };
        Assert.Equal(expected, LocalizedText.SystemLanguage(name => env.GetValueOrDefault(name)));
    }
}
