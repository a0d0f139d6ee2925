namespace Vantor.Engine;

/// <summary>How a <see cref="Gradient"/> fills the space between keys.</summary>
public enum GradientMode
{
    /// <summary>Linear blend between neighbouring keys.</summary>
    Blend,

    /// <summary>No blending: each key's value covers the span from the previous key up to and including its own time.</summary>
    Fixed,
}

public readonly record struct GradientColorKey(Color Color, float Time);

public readonly record struct GradientAlphaKey(float Alpha, float Time);

/// <summary>
/// A colour ramp over time, with colour (RGB) and alpha keys kept separately. Key times are nominally in [0, 1];
/// before the first key and after the last the end keys hold.
/// </summary>
public sealed class Gradient
{
    /// <summary>Most keys of either kind a gradient can hold.</summary>
    public const int MaxKeys = 8;

    private GradientColorKey[] _colorKeys = [new(Color.White, 0f), new(Color.White, 1f)];
    private GradientAlphaKey[] _alphaKeys = [new(1f, 0f), new(1f, 1f)];

    public GradientMode Mode { get; set; } = GradientMode.Blend;

    /// <summary>A copy of the colour keys, in time order. Only their RGB is used.</summary>
    public GradientColorKey[] ColorKeys => [.. _colorKeys];

    /// <summary>A copy of the alpha keys, in time order.</summary>
    public GradientAlphaKey[] AlphaKeys => [.. _alphaKeys];

    /// <summary>Replaces all keys. Keys may come in any order; keys with equal times keep their given order.</summary>
    /// <exception cref="ArgumentException">Either array is empty or longer than <see cref="MaxKeys"/>, or holds a time that is not finite.</exception>
    public void SetKeys(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys)
    {
        ArgumentNullException.ThrowIfNull(colorKeys);
        ArgumentNullException.ThrowIfNull(alphaKeys);
        CheckKeys(colorKeys.Length, Array.TrueForAll(colorKeys, k => float.IsFinite(k.Time)), nameof(colorKeys));
        CheckKeys(alphaKeys.Length, Array.TrueForAll(alphaKeys, k => float.IsFinite(k.Time)), nameof(alphaKeys));

        _colorKeys = [.. colorKeys.OrderBy(k => k.Time)];
        _alphaKeys = [.. alphaKeys.OrderBy(k => k.Time)];
    }

    /// <summary>The colour at <paramref name="t"/>. Does not allocate.</summary>
    public Color Evaluate(float t)
    {
        var (left, right, s) = Locate(_colorKeys, static k => k.Time, t);
        Color rgb = Color.LerpUnclamped(_colorKeys[left].Color, _colorKeys[right].Color, s);

        var (aLeft, aRight, aS) = Locate(_alphaKeys, static k => k.Time, t);
        float alpha = Mathf.LerpUnclamped(_alphaKeys[aLeft].Alpha, _alphaKeys[aRight].Alpha, aS);

        return rgb with { A = alpha };
    }

    /// <summary>
    /// The two keys to mix at <paramref name="t"/> and how far toward the second. In fixed mode the answer is always
    /// one key (both indices equal).
    /// </summary>
    private (int Left, int Right, float S) Locate<TKey>(TKey[] keys, Func<TKey, float> time, float t)
    {
        int last = keys.Length - 1;
        int next = 0;
        while (next <= last && time(keys[next]) < t)
        {
            next++;
        }

        if (next == 0)
        {
            return (0, 0, 0f);
        }

        if (next > last)
        {
            return (last, last, 0f);
        }

        if (Mode == GradientMode.Fixed)
        {
            return (next, next, 0f);
        }

        float t0 = time(keys[next - 1]);
        float t1 = time(keys[next]);
        return (next - 1, next, (t - t0) / (t1 - t0));
    }

    private static void CheckKeys(int count, bool timesFinite, string paramName)
    {
        if (count is 0 or > MaxKeys)
        {
            throw new ArgumentException($"A gradient needs 1 to {MaxKeys} keys of each kind, got {count}.", paramName);
        }

        if (!timesFinite)
        {
            throw new ArgumentException("Key times must be finite.", paramName);
        }
    }
}
