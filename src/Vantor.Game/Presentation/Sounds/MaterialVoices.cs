using Vantor.Engine.Audio;
using static Vantor.Rig.GroundCol;

namespace Vantor.Presentation.Sounds;

/// <summary>What each surface sounds like under the hammer.</summary>
internal static class MaterialVoices
{
    /// <summary>Every material's strike and scrape, indexed by its value; <c>none</c> is silent.</summary>
    public static (StrikeVoice Strike, ScrapeVoice Scrape)?[] All()
    {
        var all = new (StrikeVoice, ScrapeVoice)?[Enum.GetValues<SoundMaterial>().Max(m => (int)m) + 1];
        all[(int)SoundMaterial.rock] = (Rock, RockScrape);
        all[(int)SoundMaterial.wood] = (Wood, WoodScrape);
        all[(int)SoundMaterial.metal] = (Metal, MetalScrape);
        all[(int)SoundMaterial.plastic] = (Plastic, PlasticScrape);
        all[(int)SoundMaterial.furniture] = (Furniture, FurnitureScrape);
        all[(int)SoundMaterial.snow] = (Snow, SnowScrape);
        all[(int)SoundMaterial.cardboard] = (Cardboard, CardboardScrape);
        all[(int)SoundMaterial.snake] = (Snake, SnakeScrape);
        all[(int)SoundMaterial.solidmetal] = (SolidMetal, SolidMetalScrape);
        return all;
    }

    // ---- strikes --------------------------------------------------------------------------------

    // A dry knock: a low thump that dies at once, grit, and for a heavy blow a patter of crumbs. The
    // resonances are damped so hard that they never become a note.
    static readonly StrikeVoice Rock = new()
    {
        Seconds = 0.22f,
        Contact = 0.0006f,
        Modes = [new(180f, 1f, 0.08f), new(340f, 0.8f, 0.06f), new(620f, 0.5f, 0.04f), new(1100f, 0.3f, 0.025f), new(1900f, 0.15f, 0.015f)],
        NoiseColor = NoiseColor.Pink, NoiseBand = 2000f, NoiseQ = 0.6f, NoiseDecay = 0.05f, NoiseLevel = 1.3f,
        HardPitch = 0.75f, HardDecay = 1.7f, HardContact = 1.5f, HardNoise = 1.3f,
        Extra = s => Synth.Gain(SoundKit.Grains(s.Frames(0.22f, 0.37f), 0.003f, s.Pick(0.05f, 0.26f), s.Hard ? 24 : 8, 0.003f, 2600f, s.Random),
            s.Pick(0.9f, 0.6f)),
    };

    // Hollow wood: a few low-mid body resonances and a short knock on top.
    static readonly StrikeVoice Wood = new()
    {
        Seconds = 0.28f,
        Contact = 0.0006f,
        Modes =
        [
            new(230f, 1f, 0.12f), new(390f, 1f, 0.1f), new(560f, 0.9f, 0.08f), new(880f, 0.6f, 0.05f), new(1380f, 0.35f, 0.03f),
            new(2100f, 0.2f, 0.02f),
        ],
        NoiseBand = 1500f, NoiseQ = 1f, NoiseDecay = 0.02f, NoiseLevel = 1f,
        HardPitch = 0.85f, HardDecay = 1.7f,
    };

    // A clang: inharmonic partials reaching high, two of them close enough to beat, ringing long.
    static readonly StrikeVoice Metal = new()
    {
        Seconds = 0.75f,
        Contact = 0.0002f,
        Modes =
        [
            new(540f, 0.4f, 0.55f), new(1290f, 0.7f, 0.7f), new(1311f, 0.5f, 0.7f), new(1985f, 0.5f, 0.6f), new(2650f, 0.6f, 0.65f),
            new(2810f, 0.7f, 0.75f), new(2846f, 0.5f, 0.75f), new(3512f, 0.5f, 0.55f), new(3912f, 0.5f, 0.5f), new(4620f, 0.45f, 0.45f),
            new(5230f, 0.4f, 0.42f), new(6100f, 0.35f, 0.36f), new(6870f, 0.3f, 0.32f), new(8420f, 0.2f, 0.25f),
        ],
        NoiseBand = 5000f, NoiseDecay = 0.02f, NoiseLevel = 0.5f,
        HardPitch = 0.9f, HardDecay = 1.9f, HardContact = 1.2f,
    };

    // A light clack: a bright tick and a small hollow shell that rings for an instant; a heavy blow clacks twice.
    static readonly StrikeVoice Plastic = new()
    {
        Seconds = 0.1f,
        Contact = 0.0003f,
        Modes = [new(700f, 0.3f, 0.03f), new(1250f, 0.7f, 0.045f), new(2100f, 0.9f, 0.04f), new(3200f, 0.8f, 0.025f), new(4600f, 0.5f, 0.015f)],
        NoiseBand = 4500f, NoiseQ = 0.8f, NoiseDecay = 0.006f, NoiseLevel = 1.2f,
        HardPitch = 0.9f, HardDecay = 1.8f, HardContact = 1.2f,
        Extra = s => s.Hard ? Clack(s) : [],
    };

    // A padded thud: a long soft push that only reaches the low body, muffled noise, and a creak of the frame
    // under a heavy blow.
    static readonly StrikeVoice Furniture = new()
    {
        Seconds = 0.22f,
        Contact = 0.0025f,
        Modes = [new(100f, 1f, 0.12f), new(175f, 0.8f, 0.09f), new(290f, 0.5f, 0.06f), new(460f, 0.25f, 0.04f)],
        NoiseColor = NoiseColor.Brown, NoiseBand = 300f, NoiseQ = 0.5f, NoiseDecay = 0.06f, NoiseLevel = 0.4f,
        HardPitch = 0.85f, HardDecay = 2.2f,
        Extra = s => s.Hard ? Creak(s) : [],
    };

    // A crunch: crystals giving way one after another over a soft, toneless pad.
    static readonly StrikeVoice Snow = new()
    {
        Seconds = 0.16f,
        Contact = 0.006f,
        Modes = [new(95f, 0.25f, 0.04f)],
        NoiseColor = NoiseColor.Pink, NoiseBand = 1200f, NoiseQ = 0.5f, NoiseDecay = 0.04f, NoiseLevel = 0.3f,
        HardPitch = 0.85f, HardDecay = 1.9f,
        Extra = s => Synth.LowPass(SoundKit.Grains(s.Frames(0.16f, 0.3f), 0.002f, s.Pick(0.09f, 0.2f), s.Hard ? 110 : 50, 0.0025f, 1700f, s.Random),
            3500f, SoundKit.Rate),
    };

    // A papery slap: a burst of mid noise over a hollow box, and the flap slapping back once or twice.
    static readonly StrikeVoice Cardboard = new()
    {
        Seconds = 0.2f,
        Contact = 0.0015f,
        Bounces = [new(0f, 1f), new(0.024f, 0.45f), new(0.052f, 0.15f)],
        Modes = [new(190f, 0.5f, 0.07f), new(305f, 0.3f, 0.05f), new(470f, 0.2f, 0.04f)],
        NoiseBand = 1100f, NoiseQ = 1.2f, NoiseDecay = 0.03f, NoiseLevel = 1.4f,
        HardPitch = 0.85f, HardDecay = 1.5f,
        Extra = s => Synth.Gain(SoundKit.Grains(s.Frames(0.2f, 0.3f), 0.005f, s.Pick(0.06f, 0.12f), s.Hard ? 12 : 6, 0.002f, 3500f, s.Random), 0.25f),
    };

    // Rubber: a low body whose pitch drops as it springs back, one bounce, and a short squeak.
    static readonly StrikeVoice Snake = new()
    {
        Seconds = 0.26f,
        Contact = 0.003f,
        Bounces = [new(0f, 1f), new(0.075f, 0.35f)],
        Modes = [new(125f, 1f, 0.2f), new(290f, 0.45f, 0.12f)],
        Bend = 1.8f, BendTime = 0.03f,
        NoiseColor = NoiseColor.Brown, NoiseBand = 250f, NoiseDecay = 0.04f, NoiseLevel = 0.3f,
        HardPitch = 0.8f, HardDecay = 1.5f,
        Extra = Squeak,
    };

    // An anvil: deep inharmonic partials over a massive thump, ringing for a long time.
    static readonly StrikeVoice SolidMetal = new()
    {
        Seconds = 1.2f,
        Contact = 0.0004f,
        Modes =
        [
            new(65f, 0.5f, 0.25f), new(160f, 0.7f, 1.2f), new(251f, 0.6f, 1.1f), new(378f, 0.6f, 1f), new(382f, 0.45f, 1f),
            new(497f, 0.6f, 0.95f), new(655f, 0.7f, 0.9f), new(902f, 0.9f, 0.8f), new(1240f, 0.9f, 0.7f), new(1710f, 0.8f, 0.6f),
            new(2330f, 0.6f, 0.45f), new(3150f, 0.45f, 0.35f), new(4200f, 0.3f, 0.25f),
        ],
        NoiseBand = 3000f, NoiseQ = 0.6f, NoiseDecay = 0.015f, NoiseLevel = 0.35f,
        HardPitch = 0.9f, HardDecay = 1.6f, HardContact = 1.4f,
    };

    /// <summary>A plastic shell knocked hard taps back against the head a moment later.</summary>
    static float[] Clack(Strike s)
    {
        int frames = s.Frames(0.1f, 0.18f);
        var contact = SoundKit.Contact(frames, 0.0003f, [new(s.Random.Range(0.018f, 0.03f), 0.4f)]);
        return SoundKit.Ring(contact, [new(1250f * s.Pitch, 1f, 0.03f), new(2700f * s.Pitch, 0.6f, 0.02f)]);
    }

    /// <summary>
    /// The frame of a chair or cupboard creaking after a heavy blow: a run of stick-slip clicks, a hundred and
    /// more a second and quickening, swelling and fading, each ringing the wood a little.
    /// </summary>
    static float[] Creak(Strike s)
    {
        int frames = s.Frames(0.22f, 0.48f);
        var clicks = new List<Bounce>();
        float t = s.Random.Range(0.05f, 0.08f), end = t + s.Random.Range(0.16f, 0.24f);
        while (t < end)
        {
            float u = (t - 0.05f) / 0.24f;
            clicks.Add(new Bounce(t, 0.05f * MathF.Sin(MathF.PI * Math.Clamp(u, 0f, 1f)) + 0.01f));
            t += 1f / (110f + 120f * u * u) * s.Random.Range(0.9f, 1.1f);
        }
        var contact = SoundKit.Contact(frames, 0.0002f, clicks.ToArray());
        return SoundKit.Ring(contact, [new(520f * s.Pitch, 1f, 0.03f), new(830f * s.Pitch, 0.8f, 0.025f), new(1260f * s.Pitch, 0.5f, 0.02f)]);
    }

    /// <summary>The rubber skin squeaking as it slides off the head: a short falling chirp.</summary>
    static float[] Squeak(Strike s)
    {
        var chirp = SoundKit.Squeal(s.Frames(0.07f, 0.1f), 1500f * s.Pitch, 0.04f, 25f, -0.3f, s.Random);
        Synth.Adsr(chirp, 0.01f, 0.02f, 0.5f, 0.03f, SoundKit.Rate);
        // It slips a moment after the head lands.
        return Synth.MixInto(new float[s.Frames(0.26f, 0.39f)], chirp, s.Pick(0.05f, 0.1f), SoundKit.Frames(s.Random.Range(0.01f, 0.02f)));
    }

    // ---- scrapes --------------------------------------------------------------------------------

    // Grit grinding: random sharp clicks over gravelly noise and a low rumble.
    static readonly ScrapeVoice RockScrape = new()
    {
        Seconds = 0.45f,
        NoiseColor = NoiseColor.Pink, Band = 2400f, Q = 0.5f,
        BumpRate = 350f, BumpJitter = 1f, BumpDecay = 0.002f, BumpDepth = 0.9f,
        Modes = [new(300f, 1f, 0.03f), new(650f, 0.6f, 0.02f)], ModeLevel = 0.4f,
        RumbleLevel = 0.5f,
    };

    // A rasp: the grain of the wood crossed at an even rate, ringing the body a little.
    static readonly ScrapeVoice WoodScrape = new()
    {
        Seconds = 0.42f,
        Band = 1500f, Q = 0.9f,
        BumpRate = 85f, BumpJitter = 0.25f, BumpDecay = 0.005f, BumpDepth = 0.85f,
        Modes = [new(240f, 1f, 0.08f), new(520f, 0.7f, 0.06f)], ModeLevel = 0.3f,
    };

    // A screech: narrow high resonances rung by the drag, and a squeal that never lets go.
    static readonly ScrapeVoice MetalScrape = new()
    {
        Seconds = 0.5f,
        Band = 4000f, Q = 0.7f,
        BumpRate = 200f, BumpJitter = 0.8f, BumpDecay = 0.003f, BumpDepth = 0.5f,
        Modes = [new(2150f, 1f, 0.4f), new(3420f, 0.8f, 0.35f), new(5230f, 0.6f, 0.3f), new(7100f, 0.4f, 0.25f)], ModeLevel = 1.2f,
        SquealHz = 3100f, SquealLevel = 0.5f, Wobble = 0.03f, WobbleRate = 7f, Drift = 0.08f,
    };

    // A squeak and scratch: a bright scratchy band with a squeak that catches now and then.
    static readonly ScrapeVoice PlasticScrape = new()
    {
        Seconds = 0.38f,
        Band = 3500f, Q = 0.8f,
        BumpRate = 220f, BumpJitter = 0.6f, BumpDecay = 0.0025f, BumpDepth = 0.8f,
        Modes = [new(1180f, 1f, 0.03f), new(1930f, 0.6f, 0.025f)], ModeLevel = 0.3f,
        SquealHz = 1800f, SquealLevel = 0.7f, Wobble = 0.06f, WobbleRate = 11f, SlipRate = 9f,
    };

    // Fabric rubbed: soft, low, slowly swelling noise with hardly any texture.
    static readonly ScrapeVoice FurnitureScrape = new()
    {
        Seconds = 0.45f,
        NoiseColor = NoiseColor.Pink, Band = 700f, Q = 0.4f,
        BumpRate = 25f, BumpJitter = 1f, BumpDecay = 0.04f, BumpDepth = 0.4f,
        RumbleLevel = 0.2f, Swell = 0.5f,
    };

    // A swish: airy noise with a fine sparkle of crystals.
    static readonly ScrapeVoice SnowScrape = new()
    {
        Seconds = 0.42f,
        Band = 3200f, Q = 0.5f,
        BumpRate = 500f, BumpJitter = 1f, BumpDecay = 0.0015f, BumpDepth = 0.6f,
        Swell = 0.45f,
    };

    // A scuff: papery mid noise that flutters, with a little of the box in it.
    static readonly ScrapeVoice CardboardScrape = new()
    {
        Seconds = 0.36f,
        Band = 1200f, Q = 0.8f,
        BumpRate = 35f, BumpJitter = 0.7f, BumpDecay = 0.012f, BumpDepth = 0.7f,
        Modes = [new(200f, 1f, 0.06f)], ModeLevel = 0.3f,
    };

    // Rubber squeaking: a wavering mid squeal that catches and lets go over a rubbery rub.
    static readonly ScrapeVoice SnakeScrape = new()
    {
        Seconds = 0.4f,
        NoiseColor = NoiseColor.Pink, Band = 500f, Q = 0.8f,
        BumpRate = 60f, BumpJitter = 0.5f, BumpDecay = 0.01f, BumpDepth = 0.6f,
        Modes = [new(160f, 1f, 0.08f)], ModeLevel = 0.4f,
        SquealHz = 850f, SquealLevel = 1.1f, Wobble = 0.08f, WobbleRate = 6f, SlipRate = 5f,
    };

    // Heavy grinding: grit over lower, massive resonances and a low screech.
    static readonly ScrapeVoice SolidMetalScrape = new()
    {
        Seconds = 0.55f,
        Band = 2000f, Q = 0.6f,
        BumpRate = 300f, BumpJitter = 1f, BumpDecay = 0.0025f, BumpDepth = 0.8f,
        Modes = [new(830f, 1f, 0.5f), new(1290f, 0.8f, 0.45f), new(2210f, 0.6f, 0.4f), new(3350f, 0.4f, 0.3f)], ModeLevel = 1f,
        SquealHz = 1250f, SquealLevel = 0.35f, Wobble = 0.02f, WobbleRate = 5f, Drift = -0.05f,
        RumbleLevel = 0.5f,
    };
}
