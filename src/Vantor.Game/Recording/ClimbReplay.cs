using System.Diagnostics;
using Vantor.Engine;
using Vantor.Hosting;
using Vantor.Progress;
using Vantor.Scenes;

namespace Vantor.Recording;

/// <summary>
/// Draws nothing, like the headless backend, but is not taken for it: a climb recorded in a window
/// starts up at a window's pace (a frame for each tree's first drawing, and so on), and its replay
/// must take the same frames.
/// </summary>
public sealed class UnseenRenderBackend : Vantor.Engine.Rendering.IRenderBackend
{
    public void Draw(Vantor.Engine.Rendering.RenderList list) { }
}

/// <summary>What a replay found: where it ended, and whether that is where the recording says the climb ended.</summary>
public sealed class ReplayOutcome
{
    public long FramesPlayed;
    public bool Restored;
    public ClimbEnd? Ended;
    public ClimbEnd? Recorded;
    /// <summary>The replay ended where the recording says, bit for bit, won or not as it says, at the same time.</summary>
    public bool Confirmed;
    public string Verdict = "";
}

/// <summary>
/// Plays a recording from its start state: the same save slots, the same clock, the same screen,
/// then its frames one by one at their recorded lengths with its input. The engine must have been
/// made with the recording's input as its input source, a settings store of its own (never the
/// player's: the replay saves as it goes) and the recording's screen size.
/// </summary>
public sealed class ClimbReplay
{
    readonly Host engine;
    readonly ClimbRecording recording;
    ClimbRecorder? follower;
    int next;

    public ClimbReplay(Host engine, ClimbRecording recording)
    {
        this.engine = engine;
        this.recording = recording;
    }

    public long FramesPlayed { get; private set; }
    public bool Finished => next >= recording.Steps.Count;
    public ClimbRecorder? Follower => follower;

    /// <summary>Puts the start state in place and builds the scene.</summary>
    public void Begin()
    {
        var store = engine.Settings;
        foreach (var key in new[] { Saviour.SaveKey0, Saviour.SaveKey1, Saviour.CountKey }) store.DeleteKey(key);
        foreach (var (key, text) in recording.Slots)
            if (text != null) store.SetString(key, text);
        if (recording.SaveCount != 0) store.SetInt(Saviour.CountKey, recording.SaveCount);
        foreach (var key in RecordingRigging.PlaySettings) store.DeleteKey(key);
        foreach (var (key, isFloat, bits) in recording.Settings)
        {
            if (isFloat) store.SetFloat(key, BitConverter.Int32BitsToSingle(bits));
            else store.SetInt(key, bits);
        }
        Vantor.Service.DesktopVersions.ReportGraphicsLevel(recording.GraphicsLevel);
        engine.Screen.RefreshRate = recording.RefreshRate;
        engine.Screen.Dpi = recording.Dpi;
        recording.Clock.Apply(engine);
        engine.Screen.SetNativeSize(recording.Width, recording.Height);
        RecordingRigging.FollowWith(engine, r =>
        {
            follower = r;
            // The poses are held to the replay too: a ghost drawn from a confirmed climb shows what it did.
            if (recording.Poses.Count > 0) r.keptPoses = new List<ClimbPose>(recording.Poses.Count);
        });
        engine.Scenes.LoadNow(recording.Scene);
    }

    /// <summary>Runs the next recorded frame (and the focus and window changes before it); false at the end.</summary>
    public bool Step()
    {
        while (next < recording.Steps.Count)
        {
            var s = recording.Steps[next++];
            switch (s.Kind)
            {
                case ReplayStepKind.Focus:
                    engine.SetApplicationFocus(s.A == 1);
                    break;
                case ReplayStepKind.Screen:
                    engine.Screen.SetNativeSize(s.A, s.B);
                    break;
                default:
                    engine.Frame(s.Dt);
                    FramesPlayed++;
                    return true;
            }
        }
        return false;
    }

    public ReplayOutcome Outcome()
    {
        var o = new ReplayOutcome { FramesPlayed = FramesPlayed, Restored = recording.Restored, Ended = follower?.Now, Recorded = recording.End };
        if (recording.End is not { } claimed) o.Verdict = "the recording has no end line (the game did not close it): nothing to confirm";
        else if (o.Ended is not { } ended) o.Verdict = "the replay never reached the climb";
        else if (ended.Frames != claimed.Frames) o.Verdict = $"the replay ran {ended.Frames} frames of the climb; the recording {claimed.Frames}";
        else if (ended.Climber != claimed.Climber || ended.Hammer != claimed.Hammer) o.Verdict = "the replay ended somewhere else than the recording says";
        else if (ended.Won != claimed.Won || ended.Time != claimed.Time) o.Verdict = "the replay's result is not the recording's";
        else if (follower!.keptPoses is { } poses && !poses.SequenceEqual(recording.Poses))
            o.Verdict = $"the recorded poses are not the climb's (from pose {poses.Zip(recording.Poses).TakeWhile(p => p.First == p.Second).Count() + 1})";
        else
        {
            o.Confirmed = true;
            o.Verdict = claimed.Won ? "confirmed: the climb was won in this time" : "confirmed: the climb ends where the recording says";
        }
        return o;
    }

    /// <summary>A headless replay: the whole recording at its own frame lengths, measured as a headless run is.</summary>
    public static (RunReport Report, ReplayOutcome Outcome) RunHeadless(Host engine, ClimbRecording recording, Action<long>? afterFrame = null)
    {
        var replay = new ClimbReplay(engine, recording);
        replay.Begin();
        var wall = Stopwatch.StartNew();
        var watch = new RunWatch();
        watch.AfterFrame(engine);
        long total = recording.FrameCount;
        long warmup = Math.Max(total / 2, Math.Min(total - 1, 120));
        long bytesAtStart = 0, measured = 0;
        while (true)
        {
            if (replay.FramesPlayed == warmup) bytesAtStart = GC.GetAllocatedBytesForCurrentThread();
            bool counted = replay.FramesPlayed >= warmup;
            if (!replay.Step()) break;
            watch.AfterFrame(engine);
            if (counted) measured++;
            afterFrame?.Invoke(replay.FramesPlayed - 1);
            if (engine.QuitRequested) break;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesAtStart;
        var outcome = replay.Outcome();
        var report = RunReport.Capture(engine, watch);
        report.WallSeconds = wall.Elapsed.TotalSeconds;
        report.SteadyStateFrames = measured;
        report.BytesPerFrameSteadyState = measured > 0 ? (double)bytes / measured : 0;
        report.Replay = outcome;
        return (report, outcome);
    }
}
