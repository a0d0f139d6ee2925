using BenchmarkDotNet.Attributes;
using Vantor.Engine;
using Vantor.Engine.Audio;
using Vantor.Hosting;
using Vantor.Progress;
using Vantor.Scenes;

namespace Vantor.Bench;

/// <summary>
/// What the narrator and the progress meter cost a frame of the climb: each one's per-frame work
/// on the climb's own lists (24 key lines, 72 musings, the condolences), between lines and while
/// a line is being told; and cutting a long text into subtitle pages, which the narrator does once
/// per text when the climb starts.
/// </summary>
[MemoryDiagnoser]
public class NarratorBench
{
    Host engine = null!;
    Narrator narrator = null!;
    ProgressMeter meter = null!;
    string text = null!;

    [GlobalSetup(Targets = [nameof(NarratorFrame), nameof(MeterFrame), nameof(Pages)])]
    public void Setup() => Build();

    /// <summary>The climb with a ten-minute line on the voice source, its subtitle page up.</summary>
    [GlobalSetup(Target = nameof(NarratorFrameSpeaking))]
    public void SetupSpeaking()
    {
        Build();
        engine.Localization.Set("BENCH_LINE", "A line told while the bench runs.");
        var clip = AudioClip.FromSamples("long", new float[48000 * 600], 1, 48000);
        var line = new Narrator.DialogBit("BENCH_LINE", clip);
        narrator.ToggleSubtitles(true);
        narrator.SayDialog(line);
        for (int i = 0; i < 6000 && narrator.lastBit != line; i++) engine.Frame(1f / 60);
        if (narrator.lastBit != line || !narrator.VO!.IsPlaying) throw new InvalidOperationException("the bench line did not start");
    }

    void Build()
    {
        engine = new Host(new EngineOptions { ThreadedBackground = false });
        GameScenes.RegisterAll(engine);
        engine.Scenes.LoadNow(MianScene.Name);
        for (int i = 0; i < 120; i++) engine.Frame(1f / 60);
        narrator = engine.FindWithTag("Narrator")!.GetComponent<Narrator>()!;
        meter = engine.FindObjectOfType<ProgressMeter>()!;
        text = string.Join("\n", Enumerable.Range(0, 6).Select(i => new string('a', 10 + 17 * i)));
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();

    /// <summary>Between lines: the piano, the section, the scan for key lines passed.</summary>
    [Benchmark]
    public void NarratorFrame() => narrator.LateUpdate();

    /// <summary>While a line is told: the same, with the subtitle fading and the voice source busy.</summary>
    [Benchmark]
    public void NarratorFrameSpeaking() => narrator.LateUpdate();

    /// <summary>The meter's two windows and the hand-over of the distance.</summary>
    [Benchmark]
    public void MeterFrame() => meter.LateUpdate();

    /// <summary>Cutting a six-page text into pages and joining the short ones, with nothing cached.</summary>
    [Benchmark]
    public int Pages()
    {
        narrator.SetLanguage(0);
        return narrator.PagesUncached(text).Length;
    }
}
