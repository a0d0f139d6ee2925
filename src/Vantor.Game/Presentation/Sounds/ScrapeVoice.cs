using Vantor.Engine.Audio;

namespace Vantor.Presentation.Sounds;

/// <summary>
/// How a surface sounds with the head dragged along it: a band of noise roughened by the surface's bumps,
/// the resonances the drag sets ringing, a squeal where the head sticks and slips, and a low rumble, under a
/// swelling, fading level.
/// </summary>
internal sealed record ScrapeVoice
{
    /// <summary>Length in seconds (variants differ by a little).</summary>
    public required float Seconds { get; init; }

    /// <summary>The drag noise: colour, band and width.</summary>
    public NoiseColor NoiseColor { get; init; } = NoiseColor.White;
    public required float Band { get; init; }
    public float Q { get; init; } = 0.7f;

    /// <summary>The surface's unevenness; see <see cref="SoundKit.Bumps"/>.</summary>
    public float BumpRate { get; init; } = 100f;
    public float BumpJitter { get; init; } = 1f;
    public float BumpDecay { get; init; } = 0.005f;
    public float BumpDepth { get; init; } = 0.5f;

    /// <summary>Resonances the drag rings, and their level against the drag noise (1 is as loud).</summary>
    public Mode[] Modes { get; init; } = [];
    public float ModeLevel { get; init; }

    /// <summary>The stick-slip squeal; see <see cref="SoundKit.Squeal"/>. <see cref="SlipRate"/> is how often it
    /// catches and lets go (0 for a squeal that never lets go).</summary>
    public float SquealHz { get; init; } = 1000f;
    public float SquealLevel { get; init; }
    public float Wobble { get; init; } = 0.03f;
    public float WobbleRate { get; init; } = 8f;
    public float Drift { get; init; }
    public float SlipRate { get; init; }

    /// <summary>Low rumble of the weight behind the drag, against the drag noise.</summary>
    public float RumbleLevel { get; init; }

    /// <summary>How much the pressure of the drag rises and falls while it lasts (0 to 1).</summary>
    public float Swell { get; init; } = 0.3f;

    public float[] Render(Strike s)
    {
        var random = s.Random;
        float seconds = Seconds * random.Range(0.9f, 1.1f);
        int frames = SoundKit.Frames(seconds);
        var bumps = SoundKit.Bumps(frames, BumpRate * s.Pitch, BumpJitter, BumpDecay, BumpDepth, random);
        var drag = Synth.Normalize(Synth.BandPass(Synth.Noise(seconds, NoiseColor, s.Seed, SoundKit.Rate), Band * s.Pitch, Q, SoundKit.Rate));
        SoundKit.Shape(drag, bumps);
        var x = (float[])drag.Clone();
        if (ModeLevel > 0 && Modes.Length > 0)
        {
            var modes = new Mode[Modes.Length];
            for (int i = 0; i < modes.Length; i++)
                modes[i] = Modes[i] with { Frequency = Modes[i].Frequency * s.Pitch * random.Range(0.98f, 1.02f) };
            Synth.MixInto(x, Synth.Normalize(SoundKit.Ring(drag, modes)), ModeLevel);
        }
        if (SquealLevel > 0)
        {
            var squeal = SoundKit.Squeal(frames, SquealHz * s.Pitch * random.Range(0.95f, 1.05f), Wobble, WobbleRate, Drift, random);
            if (SlipRate > 0)
            {
                // Squared and sharpened, the wander leaves the squeal mostly off, with a few catches.
                var gate = SoundKit.Wander(frames, SlipRate, random);
                for (int i = 0; i < frames; i++) gate[i] = MathF.Pow(gate[i], 3f);
                SoundKit.Shape(squeal, gate);
            }
            Synth.MixInto(x, Synth.Normalize(squeal), SquealLevel);
        }
        if (RumbleLevel > 0)
        {
            var rumble = Synth.LowPass(Synth.Noise(seconds, NoiseColor.Brown, s.Seed + 1, SoundKit.Rate), 220f, SoundKit.Rate);
            Synth.MixInto(x, Synth.Normalize(SoundKit.Shape(rumble, bumps)), RumbleLevel);
        }
        var pressure = SoundKit.Wander(frames, 6f, random);
        for (int i = 0; i < frames; i++) pressure[i] = 1f - Swell + Swell * pressure[i];
        return Synth.Adsr(SoundKit.Shape(x, pressure), 0.03f, 0f, 1f, seconds * 0.35f, SoundKit.Rate);
    }
}
