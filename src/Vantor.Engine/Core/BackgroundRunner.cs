using System.Collections.Concurrent;

namespace Vantor.Engine;

/// <summary>
/// Runs one function at a time on a worker thread and hands its result to a completion on the main
/// thread, at the end of a later frame. A failing function is logged; its completion is not run.
/// </summary>
public sealed class BackgroundRunner : IDisposable
{
    readonly Log log;
    readonly BlockingCollection<Job> queue = new();
    readonly ConcurrentQueue<Action> done = new();
    readonly Thread? worker;
    int inFlight;

    abstract class Job
    {
        public abstract Action? Execute(Log log);
    }

    sealed class Job<T> : Job
    {
        public required Func<T> Work;
        public required Action<T> Completion;
        public Action<Exception>? Failure;

        public override Action? Execute(Log log)
        {
            try
            {
                var result = Work();
                return () => Completion(result);
            }
            catch (Exception e)
            {
                log.Error($"Background work failed: {e.GetType().Name}: {e.Message}");
                var failure = Failure;
                return failure == null ? null : () => failure(e);
            }
        }
    }

    /// <param name="threaded">False runs the work on the calling thread at the next delivery point (tests).</param>
    public BackgroundRunner(Log log, bool threaded = true, string threadName = "vantor-background")
    {
        this.log = log;
        Threaded = threaded;
        if (threaded)
        {
            worker = new Thread(Loop) { IsBackground = true, Name = threadName };
            worker.Start();
        }
    }

    public bool Threaded { get; }

    /// <summary>Functions queued or running, plus completions not yet delivered.</summary>
    public int Pending => Volatile.Read(ref inFlight);

    public void Run<T>(Func<T> work, Action<T> completion, Action<Exception>? failure = null)
    {
        Interlocked.Increment(ref inFlight);
        queue.Add(new Job<T> { Work = work, Completion = completion, Failure = failure });
    }

    void Loop()
    {
        foreach (var job in queue.GetConsumingEnumerable())
            done.Enqueue(job.Execute(log) ?? Nothing);
    }

    static readonly Action Nothing = () => { };

    /// <summary>Called by the engine once a frame on the main thread: runs finished completions.</summary>
    internal void Deliver()
    {
        if (!Threaded)
            while (queue.TryTake(out var job)) done.Enqueue(job.Execute(log) ?? Nothing);
        while (done.TryDequeue(out var completion))
        {
            try { completion(); }
            catch (Exception e) { log.Error($"Background completion failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
            finally { Interlocked.Decrement(ref inFlight); }
        }
    }

    /// <summary>Blocks until the worker has finished everything queued (completions still wait for Deliver).</summary>
    public bool WaitForWorker(int timeoutMs = 10000)
    {
        var until = Environment.TickCount64 + timeoutMs;
        while (Environment.TickCount64 < until)
        {
            if (queue.Count == 0 && done.Count >= Pending) return true;
            Thread.Sleep(1);
        }
        return false;
    }

    public void Dispose()
    {
        queue.CompleteAdding();
        worker?.Join(2000);
    }
}
