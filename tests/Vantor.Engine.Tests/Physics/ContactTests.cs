/*
 * Checks which collision and trigger callbacks a behaviour receives, in what order and with what
 * data. Most tests attach a ContactLog to one or both sides, advance the world, and compare the
 * recorded kinds after Run.Fold has shortened repeats to a form such as "enter, stay+, exit".
 * Physics.Step and Physics.DeliverCallbacks are separate calls, and the allocation tests make them
 * directly so that both are measured. Those tests use small counting behaviours in place of the
 * log, because the measured part must not allocate. The test with a throwing behaviour drives a
 * whole Host frame by frame.
 */
using System.Numerics;
using Vantor.Engine.Physics;

namespace Vantor.Engine.Tests.Physics;

public class ContactTests
{
    [Fact]
    public void ALandingReportsEnterStayAndExitWithImpulsesNormalsAndApproachSpeed()
    {
        using var s = new PhysicsScene();
        var ground = s.Ground(new Vector2(0, -0.5f), new Vector2(10, 1));
        var groundLog = ground.GameObject.AddComponent<ContactLog>();
        var box = s.Box(new Vector2(0, 2.5f), Vector2.One);
        // A sleeping box gets no stay calls, so sleep is turned off to keep the last entry a
        // current one.
        box.SleepingAllowed = false;
        var log = box.GameObject.AddComponent<ContactLog>();
        s.Seconds(1);

        var enter = log.Entries[0];
        Assert.Equal("enter", enter.Kind);
        Assert.Same(ground, enter.Other);
        // A flat landing touches at two points, the bottom corners of the box.
        Assert.Equal(2, enter.ContactCount);
        // The normal points out of the other collider toward this one: up for the box, down for the ground.
        Assert.Equal(1f, enter.Normal.Y, 3);
        Assert.Equal(-1f, groundLog.Entries[0].Normal.Y, 3);
        // Other minus this, before the solver: the ground comes up at the box at the speed of the fall.
        float speed = MathF.Sqrt(2 * 30 * 2f);
        Assert.InRange(enter.RelativeVelocity.Y, speed - 1f, speed + 1f);
        Assert.Equal(-enter.RelativeVelocity.Y, groundLog.Entries[0].RelativeVelocity.Y, 4);
        // The landing impulse stops a body of mass 1 falling at that speed.
        Assert.InRange(enter.NormalImpulse, speed * 0.8f, speed * 1.2f);

        // The last entry is from a box at rest. With mass 1 its impulse only has to cancel one
        // step of gravity, 30 · 0.01 = 0.3, against about 11 at the landing.
        var stay = log.Entries[^1];
        Assert.Equal("stay", stay.Kind);
        Assert.Equal(30f * PhysicsScene.Step, stay.NormalImpulse, 2); // resting: m·g·dt each step
        Assert.Equal(log.Entries.Count, groundLog.Entries.Count);

        // Lifts the box clear off the ground. The exit must still be reported to both sides,
        // though no contact points are left to describe.
        box.Transform.Position = new Vector3(0, 5, 0);
        s.Steps(2);
        Assert.Equal("enter, stay+, exit", Run.Fold(log.Kinds));
        Assert.Equal(0, log.Entries[^1].ContactCount);
        Assert.Equal("enter, stay+, exit", Run.Fold(groundLog.Kinds));
    }

    [Fact]
    public void EachStepCallsRestWhileTheBodySleeps()
    {
        using var s = new PhysicsScene();
        s.Ground(new Vector2(0, -0.5f), new Vector2(10, 1));
        var box = s.Box(new Vector2(0, 0.6f), Vector2.One);
        var log = box.GameObject.AddComponent<ContactLog>();
        s.Seconds(2);
        Assert.False(box.IsAwake);
        // The count is taken while the body sleeps; ten more steps must not add to it.
        int calls = log.Entries.Count;
        s.Steps(10);
        Assert.Equal(calls, log.Entries.Count);
        // Waking resumes the same contact, so the next call is a stay. The folded log confirms
        // that sleeping caused neither an exit nor a second enter.
        box.WakeUp();
        s.Steps(1);
        Assert.Equal("stay", log.Entries[^1].Kind);
        Assert.Equal("enter, stay+", Run.Fold(log.Kinds));
    }

    [Fact]
    public void TheBodysObjectHearsAboutItsChildColliders()
    {
        using var s = new PhysicsScene();
        s.Ground(new Vector2(0, -0.5f), new Vector2(10, 1));
        var rb = s.Box(new Vector2(0, 3), Vector2.One);
        var foot = s.Object("foot", new Vector2(0, 2), parent: rb.GameObject);
        var footCollider = foot.AddComponent<CircleCollider2D>();
        // The foot's lowest point is at 1.75 and the box's at 2.5, so the foot lands first and the
        // box collider itself is held off the ground.
        footCollider.Radius = 0.25f;
        var bodyLog = rb.GameObject.AddComponent<ContactLog>();
        var footLog = foot.AddComponent<ContactLog>();
        s.Seconds(1);
        Assert.Equal("enter", footLog.Entries[0].Kind);
        Assert.Equal("enter", bodyLog.Entries[0].Kind);
        // The landing belongs to the child's collider, yet the body's object must get an enter for
        // the same other collider.
        Assert.Contains(bodyLog.Entries, e => e.Kind == "enter" && e.Other == footLog.Entries[0].Other);
        Assert.DoesNotContain(footLog.Entries, e => e.Kind == "exit");
    }

    /// <summary>
    /// Fails on enter only, so the stay calls that follow add no further errors.
    /// </summary>
    sealed class Thrower : Behaviour
    {
        public override void OnCollisionEnter2D(Collision2D c) => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void ABehaviourThatThrowsIsLoggedAndTheOthersAreStillCalled()
    {
        // The log is kept in a variable and handed to the engine, so that the test can count the
        // errors written to it.
        var log = Log.Silent();
        using var e = new Host(new EngineOptions { ThreadedBackground = false, Log = log });
        var ground = new GameObject(e, "ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider2D>().Size = new Vector2(10, 1);
        var box = new GameObject(e, "box");
        box.AddComponent<Rigidbody2D>();
        box.AddComponent<BoxCollider2D>();
        // Added ahead of the ContactLog, so the log filling up shows that the exception did not
        // end delivery to the rest of the object.
        box.AddComponent<Thrower>();
        var after = box.AddComponent<ContactLog>();
        for (int i = 0; i < 30; i++) e.Frame(0.01f);
        // One error means that the enter was delivered once and its exception was caught and
        // logged, while the frames went on.
        Assert.Equal(1, log.ErrorCount);
        Assert.Equal("enter, stay+", Run.Fold(after.Kinds));
    }

    [Fact]
    public void ATriggerReportsEnterEveryStepWhileOverlappingAndExitWithoutStoppingTheBody()
    {
        using var s = new PhysicsScene();
        var zone = s.Ground(new Vector2(0, 0), new Vector2(4, 1));
        zone.IsTrigger = true;
        var zoneLog = zone.GameObject.AddComponent<ContactLog>();
        var ball = s.Ball(new Vector2(0, 3), 0.25f);
        var ballLog = ball.GameObject.AddComponent<ContactLog>();
        s.Seconds(1.5f);

        // A solid zone would have stopped the ball at 0.5 + 0.25 = 0.75. Free fall for 1.5 s takes
        // it more than 30 units down.
        Assert.True(ball.Position.Y < -3f);
        Assert.Equal("trigger enter, trigger stay+, trigger exit", Run.Fold(ballLog.Kinds));
        // The zone has no body of its own but must hear the same sequence, with the ball's
        // collider as the other.
        Assert.Equal(ballLog.Kinds, zoneLog.Kinds);
        Assert.Same(zone, ballLog.Entries[0].Other);
        Assert.Same(ball.GetComponent<CircleCollider2D>(), zoneLog.Entries[0].Other);
        // Falling about 8 to 13 units a second through 1.5 units of zone: roughly a dozen steps inside.
        Assert.InRange(ballLog.Entries.Count(e => e.Kind == "trigger stay"), 5, 25);
        Assert.DoesNotContain(ballLog.Entries, e => e.Kind == "enter");
    }

    [Fact]
    public void SteadyContactsAreDeliveredWithoutAllocating()
    {
        using var s = new PhysicsScene();
        s.Ground(new Vector2(0, -0.5f), new Vector2(40, 1));
        // The boxes stand 3 apart, so they touch the ground and not one another, and they stay
        // awake to keep a stay call coming in each step.
        for (int i = 0; i < 4; i++)
        {
            var box = s.Box(new Vector2(i * 3, 0.5f), Vector2.One);
            box.SleepingAllowed = false;
            box.GameObject.AddComponent<CountingListener>();
        }
        // Landing and the first use of the buffers happen here, outside the measured part.
        s.Seconds(1);
        Assert.Equal(0, Allocation.LeastOf(3, () =>
        {
            for (int i = 0; i < 100; i++)
            {
                s.Physics.Step(PhysicsScene.Step);
                s.Physics.DeliverCallbacks();
            }
        }));
        // Guards against an empty result: without delivered contacts, zero bytes would prove
        // nothing.
        Assert.True(CountingListener.Calls > 0);
    }

    [Fact]
    public void TriggerOverlapsAreTestedWithoutAllocating()
    {
        using var s = new PhysicsScene(gravity: Vector2.Zero);
        // A zone of each shape, and a body of each shape crossing into, through and out of them.
        var box = s.Ground(new Vector2(0, 0), new Vector2(4, 4));
        box.IsTrigger = true;
        var round = s.Object("round zone", new Vector2(10, 0)).AddComponent<CircleCollider2D>();
        round.Radius = 2;
        round.IsTrigger = true;
        var bodies = new[] { s.Ball(new Vector2(-3, 0), 0.25f), s.Box(new Vector2(6, 0.5f), new Vector2(0.5f, 0.5f)) };
        foreach (var rb in bodies)
        {
            rb.SleepingAllowed = false;
            rb.GameObject.AddComponent<TriggerCounter>();
        }
        // Runs one full crossing from the same start and returns the bytes allocated by this
        // thread. At 6 units per second, 250 steps carry a body 15 units.
        long Pass()
        {
            bodies[0].Transform.Position = new Vector3(-3, 0, 0);
            bodies[1].Transform.Position = new Vector3(6, 0.5f, 0);
            // Putting the bodies back can end an overlap from the previous pass. This step lets
            // that exit arrive before the counters are cleared below.
            s.Steps(1);
            foreach (var rb in bodies) rb.Velocity = new Vector2(6, 0);
            TriggerCounter.Enters = TriggerCounter.Exits = 0;
            // The counter only grows, even when memory is collected, so the difference is what the
            // loop allocated on this thread.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 250; i++)
            {
                s.Physics.Step(PhysicsScene.Step);
                s.Physics.DeliverCallbacks();
            }
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Pass();
        // The second time round every pool already holds what the pass needs.
        Assert.Equal(0, Pass());
        // The ball crossed the box zone and went on into the round one; the box went through the round zone.
        Assert.Equal(3, TriggerCounter.Enters);
        // The ball ends at about x 12, still touching the round zone that reaches from 8 to 12, so
        // its third enter has no exit yet.
        Assert.Equal(2, TriggerCounter.Exits);
    }

    [Fact]
    public void ATriggerTakenAwayStopsTouchingAtOnceAndReportsItsExit()
    {
        using var s = new PhysicsScene(gravity: Vector2.Zero);
        var zone = s.Ground(new Vector2(0, 0), new Vector2(4, 4));
        zone.IsTrigger = true;
        var ball = s.Ball(new Vector2(0, 0), 0.25f);
        ball.SleepingAllowed = false;
        var collider = ball.GetComponent<CircleCollider2D>()!;
        var log = ball.GameObject.AddComponent<ContactLog>();
        s.Steps(3);
        Assert.True(zone.IsTouching(collider));

        // IsTouching must answer false straight away, before a step, whereas the exit callback
        // arrives with the steps that follow.
        zone.Enabled = false;
        Assert.False(zone.IsTouching(collider));
        s.Steps(2);
        Assert.Equal("trigger enter, trigger stay+, trigger exit", Run.Fold(log.Kinds));

        // Back on, it is a new overlap; moved to another place, it is left.
        zone.Enabled = true;
        s.Steps(3);
        // Moving the zone away ends the overlap just as disabling it did, so the log holds a
        // second full sequence.
        zone.Transform.Position = new Vector3(20, 0, 0);
        s.Steps(2);
        Assert.Equal("trigger enter, trigger stay+, trigger exit, trigger enter, trigger stay+, trigger exit", Run.Fold(log.Kinds));
    }

    [Fact]
    public void AZoneSeesASleepingBodyAsItWasAndIgnoredPairsNotAtAll()
    {
        using var s = new PhysicsScene();
        // The zone spans y -0.5 to 1.5 and so contains the box resting on the ground at 0.5.
        var zone = s.Ground(new Vector2(0, 0.5f), new Vector2(4, 2));
        zone.IsTrigger = true;
        s.Ground(new Vector2(0, -0.5f), new Vector2(10, 1));
        var box = s.Box(new Vector2(0, 0.5f), Vector2.One);
        var log = box.GameObject.AddComponent<ContactLog>();
        s.Seconds(2);
        Assert.False(box.IsAwake);
        // The overlap outlasts sleep: the pair still counts as touching, although the log receives
        // no more calls.
        Assert.True(zone.IsTouching(box.GetComponent<BoxCollider2D>()!));
        int calls = log.Entries.Count;
        s.Steps(10);
        Assert.Equal(calls, log.Entries.Count);

        var other = s.Ball(new Vector2(0, 3), 0.25f);
        // Set before the ball moves. It falls onto the box and comes to rest at about y 1.25,
        // inside the zone, so silence is due to the ignored pair and not to a miss.
        s.Physics.IgnoreCollision(zone, other.GetComponent<CircleCollider2D>()!);
        var otherLog = other.GameObject.AddComponent<ContactLog>();
        s.Seconds(0.6f);
        Assert.DoesNotContain(otherLog.Entries, e => e.Kind.StartsWith("trigger"));
    }

    sealed class TriggerCounter : Behaviour
    {
        /// <summary>
        /// Kept per thread, so tests running in parallel don't mix their counts. It works only
        /// because callbacks run on the thread that calls DeliverCallbacks.
        /// </summary>
        [ThreadStatic] public static int Enters, Exits;
        public override void OnTriggerEnter2D(Collider2D other) => Enters++;
        public override void OnTriggerExit2D(Collider2D other) => Exits++;
    }

    sealed class CountingListener : Behaviour
    {
        [ThreadStatic] public static int Calls;
        /// <summary>
        /// Adds up contact points rather than calls, so the event's data is read as well while
        /// allocation is being measured.
        /// </summary>
        public override void OnCollisionStay2D(Collision2D c) => Calls += c.ContactCount;
    }
}
