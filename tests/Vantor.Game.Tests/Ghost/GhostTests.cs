/*
 * Checks the ghost of the best climb at two levels. The first test samples a GhostTrack built from
 * hand-made poses. The other two write a recording as text into a temporary folder, load the climb
 * scene in a headless host and step frames until the ghost should or should not be drawn. In both,
 * the scenes are registered and GhostRigging is given the folder before the scene loads. One
 * starts with a confirmed best, the other has it confirmed while the climb is running.
 */
using System.Numerics;
using Vantor.Engine;
using Vantor.Ghost;
using Vantor.Hosting;
using Vantor.Recording;
using Vantor.Scenes;
using Vantor.Speedrun;

namespace Vantor.Game.Tests.Ghost;

public sealed class GhostTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so recordings written by one test never show up
    /// in another.
    /// </summary>
    readonly string folder = Directory.CreateTempSubdirectory("vantor-ghost-").FullName;

    public void Dispose()
    {
        // A file still held open raises IOException, which is swallowed so that cleanup cannot
        // fail a test that passed.
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// The values follow from t and x by straight lines, so a drawn pose can be predicted: the
    /// hammer is 2 to the right of the body and the body angle is 10 times the time.
    /// </summary>
    static ClimbPose Pose(float t, float x) => new(t, new Vector2(x, 1), 10 * t, 0.5f, new Vector2(x + 2, 3), -20 * t);

    [Fact]
    public void A_track_draws_straight_between_its_poses_holds_the_first_and_ends_after_the_last()
    {
        // The clock going back (a new climb in the same sitting) starts the track over.
        var track = new GhostTrack([Pose(5, 100), Pose(0.1f, 0), Pose(0.2f, 1), Pose(0.3f, 3)]);
        // The pose at 5 s is dropped because the next one is at 0.1 s, which leaves three.
        Assert.Equal(3, track.Count);
        // At 0.15 s, halfway from x 0 to 1, x is 0.5; at 0.25 s, halfway from 1 to 3, it is 2. The
        // 0.12 s sample comes after 0.3 s to show that time may also step back.
        foreach (var (t, x, drawn) in new[] { (0f, 0f, true), (0.15f, 0.5f, true), (0.25f, 2f, true), (0.3f, 3f, true), (0.12f, 0.2f, true), (0.31f, 0f, false) })
        {
            Assert.Equal(drawn, track.Sample(t, out var p));
            if (!drawn) continue;
            Assert.Equal(x, p.Body.X, 4);
            Assert.Equal(x + 2, p.Hammer.X, 4);
            // Before 0.1 s the first pose is held with its angle of 1, so the formula does not
            // apply at time 0.
            if (t >= 0.1f) Assert.Equal(10 * t, p.BodyAngle, 3);
        }
    }

    [Fact]
    public void The_ghost_follows_the_best_climb_by_the_players_clock_only_when_the_setting_is_on()
    {
        // A best climb whose poses run straight along x, ten a second, the way a recording holds them.
        var lines = new List<string> { "#! recording 1 Mian" };
        // Pose i is at i / 10 seconds with x = -44 + t and angle i = 10 t, the formulas checked
        // against the drawn body below.
        for (int i = 1; i <= 400; i++) lines.Add($"#! pose {i * 0.1f:R} {-44 + i * 0.1f:R} -2 {i:R} 0.5 {-42 + i * 0.1f:R} -1 0");
        File.WriteAllLines(VerifiedBest.RecordingPath(folder), lines);
        var settings = SettingsStore.InMemory(Log.Silent());
        VerifiedBest.Confirm(settings, 40);
        using var engine = new Host(new EngineOptions { ThreadedBackground = false, Settings = settings, Log = Log.Silent() });
        GameScenes.RegisterAll(engine);
        GhostRigging.Use(engine, folder);
        engine.Scenes.LoadNow(MianScene.Name);
        var ghost = engine.FindObjectOfType<GhostClimber>()!;
        var narrator = engine.FindWithTag("Narrator")!.GetComponent<Vantor.Progress.Narrator>()!;
        for (int i = 0; i < 30; i++) engine.Frame(1f / 60f);
        Assert.False(ghost.Drawn);

        var menu = engine.FindWithTag(Vantor.Frontend.SettingsManager.ObjectTag)!.GetComponent<Vantor.Frontend.SettingsManager>()!;
        var toggle = menu.inputPanel!.Transform.Find(GhostRigging.ToggleName)!.GetComponent<Vantor.Engine.Interface.Toggle>()!;
        toggle.IsOn = true;
        Assert.Equal(1, settings.GetInt(GhostRigging.SettingKey));
        // Five seconds of frames stay well inside the 40 seconds of poses; past the last one
        // nothing would be drawn.
        for (int i = 0; i < 300; i++) engine.Frame(1f / 60f);
        Assert.True(ghost.Drawn);
        float t = narrator.timePlayedThisGame;
        var body = engine.Find("GhostBody")!.Transform;
        Assert.Equal(-44 + t, body.Position.X, 2);
        Assert.Equal(10 * t, Rotations.ZAngle(body.Rotation), 1);

        // Nothing to touch and nothing to hear.
        var parts = engine.Find("GhostParts")!;
        Assert.Empty(Parts<Vantor.Engine.Physics.Collider2D>(parts));
        Assert.Empty(Parts<Vantor.Engine.Physics.Rigidbody2D>(parts));
        Assert.Empty(Parts<Vantor.Engine.Audio.AudioSource>(parts));

        toggle.IsOn = false;
        engine.Frame(1f / 60f);
        Assert.False(ghost.Drawn);
    }

    /// <summary>
    /// Accepts any recording unread, so the test covers what follows a confirmation and not the
    /// checking itself.
    /// </summary>
    sealed class Nodding : IClimbVerifier
    {
        public Verdict Verify(string recordingPath, CancellationToken cancel) => new(true, "confirmed");
    }

    [Fact]
    public void A_best_confirmed_during_the_climb_becomes_the_ghost_at_once()
    {
        // The recording's file name, the claim and the closing of the session must all carry this
        // same name.
        const string session = "20260101-000000-000";
        var text = new List<string> { "#! recording 1 Mian", "#! clock 0 0 0 0 0 0 0 1" };
        for (int i = 1; i <= 400; i++) text.Add($"#! pose {i * 0.1f:R} {-40 + i * 0.1f:R} -2 0 0.5 -38 -1 0");
        text.Add("#! end frames 0 climber 0 0 hammer 0 0 won 1 time 40");
        File.WriteAllLines(RecordingFiles.PartPath(folder, session, 1), text);
        var settings = SettingsStore.InMemory(Log.Silent());
        // With the setting on from the start, only the lack of a best keeps the ghost hidden.
        settings.SetInt(GhostRigging.SettingKey, 1);
        using var engine = new Host(new EngineOptions { ThreadedBackground = false, Settings = settings, Log = Log.Silent() });
        GameScenes.RegisterAll(engine);
        RecordingRigging.RecordInto(engine, folder);
        var desk = RecordingRigging.CheckWinsWith(engine, new Nodding());
        GhostRigging.Use(engine, folder);
        engine.Scenes.LoadNow(MianScene.Name);
        var ghost = engine.FindObjectOfType<GhostClimber>()!;
        for (int i = 0; i < 120; i++) engine.Frame(1f / 60f);
        // Shown, but there is no best yet to follow.
        Assert.True(ghost.Shown);
        Assert.False(ghost.Drawn);

        Assert.True(VerifiedBest.AddClaim(settings, session, 40));
        desk.Closed(session);
        // The sleep gives work outside the frame loop real time to finish. Even all 600 frames,
        // ten seconds, stay within the 40 seconds recorded.
        for (int i = 0; i < 600 && !ghost.Drawn; i++)
        {
            engine.Frame(1f / 60f);
            Thread.Sleep(1);
        }
        Assert.Equal(1, desk.Booked);
        Assert.Equal(40, VerifiedBest.Time(settings));
        Assert.True(ghost.Drawn);
    }

    /// <summary>
    /// Collects from the root and all its descendants, so a component deep in the ghost is found
    /// too.
    /// </summary>
    static List<T> Parts<T>(GameObject root) where T : Component
    {
        var found = new List<T>();
        void Walk(Transform t)
        {
            foreach (var c in t.GameObject.GetComponents<T>()) found.Add(c);
            foreach (var child in t.Children) Walk(child);
        }
        Walk(root.Transform);
        return found;
    }
}
