using System.Globalization;
using System.Numerics;
using System.Text;
using Vantor.Engine;
using Vantor.Progress;
using Vantor.Rig;

namespace Vantor.Hosting;

/// <summary>A summary of a run, written by --report as JSON.</summary>
public sealed class RunReport
{
    public string Scene = "";
    public long Frames;
    public long PhysicsSteps;
    public double SimulatedSeconds;
    public double WallSeconds;
    /// <summary>Mean managed bytes allocated per frame on the main thread over the steady-state window.</summary>
    public double BytesPerFrameSteadyState;
    public long SteadyStateFrames;
    public Vector2? Climber;
    public Vector2? HammerHead;
    /// <summary>Climb progress 0..1 along the climb path, when the scene has one.</summary>
    public float? Progress;
    /// <summary>Whether the climber is inside the summit box (the zone named <see cref="SummitName"/>), when the scene has one.</summary>
    public bool? AtSummit;
    public int LogInfo, LogWarnings, LogErrors;
    /// <summary>Narration lines that started and that were marked heard, in order, when the scene has a narrator.</summary>
    public NarrationEvent[]? LinesStarted, LinesHeard;
    /// <summary>The narrator's heard flags at the end: key lines, observations, condolences.</summary>
    public (int Key, int Observation, int Condolence)? HeardAtEnd;
    public int? Checkpoints;
    /// <summary>Stalls and falls the progress meter reported.</summary>
    public int? Stalls, Falls;

    /// <summary>The run ended in a win: the climb was won in it.</summary>
    public bool Won;
    /// <summary>What the store holds after the run: the last finishing time, the wins and the best time.</summary>
    public float? LastTime, BestTime;
    public int NumWins;
    /// <summary>How many times each family of sounds was started in the run ("climber/strain", "pot/clunk" …), by name.</summary>
    public KeyValuePair<string, int>[] Plays = [];
    /// <summary>A replay's verdict: where it ended against where its recording says it ended.</summary>
    public Vantor.Recording.ReplayOutcome? Replay;
    /// <summary>The timer application's link: what it sent and dropped, and the frames' times while it flowed and while it was held up.</summary>
    public TimerOutputWatch? TimerOutput;

    public static RunReport Capture(Host engine, RunWatch? watch = null)
    {
        var r = new RunReport
        {
            Scene = engine.Scenes.ActiveSceneName,
            Frames = engine.Time.FrameCount,
            PhysicsSteps = engine.Time.FixedStepCount,
            SimulatedSeconds = engine.Time.TimeSinceStart,
            LogInfo = engine.Log.InfoCount,
            LogWarnings = engine.Log.WarningCount,
            LogErrors = engine.Log.ErrorCount,
        };
        var player = engine.FindWithTag("Player");
        if (player != null)
        {
            var p = player.Transform.Position;
            r.Climber = new Vector2(p.X, p.Y);
            var pc = player.GetComponent<PlayerControl>();
            if (pc?.tipRB != null) r.HammerHead = pc.tipRB.Position;
            var path = engine.Find("ClimbPath")?.GetComponent<Vantor.Engine.Splines.SplinePath>();
            float t = path?.GetClosestParameter(new Vector2(p.X, p.Y)) ?? -1;
            if (t >= 0) r.Progress = t;
            var body = player.GetComponent<Vantor.Engine.Physics.Rigidbody2D>();
            if (SummitBounds(engine) is { } box && body != null) r.AtSummit = box.Contains(body.Position);
        }
        var narrator = engine.FindWithTag("Narrator")?.GetComponent<Narrator>();
        // The climb's narration even when the run has left the climb for the reward scene.
        var record = narrator?.Record ?? watch?.Narration;
        if (record != null)
        {
            r.LinesStarted = record.Started.ToArray();
            r.LinesHeard = record.Heard.ToArray();
            r.Checkpoints = record.Checkpoints;
        }
        if (narrator != null)
            r.HeardAtEnd = (Count(narrator.getKeyDialogDoneList()), Count(narrator.getObservationDialogDoneList()), Count(narrator.getCondolenceDialogDoneList()));
        r.Won = watch?.Won ?? false;
        r.TimerOutput = watch?.TimerOutput;
        var store = engine.Settings;
        if (store.HasKey(GravityControl.LastTimeKey)) r.LastTime = store.GetFloat(GravityControl.LastTimeKey);
        if (store.HasKey(GravityControl.BestTimeKey)) r.BestTime = store.GetFloat(GravityControl.BestTimeKey);
        r.NumWins = store.GetInt(GravityControl.NumWinsKey, 0);
        r.Plays = [.. engine.Audio.PlayCounts.OrderBy(p => p.Key, StringComparer.Ordinal)];
        if (engine.FindObjectOfType<ProgressMeter>() is { } meter)
        {
            r.Stalls = meter.StallsReported;
            r.Falls = meter.FallsReported;
        }
        return r;
    }

    static int Count(byte[] flags) => flags.Count(b => b == 1);

    /// <summary>The name of the summit box: arriving in it finishes the climb.</summary>
    public const string SummitName = "Summit";

    /// <summary>The bounds of the summit box's collider, when the scene has one.</summary>
    public static Vantor.Engine.Physics.Bounds2D? SummitBounds(Host engine) =>
        engine.Find(SummitName)?.GetComponent<Vantor.Engine.Physics.Collider2D>()?.Bounds;

    public string ToJson()
    {
        var sb = new StringBuilder();
        var c = CultureInfo.InvariantCulture;
        sb.Append("{\n");
        sb.Append("  \"scene\": \"").Append(Escape(Scene)).Append("\",\n");
        sb.Append("  \"frames\": ").Append(Frames.ToString(c)).Append(",\n");
        sb.Append("  \"physicsSteps\": ").Append(PhysicsSteps.ToString(c)).Append(",\n");
        sb.Append("  \"simulatedSeconds\": ").Append(SimulatedSeconds.ToString("0.###", c)).Append(",\n");
        sb.Append("  \"wallSeconds\": ").Append(WallSeconds.ToString("0.###", c)).Append(",\n");
        sb.Append("  \"bytesAllocatedPerFrame\": ").Append(BytesPerFrameSteadyState.ToString("0.##", c)).Append(",\n");
        sb.Append("  \"steadyStateFrames\": ").Append(SteadyStateFrames.ToString(c)).Append(",\n");
        sb.Append("  \"climber\": ").Append(Vec(Climber)).Append(",\n");
        sb.Append("  \"hammerHead\": ").Append(Vec(HammerHead)).Append(",\n");
        sb.Append("  \"progress\": ").Append(Progress is { } p ? p.ToString("0.####", c) : "null").Append(",\n");
        sb.Append("  \"atSummit\": ").Append(AtSummit is { } a ? (a ? "true" : "false") : "null").Append(",\n");
        sb.Append("  \"won\": ").Append(Won ? "true" : "false").Append(",\n");
        sb.Append("  \"lastTime\": ").Append(LastTime is { } lt ? lt.ToString("R", c) : "null").Append(",\n");
        sb.Append("  \"bestTime\": ").Append(BestTime is { } bt ? bt.ToString("R", c) : "null").Append(",\n");
        sb.Append("  \"numWins\": ").Append(NumWins.ToString(c)).Append(",\n");
        sb.Append("  \"plays\": {");
        for (int i = 0; i < Plays.Length; i++)
            sb.Append(i == 0 ? " " : ", ").Append('"').Append(Escape(Plays[i].Key)).Append("\": ").Append(Plays[i].Value.ToString(c));
        sb.Append(Plays.Length > 0 ? " },\n" : "},\n");
        if (LinesStarted != null)
        {
            sb.Append("  \"linesStarted\": ");
            Lines(sb, LinesStarted);
            sb.Append(",\n  \"linesHeard\": ");
            Lines(sb, LinesHeard ?? []);
            sb.Append(",\n");
        }
        if (HeardAtEnd is { } h)
            sb.Append("  \"heardAtEnd\": { \"key\": ").Append(h.Key.ToString(c)).Append(", \"observation\": ").Append(h.Observation.ToString(c))
              .Append(", \"condolence\": ").Append(h.Condolence.ToString(c)).Append(" },\n");
        if (Checkpoints is { } cp) sb.Append("  \"checkpoints\": ").Append(cp.ToString(c)).Append(",\n");
        if (Stalls is { } st) sb.Append("  \"stalls\": ").Append(st.ToString(c)).Append(",\n");
        if (Falls is { } fa) sb.Append("  \"falls\": ").Append(fa.ToString(c)).Append(",\n");
        if (Replay is { } rp)
        {
            sb.Append("  \"replay\": { \"confirmed\": ").Append(rp.Confirmed ? "true" : "false")
              .Append(", \"verdict\": \"").Append(Escape(rp.Verdict)).Append('"')
              .Append(", \"restored\": ").Append(rp.Restored ? "true" : "false")
              .Append(", \"framesPlayed\": ").Append(rp.FramesPlayed.ToString(c))
              .Append(", \"ended\": ").Append(End(rp.Ended)).Append(", \"recorded\": ").Append(End(rp.Recorded)).Append(" },\n");
        }
        TimerOutput?.AppendJson(sb);
        sb.Append("  \"log\": { \"info\": ").Append(LogInfo.ToString(c)).Append(", \"warning\": ").Append(LogWarnings.ToString(c))
          .Append(", \"error\": ").Append(LogErrors.ToString(c)).Append(" }\n");
        sb.Append("}\n");
        return sb.ToString();
    }

    /// <summary>One line per entry: term, kind, game time and the section the climber was in.</summary>
    static void Lines(StringBuilder sb, NarrationEvent[] lines)
    {
        if (lines.Length == 0)
        {
            sb.Append("[]");
            return;
        }
        var c = CultureInfo.InvariantCulture;
        sb.Append("[\n");
        for (int i = 0; i < lines.Length; i++)
        {
            var e = lines[i];
            sb.Append("    { \"term\": \"").Append(Escape(e.Term)).Append("\", \"kind\": \"").Append(NarrationRecord.KindName(e.Kind))
              .Append("\", \"time\": ").Append(e.Time.ToString("0.###", c)).Append(", \"section\": ").Append(e.Section.ToString(c)).Append(" }");
            sb.Append(i < lines.Length - 1 ? ",\n" : "\n");
        }
        sb.Append("  ]");
    }

    static string End(Vantor.Recording.ClimbEnd? end)
    {
        if (end is not { } e) return "null";
        var c = CultureInfo.InvariantCulture;
        return "{ \"frames\": " + e.Frames.ToString(c) + ", \"climber\": " + Exact(e.Climber) + ", \"hammerHead\": " + Exact(e.Hammer) +
               ", \"won\": " + (e.Won ? "true" : "false") + ", \"time\": " + (e.Time is { } t ? t.ToString("R", c) : "null") + " }";
    }

    static string Exact(Vector2 v) =>
        "[" + v.X.ToString("R", CultureInfo.InvariantCulture) + ", " + v.Y.ToString("R", CultureInfo.InvariantCulture) + "]";

    static string Vec(Vector2? v) =>
        v is { } x ? string.Create(CultureInfo.InvariantCulture, $"{{ \"x\": {x.X:0.####}, \"y\": {x.Y:0.####} }}") : "null";

    static string Escape(string s) => s.Replace("\\", "\\\\").Replace("\"", "\\\"");
}
