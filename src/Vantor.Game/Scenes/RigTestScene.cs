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
/// A small proving ground for the climber: flat ground, a step twice the pot's height and a
/// ledge to hook the hammer over.
/// </summary>
public static class RigTestScene
{
    public const string Name = "RigTest";

    /// <summary>Where the climber stands at the start.</summary>
    public static readonly Vector2 Start = new(0f, -2.4f);

    /// <summary>Top of the step (the climber is over it once the pot stands above this).</summary>
    public const float StepTop = -0.6f;
    public const float StepLeft = 3.5f;

    /// <summary>The water lies far below the ground, out of the way of the camera.</summary>
    public const float WaterLevel = -16f;

    public static void Build(Host engine)
    {
        engine.Physics.Gravity = new Vector2(0, -30);
        ClimberRig.ConfigureLayers(engine);

        var manager = new GameObject(engine, "MobileManager") { Tag = "MobileManager" };
        manager.AddComponent<MobileManager>();

        BuildEnvironment(engine);
        BuildGround(engine);
        BuildDepthGuide(engine);
        var rig = ClimberRig.Build(engine, Start, showIndicators: true);
        HammerRigging.Install(engine, rig);
        ClimberSoundsRigging.Attach(engine, rig);
        WorldSoundsRigging.Attach(engine, rig);

        // A straight climb path from the start over the step and the ledge to the east wall.
        var path = new GameObject(engine, "ClimbPath").AddComponent<SplinePath>();
        path.Spline = Spline.Through(new Vector2(-10, Start.Y), new Vector2(28, 3.5f));
        var water = new GameObject(engine, "Water");
        water.Transform.Position = new Vector3(0, WaterLevel - 0.5f, 0);
        var waterMesh = water.AddComponent<MeshRenderer>();
        waterMesh.Mesh = MeshBuilder.Box(new Vector3(200, 1, 40), new Color(0.25f, 0.42f, 0.55f));
        waterMesh.SharedMaterial = SceneKit.LitMaterial();
        var follow = CameraControl.Install(engine, rig.Player, path, water);
        // Added after the camera, whose opening teleport slows the clock.
        follow.GameObject.AddComponent<ClockStarter>();
    }

    /// <summary>
    /// The guide the climber is drawn along, just in front of the terrain's faces, and the points his gaze
    /// wanders to: the step's edge (the group's own place), the ledge's lip and the far wall.
    /// </summary>
    static void BuildDepthGuide(Host engine)
    {
        var guide = new GameObject(engine, PoseControl.DepthSplineName).AddComponent<SplinePath>();
        guide.Spline = new Spline(new[] { new Vector3(-40, -2, -3), new Vector3(StepLeft, -2, -3), new Vector3(34, 3, -3) });
        var points = new GameObject(engine, PoseControl.PointsOfInterestName);
        points.Transform.Position = new Vector3(StepLeft + 0.2f, StepTop + 0.3f, 0);
        new GameObject(engine, "LedgeLip", points.Transform).Transform.Position = new Vector3(17.1f, 3.1f, 0);
        new GameObject(engine, "FarWall", points.Transform).Transform.Position = new Vector3(29.5f, 4, 0);
    }

    static void BuildEnvironment(Host engine)
    {
        var rs = engine.RenderSettings;
        rs.SunDirection = Vector3.Normalize(new Vector3(0.45f, -0.75f, 0.5f));
        rs.SunColor = new Color(1.0f, 0.93f, 0.82f);
        rs.SunIntensity = 1.0f;
        rs.AmbientSkyColor = new Color(0.55f, 0.65f, 0.85f);
        rs.AmbientEquatorColor = new Color(0.50f, 0.48f, 0.45f);
        rs.AmbientGroundColor = new Color(0.25f, 0.22f, 0.20f);
        rs.Fog = true;
        rs.FogColor = new Color(0.70f, 0.78f, 0.88f);
        rs.FogDensity = 0.012f;
    }

    static void BuildGround(Host engine)
    {
        var stone = new Color(0.55f, 0.52f, 0.48f);
        var darkStone = new Color(0.42f, 0.40f, 0.38f);
        var grass = new Color(0.42f, 0.55f, 0.30f);

        // Long flat ground with walls far out so the climber can't leave.
        Surface(SceneKit.Terrain(engine, "Ground", new Vector2[]
        {
            new(-40, -3), new(StepLeft, -3), new(StepLeft, -8), new(-40, -8),
        }, grass, 6f), GroundCol.SoundMaterial.rock, grass);
        Surface(SceneKit.Terrain(engine, "WestWall", new Vector2[]
        {
            new(-44, -8), new(-40, -8), new(-40, 12), new(-44, 12),
        }, darkStone, 6f), GroundCol.SoundMaterial.rock, darkStone);

        // The step: 2.4 high (twice the pot), with a slightly rough face.
        Surface(SceneKit.Terrain(engine, "Step", new Vector2[]
        {
            new(StepLeft, -8), new(30, -8), new(30, StepTop), new(StepLeft + 0.15f, StepTop), new(StepLeft, StepTop - 0.2f),
        }, stone, 6f), GroundCol.SoundMaterial.rock, stone);

        // A ledge further on with a lip to hook: the hammer can catch behind it.
        Surface(SceneKit.Terrain(engine, "Ledge", new Vector2[]
        {
            new(14, StepTop), new(22, StepTop), new(22, 2.2f), new(17.4f, 2.2f), new(17.4f, 2.8f), new(16.8f, 2.8f), new(16.8f, 2.2f), new(14, 1.6f),
        }, darkStone, 6f), GroundCol.SoundMaterial.metal, darkStone);

        Surface(SceneKit.Terrain(engine, "EastWall", new Vector2[]
        {
            new(30, -8), new(34, -8), new(34, 14), new(30, 14),
        }, darkStone, 6f), GroundCol.SoundMaterial.wood, darkStone);

        // A loose boulder to nudge.
        var boulderColor = new Color(0.6f, 0.58f, 0.55f);
        Surface(SceneKit.Boulder(engine, "Boulder", new Vector2(-6, -2.4f), 0.55f, boulderColor), GroundCol.SoundMaterial.rock, boulderColor);
    }

    /// <summary>
    /// A bench for the hammer's contacts: rock underfoot, a wooden block to the left and an iron
    /// girder overhead, all within reach of the climber's start. The block sits clear of the head's
    /// resting place, and the girder runs on to the left so it is still overhead when a strike on the
    /// block shifts the climber.
    /// </summary>
    public const string HammerTestName = "HammerTest";

    public static void BuildHammerTest(Host engine)
    {
        Build(engine);
        var wood = new Color(0.56f, 0.38f, 0.22f);
        var iron = new Color(0.44f, 0.48f, 0.54f);
        Surface(SceneKit.Terrain(engine, "WoodBlock", new Vector2[]
        {
            new(-2.9f, -3.05f), new(-2.3f, -3.05f), new(-2.3f, -2.45f), new(-2.9f, -2.45f),
        }, wood, 1.4f), GroundCol.SoundMaterial.wood, wood);
        Surface(SceneKit.Terrain(engine, "Girder", new Vector2[]
        {
            new(-4.5f, 1.1f), new(1.6f, 1.1f), new(1.6f, 1.4f), new(-4.5f, 1.4f),
        }, iron, 0.8f), GroundCol.SoundMaterial.metal, iron);
    }

    /// <summary>Says what a terrain piece sounds like when the hammer strikes it and the colour of its chips.</summary>
    static void Surface(GameObject terrain, GroundCol.SoundMaterial material, Color chips)
    {
        var g = terrain.AddComponent<GroundCol>();
        g.material = material;
        g.groundCol = chips;
    }
}

/// <summary>
/// Stands in for the fade-in of the climb scene in test scenes: once the scene has started, the
/// clock runs at full speed again (the camera's opening teleport slows it down).
/// </summary>
public sealed class ClockStarter : Behaviour
{
    public override void Start() => Time.TimeScale = 1;
}
