namespace Vantor.Engine.Animation;

/// <summary>
/// Clips laid out on a grid over two float parameters and blended by where the parameters fall: the four clips
/// at the corners of the cell around them, weighted bilinearly. Outside the grid the nearest edge holds. The
/// first axis may wrap with a period (an angle: the last column blends on into the first).
/// All clips play in step, at the same fraction of their lengths.
/// </summary>
public sealed class BlendTree2D : Motion
{
    readonly float[] xs, ys;
    readonly AnimationClip?[] cells;
    AnimationClip[]? clips;

    /// <param name="xs">Positions of the columns on the first parameter, increasing.</param>
    /// <param name="ys">Positions of the rows on the second parameter, increasing.</param>
    /// <param name="periodX">If set, the first parameter wraps with this period; the columns must lie within one period.</param>
    public BlendTree2D(string name, string parameterX, float[] xs, string parameterY, float[] ys, float? periodX = null) : base(name)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameterX);
        ArgumentException.ThrowIfNullOrEmpty(parameterY);
        CheckAxis(xs, nameof(xs));
        CheckAxis(ys, nameof(ys));
        if (periodX is { } p)
        {
            if (!float.IsFinite(p) || p <= 0) throw new ArgumentOutOfRangeException(nameof(periodX), "the period must be a positive number");
            if (xs[^1] - xs[0] >= p) throw new ArgumentException("the columns must lie within one period", nameof(xs));
        }
        ParameterX = parameterX;
        ParameterY = parameterY;
        this.xs = (float[])xs.Clone();
        this.ys = (float[])ys.Clone();
        PeriodX = periodX;
        cells = new AnimationClip?[xs.Length * ys.Length];
    }

    static void CheckAxis(float[] axis, string name)
    {
        ArgumentNullException.ThrowIfNull(axis, name);
        if (axis.Length == 0) throw new ArgumentException("an axis needs at least one position", name);
        for (int i = 0; i < axis.Length; i++)
        {
            if (!float.IsFinite(axis[i])) throw new ArgumentException("axis positions must be finite", name);
            if (i > 0 && axis[i] <= axis[i - 1]) throw new ArgumentException("axis positions must increase", name);
        }
    }

    public string ParameterX { get; }
    public string ParameterY { get; }
    public float? PeriodX { get; }
    public IReadOnlyList<float> ColumnPositions => xs;
    public IReadOnlyList<float> RowPositions => ys;
    public int Columns => xs.Length;
    public int Rows => ys.Length;

    /// <summary>Puts <paramref name="clip"/> at column <paramref name="column"/> (first parameter), row <paramref name="row"/>.</summary>
    public BlendTree2D SetClip(int column, int row, AnimationClip clip)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(column);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(column, xs.Length);
        ArgumentOutOfRangeException.ThrowIfNegative(row);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(row, ys.Length);
        cells[column + row * xs.Length] = clip ?? throw new ArgumentNullException(nameof(clip));
        clips = null;
        return this;
    }

    public AnimationClip? GetClip(int column, int row) => cells[column + row * xs.Length];

    /// <summary>The clips, column by column within each row (the order of <see cref="GetWeights"/>).</summary>
    /// <exception cref="InvalidOperationException">A cell of the grid has no clip.</exception>
    public override IReadOnlyList<AnimationClip> Clips
    {
        get
        {
            if (clips != null) return clips;
            var list = new AnimationClip[cells.Length];
            for (int i = 0; i < cells.Length; i++)
                list[i] = cells[i] ?? throw new InvalidOperationException($"blend tree {Name} has no clip at column {i % xs.Length}, row {i / xs.Length}");
            return clips = list;
        }
    }

    /// <summary>Each clip's weight (in the order of <see cref="Clips"/>) for the parameter values; they sum to 1.</summary>
    public void GetWeights(float x, float y, Span<float> weights)
    {
        if (weights.Length < cells.Length) throw new ArgumentException($"needs room for {cells.Length} weights", nameof(weights));
        weights[..cells.Length].Clear();
        var (x0, x1, fx) = PeriodX is { } p ? WrappedSegment(xs, x, p) : Segment(xs, x);
        var (y0, y1, fy) = Segment(ys, y);
        int n = xs.Length;
        weights[x0 + y0 * n] += (1 - fx) * (1 - fy);
        weights[x1 + y0 * n] += fx * (1 - fy);
        weights[x0 + y1 * n] += (1 - fx) * fy;
        weights[x1 + y1 * n] += fx * fy;
    }

    /// <summary>The neighbours around <paramref name="v"/> and how far it is from the first to the second.</summary>
    static (int, int, float) Segment(float[] axis, float v)
    {
        if (!(v > axis[0])) return (0, 0, 0);   // also NaN
        if (v >= axis[^1]) return (axis.Length - 1, axis.Length - 1, 0);
        int i = 0;
        while (axis[i + 1] <= v) i++;
        return (i, i + 1, (v - axis[i]) / (axis[i + 1] - axis[i]));
    }

    static (int, int, float) WrappedSegment(float[] axis, float v, float period)
    {
        if (!float.IsFinite(v)) return (0, 0, 0);
        float start = axis[0];
        float u = v - start;
        u -= period * MathF.Floor(u / period);
        if (u >= period) u = 0;     // rounding at the very top of the period
        float w = start + u;
        int last = axis.Length - 1;
        if (w >= axis[last])
        {
            float span = start + period - axis[last];
            return (last, 0, Math.Clamp((w - axis[last]) / span, 0, 1));
        }
        int i = 0;
        while (axis[i + 1] <= w) i++;
        return (i, i + 1, (w - axis[i]) / (axis[i + 1] - axis[i]));
    }
}
