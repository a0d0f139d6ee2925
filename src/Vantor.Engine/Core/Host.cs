/*
 * Runs one game: it builds the services, holds the scene objects and behaviours, and advances them
 * in Frame in a fixed order of lifecycle calls, input, physics steps, updates, drawing, sound and
 * end-of-frame work. New behaviours wait in pendingAwake and pendingStart, and destroy requests
 * wait in two further lists, so the object graph mostly changes at set points of the frame.
 * Compact then drops destroyed entries. Instantiate copies a hierarchy first and redirects its
 * references afterwards. These lists have no locks, so calls belong on the thread that runs Frame;
 * RequestQuit only sets a volatile flag.
 */
using System.Collections;
using System.Reflection;
using Vantor.Engine.Physics;

namespace Vantor.Engine;

/// <summary>What an engine is made with: its backends and the project settings.</summary>
public sealed class EngineOptions
{
    /// <summary>
    /// Left null, the log becomes a silent one and the settings are kept in memory; the other
    /// backends are passed on as they are, null included.
    /// </summary>
    public Log? Log;
    public SettingsStore? Settings;
    public Input.IInputSource? InputSource;
    public Audio.IAudioOutput? AudioOutput;
    public Rendering.IRenderBackend? Renderer;
    public int ScreenWidth = 1280;
    public int ScreenHeight = 720;
    public float ScreenDpi = 96;
    public float FixedDeltaTime = Time.DefaultFixedDeltaTime;
    /// <summary>False runs background work on the main thread at the delivery point (deterministic tests).</summary>
    public bool ThreadedBackground = true;
    /// <summary>A development build: debug keys and tools are on.</summary>
    public bool Development;
}

/// <summary>
/// One running game: its scene objects, behaviours and services, advanced a frame at a time.
/// Several engines can live side by side in one process.
/// </summary>
public sealed class Host : IDisposable
{
    /// <summary>
    /// Includes templates and inactive objects, and destroyed ones until the next Compact.
    /// </summary>
    readonly List<GameObject> objects = new();
    readonly List<Behaviour> behaviours = new();
    /// <summary>
    /// May hold a behaviour twice, or one that has since been destroyed or switched off;
    /// RunPendingLifecycle checks each entry when it takes it out.
    /// </summary>
    readonly List<Behaviour> pendingAwake = new();
    readonly List<Behaviour> pendingStart = new();
    readonly List<GameObject> pendingDestroy = new();
    readonly List<Component> pendingComponentDestroy = new();
    /// <summary>
    /// Set when something is destroyed, so Compact scans the lists only on frames that need it.
    /// </summary>
    bool behavioursDirty, objectsDirty;
    /// <summary>
    /// Scaled game time not yet used up by physics steps, carried from frame to frame.
    /// </summary>
    double fixedAccumulator;

    public Time Time { get; } = new();
    public Input.InputState Input { get; }
    public SettingsStore Settings { get; }
    public PhysicsWorld Physics { get; }
    public Screen Screen { get; }
    public Log Log { get; }
    public Audio.AudioSystem Audio { get; }
    public SceneManager Scenes { get; }
    public Rendering.RenderSettings RenderSettings { get; } = new();
    public Rendering.RenderSystem Rendering { get; }
    public BackgroundRunner Background { get; }
    /// <summary>
    /// A second worker for loading content (decoding sounds), so that a long decode never holds
    /// up the save that waits on <see cref="Background"/>.
    /// </summary>
    public BackgroundRunner ContentLoader { get; }
    public Text.LocalizedText Localization { get; }
    public Interface.InterfaceSystem Interface { get; }
    public bool Development { get; }

    internal CoroutineScheduler Coroutines { get; }
    internal DelayedCalls Delayed { get; }

    /// <summary>Set when game code asks the application to quit.</summary>
    public bool QuitRequested => quitRequested;
    /// <summary>
    /// Volatile because another thread may set it. Frame does not act on it; the program running
    /// the engine has to read QuitRequested.
    /// </summary>
    volatile bool quitRequested;
    public bool IsPaused { get; private set; }
    public bool HasFocus { get; private set; } = true;

    public Host(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        Log = options.Log ?? Log.Silent();
        Settings = options.Settings ?? SettingsStore.InMemory(Log);
        Time.FixedDeltaTime = options.FixedDeltaTime;
        Development = options.Development;
        Screen = new Screen(options.ScreenWidth, options.ScreenHeight, options.ScreenDpi);
        // The services receive this Host while it is still being built, so their constructors can
        // rely only on what is assigned above them.
        Scenes = new SceneManager(this);
        Coroutines = new CoroutineScheduler(this);
        Delayed = new DelayedCalls(this);
        Background = new BackgroundRunner(Log, options.ThreadedBackground);
        ContentLoader = new BackgroundRunner(Log, options.ThreadedBackground, "vantor-content");
        Localization = new Text.LocalizedText(Log);
        Input = new Input.InputState(options.InputSource);
        Physics = new PhysicsWorld(this);
        Audio = new Audio.AudioSystem(this, options.AudioOutput);
        Rendering = new Rendering.RenderSystem(this, options.Renderer);
        Interface = new Interface.InterfaceSystem(this);
    }

    public IReadOnlyList<GameObject> Objects => objects;

    /// <summary>Runs one frame. <paramref name="realDelta"/> is the real time since the previous frame.</summary>
    /// <summary>
    /// The whole clock: the real and game times, the frame and step counts, the time scale and the part
    /// of a physics step left over from the frames so far. With <see cref="RestoreClock"/>, a replay can
    /// begin a scene on the very clock a recorded play began it on, so its steps fall in the same frames.
    /// </summary>
    public ClockReading ReadClock()
    {
        var t = Time;
        return new ClockReading(t.RealtimeSinceStartup, t.time, t.fixedTime, t.UnscaledTime, t.FrameCount, t.FixedStepCount, fixedAccumulator, t.TimeScale);
    }

    /// <summary>Sets the clock to one read before; to be done before the scene it times is built.</summary>
    public void RestoreClock(in ClockReading c)
    {
        var t = Time;
        t.RealtimeSinceStartup = c.Realtime;
        t.time = c.Time;
        t.fixedTime = c.FixedTime;
        t.UnscaledTime = c.UnscaledTime;
        t.FrameCount = c.FrameCount;
        t.FixedStepCount = c.FixedStepCount;
        // The leftover decides which frame the next step falls in: with a step of 0.02 and 0.015
        // left over, a frame of 0.01 runs a step, but from zero it would not.
        fixedAccumulator = c.Leftover;
        t.TimeScale = c.TimeScale;
    }

    public void Frame(float realDelta)
    {
        // A bad delta counts as zero time; the frame itself still runs and is counted.
        if (realDelta < 0 || float.IsNaN(realDelta)) realDelta = 0;
        var t = Time;
        t.FrameCount++;
        t.RealtimeSinceStartup += realDelta;
        // After a long stall the real clock gains the full delta, but the game moves on by
        // MaximumDeltaTime at most, which also limits how many physics steps are caught up.
        float unscaled = Math.Min(realDelta, t.MaximumDeltaTime);
        t.UnscaledDeltaTime = unscaled;
        t.UnscaledTime += unscaled;
        float scaled = unscaled * t.TimeScale;
        // Keeps the frame's own delta, since DeltaTime is replaced by the step length during
        // physics steps.
        t.frameDeltaTime = scaled;
        t.DeltaTime = scaled;

        Screen.ApplyPending();

        // 1. creation, enable and before-first-frame calls
        RunPendingLifecycle();

        // 2. input
        Input.Sample(t.FrameCount, t.RealtimeSinceStartup, unscaled, Screen);
        Interface.ProcessInput();

        // 3. physics steps
        if (t.TimeScale > 0)
        {
            fixedAccumulator += scaled;
            float step = t.FixedDeltaTime;
            // Each step sets the game time to the fixed time, so the frame's value is kept here
            // and put back after the loop.
            double frameStartTime = t.time;
            // The small tolerance lets a step run when rounding leaves the sum a hair short.
            // BeforeSteps runs once per frame, and only if at least one step follows.
            if (fixedAccumulator >= step - 1e-7) Physics.BeforeSteps();
            // With a step of 0.02 and 0.05 accumulated, this runs twice and leaves about 0.01 for
            // the next frame.
            while (fixedAccumulator >= step - 1e-7)
            {
                fixedAccumulator -= step;
                t.InFixedStep = true;
                t.DeltaTime = step;
                t.fixedTime += step;
                t.time = t.fixedTime;
                t.FixedStepCount++;
                // An index loop, since a call may add behaviours and so change the list. The new
                // ones are not started yet and are passed over.
                for (int i = 0; i < behaviours.Count; i++)
                {
                    var b = behaviours[i];
                    if ((b.flags & LifecycleFlags.FixedUpdate) != 0 && b.started && b.IsActiveAndEnabled) Call(b, CallFixed);
                }
                // Sequences waiting for a step resume after FixedUpdate but before the bodies
                // move.
                Coroutines.Run(WaitKind.FixedStep);
                Physics.Step(step);
                // Still inside the step, so collision and trigger callbacks see the step length as
                // DeltaTime.
                Physics.DeliverCallbacks();
                t.InFixedStep = false;
            }
            t.time = frameStartTime;
        }
        // Interpolating bodies are drawn between the latest two steps, as far as the leftover time reaches.
        Physics.AfterSteps(Math.Clamp((float)(fixedAccumulator / t.FixedDeltaTime), 0f, 1f));
        // The game time moves only here: Awake and Start above still see the time of the previous
        // frame, though already this frame's delta.
        t.time += scaled;
        t.DeltaTime = scaled;

        // 4. per-frame calls, sequences, delayed calls
        for (int i = 0; i < behaviours.Count; i++)
        {
            var b = behaviours[i];
            // The started test keeps Update from running before Start; a behaviour created or
            // first enabled during this loop waits for the next frame.
            if ((b.flags & LifecycleFlags.Update) != 0 && b.started && b.IsActiveAndEnabled) Call(b, CallUpdate);
        }
        Coroutines.Run(WaitKind.Frame);
        Delayed.Run();

        // 5. after all per-frame work
        for (int i = 0; i < behaviours.Count; i++)
        {
            var b = behaviours[i];
            if ((b.flags & LifecycleFlags.LateUpdate) != 0 && b.started && b.IsActiveAndEnabled) Call(b, CallLate);
        }

        // 6. rendering and sound (a run that draws nothing skips the interface's drawing, which
        // lays it out a second time: the input step lays it out at the start of every frame anyway)
        if (Rendering.Backend is not Rendering.NullRenderBackend { SkipList: true }) Interface.Draw(Rendering.Overlay);
        Rendering.Render();
        // Takes the unscaled delta, so a time scale of zero does not stop the mix.
        Audio.Mix(unscaled);

        // 7. end of frame: sequences, worker completions, destroys, scene loads
        Coroutines.Run(WaitKind.EndOfFrame);
        // Completions come before the destroys, so objects they destroy are gone in this same
        // frame. Behaviours they add are woken at the start of the next one.
        Background.Deliver();
        ContentLoader.Deliver();
        ProcessDestroys();
        Coroutines.Compact();
        Scenes.ProcessPending();
        Compact();
    }

    // Cached delegates keep the per-frame calls free of allocations.
    static readonly Action<Behaviour> CallFixed = b => b.FixedUpdate();
    static readonly Action<Behaviour> CallUpdate = b => b.Update();
    static readonly Action<Behaviour> CallLate = b => b.LateUpdate();
    static readonly Action<Behaviour> CallAwake = b => b.Awake();
    static readonly Action<Behaviour> CallEnable = b => b.OnEnable();
    static readonly Action<Behaviour> CallStart = b => b.Start();
    static readonly Action<Behaviour> CallDisable = b => b.OnDisable();
    static readonly Action<Behaviour> CallDestroy = b => b.OnDestroy();

    /// <summary>Runs a lifecycle call; a failure is logged and the frame goes on.</summary>
    internal void Call(Behaviour b, Action<Behaviour> call)
    {
        // The marks are set before the call, so an Awake or Start that throws is not tried again.
        try { call(b); }
        catch (Exception e) { Log.Error($"{b}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
    }

    /// <summary>
    /// The argument is passed separately so that a caller can use a delegate that captures nothing.
    /// </summary>
    internal void CallSafe<TArg>(Behaviour b, Action<Behaviour, TArg> call, TArg arg)
    {
        try { call(b, arg); }
        catch (Exception e) { Log.Error($"{b}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
    }

    void RunPendingLifecycle()
    {
        // Creation calls can create more objects; keep going until everything is awake.
        for (int guard = 0; guard < 64 && (pendingAwake.Count > 0 || pendingStart.Count > 0); guard++)
        {
            // Runs until no Awake is left, including those queued by other Awake calls, so Start
            // finds the objects made so far awake.
            while (pendingAwake.Count > 0)
            {
                // Copied and cleared first, because the calls below can add to the list.
                var batch = pendingAwake.ToArray();
                pendingAwake.Clear();
                foreach (var b in batch)
                {
                    // Skips duplicates, which are awoken by now, and drops entries on inactive
                    // objects; ActiveChanged queues those again once the object becomes active.
                    if (b.awoken || b.IsDestroyed || !b.GameObject.ActiveInHierarchy) continue;
                    b.awoken = true;
                    Call(b, CallAwake);
                    // Tested again because Awake may have disabled, deactivated or destroyed the
                    // behaviour. A disabled one stays awoken, and UpdateEnabledState queues its
                    // Start when it is enabled later.
                    if (b.Enabled && b.GameObject.ActiveInHierarchy && !b.IsDestroyed)
                    {
                        b.enabledCalled = true;
                        Call(b, CallEnable);
                        pendingStart.Add(b);
                    }
                }
            }
            if (pendingStart.Count > 0)
            {
                var batch = pendingStart.ToArray();
                pendingStart.Clear();
                foreach (var b in batch)
                {
                    // An entry disabled since it was queued is dropped here; enabling it again
                    // queues it anew, as started is still false.
                    if (b.started || !b.IsActiveAndEnabled) continue;
                    b.started = true;
                    Call(b, CallStart);
                }
            }
        }
    }

    internal void Register(GameObject go)
    {
        objects.Add(go);
        go.registered = true;
        // Stores the state without any callbacks, since the object holds only its transform at
        // this point.
        go.SetActiveInHierarchy(go.ComputeActiveInHierarchy());
    }

    internal void OnComponentAdded(GameObject go, Component c)
    {
        c.OnAttached();
        if (c is Behaviour b)
        {
            b.flags = LifecycleTable.For(b.GetType());
            behaviours.Add(b);
            // On an inactive object nothing is queued; ActiveChanged does it when the object is
            // first activated.
            if (go.ActiveInHierarchy) pendingAwake.Add(b);
        }
        if (go.ActiveInHierarchy) c.OnHierarchyActiveChanged(true);
    }

    /// <summary>Recomputes active-in-hierarchy below <paramref name="go"/> and makes the enable and disable calls.</summary>
    internal void RefreshActive(GameObject go)
    {
        bool now = go.ComputeActiveInHierarchy();
        if (now != go.ActiveInHierarchy)
        {
            // Stored before the walk below, because the children compute their state from it.
            go.SetActiveInHierarchy(now);
            foreach (var c in go.Components)
            {
                if (c.IsDestroyed) continue;
                c.OnHierarchyActiveChanged(now);
                if (c is Behaviour b) ActiveChanged(b, now);
            }
        }
        // Goes down even when this node did not change. A child whose own flag is off stays
        // inactive whatever happens above it.
        foreach (var child in go.Transform.Children)
            RefreshActive(child.GameObject);
    }

    void ActiveChanged(Behaviour b, bool active)
    {
        if (active)
        {
            // A first activation waits for the lifecycle stage of a frame, while an awoken
            // behaviour gets OnEnable at once, inside the SetActive call.
            if (!b.awoken) { pendingAwake.Add(b); return; }
            if (b.Enabled && !b.enabledCalled)
            {
                b.enabledCalled = true;
                Call(b, CallEnable);
                if (!b.started) pendingStart.Add(b);
            }
        }
        else
        {
            // Deactivating the object ends its sequences; clearing Enabled alone, in
            // UpdateEnabledState, leaves them running.
            Coroutines.StopAll(b);
            if (b.enabledCalled)
            {
                b.enabledCalled = false;
                Call(b, CallDisable);
            }
        }
    }

    internal void UpdateEnabledState(Behaviour b)
    {
        // On an inactive object the new value is only remembered, and ActiveChanged reads it on
        // activation.
        if (!b.GameObject.ActiveInHierarchy || b.IsDestroyed) return;
        if (b.Enabled && !b.enabledCalled)
        {
            b.enabledCalled = true;
            Call(b, CallEnable);
            if (!b.started) pendingStart.Add(b);
        }
        else if (!b.Enabled && b.enabledCalled)
        {
            // Cleared before the call, so a second disable from inside OnDisable does nothing.
            b.enabledCalled = false;
            Call(b, CallDisable);
        }
    }

    // ---- finding ------------------------------------------------------------------------------

    public GameObject? FindWithTag(string tag)
    {
        // Returns the earliest registered match. Templates are never active, so they are not
        // found.
        foreach (var go in objects)
            if (!go.IsDestroyed && go.ActiveInHierarchy && go.Tag == tag) return go;
        return null;
    }

    public void FindGameObjectsWithTag(string tag, List<GameObject> results)
    {
        foreach (var go in objects)
            if (!go.IsDestroyed && go.ActiveInHierarchy && go.Tag == tag) results.Add(go);
    }

    public GameObject[] FindGameObjectsWithTag(string tag)
    {
        var list = new List<GameObject>();
        FindGameObjectsWithTag(tag, list);
        return list.ToArray();
    }

    /// <summary>An active scene object with this name.</summary>
    public GameObject? Find(string name)
    {
        foreach (var go in objects)
            if (!go.IsDestroyed && go.ActiveInHierarchy && go.Name == name) return go;
        return null;
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var go in objects)
        {
            // Unlike inactive objects, templates stay hidden even when includeInactive is set.
            if (go.IsDestroyed || go.IsTemplate || (!includeInactive && !go.ActiveInHierarchy)) continue;
            var c = go.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public void FindObjectsOfType<T>(List<T> results, bool includeInactive = false) where T : class
    {
        foreach (var go in objects)
        {
            if (go.IsDestroyed || go.IsTemplate || (!includeInactive && !go.ActiveInHierarchy)) continue;
            go.GetComponents(results);
        }
    }

    // ---- lifetime -----------------------------------------------------------------------------

    public void DontDestroyOnLoad(GameObject go) => go.Transform.Root.GameObject.SurvivesSceneLoad = true;

    /// <summary>Destroys the object and its descendants at the end of the frame.</summary>
    public void Destroy(GameObject go)
    {
        // The object remains alive until ProcessDestroys: IsDestroyed stays false and its calls go
        // on for the rest of the frame. Asking twice has no further effect.
        if (go.IsDestroyed || pendingDestroy.Contains(go)) return;
        pendingDestroy.Add(go);
    }

    public void Destroy(Component c)
    {
        // An object cannot exist without its transform, so this destroys the whole object.
        if (c is Transform t) { Destroy(t.GameObject); return; }
        if (!c.IsDestroyed && !pendingComponentDestroy.Contains(c)) pendingComponentDestroy.Add(c);
    }

    public void Destroy(GameObject go, float delay)
    {
        if (delay <= 0) { Destroy(go); return; }
        // A helper object carries the wait; its countdown begins in Start, at the next lifecycle
        // stage, not at this call.
        var timer = new GameObject(this, "destroy timer");
        timer.AddComponent<DestroyTimer>().Set(go, delay);
    }

    sealed class DestroyTimer : Behaviour
    {
        GameObject? target;
        float delay;
        public void Set(GameObject go, float d) { target = go; delay = d; }
        public override void Start() => StartCoroutine(Run());
        IEnumerator Run()
        {
            yield return new WaitForSeconds(delay);
            // If the target was destroyed in the meantime, Destroy ignores the request.
            if (target != null) Engine.Destroy(target);
            Engine.Destroy(GameObject);
        }
    }

    void ProcessDestroys()
    {
        // OnDisable and OnDestroy can ask for further destroys, so this repeats until both lists
        // are empty and all of them go in one frame.
        while (pendingComponentDestroy.Count > 0 || pendingDestroy.Count > 0)
        {
            if (pendingComponentDestroy.Count > 0)
            {
                var comps = pendingComponentDestroy.ToArray();
                pendingComponentDestroy.Clear();
                foreach (var c in comps) DestroyComponentNow(c, true);
            }
            if (pendingDestroy.Count > 0)
            {
                var gos = pendingDestroy.ToArray();
                pendingDestroy.Clear();
                foreach (var go in gos) DestroyNow(go);
            }
        }
    }

    void DestroyComponentNow(Component c, bool removeEntry)
    {
        // One batch can reach a component twice, for example when an earlier OnDestroy led to the
        // same teardown; the second visit does nothing.
        if (c.IsDestroyed) return;
        if (c is Behaviour b)
        {
            // OnDisable runs only to match an earlier OnEnable, and OnDestroy only if Awake ran,
            // so a behaviour that never woke is removed without either call.
            if (b.enabledCalled) { b.enabledCalled = false; Call(b, CallDisable); }
            if (b.awoken) Call(b, CallDestroy);
            // Stopped after the two calls, so that sequences and delayed calls started inside them
            // end as well.
            Coroutines.StopAll(b);
            Delayed.Cancel(b, null);
            behavioursDirty = true;
        }
        c.OnDetached();
        // Marked last, so during OnDestroy the component can still be found and used.
        c.IsDestroyed = true;
        if (removeEntry) c.GameObject.RemoveComponentEntry(c);
    }

    void DestroyNow(GameObject go)
    {
        if (go.IsDestroyed) return;
        // Descendants go first, while their parent is still whole. The copy is needed because each
        // child detaches itself from this list.
        foreach (var child in go.Transform.Children.ToArray()) DestroyNow(child.GameObject);
        foreach (var c in go.Components.ToArray())
            if (c is not Transform) DestroyComponentNow(c, false);
        go.IsDestroyed = true;
        // The state is stored directly, without RefreshActive, since every behaviour here has
        // already had its OnDisable.
        go.SetActiveInHierarchy(false);
        go.Transform.IsDestroyed = true;
        go.Transform.DetachFromParentForDestroy();
        objectsDirty = true;
    }

    /// <summary>Destroys every object that does not survive scene loads (the scene change).</summary>
    internal void UnloadSceneObjects()
    {
        // Only roots are tested and descendants share their fate, which is why DontDestroyOnLoad
        // marks the root. A template without that mark is destroyed too.
        foreach (var go in objects.ToArray())
            if (!go.IsDestroyed && go.Transform.Parent == null && !go.SurvivesSceneLoad) DestroyNow(go);
        pendingDestroy.Clear();
        // The queues may still name behaviours of the old scene; removing them here lets go of
        // those objects.
        pendingAwake.RemoveAll(b => b.IsDestroyed);
        pendingStart.RemoveAll(b => b.IsDestroyed);
        Compact();
        Physics.OnSceneUnloaded();
    }

    void Compact()
    {
        // Removal shifts the indexes that the frame loops use, so Frame calls this only after
        // those loops have finished.
        if (behavioursDirty) { behaviours.RemoveAll(b => b.IsDestroyed); behavioursDirty = false; }
        if (objectsDirty) { objects.RemoveAll(o => o.IsDestroyed); objectsDirty = false; }
    }

    // ---- application events -------------------------------------------------------------------

    public void SetApplicationPaused(bool paused)
    {
        // Set before the calls, so a behaviour that reads IsPaused in its handler sees the new
        // value.
        IsPaused = paused;
        ForEachLive(b => b.OnApplicationPause(paused));
    }

    public void SetApplicationFocus(bool focused)
    {
        HasFocus = focused;
        ForEachLive(b => b.OnApplicationFocus(focused));
    }

    /// <summary>The application is quitting: behaviours hear it, then the settings are flushed.</summary>
    public void Quit()
    {
        ForEachLive(b => b.OnApplicationQuit());
        // The quit handlers may have queued work such as saving. The wait is limited to three
        // seconds, and completions are delivered before the flush so that settings they change are
        // written. ContentLoader is not waited for.
        Background.WaitForWorker(3000);
        Background.Deliver();
        Settings.Flush();
    }

    /// <summary>Game code asks the program to quit at the end of the frame.</summary>
    /// <remarks>Safe to call from another thread (a signal handler).</remarks>
    public void RequestQuit() => quitRequested = true;

    void ForEachLive(Action<Behaviour> call)
    {
        // Works on a copy, as handlers may create behaviours. Enabled is not tested, so disabled
        // behaviours hear application events too.
        foreach (var b in behaviours.ToArray())
            if (b.awoken && !b.IsDestroyed && b.GameObject.ActiveInHierarchy) Call(b, call);
    }

    // ---- templates ----------------------------------------------------------------------------

    /// <summary>Clones an object and its descendants; references inside the copy point into the copy.</summary>
    public GameObject Instantiate(GameObject template, Transform? parent = null)
    {
        // Maps each source object, transform and component to its copy, compared by identity so
        // that a type's own Equals plays no part.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var clone = CloneNode(template, parent, map, true);
        // Waits until the whole hierarchy is copied, because a component may refer to a node that
        // is cloned after it.
        foreach (var pair in map)
            if (pair.Value is Component c && c is not Transform) Remap(c, map);
        // A separate pass, so that AfterClone can follow references to other copies that are
        // already redirected.
        foreach (var pair in map)
            if (pair.Key is Component orig && pair.Value is Component copy && copy is not Transform) copy.AfterClone(orig);
        RefreshActive(clone);
        return clone;
    }

    public GameObject Instantiate(GameObject template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
    {
        var clone = Instantiate(template, parent);
        // Awake has only been queued so far, so it already sees this position and the redirected
        // references.
        clone.Transform.SetPositionAndRotation(position, rotation);
        return clone;
    }

    GameObject CloneNode(GameObject source, Transform? parent, Dictionary<object, object> map, bool root)
    {
        // Only the top object gets the suffix; descendants keep their names, so lookups by name
        // inside the copy still work. The template mark is not copied, which lets the clone become
        // active.
        var go = new GameObject(this, root ? source.Name + "(Clone)" : source.Name) { Tag = source.Tag, Layer = source.Layer };
        map[source] = go;
        map[source.Transform] = go.Transform;
        // Switched off before components are added, so their Awake is not queued.
        if (!source.ActiveSelf) go.SetActive(false);
        // The parent comes first and the local values are copied after it, so the clone takes the
        // same place relative to its new parent.
        if (parent != null) go.Transform.SetParent(parent, false);
        go.Transform.CopyLocalFrom(source.Transform);
        foreach (var c in source.Components)
        {
            // The new object already has its own transform, which was mapped above.
            if (c is Transform || c.IsDestroyed) continue;
            var copy = c.CloneShallow();
            map[c] = copy;
            go.AddComponent(copy);
        }
        foreach (var child in source.Transform.Children)
            CloneNode(child.GameObject, go.Transform, map, false);
        return go;
    }

    static readonly Dictionary<Type, FieldInfo[]> fieldCache = new();

    static FieldInfo[] ReferenceFields(Type type)
    {
        lock (fieldCache)
        {
            if (fieldCache.TryGetValue(type, out var fields)) return fields;
            var list = new List<FieldInfo>();
            // Stops before Component, whose owner reference was set by AddComponent and must stay.
            // Value types and strings are left as the memberwise copy made them.
            for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!f.FieldType.IsValueType && f.FieldType != typeof(string)) list.Add(f);
            fields = list.ToArray();
            fieldCache[type] = fields;
            return fields;
        }
    }

    /// <summary>
    /// Points the copy's references into the cloned hierarchy, and gives it its own arrays, lists and
    /// curves so that changing the clone never changes the template.
    /// </summary>
    static void Remap(Component c, Dictionary<object, object> map)
    {
        foreach (var f in ReferenceFields(c.GetType()))
        {
            var value = f.GetValue(c);
            if (value == null) continue;
            // A reference into the source hierarchy becomes its copy. Other objects, apart from
            // the collections and curves below, stay shared with the source.
            if (map.TryGetValue(value, out var mapped)) { f.SetValue(c, mapped); continue; }
            switch (value)
            {
                case Array arr:
                {
                    var copy = (Array)arr.Clone();
                    // Elements are redirected only if the array is declared with a scene type;
                    // other arrays get a plain copy whose elements are shared.
                    if (IsSceneType(arr.GetType().GetElementType()!))
                        for (int i = 0; i < copy.Length; i++)
                        {
                            var e = copy.GetValue(i);
                            if (e != null && map.TryGetValue(e, out var m)) copy.SetValue(m, i);
                        }
                    f.SetValue(c, copy);
                    break;
                }
                // Takes exactly List<T>. Elements in the map are replaced, and others, null
                // included, are carried over in order.
                case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                {
                    var copy = (IList)Activator.CreateInstance(value.GetType())!;
                    foreach (var e in list) copy.Add(e != null && map.TryGetValue(e, out var m) ? m : e);
                    f.SetValue(c, copy);
                    break;
                }
                case Curve curve:
                    f.SetValue(c, new Curve(curve.Keys));
                    break;
            }
        }
    }

    static bool IsSceneType(Type t) => typeof(Component).IsAssignableFrom(t) || t == typeof(GameObject);

    public void Dispose()
    {
        // The workers are stopped first, each given up to two seconds to end, since their jobs may
        // still use the services disposed after them. No quit calls are made from here.
        Background.Dispose();
        ContentLoader.Dispose();
        Audio.Dispose();
        Settings.Dispose();
    }
}
