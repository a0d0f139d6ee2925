using System.Text;
using Microsoft.Data.Sqlite;
using Vantor.Engine;

namespace Vantor.Service;

/// <summary>
/// The game service of the desktop: the operating system's user is the player, and the boards
/// live in a <see cref="BoardFile"/>. It answers the way a service across a network does: the work
/// is done when asked, but every completion waits in a queue and runs on the main thread at least
/// one frame later, so the game never comes to rely on an answer arriving in the same frame.
/// </summary>
public sealed class LocalGameService : IGameService, IDisposable
{
    public const string SpeedrunBoard = "speedrun";
    public const string WinsBoard = "numberofwins";
    /// <summary>How long a player name may be on the boards.</summary>
    public const int MaxPlayerName = 32;

    readonly string boardsPath;
    readonly Log log;
    readonly Func<long> frame;
    readonly List<Pending> queue = new();
    readonly List<Pending> due = new();
    BoardFile? file;
    string localUserId = "";

    /// <summary>Who the operating system says is at the keyboard; replaced in tests.</summary>
    public Func<string> userName = () => Environment.UserName;
    /// <summary>Frames from a request to its completion, at least 1.</summary>
    public int latencyFrames = 2;
    /// <summary>Shows the boards; set by whoever owns the screen they are shown on.</summary>
    public Action<LocalGameService>? showBoards;
    public Func<DateTime> utcNow = () => DateTime.UtcNow;

    readonly record struct Pending(long Due, Action Run);

    /// <param name="frame">The current frame number; completions run once it has moved on.</param>
    public LocalGameService(string boardsPath, Log log, Func<long> frame)
    {
        this.boardsPath = boardsPath;
        this.log = log;
        this.frame = frame;
    }

    public string BoardsPath => boardsPath;
    public bool IsAuthenticated => localUserId.Length > 0;
    public string LocalUserId => localUserId;
    /// <summary>Completions waiting for a later frame.</summary>
    public int PendingCount => queue.Count;

    /// <summary>Which way a board is sorted: times go up, counts go down.</summary>
    public static bool LowerIsBetter(string leaderboardId) => leaderboardId == SpeedrunBoard;

    public static bool IsKnownBoard(string leaderboardId) => leaderboardId is SpeedrunBoard or WinsBoard;

    /// <summary>
    /// A user name as the boards show it: letters, digits, '.', '-' and '_' kept, anything else
    /// turned into '_', cut to <see cref="MaxPlayerName"/>; empty when no letter or digit is left.
    /// </summary>
    public static string SanitizePlayerName(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return "";
        var sb = new StringBuilder(Math.Min(name.Length, MaxPlayerName));
        foreach (char c in name.Trim())
        {
            if (sb.Length == MaxPlayerName) break;
            sb.Append(char.IsLetterOrDigit(c) || c is '.' or '-' or '_' ? c : '_');
        }
        string s = sb.ToString();
        foreach (char c in s)
            if (char.IsLetterOrDigit(c)) return s;
        return "";
    }

    public void Authenticate(Action<bool> completion)
    {
        bool ok = SignIn();
        Later(() => completion(ok));
    }

    bool SignIn()
    {
        if (IsAuthenticated) return true;
        string name;
        try { name = SanitizePlayerName(userName()); }
        catch (Exception e) when (e is InvalidOperationException or PlatformNotSupportedException)
        {
            name = "";
        }
        if (name.Length == 0)
        {
            log.Warning("[GameService] no user name to sign in with; the boards stay closed");
            return false;
        }
        if (!OpenFile()) return false;
        localUserId = name;
        log.Info($"[GameService] signed in as {name}, boards in {boardsPath}");
        return true;
    }

    bool OpenFile()
    {
        if (file != null) return true;
        try
        {
            file = BoardFile.Open(boardsPath);
            return true;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Warning($"[GameService] cannot open the boards file {boardsPath}: {e.Message}");
            return false;
        }
    }

    public void ReportScore(long score, string leaderboardId, Action<bool> completion)
    {
        bool ok = false;
        if (score < 0 && IsAuthenticated)
        {
            // Neither a time nor a count is ever below zero; kept, such a score would top a time board for good.
            log.Warning($"[GameService] refused the score {score} for '{leaderboardId}': scores are never negative");
        }
        else if (Ready(leaderboardId, "report to"))
        {
            try
            {
                file!.Report(leaderboardId, localUserId, score, LowerIsBetter(leaderboardId), utcNow());
                ok = true;
            }
            catch (SqliteException e)
            {
                log.Warning($"[GameService] reporting to '{leaderboardId}' failed: {e.Message}");
            }
        }
        Later(() => completion(ok));
    }

    public IGameLeaderboard CreateLeaderboard(string leaderboardId) => new Board(this, leaderboardId);

    public void LoadScores(string leaderboardId, Action<IReadOnlyList<GameScore>> completion)
    {
        var scores = Read(leaderboardId) ?? [];
        Later(() => completion(scores));
    }

    /// <summary>The board as it is now; null when it could not be read.</summary>
    List<GameScore>? Read(string leaderboardId)
    {
        if (!Ready(leaderboardId, "load")) return null;
        try
        {
            return file!.Load(leaderboardId, LowerIsBetter(leaderboardId));
        }
        catch (SqliteException e)
        {
            log.Warning($"[GameService] loading '{leaderboardId}' failed: {e.Message}");
            return null;
        }
    }

    bool Ready(string leaderboardId, string what)
    {
        if (!IsAuthenticated) return false;
        if (IsKnownBoard(leaderboardId)) return true;
        log.Warning($"[GameService] cannot {what} the board '{leaderboardId}': there is no such board");
        return false;
    }

    public void ShowLeaderboardUI()
    {
        if (!IsAuthenticated) return;
        showBoards?.Invoke(this);
    }

    void Later(Action run) => queue.Add(new Pending(frame() + Math.Max(1, latencyFrames), run));

    /// <summary>
    /// Runs the completions whose frame has come, in the order they were asked for. Work they queue
    /// waits for a later frame; one that throws is logged and the rest still run.
    /// </summary>
    public void Pump()
    {
        if (queue.Count == 0) return;
        long now = frame();
        // Kept in place without a predicate: a closure here would cost every frame, even an idle one.
        due.Clear();
        int kept = 0;
        for (int i = 0; i < queue.Count; i++)
        {
            if (queue[i].Due <= now) due.Add(queue[i]);
            else queue[kept++] = queue[i];
        }
        if (due.Count == 0) return;
        queue.RemoveRange(kept, queue.Count - kept);
        foreach (var p in due)
        {
            try { p.Run(); }
            catch (Exception e) { log.Error($"[GameService] a completion failed: {e.GetType().Name}: {e.Message}"); }
        }
        due.Clear();
    }

    public void Dispose()
    {
        file?.Dispose();
        file = null;
        queue.Clear();
    }

    sealed class Board(LocalGameService service, string id) : IGameLeaderboard
    {
        List<GameScore> scores = [];

        public string Id => id;
        public UserScope UserScope { get; set; } = UserScope.Global;
        public GameScore? LocalUserScore { get; private set; }
        public IReadOnlyList<GameScore> Scores => scores;

        public void LoadScores(Action<bool> completion)
        {
            // Friends are a network's idea; on one machine every player counts.
            var read = service.Read(id);
            service.Later(() =>
            {
                if (read != null)
                {
                    scores = read;
                    LocalUserScore = read.Find(s => s.UserId == service.localUserId);
                }
                completion(read != null);
            });
        }
    }
}
