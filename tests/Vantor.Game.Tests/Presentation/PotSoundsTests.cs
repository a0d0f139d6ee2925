using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.Audio;
using Vantor.Engine.Particles;
using Vantor.Engine.Physics;
using Vantor.Engine.Rendering;
using Vantor.Presentation;
using Vantor.Rig;
using Vantor.Scenes;
using Color = Vantor.Engine.Color;
using Mat = Vantor.Rig.GroundCol.SoundMaterial;
using static Vantor.Game.Tests.Presentation.ContactCalls;

namespace Vantor.Game.Tests.Presentation;

/// <summary>
/// The pot, high in a still world, told of contacts with terrain pieces far below it: nothing really touches,
/// so every call is the one the test makes. Each family has one steady clip of its own level.
/// </summary>
sealed class PotBench : IDisposable
{
    public const float Dt = 0.01f;
    public const float ClunkLevel = 0.1f, HardClunkLevel = 0.05f, RollLevel = 0.07f, ScrapeLevel = 0.03f, SplashLevel = 0.09f;

    public readonly MemoryAudioOutput Audio = new();
    public readonly Camera Camera;
    public readonly Host Engine;
    public readonly PotSounds Pot;
    public readonly Rigidbody2D Body;
    public readonly PolygonCollider2D Bottom;
    public readonly ParticleSystem Sparks, Debris, Grit;
    public readonly PhysicsMaterial2D Grip = new("grip") { Friction = 0.6f }, Slip = new("slip") { Friction = 0.3f };
    readonly int terrain;
    int pieces;

    /// <param name="output">Where the mix goes: by default into <see cref="Audio"/>, to be listened to.</param>
    public PotBench(IAudioOutput? output = null)
    {
        Engine = new Host(new EngineOptions { ThreadedBackground = false, FixedDeltaTime = Dt, AudioOutput = output ?? Audio });
        Camera = new GameObject(Engine, "camera").AddComponent<Camera>();
        Camera.Transform.Position = new Vector3(0, 100, -20);
        Engine.Physics.Gravity = Vector2.Zero;
        terrain = Engine.Physics.Layers.NameToLayer("Terrain");

        var pot = new GameObject(Engine, ClimberRig.PotColliderName) { Layer = Engine.Physics.Layers.NameToLayer("Player") };
        pot.Transform.Position = new Vector3(0, 100, 0);
        Body = pot.AddComponent<Rigidbody2D>();
        Bottom = pot.AddComponent<PolygonCollider2D>();
        Bottom.SetPath(ClimberRig.PotOutline());
        Bottom.SharedMaterial = Grip;
        pot.AddComponent<AudioSource>();
        Pot = pot.AddComponent<PotSounds>();
        Pot.clunks = [Steady("pot/clunk", ClunkLevel)];
        Pot.hardclunks = [Steady("pot/hardclunk", HardClunkLevel)];
        Pot.rolls = [Steady("pot/roll", RollLevel)];
        Pot.scrapes = [Steady("pot/scrape", ScrapeLevel)];
        Pot.splashes = [Steady("pot/splash", SplashLevel)];
        Pot.bottomCol = Bottom;
        Pot.potRB = Body;
        Pot.staticFriction = Grip;
        Pot.slidingFriction = Slip;
        Pot.sparks = Sparks = Emitter("sparks", null);
        Pot.debris = Debris = Emitter("debris", null);
        Pot.water = Grit = Emitter("grit", pot.Transform);
        // Frames of their own past the quiet period, so the first sound of a test is never held back.
        Frames(20);
    }

    ParticleSystem Emitter(string name, Transform? parent)
    {
        var ps = new GameObject(Engine, name, parent).AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.Emission.RateOverTime = 0f;
        ps.StartLifetime = 100f;
        ps.Collision.Enabled = true;   // the pot turns it off
        return ps;
    }

    /// <summary>A terrain piece far below the pot: fixed, or a loose body of its own.</summary>
    public Collider2D Ground(Mat? material = Mat.rock, Color? colour = null, bool loose = false)
    {
        var go = new GameObject(Engine, $"ground {++pieces}") { Layer = terrain };
        go.Transform.Position = new Vector3(pieces * 10, -100, 0);
        if (loose) go.AddComponent<Rigidbody2D>();
        var box = go.AddComponent<BoxCollider2D>();
        if (material is { } m)
        {
            var g = go.AddComponent<GroundCol>();
            g.material = m;
            if (colour is { } c) g.groundCol = c;
        }
        return box;
    }

    /// <summary>A landing of summed impulse <paramref name="impulse"/>, shared out over <paramref name="points"/> points on a level floor.</summary>
    public void Land(Collider2D ground, float impulse, int points = 1, Vector2? relative = null)
    {
        var p = new Point[points];
        for (int i = 0; i < points; i++) p[i] = new Point(new Vector2(-0.4f + 0.8f * i, 99.4f), Vector2.UnitY, impulse / points);
        Pot.OnCollisionEnter2D(Make(Bottom, ground, relative ?? new Vector2(0, 8), p));
    }

    public void Stay(Collider2D ground, float normal, float tangent) =>
        Pot.OnCollisionStay2D(Make(Bottom, ground, Vector2.Zero, new Point(new Vector2(0, 99.4f), Vector2.UnitY, normal, tangent)));

    public void Leave(Collider2D ground) => Pot.OnCollisionExit2D(Make(Bottom, ground, Vector2.Zero));

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Engine.Frame(Dt);
    }

    /// <summary>The loudest sample mixed while <paramref name="act"/> runs and for the few frames after.</summary>
    public float Heard(Action act, int frames = 3)
    {
        int mark = Audio.Frames;
        act();
        Frames(frames);
        return Audio.Peak(mark);
    }

    public int Plays(string family) => Engine.Audio.Plays(family);

    public static Particle[] Live(ParticleSystem ps)
    {
        var all = new Particle[ps.ParticleCount];
        ps.GetParticles(all);
        return all;
    }

    public void Dispose() => Engine.Dispose();
}

public class PotSoundsTests
{
    public enum Heard { Nothing, Clunk, HardClunk }

    // Summed impulses over one or two points; a relative speed of 8 keeps the splash's own sound out of the mix.
    [Theory]
    [InlineData(Mat.rock, 40f, 1, Heard.Nothing, 0f)]
    [InlineData(Mat.rock, 60f, 1, Heard.Nothing, 0f)]            // at the threshold: still too soft
    [InlineData(Mat.rock, 61f, 2, Heard.Clunk, 0.0035f)]
    [InlineData(Mat.rock, 150f, 2, Heard.Clunk, 0.315f)]
    [InlineData(Mat.wood, 150f, 1, Heard.Clunk, 0.315f)]         // a soft landing clunks on anything
    [InlineData(Mat.rock, 199f, 1, Heard.Clunk, 0.4865f)]
    [InlineData(Mat.rock, 200f, 1, Heard.HardClunk, 0.5f)]
    [InlineData(Mat.metal, 300f, 2, Heard.HardClunk, 0.75f)]
    [InlineData(Mat.solidmetal, 400f, 1, Heard.HardClunk, 1f)]
    [InlineData(Mat.wood, 250f, 1, Heard.Nothing, 0f)]           // a heavy landing on soft ground only splashes
    [InlineData(Mat.snow, 250f, 2, Heard.Nothing, 0f)]
    [InlineData(Mat.snake, 250f, 1, Heard.Nothing, 0f)]
    [InlineData(Mat.none, 250f, 1, Heard.Nothing, 0f)]
    [InlineData(null, 250f, 1, Heard.Nothing, 0f)]               // no surface marker: not hard
    public void AFirstLandingIsJudgedByItsSummedImpulseAndTheSurface(Mat? material, float impulse, int points, Heard heard, float volume)
    {
        using var b = new PotBench();
        var colour = new Color(0.2f, 0.4f, 0.6f);
        var ground = b.Ground(material, colour);
        float peak = b.Heard(() => b.Land(ground, impulse, points));

        Assert.Equal(heard == Heard.Clunk ? 1 : 0, b.Plays("pot/clunk"));
        Assert.Equal(heard == Heard.HardClunk ? 1 : 0, b.Plays("pot/hardclunk"));
        float level = heard == Heard.HardClunk ? PotBench.HardClunkLevel : PotBench.ClunkLevel;
        Assert.Equal(level * volume, peak, 1e-5);

        // Three chips a point: in the surface's colour from a clunk, sparks from a hard clunk, nothing otherwise.
        Assert.Equal(heard == Heard.Clunk ? 3 * points : 0, b.Debris.ParticleCount);
        Assert.Equal(heard == Heard.HardClunk ? 3 * points : 0, b.Sparks.ParticleCount);
        if (heard == Heard.Clunk)
            Assert.All(PotBench.Live(b.Debris), p => Assert.Equal(Color.FromBytes(51, 102, 153), p.StartColor));
        // Every landing past the threshold throws grit, whatever it lands on.
        Assert.Equal(impulse > 60f, b.Grit.IsPlaying);
        Assert.False(b.Debris.Collision.Enabled || b.Sparks.Collision.Enabled || b.Grit.Collision.Enabled);
    }

    [Fact]
    public void ChipsBurstFromThePointAndArePushedAlongTheSurfaceByTheWayThePotMetIt()
    {
        using var b = new PotBench();
        var ground = b.Ground(Mat.rock);
        // Coming down and to the left onto a level floor: f = 1 × 3 + 0 × (−9) = 3, so a push of 6 along x.
        b.Land(ground, 100f, 1, new Vector2(3, 9));
        var chips = PotBench.Live(b.Debris);
        Assert.Equal(3, chips.Length);
        foreach (var c in chips)
        {
            Assert.Equal(new Vector3(-0.4f, 99.4f, 0), c.Position);   // no drawn pot here: on the play plane
            Assert.InRange((c.Velocity - new Vector3(6, 0, 0)).Length(), 0f, 6.0001f);
        }
        // A debris colour is kept from the last surface that gave one: a surface without its own keeps it.
        // With the pot drawn in front of the play plane the chips start in front of it.
        var drawn = new GameObject(b.Engine, "drawn pot");
        drawn.Transform.Position = new Vector3(0, 100, -3);
        b.Pot.drawnPot = drawn.Transform;
        b.Leave(ground);
        b.Frames(20);
        b.Debris.Clear();
        b.Land(b.Ground(material: null), 100f);
        Assert.All(PotBench.Live(b.Debris), p =>
        {
            Assert.Equal(chips[0].StartColor, p.StartColor);
            Assert.Equal(-3f - PotSounds.InFrontOfPot, p.Position.Z, 5);
        });
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(49f, false)]
    [InlineData(51f, true)]
    [InlineData(-400f, true)]
    public void ASecondPieceTouchedWhileThePotIsDownRollsIfItSpinsAndNeverClunks(float spin, bool rolls)
    {
        using var b = new PotBench();
        var first = b.Ground(Mat.rock);
        var second = b.Ground(Mat.rock);
        b.Land(first, 100f);
        b.Frames(20);
        b.Body.AngularVelocity = spin;
        float peak = b.Heard(() => b.Land(second, 500f, 2));

        Assert.Equal(1, b.Plays("pot/clunk"));
        Assert.Equal(0, b.Plays("pot/hardclunk"));
        Assert.Equal(rolls ? 1 : 0, b.Plays("pot/roll"));
        Assert.Equal(rolls ? PotBench.RollLevel : 0f, peak, 4);   // a roll is always at full volume
        Assert.Equal(3, b.Debris.ParticleCount);
        Assert.Equal(0, b.Sparks.ParticleCount);
    }

    public enum Request { Clunk, HardClunk, Roll, Scrape, Splash }

    [Theory]
    [InlineData(Request.Clunk, 5, Request.Clunk, false)]
    [InlineData(Request.Clunk, 11, Request.Clunk, true)]
    [InlineData(Request.Clunk, 5, Request.HardClunk, false)]     // the two clunks share their quiet period
    [InlineData(Request.HardClunk, 5, Request.Clunk, false)]
    [InlineData(Request.Clunk, 5, Request.Roll, true)]           // the other families keep their own
    [InlineData(Request.Scrape, 5, Request.Scrape, false)]
    [InlineData(Request.Splash, 5, Request.Clunk, true)]
    public void ASecondRequestWithinATenthOfASecondOfItsFamilyIsDropped(Request first, int framesBetween, Request second, bool secondPlays)
    {
        using var b = new PotBench();
        b.Heard(() => Ask(b.Pot, first), framesBetween);
        float peak = b.Heard(() => Ask(b.Pot, second));
        Assert.Equal(secondPlays ? Level(second) : 0f, peak, 4);

        static void Ask(PotSounds pot, Request r)
        {
            switch (r)
            {
                case Request.Clunk: pot.PlayClunk(1f); break;
                case Request.HardClunk: pot.PlayHardClunk(1f); break;
                case Request.Roll: pot.PlayRoll(1f); break;
                case Request.Scrape: pot.PlayScrape(1f); break;
                default: pot.PlaySplash(1f); break;
            }
        }

        static float Level(Request r) => r switch
        {
            Request.Clunk => PotBench.ClunkLevel,
            Request.HardClunk => PotBench.HardClunkLevel,
            Request.Roll => PotBench.RollLevel,
            Request.Scrape => PotBench.ScrapeLevel,
            _ => PotBench.SplashLevel,
        };
    }

    [Theory]
    [InlineData(20f, 3f, 0f, false, false, false)]     // resting: the bottom grips
    [InlineData(0.5f, 12f, 3f, false, true, true)]     // (12 + 1) / (0.5 + 1) ≈ 8.7 at 3 units a second: a skid
    [InlineData(0.5f, 12f, 1.5f, false, false, false)] // as hard a drag, but too slow
    [InlineData(1f, 9f, 3f, false, false, false)]      // a ratio of 5: not yet
    [InlineData(0.5f, 12f, 3f, true, true, false)]     // skidding on a loose prop slides the pot, silently
    public void TheBottomGripsUnlessItIsDraggedHardAndFastAndASkidOnFixedGroundScrapes(float normal, float tangent, float speed, bool loose, bool slides, bool scrapes)
    {
        using var b = new PotBench();
        // Free in the air the bottom is slippery.
        b.Frames(1);
        Assert.Same(b.Slip, b.Bottom.SharedMaterial);

        var ground = b.Ground(Mat.rock, loose: loose);
        b.Land(ground, 10f);
        b.Body.Velocity = new Vector2(speed, 0);
        float peak = b.Heard(() => b.Stay(ground, normal, tangent), frames: 1);

        Assert.Equal(slides, b.Pot.slide);
        Assert.Same(slides ? b.Slip : b.Grip, b.Bottom.SharedMaterial);
        Assert.Equal(scrapes ? 1 : 0, b.Plays("pot/scrape"));
        Assert.Equal(scrapes ? PotBench.ScrapeLevel : 0f, peak, 4);
        Assert.Equal(0, b.Debris.ParticleCount);
    }

    [Fact]
    public void OnlyThePieceOfTheFirstLandingIsWatched_LeavingItFreesTheBottomUntilTheNextLanding()
    {
        using var b = new PotBench();
        var first = b.Ground(Mat.rock);
        var second = b.Ground(Mat.rock);
        b.Land(first, 10f);
        b.Land(second, 10f);
        b.Stay(first, 20f, 1f);
        b.Frames(1);
        Assert.Same(b.Grip, b.Bottom.SharedMaterial);

        // Still on the second piece, but it is not watched: its steps change nothing.
        b.Leave(first);
        b.Stay(second, 20f, 1f);
        b.Frames(1);
        Assert.True(b.Pot.slide);
        Assert.Same(b.Slip, b.Bottom.SharedMaterial);

        // The next piece it lands on is watched again.
        var third = b.Ground(Mat.rock);
        b.Land(third, 10f);
        b.Stay(third, 20f, 1f);
        b.Frames(1);
        Assert.Same(b.Grip, b.Bottom.SharedMaterial);
    }

    [Theory]
    [InlineData(10f, 0f)]
    [InlineData(12f, 12f / 18f - 0.2f)]
    [InlineData(18f, 0.8f)]
    [InlineData(40f, 0.8f)]
    public void ASplashThrowsGritInAFlatRingAndSoundsOnlyForAFastLanding(float mag, float volume)
    {
        using var b = new PotBench();
        float peak = b.Heard(() => b.Pot.Splash(mag));
        Assert.Equal(PotBench.SplashLevel * volume, peak, 4);
        Assert.True(b.Grit.IsPlaying);
        Assert.Equal(mag * 10f, b.Grit.Emission.RateOverTime);
        Assert.Equal(2f, MathF.Abs(b.Grit.Shape.ArcSpeed));
        var turn = b.Grit.Transform.LocalEulerAngles;
        Assert.Equal(270f, turn.X, 2);
        Assert.Equal(0f, turn.Y, 2);
    }

    [Fact]
    public void LandingAfterLandingWithChipsSparksGritAndSoundsAllocatesNothing()
    {
        using var b = new PotBench(new NullAudioOutput());
        var rock = b.Ground(Mat.rock);
        var wood = b.Ground(Mat.wood);
        var point = new Point(new Vector2(0, 99.4f), Vector2.UnitY, 0f);
        // The calls are made once and told again: the engine reuses its own the same way.
        Collision2D Landing(Collider2D ground, float impulse) => Make(b.Bottom, ground, new Vector2(1, 12), point with { NormalImpulse = impulse }, point with { At = new Vector2(0.4f, 99.4f), NormalImpulse = impulse });
        var soft = Landing(rock, 60f);
        var hard = Landing(rock, 150f);
        var heavy = Landing(wood, 150f);
        var skid = Make(b.Bottom, rock, Vector2.Zero, point with { NormalImpulse = 0.5f, TangentImpulse = 12f });
        var off = Make(b.Bottom, rock, Vector2.Zero);
        var offWood = Make(b.Bottom, wood, Vector2.Zero);
        b.Body.Velocity = new Vector2(3, 0);
        b.Body.AngularVelocity = 200f;

        void Round(int i)
        {
            switch (i % 4)
            {
                case 0: b.Pot.OnCollisionEnter2D(soft); b.Pot.OnCollisionStay2D(skid); b.Pot.OnCollisionEnter2D(heavy); b.Pot.OnCollisionExit2D(off); b.Pot.OnCollisionExit2D(offWood); break;
                case 1: b.Pot.OnCollisionEnter2D(hard); b.Pot.OnCollisionExit2D(off); break;
                case 2: b.Pot.OnCollisionEnter2D(heavy); b.Pot.OnCollisionExit2D(offWood); break;
                default: b.Pot.OnCollisionEnter2D(hard); b.Pot.OnCollisionStay2D(skid); b.Pot.OnCollisionExit2D(off); break;
            }
            b.Frames(1);
        }
        for (int i = 0; i < 300; i++) Round(i);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++) Round(i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Every family had its turn (the two clunks share theirs, and the hard one mostly comes first).
        Assert.Equal(["pot/clunk", "pot/hardclunk", "pot/roll", "pot/scrape", "pot/splash"], b.Engine.Audio.PlayCounts.Keys.Order());
        Assert.True(b.Debris.ParticleCount > 0 && b.Sparks.ParticleCount > 0 && b.Grit.ParticleCount > 0);
    }
}
