using System.Numerics;
using Vantor.Engine.Physics;
using Vantor.Engine.Rendering;

namespace Vantor.Engine.Particles;

/// <summary>How many particles a playing system starts by itself.</summary>
public sealed class EmissionModule
{
    public bool Enabled { get; set; } = true;

    /// <summary>Particles per second of scaled time while the system plays.</summary>
    public float RateOverTime { get; set; }

    internal EmissionModule Copy() => (EmissionModule)MemberwiseClone();
}

/// <summary>
/// Where particles the system starts by itself appear and which way they go: on an arc of a circle in
/// the object's local x-y plane, moving outward from its centre. Switched off, they start at the
/// object's position and move along its local up.
/// </summary>
public sealed class ShapeModule
{
    public bool Enabled { get; set; } = true;

    /// <summary>Radius of the circle in world units; 0 starts every particle at the centre.</summary>
    public float Radius { get; set; }

    /// <summary>How much of the circle is used, in degrees from the local x axis toward local y.</summary>
    public float Arc { get; set; } = 360f;

    /// <summary>Turns per second the emission point sweeps round the arc (looping); 0 picks a random point each time.</summary>
    public float ArcSpeed { get; set; }

    internal ShapeModule Copy() => (ShapeModule)MemberwiseClone();
}

/// <summary>Particles bounce off colliders, found with the physics world's ray casts along each particle's move.</summary>
public sealed class CollisionModule
{
    public bool Enabled { get; set; }

    /// <summary>How much of the speed into the surface comes back out of it (0 stops, 1 bounces fully).</summary>
    public float Bounce { get; set; } = 0.4f;

    /// <summary>How much of the speed along the surface a collision takes away (0 keeps it all).</summary>
    public float Dampen { get; set; } = 0.3f;

    /// <summary>Fraction of its whole lifetime a particle loses at each collision.</summary>
    public float LifetimeLoss { get; set; }

    /// <summary>Layers whose colliders the particles hit.</summary>
    public int CollidesWith { get; set; } = PhysicsWorld.DefaultRaycastLayers;

    internal CollisionModule Copy() => (CollisionModule)MemberwiseClone();
}

/// <summary>
/// A world-space particle emitter. Particles are started by the emission rate while the system plays, or
/// by hand with <see cref="Emit(int)"/> and <see cref="Emit(in EmitParams, int)"/>, and live for their
/// lifetime under the world's gravity (times <see cref="GravityModifier"/>), on scaled time. All particle
/// storage is fixed by <see cref="MaxParticles"/>: emitting and simulating allocate nothing. The
/// <see cref="ParticleSystemRenderer"/> on the same object draws them; one is added if none is there.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    /// <summary>How far off a surface a bounced particle is put, so the next ray does not start inside it.</summary>
    const float SkinWidth = 0.01f;

    static int seedCounter;

    int maxParticles;
    int count;
    Vector3[] positions = [], velocities = [];
    Color[] startColors = [], colors = [];
    float[] startSizes = [], sizes = [], ages = [], lifetimes = [];

    Random random = new(0x5eed + Interlocked.Increment(ref seedCounter));
    EmissionModule emission = new();
    ShapeModule shape = new();
    CollisionModule collision = new();
    ParticleSystemRenderer? particleRenderer;

    bool playing;
    float playTime, emitDebt, arcPhase;

    public ParticleSystem() => MaxParticles = 1000;

    public EmissionModule Emission => emission;
    public ShapeModule Shape => shape;
    public CollisionModule Collision => collision;

    /// <summary>The renderer that draws this system, added to the object when it has none.</summary>
    public ParticleSystemRenderer Renderer =>
        particleRenderer ??= GetComponent<ParticleSystemRenderer>() ?? GameObject.AddComponent<ParticleSystemRenderer>();

    /// <summary>The most particles alive at once; emission beyond it starts nothing. Changing it keeps the oldest particles that fit.</summary>
    public int MaxParticles
    {
        get => maxParticles;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, "the particle limit cannot be negative");
            if (value == maxParticles) return;
            maxParticles = value;
            count = Math.Min(count, value);
            Array.Resize(ref positions, value);
            Array.Resize(ref velocities, value);
            Array.Resize(ref startColors, value);
            Array.Resize(ref colors, value);
            Array.Resize(ref startSizes, value);
            Array.Resize(ref sizes, value);
            Array.Resize(ref ages, value);
            Array.Resize(ref lifetimes, value);
        }
    }

    /// <summary>Seconds a new particle lives.</summary>
    public ParticleRange StartLifetime { get; set; } = new(1f, 1f);

    /// <summary>Speed of particles the system starts by itself, along the shape's direction.</summary>
    public ParticleRange StartSpeed { get; set; } = new(1f, 1f);

    /// <summary>Width of a new particle in world units.</summary>
    public ParticleRange StartSize { get; set; } = new(0.2f, 0.2f);

    public Color StartColor { get; set; } = Color.White;

    /// <summary>How much of the physics world's gravity pulls the particles (0: none).</summary>
    public float GravityModifier { get; set; }

    /// <summary>How quickly the air slows the particles: left alone, their speed falls as e^(−Drag × seconds) (0: not at all).</summary>
    public float Drag { get; set; }

    /// <summary>The fastest a particle moves; anything faster is slowed to it (0: no limit).</summary>
    public float SpeedLimit { get; set; }

    /// <summary>
    /// Turns each new particle's velocity, also one given by hand, by a random angle of up to this many
    /// degrees either way in the x-y plane, so a burst thrown one way spreads into a fan (0: as given).
    /// </summary>
    public float DirectionJitter { get; set; }

    /// <summary>Multiplies each particle's start colour over its life (time 0 at birth, 1 at death); null leaves it.</summary>
    public Gradient? ColorOverLifetime { get; set; }

    /// <summary>Multiplies each particle's start size over its life; null leaves it.</summary>
    public Curve? SizeOverLifetime { get; set; }

    /// <summary>A looping system emits until stopped; otherwise it stops emitting after <see cref="Duration"/> seconds.</summary>
    public bool Looping { get; set; } = true;

    public float Duration { get; set; } = 5f;

    /// <summary>Starts playing before the first frame.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Started and still emitting by rate (a finished one-shot system is not playing).</summary>
    public bool IsPlaying => playing;

    /// <summary>Playing, or with particles still alive.</summary>
    public bool IsAlive => playing || count > 0;

    public int ParticleCount => count;

    /// <summary>Seconds since the system started playing.</summary>
    public float PlayTime => playTime;

    /// <summary>Makes the random choices repeat from run to run.</summary>
    public void Reseed(int seed) => random = new Random(seed);

    public override void Awake()
    {
        _ = Renderer;
        if (PlayOnAwake) Play();
    }

    public override void Update()
    {
        float dt = Time.DeltaTime;
        if (dt > 0f) Simulate(dt);
    }

    /// <summary>Starts (or restarts) emission by rate.</summary>
    public void Play()
    {
        playing = true;
        playTime = 0f;
        emitDebt = 0f;
    }

    /// <summary>Stops emission; the live particles play out unless <paramref name="clear"/> removes them.</summary>
    public void Stop(bool clear = false)
    {
        playing = false;
        if (clear) Clear();
    }

    /// <summary>Removes every particle.</summary>
    public void Clear() => count = 0;

    /// <summary>Starts <paramref name="n"/> particles with the system's own settings.</summary>
    public void Emit(int n)
    {
        var none = default(EmitParams);
        Emit(none, n);
    }

    /// <summary>Starts <paramref name="n"/> particles; what <paramref name="p"/> sets replaces the system's own choice.</summary>
    public void Emit(in EmitParams p, int n)
    {
        for (int k = 0; k < n && count < maxParticles; k++)
        {
            int i = count++;
            Vector3 position = default, velocity = default;
            if (!p.HasPosition || !p.HasVelocity) SampleShape(out position, out velocity);
            positions[i] = p.HasPosition ? p.Position : position;
            velocities[i] = Jitter(p.HasVelocity ? p.Velocity : velocity);
            startColors[i] = p.HasStartColor ? p.StartColor : StartColor;
            startSizes[i] = p.HasStartSize ? p.StartSize : StartSize.Pick(random);
            lifetimes[i] = MathF.Max(p.HasStartLifetime ? p.StartLifetime : StartLifetime.Pick(random), 0f);
            ages[i] = 0f;
        }
    }

    Vector3 Jitter(Vector3 v)
    {
        if (DirectionJitter == 0f) return v;
        float a = (random.NextSingle() * 2f - 1f) * DirectionJitter * Mathf.Deg2Rad;
        float c = MathF.Cos(a), s = MathF.Sin(a);
        return new Vector3(v.X * c - v.Y * s, v.X * s + v.Y * c, v.Z);
    }

    /// <summary>A copy of the live particles, as many as fit; returns how many were copied.</summary>
    public int GetParticles(Span<Particle> destination)
    {
        int n = Math.Min(count, destination.Length);
        for (int i = 0; i < n; i++)
            destination[i] = new Particle(positions[i], velocities[i], startColors[i], startSizes[i], ages[i], lifetimes[i]);
        return n;
    }

    /// <summary>Advances the particles and the emission by <paramref name="dt"/> seconds (done every frame on scaled time).</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f || float.IsNaN(dt)) return;
        var gravity = GravityModifier == 0f ? Vector2.Zero : Physics.Gravity * GravityModifier;
        var dv = new Vector3(gravity * dt, 0f);
        float keep = Drag > 0f ? MathF.Exp(-Drag * dt) : 1f;
        float limit = SpeedLimit > 0f ? SpeedLimit : float.PositiveInfinity;
        bool collide = collision.Enabled;
        int i = 0;
        while (i < count)
        {
            float age = ages[i] + dt;
            if (age >= lifetimes[i])
            {
                RemoveAt(i);
                continue;
            }
            ages[i] = age;
            var v = (velocities[i] + dv) * keep;
            float speed = v.Length();
            if (speed > limit) v *= limit / speed;
            var p = positions[i];
            var move = v * dt;
            if (collide) Bounce(i, p, ref v, ref move);
            velocities[i] = v;
            positions[i] = p + move;
            i++;
        }

        if (playing)
        {
            playTime += dt;
            if (emission.Enabled && emission.RateOverTime > 0f)
            {
                emitDebt += emission.RateOverTime * dt;
                int n = (int)emitDebt;
                emitDebt -= n;
                Emit(n);
            }
            if (!Looping && playTime >= Duration) playing = false;
        }
        if (shape.ArcSpeed != 0f) arcPhase = (arcPhase + shape.ArcSpeed * dt) % 1f;
    }

    /// <summary>Cuts the move short at the first collider in the way and turns the velocity off the surface.</summary>
    void Bounce(int i, Vector3 p, ref Vector3 v, ref Vector3 move)
    {
        var along = new Vector2(move.X, move.Y);
        float length = along.Length();
        if (length < 1e-6f) return;
        var hit = Physics.Raycast(new Vector2(p.X, p.Y), along / length, length + SkinWidth, collision.CollidesWith);
        if (hit is not { } h) return;
        var n = h.Normal;
        var v2 = new Vector2(v.X, v.Y);
        float into = Vector2.Dot(v2, n);
        if (into < 0f)
        {
            var tangent = v2 - into * n;
            v2 = tangent * (1f - collision.Dampen) - into * collision.Bounce * n;
        }
        v = new Vector3(v2, v.Z);
        float travelled = MathF.Max(h.Distance - SkinWidth, 0f);
        var rest = h.Point + n * SkinWidth;
        move = new Vector3(rest.X - p.X, rest.Y - p.Y, move.Z * (travelled / length));
        if (collision.LifetimeLoss > 0f) ages[i] += collision.LifetimeLoss * lifetimes[i];
    }

    void RemoveAt(int i)
    {
        int last = --count;
        if (i == last) return;
        positions[i] = positions[last];
        velocities[i] = velocities[last];
        startColors[i] = startColors[last];
        startSizes[i] = startSizes[last];
        ages[i] = ages[last];
        lifetimes[i] = lifetimes[last];
    }

    /// <summary>A start point and velocity from the shape, in world space.</summary>
    void SampleShape(out Vector3 position, out Vector3 velocity)
    {
        var t = Transform;
        float speed = StartSpeed.Pick(random);
        if (!shape.Enabled)
        {
            position = t.Position;
            velocity = t.Up * speed;
            return;
        }
        float turn = shape.ArcSpeed != 0f ? arcPhase : random.NextSingle();
        float angle = turn * shape.Arc * Mathf.Deg2Rad;
        var dir = Vector3.Transform(new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0f), t.Rotation);
        position = t.Position + dir * shape.Radius;
        velocity = dir * speed;
    }

    /// <summary>Fills the renderer's batch with the live particles as they look now; false when there are none.</summary>
    internal bool FillBatch(ParticleBatch batch, out Bounds bounds)
    {
        bounds = default;
        if (count == 0) return false;
        var gradient = ColorOverLifetime;
        var sizeCurve = SizeOverLifetime;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        float largest = 0f;
        for (int i = 0; i < count; i++)
        {
            float life = lifetimes[i] > 0f ? Math.Clamp(ages[i] / lifetimes[i], 0f, 1f) : 1f;
            colors[i] = gradient == null ? startColors[i] : startColors[i] * gradient.Evaluate(life);
            float size = sizeCurve == null ? startSizes[i] : startSizes[i] * sizeCurve.Evaluate(life);
            sizes[i] = size;
            largest = MathF.Max(largest, size);
            min = Vector3.Min(min, positions[i]);
            max = Vector3.Max(max, positions[i]);
        }
        batch.Positions = positions;
        batch.Colors = colors;
        batch.Sizes = sizes;
        batch.Count = count;
        bounds = Bounds.FromMinMax(min - new Vector3(largest), max + new Vector3(largest));
        return true;
    }

    internal override Component CloneShallow()
    {
        var copy = (ParticleSystem)base.CloneShallow();
        copy.random = new Random(0x5eed + Interlocked.Increment(ref seedCounter));
        copy.emission = emission.Copy();
        copy.shape = shape.Copy();
        copy.collision = collision.Copy();
        copy.count = 0;
        copy.playing = false;
        copy.particleRenderer = null;
        return copy;
    }
}
