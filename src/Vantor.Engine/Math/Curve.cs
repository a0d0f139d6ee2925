using System.Runtime.InteropServices;

namespace Vantor.Engine;

/// <summary>
/// One point of a <see cref="Curve"/>. Tangents are slopes (value per unit time); an infinite tangent makes the
/// segment on that side stepped.
/// </summary>
public readonly struct Keyframe : IEquatable<Keyframe>
{
    public float Time { get; init; }
    public float Value { get; init; }
    public float InTangent { get; init; }
    public float OutTangent { get; init; }

    /// <summary>A key with flat tangents.</summary>
    public Keyframe(float time, float value)
        : this(time, value, 0f, 0f)
    {
    }

    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        Time = time;
        Value = value;
        InTangent = inTangent;
        OutTangent = outTangent;
    }

    public bool Equals(Keyframe other) =>
        Time.Equals(other.Time) && Value.Equals(other.Value)
        && InTangent.Equals(other.InTangent) && OutTangent.Equals(other.OutTangent);

    public override bool Equals(object? obj) => obj is Keyframe other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(Time, Value, InTangent, OutTangent);

    public static bool operator ==(Keyframe a, Keyframe b) => a.Equals(b);

    public static bool operator !=(Keyframe a, Keyframe b) => !a.Equals(b);

    public override string ToString() => FormattableString.Invariant($"Key({Time}, {Value}, in {InTangent}, out {OutTangent})");
}

/// <summary>
/// A response curve: keys sorted by time, cubic Hermite between neighbours, held flat beyond the first and last key.
/// </summary>
public sealed class Curve
{
    private readonly List<Keyframe> _keys = [];

    /// <summary>Builds a curve from keys in any order.</summary>
    /// <exception cref="ArgumentException">Two keys share a time, or a time is not finite.</exception>
    public Curve(params Keyframe[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        foreach (Keyframe key in keys)
        {
            if (AddKey(key) < 0)
            {
                throw new ArgumentException($"More than one key at time {key.Time}.", nameof(keys));
            }
        }
    }

    /// <summary>Number of keys.</summary>
    public int Length => _keys.Count;

    public Keyframe this[int index] => _keys[index];

    /// <summary>A copy of the keys, in time order.</summary>
    public Keyframe[] Keys => [.. _keys];

    /// <summary>A straight line through (t0, v0) and (t1, v1), held flat outside it.</summary>
    /// <exception cref="ArgumentException">The two times are equal.</exception>
    public static Curve Linear(float t0, float v0, float t1, float v1)
    {
        if (t0 == t1)
        {
            throw new ArgumentException("A linear curve needs two different times.", nameof(t1));
        }

        float slope = (v1 - v0) / (t1 - t0);
        return new Curve(new Keyframe(t0, v0, slope, slope), new Keyframe(t1, v1, slope, slope));
    }

    /// <summary>A flat curve of <paramref name="value"/> with keys at <paramref name="t0"/> and <paramref name="t1"/>.</summary>
    public static Curve Constant(float t0, float t1, float value) =>
        t0 == t1 ? new Curve(new Keyframe(t0, value)) : new Curve(new Keyframe(t0, value), new Keyframe(t1, value));

    /// <summary>Inserts <paramref name="key"/> in time order.</summary>
    /// <returns>The index it went to, or -1 (and no change) if a key already has that time.</returns>
    /// <exception cref="ArgumentException">The key's time is not finite.</exception>
    public int AddKey(Keyframe key)
    {
        if (!float.IsFinite(key.Time))
        {
            throw new ArgumentException($"Key time must be finite, was {key.Time}.", nameof(key));
        }

        int index = UpperBound(CollectionsMarshal.AsSpan(_keys), key.Time);
        if (index > 0 && _keys[index - 1].Time == key.Time)
        {
            return -1;
        }

        _keys.Insert(index, key);
        return index;
    }

    /// <summary>Inserts a key with flat tangents; see <see cref="AddKey(Keyframe)"/>.</summary>
    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    /// <exception cref="ArgumentOutOfRangeException"><paramref name="index"/> is not a key.</exception>
    public void RemoveKey(int index)
    {
        CheckIndex(index);
        _keys.RemoveAt(index);
    }

    /// <summary>
    /// Replaces the key at <paramref name="index"/> with <paramref name="key"/>, re-sorting as needed. If another key
    /// already sits at the new time, the moved key keeps its old time and only takes the new value and tangents.
    /// </summary>
    /// <returns>The index the key ends up at.</returns>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="index"/> is not a key.</exception>
    /// <exception cref="ArgumentException">The key's time is not finite.</exception>
    public int MoveKey(int index, Keyframe key)
    {
        CheckIndex(index);
        if (!float.IsFinite(key.Time))
        {
            throw new ArgumentException($"Key time must be finite, was {key.Time}.", nameof(key));
        }

        Keyframe old = _keys[index];
        _keys.RemoveAt(index);
        int inserted = AddKey(key);
        if (inserted >= 0)
        {
            return inserted;
        }

        _keys.Insert(index, key with { Time = old.Time });
        return index;
    }

    /// <summary>
    /// Gives the key at <paramref name="index"/> equal in and out tangents from the slopes to its neighbours.
    /// <paramref name="weight"/> 0 takes the mean slope (smooth through the key), 1 makes it flat; values between blend.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="index"/> is not a key.</exception>
    public void SmoothTangents(int index, float weight)
    {
        CheckIndex(index);
        Keyframe key = _keys[index];
        bool hasLeft = index > 0;
        bool hasRight = index < _keys.Count - 1;
        float left = hasLeft ? Slope(_keys[index - 1], key) : 0f;
        float right = hasRight ? Slope(key, _keys[index + 1]) : 0f;

        float mean = hasLeft && hasRight ? 0.5f * (left + right) : left + right;
        float tangent = mean * (1f - Mathf.Clamp01(weight));
        _keys[index] = key with { InTangent = tangent, OutTangent = tangent };
    }

    /// <summary>The curve's value at <paramref name="t"/>. Does not allocate.</summary>
    public float Evaluate(float t)
    {
        ReadOnlySpan<Keyframe> keys = CollectionsMarshal.AsSpan(_keys);
        if (keys.Length == 0)
        {
            return 0f;
        }

        // Also catches NaN, which gets the first key's value.
        if (!(t > keys[0].Time))
        {
            return keys[0].Value;
        }

        if (t >= keys[^1].Time)
        {
            return keys[^1].Value;
        }

        // t is strictly inside the keys, so the segment's right key is the first one after t.
        int i = UpperBound(keys, t) - 1;
        return EvaluateSegment(keys[i], keys[i + 1], t);
    }

    private static float EvaluateSegment(in Keyframe k0, in Keyframe k1, float t)
    {
        if (float.IsInfinity(k0.OutTangent) || float.IsInfinity(k1.InTangent))
        {
            return k0.Value;
        }

        float dt = k1.Time - k0.Time;
        float s = (t - k0.Time) / dt;
        float s2 = s * s;
        float s3 = s2 * s;

        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * k0.Value + h10 * dt * k0.OutTangent + h01 * k1.Value + h11 * dt * k1.InTangent;
    }

    /// <summary>First index whose key time is greater than <paramref name="time"/>.</summary>
    private static int UpperBound(ReadOnlySpan<Keyframe> keys, float time)
    {
        int lo = 0;
        int hi = keys.Length;
        while (lo < hi)
        {
            int mid = lo + ((hi - lo) >> 1);
            if (keys[mid].Time <= time)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }

        return lo;
    }

    private static float Slope(in Keyframe a, in Keyframe b) => (b.Value - a.Value) / (b.Time - a.Time);

    private void CheckIndex(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, _keys.Count);
    }
}
