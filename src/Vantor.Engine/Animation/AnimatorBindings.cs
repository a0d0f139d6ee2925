/*
 * Resolves a controller's clips to the transforms and fields they drive, then evaluates and blends
 * them for Animator. The constructor gives each animated object a slot and stores the curves of a
 * clip as arrays of slot numbers. A pose needs its calls in order: BeginPose, then for each layer
 * BeginLayer, Contribute for the current and fading states, and EndLayer, and last WritePose. The
 * partial results live in the shared slot objects, so one instance builds one pose at a time.
 * LengthOf and FireEvents serve the playback clock and use normalised time, where 1 is one length
 * of the motion.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;

namespace Vantor.Engine.Animation;

/// <summary>
/// An animator's clips tied to the objects they move: every animated transform and field once, the curves of
/// each clip pointing at them, and the buffers the layers blend in. Made once; a step allocates nothing.
/// </summary>
internal sealed class AnimatorBindings
{
    /// <summary>
    /// Bits that combine in one byte: a target with position and scale curves has the mask 1 | 4 =
    /// 5.
    /// </summary>
    const byte Position = 1, Rotation = 2, Scale = 4;

    /// <summary>
    /// Bound clips refer to targets and fields by list index, so entries must not be removed or
    /// reordered after binding.
    /// </summary>
    readonly List<TransformTarget> targets = new();
    readonly List<FieldTarget> fields = new();
    /// <summary>
    /// Holds the states found in the controller's layers at binding; looking up a state added later
    /// throws, so it needs a rebind.
    /// </summary>
    readonly Dictionary<AnimatorState, BoundState> states = new();

    /// <summary>
    /// Shared by all animators, so a field's setter is compiled once and then reused; concurrent
    /// because it is static.
    /// </summary>
    static readonly ConcurrentDictionary<FieldInfo, Action<object, float>> setters = new();

    public AnimatorBindings(AnimatorController controller, Transform root, Animator owner)
    {
        // These three maps serve only the binding: they let clips that move the same object share
        // one slot, and states that play the same clip share one BoundClip.
        var transformIndex = new Dictionary<Transform, int>();
        var fieldIndex = new Dictionary<(Component, FieldInfo), int>();
        var clips = new Dictionary<AnimationClip, BoundClip>();
        foreach (var layer in controller.Layers)
        foreach (var state in layer.States)
        {
            var motion = state.Motion;
            if (motion == null)
            {
                // With no clips the state counts as one second long, sends no events and adds
                // nothing to the pose, but it can still be looked up.
                states[state] = new BoundState([], null, -1, -1);
                continue;
            }
            var list = motion.Clips;
            var bound = new BoundClip[list.Count];
            for (int i = 0; i < list.Count; i++)
            {
                if (!clips.TryGetValue(list[i], out var bc))
                    clips[list[i]] = bc = Bind(list[i], root, owner, transformIndex, fieldIndex);
                bound[i] = bc;
            }
            if (motion is BlendTree2D tree)
            {
                // A missing parameter gives −1, which Weigh reads as the value 0, so the tree
                // still plays after the warning.
                int px = controller.GetParameterIndex(tree.ParameterX), py = controller.GetParameterIndex(tree.ParameterY);
                if (px < 0) owner.Warn(tree.ParameterX, $"{owner}: blend tree {tree.Name} reads the missing parameter '{tree.ParameterX}'");
                if (py < 0) owner.Warn(tree.ParameterY, $"{owner}: blend tree {tree.Name} reads the missing parameter '{tree.ParameterY}'");
                states[state] = new BoundState(bound, tree, px, py);
            }
            else states[state] = new BoundState(bound, null, -1, -1);
        }
    }

    BoundClip Bind(AnimationClip clip, Transform root, Animator owner, Dictionary<Transform, int> transformIndex, Dictionary<(Component, FieldInfo), int> fieldIndex)
    {
        // Groups the transform curves by target index, so that Sample can gather all axes of one
        // object before it adds them to the layer.
        var byTarget = new SortedDictionary<int, List<ClipCurve>>();
        var fieldSlots = new List<int>();
        var fieldCurves = new List<Curve>();
        foreach (var c in clip.Curves)
        {
            var t = c.Path.Length == 0 ? root : root.Find(c.Path);
            if (t == null)
            {
                // The curve is dropped and the rest of the clip still binds. The path is the
                // warning's key, so several curves on one missing path log once per animator.
                owner.Warn(c.Path, $"{owner}: clip {clip.Name} animates '{c.Path}', which is not below {root.GameObject.Name}");
                continue;
            }
            if (c.IsField)
            {
                Component? behaviour = null;
                // Takes the first live component of the type or of a type derived from it.
                foreach (var comp in t.GameObject.Components)
                    if (c.BehaviourType!.IsInstanceOfType(comp) && !comp.IsDestroyed) { behaviour = comp; break; }
                if (behaviour == null)
                {
                    owner.Warn(c.ToString(), $"{owner}: clip {clip.Name} drives {c.BehaviourType!.Name}.{c.Field!.Name}, but '{t.GameObject.Name}' has no {c.BehaviourType.Name}");
                    continue;
                }
                if (!fieldIndex.TryGetValue((behaviour, c.Field!), out int slot))
                {
                    slot = fields.Count;
                    fields.Add(new FieldTarget(behaviour, setters.GetOrAdd(c.Field!, MakeSetter)));
                    fieldIndex[(behaviour, c.Field!)] = slot;
                }
                fieldSlots.Add(slot);
                fieldCurves.Add(c.Curve);
                continue;
            }
            if (!transformIndex.TryGetValue(t, out int index))
            {
                index = targets.Count;
                targets.Add(new TransformTarget(t));
                transformIndex[t] = index;
            }
            if (!byTarget.TryGetValue(index, out var group)) byTarget[index] = group = new List<ClipCurve>();
            group.Add(c);
        }

        // Flattens the groups into parallel arrays. With three curves on one target and one on the
        // next, groupStart becomes [0, 3, 4]: group 0 owns curves 0 to 2 and group 1 owns curve 3.
        var groupTarget = new int[byTarget.Count];
        var groupStart = new int[byTarget.Count + 1];
        var groupMask = new byte[byTarget.Count];
        var curves = new List<Curve>();
        var properties = new List<TransformProperty>();
        int g = 0;
        foreach (var (index, group) in byTarget)
        {
            groupTarget[g] = index;
            groupStart[g] = curves.Count;
            foreach (var c in group)
            {
                curves.Add(c.Curve);
                properties.Add(c.Property);
                groupMask[g] |= MaskOf(c.Property);
            }
            // Gathers the mask over all bound clips, not just those playing, so WritePose also
            // returns a property to rest when its clip stops.
            targets[index].Animated |= groupMask[g];
            g++;
        }
        // The extra end entry lets the last group find its end through GroupStart[g + 1] like the
        // others.
        groupStart[g] = curves.Count;
        return new BoundClip(clip, groupTarget, groupStart, groupMask, curves.ToArray(), properties.ToArray(), fieldSlots.ToArray(), fieldCurves.ToArray());
    }

    /// <summary>
    /// Relies on TransformProperty declaring the position axes first, then rotation, then scale;
    /// reordering the enum would break these comparisons.
    /// </summary>
    static byte MaskOf(TransformProperty p) => p switch
    {
        <= TransformProperty.PositionZ => Position,
        <= TransformProperty.RotationZ => Rotation,
        _ => Scale,
    };

    /// <summary>
    /// Compiles (object target, float value) =&gt; ((DeclaringType)target).field = value, which
    /// avoids the boxing of the float that FieldInfo.SetValue would need at each write.
    /// </summary>
    static Action<object, float> MakeSetter(FieldInfo field)
    {
        var target = Expression.Parameter(typeof(object), "target");
        var value = Expression.Parameter(typeof(float), "value");
        var assign = Expression.Assign(Expression.Field(Expression.Convert(target, field.DeclaringType!), field), value);
        return Expression.Lambda<Action<object, float>>(assign, target, value).Compile();
    }

    // ---- time ---------------------------------------------------------------------------------

    /// <summary>The length in seconds of the state's motion at the present parameters; a motion with none counts as one second.</summary>
    public float LengthOf(AnimatorState state, float[] values)
    {
        var s = states[state];
        if (s.Clips.Length == 0) return 1;
        if (s.Tree == null) return Seconds(s.Clips[0].Clip);
        // A blend's length is the weighted sum of its clips' lengths: weights 0.25 and 0.75 on
        // clips of 1 s and 2 s give 1.75 s. It changes with the parameters, so it is worked out
        // again at each call.
        Weigh(s, values);
        float length = 0;
        for (int i = 0; i < s.Clips.Length; i++) length += s.Weights[i] * Seconds(s.Clips[i].Clip);
        return length > 0 ? length : 1;
    }

    /// <summary>
    /// Never returns 0, because Animator divides the step time by this length.
    /// </summary>
    static float Seconds(AnimationClip clip) => clip.Length > 0 ? clip.Length : 1;

    /// <summary>
    /// Turns normalised time into clip seconds. For a 2 s clip, 2.25 gives 0.5 s when looping and 2
    /// s when not. Subtracting the floor also wraps negative times: −0.25 becomes 0.75.
    /// </summary>
    static float SampleTime(AnimationClip clip, float normalized)
    {
        float length = clip.Length;
        if (length <= 0) return 0;
        if (!clip.Loop) return Math.Clamp(normalized, 0, 1) * length;
        return (normalized - MathF.Floor(normalized)) * length;
    }

    /// <summary>
    /// Overwrites the state's own Weights buffer, so call it before reading the weights whenever
    /// the parameters may have changed.
    /// </summary>
    static void Weigh(BoundState s, float[] values)
    {
        float x = s.ParameterX >= 0 ? values[s.ParameterX] : 0;
        float y = s.ParameterY >= 0 ? values[s.ParameterY] : 0;
        s.Tree!.GetWeights(x, y, s.Weights);
    }

    // ---- events -------------------------------------------------------------------------------

    /// <summary>
    /// Sends the events whose times lie after <paramref name="from"/> and up to <paramref name="to"/> (normalised
    /// times of the state). In a blend only the clip with the most weight speaks.
    /// </summary>
    public void FireEvents(AnimatorState? state, float from, float to, float[] values, GameObject target)
    {
        if (state == null) return;
        var s = states[state];
        if (s.Clips.Length == 0) return;
        var clip = s.Clips[0].Clip;
        if (s.Tree != null)
        {
            Weigh(s, values);
            // On equal weights the earlier clip wins, because only a greater weight replaces it.
            int best = 0;
            for (int i = 1; i < s.Clips.Length; i++)
                if (s.Weights[i] > s.Weights[best]) best = i;
            clip = s.Clips[best].Clip;
        }
        var events = clip.Events;
        if (events.Count == 0) return;
        float length = clip.Length;
        // Without looping, each event has one normalised time: 1.5 s in a 2 s clip is 0.75. One
        // beyond a shorter set length lies above 1 and is not sent. In a clip of length 0 events
        // sit at 0, which is due on entry because the range then starts just below 0.
        if (!clip.Loop || length <= 0)
        {
            for (int i = 0; i < events.Count; i++)
            {
                float at = length > 0 ? events[i].Time / length : 0;
                if (at <= 1 && from < at && at <= to) Send(target, events[i]);
            }
            return;
        }
        // A looping clip passes each event once a loop; a long step may pass it several times.
        int first = Math.Max((int)MathF.Floor(from), 0), last = Math.Min((int)MathF.Floor(to), first + 8);
        // For an event at 1 s in a 2 s clip and a step from 0.9 to 2.1, k runs 0 to 2 and tries
        // 0.5, 1.5 and 2.5; only 1.5 lies in the range. The cap on last limits one call to nine
        // loops.
        for (int k = first; k <= last; k++)
        for (int i = 0; i < events.Count; i++)
        {
            float at = events[i].Time / length + k;
            if (from < at && at <= to) Send(target, events[i]);
        }
    }

    static void Send(GameObject target, in AnimationEvent e)
    {
        if (e.Argument == null) target.SendMessage(e.Function);
        else target.SendMessage(e.Function, e.Argument);
    }

    // ---- pose ---------------------------------------------------------------------------------

    public void BeginPose()
    {
        // Starting from rest is what sends a property back to its bound value when no layer
        // animates it.
        foreach (var t in targets)
        {
            t.Pos = t.RestPos;
            t.Rot = t.RestRot;
            t.Scl = t.RestScale;
        }
        // Marks fields as unwritten, so the first layer to reach one sets it and an untouched one
        // is not written.
        foreach (var f in fields) f.Set = false;
    }

    public void BeginLayer()
    {
        foreach (var t in targets)
        {
            // The sums and weights belong to one layer; left over, they would leak into the next.
            t.LayerPos = t.LayerScale = Vector3.Zero;
            t.LayerRot = Vector4.Zero;
            t.PosWeight = t.RotWeight = t.ScaleWeight = 0;
        }
        foreach (var f in fields) f.LayerValue = f.LayerWeight = 0;
    }

    /// <summary>Adds the state's motion at its normalised <paramref name="time"/>, with <paramref name="weight"/>, to the layer.</summary>
    public void Contribute(AnimatorState? state, float time, float weight, float[] values)
    {
        // A state without motion adds no weight. When a layer is 0.25 into a fade towards such a
        // state, the old state gives 0.75 in all, and EndLayer scales the layer's influence by
        // that.
        if (state == null || weight <= 0) return;
        var s = states[state];
        if (s.Clips.Length == 0) return;
        if (s.Tree == null)
        {
            Sample(s.Clips[0], time, weight);
            return;
        }
        Weigh(s, values);
        for (int i = 0; i < s.Clips.Length; i++)
            if (s.Weights[i] > 0) Sample(s.Clips[i], time, weight * s.Weights[i]);
    }

    void Sample(BoundClip c, float normalized, float weight)
    {
        float time = SampleTime(c.Clip, normalized);
        for (int g = 0; g < c.GroupTarget.Length; g++)
        {
            var t = targets[c.GroupTarget[g]];
            // Axes without a curve keep their rest value: a clip with only PositionY still yields
            // a full vector, with X and Z from rest.
            Vector3 pos = t.RestPos, euler = t.RestEuler, scale = t.RestScale;
            for (int k = c.GroupStart[g]; k < c.GroupStart[g + 1]; k++)
            {
                float v = c.Curves[k].Evaluate(time);
                switch (c.Properties[k])
                {
                    case TransformProperty.PositionX: pos.X = v; break;
                    case TransformProperty.PositionY: pos.Y = v; break;
                    case TransformProperty.PositionZ: pos.Z = v; break;
                    case TransformProperty.RotationX: euler.X = v; break;
                    case TransformProperty.RotationY: euler.Y = v; break;
                    case TransformProperty.RotationZ: euler.Z = v; break;
                    case TransformProperty.ScaleX: scale.X = v; break;
                    case TransformProperty.ScaleY: scale.Y = v; break;
                    case TransformProperty.ScaleZ: scale.Z = v; break;
                }
            }
            byte mask = c.GroupMask[g];
            if ((mask & Position) != 0)
            {
                t.LayerPos += pos * weight;
                t.PosWeight += weight;
            }
            if ((mask & Rotation) != 0)
            {
                // Euler axes are joined into a quaternion before blending, since the clips' turns
                // are averaged as quaternions and not angle by angle.
                var q = Rotations.Euler(euler);
                var v = new Vector4(q.X, q.Y, q.Z, q.W);
                // Quaternions q and −q are the same turn: add them on one side so they do not cancel.
                if (t.RotWeight > 0 && Vector4.Dot(v, t.LayerRot) < 0) v = -v;
                t.LayerRot += v * weight;
                t.RotWeight += weight;
            }
            if ((mask & Scale) != 0)
            {
                t.LayerScale += scale * weight;
                t.ScaleWeight += weight;
            }
        }
        for (int i = 0; i < c.FieldSlots.Length; i++)
        {
            var f = fields[c.FieldSlots[i]];
            f.LayerValue += c.FieldCurves[i].Evaluate(time) * weight;
            f.LayerWeight += weight;
        }
    }

    /// <summary>Blends what the layer animates over the pose so far, by the layer's weight and how much of the layer animates each value.</summary>
    public void EndLayer(float layerWeight)
    {
        foreach (var t in targets)
        {
            // Dividing by the summed weight gives the layer's average, and the weight itself, held
            // to 1, says how far to move. From 0, an average of 4 with PosWeight 0.5 and layer
            // weight 1 gives 2.
            if (t.PosWeight > 0) t.Pos = Vector3.Lerp(t.Pos, t.LayerPos / t.PosWeight, layerWeight * MathF.Min(t.PosWeight, 1));
            if (t.RotWeight > 0)
            {
                // Normalising replaces the division by RotWeight. The sign flip in Sample keeps
                // the sum from cancelling to zero, which has no direction to normalise.
                var v = Vector4.Normalize(t.LayerRot);
                t.Rot = Quaternion.Slerp(t.Rot, new Quaternion(v.X, v.Y, v.Z, v.W), layerWeight * MathF.Min(t.RotWeight, 1));
            }
            if (t.ScaleWeight > 0) t.Scl = Vector3.Lerp(t.Scl, t.LayerScale / t.ScaleWeight, layerWeight * MathF.Min(t.ScaleWeight, 1));
        }
        foreach (var f in fields)
        {
            if (f.LayerWeight <= 0) continue;
            float v = f.LayerValue / f.LayerWeight;
            // The first layer to animate a field sets it whatever its weight, as there is no rest
            // value to blend from. Later layers move it part way: from 2 towards 6 at layer weight
            // 0.5 and full coverage gives 4.
            if (!f.Set)
            {
                f.Value = v;
                f.Set = true;
            }
            else f.Value += (v - f.Value) * layerWeight * MathF.Min(f.LayerWeight, 1);
        }
    }

    public void WritePose()
    {
        foreach (var t in targets)
        {
            // Objects may be destroyed after binding; their slots stay, since indices must hold,
            // and are skipped here.
            if (t.Transform.IsDestroyed) continue;
            // Writes whole vectors, so animating one axis also resets the other two to rest,
            // overwriting changes made elsewhere.
            if ((t.Animated & Position) != 0) t.Transform.LocalPosition = t.Pos;
            if ((t.Animated & Rotation) != 0) t.Transform.LocalRotation = t.Rot;
            if ((t.Animated & Scale) != 0) t.Transform.LocalScale = t.Scl;
        }
        foreach (var f in fields)
            if (f.Set && !f.Owner.IsDestroyed) f.Setter(f.Owner, f.Value);
    }

    // ---- bound data ---------------------------------------------------------------------------

    sealed class TransformTarget(Transform transform)
    {
        public readonly Transform Transform = transform;
        public readonly Vector3 RestPos = transform.LocalPosition;
        public readonly Quaternion RestRot = transform.LocalRotation;
        /// <summary>
        /// Kept beside RestRot because Sample replaces single Euler axes and needs the others as
        /// angles.
        /// </summary>
        public readonly Vector3 RestEuler = transform.LocalEulerAngles;
        public readonly Vector3 RestScale = transform.LocalScale;
        public byte Animated;

        /// <summary>
        /// The pose built up over the layers so far; the Layer fields and weights below are sums
        /// for the current layer only.
        /// </summary>
        public Vector3 Pos, Scl;
        public Quaternion Rot;
        public Vector3 LayerPos, LayerScale;
        /// <summary>
        /// A weighted sum of quaternions, not a unit rotation until EndLayer normalises it.
        /// </summary>
        public Vector4 LayerRot;
        public float PosWeight, RotWeight, ScaleWeight;
    }

    sealed class FieldTarget(Component owner, Action<object, float> setter)
    {
        public readonly Component Owner = owner;
        public readonly Action<object, float> Setter = setter;
        public float Value, LayerValue, LayerWeight;
        public bool Set;
    }

    /// <summary>
    /// Group g moves targets[GroupTarget[g]] with the curves from GroupStart[g] up to but not
    /// including GroupStart[g + 1]; Curves and Properties run in parallel, as do FieldSlots and
    /// FieldCurves.
    /// </summary>
    sealed record BoundClip(
        AnimationClip Clip, int[] GroupTarget, int[] GroupStart, byte[] GroupMask,
        Curve[] Curves, TransformProperty[] Properties, int[] FieldSlots, Curve[] FieldCurves);

    sealed class BoundState(BoundClip[] clips, BlendTree2D? tree, int parameterX, int parameterY)
    {
        public readonly BoundClip[] Clips = clips;
        public readonly BlendTree2D? Tree = tree;
        public readonly int ParameterX = parameterX, ParameterY = parameterY;
        /// <summary>
        /// Scratch space with one weight per clip, in the order of Clips; filled by Weigh and
        /// meaningful only when Tree is set.
        /// </summary>
        public readonly float[] Weights = new float[clips.Length];
    }
}
