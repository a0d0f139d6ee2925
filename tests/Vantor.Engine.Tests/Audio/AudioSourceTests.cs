/*
 * Tests audio sources from the outside: they play clips in a small engine, step it by ticks of 800
 * frames at 48000 Hz, and read the mixed samples or the playback time. Constant clips reveal gain,
 * while ramp clips reveal position, because the value heard tells which frame is playing. Gains
 * and fades settle within a tick, so many checks tick once more and look at the last tick alone.
 * The second class adds a main camera and tests panning by screen position.
 */
using System.Numerics;
using Vantor.Engine.Audio;
using Vantor.Engine.Rendering;

namespace Vantor.Engine.Tests.Audio;

public class AudioSourceTests
{
    const int Tick = AudioRig.FramesPerTick;

    /// <summary>
    /// Panning lowers the far side and leaves the near side at full level: pan -0.5 keeps left at
    /// 0.5 and halves right to 0.25. Centre is therefore not quieter than either side.
    /// </summary>
    [Theory]
    // source volume, volume scale, pan, expected left, expected right
    [InlineData(1f, 1f, 0f, 0.5f, 0.5f)]
    [InlineData(0.5f, 1f, 0f, 0.25f, 0.25f)]
    [InlineData(1f, 0.5f, 0f, 0.25f, 0.25f)]
    [InlineData(0.5f, 0.5f, 0f, 0.125f, 0.125f)]
    [InlineData(1f, 1f, 1f, 0f, 0.5f)]
    [InlineData(1f, 1f, -0.5f, 0.5f, 0.25f)]
    public void OneShot_IsMixedAtTheSourceVolumeTimesTheScale(float volume, float scale, float pan, float left, float right)
    {
        using var rig = new AudioRig();
        var source = rig.Source();
        source.Volume = volume;
        source.PanStereo = pan;

        source.PlayOneShot(AudioRig.Constant(0.5f, 1f), scale);
        rig.Tick();

        Assert.Equal(Tick, rig.Output.Frames);
        // The comparison starts at frame 0 and is exact, so a one-shot has to begin at its full
        // level, with no fade in.
        for (int i = 0; i < Tick; i++) Assert.Equal((left, right), rig.Output.Frame(i));
    }

    [Fact]
    public void OneShot_KeepsItsStartVolume_WhileThePlayedClipFollowsTheSource()
    {
        using var rig = new AudioRig();
        var clip = AudioRig.Constant(0.5f, 1f);
        var main = rig.Source(clip);
        // Opposite pans keep the two sounds in separate channels, so a single frame shows both
        // levels.
        main.PanStereo = -1;   // left only
        var shots = rig.Source();
        shots.PanStereo = 1;   // right only
        main.Play();
        shots.PlayOneShot(clip);
        rig.Tick();

        // Both sources drop to half. The played clip follows to 0.25, while the one-shot keeps the
        // volume it had when it was started.
        main.Volume = shots.Volume = 0.5f;
        rig.Tick(2);

        Assert.Equal((0.25f, 0.5f), rig.Output.Frame(rig.Output.Frames - 1));
    }

    /// <summary>
    /// Ticks are seconds / pitch * 60: 0.5 s at pitch 1.5 takes 20. That row advances 44100 * 1.5 /
    /// 48000 = 1.378125 source frames per output frame, a step binary floats cannot hold exactly,
    /// so one more tick is allowed.
    /// </summary>
    [Theory]
    // clip rate, clip seconds, pitch, ticks until it ends, allowed slack (inexact steps)
    [InlineData(48000, 1f, 1f, 60, 0)]
    [InlineData(48000, 1f, 2f, 30, 0)]
    [InlineData(48000, 1f, 0.5f, 120, 0)]
    [InlineData(24000, 1f, 1f, 60, 0)]
    [InlineData(24000, 1f, 2f, 30, 0)]
    [InlineData(44100, 0.5f, 1.5f, 20, 1)]
    public void Play_EndsAfterTheClipLengthOverThePitch(int rate, float seconds, float pitch, int ticks, int slack)
    {
        // Sounds must end on time without an output as well, since game code may wait for
        // IsPlaying to turn false.
        foreach (bool withOutput in new[] { true, false })
        {
            using var rig = new AudioRig(withOutput);
            var source = rig.Source(AudioRig.Constant(0.5f, seconds, rate));
            source.Pitch = pitch;
            source.Play();

            Assert.True(source.IsPlaying);
            Assert.InRange(rig.TicksUntilStopped(source), ticks, ticks + slack);
        }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void Pitch_AtOrBelowZero_HoldsThePlaceSilently(float pitch)
    {
        using var rig = new AudioRig();
        var source = rig.Source(AudioRig.Ramp(48000));
        source.Play();
        rig.Tick(6);
        float before = source.Time;

        source.Pitch = pitch;
        // The first tick leaves room for the sound to fade, and the second must be silent. Time
        // must not move in either.
        rig.Tick(2);
        Assert.Equal(before, source.Time);
        Assert.Equal(0f, rig.LastTickPeak());
        Assert.True(source.IsPlaying);

        source.Pitch = 1;
        rig.Tick();
        // Exactly one tick of progress shows that the held ticks were not caught up after the
        // pitch returned.
        Assert.Equal(before + 1f / 60, source.Time, 1e-6);
    }

    [Fact]
    public void Loop_WrapsAroundAndEndsAfterThePassWhenTurnedOff()
    {
        using var rig = new AudioRig();
        var source = rig.Source(AudioRig.Ramp(12000));   // a quarter of a second
        source.Loop = true;
        source.Play();

        // 66 ticks are 52800 frames, which is four passes of 12000 plus 4800. The last frame heard
        // is therefore number 4799, and Time stands at 4800 / 48000 = 0.1 s.
        rig.Tick(66);   // 1.1 s: four passes and 0.1 s
        Assert.True(source.IsPlaying);
        Assert.Equal(0.1f, source.Time, 1e-6);
        Assert.Equal(4799f / 12000, rig.Output.Frame(rig.Output.Frames - 1).Left, 1e-6);

        source.Loop = false;
        // 12000 - 4800 = 7200 frames remain, which is 9 ticks of 800.
        Assert.Equal(9, rig.TicksUntilStopped(source));   // the 0.15 s left of this pass
    }

    [Fact]
    public void Pause_HoldsThePositionUntilUnpaused()
    {
        using var rig = new AudioRig();
        var source = rig.Source(AudioRig.Ramp(48000));
        source.Play();
        rig.Tick(10);
        float held = source.Time;

        source.Pause();
        rig.Tick(30);
        // Time must equal the value read before Pause, so the fade-out does not count as progress.
        Assert.Equal(held, source.Time);
        Assert.False(source.IsPlaying);
        Assert.True(source.IsPaused);
        Assert.Equal(0f, rig.LastTickPeak());

        source.UnPause();
        rig.Tick(10);
        // 10 ticks before the pause and 10 after make 16000 frames. The 30 paused ticks add
        // nothing, and the last frame heard is number 15999.
        Assert.Equal(16000f / 48000, source.Time, 1e-6);
        Assert.Equal(15999f / 48000, rig.Output.Frame(rig.Output.Frames - 1).Left, 1e-6);
    }

    /// <summary>
    /// The pause is reached by two routes, the audio system's own flag and the pause of the whole
    /// application. Both must hold one source and spare the one that ignores pauses.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void GlobalPause_HoldsSoundsExceptThoseThatIgnoreIt(bool viaApplicationPause)
    {
        using var rig = new AudioRig();
        var held = rig.Source(AudioRig.Ramp(48000));
        held.PanStereo = -1;
        var menu = rig.Source(AudioRig.Constant(0.5f, 2f));
        menu.PanStereo = 1;
        menu.IgnorePause = true;
        held.Play();
        menu.Play();
        rig.Tick(10);
        float before = held.Time;

        if (viaApplicationPause) rig.Engine.SetApplicationPaused(true);
        else rig.Audio.Paused = true;
        rig.Tick();
        // The position is read after one paused tick, so the fade's small advance is already in it
        // and the next 20 ticks can be compared exactly.
        float atPause = held.Time;
        rig.Tick(20);

        // The fade into the pause may take its few milliseconds; after that the place holds.
        Assert.InRange(atPause, before, before + 0.0051f);
        Assert.Equal(atPause, held.Time);
        Assert.Equal((0f, 0.5f), rig.Output.Frame(rig.Output.Frames - 1));

        if (viaApplicationPause) rig.Engine.SetApplicationPaused(false);
        else rig.Audio.Paused = false;
        rig.Tick();
        Assert.Equal(atPause + 1f / 60, held.Time, 1e-6);
    }

    public static TheoryData<string> Cuts => new() { "stop", "deactivate", "deactivate parent", "disable", "destroy" };

    [Theory]
    [MemberData(nameof(Cuts))]
    public void Cutting_StopsTheClipAndTheOneShots(string cut)
    {
        using var rig = new AudioRig();
        var parent = new GameObject(rig.Engine, "parent");
        var clip = AudioRig.Constant(0.25f, 2f);
        var source = rig.Source(clip);
        source.Transform.SetParent(parent.Transform, false);
        source.Play();
        source.PlayOneShot(clip);
        rig.Tick();
        // The clip and the one-shot add up to 0.25 + 0.25 = 0.5, which proves both are sounding
        // before the cut.
        Assert.Equal(0.5f, rig.LastTickPeak());

        switch (cut)
        {
            case "stop": source.Stop(); break;
            case "deactivate": source.GameObject.SetActive(false); break;
            case "deactivate parent": parent.SetActive(false); break;
            case "disable": source.Enabled = false; break;
            case "destroy": rig.Engine.Destroy(source); break;   // at the end of the next frame
        }
        // Destroying takes effect at the end of a frame and the fade needs a tick after that, so
        // the third tick is the first that must be silent in all five cases.
        rig.Tick(3);

        Assert.False(source.IsPlaying);
        Assert.Equal(0f, rig.LastTickPeak());
        Assert.Equal(0, rig.Audio.ActiveVoices);
        // Being active again must not resume what was cut. Both objects are switched on so that
        // the same lines serve either case.
        if (cut is "deactivate" or "deactivate parent")
        {
            source.GameObject.SetActive(true);
            parent.SetActive(true);
            rig.Tick();
            Assert.False(source.IsPlaying);
        }
    }

    /// <summary>
    /// An abrupt cut from 0.5 to 0 is heard as a click. These are five ways to end or replace a
    /// steady sound, and each has to fade.
    /// </summary>
    public static TheoryData<string> ClickingCuts => new() { "stop", "pause", "deactivate", "change clip", "steal" };

    [Theory]
    [MemberData(nameof(ClickingCuts))]
    public void Cutting_FadesOutInsteadOfJumping(string cut)
    {
        using var rig = new AudioRig();
        var source = rig.SteadySource();
        int start = rig.Output.Frames;

        switch (cut)
        {
            case "stop": source.Stop(); break;
            case "pause": source.Pause(); break;
            case "deactivate": source.GameObject.SetActive(false); break;
            case "change clip": source.Clip = AudioRig.Constant(0f, 1f); break;
            case "steal":
                // Silent clips leave the mix to the stolen voice alone, so its fade can be
                // measured. They are MaxVoices in number, one more voice than fits beside the
                // played clip.
                var silent = AudioRig.Constant(0f, 1f);
                // Silent one-shots at full volume: the oldest voice, the played clip, makes way.
                for (int i = 0; i < AudioSystem.MaxVoices; i++) rig.Source().PlayOneShot(silent);
                break;
        }
        rig.Tick();

        float largestStep = rig.LargestStep(start);
        // A straight fade from 0.5 falls by 0.5 / FadeOutFrames per frame, with 1% allowed for
        // rounding. The lower bound makes sure that something changed. The measurement includes
        // the step from the last frame before the cut, where a click would sit.
        Assert.InRange(largestStep, 1e-6f, 0.5f / AudioSystem.FadeOutFrames * 1.01f);
        Assert.Equal(0f, rig.Output.Peak(start + AudioSystem.FadeOutFrames, Tick - AudioSystem.FadeOutFrames));
    }

    /// <summary>
    /// Four ways to bring the level to zero while the sound plays on, from the source's own
    /// settings up to the global volume.
    /// </summary>
    [Theory]
    [InlineData("volume")]
    [InlineData("mute")]
    [InlineData("group level")]
    [InlineData("global volume")]
    public void LevelChanges_RampOverATickWithoutSteps(string change)
    {
        using var rig = new AudioRig();
        var source = rig.SteadySource();
        int start = rig.Output.Frames;

        switch (change)
        {
            case "volume": source.Volume = 0; break;
            case "mute": source.Mute = true; break;
            case "group level": rig.Audio.Mixer.Master.VolumeDb = -80; break;
            case "global volume": rig.Audio.Volume = 0; break;
        }
        rig.Tick(2);

        float largestStep = rig.LargestStep(start);
        // Going from 0.5 to 0 over 800 frames takes 0.000625 per frame. The lower bound rejects a
        // ramp that is shorter or longer than the tick as well as one that does nothing.
        Assert.InRange(largestStep, 0.5f / Tick * 0.99f, 0.5f / Tick * 1.01f);
        Assert.Equal(0f, rig.LastTickPeak());
        Assert.True(source.IsPlaying);
    }

    /// <summary>
    /// At half the mixer's rate each output frame moves half a source frame, so every second value
    /// is an average: between 0 and 0.5 it is 0.25. Past the last sample a loop blends toward the
    /// first sample, and a single pass blends toward silence; both give 0.25 here, and then the
    /// loop starts over.
    /// </summary>
    [Theory]
    // looping, the first output frames of the clip {0, 0.5} at half the mixer's rate
    [InlineData(true, new[] { 0f, 0.25f, 0.5f, 0.25f, 0f, 0.25f, 0.5f, 0.25f })]
    [InlineData(false, new[] { 0f, 0.25f, 0.5f, 0.25f, 0f, 0f, 0f, 0f })]
    public void Resampling_InterpolatesBetweenSamples_AcrossTheLoopSeam(bool loop, float[] expected)
    {
        using var rig = new AudioRig();
        var source = rig.Source(AudioClip.FromSamples("step", new[] { 0f, 0.5f }, 1, AudioSystem.SampleRate / 2));
        source.Loop = loop;
        source.Play();
        rig.Tick();

        var heard = Enumerable.Range(0, expected.Length).Select(i => rig.Output.Frame(i).Left).ToArray();
        Assert.Equal(expected, heard);
    }

    /// <summary>
    /// The flag is set after the component is added in most rows, so the start has to wait for the
    /// next frame instead of happening inside AddComponent.
    /// </summary>
    public static TheoryData<string, bool> AwakeCases => new()
    {
        { "set after adding, object active", true },
        { "off", false },
        { "object created inactive, activated later", true },
        { "clone of a template", true },
        { "stopped by code the same frame", false },
    };

    [Theory]
    [MemberData(nameof(AwakeCases))]
    public void PlayOnAwake_PlaysOnTheFirstActivation(string how, bool plays)
    {
        using var rig = new AudioRig();
        var clip = AudioRig.Constant(0.5f, 2f);
        AudioSource source;
        // Holds the template's own source in the clone case, to check later that the template
        // stays silent while its clone plays.
        AudioSource? t = null;
        switch (how)
        {
            case "object created inactive, activated later":
                var go = new GameObject(rig.Engine, "late");
                go.SetActive(false);
                source = go.AddComponent<AudioSource>();
                source.Clip = clip;
                source.PlayOnAwake = true;
                rig.Tick();
                // An inactive object must not start its sound, even though a frame has passed with
                // the flag set.
                Assert.False(source.IsPlaying);
                go.SetActive(true);
                break;
            case "clone of a template":
                var template = GameObject.CreateTemplate(rig.Engine, "template");
                t = template.AddComponent<AudioSource>();
                t.Clip = clip;
                t.PlayOnAwake = true;
                source = rig.Engine.Instantiate(template).GetComponent<AudioSource>()!;
                break;
            default:
                source = rig.Source(clip);
                source.PlayOnAwake = how != "off";
                // Stop has to cancel a start that is still pending, not just a voice that already
                // plays.
                if (how == "stopped by code the same frame") source.Stop();
                break;
        }
        rig.Tick();

        Assert.Equal(plays, source.IsPlaying);
        Assert.Equal(plays ? 0.5f : 0f, rig.LastTickPeak());
        if (!plays) return;
        if (how == "clone of a template") Assert.False(t!.IsPlaying);

        // Only the first activation plays.
        source.GameObject.SetActive(false);
        rig.Tick();
        source.GameObject.SetActive(true);
        rig.Tick();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Clones_PlayOnTheirOwn()
    {
        using var rig = new AudioRig();
        var template = GameObject.CreateTemplate(rig.Engine, "template");
        var t = template.AddComponent<AudioSource>();
        t.Clip = AudioRig.Constant(0.25f, 2f);
        var a = rig.Engine.Instantiate(template).GetComponent<AudioSource>()!;
        var b = rig.Engine.Instantiate(template).GetComponent<AudioSource>()!;
        a.Play();
        b.Play();
        rig.Tick();
        // Two copies at 0.25 add up to 0.5. After one is stopped the other must go on alone, so
        // clones do not share playback state.
        Assert.Equal(0.5f, rig.LastTickPeak());

        a.Stop();
        rig.Tick(2);
        Assert.False(a.IsPlaying);
        Assert.True(b.IsPlaying);
        Assert.Equal(0.25f, rig.LastTickPeak());
    }

    /// <summary>
    /// The same hundred volumes arrive in three orders and must leave the same voices, so the
    /// result may not depend on who came first. The fixed seed keeps the shuffled order repeatable.
    /// </summary>
    [Theory]
    [InlineData("rising")]
    [InlineData("falling")]
    [InlineData("shuffled")]
    public void Voices_PastTheLimit_TheQuietestMakeWay(string order)
    {
        using var rig = new AudioRig();
        // The clip is very quiet so that even the sum of the surviving voices stays far below the
        // level where soft clipping would bend it.
        var clip = AudioRig.Constant(0.001f, 2f);
        var volumes = Enumerable.Range(1, 100).Select(i => i / 100f).ToArray();
        if (order == "falling") Array.Reverse(volumes);
        if (order == "shuffled") new Random(7).Shuffle(volumes);

        var source = rig.Source();
        foreach (float v in volumes) source.PlayOneShot(clip, v);
        rig.Tick(2);

        Assert.Equal(AudioSystem.MaxVoices, rig.Audio.ActiveVoices);
        // The survivors are volumes 0.37 to 1.00, which sum to 43.84 and give 0.04384 in the mix.
        // The count 64 is written out here and has to change together with MaxVoices.
        float loudest64 = Enumerable.Range(37, 64).Sum(i => i / 100f) * 0.001f;
        Assert.Equal(loudest64, rig.Output.Frame(rig.Output.Frames - 1).Left, 1e-5);
    }

    [Fact]
    public void ManyOverlappingOneShots_StayWithinFullScale()
    {
        using var rig = new AudioRig();
        var loud = AudioRig.Constant(0.9f, 0.3f);
        var sources = Enumerable.Range(0, 8).Select(i => rig.Source(name: $"s{i}")).ToArray();
        // 40 one-shots start in each tick and last 18 ticks, far more than the voice limit, so
        // voices are being replaced throughout the loop.
        for (int tick = 0; tick < 40; tick++)
        {
            foreach (var s in sources) for (int k = 0; k < 5; k++) s.PlayOneShot(loud);
            rig.Tick();
            Assert.InRange(rig.Audio.ActiveVoices, 1, AudioSystem.MaxVoices);
        }
        float peak = rig.Output.Peak();
        Assert.InRange(peak, 0.9f, 1f);
        // 30 ticks outlast the 18 ticks of the newest one-shots, so a voice still active now would
        // be a leak.
        rig.Tick(30);
        Assert.Equal(0, rig.Audio.ActiveVoices);
    }

    [Theory]
    // soft clip: a sum of equal voices, positive or negative
    [InlineData(0.9f)]
    [InlineData(-0.9f)]
    public void LoudSums_BendUnderFullScaleKeepingTheirSign(float value)
    {
        using var rig = new AudioRig();
        var source = rig.Source();
        // Ten voices at 0.9 sum to 9 before clipping. The rig leaves the master limiter off, so
        // the soft clip is what brings this under 1.
        for (int i = 0; i < 10; i++) source.PlayOneShot(AudioRig.Constant(value, 1f));
        rig.Tick();

        float mixed = rig.Output.Frame(Tick - 1).Left;
        Assert.Equal(MathF.Sign(value), MathF.Sign(mixed));
        Assert.InRange(MathF.Abs(mixed), 0.99f, 1f);
    }

    [Fact]
    public void Time_SetWhileStopped_IsWhereTheNextPlayStarts_AndSetWhilePlayingSeeks()
    {
        using var rig = new AudioRig();
        var source = rig.Source(AudioRig.Ramp(48000));
        source.Time = 0.5f;
        source.Play();
        rig.Tick();
        Assert.Equal(0.5f + 1f / 60, source.Time, 1e-6);

        source.Time = 0.25f;
        rig.Tick();
        Assert.Equal(0.25f + 1f / 60, source.Time, 1e-6);
        // Seeking to 0.25 s lands on frame 12000 of the ramp, so the tick ends on frame 12000 +
        // 800 - 1 = 12799.
        Assert.Equal((12000f + Tick - 1) / 48000, rig.Output.Frame(rig.Output.Frames - 1).Left, 1e-6);

        source.Stop();
        source.Play();
        // Stop followed by Play starts from the beginning: neither the last position nor the
        // earlier seek is remembered.
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void PlayedClip_FollowsItsGroupAndMuteWhilePlaying()
    {
        using var rig = new AudioRig();
        var sfx = rig.Audio.Mixer.GetOrCreateGroup("SFX");
        var source = rig.Source(AudioRig.Constant(0.5f, 2f));
        source.Play();
        rig.Tick();

        // The group is silenced before the source joins it, so the fall to zero comes from
        // rerouting a voice that is already playing.
        sfx.VolumeDb = -80;
        source.OutputGroup = sfx;
        rig.Tick(2);
        Assert.Equal(0f, rig.LastTickPeak());

        // Leaving the silent group would make the sound audible again, so the silence after this
        // is the work of Mute.
        source.OutputGroup = null;
        source.Mute = true;
        rig.Tick(2);
        Assert.Equal(0f, rig.LastTickPeak());
        Assert.True(source.IsPlaying);

        source.Mute = false;
        rig.Tick(2);
        // The return to 0.5 also shows that a source without a group is mixed at full level.
        Assert.Equal(0.5f, rig.LastTickPeak());
    }

    /// <summary>
    /// The rig has no camera, and the point lies 100 units away. The clip still comes out at 0.5 *
    /// 0.5 = 0.25, so distance does not weaken it.
    /// </summary>
    [Fact]
    public void PlayClipAtPoint_PlaysOnceIntoMaster()
    {
        using var rig = new AudioRig();
        rig.Audio.PlayClipAtPoint(AudioRig.Constant(0.5f, 0.1f), new Vector3(100, 5, 0), 0.5f);
        rig.Tick();
        Assert.Equal(0.25f, rig.LastTickPeak());
        Assert.Equal(1, rig.Audio.ActiveVoices);

        // The clip lasts 0.1 s, which is 6 ticks, so its voice has to be released by the seventh
        // without anyone stopping it.
        rig.Tick(6);
        Assert.Equal(0, rig.Audio.ActiveVoices);

        // Silencing Master silences the next clip, which shows that these sounds go through the
        // mixer and do not bypass it.
        rig.Audio.Mixer.Master.VolumeDb = -80;
        rig.Audio.PlayClipAtPoint(AudioRig.Constant(0.5f, 1f), Vector3.Zero);
        rig.Tick(2);
        Assert.Equal(0f, rig.LastTickPeak());
    }

    /// <summary>
    /// 1/144 s is 333.33 frames, so the remainder must carry over from one frame to the next;
    /// dropping it would lose 48 frames in a second. The 0.25 s row shows that a long frame is
    /// mixed in full: 8 * 12000 = 96000.
    /// </summary>
    [Theory]
    // frame time, frames, mixed frames
    [InlineData(1f / 60, 60, 48000)]
    [InlineData(1f / 144, 144, 48000)]
    [InlineData(1f / 30, 90, 144000)]
    [InlineData(0.001f, 1000, 48000)]
    [InlineData(0.25f, 8, 96000)]
    public void Mix_ProducesExactlyTheFramesOfTheTimePassed(float dt, int frames, int expected)
    {
        using var rig = new AudioRig();
        for (int i = 0; i < frames; i++) rig.Engine.Frame(dt);

        Assert.Equal(expected, rig.Output.Frames);
        Assert.Equal(expected, rig.Audio.FramesMixed);
    }

    [Fact]
    public void Mix_RunsOnRealTime_AtTimeScaleZero()
    {
        using var rig = new AudioRig();
        // Game time stands still here, yet the 0.5 s clip must still end after 30 ticks.
        rig.Engine.Time.TimeScale = 0;
        var source = rig.Source(AudioRig.Constant(0.5f, 0.5f));
        source.Play();

        Assert.Equal(30, rig.TicksUntilStopped(source));
    }

    [Fact]
    public void Mix_AllocatesNothingOnceRunning()
    {
        // The null output matters: an output that stores the mix would need growing memory and
        // spoil the count.
        using var rig = new AudioRig(output: new NullAudioOutput());
        // Stereo clips at 44100 with pitch 1.1 put the resampling path under test, not a plain
        // copy.
        var sources = Enumerable.Range(0, 6).Select(i => rig.Source(AudioRig.Constant(0.1f, 1f, 44100, 2), $"s{i}")).ToArray();
        foreach (var s in sources)
        {
            s.Loop = true;
            s.Pitch = 1.1f;
            s.Play();
        }
        var shot = AudioRig.Constant(0.1f, 0.05f);
        // One step of typical use, which calls Mix directly so that the rest of the engine's frame
        // stays out of the count. Because 6 and 7 share no factor, each source is paused once and
        // unpaused once in every 42 steps.
        void Churn(int i)
        {
            sources[i % 6].PlayOneShot(shot);
            if (i % 7 == 0) sources[i % 6].Pause();
            if (i % 7 == 3) sources[i % 6].UnPause();
            rig.Audio.Mix(1f / 60);
        }
        // The warm-up lets pools and buffers reach their size first. The counter covers this
        // thread, which is enough while Mix does its work on the caller.
        for (int i = 0; i < 200; i++) Churn(i);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) Churn(i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

/// <summary>
/// Tests the pan a source gets from its place on screen, how SpatialBlend mixes that with its own
/// pan, and how plays are counted per clip family.
/// </summary>
public class ScreenPanTests
{
    /// <summary>
    /// With size 5 and aspect 2 the view reaches 10 units to either side of its centre, so x = 10
    /// is the right edge. The caller owns the rig and must dispose it.
    /// </summary>
    static (AudioRig Rig, Camera Camera) RigWithCamera()
    {
        var rig = new AudioRig();
        var cameraObject = new GameObject(rig.Engine, "Main Camera") { Tag = "MainCamera" };
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 5f;
        camera.Aspect = 2f;
        return (rig, camera);
    }

    /// <summary>
    /// Pan moves from the source's own value to the screen value by the blend: halfway between -1
    /// and 0.7 is -0.15, so right is 0.5 * 0.85 = 0.425. Far off screen the pan is 0.9, which
    /// leaves 0.5 * 0.1 = 0.05 on the far side.
    /// </summary>
    [Theory]
    // where on screen (-1 left edge .. 1 right edge), spatial blend, own pan, expected left, expected right
    [InlineData(0f, 1f, 0f, 0.5f, 0.5f)]
    [InlineData(1f, 1f, 0f, 0.15f, 0.5f)]     // at the right edge: 0.7 to the right, not hard over
    [InlineData(-1f, 1f, 0f, 0.5f, 0.15f)]
    [InlineData(3f, 1f, 0f, 0.05f, 0.5f)]     // far off screen: held at 0.9
    [InlineData(1f, 0f, 0f, 0.5f, 0.5f)]      // narration and music: centred wherever their object is
    [InlineData(1f, 0f, -1f, 0.5f, 0f)]
    [InlineData(1f, 0.5f, -1f, 0.5f, 0.425f)] // halfway between its own pan (-1) and its place (0.7)
    public void APlacedSourceIsPannedByWhereItIsOnScreen(float across, float blend, float pan, float left, float right)
    {
        var (rig, camera) = RigWithCamera();
        using var _ = rig;
        var source = rig.Source();
        // Turns the screen fraction into world units: across = 1 gives 1 * 5 * 2 = 10.
        source.Transform.Position = new System.Numerics.Vector3(across * camera.OrthographicSize * camera.Aspect, 1f, 0f);
        source.SpatialBlend = blend;
        source.PanStereo = pan;

        source.PlayOneShot(AudioRig.Constant(0.5f, 1f));
        rig.Tick();

        var (l, r) = rig.Output.Frame(AudioRig.FramesPerTick - 1);
        Assert.Equal(left, l, 3);
        Assert.Equal(right, r, 3);
    }

    [Fact]
    public void APlayingSoundFollowsItsObjectAcrossTheScreen_AndPlaysCountByFamily()
    {
        var (rig, camera) = RigWithCamera();
        using var _ = rig;
        var clip = AudioRig.Constant(0.5f, 2f);
        clip.Family = "ambience/shore";
        var source = rig.Source(clip);
        source.SpatialBlend = 1f;
        source.Loop = true;
        source.Play();
        rig.Tick(2);
        Assert.Equal((0.5f, 0.5f), rig.Output.Frame(rig.Output.Frames - 1));

        // The object jumps to the left edge while its sound plays. The first tick ramps to the new
        // pan, and the second is the one measured.
        source.Transform.Position = new System.Numerics.Vector3(-camera.OrthographicSize * camera.Aspect, 0f, 0f);
        rig.Tick(2);
        var (l, r) = rig.Output.Frame(rig.Output.Frames - 1);
        Assert.Equal(0.5f, l, 3);
        Assert.Equal(0.15f, r, 3);

        source.PlayOneShot(clip);
        rig.Source().PlayOneShot(AudioRig.Constant(0.1f, 0.1f));   // no family: not counted
        // Play and PlayOneShot add one each. No tick runs after the one-shot, so a play is counted
        // when it is requested, not when it is mixed.
        Assert.Equal(new Dictionary<string, int> { ["ambience/shore"] = 2 }, rig.Audio.PlayCounts);
    }
}
