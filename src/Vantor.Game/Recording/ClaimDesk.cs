using System.Collections.Concurrent;
using Vantor.Engine;
using Vantor.Speedrun;

namespace Vantor.Recording;

/// <summary>
/// Takes a won climb's recording to the checker and books the outcome. A win is claimed as it
/// happens; once its recording is closed a thread of the desk's own copies it out of the rolling
/// folder, reads it and has it replayed, and the next frame after the answer books it: a confirmed
/// time that beats the kept one becomes the best on the boards and its recording the ghost's, a
/// refused one is dropped with a line in the log. The frame only ever looks at a queue.
/// </summary>
/// <remarks>
/// Claims left over from an earlier run (the game quit before the check ended) are taken up when the
/// desk starts. A check cut short by the quit leaves its claim where it was.
/// </remarks>
public sealed class ClaimDesk : Behaviour
{
    public string folder = "";
    public IClimbVerifier? verifier;

    readonly ConcurrentQueue<Booking> answers = new();
    readonly HashSet<string> asked = [];
    readonly CancellationTokenSource quit = new();
    readonly BlockingCollection<string> jobs = new();
    Thread? worker;
    /// <summary>The session being recorded now: its claim waits until the recording is closed.</summary>
    string? recording;

    readonly record struct Booking(string Session, Verdict Verdict, float Time, string? Copy);

    /// <summary>Checks finished and booked since the desk started, for whoever watches (tests, the log).</summary>
    public int Booked { get; private set; }
    /// <summary>A check booked: the session, the verdict, the time, and whether it became the best.</summary>
    public event Action<string, Verdict, float, bool>? BookedClaim;

    string ClaimsFolder => Path.Combine(folder, "claims");

    public override void Start()
    {
        foreach (var claim in VerifiedBest.Claims(Settings))
            if (claim.Session != recording) Ask(claim.Session);
    }

    /// <summary>The recorder began <paramref name="session"/>.</summary>
    public void Recording(string session) => recording = session;

    /// <summary>The climb of <paramref name="session"/> was won in <paramref name="time"/>: kept as a claim when it could be a best.</summary>
    public void Won(string session, float time, bool restored)
    {
        if (restored)
        {
            // Its first part was played before this recording began: nothing can vouch for that part's time.
            Log.Info("[Boards] a climb continued from a save is not checked: its time stays off the boards");
            return;
        }
        if (!VerifiedBest.AddClaim(Settings, session, time)) return;
        FlushSoon();
        Log.Info($"[Boards] the win of {session} waits for its recording to be checked");
    }

    /// <summary>The recording of <paramref name="session"/> is closed: its claim, if any, goes to the checker.</summary>
    public void Closed(string session)
    {
        if (recording == session) recording = null;
        if (VerifiedBest.Claims(Settings).Exists(c => c.Session == session)) Ask(session);
    }

    void Ask(string session)
    {
        if (verifier == null || quit.IsCancellationRequested || !asked.Add(session)) return;
        if (worker == null)
        {
            worker = new Thread(Work) { IsBackground = true, Name = "Climb check" };
            worker.Start();
        }
        jobs.Add(session);
    }

    void Work()
    {
        try
        {
            foreach (var session in jobs.GetConsumingEnumerable(quit.Token))
            {
                var booking = Check(session);
                if (booking is { } b) answers.Enqueue(b);
            }
        }
        catch (OperationCanceledException) { }
    }

    /// <summary>On the worker: the copy, the reading and the replay. Null when the quit cut it short.</summary>
    Booking? Check(string session)
    {
        string copy = Path.Combine(ClaimsFolder, $"claim-{session}.txt");
        try
        {
            // Copied afresh while the rolling recording is there; a copy left by a check the quit cut short stands in once it is gone.
            var first = RecordingFiles.PartPath(folder, session, 1);
            if (!File.Exists(first) && !File.Exists(copy)) return new Booking(session, new Verdict(false, "its recording is gone"), 0, null);
            if (File.Exists(first))
            {
                Directory.CreateDirectory(ClaimsFolder);
                // The parts joined into one file: the claim's copy is what is checked and what is kept.
                var part = copy + ".part";
                using (var output = File.Create(part))
                    foreach (var p in RecordingFiles.Parts(first))
                        using (var input = File.OpenRead(p)) input.CopyTo(output);
                File.Move(part, copy, overwrite: true);
            }
            ClimbRecording read;
            try { read = ClimbRecording.Load(copy); }
            catch (RecordingException e) { return new Booking(session, new Verdict(false, e.Message), 0, copy); }
            if (read.Restored) return new Booking(session, new Verdict(false, "it starts from a saved climb"), 0, copy);
            if (read.End is not { Won: true, Time: { } time }) return new Booking(session, new Verdict(false, "it does not end in a win"), 0, copy);
            var verdict = verifier!.Verify(copy, quit.Token);
            return new Booking(session, verdict, time, copy);
        }
        catch (OperationCanceledException)
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The disk, not the climb: the claim stays for another start.
            Log.Warning($"[Boards] the recording of {session} could not be checked now: {e.Message}");
            return null;
        }
    }

    public override void Update()
    {
        while (answers.TryDequeue(out var b)) Book(b);
    }

    void Book(Booking b)
    {
        VerifiedBest.RemoveClaim(Settings, b.Session);
        bool best = false;
        if (b.Verdict.Confirmed && VerifiedBest.Confirm(Settings, b.Time))
        {
            best = true;
            try { File.Move(b.Copy!, VerifiedBest.RecordingPath(folder), overwrite: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"[Boards] the best climb's recording could not be kept: {e.Message}");
            }
            Report(b.Time);
        }
        if (!best && b.Copy != null) TryDelete(b.Copy);
        FlushSoon();
        Booked++;
        Log.Info(b.Verdict.Confirmed
            ? $"[Boards] the win of {b.Session} is confirmed in {Vantor.Progress.ClearTime.Format(b.Time)}{(best ? ": a new best on the boards" : "")}"
            : $"[Boards] the win of {b.Session} was refused: {b.Verdict.Why}");
        BookedClaim?.Invoke(b.Session, b.Verdict, b.Time, best);
    }

    /// <summary>The new best to the speedrun board, signing in first if the climb has not yet.</summary>
    void Report(float time)
    {
        if (Vantor.Service.GameServices.For(Engine) is not { } service) return;
        long score = Vantor.Service.GamecenterManager.Hundredths(time);
        service.Authenticate(ok =>
        {
            if (ok) service.ReportScore(score, Vantor.Service.GamecenterManager.SpeedrunBoard, _ => { });
        });
    }

    /// <summary>
    /// The store written on the background worker, not in the frame. When another write is under way
    /// the change waits for the next flush (the save's, every few seconds, or the quit's).
    /// </summary>
    void FlushSoon()
    {
        var settings = Settings;
        if (settings.BeginFlush() is not { } write) return;
        Background.Run(() =>
        {
            write.Run();
            return write;
        }, w => settings.EndFlush(w));
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    public override void OnApplicationQuit() => Stop();
    public override void OnDestroy() => Stop();

    void Stop()
    {
        if (quit.IsCancellationRequested) return;
        quit.Cancel();
        jobs.CompleteAdding();
        // A moment for a check under way to end its child, so none is left running after the game.
        worker?.Join(2000);
    }
}
