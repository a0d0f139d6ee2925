using System.Globalization;
using Vantor.Engine;
using Vantor.Engine.Input;
using Vantor.Engine.Physics;
using Vantor.Hosting;
using Vantor.Progress;
using Vantor.Recording;
using Vantor.Scenes;

namespace Vantor.Game.Tests.Recording;

/// <summary>Climbs recorded as the game runs them, and replayed from their start state.</summary>
public sealed class ClimbRecordingTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("vantor-rec-test-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    // A few swings: press, glide round, release; frames of uneven length, as a window gives them.
    const string Swings = """
        12.20 drag 640 360 820 300 0.6
        13.10 drag 820 300 500 520 0.7
        14.00 drag 500 520 900 420 0.5
        14.80 key down Escape
        14.85 key up Escape
        15.10 key down Escape
        15.15 key up Escape
        15.40 drag 640 360 760 200 0.6
        16.20 drag 640 360 900 600 0.6
        """;

    // The climb hands the controls over after its opening, some twelve seconds in; the swings come after.
    const int Frames = 1000;

    static float WindowDt(long frame) => frame % 3 == 0 ? 1f / 50f : frame % 7 == 0 ? 0.0213f : 1f / 60f;

    Host NewEngine(SettingsStore settings, IInputSource input) =>
        new(new EngineOptions { ThreadedBackground = false, Settings = settings, InputSource = input });

    /// <summary>
    /// Plays <paramref name="frames"/> uneven frames of the climb with <paramref name="script"/> and
    /// records them; <paramref name="before"/> frames of another scene run first, so the clock the
    /// climb starts on is already going, as it is when the title opens the climb.
    /// </summary>
    string Record(string settingsPath, string script, int frames, int before) =>
        Record(settingsPath, ScriptedInputSource.Parse(script), frames, before);

    string Record(string settingsPath, IInputSource input, int frames, int before)
    {
        var settings = SettingsStore.Open(settingsPath, new Log(TextWriter.Null, null));
        using var engine = NewEngine(settings, input);
        GameScenes.RegisterAll(engine);
        RecordingRigging.RecordInto(engine, folder);
        if (before > 0)
        {
            engine.Scenes.LoadNow(RigTestScene.Name);
            for (int i = 0; i < before; i++) engine.Frame(1f / 45f);
            engine.Scenes.LoadScene(MianScene.Name);
            engine.Frame(1f / 45f);
        }
        else engine.Scenes.LoadNow(MianScene.Name);
        for (int i = 0; i < frames; i++) engine.Frame(WindowDt(i));
        engine.Quit();
        return Directory.GetFiles(folder, RecordingFiles.Pattern).OrderBy(f => f, StringComparer.Ordinal).Last();
    }

    /// <summary>Replays a recording with a store of its own; the hash of every body's position and angle after each frame.</summary>
    static (ReplayOutcome Outcome, List<ulong> Hashes) Replay(ClimbRecording recording)
    {
        var settings = SettingsStore.InMemory(new Log(TextWriter.Null, null));
        using var engine = new Host(new EngineOptions { ThreadedBackground = false, Settings = settings, InputSource = recording.CreateInput(),
            ScreenWidth = recording.Width, ScreenHeight = recording.Height });
        GameScenes.RegisterAll(engine);
        var bodies = new List<Rigidbody2D>();
        var hashes = new List<ulong>();
        var (_, outcome) = ClimbReplay.RunHeadless(engine, recording, _ =>
        {
            bodies.Clear();
            engine.FindObjectsOfType(bodies);
            ulong h = 14695981039346656037UL;
            foreach (var b in bodies)
            {
                var p = b.Position;
                foreach (var bits in new[] { BitConverter.SingleToInt32Bits(p.X), BitConverter.SingleToInt32Bits(p.Y), BitConverter.SingleToInt32Bits(b.Rotation) })
                    h = (h ^ (uint)bits) * 1099511628211UL;
            }
            hashes.Add(h);
        });
        return (outcome, hashes);
    }

    [Fact]
    public void AFreshClimbAndARestoredOneReplayToTheirRecordedEndBitForBitAndAlikeEveryStep()
    {
        var store = Path.Combine(folder, "settings.db");
        var fresh = ClimbRecording.Load(Record(store, Swings, Frames, before: 0));
        Assert.False(fresh.Restored);
        Assert.Equal(Frames, fresh.FrameCount);

        // The first climb left a save behind; the second starts from it, after another scene ran a while.
        var restored = ClimbRecording.Load(Record(store, Swings, Frames, before: 37));
        Assert.True(restored.Restored);
        Assert.Contains(restored.Slots, s => s.Value != null);
        Assert.True(restored.Clock.FrameCount > 37);

        foreach (var recording in new[] { fresh, restored })
        {
            var (first, hashes) = Replay(recording);
            Assert.True(first.Confirmed, first.Verdict);
            Assert.Equal(recording.End, first.Ended);
            var (second, again) = Replay(recording);
            Assert.True(second.Confirmed, second.Verdict);
            Assert.Equal(Frames, hashes.Count);
            int differs = hashes.Zip(again).TakeWhile(p => p.First == p.Second).Count();
            Assert.True(differs == hashes.Count, $"the replays part at frame {differs}");
        }
        // The two climbs started from different states, so they went differently.
        Assert.NotEqual(fresh.End!.Value.Climber, restored.End!.Value.Climber);
    }

    /// <summary>A player's hand on a trackpad: the pointer goes round and round, no button held.</summary>
    sealed class CirclingPointer : IInputSource
    {
        public void Poll(InputFrame frame, double realtime, float dt, Vantor.Engine.Screen screen)
        {
            float a = (float)realtime * 1.7f;
            frame.MovePointerTo(new System.Numerics.Vector2(640 + 260 * MathF.Cos(a), 360 + 200 * MathF.Sin(a)));
            frame.SetButton(0, false);
        }
    }

    [Fact]
    public void AClimbSteeredByFollowingThePointerReplaysSteeredTheSameWay()
    {
        var store = Path.Combine(folder, "settings.db");
        using (var settings = SettingsStore.Open(store, new Log(TextWriter.Null, null)))
        {
            settings.SetInt(Vantor.Frontend.DesktopOptions.SteeringKey, (int)Vantor.Frontend.Steering.Follow);
            settings.Flush();
        }
        var recording = ClimbRecording.Load(Record(store, new CirclingPointer(), Frames, before: 0));
        var (outcome, _) = Replay(recording);
        Assert.True(outcome.Confirmed, outcome.Verdict);
    }

    [Fact]
    public void AChangedRecordingIsNeverConfirmed()
    {
        var path = Record(Path.Combine(folder, "settings.db"), Swings, Frames, before: 0);
        var lines = File.ReadAllLines(path);
        // A pointer line in the middle of a swing, once the climb has taken the controls.
        var moves = Enumerable.Range(0, lines.Length).Where(i => lines[i].Contains(" move ", StringComparison.Ordinal)).ToArray();
        int drag = moves[moves.Length / 2];
        // A frame during the swings (the opening's first frames run with the clock stopped: a change there is no change).
        int frame = Array.FindIndex(lines, drag, l => l.StartsWith("#! f ", StringComparison.Ordinal));
        int end = Array.FindIndex(lines, l => l.StartsWith("#! end", StringComparison.Ordinal));
        Assert.True(drag > 0 && frame > 0 && end > 0);

        // Changes that still read: the climb goes elsewhere, or its claim no longer matches.
        string Shifted(string line)
        {
            var w = line.Split(' ');
            w[2] = (float.Parse(w[2], CultureInfo.InvariantCulture) + 60).ToString(CultureInfo.InvariantCulture);
            return string.Join(' ', w);
        }
        foreach (var (at, changed) in new[] { (drag, Shifted(lines[drag])), (frame, "#! f 0.03"), (end, lines[end].Replace("won 0", "won 1")) })
        {
            var copy = (string[])lines.Clone();
            copy[at] = changed;
            var outcome = Replay(ClimbRecording.Parse(string.Join('\n', copy))).Outcome;
            Assert.False(outcome.Confirmed, $"line {at + 1} changed to '{changed}' was confirmed");
        }

        // Changes that do not read are refused with the line that is wrong.
        foreach (var (at, changed, message) in new[]
                 {
                     (frame, "#! f soon", $"line {frame + 1}"),
                     (drag, lines[drag].Replace(" move ", " slide "), $"line {drag + 1}"),
                     (end, "#! end frames 3", $"line {end + 1}"),
                 })
        {
            var copy = (string[])lines.Clone();
            copy[at] = changed;
            var e = Assert.Throws<RecordingException>(() => ClimbRecording.Parse(string.Join('\n', copy)));
            Assert.Contains(message, e.Message);
        }
    }

    [Fact]
    public void TheWriterRollsWholeLinesIntoPartsAndKeepsTheFolderUnderItsCap()
    {
        // Two older sessions of 3000 bytes each; the cap leaves room for about one.
        foreach (var old in new[] { "20200101-000000-000", "20200102-000000-000" })
            File.WriteAllText(RecordingFiles.PartPath(folder, old, 1), new string('x', 2999) + "\n");
        var text = new System.Text.StringBuilder();
        using (var writer = new RecordingWriter(folder, "20260101-000000-000", folderCap: 8000, partChars: 1000))
        {
            for (int i = 0; i < 200; i++)
            {
                var line = $"{i}.5 move {i} {i * 2}";
                text.Append(line).Append('\n');
                writer.Write(line.AsSpan());
                writer.WriteLine();
                if (i % 50 == 0) writer.Flush();
            }
        }
        var parts = RecordingFiles.Parts(RecordingFiles.PartPath(folder, "20260101-000000-000", 1));
        Assert.True(parts.Count >= 3);
        var joined = new System.Text.StringBuilder();
        foreach (var p in parts)
        {
            var body = File.ReadAllText(p);
            Assert.EndsWith("\n", body);
            Assert.True(body.Length <= 1000 + 40, $"{p} has {body.Length} characters");
            joined.Append(string.Concat(body.Split('\n').Where(l => l.Length > 0 && !l.StartsWith("#! part", StringComparison.Ordinal)).Select(l => l + "\n")));
        }
        Assert.Equal(text.ToString(), joined.ToString());
        // The oldest session went; the newer one fits beside this one.
        Assert.False(File.Exists(RecordingFiles.PartPath(folder, "20200101-000000-000", 1)));
        Assert.True(File.Exists(RecordingFiles.PartPath(folder, "20200102-000000-000", 1)));
    }
}
