/*
 * Measures one physics step and two downward queries on a scene that Setup builds in code, with no
 * level loaded. Setup chains the bodies from the pot up through hub, arm and handle to the head
 * and grip, then calls Step 1500 times, so measuring starts from a rig already in motion. Step is
 * both that warm-up and a benchmark; it advances the counter that shapes the motor speeds, and
 * Raycast and CircleCast read the same counter to place their start.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vantor.Engine;
using Vantor.Engine.Physics;

namespace Vantor.Bench;

/// <summary>
/// The physics on its own: a six-body rig (two hinges, a slider, two fixed joints), motors
/// written every step, standing on a bumpy terrain of about 150 convex pieces; and the queries
/// the game makes against that terrain.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBench
{
    Host engine = null!;
    PhysicsWorld physics = null!;
    HingeJoint2D swing = null!;
    SliderJoint2D reach = null!;
    int step;

    /// <summary>
    /// Setup copies this to the head body alone, so the two values compare the same rig with and
    /// without continuous collision on that one part.
    /// </summary>
    [Params(false, true)]
    public bool ContinuousHead;

    /// <summary>The rig inside a stack of trigger zones (the climb's sections, sounds and hazards), which it keeps entering and leaving.</summary>
    [Params(false, true)]
    public bool InZones;

    [GlobalSetup]
    public void Setup()
    {
        engine = new Host(new EngineOptions { ThreadedBackground = false });
        physics = engine.Physics;
        var outline = new List<Vector2>();
        // 301 points 0.25 apart run from x = -30 to x = 45 with heights between -3.5 and -2.5; the
        // two corners added after them at y = -10 close the outline into a solid.
        for (int i = 0; i <= 300; i++)
            outline.Add(new Vector2(-30 + i * 0.25f, -3 + 0.3f * MathF.Sin(i * 0.7f) + 0.2f * MathF.Sin(i * 2.3f)));
        outline.Add(new Vector2(45, -10));
        outline.Add(new Vector2(-30, -10));
        new GameObject(engine, "terrain").AddComponent<PolygonCollider2D>().SetPath(outline.ToArray());

        var pot = Body("pot", new Vector2(0, -1.5f), null, 8f, b => b.AddComponent<CircleCollider2D>().Radius = 0.6f);
        var hub = Body("hub", new Vector2(0, -0.9f), pot, 0.3f, null);
        hub.FreezeRotation = true;
        var hubHinge = hub.GameObject.AddComponent<HingeJoint2D>();
        hubHinge.ConnectedBody = pot;
        hubHinge.UseLimits = true;
        hubHinge.Limits = new JointAngleLimits2D { Min = -25, Max = 25 };
        var arm = Body("arm", new Vector2(0, -0.9f), hub, 0.3f, null);
        swing = arm.GameObject.AddComponent<HingeJoint2D>();
        swing.ConnectedBody = hub;
        swing.UseMotor = true;
        var handle = Body("handle", new Vector2(1, -0.9f), arm, 0.4f, b => b.AddComponent<BoxCollider2D>().Size = new Vector2(2, 0.1f));
        reach = handle.GameObject.AddComponent<SliderJoint2D>();
        reach.ConnectedBody = arm;
        reach.UseMotor = true;
        reach.UseLimits = true;
        reach.Limits = new JointTranslationLimits2D { Min = -1, Max = 0.5f };
        var head = Body("head", new Vector2(2.1f, -0.9f), handle, 1.5f, b => b.AddComponent<BoxCollider2D>().Size = new Vector2(0.4f, 0.7f));
        head.ContinuousCollision = ContinuousHead;
        head.GameObject.AddComponent<FixedJoint2D>().ConnectedBody = handle;
        Body("grip", new Vector2(1.5f, -0.9f), handle, 0.1f, null).GameObject.AddComponent<FixedJoint2D>().ConnectedBody = handle;
        physics.IgnoreLayerCollision(9, 9); // the rig's parts never collide with each other
        if (InZones)
            for (int i = 0; i < 12; i++)
            {
                // Centres sit 0.4 apart from x = -1.5 to 2.9 while widths cycle through 1.2, 1.5
                // and 1.8, so neighbouring zones overlap and a moving part crosses several at
                // once.
                var zone = new GameObject(engine, "zone " + i).AddComponent<BoxCollider2D>();
                zone.Transform.Position = new Vector3(-1.5f + 0.4f * i, -1, 0);
                zone.Size = new Vector2(1.2f + 0.3f * (i % 3), 2.5f);
                zone.IsTrigger = true;
            }
        // At 0.01 s a step this is 15 s of simulated time; swing and reach must be assigned by now
        // because Step writes their motors.
        for (int i = 0; i < 1500; i++) Step();
    }

    Rigidbody2D Body(string name, Vector2 position, Rigidbody2D? parent, float mass, Action<GameObject>? shape)
    {
        var go = new GameObject(engine, name, parent?.Transform) { Layer = 9 };
        go.Transform.Position = new Vector3(position, 0);
        var rb = go.AddComponent<Rigidbody2D>();
        shape?.Invoke(go);
        rb.Mass = mass;
        return rb;
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();

    [Benchmark]
    public void Step()
    {
        // The sines repeat after about 628 and 483 steps, so swing and reach drift out of phase
        // and the rig keeps changing pose.
        step++;
        swing.Motor = new JointMotor2D { MotorSpeed = 200 * MathF.Sin(step * 0.01f), MaxMotorTorque = 2600 };
        reach.Motor = new JointMotor2D { MotorSpeed = 3 * MathF.Sin(step * 0.013f), MaxMotorTorque = 10000 };
        physics.Step(0.01f);
        physics.DeliverCallbacks();
    }

    /// <summary>
    /// Setup leaves step at 1500 and 1500 % 40 - 25 = -5, so the ray starts at (-5, 5); a miss
    /// returns 0.
    /// </summary>
    [Benchmark]
    public float Raycast() => physics.Raycast(new Vector2(step % 40 - 25, 5), -Vector2.UnitY, 20)?.Distance ?? 0;

    [Benchmark]
    public float CircleCast() => physics.CircleCast(new Vector2(step % 40 - 25, 5), 0.4f, new Vector2(0.3f, -1), 20)?.Distance ?? 0;
}
