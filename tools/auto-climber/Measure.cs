using System.Diagnostics;
using System.Numerics;
using Vantor.Engine.Input;
using Vantor.Engine.Splines;

namespace Vantor.Tools.AutoClimber;

/// <summary>
/// The difficulty of the level along a climb that is already found, without searching the whole
/// climb again: the climb file is replayed, and from the place where each of its strokes began
/// the search's own tries are made again, batch after growing batch as the search makes them,
/// until one gets higher. What that costs, and how the tries fall, is written per section.
/// </summary>
static class Measure
{
    public static int Run(string scene, string inputFile, int threads, int batch, int seed, string? outBase)
    {
        var wall = Stopwatch.StartNew();
        var script = ScriptedInputSource.Parse(File.ReadAllText(inputFile));
        var starts = new List<(string Record, Vector2 Body, float Progress)>();
        ClimbLine line;
        Sections sections;
        Vector2 summitLow, summitHigh;
        using (var sim = new Sim(scene, script))
        {
            var path = sim.Engine.Find("ClimbPath")?.GetComponent<SplinePath>() ?? throw new InvalidOperationException("no climb path");
            line = new ClimbLine(path.ControlPoints);
            sections = new Sections(sim.Engine, line);
            var box = Vantor.Hosting.RunReport.SummitBounds(sim.Engine) ?? throw new InvalidOperationException("no summit box");
            (summitLow, summitHigh) = (box.Min, box.Max);
            // A stroke starts with a fresh press after the button has been up for three frames; a
            // lift in the middle of a stroke (the mouse brought back to the mat's centre) is up for two.
            long frames = (long)Math.Ceiling((script.EndTime + 1.0) / Sim.Dt);
            float near = 0;
            int up = 0;
            // The climb as it stood after each of the last two frames with the button up.
            (string Record, Vector2 Body, float Progress) older = default, newer = default;
            for (long f = 0; f < frames; f++)
            {
                sim.Frame();
                near = line.Follow(sim.Body, near);
                if (sim.Engine.Input.GetMouseButton(0))
                {
                    // The search stored the climb before the stroke's first frame, one up frame before the press.
                    if (up >= 3) starts.Add(older);
                    up = 0;
                    continue;
                }
                up++;
                if (up >= 2)
                {
                    older = newer;
                    newer = (sim.Capture(), sim.Body, near);
                }
            }
        }
        Console.Error.WriteLine($"{starts.Count} strokes in {inputFile}; replayed in {wall.Elapsed.TotalSeconds:0} s");

        bool InSummit(Vector2 p) => p.X >= summitLow.X && p.X <= summitHigh.X && p.Y >= summitLow.Y && p.Y <= summitHigh.Y;
        var trials = new Trials(line, new Random(seed), InSummit);
        var log = new DifficultyLog(sections);
        var workers = new Sim[threads];
        Parallel.For(0, threads, i => workers[i] = new Sim(scene));
        foreach (var w in workers)
            for (int i = 0; i < 60 * 12; i++) w.Frame(new PadFrame(640, 360, false));

        long total = 0;
        for (int s = 0; s < starts.Count; s++)
        {
            var (record, body, flying) = starts[s];
            float progress = trials.Rest(workers[0], record, flying);
            int spent = 0;
            for (int stalls = 0; stalls < 8; stalls++)
            {
                int level = Math.Min(stalls, 4);
                var tries = Enumerable.Range(0, batch * (1 + level)).Select(_ => trials.Propose(level, body, progress)).ToArray();
                var outcomes = new Outcome[tries.Length];
                Parallel.For(0, workers.Length, wi =>
                {
                    for (int k = wi; k < tries.Length; k += workers.Length) outcomes[k] = trials.Try(workers[wi], record, tries[k], progress);
                });
                foreach (var x in outcomes) log.Trial(progress, x.End, Program.Need);
                spent += tries.Length;
                if (outcomes.Max(x => x.Score) >= progress + Program.Need) break;
            }
            log.Stroke(progress, spent);
            total += spent;
            if (s % 10 == 0)
                Console.Error.WriteLine($"{wall.Elapsed:mm\\:ss} stroke {s + 1}/{starts.Count} at {progress:0.0} ({sections.Names[sections.Of(progress)]}): {spent} trials");
        }
        string where = outBase ?? Program.DifficultyBase(inputFile);
        log.Write(where,
            $"Measured along {Path.GetFileName(inputFile)}: from where each of its {starts.Count} strokes began, the search's tries made again until one gets {Program.Need} m higher than where the climber would come to rest with the hands off (seed {seed}, batches of {batch} growing as the search's do, at most 8); {total} trials, {wall.Elapsed.TotalMinutes:0.0} min on {threads} workers.\n" +
            "Strokes are the climb's own; trials per kept stroke is what the search spends from those places.");
        Console.Error.WriteLine($"wrote {where}.md, .csv and .png in {wall.Elapsed.TotalMinutes:0.0} min");
        return 0;
    }
}
