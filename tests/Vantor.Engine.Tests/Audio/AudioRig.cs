using Vantor.Engine.Audio;

namespace Vantor.Engine.Tests.Audio;

/// <summary>
/// A tiny engine whose mix lands in memory, stepped at 60 frames a second (800 mixed frames each). The master
/// limiter is off unless asked for, so a sample's place in the mix is where the voice put it, not a look-ahead later.
/// </summary>
internal sealed class AudioRig : IDisposable
{
    public const float Dt = 1f / 60;
    public const int FramesPerTick = AudioSystem.SampleRate / 60;

    public MemoryAudioOutput Output { get; } = new();
    public Host Engine { get; }
    public AudioSystem Audio => Engine.Audio;

    public AudioRig(bool withOutput = true, IAudioOutput? output = null, bool limitMaster = false)
    {
        Engine = new Host(new EngineOptions { AudioOutput = output ?? (withOutput ? Output : null), ThreadedBackground = false });
        Engine.Audio.LimitMaster = limitMaster;
    }

    public AudioSource Source(AudioClip? clip = null, string name = "source")
    {
        var source = new GameObject(Engine, name).AddComponent<AudioSource>();
        source.Clip = clip;
        return source;
    }

    public void Tick(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Engine.Frame(Dt);
    }

    /// <summary>Ticks until the source stops; the number of ticks it took (or -1 past the limit).</summary>
    public int TicksUntilStopped(AudioSource source, int limit = 10_000)
    {
        for (int i = 1; i <= limit; i++)
        {
            Tick();
            if (!source.IsPlaying) return i;
        }
        return -1;
    }

    /// <summary>A source playing a steady 0.5 (for two seconds), one tick in.</summary>
    public AudioSource SteadySource()
    {
        var source = Source(Constant(0.5f, 2f));
        source.Play();
        Tick();
        return source;
    }

    /// <summary>The largest change between neighbouring left samples over the tick starting at <paramref name="start"/>.</summary>
    public float LargestStep(int start)
    {
        float largest = 0;
        for (int i = start; i < start + FramesPerTick; i++)
            largest = MathF.Max(largest, MathF.Abs(Output.Frame(i).Left - Output.Frame(i - 1).Left));
        return largest;
    }

    /// <summary>The loudest sample of the latest tick.</summary>
    public float LastTickPeak() => Output.Peak(Output.Frames - FramesPerTick, FramesPerTick);

    public void Dispose() => Engine.Dispose();

    public static AudioClip Constant(float value, float seconds, int rate = AudioSystem.SampleRate, int channels = 1, string name = "constant")
    {
        var data = new float[(int)Math.Round(seconds * rate) * channels];
        Array.Fill(data, value);
        return AudioClip.FromSamples(name, data, channels, rate);
    }

    /// <summary>Sample i holds i / frames: the value heard tells where in the clip playback is.</summary>
    public static AudioClip Ramp(int frames, int rate = AudioSystem.SampleRate)
    {
        var data = new float[frames];
        for (int i = 0; i < frames; i++) data[i] = (float)i / frames;
        return AudioClip.FromSamples("ramp", data, 1, rate);
    }
}
