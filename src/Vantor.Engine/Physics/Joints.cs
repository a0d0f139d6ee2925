using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Vantor.Engine.Physics;

/// <summary>A joint motor: the speed it drives toward and the most it may push to get there.</summary>
public struct JointMotor2D
{
    /// <summary>Degrees per second for a hinge, units per second for a slider.</summary>
    public float MotorSpeed;
    /// <summary>The largest torque (hinge, N·m) or force (slider, N) the motor may use.</summary>
    public float MaxMotorTorque;
}

/// <summary>Hinge limits in degrees, relative to the angle at which the joint was made.</summary>
public struct JointAngleLimits2D
{
    public float Min;
    public float Max;
}

/// <summary>Slider limits in units along the axis.</summary>
public struct JointTranslationLimits2D
{
    public float Min;
    public float Max;
}

/// <summary>
/// A joint between the <see cref="Rigidbody2D"/> on its own object and <see cref="ConnectedBody"/>
/// (or, when that is null, the world's static ground). The physics joint is made at the first step
/// after the component is set up, from the bodies' poses at that moment, and made again when a
/// property that defines it changes. It goes away with either body, or while its object is inactive.
/// </summary>
/// <remarks>
/// Anchors are in the local space of each body's transform (scale included); for the ground the
/// connected anchor is a world point. Joined bodies do not collide unless <see cref="EnableCollision"/> is set.
/// </remarks>
public abstract class Joint2D : Component
{
    Rigidbody2D? connectedBody;
    Vector2 anchor;
    Vector2 connectedAnchor;
    bool autoConfigureConnectedAnchor = true;
    bool enableCollision;
    internal State state = new();

    internal sealed class State
    {
        public PhysicsWorld? World;
        public Joint? Joint;
        public Body? OwnBody, OtherBody;
        public bool Dirty = true;
        /// <summary>Kept from the first making so an inactive spell does not move the joint's frame.</summary>
        public bool HasFrame;
        public AVec LocalAnchorA;
        public float ReferenceAngle;
        public AVec LocalAxisA;
        public bool WarnedNoBody;
    }

    /// <summary>The other body; null joins this body to the world.</summary>
    public Rigidbody2D? ConnectedBody
    {
        get => connectedBody;
        set => Redefine(ref connectedBody, value);
    }

    /// <summary>Where the joint sits on this body, in its transform's local space.</summary>
    public Vector2 Anchor
    {
        get => anchor;
        set => Redefine(ref anchor, value);
    }

    /// <summary>Where the joint sits on the connected body (a world point for the ground).</summary>
    public Vector2 ConnectedAnchor
    {
        get
        {
            if (autoConfigureConnectedAnchor) CreateIfNeeded();
            return connectedAnchor;
        }
        set
        {
            if (connectedAnchor == value) return;
            connectedAnchor = value;
            if (!autoConfigureConnectedAnchor) Redefine();
        }
    }

    /// <summary>When set (the default), the connected anchor is worked out so the joint starts where <see cref="Anchor"/> is.</summary>
    public bool AutoConfigureConnectedAnchor
    {
        get => autoConfigureConnectedAnchor;
        set => Redefine(ref autoConfigureConnectedAnchor, value);
    }

    public bool EnableCollision
    {
        get => enableCollision;
        set
        {
            if (enableCollision == value) return;
            enableCollision = value;
            // The pair's contacts are re-filtered only when the joint is made again; its frame stays.
            state.Dirty = true;
        }
    }

    /// <summary>The body on this object that the joint moves.</summary>
    public Rigidbody2D? AttachedRigidbody => GetComponent<Rigidbody2D>();

    /// <summary>The force the joint put on this body in the latest step.</summary>
    public Vector2 ReactionForce => GetReactionForce(1f / LastStep);

    /// <summary>The torque the joint put on this body in the latest step.</summary>
    public float ReactionTorque => GetReactionTorque(1f / LastStep);

    float LastStep => state.World?.LastStepDeltaTime ?? Time.DefaultFixedDeltaTime;

    /// <summary>The force on this body for a step of length 1 / <paramref name="invDt"/>.</summary>
    public Vector2 GetReactionForce(float invDt) => CreateIfNeeded() is { } j ? j.GetReactionForce(invDt).ToNumerics() : Vector2.Zero;

    /// <summary>The torque on this body for a step of length 1 / <paramref name="invDt"/>.</summary>
    public virtual float GetReactionTorque(float invDt) => CreateIfNeeded() is { } j ? j.GetReactionTorque(invDt) : 0f;

    /// <summary>Makes the physics joint for these bodies.</summary>
    internal abstract Joint Make(Body connected, Body own, AVec localA, AVec localB, bool keepFrame);

    /// <summary>Writes motor and limit settings into the physics joint.</summary>
    internal abstract void ApplySettings(Joint joint);

    // ---- lifetime -----------------------------------------------------------------------------

    internal override void OnAttached()
    {
        state.World = Engine.Physics;
        state.World.Register(this);
    }

    internal override void OnHierarchyActiveChanged(bool active)
    {
        if (active) state.Dirty = true;
        else DestroyJoint();
    }

    internal override void OnDetached()
    {
        DestroyJoint();
        state.World?.Unregister(this);
    }

    internal override Component CloneShallow()
    {
        var copy = (Joint2D)base.CloneShallow();
        copy.state = new State();
        return copy;
    }

    /// <summary>Sets a field that defines the joint; a real change redefines it.</summary>
    protected void Redefine<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Redefine();
    }

    /// <summary>A change to what the joint is: it is made again, with a fresh frame, at the next step.</summary>
    protected void Redefine()
    {
        state.HasFrame = false;
        state.Dirty = true;
        state.WarnedNoBody = false;
    }

    internal void OnBodyRemoved(Body body)
    {
        if (state.OwnBody != body && state.OtherBody != body) return;
        // Aether takes the joint away with the body.
        state.Joint = null;
        state.OwnBody = state.OtherBody = null;
        state.Dirty = false;
    }

    void DestroyJoint()
    {
        if (state.Joint is { } j && j.World != null) j.World.Remove(j);
        state.Joint = null;
        state.OwnBody = state.OtherBody = null;
        if (!IsDestroyed) state.Dirty = true;
    }

    /// <summary>The physics joint, made first if it is due; null when it cannot be made.</summary>
    internal Joint? CreateIfNeeded()
    {
        if (!state.Dirty) return state.Joint;
        var world = state.World;
        if (world == null || IsDestroyed || !GameObject.ActiveInHierarchy) return state.Joint;
        var own = GetComponent<Rigidbody2D>()?.Body;
        if (own == null)
        {
            if (!state.WarnedNoBody) Engine.Log.Warning($"{this}: a joint needs a Rigidbody2D on its own object");
            state.WarnedNoBody = true;
            return null;
        }
        if (connectedBody != null && (connectedBody.IsDestroyed || connectedBody.Body == null)) return null;
        var other = connectedBody?.Body ?? world.Ground;
        world.ThrowIfLocked();
        if (state.Joint is { } old && old.World != null) old.World.Remove(old);

        var localB = (anchor * Transform.LossyScale.Xy()).ToAether();
        AVec localA;
        bool keep = state.HasFrame;
        if (keep) localA = state.LocalAnchorA;
        else if (autoConfigureConnectedAnchor)
        {
            localA = other.GetLocalPoint(own.GetWorldPoint(localB));
            connectedAnchor = connectedBody == null ? localA.ToNumerics() : localA.ToNumerics() / NonZero(connectedBody.Transform.LossyScale.Xy());
        }
        else localA = connectedBody == null ? connectedAnchor.ToAether() : (connectedAnchor * connectedBody.Transform.LossyScale.Xy()).ToAether();

        var joint = Make(other, own, localA, localB, keep);
        joint.CollideConnected = enableCollision;
        ApplySettings(joint);
        other.World.Add(joint);
        state.Joint = joint;
        state.OwnBody = own;
        state.OtherBody = other;
        state.LocalAnchorA = localA;
        state.HasFrame = true;
        state.Dirty = false;
        return joint;
    }

    static Vector2 NonZero(Vector2 s) => new(s.X == 0 ? 1 : s.X, s.Y == 0 ? 1 : s.Y);
}

/// <summary>
/// A hinge: the bodies turn about a shared point. A positive motor speed turns this body
/// counter-clockwise relative to the connected body, and <see cref="JointAngle"/>
/// (this body's angle − the connected body's − <see cref="ReferenceAngle"/>) grows with it.
/// </summary>
public sealed class HingeJoint2D : Joint2D
{
    bool useMotor;
    JointMotor2D motor = new() { MaxMotorTorque = 10000f };
    bool useLimits;
    JointAngleLimits2D limits;

    public bool UseMotor
    {
        get => useMotor;
        set { useMotor = value; Push(); }
    }

    public JointMotor2D Motor
    {
        get => motor;
        set { motor = value; Push(); }
    }

    public bool UseLimits
    {
        get => useLimits;
        set { useLimits = value; Push(); }
    }

    public JointAngleLimits2D Limits
    {
        get => limits;
        set { limits = value; Push(); }
    }

    /// <summary>Degrees, not wrapped: this body's angle − the connected body's − the reference angle.</summary>
    public float JointAngle => CreateIfNeeded() is RevoluteJoint j ? j.JointAngle * PhysicsMath.Rad2Deg : 0f;

    /// <summary>Degrees per second.</summary>
    public float JointSpeed => CreateIfNeeded() is RevoluteJoint j ? j.JointSpeed * PhysicsMath.Rad2Deg : 0f;

    /// <summary>The relative angle (degrees) at which the joint was made; the joint angle is measured from it.</summary>
    public float ReferenceAngle => CreateIfNeeded() is RevoluteJoint j ? j.ReferenceAngle * PhysicsMath.Rad2Deg : 0f;

    /// <summary>The motor's torque for a step of length 1 / <paramref name="invDt"/>.</summary>
    public float GetMotorTorque(float invDt) => CreateIfNeeded() is RevoluteJoint j ? j.GetMotorTorque(invDt) : 0f;

    /// <summary>The limit's torque plus the motor's.</summary>
    public override float GetReactionTorque(float invDt) =>
        CreateIfNeeded() is RevoluteJoint j ? j.GetReactionTorque(invDt) + j.GetMotorTorque(invDt) : 0f;

    internal override Joint Make(Body connected, Body own, AVec localA, AVec localB, bool keepFrame)
    {
        var j = new RevoluteJoint(connected, own, localA, localB, false);
        if (keepFrame) j.ReferenceAngle = state.ReferenceAngle;
        else state.ReferenceAngle = j.ReferenceAngle;
        return j;
    }

    internal override void ApplySettings(Joint joint)
    {
        var j = (RevoluteJoint)joint;
        j.MotorEnabled = useMotor;
        j.MotorSpeed = motor.MotorSpeed * PhysicsMath.Deg2Rad;
        j.MaxMotorTorque = motor.MaxMotorTorque;
        j.LimitEnabled = useLimits;
        j.SetLimits(MathF.Min(limits.Min, limits.Max) * PhysicsMath.Deg2Rad, MathF.Max(limits.Min, limits.Max) * PhysicsMath.Deg2Rad);
    }

    void Push()
    {
        if (state.Joint is { } j && !state.Dirty) ApplySettings(j);
    }
}

/// <summary>
/// A slider: this body moves along a line fixed in the connected body. <see cref="Angle"/> is the
/// line's direction in world space when the joint is made; it then turns with the connected body.
/// A positive motor speed moves this body along +axis relative to the connected body, and
/// <see cref="JointTranslation"/> grows that way.
/// </summary>
public sealed class SliderJoint2D : Joint2D
{
    float angle;
    bool useMotor;
    JointMotor2D motor = new() { MaxMotorTorque = 10000f };
    bool useLimits;
    JointTranslationLimits2D limits;

    /// <summary>Direction of the slide axis in world space, degrees, at the moment the joint is made.</summary>
    public float Angle
    {
        get => angle;
        set => Redefine(ref angle, value);
    }

    public bool UseMotor
    {
        get => useMotor;
        set { useMotor = value; Push(); }
    }

    /// <summary>Speed in units per second; <see cref="JointMotor2D.MaxMotorTorque"/> is the largest force.</summary>
    public JointMotor2D Motor
    {
        get => motor;
        set { motor = value; Push(); }
    }

    public bool UseLimits
    {
        get => useLimits;
        set { useLimits = value; Push(); }
    }

    public JointTranslationLimits2D Limits
    {
        get => limits;
        set { limits = value; Push(); }
    }

    /// <summary>How far this body's anchor is along the axis from the connected anchor.</summary>
    public float JointTranslation => CreateIfNeeded() is PrismaticJoint j ? j.JointTranslation : 0f;

    /// <summary>Units per second along the axis.</summary>
    public float JointSpeed => CreateIfNeeded() is PrismaticJoint j ? j.JointSpeed : 0f;

    public float ReferenceAngle => CreateIfNeeded() is PrismaticJoint j ? j.ReferenceAngle * PhysicsMath.Rad2Deg : 0f;

    /// <summary>The motor's force for a step of length 1 / <paramref name="invDt"/> (it is also part of the reaction force).</summary>
    public float GetMotorForce(float invDt) => CreateIfNeeded() is PrismaticJoint j ? j.GetMotorForce(invDt) : 0f;

    internal override Joint Make(Body connected, Body own, AVec localA, AVec localB, bool keepFrame)
    {
        AVec axis;
        if (keepFrame) axis = connected.GetWorldVector(state.LocalAxisA);
        else
        {
            float a = angle * PhysicsMath.Deg2Rad;
            axis = new AVec(MathF.Cos(a), MathF.Sin(a));
        }
        // Aether reads the axis as a world direction whatever the anchors are given in.
        var j = new PrismaticJoint(connected, own, localA, localB, axis, false);
        if (keepFrame) j.ReferenceAngle = state.ReferenceAngle;
        else
        {
            state.ReferenceAngle = j.ReferenceAngle;
            state.LocalAxisA = j.LocalXAxis;
        }
        return j;
    }

    internal override void ApplySettings(Joint joint)
    {
        var j = (PrismaticJoint)joint;
        j.MotorEnabled = useMotor;
        j.MotorSpeed = motor.MotorSpeed;
        j.MaxMotorForce = motor.MaxMotorTorque;
        j.LimitEnabled = useLimits;
        j.SetLimits(MathF.Min(limits.Min, limits.Max), MathF.Max(limits.Min, limits.Max));
    }

    void Push()
    {
        if (state.Joint is { } j && !state.Dirty) ApplySettings(j);
    }
}

/// <summary>Holds two bodies rigidly together at their pose when the joint is made (optionally springy).</summary>
public sealed class FixedJoint2D : Joint2D
{
    float frequency;
    float dampingRatio;

    /// <summary>Spring frequency in hertz; 0 (the default) is rigid.</summary>
    public float Frequency
    {
        get => frequency;
        set
        {
            frequency = value;
            if (state.Joint is WeldJoint j) j.FrequencyHz = value;
        }
    }

    public float DampingRatio
    {
        get => dampingRatio;
        set
        {
            dampingRatio = value;
            if (state.Joint is WeldJoint j) j.DampingRatio = value;
        }
    }

    internal override Joint Make(Body connected, Body own, AVec localA, AVec localB, bool keepFrame)
    {
        var j = new WeldJoint(connected, own, localA, localB, false);
        if (keepFrame) j.ReferenceAngle = state.ReferenceAngle;
        else state.ReferenceAngle = j.ReferenceAngle;
        return j;
    }

    internal override void ApplySettings(Joint joint)
    {
        var j = (WeldJoint)joint;
        j.FrequencyHz = frequency;
        j.DampingRatio = dampingRatio;
    }
}
