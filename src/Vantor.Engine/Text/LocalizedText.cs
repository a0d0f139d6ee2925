namespace Vantor.Engine.Text;

/// <summary>
/// The game's words in every language it speaks: a table of terms, one text per language, and the
/// language in force. English (index 0) stands in for a term a translation lacks; a term nobody has
/// written gives no text and one warning, so a gap in the tables never stops the game.
/// </summary>
public sealed class LocalizedText
{
    /// <summary>The languages in the order the settings keep their numbers.</summary>
    public static readonly IReadOnlyList<string> LanguageNames = ["English", "Russian", "Japanese", "Chinese (Simplified)", "Korean"];

    readonly Dictionary<string, string?[]> terms = new(StringComparer.Ordinal);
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
}
