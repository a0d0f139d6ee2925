/*
 * Runs an input script through a whole engine and checks what a behaviour sees of it. Run builds a
 * Host around the scripted source, attaches an InputProbe and steps frames at 60 a second until
 * the script is finished. The probe notes a snapshot of the input on every update. One test
 * compares those notes with the script, the other records a run and checks that the recording
 * plays back to the same snapshots.
 */
using System.Numerics;
using Vantor.Engine.Input;

namespace Vantor.Engine.Tests.Input;

/// <summary>Writes down, each frame, what a behaviour reads from the input.</summary>
class InputProbe : Behaviour
{
    public readonly List<string> Frames = new();
    public readonly List<Vector2> PressedAt = new();
    public int HeldFrames, Releases, Restarts;

    public override void Update()
    {
        Frames.Add(InputDriver.Snapshot(Input));
        if (Input.GetMouseButtonDown(0)) PressedAt.Add(Input.MousePosition);
        if (Input.GetMouseButton(0)) HeldFrames++;
        if (Input.GetMouseButtonUp(0)) Releases++;
        if (Input.GetKeyDown(KeyCode.R)) Restarts++;
    }
}

public class InputInEngineTests
{
    const string Climb = """
        # a short climb: two swings, a touch and a restart
        0.10 drag 640 360 700 420 0.25
        0.50 down 700 420
        0.50 moveto 600 300 0.2
        0.80 up 600 300
        0.90 key down R
        0.95 key up R
        1.00 scroll 1
        1.00 touch began 0 100 100
        1.10 touch moved 0 120 110
        1.20 touch ended 0 120 110
        """;

    /// <summary>
    /// Stops at 200 frames even if the script never finishes. The engine is disposed on return, but
    /// the probe's lists are plain objects that callers can still read.
    /// </summary>
    static List<string> Run(ScriptedInputSource src, InputRecorder? recorder, out InputProbe probe)
    {
        using var engine = new Host(new EngineOptions { InputSource = src, ThreadedBackground = false });
        probe = new GameObject(engine, "probe").AddComponent<InputProbe>();
        for (int frame = 0; frame < 200 && !src.Finished; frame++)
        {
            engine.Frame(1f / 60);
            // The capture follows the frame, so it records the input that the frame has just
            // sampled, stamped with the engine's own time.
            recorder?.Capture(engine.Input, engine.Time.RealtimeSinceStartup);
        }
        // This last frame is not captured, so a recording holds one frame less than the returned
        // list.
        engine.Frame(1f / 60);
        return probe.Frames;
    }

    [Fact]
    public void ABehaviourSeesTheScriptedClimb()
    {
        var src = ScriptedInputSource.Parse(Climb);
        Run(src, null, out var probe);
        Assert.True(src.Finished);
        // One press comes from the drag line, at its start point, and one from the down line.
        Assert.Equal(new[] { new Vector2(640, 360), new Vector2(700, 420) }, probe.PressedAt);
        Assert.Equal(2, probe.Releases);
        Assert.Equal(1, probe.Restarts);
        // about 0.25 s of drag and 0.3 s of swing at 60 frames a second
        Assert.InRange(probe.HeldFrames, 31, 36);
        Assert.Contains(probe.Frames, f => f.Contains("0:Moved"));
    }

    [Fact]
    public void ARecordingPlaysBackAsTheSameFrames()
    {
        var text = new StringWriter();
        var first = Run(ScriptedInputSource.Parse(Climb), new InputRecorder(text), out _);
        var replay = Run(ScriptedInputSource.Parse(text.ToString()), null, out _);
        // The final snapshot of the first run is left out because it was never recorded.
        Assert.Equal(first.Take(first.Count - 1), replay.Take(first.Count - 1));
    }
}
