using System.Collections;
using Vantor.Engine;

namespace Vantor.Service;

/// <summary>
/// Where the maker's news would come in. Nothing feeds it on the desktop, so a session waits for its
/// moment and shows nothing; it stays so that a news source can be plugged in without touching the
/// game, and so the "more games" button has somewhere to send the player (the maker's page). A news
/// source would answer on its own threads, and the engine is not safe to touch from them: hence the
/// queue of callbacks the main thread drains each frame.
/// </summary>
public sealed class TamberNewsManager : TamberSingleton<TamberNewsManager>
{
    /// <summary>Where "more games" goes; a setting of the build.</summary>
    public const string MoreGamesAddress = "https://tamber.example/games";

    public bool DebugMode;
    public bool ShowCreatives = true;
    readonly List<Action> pendingMainThreadActions = new();
    float volumeToRestore = 1f;

    /// <summary>Opens web pages; replaced in tests.</summary>
    public WebOpener? opener;

    /// <summary>Sessions begun so far (each a wait for a moment to show news).</summary>
    public int SessionsStarted { get; private set; }

    public override void Awake()
    {
        base.Awake();
        if (IsValidSingleton) StartSession();
    }

    public void StartSession()
    {
        string scene = Scenes.ActiveSceneName;
        if (scene != "Mian" && scene != "Start") return;
        SessionsStarted++;
        StartCoroutine(ShowCreativeIfPending());
    }

    // Where news would be put up, once the scene has had a moment to settle.
    IEnumerator ShowCreativeIfPending()
    {
        yield return null;
        yield return new WaitForSecondsRealtime(0.2f);
    }

    public override void OnApplicationPause(bool paused)
    {
        if (!paused) StartSession();
    }

    public void ShowMoreGames()
    {
        if (DebugMode) Log.Info("[TamberNews] ShowMoreGames");
        (opener ??= new WebOpener(Log)).Open(MoreGamesAddress);
    }

    /// <summary>News is about to cover the game: a muted one pauses the climb and silences it.</summary>
    public void WillShowCreative(bool shouldMute)
    {
        if (DebugMode) Log.Info("[TamberNews] WillShowCreative, shouldMute: " + (shouldMute ? "True" : "False"));
        if (!shouldMute) return;
        FindObjectOfType<TamberBackButtonHandler>()?.Pause();
        volumeToRestore = Audio.Volume;
        Audio.Volume = 0;
    }

    /// <summary>The news went away (perhaps heard on another thread): the sound comes back on the main thread; the menu stays for the player to close.</summary>
    public void DidDismissCreative(bool tookPositiveAction)
    {
        if (DebugMode) Log.Info("[TamberNews] DidDismissCreative, tookPositiveAction: " + (tookPositiveAction ? "True" : "False"));
        RunOnMainThread(() => Audio.Volume = volumeToRestore);
    }

    /// <summary>Queues <paramref name="callback"/> for the main thread's next frame. Callable from any thread: the lock is the only shared touch.</summary>
    public void RunOnMainThread(Action callback)
    {
        lock (pendingMainThreadActions) pendingMainThreadActions.Add(callback);
    }

    public override void Update()
    {
        // Read without the lock: a callback added just after is simply run next frame.
        if (pendingMainThreadActions.Count == 0) return;
        Action[] run;
        lock (pendingMainThreadActions)
        {
            run = pendingMainThreadActions.ToArray();
            pendingMainThreadActions.Clear();
        }
        foreach (var callback in run)
        {
            try { callback(); }
            catch (Exception e) { Log.Error($"[TamberNews] a queued action failed: {e.GetType().Name}: {e.Message}"); }
        }
    }
}
