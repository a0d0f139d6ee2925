namespace Vantor.Engine.Audio;

/// <summary>
/// Plays a clip from a scene object: one main sound started by <see cref="Play"/> whose volume, pitch, pan, loop
/// and group follow the source while it plays, plus any number of overlapping one-shots that keep the volume,
/// pitch and pan they started with. Everything stops when the object becomes inactive or the source is disabled.
/// </summary>
public sealed class AudioSource : Component
{
    public const float MinPitch = -3f, MaxPitch = 3f;

    AudioClip? clip;
    float volume = 1f, pitch = 1f, pan, spatialBlend;
    bool enabled = true;
    double? pendingTime;
    // Whether the first activation has been seen, and whether code played or stopped the source since.
    bool awakeSeen, attached;
    internal bool PlayedByCode;
    internal Voice? MainVoice;
    internal int OneShotCount;

    /// <summary>The clip <see cref="Play"/> plays. Changing it stops the main sound (not the one-shots).</summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            clip = value;
            pendingTime = null;
            if (MainVoice != null) System.StopVoice(MainVoice);
        }
    }

    /// <summary>0..1.</summary>
    public float Volume
    {
        get => volume;
        set => volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playback rate, -3..3; at zero or below the source is silent and holds its place.</summary>
    public float Pitch
    {
        get => pitch;
        set => pitch = float.IsNaN(value) ? 0f : Math.Clamp(value, MinPitch, MaxPitch);
    }

    /// <summary>Balance from -1 (left) to 1 (right).</summary>
    public float PanStereo
    {
        get => pan;
        set => pan = float.IsNaN(value) ? 0f : Math.Clamp(value, -1f, 1f);
    }

    /// <summary>
    /// How far the sound is placed by where its object is on screen, 0..1: at 1 a source at the right edge of the
    /// main camera's view plays mostly on the right, at 0 only <see cref="PanStereo"/> counts. Narration and music
    /// stay at 0, centred; the things in the world (the hammer, the pot, props, emitters) are at 1.
    /// </summary>
    public float SpatialBlend
    {
        get => spatialBlend;
        set => spatialBlend = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    // A source at a screen edge is panned this far, not hard over: a hard pan from one speaker sounds like a fault,
    // not a place. Past the edge it goes on a little further, to a limit.
    internal const float EdgePan = 0.7f, MaxScreenPan = 0.9f;

    /// <summary>The balance the source plays at now: its own pan, blended toward its place on screen.</summary>
    internal float EffectivePan
    {
        get
        {
            if (spatialBlend <= 0f || !HasObject) return pan;
            var camera = Engine.Rendering.MainCamera;
            if (camera == null) return pan;
            float x = camera.WorldToViewportPoint(Transform.Position).X;
            if (!float.IsFinite(x)) return pan;
            float placed = Math.Clamp((x - 0.5f) * 2f * EdgePan, -MaxScreenPan, MaxScreenPan);
            return pan + (placed - pan) * spatialBlend;
        }
    }

    public bool Loop { get; set; }

    /// <summary>Silences the source and its one-shots while they keep playing.</summary>
    public bool Mute { get; set; }

    /// <summary>Plays the clip when the object is first active (at the end of that frame). Off by default.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>Keeps playing while <see cref="AudioSystem.Paused"/> is set (menu sounds).</summary>
    public bool IgnorePause { get; set; }

    /// <summary>Where the sound is mixed; null is the engine mixer's Master.</summary>
    public AudioMixerGroup? OutputGroup { get; set; }

    /// <summary>A disabled source is silent and cannot play.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (!HasObject) return;
            if (!value) Stop();
            else if (GameObject.ActiveInHierarchy) SeenActive();
        }
    }

    public bool IsActiveAndEnabled => enabled && !IsDestroyed && HasObject && GameObject.ActiveInHierarchy;

    /// <summary>True while the main sound or a one-shot plays (not while paused).</summary>
    public bool IsPlaying =>
        (MainVoice != null && !MainVoice.Paused) || (OneShotCount > 0 && System.HasPlayingOneShot(this));

    /// <summary>True after <see cref="Pause"/> until it is resumed, played again or stopped.</summary>
    public bool IsPaused => MainVoice != null && MainVoice.Paused;

    /// <summary>
    /// Position of the main sound in seconds. Set while stopped, it is where the next <see cref="Play"/> starts.
    /// </summary>
    public float Time
    {
        get
        {
            if (MainVoice?.Clip is { } c) return (float)(MainVoice.Position / c.SampleRate);
            return (float)(pendingTime ?? 0);
        }
        set
        {
            double t = float.IsFinite(value) ? Math.Max(0, value) : 0;
            if (MainVoice?.Clip is { } c) System.Seek(MainVoice, Math.Min(t * c.SampleRate, Math.Max(0, c.Samples - 1)));
            else pendingTime = t;
        }
    }

    AudioSystem System => Engine.Audio;
    bool HasObject => attached && !IsDestroyed;

    /// <summary>Plays the clip from the start (or from <see cref="Time"/> if it was set while stopped).</summary>
    public void Play()
    {
        PlayedByCode = true;
        double start = pendingTime ?? 0;
        pendingTime = null;
        if (clip == null || !IsActiveAndEnabled) return;
        System.PlayMain(this, clip, Math.Min(start * clip.SampleRate, Math.Max(0, clip.Samples - 1)));
    }

    /// <summary>Stops the main sound and every one-shot of this source.</summary>
    public void Stop()
    {
        PlayedByCode = true;
        pendingTime = null;
        if (HasObject) System.StopSource(this);
    }

    /// <summary>Holds the main sound and the one-shots where they are.</summary>
    public void Pause()
    {
        if (HasObject) System.PauseSource(this, true);
    }

    public void UnPause()
    {
        if (HasObject) System.PauseSource(this, false);
    }

    /// <summary>
    /// Plays <paramref name="oneShot"/> over whatever this source plays, at this source's volume times
    /// <paramref name="volumeScale"/>, its pitch and pan (with its place on screen) as they are now, in its group.
    /// </summary>
    public void PlayOneShot(AudioClip oneShot, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(oneShot);
        if (!IsActiveAndEnabled) return;
        float v = volume * (float.IsNaN(volumeScale) ? 0f : Math.Max(0f, volumeScale));
        System.PlayOneShot(this, oneShot, v, pitch, EffectivePan, OutputGroup, IgnorePause);
    }

    void SeenActive()
    {
        if (awakeSeen || !enabled) return;
        awakeSeen = true;
        System.QueueAwake(this);
    }

    /// <summary>Called by the mixer at the end of the frame in which the source first became active.</summary>
    internal void AwakePlay()
    {
        if (PlayOnAwake && !PlayedByCode && clip != null && IsActiveAndEnabled) Play();
    }

    internal override void OnAttached() => attached = true;

    internal override void OnHierarchyActiveChanged(bool active)
    {
        if (active) SeenActive();
        else System.StopSource(this);
    }

    internal override void OnDetached() => System.StopSource(this);

    internal override Component CloneShallow()
    {
        var copy = (AudioSource)base.CloneShallow();
        copy.MainVoice = null;
        copy.OneShotCount = 0;
        copy.awakeSeen = copy.attached = false;
        copy.PlayedByCode = false;
        return copy;
    }
}
