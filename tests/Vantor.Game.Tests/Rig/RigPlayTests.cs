using System.Numerics;
using Xunit.Abstractions;

namespace Vantor.Game.Tests.Rig;

/// <summary>The rig played through its input, headless: does the hammer do what the hand asks?</summary>
public class RigPlayTests
{
    readonly ITestOutputHelper output;
    public RigPlayTests(ITestOutputHelper output) => this.output = output;

    [Fact]
    public void DuringASlowCircleTheHeadStaysWithinAUnitOfTheMarker()
    {
        using var f = new RigFixture();
        f.PastStartPause();
        var centre = new Vector2(640, 360);
        const float radius = 140, period = 4f;
        f.Input.Pointer = centre + new Vector2(radius, 0);
        f.Frame(1f / 60);
        f.Input.Button = true;
        int near = 0, total = 0;
        float worst = 0;
        for (int i = 1; i <= 60 * 8; i++)
        {
            float a = MathF.Tau * i / 60f / period;
            f.Input.Pointer = centre + radius * new Vector2(MathF.Cos(a), MathF.Sin(a));
            f.Frame(1f / 60);
            if (i < 30) continue;   // give the head half a second to catch up
            float d = Vector2.Distance(f.Head, f.Marker);
            worst = MathF.Max(worst, d);
            total++;
            if (d < 1f) near++;
            if (i % 30 == 0) output.WriteLine($"t {i / 60f:0.0} body {f.Body} head {f.Head} marker {f.Marker} d {d:0.00}");
        }
        f.Input.Button = false;
        f.Frame(1f / 60);
        output.WriteLine($"near {near}/{total}, worst {worst:0.00}");
        Assert.True(near > total * 0.8, $"the head was within a unit of the marker for {near} of {total} frames");
    }
}

public class RigStepTests
{
    static string ContentFile(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var p = Path.Combine(dir.FullName, "content", "input", name);
            if (File.Exists(p)) return p;
        }
        throw new FileNotFoundException(name);
    }

    [Fact]
    public void TheRecordedDragsTakeTheClimberOverTheStep()
    {
        var script = Vantor.Engine.Input.ScriptedInputSource.Load(ContentFile("rigtest-over-step.txt"));
        using var e = new Vantor.Engine.Engine(new Vantor.Engine.EngineOptions { InputSource = script, ThreadedBackground = false });
        Vantor.Hosting.GameScenes.RegisterAll(e);
        e.Scenes.LoadNow(Vantor.Scenes.RigTestScene.Name);
        var player = e.FindWithTag("Player")!;
        float startX = player.Transform.Position.X;
        int frames = (int)Math.Ceiling((script.EndTime + 1) * 60);
        for (int i = 0; i < frames; i++) e.Frame(1f / 60);
        var p = player.Transform.Position;
        Assert.True(startX < Vantor.Scenes.RigTestScene.StepLeft);
        Assert.True(p.X > Vantor.Scenes.RigTestScene.StepLeft + 0.5f && p.Y > Vantor.Scenes.RigTestScene.StepTop + 0.3f,
            $"the climber ended at {p}, not on top of the step");
    }
}
