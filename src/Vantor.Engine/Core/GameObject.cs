/*
 * Keeps one scene node with its components and active state, and calls behaviour methods by name.
 * SetActive changes the node's own flag, while activeInHierarchy is a stored result that Host
 * recomputes from parent to child in RefreshActive. AddComponent attaches a component first and
 * then reports it to Host, which queues its lifecycle calls. SendMessage and BroadcastMessage go
 * through MessageTable, which picks a method with no parameter or one, caches the lookup and
 * starts a returned enumerator as a sequence.
 */
using System.Reflection;

namespace Vantor.Engine;

/// <summary>A node of the scene: a name, tag, layer, active flag, transform and components.</summary>
public sealed class GameObject
{
    /// <summary>
    /// The transform is at index 0. Destroying a whole object leaves its entries here, so the
    /// searches test IsDestroyed on each component.
    /// </summary>
    readonly List<Component> components = new();
    bool activeSelf = true;
    bool activeInHierarchy;
    internal bool registered;      // counted by the engine
    internal bool awakeQueued;
    internal bool isTemplate;

    public Host Engine { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public int Layer
    {
        get => layer;
        set
        {
            if (layer == value) return;
            layer = value;
            // The physics looks at a collider's layer again only when told.
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Physics.Collider2D c) c.OnLayerChanged();
        }
    }

    int layer;
    public Transform Transform { get; }
    public bool IsDestroyed { get; internal set; }

    /// <summary>Objects that survive scene loads.</summary>
    public bool SurvivesSceneLoad { get; internal set; }

    /// <summary>The scene name this object was created in.</summary>
    public string Scene { get; internal set; }

    public GameObject(Host engine, string name = "GameObject", Transform? parent = null)
    {
        Engine = engine;
        Name = name;
        Scene = engine.Scenes.ActiveSceneName;
        Transform = new Transform();
        Transform.Attach(this);
        components.Add(Transform);
        // The parent is set before Register, which works out the first active state from it; under
        // an inactive parent the object starts inactive.
        if (parent != null) Transform.SetParent(parent, false);
        engine.Register(this);
    }

    /// <summary>Creates an inactive object that is never part of the running scene; clone it with Instantiate.</summary>
    public static GameObject CreateTemplate(Host engine, string name)
    {
        var go = new GameObject(engine, name);
        // The constructor has registered the object as active; the mark and the refresh turn it
        // off, so behaviours added later are not queued for Awake.
        go.isTemplate = true;
        engine.RefreshActive(go);
        return go;
    }

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy;
    /// <summary>
    /// The mark sits on the root of a template only, so descendants find it by walking up.
    /// </summary>
    public bool IsTemplate => isTemplate || (Transform.Parent?.GameObject.IsTemplate ?? false);

    public IReadOnlyList<Component> Components => components;

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        Engine.RefreshActive(this);
    }

    /// <summary>
    /// Reads the parent's stored state and does not walk further up, so a parent must be refreshed
    /// before its children. A child set active under an inactive parent still yields false.
    /// </summary>
    internal bool ComputeActiveInHierarchy() =>
        activeSelf && !IsDestroyed && !isTemplate && (Transform.Parent == null || Transform.Parent.GameObject.activeInHierarchy);

    internal void SetActiveInHierarchy(bool value) => activeInHierarchy = value;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component c)
    {
        if (c is Transform) throw new InvalidOperationException("an object has exactly one transform");
        // Attached before Host is told, because OnAttached and the calls after it may already use
        // GameObject.
        c.Attach(this);
        components.Add(c);
        Engine.OnComponentAdded(this, c);
        return c;
    }

    internal void RemoveComponentEntry(Component c) => components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].IsDestroyed) return t;
        return null;
    }

    /// <summary>
    /// Appends without clearing the list, which lets GetComponentsInChildren gather a whole
    /// hierarchy into it.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].IsDestroyed) results.Add(t);
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive node hides its whole subtree, unless inactive ones are asked for. Templates
        // are inactive by nature and are searched anyway.
        if (!includeInactive && !activeInHierarchy && !IsTemplate) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy && !IsTemplate) return;
        GetComponents(results);
        foreach (var child in Transform.Children)
            child.GameObject.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>
    /// Starts at this object itself and ignores active state on the way up.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var found = t.GameObject.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>
    /// Asks every behaviour on this object to run the operation of that name, with no argument or one.
    /// Nothing happens when no behaviour has it.
    /// </summary>
    public void SendMessage(string method) => SendMessageCore(method, null, false);

    public void SendMessage(string method, object? argument) => SendMessageCore(method, argument, true);

    /// <summary>Sends the message to this object and all its descendants.</summary>
    public void BroadcastMessage(string method, object? argument = null)
    {
        // A null argument here means no argument, whereas SendMessage(method, null) offers null as
        // a real one.
        SendMessageCore(method, argument, argument != null);
        // Walks a copy, since a receiver may add, move or detach children.
        foreach (var child in Transform.Children.ToArray())
            child.GameObject.BroadcastMessage(method, argument);
    }

    void SendMessageCore(string method, object? argument, bool hasArgument)
    {
        if (IsDestroyed || (!activeInHierarchy && !IsTemplate)) return;
        // The count is read again on each pass, so a receiver may add components, and those get
        // the message too. Enabled is not tested: disabled behaviours also receive messages.
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Behaviour b || b.IsDestroyed) continue;
            MessageTable.TryInvoke(b, method, argument, hasArgument, Engine.Log);
        }
    }

    public override string ToString() => Name;
}

/// <summary>Looks up operations by name (cached per type) for messages and delayed calls.</summary>
internal static class MessageTable
{
    /// <summary>
    /// Misses are stored as well, as a pair of nulls, so an unknown name costs one reflection
    /// search per type.
    /// </summary>
    static readonly Dictionary<(Type, string), (MethodInfo? none, MethodInfo? one)> cache = new();
    const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    static (MethodInfo? none, MethodInfo? one) Lookup(Type type, string name)
    {
        lock (cache)
        {
            if (cache.TryGetValue((type, name), out var entry)) return entry;
            MethodInfo? none = null, one = null;
            // Runs from the most derived type down to its bases, and ??= keeps the first hit, so a
            // derived method wins over one it overrides or hides.
            for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            {
                foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
                {
                    if (m.Name != name || m.IsGenericMethodDefinition) continue;
                    var ps = m.GetParameters();
                    if (ps.Length == 0) none ??= m;
                    else if (ps.Length == 1) one ??= m;
                }
            }
            entry = (none, one);
            cache[(type, name)] = entry;
            return entry;
        }
    }

    public static bool Has(Behaviour b, string name)
    {
        var (none, one) = Lookup(b.GetType(), name);
        return none != null || one != null;
    }

    /// <summary>
    /// A one-parameter method that accepts the argument comes first, then the method without
    /// parameters, then, if no argument was sent, a one-parameter method with a default value.
    /// Sending a string to a type with Hit(int) and Hit() therefore runs Hit(). False means nothing
    /// fitted; a method that threw still gives true.
    /// </summary>
    public static bool TryInvoke(Behaviour b, string name, object? argument, bool hasArgument, Log log)
    {
        var (none, one) = Lookup(b.GetType(), name);
        MethodInfo? target = null;
        object?[]? args = null;
        if (hasArgument && one != null && ArgumentFits(one.GetParameters()[0].ParameterType, argument))
        {
            target = one;
            args = new[] { argument };
        }
        else if (none != null) target = none;
        else if (!hasArgument && one != null && one.GetParameters()[0].IsOptional)
        {
            target = one;
            args = new[] { one.GetParameters()[0].DefaultValue };
        }
        if (target == null) return false;
        try
        {
            var result = target.Invoke(b, args);
            // Calling an iterator method only creates its enumerator; without this start its body
            // would not run.
            if (result is System.Collections.IEnumerator routine) b.StartCoroutine(routine);
        }
        catch (TargetInvocationException e)
        {
            log.Error($"{b}: {name} failed: {e.InnerException?.Message ?? e.Message}\n{e.InnerException?.StackTrace}");
        }
        return true;
    }

    /// <summary>
    /// Stricter than reflection itself, which would widen numbers: a boxed int does not fit a float
    /// parameter. Null fits reference and nullable types.
    /// </summary>
    static bool ArgumentFits(Type type, object? argument)
    {
        if (argument == null) return !type.IsValueType || Nullable.GetUnderlyingType(type) != null;
        return type.IsInstanceOfType(argument);
    }
}
