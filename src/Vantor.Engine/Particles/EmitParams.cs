using System.Numerics;

namespace Vantor.Engine.Particles;

/// <summary>
/// Overrides for particles emitted by hand: each value that is set replaces what the system would
/// choose, each value left unset comes from the system's own settings. A value stays set until it is
/// reset, so one settings value can be kept and changed from one emission to the next.
/// </summary>
public struct EmitParams
{
    Vector3 position, velocity;
    Color startColor;
    float startSize, startLifetime;
    Flags set;

    [System.Flags]
    enum Flags : byte
    {
        None = 0,
        Position = 1,
        Velocity = 2,
        StartColor = 4,
        StartSize = 8,
        StartLifetime = 16,
    }

    /// <summary>Where the particle starts, in world space.</summary>
    public Vector3 Position
    {
        readonly get => position;
        set { position = value; set |= Flags.Position; }
    }

    /// <summary>The particle's starting velocity in world units per second.</summary>
    public Vector3 Velocity
    {
        readonly get => velocity;
        set { velocity = value; set |= Flags.Velocity; }
    }

    public Color StartColor
    {
        readonly get => startColor;
        set { startColor = value; set |= Flags.StartColor; }
    }

    /// <summary>Width of the particle in world units.</summary>
    public float StartSize
    {
        readonly get => startSize;
        set { startSize = value; set |= Flags.StartSize; }
    }

    /// <summary>Seconds the particle lives.</summary>
    public float StartLifetime
    {
        readonly get => startLifetime;
        set { startLifetime = value; set |= Flags.StartLifetime; }
    }

    public readonly bool HasPosition => (set & Flags.Position) != 0;
    public readonly bool HasVelocity => (set & Flags.Velocity) != 0;
    public readonly bool HasStartColor => (set & Flags.StartColor) != 0;
    public readonly bool HasStartSize => (set & Flags.StartSize) != 0;
    public readonly bool HasStartLifetime => (set & Flags.StartLifetime) != 0;

    public void ResetPosition() => set &= ~Flags.Position;
    public void ResetVelocity() => set &= ~Flags.Velocity;
    public void ResetStartColor() => set &= ~Flags.StartColor;
    public void ResetStartSize() => set &= ~Flags.StartSize;
    public void ResetStartLifetime() => set &= ~Flags.StartLifetime;

    /// <summary>Unsets everything: the next emission takes all its values from the system.</summary>
    public void Clear() => this = default;
}

/// <summary>A value picked uniformly between two bounds (the same bound twice is a constant).</summary>
public readonly record struct ParticleRange(float Min, float Max)
{
    public static implicit operator ParticleRange(float constant) => new(constant, constant);

    public float Pick(Random random) => Min == Max ? Min : Min + (Max - Min) * random.NextSingle();
}

/// <summary>One live particle as the system holds it.</summary>
public readonly record struct Particle(Vector3 Position, Vector3 Velocity, Color StartColor, float StartSize, float Age, float Lifetime)
{
    public float RemainingLifetime => Lifetime - Age;
}
