/*
 * Tests the leaderboard link of the game and the local, file-backed service behind it.
 * GamecenterManagerTests puts a GamecenterManager on an engine, gives it a RecordingService that
 * notes each report before passing it to a LocalGameService, and runs frames until sign-in and
 * reports are done. LocalGameServiceTests uses the local service without the manager.
 * BoardsFixture gives each test its own boards file, which several players can share. Answers come
 * through callbacks in a later frame than the request, so a test must advance frames, and where it
 * drives the service itself also call Pump, before it looks at a result.
 */
using Vantor.Engine;
using Vantor.Engine.Rendering;
using Vantor.Frontend;
using Vantor.Service;

namespace Vantor.Game.Tests.Service;

/// <summary>A local service that also remembers every score reported through it, in order.</summary>
sealed class RecordingService(LocalGameService inner) : IGameService
{
    /// <summary>
    /// Holds what was asked for, not what was accepted: a score the inner service refuses is listed
    /// too.
    /// </summary>
    public readonly List<(string Board, long Score)> reports = new();
    public int shown;

    public bool IsAuthenticated => inner.IsAuthenticated;
    public string LocalUserId => inner.LocalUserId;
    public void Authenticate(Action<bool> completion) => inner.Authenticate(completion);
    public void ReportScore(long score, string leaderboardId, Action<bool> completion)
    {
        reports.Add((leaderboardId, score));
        inner.ReportScore(score, leaderboardId, completion);
    }
    public IGameLeaderboard CreateLeaderboard(string leaderboardId) => inner.CreateLeaderboard(leaderboardId);
    public void LoadScores(string leaderboardId, Action<IReadOnlyList<GameScore>> completion) => inner.LoadScores(leaderboardId, completion);
    /// <summary>
    /// Only counts the call and does not pass it on, so a test can tell that the boards were asked
    /// for without a screen opening.
    /// </summary>
    public void ShowLeaderboardUI() => shown++;

    /// <summary>
    /// Keeps the order of the calls, which matters where one sign-in sends two scores to the same
    /// board.
    /// </summary>
    public long[] To(string board) => reports.Where(r => r.Board == board).Select(r => r.Score).ToArray();
}

/// <summary>A boards file in a folder of its own, and engines whose game service plays on it.</summary>
sealed class BoardsFixture : IDisposable
{
    /// <summary>
    /// Only a path is made here; the folder comes into being when something is first stored, which
    /// is why Dispose checks that it exists.
    /// </summary>
    public readonly string Folder = Path.Combine(Path.GetTempPath(), "vantor-boards-" + Guid.NewGuid().ToString("N"));
    public string FilePath => Path.Combine(Folder, BoardFile.FileName);
    readonly List<IDisposable> owned = new();

    /// <summary>
    /// Each call makes a new service on the same FilePath, so two players made by one fixture
    /// compete on one file. The fixture owns the service and disposes it; callers must not.
    /// </summary>
    public LocalGameService Service(Host engine, string player)
    {
        var s = GameServices.Local(engine, FilePath);
        s.userName = () => player;
        owned.Add(s);
        return s;
    }

    /// <summary>Puts <paramref name="player"/>'s score straight into the file, as another machine would have.</summary>
    public void Seed(string board, string player, long value)
    {
        // The file is closed again when the method returns, before a service reads it.
        // LowerIsBetter picks the direction for the board, so a seeded score is ranked by the same
        // rule as a reported one.
        using var file = BoardFile.Open(FilePath);
        file.Report(board, player, value, LocalGameService.LowerIsBetter(board), DateTime.UtcNow);
    }

    public void Dispose()
    {
        // Services are disposed before the folder is deleted, because on some systems a file that
        // is still open cannot be removed.
        foreach (var o in owned) o.Dispose();
        if (Directory.Exists(Folder)) Directory.Delete(Folder, recursive: true);
    }
}

public sealed class GamecenterManagerTests : IDisposable
{
    readonly BoardsFixture boards = new();
    readonly List<string> lines = new();
    readonly Host engine;

    public GamecenterManagerTests()
    {
        var log = Log.Silent();
        // Has to be attached before the Host is built for lines written during its construction to
        // be kept.
        log.LineWritten += (_, text) => lines.Add(text);
        engine = new Host(new EngineOptions { Log = log, ThreadedBackground = false });
    }

    public void Dispose()
    {
        engine.Dispose();
        boards.Dispose();
    }

    void Frames(int n)
    {
        for (int i = 0; i < n; i++) engine.Frame(1f / 60);
    }

    /// <summary>The device manager's object with the link, and a menu whose pot shows the summits.</summary>
    (GamecenterManager Manager, RecordingService Service, SettingsManager Menu) Climb(string player = "ann")
    {
        // No frame runs in this method, so a caller can still change the manager or its buttons
        // before it starts working. GameServices is given the plain local service, while the
        // manager's own field gets the recorder around it: only calls made through the manager are
        // recorded.
        var local = boards.Service(engine, player);
        GameServices.Use(engine, local);
        var service = new RecordingService(local);
        var menuObject = new GameObject(engine, "Menu") { Tag = SettingsManager.ObjectTag };
        var menu = menuObject.AddComponent<SettingsManager>();
        menu.potRenderer = new GameObject(engine, "Pot").AddComponent<MeshRenderer>();
        var owner = new GameObject(engine, "MobileManager") { Tag = "MobileManager" };
        var manager = owner.AddComponent<GamecenterManager>();
        manager.service = service;
        return (manager, service, menu);
    }

    /// <summary>
    /// Hundredths are cut, not rounded: 1234.567 s is 123456.7 and becomes 123456, and 398.35684 s
    /// becomes 39835. A time of 0.015 s marks the player as a cheater, so the mark is sent first
    /// and the time, 1, after it.
    /// </summary>
    [Theory]
    [InlineData(1234.567f, false, new long[] { 123456 })]
    [InlineData(0.015f, true, new long[] { GamecenterManager.CheaterMark, 1 })]
    [InlineData(398.35684f, false, new long[] { 39835 })]
    public void The_best_time_goes_to_the_speedrun_board_in_whole_hundredths(float best, bool cheater, long[] reported)
    {
        engine.Settings.SetFloat(Vantor.Speedrun.VerifiedBest.TimeKey, best);
        // A decoy: if the last time were reported, the board would receive 99900.
        engine.Settings.SetFloat("LastTime", 999);
        var (manager, service, _) = Climb();
        Frames(12);
        Assert.True(manager.loggedIn);
        Assert.Equal(reported, service.To(GamecenterManager.SpeedrunBoard));
        Assert.Equal(cheater, manager.isACheater);
        Assert.Equal(1, engine.Settings.GetInt("GCLogin"));
    }

    [Fact]
    public void Only_a_confirmed_time_is_reported_never_the_menus_best_or_last_time()
    {
        // A win still waiting for its check, or a climb never recorded: the menu knows it, the board does not.
        engine.Settings.SetFloat("LastTime", 61.239f);
        engine.Settings.SetFloat("BestTime", 61.239f);
        var (manager, service, _) = Climb();
        Frames(12);
        Assert.True(manager.loggedIn);
        Assert.Empty(service.To(GamecenterManager.SpeedrunBoard));

        engine.Settings.SetFloat(Vantor.Speedrun.VerifiedBest.TimeKey, 75.5f);
        // Called by hand once signed in; the recorder has the score at once, with no frame in
        // between, because it notes the request and not the answer.
        manager.reportScore();
        Assert.Equal([7550L], service.To(GamecenterManager.SpeedrunBoard));
    }

    [Theory]
    [InlineData(float.MaxValue)]
    [InlineData(3e7f)]
    public void A_time_past_a_32_bit_count_of_hundredths_is_reported_as_its_most_negative_value(float seconds)
    {
        // An int holds at most 2147483647 hundredths, about 21.5 million seconds, and 3e7 s would
        // need 3000000000. The fixed result is negative, and the local service refuses negative
        // scores.
        Assert.Equal(int.MinValue, GamecenterManager.Hundredths(seconds));
    }

    // local, remote on the service, flagged as a cheater, summits kept after, scores sent to the wins board
    [Theory]
    [InlineData(3, 5, false, 5, new long[0])]
    [InlineData(4, 2, true, 0, new long[] { 0 })]
    [InlineData(0, 1, true, 1, new long[0])]
    [InlineData(5, 3, false, 5, new long[] { 5 })]
    [InlineData(6, 6, true, 6, new long[0])]
    public void The_summits_on_the_machine_and_on_the_service_are_squared(int local, int remote, bool flagged, int kept, long[] sent)
    {
        // For an unflagged player the larger count wins: 3 here and 5 there keeps 5 and sends
        // nothing, while 5 here and 3 there sends 5. For a flagged player a local count above the
        // remote one is wiped on both sides, as with 4 and 2, but a count that is equal or lower
        // ends as the remote one and nothing is sent.
        engine.Settings.SetInt("NumWins", local);
        // A time of 0.01 s flags the player; 400 s does not.
        engine.Settings.SetFloat(Vantor.Speedrun.VerifiedBest.TimeKey, flagged ? 0.01f : 400f);
        // The name must match Climb's default player, or the manager would not find this score as
        // its own.
        boards.Seed(GamecenterManager.WinsBoard, "ann", remote);
        var (manager, service, menu) = Climb();
        Frames(14);
        Assert.Equal(flagged, manager.isACheater);
        Assert.Equal(remote, manager.numberOfWinsRemote);
        Assert.Equal(kept, engine.Settings.GetInt("NumWins"));
        Assert.Equal(sent, service.To(GamecenterManager.WinsBoard));
        // The pot's goldness is the square of the share of 50 summits, capped at 1: 5 kept summits
        // give 0.1 squared, or 0.01.
        float w = Math.Min(kept, 50) / 50f;
        Assert.Equal(w * w, menu.Goldness, 4);
    }

    [Fact]
    public void A_first_visit_to_the_wins_board_brings_the_summits_made_here()
    {
        // Nothing is seeded, so the wins board has no entry for this player, unlike the cases
        // above where the service always holds a count.
        engine.Settings.SetInt("NumWins", 2);
        engine.Settings.SetFloat(Vantor.Speedrun.VerifiedBest.TimeKey, 420f);
        var (_, service, _) = Climb();
        Frames(14);
        Assert.Equal([2L], service.To(GamecenterManager.WinsBoard));
    }

    [Fact]
    public void The_players_at_the_top_are_counted_from_the_speedrun_board()
    {
        // Two seeded players plus the 45000 that the manager reports for ann make the three
        // counted below.
        boards.Seed(GamecenterManager.SpeedrunBoard, "bob", 50000);
        boards.Seed(GamecenterManager.SpeedrunBoard, "cy", 60000);
        engine.Settings.SetFloat(Vantor.Speedrun.VerifiedBest.TimeKey, 450f);
        var (manager, _, _) = Climb();
        Frames(14);
        Assert.Equal(3, manager.nClimbersAtTop);
        Assert.Equal(3, engine.Settings.GetInt("playersAtTop"));
        Assert.False(manager.isACheater);
    }

    [Fact]
    public void The_climb_puts_the_link_on_the_device_managers_object_with_the_menus_leaderboards_button()
    {
        using var f = new Vantor.Game.Tests.Frontend.MenuFixture();
        // Install is expected to attach its component to this object, so it has to exist before
        // the call.
        var owner = new GameObject(f.Engine, "MobileManager") { Tag = "MobileManager" };
        var manager = GameServiceRigging.Install(f.Engine);
        Assert.NotNull(manager);
        Assert.Same(owner, manager.GameObject);
        // Single throws when there is no such button or more than one, so the lookup is itself a
        // check.
        var button = Vantor.Game.Tests.Frontend.MenuTestExtensions.GetComponentsInChildrenList<Vantor.Engine.Interface.Button>(f.Menu.menu!).Single(b => b.GameObject.Name == "Leaderboards");
        Assert.Same(button.GameObject, manager.leaderboardsButton);
    }

    [Fact]
    public void Without_a_sign_in_the_boards_stay_shut_and_nothing_is_reported()
    {
        engine.Settings.SetFloat(Vantor.Speedrun.VerifiedBest.TimeKey, 400f);
        var (manager, service, _) = Climb();
        // Set before the first frame, as Climb runs none; the two calls below then test that
        // asking by hand is refused as well.
        manager.signInAtStart = false;
        Frames(14);
        manager.showLeaderboards();
        manager.reportScore();
        Assert.False(manager.loggedIn);
        Assert.Equal(0, service.shown);
        Assert.Empty(service.reports);
        Assert.False(engine.Settings.HasKey("GCLogin"));
    }

    [Fact]
    public void A_failed_sign_in_hides_the_leaderboards_button_and_shows_the_sign_in_one()
    {
        // A name of blanks is reduced to an empty one, and the sign-in fails for it.
        var (manager, _, _) = Climb(player: "   ");
        manager.leaderboardsButton = new GameObject(engine, "Leaderboards");
        manager.gamecenterButton = new GameObject(engine, "SignIn");
        // Starts hidden, so finding it active at the end proves that the manager showed it.
        manager.gamecenterButton.SetActive(false);
        Frames(14);
        Assert.False(manager.loggedIn);
        Assert.False(manager.tryingToLogin);
        Assert.False(manager.leaderboardsButton.ActiveSelf);
        Assert.True(manager.gamecenterButton.ActiveSelf);
        manager.showLeaderboards();
        Assert.Null(BoardScreen.Current(engine));
    }
}

public sealed class LocalGameServiceTests : IDisposable
{
    readonly BoardsFixture boards = new();
    readonly Host engine = new(new EngineOptions { Log = Log.Silent(), ThreadedBackground = false });

    public void Dispose()
    {
        engine.Dispose();
        boards.Dispose();
    }

    void Frames(int n)
    {
        for (int i = 0; i < n; i++) engine.Frame(1f / 60);
    }

    /// <summary>
    /// Returns a service whose sign-in has been answered. The first pumps run without a new frame,
    /// the last one after three, since completions wait for a later frame. The answer starts as
    /// null, and Assert.True fails on null, so a missing answer fails like a refused one.
    /// </summary>
    LocalGameService SignedIn(string player)
    {
        var s = boards.Service(engine, player);
        bool? ok = null;
        s.Authenticate(r => ok = r);
        for (int i = 0; i < 4; i++) s.Pump();
        Frames(3);
        s.Pump();
        Assert.True(ok);
        return s;
    }

    [Fact]
    public void Two_players_on_one_boards_file_are_ranked_each_by_his_best()
    {
        var ann = SignedIn("ann");
        var bob = SignedIn("bob");
        // Times rank with the lowest first, so 45000 cannot replace 40000; wins rank with the
        // highest first, so 2 cannot replace 3.
        ann.ReportScore(50000, LocalGameService.SpeedrunBoard, _ => { });
        bob.ReportScore(40000, LocalGameService.SpeedrunBoard, _ => { });
        bob.ReportScore(45000, LocalGameService.SpeedrunBoard, _ => { });   // slower: his best stands
        ann.ReportScore(3, LocalGameService.WinsBoard, _ => { });
        bob.ReportScore(1, LocalGameService.WinsBoard, _ => { });
        ann.ReportScore(2, LocalGameService.WinsBoard, _ => { });           // fewer: his count stands

        IReadOnlyList<GameScore>? times = null, wins = null;
        ann.LoadScores(LocalGameService.SpeedrunBoard, s => times = s);
        // Reads the second board through a leaderboard object instead of the service, which also
        // gives the local player's own entry and rank.
        var board = bob.CreateLeaderboard(LocalGameService.WinsBoard);
        board.LoadScores(_ => wins = board.Scores);
        Frames(3);
        ann.Pump();
        bob.Pump();

        Assert.Equal([("bob", 40000L, 1), ("ann", 50000L, 2)], times!.Select(s => (s.UserId, s.Value, s.Rank)));
        Assert.Equal([("ann", 3L, 1), ("bob", 1L, 2)], wins!.Select(s => (s.UserId, s.Value, s.Rank)));
        Assert.Equal(("bob", 2), (board.LocalUserScore!.UserId, board.LocalUserScore.Rank));
    }

    [Fact]
    public void Completions_never_run_in_the_frame_that_asked_for_them()
    {
        var service = boards.Service(engine, "ann");
        // No test code pumps here: once the service is handed to GameServices, the engine's own
        // frames must bring the answers.
        GameServices.Use(engine, service);
        var asker = new GameObject(engine, "Asker").AddComponent<Asker>();
        asker.service = service;
        Frames(12);
        Assert.NotEmpty(asker.answered);
        Assert.All(asker.answered, a => Assert.True(a.Answered > a.Asked, $"asked in frame {a.Asked}, answered in {a.Answered}"));
        // Requests stop after frame 8, so the remaining frames have to empty the queue.
        Assert.Equal(0, service.PendingCount);
    }

    /// <summary>Asks the service something every frame, from its update, and notes when each answer comes.</summary>
    sealed class Asker : Behaviour
    {
        public LocalGameService? service;
        public readonly List<(long Asked, long Answered)> answered = new();
        bool signedIn;

        public override void Update()
        {
            // Kept in a local so that the callback compares the frame of the request with the
            // frame count read when it runs.
            long asked = Time.FrameCount;
            if (!signedIn)
            {
                signedIn = true;
                service!.Authenticate(_ => answered.Add((asked, Time.FrameCount)));
                return;
            }
            // Ends the requests early enough for the last ones to be answered within the test's
            // twelve frames.
            if (asked > 8) return;
            service!.ReportScore(asked, LocalGameService.WinsBoard, _ => answered.Add((asked, Time.FrameCount)));
            service.LoadScores(LocalGameService.SpeedrunBoard, _ => answered.Add((asked, Time.FrameCount)));
        }
    }

    /// <summary>
    /// Each character that is not allowed becomes one underscore, so the semicolon and space after
    /// Lee give two. Rows without a single letter come out empty, dashes included, although dashes
    /// survive at the end of a longer name.
    /// </summary>
    [Theory]
    [InlineData("ann", "ann")]
    [InlineData("Ann Lee; DROP TABLE scores", "Ann_Lee__DROP_TABLE_scores")]
    [InlineData("o'brien", "o_brien")]
    [InlineData("   ", "")]
    [InlineData("'';--", "")]
    [InlineData("", "")]
    public void Player_names_keep_only_plain_characters(string user, string expected) =>
        Assert.Equal(expected, LocalGameService.SanitizePlayerName(user));

    [Fact]
    public void Odd_names_and_unknown_boards_leave_the_file_whole()
    {
        var odd = SignedIn("x'); DROP TABLE scores; --");
        // Null means not answered yet, so the assertions tell a refusal from a callback that never
        // came.
        bool? reported = null, unknown = null;
        odd.ReportScore(12, LocalGameService.WinsBoard, ok => reported = ok);
        odd.ReportScore(12, "speedrun' OR 1=1 --", ok => unknown = ok);
        Frames(3);
        odd.Pump();
        Assert.True(reported);
        Assert.False(unknown);
        using var file = BoardFile.Open(boards.FilePath);
        Assert.Equal([("x____DROP_TABLE_scores__--", 12L)], file.Load(LocalGameService.WinsBoard, false).Select(s => (s.UserId, s.Value)));
    }

    [Fact]
    public void A_negative_score_is_refused_and_leaves_the_board_as_it_was()
    {
        var ann = SignedIn("ann");
        var results = new List<bool>();
        ann.ReportScore(39835, LocalGameService.SpeedrunBoard, results.Add);
        // This is the value Hundredths gives for a time too large to count. With the lowest time
        // first it would take the top rank if it were stored.
        ann.ReportScore(int.MinValue, LocalGameService.SpeedrunBoard, results.Add);
        IReadOnlyList<GameScore>? times = null;
        ann.LoadScores(LocalGameService.SpeedrunBoard, s => times = s);
        Frames(3);
        ann.Pump();
        Assert.Equal([true, false], results);
        Assert.Equal([39835L], times!.Select(s => s.Value));
    }

    [Fact]
    public void A_boards_file_that_cannot_be_opened_fails_the_sign_in_and_nothing_else()
    {
        Directory.CreateDirectory(boards.FilePath);     // a folder where the file should be
        var service = boards.Service(engine, "ann");
        bool? ok = null;
        service.Authenticate(r => ok = r);
        Frames(3);
        service.Pump();
        // Fails on null too, so the sign-in must really have been answered with false.
        Assert.False(ok);
        Assert.False(service.IsAuthenticated);
    }
}
