namespace Vantor.Engine.Interface;

/// <summary>Which writing system a character belongs to, as far as choosing a font and breaking lines need.</summary>
public static class Script
{
    public static bool IsHangul(int c) => c is >= 0xAC00 and <= 0xD7AF or >= 0x1100 and <= 0x11FF or >= 0x3130 and <= 0x318F;

    public static bool IsKana(int c) => c is >= 0x3040 and <= 0x30FF or >= 0x31F0 and <= 0x31FF or >= 0xFF66 and <= 0xFF9F;

    /// <summary>Han ideographs and the punctuation and full-width forms that go with CJK text.</summary>
    public static bool IsHan(int c) =>
        c is >= 0x4E00 and <= 0x9FFF or >= 0x3400 and <= 0x4DBF or >= 0xF900 and <= 0xFAFF or >= 0x20000 and <= 0x2FFFF
            or >= 0x3000 and <= 0x303F or >= 0xFF00 and <= 0xFF65 or >= 0xFFE0 and <= 0xFFEF;

    public static bool IsCyrillic(int c) => c is >= 0x0400 and <= 0x052F;

    /// <summary>Characters about as wide as they are tall.</summary>
    public static bool IsWide(int c) => IsHan(c) || IsKana(c) || IsHangul(c);

    /// <summary>Lines may break before and after these without a space (Chinese and Japanese run words together).</summary>
    internal static bool BreaksAnywhere(int c) => IsHan(c) || IsKana(c);

    /// <summary>Closing marks that must not start a line.</summary>
    internal static bool NoBreakBefore(int c) => c switch
    {
        '.' or ',' or '!' or '?' or ':' or ';' or ')' or ']' or '}' or '…' or '»' => true,
        '、' or '。' or '，' or '．' or '！' or '？' or '：' or '；' or '）' or '」' or '』' or '】' or '〉' or '》' or '〕' or 'ー' or '々' => true,
        'ぁ' or 'ぃ' or 'ぅ' or 'ぇ' or 'ぉ' or 'っ' or 'ゃ' or 'ゅ' or 'ょ' or 'ァ' or 'ィ' or 'ゥ' or 'ェ' or 'ォ' or 'ッ' or 'ャ' or 'ュ' or 'ョ' => true,
        _ => false,
    };

    /// <summary>Opening marks that must not end a line.</summary>
    internal static bool NoBreakAfter(int c) => c is '(' or '[' or '{' or '«' or '（' or '「' or '『' or '【' or '〈' or '《' or '〔';

    /// <summary>
    /// The language whose font should draw this text: Korean for Hangul, Japanese for kana, for Han
    /// characters the CJK language in force (or Chinese), Russian for Cyrillic, else English.
    /// </summary>
    public static int LanguageOf(ReadOnlySpan<char> text, int languageInForce)
    {
        bool han = false, cyrillic = false;
        for (int i = 0; i < text.Length; i++)
        {
            int c = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                c = char.ConvertToUtf32(text[i], text[++i]);
            if (IsHangul(c)) return 4;
            if (IsKana(c)) return 2;
            han |= IsHan(c);
            cyrillic |= IsCyrillic(c);
        }
        if (han) return languageInForce is 2 or 3 or 4 ? languageInForce : 3;
        return cyrillic ? 1 : 0;
    }
}
