/*
 * Checks the controls test scene: it shrinks the screen to a quarter of its width and height, logs
 * the density on both sides of that change, and shows the first touch as text. The first test runs
 * the scene in a Host with scripted touches and a log whose lines are collected. The second calls
 * the size calculation directly.
 */
using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.Input;
using Vantor.Scenes;
using Vantor.Service;

namespace Vantor.Game.Tests.Service;

public sealed class ControlsTestTests
{
    [Fact]
    public void TheScreenDropsToAQuarterEachWayAndTheDensityIsLoggedBeforeAndAfter()
    {
        var lines = new List<string>();
        var log = Log.Silent();
        log.LineWritten += (_, text) => lines.Add(text);
        var input = new TestInput();
        using var engine = new Host(new EngineOptions { InputSource = input, Log = log, ThreadedBackground = false, ScreenWidth = 1080, ScreenHeight = 1920, ScreenDpi = 440 });
        engine.Scenes.Register(ControlsTestScene.Name, ControlsTestScene.Build);
        engine.Scenes.LoadNow(ControlsTestScene.Name);
        engine.Frame(1 / 60f);
        engine.Frame(1 / 60f);
        Assert.Equal((270, 480), (engine.Screen.Width, engine.Screen.Height));
        // Only the end of the line is compared, so the log may put its own text before the tag.
        Assert.Contains(lines, l => l.EndsWith("[NewScene] dpi1 = 440", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.EndsWith("[NewScene] dpi2 = 440", StringComparison.Ordinal));

        var test = engine.FindObjectOfType<TamberControlsTest>()!;
        Assert.Equal("no touch", test.label!.text);
        Assert.Equal("440", test.dpiLabel!.text);
        input.Touches.Add((3, new Vector2(12, 34), TouchContact.Down));
        input.Touches.Add((4, new Vector2(200, 100), TouchContact.Down));
        engine.Frame(1 / 60f);
        Assert.Equal("12 x 34", test.label.text);    // only the first finger
    }

    /// <summary>
    /// 1281 / 4 is 320.25 and 723 / 4 is 180.75, yet 320 and 180 are expected: the fraction is
    /// dropped, since rounding would give 181.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 270, 480)]
    [InlineData(1281, 723, 320, 180)]
    public void AQuarterIsTakenInWholePixels(int w, int h, int qw, int qh) =>
        Assert.Equal((qw, qh), TamberControlsTest.QuarterOf(w, h));
}
