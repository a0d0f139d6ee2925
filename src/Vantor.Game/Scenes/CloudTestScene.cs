using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.Rendering;

namespace Vantor.Scenes;

/// <summary>
/// The climb held on the cloud shelf with the cloud layers forced on at one machine's settings, to see
/// and time them: "CloudTest" at the finest (30, 35 and 30 steps, an eighth of the frame each way),
/// "CloudTestMedium" at 15 steps a tenth of the frame, "CloudTestOff" with them off.
/// <c>--scene CloudTest --screenshot clouds.png --frames 30</c>.
/// </summary>
public static class CloudTestScene
{
    public const string Name = "CloudTest";

    static readonly (string Name, int Cumulus, int Stratus, int Space, int Downsample)[] Variants =
    {
        (Name, 30, 35, 30, 8),
        (Name + "Medium", 15, 15, 15, 10),
        (Name + "Off", 0, 0, 0, 10),
    };

    public static void Register(Host engine)
    {
        foreach (var v in Variants)
            engine.Scenes.Register(v.Name, e => Build(e, v.Cumulus, v.Stratus, v.Space, v.Downsample));
    }

    /// <summary>The climb with the clouds held at these steps (0 for off) and downsample, the camera on the shelf.</summary>
    public static void Build(Host engine, int cumulus, int stratus, int space, int downsample)
    {
        MianScene.Build(engine);
        var cam = engine.Rendering.MainCamera;
        if (cam == null) return;
        var hold = cam.GameObject.AddComponent<CloudShowcase>();
        hold.view = CloudRigging.ShelfEye;
        hold.steps = [cumulus, stratus, space];
        hold.downsample = downsample;
    }
}

/// <summary>Holds the camera still and the clouds at fixed settings whatever else in the scene would switch them.</summary>
public sealed class CloudShowcase : Behaviour
{
    public Vector2 view;
    public int[] steps = [0, 0, 0];
    public int downsample = 8;
    readonly CloudVolume?[] volumes = new CloudVolume?[3];
    CloudRenderer? clouds;
    MeshRenderer? surrogate;

    public override void Start()
    {
        // The device manager may have switched the layers' objects off already, so look among the inactive too.
        string[] tags = [CloudRigging.CumulusTag, CloudRigging.StratusTag, CloudRigging.SpaceTag];
        var all = new List<CloudVolume>();
        Engine.FindObjectsOfType(all, includeInactive: true);
        for (int i = 0; i < tags.Length; i++) volumes[i] = all.Find(v => v.CompareTag(tags[i]));
        clouds = Engine.FindWithTag(SkyRigging.BackgroundCameraTag)?.GetComponent<CloudRenderer>();
        surrogate = Engine.FindWithTag(CloudRigging.SurrogateTag)?.GetComponent<MeshRenderer>();
        Update();
    }

    // Every frame, after the follow has moved the camera and before anything trailing it reads where it is.
    public override void Update()
    {
        Transform.Position = new Vector3(view, Transform.Position.Z);
        bool on = false;
        for (int i = 0; i < volumes.Length; i++)
        {
            if (volumes[i] is not { } v) continue;
            bool shown = steps[i] > 0;
            v.Iterations = Math.Max(1, steps[i]);
            v.InScattering = v.DirectionalLighting = shown;
            if (v.GameObject.ActiveSelf != shown) v.GameObject.SetActive(shown);
            on |= shown;
        }
        if (clouds != null)
        {
            clouds.Enabled = on;
            clouds.Downsample = downsample;
        }
        if (surrogate != null) surrogate.Enabled = on;
    }
}
