namespace Vantor.Engine.Audio;

internal enum VoiceKind : byte
{
    Free,
    /// <summary>A source's clip, started by Play; its settings are read from the source every mix.</summary>
    Main,
    /// <summary>A one-shot: volume, pitch, pan and group taken when it starts.</summary>
    OneShot,
    /// <summary>A cut voice fading out so the cut does not click; belongs to no source.</summary>
    Tail,
}

/// <summary>One playing sound in the mixer's fixed pool.</summary>
internal sealed class Voice
{
    public VoiceKind Kind;
    public AudioClip? Clip;
    public AudioSource? Owner;
    public AudioMixerGroup? Group;
    /// <summary>Read position in clip frames.</summary>
    public double Position;
    public float Volume = 1, Pitch = 1, Pan;
    public bool Loop, Paused, IgnorePause;
    /// <summary>The gain the previous mix ended at; the next mix ramps from it to avoid zipper noise.</summary>
    public float Gain;
    /// <summary>Fade envelope 0..1 and its change per output frame.</summary>
    public float Env = 1, EnvStep;
    /// <summary>When it started, for taking the oldest voice.</summary>
    public long Order;

    public void Reset()
    {
        Kind = VoiceKind.Free;
        Clip = null;
        Owner = null;
        Group = null;
        Position = 0;
        Volume = Pitch = 1;
        Pan = 0;
        Loop = Paused = IgnorePause = false;
        Gain = 0;
        Env = 1;
        EnvStep = 0;
    }

    public void CopyFrom(Voice v)
    {
        Kind = v.Kind;
        Clip = v.Clip;
        Owner = v.Owner;
        Group = v.Group;
        Position = v.Position;
        Volume = v.Volume;
        Pitch = v.Pitch;
        Pan = v.Pan;
        Loop = v.Loop;
        Paused = v.Paused;
        IgnorePause = v.IgnorePause;
        Gain = v.Gain;
        Env = v.Env;
        EnvStep = v.EnvStep;
        Order = v.Order;
    }
}
