/*
 * Drives the boot scene frame by frame through a Host and checks what the TamberManager it brings
 * does across scene loads and event submissions. xUnit builds a new instance of the class for each
 * test, so each has its own engine and its own temporary folder, where the event file is written
 * and read back. TamberManager.Instance and TamberLibrary are reached through the class instead,
 * so that state is not tied to one engine. The last test adds a second Host, set up by
 * GameScenes.RegisterAll, to walk from boot to title to climb.
 */
using Vantor.Engine;
using Vantor.Frontend;
using Vantor.Hosting;
using Vantor.Scenes;
using Vantor.Service;

namespace Vantor.Game.Tests.Service;

/// <summary>The boot scene and its manager, with a stand-in climb so the loads stay cheap.</summary>
public sealed class BootTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("vantor-boot-").FullName;
    readonly Host engine = new(new EngineOptions { ThreadedBackground = false });

    public BootTests()
    {
        engine.Scenes.Register(BootScene.Name, e => BootScene.Build(e, folder));
        engine.Scenes.Register(LoaderScene.Name, e => new GameObject(e, "the title"));
    }

    public void Dispose()
    {
        // The engine goes before the folder, so nothing it runs can still be using the event file
        // when the folder is deleted.
        engine.Dispose();
        Directory.Delete(folder, true);
    }

    /// <summary>
    /// Counts time by adding dt, so the small margin keeps float rounding from adding a frame:
    /// Run(0.1f) gives exactly five frames of 0.02 s, at t = 0, 0.02, 0.04, 0.06 and 0.08.
    /// </summary>
    void Run(float seconds, float dt = 0.02f)
    {
        for (float t = 0; t < seconds - 1e-4f; t += dt) engine.Frame(dt);
    }

    [Fact]
    public void TheBootLoadsTheTitleAfterThreeTenthsOfASecondAndTheManagerLivesOn()
    {
        engine.Scenes.LoadNow(BootScene.Name);
        // Thirteen frames stop short of 0.3 s, so the boot scene must still be active; the five
        // frames run further down bring the total to 0.36 s and past the load.
        Run(0.26f);
        Assert.Equal(BootScene.Name, engine.Scenes.ActiveSceneName);
        var manager = TamberManager.Instance;
        Assert.NotNull(manager);

        Run(0.1f);
        Assert.Equal(LoaderScene.Name, engine.Scenes.ActiveSceneName);
        Assert.NotNull(engine.Find("the title"));
        Assert.Same(manager, TamberManager.Instance);
        Assert.False(manager!.GameObject.IsDestroyed);

        // The title card stays over the load, then fades on real time even in a slowed climb.
        Assert.NotNull(engine.Find(BootScene.TitleCardName));
        Assert.NotNull(engine.FindObjectOfType<LoadingIndicatorFadeout>());
        // At this scale 0.3 s of frames is only 0.003 s of game time, so a fade that followed
        // scaled time would still be there.
        engine.Time.TimeScale = 0.01f;
        Run(0.3f);
        Assert.Null(engine.FindObjectOfType<LoadingIndicatorFadeout>());
    }

    [Fact]
    public void LoadingTheBootASecondTimeKeepsTheFirstManagerAndDiscardsTheNewOne()
    {
        engine.Scenes.LoadNow(BootScene.Name);
        Run(0.4f);
        var first = TamberManager.Instance;
        Assert.NotNull(first);

        engine.Scenes.LoadNow(BootScene.Name);
        // Much longer than the 0.4 s that took the first boot to the title, so a second timed load
        // would have shown by now.
        Run(1f);
        Assert.Same(first, TamberManager.Instance);
        Assert.Single(engine.Objects, o => !o.IsDestroyed && o.GetComponent<TamberManager>() != null);
        // The discarded manager never starts the climb a second time.
        Assert.Equal(BootScene.Name, engine.Scenes.ActiveSceneName);
    }

    [Fact]
    public void EventsChangeNothingButTheEventsFile()
    {
        engine.Scenes.LoadNow(BootScene.Name);
        Run(0.4f);
        var manager = TamberManager.Instance!;
        engine.Settings.SetInt("something stored", 3);
        engine.Settings.Flush();
        // Taken after the flush, so a setting stored by an event would show up as an unsaved
        // change. Tuples compare by value, which lets one assertion cover all seven readings.
        var before = (Objects: engine.Objects.Count, Scene: engine.Scenes.ActiveSceneName, engine.Log.InfoCount, engine.Log.WarningCount,
            engine.Log.ErrorCount, Unsaved: engine.Settings.HasUnsavedChanges, engine.Time.TimeScale);

        manager.SubmitTamberEvent("DpiZeroError");
        manager.SubmitTamberEvent("Checkpoint", new Dictionary<string, string> { ["index"] = "4", ["time"] = "81.5" });
        TamberManager.Submit("Through the class", null);
        Run(0.1f);

        Assert.Equal(before, (engine.Objects.Count, engine.Scenes.ActiveSceneName, engine.Log.InfoCount, engine.Log.WarningCount,
            engine.Log.ErrorCount, engine.Settings.HasUnsavedChanges, engine.Time.TimeScale));
        var lines = File.ReadAllLines(Path.Combine(folder, TamberEventFile.FileName));
        Assert.Equal(3, lines.Length);
        // Field 0 is the time stamp, which differs from run to run, so it is cut off here and
        // checked by its format below.
        Assert.Equal(new[] { "DpiZeroError" }, lines[0].Split('\t')[1..]);
        Assert.Equal(new[] { "Checkpoint", "index=4", "time=81.5" }, lines[1].Split('\t')[1..]);
        Assert.Equal(new[] { "Through the class" }, lines[2].Split('\t')[1..]);
        foreach (var line in lines)
            Assert.True(DateTime.TryParseExact(line.Split('\t')[0], "yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture,
                System.Globalization.DateTimeStyles.AdjustToUniversal, out _), line);
        Assert.Equal(new[] { TamberEventFile.FileName }, Directory.GetFiles(folder).Select(Path.GetFileName));
    }

    [Fact]
    public void TheGameBootsThroughTheTitleIntoTheClimbAndAScreenWithNoDensityIsReported()
    {
        using var game = new Host(new EngineOptions { ThreadedBackground = false, ScreenDpi = 0 });
        GameScenes.RegisterAll(game, folder);
        game.Scenes.LoadNow(GameScenes.First);
        // Half a second of frames, enough to pass the 0.3 s wait of the boot scene.
        for (int i = 0; i < 30; i++) game.Frame(1f / 60f);
        Assert.Equal(LoaderScene.Name, game.Scenes.ActiveSceneName);
        game.FindObjectOfType<Loader>()!.StartGame();
        for (int i = 0; i < 10; i++) game.Frame(1f / 60f);
        Assert.Equal(MianScene.Name, game.Scenes.ActiveSceneName);
        Assert.NotNull(game.FindWithTag("Player"));
        Assert.NotNull(TamberManager.Instance);
        var lines = File.ReadAllLines(Path.Combine(folder, TamberEventFile.FileName));
        Assert.Contains(lines, l => l.Split('\t')[1] == "DpiZeroError");
        // Points the library at the fixture's engine while the second host still exists; the using
        // disposes that host only when the method ends.
        TamberLibrary.Use(engine);
    }
}
