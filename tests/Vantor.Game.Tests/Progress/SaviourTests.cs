/*
 * Tests how a climb is saved, stored and restored, by running a headless engine frame by frame
 * with hand-set input. SaveFixture builds the rig scene over a given settings store and runs one
 * frame, so a restore has already happened when its constructor returns. Tests then advance frames
 * and read the slots, the count, the log and the bodies. The settings store carries state between
 * climbs: filled by hand in memory, or kept in a database file that a second fixture opens after
 * the first is disposed. Save timing is counted in frames, and the constructor's frame counts, so
 * added or removed frames shift the expected save numbers.
 */
using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.Input;
using Vantor.Engine.Physics;
using Vantor.Frontend;
using Vantor.Hosting;
using Vantor.Progress;
using Vantor.Rig;
using Vantor.Scenes;

namespace Vantor.Game.Tests.Progress;

/// <summary>The rig test scene with the save driver on the climber, in a headless engine.</summary>
sealed class SaveFixture : IDisposable
{
    const string Scene = "SaveTest";

    public readonly Host Engine;
    public readonly SaveInput Input = new();
    /// <summary>
    /// Lines can be added from the background worker as well as the test thread, so both the log
    /// handler and Logged take a lock on this list.
    /// </summary>
    public readonly List<(LogLevel Level, string Text)> Lines = new();
    /// <summary>
    /// Set by the scene builder, which runs inside LoadNow in the constructor; it is null only
    /// until then.
    /// </summary>
    public Saviour Saviour = null!;
    /// <summary>
    /// Stays null unless the fixture was asked for a fader.
    /// </summary>
    public ScreenFader? Fader;

    /// <param name="fader">Put a fader on the main camera, as the climb scene has.</param>
    public SaveFixture(SettingsStore settings, bool development = false, bool threaded = false, bool fader = false)
    {
        var log = Log.Silent();
        // The handler is attached before the host is created, so lines written during start-up and
        // the restore are captured too. Tests that compare the whole list of warnings or errors
        // depend on this.
        log.LineWritten += (level, text) => { lock (Lines) Lines.Add((level, text)); };
        Engine = new Host(new EngineOptions
        {
            InputSource = Input, Settings = settings, Log = log, ThreadedBackground = threaded, Development = development,
        });
        GameScenes.RegisterAll(Engine);
        // Registering only stores the builder; LoadNow below runs it. The order inside matters:
        // the rig must exist before its tagged objects are looked up, and the fader must be
        // installed before the save driver, which receives it as an argument.
        Engine.Scenes.Register(Scene, e =>
        {
            RigTestScene.Build(e);
            if (fader) Fader = FaderRigging.Install(e, e.FindWithTag("MainCamera")!);
            var player = e.FindWithTag("Player")!;
            // A narrator with as many lines as the heard-flag lists in these tests have bytes.
            if (e.FindWithTag("Narrator") == null) NarratorKit.Build(e, 22, 66, 24, texts: true);
            // A driver already on the player is kept, so the climber does not end up with two of
            // them saving to the same slots.
            Saviour = player.GetComponent<Saviour>() ?? SaviourRigging.Install(e, RigOf(player), Fader);
        });
        Engine.Scenes.LoadNow(Scene);
        // No time passes in the first frame, so a restored climber is still exactly where the record put him.
        Engine.Frame(0);
    }

    /// <summary>The parts of the rig test scene's climber, found from the player object.</summary>
    static ClimberRig RigOf(GameObject player)
    {
        // The joints and the two tip objects are reached through the player's control, while the
        // hub is found by its child name. Renaming that child breaks this lookup.
        var pc = player.GetComponent<PlayerControl>()!;
        var hub = player.Transform.Find("Hub")!.GameObject;
        return new ClimberRig
        {
            Player = player, Hub = hub, Control = pc, Hinge = pc.hj!, Slider = pc.sj!, HubJoint = hub.GetComponent<HingeJoint2D>()!,
            Tip = pc.tip!.GameObject, Cursor = pc.fakeCursor!.GameObject,
        };
    }

    public SettingsStore Settings => Engine.Settings;
    public PlayerControl Pc => Saviour.pc!;
    public Narrator Narrator => Saviour.narrator!;
    /// <summary>
    /// Body 0 is the climber himself: its position is compared with the x and y of a record's
    /// playerPos.
    /// </summary>
    public Vector2 Body => Pc.AttachedRigidBodies[0].Position;
    /// <summary>
    /// Builds a new array on each call, so a result kept by a test is a snapshot that later frames
    /// do not change. The order matches that of rbPositions in a record.
    /// </summary>
    public Vector2[] BodyPositions => Pc.AttachedRigidBodies.Select(b => b.Position).ToArray();

    /// <summary>
    /// The default step is 0.01 s, so 61 frames, one save interval, last only 0.61 s here. Tests
    /// about seconds of play pass 1/60 instead.
    /// </summary>
    public void Frames(int n, float dt = 0.01f)
    {
        for (int i = 0; i < n; i++) Engine.Frame(dt);
    }

    /// <summary>
    /// Gives null both for a missing slot and for text that cannot be read. Comparing
    /// Slot(key)?.saveNum with a number therefore also checks that the slot holds a readable
    /// record.
    /// </summary>
    public SaveState? Slot(string key) => SaveStateText.TryRead(Settings.GetString(key, ""), out var r) ? r : null;

    /// <summary>The lines of that level, but for the sound loader's notes on recordings a checkout may not have yet.</summary>
    public string[] Logged(LogLevel level)
    {
        lock (Lines) return Lines.Where(l => l.Level == level && !l.Text.StartsWith("sounds: ", StringComparison.Ordinal)).Select(l => l.Text).ToArray();
    }

    public void Dispose() => Engine.Dispose();
}

/// <summary>Input set by hand before each frame: the pointer, its button and the keys held.</summary>
sealed class SaveInput : IInputSource
{
    public Vector2 Pointer = new(640, 360);
    public bool Button;
    public readonly HashSet<KeyCode> Keys = new();

    /// <summary>
    /// Sends the current fields on each poll, so a change made by a test takes effect in the next
    /// frame and holds until it is changed again.
    /// </summary>
    public void Poll(InputFrame frame, double realtime, float dt, Vantor.Engine.Screen screen)
    {
        frame.MovePointerTo(Pointer);
        frame.SetButton(0, Button);
        foreach (var key in Keys) frame.SetKey(key, true);
    }
}

public sealed class SaviourTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of this class for each test case, so the random name gives each
    /// case its own database and parallel runs cannot meet in one file.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "vantor-saviour-" + Guid.NewGuid().ToString("N"));
    string DbPath => Path.Combine(dir, "settings.db");

    /// <summary>
    /// Runs after the test method has returned, when its fixtures are already disposed and their
    /// stores no longer in use. Tests that work purely in memory may leave no directory to delete.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// Integers are stored as integers and anything else is cast to a string, so a value of another
    /// type throws here instead of being stored in a wrong form.
    /// </summary>
    static SettingsStore Memory(params (string Key, object Value)[] values)
    {
        var store = SettingsStore.InMemory(Log.Silent());
        foreach (var (key, value) in values)
        {
            if (value is int i) store.SetInt(key, i);
            else store.SetString(key, (string)value);
        }
        return store;
    }

    /// <summary>A record of the rig test scene's climber where he stands, moved <paramref name="dx"/> to the right.</summary>
    static SaveState Record(float dx, int saveNum, string keyFlags = "AQEA")
    {
        // A separate engine is built just to obtain a genuine record, and it is gone when the
        // method returns. The caller's own fixture is not touched.
        using var f = new SaveFixture(Memory());
        var r = f.Saviour.Save();
        r.saveNum = saveNum;
        // The player position and the body positions move by the same amount, so the record stays
        // consistent and its bodies keep their distances from each other.
        r.playerPos += new Vector3(dx, 0, 0);
        r.rbPositions = r.rbPositions.Select(p => p + new Vector2(dx, 0)).ToArray();
        // The arrays are copied so that the record owns them: tests write single elements into
        // them, and those writes must not reach an array the driver may still hold.
        r.rbLinearVelocities = (Vector2[])r.rbLinearVelocities.Clone();
        r.rbAngularVelocities = (float[])r.rbAngularVelocities.Clone();
        r.rbAngles = (float[])r.rbAngles.Clone();
        r.keyDialogDone = keyFlags;
        return r;
    }

    static string Text(SaveState r) => SaveStateText.Write(r);

    /// <summary>Past the start-up input pause, the button pressed and the first (ignored) move made.</summary>
    static void Press(SaveFixture f)
    {
        // With the constructor's frame this brings the total to 111, and the two single frames
        // below make it 113. The first periodic save, at frame 61, has therefore already been made
        // when Press returns. Changing these counts breaks the arithmetic of the hundred-save
        // test.
        f.Frames(110);
        f.Input.Pointer = new Vector2(800, 300);
        f.Input.Button = true;
        f.Frames(1);
        f.Input.Pointer += new Vector2(2, 2);
        f.Frames(1);
    }

    /// <summary>
    /// Save 1 goes to slot one at frame 61 and save 2 to slot zero at frame 122. The older slot is
    /// left alone by each write, so one complete record remains while the other is replaced.
    /// </summary>
    [Fact]
    public void AFirstStartPlaysTheOpeningAndSavesToSlotOneThenSlotZero()
    {
        using var f = new SaveFixture(Memory());
        Assert.Contains("no save detected", f.Logged(LogLevel.Warning));
        Assert.True(f.Settings.HasKey(Saviour.CountKey));
        Assert.Equal(0, f.Settings.GetInt(Saviour.CountKey, -1));
        Assert.False(f.Pc.loadedFromSave);
        Assert.False(f.Saviour.willPlayAnimation);   // the opening animation was started on the first frame

        // The first frame counts: the save comes with the 61st.
        f.Frames(59);
        // One frame in the constructor plus 59 here makes 60, one short of the save.
        Assert.False(f.Settings.HasKey(Saviour.SaveKey1));
        f.Frames(1);
        Assert.Equal(1, f.Slot(Saviour.SaveKey1)?.saveNum);
        Assert.False(f.Settings.HasKey(Saviour.SaveKey0));
        Assert.Equal(1, f.Settings.GetInt(Saviour.CountKey));

        f.Frames(61);
        Assert.Equal(2, f.Slot(Saviour.SaveKey0)?.saveNum);
        Assert.Equal(1, f.Slot(Saviour.SaveKey1)?.saveNum);
        Assert.Equal(2, f.Settings.GetInt(Saviour.CountKey));
        // Plain saves stay in memory until a flush.
        Assert.True(f.Settings.HasUnsavedChanges);
    }

    /// <summary>
    /// The records are shifted by 1 and 2 units, so the body positions reveal which one was used.
    /// With numbers 8 and 7 slot zero wins, with 7 and 8 slot one, and with 7 and 7 slot one again.
    /// </summary>
    [Theory]
    [InlineData(8, 7, 0)]
    [InlineData(7, 8, 1)]
    [InlineData(7, 7, 1)]
    public void TheNewerSlotIsRestoredAndATieRestoresSlotOne(int num0, int num1, int expectedSlot)
    {
        var r0 = Record(1f, num0);
        var r1 = Record(2f, num1);
        using var f = new SaveFixture(Memory((Saviour.CountKey, 9), (Saviour.SaveKey0, Text(r0)), (Saviour.SaveKey1, Text(r1))));

        var expected = expectedSlot == 0 ? r0 : r1;
        Assert.Equal(expected.rbPositions, f.BodyPositions);
        Assert.Equal(new Vector2(expected.playerPos.X, expected.playerPos.Y), f.Body);
        Assert.True(f.Pc.loadedFromSave);
        Assert.Empty(f.Logged(LogLevel.Warning));
        Assert.Empty(f.Logged(LogLevel.Error));
        // The count goes on from "NumSaves".
        Assert.Equal(9, f.Saviour.saveNum);
    }

    /// <summary>
    /// The messages number the slots from 1, while the keys and badSlot count from 0. The last
    /// column is the number the climb resumes from. With slot zero bad it is the good record's 7,
    /// so the next save is 8; with slot one bad it is the stored count of 12, so the next is 13.
    /// Both land in slot one.
    /// </summary>
    [Theory]
    [InlineData(0, "Save state 1 present but unreadable: it is not a saved record; kept as SaveGame0.unreadable", "loading save 2 since 1 was present but unreadable", 7)]
    [InlineData(1, "Save state 2 present but unreadable: it is not a saved record; kept as SaveGame1.unreadable", "loading save 1 since 2 was present but unreadable", 12)]
    public void AnUnreadableSlotIsPassedOverForTheOtherAndKeptAside(int badSlot, string error, string warning, int countAfter)
    {
        var good = Record(1.5f, 7);
        var texts = new[] { Text(good), Text(good) };
        const string bad = "<SaveState><saveNum>abc</saveNum></SaveState>";
        texts[badSlot] = bad;
        using var f = new SaveFixture(Memory((Saviour.CountKey, 12), (Saviour.SaveKey0, texts[0]), (Saviour.SaveKey1, texts[1])));

        Assert.Equal([error], f.Logged(LogLevel.Error));
        Assert.Equal([warning], f.Logged(LogLevel.Warning));
        Assert.Equal(good.rbPositions, f.BodyPositions);
        Assert.Equal(bad, f.Settings.GetString(Saviour.UnreadableKey(badSlot == 0 ? Saviour.SaveKey0 : Saviour.SaveKey1)));
        f.Frames(61);
        Assert.Equal(countAfter + 1, f.Slot(Saviour.SaveKey1)?.saveNum);
    }

    [Theory]
    [InlineData("<SaveState>")]                                   // not well-formed
    [InlineData("<Other><saveNum>3</saveNum></Other>")]            // another root
    [InlineData(null)]                                             // flags that are not Base64, see below
    public void WithBothSlotsUnreadableTheClimbStartsAfresh(string? text)
    {
        // Attribute arguments must be constants, so the row that needs a generated record passes
        // null and the text is made here. It is well-formed and differs from a good record only in
        // its flags.
        text ??= Text(Record(1f, 4, keyFlags: "%%not base64%%"));
        using var f = new SaveFixture(Memory((Saviour.CountKey, 5), (Saviour.SaveKey0, text), (Saviour.SaveKey1, text)));

        // Counts only the slot errors, so other error lines would not fail the test; the warnings
        // are compared as a complete list.
        Assert.Equal(2, f.Logged(LogLevel.Error).Count(l => l.StartsWith("Save state ", StringComparison.Ordinal) && l.Contains("present but unreadable")));
        Assert.Equal(["no save file to load", "couldn't load save"], f.Logged(LogLevel.Warning));
        // The rejected text is kept under the separate key, while the slot keys themselves are
        // removed. A later start then finds empty slots and does not reject the same text again.
        Assert.Equal(text, f.Settings.GetString(Saviour.UnreadableKey(Saviour.SaveKey0)));
        Assert.Equal(text, f.Settings.GetString(Saviour.UnreadableKey(Saviour.SaveKey1)));
        Assert.Equal(0, f.Settings.GetInt(Saviour.CountKey, -1));
        Assert.False(f.Settings.HasKey(Saviour.SaveKey0));
        Assert.False(f.Settings.HasKey(Saviour.SaveKey1));
        Assert.False(f.Saviour.willPlayAnimation);
        // The climber stands where the scene put him, and the numbering starts again.
        Assert.Equal(RigTestScene.Start, f.Body);
        f.Frames(61);
        Assert.Equal(1, f.Slot(Saviour.SaveKey1)?.saveNum);
    }

    [Fact]
    public void HeardFlagsThatAreNotBase64MakeTheSlotUnreadableBeforeAnyOfItIsApplied()
    {
        // Padding in the middle of the text is not valid Base64. The bad record has the higher
        // number, 8 against 7, so it would be chosen if its flags were not checked before the
        // choice is carried out. Its shift of 3 units would show in the body positions had any
        // part been applied.
        var bad = Record(3f, 8, keyFlags: "AQ=A");
        var good = Record(1f, 7, keyFlags: "AQE=");
        using var f = new SaveFixture(Memory((Saviour.CountKey, 8), (Saviour.SaveKey0, Text(bad)), (Saviour.SaveKey1, Text(good))));

        Assert.Equal(["Save state 1 present but unreadable: its narration flags are not Base64; kept as SaveGame0.unreadable"], f.Logged(LogLevel.Error));
        Assert.Equal(["loading save 2 since 1 was present but unreadable"], f.Logged(LogLevel.Warning));
        Assert.Equal(good.rbPositions, f.BodyPositions);
    }

    /// <summary>Records that read as text but cannot be a climb of this rig.</summary>
    public static TheoryData<string, string> ImpossibleClimbs => new()
    {
        { "NaN position", "outside the climb" },
        { "infinite speed", "moves at" },
        { "far away", "outside the climb" },
        { "NaN spin", "spin" },
        { "no rig", "bodies, not" },
        { "NaN camera", "the camera is at" },
        { "negative play time", "play time" },
    };

    [Theory]
    [MemberData(nameof(ImpossibleClimbs))]
    public void ARecordThatCannotBeAClimbIsRefusedAndTheOtherSlotRestored(string fault, string why)
    {
        // Number 9 beats the good record's 7, so only the refusal can lead to the other slot being
        // restored.
        var bad = Record(3f, 9);
        switch (fault)
        {
            case "NaN position": bad.rbPositions[2] = new Vector2(float.NaN, 1); break;
            case "infinite speed": bad.rbLinearVelocities[0] = new Vector2(0, float.PositiveInfinity); break;
            case "far away": bad.rbPositions[0] = new Vector2(3e7f, 0); break;
            case "NaN spin": bad.rbAngularVelocities[1] = float.NaN; break;
            // All four arrays are emptied together, so their lengths still agree with each other
            // and it is the number of bodies that must be found wrong.
            case "no rig": bad.rbPositions = []; bad.rbAngles = []; bad.rbLinearVelocities = []; bad.rbAngularVelocities = []; break;
            case "NaN camera": bad.camPos = new Vector3(float.NaN, 0, -20); break;
            case "negative play time": bad.timePlayed = -5; break;
        }
        var text = Text(bad);
        var good = Record(1f, 7);
        using var f = new SaveFixture(Memory((Saviour.CountKey, 9), (Saviour.SaveKey0, text), (Saviour.SaveKey1, Text(good))));

        var error = Assert.Single(f.Logged(LogLevel.Error));
        Assert.StartsWith("Save state 1 present but unreadable: ", error);
        Assert.Contains(why, error);
        Assert.Equal(good.rbPositions, f.BodyPositions);
        Assert.Equal(text, f.Settings.GetString(Saviour.UnreadableKey(Saviour.SaveKey0)));
        // The refused record is never written back: the next saves carry on from the good one.
        f.Frames(61 * 2);
        Assert.True(f.BodyPositions.All(p => float.IsFinite(p.X) && float.IsFinite(p.Y) && MathF.Abs(p.X) < 1000));
        Assert.NotEqual(text, f.Settings.GetString(Saviour.SaveKey0));
        Assert.Equal(text, f.Settings.GetString(Saviour.UnreadableKey(Saviour.SaveKey0)));
    }

    /// <summary>
    /// Checks the timed write to disk, with the work done on the engine's own thread and on a
    /// worker.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void StoredSavesReachTheDiskEveryFewSecondsOfPlay(bool threaded)
    {
        using var f = new SaveFixture(SettingsStore.Open(DbPath, Log.Silent()), threaded: threaded);
        int OnDisk()
        {
            // A second store on the same file sees only what has been written there, not what the
            // engine's store holds in memory.
            using var other = SettingsStore.Open(DbPath, Log.Silent());
            return other.GetInt(Saviour.CountKey);
        }

        // A few saves in, nothing has gone to disk yet: far fewer than the cadence's hundred.
        const float dt = 1 / 60f;
        // These frames last about 4.07 s and make four saves, so a count of 0 on disk shows that
        // the saves exist in memory only.
        f.Frames(61 * 4, dt);
        Assert.Equal(0, OnDisk());

        // Past five seconds of play (plus the short wait for an idle hammer), the stored saves are there.
        f.Frames((int)(7.2f / dt) - 61 * 4, dt);
        // The wait lets the worker finish its current job, and the frame after it gives the engine
        // a chance to take up the result before the file is read.
        if (threaded) f.Engine.Background.WaitForWorker();
        f.Frames(1, dt);
        int first = OnDisk();
        // At 60 frames a second the five-second mark is frame 300, after save 4 at frame 244. Save
        // 7 comes at frame 427, just before the 7.2 s mark, hence 4 to 7.
        Assert.InRange(first, 4, 7);

        // And again a few seconds later: the count on disk keeps up with the climb.
        f.Frames(60 * 6, dt);
        if (threaded) f.Engine.Background.WaitForWorker();
        f.Frames(1, dt);
        Assert.InRange(OnDisk(), first + 4, first + 8);
        Assert.Empty(f.Logged(LogLevel.Error));
    }

    [Fact]
    public void AClimbIsRestoredWhereItWasSavedWithItsClockAndHeardLines()
    {
        Vector2[] saved;
        SaveState stored;
        var heard = new byte[22];
        heard[0] = heard[1] = 1;
        using (var f = new SaveFixture(SettingsStore.Open(DbPath, Log.Silent())))
        {
            f.Narrator.setDialogDoneLists(heard, new byte[66], new byte[24]);
            Press(f);
            for (int i = 0; i < 150; i++)
            {
                f.Input.Pointer += new Vector2(1, 2);
                f.Frames(1);
            }
            f.Input.Button = false;
            // A pause saves and flushes at once.
            f.Engine.SetApplicationPaused(true);
            f.Frames(1);
            // The slot is found through the driver's saveString, so the test need not know which
            // of the two was written last.
            stored = f.Slot(f.Saviour.saveString)!;
            saved = stored.rbPositions;
        }
        // Guards against an empty success: had the climber not moved, a fresh start would pass the
        // position check below as well.
        Assert.NotEqual(RigTestScene.Start, saved[0]);

        using var g = new SaveFixture(SettingsStore.Open(DbPath, Log.Silent()));
        // Exact equality is possible because the constructor's frame has zero length, so neither
        // the bodies nor the clock have advanced since the restore.
        Assert.Equal(saved, g.BodyPositions);
        Assert.Equal(stored.timePlayed, g.Narrator.timePlayedThisGame);
        g.Frames(1);
        Assert.Equal(heard, g.Narrator.getKeyDialogDoneList());
        Assert.Equal(1f, g.Engine.Time.TimeScale);
    }

    [Fact]
    public void AfterAKillTheLinesHeardBeforeItAreNotToldAgainAndTheFurthestSectionIsBack()
    {
        using (var f = new SaveFixture(SettingsStore.Open(DbPath, Log.Silent())))
        {
            // Just past the third section's threshold, which makes sections 0 to 2 due; the 600
            // frames that follow give their lines time to be heard.
            f.Narrator.UpdateDistance(NarratorKit.KeyX(2) + 1);
            f.Frames(600);
            Assert.Equal(["K0", "K1", "K2"], f.Narrator.Record.Heard.ToArray().Select(e => e.Term));
            // Going to the background saves and flushes; the engine then goes without a word, as a killed game does.
            f.Engine.SetApplicationPaused(true);
            f.Frames(1);
        }

        using var g = new SaveFixture(SettingsStore.Open(DbPath, Log.Silent()));
        g.Frames(1);
        Assert.Equal([1, 1, 1, 0, 0], g.Narrator.getKeyDialogDoneList().Take(5).Select(b => (int)b));
        Assert.Equal(2, g.Narrator.MaxKey);
        // Reaching one new section must start K3 alone. If the flags had been lost, K0 to K2 would
        // be started as well.
        g.Narrator.UpdateDistance(NarratorKit.KeyX(3) + 1);
        g.Frames(300);
        Assert.Equal(["K3"], g.Narrator.Record.Started.ToArray().Select(e => e.Term));
    }

    /// <summary>
    /// The stretched positions must be restored exactly, yet must not become the new rest shape of
    /// the joints. After 3 s the distances from body 3 to bodies 4 and 5 must be back at the rig's
    /// own offsets within 0.05, well under the 0.3 that was added.
    /// </summary>
    [Fact]
    public void ARestoredClimberKeepsTheShapeOfTheRigWhenTheSaveCaughtItStretched()
    {
        // Mid-swing the hammer's parts pull a little apart on their joints; here, 0.3 units.
        var r = Record(0, 5);
        var along = Vector2.Normalize(r.rbPositions[4] - r.rbPositions[3]);
        r.rbPositions[4] += along * 0.3f;
        r.rbPositions[5] += along * 0.3f;
        using var f = new SaveFixture(Memory((Saviour.CountKey, 5), (Saviour.SaveKey1, Text(r))));
        Assert.Equal(r.rbPositions, f.BodyPositions);

        f.Frames(300);
        var p = f.BodyPositions;
        Assert.Equal(ClimberRig.GripOffset - ClimberRig.ButtOffset, Vector2.Distance(p[3], p[4]), 0.05f);
        Assert.Equal(ClimberRig.HeadOffset - ClimberRig.ButtOffset, Vector2.Distance(p[3], p[5]), 0.05f);
    }

    [Fact]
    public void NoPeriodicSaveWhileTheClockStandsStillAndOneAtOnceWhenItRunsAgain()
    {
        using var f = new SaveFixture(Memory());
        f.Frames(10);
        f.Engine.Time.TimeScale = 0;
        // By now 211 frames have run, far beyond the 61 of an interval. The save is held back, not
        // dropped, so the first frame with a running clock makes it.
        f.Frames(200);
        Assert.False(f.Settings.HasKey(Saviour.SaveKey1));
        f.Engine.Time.TimeScale = 1;
        f.Frames(1);
        Assert.Equal(1, f.Slot(Saviour.SaveKey1)?.saveNum);
    }

    /// <summary>
    /// The count stays at 1 and slot zero stays empty, which shows that the pause did not capture a
    /// second record. The absence of unsaved changes shows that it still waited for the first and
    /// wrote it out.
    /// </summary>
    [Fact]
    public void APauseWhileASaveIsInFlightStoresNothingNewButFlushesTheOneInFlight()
    {
        using (var f = new SaveFixture(SettingsStore.Open(DbPath, Log.Silent())))
        {
            f.Frames(5);
            f.Saviour.SaveGameNow(false);
            Assert.True(f.Saviour.SaveInFlight);
            f.Engine.SetApplicationPaused(true);
            f.Frames(1);
            Assert.False(f.Saviour.SaveInFlight);
            Assert.Equal(1, f.Slot(Saviour.SaveKey1)?.saveNum);
            Assert.False(f.Settings.HasKey(Saviour.SaveKey0));
            Assert.Equal(1, f.Saviour.saveNum);
            Assert.False(f.Settings.HasUnsavedChanges);
        }
    }

    [Fact]
    public void AfterTheSummitNothingIsStoredEvenByASaveAlreadyInFlight()
    {
        using var f = new SaveFixture(Memory());
        // The rig test scene has no summit of its own: this one stands in for it.
        f.Saviour.gc = new GameObject(f.Engine, "Summit") { Tag = "GravityControl" }.AddComponent<GravityControl>();
        f.Frames(5);
        f.Saviour.SaveGameNow(false);
        // Set after the capture and before the frame that would store it, so the check must also
        // be made when the text is stored, not only when a save begins.
        f.Saviour.gc.creditsUp = true;
        f.Frames(200);
        f.Engine.SetApplicationPaused(true);
        f.Frames(1);
        Assert.False(f.Settings.HasKey(Saviour.SaveKey0));
        Assert.False(f.Settings.HasKey(Saviour.SaveKey1));
        Assert.False(f.Saviour.SaveInFlight);
    }

    [Fact]
    public void SavingOnceASecondCostsTheFrameNothingAndANewlyHeardLineReachesTheNextSave()
    {
        using var f = new SaveFixture(SettingsStore.Open(DbPath, Log.Silent()), threaded: true);
        void Settle(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                // Each frame is followed by a wait, so the worker is done before the next frame
                // and its timing cannot vary the measurement.
                f.Engine.Frame(1 / 60f);
                f.Engine.Background.WaitForWorker();
            }
        }
        // Past the first saves and the first write to disk, every pool has what it needs.
        Settle(61 * 8);
        // Copies are edited and handed back through the setter. Changing the last flag alters the
        // Base64 text, so text kept from an earlier save would be caught by the comparison at the
        // end.
        var key = f.Narrator.getKeyDialogDoneList().ToArray();
        key[^1] = 1;
        var observation = f.Narrator.getObservationDialogDoneList().ToArray();
        var condolence = f.Narrator.getCondolenceDialogDoneList().ToArray();
        f.Narrator.setDialogDoneLists(key, observation, condolence);
        int saves = f.Saviour.saveNum;

        // Counts the allocations of this thread only; what the worker allocates while making the
        // text is outside the measurement.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Settle(61 * 6);
        long garbage = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.InRange(f.Saviour.saveNum, saves + 5, saves + 7);
        Assert.Equal(0, garbage);
        // The text was made on the worker, from the flags as they were at the capture.
        var stored = f.Slot(f.Saviour.saveNum % 2 == 1 ? Saviour.SaveKey1 : Saviour.SaveKey0)!;
        Assert.Equal(f.Saviour.saveNum, stored.saveNum);
        Assert.Equal(Convert.ToBase64String(key), stored.keyDialogDone);
        Assert.Empty(f.Logged(LogLevel.Error));
    }

    [Fact]
    public void TheCadencesFlushOfAFileStoreStillReachesTheDiskBeforeTheTimedWrite()
    {
        using var f = new SaveFixture(SettingsStore.Open(DbPath, Log.Silent()), threaded: true);
        // With 2 saves per write the third save wants the flush, just as the hundred-and-first
        // does with the usual hundred.
        f.Saviour.savesPerWrite = 2;
        int OnDisk()
        {
            using var other = SettingsStore.Open(DbPath, Log.Silent());
            return other.GetInt(Saviour.CountKey);
        }
        // The third save flushes (the hammer is idle), well before five seconds of play.
        for (int i = 0; i < 61 * 3 + 2; i++)
        {
            f.Engine.Frame(1 / 60f);
            f.Engine.Background.WaitForWorker();
        }
        Assert.Equal(3, f.Saviour.saveNum);
        Assert.Equal(3, OnDisk());
        Assert.False(f.Settings.HasUnsavedChanges);
    }

    [Fact]
    public void TheHundredAndFirstSaveWaitsForAnIdleHammerToFlush()
    {
        using var f = new SaveFixture(Memory());
        Press(f);
        void Busy(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                // The pointer alternates left and right and creeps along, so there is movement in
                // every frame and the input never counts as idle.
                f.Input.Pointer += new Vector2(i % 2 == 0 ? 3 : -3, 1);
                f.Frames(1);
                Assert.False(f.Pc.IsInputIdle);
            }
        }
        // Saves come every 61 frames, the first with the 61st frame.
        Busy(100 * 61 - 113);
        Assert.Equal(100, f.Saviour.saveNum);
        Assert.True(f.Settings.HasUnsavedChanges);
        Busy(61);
        Assert.Equal(101, f.Saviour.saveNum);
        Assert.True(f.Saviour.anxiousToSave);
        Assert.True(f.Settings.HasUnsavedChanges);

        f.Input.Button = false;
        // Releasing the button makes the input idle, and the waiting flush makes a fresh save,
        // 102, without waiting for the next interval.
        f.Frames(1);
        Assert.True(f.Pc.IsInputIdle);
        Assert.False(f.Saviour.anxiousToSave);
        Assert.Equal(102, f.Saviour.saveNum);
        Assert.False(f.Settings.HasUnsavedChanges);
    }

    [Fact]
    public void AWantedFlushGivesUpWaitingForTheHammerAfterTwelveHundredFrames()
    {
        using var f = new SaveFixture(Memory());
        Press(f);
        f.Input.Pointer += new Vector2(30, 10);
        f.Frames(1);
        // The menu: the clock stops, and the hammer keeps the input it had while the pointer moves on.
        f.Engine.Time.TimeScale = 0;
        // Losing the focus asks for a flush. With the clock stopped no periodic save can
        // interfere, so the count changes only when that flush is carried out.
        f.Engine.SetApplicationFocus(false);
        int saves = f.Saviour.saveNum;
        void Moving(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                f.Input.Pointer += new Vector2(i % 2 == 0 ? 3 : -3, 0);
                f.Frames(1);
                Assert.False(f.Pc.IsInputIdle);
            }
        }
        Moving(1200);
        Assert.True(f.Saviour.anxiousToSave);
        Assert.Equal(saves, f.Saviour.saveNum);
        // The wait lasts through 1200 busy frames; the next one saves and flushes although the
        // hammer is still not idle.
        Moving(1);
        Assert.False(f.Saviour.anxiousToSave);
        Assert.Equal(saves + 1, f.Saviour.saveNum);
        Assert.False(f.Settings.HasUnsavedChanges);
    }

    /// <summary>
    /// The lengths must be checked before the first value is applied. The shift of 4 units and the
    /// play time of 1234 differ from the running climb, so a partial load would show in the bodies,
    /// the player, the camera or the clock.
    /// </summary>
    [Fact]
    public void ARecordOfFiveBodiesAppliedToTheSixBodyRigChangesNothing()
    {
        using var f = new SaveFixture(Memory());
        f.Frames(30);
        var r = Record(4f, 3);
        r.rbPositions = r.rbPositions[..5];
        r.rbAngles = r.rbAngles[..5];
        r.rbLinearVelocities = r.rbLinearVelocities[..5];
        r.rbAngularVelocities = r.rbAngularVelocities[..5];
        r.timePlayed = 1234;
        var bodies = f.Pc.AttachedRigidBodies;
        var before = bodies.Select(b => (b.Position, b.Rotation, b.Velocity, b.AngularVelocity)).ToArray();
        var player = f.Pc.Transform.Position;
        var camera = f.Engine.FindWithTag("MainCamera")!.Transform.Position;
        float clock = f.Narrator.timePlayedThisGame;

        f.Saviour.Load(r);

        Assert.Equal(before, bodies.Select(b => (b.Position, b.Rotation, b.Velocity, b.AngularVelocity)).ToArray());
        Assert.Equal(player, f.Pc.Transform.Position);
        Assert.Equal(camera, f.Engine.FindWithTag("MainCamera")!.Transform.Position);
        Assert.Equal(clock, f.Narrator.timePlayedThisGame);
        Assert.Equal(1f, f.Engine.Time.TimeScale);
    }

    [Fact]
    public void TheResetPutsTheClimberAtTheFootAndKeepsTheHeardLines()
    {
        using var f = new SaveFixture(Memory(), fader: true);
        var heard = new byte[22];
        heard[3] = 1;
        f.Narrator.setDialogDoneLists(heard, new byte[66], new byte[24]);
        // Set so that the check below can tell that the reset clears it, along with the play time.
        f.Narrator.speedrun = true;
        f.Frames(200);
        int saves = f.Saviour.saveNum;

        f.Saviour.ResetPlayerButNotDialogue();

        Assert.Equal(new Vector2(-44.2925949f, -2.42181444f), f.Body);
        Assert.Equal(new Vector2(-42.546608f, -3.046185f), f.Pc.tipRB!.Position);
        Assert.Equal(f.Pc.tipRB.Position, f.Pc.fakeCursorRB!.Position);
        Assert.Equal(0f, f.Narrator.timePlayedThisGame);
        Assert.False(f.Narrator.speedrun);
        Assert.True(f.Fader!.fadingIn);
        // The reset does not make a save by itself; the moved climber is stored by a later one.
        Assert.Equal(saves, f.Saviour.saveNum);
        f.Frames(1);
        Assert.Equal(heard, f.Narrator.getKeyDialogDoneList());
    }

    [Theory]
    [InlineData(KeyCode.Minus, false)]
    [InlineData(KeyCode.Minus, true)]
    [InlineData(KeyCode.L, false)]
    [InlineData(KeyCode.L, true)]
    [InlineData(KeyCode.R, false)]
    [InlineData(KeyCode.R, true)]
    public void TheDevelopmentKeysActOnlyInDevelopment(KeyCode key, bool development)
    {
        // Number 50 is far above the running climb's 1, so loading picks this record from slot
        // zero, and its shift of 2 units makes the load visible.
        var elsewhere = Record(2f, 50);
        using var f = new SaveFixture(Memory(), development: development);
        // One save has now been made, so slot one is filled; slot zero is filled by hand below.
        // The delete key thus has two slots to clear, and no periodic save is due in the frame
        // that handles the key.
        f.Frames(61);
        f.Settings.SetString(Saviour.SaveKey0, Text(elsewhere));

        f.Input.Keys.Add(key);
        f.Frames(1);

        bool acted = key switch
        {
            KeyCode.Minus => !f.Settings.HasKey(Saviour.SaveKey0) && !f.Settings.HasKey(Saviour.SaveKey1),
            KeyCode.L => f.Body == elsewhere.rbPositions[0],
            _ => f.Body == new Vector2(-44.2925949f, -2.42181444f),
        };
        Assert.Equal(development, acted);
    }

    [Fact]
    public void OnTheWorkerThreadEachStoredTextHoldsTheClimbAsItWasWhenCaptured()
    {
        using var f = new SaveFixture(Memory(), threaded: true);
        Press(f);
        // Maps a save number to the body positions at the end of the frame that made it. The text
        // may turn up frames later, when the climber has moved on, and must still hold these
        // positions.
        var captured = new Dictionary<int, Vector2[]>();
        int checkedSaves = 0;
        for (int i = 0; i < 61 * 8; i++)
        {
            f.Input.Pointer += new Vector2(MathF.Cos(i * 0.05f) * 4, MathF.Sin(i * 0.05f) * 4);
            int before = f.Saviour.saveNum;
            f.Frames(1);
            if (f.Saviour.saveNum != before) captured[f.Saviour.saveNum] = f.BodyPositions;
            foreach (var key in new[] { Saviour.SaveKey0, Saviour.SaveKey1 })
            {
                // Removing the entry means each save is compared once, though its text stays in
                // the slot for many frames. Save 1 was made inside Press, before recording began,
                // so it has no entry and is skipped.
                if (f.Slot(key) is not { } r || !captured.Remove(r.saveNum, out var expected)) continue;
                Assert.Equal(expected, r.rbPositions);
                checkedSaves++;
            }
        }
        // The loop covers frames 114 to 601, in which saves 2 to 9 fall. Requiring six of those
        // eight keeps the test from passing without having compared anything.
        Assert.True(checkedSaves >= 6, $"{checkedSaves} saves checked");
    }
}
