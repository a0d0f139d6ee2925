namespace Vantor.Engine.Animation;

public enum AnimatorParameterType
{
    Float,
    Bool,
    /// <summary>A bool that a transition clears when it fires on it.</summary>
    Trigger,
}

public readonly record struct AnimatorParameter(string Name, AnimatorParameterType Type, float DefaultValue);

public enum AnimatorConditionMode
{
    /// <summary>A trigger is set, or a bool is true.</summary>
    If,
    /// <summary>A bool is false.</summary>
    IfNot,
    Greater,
    Less,
}

public readonly record struct AnimatorCondition(string Parameter, AnimatorConditionMode Mode, float Threshold);

/// <summary>
/// The description an <see cref="Animator"/> plays: parameters, and layers of states with transitions between
/// them. Like a clip it is data; every animator that uses it keeps its own parameter values and playback.
/// </summary>
public sealed class AnimatorController
{
    readonly List<AnimatorParameter> parameters = new();
    readonly List<AnimatorLayer> layers = new();

    public AnimatorController(string name = "Controller") => Name = name;

    public string Name { get; }
    public IReadOnlyList<AnimatorParameter> Parameters => parameters;
    public IReadOnlyList<AnimatorLayer> Layers => layers;

    public AnimatorController AddFloat(string name, float defaultValue = 0) => Add(name, AnimatorParameterType.Float, defaultValue);
    public AnimatorController AddBool(string name, bool defaultValue = false) => Add(name, AnimatorParameterType.Bool, defaultValue ? 1 : 0);
    public AnimatorController AddTrigger(string name) => Add(name, AnimatorParameterType.Trigger, 0);

    AnimatorController Add(string name, AnimatorParameterType type, float value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (parameters.Exists(p => p.Name == name)) throw new ArgumentException($"the controller already has a parameter named '{name}'", nameof(name));
        parameters.Add(new AnimatorParameter(name, type, value));
        return this;
    }

    /// <summary>
    /// Adds a layer drawn over those before it. A layer blends its pose over the layers below by its weight;
    /// what it does not animate it leaves to them.
    /// </summary>
    public AnimatorLayer AddLayer(string name, float weight = 1)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (layers.Exists(l => l.Name == name)) throw new ArgumentException($"the controller already has a layer named '{name}'", nameof(name));
        var layer = new AnimatorLayer(name, Math.Clamp(weight, 0, 1));
        layers.Add(layer);
        return layer;
    }

    public int GetParameterIndex(string name) => parameters.FindIndex(p => p.Name == name);
}

/// <summary>One layer of states; the first state added is the one it starts in.</summary>
public sealed class AnimatorLayer
{
    readonly List<AnimatorState> states = new();
    readonly List<AnimatorTransition> anyState = new();

    internal AnimatorLayer(string name, float weight)
    {
        Name = name;
        DefaultWeight = weight;
    }

    public string Name { get; }
    public float DefaultWeight { get; }
    public IReadOnlyList<AnimatorState> States => states;

    /// <summary>Transitions tried from whatever state the layer is in.</summary>
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions => anyState;

    public AnimatorState? DefaultState => states.Count > 0 ? states[0] : null;

    /// <summary>Adds a state; one without a motion animates nothing, so the layers below show through.</summary>
    public AnimatorState AddState(string name, Motion? motion = null, float speed = 1)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (FindState(name) != null) throw new ArgumentException($"layer {Name} already has a state named '{name}'", nameof(name));
        var s = new AnimatorState(this, name, motion, speed);
        states.Add(s);
        return s;
    }

    public AnimatorState? FindState(string name) => states.Find(s => s.Name == name);

    /// <summary>A transition into <paramref name="destination"/> from any state but itself.</summary>
    public AnimatorTransition AddAnyStateTransition(AnimatorState destination)
    {
        CheckOwn(destination);
        var t = new AnimatorTransition(destination);
        anyState.Add(t);
        return t;
    }

    internal void CheckOwn(AnimatorState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (state.Layer != this) throw new ArgumentException($"state {state.Name} belongs to another layer", nameof(state));
    }
}

public sealed class AnimatorState
{
    readonly List<AnimatorTransition> transitions = new();

    internal AnimatorState(AnimatorLayer layer, string name, Motion? motion, float speed)
    {
        Layer = layer;
        Name = name;
        Motion = motion;
        Speed = speed;
    }

    public AnimatorLayer Layer { get; }
    public string Name { get; }
    public Motion? Motion { get; }

    /// <summary>How fast the state's motion plays, times the animator's speed.</summary>
    public float Speed { get; set; }

    public IReadOnlyList<AnimatorTransition> Transitions => transitions;

    public AnimatorTransition AddTransition(AnimatorState destination)
    {
        Layer.CheckOwn(destination);
        var t = new AnimatorTransition(destination);
        transitions.Add(t);
        return t;
    }

    public override string ToString() => $"{Layer.Name}.{Name}";
}

/// <summary>
/// Moves a layer to another state when all its conditions hold (and, with an exit time, once the state has
/// played that fraction of its length), crossfading over <see cref="Duration"/> seconds.
/// </summary>
public sealed class AnimatorTransition
{
    readonly List<AnimatorCondition> conditions = new();

    internal AnimatorTransition(AnimatorState destination) => Destination = destination;

    public AnimatorState Destination { get; }
    public IReadOnlyList<AnimatorCondition> Conditions => conditions;

    /// <summary>Crossfade time in seconds; 0 cuts.</summary>
    public float Duration { get; private set; }

    /// <summary>Fraction of the state's length after which the transition may fire; null for any time.</summary>
    public float? ExitTime { get; private set; }

    public AnimatorTransition When(string parameter, AnimatorConditionMode mode, float threshold = 0)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameter);
        conditions.Add(new AnimatorCondition(parameter, mode, threshold));
        return this;
    }

    /// <summary>Fires on the trigger (or while the bool is true).</summary>
    public AnimatorTransition When(string trigger) => When(trigger, AnimatorConditionMode.If);

    public AnimatorTransition AtExitTime(float normalizedTime)
    {
        if (!float.IsFinite(normalizedTime) || normalizedTime < 0) throw new ArgumentOutOfRangeException(nameof(normalizedTime));
        ExitTime = normalizedTime;
        return this;
    }

    public AnimatorTransition Over(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds));
        Duration = seconds;
        return this;
    }
}
