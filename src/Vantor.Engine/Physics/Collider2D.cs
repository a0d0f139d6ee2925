using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Vantor.Engine.Physics;

/// <summary>An axis-aligned box in world space.</summary>
public readonly record struct Bounds2D(Vector2 Min, Vector2 Max)
{
    public Vector2 Center => (Min + Max) * 0.5f;
    public Vector2 Size => Max - Min;
    public Vector2 Extents => (Max - Min) * 0.5f;
    public bool Contains(Vector2 p) => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y;
    public bool Intersects(Bounds2D o) => Min.X <= o.Max.X && o.Min.X <= Max.X && Min.Y <= o.Max.Y && o.Min.Y <= Max.Y;
}

/// <summary>
/// Where a collider's shape goes on its body: the collider transform's pose relative to the
/// body's (or to the world for the shared static ground), and its scale.
/// </summary>
internal readonly struct ShapeFrame
{
    readonly Vector2 position;
    readonly float cos, sin;
    public readonly Vector2 Scale;

    public ShapeFrame(Vector2 position, float angle, Vector2 scale)
    {
        this.position = position;
        cos = MathF.Cos(angle);
        sin = MathF.Sin(angle);
        Scale = scale;
    }

    /// <summary>A point in the collider's local space, in the body's frame.</summary>
    public AVec Apply(Vector2 local) => (PhysicsMath.Rotate(local * Scale, cos, sin) + position).ToAether();

    /// <summary>An odd number of negative scale factors flips the winding of polygons.</summary>
    public bool Mirrored => Scale.X * Scale.Y < 0;

    public float RadiusScale => MathF.Max(MathF.Abs(Scale.X), MathF.Abs(Scale.Y));
}

/// <summary>What every Aether fixture of ours carries: its collider and the distance proxies the casts use.</summary>
internal sealed class FixtureTag
{
    public readonly Collider2D Collider;
    readonly DistanceProxy[] proxies;

    /// <summary>
    /// Made with the fixture: the proxies are built here, once, so that a cast or a zone meeting
    /// a piece for the first time in the middle of a climb builds nothing.
    /// </summary>
    public FixtureTag(Collider2D collider, Fixture f)
    {
        Collider = collider;
        var shape = f.Shape;
        proxies = new DistanceProxy[shape.ChildCount];
        for (int i = 0; i < proxies.Length; i++) proxies[i] = new DistanceProxy(shape, i);
    }

    /// <summary>The proxy of one child of the fixture's shape.</summary>
    public DistanceProxy Proxy(Fixture f, int child) => proxies[child];
}

/// <summary>
/// A collision shape. It becomes part of the <see cref="Rigidbody2D"/> on its object or on the
/// nearest parent that has one; a collider with no body above it is baked, at its world pose,
/// into the world's one shared static ground body, and re-baked when its transform moves.
/// Transform scale applies to the shape; changing a shape property rebuilds it.
/// </summary>
public abstract class Collider2D : Component
{
    bool isTrigger;
    Vector2 offset;
    PhysicsMaterial2D? sharedMaterial;
    float density = 1f;
    bool enabled = true;
    internal State state = new();

    /// <summary>Everything derived at run time; a clone starts with a fresh one.</summary>
    internal sealed class State
    {
        public PhysicsWorld? World;
        public int Id;
        public int Index = -1;
        public Rigidbody2D? Attached;
        public Body? Body;
        public readonly List<Fixture> Fixtures = new();
        public PhysicsMaterial2D? MaterialInUse;
        public int Layer;
        public Action<Transform>? Moved;
        public Action<Transform>? Dirtied;
        /// <summary>On the world's list of colliders to look at before the next step.</summary>
        public bool Queued;
        public bool Built;
        // The pose the fixtures were built from.
        public Vector3 WorldPosition;
        public Quaternion WorldRotation;
        public Vector2 RelPosition;
        public float RelAngle;
        public Vector2 Scale;
        // The transform's pose version when the pose was last found unchanged: until the transform (or
        // anything above it) moves again, or the fixtures are built again, the answer stays the same.
        public int PoseCheckedAt = -1;
    }

    /// <summary>A trigger reports overlaps (trigger calls) instead of colliding.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            isTrigger = value;
            Rebuild();
        }
    }

    /// <summary>The shape's offset in the collider's local space.</summary>
    public Vector2 Offset
    {
        get => offset;
        set
        {
            if (offset == value) return;
            offset = value;
            Rebuild();
        }
    }

    /// <summary>The surface; null uses the world's <see cref="PhysicsWorld.DefaultMaterial"/>.</summary>
    public PhysicsMaterial2D? SharedMaterial
    {
        get => sharedMaterial;
        set
        {
            if (sharedMaterial == value) return;
            sharedMaterial = value;
            ApplyMaterial();
        }
    }

    /// <summary>Mass per unit area (default 1). The body's mass is the sum over its colliders unless it was set.</summary>
    public float Density
    {
        get => density;
        set
        {
            if (density == value) return;
            if (value < 0 || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "density must be zero or more");
            density = value;
            if (!state.Built) return;
            if (state.Attached != null) state.Attached.RecomputeMass();
            else SetShapeDensity(1f);
        }
    }

    /// <summary>Does any of the collider's shapes have area and density (edges have neither)?</summary>
    internal bool HasMass
    {
        get
        {
            if (density <= 0) return false;
            foreach (var f in state.Fixtures)
                if (f.Shape.ShapeType is ShapeType.Polygon or ShapeType.Circle) return true;
            return false;
        }
    }

    /// <summary>Sets the shapes' density to the collider's times <paramref name="scale"/> (the body's mass scaling).</summary>
    internal void SetShapeDensity(float scale)
    {
        foreach (var f in state.Fixtures)
            if (f.Shape.ShapeType is ShapeType.Polygon or ShapeType.Circle) f.Shape.Density = density * scale;
    }

    /// <summary>A disabled collider has no shape in the world: its contacts end and queries miss it.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            Rebuild();
        }
    }

    /// <summary>The body this collider is part of: the one on its object or the nearest parent; null for static ground.</summary>
    public Rigidbody2D? AttachedRigidbody => state.Built ? state.Attached : FindRigidbody();

    /// <summary>The world-space box around the shape (empty at the object's position when the collider has no shape).</summary>
    public Bounds2D Bounds
    {
        get
        {
            if (!state.Built || state.Fixtures.Count == 0)
            {
                var p = Transform.Position.Xy();
                return new Bounds2D(p, p);
            }
            state.Body!.GetTransform(out var xf);
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            foreach (var f in state.Fixtures)
            {
                var shape = f.Shape;
                float skin = shape.ShapeType == ShapeType.Circle ? 0 : shape.Radius;
                for (int i = 0; i < shape.ChildCount; i++)
                {
                    shape.ComputeAABB(out var box, ref xf, i);
                    min = Vector2.Min(min, box.LowerBound.ToNumerics() + new Vector2(skin));
                    max = Vector2.Max(max, box.UpperBound.ToNumerics() - new Vector2(skin));
                }
            }
            return new Bounds2D(min, max);
        }
    }

    /// <summary>Is the world point inside the shape? Edges contain no points.</summary>
    public bool OverlapPoint(Vector2 point)
    {
        if (!state.Built) return false;
        var p = point.ToAether();
        foreach (var f in state.Fixtures)
            if (f.TestPoint(ref p)) return true;
        return false;
    }

    /// <summary>The point of the shape nearest to a world point (the point itself when it is inside).</summary>
    public Vector2 ClosestPoint(Vector2 point) => state.World?.ClosestPoint(this, point) ?? point;

    /// <summary>Is this collider touching (or, for triggers, overlapping) the other right now?</summary>
    public bool IsTouching(Collider2D other) => state.World?.AreTouching(this, other) ?? false;

    /// <summary>Is this collider touching any collider on the layers of the mask?</summary>
    public bool IsTouchingLayers(int layerMask = -1) => state.World?.IsTouchingLayers(this, layerMask) ?? false;

    /// <summary>Adds the collider's shapes, in the body's frame, to <paramref name="shapes"/>.</summary>
    internal abstract void CreateShapes(in ShapeFrame frame, float shapeDensity, List<Shape> shapes);

    // ---- lifetime -----------------------------------------------------------------------------

    internal override void OnAttached()
    {
        var world = Engine.Physics;
        state.World = world;
        world.Register(this);
        state.Moved = OnTransformMoved;
        Transform.Moved += state.Moved;
        state.Dirtied = OnPoseDirtied;
        Transform.PoseDirtied += state.Dirtied;
        Rebuild();
    }

    // Something above moved (a parent, a body): the next step looks whether the shape must follow.
    void OnPoseDirtied(Transform t) => state.World?.QueueFollow(this);

    internal void OnLayerChanged() => state.World?.QueueFollow(this);

    internal override void OnHierarchyActiveChanged(bool active)
    {
        if (active != state.Built) Rebuild();
    }

    internal override void OnDetached()
    {
        DestroyFixtures();
        if (state.Moved != null) Transform.Moved -= state.Moved;
        if (state.Dirtied != null) Transform.PoseDirtied -= state.Dirtied;
        state.World?.Unregister(this);
    }

    internal override Component CloneShallow()
    {
        var copy = (Collider2D)base.CloneShallow();
        copy.state = new State();
        return copy;
    }

    void OnTransformMoved(Transform t)
    {
        if (state.Built && PoseChanged()) Rebuild();
    }

    internal bool ShouldExist => enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    internal Rigidbody2D? FindRigidbody()
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var rb = t.GameObject.GetComponent<Rigidbody2D>();
            if (rb != null && rb.Body != null) return rb;
        }
        return null;
    }

    /// <summary>Throws away the fixtures and builds them again from the current settings and pose.</summary>
    internal void Rebuild()
    {
        var world = state.World;
        if (world == null) return;
        world.ThrowIfLocked();
        DestroyFixtures();
        if (!ShouldExist) return;

        var rb = FindRigidbody();
        var body = rb?.Body ?? world.Ground;
        var frame = ComputeFrame(rb, out state.RelPosition, out state.RelAngle, out state.Scale);
        state.WorldPosition = Transform.Position;
        state.WorldRotation = Transform.Rotation;

        var shapes = world.ShapeScratch;
        shapes.Clear();
        CreateShapes(frame, density, shapes);
        var material = sharedMaterial ?? world.DefaultMaterial;
        foreach (var s in shapes)
        {
            var f = body.CreateFixture(s);
            f.Tag = new FixtureTag(this, f);
            f.IsSensor = isTrigger;
            f.Friction = material.Friction;
            f.Restitution = material.Bounciness;
            state.Fixtures.Add(f);
        }
        shapes.Clear();

        state.Attached = rb;
        state.Body = body;
        state.Built = true;
        state.Layer = GameObject.Layer;
        state.MaterialInUse = material;
        material.AddUser(this);
        rb?.AddCollider(this);
    }

    internal void DestroyFixtures()
    {
        if (!state.Built) return;
        var body = state.Body!;
        if (body.World != null)
            foreach (var f in state.Fixtures) body.Remove(f);
        if (state.Fixtures.Count > 0) state.World?.OnFixturesRemoved();
        state.Fixtures.Clear();
        state.Built = false;
        state.PoseCheckedAt = -1;
        state.MaterialInUse?.RemoveUser(this);
        state.MaterialInUse = null;
        var rb = state.Attached;
        state.Attached = null;
        state.Body = null;
        rb?.RemoveCollider(this);
    }

    /// <summary>Called when the body this collider was part of goes away: it finds a new home next step.</summary>
    internal void OnBodyGone()
    {
        state.Fixtures.Clear();
        state.Built = false;
        state.PoseCheckedAt = -1;
        state.MaterialInUse?.RemoveUser(this);
        state.MaterialInUse = null;
        state.Attached = null;
        state.Body = null;
        if (!IsDestroyed) state.World?.QueueRebuild(this);
    }

    ShapeFrame ComputeFrame(Rigidbody2D? rb, out Vector2 relPosition, out float relAngle, out Vector2 scale)
    {
        var t = Transform;
        scale = t.LossyScale.Xy();
        if (rb == null)
        {
            relPosition = t.Position.Xy();
            relAngle = PhysicsMath.ZAngle(t.Rotation);
        }
        else if (rb.GameObject == GameObject)
        {
            relPosition = Vector2.Zero;
            relAngle = 0;
        }
        else
        {
            var bt = rb.Transform;
            var inv = Quaternion.Inverse(bt.Rotation);
            relPosition = Vector3.Transform(t.Position - bt.Position, inv).Xy();
            relAngle = PhysicsMath.ZAngle(inv * t.Rotation);
        }
        return new ShapeFrame(relPosition, relAngle, scale);
    }

    /// <summary>Has the transform moved (relative to the body) or been scaled since the shape was built?</summary>
    internal bool PoseChanged()
    {
        var t = Transform;
        if (state.PoseCheckedAt == t.poseVersion) return false;
        if (ComparePose(t)) return true;
        state.PoseCheckedAt = t.poseVersion;
        return false;
    }

    bool ComparePose(Transform t)
    {
        var rb = state.Attached;
        if (t.LossyScale.Xy() != state.Scale) return true;
        if (rb == null) return t.Position != state.WorldPosition || t.Rotation != state.WorldRotation;
        if (rb.GameObject == GameObject) return false;
        if (t.Position == state.WorldPosition && t.Rotation == state.WorldRotation) return false;
        var bt = rb.Transform;
        var inv = Quaternion.Inverse(bt.Rotation);
        var rel = Vector3.Transform(t.Position - bt.Position, inv).Xy();
        float ang = PhysicsMath.ZAngle(inv * t.Rotation);
        const float tolerance = 1e-4f;
        return Vector2.DistanceSquared(rel, state.RelPosition) > tolerance * tolerance
            || MathF.Abs(PhysicsMath.WrapPi(ang - state.RelAngle)) > tolerance;
    }

    /// <summary>Pushes the material's values into the fixtures and into contacts already touching.</summary>
    internal void ApplyMaterial()
    {
        if (!state.Built) return;
        var material = sharedMaterial ?? state.World!.DefaultMaterial;
        if (material != state.MaterialInUse)
        {
            state.MaterialInUse?.RemoveUser(this);
            material.AddUser(this);
            state.MaterialInUse = material;
        }
        foreach (var f in state.Fixtures)
        {
            f.Friction = material.Friction;
            f.Restitution = material.Bounciness;
        }
        for (var ce = state.Body!.ContactList; ce != null; ce = ce.Next)
        {
            var c = ce.Contact;
            if (((FixtureTag)c.FixtureA.Tag).Collider == this || ((FixtureTag)c.FixtureB.Tag).Collider == this)
            {
                c.ResetFriction();
                c.ResetRestitution();
            }
        }
    }
}
