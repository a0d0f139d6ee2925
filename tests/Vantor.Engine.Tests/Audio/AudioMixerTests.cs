/*
 * Tests the mixer's group tree, its named level parameters and the conversion between decibels and
 * gain. Most cases play constant clips through an engine whose output is memory, change a level,
 * and compare the last frame with a value computed by hand. A level change takes one tick to ramp
 * in, so these cases run two ticks before they measure. Panning two sources to opposite sides lets
 * one mix show both the bus that changed and one that must not.
 */
using Vantor.Engine.Audio;

namespace Vantor.Engine.Tests.Audio;

public class AudioMixerTests
{
    /// <summary>
    /// Gain is 10 to the power dB / 20, so -20 dB gives 0.1. From -80 dB down the gain is exactly
    /// 0, and NaN is treated as silence too.
    /// </summary>
    [Theory]
    // dB, linear gain
    [InlineData(0f, 1f)]
    [InlineData(-6f, 0.501187f)]
    [InlineData(-20f, 0.1f)]
    [InlineData(-60f, 0.001f)]
    [InlineData(6f, 1.995262f)]
    [InlineData(-80f, 0f)]
    [InlineData(-120f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void Decibels_MapToLinearGain(float dB, float gain)
    {
        Assert.Equal(gain, AudioMixer.DbToGain(dB), 1e-5);
        // Silent rows have no way back: -80, -120 and NaN all map to gain 0, so the inverse is
        // checked for audible levels alone.
        if (gain > 0) Assert.Equal(dB, AudioMixer.GainToDb(gain), 1e-3);
    }

    /// <summary>
    /// At -6 dB the 0.5 clip is heard at 0.5 * 0.5012 = 0.2506. At +6 dB the plain product is 0.998
    /// and at +20 dB it is 5, so those rows give a range below full scale. Setting -200 reads back
    /// as -80, the floor.
    /// </summary>
    [Theory]
    // level set, level read back, amplitude of a 0.5 clip, tolerance
    [InlineData(0f, 0f, 0.5f, 1e-4f)]
    [InlineData(-6f, -6f, 0.2506f, 1e-4f)]
    [InlineData(-20f, -20f, 0.05f, 1e-4f)]
    [InlineData(6f, 6f, 0.95f, 0.05f)]   // a boost past the soft-clip knee stays under full scale
    [InlineData(20f, 20f, 0.99f, 0.01f)]
    [InlineData(-80f, -80f, 0f, 0f)]
    [InlineData(-200f, -80f, 0f, 0f)]
    public void ExposedParameter_AttenuatesItsGroupInTheMix(float set, float readBack, float amplitude, float tolerance)
    {
        using var rig = new AudioRig();
        var mixer = rig.Audio.Mixer;
        var sfx = mixer.GetOrCreateGroup("SFX");
        var source = rig.Source(AudioRig.Constant(0.5f, 2f));
        source.OutputGroup = sfx;
        source.Play();
        rig.Tick();

        Assert.True(mixer.SetFloat("SFXVol", set));
        rig.Tick(2);   // the first tick ramps to the new level

        Assert.True(mixer.GetFloat("SFXVol", out float got));
        Assert.Equal(readBack, got);
        float heard = rig.Output.Frame(rig.Output.Frames - 1).Left;
        // The upper bound is cut at 1 so that the tolerance cannot let a sample past full scale
        // through.
        Assert.InRange(heard, amplitude - tolerance, MathF.Min(1f, amplitude + tolerance));
    }

    [Theory]
    [InlineData("SFX", "SFXVol")]
    [InlineData("Ambience", "AmbienceVol")]
    [InlineData("Music", "MusicVol")]
    [InlineData("Voice", "VoiceVol")]
    public void EveryEngine_HasTheStandardBuses_EachLevelNamedAndOnlyItsOwn(string group, string parameter)
    {
        using var rig = new AudioRig();
        var mixer = rig.Audio.Mixer;
        var bus = mixer.FindGroup(group);
        Assert.NotNull(bus);
        Assert.Same(mixer.Master, bus.Parent);
        Assert.True(mixer.GetFloat(parameter, out float start));
        Assert.Equal(0f, start);

        // One source on this bus panned left, one on another bus panned right: the level moves the left only.
        var other = mixer.FindGroup(group == "Voice" ? "Music" : "Voice")!;
        var mine = rig.Source(AudioRig.Constant(0.5f, 2f));
        mine.OutputGroup = bus;
        mine.PanStereo = -1;
        var theirs = rig.Source(AudioRig.Constant(0.5f, 2f));
        theirs.OutputGroup = other;
        theirs.PanStereo = 1;
        mine.Play();
        theirs.Play();
        rig.Tick();

        // -12 dB is a gain of about 0.251, so the left side should fall to about 0.126 while the
        // right stays at 0.5.
        Assert.True(mixer.SetFloat(parameter, -12f));
        rig.Tick(2);
        var (left, right) = rig.Output.Frame(rig.Output.Frames - 1);
        Assert.Equal(0.5f * AudioMixer.DbToGain(-12f), left, 1e-5);
        Assert.Equal(0.5f, right, 1e-5);

        Assert.True(mixer.SetFloat(parameter, -80f));
        rig.Tick(2);
        // Checks the whole last tick, not one frame: the ramp ended in the tick before, so silence
        // must be exact throughout.
        for (int i = rig.Output.Frames - AudioRig.FramesPerTick; i < rig.Output.Frames; i++)
        {
            Assert.Equal(0f, rig.Output.Frame(i).Left);
            Assert.Equal(0.5f, rig.Output.Frame(i).Right, 1e-5);
        }
        // A silenced bus does not stop its voices, so the sound can be turned up again later.
        Assert.True(mine.IsPlaying);
    }

    [Fact]
    public void StandardBuses_KeepAGroupThatWasAskedForFirst()
    {
        var mixer = new AudioMixer();
        var voice = mixer.GetOrCreateGroup("Voice");
        voice.VolumeDb = -3f;

        // Installing must adopt the existing group with its -3 dB level and still expose its
        // parameter. The second call below shows that repeating it adds nothing.
        MixerGroups.Install(mixer);

        Assert.Same(voice, mixer.FindGroup("Voice"));
        Assert.True(mixer.GetFloat("VoiceVol", out float level));
        Assert.Equal(-3f, level);
        Assert.Equal(5, mixer.Groups.Count);   // Master and the four buses, nothing doubled
        MixerGroups.Install(mixer);
        Assert.Equal(5, mixer.Groups.Count);
    }

    /// <summary>
    /// The hit passes through Hits, SFX and Master, two of them at -6 dB, so it keeps 0.5012
    /// squared: 0.5 * 0.2512 = 0.1256. The tune passes Master's cut once and stays at 0.2506.
    /// </summary>
    [Fact]
    public void Groups_MultiplyDownTheTree_AndMuteSilencesTheBranch()
    {
        using var rig = new AudioRig();
        var mixer = rig.Audio.Mixer;
        var sfx = mixer.GetOrCreateGroup("SFX");
        var hits = mixer.CreateGroup("Hits", sfx);
        var music = mixer.GetOrCreateGroup("Music");
        mixer.Master.VolumeDb = -6;
        sfx.VolumeDb = -6;

        var hit = rig.Source(AudioRig.Constant(0.5f, 2f));
        hit.OutputGroup = hits;
        hit.PanStereo = -1;
        var tune = rig.Source(AudioRig.Constant(0.5f, 2f));
        tune.OutputGroup = music;
        tune.PanStereo = 1;
        hit.Play();
        tune.Play();
        rig.Tick();

        var (left, right) = rig.Output.Frame(rig.Output.Frames - 1);
        Assert.Equal(0.5f * 0.501187f * 0.501187f, left, 1e-5);
        Assert.Equal(0.5f * 0.501187f, right, 1e-5);

        // Mute is set on the parent, so this also proves that a child group falls silent with it.
        sfx.Mute = true;
        rig.Tick(2);
        (left, right) = rig.Output.Frame(rig.Output.Frames - 1);
        Assert.Equal(0f, left);
        Assert.Equal(0.5f * 0.501187f, right, 1e-5);
    }

    [Fact]
    public void Lookups_ReportWhatIsMissingOrWrong()
    {
        // A bare mixer starts without the standard buses, which is why Voice is not found until
        // GetOrCreateGroup adds it under Master. The order of those two checks matters.
        var mixer = new AudioMixer();
        var other = new AudioMixer();
        var sfx = mixer.CreateGroup("SFX");

        Assert.False(mixer.SetFloat("Nope", -6));
        Assert.False(mixer.GetFloat("Nope", out float value));
        Assert.Equal(0f, value);
        Assert.Same(sfx, mixer.FindGroup("SFX"));
        Assert.Same(sfx, mixer.GetOrCreateGroup("SFX"));
        Assert.Null(mixer.FindGroup("Voice"));
        Assert.Same(mixer.Master, mixer.GetOrCreateGroup("Voice").Parent);
        // A duplicate name is refused by CreateGroup, where GetOrCreateGroup returns the existing
        // group. Groups of another mixer are refused both as a parent and as a target for a
        // parameter.
        Assert.Throws<ArgumentException>(() => mixer.CreateGroup("SFX"));
        Assert.Throws<ArgumentException>(() => mixer.CreateGroup("Ambience", other.Master));
        Assert.Throws<ArgumentException>(() => mixer.ExposeParameter("X", other.Master));
    }

    [Fact]
    public void GlobalVolume_ScalesEverything()
    {
        using var rig = new AudioRig();
        rig.Source(AudioRig.Constant(0.5f, 2f)).Play();
        // The volume is set before the first mix. The second tick makes the check hold whether the
        // voice starts at the new level or ramps to it.
        rig.Audio.Volume = 0.5f;
        rig.Tick(2);

        Assert.Equal(0.25f, rig.Output.Frame(rig.Output.Frames - 1).Left, 1e-6);
    }
}
