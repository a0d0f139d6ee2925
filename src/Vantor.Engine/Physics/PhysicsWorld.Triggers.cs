using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using XForm = nkast.Aether.Physics2D.Common.Transform;

namespace Vantor.Engine.Physics;

/// <summary>A trigger piece and another collider's piece whose broad-phase boxes overlap.</summary>
internal sealed class TriggerOverlap
{
    public Fixture FixtureA = null!, FixtureB = null!;
    public int ChildA, ChildB, ProxyA, ProxyB;
    public bool Touching;
    public ContactPair? Pair;
}

public sealed partial class PhysicsWorld
{
    // Aether tests a sensor contact by building two distance proxies (each with a fresh vertex
    // array) every step it stays near anything, which made zones the bulk of a climb's garbage.
    // So sensor pairs never become Aether contacts: the broad-phase callback keeps them here, with
    // the same lifetime rules Aether gives its contacts (born when the fattened boxes start to
    // overlap and pass the filters, tested only while one side is awake and moving, dropped when
    // the boxes part), and the overlap test reuses the proxies each fixture keeps.
    BroadphaseDelegate aetherPairs = null!;
    BroadphaseDelegate onPair = null!;
    readonly Dictionary<long, TriggerOverlap> overlapsByProxies = new(64);
    readonly List<TriggerOverlap> overlaps = new(64);
    readonly Stack<TriggerOverlap> overlapPool = Filled(16, static () => new TriggerOverlap());

    void InitTriggers()
    {
        var cm = world.ContactManager;
        aetherPairs = cm.OnBroadphaseCollision;
        onPair = OnBroadphasePair;
        cm.OnBroadphaseCollision = onPair;
    }

    static long ProxyKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    void OnBroadphasePair(int proxyIdA, int proxyIdB)
    {
        var bp = world.ContactManager.BroadPhase;
        var pa = bp.GetProxy(proxyIdA);
        var pb = bp.GetProxy(proxyIdB);
        var fa = pa.Fixture;
        var fb = pb.Fixture;
        if (!fa.IsSensor && !fb.IsSensor)
        {
            aetherPairs(proxyIdA, proxyIdB);
            return;
        }
        // The checks Aether makes before it creates a contact, in its order.
        var bodyA = fa.Body;
        var bodyB = fb.Body;
        if (bodyA == bodyB) return;
        long key = ProxyKey(proxyIdA, proxyIdB);
        if (overlapsByProxies.TryGetValue(key, out var known))
        {
            if (IsCurrent(known)) return;
            // The ids were handed on to new pieces; the old pair is gone.
            EndOverlap(known);
            overlapsByProxies.Remove(key);
            overlaps.Remove(known);
            overlapPool.Push(known);
        }
        if (!BodiesMayTouch(bodyB, bodyA) || !FiltersPass(fa, fb) || !ShouldCollide(fa, fb)) return;

        var o = overlapPool.Count > 0 ? overlapPool.Pop() : new TriggerOverlap();
        o.FixtureA = fa;
        o.FixtureB = fb;
        o.ChildA = pa.ChildIndex;
        o.ChildB = pb.ChildIndex;
        o.ProxyA = proxyIdA;
        o.ProxyB = proxyIdB;
        o.Touching = false;
        o.Pair = null;
        overlapsByProxies.Add(key, o);
        overlaps.Add(o);
    }

    /// <summary>At least one side is dynamic and no joint between the bodies keeps them apart.</summary>
    static bool BodiesMayTouch(Body a, Body b)
    {
        if (a.BodyType != BodyType.Dynamic && b.BodyType != BodyType.Dynamic) return false;
        for (JointEdge? je = a.JointList; je != null; je = je.Next)
            if (je.Other == b && !je.Joint.CollideConnected) return false;
        return true;
    }

    /// <summary>Aether's own group and category rule.</summary>
    static bool FiltersPass(Fixture a, Fixture b)
    {
        if (a.CollisionGroup == b.CollisionGroup && a.CollisionGroup != 0) return a.CollisionGroup > 0;
        return (a.CollidesWith & b.CollisionCategories) != Category.None && (a.CollisionCategories & b.CollidesWith) != Category.None;
    }

    static bool IsCurrent(TriggerOverlap o) => IsLive(o.FixtureA, o.ChildA, o.ProxyA) && IsLive(o.FixtureB, o.ChildB, o.ProxyB);

    static bool IsLive(Fixture f, int child, int proxy) =>
        f.Body != null && child < f.ProxyCount && f.Proxies[child].ProxyId == proxy && f.Body.Enabled;

    /// <summary>
    /// Brings the trigger pairs up to the poses the step starts from, as Aether brings its contacts
    /// up at the start of its step: first and last touches go to the same pairs the contacts use.
    /// </summary>
    void UpdateTriggerOverlaps()
    {
        var bp = world.ContactManager.BroadPhase;
        // Pieces added since the last step would be paired inside the step; pair them now instead.
        bp.UpdatePairs(onPair);
        EndOverlaps(bp);
    }

    bool StillPaired(TriggerOverlap o, IBroadPhase bp)
    {
        if (!IsCurrent(o)) return false;
        var fa = o.FixtureA;
        var fb = o.FixtureB;
        var bodyA = fa.Body;
        var bodyB = fb.Body;
        if (!BodiesMayTouch(bodyB, bodyA) || !FiltersPass(fa, fb) || !ShouldCollide(fa, fb)) return false;
        // Asleep or still on both sides: nothing to learn, the pair stays as it was.
        bool activeA = bodyA.Awake && bodyA.BodyType != BodyType.Static;
        bool activeB = bodyB.Awake && bodyB.BodyType != BodyType.Static;
        if (!activeA && !activeB) return true;
        if (!bp.TestOverlap(o.ProxyA, o.ProxyB)) return false;

        bool touching = ShapesOverlap(o);
        if (touching == o.Touching) return true;
        if (touching) BeginOverlap(o);
        else EndOverlap(o);
        return true;
    }

    bool ShapesOverlap(TriggerOverlap o)
    {
        var fa = o.FixtureA;
        var fb = o.FixtureB;
        fa.Body.GetTransform(out XForm xfA);
        fb.Body.GetTransform(out XForm xfB);
        var input = new DistanceInput
        {
            ProxyA = ((FixtureTag)fa.Tag).Proxy(fa, o.ChildA),
            ProxyB = ((FixtureTag)fb.Tag).Proxy(fb, o.ChildB),
            TransformA = xfA,
            TransformB = xfB,
            UseRadii = true,
        };
        Distance.ComputeDistance(out var output, out _, input);
        // The same margin Aether's own overlap test allows.
        return output.Distance < 10f * nkast.Aether.Physics2D.Settings.Epsilon;
    }

    void BeginOverlap(TriggerOverlap o)
    {
        o.Touching = true;
        var pair = TouchPair(((FixtureTag)o.FixtureA.Tag).Collider, ((FixtureTag)o.FixtureB.Tag).Collider, trigger: true, out _);
        o.Pair = pair;
        if (pair.TouchCount++ == 0) pair.Began = true;
    }

    void EndOverlap(TriggerOverlap o)
    {
        if (!o.Touching) return;
        o.Touching = false;
        if (o.Pair is { } pair) pair.TouchCount--;
        o.Pair = null;
    }

    /// <summary>Pieces taken out of the world stop touching now, as Aether's contacts do when their fixture goes.</summary>
    void DropDeadOverlaps()
    {
        if (overlaps.Count == 0) return;
        EndOverlaps(pairedIn: null);
    }

    /// <summary>
    /// Ends the overlaps whose pieces are gone or, given the broad phase, no longer paired in it,
    /// and hands them back to the pool; the rest keep their order.
    /// </summary>
    void EndOverlaps(IBroadPhase? pairedIn)
    {
        int keep = 0;
        for (int i = 0; i < overlaps.Count; i++)
        {
            var o = overlaps[i];
            if (pairedIn != null ? !StillPaired(o, pairedIn) : !IsCurrent(o))
            {
                EndOverlap(o);
                overlapsByProxies.Remove(ProxyKey(o.ProxyA, o.ProxyB));
                overlapPool.Push(o);
                continue;
            }
            overlaps[keep++] = o;
        }
        overlaps.RemoveRange(keep, overlaps.Count - keep);
    }
}
