using System.Numerics;

namespace Vantor.Engine.Physics;

/// <summary>
/// One contact point of a collision, seen from the collider whose behaviour is being called.
/// </summary>
public readonly struct ContactPoint2D
{
    internal ContactPoint2D(Vector2 point, Vector2 normal, float normalImpulse, float tangentImpulse, float separation, Collider2D collider, Collider2D otherCollider)
    {
        Point = point;
        Normal = normal;
        NormalImpulse = normalImpulse;
        TangentImpulse = tangentImpulse;
        Separation = separation;
        Collider = collider;
        OtherCollider = otherCollider;
    }

    /// <summary>The contact point in world space.</summary>
    public Vector2 Point { get; }

    /// <summary>Unit normal pointing out of the other collider toward this one (a body resting on the ground sees +y).</summary>
    public Vector2 Normal { get; }

    /// <summary>The impulse the solver applied along the normal during the step, summed over its passes.</summary>
    public float NormalImpulse { get; }

    /// <summary>The friction impulse along the tangent (the normal turned a quarter turn clockwise).</summary>
    public float TangentImpulse { get; }

    /// <summary>Distance between the surfaces at the point; negative when they overlap.</summary>
    public float Separation { get; }

    /// <summary>The other collider.</summary>
    public Collider2D Collider { get; }

    /// <summary>This side's collider.</summary>
    public Collider2D OtherCollider { get; }
}

/// <summary>
/// What a behaviour is told about a collision in its contact calls. The instance is reused from
/// call to call: read what is needed during the call, do not keep it. Its data is a copy taken
/// right after the physics step, so it stays valid even if the contact ends during the call.
/// </summary>
/// <remarks>
/// A collision between two colliders is one collision however many pieces their shapes were
/// split into: the first call when they start touching, one call each step while they touch
/// (none while both bodies sleep), and a last call, with no contact points, when they part.
/// Impulses are what the solver applied in that step, summed over its passes.
/// </remarks>
public sealed class Collision2D
{
    ContactPair? pair;
    bool sideB;

    internal void Set(ContactPair p, bool fromSideB)
    {
        pair = p;
        sideB = fromSideB;
    }

    ContactPair Pair => pair ?? throw new InvalidOperationException("this collision is not being delivered");

    /// <summary>The other collider.</summary>
    public Collider2D Collider => sideB ? Pair.A : Pair.B;

    /// <summary>This side's collider (the one on, or under, the object being called).</summary>
    public Collider2D OtherCollider => sideB ? Pair.B : Pair.A;

    /// <summary>The other collider's body, or null for a collider on the static ground.</summary>
    public Rigidbody2D? Rigidbody => sideB ? Pair.BodyA : Pair.BodyB;

    /// <summary>This side's body, or null for a collider on the static ground.</summary>
    public Rigidbody2D? OtherRigidbody => sideB ? Pair.BodyB : Pair.BodyA;

    /// <summary>The other collider's object.</summary>
    public GameObject GameObject => Collider.GameObject;

    public Transform Transform => Collider.Transform;

    /// <summary>
    /// Velocity of the other body's contact point minus this body's (other − this). On the first
    /// call of a collision it is sampled when the contact began, before the solver pushed the bodies
    /// apart; on later calls it is taken after the step.
    /// </summary>
    public Vector2 RelativeVelocity => sideB ? -Pair.RelativeVelocity : Pair.RelativeVelocity;

    /// <summary>Contact points of this step (none on the last call of a collision).</summary>
    public int ContactCount => Pair.PointCount;

    public ContactPoint2D GetContact(int index)
    {
        var p = Pair;
        if ((uint)index >= (uint)p.PointCount) throw new ArgumentOutOfRangeException(nameof(index), index, $"the collision has {p.PointCount} contact points");
        ref readonly var d = ref p.Points[index];
        return sideB
            ? new ContactPoint2D(d.Point, -d.NormalOnA, d.NormalImpulse, d.TangentImpulse, d.Separation, p.A, p.B)
            : new ContactPoint2D(d.Point, d.NormalOnA, d.NormalImpulse, d.TangentImpulse, d.Separation, p.B, p.A);
    }

    /// <summary>Copies as many contact points as fit into <paramref name="buffer"/>; returns how many were copied.</summary>
    public int GetContacts(ContactPoint2D[] buffer)
    {
        int n = Math.Min(buffer.Length, ContactCount);
        for (int i = 0; i < n; i++) buffer[i] = GetContact(i);
        return n;
    }
}

/// <summary>What a ray or shape cast hit.</summary>
public readonly struct RaycastHit2D
{
    internal RaycastHit2D(Collider2D collider, Vector2 point, Vector2 normal, float distance, float fraction, Vector2 centroid)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
        Fraction = fraction;
        Centroid = centroid;
    }

    public Collider2D Collider { get; }

    /// <summary>Where the cast touched the collider's surface, in world space.</summary>
    public Vector2 Point { get; }

    /// <summary>The surface normal at the point, pointing out of the collider.</summary>
    public Vector2 Normal { get; }

    /// <summary>How far the cast travelled from its origin before touching.</summary>
    public float Distance { get; }

    /// <summary>The distance as a fraction of the requested cast distance.</summary>
    public float Fraction { get; }

    /// <summary>Where the cast shape's centre was when it touched (for a ray, the point itself).</summary>
    public Vector2 Centroid { get; }

    public Rigidbody2D? Rigidbody => Collider.AttachedRigidbody;
    public Transform Transform => Collider.Transform;
}
