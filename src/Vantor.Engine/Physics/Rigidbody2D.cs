using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Vantor.Engine.Physics;

public enum RigidbodyType2D
{
    /// <summary>Moved by forces, gravity and contacts.</summary>
    Dynamic,
    /// <summary>Moved only by its velocity; pushes dynamic bodies, is not pushed.</summary>
    Kinematic,
    /// <summary>Does not move.</summary>
    Static,
}

/// <summary>How a body is drawn between physics steps.</summary>
public enum RigidbodyInterpolation2D
{
    /// <summary>The transform shows the pose of the latest step.</summary>
    None,
    /// <summary>
    /// The transform shows the pose between the latest two steps, as far along as the frame's time has
    /// come, so a body drawn at a different rate than the physics steps moves smoothly.
    /// </summary>
    Interpolate,
}

public enum ForceMode2D
{
    /// <summary>A force, applied over the step.</summary>
    Force,
    /// <summary>An instant change of momentum.</summary>
    Impulse,
}

/// <summary>
/// A rigid body. It owns one physics body, made when the component is added, at the
/// transform's world position and z angle, and takes in the colliders on its object and on child
/// objects (down to the next body). After each step the physics writes the body's pose into the
/// transform; game code that sets the transform teleports the body (and wakes it).
/// </summary>
/// <remarks>
/// Angles are in degrees and angular speeds in degrees per second; torques and inertia are in
/// the physics' own units (newton-metres, kg·m²). A new body's mass comes from its colliders'
/// densities until <see cref="Mass"/> is set; from then on the mass stays at that value as
/// colliders change. Angular damping starts at 0.05, linear damping at 0.
/// </remarks>
public sealed class Rigidbody2D : Component
{
    RigidbodyType2D bodyType = RigidbodyType2D.Dynamic;
    float? explicitMass;
    Vector2? explicitCenter;
    float? explicitInertia;
    float gravityScale = 1f;
    float linearDamping;
    float angularDamping = 0.05f;
    bool simulated = true;
    bool freezeRotation;
    bool continuous;
    bool sleepingAllowed = true;
    RigidbodyInterpolation2D interpolation;
    internal State state = new();

    /// <summary>Everything derived at run time; a clone starts with a fresh one.</summary>
    internal sealed class State
    {
        public PhysicsWorld? World;
        public Body? Body;
        public int Index = -1;
        public int Depth;
        public Action<Transform>? Moved;
        public readonly List<Collider2D> Colliders = new();
        /// <summary>The transform pose last written by, or read into, the physics.</summary>
        public Vector3 SyncedPosition;
        public Quaternion SyncedRotation;
        /// <summary>The transform's pose version at that time: while it stands, nothing has moved the transform.</summary>
        public int SyncedVersion = -1;
        public bool AwakeBeforeStep;
        // A move requested for the next step.
        public bool MovePending, HasMovePosition, HasMoveRotation;
        public Vector2 MovePosition;
        public float MoveRotation;
        // What the move replaced, put back after the step.
        public bool RestoreAfterStep;
        public AVec SavedVelocity;
        public float SavedAngularVelocity;
        // The body's pose before the latest step (radians), the start of the interpolated span.
        public AVec PreviousPosition;
        public float PreviousAngle;
        // The transform holds the drawn pose below instead of the physics pose.
        public bool ShowsDrawnPose, DrawnPoseKept;
        public Vector3 DrawnPosition;
        public Quaternion DrawnRotation;
    }

    internal Body? Body => state.Body;

    public RigidbodyType2D BodyType
    {
        get => bodyType;
        set
        {
            if (bodyType == value) return;
            bodyType = value;
            if (state.Body is { } b)
            {
                state.World!.ThrowIfLocked();
                b.BodyType = ToAether(value);
                b.IgnoreCCD = value != RigidbodyType2D.Dynamic;
                b.IgnoreGravity = gravityScale != 1f;
                RecomputeMass();
            }
        }
    }

    /// <summary>The body's mass. Setting it scales the colliders' densities so the body weighs this.</summary>
    public float Mass
    {
        get => state.Body?.Mass ?? explicitMass ?? 0f;
        set
        {
            if (!(value > 0) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "mass must be positive");
            explicitMass = value;
            RecomputeMass();
        }
    }

    /// <summary>The centre of mass in the body's local frame. Setting it overrides the one the colliders give.</summary>
    public Vector2 CenterOfMass
    {
        get => state.Body?.LocalCenter.ToNumerics() ?? explicitCenter ?? Vector2.Zero;
        set
        {
            explicitCenter = value;
            RecomputeMass();
        }
    }

    public Vector2 WorldCenterOfMass => state.Body?.WorldCenter.ToNumerics() ?? Transform.Position.Xy();

    /// <summary>Rotational inertia about the centre of mass (kg·m²). Setting it overrides the one the shapes give.</summary>
    public float Inertia
    {
        get
        {
            if (state.Body is not { } b) return explicitInertia ?? 0;
            var c = b.LocalCenter;
            return b.Inertia - b.Mass * (c.X * c.X + c.Y * c.Y);
        }
        set
        {
            if (!(value > 0) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "inertia must be positive");
            explicitInertia = value;
            RecomputeMass();
        }
    }

    /// <summary>How strongly the world's gravity pulls this body (default 1; 0 floats).</summary>
    public float GravityScale
    {
        get => gravityScale;
        set
        {
            gravityScale = value;
            if (state.Body is { } b) b.IgnoreGravity = value != 1f;
        }
    }

    public float LinearDamping
    {
        get => linearDamping;
        set
        {
            linearDamping = value;
            if (state.Body is { } b) b.LinearDamping = value;
        }
    }

    public float AngularDamping
    {
        get => angularDamping;
        set
        {
            angularDamping = value;
            if (state.Body is { } b) b.AngularDamping = value;
        }
    }

    /// <summary>A body that is not simulated takes no part in the world: no motion, no contacts, no queries.</summary>
    public bool Simulated
    {
        get => simulated;
        set
        {
            if (simulated == value) return;
            simulated = value;
            UpdateEnabled();
        }
    }

    public bool FreezeRotation
    {
        get => freezeRotation;
        set
        {
            if (freezeRotation == value) return;
            freezeRotation = value;
            if (state.Body is { } b)
            {
                state.World!.ThrowIfLocked();
                b.FixedRotation = value;
                RecomputeMass();
            }
        }
    }

    /// <summary>
    /// Continuous collision: the body is swept between steps so it cannot pass through thin
    /// shapes at speed, against every other body. Off by default; bodies that are not continuous
    /// use discrete collision only (at 0.01 s steps a body moves at most 2 units a step).
    /// The sweep allocates about 90 bytes per nearby contact per step inside Aether.
    /// </summary>
    public bool ContinuousCollision
    {
        get => continuous;
        set
        {
            continuous = value;
            if (state.Body is { } b) b.IsBullet = value;
        }
    }

    /// <summary>The same switch as <see cref="ContinuousCollision"/>.</summary>
    public bool IsBullet
    {
        get => ContinuousCollision;
        set => ContinuousCollision = value;
    }

    public bool SleepingAllowed
    {
        get => sleepingAllowed;
        set
        {
            sleepingAllowed = value;
            if (state.Body is { } b) b.SleepingAllowed = value;
        }
    }

    /// <summary>
    /// With <see cref="RigidbodyInterpolation2D.Interpolate"/>, between the frame's physics steps and the
    /// next frame's steps the transform (and with it every child) shows the pose between the latest
    /// two steps; <see cref="Position"/> and <see cref="Rotation"/> keep the physics pose. Before a
    /// frame's first step the transforms are put back to the physics pose, so per-step calls never see
    /// a drawn pose. Off by default.
    /// </summary>
    public RigidbodyInterpolation2D Interpolation
    {
        get => interpolation;
        set => interpolation = value;
    }

    /// <summary>World position of the body's origin (the transform's position, unless the body is drawn interpolated).</summary>
    public Vector2 Position
    {
        get => state.Body?.Position.ToNumerics() ?? Transform.Position.Xy();
        set
        {
            if (state.Body is not { } b) { Transform.Position = new Vector3(value, Transform.Position.Z); return; }
            Teleport(value, b.Rotation);
        }
    }

    /// <summary>The body's angle in degrees, counter-clockwise, not wrapped (it counts whole turns).</summary>
    public float Rotation
    {
        get => state.Body is { } b ? b.Rotation * PhysicsMath.Rad2Deg : Rotations.ZAngle(Transform.Rotation);
        set
        {
            if (state.Body is not { } b) { Transform.Rotation = Rotations.FromZ(value); return; }
            Teleport(b.Position.ToNumerics(), value * PhysicsMath.Deg2Rad);
        }
    }

    /// <summary>Velocity of the centre of mass.</summary>
    public Vector2 Velocity
    {
        get => state.Body?.LinearVelocity.ToNumerics() ?? Vector2.Zero;
        set { if (state.Body is { } b) b.LinearVelocity = value.ToAether(); }
    }

    /// <summary>Angular velocity in degrees per second, counter-clockwise positive.</summary>
    public float AngularVelocity
    {
        get => (state.Body?.AngularVelocity ?? 0f) * PhysicsMath.Rad2Deg;
        set { if (state.Body is { } b) b.AngularVelocity = value * PhysicsMath.Deg2Rad; }
    }

    public bool IsAwake => state.Body?.Awake ?? false;
    public void Sleep() { if (state.Body is { } b) b.Awake = false; }
    public void WakeUp() { if (state.Body is { } b) b.Awake = true; }

    /// <summary>
    /// Moves the body's origin to the position during the next step. A kinematic or dynamic body
    /// is given the velocity that carries it there in one step (gravity and damping are set aside
    /// for that step, contacts still act) and gets its previous velocity back afterwards, so an
    /// unobstructed body ends the step exactly there. A static body, or a move too long for one
    /// step, is teleported instead. The last request before a step wins.
    /// </summary>
    public void MovePosition(Vector2 position)
    {
        state.MovePending = true;
        state.HasMovePosition = true;
        state.MovePosition = position;
        state.World?.QueueMove(this);
    }

    /// <summary>Turns the body to the angle (degrees) during the next step, the same way as <see cref="MovePosition"/>.</summary>
    public void MoveRotation(float angle)
    {
        state.MovePending = true;
        state.HasMoveRotation = true;
        state.MoveRotation = angle * PhysicsMath.Deg2Rad;
        state.World?.QueueMove(this);
    }

    /// <summary>Pushes the body at its centre of mass.</summary>
    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (state.Body is not { } b) return;
        if (mode == ForceMode2D.Force) b.ApplyForce(force.ToAether(), b.WorldCenter);
        else b.ApplyLinearImpulse(force.ToAether());
    }

    /// <summary>Pushes the body at a world point (which also turns it).</summary>
    public void AddForceAtPosition(Vector2 force, Vector2 position, ForceMode2D mode = ForceMode2D.Force)
    {
        if (state.Body is not { } b) return;
        if (mode == ForceMode2D.Force) b.ApplyForce(force.ToAether(), position.ToAether());
        else b.ApplyLinearImpulse(force.ToAether(), position.ToAether());
    }

    /// <summary>Turns the body: a torque in N·m, or with <see cref="ForceMode2D.Impulse"/> an angular impulse.</summary>
    public void AddTorque(float torque, ForceMode2D mode = ForceMode2D.Force)
    {
        if (state.Body is not { } b) return;
        if (mode == ForceMode2D.Force) b.ApplyTorque(torque);
        else b.ApplyAngularImpulse(torque);
    }

    /// <summary>Velocity of the body's material at a world point.</summary>
    public Vector2 GetPointVelocity(Vector2 worldPoint) => state.Body?.GetLinearVelocityFromWorldPoint(worldPoint.ToAether()).ToNumerics() ?? Vector2.Zero;

    public Vector2 GetPoint(Vector2 worldPoint) => state.Body?.GetLocalPoint(worldPoint.ToAether()).ToNumerics() ?? worldPoint;
    public Vector2 GetRelativePoint(Vector2 localPoint) => state.Body?.GetWorldPoint(localPoint.ToAether()).ToNumerics() ?? localPoint;

    // ---- lifetime -----------------------------------------------------------------------------

    internal override void OnAttached()
    {
        if (GameObject.Components.Any(c => c is Rigidbody2D other && other != this && !other.IsDestroyed))
            throw new InvalidOperationException($"{GameObject.Name} already has a Rigidbody2D");
        var world = Engine.Physics;
        state.World = world;
        var t = Transform;
        var pos = t.Position;
        var body = world.CreateBody(pos.Xy(), PhysicsMath.ZAngle(t.Rotation), ToAether(bodyType));
        body.Tag = this;
        body.IgnoreCCD = bodyType != RigidbodyType2D.Dynamic;
        body.IsBullet = continuous;
        body.IgnoreGravity = gravityScale != 1f;
        body.LinearDamping = linearDamping;
        body.AngularDamping = angularDamping;
        body.SleepingAllowed = sleepingAllowed;
        body.FixedRotation = freezeRotation;
        state.Body = body;
        state.SyncedPosition = pos;
        state.SyncedRotation = t.Rotation;
        state.SyncedVersion = t.poseVersion;
        state.PreviousPosition = body.Position;
        state.PreviousAngle = body.Rotation;
        int depth = 0;
        for (var p = t.Parent; p != null; p = p.Parent) depth++;
        state.Depth = depth;
        world.Register(this);
        UpdateEnabled();
        state.Moved = OnTransformMoved;
        t.Moved += state.Moved;

        // Colliders already below this object now belong to this body.
        var found = new List<Collider2D>();
        GameObject.GetComponentsInChildren(found, includeInactive: true);
        foreach (var c in found)
            if (c.FindRigidbody() == this) c.Rebuild();
        RecomputeMass();
    }

    internal override void OnHierarchyActiveChanged(bool active) => UpdateEnabled();

    internal override void OnDetached()
    {
        var world = state.World;
        var body = state.Body;
        if (world == null || body == null) return;
        if (state.Moved != null) Transform.Moved -= state.Moved;
        state.Body = null;
        world.Unregister(this);
        world.RemoveBody(body);
        foreach (var c in state.Colliders.ToArray()) c.OnBodyGone();
        state.Colliders.Clear();
    }

    internal override Component CloneShallow()
    {
        var copy = (Rigidbody2D)base.CloneShallow();
        copy.state = new State();
        return copy;
    }

    void UpdateEnabled()
    {
        if (state.Body is not { } b) return;
        bool on = simulated && !IsDestroyed && GameObject.ActiveInHierarchy;
        if (b.Enabled == on) return;
        state.World!.ThrowIfLocked();
        if (on) TeleportFromTransform();
        b.Enabled = on;
        if (!on) state.World!.OnFixturesRemoved();
    }

    void OnTransformMoved(Transform t) => state.World?.OnBodyTransformMoved(this);

    /// <summary>Puts the body where its transform is (game code moved the transform).</summary>
    internal void TeleportFromTransform()
    {
        if (state.Body is not { } b) return;
        var t = Transform;
        var pos = t.Position;
        var rot = t.Rotation;
        float angle = PhysicsMath.Unwrap(PhysicsMath.ZAngle(rot), b.Rotation);
        b.SetTransform(pos.Xy().ToAether(), angle);
        if (bodyType != RigidbodyType2D.Static) b.Awake = true;
        state.SyncedPosition = pos;
        state.SyncedRotation = rot;
        state.SyncedVersion = t.poseVersion;
        state.ShowsDrawnPose = false;
        ForgetPreviousPose();
    }

    void Teleport(Vector2 position, float angle)
    {
        var b = state.Body!;
        state.World!.ThrowIfLocked();
        b.SetTransform(position.ToAether(), angle);
        if (bodyType != RigidbodyType2D.Static) b.Awake = true;
        WritePoseToTransform();
        ForgetPreviousPose();
    }

    /// <summary>A jump is not drawn as motion: the interpolated span starts and ends where the body is now.</summary>
    internal void ForgetPreviousPose()
    {
        if (state.Body is not { } b) return;
        state.PreviousPosition = b.Position;
        state.PreviousAngle = b.Rotation;
    }

    /// <summary>Writes the body's pose into the transform without telling the physics, and remembers it.</summary>
    internal void WritePoseToTransform()
    {
        var b = state.Body!;
        var t = Transform;
        var p = b.Position;
        t.SetWorldPositionSilently(new Vector3(p.X, p.Y, state.SyncedPosition.Z));
        t.SetWorldRotationSilently(Rotations.FromZ(b.Rotation * PhysicsMath.Rad2Deg));
        state.SyncedPosition = t.Position;
        state.SyncedRotation = t.Rotation;
        state.SyncedVersion = t.poseVersion;
        state.ShowsDrawnPose = false;
    }

    /// <summary>Writes the pose a fraction of the way from the previous step's to the latest, without telling the physics.</summary>
    internal void WriteDrawnPose(float fraction)
    {
        var b = state.Body!;
        var t = Transform;
        var p = state.PreviousPosition + (b.Position - state.PreviousPosition) * fraction;
        float angle = state.PreviousAngle + (b.Rotation - state.PreviousAngle) * fraction;
        t.SetWorldPositionSilently(new Vector3(p.X, p.Y, state.SyncedPosition.Z));
        t.SetWorldRotationSilently(Rotations.FromZ(angle * PhysicsMath.Rad2Deg));
        state.DrawnPosition = t.Position;
        state.DrawnRotation = t.Rotation;
        state.ShowsDrawnPose = true;
    }

    internal void AddCollider(Collider2D c)
    {
        if (!state.Colliders.Contains(c)) state.Colliders.Add(c);
        RecomputeMass();
    }

    internal void RemoveCollider(Collider2D c)
    {
        state.Colliders.Remove(c);
        RecomputeMass();
    }

    /// <summary>
    /// Mass from the colliders' densities, scaled to the set mass if there is one; then the set
    /// centre of mass and inertia. A body with no shape of any area (a joint-only body) gets the
    /// inertia of a disc one unit across, so motors and joints can still turn it.
    /// </summary>
    internal void RecomputeMass()
    {
        if (state.Body is not { } b || bodyType != RigidbodyType2D.Dynamic) return;
        state.World!.ThrowIfLocked();
        bool hasArea = false;
        foreach (var c in state.Colliders)
        {
            c.SetShapeDensity(1f);
            hasArea |= c.HasMass;
        }
        b.ResetMassData();
        if (explicitMass is float target)
        {
            if (hasArea && b.Mass > 0)
            {
                float scale = target / b.Mass;
                foreach (var c in state.Colliders) c.SetShapeDensity(scale);
                b.ResetMassData();
            }
            else b.Mass = target;
        }
        if (explicitCenter is Vector2 center) b.LocalCenter = center.ToAether();
        float? inertia = explicitInertia ?? (hasArea ? null : 0.125f * b.Mass);
        if (inertia is float i && i > 0 && !freezeRotation)
        {
            var lc = b.LocalCenter;
            b.Inertia = i + b.Mass * (lc.X * lc.X + lc.Y * lc.Y);
        }
    }

    static BodyType ToAether(RigidbodyType2D t) => t switch
    {
        RigidbodyType2D.Kinematic => nkast.Aether.Physics2D.Dynamics.BodyType.Kinematic,
        RigidbodyType2D.Static => nkast.Aether.Physics2D.Dynamics.BodyType.Static,
        _ => nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic,
    };
}
