/*
 * Follows a NarrationClip through a Narrator: read from disk once its line is queued, handed to
 * the voice source, and released after the line is heard. A file that can't be decoded must cost
 * only the sound, with the subtitle still shown. Both tests use a NarratorKit scene and files in a
 * temporary folder, and warnings are gathered from the engine's log.
 */
using Vantor.Engine;
using Vantor.Engine.Rendering;
using Vantor.Progress;

namespace Vantor.Game.Tests.Progress;

/// <summary>Recordings read from disk when a line may come next, and let go once it has been heard.</summary>
public sealed class NarrationClipTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "vantor-clips-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Background work is not threaded here, so the tests can rely on a read being finished after a
    /// given frame.
    /// </summary>
    readonly Host engine = new(new EngineOptions { ThreadedBackground = false, Renderer = new NullRenderBackend(), Log = Log.Silent() });
    readonly List<string> warnings = new();

    public NarrationClipTests()
    {
        Directory.CreateDirectory(dir);
        engine.Log.LineWritten += (level, text) => { if (level == LogLevel.Warning) warnings.Add(text); };
    }

    public void Dispose()
    {
        engine.Dispose();
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>A mono 16-bit WAV of silence at 8 kHz.</summary>
    string Wav(string name, float seconds)
    {
        // For 1.5 s this is 12000 samples, or 24000 bytes at two bytes each, and the RIFF size
        // becomes 36 + 24000 = 24036.
        int samples = (int)(seconds * 8000);
        var path = Path.Combine(dir, name + ".wav");
        using var w = new BinaryWriter(File.Create(path));
        w.Write("RIFF"u8); w.Write(36 + samples * 2); w.Write("WAVE"u8);
        // BinaryWriter writes as many bytes as the argument's type has, so the casts to short are
        // needed for the two-byte fields. The byte rate is 8000 samples of 2 bytes, 16000.
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(8000); w.Write(16000); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(samples * 2); w.Write(new byte[samples * 2]);
        return path;
    }

    [Fact]
    public void AQueuedLineIsReadAheadPlayedAndLetGoOnceHeard()
    {
        var n = NarratorKit.Build(engine, 2, 6, 1);
        var file = new NarrationClip(Wav("shore", 1.5f));
        var bit = new Narrator.DialogBit("O-file", file: file);
        n.Observations2.Add(bit);
        engine.Frame(0.05f);

        n.SayDialog(bit);
        // Queuing alone loads nothing yet; the clip is there one frame later.
        Assert.Null(file.Clip);
        engine.Frame(0.05f);
        Assert.NotNull(file.Clip);
        Assert.Same(file.Clip, n.VO!.Clip);
        Assert.Equal(1.5f, n.VO.Clip!.Length, 3);

        // 60 frames of 0.05 s are 3 s, twice the recording's length, so the line has surely ended.
        for (int i = 0; i < 60; i++) engine.Frame(0.05f);
        Assert.True(bit.heard);
        Assert.Null(file.Clip);
    }

    [Fact]
    public void ABrokenRecordingLeavesItsLineSilentWithOneWarning()
    {
        var path = Path.Combine(dir, "broken.ogg");
        File.WriteAllBytes(path, [1, 2, 3, 4, 5, 6, 7, 8]);
        var n = NarratorKit.Build(engine, 2, 6, 1);
        engine.Localization.Set("O-broken", "Still shown.");
        var file = new NarrationClip(path);
        var bit = new Narrator.DialogBit("O-broken", file: file);
        n.Observations2.Add(bit);
        engine.Frame(0.05f);
        // The file is asked for here and again by the spoken line, yet only one warning may be
        // logged.
        file.Prefetch(engine.Background, engine.Log);
        n.SayDialog(bit);
        engine.Frame(0.05f);

        Assert.True(file.IsBroken);
        // The line still counts as started although it has no sound.
        Assert.Equal(["O-broken"], n.Record.Started.ToArray().Select(e => e.Term));
        Assert.Equal("Still shown.", n.Subtitles!.text);
        Assert.False(n.VO!.IsPlaying);
        Assert.Single(warnings, w => w.Contains("broken.ogg"));
        Assert.Equal(0, engine.Log.ErrorCount);
    }
}
