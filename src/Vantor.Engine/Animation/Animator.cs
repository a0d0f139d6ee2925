namespace Vantor.Engine.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on the objects below <see cref="Root"/>: keeps the parameter values,
/// moves each layer through its states and writes the blended pose.
/// </summary>
/// <remarks>
/// Layers are blended in order, each over the result of those below it by its weight. A transform property
/// that no layer animates at the moment goes back to the value it had when the animator bound its clips (its
/// rest value), so the animator owns every transform property its clips animate. A behaviour field has no
/// rest value: the lowest layer that animates it sets it outright, layers above blend over that, and a field
/// that nothing animates at the moment is left alone. Events are sent by name to the animator's own object.
/// The animator moves on its own every frame while <see cref="AutoUpdate"/> is set, or when its owner calls
/// <see cref="Step"/>; an inactive or disabled animator does not move.
/// </remarks>
public sealed class Animator : Behaviour
{
    AnimatorController? controller;
    Transform? root;
    readonly Dictionary<string, int> parameterIndex = new(StringComparer.Ordinal);
    float[] values = [];
    bool[] triggerUsed = [];
    LayerPlayback[] layers = [];
    AnimatorBindings? bindings;
    HashSet<string>? warned;

    /// <summary>Playback speed for every layer; below 0 counts as 0.</summary>
    public float Speed { get; set; } = 1;

    /// <summary>Whether the animator steps itself by the frame time every frame; off when its owner steps it.</summary>
    public bool AutoUpdate { get; set; } = true;

    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            controller = value;
            bindings = null;
            parameterIndex.Clear();
            if (value == null)
            {
                values = [];
                triggerUsed = [];
                layers = [];
                return;
            }
            values = new float[value.Parameters.Count];
            triggerUsed = new bool[values.Length];
            for (int i = 0; i < values.Length; i++)
            {
                values[i] = value.Parameters[i].DefaultValue;
                parameterIndex[value.Parameters[i].Name] = i;
            }
            layers = new LayerPlayback[value.Layers.Count];
            for (int i = 0; i < layers.Length; i++)
            {
                var l = value.Layers[i];
                layers[i] = new LayerPlayback { Weight = l.DefaultWeight };
                layers[i].Enter(l.DefaultState, 0);
            }
        }
    }

    /// <summary>Where clip paths start; the animator's own transform when unset.</summary>
    public Transform? Root
    {
        get => root;
        set
        {
            root = value;
            bindings = null;
        }
    }

    /// <summary>Whether the clips are bound to objects (done by the first step, or by <see cref="Rebind"/>).</summary>
    public bool IsBound => bindings != null;

    /// <summary>Finds the animated objects again and takes their present values as the rest values.</summary>
    public void Rebind()
    {
        bindings = controller == null ? null : new AnimatorBindings(controller, root ?? Transform, this);
    }

    // ---- parameters ---------------------------------------------------------------------------

    /// <summary>The parameter's index for the fast overloads, or −1.</summary>
    public int GetParameterIndex(string name) => parameterIndex.TryGetValue(name, out int i) ? i : -1;

    public void SetFloat(string name, float value) => SetFloat(Lookup(name, AnimatorParameterType.Float), value);

    public void SetFloat(int index, float value)
    {
        if (Valid(index, AnimatorParameterType.Float)) values[index] = value;
    }

    public float GetFloat(string name) => GetFloat(Lookup(name, AnimatorParameterType.Float));

    public float GetFloat(int index) => Valid(index, AnimatorParameterType.Float) ? values[index] : 0;

    public void SetBool(string name, bool value)
    {
        int i = Lookup(name, AnimatorParameterType.Bool);
        if (Valid(i, AnimatorParameterType.Bool)) values[i] = value ? 1 : 0;
    }

    /// <summary>A bool's value, or whether a trigger is set.</summary>
    public bool GetBool(string name)
    {
        int i = GetParameterIndex(name);
        return i >= 0 && values[i] != 0;
    }

    /// <summary>Sets the trigger; it stays set until a transition fires on it or it is reset.</summary>
    public void SetTrigger(string name)
    {
        int i = Lookup(name, AnimatorParameterType.Trigger);
        if (Valid(i, AnimatorParameterType.Trigger)) values[i] = 1;
    }

    public void ResetTrigger(string name)
    {
        int i = Lookup(name, AnimatorParameterType.Trigger);
        if (Valid(i, AnimatorParameterType.Trigger)) values[i] = 0;
    }

    int Lookup(string name, AnimatorParameterType type)
    {
        if (parameterIndex.TryGetValue(name, out int i)) return i;
        Warn(name, $"{this}: no {type.ToString().ToLowerInvariant()} parameter named '{name}'");
        return -1;
    }

    bool Valid(int index, AnimatorParameterType type)
    {
        if (controller == null || index < 0 || index >= values.Length) return false;
        var p = controller.Parameters[index];
        if (p.Type == type) return true;
        Warn(p.Name, $"{this}: parameter '{p.Name}' is a {p.Type.ToString().ToLowerInvariant()}, not a {type.ToString().ToLowerInvariant()}");
        return false;
    }

    internal void Warn(string key, string message)
    {
        warned ??= new HashSet<string>(StringComparer.Ordinal);
        if (warned.Add(key)) Log.Warning(message);
    }

    // ---- layers and states --------------------------------------------------------------------

    public int LayerCount => layers.Length;

    /// <summary>The index of the layer of that name, or −1.</summary>
    public int GetLayerIndex(string name)
    {
        if (controller == null) return -1;
        for (int i = 0; i < layers.Length; i++)
            if (controller.Layers[i].Name == name) return i;
        return -1;
    }

    public string GetLayerName(int layer) => controller!.Layers[layer].Name;

    public float GetLayerWeight(int layer) => layer >= 0 && layer < layers.Length ? layers[layer].Weight : 0;

    /// <summary>Sets the layer's weight, held to 0..1.</summary>
    public void SetLayerWeight(int layer, float weight)
    {
        if (layer < 0 || layer >= layers.Length) return;
        layers[layer].Weight = float.IsNaN(weight) ? 0 : Math.Clamp(weight, 0, 1);
    }

    /// <summary>Cuts to the state from <paramref name="normalizedTime"/>; layer −1 takes the first layer that has a state of that name.</summary>
    public void Play(string state, int layer = -1, float normalizedTime = 0) => CrossFade(state, 0, layer, normalizedTime);

    /// <summary>Fades into the state over <paramref name="seconds"/>.</summary>
    public void CrossFade(string state, float seconds, int layer = -1, float normalizedTime = 0)
    {
        if (controller == null) return;
        for (int i = layer < 0 ? 0 : layer; i < layers.Length && (layer < 0 || i == layer); i++)
        {
            var s = controller.Layers[i].FindState(state);
            if (s == null) continue;
            layers[i].Begin(s, MathF.Max(seconds, 0), normalizedTime);
            return;
        }
        Warn(state, $"{this}: no state named '{state}'" + (layer >= 0 && layer < layers.Length ? $" in layer {controller.Layers[layer].Name}" : ""));
    }

    /// <summary>Puts the layer back in its first state, from the start.</summary>
    public void ResetLayer(int layer)
    {
        if (controller == null || layer < 0 || layer >= layers.Length) return;
        layers[layer].Enter(controller.Layers[layer].DefaultState, 0);
    }

    public string GetCurrentStateName(int layer) => layer >= 0 && layer < layers.Length ? layers[layer].Current?.Name ?? "" : "";

    public bool IsInState(int layer, string state) => GetCurrentStateName(layer) == state;

    public bool IsInTransition(int layer) => layer >= 0 && layer < layers.Length && layers[layer].Previous != null;

    /// <summary>How many lengths of its motion the layer's state has played (the fraction is the place in a loop).</summary>
    public float GetNormalizedTime(int layer) => layer >= 0 && layer < layers.Length ? layers[layer].Time : 0;

    // ---- playback -----------------------------------------------------------------------------

    public override void Update()
    {
        if (AutoUpdate) Step(Time.DeltaTime);
    }

    /// <summary>Moves every layer on by <paramref name="deltaTime"/> seconds (times <see cref="Speed"/>) and writes the pose.</summary>
    public void Step(float deltaTime)
    {
        if (controller == null || !IsActiveAndEnabled) return;
        if (bindings == null) Rebind();
        var b = bindings!;
        float dt = float.IsFinite(deltaTime) ? MathF.Max(deltaTime, 0) * MathF.Max(Speed, 0) : 0;

        for (int i = 0; i < layers.Length; i++)
        {
            ref var l = ref layers[i];
            l.Advance(dt, b, values);
            FireEvents(ref l, b);
            var t = FindTransition(controller.Layers[i], ref l);
            if (t == null) continue;
            l.Begin(t.Destination, t.Duration, 0);
            FireEvents(ref l, b);
        }
        for (int i = 0; i < triggerUsed.Length; i++)
        {
            if (!triggerUsed[i]) continue;
            triggerUsed[i] = false;
            values[i] = 0;
        }

        b.BeginPose();
        for (int i = 0; i < layers.Length; i++)
        {
            ref var l = ref layers[i];
            if (l.Weight <= 0) continue;
            b.BeginLayer();
            float fade = l.FadeFraction;
            b.Contribute(l.Current, l.Time, fade, values);
            if (l.Previous != null) b.Contribute(l.Previous, l.PreviousTime, 1 - fade, values);
            b.EndLayer(l.Weight);
        }
        b.WritePose();
    }

    void FireEvents(ref LayerPlayback l, AnimatorBindings b)
    {
        if (l.Weight > 0 && l.Time > l.EventsFrom) b.FireEvents(l.Current, l.EventsFrom, l.Time, values, GameObject);
        l.EventsFrom = l.Time;
    }

    AnimatorTransition? FindTransition(AnimatorLayer layer, ref LayerPlayback l)
    {
        if (l.Previous != null) return null;     // no interruptions while fading
        // Indexed loops: enumerating the read-only lists would allocate every step.
        var any = layer.AnyStateTransitions;
        for (int i = 0; i < any.Count; i++)
            if (any[i].Destination != l.Current && Holds(any[i], l.Time)) return Use(any[i]);
        if (l.Current == null) return null;
        var own = l.Current.Transitions;
        for (int i = 0; i < own.Count; i++)
            if (Holds(own[i], l.Time)) return Use(own[i]);
        return null;
    }

    bool Holds(AnimatorTransition t, float normalizedTime)
    {
        if (t.ExitTime is { } exit && normalizedTime < exit) return false;
        if (t.ExitTime == null && t.Conditions.Count == 0) return false;   // would fire every step
        var conditions = t.Conditions;
        for (int k = 0; k < conditions.Count; k++)
        {
            var c = conditions[k];
            int i = GetParameterIndex(c.Parameter);
            if (i < 0) return false;
            float v = values[i];
            bool ok = c.Mode switch
            {
                AnimatorConditionMode.If => v != 0,
                AnimatorConditionMode.IfNot => v == 0,
                AnimatorConditionMode.Greater => v > c.Threshold,
                AnimatorConditionMode.Less => v < c.Threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    AnimatorTransition Use(AnimatorTransition t)
    {
        foreach (var c in t.Conditions)
        {
            int i = GetParameterIndex(c.Parameter);
            if (i >= 0 && controller!.Parameters[i].Type == AnimatorParameterType.Trigger) triggerUsed[i] = true;
        }
        return t;
    }

    /// <summary>Where one layer is: its state, how far it has played, and the state it is fading out of.</summary>
    struct LayerPlayback
    {
        public float Weight;
        public AnimatorState? Current;
        public float Time;               // normalised
        public AnimatorState? Previous;
        public float PreviousTime;
        public float FadeElapsed, FadeDuration;
        public float EventsFrom;         // events after this time and up to Time are due

        public readonly float FadeFraction => Previous == null ? 1 : Math.Clamp(FadeElapsed / FadeDuration, 0, 1);

        public void Enter(AnimatorState? state, float normalizedTime)
        {
            Current = state;
            Time = normalizedTime;
            EventsFrom = normalizedTime - JustBefore;
            Previous = null;
            FadeElapsed = FadeDuration = 0;
        }

        // Entering a state makes its events at the starting time due.
        const float JustBefore = 1e-6f;

        public void Begin(AnimatorState state, float seconds, float normalizedTime)
        {
            if (seconds <= 0 || Current == null)
            {
                Enter(state, normalizedTime);
                return;
            }
            Previous = Current;
            PreviousTime = Time;
            Current = state;
            Time = normalizedTime;
            EventsFrom = normalizedTime - JustBefore;
            FadeElapsed = 0;
            FadeDuration = seconds;
        }

        public void Advance(float dt, AnimatorBindings b, float[] values)
        {
            if (Current != null) Time += dt * Current.Speed / b.LengthOf(Current, values);
            if (Previous == null) return;
            PreviousTime += dt * Previous.Speed / b.LengthOf(Previous, values);
            FadeElapsed += dt;
            if (FadeElapsed >= FadeDuration) Previous = null;
        }
    }
}
