using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AComplex = nkast.Aether.Physics2D.Common.Complex;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using XForm = nkast.Aether.Physics2D.Common.Transform;

namespace Vantor.Engine.Physics;

/// <summary>One contact point as copied after a step, seen from the pair's first collider.</summary>
internal struct PointData
{
    public Vector2 Point;
    /// <summary>Points out of the pair's second collider toward its first.</summary>
    public Vector2 NormalOnA;
    public float NormalImpulse, TangentImpulse, Separation;
}

/// <summary>
/// Two colliders in contact (or overlapping, for triggers): one Aether contact per pair of
/// fixture pieces that touch, and the copy of their points taken after the step.
/// </summary>
internal sealed class ContactPair
{
    public Collider2D A = null!, B = null!;
    public Rigidbody2D? BodyA, BodyB;
    public long Key;
    public bool Trigger;
    public int TouchCount;
    /// <summary>Began touching during the latest step.</summary>
    public bool Began;
    /// <summary>Its first call has been made and its last has not.</summary>
    public bool Reported;
    public readonly List<ContactRecord> Records = new(2);
    // Room for four Aether contacts of two points each: colliders made of several pieces touch in several places.
    public PointData[] Points = new PointData[8];
    public int PointCount;
    public Vector2 RelativeVelocity;

    public void Reset()
    {
        A = B = null!;
        BodyA = BodyB = null;
        Records.Clear();
        TouchCount = PointCount = 0;
        Began = Reported = Trigger = false;
        RelativeVelocity = default;
    }
}

/// <summary>One touching Aether contact and the impulses its step gave it.</summary>
internal sealed class ContactRecord
{
    public Contact? Contact;
    public ContactPair Pair = null!;
    /// <summary>The contact's fixture A belongs to the pair's second collider.</summary>
    public bool Flip;
    public float Normal0, Normal1, Tangent0, Tangent1;

    public void ClearImpulses() => Normal0 = Normal1 = Tangent0 = Tangent1 = 0;
}

public sealed partial class PhysicsWorld
{
    // Sized for a busy scene from the start (a climber in a tangle of props touches a few dozen
    // things), so that the first crowded moment of a climb does not grow them mid-play.
    const int ExpectedPairs = 64;
    readonly Dictionary<long, ContactPair> pairsByKey = new(ExpectedPairs);
    readonly List<ContactPair> activePairs = new(ExpectedPairs);
    readonly Stack<ContactPair> pairPool = Filled(ExpectedPairs / 2, static () => new ContactPair());
    readonly Dictionary<Contact, ContactRecord> records = new(2 * ExpectedPairs);
    readonly Stack<ContactRecord> recordPool = Filled(ExpectedPairs, static () => new ContactRecord());
    readonly List<ContactPair> enterCalls = new(ExpectedPairs), stayCalls = new(ExpectedPairs), exitCalls = new(ExpectedPairs), released = new(ExpectedPairs);

    static Stack<T> Filled<T>(int count, Func<T> make)
    {
        var pool = new Stack<T>(count);
        for (int i = 0; i < count; i++) pool.Push(make());
        return pool;
    }
    readonly Collision2D collision = new();

    static readonly Action<Behaviour, Collision2D> CollisionEnter = static (b, c) => b.OnCollisionEnter2D(c);
    static readonly Action<Behaviour, Collision2D> CollisionStay = static (b, c) => b.OnCollisionStay2D(c);
    static readonly Action<Behaviour, Collision2D> CollisionExit = static (b, c) => b.OnCollisionExit2D(c);
    static readonly Action<Behaviour, Collider2D> TriggerEnter = static (b, c) => b.OnTriggerEnter2D(c);
    static readonly Action<Behaviour, Collider2D> TriggerStay = static (b, c) => b.OnTriggerStay2D(c);
    static readonly Action<Behaviour, Collider2D> TriggerExit = static (b, c) => b.OnTriggerExit2D(c);

    // ---- Aether's contact calls (inside the step, or when fixtures go away) -------------------

    /// <summary>The pair of two colliders, made (or taken from the pool) the first time they touch.</summary>
    ContactPair TouchPair(Collider2D ca, Collider2D cb, bool trigger, out bool aFirst)
    {
        aFirst = ca.state.Id < cb.state.Id;
        var first = aFirst ? ca : cb;
        var second = aFirst ? cb : ca;
        long key = PairKey(first, second);
        if (!pairsByKey.TryGetValue(key, out var pair))
        {
            pair = pairPool.Count > 0 ? pairPool.Pop() : new ContactPair();
            pair.A = first;
            pair.B = second;
            pair.BodyA = first.state.Attached;
            pair.BodyB = second.state.Attached;
            pair.Key = key;
            pair.Trigger = trigger;
            pairsByKey.Add(key, pair);
            activePairs.Add(pair);
        }
        return pair;
    }

    bool OnBeginContact(Contact c)
    {
        var pair = TouchPair(((FixtureTag)c.FixtureA.Tag).Collider, ((FixtureTag)c.FixtureB.Tag).Collider,
            c.FixtureA.IsSensor || c.FixtureB.IsSensor, out bool aFirst);
        var rec = recordPool.Count > 0 ? recordPool.Pop() : new ContactRecord();
        rec.Contact = c;
        rec.Pair = pair;
        rec.Flip = !aFirst;
        rec.ClearImpulses();
        records[c] = rec;
        pair.Records.Add(rec);
        if (pair.TouchCount++ == 0)
        {
            pair.Began = true;
            // The approach speed, before the solver takes it away.
            if (!pair.Trigger && WorldManifold(c, out _, out var p0, out _, out _, out _) > 0)
                pair.RelativeVelocity = RelativeVelocityAt(pair, p0);
        }
        return true;
    }

    void OnEndContact(Contact c)
    {
        if (!records.Remove(c, out var rec)) return;
        var pair = rec.Pair;
        pair.Records.Remove(rec);
        pair.TouchCount--;
        rec.Contact = null;
        rec.Pair = null!;
        recordPool.Push(rec);
    }

    void OnPostSolve(Contact c, ContactVelocityConstraint impulses)
    {
        if (!records.TryGetValue(c, out var rec)) return;
        var pts = impulses.points;
        int n = impulses.pointCount;
        if (n > 0)
        {
            rec.Normal0 += pts[0].normalImpulse;
            rec.Tangent0 += pts[0].tangentImpulse;
        }
        if (n > 1)
        {
            rec.Normal1 += pts[1].normalImpulse;
            rec.Tangent1 += pts[1].tangentImpulse;
        }
    }

    // ---- after the step -----------------------------------------------------------------------

    /// <summary>Copies the step's contacts and sorts the pairs into first, each-step and last calls.</summary>
    void CollectContacts()
    {
        int keep = 0;
        for (int i = 0; i < activePairs.Count; i++)
        {
            var pair = activePairs[i];
            bool touching = pair.TouchCount > 0;
            pair.PointCount = 0;
            if (touching && !pair.Trigger)
            {
                CopyPoints(pair);
                if (!pair.Began)
                    pair.RelativeVelocity = RelativeVelocityAt(pair, pair.PointCount > 0 ? pair.Points[0].Point.ToAether() : MidPoint(pair));
            }
            if (!pair.Reported)
            {
                if (touching)
                {
                    enterCalls.Add(pair);
                    pair.Reported = true;
                }
                else if (pair.Began)
                {
                    // Touched and let go within one step.
                    enterCalls.Add(pair);
                    exitCalls.Add(pair);
                }
            }
            else if (touching)
            {
                // Like the solver, the each-step calls rest while both sides sleep.
                if (IsAwake(pair.A) || IsAwake(pair.B)) stayCalls.Add(pair);
            }
            else exitCalls.Add(pair);
            pair.Began = false;
            foreach (var r in pair.Records) r.ClearImpulses();

            if (touching) activePairs[keep++] = pair;
            else
            {
                pairsByKey.Remove(pair.Key);
                released.Add(pair);
            }
        }
        activePairs.RemoveRange(keep, activePairs.Count - keep);
    }

    void CopyPoints(ContactPair pair)
    {
        foreach (var rec in pair.Records)
        {
            var c = rec.Contact!;
            int n = WorldManifold(c, out var normal, out var p0, out var p1, out var s0, out var s1);
            // Aether's normal runs from fixture A to fixture B; ours points out of B toward A.
            var onA = rec.Flip ? normal.ToNumerics() : -normal.ToNumerics();
            if (n > 0) AddPoint(pair, p0, onA, rec.Normal0, rec.Tangent0, s0);
            if (n > 1) AddPoint(pair, p1, onA, rec.Normal1, rec.Tangent1, s1);
        }
    }

    static void AddPoint(ContactPair pair, AVec point, Vector2 normal, float ni, float ti, float separation)
    {
        if (pair.PointCount == pair.Points.Length) Array.Resize(ref pair.Points, pair.Points.Length * 2);
        pair.Points[pair.PointCount++] = new PointData
        {
            Point = point.ToNumerics(),
            NormalOnA = normal,
            NormalImpulse = ni,
            TangentImpulse = ti,
            Separation = separation,
        };
    }

    static bool IsAwake(Collider2D c) => c.state.Body is { } b && b.BodyType != BodyType.Static && b.Awake;

    static AVec MidPoint(ContactPair pair)
    {
        var a = pair.A.state.Body?.WorldCenter ?? AVec.Zero;
        var b = pair.B.state.Body?.WorldCenter ?? AVec.Zero;
        return (a + b) * 0.5f;
    }

    /// <summary>Velocity of B's material at the point minus A's.</summary>
    static Vector2 RelativeVelocityAt(ContactPair pair, AVec p)
    {
        var va = pair.A.state.Body?.GetLinearVelocityFromWorldPoint(p) ?? AVec.Zero;
        var vb = pair.B.state.Body?.GetLinearVelocityFromWorldPoint(p) ?? AVec.Zero;
        return (vb - va).ToNumerics();
    }

    /// <summary>
    /// The contact's points, separations and normal (from fixture A to fixture B) in world space,
    /// each point halfway between the two surfaces.
    /// </summary>
    static int WorldManifold(Contact c, out AVec normal, out AVec p0, out AVec p1, out float s0, out float s1)
    {
        normal = p0 = p1 = default;
        s0 = s1 = 0;
        var m = c.Manifold;
        if (m.PointCount == 0) return 0;
        c.FixtureA.Body.GetTransform(out XForm xfA);
        c.FixtureB.Body.GetTransform(out XForm xfB);
        float rA = c.FixtureA.Shape.Radius, rB = c.FixtureB.Shape.Radius;
        switch (m.Type)
        {
            case ManifoldType.Circles:
            {
                var pA = XForm.Multiply(ref m.LocalPoint, ref xfA);
                var lp = m.Points[0].LocalPoint;
                var pB = XForm.Multiply(ref lp, ref xfB);
                var d = pB - pA;
                float len = d.Length();
                normal = len > 1e-9f ? d * (1f / len) : new AVec(1, 0);
                var cA = pA + normal * rA;
                var cB = pB - normal * rB;
                p0 = (cA + cB) * 0.5f;
                s0 = PhysicsMath.Dot(cB - cA, normal);
                return 1;
            }
            case ManifoldType.FaceA:
            {
                normal = AComplex.Multiply(ref m.LocalNormal, ref xfA.q);
                var plane = XForm.Multiply(ref m.LocalPoint, ref xfA);
                for (int i = 0; i < m.PointCount && i < 2; i++)
                {
                    var lp = m.Points[i].LocalPoint;
                    var clip = XForm.Multiply(ref lp, ref xfB);
                    var cA = clip + normal * (rA - PhysicsMath.Dot(clip - plane, normal));
                    var cB = clip - normal * rB;
                    if (i == 0) { p0 = (cA + cB) * 0.5f; s0 = PhysicsMath.Dot(cB - cA, normal); }
                    else { p1 = (cA + cB) * 0.5f; s1 = PhysicsMath.Dot(cB - cA, normal); }
                }
                return Math.Min(m.PointCount, 2);
            }
            default:
            {
                var nB = AComplex.Multiply(ref m.LocalNormal, ref xfB.q);
                var plane = XForm.Multiply(ref m.LocalPoint, ref xfB);
                for (int i = 0; i < m.PointCount && i < 2; i++)
                {
                    var lp = m.Points[i].LocalPoint;
                    var clip = XForm.Multiply(ref lp, ref xfA);
                    var cB = clip + nB * (rB - PhysicsMath.Dot(clip - plane, nB));
                    var cA = clip - nB * rA;
                    if (i == 0) { p0 = (cA + cB) * 0.5f; s0 = PhysicsMath.Dot(cA - cB, nB); }
                    else { p1 = (cA + cB) * 0.5f; s1 = PhysicsMath.Dot(cA - cB, nB); }
                }
                normal = -nB;
                return Math.Min(m.PointCount, 2);
            }
        }
    }

    // ---- the calls ----------------------------------------------------------------------------

    /// <summary>Makes the latest step's contact and trigger calls: first calls, then each-step calls, then last calls.</summary>
    internal void DeliverCallbacks()
    {
        Deliver(enterCalls, CollisionEnter, TriggerEnter);
        Deliver(stayCalls, CollisionStay, TriggerStay);
        Deliver(exitCalls, CollisionExit, TriggerExit);
        enterCalls.Clear();
        stayCalls.Clear();
        exitCalls.Clear();
        foreach (var pair in released)
        {
            pair.Reset();
            pairPool.Push(pair);
        }
        released.Clear();
    }

    void Deliver(List<ContactPair> pairs, Action<Behaviour, Collision2D> onCollision, Action<Behaviour, Collider2D> onTrigger)
    {
        for (int i = 0; i < pairs.Count; i++)
        {
            var pair = pairs[i];
            if (pair.Trigger)
            {
                CallTrigger(pair.A, pair.BodyA, pair.B, onTrigger);
                CallTrigger(pair.B, pair.BodyB, pair.A, onTrigger);
            }
            else
            {
                CallCollision(pair, false, onCollision);
                CallCollision(pair, true, onCollision);
            }
        }
    }

    void CallCollision(ContactPair pair, bool sideB, Action<Behaviour, Collision2D> call)
    {
        var self = sideB ? pair.B : pair.A;
        var rb = sideB ? pair.BodyB : pair.BodyA;
        collision.Set(pair, sideB);
        var go = self.GameObject;
        CallOn(go, LifecycleFlags.Collision, call, collision);
        if (rb != null && rb.GameObject != go)
        {
            collision.Set(pair, sideB);
            CallOn(rb.GameObject, LifecycleFlags.Collision, call, collision);
        }
    }

    void CallTrigger(Collider2D self, Rigidbody2D? rb, Collider2D other, Action<Behaviour, Collider2D> call)
    {
        var go = self.GameObject;
        CallOn(go, LifecycleFlags.Trigger, call, other);
        if (rb != null && rb.GameObject != go) CallOn(rb.GameObject, LifecycleFlags.Trigger, call, other);
    }

    /// <summary>
    /// Calls the behaviours of an active object that take these calls. As with the other engines
    /// this one is modelled on, a disabled behaviour is called too, so it can enable itself.
    /// </summary>
    void CallOn<T>(GameObject go, LifecycleFlags flag, Action<Behaviour, T> call, T arg)
    {
        if (go.IsDestroyed || !go.ActiveInHierarchy) return;
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Behaviour b && (b.flags & flag) != 0 && b.awoken && !b.IsDestroyed)
                engine.CallSafe(b, call, arg);
    }

    // ---- touching questions -------------------------------------------------------------------

    internal bool AreTouching(Collider2D a, Collider2D b) =>
        pairsByKey.TryGetValue(PairKey(a, b), out var pair) && pair.TouchCount > 0;

    internal bool IsTouchingLayers(Collider2D c, int layerMask)
    {
        foreach (var pair in activePairs)
        {
            if (pair.TouchCount == 0) continue;
            Collider2D? other = pair.A == c ? pair.B : pair.B == c ? pair.A : null;
            if (other != null && (layerMask & (1 << LayerOf(other))) != 0) return true;
        }
        return false;
    }

    void ForgetDestroyedContacts()
    {
        DropDeadOverlaps();
        static bool Dead(ContactPair p) => p.A.IsDestroyed || p.B.IsDestroyed;
        enterCalls.RemoveAll(Dead);
        stayCalls.RemoveAll(Dead);
        exitCalls.RemoveAll(Dead);
        for (int i = activePairs.Count - 1; i >= 0; i--)
        {
            var pair = activePairs[i];
            if (!Dead(pair)) continue;
            activePairs.RemoveAt(i);
            pairsByKey.Remove(pair.Key);
            if (!released.Contains(pair)) released.Add(pair);
        }
        foreach (var pair in released)
        {
            pair.Reset();
            pairPool.Push(pair);
        }
        released.Clear();
    }
}
