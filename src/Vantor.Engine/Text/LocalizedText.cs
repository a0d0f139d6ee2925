using System.Text;

namespace Vantor.Engine.Text;

/// <summary>
/// The game's words in every language it speaks: a table of terms, one text per language, and the
/// language in force. English (index 0) stands in for a term a translation lacks; a term nobody has
/// written gives no text and one warning, so a gap in the tables never stops the game.
/// </summary>
/// <remarks>
/// The tables are tab-separated files (<see cref="LoadTable"/>): a header naming the
/// columns, then one row a term. A table with any fault is refused whole, so a half-read file
/// never leaves some terms from it and not others.
/// </remarks>
public sealed class LocalizedText
{
    /// <summary>The languages in the order the settings keep their numbers.</summary>
    public static readonly IReadOnlyList<string> LanguageNames = ["English", "Russian", "Japanese", "Chinese (Simplified)", "Korean"];

    /// <summary>The first column's name in a table's header; the others are <see cref="LanguageNames"/>.</summary>
    public const string TermColumn = "Term";

    readonly Dictionary<string, string?[]> terms = new(StringComparer.Ordinal);
    // Where each term read from a table came from ("narration.tsv line 12"), to name both places of a duplicate.
    readonly Dictionary<string, string> origins = new(StringComparer.Ordinal);
    readonly List<string> tables = new();
    readonly HashSet<string> warned = new(StringComparer.Ordinal);
    readonly Log log;
    int language;

    public LocalizedText(Log log) => this.log = log;

    public IReadOnlyList<string> Languages => LanguageNames;

    /// <summary>The language in force, 0..4; out-of-range numbers fall back to English.</summary>
    public int Language
    {
        get => language;
        set => language = value >= 0 && value < LanguageNames.Count ? value : 0;
    }

    public int TermCount => terms.Count;

    /// <summary>The full paths of the tables read so far, in the order they were read.</summary>
    public IReadOnlyList<string> Tables => tables;

    /// <summary>Every term known, in no particular order.</summary>
    public IEnumerable<string> Terms => terms.Keys;

    public bool Has(string term) => terms.ContainsKey(term);

    /// <summary>Adds or replaces a term; <paramref name="texts"/> is indexed by language, null or missing for none.</summary>
    public void Set(string term, params string?[] texts)
    {
        ArgumentException.ThrowIfNullOrEmpty(term);
        var row = new string?[LanguageNames.Count];
        for (int i = 0; i < row.Length && i < texts.Length; i++) row[i] = string.IsNullOrEmpty(texts[i]) ? null : texts[i];
        terms[term] = row;
    }

    /// <summary>The text of <paramref name="term"/> in the language in force, English when that is missing, else null.</summary>
    public string? Get(string? term) => Get(term, language);

    public string? Get(string? term, int lang)
    {
        if (string.IsNullOrEmpty(term)) return null;
        if (terms.TryGetValue(term, out var row))
        {
            var text = lang >= 0 && lang < row.Length ? row[lang] : null;
            return text ?? row[0];
        }
        if (warned.Add(term)) log.Warning($"No text for the term '{term}'");
        return null;
    }

    /// <summary>The text written for <paramref name="term"/> in exactly <paramref name="lang"/>, with no English stand-in.</summary>
    public string? GetExact(string term, int lang) =>
        terms.TryGetValue(term, out var row) && lang >= 0 && lang < row.Length ? row[lang] : null;

    /// <summary>Reads every <c>*.tsv</c> table in <paramref name="folder"/>, in name order.</summary>
    /// <returns>The number of terms read.</returns>
    /// <exception cref="LocalizationException">A table is malformed, repeats a term, or cannot be read.</exception>
    public int LoadFolder(string folder)
    {
        string[] files;
        try
        {
            files = Directory.GetFiles(folder, "*.tsv");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            throw new LocalizationException($"{folder}: the localization folder cannot be read: {e.Message}");
        }
        Array.Sort(files, StringComparer.Ordinal);
        int count = 0;
        foreach (var file in files) count += LoadTable(file);
        return count;
    }

    /// <summary>Reads one table file and adds its terms.</summary>
    /// <returns>The number of terms read.</returns>
    /// <exception cref="LocalizationException">The table is malformed, repeats a term, or cannot be read.</exception>
    public int LoadTable(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new LocalizationException($"{Path.GetFileName(path)}: the table cannot be read: {e.Message}");
        }
        int count = LoadTableText(text, Path.GetFileName(path));
        tables.Add(Path.GetFullPath(path));
        return count;
    }

    /// <summary>Reads a table from its text; <paramref name="name"/> names it in errors.</summary>
    /// <returns>The number of terms read.</returns>
    /// <exception cref="LocalizationException">The table is malformed or repeats a term.</exception>
    public int LoadTableText(string text, string name)
    {
        var rows = Parse(text, name);
        foreach (var (term, line, _) in rows)
        {
            if (origins.TryGetValue(term, out var first))
                throw new LocalizationException($"{name} line {line}: the term '{term}' is already defined in {first}");
        }
        foreach (var (term, line, texts) in rows)
        {
            terms[term] = texts;
            origins[term] = $"{name} line {line}";
        }
        return rows.Count;
    }

    /// <summary>
    /// The rows of a table: term, line number and the texts by language (null where a cell is
    /// empty). Checks the header, the column count of every row, the terms and the escapes.
    /// </summary>
    static List<(string Term, int Line, string?[] Texts)> Parse(string text, string name)
    {
        var rows = new List<(string, int, string?[])>();
        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        int columns = LanguageNames.Count + 1;
        bool header = false;
        int lineNumber = 0;
        using var reader = new StringReader(text);
        for (string? raw; (raw = reader.ReadLine()) != null;)
        {
            lineNumber++;
            var line = raw;
            if (lineNumber == 1 && line.Length > 0 && line[0] == '\uFEFF') line = line[1..];
            if (line.Length == 0 || line[0] == '#' || line.AsSpan().Trim(' ').Length == 0) continue;

            var cells = line.Split('\t');
            if (!header)
            {
                CheckHeader(cells, name, lineNumber);
                header = true;
                continue;
            }
            if (cells.Length != columns)
                throw new LocalizationException($"{name} line {lineNumber}: {cells.Length} columns where the header has {columns} (term and {LanguageNames.Count} languages, separated by tabs)");

            var term = cells[0];
            if (term.Length == 0)
                throw new LocalizationException($"{name} line {lineNumber}: the term is empty");
            foreach (var c in term)
                if (char.IsWhiteSpace(c) || char.IsControl(c))
                    throw new LocalizationException($"{name} line {lineNumber}: the term '{term}' has a space or control character in it");
            if (seen.TryGetValue(term, out var firstLine))
                throw new LocalizationException($"{name} line {lineNumber}: the term '{term}' is already defined at line {firstLine}");
            seen[term] = lineNumber;

            var texts = new string?[LanguageNames.Count];
            for (int lang = 0; lang < texts.Length; lang++)
            {
                var cell = cells[lang + 1];
                if (cell.Length == 0) continue;
                texts[lang] = Unescape(cell, name, lineNumber, term, lang);
            }
            rows.Add((term, lineNumber, texts));
        }
        if (!header) throw new LocalizationException($"{name}: there is no header line ({TermColumn} and the language names, separated by tabs)");
        return rows;
    }

    static void CheckHeader(string[] cells, string name, int lineNumber)
    {
        bool ok = cells.Length == LanguageNames.Count + 1 && cells[0] == TermColumn;
        for (int i = 0; ok && i < LanguageNames.Count; i++) ok = cells[i + 1] == LanguageNames[i];
        if (!ok)
            throw new LocalizationException($"{name} line {lineNumber}: the header must be '{TermColumn}' and then {string.Join(", ", LanguageNames)}, separated by tabs; it is '{string.Join("' '", cells)}'");
    }

    /// <summary>Turns the two-character escapes of a cell into the characters they stand for.</summary>
    static string Unescape(string cell, string name, int lineNumber, string term, int lang)
    {
        if (cell.IndexOf('\\') < 0) return cell;
        var sb = new StringBuilder(cell.Length);
        for (int i = 0; i < cell.Length; i++)
        {
            char c = cell[i];
            if (c != '\\')
            {
                sb.Append(c);
                continue;
            }
            if (i + 1 >= cell.Length)
                throw new LocalizationException($"{name} line {lineNumber}: the {LanguageNames[lang]} text of '{term}' ends in a lone backslash (write \\\\ for a backslash)");
            char next = cell[++i];
            sb.Append(next switch
            {
                'n' => '\n',
                't' => '\t',
                '\\' => '\\',
                _ => throw new LocalizationException($"{name} line {lineNumber}: the {LanguageNames[lang]} text of '{term}' has the unknown escape '\\{next}' (only \\n, \\t and \\\\ are known)"),
            });
        }
        return sb.ToString();
    }

    /// <summary>
    /// The language index for the desktop's system language, read from the environment the way
    /// the C library picks the language of messages: LC_ALL, then LC_MESSAGES, then LANG, the
    /// first that is set and not empty.
    /// </summary>
    public static int SystemLanguage() => SystemLanguage(Environment.GetEnvironmentVariable);

    /// <summary><see cref="SystemLanguage()"/> over any source of environment variables.</summary>
    public static int SystemLanguage(Func<string, string?> environment)
    {
        foreach (var name in (ReadOnlySpan<string>)["LC_ALL", "LC_MESSAGES", "LANG"])
        {
            var value = environment(name);
            if (!string.IsNullOrEmpty(value)) return LanguageForLocale(value);
        }
        return 0;
    }

    /// <summary>
    /// The language index for a locale name such as "ru_RU.UTF-8", "ja", "zh_TW" or "ko-KR":
    /// Russian 1, Japanese 2, every Chinese (simplified or traditional, there is one Chinese
    /// column) 3, Korean 4, and English for anything else, "C" and "POSIX" included.
    /// </summary>
    public static int LanguageForLocale(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale)) return 0;
        var s = locale.Trim().AsSpan();
        int end = s.IndexOfAny("_-.@");
        if (end >= 0) s = s[..end];
        if (s.Equals("ru", StringComparison.OrdinalIgnoreCase)) return 1;
        if (s.Equals("ja", StringComparison.OrdinalIgnoreCase)) return 2;
        if (s.Equals("zh", StringComparison.OrdinalIgnoreCase)) return 3;
        if (s.Equals("ko", StringComparison.OrdinalIgnoreCase)) return 4;
        return 0;
    }
}

/// <summary>A localization table that cannot be used; the message names the file, the line and the fault.</summary>
public sealed class LocalizationException(string message) : Exception(message);
