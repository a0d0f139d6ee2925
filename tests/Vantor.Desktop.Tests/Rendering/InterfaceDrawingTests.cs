using System.Numerics;
using Raylib_cs;
using Vantor.Engine;
using Vantor.Engine.Interface;
using Vantor.Engine.Rendering;
using Color = Vantor.Engine.Color;

namespace Vantor.Desktop.Tests.Rendering;

[Collection(WindowCollection.Name)]
public sealed class InterfaceDrawingTests(WindowFixture fixture)
{
    static string Fonts()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "fonts");
            if (File.Exists(Path.Combine(candidate, "DejaVuSans.ttf"))) return candidate;
        }
        throw new DirectoryNotFoundException("no content/fonts above the test assembly");
    }

    static float RaylibWidth(string fontPath, string text, int size)
    {
        // As the game makes them: printable ASCII always in (raylib's packer fails on an atlas of a few glyphs).
        var codepoints = text.EnumerateRunes().Select(r => r.Value).Concat(Enumerable.Range(0x20, 0x5F)).Distinct().ToArray();
        var font = Raylib.LoadFontEx(fontPath, size, codepoints, codepoints.Length);
        try
        {
            return Raylib.MeasureTextEx(font, text, size, 0).X;
        }
        finally { Raylib.UnloadFont(font); }
    }

    // The engine breaks and aligns lines with widths it reads from the font file; raylib must draw them
    // exactly that wide, or centred text drifts and wrapped lines spill over.
    [NeedsDisplayFact]
    public void TheEngineMeasuresTextAsWideAsRaylibDrawsIt()
    {
        // Every font the game ships (the CJK subsets too, once they sit beside DejaVu).
        var fonts = Directory.GetFiles(Fonts()).Where(f => f.EndsWith(".ttf") || f.EndsWith(".otf")).ToArray();
        Assert.NotEmpty(fonts);
        foreach (var path in fonts)
        {
            var metrics = FontMetrics.Load(path);
            foreach (var text in new[] { "The rope was never the hard part.", "Съешь же ещё этих булок", "«Wait» — 3½ km…", "山は待っている。정상은 멀다." })
                foreach (int size in new[] { 13, 20, 31, 48 })
                {
                    var runes = text.EnumerateRunes().Where(r => metrics.Has(r.Value)).ToArray();
                    if (runes.Length == 0) continue;
                    var kept = string.Concat(runes.Select(r => r.ToString()));
                    int engine = runes.Sum(r => metrics.Advance(r.Value, size));
                    Assert.True(engine == RaylibWidth(path, kept, size), $"{Path.GetFileName(path)} at {size}: '{kept}' engine {engine}, raylib {RaylibWidth(path, kept, size)}");
                }
        }
    }

    [NeedsDisplayFact]
    public void PanelsTextAndClippingLandWhereTheLayoutPutThem()
    {
        using var engine = fixture.Engine();
        engine.Interface.Fonts.Configure(Fonts(), null, 0);
        var cam = new GameObject(engine, "Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.BackgroundColor = Color.Black;
        var canvas = Canvas.Create(engine);
        var panel = InterfaceKit.Panel(canvas.RectTransform, "panel", new Color(0.2f, 0.4f, 0.8f), 0);
        panel.RectTransform.Pin(Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(400, 200)).pivot = Vector2.Zero;
        var label = InterfaceKit.Text(panel.RectTransform, "label", "WWWWWWWW", 40, TextAnchor.MiddleCenter);
        label.RectTransform.Stretch();
        label.color = Color.White;
        // A red row scrolled half out of a viewport: only the part inside may show.
        var view = InterfaceKit.ScrollArea(canvas.RectTransform, "view", 400);
        view.RectTransform.Pin(Vector2.Zero, Vector2.Zero, new Vector2(700, 100), new Vector2(300, 200)).pivot = Vector2.Zero;
        view.barColor = Color.Clear;
        var row = InterfaceKit.Panel(view.content!, "row", Color.Red, 0);
        row.RectTransform.Pin(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, -150), new Vector2(300, 100)).pivot = new Vector2(0, 1);

        var shot = fixture.Render(engine, 3);

        // Overlay y counts from the top: the panel spans y 420..620, the viewport y 420..620.
        Assert.True(Shot.Near(new Color(0.2f, 0.4f, 0.8f), shot[110, 610]), $"panel corner: {shot[110, 610]}");
        int bright = 0;
        for (int x = 150; x < 450; x++)
            if (shot[x, 520].R > 0.9f) bright++;
        Assert.True(bright > 40, $"only {bright} letter pixels across the middle of the label");
        Assert.True(Shot.Near(Color.Red, shot[850, 600]), $"row inside the view: {shot[850, 600]}");
        Assert.True(Shot.Near(Color.Black, shot[850, 650]), $"row below the view must be cut: {shot[850, 650]}");
    }
}
