using Vantor.Engine;
using Vantor.Engine.Audio;

namespace Vantor.Progress;

/// <summary>
/// A narration recording on disk, decoded only while it may be wanted. The whole script decoded at
/// once would hold about a quarter of a gigabyte of samples, so the narrator asks for the few lines
/// that can come next, has them decoded on the background worker, and lets a line's samples go
/// once it has been heard. A line wanted before the worker got to it is decoded on the spot, so
/// what plays never depends on how fast the worker was.
/// </summary>
public sealed class NarrationClip
{
    // Made once, so asking for a decode later costs the runner's job and nothing more.
    readonly Func<(AudioClip? Clip, string? Error)> decode;
    readonly Action<(AudioClip? Clip, string? Error)> arrived;
    Log? log;
    bool loading, broken, wanted;

    // The worker's progress on the decode in flight, so a line wanted before delivery can take the
    // worker's result (or wait the rest of its decode) instead of decoding the file a second time.
    // A plain monitor rather than a reset event: the event makes its lock object the first time
    // someone blocks on it, which was a little garbage for every line the worker fell behind on.
    readonly object gate = new();
    bool decoded;
    int workerStarted;
    (AudioClip? Clip, string? Error) workerResult;

    public NarrationClip(string path)
    {
        Path = path;
        decode = () =>
        {
            Volatile.Write(ref workerStarted, 1);
            var r = Decode();
            lock (gate)
            {
                workerResult = r;
                decoded = true;
                Monitor.PulseAll(gate);
            }
            return r;
        };
        arrived = r =>
        {
            loading = false;
            if (r.Error != null) Broken(r.Error);
            // Let go while it was on its way: it is not kept.
            else if (!broken && wanted) Clip ??= r.Clip;
        };
    }

    public string Path { get; }

    /// <summary>The samples, once decoded.</summary>
    public AudioClip? Clip { get; private set; }

    /// <summary>The file could not be decoded; the line plays without sound.</summary>
    public bool IsBroken => broken;

    /// <summary>Starts decoding on the background worker unless it is decoded, on its way or broken.</summary>
    public void Prefetch(BackgroundRunner runner, Log log)
    {
        wanted = true;
        if (Clip != null || loading || broken) return;
        this.log = log;
        loading = true;
        Volatile.Write(ref workerStarted, 0);
        lock (gate) decoded = false;
        runner.Run(decode, arrived);
    }

    /// <summary>The samples now, decoding them on this thread if the worker has not delivered them.</summary>
    public AudioClip? Get(Log log)
    {
        wanted = true;
        if (Clip != null || broken) return Clip;
        this.log = log;
        // The worker is at it, or about to be: its samples are the same, and usually sooner than a
        // second decode here. A worker still busy with other work is given only a moment.
        var (clip, error) = loading && WaitForWorker(Volatile.Read(ref workerStarted) == 1 ? WorkerWait : QueueWait, out var fromWorker)
            ? fromWorker
            : Decode();
        if (error != null) Broken(error);
        else Clip = clip;
        return Clip;
    }

    bool WaitForWorker(TimeSpan limit, out (AudioClip? Clip, string? Error) result)
    {
        lock (gate)
        {
            long until = Environment.TickCount64 + (long)limit.TotalMilliseconds;
            while (!decoded)
            {
                long left = until - Environment.TickCount64;
                if (left <= 0 || !Monitor.Wait(gate, (int)left)) break;
            }
            result = workerResult;
            return decoded;
        }
    }

    // Far longer than any line takes to decode; past it the worker is stuck on something else.
    static readonly TimeSpan WorkerWait = TimeSpan.FromSeconds(5), QueueWait = TimeSpan.FromMilliseconds(250);

    /// <summary>Drops the samples; they are read again if the line is ever wanted again.</summary>
    public void Release()
    {
        wanted = false;
        Clip = null;
    }

    // A bad file is the content's fault, not the worker's: it comes back as a message, not a thrown error.
    (AudioClip? Clip, string? Error) Decode()
    {
        try
        {
            return (AudioClip.Load(Path), null);
        }
        catch (AudioLoadException e)
        {
            return (null, e.Message);
        }
    }

    void Broken(string error)
    {
        if (broken) return;
        broken = true;
        Clip = null;
        log?.Warning($"[Narrator] cannot read the recording {Path}: {error}; the line plays without sound");
    }
}
