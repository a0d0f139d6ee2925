using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Vantor.Engine.Splines;

namespace Vantor.Tools.AutoClimber;

/// <summary>The sections of the climb by where their key lines lie along the climb path.</summary>
sealed class Sections
{
    public readonly string[] Names;
    /// <summary>The key lines' own names, as the level has them ("… line" above the lower sections).</summary>
    public readonly string[] KeyNames;
    public readonly float[] Starts;

    public Sections(Vantor.Engine.Host engine, ClimbLine line)
    {
        var container = engine.Find("Key lines") ?? engine.Find("Markers") ?? throw new InvalidOperationException("no key lines");
        var lines = new List<(string Name, float At)>();
        foreach (var child in container.Transform.Children)
        {
            var p = child.Position;
            lines.Add((child.GameObject.Name, line.Project(new Vector2(p.X, p.Y), 0, 1e9f)));
        }
        lines.Sort((a, b) => a.At.CompareTo(b.At));
        KeyNames = lines.Select(l => l.Name).ToArray();
        Names = KeyNames.Select(n => n.EndsWith(" line", StringComparison.Ordinal) ? n[..^5] : n).ToArray();
        Starts = lines.Select(l => l.At).ToArray();
        Length = line.Length;
    }

    public float Length { get; }
    public int Count => Names.Length;

    /// <summary>The section a distance along the path lies in: the last whose key line it has passed.</summary>
    public int Of(float distance)
    {
        int i = Array.BinarySearch(Starts, distance);
        if (i < 0) i = ~i - 1;
        return Math.Clamp(i, 0, Names.Length - 1);
    }

    public float End(int section) => section + 1 < Starts.Length ? Starts[section + 1] : Length;
}

/// <summary>
/// What trying strokes costs in each section: every try the search makes is noted with where it
/// began and where it ended, and every stroke kept with how many tries it took since the last one.
/// </summary>
sealed class DifficultyLog
{
    /// <summary>A try that ends more than this far back along the path has fallen, not just failed.</summary>
    public const float FallDepth = 1f;

    readonly Sections sections;
    readonly long[] trials, gains, falls, strokes, spent;
    readonly double[] fallSum;
    readonly float[] fallWorst;
    readonly int[] worstSectionsLost;
    readonly bool countsPlaces;
    readonly int[] unsettled, noGain, firstGainCount;
    readonly long[] firstGainSum;

    /// <param name="countsPlaces">Each "stroke" is a fixed place measured, not a stroke kept; places that do not come to rest and places with no gain are counted too.</param>
    public DifficultyLog(Sections sections, bool countsPlaces = false)
    {
        this.sections = sections;
        this.countsPlaces = countsPlaces;
        int n = sections.Count;
        trials = new long[n]; gains = new long[n]; falls = new long[n]; strokes = new long[n]; spent = new long[n];
        fallSum = new double[n]; fallWorst = new float[n]; worstSectionsLost = new int[n];
        unsettled = new int[n]; noGain = new int[n]; firstGainCount = new int[n]; firstGainSum = new long[n];
    }

    /// <summary>A place at <paramref name="at"/> where the climber, dropped, did not come to rest: skipped.</summary>
    public void Unsettled(int section) => unsettled[section]++;

    /// <summary>
    /// How many tries, in the order they were drawn, a place took to its first gain
    /// (<paramref name="tries"/>), or that none gained: finer than whole batches.
    /// </summary>
    public void FirstGain(int section, int? tries)
    {
        if (tries is { } n) { firstGainSum[section] += n; firstGainCount[section]++; }
        else noGain[section]++;
    }

    double FirstGainMean(int s) => firstGainCount[s] > 0 ? firstGainSum[s] / (double)firstGainCount[s] : double.NaN;

    /// <param name="section">The section to count it in; by default the one <paramref name="from"/> lies in.</param>
    public void Trial(float from, float to, float need, int section = -1)
    {
        int s = section >= 0 ? section : sections.Of(from);
        trials[s]++;
        if (to >= from + need) gains[s]++;
        float lost = from - to;
        if (lost > FallDepth)
        {
            falls[s]++;
            fallSum[s] += lost;
            if (lost > fallWorst[s]) fallWorst[s] = lost;
            worstSectionsLost[s] = Math.Max(worstSectionsLost[s], s - sections.Of(to));
        }
    }

    public void Stroke(float from, int trialsSpent, int section = -1)
    {
        int s = section >= 0 ? section : sections.Of(from);
        strokes[s]++;
        spent[s] += trialsSpent;
    }

    public double TrialsPerStroke(int s) => strokes[s] > 0 ? spent[s] / (double)strokes[s] : double.NaN;

    /// <summary>
    /// Writes BASE.csv and BASE.md, and BASE.png when gnuplot is installed. <paramref name="how"/>
    /// says how the figures were got; it heads the markdown table and the plot.
    /// </summary>
    public void Write(string basePath, string how, int onlyFrom = 0, int onlyTo = -1)
    {
        var ci = CultureInfo.InvariantCulture;
        int n = sections.Count;
        if (onlyTo < 0) onlyTo = n;
        bool whole = onlyFrom == 0 && onlyTo == n;
        var smooth = new double[n];
        for (int s = 0; s < n; s++)
        {
            // Over three sections, each weighted by its strokes, so a section of one lucky stroke does not swing it.
            long st = 0, sp = 0;
            for (int k = Math.Max(0, s - 1); k <= Math.Min(n - 1, s + 1); k++) { st += strokes[k]; sp += spent[k]; }
            smooth[s] = st > 0 ? sp / (double)st : double.NaN;
        }
        string F(double v, string f = "0.0") => double.IsNaN(v) ? "" : v.ToString(f, ci);

        // With places, "strokes" are the places measured and the last two columns count the places skipped and those that never gained.
        var csv = new StringBuilder("section,name,from,to,strokes,trials_spent,trials_per_stroke,trials_per_stroke_smoothed,trials,tries_per_gain,gain_share,fall_share,mean_fall,worst_fall,worst_fall_sections" + (countsPlaces ? ",places_unsettled,places_no_gain,tries_to_first_gain\n" : "\n"));
        var md = new StringBuilder();
        md.Append("Difficulty of the climb, section by section (from tools/auto-climber).\n\n").Append(how).Append("\n\n");
        md.Append(countsPlaces
            ? "| # | section | path (m) | starts | trials per start | over 3 sections | tries per gain | tries that gain | tries that fall | mean fall (m) | worst fall (m) | worst fall, sections lost | starts not at rest (skipped) | starts with no gain | tries to the first gain |\n|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|\n"
            : "| # | section | path (m) | strokes | trials per kept stroke | over 3 sections | tries per gain | tries that gain | tries that fall | mean fall (m) | worst fall (m) | worst fall, sections lost |\n|---|---|---|---|---|---|---|---|---|---|---|---|\n");
        for (int s = onlyFrom; s < onlyTo; s++)
        {
            double gain = trials[s] > 0 ? gains[s] / (double)trials[s] : double.NaN;
            double fall = trials[s] > 0 ? falls[s] / (double)trials[s] : double.NaN;
            double mean = falls[s] > 0 ? fallSum[s] / falls[s] : double.NaN;
            double perGain = gains[s] > 0 ? trials[s] / (double)gains[s] : double.NaN;
            csv.Append(ci, $"{s + 1},\"{sections.Names[s]}\",{F(sections.Starts[s])},{F(sections.End(s))},{strokes[s]},{spent[s]},{F(TrialsPerStroke(s))},{F(smooth[s])},{trials[s]},{F(perGain)},{F(gain, "0.000")},{F(fall, "0.000")},{F(mean, "0.00")},{F(fallWorst[s], "0.00")},{worstSectionsLost[s]}{(countsPlaces ? $",{unsettled[s]},{noGain[s]},{F(FirstGainMean(s), "0.00")}" : "")}\n");
            md.Append(ci, $"| {s + 1} | {sections.Names[s]} | {F(sections.Starts[s])}–{F(sections.End(s))} | {strokes[s]} | {F(TrialsPerStroke(s))} | {F(smooth[s])} | {F(perGain)} | {F(gain * 100, "0")} % | {F(fall * 100, "0")} % | {F(mean, "0.0")} | {F(fallWorst[s], "0.0")} | {worstSectionsLost[s]} |{(countsPlaces ? $" {unsettled[s]} | {noGain[s]} | {F(FirstGainMean(s), "0.0")} |" : "")}\n");
        }
        int third = n / 3;
        double Third(int from, int to)
        {
            long st = 0, sp = 0;
            for (int s = from; s < to; s++) { st += strokes[s]; sp += spent[s]; }
            return st > 0 ? sp / (double)st : double.NaN;
        }
        double low = Third(0, third), high = Third(n - third, n);
        double ThirdPerGain(int from, int to)
        {
            long t = 0, g = 0;
            for (int s = from; s < to; s++) { t += trials[s]; g += gains[s]; }
            return g > 0 ? t / (double)g : double.NaN;
        }
        double lowG = ThirdPerGain(0, third), highG = ThirdPerGain(n - third, n);
        if (whole) md.Append(ci, $"\nTries per gain is every try made from the section over those that got higher: finer than {(countsPlaces ? "trials per start" : "trials per kept stroke")}, which counts whole batches.\n{(countsPlaces ? "Trials per start" : "Trials per kept stroke")} over the bottom third (sections 1–{third}): {F(low)}; the top third ({n - third + 1}–{n}): {F(high)}; ratio {F(high / low, "0.00")}. Tries per gain: {F(lowG)} and {F(highG)}, ratio {F(highG / lowG, "0.00")}.\n");
        if (whole && countsPlaces)
        {
            double FirstThird(int from, int to)
            {
                long sum = 0, c = 0;
                for (int s = from; s < to; s++) { sum += firstGainSum[s]; c += firstGainCount[s]; }
                return c > 0 ? sum / (double)c : double.NaN;
            }
            double lowF = FirstThird(0, third), highF = FirstThird(n - third, n);
            md.Append(ci, $"Tries to the first gain: {F(lowF, "0.00")} over the bottom third, {F(highF, "0.00")} over the top third, ratio {F(highF / lowF, "0.00")}.\n");
        }
        else md.Append(ci, $"\nOnly sections {onlyFrom + 1}–{onlyTo} were measured; the smoothing over three sections counts only those.\n");
        md.Append(ci, $"All: {strokes.Sum()} {(countsPlaces ? $"places measured ({unsettled.Sum()} skipped: not at rest where dropped)" : "strokes kept")}, {spent.Sum()} trials spent, {trials.Sum()} tries noted. A try falls when it ends more than {FallDepth:0.#} m of path below where it began; a fall's length is the path lost, and the last column how many key lines it fell back past.\n");
        File.WriteAllText(basePath + ".csv", csv.ToString());
        File.WriteAllText(basePath + ".md", md.ToString());
        Plot(basePath, how, countsPlaces);
    }

    static void Plot(string basePath, string how, bool places)
    {
        string title = how.Split('\n')[0].Replace("\"", "'", StringComparison.Ordinal);
        if (title.Length > 110) title = title[..107] + "...";
        // Names go on the axis from the csv's second column; the top panel is the search's cost, the lower one its falls.
        string script = $$"""
            set terminal pngcairo size 1400,900 font "DejaVu Sans,10"
            set output "{{basePath}}.png"
            set datafile separator ","
            set multiplot layout 2,1 title "{{title}}"
            set key top left
            set grid ytics
            set xtics rotate by -40 left
            set xrange [0.5:*]
            set ylabel "trials per kept stroke"
            set logscale y
            set yrange [1:*]
            set style fill solid 0.6
            set boxwidth 0.7
            plot "{{basePath}}.csv" every ::1 using 1:($7>0?$7:1/0):xtic(2) with boxes lc rgb "#4a78b0" title "trials per kept stroke", \
                 "" every ::1 using 1:($8>0?$8:1/0) with linespoints lw 2 pt 7 lc rgb "#c04020" title "over three sections", \
                 "" every ::1 using 1:($10>0?$10:1/0) with linespoints lw 1 dt 2 pt 6 lc rgb "#303030" title "tries per try that gains"{{(places ? ", \\\n                 \"\" every ::1 using 1:($18>0?$18:1/0) with linespoints lw 2 pt 5 lc rgb \"#e0a000\" title \"tries to the first gain\"" : "")}}
            unset logscale y
            set yrange [0:*]
            set ylabel "tries that fall (%)"
            set y2label "fall length (m of path)"
            set y2tics
            set ytics nomirror
            plot "{{basePath}}.csv" every ::1 using 1:($12*100):xtic(2) with boxes lc rgb "#909090" title "tries that fall (%)", \
                 "" every ::1 using 1:($13>0?$13:1/0) axes x1y2 with linespoints lw 2 pt 7 lc rgb "#208040" title "mean fall (m)", \
                 "" every ::1 using 1:($14>0?$14:1/0) axes x1y2 with points pt 9 ps 1.5 lc rgb "#a02080" title "worst fall (m)"
            unset multiplot
            """;
        string scriptPath = basePath + ".gp.tmp";
        File.WriteAllText(scriptPath, script);
        try
        {
            using var p = Process.Start(new ProcessStartInfo("gnuplot", [scriptPath]) { RedirectStandardError = true });
            p!.WaitForExit();
            if (p.ExitCode != 0) Console.Error.WriteLine($"gnuplot: {p.StandardError.ReadToEnd()}");
        }
        catch (System.ComponentModel.Win32Exception)
        {
            Console.Error.WriteLine("no gnuplot: the plot is not drawn (apt-get install gnuplot-nox)");
        }
        finally { File.Delete(scriptPath); }
    }
}
