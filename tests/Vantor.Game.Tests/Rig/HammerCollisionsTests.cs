/*
 * Tests how a hammer head answers contact with terrain: the sound, flash, particles, marker snap
 * and change of friction, and the sound lists and flash pool behind them. HeadScene wires a small
 * world by hand, and HammerCollisionsTests drives it either through physics, by placing the head
 * and running frames, or by calling the sound and particle methods directly. Results are read back
 * from the audio mixed into memory, the message counter, the particle systems and the flash
 * renderers. HitSoundProviderTests and ImpactBlurTests then check those two components in a plain
 * engine, the latter borrowing its sprites from HeadScene. Each test builds its own engine and
 * disposes it, so no state passes between tests.
 */
using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.Audio;
using Vantor.Engine.Particles;
using Vantor.Engine.Physics;
using Vantor.Engine.Rendering;
using Vantor.Rig;
using Xunit.Abstractions;
using Color = Vantor.Engine.Color;
using Mat = Vantor.Rig.GroundCol.SoundMaterial;

namespace Vantor.Game.Tests.Rig;

/// <summary>
/// A hammer head over a strip of terrain, in a headless engine whose mix lands in memory. Every sound list
/// holds one steady clip of its own level, so the loudest sample heard tells which kind played and how loud.
/// </summary>
sealed class HeadScene : IDisposable
{
    /// <summary>
    /// Used both as the fixed physics step and as the length of every frame run by Frames, so
    /// counts of frames in the tests read as hundredths of a second: 11 frames are 0.11 s.
    /// </summary>
    public const float Dt = 0.01f;
    /// <summary>
    /// A heard peak is one of these levels times the volume it was played at. Hard hits are played
    /// at volumes up to 5 in these tests, so their level is low: at speed 20 the peak is 0.02 × 5 =
    /// 0.1.
    /// </summary>
    public const float HitLevel = 0.1f, HardHitLevel = 0.02f, ScrapeLevel = 0.05f, WhooshLevel = 0.3f;
    public const float HeadMass = 6f;

    public readonly MemoryAudioOutput Audio = new();
    public readonly Host Engine;
    public readonly HammerCollisions Hc;
    public readonly Rigidbody2D Head;
    public readonly BoxCollider2D Ground;
    public readonly GameObject Player;
    public readonly ReturnCounter Returns;
    public readonly ImpactBlur Blur;
    public readonly ParticleSystem Sparks, Debris;

    /// <summary>
    /// A null material leaves the ground without a GroundCol, which is a different case from
    /// Mat.none, where the marker exists but is silent. Null chips keep the colour GroundCol starts
    /// with.
    /// </summary>
    public HeadScene(Mat? material = Mat.rock, Vector2 gravity = default, Color? chips = null)
    {
        Engine = new Host(new EngineOptions { ThreadedBackground = false, FixedDeltaTime = Dt, AudioOutput = Audio });
        // With the default of zero the head hangs where it is put and keeps the velocity it is
        // given, so a strike lands at the speed asked for. The friction tests pass a downward
        // gravity to get a normal force.
        Engine.Physics.Gravity = gravity;
        int terrain = Engine.Physics.Layers.NameToLayer("Terrain");

        var ground = new GameObject(Engine, "ground") { Layer = terrain };
        Ground = ground.AddComponent<BoxCollider2D>();
        Ground.Size = new Vector2(40, 1);   // top at y = 0.5
        // The friction of a contact is the geometric mean of both surfaces. With 1 here, the
        // head's grip of 100 gives √(100 × 1) = 10 and its slide of 0.01 gives √(0.01 × 1) = 0.1,
        // the factors the drag test reckons with.
        Ground.SharedMaterial = new PhysicsMaterial2D("ground") { Friction = 1f };
        if (material is { } m)
        {
            var g = ground.AddComponent<GroundCol>();
            g.material = m;
            if (chips is { } c) g.groundCol = c;
        }

        Player = new GameObject(Engine, "Player") { Tag = "Player" };
        Returns = Player.AddComponent<ReturnCounter>();

        var sounds = new GameObject(Engine, "sounds").AddComponent<HitSoundProvider>();
        foreach (var on in Enum.GetValues<Mat>().Where(x => x != Mat.none))
        {
            // List returns a reference to the provider's own field, so assigning to the call
            // replaces the whole list. One clip per list takes the random pick out of the result.
            sounds.List(HitSoundProvider.Kind.Hit, on) = [Steady($"{on} hit", HitLevel)];
            sounds.List(HitSoundProvider.Kind.HardHit, on) = [Steady($"{on} hard hit", HardHitLevel)];
            sounds.List(HitSoundProvider.Kind.Scrape, on) = [Steady($"{on} scrape", ScrapeLevel)];
        }

        Blur = new GameObject(Engine, "blur").AddComponent<ImpactBlur>();
        Blur.sprites = FlashSprites(Engine, 2);
        Sparks = Emitter("sparks");
        Debris = Emitter("debris");

        var head = new GameObject(Engine, "Head") { Layer = Engine.Physics.Layers.NameToLayer("Player") };
        head.Transform.Position = new Vector3(0, 3, 0);
        Head = head.AddComponent<Rigidbody2D>();
        head.AddComponent<BoxCollider2D>().Size = new Vector2(0.4f, 0.4f);
        Head.Mass = HeadMass;
        head.AddComponent<AudioSource>();
        Hc = head.AddComponent<HammerCollisions>();
        Hc.player = Player;
        Hc.hs = sounds;
        Hc.impactBlur = Blur;
        Hc.sparks = Sparks;
        Hc.debris = Debris;
        Hc.staticFriction = new PhysicsMaterial2D("grip") { Friction = 100f };
        Hc.slidingFriction = new PhysicsMaterial2D("slide") { Friction = 0.01f };
        Hc.whooshes = [Steady("whoosh", WhooshLevel)];
        // One frame is run before any test touches the scene, so the components have been through
        // a full update by then.
        Frames(1);
    }

    ParticleSystem Emitter(string name)
    {
        var ps = new GameObject(Engine, name).AddComponent<ParticleSystem>();
        ps.MaxParticles = 1000;
        // Particles outlive every test at 100 seconds, so ParticleCount is the number thrown so
        // far rather than the number still alive.
        ps.StartLifetime = 100f;
        return ps;
    }

    /// <summary>
    /// Makes the pool a flash draws from, all hidden, so an enabled renderer means a flash is
    /// running. Each sprite gets a Material of its own because the tint is set on the material, and
    /// a shared one would fade all flashes together.
    /// </summary>
    public static GameObject[] FlashSprites(Host engine, int n)
    {
        var quad = MeshBuilder.Quad(1, 1, Color.White);
        var sprites = new GameObject[n];
        for (int i = 0; i < n; i++)
        {
            sprites[i] = new GameObject(engine, $"flash{i}");
            var r = sprites[i].AddComponent<MeshRenderer>();
            r.Mesh = quad;
            r.SharedMaterial = new Material("unlit");
            r.Enabled = false;
        }
        return sprites;
    }

    static AudioClip Steady(string name, float level)
    {
        // At 20 ms a clip is over after two frames, so a sound started five frames earlier can no
        // longer raise the peak measured for the next one.
        var data = new float[AudioSystem.SampleRate / 50];   // 20 ms
        Array.Fill(data, level);
        return AudioClip.FromSamples(name, data, 1, AudioSystem.SampleRate);
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Engine.Frame(Dt);
    }

    /// <summary>The loudest sample mixed while <paramref name="act"/> runs and for the few frames after it.</summary>
    public float Heard(Action act, int frames = 3)
    {
        // The mark is taken before the action, so Peak looks only at what is mixed from here on
        // and earlier sounds do not count.
        int mark = Audio.Frames;
        act();
        Frames(frames);
        return Audio.Peak(mark);
    }

    /// <summary>Drops the head straight onto the terrain at <paramref name="speed"/> and runs until it touches (and a little after).</summary>
    public float Strike(float speed)
    {
        // The terms are the ground's top, half the head's height, a fixed gap, and 0.15 s of
        // travel. At speed 20 the head starts at y = 4 with 3.3 to fall, 0.2 a step, and touches
        // on about the 17th step.
        Head.Position = new Vector2(0, 0.5f + 0.2f + 0.3f + speed * 0.15f);
        Head.Velocity = new Vector2(0, -speed);
        return Heard(() =>
        {
            // Losing half its downward speed is the sign of contact, as nothing else slows the
            // head here. The cap of 200 frames ends the loop if it never touches, and the asserts
            // of the test then fail instead of hanging.
            for (int i = 0; i < 200 && Head.Velocity.Y < -speed / 2; i++) Frames(1);
        });
    }

    public int Flashes => Blur.sprites.Count(s => s.GetComponent<MeshRenderer>()!.Enabled);

    public void Dispose() => Engine.Dispose();
}

/// <summary>Counts the "HammerReturn" messages the player object gets.</summary>
sealed class ReturnCounter : Behaviour
{
    public int Count;
    /// <summary>
    /// Called by message, by its name, on the object given as Hc.player. Renaming it would leave
    /// Count at zero.
    /// </summary>
    public void HammerReturn() => Count++;
}

/// <summary>Pushes its body along +x every physics step and notes, per step, the head's surface and velocity.</summary>
sealed class Drag : Behaviour
{
    public float Force;
    public readonly List<(PhysicsMaterial2D? Material, Vector2 Velocity)> Steps = new();

    public override void FixedUpdate()
    {
        var rb = GetComponent<Rigidbody2D>()!;
        rb.AddForce(new Vector2(Force, 0));
        // The material and velocity are noted once per physics step, so neighbouring entries are
        // Dt apart and their difference in velocity divided by Dt is an acceleration.
        Steps.Add((GetComponent<Collider2D>()!.SharedMaterial, rb.Velocity));
    }
}

public class HammerCollisionsTests
{
    readonly ITestOutputHelper output;
    public HammerCollisionsTests(ITestOutputHelper output) => this.output = output;

    public enum Sound { Hit, HardHit }

    /// <summary>
    /// The rows pin both volume rules: a soft hit plays at speed / 14, so 7 gives 0.5, and a hard
    /// one at speed / 4, so 14 gives 3.5 and 20 gives 5.
    /// </summary>
    [Theory]
    [InlineData(7f, Sound.Hit, 0.5f, false)]
    [InlineData(13.9f, Sound.Hit, 13.9f / 14f, false)]
    [InlineData(14f, Sound.HardHit, 3.5f, false)]   // hard at exactly 14, but the marker stays
    [InlineData(14.5f, Sound.HardHit, 3.625f, true)]
    [InlineData(20f, Sound.HardHit, 5f, true)]
    public void AContactBeginIsSoftOrHardByItsSpeedAndOnlyFasterThan14SnapsTheMarkerBack(float speed, Sound kind, float volume, bool snaps)
    {
        using var s = new HeadScene();
        s.Frames(20);
        float heard = s.Strike(speed);

        float level = kind == Sound.Hit ? HeadScene.HitLevel : HeadScene.HardHitLevel;
        Assert.Equal(level * volume, heard, 3);
        Assert.Equal(snaps ? 1 : 0, s.Returns.Count);
        // The first flash takes slot 0, and its size grows with the speed of the contact: 7 / 12
        // is about 0.583.
        Assert.Equal(speed / 12f, s.Blur.sizes[0], 3);
    }

    [Theory]
    [InlineData(Mat.rock, 7f, false)]          // soft hits throw debris on anything
    [InlineData(Mat.rock, 20f, true)]
    [InlineData(Mat.metal, 20f, true)]
    [InlineData(Mat.solidmetal, 20f, true)]
    [InlineData(Mat.wood, 20f, false)]
    [InlineData(Mat.snow, 20f, false)]
    [InlineData(null, 20f, false)]             // rock by sound, but no sparks without a surface marker
    public void HardHitsOnRockAndMetalSparkAndEverythingElseThrowsDebris(Mat? material, float speed, bool sparks)
    {
        using var s = new HeadScene(material);
        s.Frames(20);
        s.Strike(speed);
        s.Frames(1);
        Assert.True((sparks ? s.Sparks : s.Debris).ParticleCount > 0, "nothing was thrown");
        Assert.Equal(0, (sparks ? s.Debris : s.Sparks).ParticleCount);
    }

    [Fact]
    public void ASurfaceWithoutAMarkerSoundsAsRock()
    {
        using var s = new HeadScene(material: null);
        s.Frames(20);
        Assert.Equal(HeadScene.HitLevel * 0.5f, s.Strike(7f), 3);
    }

    public enum Call { Hit, HardHit, Scrape }

    [Theory]
    [InlineData(Call.Hit, Mat.rock, 5, Call.Hit, false)]
    [InlineData(Call.Hit, Mat.rock, 11, Call.Hit, true)]
    [InlineData(Call.Scrape, Mat.rock, 5, Call.HardHit, false)]   // the kinds share the one timer
    [InlineData(Call.HardHit, Mat.wood, 5, Call.Scrape, false)]
    [InlineData(Call.Hit, Mat.none, 5, Call.Hit, false)]          // a silent surface still holds the timer
    [InlineData(Call.Hit, Mat.none, 11, Call.Hit, true)]
    public void AtMostOneContactSoundStartsInATenthOfASecond(Call first, Mat firstOn, int framesBetween, Call second, bool secondHeard)
    {
        using var s = new HeadScene();
        s.Frames(20);
        // The frames run after the first call are the gap being tested: 5 frames are 0.05 s,
        // inside the tenth of a second, and 11 are 0.11 s, just past it.
        float heardFirst = s.Heard(() => Play(s.Hc, first, firstOn), framesBetween);
        float heardSecond = s.Heard(() => Play(s.Hc, second, Mat.rock));

        Assert.Equal(firstOn == Mat.none ? 0f : Level(first), heardFirst, 4);
        Assert.Equal(secondHeard ? Level(second) : 0f, heardSecond, 4);

        static void Play(HammerCollisions hc, Call call, Mat on)
        {
            if (call == Call.Hit) hc.PlayHit(1f, on);
            else if (call == Call.HardHit) hc.PlayHardHit(1f, on);
            else hc.PlayScrape(1f, on);
        }

        static float Level(Call call) => call switch
        {
            Call.Hit => HeadScene.HitLevel,
            Call.HardHit => HeadScene.HardHitLevel,
            _ => HeadScene.ScrapeLevel,
        };
    }

    [Theory]
    [InlineData(1.8f, 1.6f, 0.1f)]   // ends 0.2 from the body: the quietest whoosh
    [InlineData(3.7f, 1.7f, 0.52f)]
    [InlineData(6f, -2f, 1f)]        // far out: full volume
    [InlineData(3f, 1.4f, 0f)]       // moved too little in the frame
    public void AFastSwingWhooshesByTheHeadsDistanceFromTheBody(float headHeight, float playerMove, float volume)
    {
        using var s = new HeadScene();
        s.Head.Position = new Vector2(0, headHeight);
        s.Frames(120);   // past the whoosh timer, with the new distance settled
        // Only the player moves, in one jump between frames, so the change in distance is known.
        // From 1.8 it falls to 0.2, a change of 1.6 that whooshes; from 3 it falls to 1.6, a
        // change of 1.4 that does not.
        float heard = s.Heard(() => s.Player.Transform.Position = new Vector3(0, playerMove, 0));
        Assert.Equal(HeadScene.WhooshLevel * volume, heard, 3);

        // And not again within a second.
        float again = s.Heard(() => s.Player.Transform.Position = Vector3.Zero);
        // In the first row the way back changes the distance by the same 1.6 that whooshed before,
        // so there the silence comes from the timer and not from too small a move.
        Assert.Equal(0f, again);
    }

    [Fact]
    public void TheRegistryHoldsTheTerrainTouchedFromBeginToEnd()
    {
        using var s = new HeadScene();
        var box = new GameObject(s.Engine, "not terrain");
        box.Transform.Position = new Vector3(5, 3, 0);
        box.AddComponent<BoxCollider2D>().Size = Vector2.One;
        s.Frames(20);

        // The box's top is at 3.5, so the head comes to rest near 3.7. It has 0.5 to fall at speed
        // 5, which takes 10 of the 20 frames, and being below 4 proves that it got there.
        s.Head.Position = new Vector2(5, 4.2f);   // onto the box, which is not terrain
        s.Head.Velocity = new Vector2(0, -5);
        float heard = s.Heard(() => s.Frames(20));
        Assert.True(s.Head.Position.Y < 4f, "the head never reached the box");
        Assert.Empty(s.Hc.collisionPoints);
        Assert.Equal((0f, 0, 0), (heard, s.Flashes, s.Debris.ParticleCount));

        s.Strike(7f);
        s.Frames(5);
        Assert.Equal(s.Ground, Assert.Single(s.Hc.collisionPoints).Key);
        // The registry's value is the component's own indexedCollisions object, not one made for
        // the contact.
        Assert.Same(s.Hc.indexedCollisions, s.Hc.collisionPoints[s.Ground]);

        // Ten frames at speed 10 lift the head by about 1, well clear of the ground, so the
        // contact ends and its entry must go. With nothing touched, slide is true again.
        s.Head.Velocity = new Vector2(0, 10);
        s.Frames(10);
        Assert.Empty(s.Hc.collisionPoints);
        Assert.True(s.Hc.slide);
    }

    [Fact]
    public void ABeginFromATerrainColliderAlreadyRegisteredOnlySnapsTheMarker()
    {
        using var s = new HeadScene();
        s.Frames(20);
        // Entered by hand, the ground counts as already touched when the strike begins its
        // contact. At speed 20 such a contact would otherwise sound, flash and throw sparks, so
        // the zeros below show that only the marker snap is left.
        s.Hc.collisionPoints[s.Ground] = s.Hc.indexedCollisions;
        float heard = s.Strike(20f);
        s.Frames(1);
        Assert.Equal(1, s.Returns.Count);
        Assert.Equal((0f, 0, 0, 0), (heard, s.Flashes, s.Debris.ParticleCount, s.Sparks.ParticleCount));
    }

    [Fact]
    public void TheHeadGripsUntilDraggedHardAlongStaticTerrainThenSlidesFromTheNextStepAndScrapes()
    {
        using var s = new HeadScene(gravity: new Vector2(0, -30));
        var drag = s.Head.GameObject.AddComponent<Drag>();
        s.Head.FreezeRotation = true;   // dragged, not tipped over
        // 0.7 is the ground's top plus half the head, so the head starts in place on the surface
        // instead of dropping onto it.
        s.Head.Position = new Vector2(0, 0.7f);
        s.Frames(60);

        // Resting, and pushed with more than the sliding surface could hold (0.1 × 6 × 30 = 18) but less
        // than the gripping one (10 × 6 × 30 = 1800): it stays put.
        Assert.False(s.Hc.slide);
        Assert.Same(s.Hc.staticFriction, s.Head.GetComponent<Collider2D>()!.SharedMaterial);
        drag.Force = 1000f;
        s.Frames(30);
        Assert.False(s.Hc.slide);
        Assert.True(MathF.Abs(s.Head.Position.X) < 0.01f, $"the gripping head moved to {s.Head.Position}");

        // Dragged harder than the grip holds: the head switches to sliding, and the steps on the sliding
        // surface speed it up far more than those on the gripping one.
        drag.Steps.Clear();
        float heard = s.Heard(() => drag.Force = 3000f, frames: 20);
        Assert.Equal(HeadScene.ScrapeLevel, heard, 3);
        var gripAccel = new List<float>();
        var slideAccel = new List<float>();
        // The change in velocity from entry i to entry i + 1 is filed under the surface noted at
        // i. The first entry is skipped, and the last has no successor to compare with.
        for (int i = 1; i + 1 < drag.Steps.Count; i++)
        {
            float a = (drag.Steps[i + 1].Velocity.X - drag.Steps[i].Velocity.X) / HeadScene.Dt;
            (drag.Steps[i].Material == s.Hc.slidingFriction ? slideAccel : gripAccel).Add(a);
        }
        output.WriteLine($"grip {string.Join(' ', gripAccel.Select(a => a.ToString("0")))}; slide {string.Join(' ', slideAccel.Select(a => a.ToString("0")))}");
        Assert.NotEmpty(slideAccel);
        Assert.NotEmpty(gripAccel);
        Assert.All(slideAccel, a => Assert.InRange(a, 450f, 510f));   // (3000 − 18) / 6 = 497
        Assert.All(gripAccel, a => Assert.InRange(a, 150f, 250f));    // (3000 − 1800) / 6 = 200
    }

    [Fact]
    public void GrippingSlidingAndScrapingAllocateNothingStepToStep()
    {
        using var s = new HeadScene(gravity: new Vector2(0, -30));
        var drag = s.Head.GameObject.AddComponent<Drag>();
        s.Head.FreezeRotation = true;
        s.Head.Position = new Vector2(0, 0.7f);
        drag.Force = 3000f;
        s.Frames(60);   // warm up: to and fro, as below
        for (int i = 0; i < 60; i++) { if (i % 10 == 0) drag.Force = -drag.Force; s.Frames(1); }
        // The list gains an entry each physics step, a little over 200 in this test, so with this
        // capacity it cannot grow, and so allocate, inside the measured loop.
        drag.Steps.Capacity = 1000;
        s.Audio.Clear();   // the recording of the mix has room for what follows

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            if (i % 10 == 0) drag.Force = -drag.Force;
            s.Frames(1);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Contains(drag.Steps, step => step.Material == s.Hc.slidingFriction);
    }

    [Fact]
    public void HardHitsAllocateNothingOnceWarm()
    {
        using var s = new HeadScene();
        // Strike would not do here, because the lambda it passes to Heard allocates on each call.
        // A local function called directly does not. The 40 frames cover the fall of 3.3 at speed
        // 20, about 17 frames, and leave time for the flash and sound.
        void Hit()
        {
            s.Head.Position = new Vector2(0, 4f);
            s.Head.Velocity = new Vector2(0, -20f);
            for (int i = 0; i < 40; i++) s.Frames(1);
        }
        Hit();
        Hit();
        s.Audio.Clear();
        // Emptied so that the particles counted at the end can only come from the measured hit;
        // those of the two warm-up hits would still be alive.
        s.Sparks.Clear();
        int returns = s.Returns.Count;

        long before = GC.GetAllocatedBytesForCurrentThread();
        Hit();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(returns + 1, s.Returns.Count);
        Assert.True(s.Sparks.ParticleCount > 0);
    }

    /// <summary>
    /// The two impulses are added, divided by ten and cut down to a whole number between 0 and 20:
    /// 105 gives 10, 150 + 100 gives 25 and so 20, and 30 − 25 gives 0.5 and so 0.
    /// </summary>
    [Theory]
    [InlineData(5f, 0f, 0)]
    [InlineData(10f, 0f, 1)]
    [InlineData(0f, 10f, 1)]
    [InlineData(105f, 0f, 10)]
    [InlineData(150f, 100f, 20)]   // at most 20 a point
    [InlineData(30f, -25f, 0)]     // a backward friction impulse takes from the count
    [InlineData(-5f, 0f, 0)]
    public void APointThrowsATenthOfItsImpulsesInParticles(float normal, float tangent, int expected)
    {
        using var s = new HeadScene();
        var point = Point(normal, tangent);
        s.Hc.EmitAt(HammerCollisions.ParticleKind.SoftDebris, point, null);
        s.Hc.EmitAt(HammerCollisions.ParticleKind.Sparks, point, null);
        Assert.Equal((expected, expected), (s.Debris.ParticleCount, s.Sparks.ParticleCount));
    }

    [Theory]
    [InlineData(HammerCollisions.ParticleKind.SoftDebris, 0.2f, 0.1f, 3.4f)]
    [InlineData(HammerCollisions.ParticleKind.Sparks, 0.3f, 0.3f, 6f)]
    [InlineData(HammerCollisions.ParticleKind.HardDebris, 0.1f, 0.1f, 6f)]
    public void ParticlesLeaveAlongTheNormalAndFanToAlternateSidesAlongTheSurface(HammerCollisions.ParticleKind kind, float alongNormal, float alongSurface, float scatter)
    {
        using var s = new HeadScene();
        var normal = Vector2.Normalize(new Vector2(1, 2));
        // The normal turned a quarter clockwise. With a slanted normal, a velocity laid along the
        // world's axes by mistake would fall outside the ranges below.
        var tangent = new Vector2(normal.Y, -normal.X);
        // 100 + 100 makes the full 20 particles, and an impulse of 100 scales the factors in the
        // rows: soft debris leaves along the normal at 0.2 × 100 = 20, give or take 3.4.
        s.Hc.EmitAt(kind, Point(100f, 100f, normal), null);

        var system = kind == HammerCollisions.ParticleKind.Sparks ? s.Sparks : s.Debris;
        var particles = new Particle[20];
        Assert.Equal(20, system.GetParticles(particles));
        for (int j = 0; j < particles.Length; j++)
        {
            var v = particles[j].Velocity;
            var v2 = new Vector2(v.X, v.Y);
            float side = j % 2 == 0 ? 1 : -1;
            Assert.InRange(Vector2.Dot(v2, normal), alongNormal * 100 - scatter, alongNormal * 100 + scatter);
            Assert.InRange(Vector2.Dot(v2, tangent) * side, alongSurface * 100 - scatter, alongSurface * 100 + scatter);
            Assert.InRange(v.Z, -scatter, scatter);
            Assert.Equal(new Vector3(3, 4, 0), particles[j].Position);
        }
    }

    [Fact]
    public void DebrisTakesTheSurfaceColourIn8BitsAndKeepsItOverUnmarkedSurfaces()
    {
        using var s = new HeadScene();
        var surface = s.Ground.GetComponent<GroundCol>()!;
        surface.groundCol = new Color(0.5f, 0.2f, 1.2f, 1f);   // 127.5 rounds to even, 1.2 clamps

        // Each call has an impulse of 10 and so throws one particle. The order matters: the second
        // call passes no surface and must reuse the colour set by the first.
        s.Hc.EmitAt(HammerCollisions.ParticleKind.SoftDebris, Point(10, 0), surface);
        s.Hc.EmitAt(HammerCollisions.ParticleKind.HardDebris, Point(10, 0), null);
        s.Hc.EmitAt(HammerCollisions.ParticleKind.Sparks, Point(10, 0), surface);

        var debris = new Particle[2];
        s.Debris.GetParticles(debris);
        var expected = Color.FromBytes(128, 51, 255, 255);
        Assert.Equal(expected, debris[0].StartColor);
        Assert.Equal(expected, debris[1].StartColor);
        var spark = new Particle[1];
        s.Sparks.GetParticles(spark);
        // Sparks keep their system's own start colour even though a coloured surface was passed.
        Assert.Equal(s.Sparks.StartColor, spark[0].StartColor);
    }

    static ContactPoint2D Point(float normalImpulse, float tangentImpulse, Vector2? normal = null) =>
        new(new Vector2(3, 4), normal ?? Vector2.UnitY, normalImpulse, tangentImpulse, 0f, null!, null!);
}

public class HitSoundProviderTests : IDisposable
{
    readonly Host engine = new(new EngineOptions { ThreadedBackground = false });
    readonly HitSoundProvider provider;

    public HitSoundProviderTests()
    {
        provider = new GameObject(engine, "sounds").AddComponent<HitSoundProvider>();
        // Each list gets one clip named after its material and kind, such as "wood Scrape", so the
        // name of a returned clip tells which list it came from.
        foreach (var m in Enum.GetValues<Mat>().Where(m => m != Mat.none))
            foreach (var kind in Enum.GetValues<HitSoundProvider.Kind>())
                provider.List(kind, m) = [Clip($"{m} {kind}")];
    }

    public void Dispose() => engine.Dispose();

    static AudioClip Clip(string name) => AudioClip.FromSamples(name, new float[10], 1, AudioSystem.SampleRate);

    /// <summary>
    /// The last two rows are numbers outside the enum, above and below it, and both must fall back
    /// to the rock lists.
    /// </summary>
    [Theory]
    [InlineData(Mat.rock, "rock")]
    [InlineData(Mat.wood, "wood")]
    [InlineData(Mat.metal, "metal")]
    [InlineData(Mat.plastic, "plastic")]
    [InlineData(Mat.furniture, "furniture")]
    [InlineData(Mat.snow, "snow")]
    [InlineData(Mat.cardboard, "cardboard")]
    [InlineData(Mat.snake, "snake")]
    [InlineData(Mat.solidmetal, "solidmetal")]
    [InlineData((Mat)42, "rock")]
    [InlineData((Mat)(-1), "rock")]
    public void EveryMaterialPlaysFromItsOwnLists(Mat material, string lists)
    {
        Assert.Equal($"{lists} Hit", provider.GetHit(material)!.Name);
        Assert.Equal($"{lists} HardHit", provider.GetHardHit(material)!.Name);
        Assert.Equal($"{lists} Scrape", provider.GetScrape(material)!.Name);
    }

    [Fact]
    public void TheSilentSurfaceAndEmptyListsGiveNoClip()
    {
        Assert.Null(provider.GetHit(Mat.none));
        Assert.Null(provider.GetHardHit(Mat.none));
        Assert.Null(provider.GetScrape(Mat.none));
        provider.woodhits = [];
        Assert.Null(provider.GetHit(Mat.wood));
    }

    [Fact]
    public void EveryClipOfAListIsPickedAboutEquallyOften()
    {
        var clips = new[] { Clip("a"), Clip("b"), Clip("c") };
        provider.metalscrapes = clips;
        var counts = new int[3];
        for (int i = 0; i < 3000; i++) counts[Array.IndexOf(clips, provider.GetScrape(Mat.metal))]++;
        // An even pick gives 1000 each with a standard deviation of about 26, so a margin of 150
        // is nearly six deviations and chance alone will hardly ever fail this.
        Assert.All(counts, c => Assert.InRange(c, 850, 1150));
    }

    [Fact]
    public void OnTheRigEverySurfaceButTheSilentOneHasSoundsAndTheSwingWhooshes()
    {
        using var f = new RigFixture();
        var hc = f.Engine.Find("Tip")!.GetComponent<HammerCollisions>()!;
        // The silent surface is asked through Get, which must give null; for the others the length
        // of the list is checked, so the result does not hang on a random pick.
        foreach (var m in Enum.GetValues<Mat>())
            foreach (var kind in Enum.GetValues<HitSoundProvider.Kind>())
                Assert.True(m == Mat.none ? hc.hs!.Get(kind, m) == null : hc.hs!.List(kind, m).Length > 0, $"{m} {kind}");
        Assert.NotEmpty(hc.whooshes);
        Assert.NotSame(hc.staticFriction, hc.slidingFriction);
    }
}

public class ImpactBlurTests : IDisposable
{
    readonly Host engine = new(new EngineOptions { ThreadedBackground = false });
    readonly ImpactBlur blur;

    public ImpactBlurTests()
    {
        blur = new GameObject(engine, "blur").AddComponent<ImpactBlur>();
        blur.sprites = HeadScene.FlashSprites(engine, 2);
        engine.Frame(0.01f);
    }

    public void Dispose() => engine.Dispose();

    MeshRenderer Renderer(int i) => blur.sprites[i].GetComponent<MeshRenderer>()!;
    float Tint(int i) => Renderer(i).SharedMaterial!.GetFloat("_Tint");
    float Scale(int i) => blur.sprites[i].Transform.LocalScale.X;

    [Fact]
    public void AFlashGrowsToItsSizeWhileItsTintFadesThenFreesItsSprite()
    {
        blur.Impact(new Vector2(2, 3), 1.5f);
        Assert.True(Renderer(0).Enabled);
        Assert.Equal(new Vector3(2, 3, -7), blur.sprites[0].Transform.Position);
        Assert.Equal((0.15f, 1f), (Scale(0), Tint(0)));

        engine.Frame(0.05f);   // a quarter of its life
        // A flash lives 0.2 s. With a share r of its life left, its scale is (1 − r²) × size and
        // its tint is r: at 0.05 s r is 0.75, so the scale is 0.4375 × 1.5, about 0.656.
        Assert.Equal((1 - 0.75f * 0.75f) * 1.5f, Scale(0), 4);
        Assert.Equal(0.75f, Tint(0), 4);
        engine.Frame(0.1f);
        Assert.Equal((1 - 0.25f * 0.25f) * 1.5f, Scale(0), 4);
        Assert.Equal(0.25f, Tint(0), 4);

        // This brings the total to 0.21 s, past the end of its life. The sprite is hidden, its
        // scale set back to 1 and its time to 0, which marks the slot as free.
        engine.Frame(0.06f);
        Assert.False(Renderer(0).Enabled);
        Assert.Equal((1f, 0f), (Scale(0), blur.times[0]));
    }

    [Fact]
    public void AFullPoolDropsNewFlashesAndReusesTheFirstFreeSprite()
    {
        blur.Impact(Vector2.Zero, 2f);
        engine.Frame(0.1f);
        blur.Impact(Vector2.One, 3f);
        blur.Impact(new Vector2(9, 9), 4f);   // no room: dropped
        Assert.Equal(new[] { 2f, 3f }, blur.sizes);

        // The first flash is now 0.25 s old and over, while the second, begun 0.1 s later, is at
        // 0.15 s and still shows. The next impact therefore takes slot 0.
        engine.Frame(0.15f);                   // the first is done, the second is not
        Assert.Equal((false, true), (Renderer(0).Enabled, Renderer(1).Enabled));
        blur.Impact(new Vector2(5, 5), 5f);
        Assert.Equal((true, 5f), (Renderer(0).Enabled, blur.sizes[0]));
        Assert.Equal(new Vector3(5, 5, -7), blur.sprites[0].Transform.Position);
    }

    /// <summary>
    /// After 1/60 s a twelfth of the 0.2 s life is gone, so the scale is (1 − (11/12)²) × size,
    /// about 0.16 × size: 0.18 gives 0.0288, under the limit, and 0.2 gives 0.0319, over it.
    /// </summary>
    [Theory]
    [InlineData(0.18f, true)]    // under 0.03 at its first 60th of a second
    [InlineData(0.2f, false)]
    public void ATinyFlashIsGoneAtItsFirstFrame(float size, bool gone)
    {
        blur.Impact(Vector2.Zero, size);
        engine.Frame(1f / 60);
        Assert.Equal(gone, !Renderer(0).Enabled);
    }
}
