using Vantor.Engine;
using Vantor.Engine.Audio;
using Vantor.Engine.Input;
using Vantor.Hosting;
using Vantor.Rig;
using Vantor.Scenes;
using Xunit.Abstractions;
using Mat = Vantor.Rig.GroundCol.SoundMaterial;

namespace Vantor.Game.Tests.Rig;

/// <summary>
/// The recorded swings on the hammer test bench, played back the way `vantor --headless --input` plays
/// them: the head strikes the rock underfoot, the wooden block and the iron girder, once each and in
/// that order, and the mix carries three separate strikes that sound like what was struck.
/// </summary>
public class HammerTestHitsTests
{
    const float Dt = 1f / 60;
    const string InputFile = "hammertest-three-hits.txt";

    /// <summary>Mix windows of 10 ms; a window is heard when its RMS is over <see cref="Audible"/> (about −50 dB).</summary>
    const float Window = 0.01f, Audible = 0.003f;

    readonly ITestOutputHelper output;

    public HammerTestHitsTests(ITestOutputHelper output) => this.output = output;

    sealed record Hit(Mat Material, float Volume, bool Hard, double Time);

    sealed record Burst(double Start, double End, float Peak, float ZeroCrossingsPerSecond)
    {
        public double Length => End - Start;
    }

    static (List<Hit> hits, MemoryAudioOutput audio) Replay()
    {
        var script = ScriptedInputSource.Parse(File.ReadAllText(ContentFile(InputFile)));
        var audio = new MemoryAudioOutput();
        using var engine = new Host(new EngineOptions
        {
            InputSource = script, AudioOutput = audio, ThreadedBackground = false, ScreenWidth = 1280, ScreenHeight = 720, ScreenDpi = 96,
        });
        GameScenes.RegisterAll(engine);
        engine.Scenes.LoadNow(RigTestScene.HammerTestName);
        var head = engine.FindWithTag("Player")!.GetComponent<PlayerControl>()!.tip!.GameObject.GetComponent<HammerCollisions>()!;
        // Only the hammer is listened to here: the climber's grunts and the pot's knocks on the same bench are not its strikes.
        var sources = new List<AudioSource>();
        engine.FindObjectsOfType(sources);
        foreach (var source in sources)
            if (source.GameObject != head.GameObject) source.Mute = true;
        var hits = new List<Hit>();
        head.Struck += (material, volume, hard) => hits.Add(new Hit(material, volume, hard, engine.Time.RealtimeSinceStartup));

        // As many frames as the headless run gives the file: to its last event and a second more.
        long frames = (long)Math.Ceiling((script.EndTime + 1.0) / Dt);
        for (long i = 0; i < frames; i++) engine.Frame(Dt);
        return (hits, audio);
    }

    [Fact]
    public void TheRecordedSwingsStrikeRockThenWoodThenMetalEachOnceAndEachIsHeardOnItsOwn()
    {
        var (hits, audio) = Replay();
        foreach (var h in hits) output.WriteLine($"{h.Time:0.000} s {h.Material} volume {h.Volume:0.00}{(h.Hard ? " hard" : "")}");
        Assert.Equal(new[] { Mat.rock, Mat.wood, Mat.metal }, hits.Select(h => h.Material));
        // Hits, not a touch that barely sounds.
        Assert.All(hits, h => Assert.True(h.Hard || h.Volume > 0.3f, $"the {h.Material} hit played at volume {h.Volume:0.00}"));

        var bursts = Bursts(audio);
        foreach (var b in bursts)
            output.WriteLine($"burst {b.Start:0.00}–{b.End:0.00} s, peak {b.Peak:0.000}, {b.ZeroCrossingsPerSecond:0} zero crossings a second");
        Assert.Equal(3, bursts.Count);
        for (int i = 0; i < 3; i++)
        {
            // The strike is mixed in the frame it happens in, which ends at the hit's time.
            Assert.InRange(bursts[i].Start, hits[i].Time - Dt - Window, hits[i].Time + Window);
            Assert.True(bursts[i].Peak > 0.1f, $"the {hits[i].Material} strike peaks at only {bursts[i].Peak:0.000}");
        }

        var (rock, wood, metal) = (bursts[0], bursts[1], bursts[2]);
        // Struck iron rings on long after stone and wood have gone quiet ...
        Assert.True(metal.Length > 2 * wood.Length && metal.Length > 2 * rock.Length,
            $"the girder rang {metal.Length:0.00} s, the block {wood.Length:0.00} s, the rock {rock.Length:0.00} s");
        // ... and higher than the hollow knock of the block.
        Assert.True(metal.ZeroCrossingsPerSecond > 1.5f * wood.ZeroCrossingsPerSecond,
            $"the girder crosses zero {metal.ZeroCrossingsPerSecond:0} times a second, the block {wood.ZeroCrossingsPerSecond:0}");
    }

    /// <summary>Stretches of the mix that are heard, split wherever it is quiet for 50 ms or more.</summary>
    static List<Burst> Bursts(MemoryAudioOutput audio)
    {
        int rate = audio.SampleRate, window = (int)(rate * Window), windows = audio.Frames / window;
        var heard = new bool[windows];
        for (int w = 0; w < windows; w++)
        {
            double sum = 0;
            for (int i = w * window; i < (w + 1) * window; i++)
            {
                var (l, r) = audio.Frame(i);
                sum += l * l + r * r;
            }
            heard[w] = Math.Sqrt(sum / (2 * window)) > Audible;
        }

        var bursts = new List<Burst>();
        for (int w = 0; w < windows;)
        {
            if (!heard[w]) { w++; continue; }
            int start = w, last = w;
            while (w < windows && w - last < 5)
            {
                if (heard[w]) last = w;
                w++;
            }
            int from = start * window, to = (last + 1) * window;
            float peak = audio.Peak(from, to - from);
            int crossings = 0;
            for (int i = from + 1; i < to; i++)
                if ((audio.Frame(i - 1).Left < 0) != (audio.Frame(i).Left < 0)) crossings++;
            bursts.Add(new Burst((double)start * Window, (double)(last + 1) * Window, peak, crossings / ((to - from) / (float)rate)));
        }
        return bursts;
    }

    static string ContentFile(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var p = Path.Combine(dir.FullName, "content", "input", name);
            if (File.Exists(p)) return p;
        }
        throw new FileNotFoundException(name);
    }
}
