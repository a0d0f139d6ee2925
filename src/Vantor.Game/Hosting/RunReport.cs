using System.Globalization;
using System.Numerics;
using System.Text;
using Vantor.Engine;
using Vantor.Rig;

namespace Vantor.Hosting;

using Engine = Vantor.Engine.Engine;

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

    public static RunReport Capture(Engine engine)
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
        return r;
    }

    /// <summary>The name of the summit box: arriving in it finishes the climb.</summary>
    public const string SummitName = "Summit";

    /// <summary>The bounds of the summit box's collider, when the scene has one.</summary>
    public static Vantor.Engine.Physics.Bounds2D? SummitBounds(Engine engine) =>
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
        sb.Append("  \"log\": { \"info\": ").Append(LogInfo.ToString(c)).Append(", \"warning\": ").Append(LogWarnings.ToString(c))
          .Append(", \"error\": ").Append(LogErrors.ToString(c)).Append(" }\n");
        sb.Append("}\n");
        return sb.ToString();
    }

    static string Vec(Vector2? v) =>
        v is { } x ? string.Create(CultureInfo.InvariantCulture, $"{{ \"x\": {x.X:0.####}, \"y\": {x.Y:0.####} }}") : "null";

    static string Escape(string s) => s.Replace("\\", "\\\\").Replace("\"", "\\\"");
}
