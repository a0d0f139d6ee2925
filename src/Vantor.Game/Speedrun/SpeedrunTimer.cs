using Vantor.Engine;
using Vantor.Engine.Interface;
using Vantor.Frontend;
using Vantor.Progress;
using Vantor.Rig;
using Color = Vantor.Engine.Color;

namespace Vantor.Speedrun;

/// <summary>
/// The speedrun timer of the climb: it watches the narrator's clock, the furthest section reached
/// and the summit, splits at each section's first entry and at the top, keeps the personal best
/// in the settings store, shows the splits in a corner and tells a timer application, if one is linked.
/// </summary>
/// <remarks>
/// It only looks: nothing it does reaches the climb. While neither the overlay nor a link wants
/// it, it does nothing at all. The overlay's text is written into reused strings, so a running
/// clock costs the frame no allocation; the settings are written only at a split.
/// </remarks>
public sealed class SpeedrunTimer : Behaviour
{
    public static readonly Color Ahead = new(0.35f, 0.92f, 0.45f), Behind = new(1f, 0.4f, 0.35f), Gold = new(1f, 0.82f, 0.25f);
    public static readonly Color Plain = new(0.96f, 0.96f, 0.93f);

    // ---- scene-set ----------------------------------------------------------------------------
    public Narrator? narrator;
    public GravityControl? summit;
    public SettingsManager? menu;
    /// <summary>The overlay's root; shown while the timer is on.</summary>
    public GameObject? overlay;
    public Label? sectionNumberLabel, sectionLabel, timeLabel, deltaLabel, realLabel, sumOfBestLabel;
    /// <summary>Each section's number on the overlay ("7/24"), in path order.</summary>
    public string[] sectionNumbers = [];
    /// <summary>Each section's name, in path order, and the terms that have it in every language.</summary>
    public string[] sectionNames = [], sectionTerms = [];
    /// <summary>Makes the overlay and its labels, the first time it is shown.</summary>
    public Action<SpeedrunTimer>? buildOverlay;
    /// <summary>The timer application, when one is linked for this run.</summary>
    public ITimerSink? sink;
    /// <summary>The splits of a climb: one per section after the first, and the summit.</summary>
    public int splitCount = 24;

    SplitClock? clock;
    bool shown;
    int furthest;
    readonly ReusedText timeText = new(12), deltaText = new(12), realText = new(12), sumText = new(12);

    public SplitClock? Clock => clock;
    public bool Shown => shown;

    public override void Start()
    {
        clock = new SplitClock(LoadBook(), sink);
        SetShown(SpeedrunSettings.TimerOn(Settings));
    }

    SplitBook LoadBook()
    {
        var text = Settings.GetString(SpeedrunSettings.BookKey, "");
        if (text.Length == 0) return new SplitBook(splitCount);
        if (SplitBook.TryParse(text, splitCount, out var book, out var problem)) return book;
        Log.Warning($"[Timer] the stored splits were set aside: {problem}; the timer starts with no best");
        return new SplitBook(splitCount);
    }

    /// <summary>Shows or hides the overlay (the menu's toggle).</summary>
    public void SetShown(bool on)
    {
        shown = on;
        if (on && overlay == null) buildOverlay?.Invoke(this);
        overlay?.SetActive(on);
        if (on) Refresh(force: true);
    }

    public override void Update()
    {
        // The sections are known once the narrator has sorted its key lines, on its first frame.
        if (clock == null || (!shown && sink == null) || narrator?.KeyDialog == null) return;
        furthest = Furthest(narrator.KeyDialog, narrator.currentDistance, furthest);
        bool won = summit != null && summit.creditsUp;
        bool stopped = Time.TimeScale == 0 || (menu?.menu != null && menu.menu.ActiveSelf);
        string? stored = clock.Phase == SplitClock.State.Settling ? StoredRun() : null;
        clock.Observe(narrator.timePlayedThisGame, furthest, won, stopped, Time.UnscaledDeltaTime, stored);
        if (clock.Changed)
        {
            clock.Changed = false;
            Store();
        }
        if (shown) Refresh(force: false);
    }

    string? StoredRun()
    {
        var s = Settings.GetString(SpeedrunSettings.RunKey, "");
        return s.Length > 0 ? s : null;
    }

    /// <summary>The furthest section the climber has been in: the last key line he got past, never falling back.</summary>
    static int Furthest(List<Narrator.DialogBit>? keys, float distance, int before)
    {
        if (keys == null) return before;
        int i = before;
        while (i + 1 < keys.Count && distance > keys[i + 1].splinePos) i++;
        return i;
    }

    /// <summary>
    /// What changed goes to the store when the scene ends or the game quits (the reward scene and the
    /// quit both flush it): a split or the summit itself writes nothing, so the climb's frames allocate
    /// nothing for the timer. A climb cut off by a crash comes back with its earlier splits unknown.
    /// </summary>
    void Store()
    {
        var c = clock!;
        switch (c.Phase)
        {
            case SplitClock.State.Armed:
                // Back on the beach (or a fresh climb): sections count from the first again. The stored
                // climb under way stays until this one starts, in case the clock was only waiting for a restore.
                furthest = 0;
                break;
            case SplitClock.State.Running:
                // A climb from the beach replaces whatever climb under way was stored.
                if (c.SplitCount == 0 && c.Complete && Settings.HasKey(SpeedrunSettings.RunKey)) Settings.DeleteKey(SpeedrunSettings.RunKey);
                dirty = true;
                break;
            case SplitClock.State.Finished:
                dirty = true;
                break;
        }
    }

    bool dirty;

    /// <summary>
    /// Writes the book, and the climb under way or its end, when something changed. The texts are
    /// made on the background worker (the scene is ending, nothing changes them any more) and stored
    /// on the main thread when they are ready, so the frame that ends the scene does not make them.
    /// </summary>
    public void StoreNow()
    {
        if (!dirty || clock is not { } c) return;
        dirty = false;
        bool finished = c.Phase == SplitClock.State.Finished, running = c.Phase == SplitClock.State.Running;
        bool best = c.NewBest;
        var settings = Settings;
        var log = Log;
        Engine.Background.Run(
            () => (Run: running ? c.RunText() : null, Book: c.Book.ToText()),
            texts =>
            {
                if (texts.Run != null) settings.SetString(SpeedrunSettings.RunKey, texts.Run);
                else if (finished) settings.DeleteKey(SpeedrunSettings.RunKey);
                settings.SetString(SpeedrunSettings.BookKey, texts.Book);
                if (finished) log.Info(best ? "[Timer] the climb finished in a personal best" : "[Timer] the climb finished");
            });
    }

    public override void OnApplicationQuit() => StoreNow();
    public override void OnDestroy() => StoreNow();

    // ---- the overlay ----------------------------------------------------------------------------

    int shownSplits = -1;

    void Refresh(bool force)
    {
        var c = clock;
        if (c == null) return;
        if (timeLabel != null)
        {
            int n = TimeText.Write(timeText.Scratch, c.GameTime, 2);
            timeLabel.text = timeText.Commit(n);
            timeLabel.color = c.Phase == SplitClock.State.Finished && c.NewBest ? Gold : Plain;
        }
        if (realLabel != null) realLabel.text = realText.Commit(TimeText.Write(realText.Scratch, c.RealTime, 1));
        if (!force && shownSplits == c.SplitCount) return;
        shownSplits = c.SplitCount;
        int section = Math.Min(c.SplitCount, sectionNames.Length - 1);
        if (section >= 0)
        {
            if (sectionNumberLabel != null) sectionNumberLabel.text = sectionNumbers[section];
            if (sectionLabel != null)
            {
                sectionLabel.text = sectionNames[section];
                sectionLabel.term = sectionTerms[section];
            }
        }
        if (deltaLabel != null)
        {
            if (float.IsNaN(c.LastDelta)) deltaLabel.text = "";
            else
            {
                deltaLabel.text = deltaText.Commit(TimeText.Write(deltaText.Scratch, c.LastDelta, 2, signed: true));
                deltaLabel.color = c.LastGold ? Gold : c.LastDelta <= 0 ? Ahead : Behind;
            }
        }
        if (sumOfBestLabel != null)
        {
            float sob = c.Book.SumOfBest;
            sumOfBestLabel.text = float.IsNaN(sob) ? "-" : sumText.Commit(TimeText.Write(sumText.Scratch, sob, 2));
        }
    }
}

/// <summary>Keeps the timer application's link through scene loads and closes it when the game quits.</summary>
public sealed class TimerLinkOwner : Behaviour
{
    public TimerLink? link;

    public override void OnApplicationQuit() => link?.Dispose();
    public override void OnDestroy() => link?.Dispose();
}
