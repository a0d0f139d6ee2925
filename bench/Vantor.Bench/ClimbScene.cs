using Vantor.Engine;
using Vantor.Engine.Rendering;
using Vantor.Hosting;
using Vantor.Scenes;

namespace Vantor.Bench;

/// <summary>The climb loaded headless at 1280 x 720 and left to settle, for the benches that measure it.</summary>
public static class ClimbScene
{
    public static Host Settled(int frames = 30)
    {
        var engine = new Host(new EngineOptions { ThreadedBackground = false, ScreenWidth = 1280, ScreenHeight = 720, Renderer = new NullRenderBackend() });
        GameScenes.RegisterAll(engine);
        engine.Scenes.LoadNow(MianScene.Name);
        for (int i = 0; i < frames; i++) engine.Frame(1f / 60);
        return engine;
    }
}
