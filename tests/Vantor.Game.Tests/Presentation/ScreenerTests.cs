/*
 * Drives the screenshot behaviour with a scripted button and a backend that records paths instead
 * of writing pictures. The development option alone differs between the two cases, so it decides
 * whether the list fills or stays empty.
 */
using Vantor.Engine;
using Vantor.Engine.Rendering;
using Vantor.Presentation;

namespace Vantor.Game.Tests.Presentation;

public sealed class ScreenerTests
{
    /// <summary>A backend that remembers the pictures it was asked to save.</summary>
    sealed class Camera : IRenderBackend, IScreenshotTaker
    {
        public readonly List<string> Saved = new();
        public void Draw(RenderList list) { }
        public bool SaveScreenshot(string path)
        {
            Saved.Add(path);
            return true;
        }
    }

    [Theory]
    [InlineData(true, new[] { "vantorscreen0.png", "vantorscreen1.png", "vantorscreen2.png" })]
    [InlineData(false, new string[0])]   // a player's game never saves pictures on a click
    public void EachPressSavesTheNextNumberedPictureOnlyForDevelopers(bool development, string[] expected)
    {
        var input = new TestInput();
        var backend = new Camera();
        using var engine = new Host(new EngineOptions { ThreadedBackground = false, InputSource = input, Renderer = backend, Development = development });
        new GameObject(engine, "Screener").AddComponent<Screener>();
        // Each press is three frames held and one released. The released frame lets the next press
        // count as new, so twelve frames give three pictures, numbered from 0.
        for (int press = 0; press < 3; press++)
        {
            input.Button = true;
            for (int i = 0; i < 3; i++) engine.Frame(1 / 60f);   // held: one picture a press
            input.Button = false;
            engine.Frame(1 / 60f);
        }
        // Only file names are compared, which leaves the folder open.
        Assert.Equal(expected, backend.Saved.Select(Path.GetFileName).ToArray());
    }
}
