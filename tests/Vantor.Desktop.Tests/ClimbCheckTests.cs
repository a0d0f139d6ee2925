/*
 * Records a short scripted climb in this process, then hands the recording to
 * ChildProcessVerifier, which runs the game's assembly under dotnet and answers whether the replay
 * bears it out. Record writes the settings and the recording into a temporary folder; the tests
 * then verify the file, alter a copy of it or cancel the check midway. xUnit builds a new instance
 * for each test, so no two tests share a folder, and Dispose removes it.
 */
using Vantor.Engine;
using Vantor.Engine.Input;
using Vantor.Hosting;
using Vantor.Recording;
using Vantor.Scenes;
using Xunit;

namespace Vantor.Desktop.Tests;

/// <summary>The check a won climb goes through: this program started again, headless, on the recording.</summary>
public sealed class ClimbCheckTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("vantor-check-").FullName;

    public void Dispose()
    {
        // A file still held open raises IOException here; swallowing it leaves a stray temp folder
        // rather than a failed test.
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    /// <summary>Some seconds of the climb with a few swings, recorded as the window records them.</summary>
    string Record()
    {
        var script = ScriptedInputSource.Parse("""
            12.20 drag 640 360 820 300 0.6
            13.10 drag 820 300 500 520 0.7
            14.00 drag 500 520 900 420 0.5
            """);
        using var settings = SettingsStore.Open(Path.Combine(folder, "settings.db"), Log.Silent());
        using var engine = new Host(new EngineOptions { ThreadedBackground = false, Settings = settings, InputSource = script, Log = Log.Silent() });
        GameScenes.RegisterAll(engine);
        RecordingRigging.RecordInto(engine, folder);
        engine.Scenes.LoadNow(MianScene.Name);
        // Three frames take 1/50 + 2/60 s, about 0.053 s, so 960 frames cover about 17 s and run
        // past the last drag at 14.00. The uneven steps make the replay depend on the recorded
        // frame times.
        for (int i = 0; i < 960; i++) engine.Frame(i % 3 == 0 ? 1f / 50f : 1f / 60f);
        engine.Quit();
        return Directory.GetFiles(folder, RecordingFiles.Pattern).Single();
    }

    [Fact]
    public void The_child_run_confirms_a_recording_and_refuses_it_once_a_pose_is_changed()
    {
        var path = Record();
        // The game's own assembly under the dotnet host: the test host is the running program here.
        var checker = new ChildProcessVerifier("dotnet", [typeof(Program).Assembly.Location]);
        var honest = checker.Verify(path, CancellationToken.None);
        Assert.True(honest.Confirmed, honest.Why);
        Assert.Contains("confirmed", honest.Why);

        var lines = File.ReadAllLines(path);
        // FindLastIndex gives -1 when no pose line exists, which the next assertion turns into a
        // failure before the array is indexed.
        int pose = Array.FindLastIndex(lines, l => l.StartsWith("#! pose ", StringComparison.Ordinal));
        Assert.True(pose > 0);
        var w = lines[pose].Split(' ');
        w[3] = "1000";
        lines[pose] = string.Join(' ', w);
        var tampered = Path.Combine(folder, "tampered.txt");
        File.WriteAllLines(tampered, lines);
        var refused = checker.Verify(tampered, CancellationToken.None);
        Assert.False(refused.Confirmed);
        Assert.Contains("poses", refused.Why);
    }

    [Fact]
    public void A_check_cut_short_gives_no_answer_so_its_claim_stays_for_the_next_start()
    {
        var path = Record();
        var checker = new ChildProcessVerifier("dotnet", [typeof(Program).Assembly.Location]);
        // The replay has to outlast 300 ms, or Verify would return an answer and nothing would be
        // thrown. ThrowsAny also accepts the derived TaskCanceledException.
        using var cancel = new CancellationTokenSource(TimeSpan.FromMilliseconds(300));
        Assert.ThrowsAny<OperationCanceledException>(() => checker.Verify(path, cancel.Token));
    }
}
