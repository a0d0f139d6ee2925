using System.Numerics;
using Vantor.Content;
using Vantor.Engine;
using Vantor.Engine.Audio;
using Vantor.Engine.Physics;
using Vantor.Engine.Rendering;
using Vantor.Presentation;
using Vantor.Presentation.Scenery;
using Vantor.Presentation.Sounds;
using Vantor.Progress;

namespace Vantor.Scenes;

/// <summary>
/// The level's little surprises: the bats under the driftwood branch, the present that waits at the
/// top for the patient, and the chime on the top ledge; and, with <c>--dev</c>, the screenshot key.
/// The bats are drawn only by a camera of their own over the main one, and nothing here touches the
/// climber: the bats have no bodies, and the gift is a sensor on a layer that meets only his.
/// </summary>
public static class SceneryRigging
{
    public const string BatTriggerName = "Bat trigger", BatSpawnName = "Bat spawn";
    public const string GiftZoneName = "Gift zone", GiftSpawn1Name = "Gift spawn 1", GiftSpawn2Name = "Gift spawn 2";
    public const string WellDoneName = "WellDone";
    public const string BatCameraName = "Bat camera", BatTemplateName = "Bat", GiftName = "Gift";
    public const string BatLayerName = "Bats", GiftLayerName = "Gift";
    const int BatLayerIndex = 11, GiftLayerIndex = 12;

    public static void Install(Host engine, LevelObjects objects, ClimberRig rig, Camera mainCamera)
    {
        var root = objects.Root.Transform;
        var batCam = BatCamera(engine, mainCamera);
        var bat = BatTemplate(engine);

        if (root.FindDeep(BatTriggerName) is { } trigger)
            BatHollow(engine, trigger.GameObject, trigger.FindDeep(BatSpawnName), bat, batCam);
        else engine.Log.Warning($"[Mian] the level has no '{BatTriggerName}': no bats");

        if (root.FindDeep(GiftZoneName) is { } zone)
        {
            var spawner = zone.GameObject.AddComponent<GiftSpawner>();
            spawner.player = rig.Player.Transform;
            spawner.spawn1 = zone.FindDeep(GiftSpawn1Name);
            spawner.spawn2 = zone.FindDeep(GiftSpawn2Name);
            // The opening's sound plays from the zone: the gift itself is gone before the sound ends.
            var sound = Source(engine, zone.GameObject, ScenerySounds.GiftOpened);
            spawner.gift = Gift(engine, zone, bat, batCam, sound);
            spawner.gift.SetActive(false);
        }
        else engine.Log.Warning($"[Mian] the level has no '{GiftZoneName}': no present at the top");

        if (root.FindDeep(WellDoneName) is { } ledge)
        {
            Source(engine, ledge.GameObject, ScenerySounds.WellDone);
            ledge.GameObject.AddComponent<WellDone>();
        }
        else engine.Log.Warning($"[Mian] the level has no '{WellDoneName}' zone");

        if (engine.Development) new GameObject(engine, "Screener").AddComponent<Screener>();
    }

    /// <summary>The layer the bats are drawn on: the bat camera draws it and no other camera does.</summary>
    public static int BatLayer(Host engine) => Layer(engine, BatLayerIndex, BatLayerName);

    /// <summary>The gift's layer: it meets the climber's layer only, so no zone or piece of the level reacts to it.</summary>
    public static int GiftLayer(Host engine)
    {
        int layer = Layer(engine, GiftLayerIndex, GiftLayerName);
        int player = engine.Physics.Layers.NameToLayer("Player");
        for (int l = 0; l < LayerNames.Count; l++)
            engine.Physics.IgnoreLayerCollision(layer, l, l != player);
        return layer;
    }

    static int Layer(Host engine, int index, string name)
    {
        int layer = engine.Physics.Layers.NameToLayer(name);
        if (layer >= 0) return layer;
        engine.Physics.Layers.DefineLayer(index, name);
        return index;
    }

    /// <summary>
    /// A perspective camera at the main camera's place, seeing only bats, drawn over the main picture.
    /// Its view matches the main camera's on the play plane, so a bat sets off where the hollow is on
    /// screen and grows as it comes. Off until a swarm starts.
    /// </summary>
    public static Camera BatCamera(Host engine, Camera main)
    {
        int layer = BatLayer(engine);
        // No other camera draws the bats: the ones that follow the main camera (the far layers,
        // the see-through things) took its mask before the bats had a layer.
        foreach (var other in engine.Objects)
            if (other.GetComponent<Camera>() is { } c) c.CullingMask &= ~(1 << layer);
        var go = new GameObject(engine, BatCameraName, main.Transform);
        go.Transform.LocalPosition = Vector3.Zero;
        go.Transform.LocalRotation = Quaternion.Identity;
        var cam = go.AddComponent<Camera>();
        float distance = MathF.Max(1f, -main.Transform.Position.Z);
        cam.Orthographic = false;
        cam.FieldOfView = 2 * MathF.Atan(main.OrthographicSize / distance) * Mathf.Rad2Deg;
        cam.NearClip = 0.3f;
        cam.FarClip = distance * 3;
        cam.Depth = main.Depth + 1;
        cam.ClearFlags = CameraClearFlags.Depth;
        cam.CullingMask = 1 << layer;
        go.SetActive(false);
        return cam;
    }

    /// <summary>The bat every swarm copies, kept switched off: the model, its wingbeat and its flight.</summary>
    public static GameObject BatTemplate(Host engine)
    {
        var bat = new GameObject(engine, BatTemplateName) { Layer = BatLayer(engine) };
        var (left, right) = BatModel.Build(engine, bat);
        var wings = bat.AddComponent<BatWings>();
        wings.leftWing = left;
        wings.rightWing = right;
        bat.AddComponent<BatControl>();
        bat.SetActive(false);
        return bat;
    }

    /// <summary>Makes <paramref name="zone"/> the bats' hollow, with its sound.</summary>
    public static BatGen BatHollow(Host engine, GameObject zone, Transform? spawnPoint, GameObject bat, Camera batCam)
    {
        Source(engine, zone, ScenerySounds.Bats);
        var gen = zone.AddComponent<BatGen>();
        gen.batPrefab = bat;
        gen.batCam = batCam;
        gen.spawnPoint = spawnPoint;
        return gen;
    }

    /// <summary>The present under <paramref name="parent"/>: a sensor box round the wrapped model, still until it is opened.</summary>
    public static GameObject Gift(Host engine, Transform parent, GameObject bat, Camera batCam, AudioSource? sound)
    {
        var gift = new GameObject(engine, GiftName, parent) { Layer = GiftLayer(engine) };
        gift.Transform.Position = parent.Position;
        gift.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Kinematic;
        var box = gift.AddComponent<BoxCollider2D>();
        box.IsTrigger = true;
        box.Size = new Vector2(GiftModel.HalfSide * 2.2f, GiftModel.HalfHeight * 2.4f);
        GiftModel.Add(engine, gift);
        var open = gift.AddComponent<OpenGift>();
        open.batPrefab = bat;
        open.batCam = batCam;
        open.source = sound;
        return gift;
    }

    static AudioSource Source(Host engine, GameObject go, AudioClip clip)
    {
        var source = go.AddComponent<AudioSource>();
        source.Clip = clip;
        source.OutputGroup = engine.Audio.Mixer.GetOrCreateGroup(MixerGroups.Sfx);
        return source;
    }
}
