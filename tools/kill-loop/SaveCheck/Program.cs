using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Vantor.Engine;
using Vantor.Progress;
using Vantor.Scenes;

// Looks at the saved climb in a data folder the way the next start of the game would, after the
// game was killed: the settings file must open as it is (not be moved aside), a stored slot must
// read back, and the climb the game would restore must be one the climber can really be in.
// With --report (the JSON of a one-frame headless run, made after the kill, with a frame step too
// short for a physics step) it also checks that the game put the climber where that climb says.
//
//   SaveCheck DATA-DIR [--report FILE.json] [--rig-test-bounds]
//
// Prints one line of key=value pairs; exits 0 when everything holds, 1 when something does not,
// 2 on bad arguments.
if (args.Length < 1)
{
    Console.Error.WriteLine("usage: SaveCheck DATA-DIR [--report FILE.json] [--rig-test-bounds]");
    return 2;
}
string dir = args[0];
string? reportFile = null;
bool rigTestBounds = false;
for (int i = 1; i < args.Length; i++)
{
    if (args[i] == "--report" && i + 1 < args.Length) reportFile = args[++i];
    else if (args[i] == "--rig-test-bounds") rigTestBounds = true;
    else
    {
        Console.Error.WriteLine($"SaveCheck: unknown argument '{args[i]}'");
        return 2;
    }
}

var faults = new List<string>();
var found = new List<string>();
string path = Path.Combine(dir, "settings.db");
bool movedAside = false;
using (var log = Log.Silent())
{
    log.LineWritten += (level, text) => { if (level >= LogLevel.Warning && text.StartsWith("settings:", StringComparison.Ordinal)) movedAside = true; };
    using var store = SettingsStore.Open(path, log);
    if (movedAside || Directory.GetFiles(dir, "settings.db.broken-*").Length > 0) faults.Add("store-moved-aside");

    int count = store.GetInt(Saviour.CountKey);
    found.Add($"numSaves={count}");
    var slots = new SaveState?[2];
    for (int s = 0; s < 2; s++)
    {
        string key = s == 0 ? Saviour.SaveKey0 : Saviour.SaveKey1;
        string text = store.GetString(key);
        if (text.Length == 0) { found.Add($"{key}=absent"); continue; }
        if (!SaveStateText.TryRead(text, out var record)) { found.Add($"{key}=unreadable"); faults.Add("torn-slot"); continue; }
        slots[s] = record;
        found.Add($"{key}=#{record.saveNum}");
        if (Wrong(record) is { } why) faults.Add($"{key}-impossible({why})");
    }

    // The slot the game restores: the higher number, slot 1 on a tie, whichever one reads.
    SaveState? restored = count <= 0 ? null
        : slots[0] != null && slots[1] != null ? (slots[0]!.saveNum > slots[1]!.saveNum ? slots[0] : slots[1])
        : slots[0] ?? slots[1];
    if (count > 0 && restored == null) faults.Add("no-readable-slot");
    if (restored != null && count < Math.Max(slots[0]?.saveNum ?? 0, slots[1]?.saveNum ?? 0)) faults.Add("count-behind-slots");
    var expected = restored?.rbPositions[0] ?? RigTestScene.Start;
    found.Add(string.Create(CultureInfo.InvariantCulture, $"restores=({expected.X:0.####},{expected.Y:0.####})"));

    if (reportFile != null)
    {
        var climber = ReportedClimber(reportFile);
        if (climber == null) faults.Add("no-climber-in-report");
        else
        {
            found.Add(string.Create(CultureInfo.InvariantCulture, $"started=({climber.Value.X:0.####},{climber.Value.Y:0.####})"));
            // The run was one frame too short for a physics step, so the climber has not moved since.
            if (Vector2.Distance(climber.Value, expected) > 0.001f) faults.Add("restored-elsewhere");
        }
    }
}

Console.WriteLine(string.Join(' ', found) + (faults.Count == 0 ? " ok" : " FAULT " + string.Join(',', faults)));
return faults.Count == 0 ? 0 : 1;

// Why the record's rig cannot be a pose of the climber, or null. The joints hold the parts together:
// the hub sits 0.6 above the pot, the arm turns about the hub, the handle slides along the arm and
// the grip and the head are fixed on the handle.
string? Wrong(SaveState r)
{
    var p = r.rbPositions;
    if (p.Length != 6 || r.rbAngles.Length != 6 || r.rbLinearVelocities.Length != 6 || r.rbAngularVelocities.Length != 6) return "bodies";
    foreach (var v in p) if (!float.IsFinite(v.X) || !float.IsFinite(v.Y)) return "not-finite";
    // The joints give a little under load: in long runs of swinging the parts part by up to 0.11.
    const float Slack = 0.25f;
    float Gap(int a, int b) => Vector2.Distance(p[a], p[b]);
    if (MathF.Abs(Gap(0, 1) - ClimberRig.ShoulderHeight) > Slack) return "hub";
    if (Gap(1, 2) > Slack) return "arm";
    // The handle's butt slides from 0.8 behind the pivot to 1 ahead of it.
    if (Gap(2, 3) > ClimberRig.ButtOffset + 1.45f + Slack) return "slide";
    if (MathF.Abs(Gap(3, 4) - (ClimberRig.GripOffset - ClimberRig.ButtOffset)) > Slack) return "grip";
    if (MathF.Abs(Gap(3, 5) - (ClimberRig.HeadOffset - ClimberRig.ButtOffset)) > Slack) return "head";
    if (rigTestBounds)
    {
        // Between the walls, above the ground and, past the step's edge, above the step.
        var body = p[0];
        if (body.X <= -40 || body.X >= 30 || body.Y <= -3 || body.Y >= 14) return "outside";
        if (body.X > RigTestScene.StepLeft + 0.75f && body.Y <= RigTestScene.StepTop) return "in-step";
    }
    return null;
}

static Vector2? ReportedClimber(string file)
{
    try
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        if (!doc.RootElement.TryGetProperty("climber", out var c) || c.ValueKind != JsonValueKind.Object) return null;
        return new Vector2(c.GetProperty("x").GetSingle(), c.GetProperty("y").GetSingle());
    }
    catch (Exception e) when (e is IOException or JsonException or KeyNotFoundException or InvalidOperationException)
    {
        return null;
    }
}
