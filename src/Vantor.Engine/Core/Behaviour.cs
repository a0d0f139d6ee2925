/*
 * Gives game code its base class and works out which per-frame calls a class needs. Host drives a
 * Behaviour through the awoken, started and enabledCalled marks, and a change of Enabled is passed
 * back to Host. The services, sequences and delayed calls are reached through Engine, which comes
 * from the scene object, so they throw until the component is attached. LifecycleTable finds by
 * reflection which callbacks a type overrides, and Host stores the answer in flags when the
 * component is added, so its frame loops can pass over the rest.
 */
using System.Collections;
using System.Reflection;
using Vantor.Engine.Physics;

namespace Vantor.Engine;

/// <summary>
/// Game code attached to a scene object. The engine calls the lifecycle methods in the frame order:
/// creation, enable, before-first-frame, per-step, per-frame, after per-frame, disable, destroy;
/// and the application's pause, focus and quit calls.
/// </summary>
public abstract class Behaviour : Component
{
    bool enabled = true;
    /// <summary>
    /// Host sets each mark just before the matching call. The first two stay set for the life of
    /// the instance, while enabledCalled is cleared again before OnDisable, which keeps the two
    /// calls paired.
    /// </summary>
    internal bool awoken, started, enabledCalled;
    internal LifecycleFlags flags;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            // Before Awake only the field changes; RunPendingLifecycle reads it once Awake has
            // run.
            if (awoken) Engine.UpdateEnabledState(this);
        }
    }

    public bool IsActiveAndEnabled => enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    // Services of the engine this behaviour lives in.
    public Time Time => Engine.Time;
    public Input.InputState Input => Engine.Input;
    public SettingsStore Settings => Engine.Settings;
    public PhysicsWorld Physics => Engine.Physics;
    public Screen Screen => Engine.Screen;
    public Log Log => Engine.Log;
    public Audio.AudioSystem Audio => Engine.Audio;
    public SceneManager Scenes => Engine.Scenes;
    public Rendering.RenderSettings RenderSettings => Engine.RenderSettings;
    public BackgroundRunner Background => Engine.Background;
    public BackgroundRunner ContentLoader => Engine.ContentLoader;
    public Text.LocalizedText Localization => Engine.Localization;
    public Interface.InterfaceSystem Interface => Engine.Interface;

    public virtual void Awake() { }
    public virtual void OnEnable() { }
    public virtual void Start() { }
    public virtual void FixedUpdate() { }
    public virtual void Update() { }
    public virtual void LateUpdate() { }
    public virtual void OnDisable() { }
    public virtual void OnDestroy() { }
    public virtual void OnApplicationPause(bool paused) { }
    public virtual void OnApplicationFocus(bool focused) { }
    public virtual void OnApplicationQuit() { }
    public virtual void OnCollisionEnter2D(Collision2D collision) { }
    public virtual void OnCollisionStay2D(Collision2D collision) { }
    public virtual void OnCollisionExit2D(Collision2D collision) { }
    public virtual void OnTriggerEnter2D(Collider2D other) { }
    public virtual void OnTriggerStay2D(Collider2D other) { }
    public virtual void OnTriggerExit2D(Collider2D other) { }
    /// <summary>On a camera's object: before and after that camera renders.</summary>
    public virtual void OnPreRender() { }
    public virtual void OnPostRender() { }

    // Sequences.
    public Coroutine StartCoroutine(IEnumerator routine) => Engine.Coroutines.Start(this, routine, null);

    /// <summary>Starts the sequence returned by the method of that name (no argument or one).</summary>
    public Coroutine? StartCoroutine(string method, object? argument = null)
    {
        // A null argument selects the method without parameters, so null cannot be passed on to a
        // one-parameter sequence this way.
        var m = FindRoutine(method, argument != null);
        if (m == null)
        {
            Log.Warning($"{this}: no sequence named {method}");
            return null;
        }
        var routine = (IEnumerator?)m.Invoke(this, m.GetParameters().Length == 0 ? null : new[] { argument });
        // The name goes along so that StopCoroutine(string) can find the sequence; one started
        // from an enumerator is registered without a name.
        return routine == null ? null : Engine.Coroutines.Start(this, routine, method);
    }

    public void StopCoroutine(string method) => Engine.Coroutines.StopByName(this, method);
    public void StopCoroutine(Coroutine? co) { if (co != null) Engine.Coroutines.Stop(co); }
    public void StopAllCoroutines() => Engine.Coroutines.StopAll(this);

    MethodInfo? FindRoutine(string name, bool withArgument)
    {
        const BindingFlags F = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        // Reflection on a derived type leaves out private methods of its base classes, so each
        // level is searched by itself, the most derived first.
        for (var t = GetType(); t != null && t != typeof(object); t = t.BaseType)
            foreach (var m in t.GetMethods(F | BindingFlags.DeclaredOnly))
                if (m.Name == name && typeof(IEnumerator).IsAssignableFrom(m.ReturnType) && m.GetParameters().Length == (withArgument ? 1 : 0))
                    return m;
        return null;
    }

    // Delayed calls by name.
    public void Invoke(string method, float delay) => Engine.Delayed.Add(this, method, delay, 0);
    /// <summary>
    /// Invoke passes 0 as its repeat, so the floor keeps a zero or negative period distinct from a
    /// single call: a repeat of 0 goes in as 0.0001.
    /// </summary>
    public void InvokeRepeating(string method, float delay, float repeat) => Engine.Delayed.Add(this, method, delay, Math.Max(repeat, 0.0001f));
    public void CancelInvoke(string method) => Engine.Delayed.Cancel(this, method);
    public void CancelInvoke() => Engine.Delayed.Cancel(this, null);
    public bool IsInvoking(string method) => Engine.Delayed.IsPending(this, method);

    // Conveniences that forward to the engine.
    public GameObject? FindWithTag(string tag) => Engine.FindWithTag(tag);
    public T? FindObjectOfType<T>() where T : class => Engine.FindObjectOfType<T>();
    public GameObject Instantiate(GameObject template) => Engine.Instantiate(template);
    public void Destroy(GameObject go) => Engine.Destroy(go);
    public void Destroy(Component c) => Engine.Destroy(c);
    public void SendMessage(string method) => GameObject.SendMessage(method);
    public void SendMessage(string method, object? argument) => GameObject.SendMessage(method, argument);

    internal override Component CloneShallow()
    {
        var copy = (Behaviour)base.CloneShallow();
        // The memberwise copy takes over the marks of its source. Left set, they would make Host
        // skip Awake and Start on the clone. The enabled field is kept, so a disabled source gives
        // a disabled clone.
        copy.awoken = copy.started = copy.enabledCalled = false;
        return copy;
    }
}

/// <summary>
/// Each value is its own bit, so a type that overrides Update and LateUpdate holds 2 | 4 = 6.
/// </summary>
[Flags]
internal enum LifecycleFlags
{
    None = 0,
    FixedUpdate = 1,
    Update = 2,
    LateUpdate = 4,
    Collision = 8,
    Trigger = 16,
}

internal static class LifecycleTable
{
    /// <summary>
    /// Shared by every Host in the process, hence the lock. A type's overrides cannot change, so
    /// entries never go stale.
    /// </summary>
    static readonly Dictionary<Type, LifecycleFlags> cache = new();

    public static LifecycleFlags For(Type type)
    {
        lock (cache)
        {
            if (cache.TryGetValue(type, out var f)) return f;
            f = LifecycleFlags.None;
            if (Overrides(type, "FixedUpdate")) f |= LifecycleFlags.FixedUpdate;
            if (Overrides(type, "Update")) f |= LifecycleFlags.Update;
            if (Overrides(type, "LateUpdate")) f |= LifecycleFlags.LateUpdate;
            // One bit stands for all three callbacks, so overriding OnCollisionStay2D alone is
            // enough to set it.
            if (Overrides(type, "OnCollisionEnter2D") || Overrides(type, "OnCollisionStay2D") || Overrides(type, "OnCollisionExit2D")) f |= LifecycleFlags.Collision;
            if (Overrides(type, "OnTriggerEnter2D") || Overrides(type, "OnTriggerStay2D") || Overrides(type, "OnTriggerExit2D")) f |= LifecycleFlags.Trigger;
            cache[type] = f;
            return f;
        }
    }

    static bool Overrides(Type type, string name)
    {
        // The lookup returns the most derived version, so an override in an intermediate class
        // also counts for the classes below it.
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        return m != null && m.DeclaringType != typeof(Behaviour);
    }
}
