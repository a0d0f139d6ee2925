/*
 * Checks three sound behaviours by driving them directly: PropSound gets handmade collisions,
 * AmbientAudioManager is run frame by frame with the climber at a chosen distance, and
 * SplashControl has its trigger method called with a collider. Place and Sea build the worlds for
 * the last two and own their hosts. Results are read from the source's volume and play state, the
 * audio system's play counts and the particle counts. Since play counts add up over a host's life,
 * each case makes a host of its own. The last test runs all three behaviours together and checks
 * that they allocate nothing.
 */
using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.Audio;
using Vantor.Engine.Particles;
using Vantor.Engine.Physics;
using Vantor.Engine.Rendering;
using Vantor.Presentation;
using static Vantor.Game.Tests.Presentation.ContactCalls;

namespace Vantor.Game.Tests.Presentation;

/// <summary>The props' knocks, the places' loops and the sea's splash, each in a still world of its own.</summary>
public class PlaceSoundsTests
{
    /// <summary>
    /// Static, so that the nested Place and Sea can build their hosts with it too. The caller owns
    /// the host and must dispose of it.
    /// </summary>
    static Host NewEngine() => new(new EngineOptions { ThreadedBackground = false, FixedDeltaTime = 0.01f, AudioOutput = new NullAudioOutput() });

    [Theory]
    [InlineData(0.1f, false, false)]
    [InlineData(0.2f, false, false)]     // as gentle as that is not heard
    [InlineData(0.25f, false, true)]
    [InlineData(3f, false, true)]
    [InlineData(3f, true, false)]        // still sounding from the last knock
    public void APropSoundsItsOwnClipWhenStruckUnlessTheKnockIsGentleOrItsSoundStillPlays(float speed, bool alreadyPlaying, bool plays)
    {
        using var engine = NewEngine();
        // Without gravity the crate stays put, and the rock lies 50 below it, so the only knock is
        // the one made by hand further down.
        engine.Physics.Gravity = Vector2.Zero;
        var prop = new GameObject(engine, "crate");
        prop.AddComponent<Rigidbody2D>();
        var box = prop.AddComponent<BoxCollider2D>();
        var source = prop.AddComponent<AudioSource>();
        // Half a second long, and no frame runs between Play and the knock, so in the last case
        // the clip is still sounding when the crate is struck.
        source.Clip = Steady("props/wood", 0.1f, seconds: 0.5f);
        // Loop and PlayOnAwake are switched on so that the two asserts after the first frame show
        // that PropSound turns them off.
        source.Loop = true;
        source.PlayOnAwake = true;
        prop.AddComponent<PropSound>();
        var other = new GameObject(engine, "rock");
        other.Transform.Position = new Vector3(0, -50, 0);
        var rock = other.AddComponent<BoxCollider2D>();
        engine.Frame(0.01f);
        // The prop's source never loops and never starts by itself.
        Assert.False(source.Loop);
        Assert.False(source.IsPlaying);
        if (alreadyPlaying)
        {
            source.Volume = 0.5f;
            source.Play();
        }

        prop.GetComponent<PropSound>()!.OnCollisionEnter2D(Make(box, rock, new Vector2(0, speed)));
        // The play count includes the Play that the test itself calls, so a knock that is ignored
        // still leaves 1 in the last case.
        int expected = (alreadyPlaying ? 1 : 0) + (plays ? 1 : 0);
        Assert.Equal(expected, engine.Audio.Plays("props/wood"));
        if (plays)
        {
            // The volume is the natural logarithm of speed + 1, held to 1 at most: 0.25 gives
            // about 0.22, while 3 gives 1.39 and so 1.
            Assert.Equal(MathF.Min(MathF.Log(speed + 1f), 1f), source.Volume, 5);
            Assert.InRange(source.Pitch, 0.9f, 1.1f);
        }
    }

    [Fact]
    public void APropsPitchWandersAShadeEitherWayFromKnockToKnock()
    {
        using var engine = NewEngine();
        var prop = new GameObject(engine, "bucket");
        // Kinematic, because gravity is left on here and would otherwise carry the bucket away.
        prop.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Kinematic;
        var box = prop.AddComponent<BoxCollider2D>();
        var source = prop.AddComponent<AudioSource>();
        // The clip lasts 0.01 s and each frame 0.02 s, so every knock finds the source silent
        // again. A longer clip would swallow knocks and the count would fall short of 40.
        source.Clip = Steady("props/plastic", 0.1f, seconds: 0.01f);
        var ps = prop.AddComponent<PropSound>();
        var rock = new GameObject(engine, "rock").AddComponent<BoxCollider2D>();
        engine.Frame(0.01f);
        var pitches = new List<float>();
        for (int i = 0; i < 40; i++)
        {
            ps.OnCollisionEnter2D(Make(box, rock, new Vector2(1, 0)));
            pitches.Add(source.Pitch);
            engine.Frame(0.02f);
        }
        Assert.Equal(40, engine.Audio.Plays("props/plastic"));
        Assert.All(pitches, p => Assert.InRange(p, 0.9f, 1.1f));
        // The range check alone would pass with a constant pitch of 1, so the spread over the 40
        // knocks is checked as well.
        Assert.True(pitches.Max() - pitches.Min() > 0.1f, "the pitch hardly changes");
    }

    /// <summary>An emitter named <paramref name="name"/> at the origin and the climber at <paramref name="climber"/>.</summary>
    sealed class Place : IDisposable
    {
        public readonly Host Engine = NewEngine();
        public readonly AudioSource Source;
        public readonly AmbientAudioManager Manager;
        public readonly GameObject Climber;

        /// <summary>
        /// No frame runs in here, so the manager has not started yet when the constructor returns.
        /// The clip loops, so a sounding source does not run out by itself during a test.
        /// </summary>
        public Place(string name, Vector3 climber)
        {
            Climber = new GameObject(Engine, "Player") { Tag = "Player" };
            Climber.Transform.Position = climber;
            var emitter = new GameObject(Engine, name);
            Source = emitter.AddComponent<AudioSource>();
            Source.Clip = Steady("ambience/test", 0.1f, seconds: 2f);
            Source.Loop = true;
            Source.Volume = 1f;
            Manager = emitter.AddComponent<AmbientAudioManager>();
        }

        /// <summary>Runs the start and puts the sound where the case begins.</summary>
        public void Begin(bool playing, float volume)
        {
            // The start may play the source or change its volume, so it has to run before the
            // case's own state is set. In the other order it could overwrite that state.
            Engine.Frame(0.1f);
            if (Source.IsPlaying != playing)
            {
                if (playing) Source.Play();
                else Source.Stop();
            }
            Source.Volume = volume;
        }

        public void Dispose() => Engine.Dispose();
    }

    /// <summary>
    /// What the volume should do over one second. The play state is checked separately, since a
    /// fade that has not reached silence leaves the source playing.
    /// </summary>
    public enum Then { Keeps, FadesIn, FadesOut }

    // Squared distances between the two radii of each emitter, inside them and beyond them.
    [Theory]
    [InlineData("ShoreWavesSound", 2100f, true, 0.5f, Then.Keeps)]
    [InlineData("ShoreWavesSound", 2100f, false, 0f, Then.Keeps)]
    [InlineData("ShoreWavesSound", 1900f, true, 0.5f, Then.FadesIn)]
    [InlineData("ShoreWavesSound", 2300f, true, 0.5f, Then.FadesOut)]
    [InlineData("ChurchBellsSound", 2600f, true, 0.5f, Then.Keeps)]
    [InlineData("ChurchBellsSound", 2800f, true, 0.5f, Then.FadesOut)]
    [InlineData("WindBlownSnowSound", 6100f, true, 0.5f, Then.Keeps)]
    [InlineData("WindBlownSnowSound", 5900f, true, 0.5f, Then.FadesIn)]
    [InlineData("SpaceSound", 2100f, true, 0.5f, Then.Keeps)]
    [InlineData("SpaceSound", 2300f, true, 0.5f, Then.FadesOut)]   // below it, space is like any other place
    public void BetweenItsTwoRadiiAPlaceKeepsItsSound(string name, float squared, bool playing, float volume, Then then)
    {
        // Straight below the emitter, and a little in front of the play plane: depth counts too.
        float depth = 5f;
        // The height is chosen so that height² + depth² gives the squared distance: for 2100 it is
        // −√2075, about −45.6, with 5² from the depth. A manager that ignored depth would measure
        // 2075.
        using var p = new Place(name, new Vector3(0, -MathF.Sqrt(squared - depth * depth), -depth));
        p.Begin(playing, volume);
        for (int i = 0; i < 10; i++) p.Engine.Frame(0.1f);

        // Ten frames of 0.1 s at a tenth a second move the volume by 0.1, so from 0.5 it goes to
        // 0.6 or 0.4, clear of both ends.
        float expected = then switch { Then.FadesIn => volume + 0.1f, Then.FadesOut => volume - 0.1f, _ => volume };
        Assert.Equal(expected, p.Source.Volume, 4);
        Assert.Equal(playing, p.Source.IsPlaying);
        // Despite its name, playerDistance holds the squared distance.
        Assert.Equal(squared, p.Manager.playerDistance, 1);
    }

    [Fact]
    public void AQuietPlaceStartsFromSilenceWhenTheClimberComesNearAndRisesATenthASecond()
    {
        // The scene left the source at full volume: the place starts it from silence all the same.
        using var p = new Place("GlasshouseSound", new Vector3(0, 30, 0));
        // The first frame only starts the source, at volume 0. The rise begins with the next one,
        // so five more frames give 5 × 0.01 = 0.05.
        p.Engine.Frame(0.1f);
        Assert.True(p.Source.IsPlaying);
        Assert.Equal(0f, p.Source.Volume);
        for (int i = 0; i < 5; i++) p.Engine.Frame(0.1f);
        Assert.Equal(0.05f, p.Source.Volume, 4);
        // Two hundred frames would add 2.0, so the exact 1 shows that the rise stops at full
        // volume.
        for (int i = 0; i < 200; i++) p.Engine.Frame(0.1f);
        Assert.Equal(1f, p.Source.Volume);
    }

    [Fact]
    public void LeavingAPlaceFadesItATenthASecondToSilenceAndOnlyThenStopsIt()
    {
        // The climber is 60 away, or 3600 squared, which is beyond this place's outer radius, so
        // the fade starts at once.
        using var p = new Place("RidgeWindSound", new Vector3(0, 60, 0));
        p.Begin(playing: true, volume: 0.3f);
        var volumes = new List<float>();
        int frames = 0;
        // The limit of 100 ends the loop if the source never stops, and the range check below then
        // fails. Volumes are noted before each frame, so the last one is what was heard just
        // before the stop.
        while (p.Source.IsPlaying && frames++ < 100)
        {
            volumes.Add(p.Source.Volume);
            p.Engine.Frame(0.1f);
        }
        // From 0.3 at 0.01 a frame, silence takes 30 frames; the range leaves room for rounding
        // and for a separate frame that does the stopping.
        Assert.InRange(frames, 30, 32);
        Assert.Equal(0f, volumes[^1]);   // it was silent before it stopped
        for (int i = 1; i < volumes.Count; i++)
            Assert.Equal(Math.Max(0f, volumes[i - 1] - 0.01f), volumes[i], 4);
    }

    [Theory]
    [InlineData(0.1f, false)]    // above the space emitter: left as it is, however far
    [InlineData(0f, false)]      // level with it counts as above
    [InlineData(-0.1f, true)]
    public void SpaceIsLeftAsItWasOnceTheClimberIsAboveIt(float height, bool fades)
    {
        // With the climber 500 to the side the place is far out of earshot in all three cases, so
        // only the height decides. One second of fading takes 0.5 to 0.4.
        using var p = new Place("SpaceSound", new Vector3(500, height, 0));
        p.Begin(playing: true, volume: 0.5f);
        for (int i = 0; i < 10; i++) p.Engine.Frame(0.1f);
        Assert.True(p.Source.IsPlaying);
        Assert.Equal(fades ? 0.4f : 0.5f, p.Source.Volume, 4);
    }

    /// <summary>The sea's trigger, its top at y = −3.8, with its emitters and a source.</summary>
    sealed class Sea : IDisposable
    {
        public const float Top = -3.8f;
        public readonly Host Engine = NewEngine();
        public readonly SplashControl Splash;
        public readonly ParticleSystem Droplets, Big;

        public Sea()
        {
            // Bodies keep the speed they are given, since nothing pulls on them.
            Engine.Physics.Gravity = Vector2.Zero;
            var water = new GameObject(Engine, "Water splash");
            // The box is 10 high and centred 5 below Top, which puts its upper face exactly at
            // Top.
            water.Transform.Position = new Vector3(0, Top - 5, 0);
            water.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Static;
            var box = water.AddComponent<BoxCollider2D>();
            box.IsTrigger = true;
            box.Size = new Vector2(200, 10);
            Splash = water.AddComponent<SplashControl>();
            Splash.aud = new GameObject(Engine, "splash sound", water.Transform).AddComponent<AudioSource>();
            Splash.smallSplashSound = Steady("water/splashsmall", 0.1f);
            Splash.largeSplashSound = Steady("water/splashlarge", 0.1f);
            Splash.smallSplash = Droplets = Emitter("droplets");
            Splash.largeSplash = Big = Emitter("big");
            // Runs the start of the splash control before a test calls its trigger method.
            Engine.Frame(0.01f);
        }

        /// <summary>
        /// With PlayOnAwake off, an emitter gives out nothing of its own, and with a lifetime of
        /// 100 s no particle dies during a case. The particle count is therefore the number the
        /// splash made.
        /// </summary>
        ParticleSystem Emitter(string name)
        {
            var ps = new GameObject(Engine, name).AddComponent<ParticleSystem>();
            ps.PlayOnAwake = false;
            ps.StartLifetime = 100f;
            return ps;
        }

        /// <summary>Something named <paramref name="name"/> at x = 12 going in at <paramref name="vy"/>.</summary>
        public void Enter(string name, float vy, bool body = true)
        {
            var go = new GameObject(Engine, name);
            go.Transform.Position = new Vector3(12, Top + 0.2f, 0);
            // The speed is set before the trigger method is called, because the splash is judged
            // by it. Without a body the collider has no speed to give.
            if (body) go.AddComponent<Rigidbody2D>().Velocity = new Vector2(1, vy);
            var c = go.AddComponent<CircleCollider2D>();
            c.Radius = 0.5f;
            // Called by hand and with no frame afterwards, so the splash sees exactly the velocity
            // set above.
            Splash.OnTriggerEnter2D(c);
        }

        public void Dispose() => Engine.Dispose();
    }

    /// <summary>
    /// The number of droplets fits the whole part of half the speed: 2.5 gives 1, 8 gives 4 and 25
    /// gives 12. The big splash is absent at 8 and present at 10, where it comes on top of the
    /// small one.
    /// </summary>
    [Theory]
    [InlineData("PotCollider", -1f, 0, false)]
    [InlineData("PotCollider", -2f, 0, false)]    // as slow as that is no splash
    [InlineData("PotCollider", -2.5f, 1, false)]
    [InlineData("Player", -8f, 4, false)]
    [InlineData("PotCollider", -10f, 5, true)]
    [InlineData("Player", -25f, 12, true)]
    [InlineData("Hammer", -10f, 0, false)]        // only the pot and the man splash
    public void TheSeaSplashesByHowFastTheClimberGoesIn(string name, float vy, int droplets, bool big)
    {
        using var s = new Sea();
        s.Enter(name, vy);

        Assert.Equal(droplets, s.Droplets.ParticleCount);
        Assert.Equal(droplets > 0 ? 1 : 0, s.Engine.Audio.Plays("water/splashsmall"));
        Assert.Equal(big ? 1 : 0, s.Big.ParticleCount);
        Assert.Equal(big ? 1 : 0, s.Engine.Audio.Plays("water/splashlarge"));
        // The count has been checked by now, so the array has just the right length. With no
        // droplets it is empty and the check on each drop passes.
        var drops = new Particle[droplets];
        s.Droplets.GetParticles(drops);
        Assert.All(drops, d =>
        {
            Assert.Equal(Sea.Top, d.Position.Y, 4);
            // Droplets start up to 0.5 to either side of the entry point at x = 12, and at the
            // water's top, not at the collider's height 0.2 above it.
            Assert.InRange(d.Position.X, 11.5f, 12.5f);
            Assert.Equal(0f, d.Position.Z);
        });
        if (big) Near(new Vector3(12, Sea.Top, 0), s.Big.Transform.Position);
        // The sound comes from where he went in.
        if (droplets > 0) Near(new Vector3(12, Sea.Top, 0), s.Splash.aud!.Transform.Position);

        static void Near(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{actual} is not at {expected}");
    }

    [Fact]
    public void AColliderWithoutABodyMakesNoSplash()
    {
        using var s = new Sea();
        // With a body, the same name and speed give five droplets and a big splash in the cases
        // above, so only the missing body can account for the silence.
        s.Enter("PotCollider", -10f, body: false);
        Assert.Equal(0, s.Droplets.ParticleCount);
        Assert.Empty(s.Engine.Audio.PlayCounts);
    }

    [Fact]
    public void KnocksFadesAndSplashesAllocateNothingOnceGoing()
    {
        using var s = new Sea();
        var e = s.Engine;
        var climber = new GameObject(e, "Player") { Tag = "Player" };
        var place = new GameObject(e, "ShoreWavesSound");
        var loop = place.AddComponent<AudioSource>();
        loop.Clip = Steady("ambience/shore", 0.1f, seconds: 1f);
        loop.Loop = true;
        place.AddComponent<AmbientAudioManager>();
        var prop = new GameObject(e, "crate");
        prop.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Kinematic;
        var box = prop.AddComponent<BoxCollider2D>();
        prop.AddComponent<AudioSource>().Clip = Steady("props/wood", 0.1f, seconds: 0.05f);
        var knock = prop.AddComponent<PropSound>();
        var rock = new GameObject(e, "rock").AddComponent<BoxCollider2D>();
        // Building a collision allocates, so one is made here and used for every knock; made
        // inside Round it would spoil the measurement.
        var struck = Make(box, rock, new Vector2(0, 2));
        var pot = new GameObject(e, "PotCollider");
        pot.Transform.Position = new Vector3(0, Sea.Top, 0);
        var potBody = pot.AddComponent<Rigidbody2D>();
        potBody.BodyType = RigidbodyType2D.Kinematic;
        var potCol = pot.AddComponent<CircleCollider2D>();
        var cam = new GameObject(e, "camera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -20);

        // A round lasts 0.02 s: the climber changes place every 150 rounds (3 s), a knock comes
        // every 10 (0.2 s) and a dive every 100 (2 s). The knock's clip of 0.05 s is over before
        // the next one, and a dive at 12 is fast enough for the big splash.
        void Round(int i)
        {
            // In and out of earshot every few seconds, a knock a tenth of a second, a dive each second.
            climber.Transform.Position = new Vector3((i / 150) % 2 == 0 ? 10f : 80f, 0, 0);
            if (i % 10 == 0) knock.OnCollisionEnter2D(struck);
            if (i % 100 == 0)
            {
                potBody.Velocity = new Vector2(0, -12);
                s.Splash.OnTriggerEnter2D(potCol);
            }
            e.Frame(0.02f);
        }
        // The first 600 rounds warm things up, so that one-time allocations fall before the
        // measurement. The second run starts again from 0 and repeats the same events.
        for (int i = 0; i < 600; i++) Round(i);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++) Round(i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Shows that the measured rounds really did something. The 1200 rounds hold 120 knocks, 12
        // dives and 4 stays near the shore; reaching 4 shore plays means the loop fell silent,
        // stopped and was started again in between.
        Assert.True(e.Audio.Plays("ambience/shore") >= 4 && e.Audio.Plays("props/wood") >= 100 && e.Audio.Plays("water/splashlarge") >= 12,
            string.Join(", ", e.Audio.PlayCounts));
    }
}
