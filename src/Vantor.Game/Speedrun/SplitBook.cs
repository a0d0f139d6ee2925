using System.Globalization;
using System.Text;

namespace Vantor.Speedrun;

/// <summary>
/// What the timer remembers between climbs: the personal best's splits, the best time of every
/// segment (whatever climb it came from), and the splits and real time of the latest finished climb.
/// Splits are game times from the start of the climb, one per section boundary and one at the summit.
/// </summary>
/// <remarks>
/// Kept in the settings store as a small text with a version line, read back strictly: a value
/// that is damaged, from another version or made for another number of sections is set aside (the
/// caller warns once) and the book starts empty rather than compare against nonsense.
/// </remarks>
public sealed class SplitBook
{
    public const int Version = 1;
    const string Header = "vantor-splits";

    public int Splits { get; }
    // Made up front, so that a finish copies into them and allocates nothing.
    readonly float[] best, last;
    bool hasBest, hasLast;

    /// <summary>The personal best's splits; null before the first finished climb.</summary>
    public float[]? Best => hasBest ? best : null;
    /// <summary>The best time of each segment; NaN where no climb has timed that segment yet.</summary>
    public float[] Golds { get; }
    /// <summary>The latest finished climb's splits, null before the first.</summary>
    public float[]? Last => hasLast ? last : null;
    public float LastRealTime { get; private set; }

    public SplitBook(int splits)
    {
        if (splits < 1) throw new ArgumentOutOfRangeException(nameof(splits));
        Splits = splits;
        Golds = new float[splits];
        Array.Fill(Golds, float.NaN);
        best = new float[splits];
        last = new float[splits];
    }

    public float BestTime => Best?[^1] ?? float.NaN;

    /// <summary>The sum of the best segments; NaN until every segment has a time.</summary>
    public float SumOfBest
    {
        get
        {
            float sum = 0;
            foreach (var g in Golds)
            {
                if (float.IsNaN(g)) return float.NaN;
                sum += g;
            }
            return sum;
        }
    }

    /// <summary>
    /// Takes a segment of <paramref name="length"/> seconds ending at split <paramref name="index"/>;
    /// true when it beats the best one known (the first time a segment is timed is no record yet).
    /// </summary>
    public bool OfferSegment(int index, float length)
    {
        if (!float.IsFinite(length) || length < 0) return false;
        float old = Golds[index];
        if (float.IsNaN(old))
        {
            Golds[index] = length;
            return false;
        }
        if (length >= old) return false;
        Golds[index] = length;
        return true;
    }

    /// <summary>A finished climb: kept as the latest, and as the best when it is faster (or the first).</summary>
    public bool Finish(ReadOnlySpan<float> splits, float realTime)
    {
        if (splits.Length != Splits) throw new ArgumentException("one time per split", nameof(splits));
        splits.CopyTo(last);
        hasLast = true;
        LastRealTime = realTime;
        if (hasBest && !(splits[^1] < best[^1])) return false;
        splits.CopyTo(best);
        hasBest = true;
        return true;
    }

    // ---- the text form ----------------------------------------------------------------------------

    public string ToText()
    {
        var sb = new StringBuilder(64 + Splits * 40);
        sb.Append(Header).Append(' ').Append(Version).Append('\n');
        sb.Append("splits ").Append(Splits).Append('\n');
        Line(sb, "best", Best);
        Line(sb, "golds", Golds);
        Line(sb, "last", Last);
        sb.Append("lastreal ").Append(LastRealTime.ToString("R", CultureInfo.InvariantCulture)).Append('\n');
        return sb.ToString();
    }

    static void Line(StringBuilder sb, string name, float[]? values)
    {
        sb.Append(name);
        if (values == null) sb.Append(" -");
        else
            foreach (var v in values)
                sb.Append(' ').Append(float.IsNaN(v) ? "-" : v.ToString("R", CultureInfo.InvariantCulture));
        sb.Append('\n');
    }

    /// <summary>
    /// The book in <paramref name="text"/> for <paramref name="splits"/> splits; false with the
    /// reason when it is not one this game wrote for this mountain.
    /// </summary>
    public static bool TryParse(string text, int splits, out SplitBook book, out string problem)
    {
        book = new SplitBook(splits);
        problem = "";
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        if (lines.Length != 6) return Fail("it has " + lines.Length + " lines, not 6", out problem);
        if (lines[0] != Header + " " + Version) return Fail("it does not start with '" + Header + " " + Version + "'", out problem);
        if (lines[1] != "splits " + splits) return Fail("it is not for " + splits + " splits", out problem);
        if (!Values(lines[2], "best", splits, allowGaps: false, out var best, out problem)) return false;
        if (!Values(lines[3], "golds", splits, allowGaps: true, out var golds, out problem)) return false;
        if (!Values(lines[4], "last", splits, allowGaps: false, out var last, out problem)) return false;
        var real = lines[5].Split(' ');
        if (real.Length != 2 || real[0] != "lastreal" || !float.TryParse(real[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var lastReal)
            || !float.IsFinite(lastReal) || lastReal < 0)
            return Fail("its real time is not a time", out problem);
        if (best != null && !Rising(best)) return Fail("its best splits do not rise", out problem);
        if (last != null && !Rising(last)) return Fail("its latest splits do not rise", out problem);
        if (golds != null)
        {
            for (int i = 0; i < splits; i++)
            {
                float g = golds[i];
                if (float.IsNaN(g)) continue;
                if (g < 0) return Fail("a best segment is negative", out problem);
                // The best climb's own segments are timed, so none of the best segments can be slower.
                if (best != null && g > Segment(best, i) + 1e-3f) return Fail("a best segment is slower than the best climb's", out problem);
            }
            golds.CopyTo(book.Golds, 0);
        }
        if (best != null) { best.CopyTo(book.best, 0); book.hasBest = true; }
        if (last != null) { last.CopyTo(book.last, 0); book.hasLast = true; }
        book.LastRealTime = lastReal;
        return true;
    }

    /// <summary>The length of segment <paramref name="i"/> of cumulative splits.</summary>
    public static float Segment(ReadOnlySpan<float> splits, int i) => i == 0 ? splits[0] : splits[i] - splits[i - 1];

    static bool Rising(float[] values)
    {
        float before = 0;
        foreach (var v in values)
        {
            if (v < before) return false;
            before = v;
        }
        return true;
    }

    static bool Values(string line, string name, int count, bool allowGaps, out float[]? values, out string problem)
    {
        values = null;
        problem = "";
        var parts = line.Split(' ');
        if (parts[0] != name) return Fail("its line '" + name + "' is missing", out problem);
        if (parts.Length == 2 && parts[1] == "-") return true;
        if (parts.Length != count + 1) return Fail("its line '" + name + "' has " + (parts.Length - 1) + " times, not " + count, out problem);
        values = new float[count];
        for (int i = 0; i < count; i++)
        {
            if (allowGaps && parts[i + 1] == "-")
            {
                values[i] = float.NaN;
                continue;
            }
            if (!float.TryParse(parts[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v) || v < 0)
                return Fail("its line '" + name + "' holds '" + parts[i + 1] + "', not a time", out problem);
            values[i] = v;
        }
        return true;
    }

    static bool Fail(string why, out string problem)
    {
        problem = why;
        return false;
    }
}
