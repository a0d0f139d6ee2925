using System.Diagnostics;
using System.Globalization;
using System.Text;
using Vantor.Engine;
using Vantor.Speedrun;

namespace Vantor.Hosting;

/// <summary>
/// How long the run's frames took while the timer application took what it was sent, and while it
/// did not: no connection, or commands waiting while nothing has been written for a twentieth of a
/// second (an application that stopped reading, once the system's buffers are full). The link is
/// meant to cost a frame nothing either way, and this is where a run shows it. Frame times go into
/// fixed buckets, so watching allocates nothing a frame.
/// </summary>
public sealed class TimerOutputWatch
{
    readonly TimerLink link;
    long lastStamp, movedStamp, lastWritten;
    int pendingMax;
    /// <summary>Commands waiting this long with none written count as held up.</summary>
    public static readonly double StuckAfterMs = 50;

    public Times Flowing { get; } = new();
    public Times HeldUp { get; } = new();

    public TimerOutputWatch(TimerLink link)
    {
        this.link = link;
        lastStamp = movedStamp = Stopwatch.GetTimestamp();
    }

    public TimerLink Link => link;
    public int PendingMax => pendingMax;

    /// <summary>After each frame: its wall time, filed under the state the link is in now.</summary>
    public void AfterFrame()
    {
        long now = Stopwatch.GetTimestamp();
        double ms = (now - lastStamp) * 1000.0 / Stopwatch.Frequency;
        lastStamp = now;
        int pending = link.Pending;
        long written = link.Written;
        pendingMax = Math.Max(pendingMax, pending);
        if (pending == 0 || written != lastWritten) movedStamp = now;
        lastWritten = written;
        bool stuck = (now - movedStamp) * 1000.0 / Stopwatch.Frequency > StuckAfterMs;
        (link.Connected && !stuck ? Flowing : HeldUp).Add(ms);
    }

    /// <summary>Frame times in buckets a twentieth of a power of ten wide, from a microsecond to ten seconds.</summary>
    public sealed class Times
    {
        const int PerDecade = 20, Decades = 7;
        const double Smallest = 0.001;
        readonly long[] buckets = new long[PerDecade * Decades + 1];
        public long Frames { get; private set; }
        public double TotalMs { get; private set; }
        public double MaxMs { get; private set; }
        public double MeanMs => Frames > 0 ? TotalMs / Frames : 0;

        public void Add(double ms)
        {
            Frames++;
            TotalMs += ms;
            MaxMs = Math.Max(MaxMs, ms);
            int b = ms <= Smallest ? 0 : (int)Math.Min(buckets.Length - 1, Math.Ceiling(Math.Log10(ms / Smallest) * PerDecade));
            buckets[b]++;
        }

        /// <summary>The frame time that <paramref name="share"/> of the frames stayed within (the top of its bucket, 12 % wide).</summary>
        public double Quantile(double share)
        {
            if (Frames == 0) return 0;
            long want = (long)Math.Ceiling(share * Frames), seen = 0;
            for (int b = 0; b < buckets.Length; b++)
            {
                seen += buckets[b];
                if (seen >= want) return Math.Min(MaxMs, Smallest * Math.Pow(10, b / (double)PerDecade));
            }
            return MaxMs;
        }

        internal void AppendJson(StringBuilder sb)
        {
            var c = CultureInfo.InvariantCulture;
            sb.Append("{ \"frames\": ").Append(Frames.ToString(c))
              .Append(", \"meanMs\": ").Append(MeanMs.ToString("0.####", c))
              .Append(", \"p50Ms\": ").Append(Quantile(0.5).ToString("0.####", c))
              .Append(", \"p99Ms\": ").Append(Quantile(0.99).ToString("0.####", c))
              .Append(", \"maxMs\": ").Append(MaxMs.ToString("0.####", c)).Append(" }");
        }
    }

    internal void AppendJson(StringBuilder sb)
    {
        var c = CultureInfo.InvariantCulture;
        sb.Append("  \"timerOutput\": { \"to\": \"").Append(link.Host).Append(':').Append(link.Port.ToString(c)).Append('"')
          .Append(", \"connectedAtEnd\": ").Append(link.Connected ? "true" : "false")
          .Append(", \"written\": ").Append(link.Written.ToString(c))
          .Append(", \"dropped\": ").Append(link.Dropped.ToString(c))
          .Append(", \"pendingMax\": ").Append(pendingMax.ToString(c))
          .Append(",\n    \"flowing\": ");
        Flowing.AppendJson(sb);
        sb.Append(",\n    \"heldUp\": ");
        HeldUp.AppendJson(sb);
        sb.Append(" },\n");
    }
}
