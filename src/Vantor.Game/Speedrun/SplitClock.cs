using System.Globalization;
using System.Text;

namespace Vantor.Speedrun;

/// <summary>Where the timer's events go besides the screen: a timer application, a test's list.</summary>
public interface ITimerSink
{
    /// <summary>The climb before was given up: a new one is starting from the beach.</summary>
    void Reset();
    /// <summary>A climb starts on the beach (<paramref name="fresh"/>), or one restored from a save goes on, at this game time.</summary>
    void Start(double gameTime, bool fresh);
    void Split(double gameTime);
    /// <summary>The game's clock stands still (the menu is open), at this time.</summary>
    void Pause(double gameTime);
    void Unpause();
    /// <summary>The game's clock, sent now and then so the application's copy does not drift.</summary>
    void GameTime(double gameTime);
}

/// <summary>
/// The splits of one climb, worked out from what the climb scene shows each frame: its clock, the
/// furthest section the climber has entered, whether the summit is passed, whether the clock is
/// stopped. It keeps the real time too, compares with the book, and tells a sink.
/// </summary>
/// <remarks>
/// A climb on a fresh clock starts when the clock first moves. A clock that turns up already far
/// along is a climb restored from a save: it goes on with the splits stored for it when they fit,
/// else with the earlier splits unknown (that climb can set no personal best). A clock that goes
/// back is a climb started over.
/// </remarks>
public sealed class SplitClock
{
    public enum State { Waiting, Armed, Settling, Running, Finished }

    /// <summary>Frames a restored climb is left to settle (the climber moved, the path measured) before its section counts.</summary>
    const int SettleFrames = 3;
    int settling;

    /// <summary>A jump of the clock larger than this in one frame is a restore, not time passing.</summary>
    const float RestoreJump = 1f;
    const float GameTimeEvery = 1f;

    readonly float[] splits;
    readonly ITimerSink? sink;
    float lastClock;
    bool paused;
    float sinceSent;

    public SplitClock(SplitBook book, ITimerSink? sink = null)
    {
        Book = book;
        this.sink = sink;
        splits = new float[book.Splits];
    }

    public SplitBook Book { get; }
    public State Phase { get; private set; }
    public int SplitCount { get; private set; }
    public ReadOnlySpan<float> Splits => splits.AsSpan(0, SplitCount);
    public float GameTime { get; private set; }
    public float RealTime { get; private set; }
    /// <summary>The climb began on the beach with every split timed, so it can be a personal best.</summary>
    public bool Complete { get; private set; }
    /// <summary>The latest split against the personal best's (NaN with nothing to compare).</summary>
    public float LastDelta { get; private set; } = float.NaN;
    public bool LastGold { get; private set; }
    /// <summary>The latest finish was a new personal best.</summary>
    public bool NewBest { get; private set; }
    /// <summary>Set when the splits changed since the caller last took them: time to store the climb under way.</summary>
    public bool Changed { get; set; }

    /// <summary>
    /// One frame of the climb: its <paramref name="clock"/>, the furthest <paramref name="section"/>
    /// entered (0 on the beach), the summit passed, the clock stopped, and the real time since the last frame.
    /// </summary>
    public void Observe(float clock, int section, bool won, bool stopped, float realDt, string? stored = null)
    {
        if (!float.IsFinite(clock) || clock < 0) return;
        switch (Phase)
        {
            case State.Waiting:
                // The narrator's clock may have moved a frame before the sections were known.
                if (clock == 0) Arm();
                else if (clock <= RestoreJump) { Arm(); Begin(clock); }
                else Settle();
                break;
            case State.Armed:
                if (clock > lastClock + RestoreJump) Settle();
                else if (clock > 0) Begin(clock);
                break;
            case State.Settling:
                if (++settling >= SettleFrames) Resume(clock, section, stored);
                break;
            default:
                // Back on the beach: this climb is over without a finish. The next frame starts the
                // new one, once the climber's section is that of the beach again.
                if (clock < lastClock) Arm();
                // A save restored over a climb already timed: that climb is the one going on.
                else if (clock > lastClock + RestoreJump) Settle();
                break;
        }
        lastClock = clock;
        if (Phase != State.Running) return;

        GameTime = clock;
        RealTime += realDt;
        if (stopped != paused)
        {
            paused = stopped;
            if (paused) sink?.Pause(clock);
            else sink?.Unpause();
        }
        while (SplitCount < splits.Length - 1 && section > SplitCount) Split(clock);
        if (won)
        {
            while (SplitCount < splits.Length) Split(clock);
            Finish();
            return;
        }
        if (paused) return;
        sinceSent += realDt;
        if (sinceSent >= GameTimeEvery)
        {
            sinceSent -= GameTimeEvery * MathF.Floor(sinceSent / GameTimeEvery);
            sink?.GameTime(clock);
        }
    }

    void Arm()
    {
        bool wasOn = Phase is State.Running or State.Finished;
        Phase = State.Armed;
        SplitCount = 0;
        RealTime = 0;
        GameTime = 0;
        LastDelta = float.NaN;
        LastGold = NewBest = false;
        Complete = true;
        paused = false;
        Changed = true;
        if (wasOn) sink?.Reset();
    }

    void Settle()
    {
        Phase = State.Settling;
        settling = 0;
    }

    void Begin(float clock)
    {
        Phase = State.Running;
        sinceSent = 0;
        Changed = true;
        sink?.Start(clock, fresh: true);
    }

    void Resume(float clock, int section, string? stored)
    {
        Phase = State.Running;
        RealTime = 0;
        Complete = false;
        SplitCount = 0;
        if (stored != null && TryParseRun(stored, splits.Length, out var done, out var real))
        {
            // The save may be a moment older than the stored splits: those after its clock are
            // not this climb's yet, and come again when he gets there.
            int keep = 0;
            while (keep < done.Length && keep < section && !(done[keep] > clock)) keep++;
            done.AsSpan(0, keep).CopyTo(splits);
            SplitCount = keep;
            RealTime = real;
            Complete = true;
            for (int i = 0; i < keep; i++) Complete &= !float.IsNaN(splits[i]);
        }
        // Sections passed before this climb was timed keep no time.
        while (SplitCount < Math.Min(section, splits.Length - 1))
        {
            splits[SplitCount++] = float.NaN;
            Complete = false;
        }
        Changed = true;
        sinceSent = 0;
        sink?.Start(clock, fresh: false);
    }

    void Split(float clock)
    {
        int i = SplitCount;
        splits[i] = clock;
        SplitCount++;
        Changed = true;
        float before = i == 0 ? 0 : splits[i - 1];
        LastGold = !float.IsNaN(before) && Book.OfferSegment(i, clock - before);
        LastDelta = Book.Best is { } best ? clock - best[i] : float.NaN;
        sink?.Split(clock);
    }

    void Finish()
    {
        Phase = State.Finished;
        NewBest = Complete && Book.Finish(splits, RealTime);
        if (!Complete) LastGold = false;
    }

    // ---- the climb under way, as stored ---------------------------------------------------------

    const string RunHeader = "vantor-run 1";

    /// <summary>The splits so far and the real time, for the settings store.</summary>
    public string RunText()
    {
        var sb = new StringBuilder(32 + SplitCount * 12);
        sb.Append(RunHeader).Append('\n').Append("splits ").Append(splits.Length).Append('\n').Append("done");
        for (int i = 0; i < SplitCount; i++)
            sb.Append(' ').Append(float.IsNaN(splits[i]) ? "-" : splits[i].ToString("R", CultureInfo.InvariantCulture));
        sb.Append('\n').Append("real ").Append(RealTime.ToString("R", CultureInfo.InvariantCulture)).Append('\n');
        return sb.ToString();
    }

    public static bool TryParseRun(string text, int splits, out float[] done, out float realTime)
    {
        done = [];
        realTime = 0;
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        if (lines.Length != 4 || lines[0] != RunHeader || lines[1] != "splits " + splits) return false;
        var parts = lines[2].Split(' ');
        if (parts[0] != "done" || parts.Length - 1 > splits - 1) return false;
        var values = new float[parts.Length - 1];
        float before = 0;
        for (int i = 0; i < values.Length; i++)
        {
            if (parts[i + 1] == "-") { values[i] = float.NaN; continue; }
            if (!float.TryParse(parts[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v) || v < before) return false;
            values[i] = before = v;
        }
        var real = lines[3].Split(' ');
        if (real.Length != 2 || real[0] != "real" || !float.TryParse(real[1], NumberStyles.Float, CultureInfo.InvariantCulture, out realTime)
            || !float.IsFinite(realTime) || realTime < 0) return false;
        done = values;
        return true;
    }
}
