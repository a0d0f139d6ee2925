using System.Numerics;
using Vantor.Device;
using Vantor.Engine;
using Vantor.Engine.Physics;
using Vantor.Engine.Rendering;
using Vantor.Engine.Splines;
using Vantor.Presentation;
using Vantor.Rig;
using Color = Vantor.Engine.Color;

namespace Vantor.Scenes;

/// <summary>
/// The climber's worst day, in eight seconds, for hearing what a climb seldom does: he drops onto a trapdoor
/// (a gasp on the way, a cry as he lands hard), a loose block falls on his head (a cry of pain), then the trapdoor
/// gives way over a deep shaft (a long despairing cry, a save on the spot) and he plunges into the water at its
/// foot (droplets and the big splash) and hits the stone under it. <c>--scene SoundTest --audio-out f.wav
/// --seconds 8 --report r.json</c> shows every one of these among the report's plays.
/// </summary>
public static class SoundTestScene
{
    public const string Name = "SoundTest";

    /// <summary>
    /// The climber starts this far above the trapdoor: near enough for a gasp, not for the long cry, and far
    /// enough that the gasp's quiet has passed when he lands, so the landing is heard.
    /// </summary>
    public const float DropHeight = 9.6f;
    /// <summary>When the block is let go over his head, and when the trapdoor gives way.</summary>
    public const float BlockAt = 1.6f, TrapdoorOpensAt = 4f;
    public const float WaterTop = -40f, ShaftFloor = -52f;

    public static void Build(Host engine)
    {
        engine.Physics.Gravity = new Vector2(0, -30);
        ClimberRig.ConfigureLayers(engine);
        new GameObject(engine, "MobileManager") { Tag = "MobileManager" }.AddComponent<MobileManager>();

        var rs = engine.RenderSettings;
        rs.SunDirection = Vector3.Normalize(new Vector3(0.45f, -0.75f, 0.5f));
        rs.SunColor = new Color(1.0f, 0.93f, 0.82f);
        rs.AmbientSkyColor = new Color(0.55f, 0.65f, 0.85f);
        rs.AmbientEquatorColor = new Color(0.50f, 0.48f, 0.45f);
        rs.AmbientGroundColor = new Color(0.25f, 0.22f, 0.20f);
        var camera = SceneKit.MainCamera(engine, new Vector3(0, -22, -40), 32f).GetComponent<Camera>()!;
        camera.BackgroundColor = new Color(0.55f, 0.62f, 0.74f);

        var stone = new Color(0.5f, 0.47f, 0.43f);
        // The shaft's walls, wide apart so nothing touches him on the way down, and its stone floor.
        Rock(engine, "West wall", [new(-14, ShaftFloor - 4), new(-8, ShaftFloor - 4), new(-8, 4), new(-14, 4)], stone);
        Rock(engine, "East wall", [new(8, ShaftFloor - 4), new(14, ShaftFloor - 4), new(14, 4), new(8, 4)], stone);
        Rock(engine, "Shaft floor", [new(-8, ShaftFloor - 4), new(8, ShaftFloor - 4), new(8, ShaftFloor), new(-8, ShaftFloor)], stone);
        var trapdoor = Rock(engine, "Trapdoor", [new(-8, -1), new(8, -1), new(8, 0), new(-8, 0)], new Color(0.45f, 0.32f, 0.2f));
        trapdoor.GetComponent<GroundCol>()!.material = GroundCol.SoundMaterial.wood;

        var water = new GameObject(engine, Content.LevelBuilder.WaterSplashName) { Layer = engine.Physics.Layers.NameToLayer("Water") };
        water.Transform.Position = new Vector3(0, (WaterTop + ShaftFloor) / 2, 0);
        water.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Static;
        var box = water.AddComponent<BoxCollider2D>();
        box.IsTrigger = true;
        box.Size = new Vector2(16, WaterTop - ShaftFloor);
        var sheet = new GameObject(engine, "Water sheet", water.Transform).AddComponent<MeshRenderer>();
        sheet.Transform.LocalPosition = new Vector3(0, 0, -3.5f);
        sheet.Mesh = MeshBuilder.Box(new Vector3(16, WaterTop - ShaftFloor, 0.2f), new Color(0.25f, 0.42f, 0.55f, 0.6f));
        sheet.SharedMaterial = SceneKit.LitMaterial();

        // He is drawn just in front of the rock's faces all the way down.
        var guide = new GameObject(engine, PoseControl.DepthSplineName).AddComponent<SplinePath>();
        guide.Spline = new Spline(new[] { new Vector3(0, 20, -2.5f), new Vector3(0, ShaftFloor, -2.5f) });

        var rig = ClimberRig.Build(engine, new Vector2(0, DropHeight), showIndicators: false);
        HammerRigging.Install(engine, rig);
        ClimberSoundsRigging.Attach(engine, rig);
        WorldSoundsRigging.Attach(engine, rig);
        WorldSoundsRigging.Splash(engine, water);
        // The same takes in every run, so what it plays can be counted on.
        rig.Player.GetComponent<PlayerSounds>()!.Seed(1);

        // A small loose block held high over his head until it is let go.
        var block = new GameObject(engine, "Falling block") { Layer = engine.Physics.Layers.NameToLayer("Terrain") };
        block.Transform.Position = new Vector3(0, 24, 0);
        var body = block.AddComponent<Rigidbody2D>();
        body.Mass = 0.6f;
        body.BodyType = RigidbodyType2D.Kinematic;
        block.AddComponent<BoxCollider2D>().Size = new Vector2(0.5f, 0.5f);
        var look = block.AddComponent<MeshRenderer>();
        look.Mesh = MeshBuilder.Box(new Vector3(0.5f), stone);
        look.SharedMaterial = SceneKit.LitMaterial();

        var script = new GameObject(engine, "Sound test script").AddComponent<SoundTestScript>();
        script.block = body;
        script.trapdoor = trapdoor;
        script.player = rig.Player.GetComponent<Rigidbody2D>();
    }

    static GameObject Rock(Host engine, string name, Vector2[] outline, Color color)
    {
        var go = SceneKit.Terrain(engine, name, outline, color, 4f);
        var g = go.AddComponent<GroundCol>();
        g.material = GroundCol.SoundMaterial.rock;
        g.groundCol = color;
        return go;
    }
}

/// <summary>Lets the block go over the climber's head, then opens the trapdoor under him.</summary>
public sealed class SoundTestScript : Behaviour
{
    public Rigidbody2D? block, player;
    public GameObject? trapdoor;
    bool dropped;
    float t;

    public override void FixedUpdate()
    {
        t += Time.FixedDeltaTime;
        if (!dropped && t >= SoundTestScene.BlockAt && block != null)
        {
            dropped = true;
            // Over wherever his head is now, so it lands on it.
            if (player != null) block.Position = new Vector2(player.Position.X, block.Position.Y);
            block.BodyType = RigidbodyType2D.Dynamic;
        }
        if (t >= SoundTestScene.TrapdoorOpensAt && trapdoor != null && trapdoor.ActiveSelf) trapdoor.SetActive(false);
    }
}
