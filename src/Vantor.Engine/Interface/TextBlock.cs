using System.Text;

namespace Vantor.Engine.Interface;

/// <summary>
/// A text broken into lines and font runs at one pixel size and width, kept until any of those
/// change: a label showing the same words costs nothing to lay out frame after frame.
/// </summary>
/// <remarks>
/// Lines break at spaces; Chinese and Japanese, which have none, may break between any two
/// characters except before closing marks and after opening ones. A word longer than the width is
/// cut where it overflows. A line feed always starts a new line. Trailing spaces do not count
/// towards a line's width, so centred lines sit in the middle.
/// </remarks>
public sealed class TextBlock
{
    public struct Run
    {
        public int Start, Length, Line;
        public FontFace Face;
        /// <summary>Pixels from the line's left edge.</summary>
        public int X, Width;
        /// <summary>The atlas size the run is drawn at, and how far below the line's top it is drawn so that its baseline meets the line's.</summary>
        public int Size, Rise;
    }

    Run[] runs = new Run[4];
    int runCount;
    int[] lineWidths = new int[2];
    int lineCount;

    string? laidText;
    int laidSize = -1, laidWidth = -1, laidLanguage = -1, laidGeneration = -1;
    bool laidWrap;
    FontFace? laidFont;

    public ReadOnlySpan<Run> Runs => new(runs, 0, runCount);
    public int LineCount => lineCount;
    public int LineWidth(int line) => lineWidths[line];

    /// <summary>The widest line in pixels.</summary>
    public int Width { get; private set; }

    /// <summary>The font the text is set in (characters it lacks come from the Latin font).</summary>
    public FontFace? Face { get; private set; }

    public int PixelSize => laidSize;

    /// <summary>Lays the text out unless nothing that matters has changed. Returns true when it did.</summary>
    public bool Layout(InterfaceFonts fonts, string text, int pixelSize, int maxWidth, bool wrap, int language, FontFace? font = null)
    {
        if (!wrap) maxWidth = int.MaxValue;
        if (pixelSize == laidSize && maxWidth == laidWidth && wrap == laidWrap && language == laidLanguage && font == laidFont
            && fonts.Generation == laidGeneration && (ReferenceEquals(text, laidText) || string.Equals(text, laidText, StringComparison.Ordinal)))
            return false;
        laidText = text;
        laidSize = pixelSize;
        laidWidth = maxWidth;
        laidWrap = wrap;
        laidLanguage = language;
        laidGeneration = fonts.Generation;
        laidFont = font;
        Break(fonts, text, pixelSize, maxWidth, language, font);
        return true;
    }

    void Break(InterfaceFonts fonts, string text, int px, int maxWidth, int language, FontFace? font)
    {
        runCount = lineCount = 0;
        Width = 0;
        var primary = font != null && fonts.Use(font) ? font : fonts.Pick(text, language);
        Face = primary;
        primary.Need(text);
        int n = text.Length, i = 0;
        while (i <= n)
        {
            int lineStart = i, width = 0, j = i, prev = -1;
            int breakEnd = -1, breakNext = -1, end, next;
            while (true)
            {
                if (j >= n) { end = n; next = n + 1; break; }
                int cp = CodepointAt(text, j, out int len);
                if (cp == '\n') { end = j; next = j + 1; break; }
                if (cp == ' ')
                {
                    breakEnd = j;
                    int k = j;
                    while (k < n && text[k] == ' ') k++;
                    breakNext = k;
                }
                else if (j > lineStart && prev != ' ' && CanBreakBetween(prev, cp))
                {
                    breakEnd = j;
                    breakNext = j;
                }
                var charFace = fonts.FaceFor(primary, cp);
                int advance = charFace.Metrics!.Advance(cp, fonts.PixelSizeFor(charFace, px));
                if (cp != ' ' && width + advance > maxWidth && j > lineStart)
                {
                    if (breakEnd > lineStart) { end = breakEnd; next = breakNext; }
                    else { end = j; next = j; }
                    break;
                }
                width += advance;
                j += len;
                prev = cp;
            }
            while (end > lineStart && text[end - 1] == ' ') end--;
            AddLine(fonts, primary, text, lineStart, end, px);
            i = next;
        }
    }

    static bool CanBreakBetween(int before, int after) =>
        (Script.BreaksAnywhere(before) || Script.BreaksAnywhere(after)) && !Script.NoBreakBefore(after) && !Script.NoBreakAfter(before);

    void AddLine(InterfaceFonts fonts, FontFace primary, string text, int start, int end, int px)
    {
        if (lineCount == lineWidths.Length) Array.Resize(ref lineWidths, lineCount * 2);
        int line = lineCount++;
        int x = 0, runStart = start, runX = 0, size = px;
        FontFace? runFace = null;
        // Runs in other fonts sit on the baseline the Latin font would have at this size.
        int baseline = fonts.Latin.Metrics?.BaselineAt(px) ?? px * 4 / 5;
        for (int j = start; j < end;)
        {
            int cp = CodepointAt(text, j, out int len);
            var face = fonts.FaceFor(primary, cp);
            if (face != runFace)
            {
                if (runFace != null) AddRun(runStart, j - runStart, line, runFace, runX, x - runX, size, baseline);
                runFace = face;
                runStart = j;
                runX = x;
                size = fonts.PixelSizeFor(face, px);
            }
            face.Need(cp);
            x += face.Metrics!.Advance(cp, size);
            j += len;
        }
        if (runFace != null) AddRun(runStart, end - runStart, line, runFace, runX, x - runX, size, baseline);
        lineWidths[line] = x;
        Width = Math.Max(Width, x);
    }

    void AddRun(int start, int length, int line, FontFace face, int x, int width, int size, int baseline)
    {
        if (runCount == runs.Length) Array.Resize(ref runs, runCount * 2);
        int rise = face.Metrics!.IsApproximate ? 0 : baseline - face.Metrics.BaselineAt(size);
        runs[runCount++] = new Run { Start = start, Length = length, Line = line, Face = face, X = x, Width = width, Size = size, Rise = rise };
    }

    static int CodepointAt(string s, int i, out int length)
    {
        if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
        {
            length = 2;
            return char.ConvertToUtf32(s[i], s[i + 1]);
        }
        length = 1;
        return s[i];
    }

    /// <summary>The lines as strings, for tests and logs.</summary>
    public string[] Lines()
    {
        var lines = new string[lineCount];
        var sb = new StringBuilder();
        for (int l = 0; l < lineCount; l++)
        {
            sb.Clear();
            for (int r = 0; r < runCount; r++)
                if (runs[r].Line == l) sb.Append(laidText, runs[r].Start, runs[r].Length);
            lines[l] = sb.ToString();
        }
        return lines;
    }
}
