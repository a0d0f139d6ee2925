using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Vantor.Engine.Input;
using Vantor.Engine.Splines;

namespace Vantor.Tools.AutoClimber;

/// <summary>
/// Finds a way up the mountain by trying strokes of the hammer, and writes the pointer strokes
/// it kept as an input file for `vantor --headless --input`.
///
/// One engine plays only the strokes that were kept, from a fresh start, exactly as the game
/// will replay the file. Before each stroke its state is stored as a saved climb; worker engines
/// restore that record and try many strokes from it; the best is then played on the first
/// engine. A restored climb is close to, not exactly, the one it was saved from, so the result
/// on the first engine is what counts; a stroke that loses much there is undone by replaying the
/// kept strokes into a new engine.
/// </summary>
static class Program
{
    sealed class Options
    {
        public string Scene = "Mian";
        public string Out = "content/input/mian-climb.txt";
        public string? Resume;
        public int Threads = Math.Max(1, Environment.ProcessorCount - 2);
        public int Batch = 48;
        public double Minutes = 60;
        public float StopAt = float.NaN;
        public int Seed = 1;
        public string? KeyLineFrames;
        public Vector2? StartAt;
        public string? Measure;
        public string? TableOut;
        public bool Places;
        public int PerSection = 6;
        public float Gain = Need;
        public (int From, int To)? Sections;
        public (string File, long Before)? PadFrom;
    }

    static int Main(string[] args)
    {
        var o = new Options();
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--scene": o.Scene = Next(); break;
                case "--out": o.Out = Next(); break;
                case "--resume": o.Resume = Next(); break;
                case "--threads": o.Threads = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--batch": o.Batch = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--minutes": o.Minutes = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--stop-at": o.StopAt = float.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--seed": o.Seed = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--key-line-frames": o.KeyLineFrames = Next(); break;
                case "--measure": o.Measure = Next(); break;
                case "--pad-from": o.PadFrom = (Next(), long.Parse(Next(), CultureInfo.InvariantCulture)); break;
                case "--table": o.TableOut = Next(); break;
                case "--measure-places": o.Places = true; break;
                case "--gain": o.Gain = float.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--per-section": o.PerSection = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--sections": o.Sections = AutoClimber.Places.ParseRange(Next()); break;
                case "--start-at":
                    o.StartAt = new Vector2(float.Parse(Next(), CultureInfo.InvariantCulture), float.Parse(Next(), CultureInfo.InvariantCulture));
                    break;
                default:
                    Console.Error.WriteLine("usage: auto-climber [--out FILE] [--resume PADLOG] [--threads N] [--batch N] [--minutes M] [--stop-at DISTANCE] [--seed N] [--scene NAME]\n       auto-climber --key-line-frames INPUTFILE   (the frame at which a replay first reaches each key line)\n       auto-climber --measure INPUTFILE [--table BASE] [--threads N] [--batch N] [--seed N]   (the difficulty per section along a found climb)\n       auto-climber --measure-places [--per-section N] [--gain METRES] [--sections A-B] [--table BASE] [--threads N] [--batch N] [--seed N]   (the difficulty per section from fixed places)\n       auto-climber --pad-from INPUTFILE FRAME --out PADLOG   (the strokes of a found climb that end before FRAME, for --resume)");
                    return 2;
            }
        }
        if (o.KeyLineFrames != null) return KeyLines.PrintFrames(o.Scene, o.KeyLineFrames);
        if (o.PadFrom is { } pf) return PadLog.Write(o.Scene, pf.File, pf.Before, o.Out);
        if (o.Places) return AutoClimber.Places.Run(o.Scene, o.Threads, o.Batch, o.Seed, o.PerSection, o.Gain, o.Sections, o.TableOut ?? "places.difficulty");
        if (o.Measure != null) return AutoClimber.Measure.Run(o.Scene, o.Measure, o.Threads, o.Batch, o.Seed, o.TableOut);
        return new Search(o.Scene, o.Threads, o.Batch, o.Seed).Run(o.Out, o.Resume, o.Minutes, o.StopAt, o.StartAt);
    }

    /// <summary>After this many stalls the search takes the best it has, however far back it leaves the climber.</summary>
    const int MaxStalls = 16;

    /// <summary>A stalled search takes a step back of at most this much before <see cref="MaxStalls"/>.</summary>
    const float Slip = 3f;

    /// <summary>A stroke counts when it gets at least this far along the path.</summary>
    public const float Need = 0.3f;

    /// <summary>Where the difficulty table of a climb file goes: beside it, named after it.</summary>
    public static string DifficultyBase(string climbFile) =>
        Path.Combine(Path.GetDirectoryName(Path.GetFullPath(climbFile))!, Path.GetFileNameWithoutExtension(climbFile) + ".difficulty");

    sealed class Search
    {
        readonly string scene;
        readonly int batch;
        readonly Trials trials;
        readonly Sim[] workers;
        readonly ClimbLine line;
        readonly Vector2 summitLow, summitHigh;
        Sim main;
        readonly List<PadFrame> kept = new();
        float progress;
        (int After, string Record)? placed;
        readonly DifficultyLog log;

        public Search(string scene, int threads, int batch, int seed)
        {
            this.scene = scene;
            this.batch = batch;
            main = new Sim(scene);
            var path = main.Engine.Find("ClimbPath")?.GetComponent<SplinePath>() ?? throw new InvalidOperationException("no climb path");
            line = new ClimbLine(path.ControlPoints);
            if (Vantor.Hosting.RunReport.SummitBounds(main.Engine) is { } box)
            {
                summitLow = box.Min;
                summitHigh = box.Max;
            }
            else
            {
                // A level without its summit box yet: the end of the climb path will do.
                var end = line.At(line.Length);
                summitLow = end - new Vector2(3, 1);
                summitHigh = end + new Vector2(3, 20);
            }
            trials = new Trials(line, new Random(seed), InSummit);
            log = new DifficultyLog(new Sections(main.Engine, line));
            workers = new Sim[threads];
            Parallel.For(0, threads, i => workers[i] = new Sim(scene));
            foreach (var w in workers) Warm(w);
            Console.Error.WriteLine($"climb path {line.Length:0.0} long; summit box {summitLow} .. {summitHigh}; {threads} workers");
        }

        /// <summary>Lets the opening play out with the hands off, so a restored climb is one a player can steer.</summary>
        static void Warm(Sim s)
        {
            for (int i = 0; i < 60 * 12; i++) s.Frame(new PadFrame(640, 360, false));
        }

        bool InSummit(Vector2 p) => p.X >= summitLow.X && p.X <= summitHigh.X && p.Y >= summitLow.Y && p.Y <= summitHigh.Y;

        public int Run(string outFile, string? resume, double minutes, float stopAt, Vector2? startAt)
        {
            var wall = Stopwatch.StartNew();
            if (resume != null && File.Exists(resume))
            {
                foreach (var f in ReadPadLog(resume)) { main.Frame(f); kept.Add(f); }
                Console.Error.WriteLine($"resumed {kept.Count} frames");
            }
            else
            {
                // The opening: the climber wakes up; the hands stay off until it is over.
                for (int i = 0; i < 60 * 12; i++) { var f = new PadFrame(640, 360, false); main.Frame(f); kept.Add(f); }
            }
            if (startAt is { } at)
            {
                // Trying a stretch of the level: the climber is put there by a doctored saved climb.
                // What comes out does not replay from a fresh start.
                placed = (kept.Count, Places.Moved(main.Capture(), at - main.Body));
                main.Restore(placed.Value.Record);
                for (int i = 0; i < 60; i++) { var f = new PadFrame(640, 360, false); main.Frame(f); kept.Add(f); }
                outFile += ".partial";
            }
            progress = line.Project(main.Body, 0, 1e9f);
            float best = progress;
            int stalls = 0, moves = 0, spent = 0;
            string padLog = outFile + ".pad";
            bool won = false;
            while (!won)
            {
                if (wall.Elapsed.TotalMinutes > minutes || (!float.IsNaN(stopAt) && progress >= stopAt)) break;
                string record = main.Capture();
                int level = Math.Min(stalls, 4);
                var body = main.Body;
                var tries = Enumerable.Range(0, batch * (1 + level)).Select(_ => trials.Propose(level, body, progress)).ToArray();
                var outcomes = new Outcome[tries.Length];
                float from = progress;
                Parallel.For(0, workers.Length, wi =>
                {
                    var w = workers[wi];
                    for (int k = wi; k < tries.Length; k += workers.Length) outcomes[k] = trials.Try(w, record, tries[k], from);
                });
                var scores = outcomes.Select(x => x.Score).ToArray();
                var order = Enumerable.Range(0, tries.Length).OrderByDescending(k => scores[k]).ToArray();
                const float need = Need;
                foreach (var x in outcomes) log.Trial(from, x.End, need);
                spent += tries.Length;
                if (scores[order[0]] < progress + need)
                {
                    stalls++;
                    Console.Error.WriteLine($"  stall {stalls} at {progress:0.00} ({main.Body.X:0.0}, {main.Body.Y:0.0}); best try {scores[order[0]]:0.00}");
                    // Nothing gets higher from here: take the best try anyway and look again from where it
                    // leaves us, but not a try that throws away a long stretch while bigger batches may yet find a way.
                    if (stalls < 8 || (stalls < MaxStalls && scores[order[0]] < progress - Slip)) continue;
                }
                bool done = false;
                foreach (var k in order.Take(4))
                {
                    int mark = kept.Count;
                    float before = progress;
                    Driver.Play(main, tries[k], kept);
                    float after = Settled(main, before);
                    if (InSummit(main.Body) || main.Body.Y > summitHigh.Y)
                    {
                        // In the box is not yet won: the climb is won by floating out of its top, and a
                        // pot flung through the box falls back down the mountain, or, flung out over it,
                        // drifts up past it for ever without the win. Wait and see.
                        for (int i = 0; i < 60 * 20 && !main.Won; i++) { var f = new PadFrame(640, 360, false); main.Frame(f); kept.Add(f); }
                        if (main.Won)
                        {
                            won = done = true;
                            break;
                        }
                        Console.Error.WriteLine("  in the summit box but not won; undoing");
                        Rebuild(mark);
                        progress = before;
                        continue;
                    }
                    if (after >= before + need / 2 || (stalls >= 8 && after >= before - Slip) || stalls >= MaxStalls)
                    {
                        progress = after;
                        done = true;
                        break;
                    }
                    // The real climb did not follow the try: go back to before it.
                    Console.Error.WriteLine($"  try {scores[k]:0.00} gave {after:0.00} for real; undoing");
                    Rebuild(mark);
                    progress = before;
                }
                if (!done) { stalls++; continue; }
                moves++;
                stalls = 0;
                log.Stroke(from, spent);
                spent = 0;
                if (progress > best) best = progress;
                if (moves % 5 == 0) WritePadLog(padLog);
                Console.Error.WriteLine($"{wall.Elapsed:mm\\:ss} move {moves}: progress {progress:0.00}/{line.Length:0.0} at ({main.Body.X:0.0}, {main.Body.Y:0.0}), {kept.Count / 60f / 60f:0.0} min played");
            }
            WritePadLog(padLog);
            // Let the climber come to rest in the box, then write the file from a replay of what was kept.
            for (int i = 0; i < 120; i++) { var f = new PadFrame(640, 360, false); main.Frame(f); kept.Add(f); }
            bool arrived = main.Won;
            var end = WriteInput(outFile);
            log.Write(DifficultyBase(outFile), $"Measured while searching{(resume != null ? $" (resumed from {Path.GetFileName(resume)}: the strokes before it are not counted)" : "")}: {moves} strokes kept, {wall.Elapsed.TotalMinutes:0.0} min on {workers.Length} workers.\nA kept stroke's trials are every try since the stroke before it, stalled batches included.");
            Console.Error.WriteLine($"{(arrived ? "arrived" : "did not arrive")}: {kept.Count} frames ({kept.Count / 60f:0.0} s of game time), replay ends at {end}, searched for {wall.Elapsed.TotalMinutes:0.0} min");
            return arrived ? 0 : 1;
        }

        float Settled(Sim s, float near) => line.Follow(s.Body, near);

        /// <summary>Puts the first engine back to where it was after the first <paramref name="frames"/> kept frames.</summary>
        void Rebuild(int frames)
        {
            kept.RemoveRange(frames, kept.Count - frames);
            main.Dispose();
            main = new Sim(scene);
            for (int i = 0; i < kept.Count; i++)
            {
                if (placed is { } p && i == p.After) main.Restore(p.Record);
                main.Frame(kept[i]);
            }
        }

        Vector2 WriteInput(string path)
        {
            using var replay = new Sim(scene);
            var text = new StringWriter();
            using (var rec = new InputRecorder(text))
            {
                foreach (var f in kept)
                {
                    replay.Frame(f);
                    rec.Capture(replay.Engine.Input, replay.Engine.Time.RealtimeSinceStartup);
                }
                rec.Flush();
            }
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllText(path,
                "# A climb of the mountain from a fresh start to the summit, found by tools/auto-climber.\n" +
                $"# {kept.Count} frames at 60 a second ({kept.Count / 60f:0} s). Play it with\n" +
                "#   vantor --headless --input THIS_FILE --data-dir EMPTY_FOLDER --report report.json\n" +
                text);
            return replay.Body;
        }

        void WritePadLog(string path)
        {
            using var w = new StreamWriter(path);
            foreach (var f in kept) w.WriteLine($"{f.X} {f.Y} {(f.Down ? 1 : 0)}");
        }

        static IEnumerable<PadFrame> ReadPadLog(string path)
        {
            foreach (var l in File.ReadLines(path))
            {
                var p = l.Split(' ');
                yield return new PadFrame(short.Parse(p[0], CultureInfo.InvariantCulture), short.Parse(p[1], CultureInfo.InvariantCulture), p[2] == "1");
            }
        }
    }
}
