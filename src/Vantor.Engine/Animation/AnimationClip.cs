using System.Reflection;

namespace Vantor.Engine.Animation;

/// <summary>A property of a transform that a clip can animate: local position, local rotation (Euler degrees) or local scale, one axis each.</summary>
public enum TransformProperty
{
    PositionX,
    PositionY,
    PositionZ,
    RotationX,
    RotationY,
    RotationZ,
    ScaleX,
    ScaleY,
    ScaleZ,
}

/// <summary>Something a state plays: a clip, or a blend of clips chosen by parameters.</summary>
public abstract class Motion
{
    protected Motion(string name) => Name = name;

    public string Name { get; }

    /// <summary>Every clip this motion can sample.</summary>
    public abstract IReadOnlyList<AnimationClip> Clips { get; }

    public override string ToString() => $"{GetType().Name} {Name}";
}

/// <summary>One animated value of a clip: where it goes and how it runs over the clip's time.</summary>
public sealed class ClipCurve
{
    internal ClipCurve(string path, TransformProperty property, Curve curve)
    {
        Path = path;
        Property = property;
        Curve = curve;
    }

    internal ClipCurve(string path, Type behaviourType, FieldInfo field, Curve curve)
    {
        Path = path;
        BehaviourType = behaviourType;
        Field = field;
        Curve = curve;
    }

    /// <summary>Slash-separated names from the animator's root down to the animated object; empty for the root itself.</summary>
    public string Path { get; }

    /// <summary>The transform property, when <see cref="Field"/> is null.</summary>
    public TransformProperty Property { get; }

    /// <summary>For a behaviour field: the behaviour's type (the first behaviour of that type on the object is driven).</summary>
    public Type? BehaviourType { get; }

    /// <summary>For a behaviour field: the public float field.</summary>
    public FieldInfo? Field { get; }

    public Curve Curve { get; }

    public bool IsField => Field != null;

    public override string ToString() => IsField ? $"{Path}:{BehaviourType!.Name}.{Field!.Name}" : $"{Path}:{Property}";
}

/// <summary>A call by name on the animator's object when the clip's time passes <see cref="Time"/>.</summary>
public readonly record struct AnimationEvent(float Time, string Function, object? Argument);

/// <summary>
/// Key-framed values over time: transform properties of objects below the animator's root and public float
/// fields of behaviours on them, and events at times. A clip is data; any number of animators can play it.
/// Curves added after an animator has bound the clip take effect when that animator binds again.
/// </summary>
public sealed class AnimationClip : Motion
{
    readonly List<ClipCurve> curves = new();
    readonly List<AnimationEvent> events = new();
    readonly AnimationClip[] self;
    float? length;
    float autoLength;

    public AnimationClip(string name) : base(name) => self = [this];

    /// <summary>Whether the clip starts over at its end; otherwise it holds its last values.</summary>
    public bool Loop { get; set; }

    /// <summary>
    /// The clip's duration in seconds: set, or else the time of its latest key or event (keys as they were
    /// when their curve was set).
    /// </summary>
    public float Length
    {
        get => length ?? autoLength;
        set
        {
            if (!float.IsFinite(value) || value < 0) throw new ArgumentOutOfRangeException(nameof(value), "a clip's length is a finite number of seconds, 0 or more");
            length = value;
        }
    }

    public IReadOnlyList<ClipCurve> Curves => curves;

    /// <summary>The events in time order.</summary>
    public IReadOnlyList<AnimationEvent> Events => events;

    public override IReadOnlyList<AnimationClip> Clips => self;

    /// <summary>Animates a transform property of the object at <paramref name="path"/> (replacing an earlier curve for it).</summary>
    public AnimationClip SetCurve(string path, TransformProperty property, Curve curve)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(curve);
        curves.RemoveAll(c => !c.IsField && c.Path == path && c.Property == property);
        curves.Add(new ClipCurve(path, property, curve));
        Extend(curve);
        return this;
    }

    /// <summary>Animates the public float field <paramref name="field"/> of the behaviour of type <typeparamref name="T"/> at <paramref name="path"/>.</summary>
    public AnimationClip SetCurve<T>(string path, string field, Curve curve) where T : Behaviour => SetCurve(path, typeof(T), field, curve);

    /// <exception cref="ArgumentException">The type is not a behaviour, or has no public instance float field of that name.</exception>
    public AnimationClip SetCurve(string path, Type behaviourType, string field, Curve curve)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(behaviourType);
        ArgumentNullException.ThrowIfNull(curve);
        if (!typeof(Behaviour).IsAssignableFrom(behaviourType))
            throw new ArgumentException($"{behaviourType.Name} is not a behaviour", nameof(behaviourType));
        var info = behaviourType.GetField(field, BindingFlags.Instance | BindingFlags.Public);
        if (info == null || info.FieldType != typeof(float) || info.IsInitOnly)
            throw new ArgumentException($"{behaviourType.Name} has no public float field named '{field}'", nameof(field));
        curves.RemoveAll(c => c.IsField && c.Path == path && c.BehaviourType == behaviourType && c.Field!.Name == field);
        curves.Add(new ClipCurve(path, behaviourType, info, curve));
        Extend(curve);
        return this;
    }

    /// <summary>Calls <paramref name="function"/> (with <paramref name="argument"/>, if any) on the animator's object at <paramref name="time"/>.</summary>
    public AnimationClip AddEvent(float time, string function, object? argument = null)
    {
        if (!float.IsFinite(time) || time < 0) throw new ArgumentOutOfRangeException(nameof(time), "an event's time is a finite number of seconds, 0 or more");
        ArgumentException.ThrowIfNullOrEmpty(function);
        int i = events.Count;
        while (i > 0 && events[i - 1].Time > time) i--;
        events.Insert(i, new AnimationEvent(time, function, argument));
        autoLength = MathF.Max(autoLength, time);
        return this;
    }

    void Extend(Curve curve)
    {
        if (curve.Length > 0) autoLength = MathF.Max(autoLength, curve[curve.Length - 1].Time);
    }

    /// <summary>Where in the clip a state that has played for <paramref name="time"/> seconds is.</summary>
    internal float LocalTime(float time)
    {
        float len = Length;
        if (len <= 0) return 0;
        if (!Loop) return Math.Clamp(time, 0, len);
        float t = time % len;
        return t < 0 ? t + len : t;
    }
}
