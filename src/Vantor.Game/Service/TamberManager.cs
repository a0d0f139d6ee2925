using System.Collections;
using Vantor.Engine;

namespace Vantor.Service;

/// <summary>
/// The service manager: it opens the game from the bootstrap scene, lives on across every scene
/// load, and takes the game's events. No analytics service is connected; an event goes to the
/// events file of the data folder (when the scene gave it one) and to whoever listens in the
/// process, and nowhere else.
/// </summary>
public sealed class TamberManager : Behaviour
{
    public const string ClimbScene = "Mian";

    static TamberManager? instance;

    /// <summary>The live manager; null before the bootstrap scene has made one.</summary>
    public static TamberManager? Instance => TamberLibrary.IsLive(instance) ? instance : null;

    /// <summary>Raised for every submitted event, in this process only.</summary>
    public static event Action<string, IReadOnlyDictionary<string, string>?>? EventSubmitted;

    /// <summary>Seconds of scene time in the bootstrap scene before the climb is loaded.</summary>
    public float startDelay = 0.3f;
    public string firstScene = ClimbScene;
    /// <summary>Where events are kept; null keeps none (tests, or a scene built with no data folder).</summary>
    public TamberEventFile? events;

    public override void Awake()
    {
        TamberLibrary.Use(Engine);
        if (Instance != null && Instance != this)
        {
            Destroy(GameObject);
            return;
        }
        instance = this;
        Engine.DontDestroyOnLoad(GameObject);
    }

    public override void Start()
    {
        // A second manager is already on its way out; only the first one starts the game.
        if (instance != this) return;
        StartCoroutine(LoadFirstScene());
    }

    IEnumerator LoadFirstScene()
    {
        yield return new WaitForSeconds(startDelay);
        Scenes.LoadScene(firstScene);
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void SubmitTamberEvent(string eventIdentifier) => Take(eventIdentifier, null);

    public void SubmitTamberEvent(string eventIdentifier, IReadOnlyDictionary<string, string> parameters) => Take(eventIdentifier, parameters);

    /// <summary>Submits through the live manager, or only to the listeners when there is none (a scene started on its own).</summary>
    public static void Submit(string eventIdentifier, IReadOnlyDictionary<string, string>? parameters)
    {
        if (Instance is { } manager) manager.Take(eventIdentifier, parameters);
        else EventSubmitted?.Invoke(eventIdentifier, parameters);
    }

    void Take(string eventIdentifier, IReadOnlyDictionary<string, string>? parameters)
    {
        events?.Append(eventIdentifier, parameters);
        EventSubmitted?.Invoke(eventIdentifier, parameters);
    }

    /// <summary>The system's release name; on the desktop, the operating system's description.</summary>
    public static string GetAndroidVersionString() => DesktopVersions.SystemVersion;

    /// <summary>The level the quality tiering compares with its bar; on the desktop, the graphics' level.</summary>
    public static int GetAndroidApiVersion() => DesktopVersions.GraphicsLevel;
}
