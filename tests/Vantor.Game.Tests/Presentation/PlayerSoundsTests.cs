using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.Audio;
using Vantor.Engine.Interface;
using Vantor.Engine.Physics;
using Vantor.Engine.Rendering;
using Vantor.Presentation;
using Vantor.Presentation.Climber;
using Vantor.Progress;
using Vantor.Scenes;
using Vantor.Hosting;

namespace Vantor.Game.Tests.Presentation;

/// <summary>
/// A voice on a round body at the origin, with terrain (if any) below, above or beside it, a face, a neck and,
/// when asked for, the save driver (it allocates as it saves, so the allocation test goes without), in a
/// headless engine stepped one physics step a frame. The joints are left out: the test sets the load the
/// strain model sees at each step. Each family has one clip of its own length.
/// </summary>
sealed class VoiceScene : IDisposable
{
    public const float Dt = 0.01f;
    public const float BodyRadius = 0.3f;
    public static readonly Dictionary<string, float> ClipLengths = new()
    {
        ["strain"] = 0.2f, ["hardstrain"] = 0.3f, ["release"] = 0.5f, ["pain"] = 0.3f,
        ["impact"] = 0.4f, ["sad"] = 1f, ["jump"] = 0.2f, ["whuh"] = 0.25f,
    };

    public readonly Host Engine;
    public readonly Rigidbody2D Body;
    public readonly PlayerSounds Voice;
    public readonly Saviour? Saviour;
    public readonly SkinnedMeshRenderer Face;
    public readonly Transform Neck;
    public float Load;

    /// <param name="ground">Where the terrain is, if anywhere: a slab whose near face lies this far from the body's centre.</param>
    /// <param name="groundDirection">Which way the slab lies from the body: down, up or to the right.</param>
    /// <param name="colliderHeight">How high on the body its round collider sits (the torso is at 0.95).</param>
    public VoiceScene(float? ground = null, Vector2? groundDirection = null, float colliderHeight = 0, float gravity = -30, bool saviour = false, int seed = 1)
    {
        Engine = new Host(new EngineOptions { ThreadedBackground = false, FixedDeltaTime = Dt, AudioOutput = new NullAudioOutput() });
        Engine.Physics.Gravity = new Vector2(0, gravity);
        int terrain = Engine.Physics.Layers.NameToLayer("Terrain");
        if (ground is { } d)
        {
            var dir = groundDirection ?? -Vector2.UnitY;
            var slab = new GameObject(Engine, "ground") { Layer = terrain };
            const float thickness = 4;
            slab.Transform.Position = new Vector3(dir * (d + thickness / 2) + Vector2.UnitY * colliderHeight, 0);
            slab.AddComponent<BoxCollider2D>().Size = dir.X != 0 ? new Vector2(thickness, 40) : new Vector2(40, thickness);
        }

        var body = new GameObject(Engine, "Player") { Tag = "Player", Layer = Engine.Physics.Layers.NameToLayer("Player") };
        Body = body.AddComponent<Rigidbody2D>();
        Body.Mass = 40;
        Body.FreezeRotation = true;
        var round = body.AddComponent<CircleCollider2D>();
        round.Radius = BodyRadius;
        round.Offset = new Vector2(0, colliderHeight);
        var source = body.AddComponent<AudioSource>();
        if (saviour)
        {
            Saviour = body.AddComponent<Saviour>();
            Saviour.playerTransform = body.Transform;
        }

        Neck = new GameObject(Engine, "neck", body.Transform).Transform;
        var head = new GameObject(Engine, "head", Neck).Transform;
        Face = ClimberFace.Build(Engine, head, ClimberFigure.SharedMaterial());

        Voice = body.AddComponent<PlayerSounds>();
        Voice.Seed(seed);
        Voice.audioSource = source;
        Voice.loadFeed = () => Load;
        Voice.hammerTransform = new GameObject(Engine, "hammer").Transform;
        Voice.fallLayer = 1 << terrain;
        Voice.skin = Face;
        Voice.neck = Neck;
        Voice.hardStrainSounds = [Clip("hardstrain")];
        Voice.strainSounds = [Clip("strain")];
        Voice.releaseSounds = [Clip("release")];
        Voice.painSounds = [Clip("pain")];
        Voice.impactSounds = [Clip("impact")];
        Voice.sadSounds = [Clip("sad")];
        Voice.jumpSounds = [Clip("jump")];
        Voice.whuSounds = [Clip("whuh")];
    }

    static AudioClip Clip(string family)
    {
        var data = new float[(int)(ClipLengths[family] * AudioSystem.SampleRate)];
        Array.Fill(data, 0.05f);
        var clip = AudioClip.FromSamples(family, data, 1, AudioSystem.SampleRate);
        clip.Family = "climber/" + family;
        return clip;
    }

    public int Plays(string family) => Engine.Audio.PlayCounts.TryGetValue("climber/" + family, out int n) ? n : 0;

    public int AllPlays => Engine.Audio.PlayCounts.Values.Sum();

    public void Frame() => Engine.Frame(Dt);

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Frame();
    }

    public void Dispose() => Engine.Dispose();
}

public class PlayerSoundsTests
{
    [Fact]
    public void AGruntDueInTheQuietPeriodIsHeldBackButItsBuildUpIsSpentAllTheSame()
    {
        // A steady pull a little over the grunting level: the build-up crosses its mark about every 0.15 s,
        // while a 0.2 s grunt keeps him quiet for 0.3 s.
        using var s = new VoiceScene(ground: 0.01f);
        s.Load = 7500;
        var plays = new List<float>();
        int spent = 0;
        float highest = 0, before = 0;
        for (int i = 1; i <= 200; i++)
        {
            int heard = s.Plays("strain");
            s.Frame();
            float acc = s.Voice.deltaStrainAccumulator;
            if (s.Plays("strain") > heard) plays.Add(i * VoiceScene.Dt);
            if (acc < before * 0.5f) spent++;
            highest = MathF.Max(highest, acc);
            before = acc;
        }

        Assert.Equal(s.AllPlays, s.Plays("strain"));
        Assert.InRange(plays.Count, 4, 7);
        for (int i = 1; i < plays.Count; i++)
            Assert.True(plays[i] - plays[i - 1] >= 1.5f * VoiceScene.ClipLengths["strain"] - 1e-4f, $"grunts at {plays[i - 1]} and {plays[i]} s");
        // Twice as many build-ups reached the mark as were heard, and none went on building past it.
        Assert.True(spent >= 2 * plays.Count - 1, $"{spent} build-ups spent for {plays.Count} grunts");
        Assert.True(highest <= 0.6f, $"the build-up reached {highest}");
    }

    /// <summary>Keeps the hammer head on the move, a little each step, so the voice never takes it for stuck.</summary>
    sealed class Drift : Behaviour
    {
        public override void FixedUpdate() => Transform.Position += new Vector3(0.02f, 0, 0);
    }

    [Theory]
    [InlineData("a heave that lets go of everything at once", 30000f, 4, 0.05f, true, "jump")]
    [InlineData("a heave that eases off", 30000f, 4, 5000f, true, "release")]
    [InlineData("a heave on a stuck hammer", 30000f, 4, 30000f, false, "hardstrain")]
    [InlineData("a long, steady pull", 7500f, 100, 7500f, true, "strain")]
    public void EachWayOfPullingHasItsOwnSound(string what, float heave, int steps, float then, bool moving, string family)
    {
        using var s = new VoiceScene(ground: 0.01f);
        if (moving) s.Voice.hammerTransform!.GameObject.AddComponent<Drift>();
        s.Frames(50);   // strain settles at nothing
        for (int i = 0; i < 40; i++)
        {
            s.Load = i < steps ? heave : then;
            s.Frame();
        }
        Assert.True(s.AllPlays == 1 && s.Plays(family) == 1, $"{what}: {string.Join(", ", s.Engine.Audio.PlayCounts)}");
    }

    [Theory]
    [InlineData("a pull far beyond the joints' strength", 1e7f, 0f, 0)]
    [InlineData("no pull at all", 0f, 0f, 0)]
    [InlineData("pull and let go every five steps", 50000f, 0f, 5)]
    [InlineData("a random pull", 0f, 30000f, 0)]
    public void StrainStaysBetweenNothingAndItsCapAndTheBuildUpIsNeverNegative(string what, float load, float randomLoad, int period)
    {
        using var s = new VoiceScene(ground: 0.01f);
        var random = new Random(7);
        float least = float.MaxValue, most = float.MinValue;
        for (int i = 0; i < 600; i++)
        {
            s.Load = randomLoad > 0 ? random.NextSingle() * randomLoad : period > 0 && i / period % 2 == 1 ? 0 : load;
            s.Frame();
            least = MathF.Min(least, s.Voice.strain);
            most = MathF.Max(most, s.Voice.strain);
            Assert.InRange(s.Voice.strain, 0, 20);
            Assert.True(s.Voice.deltaStrainAccumulator >= 0, what);
        }
        // The bounds are met, not merely unreached.
        if (load >= 1e7f) Assert.Equal(20, most);
        if (load == 0 && randomLoad == 0) Assert.Equal(0, least);
    }

    [Theory]
    [InlineData(7f, 1, 0)]        // ground 5 to 10 below: the gasp, never the wail, however long the drop lasts
    [InlineData(3f, 0, 0)]        // a hop: nothing
    [InlineData(15f, 0, 1)]       // far enough: the wail, and he is quiet through the rest
    [InlineData(null, 0, 1)]      // nothing below at all
    public void AFallGaspsOverNearGroundAndWailsOverNone(float? groundBelow, int whuhs, int sads)
    {
        using var s = new VoiceScene(ground: groundBelow is { } g ? g + VoiceScene.BodyRadius : null, saviour: true);
        s.Frame();   // the save driver starts
        int firstSad = -1, savesBefore = 0, savesAt = 0;
        float heightAtCry = float.NaN;
        SaveState? stored = null;
        for (int i = 1; i <= 150; i++)
        {
            int sadBefore = s.Plays("sad"), saves = s.Engine.Settings.GetInt(Saviour.CountKey);
            s.Frame();
            if (firstSad < 0 && s.Plays("sad") > sadBefore)
            {
                firstSad = i;
                savesBefore = saves;
                savesAt = s.Engine.Settings.GetInt(Saviour.CountKey);
                heightAtCry = s.Body.Position.Y;
                string slot = savesAt % 2 == 1 ? Saviour.SaveKey1 : Saviour.SaveKey0;
                stored = SaveStateText.TryRead(s.Engine.Settings.GetString(slot, ""), out var r) ? r : null;
            }
        }

        Assert.Equal((whuhs, sads), (s.Plays("whuh"), s.Plays("sad")));
        if (sads == 0) return;
        // The wail waits for 0.2 s of free fall (which takes 0.14 s to be sure of).
        Assert.InRange(firstSad * VoiceScene.Dt, 0.3f, 0.4f);
        // ...and the climb as it is then is saved at once, in memory.
        Assert.Equal(savesBefore + 1, savesAt);
        Assert.NotNull(stored);
        Assert.Equal(savesAt, stored.saveNum);
        Assert.Equal(heightAtCry, stored.playerPos.Y, 3);
        Assert.True(s.Engine.Settings.HasUnsavedChanges, "only stored, not written out");
    }

    /// <summary>Draws the body gently down, as the summit's attractors do while gravity is off.</summary>
    sealed class Pull : Behaviour
    {
        public override void FixedUpdate() => GetComponent<Rigidbody2D>()!.AddForce(new Vector2(0, -40));
    }

    [Fact]
    public void ADriftInStillAirIsNoFall()
    {
        using var s = new VoiceScene(gravity: 0);
        s.Body.GameObject.AddComponent<Pull>();
        s.Frames(150);
        Assert.Equal((0, 0, 0f), (s.Plays("sad"), s.Plays("whuh"), s.Voice.fallTimer));
    }

    [Theory]
    [InlineData("a hard landing", 0f, 0f, -25f, "down", "impact")]
    [InlineData("a soft landing", 0f, 0f, -15f, "down", null)]
    [InlineData("a fast knock on the chest from the side", 0.95f, 25f, 0f, "right", "pain")]
    [InlineData("a fast knock on the pot from the side", 0f, 25f, 0f, "right", null)]
    [InlineData("a bump of the head from above", 0.95f, 0f, 12f, "up", "pain")]
    [InlineData("a brush of the head from above", 0.95f, 0f, 6f, "up", null)]
    public void AHardLandingCriesOutAndAnyOtherFastKnockHurtsOnlyOnTheUpperBody(string what, float height, float vx, float vy, string side, string? cry)
    {
        var dir = side switch { "down" => -Vector2.UnitY, "up" => Vector2.UnitY, _ => Vector2.UnitX };
        using var s = new VoiceScene(ground: 1 + VoiceScene.BodyRadius, groundDirection: dir, colliderHeight: height, gravity: 0);
        s.Frame();
        s.Body.Velocity = new Vector2(vx, vy);
        s.Frames(30);

        Assert.True(s.Voice.isTouching || s.Body.Velocity != new Vector2(vx, vy), $"{what}: never reached the terrain");
        Assert.Equal(cry is null ? 0 : 1, s.AllPlays);
        if (cry != null) Assert.Equal(1, s.Plays(cry));
    }

    [Fact]
    public void TheFaceBlinksSpeaksAndStrainsAndTheHeadShakesOnlyUnderStrain()
    {
        using var s = new VoiceScene(gravity: 0);
        float Shape(int i) => s.Face.GetBlendShapeWeight(i);

        // A blink closes both lids at once and opens them by halves; the next comes three to four seconds on.
        var lids = new List<(float Left, float Right)>();
        for (int i = 0; i < 500; i++)
        {
            s.Frame();
            lids.Add((Shape(ClimberFace.BlinkLeft), Shape(ClimberFace.BlinkRight)));
        }
        Assert.Equal([(100f, 100f), (50f, 50f), (25f, 25f), (12.5f, 12.5f)], lids.Take(4));
        int next = lids.FindIndex(1, l => l.Left == 100);
        Assert.InRange(next * VoiceScene.Dt, 3f, 4f);
        Assert.Equal(0, lids[next - 1].Left);

        // The mouth opens as he starts to speak and shuts as the clip runs out; a grunt keeps it shut.
        Assert.True(s.Voice.Say(PlayerSounds.Voice.Release));
        var mouth = new List<float>();
        for (int i = 0; i < 60; i++)
        {
            s.Frame();
            mouth.Add(Shape(ClimberFace.MouthOpen));
        }
        float length = VoiceScene.ClipLengths["release"];
        for (int i = 0; i < 45; i++) Assert.Equal(60 * (length - (i + 1) * VoiceScene.Dt), mouth[i], 2);
        Assert.All(mouth.Skip(50), m => Assert.Equal(0, m));
        s.Frames(100);
        Assert.True(s.Voice.Say(PlayerSounds.Voice.Strain));
        s.Frame();
        Assert.Equal(0, Shape(ClimberFace.MouthOpen));

        // At rest the brows are smooth and the neck keeps its tilt; strain knits the one and shakes the other.
        var rest = Rotations.Euler(ClimberFigure.NeckTilt, 0, 0);
        Assert.Equal(0, Shape(ClimberFace.Strain));
        Assert.True(Quaternion.Dot(rest, s.Neck.LocalRotation) > 0.999999f);
        s.Load = 7500;
        var angles = new List<float>();
        for (int i = 0; i < 40; i++)
        {
            s.Frame();
            var q = Quaternion.Inverse(rest) * s.Neck.LocalRotation;
            angles.Add(2 * MathF.Asin(q.Z) * 180 / MathF.PI);
        }
        float rate = s.Voice.oldDeltaStrain;
        Assert.InRange(Shape(ClimberFace.Strain), 5 * rate - 0.01f, 5 * rate + 0.01f);
        Assert.True(rate > 5);
        Assert.All(angles, a => Assert.InRange(a, -0.1f * 7, 0.1f * 7));
        Assert.True(angles.Distinct().Count() > 30 && angles.Max() - angles.Min() > 0.3f, "the head should shake");
        // Turning the head is the gaze's business, on the bone below the neck; the tremble only rolls.
        var tilt = Vector3.Transform(Vector3.UnitY, Quaternion.Inverse(rest) * s.Neck.LocalRotation);
        Assert.Equal(0, tilt.Z, 5);
    }

    [Fact]
    public void StrainingCryingAndBlinkingAllocateNothingOnceWarm()
    {
        using var s = new VoiceScene(ground: 0.01f);
        var canvas = Canvas.Create(s.Engine, "meters");
        s.Voice.strainbar = InterfaceKit.Panel(canvas.RectTransform, "a", Vantor.Engine.Color.White);
        s.Voice.deltaStrainbar = InterfaceKit.Panel(canvas.RectTransform, "b", Vantor.Engine.Color.White);
        s.Voice.fallBar = InterfaceKit.Panel(canvas.RectTransform, "c", Vantor.Engine.Color.White);
        s.Voice.jerkBar = InterfaceKit.Panel(canvas.RectTransform, "d", Vantor.Engine.Color.White);
        // Hauls and let-gos, a knock on the ground, and the face and meters moving through them.
        void Stretch()
        {
            for (int i = 0; i < 300; i++)
            {
                s.Load = i % 60 < 40 ? 12000 + 300 * (i % 7) : 0;
                if (i == 150) s.Body.Velocity = new Vector2(0, -22);
                s.Frame();
            }
        }
        Stretch();
        Stretch();
        int heard = s.AllPlays;

        long before = GC.GetAllocatedBytesForCurrentThread();
        Stretch();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(s.AllPlays > heard, "the stretch should have made him say something");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheClimberOfTheRigSceneHasHisVoiceOnHisBodyAndTheMetersOnlyInADevelopmentRun(bool development)
    {
        using var engine = new Host(new EngineOptions { ThreadedBackground = false, Development = development });
        GameScenes.RegisterAll(engine);
        engine.Scenes.LoadNow(RigTestScene.Name);
        engine.Frame(0.01f);
        var player = engine.FindWithTag("Player")!;
        var pc = player.GetComponent<Vantor.Rig.PlayerControl>()!;
        var voice = player.GetComponent<PlayerSounds>()!;
        var model = player.GetComponentInChildren<ClimberModel>()!;

        Assert.Same(pc.hj, voice.hj);
        Assert.Same(pc.sj, voice.sj);
        Assert.Same(player.GetComponent<Rigidbody2D>(), voice.rb);
        Assert.Same(pc.tip, voice.hammerTransform);
        Assert.Same(model.face, voice.skin);
        Assert.Same(model.neck, voice.neck);
        Assert.Same(player, voice.audioSource!.GameObject);
        Assert.Equal((MixerGroups.Sfx, 1f), (voice.audioSource.OutputGroup?.Name, voice.audioSource.SpatialBlend));
        Assert.Equal(1 << engine.Physics.Layers.NameToLayer("Terrain"), voice.fallLayer);
        Image?[] meters = [voice.strainbar, voice.deltaStrainbar, voice.fallBar, voice.jerkBar];
        Assert.All(meters, m => Assert.Equal(development, m != null));

        // He sits on the ground: touching, not falling.
        for (int i = 0; i < 50; i++) engine.Frame(0.01f);
        Assert.True(voice.isTouching);
        Assert.Equal(0, voice.fallTimer);
    }

    [Fact]
    public void TheVoiceSceneDropsHimIntoAWailThatLandingEnds()
    {
        using var engine = new Host(new EngineOptions { ThreadedBackground = false });
        GameScenes.RegisterAll(engine);
        engine.Scenes.LoadNow(VoiceTestScene.Name);
        var voice = engine.FindWithTag("Player")!.GetComponent<PlayerSounds>()!;
        var wailed = new List<bool>();
        bool gasped = false;
        for (int i = 0; i < 200; i++)
        {
            engine.Frame(0.01f);
            wailed.Add(voice.sadThisFall);
            gasped |= voice.whuhThisFall && !voice.sadThisFall;
        }
        // The wail is tried a third of a second into the drop, and the landing (1.2 s down) ends the fall.
        int from = wailed.IndexOf(true), to = wailed.LastIndexOf(true);
        Assert.InRange(from, 30, 40);
        Assert.InRange(to, 115, 135);
        Assert.False(gasped);
    }
}
