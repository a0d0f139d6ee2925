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
    const float Dt = 1f / 60;

    /// <summary>
    /// Steers the pointer the way a player would to get over the step: row toward it with circles,
    /// reach over the edge, plant the head on top and pull; try again after a fall back. Everything the
    /// engine saw is recorded as an input file.
    /// </summary>
    static string ClimbTheStep(out Vector2 end, out int frames)
    {
        using var f = new RigFixture(firstFrame: Dt);
        var text = new StringWriter();
        using var rec = new Vantor.Engine.Input.InputRecorder(text);
        int count = 1;   // the fixture's first frame
        void Frame() { f.Frame(Dt); count++; rec.Capture(f.Engine.Input, f.Engine.Time.RealtimeSinceStartup); }
        for (int i = 0; i < 70; i++) Frame();
        var pointer = new Vector2(640, 360);
        f.Input.Pointer = pointer;
        Frame();
        f.Input.Button = true;
        Frame();
        float stepLeft = Vantor.Scenes.RigTestScene.StepLeft, stepTop = Vantor.Scenes.RigTestScene.StepTop;
        var coach = new StepCoach(stepLeft, stepTop);
        for (int i = 1; i <= 60 * 60; i++)
        {
            var body = f.Body;
            var target = coach.Target(i, body);
            var move = (target - f.Marker) * 40f;
            if (move.Length() > 9) move = Vector2.Normalize(move) * 9;
            pointer = new Vector2(MathF.Round(pointer.X + move.X), MathF.Round(pointer.Y + move.Y));
            f.Input.Pointer = pointer;
            Frame();
            if (f.Body.X > stepLeft + 0.8f && f.Body.Y > stepTop + 0.3f)
            {
                f.Input.Button = false;
                for (int k = 0; k < 90; k++) Frame();
                if (OnTop(f.Body)) break;
                f.Input.Button = true;
                Frame();
                coach.Again();
            }
        }
        f.Input.Button = false;
        for (int i = 0; i < 60; i++) Frame();
        end = f.Body;
        frames = count;
        rec.Flush();
        return text.ToString();
    }

    static bool OnTop(Vector2 body) => body.X > Vantor.Scenes.RigTestScene.StepLeft + 0.5f && body.Y > Vantor.Scenes.RigTestScene.StepTop + 0.3f;

    [Fact]
    public void ASequenceOfDragsTakesTheClimberOverTheStepAndReplaysFromItsInputFile()
    {
        var recording = ClimbTheStep(out var end, out int frames);
        Assert.True(OnTop(end), $"the climber ended at {end}, not on top of the step");

        // The same drags played back as an input file, as `vantor --headless --input` would.
        var script = Vantor.Engine.Input.ScriptedInputSource.Parse(recording);
        using var e = new Vantor.Engine.Host(new Vantor.Engine.EngineOptions { InputSource = script, ThreadedBackground = false });
        Vantor.Hosting.GameScenes.RegisterAll(e);
        e.Scenes.LoadNow(Vantor.Scenes.RigTestScene.Name);
        var player = e.FindWithTag("Player")!;
        for (int i = 0; i < frames; i++) e.Frame(Dt);
        var p = player.GetComponent<Vantor.Engine.Physics.Rigidbody2D>()!.Position;
        Assert.True(OnTop(p), $"replayed, the climber ended at {p}");
        Assert.True(Vector2.Distance(p, end) < 1e-3f, $"the replay ended at {p}, the steered climb at {end}");

        // VANTOR_WRITE_INPUT=1 refreshes the committed example after a change to the rig or the scene.
        if (Environment.GetEnvironmentVariable("VANTOR_WRITE_INPUT") == "1")
            File.WriteAllText(ContentFile("rigtest-over-step.txt"),
                "# The climber gets over the step in the rig test scene: walk to it, reach over the edge, plant\n" +
                "# the head on top and pull. Recorded at 60 frames a second from the steering in RigPlayTests.\n" + recording);
    }

    static string ContentFile(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var p = Path.Combine(dir.FullName, "content", "input", name);
            if (File.Exists(p)) return p;
        }
        throw new FileNotFoundException(name);
    }
}
