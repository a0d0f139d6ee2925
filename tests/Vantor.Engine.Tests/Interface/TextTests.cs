using System.Numerics;
using Vantor.Engine.Interface;
using Vantor.Engine.Rendering;

namespace Vantor.Engine.Tests.Interface;

public class LabelTests
{
    // With no fonts configured a narrow character is half the size wide and a CJK one the whole size:
    // at 20 pixels, 10 and 20, so a 100-pixel line holds ten narrow or five wide characters.
    public static TheoryData<string, string, string[]> Wrapping => new()
    {
        { "words", "the quick brown fox jumps", ["the quick", "brown fox", "jumps"] },
        { "a word longer than the line", "abcdefghijklmnop", ["abcdefghij", "klmnop"] },
        { "line feeds, blank line kept", "one\n\ntwo", ["one", "", "two"] },
        { "spaces at a break are dropped", "ninechars    next", ["ninechars", "next"] },
        // Japanese breaks between characters, but a full stop never starts a line.
        { "japanese", "これは日本語の文です。", ["これは日本", "語の文で", "す。"] },
        // Korean keeps its words whole and breaks at the spaces.
        { "korean", "나는 산을 오른다", ["나는 산을", "오른다"] },
        // At 60 pixels the bracket would fit on the first line, but an opening mark never ends one.
        { "opening bracket stays with what follows", "ab（日）", ["ab", "（日）"] },
    };

    [Theory]
    [MemberData(nameof(Wrapping))]
    public void LabelsWrapToTheirWidth(string name, string text, string[] lines)
    {
        using var rig = new InterfaceRig();
        var label = InterfaceRig.At(InterfaceKit.Text(rig.Root, name, text, 20), 100, 100, 100, 200);
        if (name == "opening bracket stays with what follows") label.RectTransform.sizeDelta = new Vector2(60, 200);
        rig.Frame();
        Assert.Equal(lines, label.Block.Lines());
    }

    [Fact]
    public void WithoutWrappingALabelKeepsOneLineAndItsSizeIsReported()
    {
        using var rig = new InterfaceRig(1920, 1080);
        var label = InterfaceRig.At(InterfaceKit.Text(rig.Root, "l", "the quick brown fox jumps", 20), 100, 100, 100, 200);
        label.wrap = false;
        rig.Frame();
        Assert.Single(label.Block.Lines());
        // 30 pixels at the scale of 1.5: 25 characters of 15 pixels, 375 pixels = 250 canvas units.
        Assert.Equal(30, label.Block.PixelSize);
        Assert.Equal(new Vector2(250, 24), label.PreferredSize);
    }

    [Fact]
    public void LinesAreAlignedInTheRectangleAndSpacedByTheLineSpacing()
    {
        using var rig = new InterfaceRig();
        // 400 wide at x 100, 300 tall from y 100 up to 400 (overlay y 320..620 from the top).
        var label = InterfaceRig.At(InterfaceKit.Text(rig.Root, "l", "abcd\nab", 20, TextAnchor.LowerRight), 100, 100, 400, 300);
        label.lineSpacing = 1.5f;
        rig.Frame();
        var runs = rig.Drawn.Glyphs.ToArray();
        Assert.Equal(2, runs.Length);
        // Right-aligned: the lines end at x 500. Two lines of 30 end at the bottom, y 620; each glyph
        // line sits in the middle of its 30.
        Assert.Equal((460f, 565f), (runs[0].X, runs[0].Y));
        Assert.Equal((480f, 595f), (runs[1].X, runs[1].Y));

        label.alignment = TextAnchor.UpperCenter;
        rig.Frame();
        runs = rig.Drawn.Glyphs.ToArray();
        Assert.Equal((280f, 325f), (runs[0].X, runs[0].Y));
        Assert.Equal((290f, 355f), (runs[1].X, runs[1].Y));
    }

    [Fact]
    public void AShadowAndABackingGoWithTheTextAndFadeWithIt()
    {
        using var rig = new InterfaceRig();
        var label = InterfaceRig.At(InterfaceKit.Text(rig.Root, "subtitle", "abcd", 20, TextAnchor.MiddleCenter), 100, 100, 400, 100);
        label.shadowColor = new Color(0, 0, 0, 0.8f);
        label.backingColor = new Color(0, 0, 0, 0.5f);
        label.backingPadding = new Vector2(10, 5);
        label.color = label.color.WithAlpha(0.5f);
        rig.Frame();
        var backing = rig.Drawn.Commands.Single(c => c.Kind == OverlayCommandKind.Rect);
        var glyphs = rig.Drawn.Glyphs.Single();
        Assert.Equal((270f, 60f), (backing.X, backing.Width));
        Assert.True(rig.Drawn.Commands.IndexOf(backing) < rig.Drawn.Commands.IndexOf(glyphs));
        Assert.Equal(0.25f, backing.Color.A, 4);
        Assert.Equal(0.4f, glyphs.ShadowColor.A, 4);

        label.color = label.color.WithAlpha(0);
        rig.Frame();
        Assert.Empty(rig.Drawn.Commands);
    }

    [Fact]
    public void ATermedLabelShowsTheLanguageInForceAndFollowsAChange()
    {
        using var rig = new InterfaceRig();
        rig.Engine.Localization.Set("SECTION_SHORE", "Shore", "Берег");
        var label = InterfaceRig.At(InterfaceKit.Text(rig.Root, "l", "", 20), 100, 100, 400, 100);
        label.term = "SECTION_SHORE";
        rig.Frame();
        Assert.Equal(["Shore"], label.Block.Lines());
        rig.Engine.Localization.Language = 1;
        rig.Frame();
        Assert.Equal(["Берег"], label.Block.Lines());
    }

    [Fact]
    public void ALabelShowingTheSameTextAllocatesNothing()
    {
        using var rig = new InterfaceRig();
        var label = InterfaceRig.At(InterfaceKit.Text(rig.Root, "l", "a subtitle that wraps over two lines or more", 20), 100, 100, 200, 200);
        label.shadowColor = Color.Black;
        InterfaceRig.At(InterfaceKit.Slider(rig.Root, "s", 0, 1, 0.5f), 100, 400, 200, 20);
        var scroll = InterfaceRig.At(InterfaceKit.ScrollArea(rig.Root, "list", 500), 400, 100, 300, 200);
        InterfaceKit.Button(scroll.content!, "row", "row");
        rig.Move(150, 410);
        rig.Frame(60);
        // A steady frame allocates nothing at all; a one-off (the runtime's own first-time work on a
        // loaded machine) may land in one window, never in every one of three.
        long least = long.MaxValue;
        for (int window = 0; window < 3 && least > 0; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            rig.Frame(30);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
    }
}

public class FontTests
{
    static string ContentFonts()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "fonts");
            if (File.Exists(Path.Combine(candidate, "DejaVuSans.ttf"))) return candidate;
        }
        throw new DirectoryNotFoundException("no content/fonts above the test assembly");
    }

    [Fact]
    public void TheFontFileGivesEachCharacterItsWidth()
    {
        var m = FontMetrics.Load(Path.Combine(ContentFonts(), "DejaVuSans.ttf"));
        Assert.True(m.Has('Ж') && m.Has('é') && m.Has('—'));
        Assert.False(m.Has(0x65E5));                   // no Han characters in DejaVu Sans
        Assert.InRange(m.Advance(' ', 20), 4, 8);
        Assert.True(m.Advance('i', 20) < m.Advance('M', 20));
        // Whole pixels at each size, growing with the size.
        int at20 = m.Advance('M', 20), at40 = m.Advance('M', 40);
        Assert.InRange(at40, 2 * at20, 2 * at20 + 1);
        Assert.True(m.Ascender > 0 && m.Descender < 0);
    }

    [Fact]
    public void WhatIsNotAFontIsRefusedWithItsName()
    {
        var e = Assert.Throws<InvalidDataException>(() => FontMetrics.Parse("not a font at all, just words"u8, "notes.txt"));
        Assert.Contains("notes.txt", e.Message);
        var cut = File.ReadAllBytes(Path.Combine(ContentFonts(), "DejaVuSans.ttf")).AsSpan(0, 400).ToArray();
        Assert.Throws<InvalidDataException>(() => FontMetrics.Parse(cut, "cut.ttf"));
    }

    /// <summary>A fonts folder with DejaVu for the Latin languages and a second copy standing in for the CJK ones.</summary>
    static string Folder(string list)
    {
        var dir = Directory.CreateTempSubdirectory("vantor-fonts-").FullName;
        File.Copy(Path.Combine(ContentFonts(), "DejaVuSans.ttf"), Path.Combine(dir, "DejaVuSans.ttf"));
        File.Copy(Path.Combine(ContentFonts(), "DejaVuSans.ttf"), Path.Combine(dir, "Cjk.ttf"));
        File.WriteAllText(Path.Combine(dir, "fonts.json"), list);
        return dir;
    }

    [Fact]
    public void ALabelTakesTheFontOfItsScriptAndOnlyTheLanguageInForceIsReadAtTheStart()
    {
        var dir = Folder("""{ "fonts": [ { "file": "DejaVuSans.ttf", "languages": [0, 1] }, { "file": "Cjk.ttf", "languages": [2, 3, 4] } ] }""");
        try
        {
            using var engine = new Host(new EngineOptions { ThreadedBackground = false });
            var fonts = engine.Interface.Fonts;
            fonts.Configure(dir, null, 0);
            var latin = fonts.ForLanguage(0);
            var cjk = fonts.ForLanguage(2);
            Assert.True(latin.Loaded);
            Assert.False(cjk.Loaded);
            Assert.Same(latin, fonts.Pick("Берег", 0));
            Assert.Same(cjk, fonts.Pick("日本語", 0));
            Assert.Same(cjk, fonts.Pick("한국어", 0));
            Assert.True(cjk.Loaded);
            // Printable ASCII is always in the atlas; characters shown later are added to it.
            Assert.Contains((int)'~', latin.Codepoints);
            int before = latin.Version;
            var block = new TextBlock();
            block.Layout(fonts, "Ёлка", 20, 1000, true, 0);
            Assert.True(latin.Version > before);
            Assert.Contains((int)'Ё', latin.Codepoints);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void CharactersTheChosenFontLacksComeFromTheLatinFont()
    {
        var dir = Folder("""{ "fonts": [ { "file": "DejaVuSans.ttf", "languages": [0, 1] }, { "file": "Cjk.ttf", "languages": [2, 3, 4] } ] }""");
        try
        {
            using var engine = new Host(new EngineOptions { ThreadedBackground = false });
            var fonts = engine.Interface.Fonts;
            fonts.Configure(dir, null, 2);
            var block = new TextBlock();
            // Neither stand-in has the Han characters, so they stay with the chosen font, and the Latin
            // letters, which it has as well, join them in one run.
            block.Layout(fonts, "Mt. 富士", 20, 1000, true, 2);
            Assert.All(block.Runs.ToArray(), r => Assert.Same(fonts.ForLanguage(2), r.Face));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData("""{ "fonts": [ { "file": "../../etc/passwd", "languages": [0] } ] }""")]
    [InlineData("""{ "fonts": [ { "file": "Missing.ttf", "languages": [0, 1, 2, 3, 4] } ] }""")]
    [InlineData("""{ "fonts": "nothing" """)]
    public void ABadFontListFallsBackToDejaVuWithAWarning(string list)
    {
        var dir = Folder(list);
        try
        {
            var warnings = new List<string>();
            using var log = new Log(TextWriter.Null, null);
            log.LineWritten += (level, text) => { if (level >= LogLevel.Warning) warnings.Add(text); };
            using var engine = new Host(new EngineOptions { ThreadedBackground = false, Log = log });
            var fonts = engine.Interface.Fonts;
            fonts.Configure(dir, null, 0);
            Assert.Equal("DejaVuSans.ttf", Path.GetFileName(fonts.ForLanguage(3).Path));
            Assert.NotEmpty(warnings);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void TheTablesSeedTheAtlasOfEachFontWithTheCharactersItHas()
    {
        var dir = Folder("""{ "fonts": [ { "file": "DejaVuSans.ttf", "languages": [0, 1, 2, 3, 4] } ] }""");
        var tables = Directory.CreateTempSubdirectory("vantor-tables-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(tables, "interface.tsv"), "Term\tEnglish\tRussian\nSECTION_SHORE\tShore\tБерег\nX\tø\t日\n");
            using var engine = new Host(new EngineOptions { ThreadedBackground = false });
            engine.Interface.Fonts.Configure(dir, tables, 0);
            var cps = engine.Interface.Fonts.Latin.Codepoints;
            Assert.Contains((int)'Б', cps);
            Assert.Contains((int)'ø', cps);
            Assert.DoesNotContain(0x65E5, cps);        // DejaVu has no glyph for it: not asked of the atlas
        }
        finally
        {
            Directory.Delete(dir, true);
            Directory.Delete(tables, true);
        }
    }
}

public class FontRunTests
{
    const string Ascii = " !.,?abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789";

    [Fact]
    public void TheReaderTakesTheAdvancesAndTheMapOfAFontFile()
    {
        var advances = TestFonts.Advances("AB", 600);
        advances['i'] = 250;
        var m = FontMetrics.Parse(TestFonts.Build(2048, 1638, -410, advances));
        Assert.True(m.Has('A') && m.Has('i'));
        Assert.False(m.Has('C'));
        // 600 units of an ascender-to-descender span of 2048 at 20 pixels: 5.86, cut to 5.
        Assert.Equal(5, m.Advance('A', 20));
        Assert.Equal(2, m.Advance('i', 20));
        Assert.Equal(58, m.Advance('B', 200));
        Assert.Equal(1f, m.EmPerPixelSize);
    }

    /// <summary>A Latin font with Cyrillic, and a CJK font with kana and ASCII but no Cyrillic whose em is 0.8 of its atlas size.</summary>
    static (Host Engine, string Dir) TwoFonts()
    {
        var dir = Directory.CreateTempSubdirectory("vantor-fonts-").FullName;
        var latin = TestFonts.Advances(Ascii + "МирБерег", 500);
        var cjk = TestFonts.Advances(Ascii + "日本山はの", 1000);
        File.WriteAllBytes(Path.Combine(dir, "Latin.ttf"), TestFonts.Build(1000, 800, -200, latin));
        File.WriteAllBytes(Path.Combine(dir, "Cjk.ttf"), TestFonts.Build(1000, 1000, -250, cjk));
        File.WriteAllText(Path.Combine(dir, "fonts.json"), """{ "fonts": [ { "file": "Latin.ttf", "languages": [0, 1] }, { "file": "Cjk.ttf", "languages": [2, 3, 4] } ] }""");
        var engine = new Host(new EngineOptions { ThreadedBackground = false });
        engine.Interface.Fonts.Configure(dir, null, 2);
        return (engine, dir);
    }

    [Fact]
    public void CharactersTheCjkFontLacksAreDrawnFromTheLatinFontOnOneBaselineAtOneLetterSize()
    {
        var (engine, dir) = TwoFonts();
        try
        {
            using var _ = engine;
            var fonts = engine.Interface.Fonts;
            var block = new TextBlock();
            block.Layout(fonts, "日本 Мир", 20, 1000, true, 2);
            var runs = block.Runs.ToArray();
            Assert.Equal(2, runs.Length);
            var (cjk, latin) = (runs[0], runs[1]);
            Assert.Same(fonts.ForLanguage(2), cjk.Face);
            Assert.Same(fonts.Latin, latin.Face);
            // The CJK atlas is made 1.25 times larger so its em matches the Latin one's.
            Assert.Equal((25, 20), (cjk.Size, latin.Size));
            // A full-width em of the CJK font is then 20 pixels, as the Latin size: two characters and
            // the space (as wide in that font), then three Latin letters of 10.
            Assert.Equal((0, 60), (cjk.X, cjk.Width));
            Assert.Equal((60, 30), (latin.X, latin.Width));
            // Baselines: 16 below the top for the Latin font at 20, 20 for the CJK one at 25: raised by 4.
            Assert.Equal((-4, 0), (cjk.Rise, latin.Rise));
            // Every Cyrillic letter of the Latin run is asked of the Latin atlas, none of the CJK one.
            Assert.Contains((int)'и', fonts.Latin.Codepoints);
            Assert.Contains((int)'р', fonts.Latin.Codepoints);
            Assert.DoesNotContain((int)'и', fonts.ForLanguage(2).Codepoints);
        }
        finally { Directory.Delete(dir, true); }
    }
}
