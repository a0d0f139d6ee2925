/*
 * Runs small scenes through HeadlessRun and reads the report back as JSON, to pin down which
 * entries it holds and what they count. Each test sets up its engine first, with a narrator, a
 * bare object or a sound source, then runs a fixed number of frames and parses the result.
 */
using System.Text.Json;
using Vantor.Engine;
using Vantor.Engine.Rendering;
using Vantor.Game.Tests.Progress;
using Vantor.Hosting;

namespace Vantor.Game.Tests.Hosting;

public sealed class RunReportTests : IDisposable
{
    /// <summary>
    /// Made anew for each test, as xUnit creates an instance per test, so lines and plays counted
    /// in one do not reach another.
    /// </summary>
    readonly Host engine = new(new EngineOptions { ThreadedBackground = false, Renderer = new NullRenderBackend(), Log = Log.Silent() });

    public void Dispose() => engine.Dispose();

    [Fact]
    public void TheReportListsTheLinesThatStartedAndWereHeard()
    {
        var n = NarratorKit.Build(engine, 3, 9, 2);
        NarratorKit.Voice(n, 1f);
        engine.Frame(0.05f);
        n.UpdateDistance(NarratorKit.KeyX(1) + 1);
        // 100 frames of 0.05 s make five seconds, enough for two recordings of one second each to
        // play out.
        var report = HeadlessRun.Run(engine, 100, 0.05f);

        using var json = JsonDocument.Parse(report.ToJson());
        var root = json.RootElement;
        var started = root.GetProperty("linesStarted").EnumerateArray().ToArray();
        Assert.Equal(["K0", "K1"], started.Select(e => e.GetProperty("term").GetString()));
        Assert.All(started, e => Assert.Equal("key", e.GetProperty("kind").GetString()));
        // He is past both places already, in section 1, when the first starts.
        Assert.Equal([1, 1], started.Select(e => e.GetProperty("section").GetInt32()));
        // The second waits for the first recording, a second long.
        float gap = started[1].GetProperty("time").GetSingle() - started[0].GetProperty("time").GetSingle();
        // The upper bound leaves four frames of 0.05 s for the second line to start after the
        // first ends.
        Assert.InRange(gap, 1f, 1.2f);
        Assert.Equal(["K0", "K1"], root.GetProperty("linesHeard").EnumerateArray().Select(e => e.GetProperty("term").GetString()));
        Assert.Equal(2, root.GetProperty("heardAtEnd").GetProperty("key").GetInt32());
        Assert.Equal(2, root.GetProperty("checkpoints").GetInt32());
    }

    [Fact]
    public void AReportOfASceneWithoutANarratorHasNoNarration()
    {
        new GameObject(engine, "Nothing");
        using var json = JsonDocument.Parse(HeadlessRun.Run(engine, 3, 0.05f).ToJson());
        // The entry is left out entirely, unlike the plays below, which stay as an empty object
        // when nothing sounded.
        Assert.False(json.RootElement.TryGetProperty("linesStarted", out _));
    }

    [Fact]
    public void TheReportCountsThePlaysOfEachSoundFamily()
    {
        var clip = Vantor.Engine.Audio.AudioClip.FromSamples("thud", new float[480], 1, 48000);
        // Plays are counted under the family, so the clip's own name, thud, must not appear in the
        // report.
        clip.Family = "pot/clunk";
        var source = new GameObject(engine, "Pot").AddComponent<Vantor.Engine.Audio.AudioSource>();
        source.PlayOneShot(clip);
        source.PlayOneShot(clip);
        using var json = JsonDocument.Parse(HeadlessRun.Run(engine, 3, 0.05f).ToJson());
        var plays = json.RootElement.GetProperty("plays");
        Assert.Equal(2, plays.GetProperty("pot/clunk").GetInt32());
        Assert.Single(plays.EnumerateObject());

        // A second host is needed because this one has already counted two plays.
        using var quiet = new Host(new EngineOptions { ThreadedBackground = false, Renderer = new NullRenderBackend(), Log = Log.Silent() });
        using var none = JsonDocument.Parse(HeadlessRun.Run(quiet, 3, 0.05f).ToJson());
        Assert.Empty(none.RootElement.GetProperty("plays").EnumerateObject());
    }
}
