using System.Numerics;
using Vantor.Device;
using Vantor.Engine;
using Vantor.Engine.Audio;
using Vantor.Engine.Particles;
using Vantor.Engine.Physics;
using Vantor.Engine.Rendering;
using Vantor.Presentation.Sounds;
using Vantor.Rig;
using Color = Vantor.Engine.Color;

namespace Vantor.Scenes;

/// <summary>
/// Puts the hammer head's contact handling on a built rig: its audio source and sound lists, the spark,
/// debris and dust emitters, the impact flash pool, and the gripping and sliding surfaces.
/// </summary>
public static class HammerRigging
{
    public const int FlashCount = 6;

    /// <summary>
    /// Friction of the head while it grips. Mixed with ordinary terrain (0.4) it is over 6, so the head holds
    /// against a pull of several times its load, and only a harder drag along the surface makes it slide.
    /// </summary>
    public const float GripFriction = 100f;

    /// <summary>Friction of the head while it slides along terrain (and while it is in the air).</summary>
    public const float SlidingFriction = 0.65f;

    /// <summary>
    /// Adds everything to <paramref name="rig"/> and returns the head's <see cref="HammerCollisions"/>. The
    /// sound lists and whooshes come from <paramref name="sounds"/>, by default the game's shared bank.
    /// </summary>
    public static HammerCollisions Install(Host engine, ClimberRig rig, MaterialSounds? sounds = null)
    {
        var tip = rig.Tip;
        int terrainMask = 1 << engine.Physics.Layers.NameToLayer("Terrain");

        var source = tip.AddComponent<AudioSource>();
        source.OutputGroup = engine.Audio.Mixer.GetOrCreateGroup(MixerGroups.Sfx);
        source.SpatialBlend = 1f;
        var provider = tip.AddComponent<HitSoundProvider>();
        sounds ??= MaterialSounds.Shared;
        FillSounds(provider, sounds);

        var effects = new GameObject(engine, "HammerEffects");
        var hc = tip.AddComponent<HammerCollisions>();
        hc.player = rig.Player;
        hc.hs = provider;
        hc.whooshes = [.. sounds.Whooshes];
        hc.audioSource = source;
        hc.staticFriction = new PhysicsMaterial2D("Head grip") { Friction = GripFriction };
        hc.slidingFriction = new PhysicsMaterial2D("Head slide") { Friction = SlidingFriction };
        hc.headMesh = FindChild(tip, "HeadMesh")?.GetComponent<MeshRenderer>();
        hc.sparks = Sparks(engine, effects, terrainMask);
        hc.debris = Debris(engine, effects, terrainMask);
        hc.dust = Dust(engine, effects);
        hc.impactBlur = FlashPool(engine, effects);
        return hc;
    }

    /// <summary>Gives every material its hits, hard hits and scrapes; the silent surface keeps none.</summary>
    static void FillSounds(HitSoundProvider provider, MaterialSounds sounds)
    {
        foreach (var mat in Enum.GetValues<GroundCol.SoundMaterial>())
        {
            if (mat == GroundCol.SoundMaterial.none) continue;
            provider.List(HitSoundProvider.Kind.Hit, mat) = Counted(sounds.Hits(mat), "hammer/hit");
            provider.List(HitSoundProvider.Kind.HardHit, mat) = Counted(sounds.HardHits(mat), "hammer/hardhit");
            provider.List(HitSoundProvider.Kind.Scrape, mat) = Counted(sounds.Scrapes(mat), "hammer/scrape");
        }
    }

    // The hammer's sounds are counted in the run report with the rest of the world's, by kind.
    static AudioClip[] Counted(IEnumerable<AudioClip> clips, string family)
    {
        var list = clips.ToArray();
        foreach (var c in list) c.Family ??= family;
        return list;
    }

    static GameObject? FindChild(GameObject parent, string name)
    {
        foreach (var child in parent.Transform.Children)
            if (child.GameObject.Name == name) return child.GameObject;
        return null;
    }

    /// <summary>Hot sparks: small, bright, quick to cool from white through orange to nothing, bouncing off the rock.</summary>
    static ParticleSystem Sparks(Host engine, GameObject parent, int terrainMask)
    {
        var ps = SceneKit.Emitter(engine, parent, "Sparks", 400);
        ps.GameObject.Tag = MobileManager.SparkParticlesTag;
        ps.StartLifetime = new ParticleRange(0.12f, 0.45f);
        ps.StartSize = new ParticleRange(0.18f, 0.32f);
        ps.StartColor = new Color(1f, 0.92f, 0.6f);
        ps.GravityModifier = 0.35f;
        // A heavy blow throws them at the speed of its impulse, in two tight jets; the air takes most
        // of the speed at once and they fan out a little.
        ps.SpeedLimit = 16f;
        ps.Drag = 2.5f;
        ps.DirectionJitter = 25f;
        var fade = new Gradient();
        fade.SetKeys(
            [new GradientColorKey(new Color(1f, 1f, 0.92f), 0f), new GradientColorKey(new Color(1f, 0.85f, 0.35f), 0.3f), new GradientColorKey(new Color(1f, 0.5f, 0.1f), 0.7f), new GradientColorKey(new Color(0.8f, 0.2f, 0.05f), 1f)],
            [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 0.5f), new GradientAlphaKey(0f, 1f)]);
        ps.ColorOverLifetime = fade;
        ps.SizeOverLifetime = new Curve(new Keyframe(0f, 1f), new Keyframe(1f, 0.4f));
        ps.Collision.Enabled = true;
        ps.Collision.CollidesWith = terrainMask;
        ps.Collision.Bounce = 0.45f;
        ps.Collision.Dampen = 0.2f;
        ps.Renderer.Texture = Sprite.Glow.Texture;
        return ps;
    }

    /// <summary>Chips of the surface: hard-edged bits in its colour that fall, bounce and fade as they settle.</summary>
    static ParticleSystem Debris(Host engine, GameObject parent, int terrainMask)
    {
        var ps = SceneKit.Emitter(engine, parent, "Debris", 400);
        ps.GameObject.Tag = MobileManager.DebrisParticlesTag;
        ps.StartLifetime = new ParticleRange(0.8f, 1.4f);
        ps.StartSize = new ParticleRange(0.1f, 0.2f);
        ps.SpeedLimit = 12f;
        ps.Drag = 1f;
        ps.DirectionJitter = 15f;
        ps.StartColor = new Color(0.7f, 0.6f, 0.3f);   // a surface without its own colour
        ps.GravityModifier = 1f;
        var fade = new Gradient();
        fade.SetKeys(
            [new GradientColorKey(Color.White, 0f), new GradientColorKey(new Color(0.85f, 0.85f, 0.85f), 1f)],
            [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 0.75f), new GradientAlphaKey(0f, 1f)]);
        ps.ColorOverLifetime = fade;
        ps.Collision.Enabled = true;
        ps.Collision.CollidesWith = terrainMask;
        ps.Collision.Bounce = 0.3f;
        ps.Collision.Dampen = 0.4f;
        ps.Renderer.Texture = Sprite.Circle.Texture;
        return ps;
    }

    /// <summary>A soft dust cloud emitter, kept beside the others.</summary>
    static ParticleSystem Dust(Host engine, GameObject parent)
    {
        var ps = SceneKit.Emitter(engine, parent, "Dust", 100);
        ps.StartLifetime = new ParticleRange(0.8f, 1.6f);
        ps.StartSize = new ParticleRange(0.4f, 0.8f);
        ps.StartColor = new Color(0.8f, 0.75f, 0.65f, 0.35f);
        ps.GravityModifier = -0.02f;
        return ps;
    }

    /// <summary>The flash sprites: soft white quads in front of the play plane, each with its own transparent material.</summary>
    static ImpactBlur FlashPool(Host engine, GameObject parent)
    {
        var go = new GameObject(engine, "ImpactBlur", parent.Transform);
        var blur = go.AddComponent<ImpactBlur>();
        var quad = MeshBuilder.Quad(1f, 1f, Color.White, "Flash");
        var sprites = new GameObject[FlashCount];
        for (int i = 0; i < sprites.Length; i++)
        {
            var s = sprites[i] = new GameObject(engine, $"Flash{i}", go.Transform);
            var r = s.AddComponent<MeshRenderer>();
            r.Mesh = quad;
            r.SharedMaterial = new Material("unlit")
            {
                Name = "Flash",
                Color = new Color(1f, 0.97f, 0.9f, 1f),
                MainTexture = Sprite.Glow.Texture,
                RenderQueue = Material.TransparentQueue,
            };
            r.SharedMaterial.SetFloat("_Tint", 0f);
            r.Enabled = false;
        }
        blur.sprites = sprites;
        return blur;
    }
}
