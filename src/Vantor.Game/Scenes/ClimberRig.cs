using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.Physics;
using Vantor.Engine.Rendering;
using Vantor.Rig;
using Color = Vantor.Engine.Color;

namespace Vantor.Scenes;

/// <summary>
/// Builds the climber: the pot with the man in it, the shoulder hub, the swing arm on the hinge,
/// the hammer on the slider (handle, grip and head), and the target marker.
/// </summary>
/// <remarks>
/// Bodies, depth first under the player: Player (pot and man), Hub (shoulder, keeps its
/// orientation), Arm (swings on the hinge), Handle (slides along the arm), Grip and Tip (held
/// rigidly on the handle). The marker is a separate kinematic body with no collider.
/// Along the hammer, measured from the pivot at slide t: butt t + 0.65, grip t + 1.82, head t + 2.9.
/// </remarks>
public sealed class ClimberRig
{
    public const float ShoulderHeight = 0.6f;
    /// <summary>The child of the player that carries the pot's collider.</summary>
    public const string PotColliderName = "PotCollider";
    public const float ButtOffset = 0.65f;
    public const float GripOffset = 1.82f;
    public const float HeadOffset = 2.9f;
    public const float StartSlide = -0.77f;
    public const float StartAngle = -35f;

    public GameObject Player = null!, Hub = null!, Arm = null!, Handle = null!, Grip = null!, Tip = null!, Cursor = null!;
    public PlayerControl Control = null!;
    public HingeJoint2D Hinge = null!, HubJoint = null!;
    public SliderJoint2D Slider = null!;
    public GameObject[] Indicators = Array.Empty<GameObject>();

    /// <summary>Puts the rig and the terrain on their layers; the rig's parts never collide with each other.</summary>
    public static void ConfigureLayers(Host engine)
    {
        int player = engine.Physics.Layers.NameToLayer("Player");
        engine.Physics.IgnoreLayerCollision(player, player, true);
    }

    /// <param name="showIndicators">Show the pointer-acceleration indicators on screen (test scenes); in the climb they belong to the settings menu.</param>
    public static ClimberRig Build(Host engine, Vector2 bodyPosition, bool showIndicators = false)
    {
        var r = new ClimberRig();
        int layer = engine.Physics.Layers.NameToLayer("Player");
        var dir = new Vector2(MathF.Cos(StartAngle * Mathf.Deg2Rad), MathF.Sin(StartAngle * Mathf.Deg2Rad));
        var pivot = bodyPosition + new Vector2(0, ShoulderHeight);

        // The player: pot and man, one dynamic body.
        var player = r.Player = new GameObject(engine, "Player") { Tag = "Player", Layer = layer };
        player.Transform.Position = new Vector3(bodyPosition, 0);
        var body = player.AddComponent<Rigidbody2D>();
        body.AngularDamping = 2f;
        body.LinearDamping = 0.05f;
        // The pot's shape sits on a child of its own, so that what it touches can tell the pot
        // from the man and from the hammer by the object's name.
        var potObject = new GameObject(engine, PotColliderName, player.Transform) { Layer = layer };
        var pot = potObject.AddComponent<PolygonCollider2D>();
        pot.SetPath(PotOutline());
        pot.SharedMaterial = new PhysicsMaterial2D { Friction = 0.6f, Bounciness = 0f };
        var torso = player.AddComponent<CircleCollider2D>();
        torso.Radius = 0.32f;
        torso.Offset = new Vector2(0, 0.95f);
        body.Mass = 40f;

        // The shoulder hub: hangs the pot from the shoulder and keeps its own orientation,
        // so the swing motor pushes against the climber's frame, not against a spinning pot.
        var hub = r.Hub = Child(engine, "Hub", player, pivot, 0, layer);
        var hubBody = hub.AddComponent<Rigidbody2D>();
        hubBody.FreezeRotation = true;
        hubBody.Mass = 1f;
        var hubJoint = r.HubJoint = hub.AddComponent<HingeJoint2D>();
        hubJoint.ConnectedBody = body;
        hubJoint.UseLimits = true;
        hubJoint.Limits = new JointAngleLimits2D { Min = -25f, Max = 25f };

        // The swing arm: its position is the pivot, its x axis points at the hammer head.
        var arm = r.Arm = Child(engine, "Arm", hub, pivot, StartAngle, layer);
        var armBody = arm.AddComponent<Rigidbody2D>();
        armBody.Mass = 1f;
        // The arm carries the hammer's turn to the handle through the slider; with the inertia of a
        // bare point it would whip ahead of the hammer and the two would ring against each other.
        armBody.Inertia = 10f;
        var hinge = r.Hinge = arm.AddComponent<HingeJoint2D>();
        hinge.ConnectedBody = hubBody;
        hinge.UseMotor = true;
        hinge.Motor = new JointMotor2D { MotorSpeed = 0, MaxMotorTorque = 15000f };

        // The hammer: its x axis points back from the head to the butt.
        float handleAngle = StartAngle + 180f;
        var handle = r.Handle = Child(engine, "Handle", arm, pivot + dir * (StartSlide + ButtOffset), handleAngle, layer);
        var handleBody = handle.AddComponent<Rigidbody2D>();
        var shaft = handle.AddComponent<BoxCollider2D>();
        shaft.Size = new Vector2(HeadOffset - ButtOffset - 0.1f, 0.1f);
        shaft.Offset = new Vector2(-(HeadOffset - ButtOffset) / 2 + 0.05f, 0);
        shaft.SharedMaterial = new PhysicsMaterial2D { Friction = 0.5f };
        handleBody.Mass = 2f;
        var slide = r.Slider = handle.AddComponent<SliderJoint2D>();
        slide.ConnectedBody = armBody;
        slide.AutoConfigureConnectedAnchor = false;
        slide.Anchor = Vector2.Zero;
        slide.ConnectedAnchor = new Vector2(ButtOffset, 0);
        slide.Angle = StartAngle;
        slide.UseMotor = true;
        slide.Motor = new JointMotor2D { MotorSpeed = 0, MaxMotorTorque = 10000f };
        slide.UseLimits = true;
        slide.Limits = new JointTranslationLimits2D { Min = -1.45f, Max = 0.35f };

        var grip = r.Grip = Child(engine, "Grip", handle, pivot + dir * (StartSlide + GripOffset), handleAngle, layer);
        var gripBody = grip.AddComponent<Rigidbody2D>();
        gripBody.Mass = 0.5f;
        grip.AddComponent<FixedJoint2D>().ConnectedBody = handleBody;

        var tip = r.Tip = Child(engine, "Tip", handle, pivot + dir * (StartSlide + HeadOffset), handleAngle, layer);
        var tipBody = tip.AddComponent<Rigidbody2D>();
        var head = tip.AddComponent<PolygonCollider2D>();
        head.SetPath(HeadOutline());
        head.SharedMaterial = new PhysicsMaterial2D { Friction = 0.9f };
        tipBody.Mass = 6f;
        tipBody.ContinuousCollision = false;
        tip.AddComponent<FixedJoint2D>().ConnectedBody = handleBody;

        // The marker the head chases.
        var cursor = r.Cursor = new GameObject(engine, "FakeCursor") { Layer = layer };
        cursor.Transform.Position = new Vector3(pivot + dir * (StartSlide + HeadOffset), -0.5f);
        var cursorBody = cursor.AddComponent<Rigidbody2D>();
        cursorBody.BodyType = RigidbodyType2D.Kinematic;
        var sprite = cursor.AddComponent<SpriteRenderer>();
        sprite.Sprite = Sprite.Ring(0.36f);
        sprite.Size = new Vector2(0.55f, 0.55f);
        sprite.Color = new Color(1f, 0.9f, 0.8f, 0f);
        sprite.SortingOrder = 100;
        // The dark rim of the stronger marker: wider than the ring on both sides, drawn under it.
        var rim = new GameObject(engine, "MarkerOutline", cursor.Transform) { Layer = layer };
        rim.Transform.LocalPosition = Vector3.Zero;
        var rimSprite = rim.AddComponent<SpriteRenderer>();
        rimSprite.Sprite = Sprite.Ring(0.5f);
        rimSprite.Size = new Vector2(0.95f, 0.95f);
        rimSprite.Color = new Color(0.08f, 0.06f, 0.05f, 0f);
        rimSprite.SortingOrder = 99;
        rim.SetActive(false);
        var fc = cursor.AddComponent<FakeCursor>();
        fc.tip = tipBody;
        fc.rb = cursorBody;

        // Acceleration preset indicators (shown in the corner of test scenes).
        var indicators = new GameObject(engine, "AccelIndicators");
        if (!showIndicators) indicators.SetActive(false);
        GameObject Indicator(string name, string text)
        {
            var go = new GameObject(engine, name, indicators.Transform);
            go.AddComponent<OverlayLabel>().text = text;
            go.SetActive(false);
            return go;
        }
        var low = Indicator("LowAccel", "Pointer acceleration: low");
        var std = Indicator("StdAccel", "Pointer acceleration: standard");
        var high = Indicator("HighAccel", "Pointer acceleration: high");
        var none = Indicator("NoAccel", "Pointer acceleration: off");
        r.Indicators = new[] { low, std, high, none };

        var pc = r.Control = player.AddComponent<PlayerControl>();
        pc.hj = hinge;
        pc.sj = slide;
        pc.tip = tip.Transform;
        pc.fakeCursor = cursor.Transform;
        pc.markerOutline = rim;
        pc.deadzone = 0.45f;
        pc.rawInputScaling = 0.75f;
        pc.cursorVelocityToWorldUnits = 0.02f;
        pc.lowAccel = low;
        pc.stdAccel = std;
        pc.highAccel = high;
        pc.noAccel = none;
        pc.AttachedRigidBodies = new[] { body, hubBody, armBody, handleBody, gripBody, tipBody };
        pc.mobileCurve60 = DefaultGainCurve();
        pc.mobileCurve = DefaultGainCurve();
        pc.mouseCurve = DefaultGainCurve();
        pc.trackpadCurve = DefaultGainCurve();
        pc.stickCurve = new Curve(new Keyframe(0, 0), new Keyframe(1, 1));

        // Drawn between physics steps, so the climber glides at any frame rate.
        foreach (var rb in new[] { body, hubBody, armBody, handleBody, gripBody, tipBody, cursorBody })
            rb.Interpolation = RigidbodyInterpolation2D.Interpolate;

        ClimberLooks.Dress(r);
        return r;
    }

    /// <summary>The input gain: slow drags are fine control, fast flicks carry further.</summary>
    public static Curve DefaultGainCurve() => new(
        new Keyframe(0, 0.8f, 0, 0.02f),
        new Keyframe(10, 1.0f, 0.02f, 0.02f),
        new Keyframe(40, 1.6f, 0.02f, 0.01f),
        new Keyframe(80, 2.3f, 0, 0),
        new Keyframe(100, 2.3f, 0, 0));

    static GameObject Child(Host engine, string name, GameObject parent, Vector2 worldPos, float angle, int layer)
    {
        var go = new GameObject(engine, name, parent.Transform) { Layer = layer };
        go.Transform.Position = new Vector3(worldPos, 0);
        go.Transform.Rotation = Rotations.FromZ(angle);
        return go;
    }

    /// <summary>The pot, centred on the body position: a wide rim over a rounded belly.</summary>
    public static Vector2[] PotOutline() => new Vector2[]
    {
        new(-0.42f, -0.6f), new(0.42f, -0.6f), new(0.62f, -0.38f), new(0.7f, 0.05f),
        new(0.64f, 0.55f), new(-0.64f, 0.55f), new(-0.7f, 0.05f), new(-0.62f, -0.38f),
    };

    /// <summary>The sledgehammer head in the head body's frame (x along the handle).</summary>
    public static Vector2[] HeadOutline() => new Vector2[]
    {
        new(-0.16f, -0.36f), new(0.16f, -0.36f), new(0.2f, -0.3f), new(0.2f, 0.3f),
        new(0.16f, 0.36f), new(-0.16f, 0.36f), new(-0.2f, 0.3f), new(-0.2f, -0.3f),
    };
}
