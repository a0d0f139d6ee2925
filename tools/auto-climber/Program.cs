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
                case "--start-at":
                    o.StartAt = new Vector2(float.Parse(Next(), CultureInfo.InvariantCulture), float.Parse(Next(), CultureInfo.InvariantCulture));
                    break;
                default:
                    Console.Error.WriteLine("usage: auto-climber [--out FILE] [--resume PADLOG] [--threads N] [--batch N] [--minutes M] [--stop-at DISTANCE] [--seed N] [--scene NAME]\n       auto-climber --key-line-frames INPUTFILE   (the frame at which a replay first reaches each key line)");
                    return 2;
            }
        }
        if (o.KeyLineFrames != null) return KeyLines.PrintFrames(o.Scene, o.KeyLineFrames);
        return new Search(o.Scene, o.Threads, o.Batch, o.Seed).Run(o.Out, o.Resume, o.Minutes, o.StopAt, o.StartAt);
    }

    sealed class Search
    {
        readonly string scene;
        readonly int batch;
        readonly Random rng;
        readonly Sim[] workers;
        readonly ClimbLine line;
        readonly Vector2 summitLow, summitHigh;
        Sim main;
        readonly List<PadFrame> kept = new();
        float progress;
        (int After, string Record)? placed;

        public Search(string scene, int threads, int batch, int seed)
        {
            this.scene = scene;
            this.batch = batch;
            rng = new Random(seed);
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
                placed = (kept.Count, Moved(main.Capture(), at - main.Body));
                main.Restore(placed.Value.Record);
                for (int i = 0; i < 60; i++) { var f = new PadFrame(640, 360, false); main.Frame(f); kept.Add(f); }
                outFile += ".partial";
            }
            progress = line.Project(main.Body, 0, 1e9f);
            float best = progress;
            int stalls = 0, moves = 0;
            string padLog = outFile + ".pad";
            while (!InSummit(main.Body))
            {
                if (wall.Elapsed.TotalMinutes > minutes || (!float.IsNaN(stopAt) && progress >= stopAt)) break;
                string record = main.Capture();
                int level = Math.Min(stalls, 4);
                var tries = Enumerable.Range(0, batch * (1 + level)).Select(_ => Propose(level)).ToArray();
                var scores = new float[tries.Length];
                Parallel.For(0, workers.Length, wi =>
                {
                    var w = workers[wi];
                    for (int k = wi; k < tries.Length; k += workers.Length) scores[k] = Try(w, record, tries[k]);
                });
                var order = Enumerable.Range(0, tries.Length).OrderByDescending(k => scores[k]).ToArray();
                float need = 0.3f;
                if (scores[order[0]] < progress + need)
                {
                    stalls++;
                    Console.Error.WriteLine($"  stall {stalls} at {progress:0.00} ({main.Body.X:0.0}, {main.Body.Y:0.0}); best try {scores[order[0]]:0.00}");
                    if (stalls < 8) continue;
                    // Nothing gets higher from here: take the best try anyway and look again from where it leaves us.
                }
                bool done = false;
                foreach (var k in order.Take(4))
                {
                    int mark = kept.Count;
                    float before = progress;
                    Driver.Play(main, tries[k], kept);
                    float after = Settled(main, before);
                    if (after >= before + need / 2 || stalls >= 8 || InSummit(main.Body))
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
                if (progress > best) best = progress;
                if (moves % 5 == 0) WritePadLog(padLog);
                Console.Error.WriteLine($"{wall.Elapsed:mm\\:ss} move {moves}: progress {progress:0.00}/{line.Length:0.0} at ({main.Body.X:0.0}, {main.Body.Y:0.0}), {kept.Count / 60f / 60f:0.0} min played");
            }
            WritePadLog(padLog);
            // Let the climber come to rest in the box, then write the file from a replay of what was kept.
            for (int i = 0; i < 120; i++) { var f = new PadFrame(640, 360, false); main.Frame(f); kept.Add(f); }
            bool arrived = InSummit(main.Body);
            var end = WriteInput(outFile);
            Console.Error.WriteLine($"{(arrived ? "arrived" : "did not arrive")}: {kept.Count} frames ({kept.Count / 60f:0.0} s of game time), replay ends at {end}, searched for {wall.Elapsed.TotalMinutes:0.0} min");
            return arrived ? 0 : 1;
        }

        static string Moved(string record, Vector2 by)
        {
            Vantor.Progress.SaveStateText.TryRead(record, out var s);
            for (int i = 0; i < s!.rbPositions.Length; i++) s.rbPositions[i] += by;
            s.playerPos += new Vector3(by, 0);
            s.camPos += new Vector3(by, 0);
            return Vantor.Progress.SaveStateText.Write(s);
        }

        float Settled(Sim s, float near) => line.Follow(s.Body, near);

        /// <summary>The progress a move gets from the stored climb: the lowest of its last half second, less for a body still moving.</summary>
        float Try(Sim w, string record, Move move)
        {
            w.Frame(new PadFrame(640, 360, false));
            w.Restore(record);
            float near = progress, worst = float.MaxValue;
            int len = move.Length;
            Driver.Play(w, move, null, i =>
            {
                if (i % 6 == 0) near = line.Follow(w.Body, near);
                if (i >= len - 30) worst = MathF.Min(worst, line.Follow(w.Body, near));
            });
            if (worst == float.MaxValue) worst = line.Follow(w.Body, near);
            float speed = w.BodyVelocity.Length();
            if (speed > 1.5f) worst -= 1 + speed * 0.2f;
            if (InSummit(w.Body)) worst += 1000;
            return worst;
        }

        Move Propose(int level)
        {
            // Half of the tries follow the usual way over a step: reach past the edge ahead, plant the
            // head on top, and pull back and down to vault the pot up; the others are free strokes.
            var body = main.Body;
            var ahead = line.At(progress + 2.2f + (float)rng.NextDouble() * 1.6f);
            float dir = MathF.Sign(line.At(progress + 3).X - body.X);
            if (dir == 0) dir = 1;
            int n;
            Vector2[] o;
            if (rng.NextDouble() < 0.55)
            {
                n = 3;
                o = new Vector2[3];
                var rel = ahead - body;
                o[0] = rel + new Vector2(dir * R(-0.3f, 0.9f), R(0.4f, 1.8f));
                o[1] = rel + new Vector2(dir * R(-0.2f, 0.8f), R(-1.0f, 0.1f));
                o[2] = new Vector2(-dir * R(0.3f, 2.2f), R(-3.0f, -1.0f));
            }
            else
            {
                n = 2 + rng.Next(2 + Math.Min(level, 2));
                o = new Vector2[n];
                for (int i = 0; i < n; i++)
                {
                    float a = R(0, MathF.Tau), r = R(0.8f, 3.3f);
                    o[i] = new Vector2(0, 0.6f) + r * new Vector2(MathF.Cos(a), MathF.Sin(a));
                }
            }
            for (int i = 0; i < n; i++)
                if (o[i].Length() > 3.4f) o[i] = Vector2.Normalize(o[i]) * 3.4f;
            var frames = new int[n];
            for (int i = 0; i < n; i++) frames[i] = 10 + rng.Next(45 + level * 10);
            return new Move(o, frames, 30 + rng.Next(30));
        }

        float R(float a, float b) => a + (b - a) * (float)rng.NextDouble();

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
