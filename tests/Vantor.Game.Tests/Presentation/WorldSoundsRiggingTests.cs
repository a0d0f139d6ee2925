/*
 * Loads the climb scene through GameScenes and checks the sound components found in it: which
 * objects carry them, how their sources are routed and set, and whether they respond. Climb gives
 * a test its own Host, All collects components from that Host by type, and Positioned checks one
 * source's mixer group and spatial blend. One test compares the scene with the level data, and one
 * drops a body into the sea and counts the splash. Another points the static WorldClips.AudioRoot
 * at a temporary folder, which has to happen before its hosts are built. The closing theory calls
 * PropFamily alone and needs no engine.
 */
using System.Numerics;
using Vantor.Content;
using Vantor.Engine;
using Vantor.Engine.Audio;
using Vantor.Engine.Particles;
using Vantor.Engine.Physics;
using Vantor.Engine.Rendering;
using Vantor.Hosting;
using Vantor.Presentation;
using Vantor.Presentation.Sounds;
using Vantor.Rig;
using Vantor.Scenes;

namespace Vantor.Game.Tests.Presentation;

/// <summary>The climb scene as the program builds it, with the world's sounds put on it.</summary>
public sealed class WorldSoundsRiggingTests
{
    /// <summary>
    /// One short frame runs after the load, so a test sees a scene that has been stepped and not
    /// merely loaded. The caller owns the Host and has to dispose it.
    /// </summary>
    static Host Climb()
    {
        var engine = new Host(new EngineOptions { ThreadedBackground = false });
        GameScenes.RegisterAll(engine);
        engine.Scenes.LoadNow(MianScene.Name);
        engine.Frame(0.01f);
        return engine;
    }

    /// <summary>
    /// Inactive objects are searched too, so a component on a switched-off object still counts in
    /// the totals and in the Assert.Single checks.
    /// </summary>
    static List<T> All<T>(Host engine) where T : class
    {
        var list = new List<T>();
        engine.FindObjectsOfType(list, includeInactive: true);
        return list;
    }

    /// <summary>
    /// The group is compared by reference with the one this engine's own mixer finds by name, so a
    /// source routed to another host's mixer would fail.
    /// </summary>
    static void Positioned(Host engine, AudioSource source, string group)
    {
        Assert.Same(engine.Audio.Mixer.FindGroup(group), source.OutputGroup);
        Assert.Equal(1f, source.SpatialBlend);
    }

    [Fact]
    public void ThePotThePropsThePlacesAndTheSeaAreRiggedEachWithItsOwnPlacedSource()
    {
        using var engine = Climb();
        Assert.Equal(0, engine.Log.ErrorCount);
        var level = LevelLoader.Load(MianScene.LevelPath());

        // Assert.Single fails on none as well as on two, and hands back the one it found for the
        // checks that follow.
        var pot = Assert.Single(All<PotSounds>(engine));
        Assert.Equal(ClimberRig.PotColliderName, pot.GameObject.Name);
        Positioned(engine, pot.audioSource!, MixerGroups.Sfx);
        Assert.Same(pot.GetComponent<PolygonCollider2D>(), pot.bottomCol);
        Assert.Same(engine.FindWithTag("Player")!.GetComponent<Rigidbody2D>(), pot.potRB);
        // Sitting, the pot keeps the surface the climb was found with.
        Assert.Equal(0.6f, pot.staticFriction!.Friction);
        Assert.Equal(WorldSoundsRigging.PotSlidingFriction, pot.slidingFriction!.Friction);
        // Sitting and sliding need two separate material objects: with a shared one, setting the
        // sliding friction would change the resting friction as well.
        Assert.NotSame(pot.staticFriction, pot.slidingFriction);
        // Chips and grit start in front of the pot as it is drawn, not hidden behind it.
        Assert.NotNull(pot.drawnPot);
        // Smaller z is nearer the viewer. With the drawn pot at z = 0 the emitter would have to
        // lie below -0.4.
        Assert.True(pot.water!.Transform.Position.Z < pot.drawnPot!.Position.Z - 0.4f);

        // What the emitters throw is drawn by the camera that draws the climber.
        var main = engine.FindWithTag("MainCamera")!.GetComponent<Camera>()!;
        foreach (var ps in new[] { pot.sparks!, pot.debris!, pot.water! }.Concat(All<SplashControl>(engine).SelectMany(s => new[] { s.smallSplash!, s.largeSplash! })))
        {
            Assert.NotNull(ps.GetComponent<ParticleSystemRenderer>());
            // The mask holds one bit per layer: an emitter on layer 3 gives 1 << 3 = 8, and the
            // AND is zero when the camera's mask lacks that bit.
            Assert.True((main.CullingMask & (1 << ps.GameObject.Layer)) != 0, $"{ps.GameObject.Name} is on a layer the main camera does not draw");
        }

        var props = All<PropSound>(engine);
        // The expected number is summed over the level's sections, so adding a prop to the level
        // needs no change here.
        Assert.Equal(level.Sections.Sum(s => s.Props.Count), props.Count);
        foreach (var p in props)
        {
            var source = p.GetComponent<AudioSource>()!;
            Positioned(engine, source, MixerGroups.Sfx);
            // Fails if either flag is set: a prop must stay silent until something plays it.
            Assert.False(source.Loop || source.PlayOnAwake);
        }

        var places = All<AmbientAudioManager>(engine);
        // Both name lists are sorted, so the order of discovery does not matter, while a missing,
        // extra or doubled place still fails.
        Assert.Equal(WorldSoundsRigging.Emitters.Select(e => e.Name).Order(), places.Select(p => p.GameObject.Name).Order());
        foreach (var place in places)
        {
            var source = place.GetComponent<AudioSource>()!;
            Positioned(engine, source, MixerGroups.Ambience);
            Assert.True(source.Loop);
            // Somewhere on the climb each place is heard: the path passes inside its near radius.
            var at = place.Transform.Position;
            // The threshold is compared with a squared distance, so a turnOnDistance of 100
            // reaches 10 units. Path points are taken at z = 0, which makes the place's own depth
            // count, and only the points themselves are tried, not the stretches between them.
            Assert.True(level.ClimbPath.Any(q => Vector3.DistanceSquared(new Vector3(q, 0), at) < place.turnOnDistance),
                $"{place.GameObject.Name} at {at} is never within earshot of the climb");
        }

        var splash = Assert.Single(All<SplashControl>(engine));
        Assert.Equal(LevelBuilder.WaterSplashName, splash.GameObject.Name);
        Assert.Equal(level.Water.Top, splash.groundHeight, 3);
        Positioned(engine, splash.aud!, MixerGroups.Sfx);
    }

    [Fact]
    public void APotDroppedIntoTheSeaSplashes()
    {
        using var engine = Climb();
        var splash = All<SplashControl>(engine).Single();
        // The test assigns both sounds itself, under the family names whose plays are counted at
        // the end.
        splash.smallSplashSound = ContactCalls.Steady("water/splashsmall", 0.1f);
        splash.largeSplashSound = ContactCalls.Steady("water/splashlarge", 0.1f);
        float top = splash.groundHeight;
        // The clock runs slow until the scene has faded in.
        for (int i = 0; i < 600 && engine.Time.TimeScale < 1f; i++) engine.Frame(1 / 60f);
        // A stand-in for the pot, on the climber's layer, falling into the open sea far left of the beach.
        var pot = new GameObject(engine, ClimberRig.PotColliderName) { Layer = engine.Physics.Layers.NameToLayer("Player") };
        // The circle's radius is 0.6, so a centre 0.7 above the surface leaves its lowest point
        // 0.1 above the water.
        pot.Transform.Position = new Vector3(-150, top + 0.7f, 0);
        var body = pot.AddComponent<Rigidbody2D>();
        // Without gravity the fall keeps the speed given below: 12 units a second is 0.12 in a
        // frame of 0.01 s, more than the gap of 0.1.
        body.GravityScale = 0f;
        pot.AddComponent<CircleCollider2D>().Radius = 0.6f;
        body.Velocity = new Vector2(0, -12);
        // Stops at the first frame with small-splash particles, so the counts are read right after
        // the hit. The limit of 20 frames, 0.2 s, ends the loop if no splash comes.
        for (int i = 0; i < 20 && splash.smallSplash!.ParticleCount == 0; i++) engine.Frame(0.01f);

        Assert.Equal(6, splash.smallSplash!.ParticleCount);
        Assert.Equal(1, splash.largeSplash!.ParticleCount);
        Assert.Equal(1, engine.Audio.Plays("water/splashsmall"));
        Assert.Equal(1, engine.Audio.Plays("water/splashlarge"));
    }

    [Fact]
    public void WithRecordingsEachPropKeepsOneTakeOfItsFamilyFromBuildToBuild_AndThePotsRattlesAreRecorded()
    {
        var root = Directory.CreateTempSubdirectory("vantor-world-sounds-");
        // One existing recording stands in for every take, since the test compares clip identity
        // and family and not what is heard.
        var take = Path.Combine(ContentFolder.Find("audio")!, "audio", "voice", "DIALOG_CONDOLENCE_13.ogg");
        // Writes n copies numbered from one with two digits, such as wood_01.ogg to wood_04.ogg
        // for a family of four.
        void Takes(string folder, string family, int n)
        {
            Directory.CreateDirectory(Path.Combine(root.FullName, folder));
            for (int i = 1; i <= n; i++) File.Copy(take, Path.Combine(root.FullName, folder, $"{family}_{i:00}.ogg"));
        }
        foreach (var f in new[] { "wood", "metal", "plastic", "cardboard", "furniture" }) Takes("props", f, 4);
        Takes("pot", "rattle", 2);
        Takes("pot", "groan", 1);
        foreach (var (_, f) in WorldSoundsRigging.Emitters) Takes("ambience", f, 1);
        // Set before either Climb call, because the rigging picks its clips while the scene is
        // built.
        WorldClips.AudioRoot = root.FullName;
        try
        {
            // Keyed by object name, so two props sharing a name would make ToDictionary throw.
            Dictionary<string, AudioClip?> Picks(Host e) =>
                All<PropSound>(e).ToDictionary(p => p.GameObject.Name, p => p.GetComponent<AudioSource>()!.Clip);

            using var first = Climb();
            using var second = Climb();
            var a = Picks(first);
            var b = Picks(second);
            Assert.All(a, kv =>
            {
                var material = first.Find(kv.Key)!.GetComponent<GroundCol>()!.material;
                Assert.Equal("props/" + WorldSoundsRigging.PropFamily(material), kv.Value!.Family);
                // Compares references: both engines must hold the very same AudioClip object for a
                // prop, not merely the same family.
                Assert.Same(kv.Value, b[kv.Key]);
            });
            // Guards the comparison above, which would also pass if the choice ignored the prop
            // and always gave one take.
            Assert.True(a.Values.Distinct().Count() > 1, "every prop has the same take");

            foreach (var place in All<AmbientAudioManager>(first))
            {
                var family = WorldSoundsRigging.Emitters.Single(e => e.Name == place.GameObject.Name).Family;
                Assert.Equal("ambience/" + family, place.GetComponent<AudioSource>()!.Clip!.Family);
            }

            var rattle = All<RattlePot>(first).Single();
            var rattles = WorldClips.Family(first, "pot", "rattle");
            Assert.Equal([rattles[0], rattles[1], WorldClips.Family(first, "pot", "groan")[0]], new[] { rattle.rattle1, rattle.rattle2, rattle.groan });
        }
        finally
        {
            // The root is static and would outlive this test, leaving later ones to look in a
            // deleted folder. Both hosts are already disposed here, since their using scope ends
            // with the try block.
            WorldClips.AudioRoot = null;
            root.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Wood and furniture keep their own family, while materials without one borrow another: snow
    /// and none give cardboard, rock and solidmetal give metal, snake gives plastic.
    /// </summary>
    [Theory]
    [InlineData(GroundCol.SoundMaterial.wood, "wood")]
    [InlineData(GroundCol.SoundMaterial.furniture, "furniture")]
    [InlineData(GroundCol.SoundMaterial.snow, "cardboard")]
    [InlineData(GroundCol.SoundMaterial.none, "cardboard")]
    [InlineData(GroundCol.SoundMaterial.rock, "metal")]
    [InlineData(GroundCol.SoundMaterial.solidmetal, "metal")]
    [InlineData(GroundCol.SoundMaterial.snake, "plastic")]
    public void APropOfAnyMaterialSoundsAsTheNearestOfTheFiveKinds(GroundCol.SoundMaterial material, string family) =>
        Assert.Equal(family, WorldSoundsRigging.PropFamily(material));
}
