using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.Audio;
using Vantor.Engine.Interface;
using Vantor.Engine.Physics;
using Vantor.Presentation;
using Vantor.Presentation.Climber;
using Vantor.Presentation.Sounds;
using Vantor.Progress;
using Color = Vantor.Engine.Color;

namespace Vantor.Scenes;

/// <summary>
/// Gives the built climber his voice and face: <see cref="PlayerSounds"/> on the body with its own positioned
/// source in the effects bus, his recorded grunts and cries, the hammer's joints, his face and neck, and, in a
/// development run, the four meters of what the voice hears.
/// </summary>
public static class ClimberSoundsRigging
{
    public const string Folder = "climber";

    /// <summary>The families on disk, in the order the behaviour lists them.</summary>
    public static readonly string[] Families = ["hardstrain", "strain", "release", "pain", "impact", "sad", "jump", "whuh"];

    /// <summary>
    /// The meters: what each shows and its colour, top to bottom. A bar one unit long is
    /// <see cref="MeterWidth"/> wide.
    /// </summary>
    static readonly (string Name, Color Color)[] Meters =
    [
        ("StrainBar", new Color(0.95f, 0.55f, 0.2f)),        // the grunt accumulator
        ("DeltaStrainBar", new Color(0.95f, 0.85f, 0.3f)),   // how fast strain is rising (or falling, leftward)
        ("FallBar", new Color(0.4f, 0.7f, 1f)),              // time in free fall, 1 at the wail's delay
        ("JerkBar", new Color(0.85f, 0.4f, 0.85f)),          // the change of that rate
    ];
    public const float MeterWidth = 100f, MeterHeight = 40f;

    /// <summary>Adds the voice to <paramref name="rig"/>'s body, next to its save driver when it has one.</summary>
    public static PlayerSounds Attach(Host engine, ClimberRig rig)
    {
        ArgumentNullException.ThrowIfNull(rig);
        var player = rig.Player;
        WorldClips.Preload(engine, [.. Families.Select(f => (Folder, f))]);

        var source = player.AddComponent<AudioSource>();
        source.OutputGroup = engine.Audio.Mixer.GetOrCreateGroup(MixerGroups.Sfx);
        source.SpatialBlend = 1;

        var voice = player.AddComponent<PlayerSounds>();
        // Seeded like the pot's sounds, so a recorded climb played back is heard the same way every time.
        voice.Seed(0x7017);
        voice.audioSource = source;
        voice.rb = player.GetComponent<Rigidbody2D>();
        voice.saviour = player.GetComponent<Saviour>();
        voice.hj = rig.Hinge;
        voice.sj = rig.Slider;
        voice.hammerTransform = rig.Tip.Transform;
        voice.fallLayer = engine.Physics.Layers.GetMask("Terrain");
        voice.hardStrainSounds = Clips(engine, "hardstrain");
        voice.strainSounds = Clips(engine, "strain");
        voice.releaseSounds = Clips(engine, "release");
        voice.painSounds = Clips(engine, "pain");
        voice.impactSounds = Clips(engine, "impact");
        voice.sadSounds = Clips(engine, "sad");
        voice.jumpSounds = Clips(engine, "jump");
        voice.whuSounds = Clips(engine, "whuh");

        var model = player.GetComponentInChildren<ClimberModel>();
        if (model != null)
        {
            voice.skin = model.face;
            voice.neck = model.neck;
        }
        if (engine.Development) AddMeters(engine, voice);
        return voice;
    }

    static AudioClip[] Clips(Host engine, string family) => WorldClips.Family(engine, Folder, family);

    /// <summary>The meters down the left edge, under the top corner; each bar grows from its mark.</summary>
    static void AddMeters(Host engine, PlayerSounds voice)
    {
        var canvas = Canvas.Create(engine, "VoiceMeters", sortingOrder: 40);
        var bars = new Image[Meters.Length];
        for (int i = 0; i < Meters.Length; i++)
        {
            var (name, color) = Meters[i];
            var mark = InterfaceKit.Panel(canvas.RectTransform, name + "Mark", new Color(1, 1, 1, 0.5f), 0);
            mark.raycastTarget = false;
            var at = new Vector2(140, -120 - 16 * i);
            mark.RectTransform.Pin(new Vector2(0, 1), new Vector2(0.5f, 0.5f), at, new Vector2(2, 14));
            var bar = bars[i] = InterfaceKit.Panel(canvas.RectTransform, name, color, 0);
            bar.raycastTarget = false;
            bar.RectTransform.Pin(new Vector2(0, 1), new Vector2(0, 0.5f), at, new Vector2(MeterWidth, MeterHeight));
        }
        voice.strainbar = bars[0];
        voice.deltaStrainbar = bars[1];
        voice.fallBar = bars[2];
        voice.jerkBar = bars[3];
    }
}
