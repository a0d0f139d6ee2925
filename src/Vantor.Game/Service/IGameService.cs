namespace Vantor.Service;

/// <summary>Whose scores a board handle loads: everyone's, or only the player's friends'.</summary>
public enum UserScope { Global, FriendsOnly }

/// <summary>One player's entry on a board, with its place (1 is the top).</summary>
public sealed record GameScore(string LeaderboardId, string UserId, long Value, int Rank);

/// <summary>A board by identifier; after a load it holds the scores and the local player's own.</summary>
public interface IGameLeaderboard
{
    string Id { get; }
    UserScope UserScope { get; set; }
    /// <summary>The local player's entry as of the last load; null when he has none.</summary>
    GameScore? LocalUserScore { get; }
    /// <summary>Every entry as of the last load, best first.</summary>
    IReadOnlyList<GameScore> Scores { get; }
    /// <summary>Loads the board; the completion hears whether it worked, on the main thread, a frame or more later.</summary>
    void LoadScores(Action<bool> completion);
}

/// <summary>
/// The game service as the game talks to it: who is signed in, reporting and loading scores, and
/// showing the boards. Every completion runs on the main thread and never inside the call that
/// asked for it, as with a service across a network.
/// </summary>
public interface IGameService
{
    bool IsAuthenticated { get; }
    /// <summary>The signed-in player's identifier; empty until a sign-in has worked.</summary>
    string LocalUserId { get; }
    void Authenticate(Action<bool> completion);
    void ReportScore(long score, string leaderboardId, Action<bool> completion);
    IGameLeaderboard CreateLeaderboard(string leaderboardId);
    /// <summary>Loads a board; the completion gets its entries, best first (empty when the load failed).</summary>
    void LoadScores(string leaderboardId, Action<IReadOnlyList<GameScore>> completion);
    void ShowLeaderboardUI();
}
