using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Vantor.Engine.Splines;

namespace Vantor.Tools.AutoClimber;

/// <summary>
/// The difficulty of the level from fixed places: a few points per section at fixed fractions
/// of its stretch of the climb path, the climber dropped at each and left to come to rest, and
/// from there the search's tries made batch after growing batch until one gets higher. Nothing
/// depends on a found climb, so two versions of the level measured with the same seed, batch
/// and worker count are measured from the same places, and the figures can be set side by side.
/// </summary>
static class Places
{
    /// <summary>Heights above the path tried in turn for a drop: the first that comes to rest is the start.</summary>
    static readonly float[] DropHeights = [0.4f, 1.2f, 2.4f];

    /// <summary>A start has come to rest when the body moves slower than this (m/s) after the settling time.</summary>
    const float RestSpeed = 0.4f;

    /// <summary>
    /// A start has come to rest on the place when it lies at most this far along the path from it
    /// (a drop on a slope may slide to the foot of the step) and <see cref="RestOff"/> off it.
    /// </summary>
    const float RestReach = 3f;

    const float RestOff = 2f;

    const int SettleFrames = 180;

    public static int Run(string scene, int threads, int batch, int seed, int perSection, float need, (int From, int To)? only, string outBase)
    {
        var wall = Stopwatch.StartNew();
        ClimbLine line;
        Sections sections;
        Func<Vector2, bool> inSummit;
        using (var probe = new Sim(scene))
        {
            var path = probe.Engine.Find("ClimbPath")?.GetComponent<SplinePath>() ?? throw new InvalidOperationException("no climb path");
            line = new ClimbLine(path.ControlPoints);
            sections = new Sections(probe.Engine, line);
            var box = Vantor.Hosting.RunReport.SummitBounds(probe.Engine) ?? throw new InvalidOperationException("no summit box");
            inSummit = p => p.X >= box.Min.X && p.X <= box.Max.X && p.Y >= box.Min.Y && p.Y <= box.Max.Y;
        }
        int from = only?.From ?? 1, to = only?.To ?? sections.Count;
        var log = new DifficultyLog(sections, countsPlaces: true);

        long total = 0;
        int placed = 0;
        for (int s = from - 1; s < to; s++)
        {
            float a = sections.Starts[s], b = sections.End(s);
            // Fresh engines for every section: loose props pushed and whatever else a restored
            // climb does not carry stay behind in an engine, so a section measured after another
            // would depend on what was measured before it.
            var sims = new Sim[threads + 1];
            Parallel.For(0, sims.Length, i => { sims[i] = new Sim(scene); Warm(sims[i]); });
            var setter = sims[threads];
            var workers = sims[..threads];
            string opening = setter.Capture();
            var openingBody = setter.Body;
            for (int k = 0; k < perSection; k++)
            {
                // Fractions (k + ½) / n: never on a key line itself, evenly along the section.
                float at = a + (b - a) * (k + 0.5f) / perSection;
                var start = Settle(setter, line, opening, openingBody, at);
                if (start is not { } st)
                {
                    log.Unsettled(s);
                    Console.Error.WriteLine($"{wall.Elapsed:mm\\:ss} {sections.Names[s]} place {k + 1} at {at:0.0}: does not come to rest there; skipped");
                    continue;
                }
                // Each place draws its tries from its own stream, so what one place spends does not
                // change which tries another is given, and a section left alone keeps its figures.
                var trials = new Trials(line, new Random(PlaceSeed(seed, s, k)), inSummit);
                float progress = trials.Rest(workers[0], st.Record, st.Progress);
                int spent = 0;
                int? first = null;
                for (int stalls = 0; stalls < 8 && first is null; stalls++)
                {
                    int level = Math.Min(stalls, 4);
                    var tries = Enumerable.Range(0, batch * (1 + level)).Select(_ => trials.Propose(level, st.Body, progress)).ToArray();
                    var outcomes = new Outcome[tries.Length];
                    Parallel.For(0, workers.Length, wi =>
                    {
                        for (int j = wi; j < tries.Length; j += workers.Length) outcomes[j] = trials.Try(workers[wi], st.Record, tries[j], progress);
                    });
                    foreach (var x in outcomes) log.Trial(progress, x.End, need, s);
                    int hit = Array.FindIndex(outcomes, x => x.Score >= progress + need);
                    if (hit >= 0) first = spent + hit + 1;
                    spent += tries.Length;
                }
                // Counted in the section the place belongs to, even when he came to rest just below its key line.
                log.Stroke(progress, spent, s);
                log.FirstGain(s, first);
                bool gained = first is not null;
                total += spent;
                placed++;
                Console.Error.WriteLine($"{wall.Elapsed:mm\\:ss} {sections.Names[s]} place {k + 1} at {at:0.0}, rests at {progress:0.0}: {spent} trials{(gained ? $", first gain at try {first}" : ", no gain")}");
            }
            foreach (var sim in sims) sim.Dispose();
        }
        string part = only is null ? "every section" : $"sections {from}–{to} only";
        log.Write(outBase,
            $"Measured from fixed places, {part}: {perSection} a section at fractions (k + 1/2)/{perSection} of its stretch of the climb path, the climber dropped there and left to come to rest; from each, the search's tries until one gets {need.ToString("0.0##", CultureInfo.InvariantCulture)} m higher than where he rests (seed {seed}, batches of {batch} growing as the search's do, at most 8); {placed} places, {total} trials, {wall.Elapsed.TotalMinutes:0.0} min on {threads} workers.\n" +
            "Starts are the places measured; trials per start is what the search spends from one until a gain (a start with no gain in 8 batches counts all it spent); tries to the first gain counts them one by one in the order they were drawn, over the starts that gained.",
            onlyFrom: from - 1, onlyTo: to);
        Console.Error.WriteLine($"wrote {outBase}.md, .csv and .png in {wall.Elapsed.TotalMinutes:0.0} min");
        return 0;
    }

    /// <summary>A seed for one place from the run's seed, its section and its number: fixed, unlike <see cref="HashCode"/>.</summary>
    static int PlaceSeed(int seed, int section, int place) => unchecked(seed * 1_000_003 + section * 7_919 + place * 104_729);

    /// <summary>Lets the opening play out with the hands off, so a restored climb is one a player can steer.</summary>
    public static void Warm(Sim s)
    {
        for (int i = 0; i < 60 * 12; i++) s.Frame(new PadFrame(640, 360, false));
    }

    /// <summary>
    /// The climber dropped a little above the path at <paramref name="at"/> and left alone: the
    /// record of where he comes to rest, or null when he does not rest there (wedged in a wall,
    /// still sliding, or gone off down the mountain) from any of the drop heights.
    /// </summary>
    static (string Record, Vector2 Body, float Progress)? Settle(Sim s, ClimbLine line, string opening, Vector2 openingBody, float at)
    {
        foreach (float h in DropHeights)
        {
            // On a centimetre grid: a level changed below this section shifts the distances along
            // the path, and the same point reached through other sums differs in its last bits,
            // which the physics grows into another outcome.
            var point = line.At(at);
            var target = new Vector2(MathF.Round(point.X * 100) / 100, MathF.Round(point.Y * 100) / 100 + h);
            s.Frame(new PadFrame(640, 360, false));
            s.Restore(Moved(opening, target - openingBody));
            for (int i = 0; i < SettleFrames; i++) s.Frame(new PadFrame(640, 360, false));
            float p = line.Project(s.Body, at, 6f);
            if (s.BodyVelocity.Length() < RestSpeed && MathF.Abs(p - at) <= RestReach && line.Offset(s.Body, at) <= RestOff)
                return (s.Capture(), s.Body, p);
            Console.Error.WriteLine($"  dropped {h:0.0} m above {at:0.0}: after {SettleFrames / 60f:0} s moving at {s.BodyVelocity.Length():0.00} m/s, {p - at:+0.0;-0.0} m along and {line.Offset(s.Body, at):0.0} m off the path");
        }
        return null;
    }

    /// <summary>A saved climb with the whole rig, the player and the camera shifted by <paramref name="by"/>.</summary>
    public static string Moved(string record, Vector2 by)
    {
        if (!Vantor.Progress.SaveStateText.TryRead(record, out var s)) throw new InvalidOperationException("unreadable record");
        for (int i = 0; i < s.rbPositions.Length; i++) s.rbPositions[i] += by;
        s.playerPos += new Vector3(by, 0);
        s.camPos += new Vector3(by, 0);
        return Vantor.Progress.SaveStateText.Write(s);
    }

    /// <summary>"A-B" or "A": a stretch of sections, numbered from 1.</summary>
    public static (int From, int To) ParseRange(string text)
    {
        var p = text.Split('-');
        int a = int.Parse(p[0], CultureInfo.InvariantCulture);
        int b = p.Length > 1 ? int.Parse(p[1], CultureInfo.InvariantCulture) : a;
        if (a < 1 || b < a) throw new ArgumentException($"bad section range '{text}'");
        return (a, b);
    }
}
