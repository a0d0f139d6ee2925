namespace Vantor.Progress;

/// <summary>What kind of narration line an entry of the <see cref="NarrationRecord"/> is.</summary>
public enum NarrationKind
{
    Key,
    Observation,
    Condolence,
    Antenna,
    Music,
    Mouse,
}

/// <summary>One line that started or was heard: its term, kind, the game time and the section the climber was in.</summary>
public readonly record struct NarrationEvent(string Term, NarrationKind Kind, float Time, int Section);

/// <summary>
/// The narrator's diary for run reports: every line that started and every line marked heard in
/// this scene, in order. Its storage is made up front, so keeping it costs a running climb nothing;
/// entries past its size are counted, not kept.
/// </summary>
public sealed class NarrationRecord
{
    readonly NarrationEvent[] started;
    readonly NarrationEvent[] heard;
    int startedCount, heardCount;

    public NarrationRecord(int capacity = 512)
    {
        started = new NarrationEvent[capacity];
        heard = new NarrationEvent[capacity];
    }

    public ReadOnlySpan<NarrationEvent> Started => started.AsSpan(0, startedCount);
    public ReadOnlySpan<NarrationEvent> Heard => heard.AsSpan(0, heardCount);

    /// <summary>Entries that did not fit.</summary>
    public int Dropped { get; private set; }

    /// <summary>"Checkpoint" events sent for key lines.</summary>
    public int Checkpoints { get; internal set; }

    internal void LineStarted(in NarrationEvent e) => Add(started, ref startedCount, e);
    internal void LineHeard(in NarrationEvent e) => Add(heard, ref heardCount, e);

    void Add(NarrationEvent[] to, ref int count, in NarrationEvent e)
    {
        if (count < to.Length) to[count++] = e;
        else Dropped++;
    }

    public static string KindName(NarrationKind kind) => kind switch
    {
        NarrationKind.Key => "key",
        NarrationKind.Observation => "observation",
        NarrationKind.Condolence => "condolence",
        NarrationKind.Antenna => "antenna",
        NarrationKind.Music => "music",
        _ => "mouse",
    };
}
