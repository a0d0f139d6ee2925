/*
 * Drives a host frame by frame with chosen frame times and checks what the engine does at each
 * point: lifecycle order, messages, delayed calls, sequences, scene loads, template copies,
 * transforms and background work. The tests build their own host, so no state passes between them,
 * and nothing moves on until the test calls Frame. Recorder is the shared probe: it turns engine
 * callbacks into strings, and the tests compare that list with the expected order. Expected values
 * depend on exact frame counts and times, so adding or removing a Frame call, or changing its
 * argument, shifts the results.
 */
using System.Collections;
using System.Numerics;
using Vantor.Engine;

namespace Vantor.Engine.Tests.Core;

/// <summary>A behaviour that writes down every call it gets.</summary>
class Recorder : Behaviour
{
    /// <summary>
    /// Holds the notes in call order. Some tests clear it after a first frame, so that the compared
    /// list starts after awake, enable and start.
    /// </summary>
    public readonly List<string> Calls = new();
    /// <summary>
    /// Goes in front of each note. While it is empty the notes are the bare words the tests compare
    /// with, so setting it changes what an assert has to look for.
    /// </summary>
    public string Id = "";
    void Note(string s) => Calls.Add(Id + s);
    public override void Awake() => Note("awake");
    public override void OnEnable() => Note("enable");
    public override void Start() => Note("start");
    public override void FixedUpdate() => Note("fixed");
    public override void Update() => Note("update");
    public override void LateUpdate() => Note("late");
    public override void OnDisable() => Note("disable");
    public override void OnDestroy() => Note("destroy");
    public override void OnApplicationPause(bool p) => Note(p ? "pause" : "resume");
    public override void OnApplicationFocus(bool f) => Note(f ? "focus" : "blur");
    public override void OnApplicationQuit() => Note("quit");

    /// <summary>
    /// Ping, Take and Private are reached by name, through SendMessage or Invoke, so renaming one
    /// breaks the strings in the tests and not the build.
    /// </summary>
    public int Pings;
    public float LastArg;
    public void Ping() => Pings++;
    public void Take(float x) => LastArg = x;
    /// <summary>
    /// Has no access modifier, so it is private; a note from it shows that lookup by name also
    /// finds non-public methods.
    /// </summary>
    void Private() => Note("private");
}

public class LifecycleTests
{
    /// <summary>
    /// Switches threaded background work off, so these tests depend only on the frames they run.
    /// </summary>
    static Host NewEngine() => new(new EngineOptions { ThreadedBackground = false });

    /// <summary>
    /// The fixed step comes before update in the frame, and 0.01 s is just long enough for one
    /// step. A shorter frame would leave "fixed" out of the list.
    /// </summary>
    [Fact]
    public void FirstFrameRunsCreationEnableStartThenTheFrameOrder()
    {
        using var e = NewEngine();
        var r = new GameObject(e, "a").AddComponent<Recorder>();
        Assert.Empty(r.Calls); // nothing runs until the frame starts, so builders can set fields first
        e.Frame(0.01f);
        Assert.Equal(new[] { "awake", "enable", "start", "fixed", "update", "late" }, r.Calls);
    }

    /// <summary>
    /// The counts fit a fixed step of 0.01 s: 0.025 s holds two steps with 0.005 s left over, and 1
    /// s is cut to 0.333 s, which holds 33.
    /// </summary>
    [Theory]
    [InlineData(0.01f, 1)]
    [InlineData(0.025f, 2)]   // the half step carries over
    [InlineData(0.005f, 0)]
    [InlineData(1f, 33)]      // capped at the maximum frame time of 1/3 s
    public void PhysicsStepsFollowTheScaledFrameTime(float dt, int steps)
    {
        using var e = NewEngine();
        e.Frame(dt);
        Assert.Equal(steps, e.Time.FixedStepCount);
    }

    /// <summary>
    /// Time scale zero stops the scaled clock and physics but not Update. Five frames of 0.02 s
    /// leave TimeSinceStart at 0, while the real clock reaches 0.1 s.
    /// </summary>
    [Fact]
    public void NoStepRunsAtTimeScaleZeroButFramesGoOn()
    {
        using var e = NewEngine();
        var r = new GameObject(e, "a").AddComponent<Recorder>();
        e.Time.TimeScale = 0;
        for (int i = 0; i < 5; i++) e.Frame(0.02f);
        Assert.Equal(0, e.Time.FixedStepCount);
        Assert.Equal(5, r.Calls.Count(c => c == "update"));
        Assert.Equal(0f, e.Time.TimeSinceStart);
        Assert.Equal(0.1, e.Time.RealtimeSinceStartup, 6);
    }

    /// <summary>
    /// The child keeps its own ActiveSelf flag when the parent goes inactive; just
    /// ActiveInHierarchy changes. The middle frame adds no notes, as the child is inactive, and the
    /// last one goes from enable straight to the frame calls, because start has already run.
    /// </summary>
    [Fact]
    public void DeactivatingAParentDisablesChildrenAndReactivatingEnablesWithoutASecondStart()
    {
        using var e = NewEngine();
        var parent = new GameObject(e, "p");
        var child = new GameObject(e, "c", parent.Transform);
        var r = child.AddComponent<Recorder>();
        e.Frame(0.01f);
        r.Calls.Clear();
        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        e.Frame(0.01f);
        parent.SetActive(true);
        e.Frame(0.01f);
        Assert.Equal(new[] { "disable", "enable", "fixed", "update", "late" }, r.Calls);
    }

    /// <summary>
    /// The component is added while its object is already inactive, so the first frame must leave
    /// it untouched. Awake is put off until activation, not skipped.
    /// </summary>
    [Fact]
    public void AnObjectCreatedInactiveWakesWhenActivated()
    {
        using var e = NewEngine();
        var go = new GameObject(e, "a");
        go.SetActive(false);
        var r = go.AddComponent<Recorder>();
        e.Frame(0.01f);
        Assert.Empty(r.Calls);
        go.SetActive(true);
        e.Frame(0.01f);
        Assert.Equal("awake", r.Calls[0]);
    }

    /// <summary>
    /// Destroy just marks the object; the flag turns true during the next Frame. That frame may
    /// still add ordinary calls before the end, so just the last two notes are compared.
    /// </summary>
    [Fact]
    public void DestroyHappensAtTheEndOfTheFrame()
    {
        using var e = NewEngine();
        var go = new GameObject(e, "a");
        var r = go.AddComponent<Recorder>();
        e.Frame(0.01f);
        e.Destroy(go);
        Assert.False(go.IsDestroyed);
        e.Frame(0.01f);
        Assert.True(go.IsDestroyed);
        Assert.Equal(new[] { "disable", "destroy" }, r.Calls.TakeLast(2));
        Assert.Null(e.Find("a"));
    }

    /// <summary>
    /// No frame runs between these calls and the assert, so the host has to deliver the events
    /// inside the calls themselves.
    /// </summary>
    [Fact]
    public void ApplicationEventsReachLiveBehaviours()
    {
        using var e = NewEngine();
        var r = new GameObject(e, "a").AddComponent<Recorder>();
        e.Frame(0.01f);
        r.Calls.Clear();
        e.SetApplicationPaused(true);
        e.SetApplicationPaused(false);
        e.SetApplicationFocus(false);
        e.SetApplicationFocus(true);
        e.Quit();
        Assert.Equal(new[] { "pause", "resume", "blur", "focus", "quit" }, r.Calls);
    }

    /// <summary>
    /// The exception has to be caught inside Frame, or it would leave the call and fail the test
    /// before the asserts. The check is for at least one error, so it does not fix how many entries
    /// one throw makes.
    /// </summary>
    [Fact]
    public void AThrowingBehaviourIsLoggedAndTheFrameGoesOn()
    {
        using var e = NewEngine();
        new GameObject(e, "bad").AddComponent<Thrower>();
        var r = new GameObject(e, "good").AddComponent<Recorder>();
        e.Frame(0.01f);
        Assert.Contains("update", r.Calls);
        Assert.True(e.Log.ErrorCount >= 1);
    }

    class Thrower : Behaviour
    {
        public override void Update() => throw new InvalidOperationException("boom");
    }
}

public class MessageTests
{
    /// <summary>
    /// Two recorders sit on one object to show that a message goes to both and does not stop at the
    /// first. A name that no behaviour has is ignored with or without an argument, which is why the
    /// error count must stay at zero.
    /// </summary>
    [Fact]
    public void MessagesReachEveryBehaviourThatHasTheOperationAndNothingHappensOtherwise()
    {
        using var e = new Host(new EngineOptions { ThreadedBackground = false });
        var go = new GameObject(e, "a");
        var r1 = go.AddComponent<Recorder>();
        var r2 = go.AddComponent<Recorder>();
        e.Frame(0.01f);
        go.SendMessage("Ping");
        go.SendMessage("Take", 2.5f);
        go.SendMessage("NobodyHasThis");
        go.SendMessage("NobodyHasThis", 1);
        go.SendMessage("Private");
        Assert.Equal(1, r1.Pings);
        Assert.Equal(1, r2.Pings);
        Assert.Equal(2.5f, r2.LastArg);
        Assert.Contains("private", r1.Calls);
        Assert.Equal(0, e.Log.ErrorCount);
    }

    /// <summary>
    /// After five frames the scaled time has moved by the full 0.1 s and Ping is still waiting; it
    /// runs in the sixth frame, and IsInvoking then turns false. Private has the same delay but is
    /// cancelled by name, so Ping running shows that cancelling one name leaves the others in
    /// place.
    /// </summary>
    [Fact]
    public void DelayedCallsRunAfterTheirDelayInScaledTimeAndCanBeCancelled()
    {
        using var e = new Host(new EngineOptions { ThreadedBackground = false });
        var r = new GameObject(e, "a").AddComponent<Recorder>();
        e.Frame(0.01f);
        r.Invoke("Ping", 0.1f);
        r.Invoke("Private", 0.1f);
        r.CancelInvoke("Private");
        for (int i = 0; i < 5; i++) e.Frame(0.02f);   // 0.1 s
        Assert.Equal(0, r.Pings);
        Assert.True(r.IsInvoking("Ping"));
        e.Frame(0.02f);
        Assert.Equal(1, r.Pings);
        Assert.DoesNotContain("private", r.Calls);
        Assert.False(r.IsInvoking("Ping"));
    }
}

public class SequenceTests
{
    class Seq : Behaviour
    {
        public readonly List<string> Seen = new();
        /// <summary>
        /// Passes through one kind of wait after another and notes the frame in which it resumed,
        /// so a wait that ends a frame early or late shows up in the text.
        /// </summary>
        public IEnumerator Waits()
        {
            Seen.Add("begin@" + Time.FrameCount);
            yield return null;
            Seen.Add("frame@" + Time.FrameCount);
            yield return new WaitForFixedUpdate();
            // The suffix is added just when the code runs inside a fixed step, which tells a true
            // fixed-step resume from one made elsewhere in the same frame.
            Seen.Add("fixed@" + Time.FrameCount + (Time.InFixedStep ? "+step" : ""));
            yield return new WaitForSecondsRealtime(0.045f);
            Seen.Add("real@" + Time.FrameCount);
            yield return new WaitForEndOfFrame();
            Seen.Add("eof@" + Time.FrameCount);
            // Yielding another enumerator makes this one wait until the inner one has ended.
            yield return Nested();
            Seen.Add("after nested@" + Time.FrameCount);
        }

        IEnumerator Nested()
        {
            yield return null;
            Seen.Add("nested@" + Time.FrameCount);
        }

        /// <summary>
        /// Ticks at once when started, then after each 0.1 s of scaled time. It has no end of its
        /// own, so it runs until something stops it.
        /// </summary>
        public IEnumerator Forever()
        {
            while (true) { Seen.Add("tick"); yield return new WaitForSeconds(0.1f); }
        }
    }

    /// <summary>
    /// StartCoroutine runs up to the first yield straight away, hence begin@1. The fixed wait
    /// begins in frame 2 after that frame's step, so it ends in frame 3, at 0.03 s. Adding 0.045 s
    /// gives 0.075 s, first passed by frame 8 at 0.08 s. The end of that same frame resumes it
    /// again, and the nested wait takes it to frame 9, where inner and outer both finish.
    /// </summary>
    [Fact]
    public void SequencesResumeAtTheFramePointsTheyWaitFor()
    {
        using var e = new Host(new EngineOptions { ThreadedBackground = false });
        var s = new GameObject(e, "a").AddComponent<Seq>();
        e.Frame(0.01f);
        s.StartCoroutine(s.Waits());
        for (int i = 0; i < 12; i++) e.Frame(0.01f);
        Assert.Equal(new[] { "begin@1", "frame@2", "fixed@3+step", "real@8", "eof@8", "nested@9", "after nested@9" }, s.Seen);
    }

    /// <summary>
    /// The first tick comes at the start. Thirty frames at scale zero add no scaled time, so the
    /// count stays at one; six frames at scale one add 0.12 s, enough for one more tick and not
    /// two. The sequence is started by name, so that StopCoroutine can find it by that name.
    /// </summary>
    [Fact]
    public void ScaledWaitsStandStillAtTimeScaleZeroAndNamedSequencesStop()
    {
        using var e = new Host(new EngineOptions { ThreadedBackground = false });
        var s = new GameObject(e, "a").AddComponent<Seq>();
        e.Frame(0.01f);
        s.StartCoroutine("Forever");
        e.Time.TimeScale = 0;
        for (int i = 0; i < 30; i++) e.Frame(0.02f);
        Assert.Single(s.Seen);
        e.Time.TimeScale = 1;
        for (int i = 0; i < 6; i++) e.Frame(0.02f);
        Assert.Equal(2, s.Seen.Count);
        s.StopCoroutine("Forever");
        for (int i = 0; i < 20; i++) e.Frame(0.02f);
        Assert.Equal(2, s.Seen.Count);
    }

    /// <summary>
    /// The one tick comes from StartCoroutine itself. Switching the object back on does not resume
    /// the sequence: the 0.4 s that follow would otherwise bring more ticks.
    /// </summary>
    [Fact]
    public void DeactivatingTheObjectStopsItsSequences()
    {
        using var e = new Host(new EngineOptions { ThreadedBackground = false });
        var s = new GameObject(e, "a").AddComponent<Seq>();
        e.Frame(0.01f);
        s.StartCoroutine(s.Forever());
        s.GameObject.SetActive(false);
        s.GameObject.SetActive(true);
        for (int i = 0; i < 20; i++) e.Frame(0.02f);
        Assert.Single(s.Seen);
    }
}

public class SceneTests
{
    /// <summary>
    /// LoadNow takes effect at once, while LoadScene leaves the old scene active until the next
    /// Frame. The old object and its recorder are fetched before the change, because afterwards
    /// they are needed to check that they were destroyed. The keeper lives on because it was passed
    /// to DontDestroyOnLoad.
    /// </summary>
    [Fact]
    public void LoadsHappenAtTheEndOfTheFrameAndSurvivorsStay()
    {
        using var e = new Host(new EngineOptions { ThreadedBackground = false });
        e.Scenes.Register("one", en => new GameObject(en, "in one").AddComponent<Recorder>());
        e.Scenes.Register("two", en => new GameObject(en, "in two"));
        e.Scenes.LoadNow("one");
        var keeper = new GameObject(e, "keeper");
        e.DontDestroyOnLoad(keeper);
        e.Frame(0.01f);
        var old = e.Find("in one")!;
        var rec = old.GetComponent<Recorder>()!;
        e.Scenes.LoadScene("two");
        Assert.Equal("one", e.Scenes.ActiveSceneName);
        e.Frame(0.01f);
        Assert.Equal("two", e.Scenes.ActiveSceneName);
        Assert.True(old.IsDestroyed);
        Assert.Contains("destroy", rec.Calls);
        Assert.NotNull(e.Find("in two"));
        Assert.False(keeper.IsDestroyed);
    }

    /// <summary>
    /// Neither LoadScene nor the frame that follows may throw; the bad name leaves exactly one
    /// logged error.
    /// </summary>
    [Fact]
    public void AnUnknownSceneIsLoggedNotThrown()
    {
        using var e = new Host(new EngineOptions { ThreadedBackground = false });
        e.Scenes.LoadScene("nowhere");
        e.Frame(0.01f);
        Assert.Equal(1, e.Log.ErrorCount);
    }

    /// <summary>
    /// No frame is run here, so lookups must see new objects and changes of active state at once.
    /// Inactive objects are found just when the caller asks for them.
    /// </summary>
    [Fact]
    public void FindByTagAndTypeSeeOnlyActiveObjects()
    {
        using var e = new Host(new EngineOptions { ThreadedBackground = false });
        var a = new GameObject(e, "a") { Tag = "Player" };
        a.AddComponent<Recorder>();
        Assert.Same(a, e.FindWithTag("Player"));
        Assert.NotNull(e.FindObjectOfType<Recorder>());
        a.SetActive(false);
        Assert.Null(e.FindWithTag("Player"));
        Assert.Null(e.FindObjectOfType<Recorder>());
        Assert.NotNull(e.FindObjectOfType<Recorder>(includeInactive: true));
    }
}

public class TemplateTests
{
    /// <summary>
    /// Has one field for each case a copy must handle: a component inside the template, an array of
    /// such components, an object outside the template and a plain value.
    /// </summary>
    class Holder : Behaviour
    {
        public Transform? child;
        public Recorder[] recorders = Array.Empty<Recorder>();
        public GameObject? outside;
        public int value;
    }

    /// <summary>
    /// References to objects inside the template must point at their counterparts in the clone, or
    /// a clone would act on the template. The array is a new one too, so changing the clone's array
    /// leaves the template's alone. The outside object is shared and the number copied.
    /// </summary>
    [Fact]
    public void ClonesRemapReferencesInsideTheCopyAndKeepOutsideOnes()
    {
        using var e = new Host(new EngineOptions { ThreadedBackground = false });
        var outside = new GameObject(e, "outside");
        var template = GameObject.CreateTemplate(e, "T");
        var child = new GameObject(e, "child", template.Transform);
        child.Transform.LocalPosition = new Vector3(1, 2, 0);
        var rec = child.AddComponent<Recorder>();
        var h = template.AddComponent<Holder>();
        h.child = child.Transform;
        h.recorders = new[] { rec };
        h.outside = outside;
        h.value = 7;
        e.Frame(0.01f);
        Assert.Empty(rec.Calls); // templates never run

        var clone = e.Instantiate(template);
        clone.Transform.Position = new Vector3(10, 0, 0);
        var ch = clone.GetComponent<Holder>()!;
        Assert.NotSame(h, ch);
        Assert.Same(clone.Transform.GetChild(0), ch.child);
        Assert.Same(clone.Transform.GetChild(0).GameObject.GetComponent<Recorder>(), ch.recorders[0]);
        Assert.NotSame(h.recorders, ch.recorders);
        Assert.Same(outside, ch.outside);
        Assert.Equal(7, ch.value);
        // The child keeps its local offset of (1, 2, 0), so a clone moved to (10, 0, 0) puts it at
        // (11, 2, 0).
        Assert.Equal(new Vector3(11, 2, 0), ch.child!.Position);
        e.Frame(0.01f);
        Assert.Contains("awake", ch.recorders[0].Calls);
        Assert.Empty(rec.Calls);
    }
}

public class TransformTests
{
    /// <summary>
    /// A quarter turn about Z takes the local offset (1, 0, 0) to (0, 1, 0), so the child stands at
    /// (5, 6, 0).
    /// </summary>
    [Fact]
    public void WorldValuesFollowTheParent()
    {
        using var e = new Host(new EngineOptions { ThreadedBackground = false });
        var p = new GameObject(e, "p");
        var c = new GameObject(e, "c", p.Transform);
        c.Transform.LocalPosition = new Vector3(1, 0, 0);
        p.Transform.Position = new Vector3(5, 5, 0);
        p.Transform.Rotation = Rotations.FromZ(90);
        AssertClose(new Vector3(5, 6, 0), c.Transform.Position);
        // Setting a world position works backwards: the offset from the parent is (-5, -5, 0), and
        // undoing the quarter turn gives the local (-5, 5, 0).
        c.Transform.Position = new Vector3(0, 0, 0);
        AssertClose(new Vector3(-5, 5, 0), c.Transform.LocalPosition);
        Assert.Equal(90f, c.Transform.EulerAngles.Z, 3);
    }

    /// <summary>
    /// One rotation can be written as different Euler angles, so the test compares quaternions and
    /// not angles. A quaternion and its negative are the same rotation, hence the absolute value of
    /// the dot product.
    /// </summary>
    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(0, 0, 359.9106)]
    [InlineData(80, 170, 250)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        var back = Rotations.ToEuler(Rotations.Euler(x, y, z));
        var again = Rotations.Euler(back);
        var q = Rotations.Euler(x, y, z);
        Assert.True(MathF.Abs(Quaternion.Dot(q, again)) > 0.99999f, $"{back}");
    }

    static void AssertClose(Vector3 want, Vector3 got)
    {
        Assert.True(Vector3.Distance(want, got) < 1e-4f, $"want {want}, got {got}");
    }
}

public class BackgroundRunnerTests
{
    /// <summary>
    /// WaitForWorker covers just the work itself: the result is still null after it, and the
    /// completion runs inside Frame, on the thread that calls Frame.
    /// </summary>
    [Fact]
    public void WorkRunsOnAWorkerAndItsCompletionOnTheMainThreadAtTheEndOfAFrame()
    {
        using var e = new Host(new EngineOptions { ThreadedBackground = true });
        int main = Environment.CurrentManagedThreadId;
        int worker = -1, completedOn = -1;
        string? result = null;
        e.Background.Run(() => { worker = Environment.CurrentManagedThreadId; return "done"; }, r => { result = r; completedOn = Environment.CurrentManagedThreadId; });
        Assert.True(e.Background.WaitForWorker());
        Assert.Null(result);
        e.Frame(0.01f);
        Assert.Equal("done", result);
        Assert.NotEqual(main, worker);
        Assert.Equal(main, completedOn);
        Assert.Equal(0, e.Background.Pending);
    }

    /// <summary>
    /// A failed job skips its completion and hands the exception to the failure callback, and it is
    /// logged as well. The type argument is written out because a lambda that just throws gives the
    /// compiler no result type to infer.
    /// </summary>
    [Fact]
    public void AFailureOnTheWorkerIsLoggedAndTheGameGoesOn()
    {
        using var e = new Host(new EngineOptions { ThreadedBackground = true });
        bool completed = false;
        Exception? seen = null;
        e.Background.Run<int>(() => throw new InvalidOperationException("disk on fire"), _ => completed = true, ex => seen = ex);
        Assert.True(e.Background.WaitForWorker());
        e.Frame(0.01f);
        Assert.False(completed);
        Assert.IsType<InvalidOperationException>(seen);
        Assert.Equal(1, e.Log.ErrorCount);
    }

    /// <summary>
    /// Uses a runner without a host, so Deliver is called by hand where a frame would otherwise do
    /// it. The delegates are made once, before measuring, because creating them inside the loop
    /// would count as garbage.
    /// </summary>
    [Fact]
    public void ASteadyStreamOfWorkCostsTheMainThreadNoGarbageAndEachCompletionGetsItsOwnResult()
    {
        // The using declarations are disposed in reverse order, so the runner goes before the log
        // it was given.
        using var log = Log.Silent();
        using var runner = new BackgroundRunner(log, threaded: true);
        int next = 0, sum = 0, failures = 0;
        Func<int> work = () => ++next;
        Action<int> completion = r => sum += r;
        Func<int> failing = () => throw new InvalidOperationException("no");
        Action<Exception> failed = _ => failures++;
        void Round()
        {
            runner.Run(work, completion);
            runner.Run(failing, completion, failed);
            Assert.True(runner.WaitForWorker());
            runner.Deliver();
        }
        // These rounds come first so that one-time allocations are over before the count starts.
        // They also supply the five failures; the measured loop runs successful jobs alone.
        for (int i = 0; i < 5; i++) Round();
        // Counts allocations of the calling thread, so what the worker allocates is not included.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++)
        {
            runner.Run(work, completion);
            Assert.True(runner.WaitForWorker());
            runner.Deliver();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // 55 results, 1 to 55, each delivered once; a failed job's completion never ran.
        Assert.Equal(55 * 56 / 2, sum);
        Assert.Equal(5, failures);
        Assert.Equal(0, runner.Pending);
    }
}
