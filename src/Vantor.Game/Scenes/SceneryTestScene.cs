using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.Physics;
using Vantor.Engine.Rendering;
using Color = Vantor.Engine.Color;

namespace Vantor.Scenes;

/// <summary>
/// The level's surprises on their own, with no climb: a block standing in for the pot drops into a
/// bat hollow on the left (the swarm flies from about the 20th frame to the 95th), and a stand-in
/// hammer head drops onto a present on the right (its bats pour out from about the 110th frame).
/// <c>--scene SceneryTest --screenshot bats.png --frames 45</c> shows the first swarm in flight.
/// </summary>
public static class SceneryTestScene
{
    public const string Name = "SceneryTest";
    public const float CameraSize = 7.5f;
    public static readonly Vector2 Hollow = new(-4f, 0f), Present = new(4f, -3f);

    public static void Build(Host engine)
    {
        var rs = engine.RenderSettings;
        rs.SunDirection = Vector3.Normalize(new Vector3(0.5f, -0.6f, 0.6f));
        rs.SunColor = new Color(1f, 0.9f, 0.78f);
        rs.AmbientSkyColor = new Color(0.5f, 0.56f, 0.7f);
        rs.AmbientEquatorColor = new Color(0.5f, 0.48f, 0.47f);
        rs.AmbientGroundColor = new Color(0.25f, 0.23f, 0.23f);

        var camera = SceneKit.MainCamera(engine, Vector3.Zero, CameraSize).GetComponent<Camera>()!;
        camera.BackgroundColor = new Color(0.55f, 0.62f, 0.74f);
        var batCam = SceneryRigging.BatCamera(engine, camera);
        var bat = SceneryRigging.BatTemplate(engine);

        // A rock face beside the hollow and a shelf under the present, so the picture has a place.
        SceneKit.Terrain(engine, "Rock", [new(-14, -8), new(-7, -8), new(-6.5f, -1.5f), new(-7, 2.5f), new(-9, 4), new(-14, 3)],
            new Color(0.42f, 0.38f, 0.35f), 4);
        SceneKit.Terrain(engine, "Shelf", [new(1, -8), new(12, -8), new(12, -3.5f), new(1, -3.5f)], new Color(0.5f, 0.47f, 0.42f), 4);

        var hollow = SceneKit.Zone(engine, "Bat trigger", Hollow, new Vector2(3, 2));
        var spawn = new GameObject(engine, "Bat spawn", hollow.Transform);
        spawn.Transform.Position = new Vector3(Hollow + new Vector2(0.5f, 0.2f), 0);
        SceneryRigging.BatHollow(engine, hollow, spawn.Transform, bat, batCam);
        Dropped(engine, ClimberRig.PotColliderName, Hollow + new Vector2(0, 4f), 0.5f);

        var holder = new GameObject(engine, "Present holder");
        holder.Transform.Position = new Vector3(Present + new Vector2(0, 0.35f), 0);
        SceneryRigging.Gift(engine, holder.Transform, bat, batCam, null);
        Dropped(engine, "Tip", Present + new Vector2(0, 12f), 0.3f);
    }

    /// <summary>A falling block named like a part of the climber, on the climber's layer.</summary>
    static void Dropped(Host engine, string name, Vector2 from, float half)
    {
        var go = new GameObject(engine, name) { Layer = engine.Physics.Layers.NameToLayer("Player") };
        go.Transform.Position = new Vector3(from, 0);
        go.AddComponent<Rigidbody2D>();
        go.AddComponent<BoxCollider2D>().Size = new Vector2(half * 2);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = MeshBuilder.Box(new Vector3(half * 2), new Color(0.35f, 0.36f, 0.4f));
        r.SharedMaterial = SceneKit.LitMaterial();
    }
}
