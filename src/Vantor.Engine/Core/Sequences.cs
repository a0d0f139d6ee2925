/*
 * Steps iterator-based sequences and calls methods by name after a delay, both timed by the
 * engine's clock. Start runs a sequence up to its first real wait; Advance records that wait in
 * the Coroutine's fields, and each Run(point) resumes those whose wait is met at that point.
 * Stopping or finishing only sets IsDone, and Compact later removes the flagged entries, so it
 * must not be called while Run is looping. DelayedCalls keeps a separate list that its own Run
 * polls against scaled time.
 */
using System.Collections;

namespace Vantor.Engine;

/// <summary>Something a sequence can wait on by yielding it.</summary>
public abstract class YieldInstruction { }

/// <summary>Waits a number of scaled seconds.</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    /// <summary>
    /// Counted from the moment the sequence yields this object, not from its construction, so one
    /// instance can be yielded repeatedly.
    /// </summary>
    public readonly float Seconds;
    public WaitForSeconds(float seconds) => Seconds = seconds;
}

/// <summary>Waits a number of real seconds, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    public readonly float Seconds;
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;
}

/// <summary>Waits until every camera has rendered, at the end of the frame.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Waits for the next physics step (resumes after the behaviours' per-step calls).</summary>
public sealed class WaitForFixedUpdate : YieldInstruction
{
    public static readonly WaitForFixedUpdate Instance = new();
}

/// <summary>Waits until a condition holds, checked once a frame.</summary>
public sealed class WaitUntil : YieldInstruction
{
    public readonly Func<bool> Condition;
    public WaitUntil(Func<bool> condition) => Condition = condition;
}

/// <summary>A running sequence. Yield it from another sequence to wait for it to finish.</summary>
public sealed class Coroutine : YieldInstruction
{
    /// <summary>
    /// The top is the innermost nested routine, the only one being stepped; those below wait for it
    /// to end.
    /// </summary>
    internal readonly Stack<IEnumerator> stack = new();
    internal readonly Behaviour owner;
    internal readonly string? name;
    /// <summary>
    /// Decides which field below counts: resumeAt for ScaledTime and RealTime (each on its own
    /// clock), waitingOn for Other, condition for Condition. The rest may hold stale values.
    /// </summary>
    internal WaitKind wait;
    internal double resumeAt;
    internal Coroutine? waitingOn;
    internal Func<bool>? condition;

    /// <summary>
    /// Also set on failure, on a stop or when the owner goes inactive, so a sequence waiting on
    /// this one resumes in those cases too.
    /// </summary>
    public bool IsDone { get; internal set; }

    internal Coroutine(Behaviour owner, IEnumerator routine, string? name)
    {
        this.owner = owner;
        this.name = name;
        stack.Push(routine);
    }
}

/// <summary>
/// Serves both as a sequence's wait and as the point given to Run. Only Frame, EndOfFrame and
/// FixedStep resume anything as points; the other waits are checked at Frame.
/// </summary>
internal enum WaitKind { None, Frame, ScaledTime, RealTime, EndOfFrame, FixedStep, Other, Condition }

/// <summary>Runs the sequences of one engine at the points of the frame they wait for.</summary>
internal sealed class CoroutineScheduler
{
    readonly Host engine;
    readonly List<Coroutine> running = new();

    public CoroutineScheduler(Host engine) => this.engine = engine;

    public int Count => running.Count;

    public Coroutine Start(Behaviour owner, IEnumerator routine, string? name)
    {
        var co = new Coroutine(owner, routine, name);
        running.Add(co);
        Advance(co);   // the first part runs at once
        return co;
    }

    public void Stop(Coroutine co)
    {
        // Only flags, leaving the list intact, so a sequence may stop itself or another while Run
        // is looping.
        if (co.IsDone) return;
        co.IsDone = true;
    }

    public void StopByName(Behaviour owner, string name)
    {
        foreach (var co in running)
            if (co.owner == owner && co.name == name) co.IsDone = true;
    }

    public void StopAll(Behaviour owner)
    {
        foreach (var co in running)
            if (co.owner == owner) co.IsDone = true;
    }

    /// <summary>Resumes every sequence waiting on one of the kinds at this point of the frame.</summary>
    public void Run(WaitKind point)
    {
        var time = engine.Time;
        // New sequences started while running are appended and looked at from the next point on.
        int count = running.Count;
        // Indexed because a resumed sequence may call Start and grow the list, which would break a
        // foreach.
        for (int i = 0; i < count; i++)
        {
            var co = running[i];
            if (co.IsDone) continue;
            // An inactive game object ends its sequences for good; reactivating it does not resume
            // them.
            if (!co.owner.GameObject.ActiveInHierarchy || co.owner.IsDestroyed) { co.IsDone = true; continue; }
            // The point is tested before the condition is called, so conditions are polled only at
            // Frame. A 0.5 second wait begun at 2.0 is due at 2.5; with frames at 2.49 and 2.52 it
            // resumes at 2.52. A waiter listed after the sequence it awaits can resume in the same
            // pass, one listed before it a frame later.
            bool ready = co.wait switch
            {
                WaitKind.None => point == WaitKind.Frame,
                WaitKind.Frame => point == WaitKind.Frame,
                WaitKind.ScaledTime => point == WaitKind.Frame && time.time >= co.resumeAt,
                WaitKind.RealTime => point == WaitKind.Frame && time.RealtimeSinceStartup >= co.resumeAt,
                WaitKind.EndOfFrame => point == WaitKind.EndOfFrame,
                WaitKind.FixedStep => point == WaitKind.FixedStep,
                WaitKind.Other => co.waitingOn!.IsDone && point == WaitKind.Frame,
                WaitKind.Condition => point == WaitKind.Frame && co.condition!(),
                _ => false,
            };
            if (ready) Advance(co);
        }
    }

    /// <summary>Drops finished sequences; called once a frame.</summary>
    public void Compact() => running.RemoveAll(c => c.IsDone);

    /// <summary>
    /// Keeps stepping until the sequence has something to wait for or ends; waits already met cost
    /// no frame.
    /// </summary>
    void Advance(Coroutine co)
    {
        while (true)
        {
            if (co.IsDone) return;
            if (co.stack.Count == 0) { co.IsDone = true; return; }
            var top = co.stack.Peek();
            bool moved;
            // An exception at any nesting depth ends the whole sequence, and the loop in Run
            // carries on with the others.
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                engine.Log.Error($"{co.owner}: sequence {co.name ?? top.GetType().Name} failed: {e.Message}\n{e.StackTrace}");
                co.IsDone = true;
                return;
            }
            if (!moved)
            {
                // The parent routine continues within this same call, without losing a frame.
                co.stack.Pop();
                continue;
            }
            var yielded = top.Current;
            switch (yielded)
            {
                case null:
                    co.wait = WaitKind.Frame; return;
                case WaitForSeconds w:
                    co.wait = WaitKind.ScaledTime; co.resumeAt = engine.Time.time + w.Seconds; return;
                case WaitForSecondsRealtime r:
                    co.wait = WaitKind.RealTime; co.resumeAt = engine.Time.RealtimeSinceStartup + r.Seconds; return;
                case WaitForEndOfFrame:
                    co.wait = WaitKind.EndOfFrame; return;
                case WaitForFixedUpdate:
                    co.wait = WaitKind.FixedStep; return;
                case WaitUntil u:
                    if (u.Condition()) continue;
                    co.wait = WaitKind.Condition; co.condition = u.Condition; return;
                case Coroutine other:
                    if (other.IsDone) continue;
                    co.wait = WaitKind.Other; co.waitingOn = other; return;
                case IEnumerator nested:
                    co.stack.Push(nested); continue;
                default:
                    // Any other yielded value, such as a number, waits one frame like null.
                    co.wait = WaitKind.Frame; return;
            }
        }
    }
}

/// <summary>Operations called by name after a delay.</summary>
internal sealed class DelayedCalls
{
    readonly Host engine;
    readonly List<Entry> entries = new();

    /// <summary>
    /// A struct, so reading an entry gives a copy; changes must be written back to the list.
    /// </summary>
    struct Entry
    {
        public Behaviour Owner;
        public string Method;
        public double At;
        public float Repeat;
        public bool Cancelled;
    }

    public DelayedCalls(Host engine) => this.engine = engine;

    public void Add(Behaviour owner, string method, float delay, float repeat)
    {
        if (!MessageTable.Has(owner, method))
        {
            engine.Log.Warning($"{owner}: nothing named {method} to call");
            return;
        }
        // A negative delay counts as zero, and even then the call waits for Run.
        entries.Add(new Entry { Owner = owner, Method = method, At = engine.Time.time + Math.Max(0, delay), Repeat = repeat });
    }

    public void Cancel(Behaviour owner, string? method)
    {
        // Flags instead of removing, because a method called from Run may cancel entries; a null
        // method cancels all the owner's calls.
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (e.Owner == owner && (method == null || e.Method == method)) { e.Cancelled = true; entries[i] = e; }
        }
    }

    public bool IsPending(Behaviour owner, string? method)
    {
        foreach (var e in entries)
            if (!e.Cancelled && e.Owner == owner && (method == null || e.Method == method)) return true;
        return false;
    }

    public void Run()
    {
        if (entries.Count == 0) return;
        double now = engine.Time.time;
        // Calls added by an invoked method wait for the next Run, even with zero delay.
        int count = entries.Count;
        for (int i = 0; i < count; i++)
        {
            var e = entries[i];
            if (e.Cancelled || e.At > now) continue;
            if (e.Owner.IsDestroyed) { e.Cancelled = true; entries[i] = e; continue; }
            // Steps from the due time, not from now, so the spacing doesn't drift. With At 1.0,
            // Repeat 0.1 and now 1.35, it calls once and moves to 1.1; later runs catch up one
            // call at a time.
            if (e.Repeat > 0) e.At += e.Repeat; else e.Cancelled = true;
            // Stored before the call, so that a Cancel made inside the method isn't overwritten.
            entries[i] = e;
            // A disabled owner misses repeating calls while their schedule moves on, but a
            // one-shot call still goes through.
            if (e.Owner.IsActiveAndEnabled || e.Repeat <= 0)
                MessageTable.TryInvoke(e.Owner, e.Method, null, false, engine.Log);
        }
        entries.RemoveAll(x => x.Cancelled);
    }
}
