using System.Runtime.CompilerServices;
using System.Text;
using Vantor.Engine;
using Vantor.Progress;
using Vantor.Recording;
using Vantor.Rig;

namespace Vantor.Scenes;

/// <summary>
/// Puts a recorder on the climb when the program asked for climbs to be recorded (the player's
/// window runs), or a follower when a replay wants to know where the climb ends. Scenes built
/// without either, as tests and plain headless runs build them, get nothing.
/// </summary>
public static class RecordingRigging
{
    sealed class Plan
    {
        public string? Folder;
        public Action<ClimbRecorder>? Follow;
        public ClaimDesk? Desk;
    }

    static readonly ConditionalWeakTable<Host, Plan> plans = new();

    /// <summary>Every climb scene this engine builds from now on is recorded into <paramref name="folder"/>.</summary>
    public static void RecordInto(Host engine, string folder) => plans.AddOrUpdate(engine, new Plan { Folder = folder });

    /// <summary>
    /// The wins of the climbs recorded from now on are checked by <paramref name="verifier"/> before
    /// their times count on the boards; claims an earlier run left are taken up too. After <see cref="RecordInto"/>.
    /// </summary>
    public static ClaimDesk CheckWinsWith(Host engine, IClimbVerifier verifier)
    {
        if (!plans.TryGetValue(engine, out var plan) || plan.Folder == null)
            throw new InvalidOperationException("wins are checked only where climbs are recorded");
        var go = new GameObject(engine, "ClaimDesk");
        engine.DontDestroyOnLoad(go);
        var desk = go.AddComponent<ClaimDesk>();
        desk.folder = plan.Folder;
        desk.verifier = verifier;
        plan.Desk = desk;
        return desk;
    }

    /// <summary>Every climb scene this engine builds gets a follower, handed to <paramref name="follow"/>.</summary>
    public static void FollowWith(Host engine, Action<ClimbRecorder> follow) => plans.AddOrUpdate(engine, new Plan { Follow = follow });

    /// <summary>The settings a replay takes from its recording.</summary>
    public static readonly string[] PlaySettings =
    [
        Vantor.Frontend.SettingsManager.SensitivityKey, "Trackpad", "mobileAccel", Vantor.Frontend.DesktopOptions.SteeringKey,
        Vantor.Frontend.DesktopOptions.StrongMarkerKey, Vantor.Device.MobileManager.DisplayModeKey,
        Vantor.Hosting.GamepadHookup.StickKey,
    ];

    public static void Install(Host engine, ClimberRig rig)
    {
        if (!plans.TryGetValue(engine, out var plan)) return;
        // The clock as the scene is built, at the end of the frame before its first.
        var clock = ClockState.Capture(engine);
        var recorder = new GameObject(engine, "ClimbRecorder").AddComponent<ClimbRecorder>();
        recorder.climber = rig.Player.Transform;
        recorder.control = rig.Control;
        recorder.summit = engine.FindWithTag("GravityControl")?.GetComponent<GravityControl>();
        recorder.narrator = engine.FindWithTag("Narrator")?.GetComponent<Narrator>();
        recorder.body = rig.Player.GetComponent<Vantor.Engine.Physics.Rigidbody2D>();
        recorder.hammer = rig.Handle.GetComponent<Vantor.Engine.Physics.Rigidbody2D>();
        recorder.depth = rig.Player.Transform.Find("DudeMesh");
        plan.Follow?.Invoke(recorder);
        if (plan.Folder == null)
        {
            recorder.Begin(null, clock.Realtime);
            return;
        }
        RecordingWriter writer;
        try
        {
            writer = new RecordingWriter(plan.Folder, RecordingFiles.NewSession(DateTime.UtcNow), engine.Log);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            engine.Log.Warning($"[Recording] this climb is not recorded: {e.Message}");
            recorder.Begin(null, clock.Realtime);
            return;
        }
        writer.Write(Header(engine, clock));
        recorder.Begin(writer, clock.Realtime, writer.FirstPart);
        if (plan.Desk is { IsDestroyed: false } desk && RecordingFiles.SessionOf(Path.GetFileName(writer.FirstPart)) is { } session)
        {
            // As the replay will see it: a climb that began from a stored record.
            bool restored = engine.Settings.GetInt(Saviour.CountKey, 0) > 0 &&
                (engine.Settings.HasKey(Saviour.SaveKey0) || engine.Settings.HasKey(Saviour.SaveKey1));
            desk.Recording(session);
            recorder.won = r => desk.Won(session, r.Now.Time ?? float.NaN, restored);
            recorder.closedAfter = _ => desk.Closed(session);
        }
        engine.Log.Info($"[Recording] recording the climb to {writer.FirstPart}");
    }

    /// <summary>What a replay needs before the first frame: the scene, the screen, the clock and the save the climb starts from.</summary>
    public static string Header(Host engine, ClockState clock)
    {
        var m = RecordingFiles.Mark;
        var sb = new StringBuilder();
        sb.Append("# vantor climb recording: the input in the --input format; the ").Append(m).Append(" lines are for the replay\n");
        sb.Append(m).Append(" recording ").Append(ClimbRecording.Version).Append(' ').Append(engine.Scenes.ActiveSceneName).Append('\n');
        sb.Append(m).Append(" screen ").Append(engine.Screen.Width).Append(' ').Append(engine.Screen.Height).Append('\n');
        // How the game ran: drawn in a window or not (a window's climb opens a few frames later), the
        // graphics level its quality follows, the display's rate and the pointer density.
        bool drawn = engine.Rendering.Backend is not (null or Vantor.Engine.Rendering.NullRenderBackend);
        sb.Append(m).Append(" device ").Append(drawn ? 1 : 0).Append(' ').Append(Vantor.Service.DesktopVersions.GraphicsLevel)
          .Append(' ').Append(engine.Screen.RefreshRate).Append(' ').Append(engine.Screen.Dpi.ToString("R", System.Globalization.CultureInfo.InvariantCulture)).Append('\n');
        // The player's settings that change how the pointer drives the hammer or how the game paces itself.
        foreach (var key in PlaySettings)
        {
            var store = engine.Settings;
            if (!store.HasKey(key)) continue;
            int i = store.GetInt(key, int.MinValue);
            float f = store.GetFloat(key, float.NaN);
            if (i != int.MinValue) sb.Append(m).Append(" setting ").Append(key).Append(" i ").Append(i).Append('\n');
            else if (!float.IsNaN(f)) sb.Append(m).Append(" setting ").Append(key).Append(" f ").Append(BitConverter.SingleToInt32Bits(f)).Append('\n');
        }
        sb.Append(m).Append(" clock ").Append(clock.ToLine()).Append('\n');
        foreach (var key in new[] { Saviour.SaveKey0, Saviour.SaveKey1 })
        {
            var text = engine.Settings.HasKey(key) ? engine.Settings.GetString(key) : null;
            sb.Append(m).Append(" slot ").Append(key).Append(' ').Append(text != null ? Convert.ToBase64String(Encoding.UTF8.GetBytes(text)) : "none").Append('\n');
        }
        sb.Append(m).Append(" saves ").Append(engine.Settings.GetInt(Saviour.CountKey, 0)).Append('\n');
        return sb.ToString();
    }
}
