/*
 * Tests SplitClock without an engine: ScriptedClimb plays the climber and calls Observe frame by
 * frame, while CommandLog is the sink that notes what the clock sends. A test sets `Section`,
 * `Won`, `Stopped` or `Clock` on the climb and then runs Frames, so a change counts from the next
 * observed frame. From these values the clock works out starts, splits, pauses and resets, and it
 * updates a SplitBook, which a second clock can share to compare two climbs.
 */
using Vantor.Speedrun;
using Xunit;

namespace Vantor.Game.Tests.Speedrun;

/// <summary>A sink that writes what it is told as the timer application's command lines, for comparing.</summary>
sealed class CommandLog : ITimerSink
{
    public readonly List<string> Lines = new();
    public void Reset() => Lines.Add("reset");
    /// <summary>
    /// Times are left out of the lines, so tests compare the order of commands and not moments;
    /// `fresh` tells a new climb from a restored one.
    /// </summary>
    public void Start(double gameTime, bool fresh) => Lines.Add(fresh ? "start" : "resume");
    public void Split(double gameTime) => Lines.Add("split");
    public void Pause(double gameTime) => Lines.Add("pause");
    public void Unpause() => Lines.Add("unpause");
    public void GameTime(double gameTime) => Lines.Add("time");
}

/// <summary>A climb fed to the clock frame by frame, as the timer behaviour feeds it.</summary>
sealed class ScriptedClimb(SplitClock clock)
{
    public const float Dt = 1f / 60;
    public float Clock;
    public int Section;
    public bool Won, Stopped;

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            // Game time stands still while stopped, but Observe is still called below: that is how
            // the clock learns of the pause and of its end.
            if (!Stopped) Clock += Dt;
            clock.Observe(Clock, Section, Won, Stopped, Dt);
        }
    }

    /// <summary>Enters each of the sections after the first, <paramref name="secondsEach"/> apart, then the summit.</summary>
    public void Climb(int sections, float secondsEach)
    {
        // Section 0 is where the climb begins, so four sections need three entries and the summit:
        // Climb(4, 2f) splits at about 2, 4, 6 and 8 seconds.
        for (int s = 1; s < sections; s++)
        {
            Frames((int)(secondsEach / Dt));
            Section = s;
        }
        Frames((int)(secondsEach / Dt));
        Won = true;
        Frames(2);
    }
}

public class SplitClockTests
{
    const int Sections = 4;

    [Fact]
    public void A_climb_from_the_beach_splits_each_section_once_and_the_summit_last()
    {
        var log = new CommandLog();
        var clock = new SplitClock(new SplitBook(Sections), log);
        var climb = new ScriptedClimb(clock);
        clock.Observe(0, 0, false, true, 0);   // the scene opens with the clock at rest
        climb.Frames(30);
        climb.Section = 1;
        climb.Frames(60);
        climb.Section = 0;                     // a fall back into the first section splits nothing
        climb.Frames(60);
        climb.Section = 3;                     // two boundaries in one frame: two splits
        climb.Frames(60);
        climb.Won = true;
        climb.Frames(3);

        Assert.Equal(SplitClock.State.Finished, clock.Phase);
        Assert.Equal(Sections, clock.SplitCount);
        var splits = clock.Splits.ToArray();
        // Sections 2 and 3 were entered in the same frame, so the segment between these two splits
        // has length 0.
        Assert.Equal(splits[1], splits[2]);
        Assert.True(splits[0] < splits[1] && splits[2] < splits[3]);
        // The segments add up to the finishing time.
        float sum = 0;
        for (int i = 0; i < Sections; i++) sum += SplitBook.Segment(splits, i);
        Assert.Equal(splits[^1], sum, 4);
        Assert.Equal("start", log.Lines[0]);
        Assert.Equal(Sections, log.Lines.Count(l => l == "split"));
        // The summit stays set for two frames more, so this also shows that nothing is sent after
        // the final split.
        Assert.Equal("split", log.Lines[^1]);
        Assert.True(clock.NewBest);
        Assert.Equal(splits, clock.Book.Best);
    }

    [Fact]
    public void A_slower_climb_keeps_the_best_and_marks_only_its_faster_segments_gold()
    {
        var book = new SplitBook(Sections);
        var first = new SplitClock(book);
        new ScriptedClimb(first).Climb(Sections, 2f);
        // Copied, since the second climb works on the same book and the comparison must be with
        // the figures as they were.
        var best = first.Book.Best!.ToArray();

        // Slower overall, but its second segment is quicker.
        var second = new SplitClock(book);
        var climb = new ScriptedClimb(second);
        var golds = new List<bool>();
        var deltas = new List<float>();
        // Against 2 s each, the splits come at about 3, 4, 7 and 10 s instead of 2, 4, 6 and 8.
        // The second segment, 1 s, beats its gold, so the sum of best falls to about 7 s, below
        // the best time of 8.
        float[] each = [3f, 1f, 3f, 3f];
        for (int s = 0; s < Sections; s++)
        {
            climb.Frames((int)(each[s] / ScriptedClimb.Dt));
            if (s < Sections - 1) climb.Section = s + 1; else climb.Won = true;
            // One frame lets the clock see the boundary; gold and delta are read at once, before
            // the next split replaces them.
            climb.Frames(1);
            golds.Add(second.LastGold);
            deltas.Add(second.LastDelta);
        }

        Assert.Equal([false, true, false, false], golds);
        Assert.True(deltas[0] > 0, "behind after the slow first segment");
        Assert.False(second.NewBest);
        Assert.Equal(best, book.Best);
        Assert.Equal(second.Splits.ToArray(), book.Last);
        Assert.True(book.SumOfBest < book.BestTime);
    }

    [Fact]
    public void The_menu_pauses_the_game_time_and_a_return_to_the_beach_resets()
    {
        var log = new CommandLog();
        var clock = new SplitClock(new SplitBook(Sections), log);
        var climb = new ScriptedClimb(clock);
        climb.Frames(10);
        climb.Section = 1;
        climb.Frames(10);
        climb.Stopped = true;
        climb.Frames(120);                      // two seconds in the menu: no game time is sent
        climb.Stopped = false;
        climb.Frames(10);
        climb.Clock = 0;                         // put back on the beach
        climb.Section = 0;
        climb.Frames(10);

        Assert.Equal(["start", "split", "pause", "unpause", "reset", "start"], log.Lines.Where(l => l != "time"));
        Assert.Equal(0, clock.SplitCount);
        // The run after the reset was seen from its beginning, so it counts as complete.
        Assert.True(clock.Complete);
    }

    [Fact]
    public void A_restored_climb_goes_on_with_its_stored_splits_or_without_a_best()
    {
        var book = new SplitBook(Sections);
        var before = new SplitClock(book);
        var climb = new ScriptedClimb(before);
        climb.Frames(60);
        climb.Section = 1;
        climb.Frames(60);
        climb.Section = 2;
        climb.Frames(60);
        string stored = before.RunText();

        // Good text, no text, and text that cannot be read: with the last two the clock still
        // takes over in section 2 with two splits counted, but the run is not complete.
        foreach (var (text, complete) in new[] { (stored, true), ((string?)null, false), ("vantor-run 1\nsplits 4\ndone 1 x\nreal 3\n", false) })
        {
            var log = new CommandLog();
            var after = new SplitClock(book, log);
            // The restore sets the clock far along; the climber's section is known a few frames later.
            for (int i = 0; i < 5; i++) after.Observe(3f + i * ScriptedClimb.Dt, 2, false, false, ScriptedClimb.Dt, text);
            Assert.Equal(SplitClock.State.Running, after.Phase);
            Assert.Equal(2, after.SplitCount);
            Assert.Equal(complete, after.Complete);
            if (complete) Assert.Equal(before.Splits.ToArray(), after.Splits.ToArray());
            // Splits made before the save are not sent again.
            Assert.Equal(["resume"], log.Lines);
        }

        // A save from just before the last boundary: that split is not kept, and comes again.
        var early = new SplitClock(book);
        // The stored splits lie near 1.02 and 2.02 s. These five frames run from about 1.92 to
        // 1.98 s, still before the second, so one split remains.
        float lastSplit = before.Splits[^1];
        for (int i = 0; i < 5; i++) early.Observe(lastSplit - 0.1f + i * ScriptedClimb.Dt, 1, false, false, ScriptedClimb.Dt, stored);
        Assert.Equal(1, early.SplitCount);
        Assert.True(early.Complete);
    }

    [Fact]
    public void Running_and_splitting_allocate_nothing()
    {
        var link = new TimerLink("127.0.0.1", 1, new Vantor.Engine.Log(TextWriter.Null, null), capacity: 8);
        try
        {
            var clock = new SplitClock(new SplitBook(64), link);
            var climb = new ScriptedClimb(clock);
            climb.Frames(120);
            climb.Section = 1;
            climb.Frames(120);
            long least = long.MaxValue;
            // The lowest of up to three windows counts, so a one-off allocation in one window does
            // not fail the test. With 10 sections a window the climb reaches section 31 at most,
            // inside the book's 64.
            for (int window = 0; window < 3 && least > 0; window++)
            {
                // This counter covers the calling thread alone, so what other threads allocate is
                // not in the figure.
                long at = GC.GetAllocatedBytesForCurrentThread();
                for (int s = 0; s < 10; s++)
                {
                    climb.Section++;
                    climb.Frames(90);
                }
                least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - at);
            }
            Assert.Equal(0, least);
        }
        finally
        {
            link.Close(TimeSpan.Zero);
        }
    }
}
