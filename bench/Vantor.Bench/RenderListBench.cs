using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vantor.Engine;
using Vantor.Engine.Rendering;
using Vantor.Hosting;
using Vantor.Scenes;

namespace Vantor.Bench;

/// <summary>
/// Building the climb's render list once the scene has settled: at the start, in the middle of the
/// mountain at the climb's zoom, and zoomed out over the whole mountain. Run from the source tree so
/// the level is found.
/// </summary>
[MemoryDiagnoser]
public class RenderListBench
{
    Host engine = null!;
    Camera camera = null!;
    Vector3 start;

    [Params("start", "middle", "whole")]
    public string View { get; set; } = "start";

    [GlobalSetup]
    public void Setup()
    {
        engine = ClimbScene.Settled();
        camera = engine.Rendering.MainCamera ?? throw new InvalidOperationException("the climb has no main camera");
        foreach (var c in camera.GameObject.Components)
            if (c is Behaviour b) b.Enabled = false;
        start = camera.Transform.Position;
        (var at, float size) = View switch
        {
            "middle" => (new Vector3(-25, 20, start.Z), MianScene.CameraSize),
            "whole" => (new Vector3(20, 60, start.Z), 65f),
            _ => (start, MianScene.CameraSize),
        };
        camera.Transform.Position = at;
        camera.OrthographicSize = size;
        engine.Rendering.Build();
    }

    [Benchmark]
    public int Build()
    {
        engine.Rendering.Build();
        return engine.Rendering.Stats.ItemsDrawn;
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();
}
