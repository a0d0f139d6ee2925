/*
 * Runs particle systems inside a real engine host and checks emission, ageing, motion, collision,
 * drawing and allocation against values worked out by hand. System makes a bare emitter whose
 * particles start at rest, Frames advances the host in steps of a hundredth of a second, and Live
 * copies out the particles for inspection. Most tests run one frame first so that the system is
 * awake, then emit and step on. The host is shared by the helpers and belongs to one test only, as
 * xUnit builds a new instance for each.
 */
using System.Numerics;
using Vantor.Engine.Particles;
using Vantor.Engine.Physics;
using Vantor.Engine.Rendering;

namespace Vantor.Engine.Tests.Particles;

public class ParticleSystemTests : IDisposable
{
    /// <summary>
    /// A hundred frames make one second, which the frame counts and expected values below rely on.
    /// </summary>
    const float Dt = 0.01f;

    /// <summary>
    /// The fixed step equals the frame step, so physics and frames advance at the same pace.
    /// Background threading is off, which keeps the runs repeatable.
    /// </summary>
    readonly Host engine = new(new EngineOptions { ThreadedBackground = false, FixedDeltaTime = Dt, Renderer = new NullRenderBackend() });

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// The default lifetime of 10 seconds outlasts the one-second runs, so no particle is lost to
    /// age unless a test shortens it. With a start speed of 0, motion comes only from what a test
    /// adds.
    /// </summary>
    ParticleSystem System(int max = 100, float lifetime = 10f, Vector2 at = default)
    {
        var go = new GameObject(engine, "particles");
        go.Transform.Position = new Vector3(at, 0);
        var ps = go.AddComponent<ParticleSystem>();
        ps.MaxParticles = max;
        ps.StartLifetime = lifetime;
        ps.StartSpeed = 0f;
        return ps;
    }

    void Frames(int n)
    {
        for (int i = 0; i < n; i++) engine.Frame(Dt);
    }

    /// <summary>
    /// The buffer is as large as the cap, so no live particle is left out, and the slice drops the
    /// unused tail. The result is a copy: it does not follow later frames.
    /// </summary>
    Particle[] Live(ParticleSystem ps)
    {
        var buffer = new Particle[ps.MaxParticles];
        return buffer[..ps.GetParticles(buffer)];
    }

    [Theory]
    [InlineData(10, 0f, 5, 5)]      // by hand, under the cap
    [InlineData(10, 0f, 15, 10)]    // by hand, over the cap
    [InlineData(0, 0f, 3, 0)]       // no room at all
    [InlineData(100, 50f, 0, 50)]   // 50 a second for a second
    [InlineData(30, 50f, 0, 30)]    // the rate runs into the cap
    [InlineData(60, 50f, 20, 60)]   // both together
    public void EmissionByHandAndByRateStopsAtTheCap(int max, float rate, int byHand, int expected)
    {
        var ps = System(max);
        ps.Emission.RateOverTime = rate;
        Frames(1);   // awake and playing
        ps.Emit(byHand);
        // Nothing dies within this second, so the count is everything emitted, cut at the cap. In
        // the last case 20 by hand and 50 by rate would make 70, and 60 remain.
        Frames(100);
        Assert.Equal(expected, ps.ParticleCount);
    }

    [Fact]
    public void ParticlesDieWithinTheirLifetimeRange()
    {
        var ps = System(lifetime: 0f);
        // This replaces the 0 passed above; each particle now gets its own lifetime from the
        // range.
        ps.StartLifetime = new ParticleRange(0.3f, 0.6f);
        Frames(1);
        ps.Emit(50);

        // 29 frames are 0.29 seconds, just short of the shortest lifetime, so all 50 must still
        // live. The 32 that follow bring it to 0.61, just past the longest.
        Frames(29);
        Assert.Equal(50, ps.ParticleCount);
        Assert.All(Live(ps), p => Assert.InRange(p.Lifetime, 0.3f, 0.6f));
        Frames(32);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void NothingAgesOrMovesWhileTimeStands()
    {
        var ps = System();
        engine.Physics.Gravity = new Vector2(0, -10);
        ps.GravityModifier = 1f;
        Frames(1);
        ps.Emit(1);
        // Gravity is on and a particle is already out, so any step that ignored the time scale
        // would show in its age or position.
        engine.Time.TimeScale = 0f;
        Frames(20);
        var p = Assert.Single(Live(ps));
        Assert.Equal(0f, p.Age);
        Assert.Equal(Vector3.Zero, p.Position);
    }

    /// <summary>
    /// The expected velocity is gravity times modifier times one second: -30 × 0.5 = -15. A
    /// negative modifier makes particles rise: -30 × -0.1 = 3.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, -30f)]
    [InlineData(0.5f, -15f)]
    [InlineData(-0.1f, 3f)]
    public void GravityPullsByItsModifier(float modifier, float expectedVelocity)
    {
        engine.Physics.Gravity = new Vector2(0, -30);
        var ps = System();
        ps.GravityModifier = modifier;
        Frames(1);
        ps.Emit(1);
        Frames(100);   // one second
        var p = Assert.Single(Live(ps));
        Assert.Equal(expectedVelocity, p.Velocity.Y, 3);
        Assert.Equal(0f, p.Velocity.X);
        // Fallen as far as a body under that pull falls in a second, give or take a step.
        Assert.Equal(expectedVelocity / 2, p.Position.Y, MathF.Abs(expectedVelocity) * Dt + 1e-4f);
    }

    /// <summary>
    /// The start velocity (6, 8) has length 10. A limit of 0 means no limit, as the first row keeps
    /// the full 10. Slowing must not turn the particle, so x stays 0.6 of the speed in every row.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f)]
    [InlineData(1f, 0f, 3.6788f)]      // 10 e^-1
    [InlineData(0f, 4f, 4f)]
    [InlineData(2f, 4f, 0.5522f)]      // held to 4 at once, then 4 e^(-2 × 0.99)
    public void DragAndTheSpeedLimitSlowParticles(float drag, float limit, float speedAfterASecond)
    {
        var ps = System();
        ps.Drag = drag;
        ps.SpeedLimit = limit;
        Frames(1);
        ps.Emit(new EmitParams { Velocity = new Vector3(6, 8, 0) }, 1);
        Frames(100);
        var p = Assert.Single(Live(ps));
        Assert.Equal(speedAfterASecond, p.Velocity.Length(), 3);
        Assert.Equal(0.6f, p.Velocity.X / p.Velocity.Length(), 4);
    }

    [Fact]
    public void SetEmitValuesReplaceTheSystemsAndStaySetUntilReset()
    {
        var ps = System(at: new Vector2(5, 5));
        ps.StartColor = Color.Red;
        ps.StartSize = 0.3f;
        ps.StartSpeed = 2f;
        ps.Shape.Arc = 0f;   // straight along local x
        Frames(1);

        // One settings object serves all four calls, so each particle shows what was set at its
        // call. The first has only a position and takes speed 2 along x from the system; the
        // second adds a velocity; the third drops the position but keeps that velocity; the fourth
        // is back to the system's own values.
        var settings = new EmitParams { Position = new Vector3(1, 2, 3) };
        ps.Emit(settings, 1);
        settings.Velocity = new Vector3(0, 4, 0);
        ps.Emit(settings, 1);
        settings.ResetPosition();
        settings.StartColor = Color.Blue;
        ps.Emit(settings, 1);
        settings.Clear();
        ps.Emit(settings, 1);

        // No frame runs after the emits, so positions and velocities are still the starting ones,
        // in the order of the calls.
        var live = Live(ps);
        Assert.Equal(4, live.Length);
        Assert.Equal((new Vector3(1, 2, 3), new Vector3(2, 0, 0), Color.Red), (live[0].Position, live[0].Velocity, live[0].StartColor));
        Assert.Equal((new Vector3(1, 2, 3), new Vector3(0, 4, 0), Color.Red), (live[1].Position, live[1].Velocity, live[1].StartColor));
        Assert.Equal((new Vector3(5, 5, 0), new Vector3(0, 4, 0), Color.Blue), (live[2].Position, live[2].Velocity, live[2].StartColor));
        Assert.Equal((new Vector3(5, 5, 0), new Vector3(2, 0, 0), Color.Red), (live[3].Position, live[3].Velocity, live[3].StartColor));
        Assert.All(live, p => Assert.Equal(0.3f, p.StartSize));
    }

    [Fact]
    public void DirectionJitterFansABurstOutAndKeepsItsSpeed()
    {
        var ps = System();
        ps.DirectionJitter = 30f;
        Frames(1);
        // The velocity points along x, so the angle measured below is the jitter itself. The z
        // part of 2 shows that the turn stays in the xy plane.
        ps.Emit(new EmitParams { Velocity = new Vector3(10, 0, 2) }, 200);
        var angles = Live(ps).Select(p =>
        {
            Assert.Equal(10f, new Vector2(p.Velocity.X, p.Velocity.Y).Length(), 3);
            Assert.Equal(2f, p.Velocity.Z);
            return MathF.Atan2(p.Velocity.Y, p.Velocity.X) * 180f / MathF.PI;
        }).ToArray();
        Assert.All(angles, a => Assert.InRange(a, -30f, 30f));
        // The range check alone would pass with no jitter at all. With 200 particles, some should
        // land in the outer 10 degrees on each side.
        Assert.True(angles.Min() < -20f && angles.Max() > 20f, $"spread only {angles.Min()} to {angles.Max()}");
    }

    [Fact]
    public void TheShapeStartsParticlesOnItsArcMovingOutward()
    {
        var ps = System();
        ps.Shape.Radius = 2f;
        ps.Shape.Arc = 90f;
        ps.StartSpeed = 3f;
        Frames(1);
        ps.Emit(40);
        // The system stands at the origin, so a particle's position is also its offset from the
        // circle's centre. Normalized and multiplied by the start speed of 3, it must equal the
        // velocity.
        foreach (var p in Live(ps))
        {
            Assert.Equal(2f, new Vector2(p.Position.X, p.Position.Y).Length(), 4);
            Assert.True(p.Position.X >= -1e-4f && p.Position.Y >= -1e-4f, $"{p.Position} is off the quarter circle");
            Assert.True(Vector3.Distance(Vector3.Normalize(p.Position) * 3f, p.Velocity) < 1e-4f, $"{p.Velocity} is not outward at {p.Position}");
        }
    }

    /// <summary>
    /// The run without collisions is the control: it shows that the ground stops particles only
    /// when the setting is on.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WithCollisionsOnParticlesBounceOffCollidersInsteadOfFallingThrough(bool collide)
    {
        engine.Physics.Gravity = new Vector2(0, -30);
        var ground = new GameObject(engine, "ground");
        ground.AddComponent<BoxCollider2D>().Size = new Vector2(20, 1);   // top at y = 0.5
        var ps = System(at: new Vector2(0, 2));
        ps.GravityModifier = 1f;
        ps.Collision.Enabled = collide;
        ps.Collision.Bounce = 0.5f;
        Frames(1);
        ps.Emit(new EmitParams { Velocity = new Vector3(1, 0, 0) }, 1);

        float lowest = float.MaxValue, fastestUp = 0f;
        for (int i = 0; i < 100; i++)
        {
            Frames(1);
            // Taking the first element is fine here because the single particle outlives the loop.
            var p = Live(ps)[0];
            lowest = MathF.Min(lowest, p.Position.Y);
            fastestUp = MathF.Max(fastestUp, p.Velocity.Y);
        }
        if (collide)
        {
            Assert.True(lowest > 0.49f, $"went down to {lowest}");
            // Fell 1.5 to hit at about 9.5 a second, so it comes back up at about half that.
            Assert.InRange(fastestUp, 4f, 5.5f);
        }
        else
        {
            // Free fall from y = 2 covers about 15 units in the second, ending near -13, far below
            // the ground. The velocity never turns upward, so fastestUp keeps its initial 0.
            Assert.True(lowest < -5f, $"stopped at {lowest}");
            Assert.Equal(0f, fastestUp);
        }
    }

    [Fact]
    public void TheRendererDrawsTheLiveParticlesFadedOverTheirLife()
    {
        var cam = new GameObject(engine, "camera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -20);
        cam.OrthographicSize = 5f;
        var ps = System(lifetime: 1f);
        var fade = new Gradient();
        fade.SetKeys([new GradientColorKey(Color.White, 0), new GradientColorKey(Color.White, 1)], [new GradientAlphaKey(1, 0), new GradientAlphaKey(0, 1)]);
        ps.ColorOverLifetime = fade;
        ps.StartSize = 0.5f;
        Frames(1);
        ps.Emit(new EmitParams { Position = new Vector3(-1, 0, 0) }, 1);
        ps.Emit(new EmitParams { Position = new Vector3(2, 1, 0) }, 1);
        Frames(25);

        // Both particles have to share one render item; two items would fail here as surely as
        // none.
        var item = Assert.Single(engine.Rendering.List.AllItems.ToArray(), i => i.Kind == RenderItemKind.Particles);
        var batch = item.Particles!;
        Assert.Equal(2, batch.Count);
        // 25 frames are a quarter of the one-second life, and alpha runs from 1 down to 0, which
        // leaves 0.75.
        Assert.Equal(0.75f, batch.Colors[0].A, 2);
        Assert.Equal(0.5f, batch.Sizes[1]);
        Assert.NotNull(batch.Texture);
        Assert.True(item.Material.IsTransparent);
        // The bounds must include the particles' size, not just their centres: with size 0.5 the
        // left one reaches to -1.25, so -1.2 lies inside.
        Assert.True(item.Bounds.Contains(new Vector3(-1.2f, 0, 0)) && item.Bounds.Contains(new Vector3(2.2f, 1.2f, 0)));

        // That makes 105 frames in all, past the lifetime, and an empty system must add nothing to
        // the render list.
        Frames(80);
        Assert.DoesNotContain(engine.Rendering.List.AllItems.ToArray(), i => i.Kind == RenderItemKind.Particles);
    }

    [Fact]
    public void AClonedSystemHasParticlesOfItsOwn()
    {
        var template = System();
        template.Emit(3);
        // The template already holds 3 particles when it is cloned. The clone ends with 5, not 8,
        // so settings are carried over but live particles are not.
        var clone = engine.Instantiate(template.GameObject).GetComponent<ParticleSystem>()!;
        clone.Emit(5);
        Frames(1);
        Assert.Equal((3, 5), (template.ParticleCount, clone.ParticleCount));
        Assert.NotSame(template.Renderer, clone.Renderer);
    }

    [Fact]
    public void ASteadyStreamAllocatesNothingFrameToFrame()
    {
        engine.Physics.Gravity = new Vector2(0, -30);
        new GameObject(engine, "ground").AddComponent<BoxCollider2D>().Size = new Vector2(20, 1);
        var cam = new GameObject(engine, "camera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -20);
        var ps = System(max: 200, lifetime: 1f, at: new Vector2(0, 3));
        ps.StartLifetime = new ParticleRange(0.5f, 1.5f);
        ps.StartSpeed = new ParticleRange(1f, 4f);
        ps.GravityModifier = 1f;
        ps.Emission.RateOverTime = 150f;
        ps.Collision.Enabled = true;
        var fade = new Gradient();
        fade.SetKeys([new GradientColorKey(Color.Yellow, 0), new GradientColorKey(Color.Red, 1)], [new GradientAlphaKey(1, 0), new GradientAlphaKey(0, 1)]);
        ps.ColorOverLifetime = fade;
        ps.SizeOverLifetime = new Curve(new Keyframe(0, 1), new Keyframe(1, 0));
        // Made once, outside the measured loop, and changed in place there, so the test itself
        // adds no allocation.
        var byHand = new EmitParams();
        // Two seconds of warm-up outlast the longest lifetime of 1.5, so particles are already
        // dying and being replaced, and first-time allocations are over before measuring starts.
        Frames(200);

        // This counter covers the calling thread only, so it measures what Emit and Frame allocate
        // on the test's own thread.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
        {
            byHand.Position = new Vector3(i * 0.01f, 2, 0);
            byHand.Velocity = new Vector3(1, i * 0.02f, 0);
            ps.Emit(byHand, 2);
            engine.Frame(Dt);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Guards against an empty success: a system that had stopped emitting would allocate
        // nothing either. The upper end is the cap.
        Assert.InRange(ps.ParticleCount, 100, 200);
    }
}
