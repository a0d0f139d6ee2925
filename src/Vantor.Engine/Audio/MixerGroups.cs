namespace Vantor.Engine.Audio;

/// <summary>
/// The game's standard buses under Master and the names the settings menu sets their levels by. Every engine
/// has them from the start, so a scene only routes its sources and never has to build the tree itself.
/// </summary>
public static class MixerGroups
{
    public const string Sfx = "SFX", Ambience = "Ambience", Music = "Music", Voice = "Voice";
    public const string SfxVol = "SFXVol", AmbienceVol = "AmbienceVol", MusicVol = "MusicVol", VoiceVol = "VoiceVol";

    /// <summary>Each bus with the parameter that drives its level, in the order a settings page lists them.</summary>
    public static readonly IReadOnlyList<(string Group, string Parameter)> Standard =
    [
        (Sfx, SfxVol),
        (Ambience, AmbienceVol),
        (Music, MusicVol),
        (Voice, VoiceVol),
    ];

    /// <summary>
    /// Makes the standard buses on <paramref name="mixer"/> and exposes their levels. A bus someone asked for
    /// already is kept, not replaced, so sources routed to it stay routed.
    /// </summary>
    public static void Install(AudioMixer mixer)
    {
        ArgumentNullException.ThrowIfNull(mixer);
        foreach (var (group, parameter) in Standard)
            mixer.ExposeParameter(parameter, mixer.GetOrCreateGroup(group));
    }
}
