/*
 * Drives the SpeedrunTimer component through engine frames, to check splitting, storing and the
 * menu switch. Scene builds the engine, fills the settings, then makes narrator, summit and timer
 * and joins them by hand; the caller owns the engine and disposes it. A test moves
 * `currentDistance` past key lines or sets `creditsUp`, runs frames so that the timer notices, and
 * reads its Clock, label or log lines. The menu test uses MenuFixture instead.
 */
using System.Numerics;
using Vantor.Engine;
using Vantor.Game.Tests.Frontend;
using Vantor.Game.Tests.Progress;
using Vantor.Progress;
using Vantor.Rig;
using Vantor.Speedrun;
using Xunit;

namespace Vantor.Game.Tests.Speedrun;

public class SpeedrunTimerTests
{
    const int Keys = 4;

    /// <summary>A narrator on a straight path with four key lines, a summit and the timer watching them.</summary>
    static (Host Engine, Narrator Narrator, GravityControl Summit, SpeedrunTimer Timer, List<string> Lines) Scene(string? storedBook, ITimerSink? sink)
    {
        var lines = new List<string>();
        var log = Log.Silent();
        log.LineWritten += (level, text) => lines.Add(level + " " + text);
        var engine = new Host(new EngineOptions { ThreadedBackground = false, Log = log });
        // Stored before the timer exists, so the book is there whenever the timer comes to read
        // it; null stands for a player without one.
        if (storedBook != null) engine.Settings.SetString(SpeedrunSettings.BookKey, storedBook);
        SpeedrunSettings.SetTimerOn(engine.Settings, true);
        var narrator = NarratorKit.Build(engine, Keys, 0, 0);
        var summit = new GameObject(engine, "Summit").AddComponent<GravityControl>();
        var timer = new GameObject(engine, "SpeedrunTimer").AddComponent<SpeedrunTimer>();
        // Components wake in a frame, not in AddComponent, so these fields must be filled before
        // the first Frame call.
        timer.narrator = narrator;
        timer.summit = summit;
        timer.sink = sink;
        timer.splitCount = Keys;
        timer.sectionNames = ["A", "B", "C", "D"];
        timer.sectionTerms = ["A", "B", "C", "D"];
        timer.sectionNumbers = ["1/4", "2/4", "3/4", "4/4"];
        timer.timeLabel = new GameObject(engine, "Time").AddComponent<Vantor.Engine.Interface.Label>();
        timer.deltaLabel = new GameObject(engine, "Delta").AddComponent<Vantor.Engine.Interface.Label>();
        return (engine, narrator, summit, timer, lines);
    }

    static void Frames(Host engine, int n)
    {
        for (int i = 0; i < n; i++) engine.Frame(1f / 60);
    }

    [Fact]
    public void The_timer_splits_as_the_climber_gets_past_each_key_line_and_at_the_summit_and_keeps_the_best()
    {
        var log = new CommandLog();
        var (engine, narrator, summit, timer, _) = Scene(null, log);
        using (engine)
        {
            Frames(engine, 10);
            // Starts at 1 because the first section needs no line passed to begin: three lines and
            // the summit make the four splits.
            for (int k = 1; k < Keys; k++)
            {
                narrator.currentDistance = NarratorKit.KeyX(k) + 0.5f;
                Frames(engine, 30);
            }
            // About 100 frames have run by now, 10 and three times 30, so the climb ends near 1.67
            // s and the label starts with 0:01.
            summit.creditsUp = true;
            Frames(engine, 2);

            var clock = timer.Clock!;
            Assert.Equal(SplitClock.State.Finished, clock.Phase);
            Assert.Equal(Keys, clock.SplitCount);
            Assert.Equal(Keys, log.Lines.Count(l => l == "split"));
            Assert.Equal(clock.Splits[^1], clock.Book.BestTime);
            // What the overlay shows: the finishing time, with the clock's own figures.
            Assert.StartsWith("0:01.", timer.timeLabel!.text);

            // The book reaches the store as the scene ends.
            timer.StoreNow();
            // ThreadedBackground is off, so the test itself has to let background work be
            // delivered before it reads the settings back.
            engine.Background.Deliver();
            Assert.True(SplitBook.TryParse(engine.Settings.GetString(SpeedrunSettings.BookKey), Keys, out var stored, out var problem), problem);
            Assert.Equal(clock.Splits.ToArray(), stored.Best);
        }
    }

    [Theory]
    [InlineData("not a book at all")]
    [InlineData("vantor-splits 1\nsplits 9\nbest -\ngolds -\nlast -\nlastreal 0\n")]
    public void A_damaged_stored_book_is_set_aside_with_one_warning(string text)
    {
        var (engine, narrator, _, timer, lines) = Scene(text, null);
        using (engine)
        {
            Frames(engine, 5);
            narrator.currentDistance = NarratorKit.KeyX(1) + 0.5f;
            Frames(engine, 5);
            // Ten frames have passed, yet the line appears once. The second text has the right
            // form at its start but speaks of 9 splits, where this scene has 4.
            Assert.Single(lines, l => l.Contains("stored splits"));
            Assert.StartsWith(nameof(LogLevel.Warning), lines.Single(l => l.Contains("stored splits")));
            Assert.Null(timer.Clock!.Book.Best);
            Assert.Equal(1, timer.Clock.SplitCount);
        }
    }

    [Fact]
    public void The_controls_tab_switches_the_timer_and_the_store_remembers()
    {
        using var f = new MenuFixture();
        var toggle = f.Menu.speedrunToggle!;
        Assert.False(toggle.IsOn);
        Assert.False(SpeedrunSettings.TimerOn(f.Settings));
        f.Menu.ToggleMenu();
        f.Frames(1);
        f.Click(toggle);
        Assert.True(toggle.IsOn);
        Assert.True(SpeedrunSettings.TimerOn(f.Settings));
        // On the tab, clear of its other rows.
        var r = toggle.RectTransform.ScreenRect;
        foreach (var other in new Vantor.Engine.Interface.Selectable[] { f.Menu.subtitleToggle!, f.Menu.LanguageDropdown!, f.Menu.mouseSensitivitySlider! })
        {
            var o = other.RectTransform.ScreenRect;
            // Two rectangles overlap when their ranges do so on both axes. The comparisons are
            // strict, so rows that just touch pass: one from 0 to 30 and the next from 30 on give
            // 30 < 30, which is false.
            Assert.False(r.X < o.X + o.Width && o.X < r.X + r.Width && r.Y < o.Y + o.Height && o.Y < r.Y + r.Height, other.GameObject.Name);
        }
    }
}
