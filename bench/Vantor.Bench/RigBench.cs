using BenchmarkDotNet.Attributes;
using Vantor.Engine;
using Vantor.Engine.Input;
using Vantor.Hosting;
using Vantor.Rig;
using Vantor.Scenes;

namespace Vantor.Bench;

/// <summary>
/// One headless frame of the rig test scene (behaviours and its physics steps) while a drag
/// circles the climber, and the hammer drive on its own.
/// </summary>
[MemoryDiagnoser]
public class RigBench
{
    Host engine = null!;
    PlayerControl rig = null!;
    CirclingPointer pointer = null!;

    [GlobalSetup]
    public void Setup()
    {
        pointer = new CirclingPointer();
        engine = new Host(new EngineOptions { ThreadedBackground = false, InputSource = pointer });
        GameScenes.RegisterAll(engine);
        engine.Scenes.LoadNow(RigTestScene.Name);
        for (int i = 0; i < 240; i++) engine.Frame(1f / 60);
        rig = engine.FindWithTag("Player")!.GetComponent<PlayerControl>()!;
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();

    [Benchmark]
    public void HeadlessFrame() => engine.Frame(1f / 60);

    [Benchmark]
    public void DriveOnly() => rig.FixedUpdate();
}

/// <summary>Holds the button and circles the pointer, so the rig is always being steered.</summary>
sealed class CirclingPointer : IInputSource
{
    public void Poll(InputFrame frame, double realtime, float dt, Vantor.Engine.Screen screen)
    {
        float a = (float)(realtime * Math.Tau / 3.0);
        frame.MovePointerTo(new System.Numerics.Vector2(640 + 120 * MathF.Cos(a), 360 + 120 * MathF.Sin(a)));
        frame.SetButton(0, realtime > 1.2);
    }
}
