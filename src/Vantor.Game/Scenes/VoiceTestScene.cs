using System.Numerics;
using Vantor.Device;
using Vantor.Engine;
using Vantor.Engine.Rendering;
using Vantor.Presentation;
using Vantor.Presentation.Climber;
using Color = Vantor.Engine.Color;

namespace Vantor.Scenes;

/// <summary>
/// The climber's face up close, for looking at his voice: he starts high over a rock floor with a wall beside
/// it, so he wails as he drops (and blinks, as always, in the first frames), lands, and then strains at
/// whatever the pointer does. The camera keeps his head in the middle of the picture.
/// <c>--scene VoiceTest --screenshot face.png --frames 50</c> catches him mid-wail.
/// </summary>
public static class VoiceTestScene
{
    public const string Name = "VoiceTest";
    /// <summary>Where the climber starts: far enough over the floor for the long-drop cry.</summary>
    public static readonly Vector2 Start = new(0, 0);
    public const float FloorTop = -24f;
    public const float CameraSize = 0.4f;

    public static void Build(Host engine)
    {
        engine.Physics.Gravity = new Vector2(0, -30);
        ClimberRig.ConfigureLayers(engine);
        var rs = engine.RenderSettings;
        rs.SunDirection = Vector3.Normalize(new Vector3(0.4f, -0.6f, 0.7f));
        rs.SunColor = new Color(1f, 0.93f, 0.84f);
        rs.AmbientSkyColor = new Color(0.55f, 0.62f, 0.8f);
        rs.AmbientEquatorColor = new Color(0.55f, 0.52f, 0.5f);
        rs.AmbientGroundColor = new Color(0.27f, 0.25f, 0.24f);

        new GameObject(engine, "MobileManager") { Tag = "MobileManager" }.AddComponent<MobileManager>();
        var rock = new Color(0.5f, 0.47f, 0.43f);
        SceneKit.Terrain(engine, "Floor", [new(-20, FloorTop - 5), new(20, FloorTop - 5), new(20, FloorTop), new(-20, FloorTop)], rock, 6);
        SceneKit.Terrain(engine, "Wall", [new(2.6f, FloorTop - 5), new(6, FloorTop - 5), new(6, FloorTop + 12), new(2.6f, FloorTop + 12)], rock, 6);

        var rig = ClimberRig.Build(engine, Start);
        HammerRigging.Install(engine, rig);
        ClimberSoundsRigging.Attach(engine, rig);

        var camera = SceneKit.MainCamera(engine, new Vector3(Start, 0), CameraSize);
        camera.GetComponent<Camera>()!.BackgroundColor = new Color(0.6f, 0.7f, 0.84f);
        var model = rig.Player.GetComponentInChildren<ClimberModel>()!;
        var follow = camera.AddComponent<HeadCamera>();
        follow.head = model.head;
        // He looks up toward the viewer rather than down at his hammer, so the cap's brim leaves his eyes in sight.
        follow.gaze = model.look.target = new GameObject(engine, "Gaze").Transform;
        // The same blinks in every run, so pictures of a given frame can be compared.
        rig.Player.GetComponent<PlayerSounds>()!.Seed(1);
    }
}

/// <summary>Holds the camera over the climber's face, after the pose has put his head where it is drawn.</summary>
public sealed class HeadCamera : Behaviour
{
    public Transform? head;
    /// <summary>Kept above and in front of the head, for the head to turn to.</summary>
    public Transform? gaze;

    public override void LateUpdate()
    {
        if (head == null) return;
        var p = head.Position;
        Transform.Position = new Vector3(p.X, p.Y + 0.17f, Transform.Position.Z);
        if (gaze != null) gaze.Position = p + new Vector3(0, 1.2f, -2);
    }
}
