using Vantor.Engine;

namespace Tamber;

/// <summary>
/// The service manager. Analytics is not connected: events are accepted and go nowhere, but
/// whoever wants to watch them (tests, a debug overlay) can listen.
/// </summary>
public sealed class TamberManager : Behaviour
{
    public static TamberManager? Instance { get; private set; }

    /// <summary>Raised for every submitted event; nothing is sent anywhere.</summary>
    public static event Action<string, IReadOnlyDictionary<string, string>?>? EventSubmitted;

    public override void Awake()
    {
        if (Instance != null && Instance != this && !Instance.IsDestroyed)
        {
            Destroy(GameObject);
            return;
        }
        Instance = this;
        Engine.DontDestroyOnLoad(GameObject);
    }

    public override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void SubmitTamberEvent(string eventIdentifier) => Submit(eventIdentifier, null);

    public void SubmitTamberEvent(string eventIdentifier, IReadOnlyDictionary<string, string> parameters) => Submit(eventIdentifier, parameters);

    /// <summary>Submits through the live manager, or straight to the listeners when there is none yet.</summary>
    public static void Submit(string eventIdentifier, IReadOnlyDictionary<string, string>? parameters) =>
        EventSubmitted?.Invoke(eventIdentifier, parameters);
}
