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
    readonly ConcurrentQueue<Job> done = new();
    readonly Thread? worker;
    int inFlight;

    // A job carries its result back and then goes back to its pool, so a save a second (or any
    // other steady use) costs the main thread no garbage.
    abstract class Job
    {
        public abstract void Execute(Log log);
        public abstract void Complete();
    }

    sealed class Job<T> : Job
    {
        // Jobs are taken on the thread that queues them and returned on the one that delivers.
        static readonly Stack<Job<T>> Pool = new();

        Func<T> work = null!;
        Action<T>? completion;
        Action<Exception>? failure;
        T result = default!;
        Exception? error;

        public static Job<T> Take(Func<T> work, Action<T> completion, Action<Exception>? failure)
        {
            Job<T>? job;
            lock (Pool) Pool.TryPop(out job);
            job ??= new Job<T>();
            job.work = work;
            job.completion = completion;
            job.failure = failure;
            return job;
        }

        public override void Execute(Log log)
        {
            try
            {
                result = work();
            }
            catch (Exception e)
            {
                log.Error($"Background work failed: {e.GetType().Name}: {e.Message}");
                error = e;
            }
        }

        public override void Complete()
        {
            var (call, fail, value, e) = (completion, failure, result, error);
            work = null!;
            completion = null;
            failure = null;
            result = default!;
            error = null;
            lock (Pool) Pool.Push(this);
            if (e == null) call!(value);
            else fail?.Invoke(e);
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
        queue.Add(Job<T>.Take(work, completion, failure));
    }

    void Loop()
    {
        foreach (var job in queue.GetConsumingEnumerable())
        {
            job.Execute(log);
            done.Enqueue(job);
        }
    }

    /// <summary>Called by the engine once a frame on the main thread: runs finished completions.</summary>
    internal void Deliver()
    {
        if (!Threaded)
            while (queue.TryTake(out var job))
            {
                job.Execute(log);
                done.Enqueue(job);
            }
        while (done.TryDequeue(out var finished))
        {
            try { finished.Complete(); }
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
