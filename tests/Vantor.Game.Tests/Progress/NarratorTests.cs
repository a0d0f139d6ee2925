/*
 * Runs the Narrator headless, in a host with a null renderer, and checks what it says, marks as
 * heard and shows as subtitles. A test builds its climb with Scene, feeds it through calls such as
 * UpdateDistance, SayDialog, SlowProgress or FastRetreat, and then steps the host, because queued
 * lines start and recordings end only as frames run. Frames steps a fixed count, while UntilQuiet
 * steps until nothing plays or waits. xUnit makes a new instance of the class for each test, so
 * the host is not shared between tests and Dispose ends it.
 */
using Vantor.Service;
using Vantor.Engine;
using Vantor.Engine.Rendering;
using Vantor.Progress;

namespace Vantor.Game.Tests.Progress;

public sealed class NarratorTests : IDisposable
{
    const float Dt = 0.05f;

    readonly Host engine = new(new EngineOptions { ThreadedBackground = false, Renderer = new NullRenderBackend(), Log = Log.Silent() });

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// The defaults give three observations to each key line, so section k owns observations 3k to
    /// 3k + 2; the stall tests count on this. A voice of 0 leaves the lines as NarratorKit.Build
    /// made them.
    /// </summary>
    Narrator Scene(int keys = 8, int observations = 24, int condolences = 6, float voice = 0f, int[]? order = null)
    {
        var n = NarratorKit.Build(engine, keys, observations, condolences, order);
        if (voice > 0) NarratorKit.Voice(n, voice);
        return n;
    }

    void Frames(int count, float dt = Dt)
    {
        for (int i = 0; i < count; i++) engine.Frame(dt);
    }

    /// <summary>Runs frames until the voice source stops (at most a minute).</summary>
    void UntilQuiet(Narrator n)
    {
        // 1200 frames of 0.05 s make the minute. The queue is part of the condition, so the loop
        // doesn't stop in the gap between two lines. Running into the limit raises no failure
        // here; the assertions after the call have to show it.
        for (int i = 0; i < 1200 && (n.VO!.IsPlaying || n.DJ!.IsPlaying || n.dialogueQueue.Count > 0); i++) engine.Frame(Dt);
    }

    static byte[] Flags(params int[] bits) => bits.Select(b => (byte)b).ToArray();

    static string[] Started(Narrator n) => n.Record.Started.ToArray().Select(e => e.Term).ToArray();

    // ---- heard-flag lists -------------------------------------------------------------------

    [Fact]
    public void ANewClimbAppliesZeroListsSizedByTheScene()
    {
        var n = Scene(keys: 5, observations: 15, condolences: 4);
        // A frame of zero length is enough to apply the pending lists, and it leaves the clock
        // where it was.
        engine.Frame(0);
        // The creation marks the sixth observation; the zero lists of the first frame undo it.
        Assert.Equal(new byte[5], n.getKeyDialogDoneList());
        Assert.Equal(new byte[15], n.getObservationDialogDoneList());
        Assert.Equal(new byte[4], n.getCondolenceDialogDoneList());
        // MouseBit stays heard although the observation list reads all zeros, so applying the
        // lists does not clear it.
        Assert.True(n.MouseBit.heard);
        Assert.Equal(0, n.MaxKey);
    }

    public static TheoryData<int[], int> RestoredKeys => new()
    {
        // the key flags of a save, the furthest section reached
        { [1, 1, 1, 0, 0, 0, 0, 0], 2 },
        { [1, 0, 1, 0, 0, 0, 0, 0], 2 },     // the last gap wins
        { [1, 1, 1, 1, 1, 0, 1, 0], 6 },
        { [0, 0, 0, 0, 0, 0, 0, 0], 0 },
    };

    [Theory]
    [MemberData(nameof(RestoredKeys))]
    public void ARestoredListMarksItsLinesAndTheFurthestSection(int[] keys, int maxKey)
    {
        var n = Scene();
        // Lists handed over before the first frame take the place of the zero lists that frame
        // would have applied.
        n.setDialogDoneLists(Flags(keys), new byte[24], new byte[6]);
        engine.Frame(0);
        Assert.Equal(Flags(keys), n.getKeyDialogDoneList());
        Assert.Equal(maxKey, n.MaxKey);
    }

    /// <summary>
    /// The scene has 8, 24 and 6 lines. One list of the wrong length is enough to turn down all
    /// three, so in the first row the 24 observation flags are dropped too, although their number
    /// fits.
    /// </summary>
    public static TheoryData<int, int, int> WrongSizes => new()
    {
        { 7, 24, 6 },    // a key line short
        { 9, 24, 6 },
        { 8, 21, 6 },    // a section's musings short
        { 8, 24, 5 },
        { 0, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(WrongSizes))]
    public void ListsOfTheWrongSizeAreNeverApplied(int keys, int observations, int condolences)
    {
        var n = Scene();
        // All flags are 1, so a list that was applied even in part would show in the assertions.
        n.setDialogDoneLists(Enumerable.Repeat((byte)1, keys).ToArray(), Enumerable.Repeat((byte)1, observations).ToArray(),
            Enumerable.Repeat((byte)1, condolences).ToArray());
        // Twenty frames, not one, so that lists applied late would be caught as well.
        Frames(20);
        Assert.All(n.KeyDialog!, k => Assert.False(k.heard));
        Assert.All(n.Condolences2, c => Assert.False(c.heard));
        // Only the creation's own mark is left, since the zero lists it was to be undone by were replaced.
        Assert.Equal(Enumerable.Range(0, 24).Select(i => i == 5 ? (byte)1 : (byte)0), n.getObservationDialogDoneList());
    }

    [Fact]
    public void KeyLinesAreSortedByDistanceAlongThePathNotByTheContainer()
    {
        // The numbers are places along the path: K0 gets the third place (30), K1 the first (10),
        // K2 the fourth (40) and K3 the second (20). Read by distance that is K1, K3, K0, K2.
        var n = Scene(keys: 4, order: [2, 0, 3, 1]);
        engine.Frame(0);
        Assert.Equal(["K1", "K3", "K0", "K2"], n.KeyDialog!.Select(k => k.textLine));
        Assert.Equal([10f, 20f, 30f, 40f], n.KeyDialog!.Select(k => k.splinePos).Select(d => MathF.Round(d, 3)));
    }

    // ---- key lines ----------------------------------------------------------------------------

    /// <summary>Listens to the service manager's events until disposed.</summary>
    sealed class Events : IDisposable
    {
        /// <summary>
        /// Kept so that Dispose removes the same delegate that was added. EventSubmitted belongs to
        /// the type and outlives the test, so a handler left on it would go on receiving events
        /// from later tests.
        /// </summary>
        readonly Action<string, IReadOnlyDictionary<string, string>?> handler;

        public Events(Action<string, IReadOnlyDictionary<string, string>?> handler)
        {
            this.handler = handler;
            TamberManager.EventSubmitted += handler;
        }

        public void Dispose() => TamberManager.EventSubmitted -= handler;
    }

    [Fact]
    public void PassingTwoKeyPlacesInOneFrameQueuesOnlyTheFirst()
    {
        var events = new List<(string Id, string? Index, string? Time)>();
        using var listening = new Events((id, p) => events.Add((id, p?["index"], p?["time"])));
        var n = Scene();
        engine.Frame(Dt);
        // This puts the climber past key places 0 and 1 in a single step. The scan takes one place
        // per frame, so K1 has to wait for the next one.
        n.UpdateDistance(NarratorKit.KeyX(1) + 1);
        engine.Frame(Dt);
        Assert.Equal(["K0"], Started(n));
        engine.Frame(Dt);
        Assert.Equal(["K0", "K1"], Started(n));
        // The climber is still past both places, and ten more frames must not start either line
        // again.
        Frames(10);
        Assert.Equal(["K0", "K1"], Started(n));
        // The time sent is the time played up to the end of the frame before: 0.05 after the first
        // frame, 0.1 after the second.
        Assert.Equal([("Checkpoint", "0", "0.05"), ("Checkpoint", "1", "0.1")], events);
    }

    [Fact]
    public void AFailingAnalyticsHookIsLoggedAndTheScanGoesOn()
    {
        var lines = new List<string>();
        // The host's log is silent, yet it still raises LineWritten, which the count below depends
        // on.
        engine.Log.LineWritten += (_, text) => lines.Add(text);
        using var failing = new Events((_, _) => throw new InvalidOperationException("offline"));
        var n = Scene();
        engine.Frame(Dt);
        n.UpdateDistance(NarratorKit.KeyX(1) + 1);
        engine.Frame(Dt);
        Assert.Equal(2, lines.Count(l => l == "Analytics failed"));
        Assert.True(n.KeyDialog![0].inUse && n.KeyDialog[1].inUse);
    }

    public static TheoryData<string, bool> Interruptions => new()
    {
        // what is playing when the climber passes key line 1, whether the key line cuts it short
        { "observation", true },
        { "condolence", true },
        { "antenna", true },
        { "key", false },
    };

    [Theory]
    [MemberData(nameof(Interruptions))]
    public void AKeyLineCutsShortAnythingButAnotherKeyLine(string playing, bool interrupts)
    {
        var n = Scene(voice: 5f);
        // Key line 1 is heard unless it is the one playing.
        n.setDialogDoneLists(Flags(1, playing == "key" ? 0 : 1, 0, 0, 0, 0, 0, 0), new byte[24], new byte[6]);
        engine.Frame(Dt);
        var first = playing switch
        {
            "observation" => n.Observations2[0],
            "condolence" => n.Condolences2[0],
            "antenna" => n.AntennaBit,
            _ => n.KeyDialog![1],
        };
        if (playing == "antenna") n.AntennaBit.audioLine = NarratorKit.Clip(5f);
        if (playing == "key") n.UpdateDistance(NarratorKit.KeyX(1) + 1);
        else n.SayDialog(first);
        Frames(2);
        Assert.Same(first, n.lastBit);
        Assert.True(n.VO!.IsPlaying);

        // Passing the next key place while the first line still has nearly 5 s to run decides
        // between cutting it short and queueing behind it.
        n.UpdateDistance(NarratorKit.KeyX(2) + 1);
        Frames(2);
        var key = n.KeyDialog![2];
        if (interrupts)
        {
            Assert.Same(key, n.lastBit);
            // The source's clip is compared too, since lastBit alone would not show that the old
            // recording was replaced.
            Assert.Same(key.audioLine, n.VO.Clip);
        }
        else
        {
            Assert.Same(first, n.lastBit);
            Assert.Equal([key], n.dialogueQueue);
            UntilQuiet(n);
            Assert.Same(key, n.lastBit);
        }
    }

    [Fact]
    public void AKeyLineIsHeardWhenItsRecordingEndsAndThenMovesTheFurthestSection()
    {
        var n = Scene(voice: 3f);
        engine.Frame(Dt);
        // Four key places are passed at once, so four lines of 3 s follow one another, about 12 s
        // in all and well inside the limit of UntilQuiet.
        n.UpdateDistance(NarratorKit.KeyX(3) + 1);
        Frames(10);
        // Half a second into a 3 s recording the line has started but is not heard yet: a key line
        // is marked at its end, not at its start.
        Assert.False(n.KeyDialog![0].heard);
        UntilQuiet(n);
        // UntilQuiet returns as soon as the source stops; these frames leave room for the last
        // line to be marked.
        Frames(2);
        Assert.Equal(["K0", "K1", "K2", "K3"], Started(n));
        Assert.All(n.KeyDialog!.Take(4), k => Assert.True(k.heard));
        Assert.Equal(3, n.MaxKey);
        Assert.Equal(3, n.CurrentKey);
    }

    // ---- subtitles ----------------------------------------------------------------------------

    /// <summary>A page of <paramref name="length"/> characters, named by its first letter.</summary>
    static string Page(char c, int length) => new(c, length);

    /// <summary>
    /// The reading time is (characters + 2) / 13 seconds, so 11 gives 13 / 13 = 1 and 154 gives 156
    /// / 13 = 12. The last page looks for no neighbour itself, but an earlier short page can still
    /// take it in: 50, 11 stays as two pages while 11, 11, 11 ends as one.
    /// </summary>
    public static TheoryData<int[], string[]> Merges => new()
    {
        // page lengths for reading times at 5 characters a word (11 → 1 s, 50 → 4 s, 154 → 12 s), the pages that are left
        { [11, 50, 154], ["a\nb", "c"] },       // 1, 4, 12: the first joins the second; the third stays
        { [11, 154], ["a", "b"] },              // 1, 12: joined it would be too long, and there is nothing before it
        { [50, 11, 154], ["a\nb", "c"] },       // 4, 1, 12: the short middle one joins the one before
        { [50, 11], ["a", "b"] },               // the last page is never joined
        { [11, 11, 11], ["a\nb\nc"] },          // joins run on while the result reads quickly
    };

    [Theory]
    [MemberData(nameof(Merges))]
    public void ShortPagesAreJoinedToANeighbour(int[] lengths, string[] expected)
    {
        var n = Scene();
        string text = string.Join("\n", lengths.Select((l, i) => Page((char)('a' + i), l)));
        var pages = n.PagesOf(text);
        // A joined page keeps its parts on separate lines, so the first letter of each line tells
        // which pages went into it.
        string[] letters = pages.Select(p => string.Join("\n", p.Split('\n').Select(s => s[..1]))).ToArray();
        Assert.Equal(expected, letters);
    }

    /// <summary>
    /// In the last row the first page takes its part of the whole text, line break included: 10 s ×
    /// 50 / (50 + 1 + 49) = 5 s. The 2 s for finishing are added only to the last page, which is
    /// why they show in the rows with one page and a recording.
    /// </summary>
    public static TheoryData<string, int, float, bool, float> Timings => new()
    {
        // text, language, clip seconds (0 for none), music, seconds the first page shows
        { Page('a', 20), 0, 3f, false, 5f },                 // one page read along with a 3 s recording, and 2 s to finish reading
        { Page('a', 7), 2, 0f, false, 9f / 2.6f / 3f },      // no recording: the reading time, 3 characters a word in Japanese
        { Page('a', 7), 0, 0f, false, 9f / 2.6f / 5f },
        { Page('a', 20), 0, 0.5f, false, 4f },               // never under 2 s, and the last page's 2
        { Page('a', 40), 0, 3f, true, 8f },                  // music
        { Page('a', 50) + "\n" + Page('b', 49), 0, 10f, false, 5f },   // the first of two pages: its share of the recording
    };

    [Theory]
    [MemberData(nameof(Timings))]
    public void PagesShowForTheirReadingTimeOrTheirShareOfTheRecording(string text, int lang, float clip, bool music, float seconds)
    {
        var n = Scene();
        engine.Localization.Set("LINE", text);
        var bit = new Narrator.DialogBit("LINE", clip > 0 ? NarratorKit.Clip(clip) : null) { isMusic = music };
        n.Observations2.Add(bit);
        engine.Frame(Dt);
        n.SetLanguage(lang);
        n.SayDialog(bit);
        engine.Frame(Dt);
        Assert.Equal(text.Split('\n')[0], n.Subtitles!.text);
        // The timer is read right after the frame that starts the line and still holds the page's
        // full time, with nothing of that frame's 0.05 s taken off.
        Assert.Equal(seconds, n.subtitleTimer, 3);
    }

    [Fact]
    public void ALineWithoutTextPlaysWithoutSubtitles()
    {
        var n = Scene(voice: 3f);
        engine.Frame(Dt);
        // K0 was given no text in the localization, so the line must play by its recording alone
        // and leave the page buffer empty.
        n.UpdateDistance(NarratorKit.KeyX(0) + 1);
        engine.Frame(Dt);
        Assert.Equal(["K0"], Started(n));
        Assert.True(n.VO!.IsPlaying);
        Assert.Equal("", n.Subtitles!.text);
        Assert.Empty(n.currentSubtitleBuffer);
    }

    [Fact]
    public void SubtitlesFadeInWhileAPageIsUpAndOutInItsLastSecond()
    {
        var n = Scene();
        // 100 characters read in (100 + 2) / 13 ≈ 7.8 s.
        engine.Localization.Set("K0", Page('a', 100));
        engine.Frame(Dt);
        // Starting from a clear text makes the later alpha the work of the fade-in and not a value
        // it already had.
        n.Subtitles!.color = n.Subtitles.color with { A = 0 };
        n.ToggleSubtitles(true);
        n.UpdateDistance(NarratorKit.KeyX(0) + 1);
        Frames(40);
        Assert.True(n.Subtitles.color.A > 0.95f, $"alpha {n.Subtitles.color.A}");
        // Together with the 40 frames before, this makes 10 s, past the 7.8 s of the page, so the
        // fade-out is over.
        Frames(160);
        Assert.True(n.Subtitles.color.A < 0.05f, $"alpha {n.Subtitles.color.A}");
        n.UpdateDistance(NarratorKit.KeyX(1) + 1);
        engine.Localization.Set("K1", "More words about the rocks above it.");
        Frames(10);
        // Switched off half a second into a page, the text is gone after one frame and does not
        // fade.
        n.ToggleSubtitles(false);
        engine.Frame(Dt);
        Assert.Equal(0f, n.Subtitles.color.A);
    }

    // ---- stalls and falls ---------------------------------------------------------------------

    /// <summary>A climber in section 4 who has heard that section's first two musings.</summary>
    Narrator InSectionFour(int maxKey)
    {
        var n = Scene();
        var keys = Enumerable.Range(0, 8).Select(i => i <= maxKey ? 1 : 0).ToArray();
        var observations = new byte[24];
        // Section 4 owns observations 12, 13 and 14, so only its third musing is left unheard.
        observations[12] = observations[13] = 1;
        n.setDialogDoneLists(Flags(keys), observations, new byte[6]);
        engine.Frame(Dt);
        n.UpdateDistance(NarratorKit.KeyX(4) + 5);
        engine.Frame(Dt);
        // A stall brings nothing while the pointer is idle, so the average is raised for the stall
        // tests.
        n.averageMouse = 1;
        return n;
    }

    [Theory]
    [InlineData(4, false)]
    [InlineData(6, true)]
    public void TheThirdMusingOfASectionIsKeptForComingBackToIt(int maxKey, bool plays)
    {
        var n = InSectionFour(maxKey);
        Assert.Equal(maxKey, n.MaxKey);
        Assert.Equal(4, n.CurrentKey);
        n.SlowProgress();
        // No frame has run since the stall: a musing counts as heard as soon as it is queued,
        // unlike a key line, which has to play to its end.
        Assert.Equal(plays, n.Observations2[14].heard);
        Assert.Equal(plays ? 1 : 0, n.dialogueQueue.Count);
    }

    [Fact]
    public void AStallPlaysTheSectionsMusingsInTurn()
    {
        var n = Scene();
        n.setDialogDoneLists(Flags(1, 1, 0, 0, 0, 0, 0, 0), new byte[24], new byte[6]);
        engine.Frame(Dt);
        n.UpdateDistance(NarratorKit.KeyX(1) + 2);
        engine.Frame(Dt);
        n.averageMouse = 1;
        n.SlowProgress();
        Frames(2);
        n.SlowProgress();
        Frames(2);
        n.SlowProgress();
        // Three stalls bring only two lines. Section 1 owns O3, O4 and O5, and O5 is held back
        // because section 1 is also the furthest one reached.
        Assert.Equal(["O3", "O4"], Started(n));
    }

    [Fact]
    public void AStallBringsNothingWhenThePointerIsIdleOrTheLastCondolenceIsHeard()
    {
        // From this state a stall would play the third musing, as the theory above shows, so an
        // empty queue can only come from the one value changed next.
        var n = InSectionFour(6);
        n.averageMouse = 0.01f;
        n.SlowProgress();
        Assert.Empty(n.dialogueQueue);

        var m = InSectionFour(6);
        m.Condolences2[^1].heard = true;
        m.SlowProgress();
        Assert.Empty(m.dialogueQueue);
    }

    [Fact]
    public void AStallBeforeTheFirstKeyLineTellsIt()
    {
        var n = Scene();
        engine.Frame(Dt);
        n.averageMouse = 1;
        n.SlowProgress();
        Assert.Equal([n.KeyDialog![0]], n.dialogueQueue);
        // Told through a stall, the first key line still counts as a checkpoint, just as when its
        // place is passed.
        Assert.Equal(1, n.Record.Checkpoints);
    }

    [Fact]
    public void AFallBringsTheNextCondolenceButNotOverAKeyLineOrAnotherCondolence()
    {
        var n = Scene(voice: 4f);
        n.setDialogDoneLists(Flags(1, 0, 0, 0, 0, 0, 0, 0), new byte[24], Flags(1, 0, 0, 0, 0, 0));
        engine.Frame(Dt);
        n.FastRetreat();
        Assert.Equal([n.Condolences2[1]], n.dialogueQueue);
        Assert.True(n.Condolences2[1].heard);
        // This frame moves the condolence from the queue to the source; the second fall then comes
        // while it plays.
        engine.Frame(Dt);
        n.FastRetreat();
        Assert.Empty(n.dialogueQueue);

        UntilQuiet(n);
        n.UpdateDistance(NarratorKit.KeyX(1) + 1);
        Frames(2);
        n.FastRetreat();
        Assert.Empty(n.dialogueQueue);

        // Over a musing, the comfort waits behind it.
        UntilQuiet(n);
        n.SayDialog(n.Observations2[3]);
        Frames(2);
        n.FastRetreat();
        // The next in turn is condolence 2, so the two falls that were turned away used none up.
        Assert.Equal([n.Condolences2[2]], n.dialogueQueue);
    }

    // ---- modes --------------------------------------------------------------------------------

    [Fact]
    public void InSpeedrunModeLinesAreMarkedHeardWithoutPlayingButTheAntennaLineStillPlays()
    {
        var n = Scene(voice: 2f);
        engine.Frame(Dt);
        n.speedrun = true;
        n.UpdateDistance(NarratorKit.KeyX(2) + 1);
        // Lines are taken one per frame, so five frames are enough for the three places passed.
        Frames(5);
        Assert.Empty(Started(n));
        Assert.True(n.KeyDialog!.Take(3).All(k => k.heard));

        n.StuckOnAntenna();
        engine.Frame(Dt);
        Assert.Equal([Narrator.AntennaTerm], Started(n));
        n.StuckOnAntenna();
        // Five seconds later the second call has still added nothing: the antenna line is told
        // once.
        Frames(100);
        Assert.Equal([Narrator.AntennaTerm], Started(n));
    }

    [Fact]
    public void APauseHoldsTheLineAndItsSubtitlesAndNeitherMarksItHeardNorStartsTheNext()
    {
        var n = Scene(voice: 3f);
        engine.Frame(Dt);
        n.UpdateDistance(NarratorKit.KeyX(1) + 1);
        Frames(3);
        engine.Localization.Set("K1", "words");
        n.Pause();
        float timer = n.subtitleTimer;
        // Ten seconds of frames are more than the 3 s recording. A paused source is not playing
        // either, so a narrator that took that for the end of the line would mark K0 and start K1
        // here.
        Frames(200);
        Assert.True(n.VO!.IsPaused);
        Assert.False(n.KeyDialog![0].heard);
        Assert.Equal(["K0"], Started(n));
        Assert.Equal(timer, n.subtitleTimer);

        n.UnPause();
        // The recording resumes within the call, before another frame runs.
        Assert.True(n.VO.IsPlaying);
        UntilQuiet(n);
        Assert.Equal(["K0", "K1"], Started(n));
    }

    [Fact]
    public void ThePianoSwellsUnderAKeyLineAndRestsAfterIt()
    {
        var n = Scene(voice: 2f);
        engine.Frame(Dt);
        n.UpdateDistance(NarratorKit.KeyX(0) + 1);
        engine.Frame(Dt);
        Assert.True(n.Piano!.IsPlaying);
        Assert.Equal(1f, n.TargetPianoVolume);
        // A fade takes ten seconds on a smooth step.
        Frames(100);
        // About 5 of the 10 seconds have passed, and a smooth step is at 0.5 halfway.
        Assert.InRange(n.Piano.Volume, 0.45f, 0.55f);
        // Once it is all the way up with nothing said, it goes back down.
        Frames(110);
        Assert.Equal(0f, n.TargetPianoVolume);
        // The fade down has only just begun, and a smooth step starts slowly, so the volume is
        // still close to 1.
        Assert.True(n.Piano.Volume > 0.9f);
        Frames(220);
        Assert.Equal(0f, n.Piano.Volume);
    }

    [Fact]
    public void TheClicksCountIsCreatedWhenAbsentAndReadWhenThere()
    {
        Scene();
        engine.Frame(0);
        Assert.True(engine.Settings.HasKey(Narrator.ClicksKey));
        // The fallback of -1 tells a stored 0 from a missing key.
        Assert.Equal(0, engine.Settings.GetInt(Narrator.ClicksKey, -1));

        using var other = new Host(new EngineOptions { ThreadedBackground = false, Log = Log.Silent() });
        // The count has to be stored before the first frame, which is when the narrator reads it
        // or creates it.
        other.Settings.SetInt(Narrator.ClicksKey, 7);
        var n = NarratorKit.Build(other, 2, 6, 1);
        other.Frame(0);
        Assert.Equal(7, n.MouseClicks);
    }

    [Fact]
    public void TheClockRunsOnGameTime()
    {
        var n = Scene();
        Frames(10, 0.1f);
        engine.Time.TimeScale = 0;
        Frames(10, 0.1f);
        // Ten frames of 0.1 s make 1 s; the ten at time scale 0 add nothing.
        Assert.Equal(1f, n.timePlayedThisGame, 3);
    }
}
