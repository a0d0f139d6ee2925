using System.Numerics;

namespace Vantor.Engine.Audio;

/// <summary>
/// The engine's mixer: a fixed pool of voices summed once a frame, on real time, into 48 kHz stereo and handed
/// to the output. Runs on the game thread; nothing here allocates once the pool exists.
/// </summary>
public sealed class AudioSystem : IDisposable
{
    public const int SampleRate = 48000;
    public const int Channels = 2;

    /// <summary>Sounds that can play at once; past it the quietest (then the oldest) makes way.</summary>
    public const int MaxVoices = 64;

    // Cut voices fade out in spare slots so stops, pauses and steals do not click.
    const int TailSlots = 32;
    const int ChunkFrames = 2048;
    internal const int FadeOutFrames = SampleRate / 200;  // 5 ms
    internal const int FadeInFrames = SampleRate / 500;   // 2 ms
    // Below this the master is untouched; above it peaks bend smoothly towards 1.
    const float ClipKnee = 0.8f;

    readonly Host engine;
    readonly IAudioOutput? output;
    readonly Voice[] voices = new Voice[MaxVoices + TailSlots];
    readonly float[] buffer = new float[ChunkFrames * Channels];
    // Heavy strikes stack well past full scale; the limiter holds the master under it and the soft clip stays a backstop.
    readonly Limiter limiter = new(SampleRate);
    readonly List<AudioSource> pendingAwake = new();
    readonly Dictionary<string, int> playCounts = new(StringComparer.Ordinal);
    double frameAccumulator;
    long order;
    float volume = 1f;
    float pauseEnv = 1f;
    int activeVoices;
    bool outputFailed, disposed;

    public AudioSystem(Host engine, IAudioOutput? output)
    {
        this.engine = engine;
        this.output = output;
        for (int i = 0; i < voices.Length; i++) voices[i] = new Voice();
        MixerGroups.Install(Mixer);
    }

    /// <summary>
    /// The engine-wide mixer, with the standard buses of <see cref="MixerGroups"/> under Master from the start;
    /// sources without a group play into Master itself.
    /// </summary>
    public AudioMixer Mixer { get; } = new("Mixer");

    public IAudioOutput? Output => output;

    /// <summary>Holds every sound where it is (except sources that ignore the pause); new sounds wait too.</summary>
    public bool Paused { get; set; }

    /// <summary>Overall volume, 0..1, after the mixer.</summary>
    public float Volume
    {
        get => volume;
        set => volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>
    /// Runs the master through the limiter (and so a few milliseconds late). Off only where a test reads exact
    /// sample positions of the mix; set before the first mix, since turning it over mid-stream jumps by the look-ahead.
    /// </summary>
    internal bool LimitMaster { get; set; } = true;

    internal Limiter MasterLimiter => limiter;

    /// <summary>Output frames mixed since the start.</summary>
    public long FramesMixed { get; private set; }

    /// <summary>How many times a sound of each family (<see cref="AudioClip.Family"/>) was started, main or one-shot.</summary>
    public IReadOnlyDictionary<string, int> PlayCounts => playCounts;

    void CountPlay(AudioClip clip)
    {
        // The family's entry is made at its first play; after that counting allocates nothing.
        if (clip.Family is { } family) System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(playCounts, family, out _)++;
    }

    /// <summary>Voices playing or paused, not counting the short fades of cut ones.</summary>
    public int ActiveVoices => activeVoices;

    /// <summary>Plays a one-shot into the Master group, panned by where <paramref name="position"/> is on screen.</summary>
    public void PlayClipAtPoint(AudioClip clip, Vector3 position, float volume = 1f)
    {
        float pan = 0f;
        if (engine.Rendering.MainCamera is { } camera && camera.WorldToViewportPoint(position).X is var x && float.IsFinite(x))
            pan = Math.Clamp((x - 0.5f) * 2f * AudioSource.EdgePan, -AudioSource.MaxScreenPan, AudioSource.MaxScreenPan);
        PlayClip(clip, volume, pan: pan);
    }

    /// <summary>Plays a one-shot that belongs to no source, into <paramref name="group"/> (Master when null).</summary>
    public void PlayClip(AudioClip clip, float volume = 1f, AudioMixerGroup? group = null, float pitch = 1f, float pan = 0f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        PlayOneShot(null, clip, float.IsNaN(volume) ? 0f : Math.Max(0f, volume),
            float.IsNaN(pitch) ? 0f : Math.Clamp(pitch, AudioSource.MinPitch, AudioSource.MaxPitch),
            float.IsNaN(pan) ? 0f : Math.Clamp(pan, -1f, 1f), group, false);
    }

    /// <summary>Stops every sound, with the usual short fade.</summary>
    public void StopAll()
    {
        foreach (var v in voices) Cut(v);
    }

    public void Dispose()
    {
        if (disposed) return;
        foreach (var v in voices) Free(v);
        pendingAwake.Clear();
        disposed = true;
    }

    // ---- voices ---------------------------------------------------------------------------------

    internal void PlayMain(AudioSource source, AudioClip clip, double startFrame)
    {
        if (disposed) return;
        CountPlay(clip);
        if (source.MainVoice != null) Cut(source.MainVoice);
        var v = Allocate(0f, mayRefuse: false)!;
        v.Kind = VoiceKind.Main;
        v.Owner = source;
        v.Clip = clip;
        v.Position = startFrame;
        source.MainVoice = v;
        activeVoices++;
        v.Gain = TargetGain(v);
        StartFadeIn(v, startFrame > 0);
    }

    internal void PlayOneShot(AudioSource? source, AudioClip clip, float vol, float pitch, float pan, AudioMixerGroup? group, bool ignorePause)
    {
        if (disposed) return;
        CountPlay(clip);
        var v = Allocate(vol * (group ?? Mixer.Master).EffectiveGain * volume, mayRefuse: true);
        if (v == null) return;
        v.Kind = VoiceKind.OneShot;
        v.Owner = source;
        v.Clip = clip;
        v.Volume = vol;
        v.Pitch = pitch;
        v.Pan = pan;
        v.Group = group;
        v.IgnorePause = ignorePause;
        if (source != null) source.OneShotCount++;
        activeVoices++;
        v.Gain = TargetGain(v);
    }

    internal void StopVoice(Voice v) => Cut(v);

    internal void StopSource(AudioSource source)
    {
        if (source.MainVoice == null && source.OneShotCount == 0) return;
        foreach (var v in voices)
            if (v.Owner == source) Cut(v);
    }

    internal void PauseSource(AudioSource source, bool pause)
    {
        foreach (var v in voices)
        {
            if (v.Owner != source || v.Paused == pause) continue;
            if (pause)
            {
                SpawnTail(v);
                v.Paused = true;
            }
            else
            {
                v.Paused = false;
                StartFadeIn(v, true);
            }
        }
    }

    internal bool HasPlayingOneShot(AudioSource source)
    {
        foreach (var v in voices)
            if (v.Kind == VoiceKind.OneShot && v.Owner == source && !v.Paused) return true;
        return false;
    }

    internal void Seek(Voice v, double frame)
    {
        if (!v.Paused)
        {
            SpawnTail(v);
            StartFadeIn(v, true);
        }
        v.Position = frame;
    }

    internal void QueueAwake(AudioSource source)
    {
        if (!disposed) pendingAwake.Add(source);
    }

    void StartFadeIn(Voice v, bool fade)
    {
        bool audible = fade && output != null;
        v.Env = audible ? 0f : 1f;
        v.EnvStep = audible ? 1f / FadeInFrames : 0f;
    }

    /// <summary>
    /// A slot for a new voice. At the limit the quietest voice (the oldest of equals) is cut, unless
    /// <paramref name="mayRefuse"/> and the new one would be quieter still: then there is none.
    /// </summary>
    Voice? Allocate(float gain, bool mayRefuse)
    {
        if (activeVoices >= MaxVoices)
        {
            Voice? victim = null;
            float victimGain = float.MaxValue;
            foreach (var v in voices)
            {
                if (v.Kind is not (VoiceKind.Main or VoiceKind.OneShot)) continue;
                float g = TargetGain(v);
                if (g < victimGain || (g == victimGain && v.Order < victim!.Order))
                {
                    victim = v;
                    victimGain = g;
                }
            }
            if (mayRefuse && gain < victimGain) return null;
            Cut(victim!);
        }
        Voice? slot = null, oldestTail = null;
        foreach (var v in voices)
        {
            if (v.Kind == VoiceKind.Free) { slot = v; break; }
            if (v.Kind == VoiceKind.Tail && (oldestTail == null || v.Order < oldestTail.Order)) oldestTail = v;
        }
        if (slot == null)
        {
            // Every spare slot is fading: the oldest fade ends early.
            slot = oldestTail!;
            slot.Reset();
        }
        slot.Order = ++order;
        return slot;
    }

    /// <summary>Cuts a voice off its source and lets it fade out in place.</summary>
    void Cut(Voice v)
    {
        if (v.Kind is VoiceKind.Free or VoiceKind.Tail) return;
        float gain = v.Paused ? 0f : TargetGain(v);
        Detach(v);
        if (output == null || gain <= 0f || v.Gain <= 0f || v.Env <= 0f)
        {
            v.Reset();
            return;
        }
        v.Kind = VoiceKind.Tail;
        v.EnvStep = -1f / FadeOutFrames;
    }

    /// <summary>Leaves a fading copy of a voice that is about to jump or hold, so the jump does not click.</summary>
    void SpawnTail(Voice v)
    {
        if (output == null || v.Paused || v.Gain <= 0f || TargetGain(v) <= 0f) return;
        foreach (var slot in voices)
        {
            if (slot.Kind != VoiceKind.Free) continue;
            slot.CopyFrom(v);
            slot.Kind = VoiceKind.Tail;
            slot.Owner = null;
            slot.EnvStep = -1f / FadeOutFrames;
            slot.Order = ++order;
            return;
        }
    }

    void Detach(Voice v)
    {
        var owner = v.Owner;
        if (v.Kind == VoiceKind.Main)
        {
            if (owner != null && owner.MainVoice == v) owner.MainVoice = null;
            activeVoices--;
        }
        else if (v.Kind == VoiceKind.OneShot)
        {
            if (owner != null) owner.OneShotCount--;
            activeVoices--;
        }
        v.Owner = null;
    }

    void Free(Voice v)
    {
        if (v.Kind == VoiceKind.Free) return;
        Detach(v);
        v.Reset();
    }

    /// <summary>The gain the voice should have now; a main voice first takes its source's current settings.</summary>
    float TargetGain(Voice v)
    {
        var owner = v.Owner;
        if (v.Kind == VoiceKind.Main && owner != null)
        {
            v.Volume = owner.Volume;
            v.Pitch = owner.Pitch;
            v.Pan = owner.EffectivePan;
            v.Loop = owner.Loop;
            v.Group = owner.OutputGroup;
            v.IgnorePause = owner.IgnorePause;
        }
        if (owner != null && owner.Mute) return 0f;
        return v.Volume * (v.Group ?? Mixer.Master).EffectiveGain * volume;
    }

    // ---- mixing ---------------------------------------------------------------------------------

    /// <summary>Advances every sound by <paramref name="dt"/> real seconds and writes that stretch of the mix.</summary>
    internal void Mix(float dt)
    {
        if (disposed) return;
        for (int i = 0; i < pendingAwake.Count; i++) pendingAwake[i].AwakePlay();
        pendingAwake.Clear();
        if (!(dt > 0f)) return;

        // Whole frames only; the remainder carries over so the long-run count is exact.
        frameAccumulator += (double)dt * SampleRate;
        long total = (long)frameAccumulator;
        frameAccumulator -= total;
        while (total > 0)
        {
            int n = (int)Math.Min(total, ChunkFrames);
            MixChunk(n);
            total -= n;
        }
    }

    void MixChunk(int frames)
    {
        bool summing = output != null && !outputFailed;
        bool paused = Paused || engine.IsPaused;
        float pe = pauseEnv, peStep = 0f;
        if (!summing) pe = paused ? 0f : 1f;
        else if (paused && pe > 0f) peStep = -1f / FadeOutFrames;
        else if (!paused && pe < 1f) peStep = 1f / FadeInFrames;
        bool frozen = paused && pe <= 0f;
        // Going into a pause, held voices play only while the fade lasts, so they stop within its few milliseconds.
        int fadeFrames = peStep < 0f ? Math.Min(frames, (int)MathF.Ceiling(pe * FadeOutFrames)) : frames;
        if (summing) Array.Clear(buffer, 0, frames * Channels);

        foreach (var v in voices)
        {
            if (v.Kind == VoiceKind.Free || v.Paused) continue;
            float target = TargetGain(v);
            bool pausable = !v.IgnorePause;
            if (pausable && frozen)
            {
                v.Gain = target;
                continue;
            }
            var clip = v.Clip!;
            double step = v.Pitch > 0f ? v.Pitch * (double)clip.SampleRate / SampleRate : 0;
            if (step <= 0)
            {
                if (v.Kind == VoiceKind.Tail) Free(v);
                else v.Gain = target;
                continue;
            }
            bool ended = summing
                ? pausable ? Render(v, fadeFrames, step, target, pe, peStep) : Render(v, frames, step, target, 1f, 0f)
                : Advance(v, frames, step);
            v.Gain = target;
            if (ended) Free(v);
        }

        pauseEnv = Math.Clamp(pe + peStep * frames, 0f, 1f);
        FramesMixed += frames;
        if (!summing) return;
        if (LimitMaster) limiter.Process(buffer.AsSpan(0, frames * Channels));
        SoftClip(buffer.AsSpan(0, frames * Channels));
        try
        {
            output!.Write(buffer.AsSpan(0, frames * Channels), SampleRate);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
        {
            outputFailed = true;
            engine.Log.Error($"audio: the output failed and the game goes on silently: {e.Message}");
        }
    }

    /// <summary>Moves a voice on without summing it. True when it has ended.</summary>
    static bool Advance(Voice v, int frames, double step)
    {
        if (v.Kind == VoiceKind.Tail) return true;
        int len = v.Clip!.Samples;
        double pos = v.Position + step * frames;
        v.Env = 1f;
        v.EnvStep = 0f;
        if (pos >= len)
        {
            if (!v.Loop || len == 0) return true;
            pos %= len;
        }
        v.Position = pos;
        return false;
    }

    /// <summary>
    /// Adds a voice into the buffer, reading the clip with linear interpolation at <paramref name="step"/> clip frames
    /// per output frame, ramping its gain to <paramref name="target"/>. True when it has ended or faded out.
    /// </summary>
    bool Render(Voice v, int frames, double step, float target, float pe, float peStep)
    {
        var clip = v.Clip!;
        float[] data = clip.RawData;
        float[] buf = buffer;
        int len = clip.Samples;
        bool stereo = clip.Channels == 2, loop = v.Loop;
        float g = v.Gain, dg = (target - v.Gain) / frames;
        float env = v.Env, envStep = v.EnvStep;
        float panL = MathF.Min(1f, 1f - v.Pan), panR = MathF.Min(1f, 1f + v.Pan);
        double pos = v.Position;
        bool ended = false;

        int i = 0;
        while (i < frames && !ended)
        {
            if (pos >= len)
            {
                if (!loop || len == 0) { ended = true; break; }
                pos %= len;
            }
            // Frames until the read position passes the end: no end checks inside the run.
            double untilEnd = Math.Ceiling((len - pos) / step);
            int run = (int)Math.Min(frames - i, Math.Max(1.0, untilEnd));
            for (int k = 0; k < run; k++, i++)
            {
                int idx = (int)pos;
                if (idx >= len) idx = len - 1;
                float frac = (float)(pos - idx);
                int next = idx + 1;
                bool hasNext = next < len;
                if (!hasNext && loop) next = 0;
                float l, r;
                if (stereo)
                {
                    float l0 = data[idx * 2], r0 = data[idx * 2 + 1];
                    float l1 = hasNext || loop ? data[next * 2] : 0f, r1 = hasNext || loop ? data[next * 2 + 1] : 0f;
                    l = l0 + (l1 - l0) * frac;
                    r = r0 + (r1 - r0) * frac;
                }
                else
                {
                    float s0 = data[idx], s1 = hasNext || loop ? data[next] : 0f;
                    l = r = s0 + (s1 - s0) * frac;
                }
                float gain = g * env * pe;
                buf[i * 2] += l * gain * panL;
                buf[i * 2 + 1] += r * gain * panR;
                pos += step;
                g += dg;
                if (envStep != 0f)
                {
                    env += envStep;
                    if (env >= 1f) { env = 1f; envStep = 0f; }
                    else if (env <= 1e-4f) { env = 0f; ended = true; break; }
                }
                if (peStep != 0f) pe = Math.Clamp(pe + peStep, 0f, 1f);
            }
        }
        if (pos >= len)
        {
            if (!loop || len == 0) ended = true;
            else pos %= len;
        }
        v.Position = pos;
        v.Env = env;
        v.EnvStep = envStep;
        return ended;
    }

    /// <summary>Leaves quiet samples alone and bends loud peaks smoothly under full scale, so sums never wrap.</summary>
    static void SoftClip(Span<float> samples)
    {
        const float room = 1f - ClipKnee;
        for (int i = 0; i < samples.Length; i++)
        {
            float x = samples[i];
            float ax = MathF.Abs(x);
            if (ax <= ClipKnee) continue;
            if (float.IsNaN(x)) { samples[i] = 0f; continue; }
            float y = ClipKnee + room * MathF.Tanh((ax - ClipKnee) / room);
            samples[i] = x < 0 ? -y : y;
        }
    }
}
