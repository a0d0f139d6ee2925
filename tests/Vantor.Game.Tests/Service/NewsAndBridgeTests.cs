/*
 * Tests the news manager and the small bridges to the device. TamberNewsManagerTests places the
 * manager in an engine with two bare scenes and checks its session count, its queue of work for
 * the main thread and its muting of the sound; queued work runs only when a frame does, so the
 * tests advance frames by hand. BridgeTests covers the model name, scale factor, mail, sharing,
 * review page and a few components. Web addresses go to a replaced opener that records them and
 * opens nothing.
 */
using Vantor.Device;
using Vantor.Engine;
using Vantor.Frontend;
using Vantor.Service;

namespace Vantor.Game.Tests.Service;

public sealed class TamberNewsManagerTests : IDisposable
{
    readonly List<string> errors = new();
    readonly Host engine;

    public TamberNewsManagerTests()
    {
        var log = Log.Silent();
        log.LineWritten += (level, text) => { if (level == LogLevel.Error) errors.Add(text); };
        engine = new Host(new EngineOptions { Log = log, ThreadedBackground = false });
        // Each scene is one named object, because the manager's behaviour is tested by the scene's
        // name and not its contents.
        engine.Scenes.Register("Mian", e => new GameObject(e, "climb"));
        engine.Scenes.Register("Loader", e => new GameObject(e, "title"));
        TamberLibrary.Use(engine);
    }

    public void Dispose() => engine.Dispose();

    void Frames(int n)
    {
        for (int i = 0; i < n; i++) engine.Frame(1f / 60);
    }

    /// <summary>
    /// Runs one frame before returning, so the manager has started, or a duplicate has been
    /// destroyed, by the time the caller looks.
    /// </summary>
    TamberNewsManager Place()
    {
        var news = new GameObject(engine, "News").AddComponent<TamberNewsManager>();
        Frames(1);
        return news;
    }

    [Fact]
    public void A_session_begins_for_the_kept_manager_in_the_climb_and_never_for_a_duplicate()
    {
        engine.Scenes.LoadNow("Mian");
        var first = Place();
        var second = Place();
        Assert.Equal(1, first.SessionsStarted);
        Assert.True(second.IsDestroyed);
        Assert.Equal(0, second.SessionsStarted);

        // Coming back from the background starts another, but only in the climb.
        engine.SetApplicationPaused(true);
        // The new session is counted during this call; no frame runs before the assertion.
        engine.SetApplicationPaused(false);
        Assert.Equal(2, first.SessionsStarted);
        engine.Scenes.LoadNow("Loader");
        Frames(1);
        engine.SetApplicationPaused(true);
        engine.SetApplicationPaused(false);
        Assert.Equal(2, first.SessionsStarted);
    }

    [Fact]
    public void Queued_work_runs_on_the_next_frame_in_order_and_a_failure_stops_none_after_it()
    {
        engine.Scenes.LoadNow("Loader");
        var news = Place();
        var ran = new List<int>();
        news.RunOnMainThread(() => ran.Add(1));
        // The failure is logged as an error with its message, and the work queued after it still
        // runs in the same frame.
        news.RunOnMainThread(() => throw new InvalidOperationException("broken news"));
        news.RunOnMainThread(() =>
        {
            ran.Add(3);
            news.RunOnMainThread(() => ran.Add(4));    // queued from a callback: next frame
        });
        // Work is not run on the spot even when it is queued from the main thread.
        Assert.Empty(ran);
        Frames(1);
        Assert.Equal([1, 3], ran);
        Assert.Single(errors, e => e.Contains("broken news"));
        Frames(1);
        Assert.Equal([1, 3, 4], ran);
    }

    [Fact]
    public void Work_queued_from_other_threads_all_arrives()
    {
        engine.Scenes.LoadNow("Loader");
        var news = Place();
        int count = 0;
        var threads = Enumerable.Range(0, 4).Select(_ => new Thread(() =>
        {
            // The plain increment is enough because the queued work runs on the thread that calls
            // Frames; the other threads only add to the queue.
            for (int i = 0; i < 250; i++) news.RunOnMainThread(() => count++);
        })).ToList();
        threads.ForEach(t => t.Start());
        while (threads.Any(t => t.IsAlive)) Frames(1);
        // Picks up what was queued after the last frame of the loop, once no thread can add more;
        // 4 threads with 250 items each make 1000.
        Frames(1);
        Assert.Equal(1000, count);
    }

    [Fact]
    public void A_muting_announcement_silences_the_game_and_its_end_brings_the_sound_back()
    {
        engine.Scenes.LoadNow("Loader");
        var news = Place();
        engine.Audio.Volume = 0.8f;
        news.WillShowCreative(false);
        Assert.Equal(0.8f, engine.Audio.Volume);
        news.DidDismissCreative(false);
        Frames(1);
        Assert.Equal(1f, engine.Audio.Volume);     // nothing was saved: the default comes back

        // Muting remembers this volume, so the dismissal returns to 0.6 and not to the default of
        // 1.
        engine.Audio.Volume = 0.6f;
        news.WillShowCreative(true);
        Assert.Equal(0f, engine.Audio.Volume);
        news.DidDismissCreative(true);
        Assert.Equal(0f, engine.Audio.Volume);     // only on the main thread's next frame
        Frames(1);
        Assert.Equal(0.6f, engine.Audio.Volume);
    }

    [Fact]
    public void More_games_opens_the_makers_page_through_the_opener()
    {
        var news = Place();
        var opened = new List<string>();
        // Returning true reports the address as opened, so no browser is started.
        news.opener = new WebOpener(engine.Log) { start = (_, a) => { opened.Add(a); return true; } };
        news.ShowMoreGames();
        Assert.Equal([TamberNewsManager.MoreGamesAddress], opened);
    }
}

public sealed class BridgeTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "vantor-bridge-" + Guid.NewGuid().ToString("N"));

    public BridgeTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // The writer and the scale factor are static, so they are put back for the tests that
        // follow.
        SystemClipboard.Writer = null;
        DeviceDisplay.SetScaleFactor(1);
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// Spaces inside the line stay, but those at its ends and the tab go, so the tab leaves no gap
    /// in Tower9000. With null no file is written, which tests a missing path.
    /// </summary>
    [Theory]
    [InlineData("Example Book 14\n", "Example Book 14")]
    [InlineData("  Tower\t9000  \r\nsecond line\n", "Tower9000")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void The_model_is_the_first_line_the_system_gives_or_nothing(string? content, string expected)
    {
        string path = Path.Combine(dir, "product_name");
        if (content != null) File.WriteAllText(path, content);
        Assert.Equal(expected, DeviceDisplay.ReadModel(path));
    }

    /// <summary>
    /// Zero and NaN cannot be used as a scale, so both fall back to 1.
    /// </summary>
    [Theory]
    [InlineData(2f, 2f)]
    [InlineData(1.25f, 1.25f)]
    [InlineData(0f, 1f)]
    [InlineData(float.NaN, 1f)]
    public void The_scale_factor_is_the_windows_and_1_without_a_sensible_one(float given, float expected)
    {
        DeviceDisplay.SetScaleFactor(given);
        Assert.Equal(expected, DeviceDisplay.scaleFactor);
    }

    [Fact]
    public void A_mail_goes_to_the_opener_as_one_escaped_mailto_address()
    {
        var opened = new List<string>();
        var opener = new WebOpener(Log.Silent()) { start = (_, a) => { opened.Add(a); return true; } };
        // The ampersand, equals sign and line break must be escaped, or the body's second line
        // could be read as a further field of the address.
        Assert.True(ios_email.Send(opener, "designer@vantor.example", "My time & more", "Line one\nbcc=x@y"));
        Assert.Equal(["mailto:designer@vantor.example?subject=My%20time%20%26%20more&body=Line%20one%0Abcc%3Dx%40y"], opened);
    }

    [Fact]
    public void Sharing_copies_to_the_clipboard_and_without_one_fails_quietly()
    {
        // No writer is set at this point, so the share reports false and does not throw.
        Assert.False(ios_sharesheet.show("https://vantor.example/"));
        string? copied = null;
        SystemClipboard.Writer = t => copied = t;
        Assert.True(ios_sharesheet.show("https://vantor.example/"));
        Assert.Equal("https://vantor.example/", copied);
    }

    [Fact]
    public void The_review_request_opens_the_games_page()
    {
        var opened = new List<string>();
        var opener = new WebOpener(Log.Silent()) { start = (_, a) => { opened.Add(a); return true; } };
        Assert.True(SKReviewIOS.requestReview(opener));
        Assert.Equal([GameAddresses.Review], opened);
    }

    [Fact]
    public void The_version_hider_leaves_its_element_as_the_scene_built_it()
    {
        using var engine = new Host(new EngineOptions { Log = Log.Silent(), ThreadedBackground = false });
        var shown = new GameObject(engine, "Shown");
        var hider = shown.AddComponent<HideBelowIOSVersion>();
        var broadcast = new GameObject(engine, "Broadcast").AddComponent<ReplayKitManager>();
        // One frame gives the components the chance to act, so the state checked below is what
        // they leave behind and not just how they were made.
        engine.Frame(1f / 60);
        Assert.True(shown.ActiveSelf);
        Assert.Equal((10, 3), (hider.majorV, hider.minorV));
        Assert.Equal((true, true, false), (broadcast.CamEnabled, broadcast.MicEnabled, broadcast.setupComplete));
        Assert.Equal(new System.Numerics.Vector2(150, 50), ReplayKitManager.CameraPreviewPositionOffset);
    }
}
