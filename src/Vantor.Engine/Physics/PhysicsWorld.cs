using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AetherSettings = nkast.Aether.Physics2D.Settings;

namespace Vantor.Engine.Physics;

/// <summary>
/// The engine's physics: an Aether world seen through game units (degrees, System.Numerics
/// vectors). The engine calls <see cref="Step"/> once per physics step and then
/// <see cref="DeliverCallbacks"/>, which makes the contact and trigger calls of that step; after the
/// frame's steps it calls <see cref="AfterSteps"/>, which draws interpolating bodies between steps.
/// </summary>
/// <remarks>
/// <para>Layers: a collider's layer is its object's <see cref="GameObject.Layer"/> (0 to 31); two
/// colliders collide when the layer matrix lets their layers collide and no
/// <see cref="IgnoreCollision"/> stands between them. Changes to a layer, the matrix or the
/// ignore list take effect at the next step, for contacts already touching too.</para>
/// <para>Contacts need a dynamic body on one side: kinematic and static bodies do not touch each
/// other, and neither do the static ground and a kinematic body.</para>
/// <para>Contact and trigger calls go to the behaviours on the collider's object and, when the
/// collider sits on a child of its body, to those on the body's object too; disabled behaviours
/// are called as well, so a call can enable its behaviour. A behaviour that throws is logged and
/// the calls go on.</para>
/// </remarks>
public sealed partial class PhysicsWorld
{
    /// <summary>Every layer.</summary>
    public const int AllLayers = -1;

    /// <summary>What queries see by default: every layer but "Ignore Raycast" (layer 2).</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);

    readonly Host engine;
    readonly World world;
    readonly uint[] layerMatrix = new uint[LayerNames.Count];
    readonly HashSet<long> ignoredPairs = new();
    readonly List<Rigidbody2D> bodies = new();
    readonly List<Collider2D> colliders = new();
    readonly List<Joint2D> joints = new();
    readonly List<Rigidbody2D> pendingMoves = new();
    readonly List<Collider2D> pendingRebuilds = new();
    readonly List<Rigidbody2D> pendingTeleports = new();
    internal readonly List<Shape> ShapeScratch = new();
    SolverIterations iterations;
    int nextColliderId = 1;
    float lastStepDeltaTime = Time.DefaultFixedDeltaTime;

    public PhysicsWorld(Host engine)
    {
        this.engine = engine;
        world = new World(new AVec(0, -30));
        Ground = world.CreateBody(AVec.Zero, 0, BodyType.Static);
        Ground.IgnoreCCD = true;
        Array.Fill(layerMatrix, uint.MaxValue);
        iterations = new SolverIterations
        {
            VelocityIterations = AetherSettings.VelocityIterations,
            PositionIterations = AetherSettings.PositionIterations,
            TOIVelocityIterations = AetherSettings.TOIVelocityIterations,
            TOIPositionIterations = AetherSettings.TOIPositionIterations,
            AutoClearForces = true,
        };
        var cm = world.ContactManager;
        cm.ContactFilter = ShouldCollide;
        cm.BeginContact = OnBeginContact;
        cm.EndContact = OnEndContact;
        cm.PostSolve = OnPostSolve;
        InitQueries();
        InitTriggers();
    }

    /// <summary>The one static body that holds every collider with no <see cref="Rigidbody2D"/> above it.</summary>
    internal Body Ground { get; }

    public LayerNames Layers { get; } = new();

    /// <summary>The surface of colliders that have no material of their own (friction 0.4, bounciness 0).</summary>
    public PhysicsMaterial2D DefaultMaterial { get; } = new("Default");

    /// <summary>World gravity in units per second squared (default (0, −30)).</summary>
    public Vector2 Gravity
    {
        get => world.Gravity.ToNumerics();
        set => world.Gravity = value.ToAether();
    }

    /// <summary>Solver passes over velocities per step (default 8).</summary>
    public int VelocityIterations
    {
        get => iterations.VelocityIterations;
        set => iterations.VelocityIterations = Math.Max(1, value);
    }

    /// <summary>Solver passes over positions per step (default 3).</summary>
    public int PositionIterations
    {
        get => iterations.PositionIterations;
        set => iterations.PositionIterations = Math.Max(1, value);
    }

    /// <summary>Do queries and casts see trigger colliders? (default false)</summary>
    public bool QueriesHitTriggers { get; set; }

    /// <summary>The length of the latest step (the physics step length before the first one).</summary>
    public float LastStepDeltaTime => lastStepDeltaTime;

    // ---- layers and ignoring ------------------------------------------------------------------

    /// <summary>Stops (or, with <paramref name="ignore"/> false, restores) collisions between two layers.</summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        CheckLayer(layerA, nameof(layerA));
        CheckLayer(layerB, nameof(layerB));
        if (GetIgnoreLayerCollision(layerA, layerB) == ignore) return;
        if (ignore)
        {
            layerMatrix[layerA] &= ~(1u << layerB);
            layerMatrix[layerB] &= ~(1u << layerA);
        }
        else
        {
            layerMatrix[layerA] |= 1u << layerB;
            layerMatrix[layerB] |= 1u << layerA;
        }
        foreach (var c in colliders)
            if (c.state.Built && (c.state.Layer == layerA || c.state.Layer == layerB)) Refilter(c);
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB)
    {
        CheckLayer(layerA, nameof(layerA));
        CheckLayer(layerB, nameof(layerB));
        return (layerMatrix[layerA] & (1u << layerB)) == 0;
    }

    /// <summary>The mask of layers that <paramref name="layer"/> collides with.</summary>
    public int GetLayerCollisionMask(int layer)
    {
        CheckLayer(layer, nameof(layer));
        return (int)layerMatrix[layer];
    }

    static void CheckLayer(int layer, string name)
    {
        if ((uint)layer >= LayerNames.Count) throw new ArgumentOutOfRangeException(name, layer, "layers are numbered 0 to 31");
    }

    /// <summary>Stops (or restores) collisions between two particular colliders, whatever their layers.</summary>
    public void IgnoreCollision(Collider2D a, Collider2D b, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        if (a.state.World != this || b.state.World != this) throw new ArgumentException("both colliders must belong to this world");
        long key = PairKey(a, b);
        bool changed = ignore ? ignoredPairs.Add(key) : ignoredPairs.Remove(key);
        if (changed && a.state.Built) Refilter(a);
    }

    public bool GetIgnoreCollision(Collider2D a, Collider2D b) => ignoredPairs.Contains(PairKey(a, b));

    static long PairKey(Collider2D a, Collider2D b)
    {
        int x = a.state.Id, y = b.state.Id;
        return x < y ? ((long)x << 32) | (uint)y : ((long)y << 32) | (uint)x;
    }

    static int LayerOf(Collider2D c) => (uint)c.state.Layer < LayerNames.Count ? c.state.Layer : 0;

    bool ShouldCollide(Fixture fa, Fixture fb)
    {
        var a = ((FixtureTag)fa.Tag).Collider;
        var b = ((FixtureTag)fb.Tag).Collider;
        if ((layerMatrix[LayerOf(a)] & (1u << LayerOf(b))) == 0) return false;
        return ignoredPairs.Count == 0 || !ignoredPairs.Contains(PairKey(a, b));
    }

    /// <summary>Makes the world check the collider's pairs again (its layer or its ignore list changed).</summary>
    void Refilter(Collider2D c)
    {
        c.state.Layer = c.GameObject.Layer;
        foreach (var f in c.state.Fixtures)
        {
            // Aether re-checks a fixture's contacts when its filter data changes: flip it there and back.
            f.CollisionGroup = 1;
            f.CollisionGroup = 0;
        }
    }

    // ---- registry -----------------------------------------------------------------------------

    internal Body CreateBody(Vector2 position, float angle, BodyType type)
    {
        ThrowIfLocked();
        return world.CreateBody(position.ToAether(), angle, type);
    }

    internal void RemoveBody(Body body)
    {
        ThrowIfLocked();
        foreach (var j in joints) j.OnBodyRemoved(body);
        world.Remove(body);
        DropDeadOverlaps();
    }

    internal void Register(Rigidbody2D rb)
    {
        // Parents before children, so writing poses back leaves every child where its body is.
        int i = bodies.Count;
        while (i > 0 && bodies[i - 1].state.Depth > rb.state.Depth) i--;
        bodies.Insert(i, rb);
    }

    internal void Unregister(Rigidbody2D rb)
    {
        bodies.Remove(rb);
        pendingMoves.Remove(rb);
        pendingTeleports.Remove(rb);
        drawn.Remove(rb);
    }

    internal void Register(Collider2D c)
    {
        c.state.Id = nextColliderId++;
        c.state.Index = colliders.Count;
        colliders.Add(c);
    }

    internal void Unregister(Collider2D c)
    {
        int i = c.state.Index;
        if (i >= 0 && i < colliders.Count && colliders[i] == c)
        {
            var last = colliders[^1];
            colliders[i] = last;
            last.state.Index = i;
            colliders.RemoveAt(colliders.Count - 1);
        }
        c.state.Index = -1;
        pendingRebuilds.Remove(c);
        if (ignoredPairs.Count > 0)
        {
            long id = c.state.Id;
            ignoredPairs.RemoveWhere(k => (k >> 32) == id || (k & 0xffffffffL) == id);
        }
    }

    internal void Register(Joint2D j) => joints.Add(j);
    internal void Unregister(Joint2D j) => joints.Remove(j);

    internal void QueueMove(Rigidbody2D rb)
    {
        if (!pendingMoves.Contains(rb)) pendingMoves.Add(rb);
    }

    internal void QueueRebuild(Collider2D c)
    {
        if (!pendingRebuilds.Contains(c)) pendingRebuilds.Add(c);
    }

    internal void OnBodyTransformMoved(Rigidbody2D rb)
    {
        if (world.IsLocked)
        {
            if (!pendingTeleports.Contains(rb)) pendingTeleports.Add(rb);
        }
        else rb.TeleportFromTransform();
    }

    /// <summary>A body was switched off or pieces were taken off one: their trigger pairs end now.</summary>
    internal void OnFixturesRemoved() => DropDeadOverlaps();

    internal void ThrowIfLocked()
    {
        if (world.IsLocked) throw new InvalidOperationException("the physics world cannot be changed in the middle of a step");
    }

    /// <summary>Colliders whose body went away find their new one.</summary>
    void FlushRebuilds()
    {
        if (pendingRebuilds.Count == 0) return;
        for (int i = 0; i < pendingRebuilds.Count; i++)
        {
            var c = pendingRebuilds[i];
            if (!c.IsDestroyed) c.Rebuild();
        }
        pendingRebuilds.Clear();
    }

    // ---- the step -----------------------------------------------------------------------------

    internal void Step(float dt)
    {
        if (!(dt > 0)) return;
        lastStepDeltaTime = dt;
        SettleDrawnPoses();
        FlushRebuilds();
        FollowTransforms();
        foreach (var j in joints) j.CreateIfNeeded();
        ApplyMoves(dt);

        var gravity = world.Gravity;
        foreach (var rb in bodies)
        {
            var b = rb.state.Body!;
            if (!b.Enabled) continue;
            rb.state.AwakeBeforeStep = b.Awake;
            // Aether has no gravity scale: bodies with one ignore the world's gravity and get their own.
            if (b.BodyType == BodyType.Dynamic && b.IgnoreGravity && b.Awake && !rb.state.RestoreAfterStep && rb.GravityScale != 0)
                b.ApplyForce(gravity * (rb.GravityScale * b.Mass), b.WorldCenter);
        }

        RememberPreviousPoses();
        UpdateTriggerOverlaps();
        world.Step(dt, ref iterations);

        RestoreMoves();
        WritePoses();
        if (pendingTeleports.Count > 0)
        {
            foreach (var rb in pendingTeleports) rb.TeleportFromTransform();
            pendingTeleports.Clear();
        }
        CollectContacts();
    }

    /// <summary>Bodies and static colliders follow transforms that game code (or a parent) moved; layer changes are re-filtered.</summary>
    void FollowTransforms()
    {
        foreach (var rb in bodies)
        {
            var s = rb.state;
            if (!s.Body!.Enabled) continue;
            var t = rb.Transform;
            if (t.poseVersion == s.SyncedVersion) continue;
            if (t.Position != s.SyncedPosition || t.Rotation != s.SyncedRotation) rb.TeleportFromTransform();
            else s.SyncedVersion = t.poseVersion;
        }
        // Only colliders whose transform (or one above it) moved, or whose layer changed, since they
        // were last looked at; in the order of the registry, so shapes are rebuilt in the same order
        // as a walk over every collider would.
        if (following.Count == 0) return;
        if (following.Count > 1) following.Sort(ByIndex);
        for (int i = 0; i < following.Count; i++)
        {
            var c = following[i];
            c.state.Queued = false;
            if (!c.state.Built || c.IsDestroyed || c.state.Index < 0) continue;
            if (c.GameObject.Layer != c.state.Layer) Refilter(c);
            if (c.PoseChanged()) c.Rebuild();
        }
        following.Clear();
    }

    readonly List<Collider2D> following = new(256);

    static readonly Comparison<Collider2D> ByIndex = static (x, y) => x.state.Index.CompareTo(y.state.Index);

    internal void QueueFollow(Collider2D c)
    {
        if (c.state.Queued) return;
        c.state.Queued = true;
        following.Add(c);
    }

    void ApplyMoves(float dt)
    {
        foreach (var rb in pendingMoves)
        {
            var s = rb.state;
            var b = s.Body!;
            if (!s.MovePending || !b.Enabled)
            {
                ClearMove(s);
                continue;
            }
            float angle = b.Rotation;
            float targetAngle = s.HasMoveRotation ? PhysicsMath.Unwrap(s.MoveRotation, angle) : angle + b.AngularVelocity * dt;
            var targetPosition = s.HasMovePosition ? s.MovePosition.ToAether() : b.Position + b.LinearVelocity * dt;
            var localCenter = b.LocalCenter;
            var targetCenter = targetPosition + PhysicsMath.Rotate(localCenter.ToNumerics(), MathF.Cos(targetAngle), MathF.Sin(targetAngle)).ToAether();
            var travel = targetCenter - b.WorldCenter;
            bool tooFar = travel.Length() > 0.95f * AetherSettings.MaxTranslation || MathF.Abs(targetAngle - angle) > 0.95f * AetherSettings.MaxRotation;
            if (b.BodyType == BodyType.Static || tooFar)
            {
                b.SetTransform(targetPosition, targetAngle);
                if (b.BodyType != BodyType.Static) b.Awake = true;
                ClearMove(s);
                continue;
            }
            s.SavedVelocity = b.LinearVelocity;
            s.SavedAngularVelocity = b.AngularVelocity;
            s.RestoreAfterStep = true;
            var v = s.HasMovePosition ? travel * (1f / dt) : b.LinearVelocity;
            float w = s.HasMoveRotation ? (targetAngle - angle) / dt : b.AngularVelocity;
            if (b.BodyType == BodyType.Dynamic)
            {
                // The solver damps (by 1 − dt·c) before it moves the body; ask for that much more. Gravity sits this step out.
                if (s.HasMovePosition) v *= 1f / MathF.Max(1f - dt * b.LinearDamping, 1e-3f);
                if (s.HasMoveRotation) w *= 1f / MathF.Max(1f - dt * b.AngularDamping, 1e-3f);
                b.IgnoreGravity = true;
            }
            b.LinearVelocity = v;
            b.AngularVelocity = w;
            b.Awake = true;
        }
    }

    void RestoreMoves()
    {
        if (pendingMoves.Count == 0) return;
        foreach (var rb in pendingMoves)
        {
            var s = rb.state;
            if (s.RestoreAfterStep && s.Body is { } b)
            {
                b.LinearVelocity = s.SavedVelocity;
                b.AngularVelocity = s.SavedAngularVelocity;
                b.IgnoreGravity = rb.GravityScale != 1f;
            }
            ClearMove(s);
        }
        pendingMoves.Clear();
    }

    static void ClearMove(Rigidbody2D.State s)
    {
        s.MovePending = s.HasMovePosition = s.HasMoveRotation = s.RestoreAfterStep = false;
    }

    /// <summary>Writes moved bodies' poses into their transforms, parents first.</summary>
    void WritePoses()
    {
        foreach (var rb in bodies)
        {
            var s = rb.state;
            var b = s.Body!;
            if (!b.Enabled || b.BodyType == BodyType.Static) continue;
            // A sleeping body is written too when a parent body's move dragged its transform along.
            if (s.AwakeBeforeStep || b.Awake) rb.WritePoseToTransform();
            else
            {
                var t = rb.Transform;
                if (t.poseVersion != s.SyncedVersion && (t.Position != s.SyncedPosition || t.Rotation != s.SyncedRotation)) rb.WritePoseToTransform();
            }
        }
    }

    /// <summary>After a scene change: forget contacts and requests that involve destroyed objects.</summary>
    internal void OnSceneUnloaded()
    {
        pendingMoves.RemoveAll(rb => rb.IsDestroyed);
        pendingTeleports.RemoveAll(rb => rb.IsDestroyed);
        pendingRebuilds.RemoveAll(c => c.IsDestroyed);
        drawn.RemoveAll(rb => rb.IsDestroyed);
        ForgetDestroyedContacts();
    }
}
