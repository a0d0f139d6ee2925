using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.Input;
using Vantor.Scenes;
using Xunit.Abstractions;

namespace Vantor.Game.Tests.Rig;

/// <summary>A hand on a pad: the test sets the steering stick before each frame, and can pull the pad out.</summary>
sealed class PadHand : IInputSource
{
    public bool Connected = true;
    /// <summary>The right stick, x right and y up.</summary>
    public Vector2 Stick;

    public void Poll(InputFrame frame, double realtime, float dt, Vantor.Engine.Screen screen)
    {
        frame.PadConnected = Connected;
        if (!Connected) return;
        frame.SetPadAxis(PadAxis.RightX, Stick.X);
        frame.SetPadAxis(PadAxis.RightY, Stick.Y);
    }
}

/// <summary>The rig played with a gamepad's stick alone, headless, and the pad coming and going.</summary>
public class GamepadClimbTests
{
    const float Dt = 1f / 60;
    readonly ITestOutputHelper output;
    public GamepadClimbTests(ITestOutputHelper output) => this.output = output;

    static Host Engine(IInputSource input)
    {
        var e = new Host(new EngineOptions { InputSource = input, ThreadedBackground = false });
        Vantor.Hosting.GameScenes.RegisterAll(e);
        e.Scenes.LoadNow(RigTestScene.Name);
        return e;
    }

    static Vantor.Rig.PlayerControl Control(Host e) => e.FindWithTag("Player")!.GetComponent<Vantor.Rig.PlayerControl>()!;
    static Vector2 Body(Host e) => Control(e).GetComponent<Vantor.Engine.Physics.Rigidbody2D>()!.Position;
    static bool OnTop(Vector2 body) => body.X > RigTestScene.StepLeft + 0.5f && body.Y > RigTestScene.StepTop + 0.3f;

    /// <summary>
    /// Leans the stick toward where the head should go, as a player's thumb would: row toward the
    /// step with circles, reach over the edge, plant the head and pull; let the stick rest to see
    /// whether he stays up, else go again. Everything the engine saw is recorded as an input file.
    /// </summary>
    static string ClimbTheStepWithAPad(out Vector2 end, out int frames)
    {
        var hand = new PadHand();
        using var e = Engine(hand);
        var text = new StringWriter();
        using var rec = new InputRecorder(text);
        int count = 0;
        void Frame() { e.Frame(Dt); count++; rec.Capture(e.Input, e.Time.RealtimeSinceStartup); }
        for (int i = 0; i < 130; i++) Frame();
        var pc = Control(e);
        float stepLeft = RigTestScene.StepLeft, stepTop = RigTestScene.StepTop;
        var coach = new StepCoach(stepLeft, stepTop);
        for (int i = 1; i <= 60 * 90; i++)
        {
            var body = Body(e);
            var target = coach.Target(i, body);
            // A lean that grows with how far the marker is from the target, past the dead zone;
            // rounded as a pad's reading is, to a few hundred steps.
            var err = target - pc.fakeCursorRB!.Position;
            float d = err.Length();
            hand.Stick = d < 0.05f ? Vector2.Zero : Vector2.Normalize(err) * MathF.Min(1, 0.25f + d * 0.35f);
            hand.Stick = new Vector2(MathF.Round(hand.Stick.X * 256) / 256, MathF.Round(hand.Stick.Y * 256) / 256);
            Frame();
            if (Body(e).X > stepLeft + 0.8f && Body(e).Y > stepTop + 0.3f)
            {
                hand.Stick = Vector2.Zero;
                for (int k = 0; k < 90; k++) Frame();
                if (OnTop(Body(e))) break;
                coach.Again();
            }
        }
        hand.Stick = Vector2.Zero;
        for (int i = 0; i < 60; i++) Frame();
        end = Body(e);
        frames = count;
        rec.Flush();
        return text.ToString();
    }

    [Fact]
    public void A_scripted_pad_takes_the_climber_over_the_step_and_its_recording_replays_to_the_same_place()
    {
        var recording = ClimbTheStepWithAPad(out var end, out int frames);
        output.WriteLine($"ended at {end} after {frames} frames; {recording.Split('\n').Length} lines");
        Assert.True(OnTop(end), $"the climber ended at {end}, not on top of the step");
        Assert.Contains("pad connect", recording);
        Assert.Contains("pad stick right", recording);
        // The pad's push is the pad's: the file holds no pointer drags of its own making.
        Assert.DoesNotContain(" down ", recording.Replace("pad down", ""));

        // The pad lines played back as an input file, as `vantor --headless --input` would.
        var script = ScriptedInputSource.Parse(recording);
        using var e = Engine(script);
        for (int i = 0; i < frames; i++) e.Frame(Dt);
        var p = Body(e);
        Assert.True(p == end, $"the replay ended at {p}, the played climb at {end}");

        // VANTOR_WRITE_INPUT=1 refreshes the committed example after a change to the rig or the scene.
        if (Environment.GetEnvironmentVariable("VANTOR_WRITE_INPUT") == "1")
            File.WriteAllText(ContentFile("rigtest-pad-over-step.txt"),
                "# The climber gets over the step in the rig test scene with a gamepad's right stick alone: walk,\n" +
                "# reach over the edge, plant the head and pull. Recorded at 60 frames a second from GamepadClimbTests.\n" + recording);
    }

    [Fact]
    public void The_committed_pad_climb_still_gets_over_the_step()
    {
        var script = ScriptedInputSource.Load(ContentFile("rigtest-pad-over-step.txt"));
        using var e = Engine(script);
        int frames = (int)Math.Ceiling((script.EndTime + 0.5) / Dt);
        for (int i = 0; i < frames; i++) e.Frame(Dt);
        Assert.True(OnTop(Body(e)), $"the climber ended at {Body(e)}");
    }

    [Fact]
    public void A_pad_pulled_out_mid_stroke_lets_go_at_once_and_one_plugged_in_later_takes_over()
    {
        var hand = new PadHand { Connected = false };
        using var e = Engine(hand);
        for (int i = 0; i < 130; i++) e.Frame(Dt);
        Assert.False(e.Input.PadConnected);
        Assert.False(e.Input.GetMouseButton(0));

        // Plugged in: the stick drags at once.
        hand.Connected = true;
        hand.Stick = new Vector2(1, 0);
        e.Frame(Dt);
        Assert.True(e.Input.PadArrived);
        Assert.True(e.Input.GetMouseButtonDown(0));
        var before = e.Input.MousePosition;
        for (int i = 0; i < 10; i++) e.Frame(Dt);
        Assert.True(e.Input.MousePosition.X > before.X);

        // Pulled out with the stick still leaning: the drag ends that very frame, nothing is left held.
        hand.Connected = false;
        e.Frame(Dt);
        Assert.True(e.Input.PadLeft);
        Assert.True(e.Input.GetMouseButtonUp(0));
        var at = e.Input.MousePosition;
        for (int i = 0; i < 30; i++) e.Frame(Dt);
        Assert.Equal(at, e.Input.MousePosition);
        Assert.False(e.Input.GetMouseButton(0));
        Assert.Equal(0f, e.Input.GetPadAxis(PadAxis.RightX));

        // Plugged in again at rest: nothing moves until the thumb does, and then it steers again.
        hand.Connected = true;
        hand.Stick = Vector2.Zero;
        for (int i = 0; i < 5; i++) e.Frame(Dt);
        Assert.False(e.Input.GetMouseButton(0));
        hand.Stick = new Vector2(0, 1);
        e.Frame(Dt);
        Assert.True(e.Input.GetMouseButton(0));
        Assert.True(e.Input.MousePosition.Y > at.Y);
    }

    static string ContentFile(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var p = Path.Combine(dir.FullName, "content", "input", name);
            if (File.Exists(p) || Directory.Exists(Path.Combine(dir.FullName, "content", "input"))) return p;
        }
        throw new FileNotFoundException(name);
    }
}
