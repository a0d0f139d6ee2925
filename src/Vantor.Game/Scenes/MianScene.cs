using System.Numerics;
using Vantor.Content;
using Vantor.Device;
using Vantor.Engine;
using Vantor.Engine.Rendering;
using Vantor.Frontend;
using Vantor.Presentation;
using Color = Vantor.Engine.Color;

namespace Vantor.Scenes;

/// <summary>
/// The climb: the mountain from content/levels/mian.json, the climber at the start by the water,
/// the camera, the narrator, the device manager and a dawn light over the shore.
/// </summary>
public static class MianScene
{
    public const string Name = "Mian";
    public const string LevelFile = "mian.json";
    public const float CameraSize = 7.5f;


    public static void Build(Host engine)
    {
        string path;
        try
        {
            path = LevelPath();
        }
        catch (FileNotFoundException e)
        {
            BuildFailed(engine, e.Message);
            return;
        }
        Build(engine, path);
    }

    /// <summary>
    /// The climb on the level at <paramref name="levelPath"/>; a level that can't be read leaves a
    /// scene with a camera and the reason, and an error in the log.
    /// </summary>
    public static void Build(Host engine, string levelPath)
    {
        Level level;
        var ahead = ClimbAhead.Take(levelPath);
        try
        {
            level = ahead?.Level ?? LevelLoader.Load(levelPath);
        }
        catch (LevelException e)
        {
            BuildFailed(engine, e.Message);
            return;
        }

        // The sounds are made on other cores while this thread builds the level.
        ClimbPreload.Start(engine);
        engine.Physics.Gravity = new Vector2(0, -30);
        ClimberRig.ConfigureLayers(engine);
        Light(engine);

        var manager = new GameObject(engine, "MobileManager") { Tag = "MobileManager" };
        manager.AddComponent<MobileManager>();

        var objects = LevelBuilder.Build(engine, level, ahead?.Meshes);
        manager.GetComponent<MobileManager>()!.Trees = [.. objects.Trees];
        var rig = ClimberRig.Build(engine, level.Start);
        HammerRigging.Install(engine, rig);

        var follow = CameraControl.Install(engine, rig.Player, objects.ClimbPath, objects.Water, CameraSize);
        follow.Transform.Position = new Vector3(level.StartCamera, CameraControl.CameraZ);
        // The sky, sun, ambient light and fog follow the climber's height.
        var cameras = SkyRigging.Install(engine, follow.GameObject);
        ParallaxRigging.Install(engine, follow.GameObject, level.Water.Top);
        CloudRigging.Attach(engine, cameras.Background);
        // The climb path shades the rock it runs over, a section's terrain at a time.
        foreach (var ground in objects.TerrainGroups)
            ground.AddComponent<ShadowRaycaster>().spline = objects.ClimbPath;
        // The level's textures (the star field) keep their fine points when drawn small.
        objects.Root.AddComponent<MipmapBias>().textures.AddRange(objects.Textures);
        // The last camera's colour pass: it replaces the plain copy to the window, so it costs little.
        cameras.Overlay.GameObject.AddComponent<YPbPr>();

        // The scene opens black; the device manager's start-up fades it in, and the end of the
        // fade (or of restoring a saved climb) sets the clock going after the camera's teleport.
        // The narrator before the save driver, which hands it the heard lines of a restored climb.
        NarratorRigging.Install(engine, level, objects, follow);
        var fader = FaderRigging.Install(engine, follow.GameObject);
        SummitRigging.Install(engine, objects);
        var saviour = SaviourRigging.Install(engine, rig, fader);
        saviour.climbArea = ClimbArea(level);
        ClimberSoundsRigging.Attach(engine, rig);
        WorldTriggersRigging.Install(engine, level, objects, rig, fader);
        SceneryRigging.Install(engine, objects, rig, follow.GetComponent<Camera>()!);
        WorldSoundsRigging.Attach(engine, rig, objects);
        MenuRigging.Attach(engine, rig, fader);
        Vantor.Service.GameServiceRigging.Install(engine);
        Vantor.Debug.DebugRigging.Attach(engine, rig, objects);
        LoaderScene.TitleSign(engine, level.Start);
        SpeedrunRigging.Install(engine, level, objects);
        RecordingRigging.Install(engine, rig);
        GhostRigging.Install(engine);
    }

    /// <summary>
    /// The climb path's extent with a margin of several hundred units: far more than any fall or
    /// fling can carry the climber, so only a record that is plainly wrong falls outside it.
    /// </summary>
    static (Vector2 Min, Vector2 Max) ClimbArea(Level level)
    {
        const float margin = 500;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in level.ClimbPath)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return (min - new Vector2(margin), max + new Vector2(margin));
    }

    /// <summary>The level file: in the content folder next to the program, or up the tree from here.</summary>
    public static string LevelPath() => ContentFolder.File("levels", LevelFile);

    /// <summary>A scene that says what went wrong instead of a climb: a camera and the message.</summary>
    static void BuildFailed(Host engine, string message)
    {
        engine.Log.Error($"[Mian] The level could not be loaded: {message}");
        var cam = SceneKit.MainCamera(engine, new Vector3(0, 0, -20), CameraSize);
        cam.GetComponent<Camera>()!.BackgroundColor = new Color(0.16f, 0.17f, 0.2f);
        var label = new GameObject(engine, "LevelError");
        label.AddComponent<SceneBuildFailure>().message = message;
        var text = label.AddComponent<OverlayLabel>();
        text.text = "The level could not be loaded.\n" + Wrap(message, 100);
        text.position = new Vector2(24, 24);
        text.size = 20;
        text.color = new Color(1f, 0.85f, 0.75f);
    }

    /// <summary>Breaks text into lines of at most about <paramref name="width"/> characters, at spaces.</summary>
    static string Wrap(string text, int width)
    {
        var lines = new List<string>();
        var line = new System.Text.StringBuilder();
        foreach (var word in text.Split(' '))
        {
            if (line.Length > 0 && line.Length + 1 + word.Length > width)
            {
                lines.Add(line.ToString());
                line.Clear();
            }
            if (line.Length > 0) line.Append(' ');
            line.Append(word);
        }
        lines.Add(line.ToString());
        return string.Join('\n', lines);
    }

    /// <summary>A low warm sun from the left over the water, a cool sky and a peach haze.</summary>
    static void Light(Host engine)
    {
        var rs = engine.RenderSettings;
        rs.SunDirection = Vector3.Normalize(new Vector3(0.62f, -0.45f, 0.62f));
        rs.SunColor = new Color(1.0f, 0.88f, 0.74f);
        rs.SunIntensity = 1.0f;
        rs.AmbientSkyColor = new Color(0.55f, 0.62f, 0.80f);
        rs.AmbientEquatorColor = new Color(0.58f, 0.55f, 0.54f);
        rs.AmbientGroundColor = new Color(0.28f, 0.26f, 0.26f);
        rs.AmbientIntensity = 0.9f;
        rs.Fog = true;
        // Plain exponential fog: the near backdrops take a visible share of haze as well as the far ranges.
        rs.FogMode = FogMode.Exponential;
        rs.FogColor = new Color(0.88f, 0.82f, 0.78f);
        rs.FogDensity = 0.005f;
    }

}
