using System.Numerics;
using Vantor.Content;
using Vantor.Device;
using Vantor.Engine;
using Vantor.Engine.Audio;
using Vantor.Engine.Particles;
using Vantor.Engine.Physics;
using Vantor.Engine.Rendering;
using Vantor.Presentation;
using Vantor.Presentation.Sounds;
using Vantor.Rig;
using Color = Vantor.Engine.Color;
using Mat = Vantor.Rig.GroundCol.SoundMaterial;

namespace Vantor.Scenes;

/// <summary>
/// Makes the world audible: the pot's landings, rolls, scrapes and grit with its two bottoms, the recorded
/// rattles of its animation, a knock for every loose prop, a looping sound for each place of the level that has
/// one, and the splash of the sea. Every sound here comes from where it happens, in the effects group, except
/// the places' loops, which go to the ambience group.
/// </summary>
public static class WorldSoundsRigging
{
    /// <summary>
    /// Friction of the pot's bottom while it skids or flies; while it sits it keeps the surface it was built with
    /// (0.6). For now the two are alike: the pot lands on its sliding surface for a step or two every time, and
    /// the committed climb, found by search with one surface throughout, is thrown off by any difference at all
    /// (from 0 to 1, even 0.599 and 0.601, it no longer reaches the summit). A slipperier value, say 0.3, wants the
    /// climb searched for again with it.
    /// </summary>
    public const float PotSlidingFriction = 0.6f;

    public const string PotEffectsName = "PotEffects", PotSplashName = "PotSplash";
    /// <summary>The hub the pot's drawing hangs on (named by the pot's model), which is kept at the climber's drawn depth.</summary>
    const string PotMeshName = "PotMesh";
    public const string SplashSoundName = "Splash sound", DropletsName = "Droplets", BigSplashName = "Big splash";

    /// <summary>The level's looping places: the emitter object's name and the recording it plays.</summary>
    public static readonly (string Name, string Family)[] Emitters =
    [
        (AmbientAudioManager.ChurchBellsName, "bells"),       // the chapel's tower
        (AmbientAudioManager.WindBlownSnowName, "snow"),      // wind over the snow slopes
        (AmbientAudioManager.SpaceName, "space"),             // the low hum where the air gives out
        ("ShoreWavesSound", "shore"),                         // waves on the beach at the start
        ("ScaffoldCreakSound", "scaffold"),                   // the crane and the poles of the scaffold yard
        ("GlasshouseSound", "glasshouse"),                    // the panes ticking in the wind
        ("RidgeWindSound", "ridges"),                         // the gusts across the windy ridges
    ];

    /// <summary>The props' own families; every surface sounds as one of these.</summary>
    public static string PropFamily(Mat material) => material switch
    {
        Mat.wood => "wood",
        Mat.metal or Mat.rock or Mat.solidmetal => "metal",
        Mat.plastic or Mat.snake => "plastic",
        Mat.furniture => "furniture",
        _ => "cardboard",
    };

    static readonly string[] PotFamilies = ["clunk", "hardclunk", "roll", "scrape", "splash", "rattle", "groan"];
    static readonly string[] PropFamilies = ["wood", "metal", "plastic", "cardboard", "furniture"];

    /// <summary>
    /// Puts it all on the scene. <paramref name="objects"/> is the built level (the climb), or null where there is
    /// only the climber (the test scenes): then the pot alone is rigged.
    /// </summary>
    public static PotSounds Attach(Host engine, ClimberRig rig, LevelObjects? objects = null)
    {
        var families = new List<(string, string)>();
        foreach (var f in PotFamilies) families.Add(("pot", f));
        if (objects != null)
        {
            foreach (var f in PropFamilies) families.Add(("props", f));
            families.Add(("water", "splashsmall"));
            families.Add(("water", "splashlarge"));
        }
        WorldClips.Preload(engine, [.. families]);

        var pot = Pot(engine, rig);
        if (objects == null) return pot;
        foreach (var prop in objects.Props) Prop(engine, prop);
        foreach (var (name, family) in Emitters)
        {
            if (objects.Root.Transform.FindDeep(name) is { } at) Emitter(engine, at.GameObject, family);
            else engine.Log.Warning($"[Mian] the level has no '{name}': the {family} ambience stays silent");
        }
        if (objects.Root.Transform.FindDeep(LevelBuilder.WaterSplashName) is { } water) Splash(engine, water.GameObject);
        else engine.Log.Warning($"[Mian] the level has no '{LevelBuilder.WaterSplashName}': the sea makes no splash");
        return pot;
    }

    static AudioSource Source(Host engine, GameObject go, string group)
    {
        var source = go.AddComponent<AudioSource>();
        source.OutputGroup = engine.Audio.Mixer.GetOrCreateGroup(group);
        source.SpatialBlend = 1f;
        return source;
    }

    static PotSounds Pot(Host engine, ClimberRig rig)
    {
        var potObject = rig.Player.Transform.Find(ClimberRig.PotColliderName)!.GameObject;
        var bottom = potObject.GetComponent<PolygonCollider2D>()!;
        Source(engine, potObject, MixerGroups.Sfx);
        var ps = potObject.AddComponent<PotSounds>();
        ps.clunks = WorldClips.Family(engine, "pot", "clunk");
        ps.hardclunks = WorldClips.Family(engine, "pot", "hardclunk");
        ps.rolls = WorldClips.Family(engine, "pot", "roll");
        ps.scrapes = WorldClips.Family(engine, "pot", "scrape");
        ps.splashes = WorldClips.Family(engine, "pot", "splash");
        ps.bottomCol = bottom;
        ps.potRB = rig.Player.GetComponent<Rigidbody2D>();
        // Sitting, the pot keeps the grip it was built with; the climb was found with it.
        ps.staticFriction = bottom.SharedMaterial;
        ps.slidingFriction = new PhysicsMaterial2D("Pot slide") { Friction = PotSlidingFriction, Bounciness = bottom.SharedMaterial?.Bounciness ?? 0f };

        var effects = new GameObject(engine, PotEffectsName);
        ps.sparks = Sparks(engine, effects);
        ps.debris = Chips(engine, effects);
        // The grit rides on the drawn pot, in front of its foot, so it is seen where the pot is drawn.
        var drawn = rig.Player.Transform.Find(PotMeshName);
        ps.drawnPot = drawn;
        ps.water = Grit(engine, drawn?.GameObject ?? potObject, drawn != null ? -PotSounds.InFrontOfPot : 0f);

        // The animation's rattles and groan: the recordings where there are any, the made-up stand-ins otherwise.
        if (rig.Player.GetComponentInChildren<RattlePot>(includeInactive: true) is { } rattle)
        {
            var rattles = WorldClips.Family(engine, "pot", "rattle");
            var groans = WorldClips.Family(engine, "pot", "groan");
            if (rattles.Length > 0) rattle.rattle1 = rattles[0];
            if (rattles.Length > 1) rattle.rattle2 = rattles[1];
            if (groans.Length > 0) rattle.groan = groans[0];
            if (rattle.GetComponent<AudioSource>() is { } source) source.SpatialBlend = 1f;
        }
        return ps;
    }

    /// <summary>A prop's knock: its material's family, one take per prop, the same one every time the level is built.</summary>
    static void Prop(Host engine, GameObject prop)
    {
        var material = prop.GetComponent<GroundCol>()?.material ?? Mat.cardboard;
        var takes = WorldClips.Family(engine, "props", PropFamily(material));
        var source = Source(engine, prop, MixerGroups.Sfx);
        if (takes.Length > 0) source.Clip = takes[(int)(StableHash(prop.Name) % (uint)takes.Length)];
        prop.AddComponent<PropSound>();
    }

    /// <summary>FNV-1a of the name: unlike the runtime's string hash it is the same in every run.</summary>
    internal static uint StableHash(string s)
    {
        uint h = 2166136261;
        foreach (char c in s) h = (h ^ c) * 16777619;
        return h;
    }

    static void Emitter(Host engine, GameObject at, string family)
    {
        var source = Source(engine, at, MixerGroups.Ambience);
        source.Loop = true;
        source.Volume = 0f;
        // The loops are long and only fade in as he comes near, so the scene does not wait for them: each is decoded
        // on the content worker and given to its source when it is ready (until then the source has nothing to play).
        WorldClips.FamilyInBackground(engine, "ambience", family, takes =>
        {
            if (takes.Length > 0 && !source.IsDestroyed) source.Clip = takes[0];
        });
        at.AddComponent<AmbientAudioManager>();
    }

    /// <summary>The sea's splashes on a water trigger: droplets, the big splash and their sounds.</summary>
    public static SplashControl Splash(Host engine, GameObject water)
    {
        var sc = water.AddComponent<SplashControl>();
        var sound = new GameObject(engine, SplashSoundName, water.Transform);
        sc.aud = Source(engine, sound, MixerGroups.Sfx);
        sc.smallSplashTakes = WorldClips.Family(engine, "water", "splashsmall");
        sc.largeSplashTakes = WorldClips.Family(engine, "water", "splashlarge");
        sc.smallSplashSound = sc.smallSplashTakes.FirstOrDefault();
        sc.largeSplashSound = sc.largeSplashTakes.FirstOrDefault();
        sc.smallSplash = Droplets(engine, water);
        sc.largeSplash = BigSplash(engine, water);
        return sc;
    }

    /// <summary>Sparks of a heavy landing on stone or iron: bright, brief, cooling from white to a red ember.</summary>
    static ParticleSystem Sparks(Host engine, GameObject parent)
    {
        var ps = SceneKit.Emitter(engine, parent, "Pot sparks", 120);
        ps.StartLifetime = new ParticleRange(0.2f, 0.5f);
        ps.StartSize = new ParticleRange(0.24f, 0.4f);
        ps.StartColor = new Color(1f, 0.92f, 0.6f);
        ps.GravityModifier = 0.4f;
        ps.Drag = 1.5f;
        var fade = new Gradient();
        fade.SetKeys(
            [new GradientColorKey(new Color(1f, 1f, 0.92f), 0f), new GradientColorKey(new Color(1f, 0.6f, 0.15f), 0.6f), new GradientColorKey(new Color(0.8f, 0.2f, 0.05f), 1f)],
            [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 0.5f), new GradientAlphaKey(0f, 1f)]);
        ps.ColorOverLifetime = fade;
        ps.SizeOverLifetime = new Curve(new Keyframe(0f, 1f), new Keyframe(1f, 0.4f));
        ps.Renderer.Texture = Sprite.Glow.Texture;
        return ps;
    }

    /// <summary>Chips knocked off the surface, in its colour: they fall and fade.</summary>
    static ParticleSystem Chips(Host engine, GameObject parent)
    {
        var ps = SceneKit.Emitter(engine, parent, "Pot debris", 120);
        ps.StartLifetime = new ParticleRange(0.7f, 1.2f);
        ps.StartSize = new ParticleRange(0.14f, 0.26f);
        ps.StartColor = new Color(0.7f, 0.6f, 0.3f);   // until a surface with its own colour is struck
        ps.GravityModifier = 1f;
        ps.Drag = 0.8f;
        var fade = new Gradient();
        fade.SetKeys(
            [new GradientColorKey(Color.White, 0f), new GradientColorKey(new Color(0.85f, 0.85f, 0.85f), 1f)],
            [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 0.7f), new GradientAlphaKey(0f, 1f)]);
        ps.ColorOverLifetime = fade;
        ps.Renderer.Texture = Sprite.Circle.Texture;
        return ps;
    }

    /// <summary>
    /// The puff at the pot's foot: a ring laid flat under the pot, so the grit flies out to both sides and falls.
    /// It runs only for a moment each time a landing starts it.
    /// </summary>
    static ParticleSystem Grit(Host engine, GameObject pot, float z)
    {
        var ps = SceneKit.Emitter(engine, pot, PotSplashName, 60);
        ps.Transform.LocalPosition = new Vector3(0f, ClimberRig.PotOutline().Min(p => p.Y), z);
        ps.Looping = false;
        ps.Duration = 0.12f;
        ps.Shape.Radius = 0.35f;
        ps.StartSpeed = new ParticleRange(2f, 4f);
        ps.StartLifetime = new ParticleRange(0.4f, 0.8f);
        ps.StartSize = new ParticleRange(0.15f, 0.3f);
        ps.StartColor = new Color(0.82f, 0.78f, 0.7f, 0.6f);
        ps.GravityModifier = 0.5f;
        ps.Drag = 2f;
        var fade = new Gradient();
        fade.SetKeys([new GradientColorKey(Color.White, 0f), new GradientColorKey(Color.White, 1f)],
            [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 1f)]);
        ps.ColorOverLifetime = fade;
        ps.SizeOverLifetime = new Curve(new Keyframe(0f, 0.6f), new Keyframe(1f, 1.4f));
        return ps;
    }

    /// <summary>Droplets thrown up from the surface in a fan, falling back into the sea.</summary>
    static ParticleSystem Droplets(Host engine, GameObject water)
    {
        var ps = SceneKit.Emitter(engine, water, DropletsName, 100);
        ps.GameObject.Tag = MobileManager.WaterParticlesTag;
        // A half circle above the surface: the drops go up and out, never down into the water.
        ps.Shape.Arc = 180f;
        ps.Shape.Radius = 0f;
        ps.StartSpeed = new ParticleRange(4f, 9f);
        ps.StartLifetime = new ParticleRange(0.6f, 1.1f);
        ps.StartSize = new ParticleRange(0.12f, 0.24f);
        ps.StartColor = new Color(0.85f, 0.95f, 1f, 0.9f);
        ps.GravityModifier = 1f;
        ps.DirectionJitter = 20f;
        ps.Renderer.Texture = Sprite.Circle.Texture;
        return ps;
    }

    /// <summary>The big splash: one broad soft plume that rises a little, spreads and fades.</summary>
    static ParticleSystem BigSplash(Host engine, GameObject water)
    {
        var ps = SceneKit.Emitter(engine, water, BigSplashName, 4);
        ps.Shape.Enabled = false;
        ps.StartSpeed = 1.5f;
        ps.StartLifetime = 0.9f;
        ps.StartSize = 2.6f;
        ps.StartColor = new Color(0.9f, 0.97f, 1f, 0.75f);
        var fade = new Gradient();
        fade.SetKeys([new GradientColorKey(Color.White, 0f), new GradientColorKey(Color.White, 1f)],
            [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0.8f, 0.4f), new GradientAlphaKey(0f, 1f)]);
        ps.ColorOverLifetime = fade;
        ps.SizeOverLifetime = new Curve(new Keyframe(0f, 0.5f), new Keyframe(1f, 1.5f));
        ps.Renderer.Texture = Sprite.Glow.Texture;
        return ps;
    }
}
