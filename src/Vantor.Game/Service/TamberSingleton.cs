using Vantor.Engine;

namespace Vantor.Service;

/// <summary>
/// A behaviour of which the game keeps exactly one, alive across scene loads. Reading
/// <see cref="Instance"/> finds it in the scenes, or makes it when there is none, so callers never
/// have to check; a second one that turns up later removes itself.
/// </summary>
public abstract class TamberSingleton<T> : Behaviour where T : TamberSingleton<T>, new()
{
    static T? instance;

    /// <summary>The one <typeparamref name="T"/>, found or made on first use.</summary>
    public static T Instance
    {
        get
        {
            if (TamberLibrary.IsLive(instance)) return instance!;
            instance = null;
            var engine = TamberLibrary.Host
                ?? throw new InvalidOperationException($"[TamberSingleton<{typeof(T).Name}>] no engine to look in: TamberLibrary.Use was never called");
            var found = engine.FindObjectOfType<T>();
            if (found != null && !found.IsDestroyed)
            {
                instance = found;
                return found;
            }
            engine.Log.Warning($"[TamberSingleton<{typeof(T).Name}>] nothing of this kind exists yet, so reading Instance makes a new scene object for one");
            var go = new GameObject(engine, typeof(T).Name);
            // Kept from now, not only once it wakes: a scene load before the next frame must not take it.
            engine.DontDestroyOnLoad(go);
            instance = go.AddComponent<T>();
            return instance;
        }
    }

    /// <summary>True when this object is the one kept; false for a duplicate that is on its way out.</summary>
    protected bool IsValidSingleton => ReferenceEquals(instance, this) && !IsDestroyed;

    /// <summary>
    /// Keeps this object as the one, or removes it when another is already kept. Deriving classes
    /// call this first and skip their own set-up when <see cref="IsValidSingleton"/> is false.
    /// </summary>
    public override void Awake()
    {
        // A waking singleton names the engine it lives in (one per game; one per test in turn).
        TamberLibrary.Use(Engine);
        if (TamberLibrary.IsLive(instance) && !ReferenceEquals(instance, this))
        {
            Log.Warning($"[TamberSingleton] {typeof(T).Name} was a duplicate singleton!");
            Destroy(GameObject);
            return;
        }
        Engine.DontDestroyOnLoad(GameObject);
        instance = (T)this;
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }
}
