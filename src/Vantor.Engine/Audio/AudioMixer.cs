namespace Vantor.Engine.Audio;

/// <summary>
/// A tree of groups under "Master". Every group attenuates what is routed to it and to its children,
/// in decibels; named parameters map to a group's attenuation so settings can drive them by name.
/// </summary>
public sealed class AudioMixer
{
    /// <summary>At or below this level a group is silent.</summary>
    public const float SilenceDb = -80f;
    public const float MaxDb = 20f;

    readonly List<AudioMixerGroup> groups = new();
    readonly Dictionary<string, AudioMixerGroup> parameters = new(StringComparer.Ordinal);

    public string Name { get; }
    public AudioMixerGroup Master { get; }
    public IReadOnlyList<AudioMixerGroup> Groups => groups;

    public AudioMixer(string name = "Mixer")
    {
        Name = name;
        Master = new AudioMixerGroup(this, "Master", null);
        groups.Add(Master);
    }

    /// <summary>Adds a group under <paramref name="parent"/> (Master when null). Group names are unique in a mixer.</summary>
    public AudioMixerGroup CreateGroup(string name, AudioMixerGroup? parent = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (FindGroup(name) != null) throw new ArgumentException($"the mixer already has a group named '{name}'", nameof(name));
        parent ??= Master;
        if (parent.Mixer != this) throw new ArgumentException($"group '{parent.Name}' belongs to another mixer", nameof(parent));
        var group = new AudioMixerGroup(this, name, parent);
        groups.Add(group);
        return group;
    }

    /// <summary>The group of that name, or null.</summary>
    public AudioMixerGroup? FindGroup(string name)
    {
        foreach (var g in groups)
            if (g.Name == name) return g;
        return null;
    }

    /// <summary>The group of that name, made under Master when there is none yet.</summary>
    public AudioMixerGroup GetOrCreateGroup(string name) => FindGroup(name) ?? CreateGroup(name);

    /// <summary>Makes <paramref name="name"/> drive the attenuation of <paramref name="group"/>.</summary>
    public void ExposeParameter(string name, AudioMixerGroup group)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(group);
        if (group.Mixer != this) throw new ArgumentException($"group '{group.Name}' belongs to another mixer", nameof(group));
        parameters[name] = group;
    }

    public bool HasParameter(string name) => parameters.ContainsKey(name);

    /// <summary>Sets an exposed parameter in decibels; false when no parameter has that name.</summary>
    public bool SetFloat(string name, float dB)
    {
        if (!parameters.TryGetValue(name, out var group)) return false;
        group.VolumeDb = dB;
        return true;
    }

    /// <summary>Reads an exposed parameter in decibels; false (and 0) when no parameter has that name.</summary>
    public bool GetFloat(string name, out float dB)
    {
        if (parameters.TryGetValue(name, out var group))
        {
            dB = group.VolumeDb;
            return true;
        }
        dB = 0;
        return false;
    }

    /// <summary>Puts an exposed parameter back to 0 dB.</summary>
    public bool ClearFloat(string name) => SetFloat(name, 0f);

    /// <summary>Linear gain of a level in decibels; 0 at <see cref="SilenceDb"/> or below.</summary>
    public static float DbToGain(float dB) => dB <= SilenceDb || float.IsNaN(dB) ? 0f : MathF.Pow(10f, dB / 20f);

    /// <summary>Level in decibels of a linear gain; <see cref="SilenceDb"/> for silence.</summary>
    public static float GainToDb(float gain) => gain <= 0f ? SilenceDb : MathF.Max(SilenceDb, 20f * MathF.Log10(gain));
}

/// <summary>A bus of the mixer: its own attenuation times its parents'.</summary>
public sealed class AudioMixerGroup
{
    float volumeDb;
    float gain = 1f;
    readonly List<AudioMixerGroup> children = new();

    public AudioMixer Mixer { get; }
    public string Name { get; }
    public AudioMixerGroup? Parent { get; }
    public IReadOnlyList<AudioMixerGroup> Children => children;

    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent)
    {
        Mixer = mixer;
        Name = name;
        Parent = parent;
        parent?.children.Add(this);
    }

    /// <summary>Attenuation in decibels, from -80 (silence) to +20.</summary>
    public float VolumeDb
    {
        get => volumeDb;
        set
        {
            volumeDb = float.IsNaN(value) ? 0f : Math.Clamp(value, AudioMixer.SilenceDb, AudioMixer.MaxDb);
            gain = AudioMixer.DbToGain(volumeDb);
        }
    }

    /// <summary>Silences the group and its children without changing the level.</summary>
    public bool Mute { get; set; }

    /// <summary>The linear gain of this group alone.</summary>
    public float Gain => Mute ? 0f : gain;

    /// <summary>The linear gain of everything routed here: this group's and all its parents'.</summary>
    public float EffectiveGain
    {
        get
        {
            float g = 1f;
            for (var group = this; group != null && g > 0f; group = group.Parent) g *= group.Gain;
            return g;
        }
    }

    public override string ToString() => $"{Mixer.Name}/{Name}";
}
