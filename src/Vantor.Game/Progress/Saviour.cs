using System.Numerics;
using System.Reflection;
using Vantor.Engine;
using Vantor.Engine.Input;
using Vantor.Engine.Physics;
using Vantor.Frontend;
using Vantor.Rig;

namespace Vantor.Progress;

/// <summary>
/// Saves the climb continuously and silently, and restores it when the climb scene starts.
/// </summary>
/// <remarks>
/// About once a second (every 61 frames of running game time) the climb is captured into a
/// <see cref="SaveState"/>, turned into text on the background worker and stored in one of two
/// slots, "SaveGame0" and "SaveGame1", taking turns; "NumSaves" holds the number of the latest.
/// Storing only changes the settings in memory. Every 101st save, and when the application is
/// paused or loses focus, the settings are also flushed to disk, preferably while the hammer is
/// idle (by the worker, but at once for a pause); besides, what was stored goes to disk from the worker every five seconds of play. One save is in flight at a time: a save asked for meanwhile is dropped, and a flush asked
/// for meanwhile is done when the one in flight is stored.
/// The capture reuses four arrays for the rig's bodies; nothing captures while a save is in
/// flight, so the worker reads them undisturbed without a lock.
/// </remarks>
public sealed class Saviour : Behaviour
{
    public const string SaveKey0 = "SaveGame0";
    public const string SaveKey1 = "SaveGame1";
    public const string CountKey = "NumSaves";

    /// <summary>Frames of running time between two saves, less one (a save when the count passes it).</summary>
    const int FramesBetweenSaves = 60;
    /// <summary>How long a wanted flush waits for the hammer to be idle, in frames.</summary>
    const int AnxiousFrameLimit = 1200;
    /// <summary>Seconds of play between two writes of the stored saves to disk, at least.</summary>
    public const float DiskWriteInterval = 5f;
    /// <summary>How long past that a write waits for the hammer to be idle before going anyway.</summary>
    const float DiskWriteIdleWait = 2f;

    public Narrator? narrator;
    /// <summary>The hammer head's body.</summary>
    public Rigidbody2D? hammer;
    public SliderJoint2D? slider;
    public HingeJoint2D? hinge;
    /// <summary>The body of the marker the hammer head chases.</summary>
    public Rigidbody2D? cursor;
    public HingeJoint2D? hubJoint;
    /// <summary>The player object, root of the rig.</summary>
    public Transform? playerTransform;
    public JointMotor2D stillHingeMotor;
    public JointMotor2D stillSliderMotor;
    public JointMotor2D stillHubMotor;
    public string ApplicationVersion = "";
    /// <summary>The last record captured for each slot.</summary>
    public SaveState[] debugSaves = [new SaveState(), new SaveState()];
    public PlayerControl? pc;
    public ScreenFader? sf;
    public GravityControl? gc;
    /// <summary>Two spine bones of the climber's body, set back to unit scale by a load.</summary>
    public Transform? spine1;
    public Transform? spine2;
    /// <summary>Periodic saves between two flushes to disk, less one.</summary>
    public int savesPerWrite = 20;
    /// <summary>
    /// Where a restored climb may put the climber: the level with a wide margin. A record outside
    /// it is refused. The scene sets it from its level; the default only keeps out the absurd.
    /// </summary>
    public (Vector2 Min, Vector2 Max) climbArea = (new Vector2(-1e5f), new Vector2(1e5f));

    internal int currentSave;
    internal int frame;
    internal int anxiousFrame;
    internal int saveNum;
    internal bool willPlayAnimation;
    internal int savesSinceWrite;
    internal bool readyToGo;
    internal bool anxiousToSave;
    internal string saveString = "";

    // Set on the main thread before the worker starts and cleared by the completion on the main
    // thread; while it is set nothing captures, so the worker's record and arrays stay as they are.
    internal bool dispatched;
    // The save in flight is to be flushed once stored.
    bool flushWhenStored;
    // ... and that flush may go to the worker: only the cadence asks for that, never a pause.
    bool flushOnWorker;
    // Quitting: the worker gives up at its next check and the completion drops its result.
    volatile bool exiting;
    // The saved climb was forgotten for a new game: this scene's climb is never stored again.
    volatile bool forgotten;
    bool machineryReady;
    // Seconds of play since the stored saves last went to disk, and whether one was stored since.
    float playSinceDiskWrite;
    bool storedSinceDiskWrite;
    bool diskWriteInFlight;
    Func<SettingsStore.PendingWrite> diskWork = null!;
    Action<SettingsStore.PendingWrite> diskDone = null!;
    Action<Exception> diskFailed = null!;

    Rigidbody2D[] rbs = [];
    Vector2[] rbLinearVelocities = new Vector2[6];
    float[] rbAngularVelocities = new float[6];
    Vector2[] rbPositions = new Vector2[6];
    float[] rbAngles = new float[6];

    readonly List<Rigidbody2D> loadBodies = new();
    GameObject? mainCamera;
    Func<string?> work = null!;
    Action<string?> completion = null!;
    Action<Exception> failure = null!;

    /// <summary>A save is being turned into text and is not stored yet.</summary>
    public bool SaveInFlight => dispatched;

    bool CreditsUp => gc != null && gc.creditsUp;

    // ---- start-up -----------------------------------------------------------------------------

    public override void Start()
    {
        savesPerWrite = 100;
        sf ??= FindWithTag("MainCamera")?.GetComponent<ScreenFader>();
        gc ??= FindWithTag("GravityControl")?.GetComponent<GravityControl>();
        pc ??= FindWithTag("Player")?.GetComponent<PlayerControl>();
        narrator ??= FindWithTag("Narrator")?.GetComponent<Narrator>();

        int bodies = pc?.AttachedRigidBodies.Length ?? 0;
        rbLinearVelocities = new Vector2[bodies];
        rbAngularVelocities = new float[bodies];
        rbPositions = new Vector2[bodies];
        rbAngles = new float[bodies];

        FixJointFrames();
        if (hinge != null) stillHingeMotor = hinge.Motor with { MotorSpeed = 0 };
        if (slider != null) stillSliderMotor = slider.Motor with { MotorSpeed = 0 };
        if (hubJoint != null) stillHubMotor = hubJoint.Motor with { MotorSpeed = 0, MaxMotorTorque = 100 };
        HoldStill();

        debugSaves = [new SaveState(), new SaveState()];
        currentSave = 0;

        work = Serialize;
        completion = Stored;
        failure = Failed;
        diskWork = WriteToDisk;
        diskDone = WrittenToDisk;
        diskFailed = _ => diskWriteInFlight = false;
        machineryReady = true;

        frame = 0;
        exiting = false;

        saveNum = Settings.HasKey(CountKey) ? Settings.GetInt(CountKey) : 0;
        if (saveNum <= 0)
        {
            // Below zero only in a damaged store: it counts as no save, and numbering starts again.
            saveNum = 0;
            Settings.SetInt(CountKey, 0);
            Log.Warning("no save detected");
            willPlayAnimation = true;
        }
        else if (LoadNewestSave())
        {
            willPlayAnimation = false;
        }
        else
        {
            Log.Warning("couldn't load save");
            willPlayAnimation = true;
            saveNum = 0;
            Settings.SetInt(CountKey, 0);
            Settings.DeleteKey(SaveKey0);
            Settings.DeleteKey(SaveKey1);
        }

        ApplicationVersion = VersionText();
        readyToGo = true;
    }

    /// <summary>
    /// Makes the rig's joints take their frames from the pose the scene built, now. A joint takes
    /// its frame when it is first made, at the first physics step, from where its bodies are then;
    /// a climb restored before that step would make the restored pose, stretched as it was by the
    /// swing, the rig's new shape, and the hammer would grow a little with every restart.
    /// </summary>
    void FixJointFrames()
    {
        if (playerTransform == null) return;
        var joints = new List<Joint2D>();
        playerTransform.GameObject.GetComponentsInChildren(joints);
        foreach (var joint in joints) joint.GetReactionForce(0);
    }

    /// <summary>The marker on the hammer head, and the three motors at rest.</summary>
    void HoldStill()
    {
        if (cursor != null && hammer != null) cursor.Position = hammer.Position;
        if (slider != null) slider.Motor = stillSliderMotor;
        if (hinge != null) hinge.Motor = stillHingeMotor;
        if (hubJoint != null) hubJoint.Motor = stillHubMotor;
    }

    static string VersionText()
    {
        var assembly = Assembly.GetEntryAssembly() ?? typeof(Saviour).Assembly;
        return assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? assembly.GetName().Version?.ToString()
            ?? "";
    }

    // ---- restoring ----------------------------------------------------------------------------

    /// <summary>Applies the newer of the two stored slots; false when neither can be read.</summary>
    public bool LoadNewestSave()
    {
        if (pc != null) pc.loadedFromSave = true;
        var first = ReadSlot(SaveKey0, 1, out bool firstPresent);
        var second = ReadSlot(SaveKey1, 2, out bool secondPresent);
        if (first == null && second == null)
        {
            Log.Warning("no save file to load");
            return false;
        }
        if (first == null)
        {
            Log.Warning(firstPresent ? "loading save 2 since 1 was present but unreadable" : "loading save 2 since 1 was not present");
            Load(second!);
            saveNum = second!.saveNum;
            return true;
        }
        if (second == null)
        {
            Log.Warning(secondPresent ? "loading save 1 since 2 was present but unreadable" : "loading save 1 since 2 was not present");
            Load(first);
            return true;
        }
        Load(first.saveNum > second.saveNum ? first : second);
        return true;
    }

    /// <summary>Where a slot's text goes when it cannot be restored, so that it can still be looked at.</summary>
    public static string UnreadableKey(string key) => key + ".unreadable";

    /// <summary>
    /// The record in a slot; null when the slot is empty or its record cannot be restored. A slot
    /// that holds text but no usable climb is moved aside under <see cref="UnreadableKey"/>, with
    /// why in the log, so that the next save neither trips over it nor writes over it unseen.
    /// </summary>
    SaveState? ReadSlot(string key, int number, out bool present)
    {
        var text = Settings.GetString(key);
        present = !string.IsNullOrEmpty(text);
        if (!present) return null;
        string? why = !SaveStateText.TryRead(text, out var record) ? "it is not a saved record"
            // A record that reads but whose heard flags are not Base64 would fail halfway through
            // being applied; it counts as unreadable before any of it is.
            : !TryDecodeHeardFlags(record, out _, out _, out _) ? "its narration flags are not Base64"
            : WhyNotAClimb(record);
        if (why == null) return record;
        Log.Error($"Save state {number} present but unreadable: {why}; kept as {UnreadableKey(key)}");
        Settings.SetString(UnreadableKey(key), text);
        Settings.DeleteKey(key);
        return null;
    }

    /// <summary>
    /// Why a record that reads cannot be this rig's climb, or null when it can: it lacks the rig's
    /// bodies, or a position, speed or angle is not a number, infinite, or far beyond any place
    /// the climb can take the climber. Applying such a record would throw the rig into nowhere and
    /// the next save would write that over the player's climb.
    /// </summary>
    internal string? WhyNotAClimb(SaveState r)
    {
        int bodies = pc?.AttachedRigidBodies.Length ?? r.rbPositions?.Length ?? 0;
        if (r.rbPositions is null || r.rbAngles is null || r.rbLinearVelocities is null || r.rbAngularVelocities is null)
            return "it has no rig";
        if (r.rbPositions.Length != bodies || r.rbAngles.Length != bodies
            || r.rbLinearVelocities.Length != bodies || r.rbAngularVelocities.Length != bodies)
            return $"its rig has {r.rbPositions.Length} bodies, not {bodies}";
        for (int i = 0; i < bodies; i++)
        {
            if (!InArea(r.rbPositions[i])) return $"body {i} is at {r.rbPositions[i]}, outside the climb";
            if (!Within(r.rbLinearVelocities[i].X, MaxSpeed) || !Within(r.rbLinearVelocities[i].Y, MaxSpeed)) return $"body {i} moves at {r.rbLinearVelocities[i]}";
            if (!Within(r.rbAngles[i], MaxAngle) || !Within(r.rbAngularVelocities[i], MaxAngularSpeed)) return $"body {i} has angle {r.rbAngles[i]} and spin {r.rbAngularVelocities[i]}";
        }
        if (!InArea(new Vector2(r.playerPos.X, r.playerPos.Y)) || !Within(r.playerPos.Z, MaxDepth)) return $"the player is at {r.playerPos}";
        if (!InArea(new Vector2(r.camPos.X, r.camPos.Y)) || !Within(r.camPos.Z, MaxDepth)) return $"the camera is at {r.camPos}";
        var q = r.playerRot;
        if (!Within(q.X, 2) || !Within(q.Y, 2) || !Within(q.Z, 2) || !Within(q.W, 2)) return $"the player's rotation is {q}";
        if (!Within(r.hingePos, MaxAngle) || !Within(r.hingeVel, MaxAngularSpeed) || !Within(r.sliderPos, MaxSpeed) || !Within(r.sliderVel, MaxSpeed))
            return "its hammer joints are out of range";
        if (!float.IsFinite(r.timePlayed) || r.timePlayed < 0) return $"its play time is {r.timePlayed}";
        return null;
    }

    // Far beyond anything the physics can reach in play, yet well short of where floats lose the
    // precision the rig needs.
    const float MaxSpeed = 1e4f, MaxAngle = 1e7f, MaxAngularSpeed = 1e6f, MaxDepth = 1e4f;

    static bool Within(float v, float limit) => float.IsFinite(v) && MathF.Abs(v) <= limit;

    bool InArea(Vector2 p) =>
        float.IsFinite(p.X) && float.IsFinite(p.Y)
        && p.X >= climbArea.Min.X && p.X <= climbArea.Max.X && p.Y >= climbArea.Min.Y && p.Y <= climbArea.Max.Y;

    static bool TryDecodeHeardFlags(SaveState record, out byte[] key, out byte[] observation, out byte[] condolence)
    {
        key = observation = condolence = [];
        try
        {
            key = Convert.FromBase64String(record.keyDialogDone ?? "");
            observation = Convert.FromBase64String(record.observationDialogDone ?? "");
            condolence = Convert.FromBase64String(record.condolenceDialogDone ?? "");
            return true;
        }
        catch (FormatException)
        {
            return false;
        }
    }

    /// <summary>
    /// Puts the scene into the state of <paramref name="record"/>: the rig's bodies, the player
    /// object, the camera and the narrator. A record that does not fit the rig (another number of
    /// bodies) changes nothing.
    /// </summary>
    public void Load(SaveState record)
    {
        ArgumentNullException.ThrowIfNull(record);
        if (playerTransform == null) return;
        loadBodies.Clear();
        playerTransform.GameObject.GetComponentsInChildren(loadBodies);
        int n = loadBodies.Count;
        if (n != record.rbPositions?.Length || n != record.rbAngles?.Length
            || n != record.rbLinearVelocities?.Length || n != record.rbAngularVelocities?.Length) return;
        if (!TryDecodeHeardFlags(record, out var key, out var observation, out var condolence))
        {
            Log.Error("save to load has unreadable narration flags; not loaded");
            return;
        }

        foreach (var body in loadBodies) body.Sleep();
        if (spine1 != null) spine1.LocalScale = Vector3.One;
        if (spine2 != null) spine2.LocalScale = Vector3.One;

        var player = playerTransform.GameObject;
        player.SetActive(false);
        playerTransform.Position = record.playerPos;
        playerTransform.Rotation = record.playerRot;
        player.SetActive(true);

        MainCamera()?.SendMessage("Teleport", record.camPos);

        for (int i = 0; i < n; i++)
        {
            var body = loadBodies[i];
            body.Position = record.rbPositions[i];
            body.Rotation = record.rbAngles[i];
            body.Velocity = record.rbLinearVelocities[i];
            body.AngularVelocity = record.rbAngularVelocities[i];
        }

        HoldStill();

        if (narrator != null)
        {
            narrator.setDialogDoneLists(key, observation, condolence);
            narrator.speedrun = record.speedrun;
        }
        foreach (var body in loadBodies) body.WakeUp();
        // The camera's teleport slows the clock; a restored climb goes on at full speed.
        Time.TimeScale = 1;
        if (narrator != null) narrator.timePlayedThisGame = record.timePlayed;
        pc?.StartAnimator();
    }

    GameObject? MainCamera()
    {
        if (mainCamera == null || mainCamera.IsDestroyed) mainCamera = FindWithTag("MainCamera");
        return mainCamera;
    }

    // ---- every frame --------------------------------------------------------------------------

    public override void Update()
    {
        SaveWhenDue();
        WriteToDiskWhenDue();
        if (Engine.Development) DevelopmentKeys();
    }

    /// <summary>
    /// Puts the stored saves on disk every few seconds of play, so a crash or a power cut costs
    /// seconds of climbing rather than the minutes between the cadence's flushes. The write runs on
    /// the worker from a copy of the changes; it waits a moment for the hammer to be idle.
    /// </summary>
    void WriteToDiskWhenDue()
    {
        if (CreditsUp || !readyToGo) return;
        playSinceDiskWrite += Time.UnscaledDeltaTime;
        if (!storedSinceDiskWrite || diskWriteInFlight || playSinceDiskWrite < DiskWriteInterval) return;
        if (!InputIdle && playSinceDiskWrite < DiskWriteInterval + DiskWriteIdleWait) return;
        if (!StartDiskWrite())
        {
            storedSinceDiskWrite = false;
            playSinceDiskWrite = 0;
        }
    }

    /// <summary>Hands a copy of the stored changes to the worker to write; false when there is none to hand.</summary>
    bool StartDiskWrite()
    {
        if (diskWriteInFlight) return false;
        var write = Settings.BeginFlush();
        if (write == null) return false;
        storedSinceDiskWrite = false;
        playSinceDiskWrite = 0;
        pendingDiskWrite = write;
        diskWriteInFlight = true;
        Background.Run(diskWork, diskDone, diskFailed);
        return true;
    }

    SettingsStore.PendingWrite? pendingDiskWrite;

    SettingsStore.PendingWrite WriteToDisk()
    {
        var write = pendingDiskWrite!;
        write.Run();
        return write;
    }

    void WrittenToDisk(SettingsStore.PendingWrite write)
    {
        diskWriteInFlight = false;
        Settings.EndFlush(write);
    }

    void SaveWhenDue()
    {
        if (willPlayAnimation)
        {
            pc ??= FindWithTag("Player")?.GetComponent<PlayerControl>();
            if (pc != null)
            {
                pc.PlayOpeningAnimation();
                willPlayAnimation = false;
            }
        }
        if (CreditsUp || !readyToGo || forgotten) return;

        frame++;
        if (anxiousToSave)
        {
            anxiousFrame++;
            if (InputIdle || anxiousFrame > AnxiousFrameLimit)
            {
                SaveGameNow(true, onWorker: true);
                savesSinceWrite = 0;
                anxiousToSave = false;
                frame = 0;
                anxiousFrame = 0;
                return;
            }
        }

        // Frames keep counting while the clock stands still, so the first running frame saves.
        if (frame > FramesBetweenSaves && Time.TimeScale > 0)
        {
            frame = 0;
            savesSinceWrite++;
            if (savesSinceWrite > savesPerWrite)
            {
                if (InputIdle)
                {
                    SaveGameNow(true, onWorker: true);
                    savesSinceWrite = 0;
                    anxiousFrame = 0;
                    anxiousToSave = false;
                    return;
                }
                anxiousToSave = true;
                anxiousFrame = 0;
            }
            SaveGameNow(false);
        }
    }

    bool InputIdle => pc == null || pc.IsInputIdle;

    void DevelopmentKeys()
    {
        if (KeyBindings.Pressed(Engine, GameAction.LoadSave)) LoadNewestSave();
        if (KeyBindings.Pressed(Engine, GameAction.ResetClimber)) ResetPlayerButNotDialogue();
        if (KeyBindings.Pressed(Engine, GameAction.DeleteSaves))
        {
            Log.Info("Deleting old save");
            Settings.DeleteKey(SaveKey0);
            Settings.DeleteKey(SaveKey1);
        }
    }

    public override void OnApplicationPause(bool paused) => SaveGameNow(true);

    public override void OnApplicationFocus(bool focused)
    {
        if (!focused) anxiousToSave = true;
    }

    public override void OnApplicationQuit() => exiting = true;

    // ---- saving -------------------------------------------------------------------------------

    /// <summary>
    /// Captures the climb and stores it in the next slot once the worker has turned it into text;
    /// with <paramref name="writeToDisk"/> the settings are flushed to disk after storing. Does
    /// nothing before start-up and after the summit; while a save is in flight no new one is made,
    /// but a flush asked for is done when the one in flight is stored.
    /// </summary>
    public void SaveGameNow(bool writeToDisk) => SaveGameNow(writeToDisk, onWorker: false);

    /// <summary>
    /// As <see cref="SaveGameNow(bool)"/>; the cadence's flushes go <paramref name="onWorker"/>,
    /// as the five-second writes do, so the database is not written on the main thread mid-climb.
    /// A pause flushes at once: the application may not come back.
    /// </summary>
    void SaveGameNow(bool writeToDisk, bool onWorker)
    {
        if (!machineryReady || CreditsUp || forgotten) return;
        if (dispatched)
        {
            if (writeToDisk) flushOnWorker = flushWhenStored ? flushOnWorker && onWorker : onWorker;
            flushWhenStored |= writeToDisk;
            return;
        }
        currentSave = currentSave == 0 ? 1 : 0;
        saveString = currentSave == 1 ? SaveKey1 : SaveKey0;
        // The slot's record is refilled in place: nothing reads it but the worker, and only while
        // a save is in flight, which is never the case here.
        debugSaves[currentSave] = Capture(shareBuffers: true, into: debugSaves[currentSave], flagsTextOnWorker: true);
        dispatched = true;
        flushWhenStored = writeToDisk;
        flushOnWorker = writeToDisk && onWorker;
        Background.Run(work, completion, failure);
    }

    /// <summary>A new record captured from the scene. Counts as a save: the save number goes up.</summary>
    public SaveState Save() => Capture(shareBuffers: !dispatched);

    /// <summary>
    /// Captures the scene. With <paramref name="shareBuffers"/> the record's rig arrays are this
    /// driver's own, refilled by the next capture; otherwise (a save is in flight and its record
    /// holds them) it gets arrays of its own. With <paramref name="flagsTextOnWorker"/> the heard
    /// flags' text is left for the worker to fill in (the periodic save).
    /// </summary>
    SaveState Capture(bool shareBuffers, SaveState? into = null, bool flagsTextOnWorker = false)
    {
        var s = into ?? new SaveState();
        s.hingeVel = hinge?.JointSpeed ?? 0;
        s.hingePos = hinge?.JointAngle ?? 0;
        s.sliderVel = slider?.JointSpeed ?? 0;
        s.sliderPos = slider?.JointTranslation ?? 0;
        s.playerPos = playerTransform?.Position ?? Vector3.Zero;
        s.playerRot = playerTransform?.Rotation ?? Quaternion.Identity;

        rbs = pc?.AttachedRigidBodies ?? [];
        int n = rbs.Length;
        if (shareBuffers && rbPositions.Length != n)
        {
            rbLinearVelocities = new Vector2[n];
            rbAngularVelocities = new float[n];
            rbPositions = new Vector2[n];
            rbAngles = new float[n];
        }
        s.rbLinearVelocities = shareBuffers ? rbLinearVelocities : new Vector2[n];
        s.rbAngularVelocities = shareBuffers ? rbAngularVelocities : new float[n];
        s.rbPositions = shareBuffers ? rbPositions : new Vector2[n];
        s.rbAngles = shareBuffers ? rbAngles : new float[n];
        for (int i = 0; i < n; i++)
        {
            var body = rbs[i];
            s.rbLinearVelocities[i] = body.Velocity;
            s.rbAngularVelocities[i] = body.AngularVelocity;
            s.rbPositions[i] = body.Position;
            s.rbAngles[i] = body.Rotation;
        }

        saveNum++;
        s.saveNum = saveNum;
        var cam = MainCamera();
        s.camPos = cam != null ? cam.Transform.Position : FreshRecord.camPos;
        s.currentCondolence = FreshRecord.currentCondolence;
        s.currentObservation = FreshRecord.currentObservation;
        if (flagsTextOnWorker) NoteHeardFlags();
        else HeardFlagsInto(s);
        s.timePlayed = narrator?.timePlayedThisGame ?? 0;
        s.speedrun = narrator?.speedrun ?? false;
        s.version = ApplicationVersion;
        return s;
    }

    // What a record holds before anything is captured into it, for the fields a capture may leave.
    static readonly SaveState FreshRecord = new();

    /// <summary>The narrator's heard flags, as Base64, into the record.</summary>
    void HeardFlagsInto(SaveState s)
    {
        if (narrator == null)
        {
            s.keyDialogDone = s.observationDialogDone = s.condolenceDialogDone = "";
            return;
        }
        s.keyDialogDone = Convert.ToBase64String(narrator.getKeyDialogDoneList());
        s.observationDialogDone = Convert.ToBase64String(narrator.getObservationDialogDoneList());
        s.condolenceDialogDone = Convert.ToBase64String(narrator.getCondolenceDialogDoneList());
    }

    /// <summary>
    /// For the periodic save: the flags are copied now, and their text is made on the worker
    /// (<see cref="HeardFlagsText"/>), so a newly heard line costs the frame nothing.
    /// </summary>
    void NoteHeardFlags()
    {
        if (narrator == null)
        {
            keyDialogText.Clear();
            observationText.Clear();
            condolenceText.Clear();
            return;
        }
        keyDialogText.Note(narrator.getKeyDialogDoneList());
        observationText.Note(narrator.getObservationDialogDoneList());
        condolenceText.Note(narrator.getCondolenceDialogDoneList());
    }

    /// <summary>On the worker, for the record in flight: the text of the flags noted at its capture.</summary>
    void HeardFlagsText(SaveState s)
    {
        s.keyDialogDone = keyDialogText.Text();
        s.observationDialogDone = observationText.Text();
        s.condolenceDialogDone = condolenceText.Text();
    }

    // The heard flags change a few times a climb, and a save is taken every second or so: their
    // text is made again only when they have changed. The main thread notes them at a capture and
    // the worker reads them while that save is in flight, never both at once.
    readonly FlagsText keyDialogText = new(), observationText = new(), condolenceText = new();

    sealed class FlagsText
    {
        byte[] flags = [];
        string text = "";
        bool stale;

        public void Note(byte[] now)
        {
            if (now.AsSpan().SequenceEqual(flags)) return;
            if (flags.Length != now.Length) flags = new byte[now.Length];
            now.CopyTo(flags, 0);
            stale = true;
        }

        public void Clear() => Note([]);

        public string Text()
        {
            if (stale)
            {
                text = Convert.ToBase64String(flags);
                stale = false;
            }
            return text;
        }
    }

    /// <summary>On the worker: the text of the record in flight, or null when it is not wanted or fails.</summary>
    string? Serialize()
    {
        if (exiting || CreditsUp || forgotten) return null;
        string text;
        try
        {
            var record = debugSaves[currentSave];
            HeardFlagsText(record);
            text = SaveStateText.Write(record);
        }
        catch (Exception)
        {
            Log.Error("save serialization failed");
            return null;
        }
        return exiting ? null : text;
    }

    /// <summary>On the main thread, in a frame after <see cref="Serialize"/>: stores the text.</summary>
    void Stored(string? text)
    {
        dispatched = false;
        bool flush = flushWhenStored, onWorker = flushOnWorker;
        flushWhenStored = flushOnWorker = false;
        if (exiting || text == null || CreditsUp || forgotten) return;
        Settings.SetString(saveString, text);
        Settings.SetInt(CountKey, saveNum);
        storedSinceDiskWrite = true;
        if (flush)
        {
            if (onWorker)
            {
                if (StartDiskWrite()) return;
                // A write is still on its way: the next one goes as soon as it is back.
                if (diskWriteInFlight)
                {
                    playSinceDiskWrite = DiskWriteInterval + DiskWriteIdleWait;
                    return;
                }
            }
            // A pause, or a store with no file behind it: flushed here and now.
            Settings.Flush();
            storedSinceDiskWrite = false;
            playSinceDiskWrite = 0;
        }
    }

    void Failed(Exception _)
    {
        dispatched = false;
        flushWhenStored = flushOnWorker = false;
    }

    /// <summary>
    /// Forgets the saved climb for a new game: both slots and the save count go, on disk at once,
    /// and the climb still on screen is never stored again, not even a save already in flight, so
    /// the fade to the new climb (or a kill during it) cannot bring the old one back.
    /// </summary>
    public void ForgetSavedClimb()
    {
        forgotten = true;
        anxiousToSave = false;
        flushWhenStored = false;
        Settings.DeleteKey(CountKey);
        Settings.DeleteKey(SaveKey0);
        Settings.DeleteKey(SaveKey1);
        Settings.Flush();
    }

    /// <summary>The saved climb has been forgotten and this scene stores nothing more.</summary>
    public bool HasForgottenClimb => forgotten;

    // ---- moving the climber -------------------------------------------------------------------

    static readonly Vector2[] StartBodyPositions =
    [
        new(-44.2925949f, -2.42181444f), new(-44.2925949f, -1.82181406f), new(-44.2925949f, -1.82181478f),
        new(-44.39062f, -1.75345421f), new(-43.4309464f, -2.42622542f), new(-42.546608f, -3.046185f),
    ];

    static readonly float[] StartBodyAngles = [-0.08937922f, 0f, -34.8918381f, 145.10817f, 144.967926f, 144.96788f];

    /// <summary>
    /// Puts the climber back at the foot of the mountain and fades the scene in, keeping which
    /// narration lines have been heard. The play clock starts again and speedrun mode ends. Nothing
    /// is stored: the next periodic save stores the new position.
    /// </summary>
    public void ResetPlayerButNotDialogue()
    {
        Load(StartRecord(StartBodyPositions, new Vector3(-42.46717f, -1.342597f, -20f), new Vector3(-44.2925949f, -2.42181444f, 0)));
        sf?.StartScene();
        willPlayAnimation = false;
    }

    /// <summary>As the reset, but high up the mountain: a development aid.</summary>
    public void DebugMovePlayer()
    {
        var high = new Vector2(58.5f, 331.5f);
        Load(StartRecord([high, high, high, high, high, high], new Vector3(high, -20f), new Vector3(high, 0)));
        sf?.StartScene();
        willPlayAnimation = false;
    }

    SaveState StartRecord(Vector2[] positions, Vector3 camPos, Vector3 playerPos)
    {
        var s = new SaveState
        {
            hingePos = -1109.8397f,
            sliderPos = -0.7706918f,
            camPos = camPos,
            playerPos = playerPos,
            playerRot = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 6.2816253f),
            rbLinearVelocities = new Vector2[6],
            rbAngularVelocities = new float[6],
            rbPositions = (Vector2[])positions.Clone(),
            rbAngles = (float[])StartBodyAngles.Clone(),
            saveNum = 1,
            version = ApplicationVersion,
        };
        HeardFlagsInto(s);
        return s;
    }
}
