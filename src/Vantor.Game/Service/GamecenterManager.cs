using System.Collections;
using Vantor.Engine;
using Vantor.Frontend;

namespace Vantor.Service;

/// <summary>
/// Keeps the boards honest and in step with this machine. A player's record lives in two places, the
/// settings here and the service, and either may be ahead (a reinstall, a second computer), so after
/// sign-in the larger summit count wins and the best time is sent again. A time no hand could climb
/// is taken as tampering: it flags the player, and a flagged player's summits are never raised from
/// either side. The count of players at the top is stored too, for whatever wants to tell it.
/// </summary>
public sealed class GamecenterManager : Behaviour
{
    public const string SpeedrunBoard = LocalGameService.SpeedrunBoard;
    public const string WinsBoard = LocalGameService.WinsBoard;
    /// <summary>Put on the speedrun board beside a time too short to be real, so it is easy to find there.</summary>
    public const long CheaterMark = 550755075507;
    public const string LoginKey = "GCLogin";
    public const string PlayersAtTopKey = "playersAtTop";
    public const string WinsKey = "NumWins";
    public const string BestTimeKey = "BestTime";
    public const string LastTimeKey = "LastTime";

    /// <summary>The menu's leaderboards button: shown once signed in, hidden after a failed sign-in.</summary>
    public GameObject? leaderboardsButton;
    /// <summary>A sign-in button, where a scene has one: hidden once signed in.</summary>
    public GameObject? gamecenterButton;
    public bool loggedIn;
    public bool tryingToLogin;
    public int nClimbersAtTop;
    public int numberOfWinsLocal;
    public int numberOfWinsRemote;
    public SettingsManager? settingsMan;
    readonly WaitForEndOfFrame wait = new();
    public IGameLeaderboard? winsLeaderboard;
    public string userID = "";
    public IGameLeaderboard? scoresLeaderboard;
    public string[] userIDs = [];
    public bool isACheater;

    /// <summary>The service to sign in to; taken from the engine when left unset.</summary>
    public IGameService? service;
    /// <summary>Ask for the sign-in before the first frame (the desktop's user needs no questions).</summary>
    public bool signInAtStart = true;

    public override void Start()
    {
        settingsMan = FindWithTag(SettingsManager.ObjectTag)?.GetComponent<SettingsManager>();
        service ??= GameServices.For(Engine);
        if (signInAtStart) InitializeGameCenter();
    }

    /// <summary>Asks the service to sign the player in; the answer comes to <see cref="ProcessAuthentication"/>.</summary>
    public void InitializeGameCenter()
    {
        if (service == null || loggedIn || tryingToLogin) return;
        tryingToLogin = true;
        service.Authenticate(ProcessAuthentication);
    }

    /// <summary>The sign-in button's action: the same request.</summary>
    public void logIn() => InitializeGameCenter();

    public void ProcessAuthentication(bool success)
    {
        if (IsDestroyed) return;
        if (success)
        {
            StartCoroutine(AuthenticateActions());
            return;
        }
        tryingToLogin = false;
        gamecenterButton?.SetActive(true);
        leaderboardsButton?.SetActive(false);
    }

    // One step per frame, so that the reports and the three loads go out a frame apart.
    IEnumerator AuthenticateActions()
    {
        Settings.SetInt(LoginKey, 1);
        Settings.Flush();
        loggedIn = true;
        tryingToLogin = false;
        userID = service?.LocalUserId ?? "";
        userIDs = [userID];
        numberOfWinsLocal = Settings.GetInt(WinsKey, 0);
        yield return wait;

        yield return wait;

        reportScore();
        yield return wait;

        if (service == null) yield break;
        var scores = service.CreateLeaderboard(SpeedrunBoard);
        scores.UserScope = UserScope.Global;
        scoresLeaderboard = scores;
        scores.LoadScores(ok => CheckSpeedrun(scores, ok));
        yield return wait;

        var wins = service.CreateLeaderboard(WinsBoard);
        wins.UserScope = UserScope.Global;
        winsLeaderboard = wins;
        wins.LoadScores(ok => ReconcileWins(wins, ok));
        yield return wait;

        service.LoadScores(SpeedrunBoard, CountClimbersAtTop);
        gamecenterButton?.SetActive(false);
        leaderboardsButton?.SetActive(true);
    }

    /// <summary>
    /// Puts the confirmed best time on the speedrun board, in hundredths. Only a time whose recording
    /// the replay has confirmed counts there; the menu's own best time may be ahead of it while a
    /// check is under way, or for a climb that was never recorded (a script, a run before recordings).
    /// </summary>
    public void reportScore()
    {
        if (!loggedIn || tryingToLogin || service == null) return;
        if (Vantor.Speedrun.VerifiedBest.Time(Settings) is not { } confirmed) return;
        long score = Hundredths(confirmed);
        if (score <= 1)
        {
            isACheater = true;
            service.ReportScore(CheaterMark, SpeedrunBoard, Reported);
        }
        service.ReportScore(score, SpeedrunBoard, Reported);
    }

    /// <summary>Whole hundredths of a second, rounded down; what no 32-bit count can hold becomes its most negative value.</summary>
    public static long Hundredths(float seconds)
    {
        double h = Math.Floor((double)seconds * 100);
        return h is >= int.MinValue and <= int.MaxValue ? (long)h : int.MinValue;
    }

    void Reported(bool ok)
    {
        if (!ok) Log.Warning("Scores submission failed");
    }

    void CheckSpeedrun(IGameLeaderboard board, bool ok)
    {
        if (IsDestroyed) return;
        if (ok && (board.LocalUserScore == null || board.Scores.Count == 0)) isACheater = true;
    }

    void ReconcileWins(IGameLeaderboard board, bool ok)
    {
        if (IsDestroyed || !ok || service == null) return;
        int local = numberOfWinsLocal;
        if (board.LocalUserScore is not { } mine)
        {
            // A player new to the board: the summits he made here start his entry there, so the
            // board counts every finished climb and not only those after his first reconciliation.
            if (local > 0 && !isACheater) service.ReportScore(local, WinsBoard, Reported);
            return;
        }
        int remote = (int)Math.Clamp(mine.Value, int.MinValue, int.MaxValue);
        numberOfWinsRemote = remote;
        if (remote == local) return;
        bool trusted = !isACheater || (remote <= 1 && local < 2);
        if (remote > local)
        {
            if (trusted) Settings.SetInt(WinsKey, remote);
            else DisownWins();
        }
        else
        {
            if (trusted) service.ReportScore(local, WinsBoard, Reported);
            else DisownWins();
        }
        Settings.Flush();
        settingsMan?.UpdateGoldPot();
    }

    void DisownWins()
    {
        Settings.SetInt(WinsKey, 0);
        service!.ReportScore(0, WinsBoard, Reported);
    }

    void CountClimbersAtTop(IReadOnlyList<GameScore> scores)
    {
        if (IsDestroyed || scores.Count == 0) return;
        nClimbersAtTop = scores.Count;
        Settings.SetInt(PlayersAtTopKey, nClimbersAtTop);
        Settings.Flush();
    }

    /// <summary>Opens the boards, once signed in; before that the button does nothing.</summary>
    public void showLeaderboards()
    {
        if (loggedIn) service?.ShowLeaderboardUI();
    }
}
