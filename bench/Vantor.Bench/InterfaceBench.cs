using BenchmarkDotNet.Attributes;
using Vantor.Content;
using Vantor.Engine;
using Vantor.Engine.Rendering;
using Vantor.Hosting;
using Vantor.Scenes;

namespace Vantor.Bench;

/// <summary>
/// A frame of the interface test scene (every control and a subtitle) with the game's fonts: laying
/// it out, working the pointer and keys, and adding its drawing to the overlay. "same" keeps the
/// subtitle's words, as most frames do; "changing" gives it new words every frame, as when a line
/// is replaced, so its lines are broken again.
/// </summary>
[MemoryDiagnoser]
public class InterfaceBench
{
    Host engine = null!;
    Vantor.Engine.Interface.Label subtitle = null!;
    readonly string[] lines = ["The rope was never the hard part.", "Letting go of it was, every single time, and it still is."];
    int frame;

    [Params("same", "changing")]
    public string Subtitle { get; set; } = "same";

    [GlobalSetup]
    public void Setup()
    {
        engine = new Host(new EngineOptions { ThreadedBackground = false, Renderer = new NullRenderBackend() });
        GameScenes.RegisterAll(engine);
        var content = ContentFolder.Find("fonts") ?? throw new InvalidOperationException("run from the source tree: no content folder");
        engine.Interface.Fonts.Configure(Path.Combine(content, "fonts"), Path.Combine(content, "localization"), 0);
        engine.Scenes.LoadNow(InterfaceTestScene.Name);
        for (int i = 0; i < 10; i++) engine.Frame(1f / 60);
        subtitle = engine.Find("Subtitle")!.GetComponent<Vantor.Engine.Interface.Label>()!;
    }

    [Benchmark]
    public int Frame()
    {
        if (Subtitle == "changing") subtitle.text = lines[++frame & 1];
        engine.Frame(1f / 60);
        return engine.Interface.Canvases.Count;
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();
}
